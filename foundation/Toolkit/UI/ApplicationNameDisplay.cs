using Kelvo.Engine;

namespace Kelvo.UI.Textual.Components;

/// <summary>Shows the application's product name.</summary>
public class ApplicationNameDisplay : TextOutputComponent
{
    public override void Initialize() => Output!.SetText(Application.productName);
}
