using System.Globalization;
using Kelvo.Common.Data;
using Kelvo.Common.Extensions;
using Kelvo.Common.Scripts.Utilities;
using Kelvo.Engine;
using Kelvo.Touch.Components;

namespace Kelvo.Vemtro.Panels;

/// <summary>The server panel's entry of one connected client.</summary>
public sealed class ClientField : Behaviour
{
    public TextMeshProUGUI? Label;
    public Text? IdText;
    public CapturePointerDown? TouchArea;

    /// <summary>Raised with <see cref="Id"/> when the entry is pressed.</summary>
    public VornaEventClassT<ulong> OnSelected = VornaEventClassT<ulong>.New<ulong>();

    /// <summary>The client's owner id.</summary>
    public ulong Id { get; private set; }

    public ClientField AddSelectionListener(Action<ulong> callback)
    {
        OnSelected.AddListener(callback);
        return this;
    }

    public ClientField SetId(ulong id)
    {
        this.LocateFields();
        this.LogMessage("SettingClientPanelId: Id={0}", id);
        Id = id;
        if (IdText is not null)
        {
            IdText.text = id.ToString(CultureInfo.InvariantCulture);
        }
        TouchArea?.Pressed.RemoveListener(Select).AddListener(Select);
        return this;
    }

    public void Select()
    {
        this.LogMessage("ClientPanelSelected: Id={0}", Id);
        OnSelected.Invoke(Id);
    }

    /// <remarks>Runs when the entry first becomes active: binds its parts.</remarks>
    protected override void Awake() => this.LocateFields();
}
