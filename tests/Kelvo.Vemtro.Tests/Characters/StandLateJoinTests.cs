/*
 * Runs a server and a client in one process over the loopback address, both driven by the same
 * engine frames. Each theory row brings the server's stand into one state, builds the client's
 * stand, connects, and steps until the join state is logged; only then are highlight, layer,
 * colliders and body checked. The order matters: the client needs the port of a server already
 * started, and the server's stand must have changed before the client joins.
 */
using System.Diagnostics;
using Kelvo.Engine;
using Kelvo.Testing;
using Kelvo.Vemtro.Components;
using Kelvo.Vemtro.Data;
using Kelvo.Vemtro.Networking;

namespace Kelvo.Vemtro.Tests.Characters;

/// <summary>
/// A session server holds a stand; the client's copy of the same stand (the same scene path, so the same id) is made
/// after the server started, as a process that joins later has it, and the client joins once the server's stand has
/// changed.
/// </summary>
public sealed class StandLateJoinTests : EngineFixture
{
    /// <summary>
    /// Wall-clock limit for a join, measured with a Stopwatch and not in engine time.
    /// </summary>
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(15);

    private readonly NetworkManager _server;
    private readonly NetworkManager _client;

    public StandLateJoinTests()
    {
        DemoLayers.Ensure();
        _server = Manager("Server");
        // Port 0 lets the system choose a free port; the client is given the real one from
        // LocalPort once the server has started.
        _server.Transport!.ServerListenPort = 0;
        _client = Manager("Client");
    }

    /// <summary>
    /// States of the server's stand before the join. Public because the public theory method takes
    /// it as a parameter.
    /// </summary>
    public enum Scenario
    {
        Lit,
        HeldByOther,
        /// <summary>
        /// Released by its holder but not yet back at the shelf, so the stand must still look as it
        /// does when held.
        /// </summary>
        ReleasedInFlight,
        BackOnShelf,
    }

    /// <summary>
    /// Expected highlight, layer and collider state per scenario. With the character on the stand
    /// (Lit, BackOnShelf) it is Interactive with colliders on; with it away, Dynamic with colliders
    /// off.
    /// </summary>
    [Theory]
    [InlineData(Scenario.Lit, SelectionCylinder.SelectionState.Selected, DemoLayers.Interactive, true)]
    [InlineData(Scenario.HeldByOther, SelectionCylinder.SelectionState.Off, DemoLayers.Dynamic, false)]
    [InlineData(Scenario.ReleasedInFlight, SelectionCylinder.SelectionState.Off, DemoLayers.Dynamic, false)]
    [InlineData(Scenario.BackOnShelf, SelectionCylinder.SelectionState.Off, DemoLayers.Interactive, true)]
    public void LateJoiner_GetsTheStandAsTheOtherClientsShowIt(Scenario scenario, SelectionCylinder.SelectionState highlight, string layer, bool colliderOn)
    {
        var serverStand = Stand();
        Assert.True(_server.StartServer());
        Engine.Frame();
        switch (scenario)
        {
            case Scenario.Lit:
                serverStand.BroadcastProximityTriggered();
                break;
            case Scenario.HeldByOther:
                // 42 plays the other client's id; no such client is started here.
                serverStand.NetworkObject.ChangeOwnership(42);
                break;
            case Scenario.ReleasedInFlight:
                serverStand.NetworkObject.ChangeOwnership(42);
                serverStand.BroadcastCharacterReleased(42);
                break;
            case Scenario.BackOnShelf:
                serverStand.NetworkObject.ChangeOwnership(42);
                serverStand.BroadcastCharacterReleased(42);
                serverStand.HandleShelfCollision();
                break;
        }

        var clientStand = Stand();
        Engine.Frame();
        // The client's copy starts as a fresh stand: unlit and grabbable.
        clientStand.HandleOtherGrabbedCharacter();
        clientStand.ResetStandReaction();
        _client.Transport!.ConnectPort = _server.LocalPort;
        Assert.True(_client.StartClient());
        // Waits for the log line and not for the expected values: BackOnShelf expects just what a
        // fresh stand shows, so the values alone could not tell an applied state from none.
        StepUntil(() => Log.Infos().Any(l => l.StartsWith("CharacterSelectionStand::ApplyingJoinState", StringComparison.Ordinal)));

        Assert.NotSame(serverStand, clientStand);
        Assert.Equal(highlight, clientStand.SelectionCylinder!.GetComponent<SelectionCylinder>()!.CurrentSelectionState);
        Assert.Equal(LayerMask.NameToLayer(layer), clientStand.sceneObject.layer);
        // Covers both box colliders on the stand itself, the trigger and the solid one; those of
        // child objects are not looked at.
        Assert.All(clientStand.GetComponents<Collider>(), c => Assert.Equal(colliderOn, c.enabled));
        Assert.True(clientStand.GetComponent<Rigidbody>()!.isKinematic);
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            // Both managers are shut down before the base class disposes the fixture. xunit makes
            // a new instance per theory row, so each row has its own pair.
            _client.Shutdown();
            _server.Shutdown();
        }
        base.Dispose(disposing);
    }

    private static NetworkManager Manager(string name)
    {
        var holder = new SceneObject(name);
        var transport = holder.AddComponent<NetworkTransport>();
        transport.ConnectAddress = "127.0.0.1";
        var manager = holder.AddComponent<NetworkManager>();
        manager.Transport = transport;
        return manager;
    }

    /// <summary>
    /// Called once for each side. Names and hierarchy must stay identical between the calls, since
    /// the matching id comes from the scene path.
    /// </summary>
    private static CharacterSelectionStand Stand()
    {
        var pivot = new SceneObject("StandPivot");
        var stand = new SceneObject("Stand");
        stand.transform.SetParent(pivot.transform, worldPositionStays: false);
        var cylinder = SceneObject.CreatePrimitive(Kelvo.Engine.PrimitiveType.Cylinder);
        cylinder.name = "SelectionCylinder";
        cylinder.AddComponent<SelectionCylinder>();
        cylinder.transform.SetParent(stand.transform, worldPositionStays: false);
        new SceneObject("CharacterRoot").transform.SetParent(stand.transform, worldPositionStays: false);
        new SceneObject("Base").transform.SetParent(stand.transform, worldPositionStays: false);
        stand.AddComponent<BoxCollider>().isTrigger = true;
        // The body beside the touch volume, as the scene's stands have.
        stand.AddComponent<BoxCollider>();
        stand.AddComponent<Rigidbody>().isKinematic = true;
        stand.AddComponent<HandProximityEvent>();
        stand.AddComponent<NetworkObject>();
        return stand.AddComponent<CharacterSelectionStand>();
    }

    /// <summary>
    /// Checks the condition before each frame, so one that already holds runs no frame; past the
    /// limit the assertion fails the test instead of looping forever.
    /// </summary>
    private void StepUntil(Func<bool> condition)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed < Timeout, "timed out waiting for the join state");
            Engine.Frame();
        }
    }
}
