namespace Kelvo;

public static partial class Extensions
{
    /// <summary>Applies <paramref name="action"/> to each item in order and returns the results in the same order.</summary>
    public static R[] ForEach<T, R>(this IEnumerable<T> items, Func<T, R> action)
    {
        ArgumentNullException.ThrowIfNull(items);
        ArgumentNullException.ThrowIfNull(action);
        return items.Select(action).ToArray();
    }

    /// <summary>
    /// Calls <paramref name="action"/> on every item in enumeration order, but only when an action is
    /// given, <paramref name="executionCondition"/> is true and there is at least one item.
    /// </summary>
    public static void ForEach<T>(this IEnumerable<T> items, Action<T>? action, bool executionCondition = true)
    {
        ArgumentNullException.ThrowIfNull(items);
        if (action is null || !executionCondition)
        {
            return;
        }

        foreach (var item in items)
        {
            action(item);
        }
    }

    /// <summary>Runs <paramref name="beforeClear"/> on every item first, when given, then empties the collection.</summary>
    public static void Clear<T>(this ICollection<T> items, Action<T>? beforeClear)
    {
        ArgumentNullException.ThrowIfNull(items);
        items.ForEach(beforeClear);
        items.Clear();
    }
}
