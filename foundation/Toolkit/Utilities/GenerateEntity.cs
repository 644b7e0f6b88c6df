using Kelvo.Common.Extensions;
using Kelvo.Engine;

namespace Kelvo.Common.Utilities;

/// <summary>Makes empty scene objects that sit exactly on their parent.</summary>
public static class GenerateEntity
{
    /// <summary>Default name of a generated object.</summary>
    public const string DefaultName = "Entity";

    public static SceneObject Perform() => Perform(DefaultName, null);

    public static SceneObject Perform(Transform? parent) => Perform(DefaultName, parent);

    public static SceneObject Perform(string name) => Perform(name, null);

    /// <summary>A new active, empty object under the parent (none: at the scene root) with an identity local pose.</summary>
    public static SceneObject Perform(string name, Transform? parent)
    {
        var entity = new SceneObject(name);
        entity.transform.SetParent(parent);
        entity.transform.ResetLocal();
        return entity;
    }
}
