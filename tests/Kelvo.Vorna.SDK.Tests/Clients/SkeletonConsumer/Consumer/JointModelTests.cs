/*
 * Pins the fixed joint data and the small types built on it: name parsing, line tables, the
 * mapping from keypoints to bones, joint snapshots and the gizmo drawing. The table tests compare
 * chosen rows and total sizes, so an inserted, lost or moved row shows up as a wrong count or a
 * shifted index. The gizmo tests call the draw methods directly and inspect the returned drawing,
 * so they need no frame.
 */
using Kelvo.Engine;
using Kelvo.Testing;

namespace Kelvo.Vorna.SDK.Tests.Consumer;

public class JointModelTests : EngineFixture
{
    /// <summary>
    /// Several names may share one index, as the three hip names do, and the two count names parse
    /// like joints. Matching is case-sensitive, so rwrist and RWRIST give -1, as does an empty
    /// name.
    /// </summary>
    [Theory]
    [InlineData("Hips", 8)]
    [InlineData("Hip", 8)]
    [InlineData("MidHip", 8)]
    [InlineData("RHandWrist", 25)]
    [InlineData("LPinky4FingerTip", 66)]
    [InlineData("CountWithHands", 67)]
    [InlineData("CountWithoutHands", 25)]
    [InlineData("", -1)]
    [InlineData("rwrist", -1)]
    [InlineData("RWRIST", -1)]
    public void Parse_ExactNamesAndAliases(string name, int expected) => Assert.Equal(expected, Joints.Parse(name));

    /// <summary>
    /// The checked rows sit where the table changes section: 24 body lines, then 20 for the hand
    /// starting at joint 25, then 20 for the hand starting at joint 46, 64 in all. Within a hand
    /// each finger starts again from the wrist, so row 27 is 28 to 29 but row 28 is 25 to 30.
    /// </summary>
    [Fact]
    public void Tables_HaveTheirSizesAndKnownRows()
    {
        Assert.Equal(113, Joints.JointByString.Count);
        Assert.Equal(64, Joints.JointLines.Length);
        Assert.Equal((0, 15), (Joints.JointLines[0].From, Joints.JointLines[0].To));
        Assert.Equal((25, 26), (Joints.JointLines[24].From, Joints.JointLines[24].To));
        Assert.Equal((28, 29), (Joints.JointLines[27].From, Joints.JointLines[27].To));
        Assert.Equal((25, 30), (Joints.JointLines[28].From, Joints.JointLines[28].To));
        Assert.Equal((46, 47), (Joints.JointLines[44].From, Joints.JointLines[44].To));
        Assert.Equal((65, 66), (Joints.JointLines[63].From, Joints.JointLines[63].To));
        Assert.Equal(new Color(0x9a / 255f, 0, 0x67 / 255f, 1f), Joints.JointLines[0].Color);
        Assert.Equal(new Color(0x8f / 255f, 0x01 / 255f, 0xb2 / 255f, 1f), Joints.JointLines[63].Color);

        // The hand rows begin at 28 here, not at 24 as in JointLines, and 28 + 40 makes 68. A row
        // may hold more than two joints, so code that reads it must not assume pairs.
        Assert.Equal(68, Joints.GizmoLineConnections.Length);
        Assert.Equal([1, 18, 17], Joints.GizmoLineConnections[1]);
        Assert.Equal([18, 17, 18, 18], Joints.GizmoLineConnections[2]);
        Assert.Equal([25, 26], Joints.GizmoLineConnections[28]);
        Assert.Equal([65, 66], Joints.GizmoLineConnections[67]);
        Assert.Equal([0, 15, 16, 17, 18], Joints.HeadJoints);
    }

    /// <summary>
    /// Keypoints without a bone map to UnknownBone, which is -1 and so must not be used as an array
    /// index. The list's last entry, at index 27, is Unknown, which leaves 27 real keypoints before
    /// it.
    /// </summary>
    [Fact]
    public void Keypoints_MapToBones_AndListEndsWithUnknown()
    {
        Assert.Equal(KeypointsHelper.UnknownBone, KeypointsHelper.ToHumanBodyBones(Keypoints.Nose));
        Assert.Equal(-1, (int)KeypointsHelper.ToHumanBodyBones(Keypoints.RHeel));
        Assert.Equal(HumanBodyBones.Head, KeypointsHelper.ToHumanBodyBones(Keypoints.Neck));
        Assert.Equal(HumanBodyBones.UpperChest, KeypointsHelper.ToHumanBodyBones(Keypoints.UpperChest));
        Assert.Equal(28, KeypointsHelper.AllKeypoints.Count);
        Assert.Equal(Keypoints.Nose, KeypointsHelper.AllKeypoints[0]);
        Assert.Equal(Keypoints.Spine, KeypointsHelper.AllKeypoints[26]);
        Assert.Equal(Keypoints.Unknown, KeypointsHelper.AllKeypoints[27]);
    }

    [Fact]
    public void JointInfo_SnapshotsTheJoint()
    {
        var joint = new SceneObject("j").transform;
        joint.position = new Vector3(1, 2, 3);
        var info = new JointInfo(joint, Keypoints.LElbow);
        // Moving the joint afterwards shows that the position and bind pose were copied, while the
        // transform is still the live one.
        joint.position = Vector3.zero;

        Assert.Equal(new Vector3(1, 2, 3), info.Position);
        Assert.Equal(new Vector3(1, 2, 3), info.BindPose.GetPosition());
        Assert.Equal(Quaternion.identity, info.BindPoseInverseRotation);
        Assert.Same(joint, info.transform);
    }

    /// <summary>
    /// Colours and size are set on the root alone, so the joint has to find them through its
    /// parent. The side comes from the _R or _L ending in either case, and any other name gets the
    /// root's plain colour.
    /// </summary>
    [Theory]
    [InlineData("Hand_R", "right")]
    [InlineData("hand_r", "right")]
    [InlineData("Foot_L", "left")]
    [InlineData("Spine", "centre")]
    public void Gizmo_ColourBySideFromTheRoot(string name, string side)
    {
        var root = new SceneObject("Avatar").AddComponent<JointGizmo>();
        root.Color = Color.yellow;
        root.LeftColor = Color.cyan;
        root.RightColor = Color.magenta;
        root.Size = 0.05f;
        var joint = new SceneObject(name).AddComponent<JointGizmo>();
        joint.transform.SetParent(root.transform);

        var drawing = joint.OnDrawGizmos()!;

        var expected = side switch { "right" => Color.magenta, "left" => Color.cyan, _ => Color.yellow };
        Assert.Equal(expected, drawing.Color);
        Assert.Equal(0.05f, drawing.Radius);
        Assert.Empty(drawing.Lines);
        // Selection overrides the side colour.
        Assert.Equal(Color.green, joint.OnDrawGizmosSelected()!.Color);
    }

    /// <summary>
    /// The four lines run from the corners of a base around the joint to the child's position. The
    /// corners are Size away from the joint, hence (-0.1, 0, 0).
    /// </summary>
    [Fact]
    public void Gizmo_PyramidTowardsEachChild_NothingWhenDisabled()
    {
        var root = new SceneObject("Avatar").AddComponent<JointGizmo>();
        root.Size = 0.1f;
        var child = new SceneObject("c").transform;
        child.SetParent(root.transform);
        child.localPosition = new Vector3(0, 1, 0);

        var lines = root.OnDrawGizmos()!.Lines;

        Assert.Equal(4, lines.Count);
        Assert.All(lines, l => Assert.Equal(new Vector3(0, 1, 0), l.To));
        Assert.Contains(lines, l => l.From == new Vector3(-0.1f, 0, 0));
        root.enabled = false;
        Assert.Null(root.OnDrawGizmos());
    }
}
