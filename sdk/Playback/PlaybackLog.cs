namespace Kelvo.Vorna.SDK.Playback;

/// <summary>Lines of the playback loaders, which are not scene components, to the dispatcher's log.</summary>
/// <remarks>Any thread.</remarks>
internal static class PlaybackLog
{
    public static void Error(string text)
    {
        if (VornaThread.Log is { } log)
        {
            log.Error(text);
        }
        else
        {
            Console.Error.WriteLine(text);
        }
    }
}
