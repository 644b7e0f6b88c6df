using BenchmarkDotNet.Running;

// `probe N` / `probe-window N`: what the late frame of N avatars / a window frame of N bodies allocates, by type.

if (args.Length == 2 && args[0] == "probe-window")
{
    Kelvo.Bench.Probe.RunWindow(int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture));
    return 0;
}

// `probe-main [PROGRAM]`: frames a main-thread call of the running program waits, alone and beside 20 + 20 streams.
if (args.Length is 1 or 2 && args[0] == "probe-main")
{
    return Kelvo.Bench.MainThreadProbe.Run(args.Length == 2 ? args[1] : Path.Combine("demo", "bin", "Release", "net10.0", "Kelvo.Vemtro.dll"));
}

if (args.Length == 2 && args[0] == "probe")
{
    Kelvo.Bench.Probe.Run(int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture));
    return 0;
}

BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;

public partial class Program;
