/*
 * Opens a real window, destroys it through a second X connection and checks that the next frame
 * stops at the server's refusal. One healthy frame is drawn first, so the loss is what separates
 * the two frames. DestroyWindowNamed finds the window by its title, which carries a fresh GUID so
 * that no other window on the display matches. CountPostRender hooks the static camera event;
 * Dispose unhooks it, then clears the scenes before the engine goes.
 */
using System.Runtime.InteropServices;
using Kelvo.Engine.Window;
using Kelvo.Testing;

namespace Kelvo.Engine.Window.Tests;

/// <summary>A window destroyed under the program, as a window manager's forced close does it.</summary>
/// <remarks>
/// The software rasteriser asks the X server for the window's size at the first draw after a swap; once the window is
/// gone that request is refused, and every further draw of the frame would run the driver on a window that is not there.
/// </remarks>
[Trait("Needs", "Display")]
public sealed unsafe class WindowLostTests : IDisposable
{
    private const int Width = 320;
    private const int Height = 240;

    private readonly ManualEngine _engine = new();
    /// <summary>
    /// Counts camera post-render callbacks. It is set back to zero after the window is destroyed,
    /// so the assertion on it sees the second frame only.
    /// </summary>
    private int _postRenders;
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "kelvo-window-lost-" + Guid.NewGuid().ToString("N"));

    [Fact]
    public void RunFrame_AfterTheWindowWasDestroyed_DrawsNothingMoreOfTheFrame()
    {
        Assert.True(WindowHost.IsDisplayAvailable, "No display: DISPLAY is not set or does not answer. This test opens a window; run it under xvfb-run.");
        var title = "kelvo-lost-" + Guid.NewGuid().ToString("N");
        var main = new SceneObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        main.transform.position = new Vector3(0f, 0f, -5f);
        // Fifty shapes in a ten by five grid: i = 0 lands at (-5, -2), i = 49 at (4, 2). They give
        // the frame many draws to go on with after one is refused.
        for (var i = 0; i < 50; i++)
        {
            SceneObject.CreatePrimitive(i % 2 == 0 ? PrimitiveType.Cube : PrimitiveType.Sphere).transform.position = new Vector3(i % 10 - 5, i / 10 - 2, 3f);
        }
        var painter = new SceneObject("Picture Camera").AddComponent<Camera>();
        // Disabled, with a texture of its own as target: the test draws it by hand once the window
        // is gone.
        painter.enabled = false;
        painter.targetTexture = new RenderTexture(64, 48);
        Camera.onPostRender += CountPostRender;
        using var log = EngineLog.Capture();
        using var window = WindowHost.Open(new WindowOptions { Width = Width, Height = Height, Resizable = false, TargetFrameRate = 0, Title = title });
        window.RunFrame(_engine.Loop);
        Assert.False(window.Lost);

        DestroyWindowNamed(title);
        _postRenders = 0;
        var shot = Path.Combine(_folder, "after.png");
        window.RequestScreenshot(shot);
        window.RunFrame(_engine.Loop);

        Assert.True(window.Lost, "the X server's refusal reached the window");
        Assert.False(File.Exists(shot), "the frame went on drawing after the refusal: its screenshot was written");
        Assert.Equal(0, _postRenders);
        // A camera drawing into its texture afterwards draws nothing, and says nothing of it.
        painter.Render();
        Assert.Throws<WindowGoneException>(() => window.CaptureScreen());
        Assert.Empty(log.Errors());
        Assert.Contains(log.Warnings(), w => w.Contains("the window is gone; stopping.", StringComparison.Ordinal));
    }

    public void Dispose()
    {
        // The event is static: a handler left on it would keep this instance alive and go on
        // counting in later tests.
        Camera.onPostRender -= CountPostRender;
        foreach (var root in SceneManager.LoadedScenes().SelectMany(s => s.GetRootObjects()).ToList())
        {
            EngineObject.DestroyImmediate(root);
        }
        _engine.Dispose();
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, recursive: true);
        }
    }

    private void CountPostRender(Camera camera) => _postRenders++;

    /// <summary>Destroys the top-level window titled <paramref name="title"/> from a connection of the test's own, and waits until the server has.</summary>
    private static void DestroyWindowNamed(string title)
    {
        var display = XOpenDisplay(null);
        Assert.True(display != IntPtr.Zero, "the test's own connection to the display");
        try
        {
            var root = XDefaultRootWindow(display);
            Assert.NotEqual(0, XQueryTree(display, root, out _, out _, out var children, out var count));
            var found = (nuint)0;
            for (var i = 0; i < count && found == 0; i++)
            {
                // A window without a title gives status zero or a null name; it is passed over,
                // and there is no name to free.
                if (XFetchName(display, children[i], out var name) != 0 && name != IntPtr.Zero)
                {
                    if (Marshal.PtrToStringUTF8(name) == title)
                    {
                        found = children[i];
                    }
                    XFree(name);
                }
            }
            // Xlib allocates the child list and the caller frees it; the pointer is null when the
            // root has no children. It is freed before the assertion below, which may throw.
            if (children != null)
            {
                XFree((IntPtr)children);
            }
            Assert.True(found != 0, "the window titled " + title + " is on the display");
            XDestroyWindow(display, found);
            // Xlib buffers requests, so without the sync the destroy might not have been handled
            // when the next frame starts. Zero keeps queued events.
            XSync(display, 0);
        }
        finally
        {
            XCloseDisplay(display);
        }
    }

    private const string X11 = "libX11.so.6";

    [DllImport(X11, CharSet = CharSet.Ansi, BestFitMapping = false)] private static extern IntPtr XOpenDisplay(string? name);
    [DllImport(X11)] private static extern int XCloseDisplay(IntPtr display);
    [DllImport(X11)] private static extern nuint XDefaultRootWindow(IntPtr display);
    [DllImport(X11)] private static extern int XQueryTree(IntPtr display, nuint window, out nuint root, out nuint parent, out nuint* children, out uint count);
    [DllImport(X11)] private static extern int XFetchName(IntPtr display, nuint window, out IntPtr name);
    [DllImport(X11)] private static extern int XFree(IntPtr data);
    [DllImport(X11)] private static extern int XDestroyWindow(IntPtr display, nuint window);
    [DllImport(X11)] private static extern int XSync(IntPtr display, int discard);
}
