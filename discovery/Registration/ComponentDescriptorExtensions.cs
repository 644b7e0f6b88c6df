using System.Globalization;
using Kelvo.Diagnostics;
using Kelvo.GRPC.ZUD;

namespace Kelvo.Discovery;

/// <summary>The texts of a component record used in log lines.</summary>
/// <remarks>Peers choose the texts of their records; each is quoted as a short prefix (<see cref="LogText.Quote"/>).</remarks>
public static class ComponentDescriptorExtensions
{
    /// <summary>The most record names one line lists; the rest are counted.</summary>
    public const int MaxNamesListed = 16;

    /// <summary>The records' names joined by ", ", the first <see cref="MaxNamesListed"/> of them and a count of the rest.</summary>
    public static string JoinNames(IReadOnlyCollection<ComponentDescriptor> records)
    {
        ArgumentNullException.ThrowIfNull(records);
        var names = string.Join(", ", records.Take(MaxNamesListed).Select(c => LogText.Quote(c.Name)));
        return records.Count <= MaxNamesListed
            ? names
            : string.Format(CultureInfo.InvariantCulture, "{0} and {1} more", names, records.Count - MaxNamesListed);
    }

    /// <summary>"{Name} on {Ip}:{Port}".</summary>
    public static string ToShortString(this ComponentDescriptor descriptor)
    {
        ArgumentNullException.ThrowIfNull(descriptor);
        return string.Format(CultureInfo.InvariantCulture, "{0} on {1}:{2}", LogText.Quote(descriptor.Name), LogText.Quote(descriptor.Ip), descriptor.Port);
    }

    /// <summary>Type, name, id, endpoint, platform and one line per service.</summary>
    public static string ToLongString(this ComponentDescriptor descriptor)
    {
        ArgumentNullException.ThrowIfNull(descriptor);
        return string.Format(
                CultureInfo.InvariantCulture,
                "{0}:{1} with id: {2} registed from: {3}:{4} ",
                descriptor.Type,
                LogText.Quote(descriptor.Name),
                LogText.Quote(descriptor.Id),
                LogText.Quote(descriptor.Ip),
                descriptor.Port)
            + string.Format(
                CultureInfo.InvariantCulture,
                "on platform: {0} \nServices: \n~~~~~~~~~~\n{1}",
                descriptor.Platform,
                string.Join("\n", descriptor.Services.Take(ComponentRecordLimits.MaxServices).Select(static s => LogText.Quote(s))));
    }
}
