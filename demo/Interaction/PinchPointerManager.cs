using Kelvo.Common.Extensions;
using Kelvo.Engine;
using Kelvo.Vemtro.Components;

namespace Kelvo.Vemtro.UI;

/// <summary>Feeds the UI input module with the right hand's pointer pose, or with a fixed fake pointer when that hand cannot point.</summary>
/// <remarks>
/// Makes its own copies of the pointer and input-module templates when it starts. Only the right hand points;
/// the fake pointer stays at the scene origin, so nothing is pointed at while the right hand is lost. Main thread only.
/// </remarks>
public sealed class PinchPointerManager : Behaviour
{
    private Transform? _fakePointer;
    private HandRaycaster? _raycaster;

    public TrackedHand? LeftHand;
    public TrackedHand? RightHand;
    public SceneObject? Pointer;
    public SceneObject? InputModule;
    public LaserBeamBehavior PointerBehaviour = LaserBeamBehavior.On;

    /// <summary>True when the hand exists, is tracked, has valid data and a valid pointer pose.</summary>
    public static bool RaycastReady(TrackedHand? hand) =>
        EngineObject.IsAlive(hand) && hand!.IsTracked && hand.IsDataValid && hand.IsPointerPoseValid;

    /// <summary>The right hand's pointer pose when it can point, else the fake pointer.</summary>
    public Transform SelectRayTransform() => RaycastReady(RightHand) ? RightHand!.PointerPose : _fakePointer!;

    /// <remarks>Runs before the first frame (only while enabled): makes the fake pointer and the copies, and wires them.</remarks>
    protected override void Start()
    {
        _fakePointer = new SceneObject("FakePointer").transform;
        if (Pointer is not null)
        {
            Pointer = Copy(Pointer);
            Pointer.GetComponent<LaserPointer>()?.laserBeamBehavior = PointerBehaviour;
        }
        if (InputModule is not null)
        {
            InputModule = Copy(InputModule);
            if (InputModule.GetComponent<HandInputModule>() is { } module)
            {
                module.m_Cursor = Pointer?.GetComponent<LaserPointer>();
                module.rayTransform = _fakePointer;
            }
        }
        _raycaster = sceneObject.GetComponentInChildren<HandRaycaster>(includeInactive: true);
        if (_raycaster is not null)
        {
            _raycaster.pointer = Pointer;
        }
    }

    /// <remarks>Runs every frame: aims the input module.</remarks>
    protected override void Update()
    {
        if (InputModule?.GetComponent<HandInputModule>() is { } module && _fakePointer is not null)
        {
            module.rayTransform = SelectRayTransform();
        }
    }

    private static SceneObject Copy(SceneObject template)
    {
        var copy = Instantiate(template);
        copy.name = template.name;
        copy.SetActive(true);
        return copy;
    }
}
