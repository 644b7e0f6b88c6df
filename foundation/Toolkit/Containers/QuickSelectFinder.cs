/// <summary>
/// Finds the k-th smallest element, the median or a percentile of a list without sorting it.
/// </summary>
/// <remarks>
/// Every call works on a copy, so the caller's list keeps its order. Expected linear time; with the last
/// element as pivot, sorted input or many equal elements degrade it to quadratic time.
/// </remarks>
public class QuickSelectFinder<T>
{
    private readonly Comparison<T> _comparison;

    /// <summary>Creates a finder ordering by the comparison, or by T's own ordering when none is given.</summary>
    /// <exception cref="ArgumentException">No comparison is given and T has no ordering of its own.</exception>
    public QuickSelectFinder(Comparison<T>? comparison = null)
    {
        if (comparison is null && !typeof(IComparable<T>).IsAssignableFrom(typeof(T)))
        {
            throw new ArgumentException("The type T must implement IComparable<T> or a Comparison<T> must be provided.");
        }
        _comparison = comparison ?? Compare;
    }

    /// <summary>The element that would stand at index k (from 0) if the list were sorted ascending.</summary>
    /// <exception cref="ArgumentNullException">items is null.</exception>
    /// <exception cref="ArgumentOutOfRangeException">k is outside the list.</exception>
    public T FindKthElement(IList<T> items, int k)
    {
        ArgumentNullException.ThrowIfNull(items);
        if (k < 0 || k >= items.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(k), "k must be within the range of the list.");
        }
        var copy = new List<T>(items);
        return QuickSelect(copy, 0, copy.Count - 1, k);
    }

    /// <summary>The median; of two middle elements the upper one.</summary>
    /// <exception cref="InvalidOperationException">items is null or empty.</exception>
    public T FindMedian(IList<T> items)
    {
        if (items is null || items.Count == 0)
        {
            throw new InvalidOperationException("Cannot find median of an empty list.");
        }
        return FindKthElement(items, items.Count / 2);
    }

    /// <summary>The element at the percentile (0 to 100) of the list.</summary>
    /// <exception cref="ArgumentNullException">items is null.</exception>
    /// <exception cref="ArgumentOutOfRangeException">The percentile is outside [0, 100] or not a number, or the list is empty.</exception>
    public T FindPercentile(IList<T> items, double percentile)
    {
        ArgumentNullException.ThrowIfNull(items);
        // Written so that NaN is refused too: it would otherwise turn into an arbitrary index.
        if (!(percentile >= 0 && percentile <= 100))
        {
            throw new ArgumentOutOfRangeException(nameof(percentile), "Percentile must be between 0 and 100.");
        }
        var k = Math.Max((int)Math.Ceiling(percentile / 100.0 * items.Count) - 1, 0);
        return FindKthElement(items, k);
    }

    private T QuickSelect(List<T> items, int left, int right, int k)
    {
        // A loop rather than recursion, so no stack depth grows with the list.
        while (true)
        {
            if (left == right)
            {
                return items[left];
            }
            var pivot = Partition(items, left, right);
            if (k == pivot)
            {
                return items[k];
            }
            if (k < pivot)
            {
                right = pivot - 1;
            }
            else
            {
                left = pivot + 1;
            }
        }
    }

    // Lomuto: elements equal to the pivot end up on its right.
    private int Partition(List<T> items, int left, int right)
    {
        var pivot = items[right];
        var store = left;
        for (var i = left; i < right; i++)
        {
            if (_comparison(items[i], pivot) < 0)
            {
                Swap(items, store, i);
                store++;
            }
        }
        Swap(items, store, right);
        return store;
    }

    private static void Swap(List<T> items, int a, int b) => (items[a], items[b]) = (items[b], items[a]);

    // A null element fails here with a null-reference error, as callers of the default ordering expect.
    private static int Compare(T x, T y) => ((IComparable<T>)x!).CompareTo(y);
}
