namespace Kelvo.Engine;

/// <summary>Named templates: scene object subtrees that <see cref="Instantiate"/> clones.</summary>
/// <remarks>A registered template is taken out of every scene, so it is inactive in the hierarchy and
/// never runs; its clones are placed in the active scene. Main thread only.</remarks>
public static class Templates
{
    private static readonly Dictionary<string, SceneObject> ByName = new(StringComparer.Ordinal);

    /// <summary>The registered names, in no particular order.</summary>
    public static IReadOnlyCollection<string> Names => ByName.Where(p => !p.Value.IsDestroyed).Select(p => p.Key).ToArray();

    /// <summary>Registers (or replaces) a template under a name and takes it out of its scene.</summary>
    /// <exception cref="ArgumentException">An empty name, or a destroyed template.</exception>
    public static void Register(string name, SceneObject template)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(template);
        if (template.IsDestroyed)
        {
            throw new ArgumentException("The template '" + name + "' is destroyed.", nameof(template));
        }

        template.transform.MoveRootToScene(null);
        ByName[name] = template;
    }

    /// <summary>True when a live template has that name.</summary>
    public static bool Contains(string name) => TryGet(name, out _);

    /// <summary>Looks a live template up by name (exact, case-sensitive).</summary>
    public static bool TryGet(string name, out SceneObject template)
    {
        if (name is not null && ByName.TryGetValue(name, out var found) && !found.IsDestroyed)
        {
            template = found;
            return true;
        }

        template = null!;
        return false;
    }

    /// <summary>Clones the named template under <paramref name="parent"/> (or as a root of the active scene) at the template's own local pose.</summary>
    /// <returns>The clone, or null when no live template has that name.</returns>
    public static SceneObject? Instantiate(string name, Transform? parent = null)
    {
        if (!TryGet(name, out var template))
        {
            return null;
        }

        return SceneCloner.Clone(template, parent, template.transform.localPosition, template.transform.localRotation, worldPose: false);
    }

    internal static void Reset()
    {
        foreach (var template in ByName.Values.ToArray())
        {
            EngineObject.DestroyImmediate(template);
        }

        ByName.Clear();
    }
}
