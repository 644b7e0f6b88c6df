using System.Globalization;

namespace Kelvo.Vemtro.Session;

public static class DebugUserExtensions
{
    /// <summary>The player's owner client id in decimal, or the empty text for no player.</summary>
    public static string GetClientIdString(this DemoPlayer? player) =>
        player is null ? string.Empty : player.OwnerClientId.ToString(CultureInfo.InvariantCulture);
}
