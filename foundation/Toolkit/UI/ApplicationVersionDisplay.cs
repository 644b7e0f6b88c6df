using Kelvo.Engine;

namespace Kelvo.UI.Textual.Components;

/// <summary>Shows the application's version text.</summary>
public class ApplicationVersionDisplay : TextOutputComponent
{
    public override void Initialize() => Output!.SetText(Application.version);
}
