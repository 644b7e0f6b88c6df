using System.Collections.Concurrent;
using Google.Protobuf;
using Grpc.Core;
using Kelvo.Core;
using Kelvo.GRPC.DGS;
using Empty = Kelvo.Core.Empty;

namespace Kelvo.Vorna.SDK;

public partial class CameraServiceAdapter
{
    private const string NoRecorderText = "Video recorder is null.";

    private int _downloads;
    private const string ClientCancelledText =
        "This happens when the client cancels the send (done with a cancellation token when the client sends a request to the service)";

    /// <summary>Sends the bytes of the video being recorded as they are written, until the recording stops.</summary>
    public override async Task StartRecorderStreaming(Empty request, IServerStreamWriter<BytesMessage> responseStream, ServerCallContext context)
    {
        if (!ValidateRecorder(request, out var recorder))
        {
            return;
        }

        await SendChunksAsync(request, recorder.GetRecorderStream(), responseStream, context.CancellationToken).ConfigureAwait(false);
    }

    /// <inheritdoc />
    public override async Task<BoolMessage> GetIsRecording(Empty request, ServerCallContext context) =>
        new() { Value = await VornaThread.Invoke(() => CameraService?.Recorder is { IsRecording: true }).ConfigureAwait(false) };

    /// <inheritdoc />
    public override async Task<BoolMessage> GetIsRecordingReady(Empty request, ServerCallContext context) =>
        new() { Value = await VornaThread.Invoke(() => CameraService?.Recorder is { IsRecordingReady: true }).ConfigureAwait(false) };

    /// <inheritdoc />
    public override Task<BoolMessage> GetAutoExposureEnabled(Empty request, ServerCallContext context) =>
        this.Get(request, () => new BoolMessage { Value = CameraService?.Recorder is { AutoExposureEnabled: true } });

    /// <inheritdoc />
    public override Task<Empty> SetAutoExposureEnabled(BoolMessage request, ServerCallContext context) =>
        this.Set(request, () => RequireRecorder().AutoExposureEnabled = request.Value);

    /// <inheritdoc />
    public override Task<Int64Message> GetSensorExposureTime(Empty request, ServerCallContext context) =>
        this.Get(request, () => new Int64Message { Value = RequireRecorder().SensorExposureTime });

    /// <inheritdoc />
    public override Task<Empty> SetSensorExposureTime(Int64Message request, ServerCallContext context) =>
        this.Set(request, () => RequireRecorder().SensorExposureTime = request.Value);

    /// <inheritdoc />
    public override Task<Int32Message> GetSensorSensitivity(Empty request, ServerCallContext context) =>
        this.Get(request, () => new Int32Message { Value = RequireRecorder().SensorSensitivity });

    /// <inheritdoc />
    public override Task<Empty> SetSensorSensitivity(Int32Message request, ServerCallContext context) =>
        this.Set(request, () => RequireRecorder().SensorSensitivity = request.Value);

    /// <summary>Every recording mode the recorder supports, in its order.</summary>
    public override Task<GetVideoRecordingSettingResponse> GetVideoRecordingSetting(Empty request, ServerCallContext context)
    {
        var reply = new GetVideoRecordingSettingResponse();
        if (ValidateRecorder(request, out var recorder))
        {
            reply.Settings.AddRange((recorder.Settings ?? []).Where(static s => s is not null).Select(static s => s.ToGRPC()));
        }

        return Task.FromResult(reply);
    }

    /// <summary>Prepares a recording; the reply names its file, or is empty when nothing was prepared.</summary>
    public override Task<StartRecordingResponse> StartRecording(StartRecordingRequest request, ServerCallContext context)
    {
        var reply = new StartRecordingResponse();
        if (ValidateRecorder(request, out var recorder))
        {
            reply.FileName = recorder.StartRecording(
                request.FileName, request.UseBestSetting, request.CameraId, request.Width, request.Height, request.FrameRate, request.MaxDuration) ?? string.Empty;
        }

        return Task.FromResult(reply);
    }

    /// <summary>Replies at once and starts the prepared recording at the request's time on the shared clock.</summary>
    /// <remarks>
    /// A non-finite start time is refused with <c>InvalidArgument</c>: it leaves no delay to wait. With no recording
    /// prepared the recorder is asked at once, so that a recording that cannot be made fails the call
    /// (<c>FailedPrecondition</c>, or <c>ResourceExhausted</c> for want of space) instead of answering OK.
    /// </remarks>
    public override Task<Empty> StartMediaRecoder(StartMediaRecoderRequest request, ServerCallContext context)
    {
        if (!double.IsFinite(request.StartTime))
        {
            throw ServantRefusal.Refusal(StatusCode.InvalidArgument, "StartTime must be a finite number of seconds.");
        }

        if (ValidateRecorder(request, out var recorder))
        {
            var startTime = request.StartTime;
            if (!recorder.IsRecordingReady && !recorder.IsRecording)
            {
                // Nothing waits for the start: the recorder answers at once, and its failure is the reply.
                RunRecorderCall(() => recorder.StartMediaRecoder(startTime - PyTime.Time));
                return Task.FromResult(new Empty());
            }

            _ = Task.Run(() => recorder.StartMediaRecoder(startTime - PyTime.Time)).ContinueWith(
                static t => CameraLog.Sink.Error("Faild in starting the media recorder. Error " + t.Exception!.GetBaseException().Message),
                CancellationToken.None,
                TaskContinuationOptions.OnlyOnFaulted,
                TaskScheduler.Default);
        }

        return Task.FromResult(new Empty());
    }

    /// <summary>Stops the recording; a recording that could not be made fails the call with the reason.</summary>
    public override Task<Empty> StopRecording(Empty request, ServerCallContext context)
    {
        if (ValidateRecorder(request, out var recorder))
        {
            RunRecorderCall(recorder.StopRecording);
        }

        return Task.FromResult(new Empty());
    }

    /// <summary>Sends one video of the video folder in chunks, then ends.</summary>
    /// <remarks>A name outside the folder fails with <c>InvalidArgument</c> before any chunk is read.</remarks>
    public override async Task DownloadVideo(DownloadVideoRequest request, IServerStreamWriter<BytesMessage> responseStream, ServerCallContext context)
    {
        if (!ValidateRecorder(request, out var recorder))
        {
            return;
        }

        var path = RequireVideoPath(request.FileName);
        if (Interlocked.Increment(ref _downloads) > CameraLimits.MaxConcurrentDownloads)
        {
            Interlocked.Decrement(ref _downloads);
            throw this.Refuse(request, StatusCode.ResourceExhausted, string.Create(
                System.Globalization.CultureInfo.InvariantCulture, $"At most {CameraLimits.MaxConcurrentDownloads} videos download at once."));
        }

        BlockingCollection<byte[]>? chunks = null;
        try
        {
            chunks = recorder.DownloadFile(path, request.PacketSize);
            await SendChunksAsync(request, chunks, responseStream, context.CancellationToken).ConfigureAwait(false);
        }
        finally
        {
            // A reader that left early stops the file's reading now rather than when it notices the stall.
            chunks?.CompleteAdding();
            Interlocked.Decrement(ref _downloads);
        }
    }

    /// <summary>Deletes one video of the video folder; a missing file is logged.</summary>
    /// <remarks>A name outside the folder fails with <c>InvalidArgument</c> and nothing is deleted.</remarks>
    public override Task<Empty> DeleteVideo(StringMessage request, ServerCallContext context)
    {
        if (ValidateRecorder(request, out _))
        {
            var path = RequireVideoPath(request.Value);
            if (File.Exists(path))
            {
                File.Delete(path);
            }
            else
            {
                CameraLog.Sink.Error("File does not exist: " + ServantRefusal.Quote(request.Value));
            }
        }

        return Task.FromResult(new Empty());
    }

    /// <inheritdoc />
    public override async Task<Empty> DeleteAllVideos(Empty request, ServerCallContext context)
    {
        if (ValidateRecorder(request, out var recorder))
        {
            await VornaThread.Invoke(recorder.DeleteAllVideos).ConfigureAwait(false);
        }

        return new Empty();
    }

    /// <inheritdoc />
    public override async Task<GetAllVideoFilesResponse> GetAllVideoFiles(Empty request, ServerCallContext context)
    {
        var reply = new GetAllVideoFilesResponse();
        if (ValidateRecorder(request, out var recorder))
        {
            reply.FileNames.AddRange(await VornaThread.Invoke(recorder.GetAllVideoFiles).ConfigureAwait(false) ?? []);
        }

        return reply;
    }

    // A recording that could not be made becomes the call's status; the recorder has written the line that says why.
    private static void RunRecorderCall(Action call)
    {
        try
        {
            call();
        }
        catch (RecordingFailedException e)
        {
            throw RecordingStatus(e);
        }
    }

    private static RecordingFailedException? Failure(BlockingCollection<byte[]> chunks) =>
        chunks is ChunkQueue { Fault: RecordingFailedException failure } ? failure : null;

    // The reason is the plugin's, which quotes the paths it failed on: the peer reads the file's name, not the device's folders.
    private static RpcException RecordingStatus(RecordingFailedException e) =>
        ServantRefusal.Refusal(e.IsOutOfSpace ? StatusCode.ResourceExhausted : StatusCode.FailedPrecondition, VideoFolder.WithoutFolders(e.Message));

    // Logs the request when there is a recorder; otherwise writes the "Video recorder is null." error line.
    private bool ValidateRecorder(IMessage request, out IVideoRecorder recorder, [System.Runtime.CompilerServices.CallerMemberName] string caller = "")
    {
        if (CameraService?.Recorder is { } found)
        {
            this.Log(request, caller);
            recorder = found;
            return true;
        }

        this.LogError(request, NoRecorderText, caller);
        recorder = null!;
        return false;
    }

    // Fails the call with the default handler status, as the property calls without a recorder do.
    private IVideoRecorder RequireRecorder() =>
        CameraService?.Recorder ?? throw new InvalidOperationException(NoRecorderText);

    private static string RequireVideoPath(string name) =>
        VideoFolder.TryResolve(name, out var path)
            ? path
            : throw ServantRefusal.Refusal(StatusCode.InvalidArgument, "Only videos directly inside the video folder can be named: " + ServantRefusal.Quote(name));

    private async Task SendChunksAsync(IMessage request, BlockingCollection<byte[]> chunks, IServerStreamWriter<BytesMessage> responseStream, CancellationToken token, [System.Runtime.CompilerServices.CallerMemberName] string caller = "")
    {
        var frames = new FrameWaiter();
        try
        {
            while (!chunks.IsCompleted)
            {
                var chunk = await QueueStream.TakeAsync(chunks, frames, token).ConfigureAwait(false);
                await responseStream.WriteAsync(new BytesMessage { Bytes = ByteString.CopyFrom(chunk) }, token).ConfigureAwait(false);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or InvalidOperationException || (e is RpcException or IOException && token.IsCancellationRequested))
        {
            if (token.IsCancellationRequested || Failure(chunks) is null)
            {
                this.LogError(request, ClientCancelledText, caller);
                return;
            }
        }

        // A live tail whose recording could not be made ends with the reason, not as a finished video.
        if (Failure(chunks) is { } failure)
        {
            throw RecordingStatus(failure);
        }
    }
}
