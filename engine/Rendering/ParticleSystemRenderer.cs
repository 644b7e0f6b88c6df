namespace Kelvo.Engine;

/// <summary>How an emitter's particles are drawn: their size limits on screen, as fractions of the view's height.</summary>
/// <remarks>An emitter without one is drawn at its particles' own sizes.</remarks>
public sealed class ParticleSystemRenderer : Behaviour
{
    /// <summary>Smallest on-screen size of a particle, as a fraction of the view's height; defaults to 0.</summary>
    public float minParticleSize;

    /// <summary>Largest on-screen size of a particle, as a fraction of the view's height; defaults to 0.5.</summary>
    public float maxParticleSize = 0.5f;
}
