using Microsoft.Extensions.Logging;

namespace Kelvo.VisionServer;

/// <summary>Settings of one substitute vision server, read once by <see cref="VisionServerHost.StartAsync"/>.</summary>
public sealed class VisionServerOptions
{
    /// <summary>The default listening address: loopback only.</summary>
    public const string DefaultAddress = "127.0.0.1";

    /// <summary>The default skeleton and object-detection frame rate, per second.</summary>
    public const int DefaultFrameRate = 30;

    /// <summary>The highest frame rate accepted, per second.</summary>
    public const int MaxFrameRate = 240;

    /// <summary>The default length of a calibration run.</summary>
    public static readonly TimeSpan DefaultCalibrationDuration = TimeSpan.FromSeconds(3);

    /// <summary>The default time the host gives open calls to end when it stops.</summary>
    public static readonly TimeSpan DefaultShutdownTimeout = TimeSpan.FromSeconds(2);

    /// <summary>The IP address to listen on, as text; defaults to <see cref="DefaultAddress"/>. "0.0.0.0" serves every interface.</summary>
    public string Address { get; set; } = DefaultAddress;

    /// <summary>The TCP port; defaults to 0, a free port chosen by the system (read it from <see cref="VisionServerHost.Port"/>).</summary>
    public int Port { get; set; }

    /// <summary>Skeleton and object-detection frames per second, from 1 to <see cref="MaxFrameRate"/>; defaults to <see cref="DefaultFrameRate"/>.</summary>
    public int FrameRate { get; set; } = DefaultFrameRate;

    /// <summary>The scene to stream; null (the default) means <see cref="VisionScene.CreateDefault"/>.</summary>
    public VisionScene? Scene { get; set; }

    /// <summary>The clock behind every capture time and frame period; defaults to the system clock.</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>How long a calibration run takes from progress 0 to 1; defaults to <see cref="DefaultCalibrationDuration"/>.</summary>
    public TimeSpan CalibrationDuration { get; set; } = DefaultCalibrationDuration;

    /// <summary>How long stopping waits for open calls; defaults to <see cref="DefaultShutdownTimeout"/>.</summary>
    /// <remarks>Streams end as soon as stopping begins, so this only bounds a call that will not finish.</remarks>
    public TimeSpan ShutdownTimeout { get; set; } = DefaultShutdownTimeout;

    /// <summary>Where to register as a vision server component; null (the default) registers nowhere.</summary>
    public VisionRegistrationOptions? Registration { get; set; }

    /// <summary>Where the server's log goes; null (the default) writes one-line entries to the console.</summary>
    public ILoggerProvider? LoggerProvider { get; set; }
}
