/*
 * Checks the skeleton service from both sides: the poses it streams and the hand and controller
 * reports it accepts. Streamed replies are decoded with Packed and compared with the server's
 * scene, evaluated at the reply's capture time. Reports are followed into the server's report log
 * and, when they name a person, into that person's later skeletons. Tests that would disturb
 * others, or that need a fixed clock, start a server of their own; the others share the fixture's.
 */
using Vector3 = System.Numerics.Vector3;
using Grpc.Core;
using Kelvo.Core;
using Kelvo.GRPC.ZAV;
using WireQuaternion = Kelvo.Core.Quaternion;

namespace Kelvo.VisionServer.Tests;

public sealed class SkeletonServiceTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    private static CancellationToken Timeout() => new CancellationTokenSource(TimeSpan.FromSeconds(10)).Token;

    private Task<List<SkeletonReply>> ReadAsync(int count, Func<SkeletonReply, bool>? until = null) =>
        ReadAsync(fixture.Channel, count, until);

    /// <summary>
    /// Collects up to count replies, each holding one person and not a whole frame. It stops early
    /// at the first reply that satisfies until, which is then the last in the list. If the stream
    /// ends first the list is shorter, so callers that need an exact number must check it.
    /// </summary>
    private static async Task<List<SkeletonReply>> ReadAsync(Grpc.Net.Client.GrpcChannel channel, int count, Func<SkeletonReply, bool>? until = null)
    {
        var client = new SkeletonService.SkeletonServiceClient(channel);
        using var call = client.Register(new Empty(), cancellationToken: Timeout());
        var replies = new List<SkeletonReply>();
        // The count is tested first, so no further reply is awaited once the list is full.
        while (replies.Count < count && await call.ResponseStream.MoveNext(CancellationToken.None))
        {
            replies.Add(call.ResponseStream.Current);
            if (until?.Invoke(call.ResponseStream.Current) == true)
                break;
        }

        return replies;
    }

    [Fact]
    public async Task Register_FewFrames_PackedArraysDecodeToScriptedPoseAtCaptureTime()
    {
        var scene = fixture.Server.Scene;
        // Capture times are in seconds since 1970, hence the division by 1000.
        var before = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() / 1000.0;

        // One reply per person, so this spans three frames.
        var replies = await ReadAsync(3 * scene.PersonIds.Count);

        Assert.Equal(3 * scene.PersonIds.Count, replies.Count);
        foreach (var reply in replies)
        {
            // Wide margins tolerate a slow run but still catch a wrong unit or epoch.
            Assert.InRange(reply.CaptureTime, before - 1, before + 30);
            var expected = scene.Evaluate(reply.CaptureTime).People.Single(p => p.Id == reply.Id);

            var joints = Packed.Vectors(reply.Positions);
            // Checked before the loop, which runs over the decoded length and would pass on an
            // empty array.
            Assert.Equal(PersonPose.JointCount, joints.Length);
            for (var j = 0; j < joints.Length; j++)
                Packed.Near(expected.Joints[j], joints[j]);

            var left = Packed.Vectors(reply.LeftHandPositions);
            var right = Packed.Vectors(reply.RightHandPositions);
            Assert.Equal(PersonPose.HandJointCount, left.Length);
            Assert.Equal(PersonPose.HandJointCount, right.Length);
            for (var j = 0; j < PersonPose.HandJointCount; j++)
            {
                Packed.Near(expected.LeftHand[j], left[j]);
                Packed.Near(expected.RightHand[j], right[j]);
            }

            Assert.Equal(PersonPose.JointCount, Packed.Floats(reply.Confidence).Length);
            Assert.All(Packed.Floats(reply.Confidence), c => Assert.True(c > 0));
            // A rotation is four floats of 4 bytes, so 16 bytes per hand joint.
            Assert.Equal(16 * PersonPose.HandJointCount, reply.LeftHandRotation.Length);
            Assert.True(reply.HasHeadLocalRotation);
            Assert.Equal(expected.HeadRotation.Y, reply.HeadLocalRotation.Y, 5);
            Assert.True(reply.HasWristPositions);
            // Joint 46 is the first joint of the left hand and lies at the same place as the left
            // wrist, joint 7.
            Packed.Near(expected.Joints[46], new Vector3(reply.LeftWristPosition.X, reply.LeftWristPosition.Y, reply.LeftWristPosition.Z));
            Assert.Equal(scene.AnchorId, reply.AnchorId);
        }
    }

    [Fact]
    public async Task Register_AcrossFrames_EveryPersonOncePerFrameWithStableIdsAndMoving()
    {
        var scene = fixture.Server.Scene;

        var replies = await ReadAsync(20 * scene.PersonIds.Count);

        // Each frame lists every person once, in scene order, all with the frame's capture time.
        var frames = replies.Chunk(scene.PersonIds.Count).ToList();
        Assert.All(frames, f =>
        {
            // The replies were cut into frames purely by position, so this also shows that the
            // stream starts with the first person of a frame.
            Assert.Equal(scene.PersonIds, f.Select(r => r.Id));
            Assert.Single(f.Select(r => r.CaptureTime).Distinct());
        });
        // Only the first and last frames are compared; the 20 frames give the person time to move
        // the centimetre asked for below.
        Assert.True(frames[^1][0].CaptureTime > frames[0][0].CaptureTime);
        var first = Packed.Vectors(frames[0][0].Positions)[8];
        var last = Packed.Vectors(frames[^1][0].Positions)[8];
        Assert.True(Vector3.Distance(first, last) > 0.01f, "the first person should have walked between the first and the last frame");
    }

    [Fact]
    public async Task Register_WithFixedClock_CaptureTimeIsTheClocksTime()
    {
        // This moment is exactly 1,500,000,000 seconds after the start of 1970, the 1.5e9 expected
        // below.
        var time = new DateTimeOffset(2017, 7, 14, 2, 40, 0, TimeSpan.Zero);
        await using var server = await VisionServerHost.StartAsync(new VisionServerOptions
        {
            Clock = new FixedClock(time),
            LoggerProvider = new CapturingLoggerProvider(),
        });
        using var channel = Grpc.Net.Client.GrpcChannel.ForAddress("http://127.0.0.1:" + server.Port.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var client = new SkeletonService.SkeletonServiceClient(channel);

        // The unary call answers with a single skeleton, that of the scene's first person.
        var reply = await client.GetSkeletonAsync(new Empty(), cancellationToken: Timeout());

        Assert.Equal(1.5e9, reply.CaptureTime);
        var expected = server.Scene.Evaluate(1.5e9).People[0];
        Assert.Equal(expected.Id, reply.Id);
        // Compared exactly, without a tolerance: the same time gives the same pose, and packed
        // floats keep their bits on the wire.
        Assert.Equal(expected.Joints, Packed.Vectors(reply.Positions));
    }

    [Fact]
    public async Task SendHandsAndControllers_FromWearerOfPerson_RecordedAndRelayedInThatPersonsSkeleton()
    {
        // A server of its own: the relayed hands would show in the other tests' skeletons.
        await using var server = await VisionServerHost.StartAsync(new VisionServerOptions { LoggerProvider = new CapturingLoggerProvider() });
        using var channel = Grpc.Net.Client.GrpcChannel.ForAddress("http://127.0.0.1:" + server.Port.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var client = new SkeletonService.SkeletonServiceClient(channel);
        // Four different values, so that swapped components would show, with a length close to 1
        // (the squares add up to about 0.999).
        var head = new WireQuaternion { X = 0.1f, Y = 0.2f, Z = 0.3f, W = 0.927f };
        // The arrays must have the full size for 23 hand joints: three floats for each position
        // and four for each rotation.
        var hands = new HandsInfoRequest
        {
            SkeletonId = "person-2",
            DeviceId = "headset-7",
            CharacterPrefab = "Robot",
            HeadLocalRotation = head,
            LeftHandPositions = Packed.Of(new float[3 * 23]),
            LeftHandRotation = Packed.Of(new float[4 * 23]),
        };
        // The matrix is 16 floats, 64 bytes, and the one button comes with one status; the
        // malformed rows further down break these two rules.
        var controllers = new MultiControllerInfoRequest
        {
            SkeletonId = "person-2",
            LeftController = new ControllerInfoRequest { IsDetected = true, LocalToAnchorLH = Packed.Of(new float[16]), Buttons = { ControllerButton.Trigger }, ButtonStatus = { ControllerButtonStatus.Pressed } },
            RightController = new ControllerInfoRequest(),
        };

        await client.SendHandsAsync(hands, cancellationToken: Timeout());
        await client.SendControllerInfoAsync(controllers, cancellationToken: Timeout());

        // Generated messages compare by value, so this covers each field of the report and not
        // only the device id.
        Assert.Equal(hands, await server.Reports.Hands.WaitForAsync(h => h.DeviceId == "headset-7", Timeout()));
        Assert.Equal(controllers, await server.Reports.ControllerInfos.WaitForAsync(c => c.SkeletonId == "person-2", Timeout()));
        // Reading stops at the first skeleton of person-2, which makes it the last in the list. If
        // 30 replies pass without one, the last belongs to someone else and the id check fails.
        var relayed = (await ReadAsync(channel, 30, r => r.Id == "person-2")).Last();
        Assert.Equal("person-2", relayed.Id);
        Assert.Equal("headset-7", relayed.DeviceId);
        Assert.Equal("Robot", relayed.CharacterPrefab);
        // The wearer's reported head rotation takes the place of the scripted one.
        Assert.Equal(head, relayed.HeadLocalRotation);
        Assert.Equal(hands.LeftHandPositions, relayed.LeftHandPositions);
        Assert.Equal(controllers, relayed.MultiControllerInfo);
        // The body stays the one the cameras see.
        Assert.Equal(PersonPose.JointCount, Packed.Vectors(relayed.Positions).Length);
    }

    /// <summary>
    /// Each row pairs a bad report with the field the error must name. 13 bytes cannot be split
    /// into 4-byte floats; the other two rows hold values that are not finite. The separate
    /// skeleton ids let the test look for its own report in the shared log.
    /// </summary>
    public static TheoryData<string, HandsInfoRequest> MalformedHands => new()
    {
        { "LeftHandPositions", new HandsInfoRequest { SkeletonId = "bad-1", LeftHandPositions = Google.Protobuf.ByteString.CopyFrom(new byte[13]) } },
        { "RightHandRotation", new HandsInfoRequest { SkeletonId = "bad-2", RightHandRotation = Packed.Of(0f, 0f, 0f, float.NaN) } },
        { "HeadLocalRotation", new HandsInfoRequest { SkeletonId = "bad-3", HeadLocalRotation = new WireQuaternion { W = float.PositiveInfinity } } },
    };

    [Theory]
    [MemberData(nameof(MalformedHands))]
    public async Task SendHands_Malformed_InvalidArgumentLoggedAndNotRecorded(string field, HandsInfoRequest hands)
    {
        var client = new SkeletonService.SkeletonServiceClient(fixture.Channel);

        // The client returns a call object and not a Task, so the lambda awaits it to give
        // ThrowsAsync a Task to observe.
        var error = await Assert.ThrowsAsync<RpcException>(async () => await client.SendHandsAsync(hands, cancellationToken: Timeout()));

        Assert.Equal(StatusCode.InvalidArgument, error.StatusCode);
        Assert.Contains(field, error.Status.Detail, StringComparison.Ordinal);
        Assert.DoesNotContain(fixture.Server.Reports.Hands.Snapshot(), h => h.SkeletonId == hands.SkeletonId);
        // The log gathers entries from the whole class, so the test looks for a matching one and
        // does not count them.
        Assert.Contains(fixture.Logs.Entries, e => e.Id.Name == "ReportRejected" && e.Message.Contains(field, StringComparison.Ordinal));
    }

    /// <summary>
    /// 60 bytes are 15 floats, one short of a 4 by 4 matrix. The second row has the full 64 bytes
    /// but one button without a status.
    /// </summary>
    [Theory]
    [InlineData(60, 0, 0)]
    [InlineData(64, 1, 0)]
    public async Task SendControllerInfo_Malformed_InvalidArgument(int matrixBytes, int buttons, int statuses)
    {
        var client = new SkeletonService.SkeletonServiceClient(fixture.Channel);
        var controller = new ControllerInfoRequest { LocalToAnchorLH = Google.Protobuf.ByteString.CopyFrom(new byte[matrixBytes]) };
        controller.Buttons.AddRange(Enumerable.Repeat(ControllerButton.ButtonA, buttons));
        controller.ButtonStatus.AddRange(Enumerable.Repeat(ControllerButtonStatus.Down, statuses));

        var error = await Assert.ThrowsAsync<RpcException>(async () =>
            await client.SendControllerInfoAsync(new MultiControllerInfoRequest { SkeletonId = "bad-controller", RightController = controller }, cancellationToken: Timeout()));

        Assert.Equal(StatusCode.InvalidArgument, error.StatusCode);
        Assert.DoesNotContain(fixture.Server.Reports.ControllerInfos.Snapshot(), c => c.SkeletonId == "bad-controller");
    }

    /// <summary>
    /// Replaces only the wall clock, which stamps the capture time. Timestamps and timers keep the
    /// base class's behaviour and go on running.
    /// </summary>
    private sealed class FixedClock(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;
    }
}
