using Kelvo.Engine;

namespace Kelvo.Common.Components;

/// <summary>Shows and hides its own object, for scene-bound events.</summary>
public class ActiveToggle : Behaviour
{
    public void Activate(bool value) => sceneObject.SetActive(value);

    public void Activate() => Activate(true);

    public void Deactivate() => Activate(false);

    /// <summary>Flips the object's own active flag.</summary>
    public void Toggle() => Activate(!sceneObject.activeSelf);
}
