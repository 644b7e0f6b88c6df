using System.Globalization;
using Kelvo.Diagnostics;
using Kelvo.Discovery;
using Kelvo.Engine;
using Kelvo.GRPC.ZUD;
using Kelvo.Vorna.SDK;

namespace Kelvo.Vemtro;

/// <summary>Writes what each registration change added and removed, not the whole component list again.</summary>
/// <remarks>
/// Subscribed to the host's registration event, which is raised on the registration task; the line is
/// written to the engine log on the main thread. Changes come one at a time, but the lock keeps a late
/// message of an old link from racing the next one.
/// </remarks>
internal sealed class RegistrationChangeLog
{
    /// <summary>The records one line names for each of added and removed; the rest are counted.</summary>
    public const int MaxListed = 8;

    private readonly Lock _lock = new();
    private HashSet<string> _known = new(StringComparer.Ordinal);

    /// <summary>The handler of <see cref="ServiceContainer.OnRegistrationChanged"/> (through the manager).</summary>
    public void OnRegistrationChanged(object? sender, EventArgs e)
    {
        if (sender is ServiceContainer container && Describe(container.ConnectedComponents) is { } line)
        {
            _ = VornaThread.Invoke(() => EngineLog.Info(line));
        }
    }

    /// <summary>The line for the list as it is now, or null when nothing changed since the last call.</summary>
    internal string? Describe(IEnumerable<ComponentDescriptor> components)
    {
        var now = new HashSet<string>(components.Select(Text), StringComparer.Ordinal);
        List<string> added, removed;
        lock (_lock)
        {
            added = now.Where(c => !_known.Contains(c)).ToList();
            removed = _known.Where(c => !now.Contains(c)).ToList();
            _known = now;
        }

        if (added.Count == 0 && removed.Count == 0)
        {
            return null;
        }

        var parts = new List<string>(2);
        if (added.Count > 0)
        {
            parts.Add("added " + List(added));
        }

        if (removed.Count > 0)
        {
            parts.Add("removed " + List(removed));
        }

        return string.Format(CultureInfo.InvariantCulture, "Registered components ({0}): {1}", now.Count, string.Join("; ", parts));
    }

    private static string List(List<string> records) =>
        records.Count <= MaxListed
            ? string.Join(", ", records)
            : string.Join(", ", records.Take(MaxListed)) + string.Format(CultureInfo.InvariantCulture, " and {0} more", records.Count - MaxListed);

    private static string Text(ComponentDescriptor c) => string.Format(
        CultureInfo.InvariantCulture,
        "{0} {1} at {2}:{3}",
        c.Type.ToString(),
        LogText.Quote(c.Name),
        LogText.Quote(c.Ip),
        c.Port);
}
