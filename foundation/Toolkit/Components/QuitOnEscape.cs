using Kelvo.Common.Data;
using Kelvo.Engine;

namespace Kelvo.Common.Components;

/// <summary>Raises <see cref="QuitRequested"/> and quits the application when Escape goes down.</summary>
public class QuitOnEscape : Behaviour
{
    public VornaEventClass QuitRequested = VornaEventClass.New();

    protected override void Update()
    {
        if (!Input.GetKeyDown(KeyCode.Escape))
        {
            return;
        }
        QuitRequested.Invoke();
        Application.Quit();
    }
}
