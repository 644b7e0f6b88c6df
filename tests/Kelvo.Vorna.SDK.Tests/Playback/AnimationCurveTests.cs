/*
 * Pins down how AnimationCurve records, thins, resamples and converts keyframes for position,
 * rotation and scale. Most tests fill a curve's lists by hand through the Curve and Keys helpers
 * and then compare the times and values that come back, while one records from a live scene
 * object. Key times are small whole numbers, so a dropped or moved key can be told by its time
 * alone.
 */
using Kelvo.Engine;
using Kelvo.Testing;
using Kelvo.Vorna.SDK.Recorder;

namespace Kelvo.Vorna.SDK.Tests.Playback;

public sealed class AnimationCurveTests : IDisposable
{
    private static readonly Vector3 A = new(1, 2, 3);
    private static readonly Vector3 B = new(4, 5, 6);
    private static readonly Vector3 C = new(7, 8, 9);

    /// <summary>
    /// xUnit creates a new instance of the class for each test, so every test has its own engine,
    /// disposed after it.
    /// </summary>
    private readonly ManualEngine _engine = new();

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void AddAndRemoveUnchanged_FoldsRunsToFirstAndLatest()
    {
        var same = new List<Vector3Keyframe>();
        for (var i = 0; i < 5; i++)
        {
            AnimationCurve.AddAndRemoveUnchanged(same, new Vector3Keyframe(i, A));
        }

        // Of five equal keys only the ends of the run remain: the keys at 1, 2 and 3 give way to
        // the one at 4. A run of two is kept whole, as the times 0, 1, 2 for A, A, B show.
        Assert.Equal([new Vector3Keyframe(0, A), new Vector3Keyframe(4, A)], same);
        Assert.Equal([0f, 1f, 2f], Add(A, A, B).Select(k => k.Time));
        Assert.Equal([new Vector3Keyframe(0, A), new Vector3Keyframe(1, B), new Vector3Keyframe(3, B)], Add(A, B, B, B));
    }

    [Fact]
    public void Reduce_DropsInnerRepeats_AndConstantListsToOne()
    {
        var curve = Curve();
        curve.LocalPositions.AddRange(Keys(A, A, A, B, B, C));
        curve.LocalScale.AddRange(Keys(A, A, A));
        curve.LocalRotations.Add(new QuaternionKeyframe(0, Quaternion.identity));
        curve.LocalRotations.Add(new QuaternionKeyframe(1, Quaternion.Euler(0, 90, 0)));
        curve.LocalRotations.Add(new QuaternionKeyframe(2, Quaternion.identity));

        var reduced = curve.Reduce();

        // Only the key at time 1 equals both its neighbours, so it alone goes; the pair of B keys
        // at 3 and 4 stays, which keeps the value held until 4.
        Assert.Equal([0f, 2f, 3f, 4f, 5f], reduced.LocalPositions.Select(k => k.Time));
        // A list that never changes shrinks to a single key, not to its two ends.
        Assert.Single(reduced.LocalScale);
        Assert.Equal(3, reduced.LocalRotations.Count);
        // Reduce returns a new curve and leaves the source's six keys in place.
        Assert.Equal(6, curve.LocalPositions.Count);
    }

    [Fact]
    public void Reduce_EqualRotations_KeepsFirst()
    {
        var curve = Curve();
        curve.LocalRotations.Add(new QuaternionKeyframe(0, Quaternion.identity));
        curve.LocalRotations.Add(new QuaternionKeyframe(1, Quaternion.identity));

        Assert.Equal([new QuaternionKeyframe(0, Quaternion.identity)], curve.Reduce().LocalRotations);
    }

    [Fact]
    public void Interpolate_OneSecondAt30_Gives30SamplesPerList()
    {
        var curve = Curve();
        curve.LocalPositions.AddRange([new Vector3Keyframe(0, Vector3.zero), new Vector3Keyframe(1, new Vector3(3, 0, 0))]);
        curve.LocalRotations.AddRange([new QuaternionKeyframe(0, Quaternion.identity), new QuaternionKeyframe(1, Quaternion.Euler(0, 90, 0))]);
        curve.LocalScale.AddRange([new Vector3Keyframe(0, Vector3.one), new Vector3Keyframe(1, Vector3.one)]);

        var sampled = curve.Interpolate(30);

        Assert.Equal(30, sampled.LocalPositions.Count);
        Assert.Equal(30, sampled.LocalRotations.Count);
        Assert.Equal(30, sampled.LocalScale.Count);
        // Samples lie at i / 30 s from 0 to 29 / 30, so the end key at 1 s is not itself sampled.
        // Sample 15 is at 0.5 s, halfway: x is 3 * 0.5 = 1.5 and the turn is 45 of 90 degrees.
        Assert.Equal(29 / 30f, sampled.LocalPositions[^1].Time);
        Assert.Equal(1.5f, sampled.LocalPositions[15].Value.x, 4);
        Assert.True(sampled.LocalRotations[15].Value == Quaternion.Euler(0, 45, 0));
    }

    [Fact]
    public void Lerp_SameTimes_ReturnsFrom()
    {
        // Both keys are at time 2, so there is no time span to divide by; the first key comes back
        // whole, even for the requested time 5.
        var from = new Vector3Keyframe(2, A);
        Assert.Equal(from, AnimationCurve.Lerp(from, new Vector3Keyframe(2, B), 5));
        var rotation = new QuaternionKeyframe(2, Quaternion.identity);
        Assert.Equal(rotation, AnimationCurve.Lerp(rotation, new QuaternionKeyframe(2, Quaternion.Euler(0, 90, 0)), 5));
    }

    [Fact]
    public void CreateKeyframe_Inactive_RecordsHiddenPoseWithRealRotation()
    {
        var person = new SceneObject("Person: 7");
        var bone = new SceneObject("Hips").transform;
        bone.SetParent(person.transform);
        bone.localPosition = A;
        bone.localRotation = Quaternion.Euler(0, 30, 0);
        var curve = new AnimationCurve(bone);
        // The parent is deactivated, not the bone itself, so the hidden pose must follow from the
        // inherited state.
        person.SetActive(false);

        curve.CreateKeyframe(1);

        // The bone's real position A is replaced by a point far up and its scale by zero, while
        // its rotation is recorded as it is.
        Assert.Equal(new Vector3(0, 10000, 0), curve.LocalPositions[0].Value);
        Assert.Equal(Vector3.zero, curve.LocalScale[0].Value);
        Assert.True(curve.LocalRotations[0].Value == Quaternion.Euler(0, 30, 0));
        // The short path drops the "Person: " prefix and the leading slash; the full path keeps
        // both.
        Assert.Equal("7/Hips", curve.ShortPath);
        Assert.Equal("/Person: 7/Hips", curve.FullPath);
        // One key at time 1 gives a duration of 1, so duration is counted from zero and not from
        // the first key.
        Assert.Equal(1, curve.Duration);
    }

    [Fact]
    public void EmptyCurve_HasNoDuration_AndInterpolatesToEmpty()
    {
        var curve = Curve();
        Assert.True(curve.IsEmpty);
        Assert.Equal(0, curve.Duration);
        Assert.True(curve.Interpolate(30).IsEmpty);
        Assert.True(curve.Reduce().IsEmpty);
    }

    [Fact]
    public void EulerFilter_UnwrapsAgainstPrevious()
    {
        var rotations = new[] { new QuaternionKeyframe(0, Quaternion.Euler(0, 350, 0)), new QuaternionKeyframe(1, Quaternion.Euler(0, 10, 0)) };

        var filtered = AnimationCurve.GetEulerFilteredRotations(rotations);

        // Read plainly, 350 then 10 degrees would swing 340 degrees back; filtered, -10 then 10 is
        // the true 20 degree turn. The first key is shifted by a full turn too, while
        // GetEulerRotations leaves it at 350.
        Assert.Equal(-10, filtered[0].Value.y, 3);
        Assert.Equal(10, filtered[1].Value.y, 3);
        Assert.Equal(350, AnimationCurve.GetEulerRotations(rotations)[0].Value.y, 3);
    }

    private static AnimationCurve Curve() => new(new SceneObject("Thing").transform);

    private static List<Vector3Keyframe> Keys(params Vector3[] values) => values.Select((v, i) => new Vector3Keyframe(i, v)).ToList();

    /// <summary>
    /// Feeds the values one at a time through the folding under test, with the index as time,
    /// whereas Keys builds the list untouched.
    /// </summary>
    private static List<Vector3Keyframe> Add(params Vector3[] values)
    {
        var list = new List<Vector3Keyframe>();
        for (var i = 0; i < values.Length; i++)
        {
            AnimationCurve.AddAndRemoveUnchanged(list, new Vector3Keyframe(i, values[i]));
        }

        return list;
    }
}
