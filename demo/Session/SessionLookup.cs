using Kelvo.Common.Utilities;
using Kelvo.Engine;

namespace Kelvo.Vemtro.Session;

/// <summary>Finds a role's networking companions: its own hierarchy first, then the scene.</summary>
/// <remarks>
/// Looking in the own hierarchy first lets one process hold a server and a client side by side (the
/// one-process session of the tests); a scene with one of each finds the same objects either way.
/// </remarks>
internal static class SessionLookup
{
    /// <exception cref="NullReferenceException">"expected object of T but entry was null" when the scene has none.</exception>
    public static T Find<T>(Component owner)
        where T : Component =>
        owner.sceneObject.GetComponentInChildren<T>(includeInactive: true) ?? owner.GetSceneComponent<T>();
}
