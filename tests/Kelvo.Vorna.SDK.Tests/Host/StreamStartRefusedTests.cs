/*
 * Checks, for the camera and the hand skeleton adapters alike, how a streaming call ends when its
 * start is still queued for the main thread and that queue is failed. The test's thread builds the
 * dispatcher and so becomes the main thread, a worker makes the call, and the test fails the queue
 * instead of draining it. The counters in CountingStreams then show whether a start or a stop ever
 * reached the service.
 */
using System.Collections.Concurrent;
using Kelvo.GRPC.DGS;
using Kelvo.Vorna.SDK.Tests.Infrastructure;
using Empty = Kelvo.Core.Empty;

namespace Kelvo.Vorna.SDK.Tests.Host;

/// <summary>A shared stream whose start the device's stop refused: the call ends with the stop, and nothing posts a stop for a start that never ran.</summary>
public sealed class StreamStartRefusedTests
{
    public static TheoryData<string> Streams => ["camera", "hands"];

    [Theory]
    [MemberData(nameof(Streams))]
    public async Task StartStreaming_StartRefusedByTheStop_EndsWithTheStopAndPostsNoStop(string stream)
    {
        // Must come first: the constructor also drains work left by earlier tests, which would
        // otherwise satisfy the wait on QueueCount below before this call had queued anything.
        var dispatcher = new TestDispatcher();
        var service = new CountingStreams();
        Func<Task> serve = stream == "camera"
            ? () => new CameraServiceAdapter(service).StartStreaming(new CameraFeedRequest(), null!, new IdleCallContext())
            : () => new HandSkeletonServiceAdapter(service).StartStreaming(new Empty(), null!, new IdleCallContext());

        // Served from a worker, so the start waits in the main thread's queue until the stop fails it.
        var call = Task.Run(serve);
        Kelvo.Testing.Bounded.Until(() => VornaThread.QueueCount > 0, TestDispatcher.Timeout, "The stream's start reaching the main-thread queue");
        TestDispatcher.Fail("stopping");

        await Assert.ThrowsAsync<VornaThread.StoppedException>(() => call);
        Assert.Equal(0, VornaThread.QueueCount);
        // Runs whatever might still be queued before the counters are read, so a stop posted after
        // the failure would show up as (0, 1).
        dispatcher.DrainAll();
        Assert.Equal((0, 0), (service.Starts, service.Stops));
        Assert.Empty(dispatcher.Recorded.At("Error"));
    }

    /// <summary>
    /// One fake serves both adapters, so both parameterless and camera starts land in the same
    /// counter.
    /// </summary>
    private sealed class CountingStreams : ICameraService, IHandSkeletonService
    {
        public int Starts { get; private set; }

        public int Stops { get; private set; }

        public bool IsStreaming => Starts > Stops;

        public bool HologramsEnabled { get; set; }

        public int PreviewWidth { get; set; }

        public int PreviewHeight { get; set; }

        public bool ExposureLock { get; set; }

        public float ExposureBiasMin => 0;

        public float ExposureBiasMax => 0;

        public float ExposureBias { get; set; }

        public bool AutoFocus { get; set; }

        public IVideoRecorder? Recorder => null;

        public ICameraCharacteristics? Characteristics => null;

        public BlockingCollection<CameraFrame>? GetFeed() => null;

        BlockingCollection<TwoHandsInfoResponse>? IHandSkeletonService.GetStream() => null;

        public void StartStreaming(int width, int height, int fps, int jpgQuality, bool hologramsEnabled) => Starts++;

        public void StartStreaming() => Starts++;

        public void StopStreaming() => Stops++;
    }
}
