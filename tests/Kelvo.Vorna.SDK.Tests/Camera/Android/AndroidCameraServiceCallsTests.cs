using Grpc.Core;
using Kelvo.Core;
using Kelvo.GRPC.DGS;
using Kelvo.Platform.Android;
using Kelvo.Vorna.SDK.CameraAdapters;
using Kelvo.Vorna.SDK.Tests.CameraCapture;
using Empty = Kelvo.Core.Empty;

namespace Kelvo.Vorna.SDK.Tests.CameraAndroid;

/// <summary>The camera servant over the Android adapter, on a scripted camera plugin or the app's own.</summary>
public sealed class AndroidCameraServiceCallsTests : IAsyncLifetime
{
    private CameraHarness? _h;

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        if (_h is not null)
        {
            await _h.DisposeAsync();
        }

        AndroidBridge.Reset();
    }

    [Fact]
    public async Task SetExposureBias_BeforeAnyStart_StoresTheValueAndSendsItRoundedHalfToEven()
    {
        var plugin = new ScriptedCameraPlugin(new ScriptedCamera("0", 1, [1280, 720], 30));
        var h = await StartAsync(plugin);

        await h.Client.SetExposureBiasAsync(new Float32Message { Value = 2.5f });
        var stored = (await h.Client.GetExposureBiasAsync(new Empty())).Value;
        var sent = plugin.Compensation;
        await h.Client.SetExposureBiasAsync(new Float32Message { Value = 0.5f });

        Assert.Equal((2.5f, 2), (stored, sent));
        Assert.Equal((0.5f, 0), ((await h.Client.GetExposureBiasAsync(new Empty())).Value, plugin.Compensation));
    }

    [FfmpegTheory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task RefusedRecording_WhoseFileCannotBeMade_NamesTheFileButNoFolderOfTheDevice(bool blockTheFile)
    {
        var h = await StartAsync(plugin: null);
        var data = Path.GetFullPath(Kelvo.Engine.Application.persistentDataPath);

        // A file where the video folder should be, or a folder where the video should be: the plugin cannot create
        // the recording, and the system's reason for it quotes the full path of the folder or of the file.
        if (blockTheFile)
        {
            Directory.CreateDirectory(Path.Combine(data, "DCIM", "take.mp4"));
        }
        else
        {
            File.WriteAllText(Path.Combine(data, "DCIM"), "not a folder");
        }

        var started = await h.Client.StartRecordingAsync(new StartRecordingRequest { FileName = "take", CameraId = "1", Width = 640, Height = 480, FrameRate = 30, MaxDuration = 5 });
        var refused = await Assert.ThrowsAsync<RpcException>(async () => await h.Client.StartMediaRecoderAsync(new StartMediaRecoderRequest { StartTime = PyTime.Time }));

        Assert.Equal(string.Empty, started.FileName);
        Assert.Equal(StatusCode.FailedPrecondition, refused.StatusCode);
        Assert.Contains("take.mp4", refused.Status.Detail, StringComparison.Ordinal);
        Assert.DoesNotContain(data, refused.Status.Detail, StringComparison.Ordinal);
    }

    // The adapter is made when the camera service starts, so the plugin is in place before the harness.
    private async Task<CameraHarness> StartAsync(ScriptedCameraPlugin? plugin)
    {
        AndroidBridge.Reset();
        if (plugin is not null)
        {
            AndroidBridge.Register(plugin);
        }

        _h = await CameraHarness.StartAsync(static () => CameraAdapterFactory.Register<AndroidCameraAdapter>(PlatformType.Pc));
        Assert.IsType<AndroidCameraAdapter>(_h.Adapter);
        return _h;
    }
}
