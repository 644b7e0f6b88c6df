using System.Globalization;
using System.Reflection;
using Kelvo.Engine;

namespace Kelvo.Vorna.SDK;

public partial class SkeletonConsumer
{
    private IAnchorService? _anchorService;
    private int _anchorServiceFrame = -1;
    private SceneObject? _firstAnchor;
    private IAnchorService? _firstAnchorOf;
    private int _firstAnchorFrame = -1;

    /// <summary>Maps positions given in the anchor's space into the scene, then scales them about the origin by <see cref="UniformScale"/>.</summary>
    /// <returns>The same array, changed in place.</returns>
    public Vector3[] TransformPositions(string anchorId, Vector3[] positions)
    {
        ArgumentNullException.ThrowIfNull(positions);
        var anchor = GetAnchor(anchorId);
        if (anchor is not null)
        {
            var toWorld = anchor.localToWorldMatrix;
            for (var i = 0; i < positions.Length; i++)
            {
                positions[i] = toWorld.MultiplyPoint3x4(positions[i]);
            }
        }

        if (UniformScale != 1f)
        {
            for (var i = 0; i < positions.Length; i++)
            {
                positions[i] *= UniformScale;
            }
        }

        return positions;
    }

    /// <summary>
    /// The transform skeletons of that anchor id are mapped through: the origin when one is set, else the
    /// first known anchor (<see cref="DefaultToTheOneAnchor"/>) or the anchor of that id; null when none.
    /// </summary>
    /// <remarks>A missing anchor is logged once, and again only after another id failed in between.</remarks>
    public Transform? GetAnchor(string anchorId)
    {
        if (IsAlive(_origin))
        {
            return _origin;
        }

        var service = FindAnchorService();
        if (DefaultToTheOneAnchor)
        {
            return service is null ? null : FirstAnchorThisFrame(service)?.transform;
        }

        if (string.IsNullOrEmpty(anchorId))
        {
            return null;
        }

        var anchor = service?.GetAnchorById(anchorId);
        if (IsAlive(anchor))
        {
            return anchor!.transform;
        }

        // Compared by id, so a missing anchor asked for every frame costs no new line text each time.
        if (!string.Equals(anchorId, _missingAnchorId, StringComparison.Ordinal))
        {
            _missingAnchorId = anchorId;
            EngineLog.Error("Failed in SkeletonConsumer.GetAnchor. Error: Could not find anchor: " + anchorId);
        }

        return null;
    }

    // Kept while it lives; while there is none, looked for at most once a frame: skeletons arrive many times a
    // frame, and the scene scan allocates as it walks.
    private IAnchorService? FindAnchorService()
    {
        if (_anchorService is EngineObject { IsDestroyed: true })
        {
            _anchorService = null;
            _anchorServiceFrame = -1;
        }

        if (_anchorService is null && _anchorServiceFrame != Time.frameCount)
        {
            _anchorServiceFrame = Time.frameCount;
            _anchorService = FindObjectOfType<IAnchorService>(includeInactive: true);
        }

        return _anchorService;
    }

    // Every person's skeleton and hands ask for it, many times a frame; the service hands out a copy of its list.
    private SceneObject? FirstAnchorThisFrame(IAnchorService service)
    {
        if (_firstAnchorFrame != Time.frameCount || !ReferenceEquals(_firstAnchorOf, service) || _firstAnchor is { IsDestroyed: true })
        {
            _firstAnchorFrame = Time.frameCount;
            _firstAnchorOf = service;
            _firstAnchor = FirstAnchor(service);
        }

        return _firstAnchor;
    }

    // The anchor service's "Anchors" list, in its order; a service without one knows no first anchor.
    private static SceneObject? FirstAnchor(IAnchorService service)
    {
        var property = service.GetType().GetProperty("Anchors", BindingFlags.Public | BindingFlags.Instance);
        if (property?.GetValue(service) is IEnumerable<SceneObject> anchors)
        {
            return anchors.FirstOrDefault(IsAlive);
        }

        return null;
    }

    /// <summary>The normalisations switched on, in place: hip centring, left-wrist centring, and the turn into the hand or body frame.</summary>
    /// <exception cref="ArgumentException">The skeleton has too few joints for a normalisation that is on.</exception>
    internal void ApplyPositionalNormalizations(Vector3[] positions)
    {
        if (FixHip)
        {
            Require(positions, 13, nameof(FixHip));
            Subtract(positions, HipCentre(positions));
        }

        if (FixLeftWrist)
        {
            Require(positions, 47, nameof(FixLeftWrist));
            Subtract(positions, positions[Joints.LeftWrist]);
            if (NormalizeRotations)
            {
                Require(positions, 64, nameof(NormalizeRotations));
                var x = (positions[Joints.LeftIndexProximal] - positions[Joints.LeftPinkyProximal]).normalized;
                var y = positions[Joints.LeftMiddleProximal].normalized;
                ToFrame(positions, x, y);
            }
        }
        else if (NormalizeRotations)
        {
            Require(positions, 13, nameof(NormalizeRotations));
            var (x, y) = BodyFrame(positions);
            ToFrame(positions, x, y);
        }
    }

    internal void CheckNormalizationJoints(Vector3[] positions)
    {
        if (FixHip)
        {
            Require(positions, 13, nameof(FixHip));
        }

        if (FixLeftWrist)
        {
            Require(positions, NormalizeRotations ? 64 : 47, NormalizeRotations ? nameof(NormalizeRotations) : nameof(FixLeftWrist));
        }
        else if (NormalizeRotations)
        {
            Require(positions, 13, nameof(NormalizeRotations));
        }
    }

    /// <summary>
    /// Makes (or resets) the "SkeletonOrigin" transform so that the first person stands upright on the
    /// ground at the scene origin; from then on every skeleton is mapped through it.
    /// </summary>
    public void NormlizeSkeletonOrigin()
    {
        if (!IsAlive(_origin))
        {
            _origin = new SceneObject("SkeletonOrigin").transform;
            _origin.SetLocalToWorld(Matrix4x4.identity);
        }

        var first = _personById.Values.FirstOrDefault();
        if (first?.Positions is not { Length: >= 15 } pose)
        {
            _origin!.SetLocalToWorld(Matrix4x4.identity);
            return;
        }

        var p = new Vector3[pose.Length];
        for (var i = 0; i < p.Length; i++)
        {
            p[i] = _origin!.InverseTransformPoint(pose[i]);
        }

        var (x, y) = BodyFrame(p);
        var m = FrameMatrix(x, y).inverse;
        var c = HipCentre(p);
        var leg = (c - p[Joints.LAnkle]).magnitude;
        _origin!.rotation = Quaternion.LookRotation(m.GetColumn(2), m.GetColumn(1));
        _origin.position = ((leg + 0.025f) * Vector3.up) - m.MultiplyPoint(c);
    }

    private static Vector3 HipCentre(Vector3[] p) => (p[Joints.RHip] + p[Joints.LHip]) / 2f;

    private static (Vector3 X, Vector3 Y) BodyFrame(Vector3[] p) =>
        ((p[Joints.LHip] - p[Joints.RHip]).normalized, (p[Joints.Neck] - HipCentre(p)).normalized);

    // Columns x, y and x × y; x and y are deliberately not made orthogonal.
    private static Matrix4x4 FrameMatrix(Vector3 x, Vector3 y)
    {
        var m = Matrix4x4.identity;
        m.SetColumn(0, new Vector4(x.x, x.y, x.z, 0f));
        m.SetColumn(1, new Vector4(y.x, y.y, y.z, 0f));
        var z = Vector3.Cross(x, y).normalized;
        m.SetColumn(2, new Vector4(z.x, z.y, z.z, 0f));
        return m;
    }

    private static void ToFrame(Vector3[] positions, Vector3 x, Vector3 y)
    {
        var inverse = FrameMatrix(x, y).inverse;
        for (var i = 0; i < positions.Length; i++)
        {
            positions[i] = inverse.MultiplyPoint(positions[i]);
        }
    }

    private static void Subtract(Vector3[] positions, Vector3 offset)
    {
        for (var i = 0; i < positions.Length; i++)
        {
            positions[i] -= offset;
        }
    }

    private static void Require(Vector3[] positions, int joints, string step)
    {
        if (positions.Length < joints)
        {
            throw new ArgumentException(string.Format(CultureInfo.InvariantCulture, "{0} needs {1} joints, the skeleton has {2}", step, joints, positions.Length));
        }
    }
}
