/*
 * Checks how a transform keeps its local and world pose, its place in the hierarchy and its
 * refusals of bad values. Tests that need a parent and child take them from Pair, which leaves the
 * two unattached so that the test decides how to join them. Results of pose arithmetic go through
 * the Near helpers, because they carry rounding error. The refusal tests write NaN, infinite or
 * zero-rotation values, step time with Engine.Frame, and read the fixture's log, since the
 * warnings are limited by engine time and not by the number of writes.
 */
using Kelvo.Testing;

namespace Kelvo.Engine.Tests.Scene;

public class TransformTests : EngineFixture
{
    /// <summary>
    /// Compares the squared distance, so the limit of 1e-8 means the points lie less than 0.0001
    /// apart.
    /// </summary>
    private static bool Near(Vector3 a, Vector3 b) => (a - b).sqrMagnitude < 1e-8f;

    /// <summary>
    /// Uses the angle between the two rotations instead of their components, with a limit of 0.01
    /// degrees.
    /// </summary>
    private static bool Near(Quaternion a, Quaternion b) => Quaternion.Angle(a, b) < 0.01f;

    /// <summary>
    /// The parent is moved, turned and scaled, so a mix-up of local and world values changes the
    /// numbers. The scale is uniform, which keeps the child free of skew and lets lossyScale be
    /// compared exactly enough.
    /// </summary>
    private static (Transform Parent, Transform Child) Pair()
    {
        var parent = new SceneObject("parent").transform;
        parent.position = new Vector3(1, 2, 3);
        parent.rotation = Quaternion.Euler(0, 90, 0);
        parent.localScale = new Vector3(2, 2, 2);
        var child = new SceneObject("child").transform;
        child.position = new Vector3(0, 0, 5);
        child.rotation = Quaternion.Euler(30, 0, 0);
        return (parent, child);
    }

    [Fact]
    public void SetParent_KeepingWorldPose_ChangesLocalValues()
    {
        var (parent, child) = Pair();

        child.SetParent(parent, worldPositionStays: true);

        Assert.True(Near(new Vector3(0, 0, 5), child.position));
        Assert.True(Near(Quaternion.Euler(30, 0, 0), child.rotation));
        Assert.True(Near(Vector3.one, child.lossyScale));
        // Worked through: (0,0,5) less the parent's (1,2,3) is (-1,-2,2). Turning that back by 90
        // degrees gives (-2,-2,-1), and dividing by the scale of 2 gives (-1,-1,-0.5).
        Assert.True(Near(parent.InverseTransformPoint(new Vector3(0, 0, 5)), child.localPosition));
        // A world scale of 1 under a parent scaled by 2 needs a local scale of 0.5.
        Assert.True(Near(new Vector3(0.5f, 0.5f, 0.5f), child.localScale));
    }

    [Fact]
    public void SetParent_NotKeepingWorldPose_KeepsLocalValues()
    {
        var (parent, child) = Pair();

        child.SetParent(parent, worldPositionStays: false);

        Assert.True(Near(new Vector3(0, 0, 5), child.localPosition));
        // (0,0,5) scaled by 2, turned 90 degrees about y to +x, moved by (1,2,3).
        Assert.True(Near(new Vector3(11, 2, 3), child.position));
        // Parent rotation first, then the child's local one. The order matters, because these two
        // turns about different axes do not commute.
        Assert.True(Near(Quaternion.Euler(0, 90, 0) * Quaternion.Euler(30, 0, 0), child.rotation));
        // The last column of the matrix holds the translation, so the matrix has to agree with the
        // position property.
        Assert.True(Near(new Vector3(11, 2, 3), child.localToWorldMatrix.GetColumn(3)));
        Assert.True(Near(child.position, parent.TransformPoint(child.localPosition)));
    }

    [Fact]
    public void Hierarchy_KeepsSiblingOrder_RootsAndPaths()
    {
        var root = new SceneObject("root").transform;
        var a = new SceneObject("a").transform;
        var b = new SceneObject("b").transform;
        var deep = new SceneObject("deep").transform;
        a.SetParent(root);
        b.SetParent(root);
        deep.SetParent(b);

        // Until here the order is a, b by time of attachment. Moving b to the front reverses it,
        // and deep goes along as b's child.
        b.SetAsFirstSibling();

        Assert.Equal([b, a], root.ToArray());
        Assert.Equal(0, b.GetSiblingIndex());
        Assert.Same(root, deep.root);
        Assert.Same(deep, root.Find("b/deep"));
        Assert.True(deep.IsChildOf(root));
        // Objects start as scene roots and leave that list when they get a parent, so one of the
        // four remains.
        Assert.Equal([root.sceneObject], Engine.Scene.GetRootObjects());
    }

    [Fact]
    public void SetParent_ToItsOwnDescendant_Throws()
    {
        var (parent, child) = Pair();
        child.SetParent(parent);

        // Either call would close a loop in the hierarchy, and a walk up through the parents would
        // then not end.
        Assert.Throws<InvalidOperationException>(() => parent.SetParent(child));
        Assert.Throws<InvalidOperationException>(() => parent.SetParent(parent));
        // The check has to come before any change: after the two exceptions the parent is still a
        // root.
        Assert.Null(parent.parent);
    }

    /// <summary>
    /// One bad write per setter, with the bad component in varying places. The all-zero quaternion
    /// is finite but describes no rotation, so a test for NaN and infinity alone would let it
    /// through.
    /// </summary>
    public static TheoryData<Action<Transform>> NonFiniteWrites => new()
    {
        t => t.position = new Vector3(float.NaN, 0, 0),
        t => t.localPosition = new Vector3(0, float.PositiveInfinity, 0),
        t => t.localScale = new Vector3(0, 0, float.NegativeInfinity),
        t => t.rotation = new Quaternion(float.NaN, 0, 0, 1),
        t => t.localRotation = new Quaternion(0, 0, 0, 0),
        t => t.eulerAngles = new Vector3(float.NaN, 0, 0),
        t => t.LookAt(new Vector3(float.NaN, 0, 0)),
    };

    [Theory]
    [MemberData(nameof(NonFiniteWrites))]
    public void NonFiniteWrites_AreRefusedWithAWarning(Action<Transform> write)
    {
        var (_, t) = Pair();
        // Snapshot of the local values that a refused write must leave as they are. They are
        // compared without the tolerance of Near.
        var before = (t.localPosition, t.localRotation, t.localScale);

        write(t);

        Assert.Equal(before, (t.localPosition, t.localRotation, t.localScale));
        // One write gives one line, even for LookAt and eulerAngles, where a rotation has to be
        // worked out from the input.
        Assert.Single(Log.Warnings());
    }

    [Fact]
    public void RepeatedRefusals_OneLinePerObjectAndReason_ThenCountsEveryTenSeconds()
    {
        var head = new SceneObject("Head").transform;
        var hand = new SceneObject("Hand").transform;

        // 25 s of frames of 1/8 s (exact in binary, so the summaries fall on known frames), each writing a bad position and a zero rotation to the head and a bad
        // position to the hand, with a good write in between (a rig fed a bad pose every frame does just that).
        for (var frame = 0; frame < 200; frame++)
        {
            Engine.Frame(0.125);
            head.position = new Vector3(float.NaN, 0, 0);
            head.localRotation = new Quaternion(0, 0, 0, 0);
            hand.position = new Vector3(0, float.PositiveInfinity, 0);
            // This accepted write must not end the run of refusals. If it did, the next frame
            // would log a new first line and the log would fill up.
            head.position = Vector3.zero;
        }

        var lines = Log.Warnings().ToArray();
        // Three sources: position on Head, rotation on Head, position on Hand. Object and reason
        // both separate them.
        Assert.Equal(3, lines.Count(l => l.Contains(" refused a non-finite", StringComparison.Ordinal)));
        Assert.Single(lines, l => l == "Transform.position refused a non-finite value (NaN, 0.00, 0.00) [Head]");
        Assert.Single(lines, l => l.StartsWith("Transform.localRotation refused a non-finite or zero rotation", StringComparison.Ordinal) && l.EndsWith("[Head]", StringComparison.Ordinal));
        Assert.Single(lines, l => l.StartsWith("Transform.position refused a non-finite value", StringComparison.Ordinal) && l.EndsWith("[Hand]", StringComparison.Ordinal));

        // Two summaries per source (at 10 s and 20 s), counting every refusal after the first line.
        var counts = lines.Where(l => l.Contains(" more time(s) ", StringComparison.Ordinal)).ToArray();
        // Three sources times two summaries. The refusals of the last 5 s have not reached a
        // summary yet.
        Assert.Equal(6, counts.Length);
        // 10 s of frames of 0.125 s is 80 frames with one refusal each.
        Assert.Equal(2, counts.Count(l => l == "Transform.localRotation (zero rotation) refused 80 more time(s) in the last 10 s [Head]"));
        Assert.Equal(2, counts.Count(l => l.StartsWith("Transform.position (non-finite value)", StringComparison.Ordinal) && l.EndsWith("[Hand]", StringComparison.Ordinal)));
    }

    [Fact]
    public void Refusal_AfterAQuietSpell_StartsOverWithTheCountOfTheLastRun()
    {
        var t = new SceneObject("Bone").transform;
        Engine.Frame();
        // The first of these three is logged in full, and the other two are only counted.
        t.position = new Vector3(float.NaN, 0, 0);
        t.position = new Vector3(float.NaN, 0, 0);
        t.position = new Vector3(float.NaN, 0, 0);

        // Steps one second past the quiet time in a single frame, so the earlier run counts as
        // over.
        Engine.Frame(Transform.RefusalQuietSeconds + 1);
        t.position = new Vector3(float.NaN, 0, 0);

        // The order matters: the old run is closed with its count of 2 before the new run opens
        // with a full line.
        Assert.Equal(
            [
                "Transform.position refused a non-finite value (NaN, 0.00, 0.00) [Bone]",
                "Transform.position (non-finite value) refused 2 more time(s) before it stopped [Bone]",
                "Transform.position refused a non-finite value (NaN, 0.00, 0.00) [Bone]",
            ],
            Log.Warnings());
    }

    [Fact]
    public void LookAt_TurnsForwardToTheTarget_AndEulerAnglesReadBackInRange()
    {
        var t = new SceneObject("t").transform;
        t.position = new Vector3(1, 0, 0);

        // From (1,0,0) to (1,0,-5) the direction is straight along -z, a yaw of 180 degrees.
        t.LookAt(new Vector3(1, 0, -5));

        Assert.True(Near(Vector3.back, t.forward));
        Assert.Equal(180f, t.eulerAngles.y, 2);

        // Angles read back from 0 upwards, so -90 returns as 270.
        t.localEulerAngles = new Vector3(0, -90, 0);
        Assert.Equal(270f, t.localEulerAngles.y, 2);
    }
}
