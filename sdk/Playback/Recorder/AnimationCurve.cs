using Kelvo.Engine;

namespace Kelvo.Vorna.SDK.Recorder;

/// <summary>
/// The recorded motion of one scene object as three keyframe lists (local position, rotation and scale), with
/// runs of unchanged values folded away as they arrive.
/// </summary>
/// <remarks>Main thread only.</remarks>
public class AnimationCurve
{
    // The single-precision square of 0.00001: vectors closer than that count as equal.
    private const float VectorEqualitySqr = 9.99999944e-11f;

    // Rotations count as equal above this four-component dot product; a rotation and its negation do not.
    private const float RotationEqualityDot = 0.999999f;

    // Where a hidden object is recorded, so that a replay hides it too.
    private static readonly Vector3 HiddenPosition = new(0f, 10000f, 0f);

    /// <summary>An empty curve of <paramref name="transform"/>.</summary>
    public AnimationCurve(Transform transform)
    {
        ArgumentNullException.ThrowIfNull(transform);
        Transform = transform;
        FullPath = transform.GetFullPath();
        ShortPath = MakeShortPath(transform);
    }

    /// <summary>An empty curve of the same object as <paramref name="source"/>, with its paths.</summary>
    public AnimationCurve(AnimationCurve source)
    {
        ArgumentNullException.ThrowIfNull(source);
        Transform = source.Transform;
        FullPath = source.FullPath;
        ShortPath = source.ShortPath;
    }

    /// <summary>The recorded object's transform (not owned).</summary>
    public Transform Transform { get; }

    /// <summary>"/" and the names from the scene root down to the object.</summary>
    public string FullPath { get; }

    /// <summary>The root's name (after its last ": ", when it holds one), "/" and the object's own name.</summary>
    public string ShortPath { get; }

    /// <summary>Local positions, ascending in time.</summary>
    public List<Vector3Keyframe> LocalPositions { get; } = [];

    /// <summary>Local rotations, ascending in time.</summary>
    public List<QuaternionKeyframe> LocalRotations { get; } = [];

    /// <summary>Local scales, ascending in time.</summary>
    public List<Vector3Keyframe> LocalScale { get; } = [];

    /// <summary>Whether all three lists are empty.</summary>
    public bool IsEmpty => LocalPositions.Count == 0 && LocalRotations.Count == 0 && LocalScale.Count == 0;

    /// <summary>The latest keyframe time of the three lists; 0 for an empty curve.</summary>
    public float Duration => Math.Max(
        Math.Max(LocalPositions.Count > 0 ? LocalPositions[^1].Time : 0f, LocalRotations.Count > 0 ? LocalRotations[^1].Time : 0f),
        LocalScale.Count > 0 ? LocalScale[^1].Time : 0f);

    /// <summary>
    /// Records the object's state at <paramref name="time"/>: an object inactive in the hierarchy is recorded
    /// at (0, 10000, 0) with scale zero and its real rotation.
    /// </summary>
    public void CreateKeyframe(float time)
    {
        var active = Transform.sceneObject.activeInHierarchy;
        var position = active ? Transform.localPosition : HiddenPosition;
        var scale = active ? Transform.localScale : Vector3.zero;
        AddAndRemoveUnchanged(LocalPositions, new Vector3Keyframe(time, position));
        AddAndRemoveUnchanged(LocalRotations, new QuaternionKeyframe(time, Transform.localRotation));
        AddAndRemoveUnchanged(LocalScale, new Vector3Keyframe(time, scale));
    }

    /// <summary>Appends the current local rotation at <paramref name="time"/>, unconditionally.</summary>
    public QuaternionKeyframe CreateRotationKeyframe(float time)
    {
        var keyframe = new QuaternionKeyframe(time, Transform.localRotation);
        LocalRotations.Add(keyframe);
        return keyframe;
    }

    /// <summary>Appends <paramref name="keyframe"/>, or moves the end of a run of equal values to it: a run keeps its first and its latest keyframe.</summary>
    public static void AddAndRemoveUnchanged(List<Vector3Keyframe> list, Vector3Keyframe keyframe)
    {
        ArgumentNullException.ThrowIfNull(list);
        if (list.Count >= 2 && AreEqual(list[^1].Value, keyframe.Value) && AreEqual(list[^2].Value, keyframe.Value))
        {
            list[^1] = keyframe;
            return;
        }

        list.Add(keyframe);
    }

    /// <summary>The rotation form of <see cref="AddAndRemoveUnchanged(List{Vector3Keyframe}, Vector3Keyframe)"/>.</summary>
    public static void AddAndRemoveUnchanged(List<QuaternionKeyframe> list, QuaternionKeyframe keyframe)
    {
        ArgumentNullException.ThrowIfNull(list);
        if (list.Count >= 2 && AreEqual(list[^1].Value, keyframe.Value) && AreEqual(list[^2].Value, keyframe.Value))
        {
            list[^1] = keyframe;
            return;
        }

        list.Add(keyframe);
    }

    /// <summary>A new curve without redundant keyframes; this curve is not changed.</summary>
    public AnimationCurve Reduce()
    {
        var reduced = new AnimationCurve(this);
        if (IsEmpty)
        {
            return reduced;
        }

        reduced.LocalPositions.AddRange(ReduceVectors(LocalPositions));
        reduced.LocalRotations.AddRange(ReduceRotations(LocalRotations));
        reduced.LocalScale.AddRange(ReduceVectors(LocalScale));
        return reduced;
    }

    /// <summary>A new curve resampled at <paramref name="frameRate"/> keyframes per second; this curve is not changed.</summary>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="frameRate"/> is not positive.</exception>
    public AnimationCurve Interpolate(int frameRate)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(frameRate);
        if (IsEmpty)
        {
            return new AnimationCurve(Transform);
        }

        var curve = new AnimationCurve(this);
        Resample(LocalPositions, curve.LocalPositions, frameRate, k => k.Time, Lerp);
        Resample(LocalRotations, curve.LocalRotations, frameRate, k => k.Time, Lerp);
        Resample(LocalScale, curve.LocalScale, frameRate, k => k.Time, Lerp);
        return curve;
    }

    /// <summary>The keyframe at <paramref name="t"/> between two 3-vector keyframes (clamped); <paramref name="from"/> itself when both share a time.</summary>
    public static Vector3Keyframe Lerp(Vector3Keyframe from, Vector3Keyframe to, float t)
    {
        if (to.Time == from.Time)
        {
            return from;
        }

        var s = Mathf.Clamp01((t - from.Time) / (to.Time - from.Time));
        return new Vector3Keyframe(t, from.Value + (to.Value - from.Value) * s);
    }

    /// <summary>The keyframe at <paramref name="t"/> between two rotations: the engine's normalised linear interpolation (clamped), no spherical one.</summary>
    public static QuaternionKeyframe Lerp(QuaternionKeyframe from, QuaternionKeyframe to, float t)
    {
        if (to.Time == from.Time)
        {
            return from;
        }

        var s = Mathf.Clamp01((t - from.Time) / (to.Time - from.Time));
        return new QuaternionKeyframe(t, Quaternion.Lerp(from.Value, to.Value, s));
    }

    /// <summary>Each rotation's Euler angles in degrees, as the engine reports them, at the same times.</summary>
    public static Vector3Keyframe[] GetEulerRotations(IEnumerable<QuaternionKeyframe> rotations)
    {
        ArgumentNullException.ThrowIfNull(rotations);
        return rotations.Select(k => new Vector3Keyframe(k.Time, k.Value.eulerAngles)).ToArray();
    }

    /// <summary><see cref="GetEulerFilteredRotations(IEnumerable{QuaternionKeyframe})"/> of this curve's rotations.</summary>
    public Vector3Keyframe[] GetEulerFilteredRotations() => GetEulerFilteredRotations(LocalRotations);

    /// <summary>Euler angles unwrapped against the previous keyframe's by one step of 360 degrees at most per axis; the first against zero.</summary>
    public static Vector3Keyframe[] GetEulerFilteredRotations(IEnumerable<QuaternionKeyframe> rotations)
    {
        ArgumentNullException.ThrowIfNull(rotations);
        var result = new List<Vector3Keyframe>();
        var previous = Vector3.zero;
        foreach (var k in rotations)
        {
            var e = k.Value.eulerAngles;
            previous = new Vector3(
                TransformExtensions.EulerFilter(e.x, previous.x),
                TransformExtensions.EulerFilter(e.y, previous.y),
                TransformExtensions.EulerFilter(e.z, previous.z));
            result.Add(new Vector3Keyframe(k.Time, previous));
        }

        return result.ToArray();
    }

    internal static bool AreEqual(Vector3 a, Vector3 b) => (a - b).sqrMagnitude < VectorEqualitySqr;

    internal static bool AreEqual(Quaternion a, Quaternion b) => Quaternion.Dot(a, b) > RotationEqualityDot;

    private static string MakeShortPath(Transform transform)
    {
        var rootName = transform.root.name;
        var cut = rootName.LastIndexOf(": ", StringComparison.Ordinal);
        if (cut >= 0)
        {
            rootName = rootName[(cut + 2)..];
        }

        return rootName + "/" + transform.name;
    }

    private static List<Vector3Keyframe> ReduceVectors(List<Vector3Keyframe> input)
    {
        var output = new List<Vector3Keyframe>();
        var n = input.Count;
        if (n == 0)
        {
            return output;
        }

        output.Add(input[0]);
        for (var i = 1; i < n - 1; i++)
        {
            // Compared with the neighbours in the input, not with what was kept.
            var redundant = AreEqual(input[i].Value, input[i + 1].Value) && AreEqual(input[i].Value, input[i - 1].Value);
            if (!redundant)
            {
                output.Add(input[i]);
            }
        }

        if (n > 1)
        {
            output.Add(input[n - 1]);
        }

        if (output.Count == 2 && AreEqual(output[0].Value, output[1].Value))
        {
            output.RemoveAt(1);
        }

        return output;
    }

    private static List<QuaternionKeyframe> ReduceRotations(List<QuaternionKeyframe> input)
    {
        if (input.Count > 0 && input.TrueForAll(k => AreEqual(k.Value, input[0].Value)))
        {
            return [input[0]];
        }

        return [.. input];
    }

    private static void Resample<T>(List<T> input, List<T> output, int frameRate, Func<T, float> timeOf, Func<T, T, float, T> lerp)
    {
        if (input.Count == 0)
        {
            return;
        }

        var last = timeOf(input[^1]);
        var n = (int)MathF.Ceiling(last * frameRate);
        int to = 0, from = 0;
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)frameRate;
            while (timeOf(input[to]) < t && to < input.Count - 1)
            {
                to++;
                from = to;
            }

            while (timeOf(input[from]) > t && from > 0)
            {
                from--;
            }

            output.Add(lerp(input[from], input[to], t));
        }
    }
}
