/*
 * Checks the collection helpers: ForEach maps in order or runs an action, and does nothing when
 * its condition is false or the action is missing; Clear hands each entry to a callback, then
 * empties the collection.
 */
using RawBytes = Kelvo.Extensions;

namespace Kelvo.Foundation.Tests.Extensions;

public sealed class CollectionHelpersTests
{
    [Fact]
    public void ForEach_WithResults_KeepsOrder()
    {
        Assert.Equal(new[] { "1", "2", "3" }, RawBytes.ForEach(new[] { 1, 2, 3 }, i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)));
    }

    [Fact]
    public void ForEach_ConditionFalseNoActionOrNoItems_CallsNothing()
    {
        var calls = 0;

        RawBytes.ForEach(new[] { 1 }, _ => calls++, executionCondition: false);
        RawBytes.ForEach(new[] { 1 }, null);
        RawBytes.ForEach(Array.Empty<int>(), _ => calls++);
        // One counter serves the whole test: still 0 here, then 2 after the plain call.
        Assert.Equal(0, calls);

        RawBytes.ForEach(new[] { 1, 2 }, _ => calls++);
        Assert.Equal(2, calls);
    }

    [Fact]
    public void Clear_RunsBeforeClearOnEveryItemThenEmpties()
    {
        var table = new Dictionary<int, string> { [1] = "a", [2] = "b" };
        var seen = new List<string>();

        table.Clear(entry => seen.Add(entry.Value));

        Assert.Equal(["a", "b"], seen);
        Assert.Empty(table);
    }
}
