using Kelvo.Engine;
using Kelvo.Platform.Headset;

namespace Kelvo.Vemtro.Components;

/// <summary>
/// Lets the simulated right hand reach what the pointer points at: its pinch point goes to where the line of sight
/// through the mouse meets the first thing it hits (a collider or a world-space panel) when that lies within
/// <see cref="ArmReach"/>, and stays at the simulator's rest depth otherwise.
/// </summary>
/// <remarks>
/// So a person who holds the pointer on a stand and walks up to it touches it once it is within reach, however far
/// a frame carries the head. The hands' own colliders, whatever a hand carries and whatever hangs on the head are
/// not things to reach. While the right hand grabs, its reach stays where the grab began, so what it carries keeps
/// its distance. Registers itself with the scene's <see cref="HeadsetSimulator"/> when it starts. Main thread only.
/// </remarks>
public sealed class PointerReach : Behaviour, IPointerReach
{
    /// <summary>Farthest a pinch point reaches from the head along the line of sight, in metres: an arm stretched out with a lean.</summary>
    /// <remarks>
    /// A stand's top lies 0.3 m below the eyes; the line of sight held on it from the start of the room meets it no
    /// nearer than about 0.9 m, so a shorter arm would let the walk pass over it.
    /// </remarks>
    public const float ArmReach = 1f;

    /// <summary>Nearest the pinch point comes to the head, in metres: a hand closer than this would fill the view.</summary>
    public const float NearestReach = 0.2f;

    /// <summary>How far past a collider's surface the pinch point goes, in metres, so that the fingertips are inside what they touch.</summary>
    public const float TouchDepth = 0.03f;

    /// <summary>How far short of a panel the pinch point stays, in metres, so that the hand's ray still meets it.</summary>
    public const float PanelGap = 0.01f;

    private readonly RaycastHit[] _hits = new RaycastHit[64];
    private readonly List<RaycastResult> _panels = new();
    private HeadsetSimulator? _simulator;
    private HandGrab? _rightGrab;
    private float? _heldDepth;

    /// <inheritdoc/>
    public float Depth(Ray sight, float rest)
    {
        if (RightGrab is { IsGrabbing: true })
        {
            return _heldDepth ??= Reach(sight, rest);
        }
        _heldDepth = null;
        return Reach(sight, rest);
    }

    /// <remarks>Runs before the first frame: takes the simulator's reach over.</remarks>
    protected override void Start()
    {
        _simulator = FindObjectOfType<HeadsetSimulator>();
        if (_simulator is not null)
        {
            _simulator.Reach = this;
        }
    }

    /// <remarks>Runs when destroyed: gives the simulator back its fixed depth.</remarks>
    protected override void OnDestroy()
    {
        if (_simulator is { IsDestroyed: false } && ReferenceEquals(_simulator.Reach, this))
        {
            _simulator.Reach = this;
        }
    }

    private HandGrab? RightGrab
    {
        get
        {
            if (!IsAlive(_rightGrab))
            {
                _rightGrab = FindObjectsOfType<TrackedHand>().FirstOrDefault(h => h.Side == HandSide.HandRight)?.GetComponent<HandGrab>();
            }
            return _rightGrab;
        }
    }

    private float Reach(Ray sight, float rest)
    {
        var nearest = float.PositiveInfinity;
        var count = Physics.RaycastNonAlloc(sight, _hits, ArmReach);
        for (var i = 0; i < count; i++)
        {
            if (_hits[i].distance + TouchDepth < nearest && IsReachable(_hits[i].collider))
            {
                nearest = _hits[i].distance + TouchDepth;
            }
        }
        Array.Clear(_hits, 0, count);
        if (EventSystem.current is { } events)
        {
            events.RaycastAll(sight, _panels);
            foreach (var panel in _panels)
            {
                // Nearest first; a hand's own canvas rides with the hand.
                if (panel.distance <= ArmReach && panel.sceneObject?.GetComponentInParent<TrackedHand>(includeInactive: true) is null)
                {
                    nearest = Mathf.Min(nearest, panel.distance - PanelGap);
                    break;
                }
            }
            _panels.Clear();
        }
        return float.IsFinite(nearest) ? Mathf.Max(nearest, NearestReach) : rest;
    }

    private static bool IsReachable(Collider collider)
    {
        if (collider.GetComponentInParent<HandSkeleton>(includeInactive: true) is not null)
        {
            return false;
        }
        if (collider.GetComponentInParent<HandGrabbable>(includeInactive: true) is { IsGrabbed: true })
        {
            return false;
        }
        return Camera.main is not { } head || !collider.transform.IsChildOf(head.transform);
    }
}
