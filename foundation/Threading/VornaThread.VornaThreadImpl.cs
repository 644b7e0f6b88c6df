namespace Kelvo.Vorna.SDK;

public abstract partial class VornaThread
{
    /// <summary>
    /// Fallback dispatcher for running without the engine host: it pumps the drains itself on a
    /// background task and logs to the console.
    /// </summary>
    /// <remarks>
    /// The pump takes over the main-thread role when it starts, runs the fixed, late and frame drains,
    /// waits 16 ms and repeats for the life of the process. If an error escapes a drain the pump
    /// stops for good and one line is written to standard output.
    /// </remarks>
    public class VornaThreadImpl : VornaThread
    {
        /// <summary>Pause between two pump cycles, in milliseconds.</summary>
        public const int PumpIntervalMilliseconds = 16;

        /// <summary>Installs a <see cref="ConsoleLog"/> as <see cref="Log"/> and starts the pump.</summary>
        public VornaThreadImpl()
            : this(static _ => Thread.Sleep(PumpIntervalMilliseconds), CancellationToken.None)
        {
        }

        // Tests replace the wait to step cycles and stop the pump, so no test holds a thread for ever.
        internal VornaThreadImpl(Action<CancellationToken> wait, CancellationToken stop)
        {
            ArgumentNullException.ThrowIfNull(wait);
            Log = new ConsoleLog();

            // A dedicated thread rather than a pool worker: the pump blocks for the life of the process.
            Pump = Task.Factory.StartNew(
                () => RunPump(wait, stop), stop, TaskCreationOptions.LongRunning, TaskScheduler.Default);
            PumpEnded = Pump.ContinueWith(
                static t =>
                {
                    if (t.IsFaulted)
                    {
                        var error = t.Exception!.InnerException ?? t.Exception;
                        Console.Out.WriteLine("Failed in vorna thread implementation. Error: " + error.Message);
                    }
                },
                CancellationToken.None,
                TaskContinuationOptions.ExecuteSynchronously,
                TaskScheduler.Default);
        }

        /// <summary>The pump task; it only ends when an error escapes a drain.</summary>
        internal Task Pump { get; }

        /// <summary>Completes once the pump has ended and its failure line, if any, is written.</summary>
        internal Task PumpEnded { get; }

        private void RunPump(Action<CancellationToken> wait, CancellationToken stop)
        {
            // From here on, posts from the constructing thread are queued like any other.
            _mainThread = Thread.CurrentThread;
            while (!stop.IsCancellationRequested)
            {
                FixedUpdate();

                // The late drain comes before the frame drain in this pump.
                LateUpdate();
                Update();
                wait(stop);
            }
        }

        /// <summary>Writes information and warning lines to standard output and error lines to standard error, unadorned.</summary>
        public class ConsoleLog : ILog
        {
            /// <inheritdoc />
            public void Info(string text) => Console.Out.WriteLine(text);

            /// <inheritdoc />
            public void Warning(string text) => Console.Out.WriteLine(text);

            /// <inheritdoc />
            public void Error(string text) => Console.Error.WriteLine(text);
        }
    }
}
