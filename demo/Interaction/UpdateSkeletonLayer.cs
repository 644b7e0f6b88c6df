using Kelvo.Common.Extensions;
using Kelvo.Engine;
using Kelvo.Platform.Headset;
using Kelvo.Vemtro.Data;

namespace Kelvo.Vemtro.Utilities;

/// <summary>Puts a hand skeleton's object and all its bones on one layer as soon as the bones exist, then removes itself.</summary>
public sealed class UpdateSkeletonLayer : Behaviour
{
    private HandSkeleton? _skeleton;

    public string LayerName = DemoLayers.Hands;

    /// <remarks>Runs when the component wakes: takes the skeleton, or removes itself without one.</remarks>
    protected override void Awake()
    {
        _skeleton = GetComponent<HandSkeleton>();
        if (_skeleton is null)
        {
            Destroy(this);
        }
    }

    /// <remarks>Runs every frame until the skeleton has bones.</remarks>
    protected override void Update()
    {
        if (_skeleton is not { Bones.Count: > 0 })
        {
            return;
        }
        DemoLayers.Ensure();
        sceneObject.SetLayerInHierarchy(LayerName);
        Destroy(this);
    }
}
