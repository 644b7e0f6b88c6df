/*
 * Exercises scene-level helpers against a simulated engine: singleton components, binding of
 * fields to scene objects, component logging, scene and tag lookups, transform helpers and random
 * values. Tests build small object trees, call one helper and check both the result and the log
 * lines it leaves. Destruction takes effect only when a frame is run, so the singleton tests call
 * Destroy first and then advance the engine. The nested behaviours at the end are the test
 * subjects that expose what happened on waking and on destruction.
 */
using Kelvo.Common.Components;
using Kelvo.Common.Data;
using Kelvo.Common.Extensions;
using Kelvo.Common.Scripts.Utilities;
using Kelvo.Common.Utilities;
using Kelvo.Constraints.Enums;
using Kelvo.Engine;
using Kelvo.Foundation.Tests.Infrastructure;
using Kelvo.Testing;
using Kelvo.Vorna.SDK;

namespace Kelvo.Foundation.Tests.Toolkit;

[Collection(ProcessWideState.Name)]
public class SceneToolkitTests : EngineFixture
{
    [Fact]
    public void SingletonComponent_SecondLiveInstance_FailsWakeUpAndKeepsTheFirst()
    {
        // Adding a component to an active object wakes it at once, so the order of these two lines
        // decides which instance is registered.
        var first = new SceneObject("first").AddComponent<TestManager>();
        var second = new SceneObject("second").AddComponent<TestManager>();

        Assert.Same(first, TestManager.Instance);
        Assert.Equal(1, first.Woken);
        // The duplicate still exists as a component, but its OnAwake hook is never reached.
        Assert.Equal(0, second.Woken);
        Assert.Contains(Log.Errors(), l => l.Contains("TestManager: singleton instance already exist [second]", StringComparison.Ordinal));
        // Both instances write the waking line, including the one that is then turned away.
        Assert.Equal(2, Log.Infos().Count(l => l.StartsWith("TestManager::WakingUp [", StringComparison.Ordinal)));
    }

    [Fact]
    public void SingletonComponent_DestroyingTheRejectedDuplicate_KeepsTheLiveInstance()
    {
        var first = new SceneObject("first").AddComponent<TestManager>();
        var second = new SceneObject("second").AddComponent<TestManager>();

        // Clearing the registration must depend on who is being destroyed: removing the duplicate
        // may not unregister the first instance.
        EngineObject.Destroy(second.sceneObject);
        Engine.Frame();

        Assert.Same(first, TestManager.Instance);
        Assert.True(TestManager.Exists);
    }

    [Fact]
    public void SingletonComponent_AfterDestroy_NewInstanceWakes()
    {
        var first = new SceneObject("first").AddComponent<TestManager>();
        EngineObject.Destroy(first.sceneObject);
        // The frame carries out the pending destruction; only then is the registration gone and
        // the slot free.
        Engine.Frame();
        Assert.False(TestManager.Exists);
        Assert.Null(TestManager.Instance);

        var next = new SceneObject("next").AddComponent<TestManager>();

        Assert.Same(next, TestManager.Instance);
        Assert.Empty(Log.Errors());
    }

    [Fact]
    public void SingletonComponent_DestroyedButNotYetCleared_DoesNotBlockANewInstance()
    {
        // The helper sits above the manager in one destroyed batch, so its OnDestroy runs while the
        // manager is already marked destroyed but has not yet cleared the registration.
        var parent = new SceneObject("parent");
        var helper = parent.AddComponent<WakeDuringDestroy>();
        var managerObject = new SceneObject("manager");
        managerObject.transform.SetParent(parent.transform);
        var first = managerObject.AddComponent<TestManager>();
        // Destroying the parent takes the manager below it along in the same batch.
        EngineObject.Destroy(parent);

        Engine.Frame();

        // Guards the setup: if the helper had not seen a destroyed but still registered manager,
        // the remaining asserts would prove nothing.
        Assert.True(helper.SawStaleRegistration);
        Assert.NotNull(helper.Created);
        Assert.Equal(1, helper.Created!.Woken);
        Assert.DoesNotContain(Log.Errors(), l => l.Contains("singleton instance already exist", StringComparison.Ordinal));
        // The old manager's own cleanup runs after the new one has registered, and must not wipe
        // out that newer registration.
        Assert.Same(helper.Created, TestManager.Instance);
        Assert.True(first.IsDestroyed);
    }

    [Fact]
    public void LocateFieldObjects_BindsFirstDepthFirstMatch_InactiveIncluded()
    {
        var root = new SceneObject("root");
        var owner = root.AddComponent<FieldOwner>();
        var panel = Child(root, "Panel");
        panel.SetActive(false);
        // A second object of the same name, nested in the first. Depth-first order reaches the
        // outer one earlier, so that one must be bound even though it is inactive.
        Child(panel, "Panel");
        // Placed two levels down, so a search through direct children only would miss it.
        var colliderObject = Child(Child(root, "other"), "Collider");
        var collider = colliderObject.AddComponent<BoxCollider>();
        Child(root, "Renderer");
        var kept = new SceneObject("kept").AddComponent<MeshRenderer>();
        // The field is filled beforehand. It must keep this value although the tree also holds an
        // object named "Renderer".
        owner.Renderer = kept;

        owner.LocateFields();

        Assert.Same(panel, owner.Panel);
        Assert.Same(collider, owner.Collider);
        Assert.Same(kept, owner.Renderer);
        // No object carries this name, and the field simply stays null.
        Assert.Null(owner.Missing);
        Assert.Contains("LocatingFields: Owner=FieldOwner, Root=root", Log.Infos());
    }

    [Fact]
    public void LogMessage_WritesComponentLine_WithFlagNames()
    {
        var c = new SceneObject("WorldRoot").AddComponent<FieldOwner>();

        // The log call returns something that can be logged on again, which allows chaining.
        // Combined flags are written by name, not as a number.
        c.LogMessage("Setting: Type={0}", TransformConstraints.Position | TransformConstraints.Rotation).LogWarning("n={0}", 1.5f);

        Assert.Contains("FieldOwner::Setting: Type=Position, Rotation [WorldRoot]", Log.Infos());
        Assert.Contains("FieldOwner::n=1.5 [WorldRoot]", Log.Warnings());
        // This call does two things: it writes the error line and throws with the formatted text,
        // without the component prefix or the object name.
        var error = Assert.Throws<NullReferenceException>(() => c.LogNullException("gone {0}", "x"));
        Assert.Equal("gone x", error.Message);
        Assert.Contains("FieldOwner::gone x [WorldRoot]", Log.Errors());
    }

    [Fact]
    public void SceneLookups_MissingOrInactive_LogWhatWasFoundAndEssentialOnesThrow()
    {
        // The first three lookups must run before the collider is created below, as they check the
        // answers for a scene that has none.
        var none = FindOptionalComponentInScene.Perform<BoxCollider>();
        var list = FindOptionalComponentsInScene.Perform<BoxCollider>();
        var missing = Assert.Throws<NullReferenceException>(() => FindEssentialComponentInScene.All<BoxCollider>());
        var inactive = new SceneObject("inactive");
        var box = inactive.AddComponent<BoxCollider>();
        inactive.SetActive(false);

        Assert.Null(none);
        Assert.Empty(list);
        Assert.Equal("expected object of BoxCollider but entry was null", missing.Message);
        Assert.Contains("Entry Missing: BoxCollider", Log.Infos());
        Assert.Contains("expected collection of BoxCollider instances with at least one item but entry was empty", Log.Warnings());
        // An empty result still writes a "found" line with a count of 0, in addition to the
        // warning.
        Assert.Contains("Entry Found: Type=BoxCollider, Count=0", Log.Infos());
        // The only collider sits on an inactive object: All returns it, while ActiveOnly treats it
        // as missing and throws.
        Assert.Same(box, FindEssentialComponentInScene.All<BoxCollider>());
        Assert.Throws<NullReferenceException>(() => FindEssentialComponentInScene.ActiveOnly<BoxCollider>());
    }

    [Fact]
    public void TagSearch_IncludesTheSourceAndWarnsWhenNothingMatches()
    {
        var root = new SceneObject("root") { tag = "Player" };
        var child = Child(root, "child");
        child.tag = "Player";

        // The search begins with the object it is called on, so the root wins over its equally
        // tagged child.
        Assert.Same(root, root.FindFirstTaggedChild("Player"));
        Assert.Equal(new[] { root, child }, root.FindTaggedChildren("Player"));
        Assert.Null(root.FindFirstTaggedChild("Enemy"));
        Assert.Contains("Transform::no child is tagged 'Enemy' in the hierarchy [root]", Log.Warnings());
    }

    [Fact]
    public void TransformHelpers_SetSingleAxesAndWalkDepthFirst()
    {
        var root = new SceneObject("root");
        var a = Child(root, "A");
        Child(a, "A1");
        Child(root, "B");
        var t = a.transform;
        t.localPosition = new Vector3(1, 5, 3);
        t.localScale = new Vector3(1, 2, 3);

        // Each setter returns the same transform and touches one axis: position (1, 5, 3) becomes
        // (1, 2, 3) and scale (1, 2, 3) becomes (1, 4, 3).
        Assert.Same(t, t.SetLocalPositionY(2).SetLocalScaleY(4));
        // As the asserts show, this call writes the local scale, replacing (1, 4, 3) with (2, 2,
        // 2), and leaves the position at (1, 2, 3).
        TransformScaleExtensions.SetLocalPosition(t, new Vector3(2, 2, 2));

        Assert.Equal(new Vector3(1, 2, 3), t.localPosition);
        Assert.Equal(new Vector3(2, 2, 2), t.localScale);
        // The walk includes its starting point and visits a parent before its children, finishing
        // A's branch before it reaches B.
        Assert.Equal(new[] { "root", "A", "A1", "B" }, root.transform.DFS().Select(x => x.name));
    }

    [Fact]
    public void GenerateTransform_UnderRotatedScaledParent_SitsOnIt()
    {
        var parent = new SceneObject("parent").transform;
        parent.SetPositionAndRotation(new Vector3(1, 2, 3), Quaternion.Euler(10, 20, 30));
        parent.localScale = new Vector3(2, 2, 2);

        // The new transform takes over the parent's position, rotation and scale in world space,
        // so it has no offset of its own.
        var child = GenerateTransform.Perform(parent);

        Assert.Equal("Entity", child.name);
        Assert.Same(parent, child.parent);
        Assert.Equal(parent.position, child.position);
        // Compared as an angle with a small tolerance, since composing rotations in floating point
        // need not reproduce the exact components.
        Assert.True(Quaternion.Angle(parent.rotation, child.rotation) < 0.01f);
        Assert.Equal(new Vector3(2, 2, 2), child.GetScale(Kelvo.Common.Enums.ObjectSpace.World));
    }

    [Fact]
    public void RandomInt_WithEqualBounds_AlwaysGivesBasePlusMin()
    {
        // The first argument is the base and the other two bound the offset, so equal bounds of 1
        // leave only 5 + 1 = 6.
        var value = new RandomInt(5, 1, 1);

        Assert.All(Enumerable.Range(0, 20), _ => Assert.Equal(6, value.Get()));
        // With one argument the integer range runs from -2 to 1, leaving out the upper bound 2;
        // the float version below is allowed to reach it.
        Assert.All(Enumerable.Range(0, 50), _ => Assert.InRange(new RandomInt(2).Get(), -2, 1));
        Assert.All(Enumerable.Range(0, 50), _ => Assert.InRange(new RandomFloat(2).Get(), -2f, 2f));
    }

    /// <summary>
    /// Passing false to SetParent keeps the child's local values rather than its world placement.
    /// </summary>
    private static SceneObject Child(SceneObject parent, string name)
    {
        var o = new SceneObject(name);
        o.transform.SetParent(parent.transform, false);
        return o;
    }

    /// <summary>
    /// Counts how often the wake hook ran, which tells an accepted instance (1) from a rejected one
    /// (0).
    /// </summary>
    public class TestManager : SingletonComponent<TestManager>
    {
        public int Woken;

        protected override void OnAwake() => Woken++;
    }

    /// <summary>
    /// Creates a new manager from inside OnDestroy, the moment at which the old registration can
    /// still be present.
    /// </summary>
    public class WakeDuringDestroy : Behaviour
    {
        public TestManager? Created;
        public bool SawStaleRegistration;

        protected override void OnDestroy()
        {
            // The pattern needs a non-null reference that is marked destroyed, so it is false once
            // the registration has been cleared.
            SawStaleRegistration = TestManager.Instance is { IsDestroyed: true };
            Created = new SceneObject("next").AddComponent<TestManager>();
        }
    }

    /// <summary>
    /// The field names matter: binding looks for scene objects with these names, then takes either
    /// the object itself or its component, depending on the field type.
    /// </summary>
    public class FieldOwner : Behaviour
    {
        public SceneObject? Panel;
        public BoxCollider? Collider;
        public MeshRenderer? Renderer;
        public SceneObject? Missing;
    }
}
