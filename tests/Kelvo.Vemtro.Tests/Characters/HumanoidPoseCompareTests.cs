/*
 * Tests the two scores of HumanoidPoseCompare, positional (Compare) and directional
 * (AngleCompare), on pairs of freshly built humanoids. The static methods are called directly for
 * the scoring rules. The last two tests instead put the component in the scene, step frames and
 * read its effect from the log, its target and its line renderers.
 */
using Kelvo.Engine;
using Kelvo.Testing;

namespace Kelvo.Vemtro.Tests.Characters;

public sealed class HumanoidPoseCompareTests : EngineFixture
{
    /// <summary>
    /// The component's default bones. Per-bone results have the same length and order as this list,
    /// so a bone's index here also finds its score.
    /// </summary>
    private static readonly HumanBodyBones[] Limbs = new HumanoidPoseCompare().BonesToCompare;

    [Fact]
    public void IdenticalPose_ScoresOneInBothMeasures()
    {
        var (a, b) = (Rig("a"), Rig("b"));

        Assert.Equal(1f, Positional(a, b), 5);
        Assert.Equal(1f, Directional(a, b), 5);
    }

    [Fact]
    public void MovedTurnedAndScaledCopy_ScoresOne()
    {
        var a = Rig("a");
        var b = Rig("b");
        b.transform.position = new Vector3(4f, -1f, 7f);
        b.transform.rotation = Quaternion.Euler(30f, 125f, -20f);
        // Where the body stands, how it is turned and its uniform size must not count, only the
        // pose.
        b.transform.localScale = Vector3.one * 1.7f;

        Assert.Equal(1f, Positional(a, b), 4);
        Assert.Equal(1f, Directional(a, b), 2);
    }

    [Fact]
    public void RaisedArm_ScoresBelowOne_LowestOnThatArm_AndSwappingChangesNothing()
    {
        var a = Rig("a");
        var b = Rig("b");
        var arm = b.GetBoneTransform(HumanBodyBones.RightUpperArm)!;
        // Multiplying from the left keeps the rest rotation and adds 60 degrees in the parent's
        // axes. A point at distance r from the turning axis shifts by 2 x r x sin 30° = r, so the
        // hand, far out on the arm, scores lowest, while the left foot stays at 1.
        arm.localRotation = Quaternion.Euler(0f, 0f, 60f) * arm.localRotation;
        var perBone = new float[Limbs.Length];

        var score = HumanoidPoseCompare.Compare(a, b, Limbs, perBone);

        Assert.InRange(score, 0.01f, 0.99f);
        var hand = Array.IndexOf(Limbs, HumanBodyBones.RightHand);
        Assert.Equal(perBone.Min(), perBone[hand]);
        Assert.Equal(1f, perBone[Array.IndexOf(Limbs, HumanBodyBones.LeftFoot)], 4);
        Assert.Equal(score, Positional(b, a), 5);
        Assert.Equal(Directional(a, b), Directional(b, a), 5);
        // Degrees, not radians: a 60 degree turn leaves next to nothing of the directional score.
        Assert.True(Directional(a, b) < 0.01f);
    }

    [Fact]
    public void EmptyBoneList_IsRefused()
    {
        var (a, b) = (Rig("a"), Rig("b"));

        // Assert.Throws wants exactly this type; a derived one such as ArgumentOutOfRangeException
        // would fail the test.
        Assert.Throws<ArgumentException>(() => HumanoidPoseCompare.Compare(a, b, [], []));
    }

    [Fact]
    public void EveryFrame_LogsScore_OrWarnsWithoutTarget()
    {
        var compare = new SceneObject("Compare").AddComponent<HumanoidPoseCompare>();
        compare.Source = Rig("a");

        Engine.Frames(2);
        // One warning per frame while Target is missing, so two frames give two.
        Assert.Equal(2, Log.Warnings().Count(l => l.Contains("Cannot calculate distance, please set the fields Source and/or Target to humanoid animators", StringComparison.Ordinal)));

        compare.Target = Rig("b");
        Engine.Frame();
        Assert.Contains(Log.Infos(), l => l.StartsWith("HumanoidPoseCompare::Score: 1 [Compare]", StringComparison.Ordinal));
        Assert.Contains(compare.GetComponentsInChildren<LineRenderer>(), l => l.enabled && l.startColor == Color.green);
    }

    [Fact]
    public void FromConsumer_WithNobodyTracked_WarnsEveryFrame()
    {
        var compare = new SceneObject("Compare").AddComponent<HumanoidPoseCompare>();
        compare.Source = Rig("a");
        compare.Target = Rig("b");
        compare.IsUseSkeletonConsumerModel = true;

        Engine.Frames(3);

        Assert.Equal(3, Log.Warnings().Count(l => l.Contains("Cannot calculate distance", StringComparison.Ordinal)));
        // The target assigned above does not survive the flag: with nobody tracked it ends up
        // null, which is why all three frames warn.
        Assert.Null(compare.Target);
    }

    private static float Positional(Animator a, Animator b) => HumanoidPoseCompare.Compare(a, b, Limbs, new float[Limbs.Length]);

    private static float Directional(Animator a, Animator b) => HumanoidPoseCompare.AngleCompare(a, b, Limbs, new float[Limbs.Length]);

    private static Animator Rig(string name) => HumanoidCharacter.Build(name).GetComponentInChildren<Animator>()!;
}
