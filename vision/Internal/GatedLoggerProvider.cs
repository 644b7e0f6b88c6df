using Kelvo.Diagnostics;
using Microsoft.Extensions.Logging;

namespace Kelvo.VisionServer.Internal;

/// <summary>
/// Passes the server's log on, keeping what a peer can repeat to a few lines: a warning or error is written
/// the first time it happens, then counted by the gate, and an exception is written as its message alone.
/// </summary>
/// <remarks>
/// A peer that sends bytes which do not parse fails the call before any servant runs, and the gRPC host
/// reports each such call with the parser's whole stack trace; under a hostile peer those traces were most of
/// the log. A line's gate source is its logger, its event, its template, the method it names and its reason:
/// never the peer's address or the names it sent, so a peer cannot mint a new line per call. Lines below
/// <see cref="LogLevel.Warning"/> pass unchanged. Any thread.
/// </remarks>
internal sealed class GatedLoggerProvider(Func<string, ILogger> inner, FailureGate gate) : ILoggerProvider
{
    // A reason longer than this is quoted cut in the line; the source keeps a shorter prefix still.
    private const int ReasonLength = 256;
    private const int SourceReasonLength = 120;

    // The template holes that name the method called and why it failed; the others (a peer, a camera or object
    // name) are outside text and stay out of the source.
    private static readonly string[] SourceHoles = ["Rpc", "ServiceMethod", "Reason"];

    public ILogger CreateLogger(string categoryName) => new GatedLogger(inner(categoryName), categoryName, gate);

    public void Dispose()
    {
    }

    private sealed class GatedLogger(ILogger inner, string category, FailureGate gate) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state)
            where TState : notnull => inner.BeginScope(state);

        public bool IsEnabled(LogLevel logLevel) => inner.IsEnabled(logLevel);

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (logLevel < LogLevel.Warning)
            {
                inner.Log(logLevel, eventId, state, exception, formatter);
                return;
            }

            var message = formatter(state, null);
            var reason = exception is null ? null : LogText.Quote(exception.Message, ReasonLength);
            var line = reason is null ? message : message + " Error: " + reason;
            gate.Report(Source(eventId, state, message, exception), line, text => inner.Log(logLevel, eventId, text, null, static (t, _) => t));
        }

        private string Source<TState>(EventId eventId, TState state, string message, Exception? exception)
        {
            var source = new System.Text.StringBuilder(category).Append('[').Append(eventId.Id).Append("] ");
            if (state is IReadOnlyList<KeyValuePair<string, object?>> values && values.Count > 0)
            {
                foreach (var (key, value) in values)
                {
                    if (key == "{OriginalFormat}" || Array.IndexOf(SourceHoles, key) >= 0)
                    {
                        source.Append(LogText.Quote(Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture), SourceReasonLength)).Append('|');
                    }
                }
            }
            else
            {
                // A line without a template: its text is all there is to tell it apart.
                source.Append(LogText.Quote(message, SourceReasonLength)).Append('|');
            }

            if (exception is not null)
            {
                source.Append(exception.GetType().Name).Append(": ").Append(LogText.Quote(exception.Message, SourceReasonLength));
            }

            return source.ToString();
        }
    }
}
