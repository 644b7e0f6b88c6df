using Kelvo.Common.Scripts.Utilities;
using Kelvo.Engine;
using Kelvo.Vemtro.Components;

namespace Kelvo.Vemtro.UI;

/// <summary>Shows the canvas named "HandUICanvas" below it exactly while its hand is tracked with valid data.</summary>
/// <remarks>Main thread only.</remarks>
public sealed class HandUI : Behaviour
{
    public TrackedHand? Hand;
    public SceneObject? HandUICanvas;

    /// <remarks>Runs when the component wakes: binds the canvas by name and finds the hand at or above it.</remarks>
    protected override void Awake()
    {
        this.LocateFields();
        Hand = GetComponentInParent<TrackedHand>();
    }

    /// <remarks>Runs every frame.</remarks>
    protected override void Update()
    {
        if (HandUICanvas is null)
        {
            return;
        }
        var shown = Hand is { IsDestroyed: false, IsTracked: true, IsDataValid: true };
        if (HandUICanvas.activeSelf != shown)
        {
            HandUICanvas.SetActive(shown);
        }
    }
}
