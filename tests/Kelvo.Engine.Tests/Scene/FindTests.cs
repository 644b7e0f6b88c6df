/*
 * Looks up objects and components by name, path, type, tag and layer, and checks which lookups
 * skip inactive objects. The constructor builds the same small tree for each test: root holds arm,
 * and arm holds hand and the inactive hidden. All four carry a Marker, so type searches have a
 * known order and count. The last test adds a second scene and checks where new objects land.
 */
using Kelvo.Testing;

namespace Kelvo.Engine.Tests.Scene;

public class FindTests : EngineFixture
{
    private readonly SceneObject _root;
    private readonly SceneObject _hidden;

    public FindTests()
    {
        _root = new SceneObject("root", typeof(Marker));
        var arm = new SceneObject("arm", typeof(Marker));
        arm.transform.SetParent(_root.transform);
        var hand = new SceneObject("hand", typeof(Marker)) { tag = "Hand" };
        hand.transform.SetParent(arm.transform);
        // It shares its tag with hand, so a tag search that ignored the active state would return
        // two objects.
        _hidden = new SceneObject("hidden", typeof(Marker)) { tag = "Hand" };
        _hidden.transform.SetParent(arm.transform);
        _hidden.SetActive(false);
    }

    /// <summary>
    /// A bare name matches at any depth, but a path must start at a root object, with or without a
    /// leading slash. So "hand" is found while "arm/hand" is not, and an empty step as in
    /// "root//hand" matches nothing.
    /// </summary>
    [Theory]
    [InlineData("hand", "hand")]
    [InlineData("root/arm/hand", "hand")]
    [InlineData("/root/arm", "arm")]
    [InlineData("root", "root")]
    [InlineData("arm/hand", null)]
    [InlineData("hidden", null)]
    [InlineData("root/arm/hidden", null)]
    [InlineData("root//hand", null)]
    [InlineData("", null)]
    public void Find_ByNameOrPath_ActiveOnly(string query, string? expected)
    {
        Assert.Equal(expected, SceneObject.Find(query)?.name);
    }

    [Fact]
    public void FindByType_InHierarchyOrder_InactiveOnlyWhenAsked()
    {
        Assert.Equal(["root", "arm", "hand"], EngineObject.FindObjectsOfType<Marker>().Select(m => m.name));
        Assert.Equal(["root", "arm", "hand", "hidden"], EngineObject.FindObjectsOfType<Marker>(includeInactive: true).Select(m => m.name));
        Assert.Same(_root.GetComponent<Marker>(), EngineObject.FindObjectOfType<Marker>());
        Assert.Null(EngineObject.FindObjectOfType<Camera>());
        Assert.Equal(3, EngineObject.FindObjectsOfType<SceneObject>().Length);
    }

    [Fact]
    public void ComponentLookups_InChildrenAndParents()
    {
        var hand = SceneObject.Find("hand")!;

        Assert.Same(_root.GetComponent<Marker>(), _root.GetComponentInChildren<Marker>());
        Assert.Equal(3, _root.GetComponentsInChildren<Marker>().Length);
        Assert.Equal(4, _root.GetComponentsInChildren<Marker>(includeInactive: true).Length);
        Assert.Same(hand.GetComponent<Marker>(), hand.GetComponentInParent<Marker>());
        Assert.Equal(["hand", "arm", "root"], hand.GetComponentsInParent<Marker>().Select(m => m.name));
        // The inactive state counts for the starting object too: its own Marker is passed over
        // unless inactive ones are asked for.
        Assert.Null(_hidden.GetComponentInChildren<Marker>());
        Assert.NotNull(_hidden.GetComponentInChildren<Marker>(includeInactive: true));
    }

    [Fact]
    public void Tags_FindActiveObjectsOnly()
    {
        Assert.Equal("hand", SceneObject.FindWithTag("Hand")?.name);
        Assert.Single(SceneObject.FindObjectsWithTag("Hand"));
        Assert.True(_root.CompareTag("Untagged"));
    }

    [Theory]
    [InlineData("Default", 0)]
    [InlineData("TransparentFX", 1)]
    [InlineData("Ignore Raycast", 2)]
    [InlineData("Water", 4)]
    [InlineData("UI", 5)]
    [InlineData("Nope", -1)]
    [InlineData("", -1)]
    public void NameToLayer_KnowsTheBuiltInLayers(string name, int expected) =>
        Assert.Equal(expected, LayerMask.NameToLayer(name));

    [Fact]
    public void Layers_CanBeDefined_AndMasked()
    {
        Layers.Define(8, "Avatars");

        Assert.Equal(8, LayerMask.NameToLayer("Avatars"));
        Assert.Equal("Avatars", LayerMask.LayerToName(8));
        // Unknown names must add no bit: the result is 256 + 32 = 288. Shifting by the -1 that a
        // failed lookup gives would set bit 31 instead.
        Assert.Equal((1 << 8) | (1 << 5), LayerMask.GetMask("Avatars", "UI", "Nope"));
        // A layer is a bit position in a 32-bit mask, so 31 is the highest that fits.
        Assert.Throws<ArgumentOutOfRangeException>(() => _root.layer = 32);
    }

    [Fact]
    public void Scenes_HoldTheirOwnRoots_AndNewObjectsGoIntoTheActiveOne()
    {
        var other = SceneManager.CreateScene("Other");
        // This has to come before the object is created, since a new object joins whichever scene
        // is active at that moment.
        SceneManager.SetActiveScene(other);

        var so = new SceneObject("late");

        Assert.Same(other, so.scene);
        Assert.Equal([so], other.GetRootObjects());
        Assert.Same(_root.scene, SceneManager.GetSceneAt(0));
        Assert.Equal("late", SceneObject.Find("late")?.name);
    }

    private sealed class Marker : Behaviour
    {
    }
}
