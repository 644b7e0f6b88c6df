/*
 * Runs a dedicated server scene against a headset session client and checks that the two find each
 * other and that the server's panel shows the result. The constructor builds the client first,
 * because the server is given the client's discovery port to announce to, and the client learns
 * the server's port from a listener on its start. The tests then drive both ends by stepping
 * frames in StepUntil until the client has a local user and the panel one entry. Dispose takes the
 * ends down in the same order, client before server.
 */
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
    /// <summary>
    /// Real time allowed for one StepUntil call, measured by a stopwatch and not by the simulated
    /// frame time.
    /// </summary>
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(20);

    private readonly DemoClientManager _client;
    private readonly ServerSceneBuilder.Parts _server;

    public SceneSessionTests()
    {
        HeadsetRuntime.Reset();
        // Must come before the server scene is built, so that its service manager works with the
        // thread that steps the frames.
        SceneHarness.UseThisThreadForServices();
        // The headset's session part, as its demo builder makes it.
        SessionScene.Build(dedicated: false, discoveryAddress: null, listenPort: 0, discoveryPort: 0);
        _client = DemoClientManager.Instance!;
        // The listener was asked for port 0, so its real port is known only once bound; a frame
        // runs before LocalPort is read below.
        Engine.Frame();

        // The server announces to the client's listener only, never to the LAN.
        _server = ServerSceneBuilder.Build(SceneHarness.Options(dedicated: true), listenPort: 0, discoveryPort: _client.Discovery!.LocalPort);
        // The service manager's own discovery is separate from the session discovery set up by the
        // build, so it needs its own loopback target.
        SceneHarness.Silence(_server.Manager);
        var serverManager = DemoServerManager.Instance!;
        // The client connects to the port the server actually bound, known once it listens.
        serverManager.OnServerStarted.AddListener(() => _client.Transport!.ConnectPort = serverManager.Network!.LocalPort);
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            // Null-conditional calls let this run also after a test that has already stopped the
            // client.
            _client.Network?.Shutdown();
            _client.Discovery?.StopBroadcast();
            if (DemoServerManager.Instance is { IsDestroyed: false } server)
            {
                server.Network?.Shutdown();
                server.Discovery?.StopBroadcast();
            }
            // Waits for the services to stop, and runs before the base class's own disposal.
            SceneHarness.ShutDown(_server.Manager);
        }
        base.Dispose(disposing);
    }

    [Fact]
    public void Headset_FindsTheDedicatedServer_GetsItsLocalPlayer_AndThePanelListsItUntilItLeaves()
    {
        var panel = _server.Panel;
        // Both ends are awaited: the user appears on the client and the entry on the server's
        // panel, and one may come some frames before the other.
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

        // The entry kept from before must be destroyed as well as dropped from the dictionary, or
        // its row would stay on the panel.
        StepUntil(() => panel.ClientFields.Count == 0 && entry.IsDestroyed);
        Assert.Contains(Log.Infos(), l => l.StartsWith("DemoServerManager::RemovingClient: Id=" + id, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 576)]
    public void Panel_WithAHeadsetConnected_FitsAColumnAtTheSide_AndItsSettingsScrollIntoView(int width, int height)
    {
        // Set before the server panel's first frame, since the constructor's only frame ran before
        // the server was built.
        Screen.SetResolution(width, height);
        var panel = _server.Panel;
        StepUntil(() => _client.LocalUser is not null && panel.ClientFields.Count == 1);
        // One more frame lets the layout take in the new client entry before its corners are
        // measured.
        Engine.Frame(0.02);

        var layout = panel.GetComponent<SidePanelLayout>()!;
        var column = Bounds(layout.Background!);
        // A column down the right side, at most a third of the window's width: the view keeps the rest.
        Assert.True(column.Left >= width * 2f / 3f && column.Right >= width - 20f && column.Right <= width && column.Bottom >= 0f && column.Top <= height, "the panel spans " + column + " of " + width + "x" + height);
        // Heights grow upwards, so an entry whose bottom is at or over the view's top lies wholly
        // outside the scrolling part.
        var entry = Bounds(panel.ClientFields.Values.Single().GetComponent<RectTransform>()!);
        var view = Bounds(layout.Viewport!);
        Assert.True(entry.Bottom >= view.Top, "the client entry lies above the settings");

        // More settings than the window holds: those below the view are hidden and take no pointer until scrolled to.
        var rows = panel.BooleanFieldTemplate!.transform.parent!.GetComponentsInChildren<RectTransform>()
            .Where(r => r.transform.parent == panel.BooleanFieldTemplate.transform.parent && r.sceneObject.activeSelf).ToArray();
        // Only active direct children count as rows, so rects nested inside a row are left out and
        // the last one is the final setting.
        var last = rows[^1];
        Assert.True(layout.MaxOffset > 0f);
        Assert.False(CanvasGroup.AllowsRaycasts(last.sceneObject));
        Assert.All(rows.Where(r => CanvasGroup.AllowsRaycasts(r.sceneObject)), r => Assert.True(Bounds(r).Inside(view), r.name + " takes the pointer outside the view"));

        InputState.SetMouse(new Vector3((view.Left + view.Right) / 2f, (view.Bottom + view.Top) / 2f, 0f));
        // A large scroll must end exactly at MaxOffset, neither short of it nor past it.
        InputState.AddScroll(new Vector2(0f, -1_000f));
        Engine.Frame(0.02);

        Assert.Equal(layout.MaxOffset, layout.Offset);
        Assert.True(CanvasGroup.AllowsRaycasts(last.sceneObject));
        Assert.True(Bounds(last).Inside(Bounds(layout.Viewport!)), "the last setting is in view after scrolling");
        // Scrolled to the end, the first row has changed places with the last: it takes no pointer
        // and is fully transparent.
        Assert.False(CanvasGroup.AllowsRaycasts(rows[0].sceneObject));
        Assert.Equal(0f, CanvasGroup.GetGroupAlpha(rows[0].sceneObject));
    }

    private static Box Bounds(RectTransform rect)
    {
        // Taking the smallest and largest coordinates makes the box independent of the order in
        // which the corners arrive.
        var corners = new Vector3[4];
        rect.GetWorldCorners(corners);
        return new Box(corners.Min(c => c.x), corners.Min(c => c.y), corners.Max(c => c.x), corners.Max(c => c.y));
    }

    // In overlay units: screen pixels from the bottom left.
    private readonly record struct Box(float Left, float Bottom, float Right, float Top)
    {
        /// <summary>
        /// Half a unit of slack absorbs rounding: against a view bottom of 100, a row bottom of
        /// 99.6 is inside and 99.4 is not.
        /// </summary>
        public bool Inside(Box other) => Left >= other.Left - 0.5f && Right <= other.Right + 0.5f && Bottom >= other.Bottom - 0.5f && Top <= other.Top + 0.5f;
    }

    /// <summary>
    /// The condition is tested before the first step, so one that already holds costs no frame.
    /// Each pass advances the engine by 0.02 seconds and yields, giving other threads a chance to
    /// run; running out of time fails the test.
    /// </summary>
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
