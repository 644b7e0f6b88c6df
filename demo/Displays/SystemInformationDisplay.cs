using System.Text;
using Kelvo.Common.Scripts.Utilities;
using Kelvo.Engine;

namespace Kelvo.Vemtro.UI;

/// <summary>Shows the platform and the device's type, model, name and identifier, once when it starts.</summary>
/// <remarks>Main thread only.</remarks>
public sealed class SystemInformationDisplay : Behaviour
{
    public Text? SystemInformationText;

    /// <summary>The text for this device.</summary>
    public static string BuildText() => new StringBuilder()
        .Line("Platform: {0}", Application.platform)
        .Line("DeviceType: {0}", SystemInfo.deviceType)
        .Line("DeviceModel: {0}", SystemInfo.deviceModel)
        .Line("DeviceName: {0}", SystemInfo.deviceName)
        .Line("DeviceID: {0}", SystemInfo.deviceUniqueIdentifier)
        .ToString();

    /// <remarks>Runs before the first frame: binds the text field and writes the text.</remarks>
    protected override void Start()
    {
        this.LocateFields();
        if (SystemInformationText is not null)
        {
            SystemInformationText.text = BuildText();
        }
    }
}
