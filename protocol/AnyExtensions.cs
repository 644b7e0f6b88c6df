using Google.Protobuf.WellKnownTypes;

namespace Kelvo.Core;

/// <summary>Reading the message type that an <see cref="Any"/> names.</summary>
public static class AnyExtensions
{
    /// <summary>
    /// The type named by the type URL: the text after its last "/", which for a message of this
    /// protocol is its full name ("Kelvo.SkeletonReply"). The text before the "/" is free.
    /// </summary>
    /// <returns>The type name; empty when the URL has no "/" and so names no type.</returns>
    /// <exception cref="ArgumentNullException"><paramref name="any"/> is null.</exception>
    public static string GetTypeName(this Any any)
    {
        ArgumentNullException.ThrowIfNull(any);
        string url = any.TypeUrl;
        int slash = url.LastIndexOf('/');
        return slash < 0 ? string.Empty : url[(slash + 1)..];
    }

    /// <summary>The type named by a recording record; empty when the record holds no <see cref="Any"/>.</summary>
    /// <exception cref="ArgumentNullException"><paramref name="record"/> is null.</exception>
    public static string GetTypeName(this AnyWrapper record)
    {
        ArgumentNullException.ThrowIfNull(record);
        return record.Any is null ? string.Empty : record.Any.GetTypeName();
    }
}
