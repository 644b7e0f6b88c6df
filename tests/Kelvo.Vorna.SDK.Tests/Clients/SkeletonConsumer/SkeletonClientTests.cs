/*
 * Runs a skeleton client against two kinds of server: a shared vision server that streams
 * skeletons computed from its scene, and scripted servers that send prepared replies and then
 * close. The client reads its stream on a background task and hands skeletons to the main thread,
 * so most tests connect, pump the dispatcher until the listener has received enough, then check
 * skeletons and recorded log lines. Waits that pump let deliveries through; waits on the log alone
 * leave them queued, and the queue limit test depends on that difference. Connect and Register may
 * come in either order, and consuming starts with the second of them.
 */
using Kelvo.Engine;
using Kelvo.GRPC.ZAV;
using Kelvo.VisionServer;
using Kelvo.Vorna.SDK.Tests.Infrastructure;
using CoreQuaternion = Kelvo.Core.Quaternion;
using CoreVector3 = Kelvo.Core.Vector3;

namespace Kelvo.Vorna.SDK.Tests.Clients.SkeletonConsumer;

public class SkeletonClientTests(VisionServerFixture vision) : IClassFixture<VisionServerFixture>, IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so dispatcher, client and listener
    /// start fresh, while the vision server in the fixture is shared by the whole class.
    /// </summary>
    private readonly TestDispatcher _dispatcher = new();
    private readonly SkeletonClient _client = new();
    private readonly Listener _listener = new();

    public void Dispose() => _client.Dispose();

    [Fact]
    public void Register_BeforeConnect_StartsAtConnectAndDecodesSceneJoints()
    {
        _client.Register(_listener);
        // Registering alone opens nothing: without a channel there is no stream to read.
        Assert.False(_client.IsConsuming);

        _client.Connect(vision.Address, vision.Port);

        Assert.True(_dispatcher.PumpUntil(() => _listener.Skeletons.Count >= 3));
        // Meaningful only after the wait above, because the flag starts as true and stays so when
        // no skeleton arrives.
        Assert.True(_listener.OnMainThread);
        var skeleton = _listener.Skeletons[0];
        // The scene is evaluated again at the skeleton's own capture timestamp, so the expected
        // joints belong to the same instant as the streamed ones and can be compared exactly,
        // without a tolerance.
        var person = vision.Server.Scene.Evaluate(skeleton.CaptureTimestamp).People.Single(p => p.Id == skeleton.Id);
        var joints = skeleton.GetPositions<Vector3>();
        Assert.Equal(person.Joints.Count, joints.Length);
        for (var i = 0; i < joints.Length; i++)
        {
            Assert.Equal(person.Joints[i].X, joints[i].x);
            Assert.Equal(person.Joints[i].Y, joints[i].y);
            Assert.Equal(person.Joints[i].Z, joints[i].z);
        }
    }

    [Fact]
    public void Connect_BeforeRegister_StartsAtRegister()
    {
        _client.Connect(vision.Address, vision.Port);
        // The opposite order to the previous test: a channel without a listener does not start the
        // stream either.
        Assert.False(_client.IsConsuming);

        _client.Register(_listener);

        Assert.True(_dispatcher.PumpUntil(() => _listener.Skeletons.Count > 0));
    }

    [Fact]
    public void Connect_Twice_ShutsReplacedChannelAndKeepsOneStream()
    {
        _client.Register(_listener);
        _client.Connect(vision.Address, vision.Port);
        Assert.True(_dispatcher.PumpUntil(() => _listener.Skeletons.Count > 0));
        // Taken before the second Connect, since afterwards the property refers to the new channel
        // and the old one could no longer be watched.
        var replaced = _client.Channel!;

        _client.Connect(vision.Address, vision.Port);

        Assert.True(_dispatcher.PumpUntil(() => replaced.State == Grpc.Core.ConnectivityState.Shutdown));
        // The replaced loop may end in either of two ways, by noticing the cancellation or by an
        // exception from the closed call, so one of the two lines is enough.
        Assert.True(_dispatcher.Recorded.WaitFor("Warning", "SkeletonClient consume skeleton loop was canceled.", TestDispatcher.Timeout)
            || _dispatcher.Recorded.Count("Warning", "SkeletonClient ConsumeSkeleton loop exception: ") > 0);
        // Counting from here shows that skeletons still flow after the replacement; those received
        // over the first channel would satisfy a plain count.
        var seen = _listener.Skeletons.Count;
        Assert.True(_dispatcher.PumpUntil(() => _listener.Skeletons.Count > seen + 3));
        Assert.True(_client.IsConsuming);
        // One start line for each Connect, so the replacement started exactly one more loop.
        Assert.Equal(2, _dispatcher.Recorded.Count("Info", "SkeletonClient is starting to consume skeletons."));
    }

    [Fact]
    public async Task Reports_Sent_ReachServer()
    {
        _client.Connect(vision.Address, vision.Port);
        using var timeout = new CancellationTokenSource(TestDispatcher.Timeout);
        // Both waits are set up before anything is sent and filter on the skeleton id, so a report
        // from elsewhere on the shared server cannot satisfy them.
        var hands = vision.Server.Reports.Hands.WaitForAsync(h => h.SkeletonId == "wearer", timeout.Token);
        var controllers = vision.Server.Reports.ControllerInfos.WaitForAsync(c => c.SkeletonId == "-1", timeout.Token);
        // Room for two elements of three floats, 12 bytes each. Writing at byte 4 sets the second
        // float of the first element, which is read back below as bytes 4 to 8.
        var left = new byte[12 * 2];
        BitConverter.GetBytes(0.25f).CopyTo(left, 4);

        _client.SendHands("wearer", new CoreQuaternion { W = 1 }, new CoreVector3 { X = 1 }, new CoreVector3 { X = -1 },
            [], [], left, [], [], [], "device-1", "Robot");
        left[4] = 0xFF; // the request holds its own copy
        var sentHands = await hands;

        // Sent once the channel is up again: a channel that is still connecting counts as not connected.
        Assert.True(_dispatcher.PumpUntil(() => _client.IsConnected));
        _client.SendControllerInfo(new MultiControllerInfoRequest { SkeletonId = "-1", LeftController = new ControllerInfoRequest { IsDetected = true } });
        var sentControllers = await controllers;
        // 0.25f is 00 00 80 3E in little-endian order, so the 0xFF written to byte 4 after sending
        // would show here if the request shared the caller's array.
        Assert.Equal(0.25f, BitConverter.ToSingle(sentHands.LeftHandPositions.Span[4..8]));
        Assert.Equal(("device-1", "Robot", 1f), (sentHands.DeviceId, sentHands.CharacterPrefab, sentHands.HeadLocalRotation.W));
        Assert.True(sentControllers.LeftController.IsDetected);
    }

    [Fact]
    public void SendHands_NoChannel_WarnsAndSendsNothing()
    {
        _client.SendHands("x", new CoreQuaternion(), new CoreVector3(), new CoreVector3(), [], [], [], [], [], [], "", "");
        _client.SendControllerInfo(new MultiControllerInfoRequest());

        // Compares the whole list of warnings: SendHands writes this one, and SendControllerInfo
        // without a channel returns without a warning.
        Assert.Equal(["SkeletonClient.SendHands is not connected. Ignoring hands!"], _dispatcher.Recorded.At("Warning"));
    }

    [Fact]
    public void QueueFull_DropsWithOneWarningUntilMainThreadCatchesUp()
    {
        // The limit is lowered and the queue filled to it before connecting, so the first skeleton
        // already finds it full. Until the PumpUntil below this test only waits on the log,
        // because pumping would drain the blockers and let skeletons in.
        VornaThread.MaxQueueSize = 5;
        TestDispatcher.QueueFromWorker(5);
        _client.Register(_listener);
        _client.Connect(vision.Address, vision.Port);

        // The count in the line is the queue's at that moment: the five blockers, or more when a line left over
        // from the previous test was still queued for the main thread.
        Assert.True(
            _dispatcher.Recorded.WaitFor("Warning", ") exceed managable amount of: 5", TestDispatcher.Timeout),
            string.Join("\n", _dispatcher.Recorded.Lines));
        Assert.Matches(@"^Failed in ConsumeSkeleton\. Error: Skeleton updates on queue \([5-9]\) exceed managable amount of: 5$",
            _dispatcher.Recorded.At("Warning").First(l => l.Contains("exceed managable", StringComparison.Ordinal)));
        Assert.Empty(_listener.Skeletons);
        // Nothing of the stream was queued: the queues hold the five blockers (and at most work that
        // other, unrelated components post meanwhile).
        Assert.True(VornaThread.QueueCount >= 5, "queue count " + VornaThread.QueueCount);

        // Pumping empties the queue, after which new skeletons are accepted again.
        Assert.True(_dispatcher.PumpUntil(() => _listener.Skeletons.Count > 3));
        // Still one line after recovery, however many skeletons were dropped while the queue was
        // full.
        Assert.Equal(1, _dispatcher.Recorded.Count("Warning", "Failed in ConsumeSkeleton."));
    }

    [Fact]
    public void Dispose_WhileStreaming_StopsAndCanBeConnectedAgain()
    {
        _client.Register(_listener);
        _client.Connect(vision.Address, vision.Port);
        Assert.True(_dispatcher.PumpUntil(() => _listener.Skeletons.Count > 0));

        _client.Dispose();

        // Dispose only asks the loop to stop; the loop ends on its own task, hence the wait
        // instead of a direct assertion.
        Assert.True(_dispatcher.PumpUntil(() => !_client.IsConsuming));
        Assert.Contains("SkeletonClient Stopping skeleton consumption...", _dispatcher.Recorded.At("Info"));
        // The loop writes its ending line on its own task, possibly just after it stops consuming.
        static bool Ended(string w) => w.StartsWith("SkeletonClient consume skeleton loop was canceled.", StringComparison.Ordinal)
            || w.StartsWith("SkeletonClient ConsumeSkeleton loop exception: ", StringComparison.Ordinal);
        Assert.True(SpinWait.SpinUntil(() => _dispatcher.Recorded.At("Warning").Any(Ended), TestDispatcher.Timeout), string.Join("\n", _dispatcher.Recorded.Lines));

        // No second Register: the listener stays registered through Dispose, so Connect alone
        // restarts the stream.
        _client.Connect(vision.Address, vision.Port);
        var seen = _listener.Skeletons.Count;
        Assert.True(_dispatcher.PumpUntil(() => _listener.Skeletons.Count > seen));
    }

    [Fact]
    public async Task ScriptedStream_MalformedRepliesRefusedThenStreamCloses()
    {
        var shortArray = TestSkeletons.Reply("short");
        // Cutting four bytes removes one float, so the length is no longer a multiple of the 12
        // bytes a joint takes.
        shortArray.Positions = Google.Protobuf.ByteString.CopyFrom(shortArray.Positions.Span[..^4]);
        var notFinite = TestSkeletons.Reply("nan");
        notFinite.LeftHandPositions = TestSkeletons.Pack(float.NaN, 0, 0);
        await using var server = await ScriptedSkeletonServer.StartAsync(shortArray, notFinite, TestSkeletons.Reply("good"));
        _client.Register(_listener);

        _client.Connect(server.Address, server.Port);

        Assert.True(_dispatcher.Recorded.WaitFor("Warning", "SkeletonClient skeleton stream has closed.", TestDispatcher.Timeout));
        // The closing line can be logged while the good skeleton still waits for the main thread,
        // so pumping goes on until it has been delivered. A refused reply does not end the stream,
        // as the good one comes last.
        Assert.True(_dispatcher.PumpUntil(() => !_client.IsConsuming && _listener.Skeletons.Count == 1));
        Assert.Equal("good", _listener.Skeletons[0].Id);
        // Test joints follow the pattern (i, i + 0.5, -i), so joint 3 is (3, 3.5, -3).
        Assert.Equal(new Vector3(3, 3.5f, -3), _listener.Skeletons[0].GetPositions<Vector3>()[3]);
        Assert.Contains("SkeletonClient refused skeleton short: Positions does not hold whole joints", _dispatcher.Recorded.At("Warning"));
        Assert.Contains("SkeletonClient refused skeleton nan: LeftHandPositions holds a number that is not finite", _dispatcher.Recorded.At("Warning"));
    }

    [Fact]
    public async Task ScriptedStream_TheSameFaultInEveryReply_WritesOneLine_AHugeIdIsRefusedAndQuoted()
    {
        var replies = new List<Kelvo.GRPC.ZAV.SkeletonReply>();
        for (var i = 0; i < 50; i++)
        {
            var notFinite = TestSkeletons.Reply("nan" + i);
            // One NaN and 200 zeros make 201 floats, which is 67 whole joints, so the only fault
            // is the number that is not finite.
            notFinite.Positions = TestSkeletons.Pack([float.NaN, .. new float[(67 * 3) - 1]]);
            replies.Add(notFinite);
        }

        // A different fault from the fifty before it, so it earns its own line despite the
        // repeated ones being silenced.
        replies.Add(TestSkeletons.Reply(new string('x', 100_000)));
        await using var server = await ScriptedSkeletonServer.StartAsync([.. replies]);
        _client.Register(_listener);

        _client.Connect(server.Address, server.Port);

        Assert.True(_dispatcher.Recorded.WaitFor("Warning", "SkeletonClient skeleton stream has closed.", TestDispatcher.Timeout));
        var refusals = _dispatcher.Recorded.At("Warning").Where(w => w.StartsWith("SkeletonClient refused skeleton ", StringComparison.Ordinal)).ToArray();
        Assert.Equal(2, refusals.Length);
        // The line names nan0, the first of the fifty; the ids differ, so repeats are recognised
        // by the fault and not by the full text.
        Assert.Equal("SkeletonClient refused skeleton nan0: Positions holds a number that is not finite", refusals[0]);
        Assert.Equal(
            "SkeletonClient refused skeleton " + new string('x', 64) + "... (100000 characters): Id is longer than 256 characters",
            refusals[1]);
        Assert.Empty(_listener.Skeletons);
    }

    private sealed class Listener : ISkeletonListener
    {
        public List<Skeleton> Skeletons { get; } = [];

        public bool OnMainThread { get; private set; } = true;

        public void OnSkeleton(object sender, SkeletonEventArgs e)
        {
            // Once false it stays false, so a single call off the main thread is remembered
            // whatever follows.
            OnMainThread &= VornaThread.IsMainThread;
            Skeletons.Add(e.Skeleton);
        }
    }
}
