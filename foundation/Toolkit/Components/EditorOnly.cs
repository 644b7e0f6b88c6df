using Kelvo.Common.Extensions;
using Kelvo.Engine;

namespace Kelvo.Common.Components;

/// <summary>Marks an object that belongs to editing only: a running app removes it with its children.</summary>
/// <remarks>The engine has no editor, so the object is always in a running app.</remarks>
public class EditorOnly : Behaviour
{
    protected override void Awake()
    {
        this.LogWarning("entity should only exists within the editor!");
        Destroy(sceneObject);
    }
}
