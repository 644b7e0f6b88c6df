using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Kelvo.Engine;
using Kelvo.Platform.Headset;
using Kelvo.Testing;
using Kelvo.Vemtro.Components;
using Kelvo.Vemtro.Data;
using Kelvo.Vemtro.Scenes;
using Kelvo.Vemtro.Networking;
using Kelvo.Vemtro.Session;

namespace Kelvo.Vemtro.Tests.Scenes;

/// <summary>
/// A stand let go in the program's server scene, under the session server's physics: it lands on the shelf and stays,
/// or falls to the floor and is put back on its pivot.
/// </summary>
public sealed class StandReturnTests : EngineFixture
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(20);

    private readonly ServerSceneBuilder.Parts _server;
    private readonly CharacterSelectionStand _stand;
    private readonly Vector3 _place;

    public StandReturnTests()
    {
        HeadsetRuntime.Reset();
        SceneHarness.UseThisThreadForServices();
        using (var silent = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0)))
        {
            _server = ServerSceneBuilder.Build(SceneHarness.Options(dedicated: true), listenPort: 0, discoveryPort: ((IPEndPoint)silent.Client.LocalEndPoint!).Port);
        }

        SceneHarness.Silence(_server.Manager);
        _stand = EngineObject.FindObjectsOfType<CharacterSelectionStand>().First();
        StepUntil(() => _stand.IsServer, "the session server to start");
        _place = _stand.transform.position;
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            if (DemoServerManager.Instance is { IsDestroyed: false } server)
            {
                server.Network?.Shutdown();
                server.Discovery?.StopBroadcast();
            }

            SceneHarness.ShutDown(_server.Manager);
            HeadsetRuntime.Reset();
        }

        base.Dispose(disposing);
    }

    [Fact]
    public void StandLetGoInTheRoom_FallsOntoTheFloor_AndIsBackOnItsPivotAfterTheReset_ForTheClientToo()
    {
        using var client = Release(new Vector3(0.6f, 0.3f, -0.9f));

        StepUntil(() => _stand.IsHandlingFloorCollision, "the stand to hit the floor");
        Assert.Equal(0f, _stand.transform.position.y, 0.02f);
        StepUntil(() => !_stand.IsHandlingFloorCollision, "the floor reset to finish");

        Assert.True((_stand.transform.position - _place).magnitude < 1e-4f, "the stand is at " + _stand.transform.position);
        AssertAtRest();
        Engine.Frames(100, 0.02f);
        Assert.True((_stand.transform.position - _place).magnitude < 1e-4f, "the stand left its place again: " + _stand.transform.position);

        // The client heard the landing and the reset, and was sent the stand's place.
        var id = _stand.NetworkObject.NetworkObjectId;
        StepUntil(() => client.ReceivedCalls.Contains((id, "ResetStandReaction")) && client.LastPosition(id) is { } p && (p - _place).magnitude < 1e-4f, "the client to see the stand back");
        Assert.Contains((id, "FloorCollisionReaction"), client.ReceivedCalls);
    }

    [Fact]
    public void StandLetGoAboveTheShelf_LandsOnIt_AndStaysThere_GrabbableForTheClient()
    {
        using var client = Release(new Vector3(0f, 0.3f, 0f));

        StepUntil(() => Log.Infos().Any(l => l.Contains("HandleShelfCollision", StringComparison.Ordinal)), "the stand to land on the shelf");
        Engine.Frames(300, 0.02f);

        Assert.Equal(_place.y, _stand.transform.position.y, 0.01f);
        Assert.False(_stand.IsHandlingFloorCollision);
        Assert.Equal(LayerMask.NameToLayer(DemoLayers.Interactive), _stand.sceneObject.layer);
        Assert.All(_stand.GetComponents<Collider>(), c => Assert.True(c.enabled));
        var id = _stand.NetworkObject.NetworkObjectId;
        StepUntil(() => client.ReceivedCalls.Contains((id, "ResetStandReaction")), "the client to hear the stand is at rest");
        Assert.DoesNotContain((id, "FloorCollisionReaction"), client.ReceivedCalls);
    }

    [Fact]
    public void StandRestingOnTheShelf_WritesNothing()
    {
        using var client = Release(new Vector3(0f, 0.3f, 0f));
        StepUntil(() => Log.Infos().Any(l => l.Contains("HandleShelfCollision", StringComparison.Ordinal)), "the stand to land on the shelf");
        Engine.Frames(50, 0.02f);
        var before = Log.Lines.Count;

        // Ten seconds at rest, as the server's frame loop runs them.
        Engine.Frames(500, 0.02f);

        // The stand's own lines and the shelf's; the server's discovery keeps asking its own (absent) peers meanwhile.
        var written = Log.Lines.Skip(before).Select(l => l.Message)
            .Where(m => m.Contains(_stand.name, StringComparison.Ordinal) || m.Contains("Shelf", StringComparison.Ordinal)).ToList();
        Assert.True(written.Count == 0, "a resting stand wrote " + written.Count + " lines, the first: " + written.FirstOrDefault());
        Assert.Equal(_place.y, _stand.transform.position.y, 0.01f);
    }

    // A session client takes the stand, carries it to the offset and lets go, as a headset's calls do.
    private SessionPeer Release(Vector3 offset)
    {
        var client = new SessionPeer(DemoServerManager.Instance!.Network!.LocalPort);
        StepUntil(() => client.ClientId is not null, "the client to join");
        var id = client.ClientId!.Value;
        client.Call(_stand, "BroadcastCharacterGrab", w => w.Put(id));
        StepUntil(() => _stand.NetworkObject.OwnerClientId == id, "the grab");
        // Carried, it touches nothing on the server: its touch volume and its body are both off.
        Assert.All(_stand.GetComponents<Collider>(), c => Assert.False(c.enabled));

        // The carried stand's pose, as the holder's networked transform brings it.
        _stand.transform.position = _place + offset;
        client.Call(_stand, "BroadcastCharacterReleased", w => w.Put(id));
        StepUntil(() => _stand.GetComponent<Rigidbody>() is { isKinematic: false }, "the release");
        return client;
    }

    private void AssertAtRest()
    {
        Assert.True(_stand.GetComponent<Rigidbody>()!.isKinematic);
        Assert.Equal(LayerMask.NameToLayer(DemoLayers.Interactive), _stand.sceneObject.layer);
        Assert.All(_stand.GetComponents<Collider>(), c => Assert.True(c.enabled));
    }

    private void StepUntil(Func<bool> done, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(clock.Elapsed < Timeout, "timed out waiting for " + what + "; the stand is at " + _stand.transform.position);
            Engine.Frame(0.02f);
            Thread.Yield();
        }
    }
}
