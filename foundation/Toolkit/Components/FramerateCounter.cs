using Kelvo.Engine;

namespace Kelvo.Common.Components;

/// <summary>Measures the smoothed frame rate without showing it.</summary>
public class FramerateCounter : Behaviour
{
    private float _accumulated;

    /// <summary>Frames per second: 1 / the smoothed frame time.</summary>
    public float FramesPerSeconds;

    /// <summary>The smoothed frame time in milliseconds (not seconds, whatever the name says).</summary>
    public float SecondsPerFrame;

    protected override void Update() =>
        _accumulated += (Time.unscaledDeltaTime - _accumulated) * 0.1f;

    protected override void LateUpdate()
    {
        FramesPerSeconds = 1f / _accumulated;
        SecondsPerFrame = _accumulated * 1000f;
    }
}
