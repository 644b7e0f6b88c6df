using Kelvo.Engine;

namespace Kelvo.Common.Extensions;

public static class ListPopExtensions
{
    /// <summary>Removes the element at the index and returns it.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The index is outside the list.</exception>
    public static T Pop<T>(this List<T> list, int index)
    {
        var item = list[index];
        list.RemoveAt(index);
        return item;
    }

    public static T PopFirst<T>(this List<T> list) => list.Pop(0);

    public static T PopLast<T>(this List<T> list) => list.Pop(list.Count - 1);

    /// <summary>Removes and returns an element drawn uniformly by the engine's random source. Main thread only.</summary>
    public static T PopRandom<T>(this List<T> list) => list.Pop(EngineRandom.Range(0, list.Count));
}
