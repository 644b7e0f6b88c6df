namespace Kelvo.Engine;

public abstract partial class EngineObject
{
    /// <summary>Clones a scene object (or the object of a component) with its subtree and components.</summary>
    /// <remarks>
    /// The clone is a root of the active scene at the original's world pose, named after the original
    /// with "(Clone)". Fields are copied by value; references to objects and components inside the
    /// cloned subtree (also inside lists and arrays) point at their clones, others are kept. The clone's
    /// components get <c>Awake</c> and <c>OnEnable</c> before this returns, if it is active.
    /// </remarks>
    /// <returns>The clone, or for a component the matching component of the clone.</returns>
    /// <exception cref="ArgumentException">The original is destroyed or cannot be cloned.</exception>
    public static T Instantiate<T>(T original)
        where T : EngineObject
    {
        var source = SourceObject(original);
        return SceneCloner.Clone(original, null, source.transform.position, source.transform.rotation, worldPose: true);
    }

    /// <summary>Clones the original under <paramref name="parent"/>, keeping its local pose relative to the new parent.</summary>
    public static T Instantiate<T>(T original, Transform? parent)
        where T : EngineObject
    {
        var source = SourceObject(original);
        if (parent is null)
        {
            return Instantiate(original);
        }

        return SceneCloner.Clone(original, parent, source.transform.localPosition, source.transform.localRotation, worldPose: false);
    }

    /// <summary>Clones the original at a world position and rotation, optionally under <paramref name="parent"/> (world pose kept).</summary>
    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent = null)
        where T : EngineObject
    {
        SourceObject(original);
        return SceneCloner.Clone(original, parent, position, rotation, worldPose: true);
    }

    private static SceneObject SourceObject(EngineObject? original)
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.IsDestroyed)
        {
            throw new ArgumentException("The object to instantiate is destroyed.", nameof(original));
        }

        return original switch
        {
            SceneObject so => so,
            Component c => c.sceneObject,
            _ => throw new ArgumentException("Only scene objects and components can be instantiated, not " + original.GetType().Name + ".", nameof(original)),
        };
    }
}
