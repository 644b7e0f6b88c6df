namespace Kelvo.Engine;

/// <summary>Fades and blocks a whole UI subtree: the alpha multiplies into every element below it.</summary>
/// <remarks>Main thread only. A disabled group has no effect.</remarks>
public sealed class CanvasGroup : Behaviour
{
    private float _alpha = 1f;

    /// <summary>Opacity of the subtree, clamped to [0, 1]; defaults to 1. Non-finite values are refused.</summary>
    public float alpha
    {
        get => _alpha;
        set
        {
            if (!float.IsFinite(value))
            {
                EngineLog.Warning("CanvasGroup.alpha refused a non-finite value on " + name);
                return;
            }
            _alpha = Mathf.Clamp01(value);
        }
    }

    /// <summary>Whether the controls of the subtree accept input; defaults to true.</summary>
    public bool interactable { get; set; } = true;

    /// <summary>Whether the elements of the subtree can be hit by a pointer; defaults to true.</summary>
    public bool blocksRaycasts { get; set; } = true;

    /// <summary>The product of the alphas of every enabled group at or above the object.</summary>
    public static float GetGroupAlpha(SceneObject sceneObject)
    {
        ArgumentNullException.ThrowIfNull(sceneObject);
        // Every UI element asks this every frame it is drawn, so the walk collects into one list instead of iterating.
        var groups = s_groups ??= new List<CanvasGroup>();
        var result = 1f;
        for (Transform? t = sceneObject.transform; t is not null; t = t.parent)
        {
            groups.Clear();
            t.sceneObject.CollectComponents(groups);
            foreach (var group in groups)
            {
                if (group.enabled)
                {
                    result *= group._alpha;
                }
            }
        }
        groups.Clear();
        return result;
    }

    [ThreadStatic]
    private static List<CanvasGroup>? s_groups;

    /// <summary>False when an enabled group at or above the object blocks raycasts.</summary>
    public static bool AllowsRaycasts(SceneObject sceneObject) => AllGroups(sceneObject, static g => g.blocksRaycasts);

    /// <summary>False when an enabled group at or above the object is not interactable.</summary>
    public static bool AllowsInteraction(SceneObject sceneObject) => AllGroups(sceneObject, static g => g.interactable);

    // Whether every enabled group at or above the object passes the test; asked for every control every frame.
    private static bool AllGroups(SceneObject sceneObject, Func<CanvasGroup, bool> test)
    {
        ArgumentNullException.ThrowIfNull(sceneObject);
        var groups = s_groups ??= new List<CanvasGroup>();
        try
        {
            for (Transform? t = sceneObject.transform; t is not null; t = t.parent)
            {
                groups.Clear();
                t.sceneObject.CollectComponents(groups);
                foreach (var group in groups)
                {
                    if (group.enabled && !test(group))
                    {
                        return false;
                    }
                }
            }
            return true;
        }
        finally
        {
            groups.Clear();
        }
    }
}
