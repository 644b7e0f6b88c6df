/*
 * Checks a value for null or an array for emptiness and passes it through, so a check can sit
 * inside an expression. ThrowIfNull is the one that stops the caller; the others only write to the
 * engine log. Texts name the static type argument T, not the object's runtime type.
 */
using Kelvo.Engine;

namespace Kelvo.Common.Extensions;

/// <summary>Null and emptiness checks that log or raise with fixed texts; each returns its argument.</summary>
public static class ValidationExtensions
{
    /// <exception cref="NullReferenceException">The entry is null.</exception>
    public static T ThrowIfNull<T>(this T? entry)
    {
        // This tests the reference itself, without any overloaded equality; a non-nullable value
        // type such as int never matches.
        if (entry is null)
        {
            throw new NullReferenceException("expected object of " + typeof(T).Name + " but entry was null");
        }
        return entry;
    }

    public static T LogEntryFound<T>(this T entry)
    {
        if (entry is not null)
        {
            EngineLog.Info("Entry Found: " + typeof(T).Name);
        }
        return entry;
    }

    public static T LogNullWarning<T>(this T entry)
    {
        if (entry is null)
        {
            EngineLog.Info("Entry Missing: " + typeof(T).Name);
        }
        return entry;
    }

    public static T[]? LogEmptyWarning<T>(this T[]? array)
    {
        if (array.IsNullOrEmpty())
        {
            EngineLog.Warning("expected collection of " + typeof(T).Name + " instances with at least one item but entry was empty");
        }
        return array;
    }

    public static T[]? LogTotalFound<T>(this T[]? array)
    {
        // A null array is reported as Count=0, just like an empty one.
        EngineLog.Info("Entry Found: Type=" + typeof(T).Name + ", Count=" + (array?.Length ?? 0).ToString(System.Globalization.CultureInfo.InvariantCulture));
        return array;
    }
}
