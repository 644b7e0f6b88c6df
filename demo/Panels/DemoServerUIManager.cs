/*
 * Builds the server panel once, at wake-up, and from then on works through listeners. OnAwake
 * binds the parts, finds the scene's DemoServerManager and hides the templates, then hooks up the
 * button, the transport inputs, the client list and the setting widgets. Input edits are written
 * into the scene's NetworkTransport, while setting edits are passed to the server's ChangeField.
 * Server events drive the rest: start and stop change the button label and lock or unlock the
 * inputs, and connect and disconnect add or remove entries in the dictionary keyed by owner id.
 */
using System.Globalization;
using Kelvo.Common.Components;
using Kelvo.Common.Extensions;
using Kelvo.Common.Scripts.Utilities;
using Kelvo.Common.Utilities;
using Kelvo.Engine;
using Kelvo.Vemtro.Networking;
using Kelvo.Vemtro.Session;
using Kelvo.Vorna.SDK;

namespace Kelvo.Vemtro.Panels;

/// <summary>
/// The dedicated server's panel: a start/stop button, the transport's address and ports, one entry per
/// connected client, and one widget per skeleton-consumer setting whose edits go to every headset.
/// </summary>
/// <remarks>Main thread only.</remarks>
public sealed class DemoServerUIManager : SingletonComponent<DemoServerUIManager>
{
    /// <summary>
    /// The lower bound leaves out 0, which the transport accepts as "take a free port" when
    /// listening. EditPort's warning spells the range out as text, so a changed bound needs a
    /// changed message.
    /// </summary>
    private const int MinPort = 1;
    private const int MaxPort = 65535;

    /// <summary>
    /// Filled on connect and emptied on disconnect, so an id is present only while its entry is
    /// meant to be shown.
    /// </summary>
    private readonly Dictionary<ulong, ClientField> _clientFields = [];
    /// <summary>
    /// Set in OnAwake before the Initialize steps, which dereference it without a null check.
    /// </summary>
    private DemoServerManager? _server;

    /// <summary>
    /// A panel, button or template that is null here is skipped where it is used, and the rest of
    /// the panel is still built.
    /// </summary>
    public SceneObject? ConnectionAddressPanel;
    public SceneObject? ConnectionPortPanel;
    public SceneObject? ServerListenPortPanel;
    public Button? ServerButton;
    public Text? ClientCountText;
    public ClientField? ClientFieldTemplate;
    public ToggleField? BooleanFieldTemplate;
    public IntegerField? IntegerFieldTemplate;
    public FloatField? FloatFieldTemplate;
    public Vector3Field? Vector3FieldTemplate;

    // Declared for the scene; no code reads them.
    public SceneObject? ServerGUI;
    public SceneObject? ServerPanel;
    public SceneObject? SelectedClientInfoPanel;
    public EnumField? EnumFieldTemplate;
    public Color UnselectedClientColor = Color.white;
    public Color SelectedClientColor = Color.green;

    /// <summary>The client entries by owner id.</summary>
    public IReadOnlyDictionary<ulong, ClientField> ClientFields => _clientFields;

    /// <summary>
    /// The order matters: the later steps need the bound parts and the server, and templates are
    /// hidden before copies are made, so the search by name in DisableTemplates meets no copy.
    /// </summary>
    protected override void OnAwake()
    {
        this.LocateFields();
        _server = this.GetSceneComponent<DemoServerManager>();
        DisableTemplates();
        InitializeServerButton();
        InitializeServerInformation();
        InitializeClientConnections();
        InitializeSkeletonConsumerView();
        if (ClientCountText is not null)
        {
            ClientCountText.text = string.Empty;
        }
    }

    /// <summary>
    /// Inputs are locked while the server runs because the transport's settings are read at start;
    /// an edit made during a run would not reach it.
    /// </summary>
    public void EnableServerInformationInput(bool enabled)
    {
        this.LogMessage("ServerInformationInput: Enabled={0}", enabled);
        ConnectionAddressPanel?.ToggleInputField(enabled);
        ConnectionPortPanel?.ToggleInputField(enabled);
        ServerListenPortPanel?.ToggleInputField(enabled);
    }

    private void DisableTemplates()
    {
        this.LogMessage("Disabling: TemplateFields");
        // Only active widgets are searched, and the result is copied to an array first because the
        // loop deactivates objects it found. ClientField is not an IValueField, so its template is
        // hidden in InitializeClientConnections instead.
        foreach (var widget in sceneObject.GetComponentsInChildren<Behaviour>(includeInactive: false).OfType<IValueField>().ToArray())
        {
            if (widget.name.Contains("Template", StringComparison.Ordinal) && widget is Component component)
            {
                component.sceneObject.SetActive(false);
            }
        }
    }

    /// <summary>
    /// The label follows the server's own events rather than the click, so it is also right when
    /// other code starts or stops the server.
    /// </summary>
    private void InitializeServerButton()
    {
        this.LogMessage("Initializing: ServerButton");
        var server = _server!;
        server.OnServerStarted.AddListener(() =>
        {
            ServerButton?.SetButtonLabel("Stop");
            EnableServerInformationInput(false);
        });
        server.OnServerStopped.AddListener(() =>
        {
            ServerButton?.SetButtonLabel("Start");
            EnableServerInformationInput(true);
        });
        ServerButton?.onClick.AddListener(server.ToggleServer);
    }

    private void InitializeServerInformation()
    {
        this.LogMessage("Initializing: ServerInformation");
        var transport = this.GetSceneComponent<NetworkTransport>();
        ConnectionAddressPanel?.SetInputFieldText(transport.ConnectAddress)
            .AddListenerToInputEnd(text => transport.ConnectAddress = text);
        // The listener reads the transport's port when the edit ends, so a refused text falls back
        // to the port then in force, not the one shown at wake-up.
        ConnectionPortPanel?.SetInputFieldText(transport.ConnectPort.ToString(CultureInfo.InvariantCulture))
            .AddListenerToInputEnd(text => transport.ConnectPort = EditPort(ConnectionPortPanel, "ConnectPort", text, transport.ConnectPort));
        ServerListenPortPanel?.SetInputFieldText(transport.ServerListenPort.ToString(CultureInfo.InvariantCulture))
            .AddListenerToInputEnd(text => transport.ServerListenPort = EditPort(ServerListenPortPanel, "ServerListenPort", text, transport.ServerListenPort));
    }

    private void InitializeClientConnections()
    {
        this.LogMessage("Initializing: ClientConnectionHandling");
        ClientFieldTemplate?.sceneObject.SetActive(false);
        _server!.OnClientConnected.AddListener(GenerateClientField);
        _server.OnClientDisconnected.AddListener(RemoveClientField);
    }

    private void InitializeSkeletonConsumerView()
    {
        this.LogMessage("Initializing: SkeletonConsumerView");
        var consumer = this.GetSceneComponent<SkeletonConsumer>();
        var server = _server!;
        foreach (var field in SkeletonConsumerFields.All)
        {
            var value = field.GetValue(consumer);
            Component? widget = null;
            if (field.FieldType == typeof(bool) && BooleanFieldTemplate is { } toggle)
            {
                // Each pass of the loop has its own field variable, so the listener keeps the
                // setting its widget was made for.
                widget = Instantiate(toggle).AddValueChangedListener(v => server.ChangeField(field, v));
            }
            else if (field.FieldType == typeof(float) && FloatFieldTemplate is { } floatTemplate)
            {
                widget = Instantiate(floatTemplate).AddOnValueEditEndListener(t => server.ChangeField(field, float.Parse(t, NumberStyles.Float, CultureInfo.InvariantCulture)));
            }
            else if (field.FieldType == typeof(int) && IntegerFieldTemplate is { } intTemplate)
            {
                widget = Instantiate(intTemplate).AddOnValueEditEndListener(t => server.ChangeField(field, int.Parse(t, NumberStyles.Integer, CultureInfo.InvariantCulture)));
            }
            else if (field.FieldType == typeof(Vector3) && Vector3FieldTemplate is { } vectorTemplate)
            {
                // Shown only: nothing listens to its edits.
                widget = Instantiate(vectorTemplate);
            }
            // Reached for a setting of another type, or one whose template is null: it gets no
            // widget.
            if (widget is null)
            {
                continue;
            }
            ((IValueField)widget).Initialize(field.Name, value!);
            // Widgets of all types go under the boolean template's parent, so they share one
            // container in the order of SkeletonConsumerFields.All.
            widget.transform.SetParent(BooleanFieldTemplate?.transform.parent, worldPositionStays: false);
            var local = widget.transform.localPosition;
            // Keeps x and y but sets depth to 0, so the widget lies in its parent's plane.
            widget.transform.localPosition = new Vector3(local.x, local.y, 0f);
            widget.sceneObject.SetActive(true);
        }
    }

    private void GenerateClientField(DemoPlayer player)
    {
        var id = player.OwnerClientId;
        this.LogMessage("GeneratingClientField: {0}", id);
        if (ClientFieldTemplate is not { } template)
        {
            return;
        }
        var entry = Instantiate(template);
        entry.sceneObject.name = "ConnectedClient_" + id.ToString(CultureInfo.InvariantCulture);
        // SetId binds the entry's parts itself, so the id text can be filled before the entry is
        // activated below.
        entry.SetId(id);
        entry.transform.SetParent(template.transform.parent, worldPositionStays: false);
        entry.transform.localPosition = Vector3.zero;
        entry.transform.localRotation = Quaternion.identity;
        entry.transform.localScale = Vector3.one;
        entry.sceneObject.SetActive(true);
        _clientFields[id] = entry;
    }

    private void RemoveClientField(DemoPlayer player)
    {
        // Remove runs first, so the id leaves the dictionary even when the entry is already
        // destroyed; an id without an entry is ignored.
        if (_clientFields.Remove(player.OwnerClientId, out var entry) && !entry.IsDestroyed)
        {
            Destroy(entry.sceneObject);
        }
    }

    /// <summary>The port an edit ends with; a text that is not a port from 1 to 65535 is refused with a warning, and the input shows the kept port again.</summary>
    private int EditPort(SceneObject panel, string setting, string text, int current)
    {
        // With 7777 in force, "8080" is returned as 8080, while "70000" parses but exceeds
        // MaxPort, so 7777 is kept just as it is for "abc".
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var port) && port is >= MinPort and <= MaxPort)
        {
            return port;
        }
        ComponentLoggingExtensions.LogWarning(this, "InvalidPort: {0}={1}, a port is a whole number from 1 to 65535; keeping {2}", setting, text, current);
        panel.SetInputFieldText(current.ToString(CultureInfo.InvariantCulture));
        return current;
    }
}
