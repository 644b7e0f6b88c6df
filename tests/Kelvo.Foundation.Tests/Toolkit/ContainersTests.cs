/*
 * Tests the SDK's containers and selection: a dictionary that can be read from both sides,
 * fixed-capacity float heaps, and a finder for the k-th element, median and percentile. The
 * dictionary tests check both directions after each change, since an update that reaches only one
 * of them would otherwise go unnoticed. Heaps and finder are compared with LINQ's sorting on
 * random input, with fixed seeds so that a failure can be repeated. The remaining tests cover
 * limits and misuse.
 */
using Kelvo.Vorna.SDK;

namespace Kelvo.Foundation.Tests.Toolkit;

public class ContainersTests
{
    [Fact]
    public void BiDictionary_AddAndRemove_KeepBothDirections()
    {
        var d = new BiDictionary<int, string>();
        d.Add(1, "a");

        // The argument's type picks the direction: an int looks up the value, a string looks up
        // the key.
        Assert.Equal("a", d[1]);
        Assert.Equal(1, d["a"]);
        Assert.True(d.Remove(1));
        Assert.False(d.ContainsKey("a"));
        Assert.False(d.Remove(1));
    }

    [Fact]
    public void BiDictionary_Setter_KeepsTheOldReverseEntry()
    {
        var d = new BiDictionary<int, string> { [1] = "a" };
        d[1] = "b";

        Assert.Equal("b", d[1]);
        Assert.Equal(1, d["b"]);
        // Setting key 1 again adds "b" on the reverse side without clearing "a", so both strings
        // now lead to 1, while the forward side knows only "b".
        Assert.Equal(1, d["a"]);
    }

    [Fact]
    public void BiDictionary_RemovePair_WithOtherValue_RemovesNothing()
    {
        var d = new BiDictionary<int, string>();
        d.Add(1, "a");

        // Removing by pair needs the key and the value to match, so (1, "x") leaves the entry (1,
        // "a") alone.
        var other = new KeyValuePair<int, string>(1, "x");
        Assert.DoesNotContain(other, d);
        Assert.False(d.Remove(other));
        Assert.True(d.ContainsKey(1));
    }

    [Theory]
    [InlineData(1, "z")] // duplicate key
    [InlineData(2, "a")] // duplicate value
    public void BiDictionary_FailedAdd_ChangesNothing(int key, string value)
    {
        var d = new BiDictionary<int, string>();
        d.Add(1, "a");

        Assert.Throws<ArgumentException>(() => d.Add(key, value));

        // Both sides must be checked before either is written. Otherwise adding (2, "a") could
        // leave key 2 behind, or adding (1, "z") a stray "z".
        Assert.Equal(new[] { new KeyValuePair<int, string>(1, "a") }, d.ToArray());
        Assert.False(d.ContainsKey(2));
        Assert.False(d.ContainsKey("z"));
    }

    // With one type on both sides only the named operations can tell the directions apart.
    [Fact]
    public void BiDictionary_SameTypeBothSides_NamedOperationsKeepTheDirectionsApart()
    {
        var d = new BiDictionary<int, int>();
        d.AddForward(1, 10);
        // The reverse operations take the value first, so this stores 2 -> 20, and the next line
        // stores 3 -> 30.
        d.AddReverse(20, 2);
        d.SetReverse(30, 3);

        Assert.Equal((10, 1), (d.GetForward(1), d.GetReverse(10)));
        Assert.Equal((20, 2), (d.GetForward(2), d.GetReverse(20)));
        Assert.Equal(30, d.GetForward(3));
        Assert.Throws<KeyNotFoundException>(() => d.GetForward(10));
        Assert.Throws<KeyNotFoundException>(() => d.GetReverse(1));
        Assert.True(d.ContainsForward(1) && !d.ContainsForward(10) && d.ContainsReverse(10) && !d.ContainsReverse(1));
        Assert.True(d.TryGetReverse(20, out var key) && key == 2);
        Assert.False(d.TryGetForward(20, out _));
        // 10 belongs to 1 and not to 2, so the pair does not match and nothing is removed.
        Assert.False(d.RemoveReverse(new KeyValuePair<int, int>(10, 2)));

        Assert.True(d.RemoveReverse(10));
        Assert.True(d.RemoveForward(2));
        Assert.False(d.ContainsForward(1) || d.ContainsReverse(20));
        Assert.Equal([new KeyValuePair<int, int>(3, 30)], d.ToArray());
    }

    [Fact]
    public void Heaps_PopInSortedOrder_OnRandomInput()
    {
        var random = new Random(7);
        // 200 values drawn from 100 possible integers are certain to contain duplicates, so ties
        // are covered too.
        var values = Enumerable.Range(0, 200).Select(_ => (float)random.Next(-50, 50)).ToArray();
        var min = new MinHeap(values.Length);
        var max = new MaxHeap(values.Length);
        foreach (var v in values)
        {
            min.Add(v);
            max.Add(v);
        }

        // Each Pop changes the heap, so ToArray is needed to run the sequence once and keep its
        // results.
        var ascending = Enumerable.Range(0, values.Length).Select(_ => min.Pop()).ToArray();
        var descending = Enumerable.Range(0, values.Length).Select(_ => max.Pop()).ToArray();

        Assert.Equal(values.OrderBy(v => v), ascending);
        Assert.Equal(values.OrderByDescending(v => v), descending);
        Assert.True(min.IsEmpty());
    }

    [Fact]
    public void Heap_FullOrEmpty_FailsAndStaysUnchanged()
    {
        var heap = new MinHeap(3);
        heap.Add(5);
        heap.Add(1);
        heap.Add(3);

        Assert.Throws<IndexOutOfRangeException>(() => heap.Add(0));
        // Popping 1 first shows that the refused 0 was not stored, as it would have come out
        // before it.
        Assert.Equal(1, heap.Pop());
        Assert.Equal(3, heap.Pop());
        Assert.Equal(5, heap.Pop());
        // The popped values are still in the storage: an empty heap must not hand them out.
        Assert.Throws<IndexOutOfRangeException>(() => heap.Peek());
        Assert.Throws<IndexOutOfRangeException>(() => heap.Pop());
        Assert.Throws<IndexOutOfRangeException>(() => new MinHeap(0).Add(1));
    }

    [Fact]
    public void QuickSelect_MatchesSortedCopy_AndLeavesInputOrder()
    {
        var random = new Random(11);
        // One finder serves all rounds, so nothing left over from a longer list may affect a
        // shorter one.
        var finder = new QuickSelectFinder<int>();
        for (var round = 0; round < 20; round++)
        {
            var items = Enumerable.Range(0, random.Next(1, 60)).Select(_ => random.Next(0, 20)).ToList();
            var before = items.ToArray();
            var sorted = items.OrderBy(i => i).ToArray();

            for (var k = 0; k < items.Count; k++)
            {
                Assert.Equal(sorted[k], finder.FindKthElement(items, k));
            }
            // For an even count this is the upper of the two middle elements: with 4 items it is
            // index 2, with no averaging.
            Assert.Equal(sorted[items.Count / 2], finder.FindMedian(items));
            Assert.Equal(before, items);
        }
    }

    [Theory]
    [InlineData(50, 4)]
    [InlineData(0, 0)]
    [InlineData(100, 9)]
    [InlineData(95, 9)]
    [InlineData(5, 0)]
    public void FindPercentile_OfTenItems_PicksTheRankedElement(double percentile, int rank)
    {
        // The items are 0 to 9 in mixed order, so each value equals its rank. The expected ranks
        // agree with rounding up and subtracting one, but not going below 0: 95 % of 10 is 9.5, up
        // to 10, rank 9.
        var items = new List<int> { 9, 3, 7, 1, 5, 0, 8, 2, 6, 4 };

        Assert.Equal(rank, new QuickSelectFinder<int>().FindPercentile(items, percentile));
    }

    [Fact]
    public void QuickSelect_Misuse_FailsWithItsTexts()
    {
        var finder = new QuickSelectFinder<int>();
        var items = new List<int> { 1, 2 };

        // k counts from zero, so 2 is already past the end of a two-item list. Contains is used
        // because this exception type adds the parameter name to its message.
        Assert.Contains("k must be within the range of the list.", Assert.Throws<ArgumentOutOfRangeException>(() => finder.FindKthElement(items, 2)).Message);
        Assert.Contains("Percentile must be between 0 and 100.", Assert.Throws<ArgumentOutOfRangeException>(() => finder.FindPercentile(items, 100.5)).Message);
        // NaN compares false with every number, so a plain check for below 0 or above 100 would
        // let it through.
        Assert.Throws<ArgumentOutOfRangeException>(() => finder.FindPercentile(items, double.NaN));
        Assert.Equal("Cannot find median of an empty list.", Assert.Throws<InvalidOperationException>(() => finder.FindMedian(new List<int>())).Message);
        // A type without an ordering is refused when the finder is built, not at the first search;
        // passing a comparison, as below, lifts that limit.
        Assert.Equal("The type T must implement IComparable<T> or a Comparison<T> must be provided.", Assert.Throws<ArgumentException>(() => new QuickSelectFinder<object>()).Message);
        Assert.Equal("x", new QuickSelectFinder<object>((a, b) => 0).FindKthElement(new List<object> { "x" }, 0));
    }
}
