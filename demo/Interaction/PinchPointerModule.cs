using Kelvo.Common.Utilities;
using Kelvo.Engine;
using Kelvo.Vemtro.Components;

namespace Kelvo.Vemtro.UI;

/// <summary>Feeds the UI input module with the pointer pose of whichever hand can point, the right one first.</summary>
/// <remarks>Needs the scene's hands manager; without one it fails when it starts. Main thread only.</remarks>
public sealed class PinchPointerModule : Behaviour
{
    private HandInputModule? _inputModule;
    private HandsManager? _handsManager;

    public TrackedHand? LeftHand => _handsManager?.LeftHand;
    public TrackedHand? RightHand => _handsManager?.RightHand;

    /// <summary>True when the hand is tracked, has valid data and a valid pointer pose.</summary>
    public static bool RaycastReady(TrackedHand hand) => hand.IsTracked && hand.IsDataValid && hand.IsPointerPoseValid;

    /// <summary>The right hand's pointer pose, else the left hand's, else none.</summary>
    public Transform? SelectRayTransform()
    {
        if (RightHand is { } right && RaycastReady(right))
        {
            return right.PointerPose;
        }
        if (LeftHand is { } left && RaycastReady(left))
        {
            return left.PointerPose;
        }
        return null;
    }

    /// <remarks>Runs before the first frame: finds the hands manager and the input module below this object.</remarks>
    /// <exception cref="NullReferenceException">The scene holds no hands manager.</exception>
    protected override void Start()
    {
        _handsManager = FindEssentialComponentInScene.All<HandsManager>();
        _inputModule = GetComponentInChildren<HandInputModule>();
    }

    /// <remarks>Runs every frame once the hands manager is ready: aims the input module.</remarks>
    protected override void Update()
    {
        if (_handsManager is not { IsInitialized: true } || _inputModule is null)
        {
            return;
        }
        _inputModule.rayTransform = SelectRayTransform();
    }
}
