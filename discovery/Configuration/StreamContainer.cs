namespace Kelvo.Discovery;

/// <summary>An empty base of holders of stream settings.</summary>
public class StreamContainer
{
}
