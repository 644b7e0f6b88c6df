using Kelvo.Engine;

namespace Kelvo.Common.Components;

/// <summary>Deactivates its object when it wakes and removes itself, so a later activation sticks.</summary>
public class DisableOnAwake : Behaviour
{
    protected override void Awake()
    {
        sceneObject.SetActive(false);
        Destroy(this);
    }
}
