/*
 * Feeds hand-built component lists straight into a ServiceContainer's registration handler, then
 * checks which entries ConnectedComponents and Devices hold and what reached the error log. The
 * container is created but not started in these tests, so no registration server takes part. xUnit
 * builds a new instance for each test, so each case begins with a container of its own.
 */
using Kelvo.GRPC.ZUD;
using ZUD.Core;

namespace Kelvo.Vorna.SDK.Tests.Host;

/// <summary>The container's handling of the registration server's component-list messages.</summary>
public sealed class ComponentListTests : IAsyncDisposable
{
    private readonly ContainerHarness _harness = new();
    private readonly ServiceContainer _container;

    public ComponentListTests()
    {
        _container = _harness.Create(LoopbackZud.SilentUdpPort());
    }

    public ValueTask DisposeAsync() => _harness.DisposeAsync();

    [Fact]
    public void Removal_AfterBatteryChange_MatchesByRegistryKey()
    {
        var headset = Headset("quest-2", 0.9f);
        var other = Headset("quest-3", 0.5f);
        Send(ComponentChangedType.ComponentCurrentState, headset, other);

        // The removal carries the record as the server holds it now, with the battery it last reported.
        var departed = headset.Clone();
        // Battery and name now differ from the stored record while id, address and port stay the
        // same, so comparing whole records would find no match.
        departed.BatteryLevel = 0.4f;
        departed.Name = "renamed";
        Send(ComponentChangedType.ComponentRemoved, departed);

        Assert.Equal(["quest-3"], _container.ConnectedComponents.Select(c => c.Id));
        Assert.Equal(["quest-3"], _container.Devices.Select(d => d.Id));
        Assert.Empty(_harness.Log.At("Error"));
    }

    [Fact]
    public void Removal_SameIdOtherEndpoint_IsAnotherComponent()
    {
        Send(ComponentChangedType.ComponentAdded, Headset("quest-2", 0.9f));
        var elsewhere = Headset("quest-2", 0.9f);
        // Only the port differs (1600 against 1502), which shows that the id alone does not
        // identify a component.
        elsewhere.Port = 1600;

        Send(ComponentChangedType.ComponentRemoved, elsewhere);

        Assert.Single(_container.ConnectedComponents);
        Assert.Contains(_harness.Log.At("Error"), l => l.Contains("trying to remove none-existing component: quest-2 on 127.0.0.1:1600", StringComparison.Ordinal));
    }

    /// <summary>
    /// The rows cover unparsable, empty and IPv6 hosts, then ports on either side of 1 to 65535.
    /// </summary>
    [Theory]
    [InlineData("not a host!", 1502)]
    [InlineData("", 1502)]
    [InlineData("::1", 1502)]
    [InlineData("10.0.0.7", 0)]
    [InlineData("10.0.0.7", 70000)]
    public void MalformedRecord_SkippedAlone_RestOfMessageHandled(string ip, int port)
    {
        var bad = Headset("broken", 1);
        bad.Ip = ip;
        bad.Port = port;
        var vision = new ComponentDescriptor { Id = "cvs", Name = "vision", Ip = "127.0.0.1", Port = 1503, Type = ComponentType.ZavcameraComponent };

        // The bad record goes first, so a handler that gave up on it would lose the two valid ones
        // behind it.
        Send(ComponentChangedType.ComponentCurrentState, bad, vision, Headset("device-1", 1));

        Assert.Equal(["cvs", "device-1"], _container.ConnectedComponents.Select(c => c.Id));
        // "device-1" is also the id the harness gives the container by default, hence a local
        // device.
        Assert.True(_container.Devices.Single().IsLocalDevice);
        Assert.NotNull(_container.GetCameraFeedClient("127.0.0.1", 1503));
        Assert.Contains(_harness.Log.At("Error"), l => l.StartsWith("Failed in ServiceContainer.OnRegistratedComponentsChanged. Error: skipping malformed component: broken", StringComparison.Ordinal));
    }

    private static ComponentDescriptor Headset(string id, float battery) => new()
    {
        Id = id,
        Name = id,
        Ip = "127.0.0.1",
        Port = 1502,
        Type = ComponentType.DeviceComponent,
        BatteryLevel = battery,
    };

    private void Send(ComponentChangedType type, params ComponentDescriptor[] components) =>
        _container.OnRegistratedComponentsChanged(null, new ComponentListEventArgs(type, components));
}
