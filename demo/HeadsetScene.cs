using System.Globalization;
using Kelvo.Engine;
using Kelvo.Vorna.SDK;

namespace Kelvo.Vemtro;

/// <summary>The headset's service objects: the service manager that hosts the device services, and the scene-object service.</summary>
/// <remarks>Main thread only.</remarks>
internal static class HeadsetScene
{
    /// <summary>Adds the service objects to the active scene, set up as the command line says, and returns the manager.</summary>
    public static ServiceManager Build(DemoOptions options)
    {
        var services = new SceneObject("Vorna Services", typeof(VornaService));
        // The avatars of the people the vision server sees; it must exist before the manager starts,
        // which registers it as the skeleton listener.
        var consumer = new SceneObject("Skeleton Consumer").AddComponent<SkeletonConsumer>();
        consumer.CharacterPrefabs = [KelvoCharacterTemplates.RegisterDefault("Avatar")];
        // A vision server streams each person at about 30 frames a second, no more often than the window renders: the
        // default birth count (which loses one a frame) would never be reached, and the default 1/60 s hide time
        // would blink a person out between two of its frames. So: born on the first skeleton, hidden only after
        // a few missed ones.
        consumer.MinSkeletonUpdateBeforeBirth = 1;
        consumer.HidePersonMaxSeconds = 0.25f;
        var manager = services.AddComponent<ServiceManager>();
        manager.RunZUD = options.RunZud;
        manager.IsDedicatedGameServer = options.Dedicated;
        manager.ServiceAddress = options.Address;
        if (options.DiscoveryAddress is { } target)
        {
            manager.DiscoveryTargetAddresses = [target];
        }

        manager.OnRegistrationChanged += (sender, args) =>
        {
            if (sender is ServiceContainer container)
            {
                // Raised on the registration task; the engine log is written on the main thread.
                var lines = container.ConnectedComponents
                    .Select(c => string.Format(CultureInfo.InvariantCulture, "  {0} {1} at {2}:{3} [{4}]", c.Type.ToString(), c.Name, c.Ip, c.Port, string.Join(", ", c.Services)))
                    .ToArray();
                _ = VornaThread.Invoke(() => EngineLog.Info("Registered components (" + lines.Length.ToString(CultureInfo.InvariantCulture) + "):\n" + string.Join("\n", lines)));
            }
        };
        return manager;
    }
}
