using System.Reflection;
using Kelvo.Core;
using Kelvo.Engine;
using Kelvo.GRPC.DGS;
using Kelvo.Vorna.SDK.Clients;
using FieldInfo = System.Reflection.FieldInfo;

namespace Kelvo.Vorna.SDK.Tracker;

/// <summary>
/// Mirrors the public value and text fields of one component to the same component on every other
/// registered device, a few times a second, through each peer's scene-object service.
/// </summary>
/// <remarks>
/// Polls on the main thread. Each peer is served on its own pool task (two look-ups with a deadline of
/// <see cref="LookupTimeoutSeconds"/> each, then one field write per changed field), so a slow peer holds up
/// neither the frame nor the other peers. A peer whose look-ups fail keeps the fields it was owed and gets
/// their latest values at the next poll; the others are not affected.
/// </remarks>
public class SyncFields : Behaviour
{
    /// <summary>The component whose fields are mirrored.</summary>
    public Component? component;

    /// <summary>Seconds between two polls; 0.1 by default.</summary>
    public float UpdateInterval = 0.1f;

    /// <summary>Deadline of each look-up on a peer, in seconds; 2 by default.</summary>
    public float LookupTimeoutSeconds = 2f;

    // The value every field starts from: no value read from a component is this object, so the first poll
    // sends every field (a text field holding any text included).
    private static readonly object NoSet = new();

    private readonly Dictionary<FieldInfo, object?> _lastValues = [];
    private readonly Dictionary<Device, Peer> _peers = new(ReferenceEqualityComparer.Instance);
    private FieldInfo[] _fields = [];
    private string _path = string.Empty;
    private string _typeName = string.Empty;
    private float _lastPollTime;

    /// <summary>The mirrored fields: public instance fields of a value type or text, in declaration order.</summary>
    public static FieldInfo[] MirroredFields(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        return type.GetFields(BindingFlags.Public | BindingFlags.Instance)
            .Where(f => f.FieldType.IsValueType || f.FieldType == typeof(string))
            .OrderBy(f => f.MetadataToken)
            .ToArray();
    }

    /// <inheritdoc />
    protected override void Start()
    {
        if (component is null)
        {
            EngineLog.Error("Failed in SyncFields. Error: component not set!");
            enabled = false;
            return;
        }

        _path = sceneObject.GetFullPath();
        _typeName = component.GetType().Name;
        _fields = MirroredFields(component.GetType());
        foreach (var field in _fields)
        {
            _lastValues[field] = NoSet;
        }
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (component is null || Time.time - _lastPollTime < UpdateInterval)
        {
            return;
        }

        _lastPollTime = Time.time;
        var changed = ReadChanges();
        if (changed.Count == 0 && !AnyPeerOwed())
        {
            return;
        }

        var server = ServiceManager.Server ?? throw new InvalidOperationException("No service host to reach the peers through.");
        Poll(server.Devices, changed);
    }

    /// <summary>Reads every mirrored field and records it; returns the fields whose value differs from the last one seen.</summary>
    internal List<FieldInfo> ReadChanges()
    {
        var changed = new List<FieldInfo>();
        foreach (var field in _fields)
        {
            var value = field.GetValue(component);
            if (value is Enum)
            {
                value = Convert.ToInt32(value, System.Globalization.CultureInfo.InvariantCulture);
            }

            if (!Equals(value, _lastValues[field]))
            {
                changed.Add(field);
            }

            _lastValues[field] = value;
        }

        return changed;
    }

    /// <summary>Owes the changed fields to every peer and starts a send to each peer that owes some and is idle.</summary>
    /// <remarks>Main thread. A peer that first appears in <paramref name="devices"/> is owed only what changes from then on.</remarks>
    internal void Poll(IReadOnlyList<Device> devices, IReadOnlyCollection<FieldInfo> changed)
    {
        var listed = new HashSet<Device>(ReferenceEqualityComparer.Instance);
        foreach (var device in devices)
        {
            if (device.IsLocalDevice)
            {
                continue;
            }

            listed.Add(device);
            if (!_peers.TryGetValue(device, out var peer))
            {
                peer = new Peer(device);
                _peers[device] = peer;
            }

            lock (peer)
            {
                peer.Owed.UnionWith(changed);
                if (peer.Sending is not null || peer.Owed.Count == 0)
                {
                    continue;
                }

                // The latest values, in the component's field order; they stay owed until the look-ups succeed.
                var fields = _fields.Where(peer.Owed.Contains).ToArray();
                var values = fields.Select(f => _lastValues[f]).ToArray();
                peer.Owed.Clear();
                peer.Sending = Task.Run(() => SendAsync(peer, fields, values));
            }
        }

        foreach (var gone in _peers.Keys.Where(d => !listed.Contains(d)).ToArray())
        {
            _peers.Remove(gone);
        }
    }

    /// <summary>The send in progress to a peer, or null; for tests.</summary>
    internal Task? SendingTo(Device device)
    {
        if (!_peers.TryGetValue(device, out var peer))
        {
            return null;
        }

        lock (peer)
        {
            return peer.Sending;
        }
    }

    private bool AnyPeerOwed()
    {
        foreach (var peer in _peers.Values)
        {
            lock (peer)
            {
                if (peer.Owed.Count > 0)
                {
                    return true;
                }
            }
        }

        return false;
    }

    private async Task SendAsync(Peer peer, FieldInfo[] fields, object?[] values)
    {
        try
        {
            var client = peer.Device.VornaClient;
            var objectId = await client.FindGameObjectAsync(new NameRequest { Name = _path }, deadline: Deadline());
            var componentId = await client.GetComponentAsync(new ComponentRequest { GameObjectId = objectId.Id, ComponentType = _typeName }, deadline: Deadline());
            for (var i = 0; i < fields.Length; i++)
            {
                var call = client.SetComponentFieldAsync(new ComponentFieldMessage
                {
                    ComponentId = componentId.Id,
                    FieldName = fields[i].Name,
                    Value = values[i].ConvertToByteString(),
                });

                // Nobody waits for the answer; observe its failure so it is not reported as unobserved.
                _ = call.ResponseAsync.ContinueWith(t => _ = t.Exception, TaskContinuationOptions.OnlyOnFaulted);
            }

            lock (peer)
            {
                peer.Failing = false;
            }
        }
        catch (Exception e)
        {
            bool first;
            lock (peer)
            {
                peer.Owed.UnionWith(fields);
                first = !peer.Failing;
                peer.Failing = true;
            }

            // Once per run of failures: the fields are offered again every poll while the peer stays away.
            if (first)
            {
                EngineLog.Error("Failed in SyncFields for " + peer.Device.Descriptor.Name + "@" + peer.Device.EndPoint + ". Error: " + e.Message);
            }
        }
        finally
        {
            lock (peer)
            {
                peer.Sending = null;
            }
        }
    }

    private DateTime Deadline() => DateTime.UtcNow.AddSeconds(LookupTimeoutSeconds);

    /// <summary>What one peer is owed; guarded by its own lock (the poll and the peer's send task share it).</summary>
    private sealed class Peer(Device device)
    {
        public Device Device { get; } = device;

        public HashSet<FieldInfo> Owed { get; } = [];

        public Task? Sending { get; set; }

        public bool Failing { get; set; }
    }
}
