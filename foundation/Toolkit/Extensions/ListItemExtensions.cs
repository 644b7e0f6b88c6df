namespace Kelvo.Common.Extensions;

public static class ListItemExtensions
{
    /// <summary>Appends the entry unless the list already holds an equal one.</summary>
    public static List<T> AddUnique<T>(this List<T> list, T entry)
    {
        if (!list.Contains(entry))
        {
            list.Add(entry);
        }
        return list;
    }

    /// <exception cref="ArgumentOutOfRangeException">The list is empty.</exception>
    public static T GetFirst<T>(this List<T> list) => list[0];

    /// <exception cref="ArgumentOutOfRangeException">The list is empty.</exception>
    public static T GetLast<T>(this List<T> list) => list[list.Count - 1];
}
