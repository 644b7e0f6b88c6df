namespace Kelvo.Engine;

/// <summary>One line written to the <see cref="EngineLog"/>, as a capture records it.</summary>
public readonly record struct LogLine(LogLevel Level, string Message);
