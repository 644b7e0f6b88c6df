using Kelvo.Engine;

/// <summary>Tells its listeners when the camera of its object has drawn its view.</summary>
/// <remarks>Only the post-render event is raised; the other two exist for listeners that never hear from them. Main thread only.</remarks>
public sealed class OnRenderEvent : Behaviour
{
    private Camera? _camera;

    public event EventHandler? OnPostRenderEvent;

#pragma warning disable CS0067 // Declared for the scene's listeners; this design never raises them.
    public event EventHandler? OnPreRenderEvent;

    public event EventHandler<RenderImageEventArgs>? OnRenderImageEvent;
#pragma warning restore CS0067

    /// <remarks>Runs when the component becomes enabled: listens to camera renders.</remarks>
    protected override void OnEnable()
    {
        _camera = GetComponent<Camera>();
        Camera.onPostRender += HandlePostRender;
    }

    /// <remarks>Runs when the component is disabled or destroyed.</remarks>
    protected override void OnDisable() => Camera.onPostRender -= HandlePostRender;

    private void HandlePostRender(Camera camera)
    {
        if (ReferenceEquals(camera, _camera))
        {
            OnPostRenderEvent?.Invoke(this, EventArgs.Empty);
        }
    }
}
