using System.Globalization;
using Kelvo.GRPC.ZUD;

namespace Kelvo.Discovery;

/// <summary>The texts of a component record used in log lines.</summary>
public static class ComponentDescriptorExtensions
{
    /// <summary>"{Name} on {Ip}:{Port}".</summary>
    public static string ToShortString(this ComponentDescriptor descriptor)
    {
        ArgumentNullException.ThrowIfNull(descriptor);
        return string.Format(CultureInfo.InvariantCulture, "{0} on {1}:{2}", descriptor.Name, descriptor.Ip, descriptor.Port);
    }

    /// <summary>Type, name, id, endpoint, platform and one line per service.</summary>
    public static string ToLongString(this ComponentDescriptor descriptor)
    {
        ArgumentNullException.ThrowIfNull(descriptor);
        return string.Format(
                CultureInfo.InvariantCulture,
                "{0}:{1} with id: {2} registed from: {3}:{4} ",
                descriptor.Type,
                descriptor.Name,
                descriptor.Id,
                descriptor.Ip,
                descriptor.Port)
            + string.Format(
                CultureInfo.InvariantCulture,
                "on platform: {0} \nServices: \n~~~~~~~~~~\n{1}",
                descriptor.Platform,
                string.Join("\n", descriptor.Services));
    }
}
