using System.Reflection;
using Kelvo.Core;
using Kelvo.Engine;
using Kelvo.GRPC.DGS;
using FieldInfo = System.Reflection.FieldInfo;

namespace Kelvo.Vorna.SDK.Tracker;

/// <summary>
/// Mirrors the public value and text fields of one component to the same component on every other
/// registered device, a few times a second, through each peer's scene-object service.
/// </summary>
/// <remarks>
/// Main thread only; the two look-ups per peer block it until the peer answers, at most
/// <see cref="LookupTimeoutSeconds"/> each. Values are recorded before any call, so a failed poll is
/// not sent again until the fields change again.
/// </remarks>
public class SyncFields : Behaviour
{
    /// <summary>The value every field starts from; it compares unequal to any real value.</summary>
    public const string NoSet = "NoSet";

    /// <summary>The component whose fields are mirrored.</summary>
    public Component? component;

    /// <summary>Seconds between two polls; 0.1 by default.</summary>
    public float UpdateInterval = 0.1f;

    /// <summary>Deadline of each blocking look-up on a peer, in seconds; 2 by default.</summary>
    public float LookupTimeoutSeconds = 2f;

    private readonly Dictionary<FieldInfo, object?> _lastValues = [];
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
        var changed = new List<(string Name, object? Value)>();
        foreach (var field in _fields)
        {
            var value = field.GetValue(component);
            if (value is Enum)
            {
                value = Convert.ToInt32(value, System.Globalization.CultureInfo.InvariantCulture);
            }

            if (!Equals(value, _lastValues[field]))
            {
                changed.Add((field.Name, value));
            }

            _lastValues[field] = value;
        }

        if (changed.Count == 0)
        {
            return;
        }

        var server = ServiceManager.Server ?? throw new InvalidOperationException("No service host to reach the peers through.");
        foreach (var device in server.Devices.Where(d => !d.IsLocalDevice))
        {
            var client = device.VornaClient;
            var objectId = client.FindGameObject(new NameRequest { Name = _path }, deadline: Deadline());
            var componentId = client.GetComponent(new ComponentRequest { GameObjectId = objectId.Id, ComponentType = _typeName }, deadline: Deadline());
            foreach (var (name, value) in changed)
            {
                var call = client.SetComponentFieldAsync(new ComponentFieldMessage
                {
                    ComponentId = componentId.Id,
                    FieldName = name,
                    Value = value.ConvertToByteString(),
                });

                // Nobody waits for the answer; observe its failure so it is not reported as unobserved.
                _ = call.ResponseAsync.ContinueWith(t => _ = t.Exception, TaskContinuationOptions.OnlyOnFaulted);
            }
        }
    }

    private DateTime Deadline() => DateTime.UtcNow.AddSeconds(LookupTimeoutSeconds);
}
