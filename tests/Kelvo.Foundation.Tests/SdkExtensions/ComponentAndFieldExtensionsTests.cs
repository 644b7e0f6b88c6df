/*
 * Checks the helpers that build hierarchy paths, add or remove components, measure renderer
 * bounds, and read or write members by name. The scene tests build small trees of scene objects
 * and call the helpers on either an object or one of its components. Removal is deferred, so its
 * test has to run an engine frame before looking at the result. The reflection tests work on the
 * nested Owner class, whose members differ in visibility, staticness and writability, and a failed
 * write is observed through the captured log.
 */
using Kelvo.Engine;
using Kelvo.Foundation.Tests.Infrastructure;
using Kelvo.Testing;
using Kelvo.Vorna.SDK;

namespace Kelvo.Foundation.Tests.SdkExtensions;

[Collection(ProcessWideState.Name)]
public sealed class ComponentAndFieldExtensionsTests : EngineFixture
{
    [Fact]
    public void GetFullPath_NamesFromTheRootDown()
    {
        var root = new SceneObject("Root");
        var arm = new SceneObject("Arm");
        arm.transform.SetParent(root.transform, false);
        var hand = new SceneObject("Hand");
        hand.transform.SetParent(arm.transform, false);

        Assert.Equal("/Root", root.GetFullPath());
        Assert.Equal("/Root/Arm/Hand", hand.transform.GetFullPath());
    }

    [Fact]
    public void EnsureComponent_Twice_AddsOne()
    {
        // The second call goes through the component that the first one returned, so the scene
        // object and component overloads must agree on one Animator.
        var go = new SceneObject("go");

        var first = go.EnsureComponent<Animator>();
        var second = first.EnsureComponent<Animator>();

        Assert.Same(first, second);
        Assert.Single(go.GetComponents<Animator>());
    }

    [Fact]
    public void DestroyComponents_RemovesEveryOneOfThatTypeAtEndOfFrame()
    {
        var go = new SceneObject("go");
        var keep = go.AddComponent<Animator>();
        go.AddComponent<Camera>();
        go.AddComponent<Camera>();

        // The Animator only identifies the scene object; the cameras removed are its siblings.
        // They go at the end of a frame, so without the next line they would still be found.
        ComponentExtensions.DestroyComponents<Camera>(keep);
        Engine.Frame();

        Assert.Empty(go.GetComponents<Camera>());
        Assert.False(keep.IsDestroyed);
    }

    [Fact]
    public void GetEngolfingBounds_HoldsTheSeedAndActiveRenderersOnly()
    {
        var root = new SceneObject("root");
        var cube = SceneObject.CreatePrimitive(Kelvo.Engine.PrimitiveType.Cube);
        cube.transform.SetParent(root.transform, false);
        cube.transform.localPosition = new Vector3(5f, 0f, 0f);
        var hidden = SceneObject.CreatePrimitive(Kelvo.Engine.PrimitiveType.Cube);
        hidden.transform.SetParent(root.transform, false);
        hidden.transform.localPosition = new Vector3(-9f, 0f, 0f);
        hidden.SetActive(false);

        var bounds = root.transform.GetEngolfingBounds();
        var empty = new SceneObject("empty").GetEngolfingBounds();

        // The seed is a box 0.0001 wide around the root, so its half width puts the minimum at
        // -0.00005. The active cube reaches 5 + 0.5 = 5.5, while the hidden one would have pulled
        // the minimum to -9.5.
        Assert.InRange(bounds.min.x, -0.00006f, -0.00004f);
        Assert.Equal(5.5f, bounds.max.x, 4);
        Assert.Equal(0.0001f, empty.size.x, 5);
    }

    private sealed class Owner
    {
#pragma warning disable CS0414, CS0649 // read and written through reflection only
        private int _secret = 7;
        public string? Label;
        private static int s_static = 3;
#pragma warning restore CS0414, CS0649

        public float Speed { get; set; }

        public int ReadOnlyValue => 4;
    }

    [Fact]
    public void SetValueAndGetValue_FieldThenProperty()
    {
        var owner = new Owner();

        owner.SetValue("_secret", 11);
        owner.SetValue("Speed", 2.5f);
        // Reflection finds nothing with Public alone, so this write succeeds only because the
        // helper looks for instance members as well.
        owner.SetValue("Label", "x", System.Reflection.BindingFlags.Public);

        Assert.Equal(11, owner.GetValue<int>("_secret"));
        Assert.Equal(2.5f, owner.GetValue<float>("Speed"));
        Assert.Equal("x", owner.Label);
        Assert.Equal(4, owner.GetValue<int>("ReadOnlyValue"));
        // A member that the search misses yields the type's default: the private field is hidden
        // from a Public search, and the static one from the default search. A member that is found
        // but has another type throws instead.
        Assert.Equal(0, owner.GetValue<int>("_secret", System.Reflection.BindingFlags.Public));
        Assert.Equal(0, owner.GetValue<int>("s_static"));
        Assert.Null(owner.GetValue<string>("missing"));
        Assert.Throws<InvalidCastException>(() => owner.GetValue<string>("_secret"));
    }

    /// <summary>
    /// The three names fail for different reasons: no setter, no such member, and a static field.
    /// </summary>
    [Theory]
    [InlineData("ReadOnlyValue")]
    [InlineData("missing")]
    [InlineData("s_static")]
    public void SetValue_NothingWritable_WarnsAndChangesNothing(string name)
    {
        var owner = new Owner();

        owner.SetValue(name, 1.5f);

        var line = Assert.Single(Log.Lines, l => l.Level == LogLevel.Warning);
        Assert.Equal("failed to set field: owner=Owner, field=" + name + ", value=1.5", line.Message);
        Assert.Equal(4, owner.ReadOnlyValue);
    }
}
