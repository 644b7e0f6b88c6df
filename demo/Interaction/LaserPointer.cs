using Kelvo.Engine;

namespace Kelvo.Vemtro.Components;

/// <summary>The visual of a pointing ray: a beam from the ray's origin and a dot where it meets a panel.</summary>
/// <remarks>The input module moves it each frame through <see cref="SetCursorRay"/> and <see cref="SetCursorHit"/>. Main thread only.</remarks>
public sealed class LaserPointer : Behaviour
{
    /// <summary>Length of the beam when it hits nothing, in metres.</summary>
    public const float MaxLength = 5f;

    private LineRenderer? _beam;
    private SceneObject? _dot;
    private Vector3 _start;
    private Vector3 _forward = Vector3.forward;
    private Vector3? _hit;
    private bool _hasRay;

    public LaserBeamBehavior laserBeamBehavior = LaserBeamBehavior.On;

    /// <summary>Where the beam starts and which way it points; none hides the pointer.</summary>
    public void SetCursorRay(Transform? ray)
    {
        _hasRay = EngineObject.IsAlive(ray);
        if (_hasRay)
        {
            _start = ray!.position;
            _forward = ray.forward;
        }
    }

    /// <summary>Where the ray meets a panel this frame; none when it meets nothing.</summary>
    public void SetCursorHit(Vector3? hit) => _hit = hit;

    /// <remarks>Runs when the component wakes: builds the beam and the dot.</remarks>
    protected override void Awake()
    {
        _beam = new SceneObject("Beam").AddComponent<LineRenderer>();
        _beam.transform.SetParent(transform, worldPositionStays: false);
        _beam.positionCount = 2;
        _beam.startWidth = _beam.endWidth = 0.004f;
        _beam.startColor = _beam.endColor = new Color(0.3f, 0.8f, 1f, 1f);
        _dot = SceneObject.CreatePrimitive(PrimitiveType.Sphere);
        _dot.name = "Cursor";
        _dot.transform.SetParent(transform, worldPositionStays: false);
        _dot.transform.localScale = Vector3.one * 0.015f;
        _dot.GetComponent<MeshRenderer>()!.material = new Material { name = "Cursor", color = Color.white };
    }

    /// <remarks>Runs after every frame's work, when the input module has aimed this frame.</remarks>
    protected override void LateUpdate()
    {
        var showBeam = _hasRay && laserBeamBehavior switch
        {
            LaserBeamBehavior.On => true,
            LaserBeamBehavior.OnWhenHitTarget => _hit is not null,
            _ => false,
        };
        if (_beam is not null)
        {
            _beam.enabled = showBeam;
            _beam.SetPosition(0, _start);
            _beam.SetPosition(1, _hit ?? _start + _forward * MaxLength);
        }
        if (_dot is not null)
        {
            _dot.SetActive(_hasRay && _hit is not null);
            if (_hit is { } point)
            {
                _dot.transform.position = point;
            }
        }
    }
}
