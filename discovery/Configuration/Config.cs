namespace Kelvo.Discovery;

/// <summary>The process-wide settings of discovery and the well-known ports of the system.</summary>
/// <remarks>One instance lives in <see cref="ConfigLoader.Instance"/>; fields are read and written directly.</remarks>
public class Config
{
    /// <summary>Discovery version and ports.</summary>
    public DiscoveryConfig Discovery { get; } = new();

    /// <summary>Two rendering values that travel with the configuration.</summary>
    public RenderingConfig Rendering { get; } = new();

    /// <summary>An empty credentials record kept for the shape of the configuration.</summary>
    public HoloLensCredentials HoloLensCreds { get; } = new();

    /// <summary>Discovery protocol version and the ports of discovery, registration, devices and the vision server.</summary>
    /// <remarks>Single-word fields without a lock: a reader sees either the old or the new value.</remarks>
    public class DiscoveryConfig
    {
        /// <summary>The default discovery protocol version.</summary>
        public const string DefaultVersion = "1.0.0";

        /// <summary>The default UDP discovery port.</summary>
        public const int DefaultDiscoveryPort = 1500;

        /// <summary>The default TCP port of the registration server.</summary>
        public const int DefaultRegistrationPort = 1501;

        /// <summary>The default TCP port of a device's services.</summary>
        public const int DefaultVornaSDKPort = 1502;

        /// <summary>The default TCP port of the vision server.</summary>
        public const int DefaultZAVPort = 1503;

        /// <summary>The whole payload of a discovery request, and what a discovery server compares each request with; defaults to "1.0.0".</summary>
        public string Version = DefaultVersion;

        /// <summary>UDP port of discovery servers; defaults to 1500.</summary>
        public int DiscoveryPort = DefaultDiscoveryPort;

        /// <summary>TCP port of the registration server, and the text a discovery server answers; defaults to 1501.</summary>
        public int RegistrationPort = DefaultRegistrationPort;

        /// <summary>Device-service port used when a service container is built without one; defaults to 1502.</summary>
        public int VornaSDKPort = DefaultVornaSDKPort;

        /// <summary>The vision server's port; defaults to 1503.</summary>
        public int ZAVPort = DefaultZAVPort;
    }

    /// <summary>JPEG quality and frame rate defaults.</summary>
    public class RenderingConfig
    {
        /// <summary>The default JPEG quality.</summary>
        public const int DefaultJpgQuality = 20;

        /// <summary>The default frame rate, in frames per second.</summary>
        public const int DefaultFrameRate = 30;

        /// <summary>JPEG quality from 0 to 100; defaults to 20.</summary>
        public int JpgQuality = DefaultJpgQuality;

        /// <summary>In frames per second; defaults to 30.</summary>
        public int FrameRate = DefaultFrameRate;
    }

    /// <summary>A credentials record without fields.</summary>
    public record HoloLensCredentials;
}
