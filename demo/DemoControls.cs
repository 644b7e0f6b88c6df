using Kelvo.Engine;

namespace Kelvo.Vemtro;

/// <summary>The demo's own keys: Escape quits.</summary>
internal sealed class DemoControls : Behaviour
{
    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.Escape))
        {
            Application.Quit();
        }
    }
}
