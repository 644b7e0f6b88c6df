namespace Kelvo.Engine;

/// <summary>What <see cref="ParticleSystem.Stop"/> does with particles already emitted.</summary>
public enum ParticleSystemStopBehavior
{
    StopEmittingAndClear = 0,
    StopEmitting = 1,
}
