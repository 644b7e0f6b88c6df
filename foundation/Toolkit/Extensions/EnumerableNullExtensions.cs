using System.Diagnostics.CodeAnalysis;

namespace Kelvo.Common.Extensions;

public static class EnumerableNullExtensions
{
    /// <summary>True for a missing or empty array.</summary>
    public static bool IsNullOrEmpty<T>([NotNullWhen(false)] this T[]? array) => array is null || array.Length == 0;
}
