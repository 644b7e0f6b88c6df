using Kelvo.Engine;

namespace Kelvo.Vemtro.Effects;

/// <summary>How an emitter's particles are drawn: their size limits on screen, as fractions of the view.</summary>
public sealed class ParticleSystemRenderer : Behaviour
{
    public float minParticleSize;
    public float maxParticleSize = 0.5f;
}
