using Kelvo.Engine;

/// <summary>Shows the version of an object made for the render pipeline in use and hides the other.</summary>
public class RenderPipelineSwitch : Behaviour
{
    public SceneObject? standardRenderObject;
    public SceneObject? urpRenderObject;

    /// <summary>The current render-pipeline asset, or null for the built-in pipeline.</summary>
    /// <remarks>The engine draws with its one built-in pipeline and has no pipeline assets; tests substitute one.</remarks>
    internal static Func<object?> CurrentRenderPipeline { get; set; } = () => null;

    protected override void Start() => UpdateActiveRenderObject();

    /// <summary>Activates the universal-pipeline object under a universal pipeline, else the standard one.</summary>
    public void UpdateActiveRenderObject()
    {
        var asset = CurrentRenderPipeline();
        var universal = asset is not null && (asset.GetType().FullName ?? string.Empty).Contains("Universal", StringComparison.Ordinal);
        SetActive(urpRenderObject, universal);
        SetActive(standardRenderObject, !universal);
    }

    private static void SetActive(SceneObject? target, bool value)
    {
        if (target is not null)
        {
            target.SetActive(value);
        }
    }
}
