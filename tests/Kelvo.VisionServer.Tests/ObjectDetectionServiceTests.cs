/*
 * Checks the object detection service through a gRPC channel, against the server that the class
 * fixture holds. Expected values come from the server itself: its scene, evaluated again at a
 * reply's capture time, and its log of received reports. NextFrameAsync opens a new stream for
 * each look at the frames. The tests of the class share that one server, so the tracking test
 * removes the object it adds and the rejection test asserts by name.
 */
using Grpc.Core;
using Kelvo.Core;
using Kelvo.GRPC.ZAV;
using Vector3 = System.Numerics.Vector3;

namespace Kelvo.VisionServer.Tests;

public sealed class ObjectDetectionServiceTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    private static CancellationToken Timeout() => new CancellationTokenSource(TimeSpan.FromSeconds(10)).Token;

    private ObjectDetectionService.ObjectDetectionServiceClient Client => new(fixture.Channel);

    /// <summary>
    /// Reads frames until one satisfies the match; disposing the call on return ends the stream.
    /// The ten seconds are set on the call itself, so a match that never comes fails the read
    /// instead of hanging the test.
    /// </summary>
    private async Task<ObjectDetectionReply> NextFrameAsync(Func<ObjectDetectionReply, bool> match)
    {
        using var call = Client.Register(new Empty(), cancellationToken: Timeout());
        while (await call.ResponseStream.MoveNext(CancellationToken.None))
        {
            if (match(call.ResponseStream.Current))
                return call.ResponseStream.Current;
        }

        throw new InvalidOperationException("The stream ended");
    }

    [Fact]
    public async Task Register_Frame_MarkersAndObjectsOfTheSceneAtCaptureTime()
    {
        var reply = await NextFrameAsync(_ => true);

        // The pose depends on the time alone, so evaluating at the reply's own capture time
        // rebuilds the same frame without matching clocks.
        var expected = fixture.Server.Scene.Evaluate(reply.CaptureTime);
        Assert.Equal(expected.Markers.Select(m => m.Id), reply.Markers.Select(m => m.Id));
        Assert.Equal(fixture.Server.Scene.Cameras.Select(c => c.Id), reply.Cameras);
        // Zip stops at the shorter list, but the id comparison above has already shown equal
        // length and order.
        foreach (var (marker, wire) in expected.Markers.Zip(reply.Markers))
        {
            Packed.Near(marker.Position, new Vector3(wire.Position.X, wire.Position.Y, wire.Position.Z));
            Assert.Equal(marker.Type, wire.Type);
            // One ray per camera, and one colour per ray.
            Assert.Equal(reply.Cameras.Count, wire.Rays.Count);
            Assert.Equal(wire.Rays.Count, wire.RayColors.Count);
        }

        // A marker on a person's joint is named after the skeleton and the joint, and sits on it.
        var person = expected.People[0];
        var wrist = reply.Markers.Single(m => m.Id == "Skeleton_" + person.Id + "_RWrist");
        Packed.Near(person.Joints[4], new Vector3(wrist.Position.X, wrist.Position.Y, wrist.Position.Z));
        var cube = reply.Items.Single(i => i.Name == "Cube");
        Assert.All(cube.MarkerIds, id => Assert.Contains(reply.Markers, m => m.Id == id));
    }

    [Fact]
    public async Task TrackItemThenUntrackItem_NamedObject_RecordedAndAppearsThenDisappears()
    {
        var info = new TrackedObjectInfo
        {
            Name = "Wand",
            Markers =
            {
                new MarkerInfo { Type = "red", Position = new Kelvo.Core.Vector3 { X = 0.1f } },
                new MarkerInfo { Type = "blue", Position = new Kelvo.Core.Vector3 { X = -0.1f } },
            },
        };

        // The call sends no replies, so false means it completed with an OK status; a refusal
        // would throw here instead.
        using (var track = Client.TrackItem(info, cancellationToken: Timeout()))
            Assert.False(await track.ResponseStream.MoveNext(CancellationToken.None));

        Assert.Equal(info, await fixture.Server.Reports.TrackedItems.WaitForAsync(t => t.Name == "Wand", Timeout()));
        var seen = await NextFrameAsync(r => r.Items.Any(i => i.Name == "Wand"));
        var wand = seen.Items.Single(i => i.Name == "Wand");
        // Looked up in MarkerIds order, which must follow the order of the request for the colours
        // to match below.
        var markers = wand.MarkerIds.Select(id => seen.Markers.Single(m => m.Id == id)).ToList();
        Assert.Equal(["red", "blue"], markers.Select(m => m.Type));
        // The two markers straddle the object's centre, 0.2 m apart.
        var a = new Vector3(markers[0].Position.X, markers[0].Position.Y, markers[0].Position.Z);
        var b = new Vector3(markers[1].Position.X, markers[1].Position.Y, markers[1].Position.Z);
        // From 0.1 to -0.1 on X is 0.2. Distance and midpoint hold wherever the object stands and
        // however it is turned, so its pose need not be known.
        Assert.Equal(0.2f, Vector3.Distance(a, b), 4);
        Packed.Near(new Vector3(wand.Position.X, wand.Position.Y, wand.Position.Z), (a + b) / 2, 1e-4f);

        using (var untrack = Client.UntrackItem(new StringMessage { Value = "Wand" }, cancellationToken: Timeout()))
            Assert.False(await untrack.ResponseStream.MoveNext(CancellationToken.None));

        Assert.Equal("Wand", await fixture.Server.Reports.UntrackedItems.WaitForAsync(n => n == "Wand", Timeout()));
        Assert.DoesNotContain("Wand", fixture.Server.Scene.TrackedObjectNames);
        // The first frame of a new stream is enough, as the scene has already dropped the name.
        var after = await NextFrameAsync(_ => true);
        Assert.DoesNotContain(after.Items, i => i.Name == "Wand");
    }

    /// <summary>
    /// Each row breaks one rule: an empty name, a name of 257 characters, a coordinate that is not
    /// finite, 65 markers.
    /// </summary>
    public static TheoryData<TrackedObjectInfo> BadTrackRequests => new()
    {
        new TrackedObjectInfo { Name = "" },
        new TrackedObjectInfo { Name = new string('n', 257) },
        new TrackedObjectInfo { Name = "NaN marker", Markers = { new MarkerInfo { Position = new Kelvo.Core.Vector3 { Y = float.NaN } } } },
        new TrackedObjectInfo { Name = "Many markers", Markers = { Enumerable.Range(0, 65).Select(_ => new MarkerInfo()) } },
    };

    [Theory]
    [MemberData(nameof(BadTrackRequests))]
    public async Task TrackItem_BadRequest_InvalidArgumentAndNothingTracked(TrackedObjectInfo info)
    {
        using var call = Client.TrackItem(info, cancellationToken: Timeout());

        // Starting a streaming call does not throw; the refusal arrives with the first read.
        var error = await Assert.ThrowsAsync<RpcException>(() => call.ResponseStream.MoveNext(CancellationToken.None));

        Assert.Equal(StatusCode.InvalidArgument, error.StatusCode);
        Assert.DoesNotContain(info.Name, fixture.Server.Scene.TrackedObjectNames);
        Assert.DoesNotContain(fixture.Server.Reports.TrackedItems.Snapshot(), t => t.Name == info.Name);
    }
}
