using System.Collections.Concurrent;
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

    /// <summary>
    /// Fails queued main-thread work at once and then every <see cref="VornaThreadImp.ClosedFailIntervalMilliseconds"/>
    /// until <paramref name="stopped"/> fires (one last time then), for as long as <paramref name="host"/> is closed
    /// and still the process's host.
    /// </summary>
    /// <remarks>
    /// Servants keep posting scene work until the server has stopped; each post must fail rather than wait for a
    /// drain that will never come. The first pass runs on the calling thread before this returns.
    /// </remarks>
    private static async Task FailPendingWorkWhileClosedAsync(VornaThreadImp host, CancellationToken stopped)
    {
        using var timer = new PeriodicTimer(TimeSpan.FromMilliseconds(VornaThreadImp.ClosedFailIntervalMilliseconds));
        while (TryFailPendingWork(host))
        {
            try
            {
                if (!await timer.WaitForNextTickAsync(stopped).ConfigureAwait(false))
                {
                    return;
                }
            }
            catch (OperationCanceledException)
            {
                TryFailPendingWork(host);
                return;
            }
        }
    }

    // Under the host lock, so a host made for a new main thread never has its fresh work failed by an old shutdown.
    private static bool TryFailPendingWork(VornaThreadImp host)
    {
        lock (HostLock)
        {
            if (!host.IsClosed || !ReferenceEquals(host, _dispatcherHost))
            {
                return false;
            }

            VornaThreadImp.FailPendingWork();
            return true;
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
        /// <summary>How often queued main-thread work is failed while a closed host's services shut down, in milliseconds; 10.</summary>
        internal const int ClosedFailIntervalMilliseconds = 10;

        /// <summary>What a caller awaiting main-thread work sees when the host closed before the work ran.</summary>
        internal const string ClosedReason = "The main thread has stopped draining: the service host is shutting down.";

        private readonly VornaLog _log;
        private volatile bool _closed;

        /// <summary>Records the calling thread as the main thread, installs <see cref="VornaLog"/> and redirects standard output.</summary>
        /// <remarks>Standard error is left alone.</remarks>
        public VornaThreadImp()
        {
            _log = new VornaLog();
            Log = _log;
            Console.SetOut(new DefaultOutWriter());
        }

        /// <summary>True once the owner stopped draining, until a new owner takes over.</summary>
        internal bool IsClosed => _closed;

        /// <summary>Marks the host as no longer drained: log lines pending and to come go to the engine log at once.</summary>
        /// <remarks>Main thread, when the manager that drained this host is destroyed.</remarks>
        internal void Close()
        {
            _closed = true;
            _log.WriteDirectly = true;
        }

        /// <summary>A manager drains this host again: log lines go through the any-tick queue once more.</summary>
        internal void Reopen()
        {
            _closed = false;
            _log.WriteDirectly = false;
        }

        /// <summary>Fails all main-thread work still queued, without running it.</summary>
        /// <returns>How many tasks were failed.</returns>
        internal static int FailPendingWork() => FailPending(ClosedReason);

        /// <summary>
        /// Writes the closing line of a shutdown through the dispatcher's log, behind every line posted there before it,
        /// and waits (bounded) until it is written.
        /// </summary>
        /// <remarks>
        /// Written straight to the engine log, the closing line could overtake a line that another thread took over for
        /// writing a moment earlier, and that line would then come after the last one.
        /// </remarks>
        internal static void WriteClosingLine(LogLevel level, string text)
        {
            var log = Log;
            if (log is null)
            {
                // No dispatcher log, so no line can be pending in one.
                VornaLog.Write(level, text);
                return;
            }

            if (level == LogLevel.Error)
            {
                log.Error(text);
            }
            else
            {
                log.Info(text);
            }

            (log as VornaLog)?.Flush(TimeSpan.FromMilliseconds(ClosingLineWaitMilliseconds));
        }

        /// <summary>How long a closing line waits for another thread's writer, in milliseconds; 1000.</summary>
        internal const int ClosingLineWaitMilliseconds = 1000;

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
            // The lines themselves wait here, not in the posted work: a shutdown fails queued main-thread work,
            // and the lines must survive that.
            private readonly ConcurrentQueue<(LogLevel Level, string Text)> _pending = new();
            private volatile bool _writeDirectly;

            // 1 while one thread writes queued lines. Nobody ever waits for it: a caller may hold the console's lock
            // (its line came through Console.Out, which Console.SetOut wraps in a lock) while the writer, or a log
            // handler it calls, needs that same lock. Whoever finds the writer busy leaves its line to the writer.
            private int _writing;

            /// <summary>When true, every line is written on the calling thread at once; for a host nobody drains.</summary>
            internal bool WriteDirectly
            {
                get => _writeDirectly;
                set
                {
                    _writeDirectly = value;
                    if (value)
                    {
                        WritePending();
                    }
                }
            }

            /// <summary>Lines posted and not yet written; each has a step of its own in the main-thread queue until a drain.</summary>
            internal int PendingLines => _pending.Count;

            /// <inheritdoc />
            public virtual void Info(string text) => Post(LogLevel.Info, text);

            /// <inheritdoc />
            public virtual void Warning(string text) => Post(LogLevel.Warning, text);

            /// <inheritdoc />
            public virtual void Error(string text) => Post(LogLevel.Error, text);

            private void Post(LogLevel level, string text)
            {
                _pending.Enqueue((level, text ?? string.Empty));
                if (_writeDirectly || IsMainThread)
                {
                    // Lines posted earlier from other threads go first, so posting order holds.
                    WritePending();
                    return;
                }

                // One posted step per line, each writing the oldest pending line, keeps the lines in posting
                // order among the other work of the drain.
                _ = Invoke(WriteOldest);
            }

            // On the main thread only. A busy writer elsewhere writes this step's line along with its own.
            private void WriteOldest()
            {
                if (!TryTakeWriter())
                {
                    return;
                }

                try
                {
                    if (_pending.TryDequeue(out var line))
                    {
                        Write(line.Level, line.Text);
                    }
                }
                finally
                {
                    Volatile.Write(ref _writing, 0);
                }

                // A line written directly meanwhile has no step of its own to come.
                if (_writeDirectly)
                {
                    WritePending();
                }
            }

            private void WritePending()
            {
                // A line queued just before the writer let go found it busy; the check after letting go writes it.
                while (!_pending.IsEmpty && TryTakeWriter())
                {
                    try
                    {
                        while (_pending.TryDequeue(out var line))
                        {
                            Write(line.Level, line.Text);
                        }
                    }
                    finally
                    {
                        Volatile.Write(ref _writing, 0);
                    }
                }
            }

            /// <summary>
            /// For a host nobody drains: writes every line posted so far, waiting at most <paramref name="bound"/> for a
            /// writer on another thread to finish the lines it took over.
            /// </summary>
            /// <returns>True when no posted line is left unwritten; a drained host's lines wait for its drain, and count as left.</returns>
            /// <remarks>
            /// Any thread that holds no lock a log handler could need. The wait is bounded because the other writer may
            /// be stuck in a handler; its lines are then written when it goes on, never lost.
            /// </remarks>
            internal bool Flush(TimeSpan bound)
            {
                var clock = System.Diagnostics.Stopwatch.StartNew();
                while (_writeDirectly)
                {
                    WritePending();
                    if (_pending.IsEmpty && Volatile.Read(ref _writing) == 0)
                    {
                        return true;
                    }

                    if (clock.Elapsed >= bound)
                    {
                        return false;
                    }

                    Thread.Yield();
                }

                return _pending.IsEmpty;
            }

            private bool TryTakeWriter() => Interlocked.CompareExchange(ref _writing, 1, 0) == 0;

            internal static void Write(LogLevel level, string text)
            {
                switch (level)
                {
                    case LogLevel.Warning:
                        EngineLog.Warning(text);
                        break;
                    case LogLevel.Error:
                        EngineLog.Error(text);
                        break;
                    default:
                        EngineLog.Info(text);
                        break;
                }
            }
        }

        /// <summary>A console writer that hands every line to the dispatcher's log at information level.</summary>
        /// <remarks>
        /// Every overload ends up here: a line is whatever was written up to a line end, by one call or by several
        /// (loggers write a line's parts, or a whole line with its end, through <c>Write</c>). The console's own
        /// lock serialises callers; text after the last line end waits for the rest of its line.
        /// </remarks>
        public class DefaultOutWriter : TextWriter
        {
            // A sink that itself writes to the console would come straight back here.
            [ThreadStatic]
            private static bool _writing;

            private readonly Lock _gate = new();
            private readonly StringBuilder _line = new();

            /// <inheritdoc />
            public override Encoding Encoding => Encoding.UTF8;

            /// <inheritdoc />
            public override void Write(char value) => Append([value]);

            /// <inheritdoc />
            public override void Write(string? value) => Append(value.AsSpan());

            /// <inheritdoc />
            public override void Write(char[] buffer, int index, int count) => Append(buffer.AsSpan(index, count));

            /// <inheritdoc />
            public override void Write(ReadOnlySpan<char> buffer) => Append(buffer);

            /// <inheritdoc />
            public override void WriteLine() => Append("\n");

            /// <inheritdoc />
            public override void WriteLine(string? value)
            {
                // One call, one line: the common case needs no copy into the buffer.
                lock (_gate)
                {
                    if (_line.Length == 0 && (value is null || value.IndexOf('\n') < 0))
                    {
                        Emit(value ?? string.Empty);
                        return;
                    }
                }

                Append(value.AsSpan());
                Append("\n");
            }

            /// <inheritdoc />
            public override void WriteLine(ReadOnlySpan<char> buffer)
            {
                Append(buffer);
                Append("\n");
            }

            /// <inheritdoc />
            public override void WriteLine(char[] buffer, int index, int count) => WriteLine(buffer.AsSpan(index, count));

            private void Append(ReadOnlySpan<char> text)
            {
                lock (_gate)
                {
                    while (!text.IsEmpty)
                    {
                        var end = text.IndexOf('\n');
                        if (end < 0)
                        {
                            _line.Append(text);
                            return;
                        }

                        _line.Append(text[..end]);
                        text = text[(end + 1)..];

                        // "\r\n" ends a line as "\n" does.
                        if (_line.Length > 0 && _line[^1] == '\r')
                        {
                            _line.Length--;
                        }

                        var line = _line.ToString();
                        _line.Clear();
                        Emit(line);
                    }
                }
            }

            private static void Emit(string line)
            {
                if (_writing)
                {
                    return;
                }

                _writing = true;
                try
                {
                    Log?.Info(line);
                }
                finally
                {
                    _writing = false;
                }
            }
        }
    }
}
