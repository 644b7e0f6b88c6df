using Kelvo.Engine;
using Kelvo.Vemtro.Networking;
using Kelvo.Vemtro.Panels;
using Kelvo.Vemtro.Session;
using Kelvo.Vorna.SDK;

namespace Kelvo.Vemtro.Scenes;

/// <summary>
/// The dedicated server's scene, top to bottom: the service host (registered as a dedicated game server) with the
/// server's own skeleton consumer, the session server with its manager, the character stands whose physics the
/// server owns, and the control panel.
/// </summary>
/// <remarks>Main thread only. The same scene runs in a window or headless; headless, nothing draws the panel, which still follows the session.</remarks>
internal static class ServerSceneBuilder
{
    /// <summary>What the builder made, for the program and its checks.</summary>
    public sealed record Parts(ServiceManager Manager, SceneObject Session, SceneObject Stands, DemoServerUIManager Panel);

    private const float Margin = 10f;

    /// <summary>Builds the server scene in the active scene.</summary>
    /// <param name="options">The command line: service address, discovery target, in-process registration server.</param>
    /// <param name="listenPort">The session's listen port.</param>
    /// <param name="discoveryPort">The port the server announces itself on.</param>
    public static Parts Build(DemoOptions options, int listenPort = NetworkTransport.DefaultPort, int discoveryPort = NetworkDiscovery.DefaultBroadcastPort)
    {
        ArgumentNullException.ThrowIfNull(options);
        AddView();

        // The device services, the host registered as a dedicated game server, with the server's own skeleton consumer.
        var device = HeadsetServicesBuilder.Build(options);
        var manager = device.Manager;
        CharacterStands.AddCharacters(device.Consumer);
        var consumer = device.Consumer;

        // DemoServerManager with the network manager, its transport and the announcing discovery.
        var session = SessionScene.Build(dedicated: true, options.DiscoveryAddress, listenPort, discoveryPort, options.Address);

        // The stands: the headsets' copies are matched to these by their place in the scene.
        var stands = CharacterStands.Build(consumer);

        var panel = AddControlPanel();
        return new Parts(manager, session, stands, panel);
    }

    /// <summary>A camera over the shelf and the floor, for the window.</summary>
    private static void AddView()
    {
        var cameraObject = new SceneObject("Main Camera", typeof(Camera)) { tag = "MainCamera" };
        // Looking over the shelf, which then lies in the lower part of the window, left of the panel.
        cameraObject.transform.position = CharacterStands.ShelfPosition + new Vector3(0.6f, 1.4f, -2.2f);
        cameraObject.transform.LookAt(CharacterStands.ShelfPosition + new Vector3(0.6f, 1.7f, 1.5f));
        var camera = cameraObject.GetComponent<Camera>()!;
        camera.backgroundColor = new Color(0.25f, 0.28f, 0.33f, 1f);
        camera.fieldOfView = 50f;
        DemoScene.AddFloor();
        new SceneObject("Controls", typeof(DemoControls));
    }

    /// <summary>
    /// The control panel, one column down the right side of the window: the server button and addresses, the
    /// client entries, and the settings under them, scrolled by the wheel where the window is too low for all.
    /// </summary>
    private static DemoServerUIManager AddControlPanel()
    {
        var canvas = DemoUi.OverlayCanvas("Server Canvas");
        const float width = WidgetTemplates.RowWidth + 20f;
        const float clientsTop = 172f;
        const float viewportTop = 40f;
        var root = DemoUi.Element(canvas.transform, "Server Control Panel", 0f, 0f, width, clientsTop + 200f);
        ScreenCorner.Pin(root, new Vector2(1f, 1f), new Vector2(-Margin, -Margin));
        root.SetActive(false);

        var server = DemoUi.Panel(root.transform, "ServerPanel", 0f, 0f, width, clientsTop + 200f, DemoUi.PanelColor).sceneObject;
        DemoUi.RichLabel(server.transform, "Title", 10f, 8f, width - 20f, 20f, 16f, "<color=#9fd3ff>Session server</color>");
        DemoUi.Button(server.transform, "ServerButton", 10f, 34f, 120f, 26f, "Start");
        AddressRow(server.transform, "ConnectionAddressPanel", "Address", 70f);
        AddressRow(server.transform, "ConnectionPortPanel", "Connect port", 94f);
        AddressRow(server.transform, "ServerListenPortPanel", "Listen port", 118f);
        DemoUi.RichLabel(server.transform, "ClientsTitle", 10f, 150f, 140f, 18f, 13f, "<color=#9fd3ff>Connected clients</color>");
        DemoUi.Label(server.transform, "ClientCountText", 150f, 148f, 120f, 20f, 12);
        var clients = DemoUi.Element(server.transform, "Clients", 10f, clientsTop, WidgetTemplates.RowWidth, WidgetTemplates.RowHeight);
        clients.AddComponent<GridStack>().RowHeight = WidgetTemplates.RowHeight;
        WidgetTemplates.Client(clients.transform, "ClientFieldTemplate");

        var settings = DemoUi.Element(server.transform, "SettingsPanel", 10f, clientsTop, WidgetTemplates.RowWidth, 200f);
        DemoUi.RichLabel(settings.transform, "Title", 0f, 2f, WidgetTemplates.RowWidth, 18f, 14f, "<color=#9fd3ff>Skeleton consumer settings</color>");
        DemoUi.Label(settings.transform, "Note", 0f, 20f, WidgetTemplates.RowWidth, 16f, 11, "sent to every connected headset; the wheel scrolls them");
        var view = DemoUi.Element(settings.transform, "SettingsView", 0f, viewportTop, WidgetTemplates.RowWidth, 160f);
        view.AddComponent<RectMask2D>();
        var data = DemoUi.Element(view.transform, "SettingsData", 0f, 0f, WidgetTemplates.RowWidth, 160f);
        data.AddComponent<GridStack>().RowHeight = WidgetTemplates.RowHeight;
        WidgetTemplates.Toggle(data.transform, "BooleanFieldTemplate");
        WidgetTemplates.Integer(data.transform, "IntegerFieldTemplate");
        WidgetTemplates.Float(data.transform, "FloatFieldTemplate");
        WidgetTemplates.Vector3(data.transform, "Vector3FieldTemplate");

        var layout = root.AddComponent<SidePanelLayout>();
        layout.Margin = Margin;
        layout.Background = server.GetComponent<RectTransform>();
        layout.Clients = clients.GetComponent<RectTransform>();
        layout.ClientsTop = clientsTop;
        layout.Settings = settings.GetComponent<RectTransform>();
        layout.ViewportTop = viewportTop;
        layout.Viewport = view.GetComponent<RectTransform>();
        layout.Content = data.GetComponent<RectTransform>();
        layout.RowHeight = WidgetTemplates.RowHeight;

        // Binds its parts by name when it wakes.
        var panel = root.AddComponent<DemoServerUIManager>();
        root.SetActive(true);
        return panel;
    }

    private static void AddressRow(Transform parent, string name, string label, float y)
    {
        var row = DemoUi.Element(parent, name, 10f, y, 260f, 22f);
        DemoUi.Label(row.transform, "Label", 0f, 0f, 100f, 22f, 12, label);
        DemoUi.Input(row.transform, "Input", 104f, 2f, 150f, 18f);
    }
}
