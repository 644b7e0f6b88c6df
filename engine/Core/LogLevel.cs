namespace Kelvo.Engine;

/// <summary>Severity of an <see cref="EngineLog"/> line.</summary>
public enum LogLevel
{
    Info = 0,
    Warning = 1,
    Error = 2,
}
