using Kelvo.Common.Scripts.Utilities;
using Kelvo.Engine;
using Kelvo.Platform.Headset;
using Kelvo.Vemtro.Components;

namespace Kelvo.Vemtro.UI;

/// <summary>Shows the canvas named "HandUICanvas" below it exactly while its hand is tracked with valid data.</summary>
/// <remarks>
/// While shown it rides on the hand's wrist, turned as the head is so that it reads square on: a hand whose own
/// object does not follow the runtime's pose (its bones do) would otherwise leave its label behind. Main thread only.
/// </remarks>
public sealed class HandUI : Behaviour
{
    public TrackedHand? Hand;
    public SceneObject? HandUICanvas;

    /// <remarks>Runs when the component wakes: binds the canvas by name and finds the hand at or above it.</remarks>
    protected override void Awake()
    {
        this.LocateFields();
        Hand = GetComponentInParent<TrackedHand>();
    }

    /// <remarks>Runs every frame.</remarks>
    protected override void Update()
    {
        if (HandUICanvas is null)
        {
            return;
        }
        var shown = Hand is { IsDestroyed: false, IsTracked: true, IsDataValid: true };
        if (HandUICanvas.activeSelf != shown)
        {
            HandUICanvas.SetActive(shown);
        }
        if (shown && Hand!.GetComponent<HandSkeleton>() is { Bones.Count: > 0 } skeleton)
        {
            var wrist = skeleton.Bones[(int)HandBoneId.WristRoot].Transform;
            transform.SetPositionAndRotation(wrist.position, Camera.main is { } head ? head.transform.rotation : wrist.rotation);
        }
    }
}
