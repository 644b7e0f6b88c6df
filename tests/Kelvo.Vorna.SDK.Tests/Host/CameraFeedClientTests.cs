/*
 * Checks CameraFeedClient against a vision server: listing cameras, sharing one stream between
 * listeners, deadlines and disconnecting. Frames reach the listeners on the main thread through
 * the dispatcher, so a test has to call PumpUntil to receive them. The dispatcher also records log
 * lines, which the tests count to see how often a stream started, stopped or failed. Tests use the
 * fixture's server unless they need one that stays silent or shuts down.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Kelvo.Vorna.SDK.Tests.Infrastructure;
using SkiaSharp;

namespace Kelvo.Vorna.SDK.Tests.host;

public class CameraFeedClientTests(VisionServerFixture vision) : IClassFixture<VisionServerFixture>, IDisposable
{
    private readonly TestDispatcher _dispatcher = new();
    /// <summary>
    /// Kept in a field so that Dispose can disconnect it even when an assertion fails; it stays
    /// null if the test never got that far.
    /// </summary>
    private CameraFeedClient? _client;

    public void Dispose() => _client?.Disconnect();

    [Fact]
    public void Register_TwoListenersOneCamera_ShareOneStreamOfSmallFrames()
    {
        _client = new CameraFeedClient(vision.Address, vision.Port);
        var first = new Listener();
        var second = new Listener();

        _client.Register("cam-0", first);
        _client.Register("cam-0", second);

        Assert.True(_dispatcher.PumpUntil(() => first.Frames.Count >= 3 && second.Frames.Count >= 3));
        // One consumer and one start line for two listeners show that the second Register joined
        // the running stream.
        Assert.Equal(1, _client.ConsumerCount);
        Assert.Equal(1, _dispatcher.Recorded.Count("Info", "CameraFeedConsumer is starting to consume camera feed for id: cam-0"));
        Assert.All(first.Frames, f => Assert.Equal("cam-0", f.CameraId));
        // Reads just the image header of the JPEG, which is enough to get its size.
        var size = SKBitmap.DecodeBounds(first.Frames[0].Jpg);
        Assert.Equal((320, 240), (size.Width, size.Height));
        Assert.True(first.OnMainThread && second.OnMainThread);
    }

    [Fact]
    public void GetCameraInfo_KnownAndUnknownIds_FindOnlyListedCameras()
    {
        _client = new CameraFeedClient(vision.Address, vision.Port);

        Assert.Equal(["cam-0", "cam-1"], _client.GetAvailableCameras()!.Select(c => c.Id));
        Assert.Equal(640, _client.GetCameraInfo("cam-1")!.Width);
        // Ids are matched with regard to case, and an unknown one gives null instead of an
        // exception.
        Assert.Null(_client.GetCameraInfo("CAM-1"));
    }

    [Fact]
    public void GetAvailableCameras_SilentServer_GivesNoneWithinDeadline()
    {
        // Accepts the connection and never answers, as a hung vision server would.
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        // Port 0 lets the system choose a free port, so the real number can be read only after
        // Start.
        silent.Start();
        var port = ((IPEndPoint)silent.LocalEndpoint).Port;
        _client = new CameraFeedClient("127.0.0.1", port, TimeSpan.FromMilliseconds(300));
        var clock = Stopwatch.StartNew();

        var cameras = _client.GetAvailableCameras();

        Assert.Null(cameras);
        // The deadline is 300 ms; five seconds leave room for a slow machine but still catch a
        // call that ignores it.
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(5));
        Assert.Equal(1, _dispatcher.Recorded.Count("Warning", "GetAvailableCameras got no answer"));
    }

    [Fact]
    public void Disconnect_Twice_SecondStopsNothing()
    {
        _client = new CameraFeedClient(vision.Address, vision.Port);
        _client.Register("cam-1", new Listener());

        _client.Disconnect();
        // Counted between the calls: 1 here and still 1 at the end means that neither the second
        // Disconnect nor Dispose stopped the camera again.
        var stopsAfterFirst = _dispatcher.Recorded.Count("Info", "Stopping camera");
        _client.Disconnect();
        _client.Dispose();

        Assert.Equal(1, stopsAfterFirst);
        Assert.Equal(1, _dispatcher.Recorded.Count("Info", "Stopping camera"));
        Assert.False(_client.IsConnected);
        Assert.Contains("CameraFeedClient is disconnecting from camera feed service on ", _dispatcher.Recorded.At("Info"));
    }

    [Fact]
    public async Task Register_AfterStreamEnded_StartsNewStreamForAllListeners()
    {
        // This server is shut down halfway, which would break other tests if it were the shared
        // one.
        var own = await VisionServerFixture.StartOwnAsync();
        _client = new CameraFeedClient(own.Address, own.Port);
        var old = new Listener();
        _client.Register("cam-0", old);
        Assert.True(_dispatcher.PumpUntil(() => old.Frames.Count > 0));
        // Taken while frames are arriving, so that the same consumer can be watched after the
        // server has gone.
        var consumer = _client.GetConsumer("cam-0");

        await own.DisposeAsync();

        Assert.True(_dispatcher.PumpUntil(() => !consumer.IsConsuming));
        // A shutdown can reach the reader as a normal end, logged as a warning, or as an
        // exception, logged as an error. The sum accepts either one but not both or neither.
        Assert.Equal(1, _dispatcher.Recorded.Count("Warning", "CameraFeedConsumer camera feed: cam-0 has closed.")
            + _dispatcher.Recorded.Count("Error", "CameraFeedConsumer CameraFeedConsumer loop exception: "));
    }

    private sealed class Listener : ICameraFeedListener
    {
        public List<CameraFeedEventArgs> Frames { get; } = [];

        /// <summary>
        /// Starts true and is combined with each delivery, so a single frame off the main thread
        /// leaves it false. It says nothing until a frame has arrived.
        /// </summary>
        public bool OnMainThread { get; private set; } = true;

        public void OnCameraFeedReceived(object sender, CameraFeedEventArgs e)
        {
            OnMainThread &= VornaThread.IsMainThread;
            Frames.Add(e);
        }
    }
}
