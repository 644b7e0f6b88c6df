using System.Globalization;
using Kelvo.Engine;
using ComponentDescriptor = Kelvo.GRPC.ZUD.ComponentDescriptor;

namespace Kelvo.Vorna.SDK;

public static partial class Extensions
{
    /// <summary>The end point text "Ip:Port" of a registered component, the port in decimal.</summary>
    public static string GetEndpoint(this ComponentDescriptor c) =>
        string.Format(CultureInfo.InvariantCulture, "{0}:{1}", c.Ip, c.Port);

    /// <summary>Reads exactly <paramref name="exactCount"/> bytes into the start of <paramref name="buffer"/>.</summary>
    /// <returns>False, after a line on standard error, when the stream ends first.</returns>
    /// <exception cref="ArgumentOutOfRangeException">The buffer cannot hold <paramref name="exactCount"/> bytes.</exception>
    public static bool ReadExact(this Stream stream, byte[] buffer, int exactCount)
    {
        ArgumentNullException.ThrowIfNull(stream);
        ArgumentNullException.ThrowIfNull(buffer);
        ArgumentOutOfRangeException.ThrowIfNegative(exactCount);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(exactCount, buffer.Length);

        var read = 0;
        while (read < exactCount)
        {
            var n = stream.Read(buffer, read, exactCount - read);
            if (n == 0)
            {
                Console.Error.WriteLine(string.Format(
                    CultureInfo.InvariantCulture, "Failed in ReadExact({0}). Error: stream read 0 bytes.", exactCount));
                return false;
            }

            read += n;
        }

        return true;
    }

    /// <summary>The item with the smallest selector value (the first of equal minima), or the default when there is none below <see cref="double.MaxValue"/>.</summary>
    public static T? ArgMin<T>(this IEnumerable<T> items, Func<T, double> selector)
    {
        ArgumentNullException.ThrowIfNull(items);
        ArgumentNullException.ThrowIfNull(selector);
        var best = default(T);
        var min = double.MaxValue;
        foreach (var item in items)
        {
            var value = selector(item);
            if (value < min)
            {
                min = value;
                best = item;
            }
        }

        return best;
    }

    /// <summary>Reverses the array in place; an empty one writes "Nothing to reverse" to standard output.</summary>
    public static void EfficientReverse<T>(this T[] values)
    {
        ArgumentNullException.ThrowIfNull(values);
        var n = values.Length;
        if (n == 0)
        {
            Console.Out.WriteLine("Nothing to reverse");
            return;
        }

        for (var i = 0; i < n / 2; i++)
        {
            (values[i], values[n - 1 - i]) = (values[n - 1 - i], values[i]);
        }
    }

    /// <summary>"/A/B/go": the names from below <paramref name="topLevel"/> down to <paramref name="go"/>.</summary>
    /// <remarks>
    /// Main thread (reads the hierarchy). Without <paramref name="topLevel"/>, or when it is no
    /// ancestor, the path runs from the root.
    /// </remarks>
    public static string GetRelativePath(this SceneObject go, SceneObject? topLevel = null)
    {
        ArgumentNullException.ThrowIfNull(go);
        var path = "/" + go.name;
        var current = go.transform;
        while (current.parent is { } parent && (topLevel is null || !ReferenceEquals(parent, topLevel.transform)))
        {
            path = "/" + parent.name + path;
            current = parent;
        }

        return path;
    }

    /// <summary>A wait condition for a per-frame routine that holds once <paramref name="task"/> has completed in any way.</summary>
    public static WaitUntil WaitUntilCompleted(this Task task)
    {
        ArgumentNullException.ThrowIfNull(task);
        return new WaitUntil(() => task.IsCompleted);
    }
}
