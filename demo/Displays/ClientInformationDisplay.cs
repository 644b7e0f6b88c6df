using System.Text;
using Kelvo.Common.Scripts.Utilities;
using Kelvo.Engine;
using Kelvo.Vemtro.Session;

namespace Kelvo.Vemtro.UI;

/// <summary>Shows the session client's state every frame.</summary>
/// <remarks>The client manager is taken once, when the display starts. Main thread only.</remarks>
public sealed class ClientInformationDisplay : Behaviour
{
    private DemoClientManager? _clientManager;

    public Text? ClientInformationText;

    /// <summary>The text for a client manager, or the fixed line without one.</summary>
    public static string BuildText(DemoClientManager? manager) =>
        manager is { IsDestroyed: false }
            ? new StringBuilder().Line("ManagerState: {0}", manager.State).ToString()
            : new StringBuilder().Line("client manager is missing from scene!").ToString();

    /// <remarks>Runs before the first frame: binds the text field and takes the client manager.</remarks>
    protected override void Start()
    {
        this.LocateFields();
        _clientManager = DemoClientManager.Instance;
    }

    /// <remarks>Runs every frame.</remarks>
    protected override void Update()
    {
        if (ClientInformationText is not null)
        {
            ClientInformationText.text = BuildText(_clientManager);
        }
    }
}
