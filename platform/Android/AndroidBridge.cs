using System.Collections.Concurrent;

namespace Kelvo.Platform.Android;

/// <summary>
/// The registry of Java classes the app can reach: the engine's player class and the camera plugin are
/// there from the start; tests may register stand-ins of their own under the same names.
/// </summary>
/// <remarks>Any thread; a registration replaces the class of that name for every later look-up.</remarks>
public static class AndroidBridge
{
    private static readonly ConcurrentDictionary<string, JavaClassDefinition> Classes = new(StringComparer.Ordinal);

    static AndroidBridge() => Reset();

    /// <summary>Registers <paramref name="definition"/> under its class name, replacing any class of that name.</summary>
    public static void Register(JavaClassDefinition definition)
    {
        ArgumentNullException.ThrowIfNull(definition);
        Classes[definition.ClassName] = definition;
    }

    /// <summary>Removes the class of that name; later look-ups fail as for a class the app does not ship.</summary>
    public static void Unregister(string className) => Classes.TryRemove(className, out _);

    /// <summary>Restores the classes the app ships with: the engine player and a fresh camera plugin.</summary>
    public static void Reset()
    {
        Classes.Clear();
        Register(new EnginePlayer());
        Register(new NativeCamera());
    }

    /// <summary>The class of that full name.</summary>
    /// <exception cref="JavaException">"java.lang.ClassNotFoundException" when none is registered.</exception>
    internal static JavaClassDefinition Find(string className) =>
        Classes.TryGetValue(className, out var definition)
            ? definition
            : throw new JavaException("java.lang.ClassNotFoundException", className);
}
