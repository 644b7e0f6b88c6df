using System.Globalization;
using Grpc.Net.Client;
using Kelvo.GRPC.ZAV;

namespace Kelvo.Vorna.SDK.Clients;

/// <summary>One connection to the vision server's calibration service; the caller makes the calls through <see cref="Client"/>.</summary>
/// <remarks>Made and used on the pool task of one calibration run; never reconnected. No lock of its own.</remarks>
public class CalibrationClient : IDisposable
{
    private GrpcChannel? _channel;

    /// <summary>Opens a channel without transport security to "address:port" and makes the stub; no call is made.</summary>
    public CalibrationClient(string address, int port)
    {
        Address = address ?? throw new ArgumentNullException(nameof(address));
        Port = port;
        _channel = VornaChannels.Open(EndPoint);
        Client = new Calibration.CalibrationClient(_channel);
    }

    /// <summary>The stub on the channel; null after <see cref="Disconnect"/>.</summary>
    public Calibration.CalibrationClient? Client { get; private set; }

    /// <summary>The calibration service's address.</summary>
    public string Address { get; }

    /// <summary>The calibration service's port.</summary>
    public int Port { get; }

    /// <summary>"address:port", the channel target.</summary>
    public string EndPoint => string.Format(CultureInfo.InvariantCulture, "{0}:{1}", Address, Port);

    /// <summary>Starts the channel's shutdown without waiting and drops <see cref="Client"/>.</summary>
    public void Disconnect()
    {
        var channel = Interlocked.Exchange(ref _channel, null);
        if (channel is not null)
        {
            VornaChannels.ShutdownWithoutWaiting(channel, "CalibrationClient: Failed shuting down channel");
        }

        Client = null;
    }

    /// <summary>Same as <see cref="Disconnect"/>.</summary>
    public void Dispose()
    {
        Disconnect();
        GC.SuppressFinalize(this);
    }
}
