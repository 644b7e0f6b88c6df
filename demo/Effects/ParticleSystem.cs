using Kelvo.Engine;

namespace Kelvo.Vemtro.Effects;

/// <summary>What <see cref="ParticleSystem.Stop"/> does with particles already emitted.</summary>
public enum ParticleSystemStopBehavior
{
    StopEmittingAndClear = 0,
    StopEmitting = 1,
}

/// <summary>
/// An emitter's settings and play state: start colour, particle cap, duration and emission rate. The window does not
/// draw particles; effects read these settings (and tests check them).
/// </summary>
/// <remarks>Play, stop and clear reach the child emitters when asked to. Main thread only.</remarks>
public sealed class ParticleSystem : Behaviour
{
    public Color startColor = Color.white;
    public int maxParticles = 1000;

    /// <summary>Length of one emission cycle, in seconds.</summary>
    public float duration = 5f;

    /// <summary>Particles emitted per second.</summary>
    public float rateOverTime = 10f;

    /// <summary>True between <see cref="Play"/> and <see cref="Stop"/>.</summary>
    public bool isPlaying { get; private set; }

    /// <summary>How many times the particles were cleared; a stand-in for the particles themselves.</summary>
    public int clearCount { get; private set; }

    public void Play(bool withChildren = true) => ForEach(withChildren, p => p.isPlaying = true);

    public void Stop(bool withChildren = true, ParticleSystemStopBehavior stopBehavior = ParticleSystemStopBehavior.StopEmitting) =>
        ForEach(withChildren, p =>
        {
            p.isPlaying = false;
            if (stopBehavior == ParticleSystemStopBehavior.StopEmittingAndClear)
            {
                p.clearCount++;
            }
        });

    public void Clear(bool withChildren = true) => ForEach(withChildren, p => p.clearCount++);

    private void ForEach(bool withChildren, Action<ParticleSystem> action)
    {
        if (!withChildren)
        {
            action(this);
            return;
        }
        foreach (var system in sceneObject.GetComponentsInChildren<ParticleSystem>(includeInactive: true))
        {
            action(system);
        }
    }
}
