using Kelvo.Engine;

namespace Kelvo.Testing;

/// <summary>Queries over a <see cref="LogCapture"/> for assertions.</summary>
public static class LogCaptureExtensions
{
    /// <summary>Messages captured at a level.</summary>
    public static string[] At(this LogCapture capture, LogLevel level) =>
        capture.Lines.Where(l => l.Level == level).Select(l => l.Message).ToArray();

    /// <summary>Error messages captured.</summary>
    public static string[] Errors(this LogCapture capture) => capture.At(LogLevel.Error);

    /// <summary>Warning messages captured.</summary>
    public static string[] Warnings(this LogCapture capture) => capture.At(LogLevel.Warning);

    /// <summary>Info messages captured.</summary>
    public static string[] Infos(this LogCapture capture) => capture.At(LogLevel.Info);

    /// <summary>True when some line at the level contains the text (ordinal).</summary>
    public static bool Contains(this LogCapture capture, LogLevel level, string text) =>
        capture.Lines.Any(l => l.Level == level && l.Message.Contains(text, StringComparison.Ordinal));
}
