/*
 * Drives ObjectDetectionClient against a vision server that the class fixture shares, or against
 * one the test starts itself when the stream has to end. A test subscribes, connects with the
 * server's address and port, then pumps the dispatcher until enough replies have been raised. The
 * dispatcher also records log lines, which the tests read to count loop starts and stops. xUnit
 * builds a new instance for each test, so dispatcher and client are fresh each time.
 */
using Kelvo.GRPC.ZAV;
using Kelvo.Vorna.SDK.Tests.Infrastructure;
using CoreVector3 = Kelvo.Core.Vector3;

namespace Kelvo.Vorna.SDK.Tests.host;

public class ObjectDetectionClientTests(VisionServerFixture vision) : IClassFixture<VisionServerFixture>, IDisposable
{
    private readonly TestDispatcher _dispatcher = new();
    private readonly ObjectDetectionClient _client = new();

    public void Dispose() => _client.Dispose();

    [Fact]
    public void Connect_Stream_RaisesOnMainThread()
    {
        var onMain = new List<bool>();
        _client.OnObjectDetected += (sender, reply) =>
        {
            Assert.Same(_client, sender);
            onMain.Add(VornaThread.IsMainThread && reply.Markers.Count > 0);
        };

        _client.Connect(vision.Address, vision.Port);

        Assert.True(_dispatcher.PumpUntil(() => onMain.Count >= 3));
        Assert.All(onMain, Assert.True);
        Assert.Equal(vision.Server.Endpoint, _client.Endpoint);
    }

    [Fact]
    public void Connect_Twice_EndsFirstLoopAndKeepsReceiving()
    {
        var count = 0;
        _client.OnObjectDetected += (_, _) => count++;
        _client.Connect(vision.Address, vision.Port);
        Assert.True(_dispatcher.PumpUntil(() => count > 0));

        _client.Connect(vision.Address, vision.Port);
        // Read after the second Connect, so the condition below needs three more events: from 5
        // the count must reach 8. One or two left over from the first loop would not be enough.
        var afterSecond = count;

        Assert.True(_dispatcher.PumpUntil(() => count > afterSecond + 2));
        Assert.Equal(2, _dispatcher.Recorded.Count("Info", "Starting Object Detection Consumtion Loop..."));
        Assert.Empty(_dispatcher.Recorded.At("Error"));
    }

    [Fact]
    public void Disconnect_NeverConnected_DoesNothing()
    {
        _client.Disconnect();

        Assert.False(_client.IsRunning);
        Assert.Empty(_dispatcher.Recorded.Lines);
        Assert.False(_client.AddTrackedObject("box", [], []));
        Assert.False(_client.RemoveTrackedObject("box"));
    }

    [Fact]
    public async Task TrackingRequests_Running_ReachServer()
    {
        _client.Connect(vision.Address, vision.Port);
        using var timeout = new CancellationTokenSource(TestDispatcher.Timeout);
        // Both waits are set up before the requests go out, so that neither report can slip past
        // between request and wait.
        var tracked = vision.Server.Reports.TrackedItems.WaitForAsync(t => t.Name == "wand", timeout.Token);
        var untracked = vision.Server.Reports.UntrackedItems.WaitForAsync(n => n == "wand", timeout.Token);

        Assert.True(_client.AddTrackedObject("wand", ["red", "blue"], [new CoreVector3 { X = 1 }, new CoreVector3 { Y = 2 }, new CoreVector3()]));
        var info = await tracked;
        Assert.True(_client.RemoveTrackedObject("wand"));
        await untracked;

        Assert.Equal(["red", "blue"], info.Markers.Select(m => m.Type));
        // Three positions were sent for two types. The server sees two markers, and index 1 pairs
        // "blue" with Y = 2.
        Assert.Equal(2f, info.Markers[1].Position.Y);
    }

    [Fact]
    public async Task ServerEndsStream_LogsStopOnceAndStaysRunning()
    {
        var own = await VisionServerFixture.StartOwnAsync();
        _client.Connect(own.Address, own.Port);
        var count = 0;
        _client.OnObjectDetected += (_, _) => count++;
        Assert.True(_dispatcher.PumpUntil(() => count > 0));

        await own.DisposeAsync();

        Assert.True(_dispatcher.Recorded.WaitFor("Info", "Stopping Object Detection Consumtion Loop...", TestDispatcher.Timeout));
        Assert.True(_client.IsRunning);
        // True although the server is gone: the result follows the client's running state and does
        // not confirm delivery.
        Assert.True(_client.AddTrackedObject("late", [], []));
        Assert.Equal(1, _dispatcher.Recorded.Count("Info", "Stopping Object Detection Consumtion Loop..."));
    }
}
