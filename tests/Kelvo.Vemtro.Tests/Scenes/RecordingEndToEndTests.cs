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

    [FfprobeFact]
    public void Recording_WhoseEncoderTakesFramesFarSlowerThanTheirRate_PlaysAsLongAsItRan()
    {
        var (services, device) = BuildRegistered([]);
        using var channel = GrpcChannel.ForAddress("http://" + device.Ip + ":" + device.Port);
        var camera = new CameraService.CameraServiceClient(channel);
        var slow = SlowEncoder();
        var path = Environment.GetEnvironmentVariable("PATH");
        Environment.SetEnvironmentVariable("PATH", Path.GetDirectoryName(slow) + Path.PathSeparator + path);
        try
        {
            var started = Await(camera.StartRecordingAsync(new StartRecordingRequest
            {
                FileName = "slow", CameraId = "1", Width = 640, Height = 480, FrameRate = 30, MaxDuration = 60,
            }).ResponseAsync);
            var clock = Stopwatch.StartNew();
            Await(camera.StartMediaRecoderAsync(new StartMediaRecoderRequest { StartTime = Kelvo.Vorna.SDK.PyTime.Time }).ResponseAsync);
            var running = clock.Elapsed;

            // A fragment closes at each second of video: two of them are two seconds recorded.
            StepUntil(() => Fragments(started.FileName) >= 2, "two seconds of video in the file", TimeSpan.FromSeconds(90));
            var stopAsked = clock.Elapsed;
            Await(camera.StopRecordingAsync(new Empty()).ResponseAsync, TimeSpan.FromSeconds(90));
            var stopped = clock.Elapsed;

            var probe = Probe(started.FileName);
            var frames = int.Parse(probe["nb_read_frames"], CultureInfo.InvariantCulture);
            var duration = double.Parse(probe["duration"], CultureInfo.InvariantCulture);

            // The encoder had far fewer frames than the rate asks for, and the video still lasts the take.
            Assert.True(frames < stopped.TotalSeconds * 30 / 3, frames + " frames in " + stopped.TotalSeconds + " s: the encoder was not slow");
            Assert.True(
                duration >= 0.9 * (stopAsked - running).TotalSeconds && duration <= 1.1 * stopped.TotalSeconds,
                string.Format(CultureInfo.InvariantCulture, "video {0} s of {1} frames; recording from {2:F2} s, stop asked at {3:F2} s, stopped at {4:F2} s",
                    duration, frames, running.TotalSeconds, stopAsked.TotalSeconds, stopped.TotalSeconds));
        }
        finally
        {
            Environment.SetEnvironmentVariable("PATH", path);
            Directory.Delete(Path.GetDirectoryName(slow)!, recursive: true);
        }
    }

    // An "ffmpeg" that takes its input at about 1.3 MB a second (a 640x480 frame and a half), as a machine too loaded
    // to encode at the mode's rate would, and hands it to the real ffmpeg.
    private static string SlowEncoder()
    {
        var real = Ffmpeg.Find()!;
        var folder = Path.Combine(Path.GetTempPath(), "kelvo-slow-encoder-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var script = Path.Combine(folder, Ffmpeg.ProgramName);
        File.WriteAllText(script, "#!/bin/sh\n"
            + "perl -e '$| = 1; binmode STDIN; binmode STDOUT; while (read(STDIN, my $b, 65536)) { print $b; select(undef, undef, undef, 0.05) }'"
            + " | exec '" + real + "' \"$@\"\n");
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }

        return script;
    }

    // Fragments closed so far in a growing fragmented MP4: each "moof" box after the first.
    private static int Fragments(string path)
    {
        byte[] bytes;
        using (var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete))
        {
            bytes = new byte[file.Length];
            file.ReadExactly(bytes);
        }

        var count = 0;
        for (var at = bytes.AsSpan().IndexOf("moof"u8); at >= 0; at = bytes.AsSpan(at + 4).IndexOf("moof"u8) is var next and >= 0 ? at + 4 + next : -1)
        {
            count++;
        }

        return count;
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
