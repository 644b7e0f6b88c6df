/*
 * Checks the scripted scene without a server: the pose is a pure function of time, bodies keep
 * their proportions, people walk the way they face, and hand joints agree with body joints. Most
 * checks evaluate one shared default scene at T0 or shortly after and compare joints by their
 * index. The last tests build scenes of their own to check the limits on people and tracked
 * objects.
 */
using System.Numerics;

namespace Kelvo.VisionServer.Tests.Scene;

public sealed class VisionSceneTests
{
    // A moment in July 2017, in seconds since 1970.
    private const double T0 = 1.5e9;

    /// <summary>
    /// Shared by the tests, which is sound as long as they only evaluate it; a test that calls
    /// Track or Untrack needs its own scene.
    /// </summary>
    private static readonly VisionScene Scene = VisionScene.CreateDefault();

    // Body segments of the BODY_25 model and a few hand ones (wrist to finger bases, finger chains).
    private static readonly (int From, int To)[] Segments =
    [
        (1, 8), (1, 2), (2, 3), (3, 4), (1, 5), (5, 6), (6, 7), (8, 9), (9, 10), (10, 11), (8, 12), (12, 13), (13, 14),
        (0, 1), (0, 15), (0, 16), (15, 17), (16, 18), (14, 19), (19, 20), (14, 21), (11, 22), (22, 23), (11, 24),
        (25, 26), (26, 27), (27, 28), (28, 29), (25, 30), (30, 31), (31, 32), (32, 33), (25, 42), (42, 43), (43, 44), (44, 45),
        (46, 47), (47, 48), (48, 49), (49, 50), (46, 51), (51, 52), (52, 53), (53, 54), (46, 63), (63, 64), (64, 65), (65, 66),
        (4, 25), (7, 46),
    ];

    [Fact]
    public void Evaluate_SameTime_SamePoseAndLaterTimeMovesEveryone()
    {
        var a = Scene.Evaluate(T0);
        var b = Scene.Evaluate(T0);
        var later = Scene.Evaluate(T0 + 0.5);

        for (var p = 0; p < a.People.Count; p++)
        {
            Assert.Equal(a.People[p].Joints, b.People[p].Joints);
            // Joint 8 is the middle of the hips. It must move more than 0.1 m in 0.5 s, a speed
            // above 0.2 m/s.
            Assert.True(Vector3.Distance(a.People[p].Joints[8], later.People[p].Joints[8]) > 0.1f, "half a second of walking moves the hips");
        }
    }

    [Fact]
    public void Evaluate_OverAFewSeconds_EverySegmentKeepsItsLength()
    {
        // The reference lengths are taken from the scene's own pose at T0, so the test needs no
        // table of body sizes.
        var rest = Scene.Evaluate(T0).People;

        // Takes 14 samples, from T0 to T0 + 4.81, so that limbs are measured in different phases
        // of their movement.
        for (var t = T0; t < T0 + 5; t += 0.37)
        {
            var people = Scene.Evaluate(t).People;
            for (var p = 0; p < people.Count; p++)
            {
                foreach (var (from, to) in Segments)
                {
                    var expected = Vector3.Distance(rest[p].Joints[from], rest[p].Joints[to]);
                    // Three decimals allow for float rounding of about a millimetre.
                    Assert.Equal(expected, Vector3.Distance(people[p].Joints[from], people[p].Joints[to]), 3);
                }
            }
        }
    }

    [Fact]
    public void Evaluate_People_StandUprightOnTheFloorAndFaceTheWayTheyWalk()
    {
        var frame = Scene.Evaluate(T0);
        // A second pose 0.05 s later gives the walking direction as the difference of two hip
        // positions.
        var next = Scene.Evaluate(T0 + 0.05);

        for (var p = 0; p < frame.People.Count; p++)
        {
            var j = frame.People[p].Joints;
            Assert.True(j[0].Y > j[1].Y && j[1].Y > j[8].Y && j[8].Y > j[10].Y && j[10].Y > j[11].Y, "nose, neck, hips, knee, ankle from top to bottom");
            // The floor is at Y = 0. The ankles may dip 5 cm below it, and the upper bound leaves
            // room for a lifted foot.
            Assert.InRange(j[11].Y, -0.05f, 0.3f);
            Assert.InRange(j[14].Y, -0.05f, 0.3f);

            var walked = next.People[p].Joints[8] - j[8];
            // Drops the rise and fall of the hips, so that only the horizontal direction counts.
            walked.Y = 0;
            // The head looks along +Z in its own frame.
            var facing = Vector3.Transform(Vector3.UnitZ, frame.People[p].HeadRotation);
            // Both vectors have length 1, so a dot product above 0.9 means less than about 26
            // degrees between them.
            Assert.True(Vector3.Dot(Vector3.Normalize(walked), facing) > 0.9f, "the head faces the walking direction");
            // The nose is in front of the neck, along the heading.
            Assert.True(Vector3.Dot(j[0] - j[1], facing) > 0);
        }
    }

    [Fact]
    public void Evaluate_WavingPerson_RightHandAboveTheHeadSideAndOthersHangDown()
    {
        var frame = Scene.Evaluate(T0);

        // The scene's order matters here: person 0 waves, person 1 lets both arms hang.
        var waving = frame.People[0].Joints;
        Assert.True(waving[4].Y > waving[2].Y, "the waving wrist is above the shoulder");
        var walking = frame.People[1].Joints;
        Assert.True(walking[4].Y < walking[2].Y && walking[7].Y < walking[5].Y);
    }

    [Fact]
    public void Evaluate_Hands_ModelHandJointsAreTheHandsJointsAndTheWristFrameIsSound()
    {
        foreach (var person in Scene.Evaluate(T0 + 1.234).People)
        {
            // Model hand joint k is hand joint k, minus the thumb trapezium and little metacarpal.
            int[] handOf = [0, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16, 17, 19, 20, 21, 22];
            // The map skips hand joints 1 and 18. For k = 1, hand joint 2 must equal body joints
            // 26 (right) and 47 (left); the 21 entries fill 25 to 45 and 46 to 66.
            for (var k = 0; k < handOf.Length; k++)
            {
                Assert.Equal(person.RightHand[handOf[k]], person.Joints[25 + k]);
                Assert.Equal(person.LeftHand[handOf[k]], person.Joints[46 + k]);
            }

            // Each wrist appears twice in the model, once in the arm and once as the first joint
            // of the hand, and both must coincide.
            Assert.Equal(person.Joints[4], person.Joints[25]);
            Assert.Equal(person.Joints[7], person.Joints[46]);
            foreach (var (hand, wrist, offset) in new[] { (person.RightHand, 4, 25), (person.LeftHand, 7, 46) })
            {
                // Palm across (index base minus little base) and up (middle base minus wrist) must not be parallel.
                var across = Vector3.Normalize(person.Joints[offset + 5] - person.Joints[offset + 17]);
                var up = Vector3.Normalize(person.Joints[offset + 9] - person.Joints[offset]);
                // At most 0.5 means at least 60 degrees between the two axes, enough to build a
                // stable wrist frame from them.
                Assert.InRange(MathF.Abs(Vector3.Dot(across, up)), 0f, 0.5f);
                // Fingers point away from the elbow.
                var forearm = person.Joints[wrist] - person.Joints[wrist - 1];
                Assert.True(Vector3.Dot(up, forearm) > 0);
                Assert.All(hand, h => Assert.InRange(Vector3.Distance(h, hand[0]), 0f, 0.25f));
            }
        }
    }

    /// <summary>
    /// 0 and 16 are the ends of the accepted range; the next test refuses -1 and 17.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(16)]
    public void CreateDefault_PeopleCount_DistinctNamedIds(int count)
    {
        var scene = VisionScene.CreateDefault(count, "anchor-A");

        Assert.Equal(count, scene.PersonIds.Distinct().Count());
        // An id that reads as a number marks an untitled person, which headsets may skip.
        Assert.All(scene.PersonIds, id => Assert.False(int.TryParse(id, out _)));
        // With no people this passes over an empty list, so the count and the anchor carry that
        // row.
        Assert.All(scene.Evaluate(T0).People, p => Assert.Equal(PersonPose.JointCount, p.Joints.Count));
        Assert.Equal("anchor-A", scene.AnchorId);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(17)]
    public void CreateDefault_PeopleCountOutOfRange_Throws(int count) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => VisionScene.CreateDefault(count));

    [Fact]
    public void Track_SameNameTwiceAndPastTheLimit_ReplacesThenRefuses()
    {
        var scene = VisionScene.CreateDefault(0);

        Assert.True(scene.Track("Box", [("red", Vector3.UnitX)]));
        Assert.True(scene.Track("Box", [("red", Vector3.UnitX), ("blue", -Vector3.UnitX)]));
        // Starts at 1 because "Box", though tracked twice, fills one place. The loop fills the
        // rest, so the next new name is refused.
        for (var i = 1; i < VisionScene.MaxTrackedObjects; i++)
            Assert.True(scene.Track("Item" + i, []));
        Assert.False(scene.Track("OneTooMany", []));

        var box = scene.Evaluate(T0).Objects.Single(o => o.Name == "Box");
        // Two markers show that the second Track replaced the first one's single marker.
        Assert.Equal(2, box.MarkerIds.Count);
        Assert.True(scene.Untrack("Box"));
        // Nothing is left to remove the second time, and the freed place lets the refused name in.
        Assert.False(scene.Untrack("Box"));
        Assert.True(scene.Track("OneTooMany", []));
    }
}
