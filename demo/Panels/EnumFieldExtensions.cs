namespace Kelvo.Vemtro.Panels;

public static class EnumFieldExtensions
{
    /// <summary>The first index whose element equals <paramref name="value"/>, or -1.</summary>
    public static int GetEnumValueIndex(this IReadOnlyList<Enum> values, Enum value)
    {
        for (var i = 0; i < values.Count; i++)
        {
            if (values[i].Equals(value))
            {
                return i;
            }
        }
        return -1;
    }
}
