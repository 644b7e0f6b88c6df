using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Kelvo.Diagnostics;
using Kelvo.GRPC.ZUD;

namespace Kelvo.Discovery;

/// <summary>What a component record must be before the registry stores it and every listener receives it.</summary>
/// <remarks>
/// Every device connects to what the registry announces, so a record nobody can reach or name (a port
/// outside 1 to 65535, a type no component has, an empty or huge name, an address a channel cannot be opened
/// to) would be carried by every device on the network. Stateless; any thread.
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
    public static RecordFault? Fault(ComponentList list)
    {
        ArgumentNullException.ThrowIfNull(list);
        if (list.Components.Count > MaxRecordsPerList)
        {
            return new RecordFault("too many records", string.Format(CultureInfo.InvariantCulture, "a registration carries at most {0} records, not {1}", MaxRecordsPerList, list.Components.Count));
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
    public static RecordFault? Fault(ComponentDescriptor record)
    {
        ArgumentNullException.ThrowIfNull(record);
        if ((Name(record.Id, "Id") ?? Name(record.Name, "Name")) is { } nameFault)
        {
            return nameFault;
        }

        var name = LogText.Quote(record.Name);
        if (record.Port is < 1 or > IPEndPoint.MaxPort)
        {
            return Refuse("port out of range", "record {0}: Port {1} is outside 1 to 65535", name, record.Port);
        }

        if (!Enum.IsDefined(record.Type))
        {
            return Refuse("unknown type", "record {0}: Type {1} is no component type", name, (int)record.Type);
        }

        // Each kind of unusable address is a reason of its own: a peer's next, different address is still said.
        if (AddressFault(record.Ip) is { } why)
        {
            return Refuse("address " + why, "record {0}: Ip {1} {2}", name, LogText.Quote(record.Ip), why);
        }

        // Records are compared and printed by value on every device; a level that is no number has no reading in it.
        if (!float.IsFinite(record.BatteryLevel))
        {
            return Refuse("battery not finite", "record {0}: BatteryLevel {1} is not finite (-1 says there is no battery)", name, record.BatteryLevel);
        }

        if (record.MacAddress.Length > MaxTextLength)
        {
            return Refuse("long hardware address", "record {0}: MacAddress is longer than {1} characters", name, MaxTextLength);
        }

        if (record.Services.Count > MaxServices)
        {
            return Refuse("too many services", "record {0}: lists {1} services, at most {2}", name, record.Services.Count, MaxServices);
        }

        foreach (var service in record.Services)
        {
            if (service.Length == 0 || service.Length > MaxTextLength)
            {
                return Refuse("bad service name", "record {0}: a service name is empty or longer than {1} characters", name, MaxTextLength);
            }
        }

        return null;
    }

    /// <summary>
    /// Null when a peer can open a channel to the endpoint text "{Ip}:{Port}" of a record with this address,
    /// otherwise why not (the rest of a sentence that starts with the address): a fixed text per kind of fault.
    /// </summary>
    /// <remarks>
    /// Accepted: a dotted IPv4 address of one host, an IPv6 address of one host in brackets (the endpoint text
    /// of a bare one cannot be told from its port), or a host name.
    /// </remarks>
    public static string? AddressFault(string? ip)
    {
        if (string.IsNullOrEmpty(ip) || ip.Length > MaxTextLength)
        {
            return "is not an address";
        }

        var bracketed = ip.Length > 2 && ip[0] == '[' && ip[^1] == ']';
        if (IPAddress.TryParse(bracketed ? ip[1..^1] : ip, out var address))
        {
            var fault = address.AddressFamily switch
            {
                AddressFamily.InterNetworkV6 when !bracketed => "is an IPv6 address without brackets",
                AddressFamily.InterNetwork when bracketed || address.ToString() != ip => "is not a dotted IPv4 address",
                _ when address.Equals(IPAddress.Any) || address.Equals(IPAddress.IPv6Any) => "is the unspecified address, no host's own",
                _ when address.Equals(IPAddress.Broadcast) => "is a broadcast address",
                _ when IsMulticast(address) => "is a multicast address",
                _ => null,
            };
            if (fault is not null)
            {
                return fault;
            }
        }
        else if (Uri.CheckHostName(ip) != UriHostNameType.Dns)
        {
            return "is not an address";
        }

        // What every peer does with the address last: it opens a channel to "http://{Ip}:{Port}".
        return Uri.TryCreate("http://" + ip + ":1", UriKind.Absolute, out var uri) && uri.Port == 1 && uri.AbsolutePath == "/"
            ? null
            : "is not an address";
    }

    /// <summary>The text a record carries for <paramref name="address"/>: dotted IPv4, or IPv6 in brackets.</summary>
    public static string AddressText(IPAddress address)
    {
        ArgumentNullException.ThrowIfNull(address);
        return address.AddressFamily == AddressFamily.InterNetworkV6 ? "[" + address + "]" : address.ToString();
    }

    private static bool IsMulticast(IPAddress address) =>
        address.AddressFamily == AddressFamily.InterNetworkV6
            ? address.IsIPv6Multicast
            : address.GetAddressBytes()[0] is >= 224 and <= 239;

    private static RecordFault Refuse(string reason, string format, params object[] args) =>
        new(reason, string.Format(CultureInfo.InvariantCulture, format, args));

    private static RecordFault? Name(string text, string field)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            return new RecordFault(field + " empty", field + " is empty");
        }

        return text.Length > MaxTextLength
            ? Refuse(field + " too long", "{0} {1} is longer than {2} characters", field, LogText.Quote(text), MaxTextLength)
            : null;
    }
}
