using System.Diagnostics;
using Kelvo.Engine;
using Kelvo.Engine.Window;
using Kelvo.Testing;
using Kelvo.Vemtro;
using Kelvo.VisionServer;
using Kelvo.Vorna.SDK;

namespace Kelvo.Bench;

/// <summary>
/// The program's headset scene in its default window, built by the program's own builders (views, mirror, boards and
/// panels as they are on by default), with N people streamed to it over loopback by the substitute vision server.
/// </summary>
/// <remarks>
/// Frames are stepped back to back on a manual clock of 1/60 s, uncapped, so a frame's cost is what is measured.
/// Opening waits until every person has arrived and fails when fewer do. Needs a display (xvfb-run). Window thread only.
/// </remarks>
internal sealed class HeadsetWindow : IDisposable
{
    private static readonly TimeSpan ArrivalTimeout = TimeSpan.FromSeconds(60);

    private readonly ManualEngine _engine;
    private readonly ServiceManager _manager;
    private readonly VisionServerHost _vision;
    private readonly WindowHost _window;
    private readonly SkeletonConsumer _consumer;

    private HeadsetWindow(ManualEngine engine, ServiceManager manager, VisionServerHost vision, WindowHost window, SkeletonConsumer consumer)
    {
        _engine = engine;
        _manager = manager;
        _vision = vision;
        _window = window;
        _consumer = consumer;
    }

    /// <summary>The people the consumer holds, with their avatars shown.</summary>
    public int PeopleShown => _consumer.Persons.Count(p => p.Model is { IsDestroyed: false, activeInHierarchy: true });

    /// <summary>The shown people whose head is inside the main camera's view.</summary>
    public int PeopleInView
    {
        get
        {
            if (Camera.main is not { } camera)
            {
                return 0;
            }

            return _consumer.Persons.Count(p =>
            {
                if (p.Model is not { IsDestroyed: false, activeInHierarchy: true })
                {
                    return false;
                }

                var screen = camera.WorldToScreenPoint(p.HeadJoint.position);
                return screen.z > 0f && screen.x >= 0f && screen.x < Screen.width && screen.y >= 0f && screen.y < Screen.height;
            });
        }
    }

    /// <summary>Builds the scene, opens the window, streams <paramref name="people"/> people to it and waits for them all.</summary>
    /// <exception cref="InvalidOperationException">No display, or fewer people arrived than asked within a minute.</exception>
    public static HeadsetWindow Open(int people)
    {
        if (!WindowHost.IsDisplayAvailable)
        {
            throw new InvalidOperationException("No display: run the window benchmarks under xvfb-run.");
        }

        var engine = new ManualEngine();
        Application.productName = "Kelvo Vemtro";
        var vision = VisionServerHost.StartAsync(new VisionServerOptions { Address = "127.0.0.1", Scene = VisionScene.CreateDefault(people) })
            .GetAwaiter().GetResult();
        // The program's command line for a run on loopback, its own registration and vision servers left out:
        // the people come from the vision server above, connected directly.
        string[] args = ["--no-zud", "--no-vision", "--address", "127.0.0.1", "--discovery-address", "127.0.0.1"];
        if (!DemoOptions.TryParse(args, out var options, out var error))
        {
            throw new InvalidOperationException(error);
        }

        var manager = Kelvo.Vemtro.Program.BuildScene(options, listenPort: 0, discoveryPort: 0);
        var consumer = EngineObject.FindObjectOfType<SkeletonConsumer>()
            ?? throw new InvalidOperationException("The headset scene has no " + nameof(SkeletonConsumer) + ".");
        var window = WindowHost.Open(new WindowOptions { TargetFrameRate = 0, Resizable = false });
        var scene = new HeadsetWindow(engine, manager, vision, window, consumer);
        scene.RunUntil(() => ServiceManager.Server is not null, "the device services to start");
        ((SkeletonClient)ServiceManager.Server!.SkeletonProvider).Connect(vision.Address, vision.Port);
        scene.RunUntil(() => scene.PeopleShown >= people, people + " people to arrive");

        // Let the avatars settle and every cache, pool and GPU buffer grow to its steady size.
        for (var i = 0; i < 120; i++)
        {
            scene.Frame();
        }

        return scene;
    }

    /// <summary>One frame: input, the engine's step, the scene drawn and presented.</summary>
    public void Frame()
    {
        _engine.Clock.Advance(ManualEngine.DefaultFrameSeconds);
        _window.RunFrame(_engine.Loop);
    }

    /// <summary>The scene's mirror, if it has one.</summary>
    public Kelvo.Vemtro.Effects.MirrorReflection? Mirror => EngineObject.FindObjectOfType<Kelvo.Vemtro.Effects.MirrorReflection>();

    /// <summary>
    /// Puts the mouse pointer over a UI element of a board in view (a world-space canvas) and steps a frame; returns
    /// a line naming the board and how many elements lie under the pointer, or null when no board in view has one.
    /// </summary>
    public string? PointAtBoard()
    {
        if (Camera.main is not { } camera || EventSystem.current is not { } events)
        {
            return null;
        }

        var corners = new Vector3[4];
        var hits = new List<RaycastResult>();
        foreach (var canvas in EngineObject.FindObjectsOfType<Canvas>())
        {
            if (canvas.renderMode != RenderMode.WorldSpace || !canvas.isRootCanvas)
            {
                continue;
            }

            canvas.rectTransform.GetWorldCorners(corners);
            // A grid over the board: the first point on an element in view wins.
            for (var i = 1; i < 8; i++)
            {
                for (var j = 1; j < 8; j++)
                {
                    var along = Vector3.Lerp(corners[0], corners[3], i / 8f);
                    var world = along + (corners[1] - corners[0]) * (j / 8f);
                    var screen = camera.WorldToScreenPoint(world);
                    if (screen.z <= 0f || screen.x < 1f || screen.x >= Screen.width - 1 || screen.y < 1f || screen.y >= Screen.height - 1)
                    {
                        continue;
                    }

                    events.RaycastAll(new Vector2(screen.x, screen.y), hits);
                    if (hits.Count == 0)
                    {
                        continue;
                    }

                    MovePointer(screen.x, screen.y);
                    events.RaycastAll(new Vector2(Input.mousePosition.x, Input.mousePosition.y), hits);
                    if (hits.Count > 0)
                    {
                        return "pointer over board " + canvas.name + ": " + hits.Count + " elements under it";
                    }
                }
            }
        }

        return null;
    }

    /// <summary>Puts the mouse pointer where no UI element is, steps a frame, and says how many elements lie under it (0 when it found such a place).</summary>
    public string PointOffTheUi()
    {
        var hits = new List<RaycastResult>();
        for (var y = 0.95f; y > 0f; y -= 0.1f)
        {
            for (var x = 0.5f; x < 1f; x += 0.1f)
            {
                var point = new Vector2(Screen.width * x, Screen.height * y);
                EventSystem.current?.RaycastAll(point, hits);
                if (hits.Count == 0)
                {
                    MovePointer(point.x, point.y);
                    EventSystem.current?.RaycastAll(new Vector2(Input.mousePosition.x, Input.mousePosition.y), hits);
                    return "pointer off the UI: " + hits.Count + " elements under it";
                }
            }
        }

        return "pointer off the UI: no place without UI found, " + hits.Count + " elements under it";
    }

    // The window's mouse is the X server's pointer; the engine reads it at the next frame.
    private void MovePointer(float x, float y)
    {
        // NOTE: engine screen points count up from the bottom, raylib's down from the top.
        Raylib_cs.Raylib.SetMousePosition((int)MathF.Round(x), Screen.height - (int)MathF.Round(y));
        Frame();
        Frame();
    }

    /// <summary>Writes a PNG of the next frame.</summary>
    public void Screenshot(string path)
    {
        _window.RequestScreenshot(path);
        Frame();
    }

    public void Dispose()
    {
        if (!_manager.IsDestroyed)
        {
            EngineObject.DestroyImmediate(_manager.sceneObject);
        }

        _manager.ShutdownCompletion.Wait(TimeSpan.FromSeconds(15));
        _window.Dispose();
        _vision.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _engine.Dispose();
    }

    private void RunUntil(Func<bool> condition, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > ArrivalTimeout)
            {
                throw new InvalidOperationException("Timed out waiting for " + what + ": " + PeopleShown + " people shown.");
            }

            Frame();
            Thread.Yield();
        }
    }
}
