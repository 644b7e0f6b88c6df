/*
 * Records one video per requested mode through the camera plugin and checks that each plays for
 * about as long as it took to record. Run sets up the data folder and the Android bridge, then for
 * each mode parses the text, starts a take, waits, stops it and checks the plugin's error code.
 * Only a take that ended without an error is handed to ffprobe, whose duration is divided by the
 * measured wall time. Refused, failed and off-length takes share one failure counter, which
 * decides the exit code.
 */
using System.Diagnostics;
using System.Globalization;
using Kelvo.Platform.Android;

namespace Kelvo.Bench;

/// <summary>
/// `probe-recording SECONDS [WIDTHxHEIGHT@FPS ...]`: takes of the camera plugin of the given length at each mode
/// (by default the best and the largest), each stopped after the wall time; prints per take the wall time, what
/// ffprobe reads (duration and frames) and their ratio. Run it beside busy loops to see a loaded machine.
/// </summary>
internal static class RecordingProbe
{
    public static int Run(double seconds, string[] modes)
    {
        if (Ffmpeg.Find() is null)
        {
            Console.WriteLine("ffmpeg is not on PATH: nothing recorded.");
            return 1;
        }

        // KELVO_PROBE_FOLDER puts the videos on a disk of your choice (a small tmpfs shows a disk that fills).
        var folder = Environment.GetEnvironmentVariable("KELVO_PROBE_FOLDER")
            ?? Path.Combine(Path.GetTempPath(), "kelvo-recording-probe-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        Kelvo.Engine.Application.PersistentDataRoot = folder;
        AndroidBridge.Reset();
        AndroidJni.AttachCurrentThread();
        var plugin = new JavaClass(NativeCamera.Name);
        plugin.CallStatic<string[]>("Initialize", new JavaClass(EnginePlayer.Name).GetStatic<JavaObject>(EnginePlayer.CurrentActivityField));
        var failures = 0;
        var take = 0;
        foreach (var mode in modes.Length > 0 ? modes : ["1280x720@120", "1920x1080@60"])
        {
            var (width, height, fps) = ParseMode(mode);
            // The take number goes up even when the start is refused, so names stay distinct
            // within a run: probe0, probe1 and so on. The last argument is the take's length in
            // milliseconds plus 60000, so 10 seconds gives 70000.
            var path = plugin.CallStatic<string>("StartRecording", "0", "probe" + take++.ToString(CultureInfo.InvariantCulture), width, height, fps, (int)(seconds * 1000) + 60_000);
            if (string.IsNullOrEmpty(path))
            {
                Console.WriteLine(mode + ": refused: " + plugin.CallStatic<string>("GetErrors"));
                failures++;
                continue;
            }

            var clock = Stopwatch.StartNew();
            plugin.CallStatic("StartMediaRecorder", 0.0, null);
            while (clock.Elapsed.TotalSeconds < seconds)
            {
                Thread.Sleep(10);
            }

            // Read before the stop call, so the time spent stopping is reported separately and
            // does not lower the ratio. The loop sleeps in 10 ms steps and can overshoot, which is
            // why the ratio uses this measured value and not the requested seconds.
            var wall = clock.Elapsed.TotalSeconds;
            plugin.CallStatic("StopRecording");
            var stop = clock.Elapsed.TotalSeconds - wall;
            if (plugin.CallStatic<int>("GetErrorCode") != 0)
            {
                Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0}: the take failed after {1:F2} s: {2}; file {3}",
                    mode, wall, plugin.CallStatic<string>("GetErrors"), File.Exists(path) ? "left, " + new FileInfo(path).Length + " bytes" : "removed"));
                failures++;
                continue;
            }

            var (duration, frames) = Probe(path);
            var ratio = duration / wall;
            // A 10 s take passes with a 9.2 s video (ratio 0.92) and fails with an 8.8 s one
            // (0.88). A duration that could not be read is 0, so it gives ratio 0 and counts as a
            // failure.
            var within = Math.Abs(ratio - 1) <= 0.1;
            failures += within ? 0 : 1;
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
                "{0}: wall {1:F2} s (stop took {8:F2} s), video {2:F3} s, {3} frames ({4:F1} a second), {5} bytes, ratio {6:F3} {7}",
                mode, wall, duration, frames, frames / Math.Max(duration, 1e-9), File.Exists(path) ? new FileInfo(path).Length : 0, ratio, within ? "within 10 %" : "OFF BY MORE THAN 10 %", stop));
        }

        // The folder is deleted only when neither variable is set, so a folder chosen by the user
        // is kept along with whatever else it holds.
        if (Environment.GetEnvironmentVariable("KELVO_PROBE_KEEP") is null && Environment.GetEnvironmentVariable("KELVO_PROBE_FOLDER") is null)
        {
            Directory.Delete(folder, recursive: true);
        }
        else
        {
            Console.WriteLine("kept: " + folder);
        }
        return failures == 0 ? 0 : 1;
    }

    /// <summary>
    /// Splits 1280x720@120 into 1280, 720 and 120. Text without the @ or the x, or with a part that
    /// is not an integer, throws, and Run does not catch it.
    /// </summary>
    private static (int Width, int Height, int Fps) ParseMode(string mode)
    {
        var at = mode.Split('@');
        var size = at[0].Split('x');
        return (int.Parse(size[0], CultureInfo.InvariantCulture), int.Parse(size[1], CultureInfo.InvariantCulture), int.Parse(at[1], CultureInfo.InvariantCulture));
    }

    // The container's duration and the frames ffprobe decodes.
    private static (double Duration, int Frames) Probe(string path)
    {
        var info = new ProcessStartInfo("ffprobe") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var argument in new[] { "-v", "error", "-count_frames", "-select_streams", "v:0", "-show_entries", "format=duration:stream=nb_read_frames", "-of", "default=nw=1", path })
        {
            info.ArgumentList.Add(argument);
        }

        using var process = Process.Start(info)!;
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        double duration = 0;
        var frames = 0;
        // Lines are matched by key, so their order does not matter. A missing or unparsable value
        // leaves 0 in its place.
        foreach (var line in output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var pair = line.Split('=', 2);
            if (pair is ["duration", var d])
            {
                double.TryParse(d, NumberStyles.Float, CultureInfo.InvariantCulture, out duration);
            }
            else if (pair is ["nb_read_frames", var n])
            {
                int.TryParse(n, NumberStyles.Integer, CultureInfo.InvariantCulture, out frames);
            }
        }

        return (duration, frames);
    }
}
