using System.Text;
using Kelvo.Engine;

namespace Kelvo.Vorna.SDK;

public partial class ServiceManager
{
    private static readonly Lock HostLock = new();
    private static VornaThreadImp? _dispatcherHost;

    /// <summary>The engine-driven dispatcher host, made on the calling (main) thread the first time it is needed.</summary>
    internal static VornaThreadImp EnsureDispatcherHost()
    {
        lock (HostLock)
        {
            return _dispatcherHost ??= new VornaThreadImp();
        }
    }

    /// <summary>Makes a new dispatcher host on the calling thread, which becomes the main thread.</summary>
    /// <remarks>For hosts whose main thread changes, such as a test run where every test has its own thread.</remarks>
    internal static VornaThreadImp RecreateDispatcherHost()
    {
        lock (HostLock)
        {
            return _dispatcherHost = new VornaThreadImp();
        }
    }

    /// <summary>
    /// The dispatcher host of the engine: records the engine's main thread, routes the dispatcher's log to the
    /// engine log on that thread and turns console lines into log lines. The service manager drains it every tick.
    /// </summary>
    public sealed class VornaThreadImp : VornaThread
    {
        /// <summary>How often the main thread drains while it waits for the host's shutdown, in milliseconds.</summary>
        internal const int ShutdownPumpIntervalMilliseconds = 10;

        /// <summary>Records the calling thread as the main thread, installs <see cref="VornaLog"/> and redirects standard output.</summary>
        /// <remarks>Standard error is left alone.</remarks>
        public VornaThreadImp()
        {
            Log = new VornaLog();
            Console.SetOut(new DefaultOutWriter());
        }

        /// <summary>Runs the frame tick. Main thread only.</summary>
        public void OnUpdate() => Update();

        /// <summary>Runs the late tick. Main thread only.</summary>
        public void OnLateUpdate() => LateUpdate();

        /// <summary>Runs the fixed tick. Main thread only.</summary>
        public void OnFixedUpdate() => FixedUpdate();

        /// <summary>Writes each line to the engine log on the main thread; callable from any thread, never waits.</summary>
        /// <remarks>Lines from other threads are written at the next tick, in posting order.</remarks>
        public class VornaLog : ILog
        {
            /// <inheritdoc />
            public virtual void Info(string text) => _ = Invoke(() => EngineLog.Info(text));

            /// <inheritdoc />
            public virtual void Warning(string text) => _ = Invoke(() => EngineLog.Warning(text));

            /// <inheritdoc />
            public virtual void Error(string text) => _ = Invoke(() => EngineLog.Error(text));
        }

        /// <summary>A console writer that hands every whole line to the dispatcher's log at information level.</summary>
        /// <remarks>Text written without a line end is discarded.</remarks>
        public class DefaultOutWriter : TextWriter
        {
            // A sink that itself writes to the console would come straight back here.
            [ThreadStatic]
            private static bool _writing;

            /// <inheritdoc />
            public override Encoding Encoding => Encoding.UTF8;

            /// <inheritdoc />
            public override void WriteLine(string? value)
            {
                if (_writing)
                {
                    return;
                }

                _writing = true;
                try
                {
                    Log?.Info(value ?? string.Empty);
                }
                finally
                {
                    _writing = false;
                }
            }
        }
    }
}
