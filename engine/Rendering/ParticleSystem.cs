namespace Kelvo.Engine;

/// <summary>
/// An emitter of small camera-facing quads: while it plays it emits <see cref="rateOverTime"/> particles a second,
/// at most <see cref="maxParticles"/> alive at once, each leaving its object's place along the object's up axis
/// (within <see cref="spreadAngle"/>) at <see cref="startSpeed"/>, living <see cref="startLifetime"/> seconds,
/// and fading out as it ages. The window draws the living particles.
/// </summary>
/// <remarks>
/// Particles live in world space: moving the emitter leaves those already out where they are. Play, stop and
/// clear reach the child emitters when asked to. Particles are kept in one buffer sized by the cap, so a steady
/// emitter allocates nothing. Main thread only.
/// </remarks>
public sealed class ParticleSystem : Behaviour
{
    private const float Gravity = 9.81f;

    private Particle[] _particles = [];
    private float _emitDebt;
    private float _cycleTime;
    private System.Random? _random;

    /// <summary>Colour of a new particle; defaults to white.</summary>
    public Color startColor = Color.white;

    /// <summary>Most particles alive at once; defaults to 1000.</summary>
    public int maxParticles = 1000;

    /// <summary>Length of one emission cycle, in seconds; a system that does not loop stops emitting after it. Defaults to 5.</summary>
    public float duration = 5f;

    /// <summary>Particles emitted per second; defaults to 10.</summary>
    public float rateOverTime = 10f;

    /// <summary>Whether emission starts a new cycle when one ends; defaults to true.</summary>
    public bool looping = true;

    /// <summary>Whether the system plays from its first frame; defaults to true.</summary>
    public bool playOnAwake = true;

    /// <summary>Seconds a particle lives; defaults to 5.</summary>
    public float startLifetime = 5f;

    /// <summary>Speed of a new particle in metres per second; defaults to 5.</summary>
    public float startSpeed = 5f;

    /// <summary>Width of a new particle in metres; defaults to 1.</summary>
    public float startSize = 1f;

    /// <summary>A particle's size at the end of its life as a multiple of its start size; defaults to 1.</summary>
    public float endSizeMultiplier = 1f;

    /// <summary>Multiple of the earth's gravity pulling particles down (negative lifts them); defaults to 0.</summary>
    public float gravityModifier;

    /// <summary>Half-angle in degrees of the cone new particles leave in, about the object's up axis; defaults to 25.</summary>
    public float spreadAngle = 25f;

    /// <summary>True between <see cref="Play"/> and <see cref="Stop"/>.</summary>
    public bool isPlaying { get; private set; }

    /// <summary>How many times the particles were cleared.</summary>
    public int clearCount { get; private set; }

    /// <summary>Particles alive now.</summary>
    public int particleCount { get; private set; }

    /// <summary>The living particles, in no set order; valid until the next step.</summary>
    public ReadOnlySpan<Particle> particles => _particles.AsSpan(0, particleCount);

    public void Play(bool withChildren = true) => ForEach(withChildren, p =>
    {
        if (!p.isPlaying)
        {
            p._cycleTime = 0f;
        }
        p.isPlaying = true;
    });

    public void Stop(bool withChildren = true, ParticleSystemStopBehavior stopBehavior = ParticleSystemStopBehavior.StopEmitting) =>
        ForEach(withChildren, p =>
        {
            p.isPlaying = false;
            p._emitDebt = 0f;
            if (stopBehavior == ParticleSystemStopBehavior.StopEmittingAndClear)
            {
                p.ClearOwn();
            }
        });

    public void Clear(bool withChildren = true) => ForEach(withChildren, p => p.ClearOwn());

    /// <summary>Ages, moves and emits particles by <paramref name="seconds"/>.</summary>
    public void Simulate(float seconds)
    {
        if (!(seconds > 0f) || !float.IsFinite(seconds))
        {
            return;
        }
        Age(seconds);
        if (isPlaying)
        {
            Emit(seconds);
        }
    }

    protected internal override void Start()
    {
        if (playOnAwake)
        {
            Play(withChildren: false);
        }
    }

    /// <remarks>Runs every frame: one step of the frame's scaled time.</remarks>
    protected internal override void Update() => Simulate(Time.deltaTime);

    private void Age(float seconds)
    {
        var fall = Vector3.down * (Gravity * gravityModifier * seconds);
        var i = 0;
        while (i < particleCount)
        {
            ref var p = ref _particles[i];
            p.age += seconds;
            if (p.age >= p.lifetime)
            {
                // The last living particle takes the dead one's slot.
                _particles[i] = _particles[--particleCount];
                continue;
            }
            p.velocity += fall;
            p.position += p.velocity * seconds;
            i++;
        }
    }

    private void Emit(float seconds)
    {
        _cycleTime += seconds;
        if (!looping && _cycleTime > duration)
        {
            isPlaying = false;
            return;
        }
        var cap = Math.Max(0, maxParticles);
        if (_particles.Length != cap)
        {
            Array.Resize(ref _particles, cap);
            particleCount = Math.Min(particleCount, cap);
        }
        _emitDebt += Math.Max(0f, rateOverTime) * seconds;
        while (_emitDebt >= 1f)
        {
            _emitDebt -= 1f;
            if (particleCount < cap && startLifetime > 0f)
            {
                _particles[particleCount++] = NewParticle();
            }
        }
    }

    private Particle NewParticle()
    {
        _random ??= new System.Random(GetInstanceID());
        // A direction within the cone about the object's up axis.
        var tilt = (float)_random.NextDouble() * spreadAngle;
        var turn = (float)_random.NextDouble() * 360f;
        var direction = transform.rotation * (Quaternion.Euler(0f, turn, 0f) * (Quaternion.Euler(tilt, 0f, 0f) * Vector3.up));
        return new Particle
        {
            position = transform.position,
            velocity = direction * startSpeed,
            lifetime = startLifetime * (0.75f + (0.5f * (float)_random.NextDouble())),
            size = startSize,
            color = startColor,
        };
    }

    private void ClearOwn()
    {
        particleCount = 0;
        clearCount++;
    }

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

    /// <summary>One living particle, in world space.</summary>
    public struct Particle
    {
        public Vector3 position;
        public Vector3 velocity;
        public float age;
        public float lifetime;
        public float size;
        public Color color;

        /// <summary>How far through its life the particle is, 0 to 1.</summary>
        public readonly float normalizedAge => lifetime > 0f ? Math.Clamp(age / lifetime, 0f, 1f) : 1f;
    }
}
