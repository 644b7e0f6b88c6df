using System.Globalization;
using System.Net;
using Kelvo.Diagnostics;
using Kelvo.GRPC.ZUD;

namespace Kelvo.Discovery;

/// <summary>What a component record must be before the registry stores it and every listener receives it.</summary>
/// <remarks>
/// Every device connects to what the registry announces, so a record nobody can reach or name (a port
/// outside 1 to 65535, a type no component has, an empty or huge name, an address that is none) would be
/// carried by every device on the network. Stateless; any thread.
/// </remarks>
public static class ComponentRecordLimits
{
    /// <summary>The longest id, name, address, service name or hardware address accepted, in characters.</summary>
    public const int MaxTextLength = 256;

    /// <summary>The most services one record may list.</summary>
    public const int MaxServices = 64;

    /// <summary>The most records one registration message may carry.</summary>
    public const int MaxRecordsPerList = 64;

    /// <summary>Null when every record of the list may be registered, otherwise why the list is refused.</summary>
    public static string? Fault(ComponentList list)
    {
        ArgumentNullException.ThrowIfNull(list);
        if (list.Components.Count > MaxRecordsPerList)
        {
            return string.Format(CultureInfo.InvariantCulture, "a registration carries at most {0} records, not {1}", MaxRecordsPerList, list.Components.Count);
        }

        foreach (var record in list.Components)
        {
            if (Fault(record) is { } fault)
            {
                return fault;
            }
        }

        return null;
    }

    /// <summary>Null when the record may be registered, otherwise why it is refused; the reason quotes at most a short prefix.</summary>
    public static string? Fault(ComponentDescriptor record)
    {
        ArgumentNullException.ThrowIfNull(record);
        var fault = Name(record.Id, "Id") ?? Name(record.Name, "Name");
        if (fault is not null)
        {
            return fault;
        }

        if (record.Port is < 1 or > IPEndPoint.MaxPort)
        {
            return string.Format(CultureInfo.InvariantCulture, "record {0}: Port {1} is outside 1 to 65535", LogText.Quote(record.Name), record.Port);
        }

        if (!Enum.IsDefined(record.Type))
        {
            return string.Format(CultureInfo.InvariantCulture, "record {0}: Type {1} is no component type", LogText.Quote(record.Name), (int)record.Type);
        }

        if (!IsReachable(record.Ip))
        {
            return string.Format(CultureInfo.InvariantCulture, "record {0}: Ip {1} is not an address", LogText.Quote(record.Name), LogText.Quote(record.Ip));
        }

        if (record.MacAddress.Length > MaxTextLength)
        {
            return string.Format(CultureInfo.InvariantCulture, "record {0}: MacAddress is longer than {1} characters", LogText.Quote(record.Name), MaxTextLength);
        }

        if (record.Services.Count > MaxServices)
        {
            return string.Format(CultureInfo.InvariantCulture, "record {0}: lists {1} services, at most {2}", LogText.Quote(record.Name), record.Services.Count, MaxServices);
        }

        foreach (var service in record.Services)
        {
            if (service.Length == 0 || service.Length > MaxTextLength)
            {
                return string.Format(CultureInfo.InvariantCulture, "record {0}: a service name is empty or longer than {1} characters", LogText.Quote(record.Name), MaxTextLength);
            }
        }

        return null;
    }

    private static string? Name(string text, string field)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            return field + " is empty";
        }

        return text.Length > MaxTextLength
            ? string.Format(CultureInfo.InvariantCulture, "{0} {1} is longer than {2} characters", field, LogText.Quote(text), MaxTextLength)
            : null;
    }

    // An IP address other than "any", or a host name (a dedicated set-up may advertise one).
    private static bool IsReachable(string ip)
    {
        if (string.IsNullOrEmpty(ip) || ip.Length > MaxTextLength)
        {
            return false;
        }

        if (IPAddress.TryParse(ip, out var address))
        {
            return !address.Equals(IPAddress.Any) && !address.Equals(IPAddress.IPv6Any) && !address.Equals(IPAddress.Broadcast);
        }

        return Uri.CheckHostName(ip) == UriHostNameType.Dns;
    }
}
