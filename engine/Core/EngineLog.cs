using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Kelvo.Engine;

/// <summary>
/// The engine log: Info goes to the process's original standard output, Warning and Error to its
/// original standard error.
/// </summary>
/// <remarks>
/// The writers wrap the raw standard handles opened when this type is first touched, so a later
/// <c>Console.SetOut</c> (the service host redirects console lines into this very log) cannot loop
/// lines back into itself. Any thread may write; each line is written whole. A write takes no lock but
/// this log's own: on Unix the console's stream locks <c>Console.Out</c> around every write, and a thread
/// that holds that lock (a <c>Console.WriteLine</c> redirected into this log) would otherwise wait on us
/// while we wait on it.
/// </remarks>
public static class EngineLog
{
    private static readonly object Gate = new();
    private static readonly TextWriter StandardOutput = OpenOriginal(1, Console.OpenStandardOutput);
    private static readonly TextWriter StandardError = OpenOriginal(2, Console.OpenStandardError);
    private static LogCapture[] _captures = Array.Empty<LogCapture>();

    /// <summary>Raised after each line is written, on the thread that wrote it.</summary>
    /// <remarks>An exception thrown by a handler is reported on standard error and swallowed.</remarks>
    public static event Action<LogLevel, string>? MessageLogged;

    /// <summary>Writes an info line.</summary>
    public static void Info(string message) => Write(LogLevel.Info, message);

    /// <summary>Writes a warning line.</summary>
    public static void Warning(string message) => Write(LogLevel.Warning, message);

    /// <summary>Writes an error line.</summary>
    public static void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>Writes the exception's full text (type, message, stack) as an error line.</summary>
    public static void Exception(Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        Write(LogLevel.Error, exception.ToString());
    }

    /// <summary>Starts recording every line until the returned capture is disposed.</summary>
    public static LogCapture Capture()
    {
        var capture = new LogCapture();
        lock (Gate)
        {
            _captures = [.. _captures, capture];
        }

        return capture;
    }

    internal static void RemoveCapture(LogCapture capture)
    {
        lock (Gate)
        {
            _captures = _captures.Where(c => !ReferenceEquals(c, capture)).ToArray();
        }
    }

    internal static void ClearEvents() => MessageLogged = null;

    /// <summary>The longest line written, in characters; a longer one keeps its start and says how long it was.</summary>
    /// <remarks>
    /// A backstop: peers choose the length of what some lines quote, and a line of 70,000 characters, written
    /// with every refused call, fills the disk and every in-app console that keeps recent lines.
    /// </remarks>
    public const int MaxLineLength = 4096;

    private static void Write(LogLevel level, string? message)
    {
        message = Cap(message ?? string.Empty);
        LogCapture[] captures;
        lock (Gate)
        {
            var writer = level == LogLevel.Info ? StandardOutput : StandardError;
            try
            {
                writer.WriteLine(message);
            }
            catch (IOException)
            {
                // A closed pipe must not take the caller down with it; captures and handlers still see the line.
            }

            captures = _captures;
        }

        var line = new LogLine(level, message);
        foreach (var capture in captures)
        {
            capture.Add(line);
        }

        var handlers = MessageLogged;
        if (handlers is null)
        {
            return;
        }

        foreach (var handler in handlers.GetInvocationList().Cast<Action<LogLevel, string>>())
        {
            try
            {
                handler(level, message);
            }
            catch (Exception ex)
            {
                // Logging it through ourselves could recurse for ever.
                lock (Gate)
                {
                    StandardError.WriteLine("EngineLog.MessageLogged handler failed: " + ex);
                }
            }
        }
    }

    private static string Cap(string message)
    {
        if (message.Length <= MaxLineLength)
        {
            return message;
        }

        // Never cut a surrogate pair in half.
        var cut = char.IsHighSurrogate(message[MaxLineLength - 1]) ? MaxLineLength - 1 : MaxLineLength;
        return string.Concat(message.AsSpan(0, cut), "... (", message.Length.ToString(System.Globalization.CultureInfo.InvariantCulture), " characters)");
    }

    private static StreamWriter OpenOriginal(int descriptor, Func<Stream> console) =>
        new(OpenRaw(descriptor) ?? console(), new UTF8Encoding(encoderShouldEmitUTF8Identifier: false)) { AutoFlush = true };

    /// <summary>An unbuffered stream over the process's own descriptor, bypassing the console's stream and its lock.</summary>
    /// <returns>Null on Windows (its console stream takes no shared lock) or when the descriptor is not open.</returns>
    private static FileStream? OpenRaw(int descriptor)
    {
        if (OperatingSystem.IsWindows())
        {
            return null;
        }

        try
        {
            return new FileStream(new SafeFileHandle(descriptor, ownsHandle: false), FileAccess.Write, bufferSize: 0);
        }
        catch (Exception ex) when (ex is IOException or ArgumentException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
