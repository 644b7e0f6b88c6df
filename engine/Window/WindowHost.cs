using Raylib_cs;
using static Raylib_cs.Raylib;
using RlImage = Raylib_cs.Image;

namespace Kelvo.Engine.Window;

/// <summary>
/// The desktop window: opens it, runs the engine loop one step per drawn frame, feeds
/// <see cref="Input"/>, draws the scene from <see cref="Camera.main"/> and takes screenshots.
/// </summary>
/// <remarks>
/// raylib keeps one window per process and binds its GL context to the thread that opened it, so
/// there is at most one host at a time and every member (and every <see cref="OffscreenTarget"/>)
/// must be used on the thread that called <see cref="Open"/>. Draw order in a frame: input, one
/// <see cref="EngineLoop.Step"/>, then the scene.
/// </remarks>
public sealed class WindowHost : IDisposable
{
    private static readonly Lock OpenLock = new();
    private static WindowHost? s_current;

    private readonly int _threadId;
    private readonly InputFeeder _input = new();
    private readonly Action _drawFrame;
    private string? _pendingScreenshot;
    private bool _closed;
    private RenderTargets? _renderTargets;

    private WindowHost()
    {
        _threadId = Environment.CurrentManagedThreadId;
        _drawFrame = DrawFrame;
    }

    /// <summary>Whether this process can open a window (on Linux: whether an X display is set).</summary>
    public static bool IsDisplayAvailable => DisplayCheck.FindProblem() is null;

    /// <summary>True until <see cref="Dispose"/>.</summary>
    public bool IsOpen => !_closed;

    /// <summary>Client width in pixels, as it is now (the window may be resizable).</summary>
    public int Width
    {
        get
        {
            CheckWindowThread();
            return GetScreenWidth();
        }
    }

    /// <summary>Client height in pixels, as it is now.</summary>
    public int Height
    {
        get
        {
            CheckWindowThread();
            return GetScreenHeight();
        }
    }

    /// <summary>True once the user asked to close the window (its close button).</summary>
    public bool CloseRequested
    {
        get
        {
            CheckWindowThread();
            return WindowShouldClose();
        }
    }

    /// <summary>True once the window is gone under the program (destroyed by force, or the X server refused it or went away).</summary>
    /// <remarks>Nothing can be drawn any more; the owner stops its loop and shuts down without drawing again.</remarks>
    public bool Lost => X11Errors.Lost;

    /// <summary>
    /// Runs when the connection to the display is gone, on the thread that found it; the process ends when it
    /// returns, so the owner runs its shutdown here (without the window) and ends the process itself.
    /// </summary>
    /// <remarks>
    /// It runs inside the X call that found the connection broken, which is mostly one of the frame's own: the owner
    /// gives that frame up (<see cref="EngineLoop.AbandonFrame"/>) before it destroys the scene. Nothing is drawn any
    /// more, and the window is let go without a call to the window library.
    /// </remarks>
    public static Action? DisplayLost
    {
        get => X11Errors.ConnectionLost;
        set => X11Errors.ConnectionLost = value;
    }

    /// <summary>
    /// Runs once, on the window thread inside the X server's refusal, when the window is found gone; the loop stops
    /// at its next check, so the owner only announces the stop here (peers' streams end before the frame does).
    /// </summary>
    public static Action? WindowLost
    {
        get => X11Errors.WindowLost;
        set => X11Errors.WindowLost = value;
    }

    /// <summary>Exit code of a process that the window library could not open a window for (as for no display).</summary>
    public const int NoWindowExitCode = 3;

    /// <summary>Opens the window on the calling thread, which becomes the window thread.</summary>
    /// <remarks>
    /// raylib carries on into its GL set-up after the window library failed (no display after all, no GL visual) and
    /// takes the process down there, so such a failure never returns: its line is written to standard error and the
    /// process ends with <see cref="NoWindowExitCode"/>.
    /// </remarks>
    /// <exception cref="DisplayUnavailableException">There is no display (raylib was not called), or raylib's window is not ready.</exception>
    /// <exception cref="InvalidOperationException">A window is already open.</exception>
    public static WindowHost Open(WindowOptions? options = null)
    {
        options ??= new WindowOptions();
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(options.Width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(options.Height);

        try
        {
            // Checked before anything else: InitWindow without a display takes the process down. The check's
            // connection stays open until the window has its own, so a fresh X server cannot reset in between.
            if (DisplayCheck.FindProblem() is { } problem)
            {
                throw new DisplayUnavailableException(problem);
            }

            lock (OpenLock)
            {
                if (s_current is not null)
                {
                    throw new InvalidOperationException($"A window is already open; dispose that {nameof(WindowHost)} before opening another.");
                }

                return OpenLocked(options);
            }
        }
        finally
        {
            DisplayCheck.Release();
        }
    }

    private static WindowHost OpenLocked(WindowOptions options)
    {
        // raylib's info lines (GL version, every texture load) would drown the engine log.
        SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = (ConfigFlags)0;
        if (options.Resizable)
        {
            flags |= ConfigFlags.ResizableWindow;
        }
        if (options.Antialiasing)
        {
            flags |= ConfigFlags.Msaa4xHint;
        }
        SetConfigFlags(flags);
        WindowLibraryLog.InitWindowOrExit(options.Width, options.Height, options.Title ?? Application.productName, NoWindowExitCode);
        if (!IsWindowReady())
        {
            throw new DisplayUnavailableException("raylib could not open a window (see its warnings above).");
        }

        // A window lost before this one says nothing about this one.
        X11Errors.Reset();
        // After the toolkit has made its connection: an X error now stops the loop instead of the process.
        X11Errors.Install();

        // Escape belongs to the game, not to raylib's built-in "close the window" key.
        SetExitKey(KeyboardKey.Null);
        SetTargetFPS(options.TargetFrameRate ?? (Application.targetFrameRate > 0 ? Application.targetFrameRate : WindowOptions.DefaultTargetFrameRate));

        UiDrawer.PrepareFont();
        SceneDrawer.Wireframes = options.Wireframes;
        var host = new WindowHost();
        Screen.SetResolution(GetScreenWidth(), GetScreenHeight());
        s_current = host;
        // Cameras with a target texture render through raylib for as long as the window is open.
        host._renderTargets = RenderTargets.Install(host);
        return host;
    }

    /// <summary>
    /// Runs frames until the window is closed or lost, <see cref="Application.Quit"/> is called, or
    /// <paramref name="maxFrames"/> frames have been drawn.
    /// </summary>
    /// <param name="loop">The loop to step once per frame; its clock decides the frame time.</param>
    /// <param name="maxFrames">Frames to draw at most; 0 or less means no limit.</param>
    /// <returns>The number of frames drawn.</returns>
    /// <remarks>Window thread only. The caller decides what a close means (typically <see cref="EngineLoop.Quit"/>).</remarks>
    public int Run(EngineLoop loop, int maxFrames = 0)
    {
        ArgumentNullException.ThrowIfNull(loop);
        CheckWindowThread();
        var frames = 0;
        while (!WindowShouldClose() && !Lost && !Application.isQuitRequested && (maxFrames <= 0 || frames < maxFrames))
        {
            RunFrame(loop);
            frames++;
        }
        return frames;
    }

    /// <summary>One frame: read input, step <paramref name="loop"/> once and, inside that step, draw and present the scene.</summary>
    /// <remarks>
    /// Window thread only. The scene is drawn at the loop's rendering point (after the late frame,
    /// before end-of-frame routines), so a routine waiting for the end of the frame sees it drawn.
    /// Presenting waits for the frame rate cap.
    /// </remarks>
    public void RunFrame(EngineLoop loop)
    {
        ArgumentNullException.ThrowIfNull(loop);
        CheckWindowThread();

        // update
        Screen.SetResolution(GetScreenWidth(), GetScreenHeight());
        _input.Feed();

        // draw (from inside the step)
        loop.Rendering += _drawFrame;
        try
        {
            loop.Step();
        }
        finally
        {
            loop.Rendering -= _drawFrame;
        }
    }

    /// <summary>Asks for a PNG of the next frame drawn by <see cref="RunFrame"/>; a later request replaces an unserved one.</summary>
    /// <remarks>Main thread (the window thread). A failed write is logged, not thrown, as the frame must go on.</remarks>
    /// <exception cref="ArgumentException">The path does not end in ".png".</exception>
    public void RequestScreenshot(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (!path.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
        {
            throw new ArgumentException($"Screenshots are PNG files; the path must end in .png: {path}", nameof(path));
        }
        CheckWindowThread();
        _pendingScreenshot = path;
    }

    /// <summary>Draws the scene as it stands (no loop step) and returns the window's pixels, top row first.</summary>
    /// <remarks>Window thread only. The drawn picture is also presented, so the window shows what was captured.</remarks>
    /// <exception cref="InvalidOperationException">The window is gone (<see cref="Lost"/>).</exception>
    public PixelBuffer CaptureScreen()
    {
        CheckWindowThread();
        X11Errors.ThrowIfLost();
        var image = DrawAndLoadScreen();
        try
        {
            return ImageReadback.ToPixelBuffer(ref image);
        }
        finally
        {
            UnloadImage(image);
        }
    }

    /// <summary>Draws the scene as it stands (no loop step) and writes the window's picture as a PNG file.</summary>
    /// <remarks>
    /// Window thread only. Called right after <see cref="Run"/>, this is the picture of the last
    /// frame: nothing has changed the scene since.
    /// </remarks>
    /// <exception cref="ArgumentException">The path does not end in ".png".</exception>
    /// <exception cref="IOException">The file could not be written.</exception>
    /// <exception cref="InvalidOperationException">The window is gone (<see cref="Lost"/>).</exception>
    public void SaveScreenshot(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        CheckWindowThread();
        X11Errors.ThrowIfLost();
        var image = DrawAndLoadScreen();
        try
        {
            ImageReadback.ExportPng(image, path);
        }
        finally
        {
            UnloadImage(image);
        }
    }

    /// <summary>Closes the window. Safe to call twice; window thread only.</summary>
    /// <remarks>
    /// A window lost under the program is let go without a GL or window call: the driver would work on a window that
    /// is not there. Its GPU objects and its connection go with the process.
    /// </remarks>
    public void Dispose()
    {
        if (_closed)
        {
            return;
        }
        CheckWindowThread();
        var lost = Lost;
        // The offscreen targets are raylib textures: unload them while the context still exists.
        _renderTargets?.Dispose();
        _renderTargets = null;
        TexturedQuadDrawer.UnloadAll(lost);
        UiTextureDrawer.UnloadAll(lost);
        GpuShapes.Unload(lost);
        // The taps have a connection of their own, which is gone only with the display.
        if (!X11Errors.ConnectionGone)
        {
            _input.Dispose();
        }
        _closed = true;
        if (!lost)
        {
            CloseWindow();
        }
        lock (OpenLock)
        {
            s_current = null;
        }
    }

    /// <summary>Throws unless the window is open and this is its thread.</summary>
    /// <exception cref="ObjectDisposedException">The window was closed.</exception>
    /// <exception cref="InvalidOperationException">Called from another thread than the one that opened the window.</exception>
    internal void CheckWindowThread()
    {
        ObjectDisposedException.ThrowIf(_closed, this);
        if (Environment.CurrentManagedThreadId != _threadId)
        {
            throw new InvalidOperationException($"{nameof(WindowHost)} and its targets may only be used on the thread that opened the window.");
        }
    }

    /// <summary>The loop's rendering step: the scene from the main camera, and a requested screenshot.</summary>
    /// <remarks>
    /// Once the X server says the window is gone (mostly from inside one of this frame's GL calls), the rest of the
    /// frame is dropped, not drawn, and not presented: the loop's owner sees <see cref="Lost"/> and stops.
    /// </remarks>
    private void DrawFrame()
    {
        if (Lost)
        {
            return;
        }
        BeginDrawing();
        try
        {
            var camera = Camera.main;
            SceneDrawer.Draw(camera, GetScreenWidth(), GetScreenHeight());
            X11Errors.ThrowIfLost();
            Camera.RaisePostRender(camera);
            X11Errors.ThrowIfLost();
            UiDrawer.DrawOverlay(GetScreenWidth(), GetScreenHeight());
            if (_pendingScreenshot is { } path)
            {
                _pendingScreenshot = null;
                X11Errors.ThrowIfLost();
                WriteScreen(path);
            }
        }
        catch (WindowGoneException)
        {
            // Dropped: the frame's remaining draws would run the driver on a window that is not there.
        }
        finally
        {
            if (!Lost)
            {
                EndDrawing();
            }
        }
    }

    private static void WriteScreen(string path)
    {
        // Shapes still waiting in rlgl's batch are not in the framebuffer yet.
        Rlgl.DrawRenderBatchActive();
        // NOTE: LoadImageFromScreen flips GL's bottom-up rows itself, so the image is top row first.
        var image = LoadImageFromScreen();
        try
        {
            ImageReadback.ExportPng(image, path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            EngineLog.Error("Screenshot not written: " + ex.Message);
        }
        finally
        {
            UnloadImage(image);
        }
    }

    /// <summary>Draws and presents one frame, reading the back buffer before it is swapped away. The caller unloads the image.</summary>
    private static RlImage DrawAndLoadScreen()
    {
        BeginDrawing();
        SceneDrawer.Draw(Camera.main, GetScreenWidth(), GetScreenHeight());
        UiDrawer.DrawOverlay(GetScreenWidth(), GetScreenHeight());

        // Shapes still waiting in rlgl's batch are not in the framebuffer yet.
        Rlgl.DrawRenderBatchActive();
        // NOTE: LoadImageFromScreen flips GL's bottom-up rows itself, so the image is top row first.
        var image = LoadImageFromScreen();
        EndDrawing();
        return image;
    }
}
