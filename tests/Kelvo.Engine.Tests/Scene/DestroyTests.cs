/*
 * Covers when destruction takes effect, what it takes along and which callbacks run. Destroy only
 * queues its target, and the work happens at the end of Engine.Frame; DestroyImmediate does it
 * within the call. Recorder logs callbacks into a list shared by all its instances, while the
 * nested Probe notes what already counted as destroyed when its own OnDestroy ran. Tests that use
 * Destroy therefore have to run a frame before they check the outcome.
 */
using Kelvo.Testing;

namespace Kelvo.Engine.Tests.Scene;

public class DestroyTests : EngineFixture
{
    /// <summary>
    /// The call list is static and outlives a test, so entries from an earlier one would break the
    /// exact sequences compared below.
    /// </summary>
    public DestroyTests() => Recorder.Calls.Clear();

    [Fact]
    public void Destroy_DuringUpdate_TakesEffectAtEndOfFrame_WithChildren()
    {
        var parent = new SceneObject("p");
        var child = new SceneObject("c");
        child.transform.SetParent(parent.transform);
        var recorder = child.AddComponent<Recorder>();
        // The request comes from the parent's own Update, in the middle of the frame, yet the
        // child's LateUpdate must still run.
        parent.AddComponent<Destroyer>().Target = parent;
        Engine.Frame();

        Assert.True(parent.IsDestroyed);
        Assert.True(child.IsDestroyed);
        Assert.True(recorder.IsDestroyed);
        Assert.True(child.transform.IsDestroyed);
        Assert.False(EngineObject.IsAlive(recorder));
        // The child still ran its whole frame before going.
        Assert.Equal(["c.Awake", "c.OnEnable", "c.Start", "c.Update", "c.LateUpdate", "c.OnDisable", "c.OnDestroy"], Recorder.Calls.Where(c => !c.EndsWith(".FixedUpdate", StringComparison.Ordinal)));
        Assert.Empty(Engine.Scene.GetRootObjects());
        Assert.Null(SceneObject.Find("c"));
    }

    // One batch takes roots and children of a kept parent out of their lists; the survivors keep their order.
    [Fact]
    public void Destroy_ABatchOfRootsAndChildren_LeavesTheSurvivorsInOrder()
    {
        var keptParent = new SceneObject("kept");
        var roots = Enumerable.Range(0, 6).Select(i => new SceneObject("r" + i)).ToArray();
        var children = Enumerable.Range(0, 6).Select(i => new SceneObject("c" + i)).ToArray();
        foreach (var child in children)
        {
            child.transform.SetParent(keptParent.transform);
            child.AddComponent<Probe>();
        }

        var behaviours = SceneRegistry.BehaviourCount;
        // Picks r0, r2, r4 and c1, c3, c5, so removals are spread through both lists and a slip in
        // index handling would show in the survivors' order.
        foreach (var doomed in roots.Where((_, i) => i % 2 == 0).Concat(children.Where((_, i) => i % 2 == 1)))
        {
            EngineObject.Destroy(doomed);
        }

        Engine.Frame();

        Assert.Equal(["kept", "r1", "r3", "r5"], Engine.Scene.GetRootObjects().Select(r => r.name));
        Assert.Equal(3, Engine.Scene.rootCount - 1);
        Assert.Equal(["c0", "c2", "c4"], Enumerable.Range(0, keptParent.transform.childCount).Select(i => keptParent.transform.GetChild(i).name));
        // Only the children carry a Probe, so three destroyed children lower the count by three
        // and the destroyed roots change nothing.
        Assert.Equal(behaviours - 3, SceneRegistry.BehaviourCount);
        Assert.All(children.Where((_, i) => i % 2 == 1), c => Assert.Null(c.transform.parent));
    }

    [Fact]
    public void Destroy_MarksTheWholeBatch_BeforeAnyOnDestroy()
    {
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        b.transform.SetParent(a.transform);
        var probeA = a.AddComponent<Probe>();
        var probeB = b.AddComponent<Probe>();
        var other = new SceneObject("other").AddComponent<Probe>();
        // Object b is doomed only through its parent a, and other by a separate call. Each probe
        // must see the rest marked, whichever OnDestroy runs first.
        probeA.Watch = [probeB, other, a, b];
        probeB.Watch = [probeA, other];
        other.Watch = [];

        EngineObject.Destroy(a);
        EngineObject.Destroy(other);
        Engine.Frame();

        Assert.Equal([true, true, true, true], probeA.SeenDestroyed);
        Assert.Equal([true, true], probeB.SeenDestroyed);
    }

    [Fact]
    public void Destroy_Component_LeavesTheObject_AndTransformCannotBeDestroyed()
    {
        var so = new SceneObject("a");
        var recorder = so.AddComponent<Recorder>();

        EngineObject.Destroy(recorder);
        // The component is still attached because no frame has ended since the request.
        Assert.Same(recorder, so.GetComponent<Recorder>());
        EngineObject.Destroy(so.transform);
        Engine.Frame();

        Assert.Null(so.GetComponent<Recorder>());
        Assert.False(so.IsDestroyed);
        Assert.False(so.transform.IsDestroyed);
        Assert.Single(Log.Errors(), e => e.Contains("Can't destroy Transform", StringComparison.Ordinal));
    }

    [Fact]
    public void Destroy_WithDelay_WaitsScaledSeconds()
    {
        var so = new SceneObject("a");

        EngineObject.Destroy(so, 0.5f);
        // Four frames of 0.1 s reach 0.4 s, short of the delay; the fifth reaches 0.5 s.
        Engine.Frames(4, 0.1);
        Assert.False(so.IsDestroyed);
        Engine.Frame(0.1);

        Assert.True(so.IsDestroyed);
    }

    [Fact]
    public void DestroyImmediate_RunsCallbacksNow_AndSecondDestroyIsHarmless()
    {
        var so = new SceneObject("a");
        so.AddComponent<Recorder>();

        // No frame has run yet, so the expected calls contain no Start, and the repeated requests
        // must not add a second OnDisable or OnDestroy.
        EngineObject.DestroyImmediate(so);
        EngineObject.Destroy(so);
        EngineObject.DestroyImmediate(so);
        Engine.Frame();

        Assert.True(so.IsDestroyed);
        Assert.Equal(["a.Awake", "a.OnEnable", "a.OnDisable", "a.OnDestroy"], Recorder.Calls);
    }

    [Fact]
    public void Destroy_NeverWoken_GetsNoOnDestroy()
    {
        var so = new SceneObject("a");
        // Deactivating before adding the component keeps Awake from running, and OnDestroy is owed
        // only to a component that has woken.
        so.SetActive(false);
        so.AddComponent<Recorder>();

        EngineObject.DestroyImmediate(so);

        Assert.Empty(Recorder.Calls);
    }

    private sealed class Destroyer : Behaviour
    {
        public EngineObject? Target { get; set; }

        protected internal override void Update() => Destroy(Target);
    }

    private sealed class Probe : Behaviour
    {
        public EngineObject[] Watch { get; set; } = [];

        public bool[] SeenDestroyed { get; private set; } = [];

        /// <summary>
        /// The result stays an empty array until this runs, so comparing it with a list of true
        /// values also proves that the callback happened.
        /// </summary>
        protected internal override void OnDestroy() => SeenDestroyed = Watch.Select(w => w.IsDestroyed).ToArray();
    }
}
