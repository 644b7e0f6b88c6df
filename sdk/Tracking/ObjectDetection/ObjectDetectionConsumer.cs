using System.Collections;
using Kelvo.Engine;
using Kelvo.GRPC.ZAV;

namespace Kelvo.Vorna.SDK.Tracker;

/// <summary>
/// Turns the vision server's object-detection stream into scene objects: one sphere per marker id and
/// one object per item id, placed in the shared anchor space, optionally smoothed and filtered, hidden
/// and removed when they stop being reported.
/// </summary>
/// <remarks>
/// Scene singleton; everything runs on the main thread. Live replies arrive through the
/// object-detection client's event, delayed ones through the service host, replayed ones straight
/// into <see cref="OnObjectDetected(ObjectDetectionReply)"/>.
/// </remarks>
public partial class ObjectDetectionConsumer : Singleton<ObjectDetectionConsumer>
{
    /// <summary>Name of the root object.</summary>
    public const string RootName = "ObjectDetectionRoot";

    /// <summary>Name of the parent of every marker sphere.</summary>
    public const string MarkersName = "ObjectDetectionMarkers";

    /// <summary>Name of the parent of every item object.</summary>
    public const string ItemsName = "ObjectDetectionItems";

    /// <summary>Marker spheres are rendered.</summary>
    public bool ShowMarkers = true;

    /// <summary>Skeleton-marker spheres are rendered.</summary>
    public bool ShowSkeletonMarkers;

    /// <summary>Marker items are shown in place of their sphere.</summary>
    public bool ShowMarkerItems = true;

    /// <summary>A marker sphere's uniform scale is this times the marker's radius.</summary>
    public float MarkerSize = 1f;

    /// <summary>Uniform scale of a skeleton-marker sphere.</summary>
    public float SkeletonMarkerSize = 0.05f;

    /// <summary>Colour of skeleton markers; blue by default.</summary>
    public Color SkeletonMarkerColor = new(0f, 0f, 1f, 1f);

    /// <summary>Run the duplicate-marker removal after every reply.</summary>
    public bool EnableNMSWorkAround;

    /// <summary>Distance in scene units under which a new marker counts as a duplicate.</summary>
    public float NMSThreshold = 0.01f;

    /// <summary>Kalman-filter the items.</summary>
    public bool EnabledFiltering;

    /// <summary>Kalman-filter the markers.</summary>
    public bool EnabledMarkerFiltering;

    /// <summary>Filter process noise.</summary>
    public double ProcessNoise = 2;

    /// <summary>Filter measurement noise; above 0.</summary>
    public double MeasurementNoise = 0.005;

    /// <summary>How far ahead of the last capture the filtered position is placed, in seconds; 1/120 by default.</summary>
    public double FutureDeltaTime = 1.0 / 120.0;

    /// <summary>Discrete white-noise process-noise model of the filter.</summary>
    public bool UseDiscreteWhiteNoise = true;

    /// <summary>Constant-acceleration motion model of the filter.</summary>
    public bool UseAcceleration = true;

    /// <summary>Item rotation smoothing factor.</summary>
    public float SmoothRotationFactor = 0.2f;

    /// <summary>Item position smoothing factor.</summary>
    public float SmoothPositionalFactor = 0.2f;

    /// <summary>In degrees: item rotation changes at or above it are applied at once.</summary>
    public float SmoothRotationAngleThreshold = 12f;

    /// <summary>In scene units: item position jumps at or above it are applied at once.</summary>
    public float SmoothPositionalThreshold = 0.03f;

    /// <summary>Engine layer given to every created object and its children.</summary>
    public int ModelLayer;

    /// <summary>When set, the root object follows this transform's world pose every frame.</summary>
    public Transform? Origin;

    /// <summary>Base material of marker spheres and of the fallback item cube.</summary>
    public Material? MarkerMaterial;

    /// <summary>Item templates, matched by object name against the item name.</summary>
    public List<SceneObject> Prefabs = [];

    /// <summary>Templates shown on markers of a given type.</summary>
    public List<MarkerItem> MarkerItems = [];

    /// <summary>The root object; made at start when the scene gives none.</summary>
    public SceneObject? ObjectDetectionRoot;

    /// <summary>Parent of every marker sphere; made at start when the scene gives none.</summary>
    public SceneObject? ObjectDetectionMarkers;

    /// <summary>Parent of every item object; made at start when the scene gives none.</summary>
    public SceneObject? ObjectDetectionItems;

    private readonly Dictionary<string, TrackedInstance> _instanceById = new(StringComparer.Ordinal);
    private ObjectDetectionClient? _subscribedClient;

    /// <summary>Raised once for every handled reply, after its capture time is stamped.</summary>
    public event EventHandler<ObjectDetectionReply>? OnObjectDetectionReceived;

    /// <summary>Ids of the cameras of the last handled reply.</summary>
    public string[] CameraIds { get; set; } = [];

    /// <summary>The engine's name of layer <see cref="ModelLayer"/>.</summary>
    public string ModelLayerName => LayerMask.LayerToName(ModelLayer);

    /// <summary>A snapshot of every marker instance.</summary>
    public TrackedInstance[] TrackedMarkers => _instanceById.Values.Where(i => i.Type == InstanceType.Marker).ToArray();

    /// <summary>A snapshot of every item instance.</summary>
    public TrackedInstance[] TrackedObjects => _instanceById.Values.Where(i => i.Type == InstanceType.Object).ToArray();

    /// <summary>Anchor space to scene space for a wire position.</summary>
    public Vector3 AnchorTransform(Kelvo.Core.Vector3 position)
    {
        ArgumentNullException.ThrowIfNull(position);
        return AnchorSpace.ToScene(position.ToVorna());
    }

    /// <summary>Anchor space to scene space for a wire rotation.</summary>
    public Quaternion AnchorTransform(Kelvo.Core.Quaternion rotation)
    {
        ArgumentNullException.ThrowIfNull(rotation);
        return AnchorSpace.ToScene(rotation.ToVorna());
    }

    /// <summary>Scene space to anchor space.</summary>
    public Vector3 AnchorInverseTransform(Vector3 position) => AnchorSpace.ToAnchor(position);

    /// <summary>Hides instances not updated for longer than the hide time and destroys those past the inactive time.</summary>
    public void PruneInactive()
    {
        var consumer = SkeletonConsumer.Live;
        var hide = consumer?.HidePersonMaxSeconds ?? 1f / 60f;
        var inactive = consumer?.InactivePersonMaxSeconds ?? 1f;
        var destroy = consumer?.DestroyInactivePersons ?? true;
        var now = Time.time;
        var snapshot = _instanceById.Values.ToArray();
        for (var i = snapshot.Length - 1; i >= 0; i--)
        {
            var instance = snapshot[i];
            var elapsed = now - instance.LastUpdateTime;
            if (!IsAlive(instance))
            {
                continue;
            }

            if (elapsed > hide)
            {
                instance.sceneObject.SetActive(false);
            }

            if (elapsed > inactive && destroy)
            {
                Destroy(instance.sceneObject);
                _instanceById.Remove(instance.Id);
            }
        }
    }

    /// <summary>Puts the root at <see cref="Origin"/>'s world pose when both exist.</summary>
    public void UpdateOrigin()
    {
        if (IsAlive(Origin) && IsAlive(ObjectDetectionRoot))
        {
            ObjectDetectionRoot!.transform.SetLocalToWorld(Origin!.localToWorldMatrix);
        }
    }

    /// <summary>Destroys every marker and item object and forgets them.</summary>
    public void ResetModels()
    {
        foreach (var instance in _instanceById.Values)
        {
            if (IsAlive(instance))
            {
                Destroy(instance.sceneObject);
            }
        }

        _instanceById.Clear();
    }

    /// <summary>Asks the vision server to track a new item made of these markers, sent relative to their centroid in anchor space.</summary>
    public void AddTrackedObject(string name, TrackedInstance[] markers)
    {
        ArgumentNullException.ThrowIfNull(markers);
        var client = ServiceManager.Server?.ObjectDetectionClient;
        if (client is null)
        {
            EngineLog.Error("Failed in " + GetType().Name + ".AddTrackedObject. Object Detection Client is null.");
            return;
        }

        var types = markers.Select(m => m.ColorName).ToArray();
        var positions = markers.Select(m => AnchorInverseTransform(m.Position)).ToArray();
        var mean = Vector3.zero;
        foreach (var p in positions)
        {
            mean += p;
        }

        if (positions.Length > 0)
        {
            mean /= positions.Length;
        }

        _ = client.AddTrackedObject(name, types, positions.Select(p => (p - mean).ToCore()).ToArray());
    }

    /// <summary>Asks the vision server to stop tracking the named item.</summary>
    public void RemoveTrackedObject(string name)
    {
        var client = ServiceManager.Server?.ObjectDetectionClient;
        if (client is null)
        {
            EngineLog.Error("Failed in " + GetType().Name + ".RemoveTrackedObject. Object Detection Client is null.");
            return;
        }

        _ = client.RemoveTrackedObject(name);
    }

    /// <summary>The live-stream handler: drops replies while a recording plays, holds back those the host delays, handles the rest.</summary>
    public void OnObjectDetected(object? sender, ObjectDetectionReply reply)
    {
        ArgumentNullException.ThrowIfNull(reply);
        if (SkeletonConsumer.IsPlaybackPlaying?.Invoke() == true)
        {
            return;
        }

        var manager = ServiceManager.Instance;
        if (manager is not null && manager.IsEnqueueRequired(reply.CaptureTime))
        {
            manager.EnqueueDelayedMessages(reply.CaptureTime, () => OnObjectDetected(reply), "OnObjectDetected");
            return;
        }

        OnObjectDetected(reply);
    }

    /// <inheritdoc />
    protected override void Start() => StartCoroutine(StartRoutine());

    /// <inheritdoc />
    protected override void Update()
    {
        PruneInactive();
        UpdateOrigin();
    }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        // The client the start routine subscribed to, even when the host has gone meanwhile.
        if (_subscribedClient is not null)
        {
            _subscribedClient.OnObjectDetected -= OnObjectDetected;
            _subscribedClient = null;
        }
    }

    private IEnumerator StartRoutine()
    {
        ObjectDetectionMarkers = IsAlive(ObjectDetectionMarkers) ? ObjectDetectionMarkers : new SceneObject(MarkersName);
        ObjectDetectionItems = IsAlive(ObjectDetectionItems) ? ObjectDetectionItems : new SceneObject(ItemsName);
        ObjectDetectionRoot = IsAlive(ObjectDetectionRoot) ? ObjectDetectionRoot : new SceneObject(RootName);

        while (ServiceManager.Server is null)
        {
            yield return null;
        }

        ObjectDetectionMarkers!.transform.SetParent(ObjectDetectionRoot!.transform, false);
        ObjectDetectionItems!.transform.SetParent(ObjectDetectionRoot.transform, false);
        ObjectDetectionRoot.transform.Reset();
        ObjectDetectionMarkers.transform.Reset();
        ObjectDetectionItems.transform.Reset();
        UpdateOrigin();

        _subscribedClient = ServiceManager.Server.ObjectDetectionClient;
        _subscribedClient.OnObjectDetected += OnObjectDetected;
    }
}
