using System.Runtime.InteropServices;
using System.Text;
using Kelvo.UI.Textual;

namespace Kelvo.Vemtro.UI;

/// <summary>Shows the language runtime's description and the operating system's, with both architectures, once its writer is ready.</summary>
/// <remarks>Main thread only.</remarks>
public sealed class RuntimeInformationDisplay : TextOutputComponent
{
    /// <summary>The text for this process.</summary>
    public static string BuildText() => new StringBuilder()
        .Line("FrameworkDescription: {0}", RuntimeInformation.FrameworkDescription)
        .Line("OSArchitecture: {0}", RuntimeInformation.OSArchitecture)
        .Line("OSDescription: {0}", RuntimeInformation.OSDescription)
        .Line("ProcessArchitecture: {0}", RuntimeInformation.ProcessArchitecture)
        .ToString();

    /// <inheritdoc />
    public override void Initialize() => Output?.SetText(BuildText());
}
