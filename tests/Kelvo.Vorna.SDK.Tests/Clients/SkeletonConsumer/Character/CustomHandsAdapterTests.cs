/*
 * Checks an adapter that reports hand joints straight from transforms assigned to it, with no hand
 * tracking running. Mapping fills a hand from the template rig's finger joints, and the tests then
 * compare the adapter's joint infos with those transforms.
 */
using Kelvo.Engine;
using Kelvo.Testing;
using Kelvo.Vorna.SDK;

namespace Kelvo.Vorna.SDK.Tests.Character;

public sealed class CustomHandsAdapterTests : IDisposable
{
    private readonly ManualEngine _engine = new();

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// Expects 23 joints in a fixed order: wrist, five for the thumb, four each for index, middle
    /// and ring, five for the pinky. The indices here must follow that order.
    /// </summary>
    private static CustomHandsAdapter.HandMapping Mapping(Animator rig, bool left)
    {
        var j = left ? AnimatorHandsExtensions.GetQuestLeftFingerJoints(rig) : AnimatorHandsExtensions.GetQuestRightFingerJoints(rig);
        return new CustomHandsAdapter.HandMapping
        {
            Wrist = j[0],
            Thumb = new() { Trapezium = j[1], MetaCarpal = j[2], Proximal = j[3], Distal = j[4], Tip = j[5] },
            Index = new() { Proximal = j[6], Intermediate = j[7], Distal = j[8], Tip = j[9] },
            Middle = new() { Proximal = j[10], Intermediate = j[11], Distal = j[12], Tip = j[13] },
            Ring = new() { Proximal = j[14], Intermediate = j[15], Distal = j[16], Tip = j[17] },
            Pinky = new() { MetaCarpal = j[18], Proximal = j[19], Intermediate = j[20], Distal = j[21], Tip = j[22] },
        };
    }

    [Fact]
    public void Reads_NoTracking_ReportRigTransformsWithFullConfidence()
    {
        var rig = KelvoCharacterTemplates.Build().Animator!;
        var holder = new SceneObject("hands");
        // Kept inactive until both hands are assigned, so the adapter does not become active with
        // empty mappings.
        holder.SetActive(false);
        var adapter = holder.AddComponent<CustomHandsAdapter>();
        adapter.LeftHand = Mapping(rig, left: true);
        adapter.RightHand = Mapping(rig, left: false);
        holder.SetActive(true);
        // Taken before the frame and compared at the end, to show that the adapter leaves the rig
        // where it was.
        var wrist = adapter.RightHand.Wrist!.position;
        _engine.Frame();

        var right = adapter.GetRightJointInfos();
        var left = adapter.GetLeftJointInfos();

        Assert.Equal("CustomHandModel", adapter.SourceDevice);
        // The infos come in the order of the joint types, which is why the enum value can serve as
        // an index below.
        Assert.Equal(HandJointTypes.GetTypes(), right.Select(j => j.JointType));
        Assert.All(right.Concat(left), j => Assert.Equal(1f, j.Confidence));
        Assert.All(left, j => Assert.Equal(HandType.LeftHand, j.HandType));
        Assert.Equal(adapter.RightHand.Index.Tip!.position, right[(int)HandJointType.IndexTip].Position);
        Assert.Equal(wrist, adapter.RightHand.Wrist.position);
    }

    [Fact]
    public void Read_UnassignedTransform_Fails()
    {
        var adapter = new SceneObject("hands").AddComponent<CustomHandsAdapter>();

        Assert.Throws<InvalidOperationException>(() => adapter.GetLeftJointInfos());
    }
}
