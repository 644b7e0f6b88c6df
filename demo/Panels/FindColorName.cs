/*
 * Maps a log level to a colour word for rich-text markup; Error and Exception share red, and an
 * unnamed value falls back to white, like Log.
 */
namespace Kelvo.Vemtro.Panels;

public static class FindColorName
{
    /// <summary>The rich-text colour name of a log level.</summary>
    public static string Perform(DebugLogDisplay.LogType type) => type switch
    {
        DebugLogDisplay.LogType.Error => "red",
        DebugLogDisplay.LogType.Assert => "green",
        DebugLogDisplay.LogType.Warning => "orange",
        DebugLogDisplay.LogType.Log => "white",
        DebugLogDisplay.LogType.Exception => "red",
        _ => "white",
    };
}
