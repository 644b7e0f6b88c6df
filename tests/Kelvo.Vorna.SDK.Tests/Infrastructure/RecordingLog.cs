/*
 * Collects log lines from whichever threads write them and lets a test read or await them. Reads
 * work on a snapshot of the concurrent queue, so they need no lock; the lock on _signal only pairs
 * WaitFor's check with the pulse in Add.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using Kelvo.Vorna.SDK;

namespace Kelvo.Vorna.SDK.Tests.Infrastructure;

/// <summary>A log sink that keeps every line with its level and lets a test wait for a line.</summary>
internal sealed class RecordingLog : VornaThread.ILog
{
    private readonly ConcurrentQueue<(string Level, string Text)> _lines = new();
    private readonly object _signal = new();

    public IReadOnlyList<(string Level, string Text)> Lines => _lines.ToArray();

    public string[] At(string level) => Lines.Where(l => l.Level == level).Select(l => l.Text).ToArray();

    public int Count(string level, string text) => At(level).Count(t => t.Contains(text, StringComparison.Ordinal));

    public void Info(string text) => Add("Info", text);

    public void Warning(string text) => Add("Warning", text);

    public void Error(string text) => Add("Error", text);

    /// <summary>Waits until a line at <paramref name="level"/> contains <paramref name="text"/>.</summary>
    public bool WaitFor(string level, string text, TimeSpan timeout)
    {
        var clock = Stopwatch.StartNew();
        lock (_signal)
        {
            while (Count(level, text) == 0)
            {
                // The wait is cut to the time left, since a pulse for an unrelated line also wakes
                // it and must not restart the timeout.
                var left = timeout - clock.Elapsed;
                if (left <= TimeSpan.Zero)
                {
                    return false;
                }

                Monitor.Wait(_signal, left);
            }
        }

        return true;
    }

    private void Add(string level, string text)
    {
        // Enqueued before the pulse: a waiter either counts this line or is already waiting when
        // the pulse comes.
        _lines.Enqueue((level, text));
        lock (_signal)
        {
            Monitor.PulseAll(_signal);
        }
    }
}
