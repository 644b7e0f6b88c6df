/*
 * Tests the camera service through gRPC: the JPEG stream, its default size, the refusal of bad
 * requests and the camera matrices. The feed tests open a stream with a request, read from it and
 * either decode the picture or check the status. The matrix test compares the reply with the scene
 * inside the fixture's server, after repeating the headset's own conversion. The tests share one
 * server and change nothing on it.
 */
using System.Numerics;
using Grpc.Core;
using Kelvo.GRPC.ZAV;
using SkiaSharp;
using Empty = Kelvo.Core.Empty;
using Vector3 = System.Numerics.Vector3;

namespace Kelvo.VisionServer.Tests;

public sealed class CameraFeedServiceTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    private static CancellationToken Timeout() => new CancellationTokenSource(TimeSpan.FromSeconds(10)).Token;

    private CameraFeedService.CameraFeedServiceClient Client => new(fixture.Channel);

    [Theory]
    [InlineData(320, 240, 30, 20)]
    [InlineData(64, 48, 60, 95)]
    public async Task GetCameraFeed_RequestedSize_EachFrameIsOneCompleteJpegOfThatSize(int width, int height, int frameRate, int quality)
    {
        using var call = Client.GetCameraFeed(
            new ZavCameraFeedRequest { CameraId = "cam-1", Width = width, Height = height, FrameRate = frameRate, JpgQuality = quality },
            cancellationToken: Timeout());

        // Three frames show that the stream goes on and that each message can be decoded without
        // the one before.
        for (var frame = 0; frame < 3; frame++)
        {
            Assert.True(await call.ResponseStream.MoveNext(CancellationToken.None));
            var jpg = call.ResponseStream.Current.Jpg.ToByteArray();

            // Start and end of image markers: one whole image, not a fragment.
            Assert.Equal([0xFF, 0xD8], jpg[..2]);
            Assert.Equal([0xFF, 0xD9], jpg[^2..]);
            using var image = SKBitmap.Decode(jpg);
            Assert.NotNull(image);
            Assert.Equal(width, image.Width);
            Assert.Equal(height, image.Height);
            // The first bar is white and the sixth red, the bottom strip dark.
            AssertNear(new SKColor(235, 235, 235), image.GetPixel(width / 14, height / 3));
            // The sample points treat the width as seven equal bars: 1/14 is the middle of the
            // first and 11/14 the middle of the sixth. At width 320 these are x = 22 and x = 251.
            // A third of the height keeps clear of the bottom strip.
            AssertNear(new SKColor(235, 16, 16), image.GetPixel(width * 11 / 14, height / 3));
            Assert.True(call.ResponseStream.Current.ActualFPS > 0);
        }
    }

    [Fact]
    public async Task GetCameraFeed_ZeroSettings_UseTheCamerasOwnSize()
    {
        // Fields left unset arrive as zero, which the server takes as a wish for the camera's own
        // settings.
        using var call = Client.GetCameraFeed(new ZavCameraFeedRequest { CameraId = "cam-0" }, cancellationToken: Timeout());

        Assert.True(await call.ResponseStream.MoveNext(CancellationToken.None));
        using var image = SKBitmap.Decode(call.ResponseStream.Current.Jpg.ToByteArray());
        Assert.Equal((640, 480), (image.Width, image.Height));
    }

    /// <summary>
    /// Each row has one bad value among good ones. "CAM-0" shows that ids are matched by case, and
    /// -1 that a negative size is an error although zero means the default.
    /// </summary>
    [Theory]
    [InlineData("CAM-0", 320, 240, 30, 20, StatusCode.NotFound)]
    [InlineData("", 320, 240, 30, 20, StatusCode.NotFound)]
    [InlineData("cam-0", -1, 240, 30, 20, StatusCode.InvalidArgument)]
    [InlineData("cam-0", 320, 5000, 30, 20, StatusCode.InvalidArgument)]
    [InlineData("cam-0", 320, 240, 1000, 20, StatusCode.InvalidArgument)]
    [InlineData("cam-0", 320, 240, 30, 101, StatusCode.InvalidArgument)]
    public async Task GetCameraFeed_BadRequest_FailsWithStatus(string cameraId, int width, int height, int frameRate, int quality, StatusCode expected)
    {
        using var call = Client.GetCameraFeed(
            new ZavCameraFeedRequest { CameraId = cameraId, Width = width, Height = height, FrameRate = frameRate, JpgQuality = quality },
            cancellationToken: Timeout());

        var error = await Assert.ThrowsAsync<RpcException>(() => call.ResponseStream.MoveNext(CancellationToken.None));

        Assert.Equal(expected, error.StatusCode);
    }

    [Fact]
    public async Task GetAvailableCameras_EveryCamera_RowMajorMatricesPlaceTheViewWhereTheCameraStands()
    {
        var reply = await Client.GetAvailableCamerasAsync(new Empty(), cancellationToken: Timeout());

        // Compares the order of the cameras as well as their ids.
        Assert.Equal(fixture.Server.Scene.Cameras.Select(c => c.Id), reply.CameraInfos.Select(c => c.Id));
        foreach (var info in reply.CameraInfos)
        {
            var camera = fixture.Server.Scene.Cameras.Single(c => c.Id == info.Id);
            Assert.Equal((camera.Width, camera.Height), (info.Width, info.Height));
            var k = Packed.Floats(info.Intrisic);
            var e = Packed.Floats(info.Extrensic);
            Assert.Equal(16, k.Length);
            Assert.Equal(16, e.Length);
            // In a row-major 4x4 matrix the element at row r, column c has index 4r + c, so 0 and
            // 5 are the first two diagonal entries: the horizontal and vertical focal length,
            // equal here.
            Assert.Equal(camera.FocalLength, k[0]);
            Assert.Equal(camera.FocalLength, k[5]);

            // What the headset does: negate the first two rows (half a turn about forward), invert,
            // and take the result as the view's pose (column-vector, translation in column 3).
            var rows = new Matrix4x4(-e[0], -e[1], -e[2], -e[3], -e[4], -e[5], -e[6], -e[7], e[8], e[9], e[10], e[11], e[12], e[13], e[14], e[15]);
            // Invert returns false for a matrix that has no inverse, so its result is checked
            // before the pose is used.
            Assert.True(Matrix4x4.Invert(rows, out var pose));
            // The fields are named by row and then column, counted from 1, so M14, M24 and M34
            // form the last column. Matrix4x4.Translation reads the last row instead and would
            // give the wrong numbers here.
            Packed.Near(camera.Position, new Vector3(pose.M14, pose.M24, pose.M34), 1e-4f);
            // The third column is the direction of the view's own Z axis, which must run from the
            // camera to its target.
            var forward = new Vector3(pose.M13, pose.M23, pose.M33);
            Packed.Near(Vector3.Normalize(camera.Target - camera.Position), forward, 1e-4f);
            // Position and forward direction leave the roll open; this rules out a view that is
            // upside down.
            Assert.True(pose.M22 > 0, "the view's up axis should point up");
        }
    }

    /// <summary>
    /// Compares red, green and blue separately and ignores alpha. Taking white for red would put
    /// green at 235 against 16, a gap of 219, far beyond the tolerance.
    /// </summary>
    private static void AssertNear(SKColor expected, SKColor actual)
    {
        // JPEG at low quality moves colours a little; a wrong bar moves them a lot.
        const int tolerance = 40;
        Assert.True(
            Math.Abs(expected.Red - actual.Red) <= tolerance && Math.Abs(expected.Green - actual.Green) <= tolerance && Math.Abs(expected.Blue - actual.Blue) <= tolerance,
            $"expected about {expected}, got {actual}");
    }
}
