using BenchmarkDotNet.Running;

// `probe N` / `probe-window N`: what the late frame of N avatars / a window frame of N bodies allocates, by type.

if (args.Length == 2 && args[0] == "probe-window")
{
    Kelvo.Bench.Probe.RunWindow(int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture));
    return;
}

if (args.Length == 2 && args[0] == "probe")
{
    Kelvo.Bench.Probe.Run(int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture));
    return;
}

BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);

public partial class Program;
