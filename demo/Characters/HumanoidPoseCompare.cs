using System.Globalization;
using Kelvo.Common.Extensions;
using Kelvo.Engine;
using Kelvo.Vemtro.Data;
using Kelvo.Vorna.SDK;

/// <summary>
/// Scores how closely two humanoid avatars hold the same pose, whatever their place, heading and size: every frame
/// the reference <see cref="Source"/> against <see cref="Target"/> and against every tracked person, written to the
/// log; a wire sphere on each compared bone of the target shows that bone's own score.
/// </summary>
/// <remarks>
/// Scores lie in (0, 1], 1 for identical poses. A rig lacking the neck, an upper leg or a listed bone, or whose
/// body frame is degenerate (hips on the neck), gives no score (NaN) in that frame. Main thread only.
/// </remarks>
public sealed class HumanoidPoseCompare : Behaviour
{
    private const float GizmoRadius = 0.1f;
    private const int GizmoSegments = 24;

    private readonly List<LineRenderer[]> _gizmos = new();
    private float[] _scores = [];

    public Animator? Source;
    public Animator? Target;
    public bool IsUseSkeletonConsumerModel;

    public HumanBodyBones[] BonesToCompare =
    [
        HumanBodyBones.LeftUpperArm, HumanBodyBones.LeftLowerArm, HumanBodyBones.LeftHand,
        HumanBodyBones.RightUpperArm, HumanBodyBones.RightLowerArm, HumanBodyBones.RightHand,
        HumanBodyBones.LeftUpperLeg, HumanBodyBones.LeftLowerLeg, HumanBodyBones.LeftFoot,
        HumanBodyBones.RightUpperLeg, HumanBodyBones.RightLowerLeg, HumanBodyBones.RightFoot,
    ];

    public ColorGradient GizmoGradient = new() { Keys = [(0f, Color.red), (1f, Color.green)] };

    /// <summary>The rig's body frame: maps a world point p to Qᵀ(p − H)/s (hip centre H, body axes Q, hip-to-neck length s).</summary>
    /// <remarks>A rig without its neck or upper legs gives the zero matrix.</remarks>
    public static Matrix4x4 GetNormalizeTransform(Animator a)
    {
        ArgumentNullException.ThrowIfNull(a);
        var left = a.GetBoneTransform(HumanBodyBones.LeftUpperLeg);
        var right = a.GetBoneTransform(HumanBodyBones.RightUpperLeg);
        var neck = a.GetBoneTransform(HumanBodyBones.Neck);
        if (left is null || right is null || neck is null)
        {
            return Matrix4x4.zero;
        }
        var l = left.position;
        var r = right.position;
        var n = neck.position;
        var hip = (l + r) * 0.5f;
        var up = (n - hip).normalized;
        var x = (r - l).normalized;
        var z = Cross(x, up).normalized;
        var y = Cross(z, x).normalized;
        var s = (n - hip).magnitude;
        if (s <= 0f || x == Vector3.zero || z == Vector3.zero)
        {
            return Matrix4x4.zero;
        }
        // The rows of the inverse rotation are the body axes; the translation takes the hip centre to the origin.
        var m = Matrix4x4.identity;
        m.m00 = x.x / s; m.m01 = x.y / s; m.m02 = x.z / s; m.m03 = -Vector3.Dot(x, hip) / s;
        m.m10 = y.x / s; m.m11 = y.y / s; m.m12 = y.z / s; m.m13 = -Vector3.Dot(y, hip) / s;
        m.m20 = z.x / s; m.m21 = z.y / s; m.m22 = z.z / s; m.m23 = -Vector3.Dot(z, hip) / s;
        return m;
    }

    /// <summary>The positional score e^(−mean dᵢ) of the bones' places in their body frames; per bone e^(−dᵢ).</summary>
    /// <exception cref="ArgumentException">The bone list is empty (a mean of nothing has no value), or the output is shorter.</exception>
    public static float Compare(Animator a, Animator b, HumanBodyBones[] bonesToCompare, float[] scorePerBone) =>
        Score(a, b, bonesToCompare, scorePerBone, static (ta, tb, ma, mb) =>
            Vector3.Distance(ma.MultiplyPoint3x4(ta.position), mb.MultiplyPoint3x4(tb.position)));

    /// <summary>The directional score e^(−mean aᵢ), aᵢ the angle in degrees between the bones' directions in their body frames.</summary>
    /// <exception cref="ArgumentException">The bone list is empty, or the output is shorter.</exception>
    public static float AngleCompare(Animator a, Animator b, HumanBodyBones[] bonesToCompare, float[] scorePerBone) =>
        Score(a, b, bonesToCompare, scorePerBone, static (ta, tb, ma, mb) =>
        {
            var da = ma.MultiplyVector(Direction(ta)).normalized;
            var db = mb.MultiplyVector(Direction(tb)).normalized;
            return da == Vector3.zero || db == Vector3.zero ? 0f : Vector3.Angle(da, db);
        });

    /// <remarks>Runs every frame: picks the target, writes the scores and recolours the overlay.</remarks>
    protected override void Update()
    {
        if (IsUseSkeletonConsumerModel)
        {
            var person = SkeletonConsumer.Live?.Persons.FirstOrDefault();
            Target = person?.Model.GetComponentInChildren<Animator>(includeInactive: true);
        }
        if (Source is not { IsDestroyed: false, isHuman: true } || Target is not { IsDestroyed: false, isHuman: true })
        {
            this.LogWarning("Cannot calculate distance, please set the fields Source and/or Target to humanoid animators");
            HideGizmos();
            return;
        }
        if (_scores.Length != BonesToCompare.Length)
        {
            _scores = new float[BonesToCompare.Length];
        }
        var score = Compare(Source, Target, BonesToCompare, _scores);
        if (float.IsFinite(score))
        {
            this.LogMessage("Score: {0}", Math.Round(score, 2, MidpointRounding.ToEven).ToString(CultureInfo.InvariantCulture));
        }
        DrawGizmos();
        var perPerson = new float[BonesToCompare.Length];
        foreach (var person in SkeletonConsumer.Live?.Persons ?? [])
        {
            var rig = person.Model.GetComponentInChildren<Animator>(includeInactive: true);
            if (rig is not { isHuman: true })
            {
                continue;
            }
            var distance = Compare(Source, rig, BonesToCompare, perPerson);
            var angular = AngleCompare(Source, rig, BonesToCompare, perPerson);
            if (float.IsFinite(distance) && float.IsFinite(angular))
            {
                this.LogMessage("Distatnce from target to person: {0} is: {1} angular: {2}", person.Id, distance, angular);
            }
        }
    }

    /// <remarks>Switched off, the overlay goes with it.</remarks>
    protected override void OnDisable() => HideGizmos();

    private static float Score(Animator a, Animator b, HumanBodyBones[] bones, float[] scorePerBone, Func<Transform, Transform, Matrix4x4, Matrix4x4, float> deviation)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        ArgumentNullException.ThrowIfNull(bones);
        ArgumentNullException.ThrowIfNull(scorePerBone);
        if (bones.Length == 0)
        {
            throw new ArgumentException("At least one bone is needed to compare poses.", nameof(bones));
        }
        if (scorePerBone.Length < bones.Length)
        {
            throw new ArgumentException("One score slot per bone is needed.", nameof(scorePerBone));
        }
        var ma = GetNormalizeTransform(a);
        var mb = GetNormalizeTransform(b);
        if (ma == Matrix4x4.zero || mb == Matrix4x4.zero)
        {
            return float.NaN;
        }
        var sum = 0f;
        for (var i = 0; i < bones.Length; i++)
        {
            var ta = a.GetBoneTransform(bones[i]);
            var tb = b.GetBoneTransform(bones[i]);
            if (ta is null || tb is null)
            {
                return float.NaN;
            }
            var d = deviation(ta, tb, ma, mb);
            scorePerBone[i] = MathF.Exp(-d);
            sum += d;
        }
        return MathF.Exp(-sum / bones.Length);
    }

    // The bone's direction from its parent in the scene hierarchy; zero for a bone at its parent's place.
    private static Vector3 Direction(Transform bone) =>
        bone.parent is { } parent ? (bone.position - parent.position).normalized : Vector3.zero;

    private static Vector3 Cross(Vector3 a, Vector3 b) =>
        new(a.y * b.z - a.z * b.y, a.z * b.x - a.x * b.z, a.x * b.y - a.y * b.x);

    private void DrawGizmos()
    {
        for (var i = 0; i < BonesToCompare.Length; i++)
        {
            var circles = Gizmo(i);
            var bone = Target!.GetBoneTransform(BonesToCompare[i]);
            var color = GizmoGradient.Evaluate(float.IsFinite(_scores[i]) ? _scores[i] : 0f);
            foreach (var circle in circles)
            {
                circle.enabled = bone is not null;
                circle.transform.position = bone?.position ?? Vector3.zero;
                circle.startColor = circle.endColor = color;
            }
        }
        for (var i = BonesToCompare.Length; i < _gizmos.Count; i++)
        {
            SetGizmoEnabled(_gizmos[i], false);
        }
    }

    private void HideGizmos()
    {
        foreach (var gizmo in _gizmos)
        {
            SetGizmoEnabled(gizmo, false);
        }
    }

    private static void SetGizmoEnabled(LineRenderer[] circles, bool enabled)
    {
        foreach (var circle in circles)
        {
            circle.enabled = enabled;
        }
    }

    // A wire sphere: three hairline circles about the three axes, in the gizmo's own space.
    private LineRenderer[] Gizmo(int index)
    {
        while (_gizmos.Count <= index)
        {
            var circles = new LineRenderer[3];
            for (var axis = 0; axis < 3; axis++)
            {
                var line = new SceneObject("PoseGizmo_" + _gizmos.Count.ToString(CultureInfo.InvariantCulture)).AddComponent<LineRenderer>();
                line.transform.SetParent(transform, worldPositionStays: false);
                line.useWorldSpace = false;
                line.loop = true;
                line.startWidth = line.endWidth = 0f;
                line.positionCount = GizmoSegments;
                for (var k = 0; k < GizmoSegments; k++)
                {
                    var angle = k * 2f * MathF.PI / GizmoSegments;
                    var (c, s) = (MathF.Cos(angle) * GizmoRadius, MathF.Sin(angle) * GizmoRadius);
                    line.SetPosition(k, axis switch { 0 => new Vector3(0f, c, s), 1 => new Vector3(c, 0f, s), _ => new Vector3(c, s, 0f) });
                }
                circles[axis] = line;
            }
            _gizmos.Add(circles);
        }
        return _gizmos[index];
    }
}
