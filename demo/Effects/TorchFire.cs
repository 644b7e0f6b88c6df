/*
 * Drives a torch's particle emitters and its light from a set of public settings. Start applies
 * every setting through its setter and launches the flicker routine; from then on Update compares
 * each setting with its last applied copy and calls the setter where they differ. A setter writes
 * both the setting and the copy, so a change made through it is not applied again by Update. The
 * flicker routine runs beside this and rewrites the light's intensity at each step until its flag
 * is cleared.
 */
using System.Collections;
using Kelvo.Engine;
using Kelvo.Vemtro.Effects;

namespace Torch;

/// <summary>A torch: flame colour, rising and falling sparks, dark and light smoke, and a light that flickers around its base intensity.</summary>
/// <remarks>
/// Settings are applied when the torch starts and again whenever one differs from its last applied copy, so the
/// scene (or a tool) may change them at any time. Main thread only.
/// </remarks>
public sealed class TorchFire : Behaviour
{
    public const float BASE_INTESITY = 0.7f;
    public const float MAX_REDUCTION = 0.2f;
    public const float MAX_INCREASE = 0.2f;
    public const float RATE_DAMPING = 0.1f;
    /// <summary>
    /// Multiplied by the frame time to give the flicker's blend fraction; at 300, a frame of 1/300
    /// s or longer already reaches the full blend of 1.
    /// </summary>
    public const float STRENGTH = 300f;
    public const float MAX_PARTICLE_SIZE = 0.248f;

    // Seconds between two flicker steps.
    private const float FlickerStepSeconds = 0.1f;

    public ParticleSystem? _flame01;
    public ParticleSystem? _flame02;
    public ParticleSystem? _glow;
    public ParticleSystem? _smokeDark;
    public ParticleSystem? _smokeLight;
    public ParticleSystem? _sparksRising;
    public ParticleSystem? _sparksFalling;
    public Light? _flickerLight;

    public Color _flameColor = Color.white;
    public float _risingSparkAmount = 10f;
    public float _fallingSparkAmount = 20f;
    public float _darkSmokeAmount = 16f;
    public float _lightSmokeAmount = 6f;
    public Color _flickerLightCol = new(0f, 0f, 0f, 0f);
    /// <summary>
    /// Divided by 50 to scale the flicker: 50 leaves the random targets as drawn, 25 halves them,
    /// and 0 or less makes the light dark.
    /// </summary>
    public float _flickerIntensity;

    /// <summary>
    /// The last applied copies, which Update compares with the public settings; only the setters
    /// write them.
    /// </summary>
    private Color _oldFlameColor;
    private float _oldRisingSparkAmount;
    private float _oldFallingSparkAmount;
    private float _oldDarkSmokeAmount;
    private float _oldLightSmokeAmount;
    private Color _oldFlickerLightCol;
    private float _oldFlickerIntensity;

    private bool _isFlickering = true;
    /// <summary>
    /// Taken from _flame02 in Start; null before that, or when there is no such emitter or
    /// renderer.
    /// </summary>
    private ParticleSystemRenderer? psr;

    /// <summary>True while the flicker routine keeps running.</summary>
    public bool IsFlickering => _isFlickering;

    /// <summary>Seconds of one spark cycle for an amount: fewer sparks last longer.</summary>
    public static float CalculateDuration(float inputVal)
    {
        // Small amounts are compressed so that the cycle stays near 10 s: 10 becomes 1 and gives
        // 9.9 s, 20 becomes 5 and gives 9.5 s, while 50 stays 50 and gives 5 s. From 100 up the
        // result is fixed at 0.06 s, which keeps it from reaching zero or below.
        var x = inputVal switch
        {
            > 0f and <= 10f => inputVal / 10f,
            > 10f and <= 20f => inputVal * 0.25f,
            _ => inputVal,
        };
        return x < 100f ? (100f - x) / 10f : 0.06f;
    }

    public void turnOn()
    {
        _isFlickering = true;
        StartCoroutine(DoFlicker());
    }

    /// <summary>
    /// Only clears the flag: the routine ends when its current wait is over, and the light keeps
    /// its last intensity.
    /// </summary>
    public void turnOff() => _isFlickering = false;

    /// <summary>
    /// Does nothing until Start has found the renderer. The lower limit follows at a tenth of the
    /// upper, so 0.248 gives 0.0248.
    /// </summary>
    public void SetMaxParticleSize(float maxSize)
    {
        if (psr is null)
        {
            return;
        }
        psr.maxParticleSize = maxSize;
        psr.minParticleSize = maxSize / 10f;
    }

    public Color GetFlameColor() => _flameColor;

    /// <summary>
    /// Tints only _flame02. As in the other setters, the value and its copy are stored even when
    /// the target is null.
    /// </summary>
    public void SetFlameColor(Color value)
    {
        _flameColor = _oldFlameColor = value;
        _flame02?.startColor = value;
    }

    public float GetRisingSparkAmount() => _risingSparkAmount;

    public void SetRisingSparkAmount(float value)
    {
        _risingSparkAmount = _oldRisingSparkAmount = value;
        ApplySparks(_sparksRising, value);
    }

    public float GetFallingSparkAmount() => _fallingSparkAmount;

    public void SetFallingSparkAmount(float value)
    {
        _fallingSparkAmount = _oldFallingSparkAmount = value;
        ApplySparks(_sparksFalling, value);
    }

    public float GetDarkSmokeAmount() => _darkSmokeAmount;

    public void SetDarkSmokeAmount(float value)
    {
        _darkSmokeAmount = _oldDarkSmokeAmount = value;
        // The rate grows with the square of the amount: 10 gives 1 particle per second, 16 gives
        // 2.56.
        _smokeDark?.rateOverTime = value * value / 100f;
    }

    public float GetLightSmokeAmount() => _lightSmokeAmount;

    public void SetLightSmokeAmount(float value)
    {
        _lightSmokeAmount = _oldLightSmokeAmount = value;
        _smokeLight?.rateOverTime = value * value / 100f;
    }

    public Color GetFlickerLightColor() => _flickerLightCol;

    public void SetFlickerLightColor(Color value)
    {
        _flickerLightCol = _oldFlickerLightCol = value;
        _flickerLight?.color = value;
    }

    public float GetFlickerIntensity() => _flickerIntensity;

    public void SetFlickerIntensity(float value)
    {
        _flickerIntensity = _oldFlickerIntensity = value;
        // Puts the unscaled value on the light; while the flicker runs, its next step replaces it
        // with a scaled one.
        _flickerLight?.intensity = value;
    }

    /// <summary>Every 0.1 s moves the light's intensity towards a random value in [0.5, 0.9], scaled by the flicker strength, until turned off.</summary>
    public IEnumerator DoFlicker()
    {
        _isFlickering = true;
        while (_isFlickering)
        {
            // Checked at every step, so a missing or destroyed light is skipped while the loop
            // goes on.
            if (_flickerLight is { IsDestroyed: false } light)
            {
                var f = _flickerIntensity > 0f ? _flickerIntensity / 50f : 0f;
                var towards = EngineRandom.Range(0.5f, 0.9f);
                // The scale applies to the blended result, not just the target: with a setting of
                // 25 and a full blend, a target of 0.8 gives 0.4.
                light.intensity = f * Mathf.Lerp(light.intensity, towards, Mathf.Clamp01(Time.deltaTime * STRENGTH));
            }
            yield return new WaitForSeconds(FlickerStepSeconds);
        }
    }

    /// <remarks>Runs before the first frame: applies every setting and starts flickering.</remarks>
    protected override void Start()
    {
        // Must come before SetMaxParticleSize, which returns early without the renderer.
        psr = _flame02?.GetComponent<ParticleSystemRenderer>();
        SetMaxParticleSize(MAX_PARTICLE_SIZE);
        // Applied without comparing, because a setting equal to its copy's initial zero would look
        // unchanged to Update and never reach its target.
        SetFlameColor(_flameColor);
        SetRisingSparkAmount(_risingSparkAmount);
        SetFallingSparkAmount(_fallingSparkAmount);
        SetDarkSmokeAmount(_darkSmokeAmount);
        SetLightSmokeAmount(_lightSmokeAmount);
        SetFlickerLightColor(_flickerLightCol);
        SetFlickerIntensity(_flickerIntensity);
        // Has to follow SetFlickerIntensity, which has just written the raw setting to the light.
        _flickerLight?.intensity = BASE_INTESITY;
        StartCoroutine(DoFlicker());
    }

    /// <remarks>Runs every frame: applies the settings that changed since they were last applied.</remarks>
    protected override void Update()
    {
        if (_flameColor != _oldFlameColor)
        {
            SetFlameColor(_flameColor);
        }
        if (_fallingSparkAmount != _oldFallingSparkAmount)
        {
            SetFallingSparkAmount(_fallingSparkAmount);
        }
        if (_risingSparkAmount != _oldRisingSparkAmount)
        {
            SetRisingSparkAmount(_risingSparkAmount);
        }
        if (_darkSmokeAmount != _oldDarkSmokeAmount)
        {
            SetDarkSmokeAmount(_darkSmokeAmount);
        }
        if (_lightSmokeAmount != _oldLightSmokeAmount)
        {
            SetLightSmokeAmount(_lightSmokeAmount);
        }
        if (_flickerLightCol != _oldFlickerLightCol)
        {
            SetFlickerLightColor(_flickerLightCol);
        }
        if (_flickerIntensity != _oldFlickerIntensity)
        {
            SetFlickerIntensity(_flickerIntensity);
        }
    }

    /// <summary>
    /// Restarts the emitter so that old sparks are cleared before the new cycle length takes over.
    /// The cap drops the fraction, so 10.7 allows 10 sparks. Child emitters are stopped, cleared
    /// and played too, but keep their own cap and duration.
    /// </summary>
    private static void ApplySparks(ParticleSystem? sparks, float amount)
    {
        if (sparks is null)
        {
            return;
        }
        sparks.maxParticles = (int)amount;
        sparks.Stop(withChildren: true, ParticleSystemStopBehavior.StopEmittingAndClear);
        sparks.duration = CalculateDuration(amount);
        sparks.Play();
    }
}
