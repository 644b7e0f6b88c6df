using System.Diagnostics;
using Kelvo.Engine;
using Kelvo.Engine.Window;
using Kelvo.Platform.Headset;
using Kelvo.Testing;
using Kelvo.Vemtro.Panels;
using Kelvo.Vemtro.Scenes;
using Kelvo.VisionServer;
using Kelvo.Vorna.SDK;

namespace Kelvo.Vemtro.Tests.Scenes;

/// <summary>The headset view as the program draws it, once the vision server's people have arrived, with its debug views on.</summary>
/// <remarks>
/// The view is 1280 by 720. The stands stand on the shelf in the lower left part, the log console fills the
/// bottom right corner with its green filter buttons along its top; the avatars walk in the middle distance.
/// A window that drew only the avatars (no stands, no panels) has neither colour in those regions.
/// </remarks>
[Trait("Needs", "Display")]
public sealed class SceneDisplayTests : EngineFixture
{
    private const int Width = 1280;
    private const int Height = 720;
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(30);

    [Fact]
    public async Task HeadsetView_AfterThePeopleArrive_ShowsStandsAndTheLogConsole()
    {
        Assert.True(WindowHost.IsDisplayAvailable, "No display: DISPLAY is not set or does not answer. This test opens a window; run it under xvfb-run.");
        HeadsetRuntime.Reset();
        SceneHarness.UseThisThreadForServices();
        await using var vision = await VisionServerHost.StartAsync(new VisionServerOptions { Address = "127.0.0.1" });
        var manager = Program.BuildScene(SceneHarness.Options(dedicated: false), listenPort: 0, discoveryPort: 0);
        SceneHarness.Silence(manager);
        var consumer = EngineObject.FindObjectOfType<SkeletonConsumer>()!;
        try
        {
            using var window = WindowHost.Open(new WindowOptions { Width = Width, Height = Height, Resizable = false, TargetFrameRate = 0 });
            RunUntil(window, () => ServiceManager.Server is not null);
            ((SkeletonClient)ServiceManager.Server!.SkeletonProvider).Connect(vision.Address, vision.Port);
            RunUntil(window, () => consumer.Persons.Count(p => p.Model is { activeInHierarchy: true }) >= 3);

            var screen = window.CaptureScreen();

            // Stands: the bases' colour on the lower left two thirds (the shelf), beside the console.
            var stands = Count(screen, 0, Width * 2 / 3, Height / 2, Height - 30, CharacterStands.BaseColor);
            Assert.True(stands > 2000, "stand bases drawn: " + stands + " pixels");
            // Log console: its green filter buttons in the bottom right quarter.
            var buttons = Count(screen, Width / 2, Width, Height / 2, Height, new Color(0f, 1f, 0f, 1f));
            Assert.True(buttons > 1000, "console filter buttons drawn: " + buttons + " pixels");

            // The skeleton debug views, switched on with the bodies hidden (the segments run inside them): bone
            // segments and lines in magenta, joint spheres in cyan, where the people walk (above the shelf).
            consumer.ShowModel = false;
            // The stands' helper would switch the drawing back off while the default character is a visible one.
            consumer.GetComponent<Kelvo.Vemtro.Utilities.UpdateSkeletonGizmoState>()!.enabled = false;
            consumer.ShowSkeletonGizmo = true;
            consumer.SkeletonGizmoColor = Color.magenta;
            consumer.SkeletonGizmoWidth = 0.05f;
            consumer.ControllerColor = Color.cyan;
            consumer.ControllerSize = 0.08f;
            for (var i = 0; i < 3; i++)
            {
                Engine.Clock.Advance(1.0 / 60.0);
                window.RunFrame(Engine.Loop);
            }
            screen = window.CaptureScreen();
            var segments = Count(screen, 0, Width, 0, Height * 2 / 3, Color.magenta);
            Assert.True(segments > 100, "skeleton segments and lines drawn: " + segments + " pixels");
            // Small spheres are mostly their darker edges.
            var joints = Count(screen, 0, Width, 0, Height * 2 / 3, Color.cyan) + Count(screen, 0, Width, 0, Height * 2 / 3, new Color(0f, 0.6f, 0.6f, 1f));
            Assert.True(joints > 100, "joint spheres drawn: " + joints + " pixels");

            // And the console's own backdrop behind its text.
            var console = SceneHarness.One<DebugLogDisplay>().GetComponent<Image>()!;
            Assert.True(console.sceneObject.activeInHierarchy);
        }
        finally
        {
            SceneHarness.ShutDown(manager);
        }
    }

    private void RunUntil(WindowHost window, Func<bool> condition)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(watch.Elapsed < Timeout, "timed out waiting for the headset view");
            Engine.Clock.Advance(1.0 / 60.0);
            window.RunFrame(Engine.Loop);
            Thread.Yield();
        }
    }

    // Pixels within a small distance of the colour, in the given columns and rows (rows from the top).
    // Solid shapes are shaded by how squarely they face the viewer: the colour itself, or a darker copy of it.
    private static bool IsShadeOf(Color32 got, Color32 want)
    {
        var top = Math.Max(want.r, Math.Max(want.g, want.b));
        if (top == 0)
        {
            return got.r <= 6 && got.g <= 6 && got.b <= 6;
        }
        var k = Math.Max(got.r, Math.Max(got.g, got.b)) / (float)top;
        return k is >= 0.5f and <= 1.03f
            && Math.Abs(got.r - (want.r * k)) <= 8 && Math.Abs(got.g - (want.g * k)) <= 8 && Math.Abs(got.b - (want.b * k)) <= 8;
    }

    private static int Count(PixelBuffer screen, int x0, int x1, int y0, int y1, Color color)
    {
        Color32 want = color;
        var count = 0;
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                if (IsShadeOf(screen.GetPixel(x, y), want))
                {
                    count++;
                }
            }
        }
        return count;
    }
}
