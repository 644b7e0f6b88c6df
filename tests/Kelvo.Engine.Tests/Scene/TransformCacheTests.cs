/*
 * Guards the world values of transforms against going stale. Rig builds a small tree with a second
 * root beside it, and the tests read its world values, change something and read them again.
 * AssertMatchesWalk compares the result with Walk and WalkRotation, which rebuild the expected
 * values from local values and parents alone and so cannot pick up an outdated world value.
 * Reading before the change matters, because a value that was never read cannot show that it was
 * kept too long.
 */
using Kelvo.Testing;

namespace Kelvo.Engine.Tests.Scene;

/// <summary>World values read after a change must match a from-scratch walk of the local values, whatever was read before.</summary>
public class TransformCacheTests : EngineFixture
{
    // root ─ a ─ a1 ─ a2
    //      └ b ─ b1
    // other (a second root)
    private sealed class Rig
    {
        public readonly Transform Root = Make("root", null, new Vector3(1, 2, 3), Quaternion.Euler(0, 30, 0), Vector3.one * 2f);
        public readonly Transform A;
        public readonly Transform A1;
        public readonly Transform A2;
        public readonly Transform B;
        public readonly Transform B1;
        public readonly Transform Other = Make("other", null, new Vector3(-4, 0, 1), Quaternion.Euler(10, 0, 45), new Vector3(1, 3, 1));

        /// <summary>
        /// Root is set by its field initializer, which runs before this body, so it can serve as a
        /// parent here. Parents must be made before their children.
        /// </summary>
        public Rig()
        {
            A = Make("a", Root, new Vector3(0, 1, 0), Quaternion.Euler(20, 0, 0), Vector3.one);
            A1 = Make("a1", A, new Vector3(0, 0, 2), Quaternion.Euler(0, 0, 60), new Vector3(1, 0.5f, 1));
            A2 = Make("a2", A1, new Vector3(1, 0, 0), Quaternion.Euler(0, -40, 0), Vector3.one);
            B = Make("b", Root, new Vector3(3, 0, 0), Quaternion.identity, Vector3.one);
            B1 = Make("b1", B, new Vector3(0, -1, 0), Quaternion.Euler(90, 0, 0), Vector3.one * 0.5f);
        }

        public Transform[] All => [Root, A, A1, A2, B, B1, Other];

        private static Transform Make(string name, Transform? parent, Vector3 position, Quaternion rotation, Vector3 scale)
        {
            var t = new SceneObject(name).transform;
            // The parent is set before the local values, so the values passed in are final and
            // joining the parent cannot alter them.
            t.SetParent(parent, worldPositionStays: false);
            t.localPosition = position;
            t.localRotation = rotation;
            t.localScale = scale;
            return t;
        }
    }

    public static TheoryData<string> Changes => new()
    {
        "move root", "turn middle", "scale middle", "set world position of leaf's parent",
        "reparent subtree keeping world", "reparent subtree keeping local", "reparent to root", "reparent under other root",
        "sibling move", "detach children", "destroy middle", "look at", "rotate in world space",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void WorldValues_AfterAChange_MatchAFreshWalk(string change)
    {
        var rig = new Rig();
        // Fills whatever the transforms keep from earlier reads, so that a change which fails to
        // refresh a descendant is caught below.
        ReadAll(rig.All);

        switch (change)
        {
            case "move root": rig.Root.localPosition += new Vector3(0, 5, 0); break;
            case "turn middle": rig.A.localRotation = Quaternion.Euler(0, 0, 75); break;
            // Unequal x and z scale above a2, which is itself turned about y, skews a2's world
            // matrix, a case that uniform scale would not reach.
            case "scale middle": rig.A1.localScale = new Vector3(2, 1, 3); break;
            // Setting a world position must be turned into a local one under the parent, and must
            // also carry a2 along.
            case "set world position of leaf's parent": rig.A1.position = new Vector3(7, 7, 7); break;
            case "reparent subtree keeping world": rig.A1.SetParent(rig.B1, worldPositionStays: true); break;
            case "reparent subtree keeping local": rig.A1.SetParent(rig.B1, worldPositionStays: false); break;
            case "reparent to root": rig.A.SetParent(null, worldPositionStays: false); break;
            case "reparent under other root": rig.B.SetParent(rig.Other, worldPositionStays: false); break;
            // Reordering alone changes no world value; turning the root afterwards shows whether
            // both branches still follow it.
            case "sibling move": rig.B.SetAsFirstSibling(); rig.Root.localRotation = Quaternion.Euler(5, 5, 5); break;
            // Once detached, a1 is a root, so moving its former parent must leave it and a2 alone.
            case "detach children": rig.A.DetachChildren(); rig.A.localPosition = Vector3.zero; break;
            // This takes a1 and a2 along, and the check below skips them; b and b1 must still
            // follow the root.
            case "destroy middle": EngineObject.DestroyImmediate(rig.A.sceneObject); rig.Root.localPosition = Vector3.zero; break;
            case "look at": rig.A1.LookAt(new Vector3(0, 10, 0)); break;
            case "rotate in world space": rig.A.Rotate(Vector3.up, 33f, Space.World); break;
        }

        foreach (var t in rig.All)
        {
            if (!t.IsDestroyed)
            {
                AssertMatchesWalk(t);
            }
        }
    }

    [Fact]
    public void SuccessiveChanges_DownAChain_EachReadIsCurrent()
    {
        // The solver's pattern: write a bone, read it, write its child, read that, then move the root.
        var rig = new Rig();
        for (var i = 0; i < 5; i++)
        {
            rig.A.localRotation = Quaternion.Euler(i * 10, 0, 0);
            AssertMatchesWalk(rig.A);
            rig.A1.rotation = Quaternion.Euler(0, i * 20, 0);
            // Only a1 was written, but the check is on its child, which must notice the change
            // without being touched itself.
            AssertMatchesWalk(rig.A2);
            rig.Root.position = new Vector3(i, 0, 0);
            AssertMatchesWalk(rig.A2);
            AssertMatchesWalk(rig.B1);
        }
    }

    [Fact]
    public void Clone_StartsFromItsOwnPlace_AndFollowsItsNewParent()
    {
        var rig = new Rig();
        ReadAll(rig.All);

        // The source has been read already, so a clone that took over its world values would
        // report a place under the old root instead of under Other.
        var clone = EngineObject.Instantiate(rig.A.sceneObject, rig.Other);
        // The path works on the clone because only the top object gets a new name; those below
        // keep theirs.
        var cloneLeaf = clone.transform.Find("a1/a2")!;
        AssertMatchesWalk(cloneLeaf);
        rig.Other.localPosition = new Vector3(0, 100, 0);
        AssertMatchesWalk(cloneLeaf);
        AssertMatchesWalk(rig.A2); // the original is untouched
        Assert.NotEqual(rig.A2.position, cloneLeaf.position);
    }

    /// <summary>
    /// The results are thrown away; the reads are made for what the getters may store.
    /// </summary>
    private static void ReadAll(IEnumerable<Transform> transforms)
    {
        foreach (var t in transforms)
        {
            _ = t.localToWorldMatrix;
            _ = t.worldToLocalMatrix;
            _ = t.rotation;
            _ = t.position;
        }
    }

    /// <summary>
    /// The parent's matrix goes on the left, so a point passes through the local transform first
    /// and then outwards to the root.
    /// </summary>
    private static Matrix4x4 Walk(Transform t)
    {
        var local = Matrix4x4.TRS(t.localPosition, t.localRotation, t.localScale);
        return t.parent is null ? local : Walk(t.parent) * local;
    }

    /// <summary>
    /// Rotation is chained on its own, since it cannot be read straight from a matrix that unequal
    /// scale has skewed.
    /// </summary>
    private static Quaternion WalkRotation(Transform t) =>
        t.parent is null ? t.localRotation : WalkRotation(t.parent) * t.localRotation;

    private static void AssertMatchesWalk(Transform t)
    {
        var expected = Walk(t);
        var actual = t.localToWorldMatrix;
        for (var i = 0; i < 16; i++)
        {
            Assert.True(MathF.Abs(expected[i] - actual[i]) < 1e-4f, t.name + " matrix element " + i + ": " + actual[i] + " vs " + expected[i]);
        }

        // Taking the world position back into the transform's own space must give the origin,
        // within 0.001 units (the square root of 1e-6). This needs an invertible matrix, so no
        // scale in the tests may be zero.
        var inverse = expected.inverse * Vector4Of(t.position);
        Assert.True((new Vector3(inverse.x, inverse.y, inverse.z)).sqrMagnitude < 1e-6f, t.name + " position " + t.position);
        Assert.True(Quaternion.Angle(WalkRotation(t), t.rotation) < 0.01f, t.name + " rotation");
        // The inverse is tested by its product with the expected matrix, which must be the
        // identity. Its tolerance is ten times wider than the one for the matrix itself, as
        // rounding from both factors adds up.
        var roundTrip = t.worldToLocalMatrix * expected;
        for (var i = 0; i < 16; i++)
        {
            Assert.True(MathF.Abs(Matrix4x4.identity[i] - roundTrip[i]) < 1e-3f, t.name + " inverse element " + i);
        }
    }

    /// <summary>
    /// A w of 1 makes the matrix's translation apply; with 0 the vector would be treated as a
    /// direction.
    /// </summary>
    private static Vector4 Vector4Of(Vector3 p) => new(p.x, p.y, p.z, 1f);
}
