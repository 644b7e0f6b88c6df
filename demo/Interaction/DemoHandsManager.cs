using System.Collections;
using Kelvo.Common.Components;
using Kelvo.Common.Extensions;
using Kelvo.Engine;
using Kelvo.Platform.Headset;
using Kelvo.Vemtro.Data;
using Kelvo.Vemtro.Session;
using Kelvo.Vemtro.UI;

namespace Kelvo.Vemtro.Managers;

/// <summary>Shows or hides the hand visuals for every user together and puts the hand bones on layer "Hands".</summary>
/// <remarks>Main thread only.</remarks>
public sealed class DemoHandsManager : SingletonComponent<DemoHandsManager>
{
    public bool HandsVisible;
    public Component[] HandRenderers = [];
    public ActivationButtonPanel? AppHandsPanel;

    /// <summary>Asks every user's process to flip the hands' visibility, or flips it here outside a session.</summary>
    public void ToggleHandsVisibilityAll()
    {
        if (DemoClientManager.Instance is { IsDestroyed: false, LocalUser: { } player })
        {
            player.SendHandsVisibilityChange(!HandsVisible);
            return;
        }
        ToggleHandsVisibilityLocal(!HandsVisible);
    }

    /// <summary>Shows or hides the hand visuals of this process; nothing when they already are so.</summary>
    public void ToggleHandsVisibilityLocal(bool isVisible)
    {
        if (HandsVisible == isVisible)
        {
            return;
        }
        AppHandsPanel?.SetActivationState(isVisible);
        foreach (var entry in HandRenderers)
        {
            if (!EngineObject.IsAlive(entry))
            {
                continue;
            }
            SetEnabled(entry, isVisible);
            foreach (var skinned in entry.sceneObject.GetComponentsInChildren<SkinnedMeshRenderer>(includeInactive: true))
            {
                skinned.enabled = isVisible;
            }
            foreach (var renderer in entry.sceneObject.GetComponentsInChildren<Renderer>(includeInactive: true))
            {
                renderer.enabled = isVisible;
            }
        }
        HandsVisible = isVisible;
    }

    /// <summary>Once the hand skeletons have bones, puts each bone's own object on layer "Hands".</summary>
    public IEnumerator UpdateHandsLayer()
    {
        yield return null;
        var pending = HandRenderers
            .Where(EngineObject.IsAlive)
            .Select(r => r.GetComponent<HandSkeleton>())
            .OfType<HandSkeleton>()
            .ToList();
        if (pending.Count == 0)
        {
            yield break;
        }
        DemoLayers.Ensure();
        while (pending.Count > 0)
        {
            yield return null;
            foreach (var skeleton in pending.ToArray())
            {
                if (skeleton.IsDestroyed)
                {
                    pending.Remove(skeleton);
                    continue;
                }
                if (skeleton.Bones.Count == 0)
                {
                    continue;
                }
                foreach (var bone in skeleton.Bones)
                {
                    bone.Transform.sceneObject.SetLayer(DemoLayers.Hands);
                }
                pending.Remove(skeleton);
            }
        }
    }

    /// <remarks>Runs before the first frame: wires the panel, applies the scene's initial flag, starts the layer routine.</remarks>
    protected override void Start()
    {
        AppHandsPanel?.Clicker?.Clicked.AddListener(ToggleHandsVisibilityAll);
        var initial = HandsVisible;
        HandsVisible = !initial;
        ToggleHandsVisibilityLocal(initial);
        StartCoroutine(UpdateHandsLayer());
    }

    private static void SetEnabled(Component component, bool value)
    {
        switch (component)
        {
            case Behaviour behaviour:
                behaviour.enabled = value;
                break;
            case Renderer renderer:
                renderer.enabled = value;
                break;
        }
    }
}
