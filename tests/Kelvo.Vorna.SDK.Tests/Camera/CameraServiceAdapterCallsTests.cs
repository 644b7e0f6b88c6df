/*
 * Calls the camera servant through a gRPC client and server, with the desktop adapter, which has
 * no video recorder. xUnit awaits InitializeAsync before each test and DisposeAsync after it, so
 * each test has its own harness, service and log. Settings are written and read back by separate
 * calls, while tests that start a stream post that work to the main thread and await it. Failures
 * show up in two ways, as the status of an RpcException or as an error line recorded by the
 * dispatcher.
 */
using Google.Protobuf;
using Grpc.Core;
using Kelvo.Core;
using Kelvo.GRPC.DGS;
using Kelvo.Vorna.SDK.CameraAdapters;
using Kelvo.Vorna.SDK.Tests.Infrastructure;
using Empty = Kelvo.Core.Empty;

namespace Kelvo.Vorna.SDK.Tests.CameraCapture;

public sealed class CameraServiceAdapterCallsTests : IAsyncLifetime
{
    /// <summary>
    /// Null until InitializeAsync has finished, so nothing may use it from a constructor or field
    /// initializer.
    /// </summary>
    private CameraHarness _h = null!;

    private Kelvo.GRPC.DGS.CameraService.CameraServiceClient Client => _h.Client;

    public async Task InitializeAsync() => _h = await CameraHarness.StartAsync();

    public async Task DisposeAsync() => await _h.DisposeAsync();

    [Fact]
    public async Task Settings_SetThenGet_RoundTripThroughTheMainThread()
    {
        // The defaults are read first, so the values written below are known to be changes.
        Assert.Equal(1280, (await Client.GetPreviewWidthAsync(new Empty())).Value);
        Assert.Equal(720, (await Client.GetPreviewHeightAsync(new Empty())).Value);

        await Client.SetPreviewWidthAsync(new Int32Message { Value = 800 });
        await Client.SetPreviewHeightAsync(new Int32Message { Value = 600 });
        await Client.SetExposureLockAsync(new BoolMessage { Value = true });
        // No camera device has started, so its range is not known yet (it reads 0 to 0): the bias is kept for the start.
        await Client.SetExposureBiasAsync(new Float32Message { Value = 2.5f });
        await Client.SetAutoFocusAsync(new BoolMessage { Value = true });
        await Client.SetHologramsEnabledAsync(new BoolMessage { Value = true });

        Assert.Equal(800, (await Client.GetPreviewWidthAsync(new Empty())).Value);
        Assert.Equal(600, (await Client.GetPreviewHeightAsync(new Empty())).Value);
        Assert.True((await Client.GetExposureLockAsync(new Empty())).Value);
        Assert.Equal(2.5f, (await Client.GetExposureBiasAsync(new Empty())).Value);
        Assert.True((await Client.GetAutoFocusAsync(new Empty())).Value);
        Assert.True((await Client.GetHologramsEnabledAsync(new Empty())).Value);
        // Turning settings on, holograms included, must not start a stream.
        Assert.False((await Client.GetIsStreamingAsync(new Empty())).Value);
        Assert.Equal(0f, (await Client.GetExposureBiasMinAsync(new Empty())).Value);
    }

    [Fact]
    public async Task Settings_WithLogging_WriteOneReceivedLinePerCall()
    {
        _h.Servant.LogRequests = true;

        await Client.SetAutoFocusAsync(new BoolMessage { Value = true });
        await Client.GetAutoFocusAsync(new Empty());
        // Switched off between two awaited calls, so the last request shows that the flag is read
        // per call.
        _h.Servant.LogRequests = false;
        await Client.GetExposureLockAsync(new Empty());

        var info = _h.Dispatcher.Recorded.At("Info");
        // Only the start is matched because the text of the message follows; an empty request
        // prints exactly as { }, so the getter's line is compared whole.
        Assert.Single(info, l => l.StartsWith("CameraServiceAdapter.SetAutoFocus received {", StringComparison.Ordinal));
        Assert.Single(info, l => l == "CameraServiceAdapter.GetAutoFocus received { }");
        Assert.DoesNotContain(info, l => l.Contains("GetExposureLock", StringComparison.Ordinal));
    }

    /// <summary>
    /// NaN fails every ordered comparison, so a plain range check would let it through. Each value
    /// is tried both without and with a started device, as the device range is known only in the
    /// second case.
    /// </summary>
    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public async Task SetExposureBias_NotFinite_IsRefusedBeforeAndAfterTheStart(float bias)
    {
        // A known value, read again at the end to prove that neither refused call replaced it.
        await Client.SetExposureBiasAsync(new Float32Message { Value = 0.5f });

        var before = await Assert.ThrowsAsync<RpcException>(async () => await Client.SetExposureBiasAsync(new Float32Message { Value = bias }));
        // Awaited, so the second attempt surely meets a started camera.
        await VornaThread.Invoke(() => _h.Service.StartStreaming(320, 240, 0, 50, false));
        var after = await Assert.ThrowsAsync<RpcException>(async () => await Client.SetExposureBiasAsync(new Float32Message { Value = bias }));

        Assert.Equal((StatusCode.InvalidArgument, StatusCode.InvalidArgument), (before.StatusCode, after.StatusCode));
        Assert.Equal(0.5f, (await Client.GetExposureBiasAsync(new Empty())).Value);
    }

    [Fact]
    public async Task SetExposureBias_BeforeTheStart_ReachesTheDeviceAtTheStart_AndIsStoredUnchangedAfter()
    {
        SyntheticCameraDevice? device = null;
        // Replaces the harness's source before the start, so the test holds the very device the
        // service opens; the variable stays null until then.
        MediaDeviceQuery.DeviceSource = () => device = new SyntheticCameraDevice();
        await Client.SetExposureBiasAsync(new Float32Message { Value = -1.5f });

        await VornaThread.Invoke(() => _h.Service.StartStreaming(320, 240, 0, 50, false));
        // Read before the next call, so a later write cannot hide what the start itself applied.
        var applied = device!.ExposureBias;
        await Client.SetExposureBiasAsync(new Float32Message { Value = 2f });
        var inside = (await Client.GetExposureBiasAsync(new Empty())).Value;
        await Client.SetExposureBiasAsync(new Float32Message { Value = 2.5f });

        Assert.Equal(-1.5f, applied);
        Assert.Equal((-2f, 2f), ((await Client.GetExposureBiasMinAsync(new Empty())).Value, (await Client.GetExposureBiasMaxAsync(new Empty())).Value));
        // The device range is -2 to 2, yet 2.5 reads back as 2.5: the stored bias is not clamped.
        Assert.Equal((2f, 2.5f), (inside, (await Client.GetExposureBiasAsync(new Empty())).Value));
    }

    [Fact]
    public async Task SetPreviewSide_BeyondTheTextureLimit_ResourceExhaustedAndKept()
    {
        var before = (await Client.GetPreviewWidthAsync(new Empty())).Value;

        var width = await Assert.ThrowsAsync<RpcException>(async () => await Client.SetPreviewWidthAsync(new Int32Message { Value = 100_000 }));
        // One above the limit is refused and the limit itself is accepted, which pins the
        // comparison to the exact boundary.
        var height = await Assert.ThrowsAsync<RpcException>(async () => await Client.SetPreviewHeightAsync(new Int32Message { Value = Kelvo.Engine.TextureLimits.MaxDimension + 1 }));
        await Client.SetPreviewHeightAsync(new Int32Message { Value = Kelvo.Engine.TextureLimits.MaxDimension });

        Assert.Equal((StatusCode.ResourceExhausted, StatusCode.ResourceExhausted), (width.StatusCode, height.StatusCode));
        // A refused width leaves the earlier one in place.
        Assert.Equal(before, (await Client.GetPreviewWidthAsync(new Empty())).Value);
        Assert.Equal(Kelvo.Engine.TextureLimits.MaxDimension, (await Client.GetPreviewHeightAsync(new Empty())).Value);
    }

    [Fact]
    public async Task RecorderCalls_OnDesktop_AnswerEmptyAndLogRecorderIsNull()
    {
        var settings = await Client.GetVideoRecordingSettingAsync(new Empty());
        var started = await Client.StartRecordingAsync(new StartRecordingRequest { FileName = "take" });
        var files = await Client.GetAllVideoFilesAsync(new Empty());
        // With no recorder, even a path that leads outside the folder gets the null-recorder
        // answer; the name brings InvalidArgument only when a recorder exists.
        await Client.DeleteVideoAsync(new StringMessage { Value = "../outside.mp4" });
        using var download = Client.DownloadVideo(new DownloadVideoRequest { FileName = "a.mp4" });
        // The stream ends normally with no messages. Reading it to the end also makes sure the
        // download's error is logged before the errors are counted.
        var chunks = await download.ResponseStream.ReadAllAsync().CountAsync();

        Assert.Empty(settings.Settings);
        Assert.Equal(string.Empty, started.FileName);
        Assert.Empty(files.FileNames);
        Assert.Equal(0, chunks);
        Assert.False((await Client.GetIsRecordingAsync(new Empty())).Value);
        Assert.False((await Client.GetAutoExposureEnabledAsync(new Empty())).Value);
        var errors = _h.Dispatcher.Recorded.At("Error");
        Assert.Contains("CameraServiceAdapter.GetVideoRecordingSetting failed processing received { }. Error: Video recorder is null.", errors);
        // The five are the settings query, the recording start, the file list, the delete and the
        // download. The two boolean getters answer false without logging this error.
        Assert.Equal(5, errors.Count(l => l.EndsWith("Error: Video recorder is null.", StringComparison.Ordinal)));
        // This getter has no empty answer: it fails, with the status gRPC reports for an unhandled
        // exception.
        var fails = await Assert.ThrowsAsync<RpcException>(async () => await Client.GetSensorSensitivityAsync(new Empty()));
        Assert.Equal(StatusCode.Unknown, fails.StatusCode);
    }

    [Fact]
    public async Task ReflectiveCalls_OnDesktop_FailWithNullObjectText()
    {
        var characteristics = await Assert.ThrowsAsync<RpcException>(async () =>
            await Client.GetCameraCharacteristicsAsync(new GetCameraCharacteristicsRequest { FieldName = "LensFacing" }));
        // The four bytes are a well-formed int, so the refusal comes from the missing recorder and
        // not from the value.
        var recorder = await Assert.ThrowsAsync<RpcException>(async () =>
            await Client.SetRecorderFieldAsync(new SetRecorderFieldRequest { FieldName = "SensorSensitivity", Value = ByteString.CopyFrom(1, 0, 0, 0) }));

        Assert.Equal(StatusCode.FailedPrecondition, characteristics.StatusCode);
        // The inner Unimplemented status survives only as text; a client that branches on the code
        // sees FailedPrecondition.
        Assert.Equal("Exception thrown: Status(StatusCode=Unimplemented, Detail=\"ICameraCharacteristics is null\")", characteristics.Status.Detail);
        Assert.Equal(StatusCode.FailedPrecondition, recorder.StatusCode);
        Assert.Equal("Exception thrown: Status(StatusCode=Unimplemented, Detail=\"IVideoRecorder is null\")", recorder.Status.Detail);
    }
}
