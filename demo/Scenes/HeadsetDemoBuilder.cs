using System.Net;
using Kelvo.Engine;
using Kelvo.Vemtro.Session;
using Kelvo.Vorna.SDK;

namespace Kelvo.Vemtro.Scenes;

/// <summary>
/// The demo's parts of the headset scene, top to bottom: the session client with its server discovery, the
/// character stands, the hands driven by the headset stand-in's simulated hands, the skeleton line display, and
/// the panels (status display, settings editor, log console, key line).
/// </summary>
/// <remarks>Main thread only. Build after the room (its camera) and the engine-side services (the skeleton consumer).</remarks>
internal static class HeadsetDemoBuilder
{
    /// <summary>What the builder made, for the program and its checks.</summary>
    public sealed record Parts(SceneObject Session, SceneObject Stands, SceneObject Hands, Canvas Canvas);

    /// <summary>Adds the headset's demo parts to the active scene.</summary>
    /// <param name="discoveryAddress">Unused by the client; the server's announcements arrive on the discovery port.</param>
    /// <param name="listenPort">The port the client connects to.</param>
    /// <param name="discoveryPort">The port the client listens for announcements on.</param>
    /// <param name="localAddress">The address the session's sockets bind; null binds every interface.</param>
    /// <exception cref="InvalidOperationException">The scene has no skeleton consumer or no main camera.</exception>
    public static Parts Build(IPAddress? discoveryAddress = null, int listenPort = Networking.NetworkTransport.DefaultPort, int discoveryPort = Networking.NetworkDiscovery.DefaultBroadcastPort, IPAddress? localAddress = null)
    {
        var consumer = EngineObject.FindObjectOfType<SkeletonConsumer>()
            ?? throw new InvalidOperationException("The headset's demo parts need the scene's " + nameof(SkeletonConsumer) + ".");
        var camera = Camera.main ?? throw new InvalidOperationException("The headset's demo parts need a main camera.");

        // DemoClientManager with its ServerDiscovery, network manager and transport.
        var session = SessionScene.Build(dedicated: false, discoveryAddress, listenPort, discoveryPort, localAddress);

        // The character-selection stands, one per character the consumer can wear.
        CharacterStands.AddCharacters(consumer);
        var stands = CharacterStands.Build(consumer);

        // The hands, their grab gestures and the hands manager; the simulator drives them from keys and mouse.
        var hands = SimulatedHands.Build();

        // The line display of every person (the consumer's bone segments and joint spheres it draws itself).
        new SceneObject("Skeleton Line Display").AddComponent<SkeletonLineDisplay>().Consumer = consumer;

        // The panels.
        var canvas = DemoUi.OverlayCanvas("Headset Canvas");
        HeadsetPanels.AddStatusDisplay(canvas.transform, camera);
        HeadsetPanels.AddFieldEditor(canvas.transform);
        var console = HeadsetPanels.AddLogConsole(canvas.transform);
        var keyLine = HeadsetPanels.AddKeyLine(canvas.transform);
        if (EngineObject.FindObjectOfType<DemoControls>() is { } controls)
        {
            controls.LogPanel = console.sceneObject;
            controls.KeyLineText = keyLine;
        }

        // The information boards, toggles, mirror, torch, pose comparison, hand pointer and stand helpers.
        HeadsetDemoExtras.Build();
        return new Parts(session, stands, hands, canvas);
    }
}
