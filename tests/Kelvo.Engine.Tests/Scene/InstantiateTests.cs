/*
 * Checks what a clone copies, what it shares with its original and when it wakes. Instantiate
 * duplicates a whole object tree with the plain data its components hold: references to things
 * inside the tree are turned to their copies, and references to things outside stay as they are.
 * The nested behaviours supply fields of each kind, such as arrays, lists, events and cyclic data.
 * Further tests cover named templates, and primitives with their bounds and materials.
 */
using Kelvo.Testing;

namespace Kelvo.Engine.Tests.Scene;

public class InstantiateTests : EngineFixture
{
    [Fact]
    public void Instantiate_DeepClonesTheSubtree_AndRemapsInternalReferences()
    {
        var outside = new SceneObject("outside");
        var root = new SceneObject("root") { layer = 4, tag = "Player" };
        var child = new SceneObject("child");
        child.transform.SetParent(root.transform);
        child.transform.localPosition = new Vector3(1, 2, 3);
        var holder = root.AddComponent<Holder>();
        var target = child.AddComponent<Holder>();
        target.enabled = false;
        holder.Child = child;
        holder.ChildHolder = target;
        holder.Outside = outside;
        holder.Label = "label";
        holder.Count = 7;
        // Mixes a transform inside the cloned tree with one outside it, so the copied array must
        // have its first entry remapped and its second kept.
        holder.Many = [child.transform, outside.transform];
        // The holder lists itself too, so remapping must also work for the very component being
        // copied.
        holder.List = [target, holder];
        holder.Points = [new Vector3(1, 1, 1)];

        var clone = EngineObject.Instantiate(root);

        Assert.Equal("root(Clone)", clone.name);
        Assert.Equal(4, clone.layer);
        Assert.True(clone.CompareTag("Player"));
        var cloneChild = clone.transform.GetChild(0).sceneObject;
        Assert.NotSame(child, cloneChild);
        Assert.Equal("child", cloneChild.name);
        Assert.Equal(new Vector3(1, 2, 3), cloneChild.transform.localPosition);
        var h = clone.GetComponent<Holder>()!;
        var t = cloneChild.GetComponent<Holder>()!;
        Assert.False(t.enabled);
        Assert.Same(cloneChild, h.Child);
        Assert.Same(t, h.ChildHolder);
        Assert.Same(outside, h.Outside);
        Assert.Equal("label", h.Label);
        Assert.Equal(7, h.Count);
        Assert.Equal([cloneChild.transform, outside.transform], h.Many);
        Assert.Equal<Holder>([t, h], h.List!);
        // An array of plain values needs no remapping, but it must still be a new array, or a
        // write through the clone would change the original.
        Assert.NotSame(holder.Points, h.Points);
        // Handlers are the clone's own (from its Awake), not the original's copied over.
        Assert.Single(h.Changed!.GetInvocationList());
        // The original is untouched.
        Assert.Same(child, holder.Child);
        Assert.Same(target, holder.List![0]);
    }

    [Fact]
    public void Instantiate_WakesTheCloneOnlyWhenItIsComplete()
    {
        var original = new SceneObject("o");
        // Awake ran inside AddComponent, before this assignment, so the original saw 0. The clone
        // can report 42 only if its fields are filled before its Awake and not overwritten
        // afterwards.
        original.AddComponent<Holder>().Count = 42;

        var clone = EngineObject.Instantiate(original);

        Assert.Equal(42, clone.GetComponent<Holder>()!.CountSeenInAwake);
    }

    [Fact]
    public void Instantiate_WithPoseAndParent_PlacesTheCloneInWorldSpace()
    {
        var parent = new SceneObject("parent");
        parent.transform.position = new Vector3(10, 0, 0);
        var original = new SceneObject("o");

        // The pose is in world space although a parent is given: under a parent at x = 10, world x
        // = 1 means a local x of -9.
        var clone = EngineObject.Instantiate(original, new Vector3(1, 2, 3), Quaternion.Euler(0, 90, 0), parent.transform);

        Assert.Same(parent.transform, clone.transform.parent);
        Assert.True(clone.transform.position == new Vector3(1, 2, 3));
        Assert.True(Quaternion.Angle(Quaternion.Euler(0, 90, 0), clone.transform.rotation) < 0.01f);
    }

    [Fact]
    public void Instantiate_AComponent_ReturnsTheCloneOfThatComponent()
    {
        var original = new SceneObject("o");
        var holder = original.AddComponent<Holder>();

        // Cloning a component clones the whole object it sits on and hands back the matching
        // component of the copy, as the "o(Clone)" name shows.
        var copy = EngineObject.Instantiate(holder);

        Assert.NotSame(holder, copy);
        Assert.Equal("o(Clone)", copy.sceneObject.name);
    }

    [Fact]
    public void Templates_AreKeptOutOfTheScene_AndCloneByName()
    {
        var template = new SceneObject("Avatar");
        template.AddComponent<Holder>();
        // Registering takes the object out of its scene, so it is no longer active in the
        // hierarchy and Find misses it, yet clones made from it are active.
        Templates.Register("Avatar", template);

        var parent = new SceneObject("parent");
        var clone = Templates.Instantiate("Avatar", parent.transform);

        Assert.Null(template.scene);
        Assert.False(template.activeInHierarchy);
        Assert.Null(SceneObject.Find("Avatar"));
        Assert.NotNull(clone);
        Assert.True(clone!.activeInHierarchy);
        Assert.Same(parent.transform, clone.transform.parent);
        Assert.True(Templates.Contains("Avatar"));
        Assert.Contains("Avatar", Templates.Names);
        // Names are matched by exact case, and an unknown one gives null, not an exception.
        Assert.Null(Templates.Instantiate("avatar"));
    }

    /// <summary>
    /// The three numbers are the size at scale one. The test doubles the scale, so a capsule of 1 ×
    /// 2 × 1 must report 2 × 4 × 2, centred on the moved object; the plane and the quad stay flat
    /// along one axis.
    /// </summary>
    [Theory]
    [InlineData(PrimitiveType.Cube, 1f, 1f, 1f)]
    [InlineData(PrimitiveType.Sphere, 1f, 1f, 1f)]
    [InlineData(PrimitiveType.Capsule, 1f, 2f, 1f)]
    [InlineData(PrimitiveType.Cylinder, 1f, 2f, 1f)]
    [InlineData(PrimitiveType.Plane, 10f, 0f, 10f)]
    [InlineData(PrimitiveType.Quad, 1f, 1f, 0f)]
    public void CreatePrimitive_HasAWhiteRendererAndUnitBounds(PrimitiveType type, float x, float y, float z)
    {
        var so = SceneObject.CreatePrimitive(type);
        so.transform.position = new Vector3(5, 0, 0);
        so.transform.localScale = new Vector3(2, 2, 2);

        var renderer = so.GetComponent<MeshRenderer>()!;

        Assert.Equal(type.ToString(), so.name);
        Assert.Equal(type, so.GetComponent<MeshFilter>()!.mesh!.primitive);
        Assert.Equal(Color.white, renderer.sharedMaterial!.color);
        Assert.True(renderer.bounds.center == new Vector3(5, 0, 0));
        Assert.True(renderer.bounds.size == new Vector3(2 * x, 2 * y, 2 * z));
    }

    [Fact]
    public void RendererBounds_OfARotatedCube_AreTheWorldBox()
    {
        var so = SceneObject.CreatePrimitive(PrimitiveType.Cube);
        so.transform.rotation = Quaternion.Euler(0, 45, 0);

        var size = so.GetComponent<MeshRenderer>()!.bounds.size;

        // Turning a unit square by 45 degrees about y puts its corners √0.5 from the axis, so the
        // box around it is 2 × √0.5 = √2 ≈ 1.414 wide in x and z, while the height stays 1.
        Assert.Equal(MathF.Sqrt(2), size.x, 4);
        Assert.Equal(1f, size.y, 4);
        Assert.Equal(MathF.Sqrt(2), size.z, 4);
    }

    [Fact]
    public void RendererMaterial_IsThisRenderersOwnCopy()
    {
        var a = SceneObject.CreatePrimitive(PrimitiveType.Cube).GetComponent<MeshRenderer>()!;
        var shared = new Material();
        a.sharedMaterial = shared;

        // Reading material gives this renderer a private copy, which also replaces its
        // sharedMaterial. That is why the shared one stays white and later reads return the same
        // copy without making another.
        a.material!.color = Color.red;

        Assert.Equal(Color.white, shared.color);
        Assert.Equal(Color.red, a.sharedMaterial!.color);
        Assert.Same(a.material, a.material);
    }

    [Fact]
    public void Instantiate_EventsAndDataHolders_AreTheClonesOwn_WithOnlySceneSetListeners()
    {
        var original = new SceneObject("o").AddComponent<EventHolder>();
        var persistentCalls = 0;
        var runtimeCalls = 0;
        // A persistent listener is part of the event's data and goes along to the clone; one added
        // with AddListener belongs to the running original and must stay behind.
        original.OnClick.AddPersistentListener(() => persistentCalls++);
        original.OnClick.AddListener(() => runtimeCalls++);
        original.Data.Target = original.sceneObject;

        var clone = EngineObject.Instantiate(original);
        var cloneRuntimeCalls = 0;
        clone.OnClick.AddListener(() => cloneRuntimeCalls++);
        clone.OnClick.Invoke();

        Assert.NotSame(original.OnClick, clone.OnClick);
        // Invoking the clone's event reaches the copied persistent listener and the clone's own
        // runtime listener, one call each, and not the original's runtime listener.
        Assert.Equal((1, 0, 1), (persistentCalls, runtimeCalls, cloneRuntimeCalls));
        Assert.Equal(1, original.OnClick.GetRuntimeEventCount());
        Assert.NotSame(original.Data, clone.Data);
        Assert.Same(clone.sceneObject, clone.Data.Target);
        Assert.Same(original.sceneObject, original.Data.Target);
    }

    [Fact]
    public void Instantiate_CyclesAndSharedData_AreCopiedOnce_AndPointInsideTheCopy()
    {
        var original = new SceneObject("o").AddComponent<GraphHolder>();
        var parent = new Node { Target = original.transform };
        var child = new Node { Parent = parent };
        // Parent and child now point at each other, so a copier that did not remember what it had
        // already copied would never finish.
        parent.Children.Add(child);
        original.Root = parent;
        original.Same = child;
        // The parent is listed twice and must come out as one copy in both places.
        original.Nodes = [parent, child, parent];

        var clone = EngineObject.Instantiate(original);

        var root = clone.Root!;
        Assert.NotSame(parent, root);
        Assert.Same(root, root.Children[0].Parent);
        Assert.Same(root.Children[0], clone.Same);
        // Node does not override Equals, so this compares by reference: the first and third
        // entries must be the very object in Root.
        Assert.Equal([root, root.Children[0], root], clone.Nodes!);
        Assert.Same(clone.transform, root.Target);
        Assert.Same(parent, child.Parent);
    }

    [Fact]
    public void Instantiate_AnArrayHeldByTwoFields_IsCopiedOnce_AndBothFieldsHoldTheCopy()
    {
        var original = new SceneObject("o").AddComponent<GraphHolder>();
        original.Weights = [1f, 2f, 3f];
        original.SameWeights = original.Weights;

        var clone = EngineObject.Instantiate(original);
        // Writing through one field shows both rules at once: the clone's second field sees the 9,
        // and the original's array does not.
        clone.Weights![0] = 9f;

        Assert.NotSame(original.Weights, clone.Weights);
        Assert.Same(clone.Weights, clone.SameWeights);
        Assert.Equal([1f, 2f, 3f], original.Weights);
        Assert.Equal(9f, clone.SameWeights![0]);
    }

    [Serializable]
    private sealed class Node
    {
        public Node? Parent;
        public List<Node> Children = [];
        public Transform? Target;
    }

    private sealed class GraphHolder : Behaviour
    {
        public Node? Root;
        public Node? Same;
        public Node[]? Nodes;
        public float[]? Weights;
        public float[]? SameWeights;
    }

    [Serializable]
    private sealed class DataRecord
    {
        public SceneObject? Target;
    }

    private sealed class EventHolder : Behaviour
    {
        public EngineEvent OnClick = new();
        public DataRecord Data = new();
    }

    private sealed class Holder : Behaviour
    {
        public SceneObject? Child;
        public Holder? ChildHolder;
        public SceneObject? Outside;
        public string? Label;
        public int Count;
        public Transform[]? Many;
        public List<Holder>? List;
        public Vector3[]? Points;
        public int CountSeenInAwake;
        public Action? Changed;

        /// <summary>
        /// Keeps Count as it was on waking, and adds exactly one handler, so a clone that had also
        /// been given the original's handlers would hold two.
        /// </summary>
        protected internal override void Awake()
        {
            CountSeenInAwake = Count;
            Changed += () => { };
        }
    }
}
