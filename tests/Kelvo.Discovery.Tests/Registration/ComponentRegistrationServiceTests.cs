/*
 * Checks ComponentRegistrationService as a plain object, without gRPC: what Add and Remove store,
 * announce and write. The constructor wires one service to captured lines and collects its change
 * events in _changes. Records are matched by the key id@ip:port, so a test varies the port to get
 * a second record, and the name or battery to send the same one again. Assertions read _changes
 * right after a call, which relies on the event being raised before Add or Remove returns.
 */
using Kelvo.Discovery.Tests.Infrastructure;
using Kelvo.GRPC.ZUD;

namespace Kelvo.Discovery.Tests.Registration;

public class ComponentRegistrationServiceTests
{
    private readonly CapturingLines _lines = new();
    private readonly ComponentRegistrationService _service;
    private readonly List<ComponentChangedEventArgs> _changes = [];

    public ComponentRegistrationServiceTests()
    {
        _service = new ComponentRegistrationService { Lines = _lines };
        _service.CollectionChanged += (_, e) => _changes.Add(e);
    }

    private static ComponentList List(params ComponentDescriptor[] records) => new() { Components = { records } };

    [Fact]
    public void RecordTexts_AreTheKeyAndLogForms()
    {
        var record = TestRegistrationServer.Record("dev-1", port: 1502, name: "Quest");

        Assert.Equal("dev-1@10.0.0.7:1502", record.GetUniqueId());
        Assert.Equal("Quest on 10.0.0.7:1502", record.ToShortString());
        Assert.Equal(
            "DeviceComponent:Quest with id: dev-1 registed from: 10.0.0.7:1502 on platform: OculusQuest \nServices: \n~~~~~~~~~~\nGameService\nVornaService",
            record.ToLongString());
    }

    [Fact]
    public void Add_AnnouncesNewKeysOnce_AndOnlyRefreshesTheBatteryOfKnownOnes()
    {
        // Same id but ports 5000 and 5001, so these are two keys, both new, and one event carries
        // them together.
        _service.Add(List(TestRegistrationServer.Record("a", name: "First", battery: 0.5f), TestRegistrationServer.Record("a", port: 5001)));
        _service.Add(List(TestRegistrationServer.Record("a", name: "Renamed", battery: 0.9f)));

        var change = Assert.Single(_changes);
        Assert.Equal(ComponentChangedType.ComponentAdded, change.Type);
        Assert.Equal([5000, 5001], change.Components.Select(c => c.Port));
        var stored = _service.Components.Single(c => c.Port == 5000);
        Assert.Equal("First", stored.Name);
        Assert.Equal(0.9f, stored.BatteryLevel);
        Assert.Equal(2, _lines.Output.Count(l => l.StartsWith("ComponentRegistrationService: new componenet - DeviceComponent:", StringComparison.Ordinal)));
    }

    [Fact]
    public void Remove_MatchesByKey_EvenWhenTheBatteryLevelChanged()
    {
        _service.Add(List(TestRegistrationServer.Record("a", battery: 0.5f)));

        _service.Remove(List(TestRegistrationServer.Record("a", battery: 0.2f)));

        Assert.Empty(_service.Components);
        Assert.Equal(ComponentChangedType.ComponentRemoved, _changes[^1].Type);
        // The event carries the stored record with 0.5, not the one passed to Remove with 0.2.
        Assert.Equal(0.5f, Assert.Single(_changes[^1].Components).BatteryLevel);
        Assert.Contains(_lines.Output, l => l.StartsWith("ComponentRegistrationService: componenet REMOVED: DeviceComponent:a", StringComparison.Ordinal));
    }

    [Fact]
    public void EmptyOrUnknownLists_ChangeNothing_AndSaySo()
    {
        _service.Add(List());
        _service.Remove(List());
        _service.Remove(List(TestRegistrationServer.Record("ghost")));

        Assert.Empty(_changes);
        // One error line for each of the three calls, in call order; an unknown key is named
        // together with the record's long text.
        Assert.Equal(
            [
                "Failed in ComponentRegistrationService.Add(). No items were added.",
                "Failed in ComponentRegistrationService.Remove. No items were removed.",
                "Failed in ComponentRegistrationService.Remove(ghost@10.0.0.7:5000) Component could not be found: " + TestRegistrationServer.Record("ghost").ToLongString(),
            ],
            _lines.Errors);
    }

    [Fact]
    public void AThrowingSubscriber_DoesNotKeepTheChangeFromTheOthers()
    {
        var service = new ComponentRegistrationService { Lines = _lines };
        var seen = 0;
        // The throwing handler subscribes first on purpose. Handlers run in order of subscription,
        // so a plain invocation of the event would stop here and leave seen at 0.
        service.CollectionChanged += (_, _) => throw new InvalidOperationException("boom");
        service.CollectionChanged += (_, _) => seen++;

        service.Add(List(TestRegistrationServer.Record("a")));

        Assert.Equal(1, seen);
        Assert.Single(service.Components);
        Assert.Contains(_lines.Errors, l => l.StartsWith("Failed in ComponentRegistrationService.CollectionChanged. Error: boom", StringComparison.Ordinal));
    }
}
