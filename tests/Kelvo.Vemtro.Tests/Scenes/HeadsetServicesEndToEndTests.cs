using Grpc.Net.Client;
using Kelvo.Engine;
using Kelvo.GRPC.DGS;
using Kelvo.Platform.Headset;
using CoreColor = Kelvo.Core.Color;
using CoreQuaternion = Kelvo.Core.Quaternion;
using CoreVector3 = Kelvo.Core.Vector3;
using Empty = Kelvo.Core.Empty;

namespace Kelvo.Vemtro.Tests.Scenes;

/// <summary>
/// The assembled headset scene on 127.0.0.1, registered with a loopback registration server, asked by real
/// gRPC clients at the endpoint it registered: each device service gives a real answer.
/// </summary>
public sealed class HeadsetServicesEndToEndTests : HeadsetSceneFixture
{
    [Fact]
    public void EveryDeviceService_AnswersAtTheRegisteredEndpoint()
    {
        var (services, device) = BuildRegistered([]);
        using var channel = GrpcChannel.ForAddress("http://" + device.Ip + ":" + device.Port);
        Assert.Equal("127.0.0.1", device.Ip);
        Assert.Contains("CameraService", device.Services);

        // Game: the state of a fresh game.
        var game = new GameService.GameServiceClient(channel);
        Assert.Equal(Kelvo.Vorna.SDK.GameState.Ready, Await(game.GetStateAsync(new Empty()).ResponseAsync).State);

        // Anchors: one created, then listed.
        var anchors = new AnchorService.AnchorServiceClient(channel);
        Await(anchors.CreateAnchorAsync(new CreateAnchorRequest
        {
            AnchorId = "table",
            Position = new CoreVector3 { X = 1, Y = 0, Z = 2 },
            Rotation = new CoreQuaternion { W = 1 },
            Visible = true,
        }).ResponseAsync);
        var ids = Await(anchors.GetAnchorIdsAsync(new Empty()).ResponseAsync);
        Assert.Equal(["table"], ids.AnchorIds);
        Assert.Equal(["table"], ids.VisibleAnchorIds);

        // Guardians: the headset's own, read (four corners of 12 bytes) and then listed.
        Assert.Equal(48, Await(anchors.GetGuardianAsync(new GuardianRequest()).ResponseAsync).Points.Length);
        Assert.Equal(["Native Quest Guardian"], Await(anchors.GetGuardianIdsAsync(new Empty()).ResponseAsync).GuardianIds);

        // Camera: a frame of the asked size (the 16:9 preview fits 640 x 360 exactly), with the view's pose.
        var camera = new CameraService.CameraServiceClient(channel);
        using (var stream = camera.StartStreaming(new CameraFeedRequest { MaxWidth = 640, MaxHeight = 360, FrameRate = 30, JpgQuality = 80 }))
        {
            Assert.True(Await(stream.ResponseStream.MoveNext(CancellationToken.None)));
            var frame = stream.ResponseStream.Current;
            var picture = new Texture2D(2, 2);
            Assert.True(picture.LoadImage(frame.Jpg.ToByteArray()));
            Assert.Equal((640, 360), (picture.width, picture.height));
            Assert.Equal(16 * 4, frame.CameraToWorld.Length);
        }

        // Drawing: a 3D line appears under the drawing root.
        var draw = new DrawService.DrawServiceClient(channel);
        Await(draw.Line3DAsync(new DrawLine3DRequest
        {
            Settings = new DrawRequest { Text = "ruler", LineWidth = 0.01f, Color = new CoreColor { R = 1, A = 1 } },
            From = new CoreVector3(),
            To = new CoreVector3 { X = 1 },
        }).ResponseAsync);
        var line = Assert.Single(services.Draw.DrawRoot!.GetComponentsInChildren<LineRenderer>(includeInactive: true));
        Assert.Equal("ruler", line.sceneObject.name);

        // Hands: H, tapped between two frames, shows the simulated hands, and both reach the stream as tracked.
        InputState.SetKey(KeyCode.H, true);
        InputState.SetKey(KeyCode.H, false);
        var hands = new HandSkeletonService.HandSkeletonServiceClient(channel);
        using (var stream = hands.StartStreaming(new Empty()))
        {
            // Replies come every frame; the runtime's hand skeleton takes up the pose a frame after it is set.
            TwoHandsInfoResponse? item = null;
            for (var read = 0; item is not { RightHandInfo.IsTracked: true, LeftHandInfo.IsTracked: true }; read++)
            {
                Assert.True(read < 100, "no reply carried both tracked hands");
                Assert.True(Await(stream.ResponseStream.MoveNext(CancellationToken.None)));
                item = stream.ResponseStream.Current;
            }

            Assert.Equal(23 * 12, item.RightHandInfo.Positions.Length);
            Assert.Equal(23 * 12, item.LeftHandInfo.Positions.Length);
        }

        // Rendering: a stream opens a rendered view of the named vision-server camera; the last reader leaving closes it.
        var render = new RenderService.RenderServiceClient(channel);
        var view = render.StartRendering(new RenderingRequest { CameraId = "cam-0", IpAddress = "127.0.0.1", Port = 1, Width = 320, Height = 240, FrameRate = 10, JpgQuality = 50 });
        StepUntil(() => SceneObject.Find("CameraRenderer: cam-0") is not null, "the rendered view to open");
        view.Dispose();
        StepUntil(() => SceneObject.Find("CameraRenderer: cam-0") is null, "the rendered view to close");

        // Debug fields: the scene's own services, the skeleton consumer's settings among them.
        var debug = new DebugService.DebugServiceClient(channel);
        var fields = Await(debug.GetAllFieldsAsync(new Empty()).ResponseAsync).Fields;
        Assert.Contains(fields, f => f.Category == "SkeletonConsumer" && f.Name == nameof(Kelvo.Vorna.SDK.SkeletonConsumer.ShowModel));
        Assert.Contains(fields, f => f.Category == "AnchorService" && f.Name == nameof(Kelvo.Vorna.SDK.AnchorService.BoundaryToggleTimeout));

        // Scene objects: a primitive made by id, found again by name, its anchor's object found by anchor id.
        var scene = new VornaService.VornaServiceClient(channel);
        var made = Await(scene.CreatePrimitiveAsync(new CreatePrimitiveRequest
        {
            PritmiveType = Kelvo.Vorna.SDK.PrimitiveType.Cube,
            Instance = new InstantiateRequest
            {
                Name = "probe",
                Position = new CoreVector3 { Y = 1 },
                Rotation = new CoreQuaternion { W = 1 },
                Scale = new CoreVector3 { X = 1, Y = 1, Z = 1 },
                Color = new CoreColor { G = 1, A = 1 },
                ParentId = -1,
            },
        }).ResponseAsync);
        Assert.True(made.Id >= 0);
        Assert.Equal(made.Id, Await(scene.FindGameObjectAsync(new NameRequest { Name = "probe" }).ResponseAsync).Id);
        Assert.True(Await(scene.FindAnchorGameObjectAsync(new Kelvo.Core.AnchorRequest { AnchorId = "table" }).ResponseAsync).Id >= 0);
        Assert.NotNull(SceneObject.Find("probe"));
    }

    [Fact]
    public void DedicatedServer_ServesTheSameServices_AsADedicatedGameServer()
    {
        var (_, device) = BuildRegistered(["--dedicated"]);
        using var channel = GrpcChannel.ForAddress("http://" + device.Ip + ":" + device.Port);

        Assert.Equal(Kelvo.GRPC.ZUD.ComponentType.Dgscomponent, device.Type);
        Assert.Equal(Kelvo.Vorna.SDK.GameState.Ready, Await(new GameService.GameServiceClient(channel).GetStateAsync(new Empty()).ResponseAsync).State);

        // The server has no headset runtime: its guardian is the scene's default square.
        var anchors = new AnchorService.AnchorServiceClient(channel);
        Assert.Equal(48, Await(anchors.GetGuardianAsync(new GuardianRequest()).ResponseAsync).Points.Length);
        Assert.Equal(["Native Default Boundary"], Await(anchors.GetGuardianIdsAsync(new Empty()).ResponseAsync).GuardianIds);

        // The desktop camera has no recorder, so no videos.
        var camera = new CameraService.CameraServiceClient(channel);
        Assert.Empty(Await(camera.GetAllVideoFilesAsync(new Empty()).ResponseAsync).FileNames);
    }
}
