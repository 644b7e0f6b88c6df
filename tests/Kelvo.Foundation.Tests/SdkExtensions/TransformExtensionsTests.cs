/*
 * Checks the transform helpers: matrix decomposition, world placement, hierarchy walks, Euler
 * conversions, finger joint lists, bind pose, points and layers. Expected values are worked out
 * independently where possible, for example by composing single-axis turns or by comparing world
 * matrices. The hierarchy tests build their trees with Node, whose call order sets the sibling
 * order that the walks are checked against. AssertSame compares rotations while allowing for the
 * two signs a quaternion can have. The humanoid tests use a synthetic rig and identify joints by
 * name.
 */
using Kelvo.Common.Extensions;
using Kelvo.Engine;
using Kelvo.Foundation.Tests.Infrastructure;
using Kelvo.Testing;
using Kelvo.Vorna.SDK;

namespace Kelvo.Foundation.Tests.SdkExtensions;

[Collection(ProcessWideState.Name)]
public sealed class TransformExtensionsTests : EngineFixture
{
    /// <summary>
    /// Shared by the two matrix theories. The poses cover unit, uneven and very small scales, and
    /// rotations about one and several axes.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3> Poses => new()
    {
        { new Vector3(1f, 2f, 3f), new Vector3(10f, 20f, 30f), new Vector3(1f, 1f, 1f) },
        { new Vector3(-4f, 0f, 0.5f), new Vector3(0f, 270f, 0f), new Vector3(2f, 3f, 0.5f) },
        { Vector3.zero, new Vector3(80f, 0f, 45f), new Vector3(0.1f, 0.1f, 0.1f) },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void Decompose_OfTrs_GivesThePoseBack(Vector3 position, Vector3 euler, Vector3 scale)
    {
        var rotation = Quaternion.Euler(euler);

        TransformExtensions.Decompose(Matrix4x4.TRS(position, rotation, scale), out var t, out var r, out var s);

        Assert.True((t - position).magnitude < 1e-4f);
        Assert.True(Quaternion.Angle(rotation, r) < 0.05f);
        Assert.True((s - scale).magnitude < 1e-4f);
    }

    [Theory]
    [MemberData(nameof(Poses))]
    public void SetLocalToWorld_UnderAPosedParent_GivesThatWorldMatrix(Vector3 position, Vector3 euler, Vector3 scale)
    {
        var parent = new SceneObject("parent").transform;
        // The parent is moved and turned but not scaled, so a local position, rotation and scale
        // can reproduce the wanted matrix exactly. Under an unevenly scaled parent, some poses
        // would need shear, which a transform cannot hold.
        parent.position = new Vector3(1f, -2f, 0.5f);
        parent.rotation = Quaternion.Euler(0f, 30f, 10f);
        var child = new SceneObject("child").transform;
        child.SetParent(parent, false);
        var wanted = Matrix4x4.TRS(position, Quaternion.Euler(euler), scale);

        TransformExtensions.SetLocalToWorld(child, wanted);

        for (var i = 0; i < 16; i++)
        {
            Assert.Equal(wanted[i], child.localToWorldMatrix[i], 3);
        }
    }

    [Fact]
    public void SetLocalToWorld_ParentTranslated_GivesLocalOffset()
    {
        var parent = new SceneObject("parent").transform;
        parent.position = new Vector3(1f, 0f, 0f);
        var child = new SceneObject("child").transform;
        child.SetParent(parent, false);

        // The wanted world x is 3 and the parent sits at 1, so the local offset must be 2.
        TransformExtensions.SetLocalToWorld(child, Matrix4x4.Translate(new Vector3(3f, 0f, 0f)));

        Assert.Equal(new Vector3(2f, 0f, 0f), child.localPosition);
    }

    [Fact]
    public void Reset_ChildOfScaledParent_HalvesLocalScaleAndSitsAtOrigin()
    {
        var parent = new SceneObject("parent").transform;
        parent.localScale = new Vector3(2f, 2f, 2f);
        parent.position = new Vector3(5f, 1f, 0f);
        var child = new SceneObject("child").transform;
        child.SetParent(parent, false);
        child.localPosition = new Vector3(1f, 1f, 1f);

        // Reset works in world space: a local scale of 0.5 under a parent scale of 2 gives 1, and
        // the child lands on the world origin although its parent is at (5, 1, 0).
        TransformExtensions.Reset(child);

        Assert.Equal(new Vector3(0.5f, 0.5f, 0.5f), child.localScale);
        Assert.Equal(Vector3.zero, child.position);
    }

    /// <summary>
    /// Two nodes are named X. The walk meets the one below A first, yet the search must return the
    /// root's own child, so the search cannot simply take the first match of the walk.
    /// </summary>
    [Fact]
    public void DfsAndFindDeepChild_WalkParentsFirstAndPreferDirectChildren()
    {
        var root = Node("Root", null);
        var a = Node("A", root);
        Node("A1", a);
        Node("X", a);
        Node("B", root);
        var directX = Node("X", root);

        var names = TransformExtensions.DFS(root).Select(t => t.name).ToArray();

        Assert.Equal(["Root", "A", "A1", "X", "B", "X"], names);
        Assert.Equal("A1", TransformExtensions.FindDeepChild(root, "A1")?.name);
        Assert.Same(directX, TransformExtensions.FindDeepChild(root, "X"));
        Assert.Null(TransformExtensions.FindDeepChild(root, "nothing"));
    }

    [Fact]
    public void Dfs_IsLazy_SeesAChildAddedDuringTheWalk()
    {
        var root = Node("Root", null);
        Node("A", root);

        var seen = new List<string>();
        foreach (var t in TransformExtensions.DFS(root))
        {
            seen.Add(t.name);
            if (t.name == "A")
            {
                // A is the root's last child at this moment. A walk that had copied the child list
                // beforehand would end without reaching Late.
                Node("Late", root);
            }
        }

        Assert.Equal(["Root", "A", "Late"], seen);
    }

    // Both namespaces are imported here: t.DFS() must still bind, and both entry points walk alike.
    [Fact]
    public void Dfs_ReadsEachChildWhenReached_AChildRemovedBeforeItsTurnIsMissed()
    {
        var root = Node("Root", null);
        var a = Node("A", root);
        Node("A1", a);
        var b = Node("B", root);
        Node("B1", b);
        Node("C", root);

        var seen = new List<string>();
        foreach (var t in root.DFS())
        {
            seen.Add(t.name);
            if (t.name == "A1")
            {
                // B is detached while the walk is still below A, so B and B1 drop out. C moves up
                // into B's place and must still be visited.
                b.SetParent(null);
            }
        }

        Assert.Equal(["Root", "A", "A1", "C"], seen);
        // The tree has already lost B here, so both walks run over Root, A, A1 and C.
        Assert.Equal(root.DFS().Select(t => t.name), TransformSearchExtensions.DFS(root).Select(t => t.name));
    }

    /// <summary>
    /// The range excludes -180 and includes 180, so -180 becomes 180. Others lose or gain whole
    /// turns: 540 - 360 = 180 and -190 + 360 = 170. At 1e30 a float is too coarse for subtracting
    /// 360 to change it, so repeated subtraction would not end; a remainder is expected. Infinity
    /// comes back unchanged.
    /// </summary>
    [Theory]
    [InlineData(540f, 180f)]
    [InlineData(-190f, 170f)]
    [InlineData(180f, 180f)]
    [InlineData(-180f, 180f)]
    [InlineData(720f + 45f, 45f)]
    [InlineData(1e30f, 1e30f % 360f)]
    [InlineData(float.PositiveInfinity, float.PositiveInfinity)]
    public void EulerFilter_OneAngle_WrapsIntoHalfOpenRange(float value, float expected)
    {
        Assert.Equal(expected, TransformExtensions.EulerFilter(value), 3);
    }

    [Fact]
    public void EulerFilter_NaN_IsLeftAlone() => Assert.True(float.IsNaN(TransformExtensions.EulerFilter(float.NaN)));

    /// <summary>
    /// A value more than 180 away from the previous one moves by a single turn towards it. 359
    /// after 1 becomes -1, and -170 after 170 becomes 190. 10 after 700 becomes only 370, although
    /// 730 would be closer. 20 after 10 is near enough to stay.
    /// </summary>
    [Theory]
    [InlineData(359f, 1f, -1f)]
    [InlineData(10f, 700f, 370f)]
    [InlineData(-170f, 170f, 190f)]
    [InlineData(20f, 10f, 20f)]
    public void EulerFilter_AgainstPrevious_UnwrapsOneStep(float value, float previous, float expected)
    {
        Assert.Equal(expected, TransformExtensions.EulerFilter(value, previous), 3);
        // The vector overload must treat x, y and z just as the single-angle overload treats one
        // value.
        Assert.Equal(new Vector3(expected, expected, expected),
            TransformExtensions.EulerFilter(new Vector3(value, value, value), new Vector3(previous, previous, previous)));
    }

    [Fact]
    public void EulerFormulas_MatchTheirAxisCompositions()
    {
        // Three different angles are used so that swapping two axes or changing the order shows up
        // as another rotation.
        var e = new Vector3(20f, 35f, 50f);
        Quaternion Q(float angle, Vector3 axis) => Quaternion.AngleAxis(angle, axis);

        // Written as compositions of single-axis turns, independent of the half-angle products.
        AssertSame(Q(e.x, Vector3.up) * Q(e.y, Vector3.forward) * Q(e.z, Vector3.right), TransformExtensions.EulerToQuaternion(e));
        AssertSame(Quaternion.Euler(e), TransformExtensions.EulerToQuaternion2(e));
        // The rightmost factor acts first. Here z turns about right, then y about up, then x about
        // forward; the first formula gives x to up and y to forward instead.
        AssertSame(Q(e.x, Vector3.forward) * Q(e.y, Vector3.up) * Q(e.z, Vector3.right), TransformExtensions.ToQuaternion(e.x, e.y, e.z));
        AssertSame(TransformExtensions.ToQuaternion(e.x, e.y, e.z), TransformExtensions.ToQuaternion(e));
    }

    /// <summary>
    /// The letters spell the product from left to right. Order numbers without an entry, such as 7
    /// and -1, have no letters and must leave the vector unturned.
    /// </summary>
    [Theory]
    [InlineData(0, "XYZ")]
    [InlineData(1, "XZY")]
    [InlineData(2, "YXZ")]
    [InlineData(3, "YZX")]
    [InlineData(4, "ZXY")]
    [InlineData(5, "ZYX")]
    [InlineData(7, "")]
    [InlineData(-1, "")]
    public void BvhToVornaRotation_AppliesNegatedChannelsInOrder(int order, string letters)
    {
        // The channels differ in size and sign, and the probe lies on no axis, so a wrong order or
        // a missing negation moves the result.
        var channels = new Vector3(30f, -50f, 70f);
        var probe = new Vector3(0.3f, 0.5f, 0.8f);

        // The rightmost letter turns the vector first.
        var expected = probe;
        // For "XYZ" the loop turns by Z, then Y, then X, which equals applying the product X * Y *
        // Z to the probe.
        foreach (var letter in letters.Reverse())
        {
            expected = letter switch
            {
                'X' => Quaternion.AngleAxis(-channels.x, Vector3.right) * expected,
                'Y' => Quaternion.AngleAxis(-channels.y, Vector3.up) * expected,
                _ => Quaternion.AngleAxis(-channels.z, Vector3.forward) * expected,
            };
        }

        var actual = TransformExtensions.BvhToVornaRotation(channels, order) * probe;
        Assert.True((actual - expected).magnitude < 1e-4f, $"order {order}: {actual} vs {expected}");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void FingerJoints_OfTheSyntheticHumanoid_FollowTheHandJointOrder(bool left)
    {
        var animator = SyntheticHumanoid.CreateAnimator();
        var side = left ? "Left" : "Right";

        var joints = left ? animator.GetQuestLeftFingerJoints() : animator.GetQuestRightFingerJoints();

        // The list has 23 slots. The hand itself fills 0, 1 and 18; the thumb takes 2 to 5, index
        // 6 to 9, middle 10 to 13, ring 14 to 17 and little finger 19 to 22. Each finger closes
        // with its tip, the child of the distal bone.
        string[] expected =
        [
            "Hand", "Hand", "ThumbProximal", "ThumbIntermediate", "ThumbDistal", "Thumb_End",
            "IndexProximal", "IndexIntermediate", "IndexDistal", "Index_End",
            "MiddleProximal", "MiddleIntermediate", "MiddleDistal", "Middle_End",
            "RingProximal", "RingIntermediate", "RingDistal", "Ring_End",
            "Hand", "LittleProximal", "LittleIntermediate", "LittleDistal", "Little_End",
        ];
        Assert.Equal(expected.Select(n => side + n), joints.Select(j => j.name));
    }

    [Fact]
    public void FingerJoints_DistalWithoutTip_Fails()
    {
        var animator = SyntheticHumanoid.CreateAnimator();
        var distal = animator.GetBoneTransform(HumanBodyBones.RightRingDistal)!;
        // The tip has to be gone before the next call, so it is destroyed immediately and not at
        // the end of the frame. The error must then name the bone whose tip is missing.
        EngineObject.DestroyImmediate(distal.GetChild(0).sceneObject);

        var error = Assert.Throws<InvalidOperationException>(() => animator.GetQuestRightFingerJoints());
        Assert.Contains("RightRingDistal", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void GoToBindPose_AfterBonesMoved_RestoresTheRestPose()
    {
        var renderer = SyntheticHumanoid.Create().GetComponent<SkinnedMeshRenderer>()!;
        // ToArray matters: a lazy query would read the positions only after the bones had moved,
        // and the comparison would prove nothing.
        var rest = renderer.bones.Select(b => b!.position).ToArray();
        foreach (var bone in renderer.bones)
        {
            // Turning every bone makes the displacement add up along each chain, so restoring some
            // of the bones would not bring the ends back.
            bone!.localRotation = Quaternion.Euler(15f, 25f, -10f);
        }

        TransformExtensions.GoToBindPose(renderer);

        var after = renderer.bones.Select(b => b!.position).ToArray();
        // World positions are compared, with a small tolerance for rounding in the matrix work.
        Assert.All(Enumerable.Range(0, rest.Length), i => Assert.True((after[i] - rest[i]).magnitude < 1e-3f, renderer.bones[i]!.name));
    }

    [Fact]
    public void ChildPoints_SkipInactive_TransformPointsWithoutRootPassThrough_AndLayersSetRecursively()
    {
        var root = Node("Root", null);
        root.position = new Vector3(1f, 0f, 0f);
        var a = Node("A", root);
        a.localPosition = new Vector3(0f, 2f, 0f);
        var hidden = Node("Hidden", root);
        hidden.sceneObject.SetActive(false);

        // A contributes (1, 0, 0) + (0, 2, 0) = (1, 2, 0). The inactive child would have added a
        // second point at (1, 0, 0).
        Assert.Equal([new Vector3(1f, 2f, 0f)], TransformExtensions.GetChildTransformsAsPoints(root));
        Assert.Equal([new Vector3(2f, 0f, 0f)], TransformExtensions.TransformPoints(root, [new Vector3(1f, 0f, 0f)]));
        // Without a root there is no space to convert from, so the points come back with the same
        // values.
        Assert.Equal([new Vector3(1f, 0f, 0f)], TransformExtensions.TransformPoints(null, [new Vector3(1f, 0f, 0f)]));

        // The name "UI" resolves to layer 5, which must reach the descendants as well. A name that
        // matches no layer throws.
        TransformExtensions.SetLayer(root.sceneObject, "UI", recursive: true);
        Assert.All(TransformExtensions.DFS(root), t => Assert.Equal(5, t.sceneObject.layer));
        Assert.Throws<ArgumentOutOfRangeException>(() => TransformExtensions.SetLayer(root.sceneObject, "no such layer"));
    }

    /// <summary>
    /// Appends the node behind its existing siblings, so calls must follow the sibling order a test
    /// expects. A null parent makes it a root.
    /// </summary>
    private static Transform Node(string name, Transform? parent)
    {
        var t = new SceneObject(name).transform;
        t.SetParent(parent, false);
        return t;
    }

    /// <summary>
    /// A quaternion and its negation are the same rotation, so the absolute dot product is taken.
    /// It also rejects results that are far too short to be a unit quaternion.
    /// </summary>
    private static void AssertSame(Quaternion expected, Quaternion actual) =>
        Assert.True(Quaternion.Angle(expected, actual) < 0.01f && MathF.Abs(Quaternion.Dot(expected, actual)) > 0.9999f, $"{expected} vs {actual}");
}
