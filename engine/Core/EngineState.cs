namespace Kelvo.Engine;

/// <summary>Process-wide engine state, reset between tests.</summary>
internal static class EngineState
{
    /// <summary>Destroys every object (with callbacks) and returns every static to its default.</summary>
    internal static void Reset()
    {
        RoutineScheduler.Reset();
        SceneManager.Reset();
        Templates.Reset();
        Destruction.Reset();
        SceneRegistry.Reset();
        Camera.ResetRegistry();
        RenderTexture.ResetState();
        Graphics.ResetState();
        Physics.Reset();
        EngineLoop.ResetCurrent();
        Time.Reset();
        InputState.Reset();
        Application.Reset();
        SystemInfo.Reset();
        Screen.Reset();
        Layers.Reset();
        EngineLog.ClearEvents();
    }
}
