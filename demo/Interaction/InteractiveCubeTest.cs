using Kelvo.Engine;
using Kelvo.Vemtro.Components;

namespace Kelvo.Vemtro.Testing;

/// <summary>A check cube: yellow while a hand is inside its proximity trigger, white once the last one leaves.</summary>
/// <remarks>Main thread only.</remarks>
public sealed class InteractiveCubeTest : Behaviour
{
    private MeshRenderer? _renderer;

    /// <remarks>Runs when the component wakes: listens to the proximity trigger of its own object.</remarks>
    protected override void Awake()
    {
        _renderer = GetComponent<MeshRenderer>();
        if (GetComponent<HandProximityEvent>() is { } proximity)
        {
            proximity.OnProximityEnter.AddListener(_ => SetColor(Color.yellow));
            proximity.OnProximityExitAll.AddListener(() => SetColor(Color.white));
        }
    }

    private void SetColor(Color color)
    {
        if (_renderer?.material is { } material)
        {
            material.color = color;
        }
    }
}
