using Kelvo.Engine;

namespace Kelvo.Vorna.SDK.Tracker;

/// <summary>
/// Keeps one scene object per tracked id, made from a template chosen by the type text, moves it to
/// every <see cref="ObjectTransform"/> it is given and hides and removes objects that stop being updated.
/// </summary>
/// <remarks>Scene singleton; main thread only.</remarks>
public class ObjectTransformConsumer : Singleton<ObjectTransformConsumer>
{
    /// <summary>Templates, matched by object name against the type.</summary>
    public List<SceneObject> Prefabs = [];

    /// <summary>Seconds without update after which an object is destroyed; 1 by default.</summary>
    public float InactiveObjectMaxSeconds = 1f;

    /// <summary>Seconds without update after which an object is hidden; 1/60 by default.</summary>
    public float HideObjectMaxSeconds = 1f / 60f;

    /// <summary>Take both times from the skeleton consumer instead.</summary>
    public bool UseSkeletonConsumerParameters;

    /// <summary>The objects by id; read by the animation recorder.</summary>
    public Dictionary<string, ObjectInfo> ObjectInfoById { get; } = new(StringComparer.Ordinal);

    /// <summary>Creates or moves the object of that id; ignored while disabled or without templates.</summary>
    public void OnObject(ObjectTransform objectTransform)
    {
        ArgumentNullException.ThrowIfNull(objectTransform);
        if (!enabled || Prefabs.Count == 0)
        {
            return;
        }

        var info = GetOrCreate(objectTransform.Id, objectTransform.Type);
        info.IsVisible = true;
        info.Transform.position = objectTransform.Position;
        info.Transform.rotation = objectTransform.Rotation;
        info.Transform.localScale = objectTransform.Scale;
        info.LastUpdateTime = Time.time;
    }

    /// <summary>The entry of that id, made from the matching template (else the first) on first use.</summary>
    /// <exception cref="InvalidOperationException">There is no template at all.</exception>
    public ObjectInfo GetOrCreate(string id, string type)
    {
        if (ObjectInfoById.TryGetValue(id, out var found) && IsAlive(found.Object))
        {
            return found;
        }

        var template = Prefabs.FirstOrDefault(p => IsAlive(p) && p.name == type);
        if (template is null)
        {
            template = Prefabs.FirstOrDefault(IsAlive) ?? throw new InvalidOperationException("No template to make an object from.");
            EngineLog.Info(GetType().Name + ".OnObject() could not find prefab of type: " + type + ", defaulting to " + template.name + ".");
        }

        var copy = Instantiate(template, transform);
        copy.name = type + ": " + id;
        var info = new ObjectInfo(id, type, Time.time, copy);
        ObjectInfoById[id] = info;
        return info;
    }

    /// <summary>Destroys objects past the inactive time (when inactive persons are destroyed) and hides those past the hide time.</summary>
    public void CheckInactive()
    {
        var consumer = SkeletonConsumer.Live;
        var inactive = UseSkeletonConsumerParameters && consumer is not null ? consumer.InactivePersonMaxSeconds : InactiveObjectMaxSeconds;
        var hide = UseSkeletonConsumerParameters && consumer is not null ? consumer.HidePersonMaxSeconds : HideObjectMaxSeconds;
        if (consumer?.DestroyInactivePersons ?? true)
        {
            foreach (var info in ObjectInfoById.Values.Where(i => i.TimeFromLastUpdate > inactive).ToArray())
            {
                ObjectInfoById.Remove(info.Id);
                DestroyImmediate(info.Object);
            }
        }

        foreach (var info in ObjectInfoById.Values)
        {
            if (info.TimeFromLastUpdate > hide && IsAlive(info.Object) && info.Object.activeInHierarchy)
            {
                info.IsVisible = false;
            }
        }
    }

    /// <inheritdoc />
    protected override void Update() => CheckInactive();

    /// <summary>One tracked object.</summary>
    public class ObjectInfo
    {
        /// <summary>Makes the entry.</summary>
        public ObjectInfo(string id, string type, float lastUpdateTime, SceneObject obj)
        {
            ArgumentNullException.ThrowIfNull(obj);
            Id = id;
            Type = type;
            LastUpdateTime = lastUpdateTime;
            Object = obj;
            Transform = obj.transform;
        }

        /// <summary>The id.</summary>
        public string Id { get; }

        /// <summary>The type text.</summary>
        public string Type { get; }

        /// <summary>The engine's frame time of the last update.</summary>
        public float LastUpdateTime { get; set; }

        /// <summary>The object's scene object.</summary>
        public SceneObject Object { get; }

        /// <summary>The object's transform.</summary>
        public Transform Transform { get; }

        /// <summary>Frame time minus <see cref="LastUpdateTime"/>.</summary>
        public float TimeFromLastUpdate => Time.time - LastUpdateTime;

        /// <summary>Whether the object itself is active; writing activates or deactivates it.</summary>
        public bool IsVisible
        {
            get => IsAlive(Object) && Object.activeSelf;
            set
            {
                if (IsAlive(Object))
                {
                    Object.SetActive(value);
                }
            }
        }

        private static bool IsAlive(EngineObject o) => EngineObject.IsAlive(o);
    }
}
