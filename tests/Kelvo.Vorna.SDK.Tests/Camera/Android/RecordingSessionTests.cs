using System.Buffers.Binary;
using System.Diagnostics;
using Kelvo.Platform.Android;
using Kelvo.Vorna.SDK.CameraAdapters;

namespace Kelvo.Vorna.SDK.Tests.CameraAndroid;

public sealed class RecordingSessionTests : AndroidCameraFixture
{
    private const int Width = 320;
    private const int Height = 240;
    private const int FrameSize = Width * Height * 3;
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(30);
    private static readonly byte[] ClusterId = [0x1F, 0x43, 0xB6, 0x75];

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "kelvo-session-" + Guid.NewGuid().ToString("N"));

    public RecordingSessionTests()
    {
        Directory.CreateDirectory(_folder);
    }

    [PerlFact]
    public void Recording_WhoseEncoderTakesFramesSlowerThanTheirRate_DropsTheFramesItHadNoTimeFor()
    {
        // About six frames a second taken at a mode of 30: a frame written late would carry its nominal time and
        // leave the take's end to one long last frame.
        var capture = Path.Combine(_folder, "frames.mkv");
        var session = new RecordingSession(Path.Combine(_folder, "take.mp4"), SlowEncoder(capture), Width, Height, 30, 60_000, 1_000_000, RecordingSession.OpenFile);
        var ended = new TaskCompletionSource<RecordingFailure?>(TaskCreationOptions.RunContinuationsAsynchronously);
        session.Prepare();

        // The encoder opens its file as it starts; a slow start-up would otherwise count as one long first frame.
        Assert.True(WaitUntil(() => File.Exists(capture)), "the encoder did not start");
        session.Start(0, static _ => { }, (_, failure) => ended.TrySetResult(failure));
        Assert.True(WaitUntil(() => File.Exists(capture) && new FileInfo(capture).Length >= 8L * FrameSize), "the encoder took fewer than eight frames");
        session.Stop();

        Assert.True(ended.Task.Wait(Timeout), "the recording did not end");
        Assert.Null(ended.Task.Result);
        var times = FrameTimes(File.ReadAllBytes(capture));
        var gaps = times.Zip(times.Skip(1), static (a, b) => b - a).ToArray();
        Assert.True(times.Length >= 8 && gaps.All(static g => g > 0), "frame times: " + string.Join(", ", times));

        // Each frame is the one due when the encoder was ready for it, so the times follow the take's clock evenly.
        Assert.True(gaps.Max() < times[^1] / 2, "frame times: " + string.Join(", ", times));
        Assert.True(gaps.Take(gaps.Length - 1).Any(static g => g > 2 * 1000 / 30), "no frame was dropped: " + string.Join(", ", times));
    }

    [PerlTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void Take_StoppedBeforeItsStart_LeavesNoFile(bool startedWithADelay)
    {
        var path = Path.Combine(_folder, "take.mp4");
        var session = new RecordingSession(path, SlowEncoder(Path.Combine(_folder, "frames.mkv")), Width, Height, 30, 60_000, 1_000_000, RecordingSession.OpenFile);
        session.Prepare();
        var prepared = File.Exists(path);
        if (startedWithADelay)
        {
            session.Start(3600, static _ => { }, static (_, _) => { });
        }

        session.Stop();

        Assert.True(prepared, "the prepared take made no file");
        Assert.False(File.Exists(path), "the take stopped before its start left " + path);
    }

    [FfmpegFact]
    public void Recorder_TakeStoppedDuringItsStartDelay_LeavesNothingListed()
    {
        var recorder = new VideoRecorder();
        var path = recorder.StartRecording("early", false, "1", 640, 480, 30, 60);

        recorder.StartMediaRecoder(3600);
        recorder.StopRecording();

        Assert.Equal(Path.Combine(VideoFolderPath, "early.mp4"), path);
        Assert.False(File.Exists(path));
        Assert.Empty(recorder.GetAllVideoFiles());
    }

    protected override void Dispose(bool disposing)
    {
        Directory.Delete(_folder, recursive: true);
        base.Dispose(disposing);
    }

    // The time of each frame in the Matroska stream the recording wrote: one cluster per frame, each a fixed-size
    // head (its timecode 14 bytes in) and the frame.
    private static long[] FrameTimes(byte[] stream)
    {
        var times = new List<long>();
        for (var at = stream.AsSpan().IndexOf(ClusterId); at >= 0 && at + 35 + FrameSize <= stream.Length; at += 35 + FrameSize)
        {
            times.Add(BinaryPrimitives.ReadInt64BigEndian(stream.AsSpan(at + 14)));
        }

        return times.ToArray();
    }

    // An "ffmpeg" that keeps its input in a file, taking it at about 1.3 MB a second, and writes no video.
    private string SlowEncoder(string capture)
    {
        var script = Path.Combine(_folder, "slow-encoder");
        File.WriteAllText(script, "#!/bin/sh\n"
            + "exec perl -e 'open(my $o, \">\", $ARGV[0]) or die; binmode $o; select($o); $| = 1; binmode STDIN;"
            + " while (read(STDIN, my $b, 65536)) { print $o $b; select(undef, undef, undef, 0.05) }' '" + capture + "'\n");
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }

        return script;
    }

    private static bool WaitUntil(Func<bool> done)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed > Timeout)
            {
                return false;
            }

            Thread.Sleep(5);
        }

        return true;
    }
}

/// <summary>A test that stands a perl script in for ffmpeg: skipped where there is no perl, or no POSIX shell.</summary>
public sealed class PerlFactAttribute : FactAttribute
{
    public PerlFactAttribute()
    {
        Skip = PerlMissing.Reason;
    }
}

/// <inheritdoc cref="PerlFactAttribute"/>
public sealed class PerlTheoryAttribute : TheoryAttribute
{
    public PerlTheoryAttribute()
    {
        Skip = PerlMissing.Reason;
    }
}

internal static class PerlMissing
{
    public static readonly string? Reason = OperatingSystem.IsWindows() || !OnPath("perl")
        ? "perl and a POSIX shell stand in for a slow encoder."
        : null;

    private static bool OnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? string.Empty)
            .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Any(folder => File.Exists(Path.Combine(folder, program)));
}
