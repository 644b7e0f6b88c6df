using System.Globalization;
using BenchmarkDotNet.Running;

// `probe N`: what the late frame of N avatars allocates, by type.
// `probe-window N [FRAMES] [PNG]`: frame time and window-thread allocation of the headset window with N streamed people.

if (args.Length >= 2 && args[0] == "probe-window")
{
    Kelvo.Bench.Probe.RunWindow(
        int.Parse(args[1], CultureInfo.InvariantCulture),
        args.Length >= 3 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 400,
        args.Length >= 4 ? args[3] : null);
    return;
}

if (args.Length == 2 && args[0] == "probe")
{
    Kelvo.Bench.Probe.Run(int.Parse(args[1], CultureInfo.InvariantCulture));
    return;
}

BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);

public partial class Program;
