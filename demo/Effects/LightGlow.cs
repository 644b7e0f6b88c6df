using Kelvo.Engine;

namespace Kelvo.Vemtro.Effects;

/// <summary>Shows a light on a mesh: every frame the renderer's colour becomes the light's colour times its intensity.</summary>
/// <remarks>The window draws without lighting, so a flame's glow stands in for the light it casts. Main thread only.</remarks>
public sealed class LightGlow : Behaviour
{
    public Light? Source;
    public MeshRenderer? Target;

    /// <remarks>Runs after every frame's work, when the light has its value for the frame.</remarks>
    protected override void LateUpdate()
    {
        if (Source is not { IsDestroyed: false } light || Target?.sharedMaterial is not { } material)
        {
            return;
        }
        var c = light.color * Mathf.Clamp01(light.intensity);
        material.color = new Color(c.r, c.g, c.b, 1f);
    }
}
