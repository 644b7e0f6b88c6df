using Kelvo.Common.Extensions;
using Kelvo.Engine;

namespace Kelvo.Common.Utilities;

/// <summary>Look-ups of components the scene must hold; a missing one raises. Main thread only.</summary>
public static class FindEssentialComponentInScene
{
    /// <summary>The first component of T in the loaded scenes, inactive objects included.</summary>
    /// <exception cref="NullReferenceException">The scene holds none; nothing is logged.</exception>
    public static T All<T>()
        where T : Component =>
        EngineObject.FindObjectOfType<T>(includeInactive: true).ThrowIfNull().LogEntryFound();

    /// <summary>The first component of T on an active object.</summary>
    /// <exception cref="NullReferenceException">The scene holds none; nothing is logged.</exception>
    public static T ActiveOnly<T>()
        where T : Component =>
        EngineObject.FindObjectOfType<T>(includeInactive: false).ThrowIfNull().LogEntryFound();

    /// <summary>Extension form of <see cref="All{T}"/>; the component is not used.</summary>
    /// <exception cref="NullReferenceException">The scene holds none.</exception>
    public static T GetSceneComponent<T>(this Component component)
        where T : Component => All<T>();

    /// <summary>Every component of T on active objects; no log, no check.</summary>
    public static T[] GetActiveSceneComponents<T>(this Component component)
        where T : Component => EngineObject.FindObjectsOfType<T>(includeInactive: false);

    /// <summary>Every component of T, inactive objects included; no log, no check.</summary>
    public static T[] GetAllSceneComponents<T>(this Component component)
        where T : Component => EngineObject.FindObjectsOfType<T>(includeInactive: true);
}
