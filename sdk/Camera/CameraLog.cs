namespace Kelvo.Vorna.SDK;

/// <summary>The dispatcher's log sink, or the console before a host has installed one.</summary>
internal static class CameraLog
{
    private static readonly VornaThread.ILog Fallback = new VornaThread.VornaThreadImpl.ConsoleLog();

    /// <summary>Where the camera's lines go; any thread.</summary>
    public static VornaThread.ILog Sink => VornaThread.Log ?? Fallback;
}
