/*
 * Checks the torch, mirror, frame rate, guardian marker and render event effects by the
 * properties, pixels, objects and events they leave behind. Most tests build a small scene, run
 * engine frames and read the result; some change a setting between frames to see what is applied
 * again. The mirror tests need a camera tagged MainCamera as the viewer. Headset state is static,
 * so the constructor resets it before each case.
 */
using Kelvo.Engine;
using Kelvo.Platform.Headset;
using Kelvo.Testing;
using Kelvo.Vemtro.Effects;
using Torch;

namespace Kelvo.Vemtro.Tests.Effects;

public sealed class SmallEffectsTests : EngineFixture
{
    public SmallEffectsTests() => HeadsetRuntime.Reset();

    /// <summary>
    /// The duration falls as the amount grows, but not along one line: it loses 0.1 from 0 to 10
    /// and 4.5 from 20 to 50. At 100 it is still above zero, and a negative amount is accepted and
    /// lengthens it.
    /// </summary>
    [Theory]
    [InlineData(10f, 9.9f)]
    [InlineData(20f, 9.5f)]
    [InlineData(5f, 9.95f)]
    [InlineData(0f, 10f)]
    [InlineData(50f, 5f)]
    [InlineData(100f, 0.06f)]
    [InlineData(-10f, 11f)]
    public void SparkDuration_FromAmount(float amount, float seconds) =>
        Assert.Equal(seconds, TorchFire.CalculateDuration(amount), 4);

    // The viewer at z = -5 sees a 1 m mirror 124 of the screen's 720 pixels tall; at z = -0.5 it fills the view.
    [Theory]
    [InlineData(-5f, new[] { "red", "red", "blue", "blue", "green" })] // far: a new picture every other frame
    [InlineData(-0.5f, new[] { "red", "blue", "blue", "green", "green" })] // near: every frame
    public void Mirror_FarOnScreen_RefreshesEveryOtherFrame_NearEveryFrame(float viewerZ, string[] shown)
    {
        var viewer = new SceneObject("Viewer") { tag = "MainCamera" }.AddComponent<Camera>();
        viewer.transform.position = new Vector3(0f, 0f, viewerZ);
        var quad = SceneObject.CreatePrimitive(PrimitiveType.Quad);
        var mirror = quad.AddComponent<MirrorReflection>();
        // Blue and green each last two frames, so a late picture can be told from a fresh one. Far
        // away, frame 2 still shows the red of frame 1, frame 3 draws blue, frame 4 keeps it and
        // frame 5 draws green.
        var backgrounds = new[] { Color.red, Color.blue, Color.blue, Color.green, Color.green };
        var seen = new List<string>();
        foreach (var background in backgrounds)
        {
            // The reflection camera clears to the viewer's background: the picture tells which frame drew it.
            viewer.backgroundColor = background;
            Engine.Frame();
            // ReadPixels copies from the active render texture, so the mirror's picture is made
            // active just for the read. One pixel is enough, as the scene holds nothing else to
            // reflect.
            RenderTexture.active = mirror.Texture;
            var read = new Texture2D(1, 1);
            read.ReadPixels(new Rect(0, 0, 1, 1), 0, 0);
            RenderTexture.active = null;
            var c = read.GetPixel(0, 0);
            seen.Add(c.r > 0.5f ? "red" : c.g > 0.5f ? "green" : c.b > 0.5f ? "blue" : "none");
        }

        Assert.Equal(shown, seen);
    }

    // The mirror (1 by 1.4 at the origin) is seen from eye positions in front of it. Every point of the mirror that
    // the reflected camera's picture holds must lie beyond its near plane, or what stands just in front of the mirror
    // there is cut open; and the near plane lies no more than a few centimetres short of the nearest of them, so that
    // what stands behind the mirror stays out of it as far as a plane square to the view can keep it out.
    [Theory]
    [InlineData(0f, 0f, 1.5f)] // square on
    [InlineData(0f, 0f, 0.3f)] // square on, close
    [InlineData(0.3f, 0.3f, 0.3f)] // close, 45 degrees aside and above
    [InlineData(0.35f, 0.8f, 0.6f)] // close, 30 degrees aside, eyes above the mirror's centre
    [InlineData(0.7f, 0f, 0.4f)] // close, 60 degrees aside
    [InlineData(1.5f, 0f, 0.1f)] // almost along the glass
    [InlineData(1.5f, 0.5f, 2f)] // far, aside
    public void Mirror_NearPlane_LiesJustShortOfTheMirrorThePictureHolds(float aside, float above, float height)
    {
        var viewer = new SceneObject("Viewer") { tag = "MainCamera" }.AddComponent<Camera>();
        // The height is the distance from the glass, laid along -z, the side the quad faces. The
        // viewer then looks at the mirror's centre at the origin.
        viewer.transform.position = new Vector3(aside, above, -height);
        viewer.transform.rotation = Quaternion.LookRotation(-viewer.transform.position.normalized);
        var quad = SceneObject.CreatePrimitive(PrimitiveType.Quad);
        quad.transform.localScale = new Vector3(1f, 1.4f, 1f);
        var mirror = quad.AddComponent<MirrorReflection>();

        Engine.Frame();

        var camera = mirror.ReflectionCamera!;
        // Reflection in the plane z = 0 flips only the sign of z: an eye at (0.3, 0.3, -0.3) gives
        // a camera at (0.3, 0.3, 0.3).
        Assert.Equal(new Vector3(aside, above, height), camera.transform.position);
        var held = 0;
        var nearest = float.MaxValue;
        // A centimetre apart across the mirror.
        for (var i = 0; i <= 100; i++)
        {
            for (var j = 0; j <= 140; j++)
            {
                // x runs from -0.5 to 0.5 and y from -0.7 to 0.7, which matches the quad's scale
                // and gives 101 by 141 points, 14241 in all.
                var point = new Vector3(i / 100f - 0.5f, j / 100f - 0.7f, 0f);
                var at = camera.WorldToScreenPoint(point);
                // Points outside the picture do not bind the near plane. The depth is tested as
                // well, because a point behind the camera can still project to coordinates inside
                // the picture.
                if (at.z <= 0f || at.x < 0f || at.x > camera.pixelWidth || at.y < 0f || at.y > camera.pixelHeight)
                {
                    continue;
                }
                held++;
                // The z of a screen point is its depth along the view direction, the same measure
                // as the near plane's distance.
                nearest = Math.Min(nearest, at.z);
                Assert.True(at.z > camera.nearClipPlane, "the mirror at " + point + " lies at depth " + at.z + ", before the near plane at " + camera.nearClipPlane);
            }
        }
        // Guards against an empty pass: with no points in the picture, the assertion in the loop
        // would never run.
        Assert.True(held > 1000, held + " points of the mirror in the picture");
        // The plane may fall short of the nearest point by a tenth at most: for a nearest depth of
        // 0.3 it must lie from 0.27 to 0.3. The floor of 0.01 takes over when the nearest depth is
        // below about 0.011.
        Assert.InRange(camera.nearClipPlane, Math.Max(0.01f, nearest * 0.9f), nearest);
    }

    [Fact]
    public void Torch_AppliesItsSettingsAtStart_AndAgainWhenOneChanges()
    {
        var torch = Torch();
        Engine.Frame();

        // Torch() sets only the flame colour among the settings, so these numbers come from the
        // component's defaults. The amount 10 gives the duration 9.9, as in the duration cases
        // above.
        Assert.Equal(10, torch._sparksRising!.maxParticles);
        Assert.Equal(9.9f, torch._sparksRising.duration, 4);
        Assert.True(torch._sparksRising.isPlaying);
        Assert.Equal(1, torch._sparksRising.clearCount);
        Assert.Equal(20, torch._sparksFalling!.maxParticles);
        Assert.Equal(2.56f, torch._smokeDark!.rateOverTime, 4);
        Assert.Equal(0.36f, torch._smokeLight!.rateOverTime, 4);
        // The smallest particle size is expected to be a tenth of the largest.
        Assert.Equal(0.248f, torch._flame02!.GetComponent<ParticleSystemRenderer>()!.maxParticleSize, 5);
        Assert.Equal(0.0248f, torch._flame02.GetComponent<ParticleSystemRenderer>()!.minParticleSize, 5);
        // Only the second flame takes the colour.
        Assert.Equal(Color.red, torch._flame02.startColor);
        Assert.Equal(Color.white, torch._flame01!.startColor);

        // Nothing is called after these assignments, so the torch has to notice the changes itself
        // in the next frame.
        torch._fallingSparkAmount = 40f;
        torch._flameColor = Color.blue;
        Engine.Frame();

        Assert.Equal(40, torch._sparksFalling.maxParticles);
        Assert.Equal(6f, torch._sparksFalling.duration, 4);
        // The rising sparks' setting did not change, so their count stays at 1; clearing them
        // again would make sparks in flight vanish.
        Assert.Equal(1, torch._sparksRising.clearCount);
        Assert.Equal(Color.blue, torch._flame02.startColor);
    }

    [Fact]
    public void Torch_FlickersWithinItsStrength_AndStopsWhenTurnedOff()
    {
        var torch = Torch();
        torch._flickerIntensity = 50f;
        Engine.Frame();
        var seen = new List<float>();
        for (var i = 0; i < 20; i++)
        {
            // Twenty steps of 0.05 cover one second of flicker.
            Engine.Frame(0.05);
            seen.Add(torch._flickerLight!.intensity);
        }
        Assert.All(seen, v => Assert.InRange(v, 0.5f, 0.9f));
        // A steady light would pass the range check alone, so several different values are
        // required too.
        Assert.True(seen.Distinct().Count() > 3, "the light changes");

        torch.turnOff();
        // The light may still move just after the torch is turned off. Ten frames let it settle,
        // and ten more must leave it unchanged.
        Engine.Frames(10, 0.05);
        var held = torch._flickerLight!.intensity;
        Engine.Frames(10, 0.05);
        Assert.Equal(held, torch._flickerLight.intensity);
        Assert.False(torch.IsFlickering);
    }

    [Fact]
    public void Torch_WithoutFlickerStrength_PutsTheLightOut()
    {
        // The flicker strength keeps its default here, and the light must go to 0 instead of
        // keeping its own intensity.
        var torch = Torch();

        Engine.Frame();

        Assert.Equal(0f, torch._flickerLight!.intensity);
    }

    /// <summary>
    /// For 90 and 120 the refresh rate follows the request and the fixed step becomes one over it,
    /// about 0.0111 at 90. For 95 and 60 the request is recorded, but rate and step stay at their
    /// defaults.
    /// </summary>
    [Theory]
    [InlineData(90f, 90f, 1f / 90f)]
    [InlineData(120f, 120f, 1f / 120f)]
    [InlineData(95f, HeadsetDisplay.DefaultRefreshRate, Time.DefaultFixedDeltaTime)]
    [InlineData(60f, HeadsetDisplay.DefaultRefreshRate, Time.DefaultFixedDeltaTime)]
    public void FrameRate_AsksForTheFrequency_AndPacesTheEngineWhenThePanelSwitchesUp(float asked, float rate, float step)
    {
        new SceneObject("Frame Rate").AddComponent<OculusFrameRateController>().systemDisplayFrequency = asked;

        Engine.Frame();

        Assert.Equal(asked, HeadsetDisplay.SystemDisplayFrequency);
        Assert.Equal(asked, HeadsetDisplay.DisplayFrequency);
        Assert.Equal(rate, HeadsetDisplay.CurrentRefreshRate);
        Assert.Equal(step, Time.fixedDeltaTime, 6);
        // The longest allowed step shrinks to the fixed step when the engine is paced, and
        // otherwise keeps its default. The exact comparison works because the cases pass the
        // default constant itself.
        Assert.Equal(step == Time.DefaultFixedDeltaTime ? Time.DefaultMaximumDeltaTime : step, Time.maximumDeltaTime, 6);
    }

    [Fact]
    public void ShowGuardians_MarksEveryOuterPoint_OnlyWhenConfigured()
    {
        new SceneObject("None").AddComponent<ShowGuardians>();
        Engine.Frame();
        Assert.Empty(Markers());

        HeadsetRuntime.Boundary.SetOuterBoundary([new Vector3(1f, 0f, 0f), new Vector3(0f, 0f, 2f), new Vector3(-1f, 0f, 0f)]);
        // The first component is still in the scene, so finding exactly three markers also shows
        // that it does not start marking late.
        new SceneObject("Markers").AddComponent<ShowGuardians>();
        Engine.Frame();

        var markers = Markers();
        Assert.Equal([new Vector3(1f, 0f, 0f), new Vector3(0f, 0f, 2f), new Vector3(-1f, 0f, 0f)], markers.Select(m => m.transform.position));
        Assert.All(markers, m => Assert.Equal(Vector3.one * 0.05f, m.transform.localScale));
        Assert.All(markers, m => Assert.Null(m.transform.parent));
    }

    [Fact]
    public void RenderEvent_RaisedAfterItsOwnCameraRenders_Only()
    {
        var own = new SceneObject("Own", typeof(Camera)).GetComponent<Camera>()!;
        // Each camera draws into its own small texture and is rendered by hand, so no engine frame
        // is involved.
        own.targetTexture = new RenderTexture(8, 8);
        var other = new SceneObject("Other", typeof(Camera)).GetComponent<Camera>()!;
        other.targetTexture = new RenderTexture(8, 8);
        var raised = new List<object?>();
        own.sceneObject.AddComponent<OnRenderEvent>().OnPostRenderEvent += (sender, args) => raised.Add(sender);

        // The other camera goes first: an event raised for any camera would already show in the
        // empty check.
        other.Render();
        Assert.Empty(raised);
        own.Render();

        Assert.Single(raised);
        Assert.IsType<OnRenderEvent>(raised[0]);
    }

    /// <summary>
    /// Markers have no parent to search under, so they are found by name among all transforms. They
    /// come in the order the engine's search returns, and the position check relies on it.
    /// </summary>
    private static SceneObject[] Markers() =>
        EngineObject.FindObjectsOfType<Transform>().Select(t => t.sceneObject).Where(o => o.name == "GuardianPoint").ToArray();

    /// <summary>
    /// The parts are assigned after the component is added, so no frame may run before this
    /// returns. Only the second flame gets a renderer, the one whose particle sizes are checked.
    /// </summary>
    private static TorchFire Torch()
    {
        var holder = new SceneObject("Torch");
        var torch = holder.AddComponent<TorchFire>();
        torch._flame01 = Emitter(holder, "Flame01");
        torch._flame02 = Emitter(holder, "Flame02");
        torch._flame02.sceneObject.AddComponent<ParticleSystemRenderer>();
        torch._smokeDark = Emitter(holder, "SmokeDark");
        torch._smokeLight = Emitter(holder, "SmokeLight");
        torch._sparksRising = Emitter(holder, "SparksRising");
        torch._sparksFalling = Emitter(holder, "SparksFalling");
        torch._flickerLight = new SceneObject("Light").AddComponent<Light>();
        torch._flameColor = Color.red;
        return torch;
    }

    private static ParticleSystem Emitter(SceneObject parent, string name)
    {
        var emitter = new SceneObject(name).AddComponent<ParticleSystem>();
        emitter.transform.SetParent(parent.transform, worldPositionStays: false);
        return emitter;
    }
}
