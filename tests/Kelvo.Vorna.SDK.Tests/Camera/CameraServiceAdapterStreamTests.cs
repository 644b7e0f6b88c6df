/*
 * Opens real client calls on the camera stream and steps the engine by hand, so a test controls
 * when frames can be made. The usual path is to open a Reader, wait until the service reports
 * streaming, step the engine, then compare the adapter's LastFrameId with what the reader
 * received. Production is checked right after a step, but delivery happens on a pool task, so
 * anything seen through the client is polled with WaitUntil or WaitFor. Stepping before the
 * service reports streaming would make the frame counts depend on timing.
 */
using System.Collections.Concurrent;
using Grpc.Core;
using Kelvo.GRPC.DGS;
using Kelvo.Vorna.SDK.Tests.Infrastructure;
using Empty = Kelvo.Core.Empty;

namespace Kelvo.Vorna.SDK.Tests.CameraCapture;

public sealed class CameraServiceAdapterStreamTests : IAsyncLifetime
{
    // 0.04 s frames against a 0.1 s interval: two frames after a produced one are 0.08 s on (too early),
    // three are 0.12 s on, so every third engine frame makes one.
    private const double EngineFrame = 0.04;
    private const int Rate = 10;

    /// <summary>
    /// Filled by InitializeAsync, which xUnit awaits before the test body; each test gets its own
    /// instance of this class and so its own harness.
    /// </summary>
    private CameraHarness _h = null!;

    public async Task InitializeAsync() => _h = await CameraHarness.StartAsync();

    public async Task DisposeAsync() => await _h.DisposeAsync();

    [Fact]
    public void StartStreaming_OneClient_GetsJpegFramesAtMostOncePerInterval()
    {
        using var reader = Reader.Open(_h, new CameraFeedRequest { MaxWidth = 640, MaxHeight = 480, FrameRate = Rate, JpgQuality = 50 });
        Assert.True(CameraHarness.WaitUntil(() => _h.Service.IsStreaming));

        var producedAt = new List<float>();
        for (var i = 0; i < 30; i++)
        {
            var before = _h.Adapter.LastFrameId;
            var time = _h.Step(EngineFrame);
            if (_h.Adapter.LastFrameId > before)
            {
                // One engine step may raise the id by one at most; a bigger jump would mean two
                // frames made in the same step.
                Assert.Equal(before + 1, _h.Adapter.LastFrameId);
                producedAt.Add(time);
            }
        }

        // Thirty steps at one frame in three give 10 frames if the first falls in steps 1 to 3 (1,
        // 4, ... 28), and 9 if it falls in steps 4 to 6.
        Assert.InRange(producedAt.Count, 9, 10);
        Assert.All(producedAt.Zip(producedAt.Skip(1)), p => Assert.True(p.Second - p.First >= 1f / Rate, $"{p.First} -> {p.Second}"));
        var frames = reader.WaitFor(producedAt.Count);
        // Ids start at 1 and have no gaps, so a lone reader gets the frames in order with none
        // dropped.
        Assert.Equal(Enumerable.Range(1, producedAt.Count), frames.Select(f => f.Id));
        Assert.All(frames, f =>
        {
            Assert.Equal(64, f.CameraToWorld.Length);
            Assert.Equal(64, f.Projection.Length);
            // A JPEG starts with the bytes FF D8.
            Assert.Equal([0xFF, 0xD8], f.Jpg.Span[..2].ToArray());
        });
        var image = new Kelvo.Engine.Texture2D(2, 2);
        Assert.True(image.LoadImage(frames[0].Jpg.ToByteArray()));
        // The requested size is a limit, not the result: 640 wide is reached first, and the 16:9
        // picture is then 360 high, under the 480 allowed. Loading replaces the 2 by 2 size the
        // texture began with.
        Assert.Equal((640, 360), (image.width, image.height));
    }

    [Fact]
    public async Task StartStreaming_ClientCancels_LogsClientSideCloseAndStopsProducer()
    {
        var reader = Reader.Open(_h, new CameraFeedRequest { MaxWidth = 320, MaxHeight = 240, FrameRate = Rate, JpgQuality = 20 });
        Assert.True(CameraHarness.WaitUntil(() => _h.Service.IsStreaming));
        // One step of 0.2 s is longer than the 0.1 s interval, so it is enough for a frame.
        _h.Step(0.2);
        reader.WaitFor(1);

        reader.Dispose();

        Assert.True(_h.Dispatcher.Recorded.WaitFor("Warning", "Camera stream closed on client side.", TestDispatcher.Timeout));
        Assert.True(CameraHarness.WaitUntil(() => !_h.Service.IsStreaming));
        Assert.False((await _h.Client.GetIsStreamingAsync(new Empty())).Value);
        Assert.Equal(0, _h.Servant.StreamCount);
    }

    [Fact]
    public void StartStreaming_TwoReaders_ShareOneProducerAndStopOnlyWhenBothLeave()
    {
        var first = Reader.Open(_h, new CameraFeedRequest { MaxWidth = 320, MaxHeight = 240, FrameRate = -1, JpgQuality = 20 });
        Assert.True(CameraHarness.WaitUntil(() => _h.Service.IsStreaming));
        var second = Reader.Open(_h, new CameraFeedRequest { MaxWidth = 64, MaxHeight = 64, FrameRate = 1, JpgQuality = 90 });
        Assert.True(CameraHarness.WaitUntil(() => _h.Servant.StreamCount == 2));

        // A negative rate makes one frame per engine frame; the joiner's rate of 1 is ignored.
        for (var i = 0; i < 20; i++)
        {
            _h.Step(0.01);
        }

        Assert.Equal(20, _h.Adapter.LastFrameId);
        // The two counts add up to 20 because a frame goes to one reader or the other, not to
        // both. How they are split is left open.
        Assert.True(CameraHarness.WaitUntil(() => first.Count + second.Count == 20));
        // Merged and sorted, the ids show that nothing was lost or delivered twice, whoever took
        // which frame.
        var ids = first.Frames.Concat(second.Frames).Select(f => f.Id).Order();
        Assert.Equal(Enumerable.Range(1, 20), ids);
        Assert.Equal(320, _h.Adapter.MaxWidth);

        first.Dispose();
        Assert.True(CameraHarness.WaitUntil(() => _h.Servant.StreamCount == 1));
        // The departing reader's loop may still take the next frame as it winds down; the one after is the stayer's.
        var before = second.Count;
        for (var i = 0; i < 3 && second.Count == before; i++)
        {
            _h.Step(0.01);
            Assert.True(_h.Service.IsStreaming);
            // The result is not asserted here: if the departing reader took the frame, this wait
            // times out and the loop steps again. WaitFor below makes the real check.
            CameraHarness.WaitUntil(() => second.Count > before);
        }
        second.WaitFor(before + 1);

        second.Dispose();
        Assert.True(CameraHarness.WaitUntil(() => !_h.Service.IsStreaming));
    }

    [Fact]
    public void StartStreaming_ZeroRequest_YieldsNoFramesUntilCancelled()
    {
        // An empty request leaves size, rate and quality at zero. The stream still opens and
        // counts as streaming, but 5 s of engine time make no frame.
        var reader = Reader.Open(_h, new CameraFeedRequest());
        Assert.True(CameraHarness.WaitUntil(() => _h.Service.IsStreaming));

        for (var i = 0; i < 10; i++)
        {
            _h.Step(0.5);
        }

        Assert.Equal(0, _h.Adapter.LastFrameId);
        Assert.Equal(0, reader.Count);
        reader.Dispose();
        Assert.True(CameraHarness.WaitUntil(() => _h.Servant.StreamCount == 0 && !_h.Service.IsStreaming));
    }

    [Fact]
    public async Task StopStreaming_OnHeadset_EndsReaderNormallyWithStreamClosedLine()
    {
        using var reader = Reader.Open(_h, new CameraFeedRequest { MaxWidth = 320, MaxHeight = 240, FrameRate = -1, JpgQuality = 20 });
        Assert.True(CameraHarness.WaitUntil(() => _h.Service.IsStreaming));
        _h.Step(0.01);
        reader.WaitFor(1);

        _h.OnEngine(() => _h.Service.StopStreaming());

        // ReadAsync catches its exceptions, so Ended completes without throwing even after an
        // error; Failure has to be checked separately.
        await reader.Ended.WaitAsync(TestDispatcher.Timeout);
        Assert.Null(reader.Failure);

        // A reader already waiting for the next frame sees the completion as an interrupted take.
        Assert.True(CameraHarness.WaitUntil(() =>
            Logged().Contains(("Info", "Camera stream closed.")) || Logged().Contains(("Warning", "Camera stream closed on client side."))));
    }

    private IReadOnlyList<(string Level, string Text)> Logged() => _h.Dispatcher.Recorded.Lines;

    /// <summary>A client call reading frames on a pool task until its stream ends or it is disposed.</summary>
    private sealed class Reader : IDisposable
    {
        private readonly CancellationTokenSource _cancel = new();
        private readonly ConcurrentQueue<CameraFeedResponse> _frames = new();
        private readonly AsyncServerStreamingCall<CameraFeedResponse> _call;

        private Reader(CameraHarness h, CameraFeedRequest request)
        {
            _call = h.Client.StartStreaming(request, cancellationToken: _cancel.Token);
            // Started last, because ReadAsync uses _call at once from another thread.
            Ended = Task.Run(ReadAsync);
        }

        public Task Ended { get; }

        /// <summary>
        /// Stays null after a normal end and after a Cancelled status. It is written on the pool
        /// task, so read it once Ended has completed.
        /// </summary>
        public Exception? Failure { get; private set; }

        public int Count => _frames.Count;

        public CameraFeedResponse[] Frames => _frames.ToArray();

        public static Reader Open(CameraHarness h, CameraFeedRequest request) => new(h, request);

        public CameraFeedResponse[] WaitFor(int count)
        {
            Assert.True(CameraHarness.WaitUntil(() => _frames.Count >= count), $"{_frames.Count} of {count} frames arrived");
            return Frames;
        }

        /// <summary>
        /// Cancelling comes first because it releases a pending MoveNext; the call is disposed
        /// after the wait, so that the read loop is not still using it.
        /// </summary>
        public void Dispose()
        {
            _cancel.Cancel();
            Ended.Wait(TestDispatcher.Timeout);
            _call.Dispose();
        }

        private async Task ReadAsync()
        {
            try
            {
                while (await _call.ResponseStream.MoveNext(_cancel.Token))
                {
                    _frames.Enqueue(_call.ResponseStream.Current);
                }
            }
            catch (RpcException e) when (e.StatusCode == StatusCode.Cancelled)
            {
                // The test ended the call itself.
            }
            catch (Exception e)
            {
                Failure = e;
            }
        }
    }
}
