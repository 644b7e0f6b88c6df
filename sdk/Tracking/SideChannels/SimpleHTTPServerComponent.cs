using Kelvo.Engine;

namespace Kelvo.Vorna.SDK.Tracker;

/// <summary>Runs one <see cref="SimpleHTTPServer"/> from the scene, from its start until the application quits.</summary>
public class SimpleHTTPServerComponent : Behaviour
{
    /// <summary>The file to serve.</summary>
    public string FilePath = Path.Combine(Application.persistentDataPath, "video.mp4");

    /// <summary>The port to serve on (loopback); 8080 by default, 0 for a free port.</summary>
    public int Port = SimpleHTTPServer.DefaultPort;

    /// <summary>The running server, or none.</summary>
    public SimpleHTTPServer? Server { get; private set; }

    /// <summary>Starts a server for <see cref="FilePath"/>.</summary>
    public void StartServer()
    {
        Server?.Stop();
        Server = new SimpleHTTPServer(FilePath, Port);
    }

    /// <summary>Quits the application, which stops the server.</summary>
    public void StopServer() => Application.Quit();

    /// <inheritdoc />
    protected override void Start() => StartServer();

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        // The server must not outlive its component even when quitting is refused by the host.
        Server?.Stop();
        Application.Quit();
    }

    /// <inheritdoc />
    protected override void OnApplicationQuit() => Server?.Stop();
}
