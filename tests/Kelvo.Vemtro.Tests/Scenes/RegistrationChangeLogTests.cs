/*
 * Feeds successive lists of registered components to one change log and checks that each line
 * names only the difference, stays short, and is null when nothing differs.
 */
using Kelvo.GRPC.ZUD;

namespace Kelvo.Vemtro.Tests.Scenes;

public class RegistrationChangeLogTests
{
    private static ComponentDescriptor Record(string name, int port = 5000) =>
        new() { Id = name, Name = name, Ip = "10.0.0.7", Port = port, Type = ComponentType.DeviceComponent };

    [Fact]
    public void Describe_WritesOnlyWhatChanged_AndNothingWhenNothingDid()
    {
        // One log serves all the calls, because each list is compared with the one passed before
        // it; their order matters.
        var log = new RegistrationChangeLog();
        var crowd = Enumerable.Range(0, 100).Select(i => Record("peer" + i, 6000 + i)).ToList();

        var first = log.Describe(crowd);
        Assert.StartsWith("Registered components (100): added DeviceComponent peer0 at 10.0.0.7:6000, ", first, StringComparison.Ordinal);
        // Of 100 additions, 92 are only counted, which leaves 8 written out.
        Assert.EndsWith(" and 92 more", first, StringComparison.Ordinal);
        Assert.Equal("Registered components (101): added DeviceComponent x at 10.0.0.7:5000", log.Describe([.. crowd, Record("x")]));
        Assert.Equal("Registered components (100): removed DeviceComponent x at 10.0.0.7:5000", log.Describe(crowd));
        Assert.Null(log.Describe(crowd));

        // Swapping peer0 for a new record gives an addition and a removal in one line, additions
        // first.
        var line = log.Describe([.. crowd.Skip(1), Record(new string('n', 70_000))]);
        Assert.NotNull(line);
        Assert.Contains("added DeviceComponent " + new string('n', 64) + "... (70000 characters) at 10.0.0.7:5000", line, StringComparison.Ordinal);
        Assert.EndsWith("; removed DeviceComponent peer0 at 10.0.0.7:6000", line, StringComparison.Ordinal);
        Assert.True(line!.Length < 300);
    }
}
