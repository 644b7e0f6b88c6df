using System.Diagnostics;
using Kelvo.Engine;
using Kelvo.Platform.Headset;
using Kelvo.Testing;
using Kelvo.Vemtro.Panels;
using Kelvo.Vemtro.Scenes;
using Kelvo.Vemtro.Session;
using Kelvo.Vorna.SDK;

namespace Kelvo.Vemtro.Tests.Scenes;

/// <summary>The program's server scene and a headset's session client in one process, on loopback with free ports.</summary>
public sealed class SceneSessionTests : EngineFixture
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(20);

    private readonly DemoClientManager _client;
    private readonly ServerSceneBuilder.Parts _server;

    public SceneSessionTests()
    {
        HeadsetRuntime.Reset();
        SceneHarness.UseThisThreadForServices();
        // The headset's session part, as its demo builder makes it.
        SessionScene.Build(dedicated: false, discoveryAddress: null, listenPort: 0, discoveryPort: 0);
        _client = DemoClientManager.Instance!;
        Engine.Frame();

        // The server announces to the client's listener only, never to the LAN.
        _server = ServerSceneBuilder.Build(SceneHarness.Options(dedicated: true), listenPort: 0, discoveryPort: _client.Discovery!.LocalPort);
        SceneHarness.Silence(_server.Manager);
        var serverManager = DemoServerManager.Instance!;
        // The client connects to the port the server actually bound, known once it listens.
        serverManager.OnServerStarted.AddListener(() => _client.Transport!.ConnectPort = serverManager.Network!.LocalPort);
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            _client.Network?.Shutdown();
            _client.Discovery?.StopBroadcast();
            if (DemoServerManager.Instance is { IsDestroyed: false } server)
            {
                server.Network?.Shutdown();
                server.Discovery?.StopBroadcast();
            }
            SceneHarness.ShutDown(_server.Manager);
        }
        base.Dispose(disposing);
    }

    [Fact]
    public void Headset_FindsTheDedicatedServer_GetsItsLocalPlayer_AndThePanelListsItUntilItLeaves()
    {
        var panel = _server.Panel;
        StepUntil(() => _client.LocalUser is not null && panel.ClientFields.Count == 1);

        Assert.Equal(ClientManagementState.Connected, _client.State);
        Assert.True(_client.LocalUser!.IsLocalPlayer);
        var id = _client.LocalUser.OwnerClientId;
        var entry = panel.ClientFields[id];
        Assert.Equal("ConnectedClient_" + id, entry.sceneObject.name);
        Assert.True(entry.sceneObject.activeInHierarchy);
        Assert.Equal(id.ToString(System.Globalization.CultureInfo.InvariantCulture), entry.IdText!.text);
        Assert.Same(panel.ClientFieldTemplate!.transform.parent, entry.transform.parent);
        // The running server locks its address inputs and offers to stop.
        Assert.Equal("Stop", panel.ServerButton!.GetComponentInChildren<TextMeshProUGUI>()!.text);
        Assert.False(panel.ConnectionPortPanel!.GetComponentInChildren<InputField>()!.interactable);

        _client.StopClient();

        StepUntil(() => panel.ClientFields.Count == 0 && entry.IsDestroyed);
        Assert.Contains(Log.Infos(), l => l.StartsWith("DemoServerManager::RemovingClient: Id=" + id, StringComparison.Ordinal));
    }

    private void StepUntil(Func<bool> condition)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(watch.Elapsed < Timeout, "timed out waiting for the session");
            Engine.Frame(0.02);
            Thread.Yield();
        }
    }
}
