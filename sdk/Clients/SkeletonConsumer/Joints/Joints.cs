using System.Reflection;
using Kelvo.Engine;

namespace Kelvo.Vorna.SDK;

/// <summary>
/// The 67-joint index space every skeleton uses: the 25 BODY_25 body keypoints, then 21 joints of the
/// right hand (from 25) and 21 of the left hand (from 46), each hand wrist first and every finger base to tip.
/// </summary>
/// <remarks>The tables are built once at first use and shared: callers must treat them as read-only.</remarks>
public static class Joints
{
    public const int Nose = 0;
    public const int Neck = 1;
    public const int RShoulder = 2;
    public const int RElbow = 3;
    public const int RWrist = 4;
    public const int LShoulder = 5;
    public const int LElbow = 6;
    public const int LWrist = 7;
    public const int MidHip = 8;
    public const int Hip = 8;
    public const int Hips = 8;
    public const int RHip = 9;
    public const int RKnee = 10;
    public const int RAnkle = 11;
    public const int LHip = 12;
    public const int LKnee = 13;
    public const int LAnkle = 14;
    public const int REye = 15;
    public const int LEye = 16;
    public const int REar = 17;
    public const int LEar = 18;
    public const int LBigToe = 19;
    public const int LSmallToe = 20;
    public const int LHeel = 21;
    public const int RBigToe = 22;
    public const int RSmallToe = 23;
    public const int RHeel = 24;

    public const int RightWrist = 25;
    public const int RHandWrist = 25;
    public const int RightThumbMetaCarpal = 26;
    public const int RThumb1CMC = 26;
    public const int RightThumbProximal = 27;
    public const int RThumb2Knuckles = 27;
    public const int RightThumbDistal = 28;
    public const int RThumb3IP = 28;
    public const int RightThumbTip = 29;
    public const int RThumb4FingerTip = 29;
    public const int RightIndexProximal = 30;
    public const int RIndex1Knuckles = 30;
    public const int RightIndexMiddle = 31;
    public const int RIndex2PIP = 31;
    public const int RightIndexDistal = 32;
    public const int RIndex3DIP = 32;
    public const int RightIndexTip = 33;
    public const int RIndex4FingerTip = 33;
    public const int RightMiddleProximal = 34;
    public const int RMiddle1Knuckles = 34;
    public const int RightMiddleMiddle = 35;
    public const int RMiddle2PIP = 35;
    public const int RightMiddleDistal = 36;
    public const int RMiddle3DIP = 36;
    public const int RightMiddleTip = 37;
    public const int RMiddle4FingerTip = 37;
    public const int RightRingProximal = 38;
    public const int RRing1Knuckles = 38;
    public const int RightRingMiddle = 39;
    public const int RRing2PIP = 39;
    public const int RightRingDistal = 40;
    public const int RRing3DIP = 40;
    public const int RightRingTip = 41;
    public const int RRing4FingerTip = 41;
    public const int RightPinkyProximal = 42;
    public const int RPinky1Knuckles = 42;
    public const int RightPinkyMiddle = 43;
    public const int RPinky2PIP = 43;
    public const int RightPinkyDistal = 44;
    public const int RPinky3DIP = 44;
    public const int RightPinkyTip = 45;
    public const int RPinky4FingerTip = 45;

    public const int LeftWrist = 46;
    public const int LHandWrist = 46;
    public const int LeftThumbMetaCarpal = 47;
    public const int LThumb1CMC = 47;
    public const int LeftThumbProximal = 48;
    public const int LThumb2Knuckles = 48;
    public const int LeftThumbDistal = 49;
    public const int LThumb3IP = 49;
    public const int LeftThumbTip = 50;
    public const int LThumb4FingerTip = 50;
    public const int LeftIndexProximal = 51;
    public const int LIndex1Knuckles = 51;
    public const int LeftIndexMiddle = 52;
    public const int LIndex2PIP = 52;
    public const int LeftIndexDistal = 53;
    public const int LIndex3DIP = 53;
    public const int LeftIndexTip = 54;
    public const int LIndex4FingerTip = 54;
    public const int LeftMiddleProximal = 55;
    public const int LMiddle1Knuckles = 55;
    public const int LeftMiddleMiddle = 56;
    public const int LMiddle2PIP = 56;
    public const int LeftMiddleDistal = 57;
    public const int LMiddle3DIP = 57;
    public const int LeftMiddleTip = 58;
    public const int LMiddle4FingerTip = 58;
    public const int LeftRingProximal = 59;
    public const int LRing1Knuckles = 59;
    public const int LeftRingMiddle = 60;
    public const int LRing2PIP = 60;
    public const int LeftRingDistal = 61;
    public const int LRing3DIP = 61;
    public const int LeftRingTip = 62;
    public const int LRing4FingerTip = 62;
    public const int LeftPinkyProximal = 63;
    public const int LPinky1Knuckles = 63;
    public const int LeftPinkyMiddle = 64;
    public const int LPinky2PIP = 64;
    public const int LeftPinkyDistal = 65;
    public const int LPinky3DIP = 65;
    public const int LeftPinkyTip = 66;
    public const int LPinky4FingerTip = 66;

    /// <summary>Joints of a body-only skeleton.</summary>
    public const int CountWithoutHands = 25;

    /// <summary>Joints of a skeleton with both hands.</summary>
    public const int CountWithHands = 67;

    private static readonly (int From, int To, uint Color)[] BodyLines =
    [
        (0, 15, 0xff9a0067), (15, 17, 0xff990099), (0, 16, 0xff660099), (16, 18, 0xff160630),
        (0, 1, 0xff990032), (1, 8, 0xff990000), (1, 2, 0xff993200), (2, 3, 0xff996600),
        (3, 4, 0xff9b9b00), (1, 5, 0xff669900), (5, 6, 0xff329900), (6, 7, 0xff009900),
        (8, 9, 0xff009932), (9, 10, 0xff009999), (10, 11, 0xff009999), (11, 24, 0xff009999),
        (11, 22, 0xff009999), (22, 23, 0xff009999), (8, 12, 0xff113e63), (12, 13, 0xff000003),
        (13, 14, 0xff05007a), (14, 21, 0xff05007a), (14, 19, 0xff05007a), (19, 20, 0xff05007a),
    ];

    // Thumb, index, middle, ring, little finger.
    private static readonly uint[] FingerColors = [0xffb6130f, 0xffa3cc00, 0xff09c750, 0xff0051cc, 0xff8f01b2];

    // Field initialisers run in text order: the public tables below are built in the order they are listed.

    /// <summary>Five pairs of hand-local indices: the wrist joined to each finger's base, thumb first.</summary>
    public static readonly int[] HandWristPairs = [0, 1, 0, 5, 0, 9, 0, 13, 0, 17];

    /// <summary>Five pairs (first, last) of hand-local indices: each finger's chain from base to tip, thumb first.</summary>
    public static readonly int[] HandStrips = [1, 4, 5, 8, 9, 12, 13, 16, 17, 20];

    /// <summary>The wrist index of each hand, right first: a hand-local index plus the offset is a joint index.</summary>
    public static readonly int[] RightLeftOffset = [RightWrist, LeftWrist];

    /// <summary>The skeleton's 64 segments with their display colours: 24 of the body, then 20 per hand, right first.</summary>
    public static readonly JointLine[] JointLines = BuildJointLines();

    /// <summary>Every public integer constant of this class by its exact name: joints, aliases and the two counts.</summary>
    public static readonly IReadOnlyDictionary<string, int> JointByString = BuildJointByString();

    /// <summary>
    /// The 68 segments of the skeleton gizmos: two indices join two joints, three join the first to the
    /// midpoint of the other two, four join the midpoint of the first two to that of the last two.
    /// </summary>
    public static readonly int[][] GizmoLineConnections = BuildGizmoLineConnections();

    /// <summary>The head's joints: nose, right eye, left eye, right ear, left ear.</summary>
    public static readonly IReadOnlyList<int> HeadJoints = [Nose, REye, LEye, REar, LEar];

    /// <summary>The index of the named constant (exact, case-sensitive name), or -1 when there is none.</summary>
    public static int Parse(string s) => s is not null && JointByString.TryGetValue(s, out var index) ? index : -1;

    private static JointLine[] BuildJointLines()
    {
        var lines = new List<JointLine>(64);
        foreach (var (from, to, color) in BodyLines)
        {
            lines.Add(new JointLine(from, to, default(Color).FromUInt(color)));
        }

        foreach (var (from, to, finger) in HandSegments())
        {
            lines.Add(new JointLine(from, to, default(Color).FromUInt(FingerColors[finger])));
        }

        return [.. lines];
    }

    // For each hand, right first, each finger's four segments from the wrist to the tip.
    private static IEnumerable<(int From, int To, int Finger)> HandSegments()
    {
        foreach (var offset in RightLeftOffset)
        {
            for (var finger = 0; finger < 5; finger++)
            {
                var previous = offset;
                for (var k = 1; k <= 4; k++)
                {
                    var joint = offset + (4 * finger) + k;
                    yield return (previous, joint, finger);
                    previous = joint;
                }
            }
        }
    }

    private static Dictionary<string, int> BuildJointByString()
    {
        var map = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var field in typeof(Joints).GetFields(BindingFlags.Public | BindingFlags.Static))
        {
            if (field.IsLiteral && field.FieldType == typeof(int))
            {
                map[field.Name] = (int)field.GetRawConstantValue()!;
            }
        }

        return map;
    }

    private static int[][] BuildGizmoLineConnections()
    {
        var entries = new List<int[]>(68)
        {
            new[] { 8, 1 }, new[] { 1, 18, 17 }, new[] { 18, 17, 18, 18 }, new[] { 18, 16 }, new[] { 16, 0 },
            new[] { 0, 15 }, new[] { 15, 17 }, new[] { 18, 17, 17, 17 }, new[] { 1, 5 }, new[] { 5, 6 },
            new[] { 6, 7 }, new[] { 1, 2 }, new[] { 2, 3 }, new[] { 3, 4 }, new[] { 8, 12 },
            new[] { 12, 13 }, new[] { 13, 14 }, new[] { 14, 21 }, new[] { 14, 19 }, new[] { 14, 20 },
            new[] { 19, 20 }, new[] { 8, 9 }, new[] { 9, 10 }, new[] { 10, 11 }, new[] { 11, 24 },
            new[] { 11, 22 }, new[] { 11, 23 }, new[] { 22, 23 },
        };
        foreach (var (from, to, _) in HandSegments())
        {
            entries.Add([from, to]);
        }

        return [.. entries];
    }

    /// <summary>One segment of the skeleton and the colour it is drawn in.</summary>
    /// <param name="From">Joint index of one end.</param>
    /// <param name="To">Joint index of the other end.</param>
    /// <param name="Color">Display colour.</param>
    public readonly record struct JointLine(int From, int To, Color Color);
}
