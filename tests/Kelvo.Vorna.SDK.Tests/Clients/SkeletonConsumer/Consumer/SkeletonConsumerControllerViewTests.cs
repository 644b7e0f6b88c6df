/*
 * Checks the matrices the consumer hands over for drawing controllers and raw hand joints. Two
 * rounds feed different positions and run a frame after each, so matrices left over from the first
 * round would fail the second.
 */
using Kelvo.Engine;
using Kelvo.Testing;

namespace Kelvo.Vorna.SDK.Tests.Consumer;

public class SkeletonConsumerControllerViewTests : EngineFixture
{
    [Fact]
    public void Controllers_RawHandJointsScaled_AndEachFrameShowsTheLatestSkeleton()
    {
        var consumer = ConsumerScene.Started(Engine, ConsumerScene.Template("Robot"));
        consumer.ShowControllers = true;
        consumer.UniformScale = 2f;

        for (var round = 1; round <= 2; round++)
        {
            var skeleton = ConsumerScene.Skeleton("a");
            // Two whole joints and a ragged tail, which is ignored.
            var raw = new[] { new Vector3(round, 0f, 0f), new Vector3(0f, round, 0f) }.ConvertToBytes();
            // A Vector3 takes 12 bytes, so 26 bytes hold two joints and two bytes over.
            skeleton.RawLeftHandRawPositions = [.. raw, 1, 2];
            skeleton.RawRightHandRawPositions = [];
            // Five skeletons in one frame are enough for the person to be born in the first round.
            consumer.Feed(skeleton, 5);
            Engine.Frame(0.001);

            var matrices = consumer.ControllersDraw!.Matrices;
            // The 67 body joints come first, then the two left-hand joints; the empty right hand
            // adds none.
            Assert.Equal(67 + 2, matrices.Count);
            Assert.Equal(new Vector3(2f * round, 0f, 0f), matrices[67].GetPosition());
            Assert.Equal(new Vector3(0f, 2f * round, 0f), matrices[68].GetPosition());
        }
    }
}
