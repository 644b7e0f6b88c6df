using Grpc.Core;
using Grpc.Net.Client;
using Kelvo.Core;
using Kelvo.GRPC.DGS;
using TransformTypes = Kelvo.Vorna.SDK.TransformTypes;

namespace Kelvo.Bench;

/// <summary>
/// The peer of the exit-path check (<c>tests/exit-paths.sh</c>): finds the device registered on 127.0.0.1:1501 and
/// either holds streams open on it or starts a recording, then says so in one line, so the check can stop the
/// program while a peer is still using it.
/// </summary>
internal static class ExitPathPeer
{
    /// <summary>`peer streams`: holds two transform streams and the game's event stream until the device ends them.</summary>
    /// <remarks>Prints "peer holding streams" once the first transform has arrived; exits 0 when the device went.</remarks>
    public static async Task<int> HoldStreamsAsync()
    {
        using var channel = GrpcChannel.ForAddress("http://" + FindAnyDevice());
        var vorna = new VornaService.VornaServiceClient(channel);
        var camera = await vorna.GetMainCameraAsync(new Empty());
        using var position = vorna.StreamTransform(new GetTransformRequest { GameObjectId = camera.Id, Type = TransformTypes.Position });
        using var matrix = vorna.StreamTransform(new GetTransformRequest { GameObjectId = camera.Id, Type = TransformTypes.LocalToWorldMatrix });
        using var events = new GameService.GameServiceClient(channel).ListenToEvents(new Empty());
        if (!await position.ResponseStream.MoveNext(CancellationToken.None))
        {
            Console.Error.WriteLine("peer: the transform stream ended before its first item");
            return 1;
        }

        Console.WriteLine("peer holding streams");
        try
        {
            await Task.WhenAll(Drain(position.ResponseStream), Drain(matrix.ResponseStream), Drain(events.ResponseStream));
        }
        catch (RpcException)
        {
            // The device went away: what the check wanted.
        }

        return 0;
    }

    /// <summary>`peer record`: starts a recording on the device's first camera and exits once it runs.</summary>
    /// <remarks>Prints "peer recording" when the device says it records.</remarks>
    public static async Task<int> StartRecordingAsync()
    {
        using var channel = GrpcChannel.ForAddress("http://" + FindAnyDevice());
        var cameras = new CameraService.CameraServiceClient(channel);
        await cameras.StartRecordingAsync(new StartRecordingRequest { FileName = "exit-path", CameraId = "0", Width = 640, Height = 480, FrameRate = 30, MaxDuration = 120 });

        // Prepared, then started now on the device's own clock.
        var now = await new VornaService.VornaServiceClient(channel).GetPyTimeAsync(new Empty());
        await cameras.StartMediaRecoderAsync(new StartMediaRecoderRequest { StartTime = now.Value });
        for (var i = 0; i < 600; i++)
        {
            if ((await cameras.GetIsRecordingAsync(new Empty())).Value)
            {
                Console.WriteLine("peer recording");
                return 0;
            }

            await Task.Delay(100);
        }

        Console.Error.WriteLine("peer: the device never said it records");
        return 1;
    }

    // A headset registers as a device, the dedicated server as a game server; either serves the device services.
    private static string FindAnyDevice()
    {
        var type = Environment.GetEnvironmentVariable("PEER_DEDICATED") == "1" ? Kelvo.GRPC.ZUD.ComponentType.Dgscomponent : Kelvo.GRPC.ZUD.ComponentType.DeviceComponent;
        return Fuzz.FindDevice(TimeSpan.FromSeconds(60), type);
    }

    private static async Task Drain<T>(IAsyncStreamReader<T> stream)
    {
        while (await stream.MoveNext(CancellationToken.None))
        {
        }
    }
}
