/*
 * Opens a real window, places five motionless particles left of the view's centre, and reads
 * single pixels from two captures, one before and one after the emitter is cleared. The engine
 * loop is never stepped: Simulate fills the emitter by hand and CaptureScreen supplies the pixels.
 * Scene objects are recorded in a list so that Dispose can destroy them after the window has
 * closed, even when an assertion fails.
 */
using Kelvo.Engine.Window;

namespace Kelvo.Engine.Window.Tests;

/// <summary>An emitter's particles in the window: drawn round and in its colour where they are, gone once cleared.</summary>
[Trait("Needs", "Display")]
public sealed class ParticleDrawingTests : IDisposable
{
    private const int Width = 320;
    private const int Height = 240;

    private static readonly Color Background = new(0.1f, 0.2f, 0.3f, 1f);

    private readonly List<SceneObject> _objects = new();

    [Fact]
    public void LivingParticles_AreDrawnFacingTheCamera_InTheirColour_AndClearedOnesAreNot()
    {
        Assert.True(WindowHost.IsDisplayAvailable, "No display: DISPLAY is not set or does not answer. This test opens a window; run it under xvfb-run.");
        var loop = new EngineLoop(new ManualClock());
        using var window = WindowHost.Open(new WindowOptions { Width = Width, Height = Height, Resizable = false, TargetFrameRate = 0 });
        var cameraObject = new SceneObject("Test Camera", typeof(Camera)) { tag = "MainCamera" };
        cameraObject.transform.position = new Vector3(0f, 0f, -5f);
        cameraObject.GetComponent<Camera>()!.backgroundColor = Background;
        _objects.Add(cameraObject);

        // Still, long-lived particles one metre across, left of the centre (about 54 pixels; 21 pixels in radius).
        var emitter = new SceneObject("Emitter").AddComponent<ParticleSystem>();
        _objects.Add(emitter.sceneObject);
        emitter.transform.position = new Vector3(-1.3f, 0f, 0f);
        emitter.startColor = new Color(1f, 0.5f, 0f, 1f);
        emitter.startSize = 1f;
        emitter.startSpeed = 0f;
        emitter.startLifetime = 100f;
        // One second at 50 a second asks for 50 particles, so the cap of 5 decides the count; with
        // a lifetime of 100 none has expired by then.
        emitter.rateOverTime = 50f;
        emitter.maxParticles = 5;
        emitter.Play();
        emitter.Simulate(1f);
        Assert.Equal(5, emitter.particleCount);

        var pixels = window.CaptureScreen();
        var centre = pixels.GetPixel((Width / 2) - 55, Height / 2);
        // 17 pixels right and down is about 24 pixels from the sampled centre: outside the radius
        // of 21, yet inside the square around the disc.
        var corner = pixels.GetPixel((Width / 2) - 55 + 17, (Height / 2) + 17);
        // The emitter's column mirrored about the centre: a flipped x axis would put the disc
        // here.
        var right = pixels.GetPixel((Width / 2) + 55, Height / 2);
        Assert.True(centre.r > 150 && centre.g is > 60 and < 160 && centre.b < 90, $"an orange particle at the emitter, got {centre}");
        // A disc, not a square: its square's corner shows the background.
        Assert.True(Math.Abs(corner.r - 26) < 12 && Math.Abs(corner.b - 77) < 12, $"the background past the disc's rim, got {corner}");
        Assert.True(Math.Abs(right.r - 26) < 12, $"nothing right of the centre, got {right}");

        emitter.Clear();
        pixels = window.CaptureScreen();
        var gone = pixels.GetPixel((Width / 2) - 55, Height / 2);
        Assert.True(Math.Abs(gone.r - 26) < 12 && Math.Abs(gone.b - 77) < 12, $"cleared particles are not drawn, got {gone}");
        GC.KeepAlive(loop);
    }

    public void Dispose()
    {
        foreach (var o in _objects)
        {
            EngineObject.DestroyImmediate(o);
        }
    }
}
