using System.Diagnostics;
using System.Globalization;
using Grpc.Net.Client;
using Kelvo.GRPC.DGS;

namespace Kelvo.Bench;

/// <summary>
/// `probe-shutdown-recording PROGRAM`: starts the headless headset program, starts a recording through its camera
/// service, ends the program with SIGTERM while the take runs, and says whether the recording's ffmpeg outlived it.
/// </summary>
/// <remarks>Run it in a private network namespace: the program listens on 127.0.0.1 only.</remarks>
internal static class ShutdownRecordingProbe
{
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(60);

    public static int Run(string program)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };

        // A home of its own: the videos of any other program run on this machine stay out of it.
        var home = Path.Combine(Path.GetTempPath(), "kelvo-shutdown-probe-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        Directory.CreateDirectory(home);
        info.Environment["HOME"] = home;
        info.Environment["XDG_DATA_HOME"] = Path.Combine(home, "data");
        foreach (var argument in new[] { program, "--headless", "--no-vision", "--address", "127.0.0.1", "--discovery-address", "127.0.0.1" })
        {
            info.ArgumentList.Add(argument);
        }

        using var process = Process.Start(info)!;
        var port = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        var lastLine = string.Empty;
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is not { } line)
            {
                return;
            }

            lastLine = line;

            const string Marker = "ServiceManager starting services on port: ";
            if (line.IndexOf(Marker, StringComparison.Ordinal) is var at and >= 0)
            {
                port.TrySetResult(int.Parse(line[(at + Marker.Length)..].Trim(), CultureInfo.InvariantCulture));
            }
        };
        process.ErrorDataReceived += static (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!port.Task.Wait(Bound))
        {
            Console.WriteLine("the program never said its port");
            process.Kill(entireProcessTree: true);
            return 1;
        }

        using var channel = GrpcChannel.ForAddress("http://127.0.0.1:" + port.Task.Result.ToString(CultureInfo.InvariantCulture));
        var camera = new CameraService.CameraServiceClient(channel);
        // The port is said just before the services listen, and until the device holds its registration link the
        // camera stops any recording at once: both are tried again.
        StartRecordingResponse? started = null;
        for (var tries = Stopwatch.StartNew(); started is null; )
        {
            try
            {
                var take = camera.StartRecording(new StartRecordingRequest { FileName = "shutdown-probe", UseBestSetting = true, MaxDuration = 60 }, deadline: DateTime.UtcNow + Bound);
                camera.StartMediaRecoder(new StartMediaRecoderRequest { StartTime = 0 }, deadline: DateTime.UtcNow + Bound);
                Thread.Sleep(500);
                if (camera.GetIsRecording(new Kelvo.Core.Empty(), deadline: DateTime.UtcNow + Bound).Value)
                {
                    started = take;
                }
            }
            catch (Grpc.Core.RpcException e) when (e.StatusCode is Grpc.Core.StatusCode.Unavailable or Grpc.Core.StatusCode.FailedPrecondition && tries.Elapsed < Bound)
            {
                Thread.Sleep(200);
            }
        }

        var clock = Stopwatch.StartNew();
        int[] encoders;
        while ((encoders = Encoders(process.Id)).Length == 0 && clock.Elapsed < Bound)
        {
            Thread.Sleep(20);
        }

        // Let the take run a moment, as a user's would.
        Thread.Sleep(1500);
        Console.WriteLine("recording " + started.FileName + ", ffmpeg " + string.Join(",", encoders));
        Process.Start("kill", ["-TERM", process.Id.ToString(CultureInfo.InvariantCulture)])!.WaitForExit();
        if (!process.WaitForExit(Bound))
        {
            Console.WriteLine("the program did not end within " + Bound.TotalSeconds + " s");
            process.Kill(entireProcessTree: true);
            return 1;
        }

        process.WaitForExit();
        var exited = Stopwatch.StartNew();
        while (encoders.Any(Alive) && exited.Elapsed < Bound)
        {
            Thread.Sleep(10);
        }

        var outlived = exited.Elapsed.TotalSeconds;
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "program exit code {0}; final line: {1}", process.ExitCode, lastLine));
        Console.WriteLine(outlived < 0.02
            ? "ffmpeg had ended when the program exited"
            : string.Format(CultureInfo.InvariantCulture, "ffmpeg outlived the program by {0:F2} s", outlived));
        var file = started.FileName;
        if (file.Length > 0 && File.Exists(file))
        {
            // A finished fragmented MP4 ends with its fragment index.
            var bytes = File.ReadAllBytes(file);
            var whole = bytes.Length >= 12 && System.Text.Encoding.ASCII.GetString(bytes, bytes.Length - 12, 4) == "mfro";
            Console.WriteLine("the file: " + bytes.Length + " bytes, " + (whole ? "finished" : "UNFINISHED (no fragment index at its end)"));
        }
        else
        {
            Console.WriteLine("no file");
        }

        Directory.Delete(home, recursive: true);
        return outlived < 0.02 ? 0 : 1;
    }

    private static bool Alive(int pid) => File.Exists("/proc/" + pid.ToString(CultureInfo.InvariantCulture) + "/stat")
        && !File.ReadAllText("/proc/" + pid.ToString(CultureInfo.InvariantCulture) + "/stat").Contains(") Z ", StringComparison.Ordinal);

    // The ffmpeg children of the program (the ffmpeg under a wrapper counts as the program's too).
    private static int[] Encoders(int parent) =>
        Directory.EnumerateDirectories("/proc")
            .Select(static d => (Pid: int.TryParse(Path.GetFileName(d), out var pid) ? pid : 0, Stat: Read(Path.Join(d, "stat"))))
            .Where(p => p.Pid > 0 && p.Stat.Contains("(ffmpeg)", StringComparison.Ordinal)
                && p.Stat[(p.Stat.LastIndexOf(')') + 1)..].Split(' ', StringSplitOptions.RemoveEmptyEntries) is [_, var ppid, ..]
                && ppid == parent.ToString(CultureInfo.InvariantCulture))
            .Select(static p => p.Pid)
            .ToArray();

    private static string Read(string path)
    {
        try
        {
            return File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return string.Empty;
        }
    }
}
