using System.Collections;
using System.Globalization;
using Kelvo.Common.Extensions;
using Kelvo.Engine;

namespace Kelvo.Vemtro.Panels;

/// <summary>Fills the log with random entries from the main thread and from a background thread, to exercise the console.</summary>
public sealed class FakeLogGenerator : Behaviour
{
    private CancellationTokenSource? _stop;
    private Thread? _thread;

    /// <remarks>Runs before the first frame: starts the main-thread routine and the background thread.</remarks>
    protected override void Start()
    {
        StartCoroutine(LogRandomEntries());
        _stop = new CancellationTokenSource();
        var token = _stop.Token;
        var header = nameof(FakeLogGenerator) + "::";
        var footer = " [" + sceneObject.name + "]";
        _thread = new Thread(() => LogFromThread(token, header, footer)) { IsBackground = true, Name = "FakeLogGenerator" };
        _thread.Start();
    }

    /// <remarks>Runs when the component is destroyed: stops the background thread.</remarks>
    protected override void OnDestroy()
    {
        // Cancelled, not disposed: the thread may still be waiting on the token's handle.
        _stop?.Cancel();
        _stop = null;
    }

    private IEnumerator LogRandomEntries()
    {
        while (true)
        {
            yield return new WaitForSeconds(0.25f);
            var text = Guid.NewGuid().ToString();
            var draw = EngineRandom.Range(0, 1000);
            if (draw < 650)
            {
                this.LogMessage("{0}", text);
            }
            else if (draw < 850)
            {
                this.LogWarning("{0}", text);
            }
            else
            {
                this.LogError("{0}", text);
            }
        }
    }

    private static void LogFromThread(CancellationToken token, string header, string footer)
    {
        while (!token.WaitHandle.WaitOne(Random.Shared.Next(100, 1000)))
        {
            EngineLog.Info(header + string.Format(CultureInfo.InvariantCulture, "THREAD_ID={0}", Environment.CurrentManagedThreadId) + footer);
        }
    }
}
