using System.Net;
using System.Net.Sockets;
using System.Reflection;
using Kelvo.Engine;
using Kelvo.Vorna.SDK;

namespace Kelvo.Vemtro.Tests.Scenes;

/// <summary>What the scene tests share: the program's options on loopback, a quiet service host, and its shutdown.</summary>
internal static class SceneHarness
{
    /// <summary>The program's options for a run on loopback without the in-process registration and vision servers.</summary>
    public static DemoOptions Options(bool dedicated)
    {
        string[] args = ["--no-zud", "--no-vision", "--address", "127.0.0.1", "--discovery-address", "127.0.0.1"];
        Assert.True(DemoOptions.TryParse(dedicated ? [.. args, "--dedicated"] : args, out var options, out var error), error);
        return options;
    }

    /// <summary>Makes the calling thread the service host's main thread (each test runs on a thread of its own).</summary>
    public static void UseThisThreadForServices() =>
        typeof(ServiceManager).GetMethod("RecreateDispatcherHost", BindingFlags.NonPublic | BindingFlags.Static)!.Invoke(null, null);

    /// <summary>Points the manager's registration discovery at a loopback port nobody answers on.</summary>
    public static void Silence(ServiceManager manager)
    {
        using var socket = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        manager.DiscoveryPort = ((IPEndPoint)socket.Client.LocalEndPoint!).Port;
        manager.DiscoveryTargetAddresses = [IPAddress.Loopback];
    }

    /// <summary>Destroys the manager and waits for its services to stop, so the next test starts clean.</summary>
    public static void ShutDown(ServiceManager manager)
    {
        if (!manager.IsDestroyed)
        {
            EngineObject.DestroyImmediate(manager.sceneObject);
        }
        Kelvo.Testing.Bounded.Wait(manager.ShutdownCompletion, TimeSpan.FromSeconds(15), "The service host's shutdown");
    }

    /// <summary>Exactly one live component of type T in the scene, inactive objects included (sub-types not counted).</summary>
    public static T One<T>()
        where T : Component
    {
        var found = EngineObject.FindObjectsOfType<T>(includeInactive: true).Where(c => c.GetType() == typeof(T) && !c.IsDestroyed).ToArray();
        Assert.True(found.Length == 1, typeof(T).Name + ": expected exactly one, found " + found.Length);
        return found[0];
    }

    /// <summary>No live component of type T (or a sub-type) in the scene.</summary>
    public static void None<T>()
        where T : Component =>
        Assert.True(EngineObject.FindObjectsOfType<T>(includeInactive: true).Length == 0, typeof(T).Name + ": expected none");
}
