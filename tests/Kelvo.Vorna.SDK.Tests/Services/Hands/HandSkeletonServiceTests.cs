/*
 * Checks how joint lists become hand replies and how the service queues those replies frame by
 * frame. The MakeHand tests call the conversion directly with a synthetic hand and read the packed
 * floats back. The streaming test drives the component with a manual engine, so the number of
 * queued replies can be matched exactly to the number of frames run. Hand and FixedHands also
 * supply the servant tests with input.
 */
using Kelvo.Engine;
using Kelvo.GRPC.DGS;
using Kelvo.Testing;
using Kelvo.Vorna.SDK.Tests.Infrastructure;

namespace Kelvo.Vorna.SDK.Tests.HandStream;

public class HandSkeletonServiceTests
{
    /// <summary>
    /// Gives every joint a distinct pose so a swapped index or axis shows up: joint 5 sits at (5,
    /// 10, -5) plus the offset, with a yaw of 50 degrees. Only joint 0 takes the given confidence;
    /// the others stay at 0.3, so a test on tracking depends on that joint alone.
    /// </summary>
    internal static HandJointInfo[] Hand(float wristConfidence, Vector3 offset) =>
        Enumerable.Range(0, 23).Select(i => new HandJointInfo(
            HandType.LeftHand, (HandJointType)i, i == 0 ? wristConfidence : 0.3f,
            new Vector3(i, 2f * i, -i) + offset, Quaternion.Euler(0f, 10f * i, 0f))).ToArray();

    /// <summary>
    /// The limit is exclusive: exactly 0.05 counts as untracked and 0.0501 as tracked.
    /// </summary>
    [Theory]
    [InlineData(0.05f, false)]
    [InlineData(0.0501f, true)]
    [InlineData(0f, false)]
    [InlineData(1f, true)]
    public void MakeHand_WristConfidence_DecidesTracking(float confidence, bool tracked)
    {
        var reply = HandSkeletonService.MakeHand(Hand(confidence, Vector3.zero), Matrix4x4.identity);

        Assert.Equal(tracked, reply.IsTracked);
        if (!tracked)
        {
            Assert.Same(HandSkeletonService.EmptyHand, reply);
            return;
        }

        // Lengths are in bytes for 23 joints of 4-byte floats: 23 * 3 * 4 = 276 for positions, 23
        // * 4 * 4 = 368 for rotations and 23 * 4 = 92 for confidence.
        Assert.Equal((276, 368, 92), (reply.Positions.Length, reply.Rotations.Length, reply.Confidence.Length));
        Assert.Equal(HandednessTypes.NoHand, reply.Handedness);
    }

    [Fact]
    public void MakeHand_EmptyOrMissingList_IsTheSharedEmptyHand()
    {
        Assert.Same(HandSkeletonService.EmptyHand, HandSkeletonService.MakeHand([], Matrix4x4.identity));
        Assert.Same(HandSkeletonService.EmptyHand, HandSkeletonService.MakeHand(null, Matrix4x4.identity));
    }

    [Fact]
    public void MakeHand_Matrix_MovesPointsAndTurnsRotations()
    {
        var joints = Hand(1f, Vector3.zero);
        var identity = HandSkeletonService.MakeHand(joints, Matrix4x4.identity);
        var moved = HandSkeletonService.MakeHand(joints, Matrix4x4.Translate(new Vector3(0f, 1f, 0f)));
        var turn = Quaternion.Euler(0f, 90f, 0f);
        var turned = HandSkeletonService.MakeHand(joints, Matrix4x4.Rotate(turn));

        var p0 = identity.Positions.ConvertToArray<float>();
        var p1 = moved.Positions.ConvertToArray<float>();
        var r0 = identity.Rotations.ConvertToArray<float>();
        var r2 = turned.Rotations.ConvertToArray<float>();
        for (var i = 0; i < 23; i++)
        {
            Assert.Equal(new Vector3(i, 2f * i, -i), new Vector3(p0[i * 3], p0[i * 3 + 1], p0[i * 3 + 2]));
            Assert.Equal(new Vector3(i, 2f * i + 1f, -i), new Vector3(p1[i * 3], p1[i * 3 + 1], p1[i * 3 + 2]));
            Assert.True(joints[i].Rotation == new Quaternion(r0[i * 4], r0[i * 4 + 1], r0[i * 4 + 2], r0[i * 4 + 3]));
            // The matrix rotation goes on the left of the joint's own; the reverse order would
            // give a different result for rotations about different axes.
            Assert.True(turn * joints[i].Rotation == new Quaternion(r2[i * 4], r2[i * 4 + 1], r2[i * 4 + 2], r2[i * 4 + 3]));
        }

        Assert.Equal(0.3f, identity.Confidence.ConvertToArray<float>()[5]);
    }

    [Fact]
    public void StartStreaming_FirstReplyOneFrameLater_StopCompletesTheQueue()
    {
        using var engine = new ManualEngine();
        var dispatcher = new TestDispatcher();
        var service = new SceneObject("Hands").AddComponent<HandSkeletonService>();
        service.AdapterSource = () => new FixedHands(Hand(1f, Vector3.zero), []);

        service.StartStreaming();
        var queue = service.GetStream()!;
        // Starting only opens the queue; the first reply needs an engine frame, and each further
        // frame adds one more.
        Assert.True(queue.Count == 0);
        engine.Frame();
        Assert.True(queue.Count == 1);
        engine.Frames(2);
        Assert.Equal(3, queue.Count);
        var reply = queue.Take();
        Assert.True(reply.LeftHandInfo.IsTracked);
        Assert.Same(HandSkeletonService.EmptyHand, reply.RightHandInfo);

        // A second start and a second stop are refused with a logged error instead of an
        // exception, and the running stream is left as it was.
        service.StartStreaming();
        service.StopStreaming();
        service.StopStreaming();
        engine.Frames(2);

        Assert.True(queue.IsAddingCompleted);
        // Three replies were queued and one taken; the two frames after the stop add nothing, and
        // what was queued stays readable.
        Assert.Equal(2, queue.Count);
        Assert.False(service.IsStreaming);
        var errors = dispatcher.Recorded.At("Error");
        Assert.Contains("Failed in HandSkeletonService.StartStreaming(). Error: The hand skeleton service is already streaming", errors);
        Assert.Contains("Failed in HandSkeletonService.StopStreaming(). Error: The hand skeleton service is not streaming", errors);
        Assert.Equal(1, dispatcher.Recorded.Count("Info", "HandSkeletonService.StartStreaming(): StartingStream"));
    }

    internal sealed class FixedHands(HandJointInfo[] left, HandJointInfo[] right) : IHandsAdapter
    {
        public string SourceDevice => "test";

        public HandJointInfo[] GetRightJointInfos() => right;

        public HandJointInfo[] GetLeftJointInfos() => left;
    }
}
