/*
 * Builds the scene of each role through Program.BuildScene and inspects the objects it leaves
 * behind. The dedicated option is what differs between the two tests: one expects the client parts
 * and no server parts, the other the reverse. Both then look past mere presence, at the character
 * stands and at the widgets the panels made while the scene was being built. The scene objects are
 * found by searching the engine's shared state, so each test has to start from a clean one.
 */
using Kelvo.Engine;
using Kelvo.Platform.Headset;
using Kelvo.Testing;
using Kelvo.Vemtro.Components;
using Kelvo.Vemtro.Managers;
using Kelvo.Vemtro.Networking;
using Kelvo.Vemtro.Panels;
using Kelvo.Vemtro.Scenes;
using Kelvo.Vemtro.Session;
using Kelvo.Vorna.SDK;

namespace Kelvo.Vemtro.Tests.Scenes;

/// <summary>Each role's scene, built as the program builds it (no frame run, so nothing goes on the network).</summary>
public sealed class SceneCompositionTests : EngineFixture
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so this reset runs before every
    /// scene is built.
    /// </summary>
    public SceneCompositionTests() => HeadsetRuntime.Reset();

    [Fact]
    public void HeadsetScene_HoldsOneOfEachDemoPart_AStandPerCharacter_AndTwoGrabbingHands()
    {
        var manager = Program.BuildScene(SceneHarness.Options(dedicated: false), listenPort: 0, discoveryPort: 0);

        SceneHarness.One<ServiceManager>();
        var consumer = SceneHarness.One<SkeletonConsumer>();
        SceneHarness.One<DemoClientManager>();
        SceneHarness.One<ServerDiscovery>();
        SceneHarness.One<NetworkManager>();
        SceneHarness.One<NetworkTransport>();
        var editor = SceneHarness.One<DemoDebugManager>();
        SceneHarness.One<DebugLogDisplay>();
        SceneHarness.One<DemoSelectionManager>();
        SceneHarness.One<DemoHandsManager>();
        SceneHarness.One<HeadsetSimulator>();
        var status = SceneHarness.One<UIManager>();
        SceneHarness.One<SkeletonLineDisplay>();
        SceneHarness.One<DemoControls>();
        SceneHarness.None<DemoServerManager>();
        SceneHarness.None<DemoServerUIManager>();
        Assert.False(manager.IsDedicatedGameServer);

        // Every character the consumer can wear stands on the shelf, ready to be touched and carried.
        var stands = EngineObject.FindObjectsOfType<CharacterSelectionStand>();
        // Both name lists are sorted because the order in which objects are found does not matter
        // here; a missing, extra or misnamed stand still fails. A character named A needs a stand
        // named Stand_A.
        Assert.Equal(consumer.CharacterPrefabs!.Select(c => "Stand_" + c.name).Order(StringComparer.Ordinal), stands.Select(s => s.name).Order(StringComparer.Ordinal));
        Assert.All(stands, s => Assert.NotNull(s.Grabbable));
        Assert.Contains(consumer.CharacterPrefabs!, c => c.name == CharacterStands.InvisibleCharacter);

        var hands = EngineObject.FindObjectsOfType<HandGrab>();
        // Comparing the whole sorted sequence proves there are exactly two hands, one per side,
        // which a bare count would not.
        Assert.Equal([HandSide.HandLeft, HandSide.HandRight], hands.Select(h => h.HandType).Order());
        Assert.All(hands, h => Assert.NotNull(h.GetComponent<TrackedHand>()));

        // The editor made its widgets; the status display has every part it checks for.
        Assert.Contains(nameof(SkeletonConsumer.ShowSkeletonGizmo), editor.Fields.Keys);
        Assert.True(editor.Fields.Count > 10);
        Assert.NotNull(status.Background);
        Assert.NotNull(status.ConnectionAttemptsText);
        Assert.Same(Camera.main, status.BackgroundCamera);
    }

    [Fact]
    public void ServerScene_HoldsTheServerParts_MarkedDedicated_WithItsPanelBuilt()
    {
        var manager = Program.BuildScene(SceneHarness.Options(dedicated: true), listenPort: 0, discoveryPort: 0);

        // The manager that BuildScene returns must be the very one found in the scene, not a
        // second instance.
        Assert.Same(manager, SceneHarness.One<ServiceManager>());
        var consumer = SceneHarness.One<SkeletonConsumer>();
        SceneHarness.One<DemoServerManager>();
        var panel = SceneHarness.One<DemoServerUIManager>();
        SceneHarness.One<NetworkManager>();
        SceneHarness.One<NetworkTransport>();
        SceneHarness.One<NetworkDiscovery>();
        SceneHarness.One<DemoSelectionManager>();
        SceneHarness.None<ServerDiscovery>();
        SceneHarness.None<DemoClientManager>();
        SceneHarness.None<DemoDebugManager>();
        SceneHarness.None<DemoHandsManager>();
        SceneHarness.None<HeadsetSimulator>();
        // The server manager marks the host a dedicated game server when it wakes, before the host starts.
        Assert.True(manager.IsDedicatedGameServer);
        Assert.Equal(consumer.CharacterPrefabs!.Length, EngineObject.FindObjectsOfType<CharacterSelectionStand>().Length);

        // The panel bound its parts by name and made one widget per setting it shows.
        Assert.NotNull(panel.ServerButton);
        Assert.NotNull(panel.ConnectionPortPanel);
        Assert.False(panel.ClientFieldTemplate!.sceneObject.activeSelf);
        // The toggle is looked up beside its template, under the same parent, by a name made from
        // the setting's property. Changing the prefix or the parent makes Find come back empty and
        // fails the next assertion.
        var toggle = panel.BooleanFieldTemplate!.transform.parent!.Find("ToggleField_" + nameof(SkeletonConsumer.ShowSkeletonGizmo));
        Assert.NotNull(toggle);
        Assert.True(toggle!.sceneObject.activeInHierarchy);
        // No frame has run, so no client can have joined and the list starts empty.
        Assert.Empty(panel.ClientFields);
    }
}
