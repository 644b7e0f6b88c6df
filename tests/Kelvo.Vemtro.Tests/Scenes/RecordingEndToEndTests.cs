using System.Diagnostics;
using System.Globalization;
using Grpc.Net.Client;
using Kelvo.GRPC.DGS;
using Kelvo.Platform.Android;
using Empty = Kelvo.Core.Empty;

namespace Kelvo.Vemtro.Tests.Scenes;

/// <summary>A video recorded, listed and downloaded through the camera service of the assembled headset scene.</summary>
public sealed class RecordingEndToEndTests : HeadsetSceneFixture
{
    [FfprobeFact]
    public void Recording_StartedAndStoppedRemotely_DownloadsAsAnMp4OfTheAskedLength()
    {
        var (services, device) = BuildRegistered([]);
        using var channel = GrpcChannel.ForAddress("http://" + device.Ip + ":" + device.Port);
        var camera = new CameraService.CameraServiceClient(channel);

        // The smallest mode of the back camera, recorded for its maximum of one second.
        var settings = Await(camera.GetVideoRecordingSettingAsync(new Empty()).ResponseAsync).Settings;
        var mode = settings.Where(s => s.CameraId == "0").MinBy(s => s.Width * s.Height)!;
        var started = Await(camera.StartRecordingAsync(new StartRecordingRequest
        {
            FileName = "take",
            CameraId = mode.CameraId,
            Width = mode.Width,
            Height = mode.Height,
            FrameRate = mode.FrameRate,
            MaxDuration = 1,
        }).ResponseAsync);
        Assert.EndsWith("take.mp4", started.FileName, StringComparison.Ordinal);
        Assert.True(Await(camera.GetIsRecordingReadyAsync(new Empty()).ResponseAsync).Value);
        Await(camera.StartMediaRecoderAsync(new StartMediaRecoderRequest { StartTime = 0 }).ResponseAsync);
        StepUntil(() => services.Camera.Recorder is { IsRecording: false, IsRecordingReady: false }, "the recording to end at its maximum duration");
        Await(camera.StopRecordingAsync(new Empty()).ResponseAsync);

        var listed = Assert.Single(Await(camera.GetAllVideoFilesAsync(new Empty()).ResponseAsync).FileNames);
        Assert.Equal(started.FileName, listed);
        var video = new MemoryStream();
        using (var download = camera.DownloadVideo(new DownloadVideoRequest { FileName = listed, PacketSize = 16 * 1024 }))
        {
            while (Await(download.ResponseStream.MoveNext(CancellationToken.None)))
            {
                download.ResponseStream.Current.Bytes.WriteTo(video);
            }
        }

        var copy = Path.Combine(Path.GetTempPath(), "kelvo-download-" + Guid.NewGuid().ToString("N") + ".mp4");
        File.WriteAllBytes(copy, video.ToArray());
        try
        {
            var probe = Probe(copy);
            Assert.Contains("mp4", probe["format_name"], StringComparison.Ordinal);
            Assert.Equal(mode.Width.ToString(CultureInfo.InvariantCulture), probe["width"]);
            Assert.Equal(mode.Height.ToString(CultureInfo.InvariantCulture), probe["height"]);

            // One second, at most one frame a slot of the mode's rate: a loaded machine encodes fewer frames, each at
            // the time it was captured, never a shorter video.
            Assert.InRange(int.Parse(probe["nb_read_frames"], CultureInfo.InvariantCulture), 2, mode.FrameRate);
            Assert.Equal(1.0, double.Parse(probe["duration"], CultureInfo.InvariantCulture), 0.1);
        }
        finally
        {
            File.Delete(copy);
        }
    }

    // The container and first video stream as ffprobe reads them, key by key.
    private static Dictionary<string, string> Probe(string path)
    {
        var info = new ProcessStartInfo("ffprobe")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var argument in new[]
        {
            "-v", "error", "-count_frames", "-select_streams", "v:0",
            "-show_entries", "stream=width,height,nb_read_frames:format=format_name,duration",
            "-of", "default=noprint_wrappers=1", path,
        })
        {
            info.ArgumentList.Add(argument);
        }

        using var process = Process.Start(info)!;
        var output = process.StandardOutput.ReadToEnd();
        var errors = process.StandardError.ReadToEnd();
        Assert.True(process.WaitForExit(Timeout), "ffprobe did not finish");
        Assert.True(process.ExitCode == 0, "ffprobe failed: " + errors);
        return output.Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(line => line.Split('=', 2))
            .Where(pair => pair.Length == 2)
            .ToDictionary(pair => pair[0], pair => pair[1].Trim(), StringComparer.Ordinal);
    }
}

/// <summary>A test that records and probes real videos: skipped when ffmpeg or ffprobe is not on PATH.</summary>
public sealed class FfprobeFactAttribute : FactAttribute
{
    public FfprobeFactAttribute()
    {
        if (!Ffmpeg.IsAvailable || !OnPath("ffprobe"))
        {
            Skip = "ffmpeg and ffprobe are needed to record and check videos (test.sh installs them with the ffmpeg package).";
        }
    }

    private static bool OnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? string.Empty)
            .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Any(folder => File.Exists(Path.Combine(folder, program)));
}
