namespace Kelvo.Engine;

public sealed partial class SceneObject
{
    /// <summary>The first active object with this name, or at this path from a root ("a/b/c"; a leading "/" is allowed).</summary>
    /// <remarks>Looks through the loaded scenes in order, roots in sibling order, depth first.</remarks>
    public static SceneObject? Find(string nameOrPath)
    {
        if (string.IsNullOrEmpty(nameOrPath))
        {
            return null;
        }

        if (!nameOrPath.Contains('/'))
        {
            return SceneRegistry.AllObjects(includeInactive: false).FirstOrDefault(so => so.name == nameOrPath);
        }

        var segments = nameOrPath.TrimStart('/').Split('/');
        if (segments.Length == 0 || segments.Any(s => s.Length == 0))
        {
            return null;
        }

        var rest = string.Join('/', segments.Skip(1));
        foreach (var scene in SceneManager.LoadedScenes())
        {
            foreach (var root in scene.GetRootObjects())
            {
                if (root.name != segments[0])
                {
                    continue;
                }

                var found = rest.Length == 0 ? root.transform : root.transform.Find(rest, activeOnly: true);
                if (found is not null && found.sceneObject.activeInHierarchy)
                {
                    return found.sceneObject;
                }
            }
        }

        return null;
    }

    /// <summary>The first active object with the tag, or null.</summary>
    public static SceneObject? FindWithTag(string tag) =>
        SceneRegistry.AllObjects(includeInactive: false).FirstOrDefault(so => so.CompareTag(tag));

    /// <summary>Every active object with the tag, in hierarchy order.</summary>
    public static SceneObject[] FindObjectsWithTag(string tag) =>
        SceneRegistry.AllObjects(includeInactive: false).Where(so => so.CompareTag(tag)).ToArray();
}
