namespace Kelvo.Discovery.Internal;

/// <summary>Writes to the console as it stands at each call, so a host that redirects it later is honoured.</summary>
internal sealed class ConsoleLineSink : ILineSink
{
    public static readonly ConsoleLineSink Instance = new();

    private ConsoleLineSink()
    {
    }

    public void WriteLine(string line) => Console.Out.WriteLine(line);

    public void WriteErrorLine(string line) => Console.Error.WriteLine(line);
}
