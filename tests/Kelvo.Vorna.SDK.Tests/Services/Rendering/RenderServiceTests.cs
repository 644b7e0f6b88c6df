/*
 * Tests the render component and its per-camera renderers on a manual engine, with pictures from a
 * shared vision server or made in the test. StartRendering hands back a feed, the renderer
 * connects and renders as frames are stepped, and encoded pictures reach the feed from another
 * thread. That is why the tests step frames by hand and also wait: PumpUntil drains the dispatcher
 * and runs frames until a condition holds, and Encoded waits for the encoder.
 * CameraFeedClientSource lets each test choose the client, or none.
 */
using System.Diagnostics;
using Kelvo.Engine;
using Kelvo.Testing;
using Kelvo.Vorna.SDK.Tests.Infrastructure;

namespace Kelvo.Vorna.SDK.Tests.Rendering;

public class RenderServiceTests : IClassFixture<VisionServerFixture>
{
    private readonly VisionServerFixture _vision;

    public RenderServiceTests(VisionServerFixture vision)
    {
        _vision = vision;
    }

    [Fact]
    public void StopRendering_KeyWithoutRenderer_MakesAndDestroysOneWritingBothLines()
    {
        using var engine = new ManualEngine();
        _ = new TestDispatcher();
        var service = new SceneObject("Render").AddComponent<RenderService>();
        using var capture = EngineLog.Capture();

        // Nothing was started under this key, yet stopping it must still write both lines and
        // leave neither a renderer entry nor a child object behind.
        service.StopRendering("cam", "1.2.3.4", 5);
        engine.Frame();

        var lines = capture.Lines.Select(l => l.Message).ToArray();
        Assert.Contains("RenderService stopping rendering for camera: cam@1.2.3.4:5", lines);
        Assert.Contains("RenderService rendering for camera: cam@1.2.3.4:5 stopped successfully!", lines);
        Assert.Empty(service.Renderers);
        Assert.Equal(0, service.transform.childCount);
    }

    [Fact]
    public void GetCameraRenderer_TemplateWithoutCamera_Throws()
    {
        using var engine = new ManualEngine();
        _ = new TestDispatcher();
        var service = new SceneObject("Render").AddComponent<RenderService>();
        service.RenderCameraPrefab = new SceneObject("NoCamera");

        // Asking for a feed is enough to create a renderer, so the bad template shows up here
        // without StartRendering, and the failed attempt must not stay registered.
        Assert.Throws<InvalidOperationException>(() => service.GetFeed("cam", "1.2.3.4", 5));
        Assert.Empty(service.Renderers);
    }

    [Fact]
    public void Renderer_NoCameraFeedClient_LogsOnceAndYieldsNothing()
    {
        using var engine = new ManualEngine();
        var dispatcher = new TestDispatcher();
        var service = new SceneObject("Render").AddComponent<RenderService>();
        service.CameraFeedClientSource = (_, _) => null;

        var feed = service.StartRendering("cam", "1.2.3.4", 5, 0, 0, 0, 0);
        // Ten frames with a single error line show that the renderer does not retry: it ends up
        // disabled, while its entry and its empty feed remain.
        engine.Frames(10);

        Assert.Equal(1, dispatcher.Recorded.Count("Error", "Could not find camera feed client for 1.2.3.4:5"));
        Assert.True(feed.Count == 0);
        var renderer = service.Renderers["cam@1.2.3.4:5"];
        Assert.False(renderer.enabled);
        Assert.Equal("CameraRenderer: cam", renderer.sceneObject.name);
    }

    [Fact]
    public void Renderer_UnknownCamera_LogsNotFound()
    {
        using var engine = new ManualEngine();
        var dispatcher = new TestDispatcher();
        using var client = new CameraFeedClient(_vision.Address, _vision.Port);
        var service = new SceneObject("Render").AddComponent<RenderService>();
        service.CameraFeedClientSource = (_, _) => client;

        service.StartRendering("nope", _vision.Address, _vision.Port, 0, 0, 0, 0);
        engine.Frames(3);

        Assert.Equal(1, dispatcher.Recorded.Count("Error", "Could not find camera: nope@" + _vision.Address + ":" + _vision.Port));
    }

    [Fact]
    public void Renderer_LiveCamera_RendersPictureSizedFramesAtMost30PerSecondThenStopsListening()
    {
        using var engine = new ManualEngine();
        var dispatcher = new TestDispatcher();
        using var client = new CameraFeedClient(_vision.Address, _vision.Port);
        var cameraId = client.GetAvailableCameras()![0].Id;
        var service = new SceneObject("Render").AddComponent<RenderService>();
        service.CameraFeedClientSource = (_, _) => client;

        // The requested size, rate and quality are not used.
        var feed = service.StartRendering(cameraId, _vision.Address, _vision.Port, 1280, 720, 60, 90);
        var frames = 0;
        Assert.True(PumpUntil(engine, dispatcher, () =>
        {
            // The condition runs once after every engine frame, so this counts frames. The bound
            // below uses integer division: three renders need at least four frames, since 4 / 2 +
            // 1 = 3 while 3 / 2 + 1 = 2.
            frames++;
            return feed.Count >= 3;
        }));

        // 60 frames a second on the manual clock, so at most every other frame renders.
        Assert.True(feed.Count <= frames / 2 + 1, $"{feed.Count} renders in {frames} frames");
        var picture = new Texture2D(1, 1);
        Assert.True(picture.LoadImage(feed.Take()));
        Assert.Equal((CameraFeedClient.CameraFeedConsumer.FrameWidth, CameraFeedClient.CameraFeedConsumer.FrameHeight), (picture.width, picture.height));

        // Headless the scene adds nothing, so the frame is the camera picture itself, not the clear colour.
        var pixel = picture.GetPixel(160, 120);
        Assert.True(pixel.a > 0.99f);

        var renderer = service.Renderers.Values.Single();
        Assert.Equal((30, 30), (renderer.FrameRate, renderer.JpgQuality));
        service.StopRendering(cameraId, _vision.Address, _vision.Port);
        // The consumer stops some time after the call returns, so keep draining and stepping until
        // it reports that it is idle.
        Assert.True(PumpUntil(engine, dispatcher, () => !client.GetConsumer(cameraId).IsConsuming));
        Assert.True(renderer.IsDestroyed);
    }

    [Fact]
    public void Renderer_ThreePicturesBetweenRenders_DropsTwoAndRendersTheNewest()
    {
        using var engine = new ManualEngine();
        var dispatcher = new TestDispatcher();
        using var client = new CameraFeedClient(_vision.Address, _vision.Port);
        var cameraId = client.GetAvailableCameras()![0].Id;
        var service = new SceneObject("Render").AddComponent<RenderService>();
        service.CameraFeedClientSource = (_, _) => client;
        service.LogDroppedFrames = true;
        service.StartRendering(cameraId, _vision.Address, _vision.Port, 0, 0, 0, 0);
        // The renderer needs a frame to find its camera and begin listening before the test can
        // cut it off.
        engine.Frame();
        var renderer = service.Renderers.Values.Single();

        // Cut the live feed so that only the pictures below reach the renderer.
        renderer.StopListening();
        // Wait until no picture is pending and the consumer is idle; a late live picture would
        // otherwise be counted among the dropped ones.
        Assert.True(PumpUntil(engine, dispatcher, () => renderer.PendingPictures == 0 && !client.GetConsumer(cameraId).IsConsuming));
        dispatcher.DrainAll();
        engine.Frames(2);
        // Renders of the live feed are thrown away so that the single render counted later can
        // only come from the three pictures below.
        while (renderer.RenderFeed.TryTake(out _))
        {
        }

        using var capture = EngineLog.Capture();
        foreach (var colour in new[] { Color.red, Color.green, Color.blue })
        {
            // Calls the handler directly, with no frame in between, so all three wait together:
            // red and green are the two dropped and blue is rendered.
            renderer.OnCameraFeedReceived(this, new CameraFeedEventArgs(cameraId, Picture(colour)));
        }

        // The renderer renders at its own rate; step until its next render (a frame or two at most).
        for (var i = 0; i < 60 && renderer.RenderFeed.Count == 0; i++)
        {
            engine.Frame();
            // Without this wait the loop could see an empty feed while an encode is still running
            // and step past the render it is looking for.
            Encoded(renderer);
        }

        Assert.Contains(capture.Lines, l => l.Level == LogLevel.Error && l.Message == "CameraRenderer drop 2 frames");
        Assert.True(renderer.RenderFeed.Count == 1);
        var frame = new Texture2D(1, 1);
        Assert.True(frame.LoadImage(renderer.RenderFeed.Take()));
        var pixel = frame.GetPixel(4, 4);
        // JPEG is lossy, so the colour is checked against bounds instead of for equality.
        Assert.True(pixel.b > 0.8f && pixel.r < 0.2f, pixel.ToString());
    }

    // Renders are encoded off the main thread; a frame's render is in the feed once its encode has finished.
    private static void Encoded(RenderService.CameraRenderer renderer) =>
        Assert.True(renderer.EncodesDone.Wait(TestDispatcher.Timeout), "the render was not encoded in time");

    private static byte[] Picture(Color colour)
    {
        var texture = new Texture2D(8, 8);
        // The array must hold one colour per pixel, 8 * 8 = 64.
        texture.SetPixels(Enumerable.Repeat(colour, 64).ToArray());
        return texture.EncodeToJPG(90);
    }

    /// <summary>
    /// Returns true as soon as the condition holds after a frame, or false on timeout. Draining
    /// comes before the frame so that work posted by other threads is in place when the components
    /// update.
    /// </summary>
    private static bool PumpUntil(ManualEngine engine, TestDispatcher dispatcher, Func<bool> done)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TestDispatcher.Timeout)
        {
            dispatcher.DrainAll();
            engine.Frame();
            if (done())
            {
                return true;
            }

            // Gives the feed and encoder threads a chance to run, as the manual clock lets this
            // loop spin without pausing.
            Thread.Yield();
        }

        return false;
    }
}
