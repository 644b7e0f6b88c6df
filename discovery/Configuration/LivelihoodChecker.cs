namespace Kelvo.Discovery;

/// <summary>Holds the process-wide keep-alive timeout that the device host keeps up to date.</summary>
public class LivelihoodChecker : StreamContainer
{
    /// <summary>The default keep-alive timeout, in milliseconds.</summary>
    public const int DefaultKeepAliveTimeoutInMillis = 10000;

    private static int _keepAliveTimeoutInMillis = DefaultKeepAliveTimeoutInMillis;

    /// <summary>In milliseconds; defaults to 10000.</summary>
    /// <remarks>Any thread. The registration server's own keep-alive timing does not read it.</remarks>
    public static int KeepAliveTimeoutInMillis
    {
        get => Volatile.Read(ref _keepAliveTimeoutInMillis);
        set => Volatile.Write(ref _keepAliveTimeoutInMillis, value);
    }
}
