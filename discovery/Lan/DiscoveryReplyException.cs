namespace Kelvo.Discovery;

/// <summary>A discovery server answered with something other than a registration port.</summary>
/// <remarks>
/// A version mismatch or a garbled reply lands here. Whoever loops over discovery can catch this type and count
/// the attempt as failed instead of giving up, since the next reply may come from a sound server.
/// </remarks>
public sealed class DiscoveryReplyException : FormatException
{
    /// <summary>Makes the error for the given reply.</summary>
    public DiscoveryReplyException(string message, string reply, Exception? innerException = null)
        : base(message, innerException)
    {
        Reply = reply;
    }

    /// <summary>The text the server answered.</summary>
    public string Reply { get; }
}
