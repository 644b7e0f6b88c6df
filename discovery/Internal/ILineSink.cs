namespace Kelvo.Discovery.Internal;

/// <summary>Where discovery and registration write their lines: standard output and standard error by default.</summary>
internal interface ILineSink
{
    void WriteLine(string line);

    void WriteErrorLine(string line);
}
