namespace Kelvo.Discovery;

/// <summary>Holds the one process-wide <see cref="Config"/>.</summary>
public static class ConfigLoader
{
    /// <summary>The shared configuration, made with the built-in defaults on first use; never reset.</summary>
    public static Config Instance { get; } = new();
}
