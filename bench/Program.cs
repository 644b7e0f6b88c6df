using System.Globalization;
using BenchmarkDotNet.Running;

// `probe N`: what the late frame of N avatars allocates, by type.
// `probe-window N [FRAMES] [PNG]`: frame time and window-thread allocation of the headset window with N streamed people.
// `fuzz SECONDS WORKERS`: the hostile peer of fuzz-probe.sh.
// `vision-crowd N [VISION SERVER OPTIONS]`: the vision server streaming N people, beyond its own cap (window-people.sh).

if (args.Length >= 2 && args[0] == "vision-crowd")
{
    return Kelvo.Bench.VisionCrowd.Run(int.Parse(args[1], CultureInfo.InvariantCulture), args[2..]);
}

if (args.Length >= 2 && args[0] == "probe-window")
{
    Kelvo.Bench.Probe.RunWindow(
        int.Parse(args[1], CultureInfo.InvariantCulture),
        args.Length >= 3 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 400,
        args.Length >= 4 ? args[3] : null);
    return 0;
}

if (args.Length == 3 && args[0] == "fuzz")
{
    return Kelvo.Bench.Fuzz.Run(
        int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture),
        int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture));
}

// `probe-main [PROGRAM]`: frames a main-thread call of the running program waits, alone and beside 20 + 20 streams.
if (args.Length is 1 or 2 && args[0] == "probe-main")
{
    return Kelvo.Bench.MainThreadProbe.Run(args.Length == 2 ? args[1] : Path.Combine("demo", "bin", "Release", "net10.0", "Kelvo.Vemtro.dll"));
}

// `peer streams|record`: the exit-path check's peer, holding streams open or starting a recording on the device.
if (args.Length == 2 && args[0] == "peer")
{
    return args[1] == "record" ? await Kelvo.Bench.ExitPathPeer.StartRecordingAsync() : await Kelvo.Bench.ExitPathPeer.HoldStreamsAsync();
}

// `probe-recording SECONDS [WIDTHxHEIGHT@FPS ...]`: how long the camera plugin's takes play against the wall time they took.
if (args.Length >= 2 && args[0] == "probe-recording")
{
    return Kelvo.Bench.RecordingProbe.Run(double.Parse(args[1], CultureInfo.InvariantCulture), args[2..]);
}

// `probe-shutdown-recording PROGRAM`: whether a recording's ffmpeg outlives the program stopped with SIGTERM during the take.
if (args.Length == 2 && args[0] == "probe-shutdown-recording")
{
    return Kelvo.Bench.ShutdownRecordingProbe.Run(args[1]);
}

if (args.Length == 2 && args[0] == "probe")
{
    Kelvo.Bench.Probe.Run(int.Parse(args[1], CultureInfo.InvariantCulture));
    return 0;
}

BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;

public partial class Program;
