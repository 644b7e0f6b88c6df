/*
 * Checks when HandProximityEvent reports hands entering and leaving its trigger box, and that the
 * event for an empty zone comes once, after the last hand. The constructor makes both runtime
 * hands tracked with high confidence, Hand builds a scene hand with a tagged finger sphere, and
 * Zone builds the box with listeners that write into one list. A test places hands, runs a frame
 * so that the overlap is noticed, and compares that list.
 */
using Kelvo.Engine;
using Kelvo.Platform.Headset;
using Kelvo.Testing;
using Kelvo.Vemtro.Components;
using Kelvo.Vemtro.Data;

namespace Kelvo.Vemtro.Tests.Interaction;

public class HandProximityEventTests : EngineFixture
{
    public HandProximityEventTests()
    {
        HeadsetRuntime.Reset();
        foreach (var side in new[] { HandSide.HandLeft, HandSide.HandRight })
        {
            var hand = HeadsetRuntime.GetHand(side);
            hand.SetOpenPose(Vector3.zero, Quaternion.identity);
            hand.IsTracked = true;
            hand.Confidence = TrackingConfidence.High;
        }
    }

    /// <summary>
    /// There is no HandSkeleton here, so the tests move a hand through its own transform, and the
    /// finger sphere follows as its child.
    /// </summary>
    private static SceneObject Hand(HandSide side, Vector3 position)
    {
        var so = new SceneObject(side.ToString());
        so.AddComponent<TrackedHand>().Side = side;
        var finger = new SceneObject(side + "Collider") { tag = HandProximityEvent.HandProximityTag };
        finger.transform.SetParent(so.transform, worldPositionStays: false);
        finger.AddComponent<SphereCollider>().radius = 0.02f;
        so.transform.position = position;
        return so;
    }

    private static (HandProximityEvent Proximity, List<string> Events) Zone(HandTargetType target = HandTargetType.Both)
    {
        var so = new SceneObject("zone");
        so.AddComponent<BoxCollider>().isTrigger = true;
        var p = so.AddComponent<HandProximityEvent>();
        p.TargetHand = target;
        var events = new List<string>();
        p.OnProximityEnter.AddListener(h => events.Add("enter " + h.name));
        p.OnProximityExit.AddListener(h => events.Add("exit " + h.name));
        p.OnProximityExitAll.AddListener(() => events.Add("all"));
        return (p, events);
    }

    [Fact]
    public void TwoHands_FirstLeaving_ChangesNothing_SecondRaisesExitAllOnce()
    {
        var (zone, events) = Zone();
        var left = Hand(HandSide.HandLeft, Vector3.zero);
        var right = Hand(HandSide.HandRight, Vector3.zero);
        Engine.Frame(0.02);

        left.transform.position = new Vector3(5f, 0f, 0f);
        Engine.Frame(0.02);
        // Both hands enter in the same frame, in an order the test does not rely on, so the first
        // two entries are taken from a sorted copy. The rest is compared as it came.
        Assert.Equal(["enter HandLeft", "enter HandRight", "exit HandLeft"], events.Order(StringComparer.Ordinal).Take(2).Concat(events.Skip(2)));

        right.transform.position = new Vector3(5f, 0f, 0f);
        Engine.Frame(0.02);
        Assert.Equal(["exit HandLeft", "exit HandRight", "all"], events.Skip(2));
        Assert.Empty(zone.Hands);
    }

    [Theory]
    [InlineData(HandTargetType.None)]
    [InlineData(HandTargetType.LeftHand)]
    [InlineData(HandTargetType.RightHand)]
    public void OnlyBoth_AcceptsHands(HandTargetType target)
    {
        // Even LeftHand, the target that names this very hand, lets nothing through.
        var (_, events) = Zone(target);
        Hand(HandSide.HandLeft, Vector3.zero);

        Engine.Frame(0.02);

        Assert.Empty(events);
    }

    [Fact]
    public void DisabledTrigger_OrLostConfidence_EmptiesWithinAFrame()
    {
        var (zone, events) = Zone();
        Hand(HandSide.HandLeft, Vector3.zero);
        Hand(HandSide.HandRight, Vector3.zero);
        Engine.Frame(0.02);

        HeadsetRuntime.GetHand(HandSide.HandLeft).Confidence = TrackingConfidence.Low;
        // One millisecond is too short for a 0.02 s physics step, so this exit cannot come from
        // the trigger and must come from a check of the hand's confidence.
        Engine.Frame(0.001);
        Assert.Equal(["exit HandLeft"], events.Skip(2));

        zone.Collider!.enabled = false;
        Engine.Frame(0.02);
        // The left hand is already out, so switching the collider off adds only the right hand's
        // exit and then the final event.
        Assert.Equal(["exit HandLeft", "exit HandRight", "all"], events.Skip(2));
    }
}
