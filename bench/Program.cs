using BenchmarkDotNet.Running;

if (args.Length == 2 && args[0] == "probe")
{
    Kelvo.Bench.Probe.Run(int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture));
    return;
}

BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);

public partial class Program;
