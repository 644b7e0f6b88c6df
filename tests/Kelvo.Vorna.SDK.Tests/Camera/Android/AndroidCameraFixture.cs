using Kelvo.Platform.Android;
using Kelvo.Testing;
using Kelvo.Vorna.SDK.Tests.Infrastructure;

namespace Kelvo.Vorna.SDK.Tests.CameraAndroid;

/// <summary>A fresh engine (temporary persistent data folder), a test dispatcher and the app's Java classes for each test.</summary>
public abstract class AndroidCameraFixture : EngineFixture
{
    protected AndroidCameraFixture()
    {
        AndroidBridge.Reset();
        Dispatcher = new TestDispatcher();
    }

    internal TestDispatcher Dispatcher { get; }

    internal RecordingLog Lines => Dispatcher.Recorded;

    /// <summary>Camera "0" (back) with 1920x1080 and 1280x720 at 30 and 120 frames per second, camera "1" (front) at 640x480@30.</summary>
    internal static ScriptedCameraPlugin UseScriptedPlugin(params ScriptedCamera[] cameras)
    {
        var plugin = new ScriptedCameraPlugin(cameras.Length > 0 ? cameras :
        [
            new ScriptedCamera("0", 1, [1920, 1080, 1280, 720], 30, 120),
            new ScriptedCamera("1", 0, [640, 480], 30),
        ]);
        AndroidBridge.Register(plugin);
        return plugin;
    }

    protected string VideoFolderPath => Path.Combine(Kelvo.Engine.Application.persistentDataPath, "DCIM");

    protected override void Dispose(bool disposing)
    {
        AndroidBridge.Reset();
        base.Dispose(disposing);
    }
}

/// <summary>A test that records real videos: skipped when ffmpeg is not on PATH.</summary>
public sealed class FfmpegFactAttribute : FactAttribute
{
    public FfmpegFactAttribute()
    {
        if (!Ffmpeg.IsAvailable)
        {
            Skip = "ffmpeg is not on PATH (test.sh installs it).";
        }
    }
}

/// <inheritdoc cref="FfmpegFactAttribute"/>
public sealed class FfmpegTheoryAttribute : TheoryAttribute
{
    public FfmpegTheoryAttribute()
    {
        if (!Ffmpeg.IsAvailable)
        {
            Skip = "ffmpeg is not on PATH (test.sh installs it).";
        }
    }
}
