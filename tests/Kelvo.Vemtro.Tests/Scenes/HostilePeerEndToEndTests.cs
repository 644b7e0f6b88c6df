/*
 * Sends the registered device requests that it has to refuse or bound, then checks both the answer
 * and the state left behind. Each test starts with Connect, which builds and registers the scene
 * and keeps the gRPC channel in a field that AssertStreams and Dispose use later. Calls expected
 * to succeed go through the fixture's Await and calls expected to fail through Refused; both step
 * engine frames while they wait. After a refusal the tests read the value, the camera or the
 * stream again, because a right status code alone does not show that nothing changed.
 */
using System.Globalization;
using Google.Protobuf;
using Grpc.Core;
using Grpc.Net.Client;
using Kelvo.Engine;
using Kelvo.GRPC.DGS;
using Empty = Kelvo.Core.Empty;

namespace Kelvo.Vemtro.Tests.Scenes;

/// <summary>
/// The assembled headset scene against a peer that writes what it should not: the device keeps its camera,
/// its refusals stay short, and every number a peer may write stays in its range.
/// </summary>
public sealed class HostilePeerEndToEndTests : HeadsetSceneFixture
{
    /// <summary>
    /// Set by Connect and null until then. AssertStreams needs it set, and Dispose closes it.
    /// </summary>
    private GrpcChannel? _channel;

    /// <summary>
    /// Tries the two ways to take the main camera away, changing its tag and destroying its object,
    /// and then checks that the camera has its tag, its id and its stream as before.
    /// </summary>
    [Fact]
    public void UntagThenDestroy_TheMainCamera_BothRefused_AndItStillStreams()
    {
        var scene = new VornaService.VornaServiceClient(Connect());
        var camera = Await(scene.GetMainCameraAsync(new Empty()).ResponseAsync).Id;
        // SetComponentField addresses a component and not a scene object, so the tag is written
        // through the id of the camera's Transform.
        var cameraTransform = ComponentId(scene, camera, nameof(Transform));

        var untag = Refused(scene.SetComponentFieldAsync(Tag(cameraTransform, "Untagged")).ResponseAsync);
        var destroy = Refused(scene.DestroyAsync(new ObjectIdMessage { Id = camera }).ResponseAsync);

        // The other platform objects the device cannot do without refuse it through their Transforms too.
        foreach (var holder in new[] { "Headset Runtime", "Default Boundary" })
        {
            var id = Await(scene.FindGameObjectAsync(new NameRequest { Name = holder }).ResponseAsync).Id;
            // A negative id means that the name was not found. Without this check a renamed object
            // would show up later as a confusing component failure.
            Assert.True(id >= 0, holder + " is not in the scene");
            Assert.Equal(StatusCode.PermissionDenied, Refused(scene.SetComponentFieldAsync(Tag(ComponentId(scene, id, nameof(Transform)), "Untagged")).ResponseAsync).StatusCode);
        }

        // Gives a change that takes effect in a later frame the chance to show before the state is
        // read.
        Engine.Frames(2);

        // Comparing the two codes as one pair shows both in the failure message.
        Assert.Equal((StatusCode.PermissionDenied, StatusCode.PermissionDenied), (untag.StatusCode, destroy.StatusCode));
        Assert.Equal(Camera.MainCameraTag, Services.Camera.MainCamera!.tag);
        Assert.Equal(camera, Await(scene.GetMainCameraAsync(new Empty()).ResponseAsync).Id);
        AssertStreams();
    }

    [Fact]
    public void MainCamera_RetaggedByTheScene_StillTheDevicesCamera()
    {
        var scene = new VornaService.VornaServiceClient(Connect());
        var camera = Await(scene.GetMainCameraAsync(new Empty()).ResponseAsync).Id;

        // Protection knows the camera by reference: a tag changed by the scene's own code takes nothing away.
        Services.Camera.MainCamera!.tag = "Untagged";
        // Sent after the tag is gone, so a protection that looked for the main camera's tag would
        // let this destroy through.
        var destroy = Refused(scene.DestroyAsync(new ObjectIdMessage { Id = camera }).ResponseAsync);
        Engine.Frames(2);

        Assert.Equal(StatusCode.PermissionDenied, destroy.StatusCode);
        Assert.False(Services.Camera.MainCamera.IsDestroyed);
        Assert.Equal(camera, Await(scene.GetMainCameraAsync(new Empty()).ResponseAsync).Id);
        AssertStreams();
    }

    /// <summary>
    /// Sends the same oversized name three ways: a delete without the extension, which is refused,
    /// a delete with ".mp4", which completes, and a download, which is refused.
    /// </summary>
    [Fact]
    public void VideoCalls_WithA70000CharacterName_RefusedWithAShortDetailAndShortLines()
    {
        var camera = new CameraService.CameraServiceClient(Connect());
        var name = new string('A', 70_000);

        var delete = Refused(camera.DeleteVideoAsync(new Kelvo.Core.StringMessage { Value = name }).ResponseAsync);
        Await(camera.DeleteVideoAsync(new Kelvo.Core.StringMessage { Value = name + ".mp4" }).ResponseAsync);
        // A server-streaming call reports its status when the stream is read, so the read is
        // wrapped in a task that Refused can wait for. The call is disposed inside that task.
        var download = Refused(Task.Run(async () =>
        {
            using var call = camera.DownloadVideo(new DownloadVideoRequest { FileName = name, PacketSize = 1024 });
            await call.ResponseStream.MoveNext(CancellationToken.None);
        }));

        Assert.Equal((StatusCode.InvalidArgument, StatusCode.InvalidArgument), (delete.StatusCode, download.StatusCode));
        Assert.All(new[] { delete, download }, e => Assert.InRange(e.Status.Detail.Length, 1, 1024));
        Assert.All(Log.Lines, l => Assert.InRange(l.Message.Length, 0, 2048));
        // The name with ".mp4" passes the name check and reaches the log as a missing file.
        // Together with the length check above, this shows that its 70,004 characters were cut and
        // the line was still written.
        Assert.Contains(Log.Lines, l => l.Message.StartsWith("File does not exist: AAAA", StringComparison.Ordinal));
    }

    [Fact]
    public void ExposureBias_AnyFiniteValueStoredAsSent_NonFiniteRefusedAndTheOldKept()
    {
        var camera = new CameraService.CameraServiceClient(Connect());

        // A camera device reports its range once it runs, which a stream's first frame shows (the desktop's
        // synthetic camera: -2 to 2). The range is for the peer to read; a bias outside it is stored as sent, as every
        // other camera setting is.
        using var stream = camera.StartStreaming(new CameraFeedRequest { MaxWidth = 320, MaxHeight = 180, FrameRate = 30, JpgQuality = 50 });
        Assert.True(Await(stream.ResponseStream.MoveNext(CancellationToken.None)), "the camera stream ended without a frame");
        var min = Await(camera.GetExposureBiasMinAsync(new Empty()).ResponseAsync).Value;
        var max = Await(camera.GetExposureBiasMaxAsync(new Empty()).ResponseAsync).Value;
        Assert.True(min < max, "the camera reports no exposure range");

        // Covers both ends of the range, the nearest float beyond each end, and values close to
        // the largest a float holds. The list ends with max so that the check after the refusals
        // knows which value must have stayed.
        foreach (var bias in new[] { min, max, MathF.BitIncrement(max), MathF.BitDecrement(min), 3e38f, -3e38f, max })
        {
            Await(camera.SetExposureBiasAsync(new Kelvo.Core.Float32Message { Value = bias }).ResponseAsync);
            Assert.Equal(bias, Await(camera.GetExposureBiasAsync(new Empty()).ResponseAsync).Value);
        }

        foreach (var bias in new[] { float.NaN, float.PositiveInfinity, float.NegativeInfinity })
        {
            Assert.Equal(StatusCode.InvalidArgument, Refused(camera.SetExposureBiasAsync(new Kelvo.Core.Float32Message { Value = bias }).ResponseAsync).StatusCode);
        }

        Assert.Equal(max, Await(camera.GetExposureBiasAsync(new Empty()).ResponseAsync).Value);
    }

    /// <summary>
    /// Takes its cases from the device's own field list, so a new numeric debug field is tested
    /// without a change here, and it has to reject the extremes of its type.
    /// </summary>
    [Fact]
    public void EveryNumericDebugField_RefusesAnAbsurdValue_AndKeepsItsOwn()
    {
        var debug = new DebugService.DebugServiceClient(Connect());
        var fields = Await(debug.GetAllFieldsAsync(new Empty()).ResponseAsync).Fields;
        var numeric = fields.Where(f => f.Type is FieldTypeEnum.Float32Type or FieldTypeEnum.Int32Type).ToArray();
        // Guards the loop below: an empty or wrongly filtered list would otherwise pass without
        // testing a thing.
        Assert.Contains(numeric, f => f.Name == nameof(Vorna.SDK.AnchorService.BoundaryToggleTimeout));

        foreach (var field in numeric)
        {
            // These texts parse as valid values of their type: 3E+38 is still below the float
            // maximum of about 3.4E+38, and the integers are the ends of the 32-bit range. The
            // refusal therefore has to come from a range check and not from parsing.
            foreach (var absurd in field.Type == FieldTypeEnum.Float32Type ? new[] { "3E+38", "-3E+38" } : ["2147483647", "-2147483648"])
            {
                var refused = Refused(debug.SetFieldAsync(new FieldInfo { Category = field.Category, Name = field.Name, Type = field.Type, Value = absurd }).ResponseAsync);
                Assert.True(refused.StatusCode == StatusCode.InvalidArgument, field.Category + "." + field.Name + " took " + absurd);
            }
        }

        // Compares the values of the whole list in order, non-numeric fields included, so a
        // refused write that spilled into another field is caught as well.
        Assert.Equal(fields.Select(f => f.Value), Await(debug.GetAllFieldsAsync(new Empty()).ResponseAsync).Fields.Select(f => f.Value));
    }

    /// <summary>
    /// Both ends of the range from 0 to 3600 are accepted. The refused values are their nearest
    /// float neighbours: -1e-45 is the negative float closest to zero, and 3600.0002 parses to the
    /// next float above 3600, about 3600.00024.
    /// </summary>
    [Theory]
    [InlineData(0f, true)]
    [InlineData(3600f, true)]
    [InlineData(-1e-45f, false)]
    [InlineData(3600.0002f, false)]
    public void BoundaryToggleTimeout_AnHourAtMost(float seconds, bool taken)
    {
        var debug = new DebugService.DebugServiceClient(Connect());
        // The "R" format with the invariant culture writes text that parses back to the same
        // float. A shorter format could round 3600.0002 to 3600 and turn a refused case into an
        // accepted one.
        var write = debug.SetFieldAsync(new FieldInfo
        {
            Category = nameof(Vorna.SDK.AnchorService),
            Name = nameof(Vorna.SDK.AnchorService.BoundaryToggleTimeout),
            Type = FieldTypeEnum.Float32Type,
            Value = seconds.ToString("R", CultureInfo.InvariantCulture),
        }).ResponseAsync;

        if (taken)
        {
            Await(write);
        }
        else
        {
            Assert.Equal(StatusCode.InvalidArgument, Refused(write).StatusCode);
        }

        // An accepted value is stored exactly; after a refusal the field still holds the default,
        // as no earlier write has touched it.
        Assert.Equal(taken ? seconds : Vorna.SDK.AnchorService.DefaultBoundaryToggleTimeout, Services.Anchors.BoundaryToggleTimeout);
    }

    /// <summary>
    /// Closes the client's channel first and only then lets the fixture destroy the scene and stop
    /// the servers. The channel is null when a test failed before Connect had finished.
    /// </summary>
    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            _channel?.Dispose();
        }

        base.Dispose(disposing);
    }

    /// <summary>
    /// Builds a write to the "tag" field of the given component; the value travels as the UTF-8
    /// bytes of the text.
    /// </summary>
    private static ComponentFieldMessage Tag(long component, string tag) =>
        new() { ComponentId = component, FieldName = "tag", Value = ByteString.CopyFromUtf8(tag) };

    /// <summary>
    /// Call it once per test: it builds a whole scene, and a second call would overwrite the
    /// channel that Dispose has to close.
    /// </summary>
    private GrpcChannel Connect()
    {
        var (_, device) = BuildRegistered([]);
        return _channel = GrpcChannel.ForAddress("http://" + device.Ip + ":" + device.Port);
    }

    /// <summary>
    /// Looks up a component by its type name and fails at once on a negative id, so callers can use
    /// the result without checking it.
    /// </summary>
    private long ComponentId(VornaService.VornaServiceClient scene, long sceneObject, string type)
    {
        var id = Await(scene.GetComponentAsync(new ComponentRequest { GameObjectId = sceneObject, ComponentType = type }).ResponseAsync).Id;
        Assert.True(id >= 0, "no " + type);
        return id;
    }

    /// <summary>
    /// Steps frames until the call ends, then unwraps the RpcException from the task's
    /// AggregateException. A call that succeeds has no exception, so the type check receives null
    /// and fails the test, as it does for another kind of exception.
    /// </summary>
    private RpcException Refused(Task call)
    {
        StepUntil(() => call.IsCompleted, "a refused call to finish");
        return Assert.IsType<RpcException>(call.Exception?.InnerException);
    }

    // A frame of the device's camera stream still comes.
    private void AssertStreams()
    {
        // Opens a new stream on the channel from Connect, which must have run before. The first
        // frame has to arrive and carry picture bytes.
        var camera = new CameraService.CameraServiceClient(_channel);
        using var stream = camera.StartStreaming(new CameraFeedRequest { MaxWidth = 320, MaxHeight = 180, FrameRate = 30, JpgQuality = 50 });
        Assert.True(Await(stream.ResponseStream.MoveNext(CancellationToken.None)), "the camera stream ended without a frame");
        Assert.True(stream.ResponseStream.Current.Jpg.Length > 0);
    }
}
