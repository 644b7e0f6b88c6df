using System.Diagnostics;
using System.Globalization;
using Grpc.Core;
using Kelvo.Diagnostics;
using Kelvo.Engine;
using CoreQuaternion = Kelvo.Core.Quaternion;
using CoreVector3 = Kelvo.Core.Vector3;

namespace Kelvo.Vorna.SDK;

/// <summary>
/// The scene's world anchors and guardians: named anchor objects under the root "AnchorVisRoot", each
/// with a block of anchor data held in memory, and guardian outlines with their walls.
/// </summary>
/// <remarks>
/// Main thread only, apart from <see cref="AnchorIds"/>, <see cref="VisibleAnchorIds"/> and
/// <see cref="Anchors"/>, which hand out copies taken under the lock every change takes, so a gRPC
/// thread never sees a half-made change. The first anchor of the map is the world anchor.
/// </remarks>
public partial class AnchorService : Singleton<AnchorService>, IAnchorService
{
    /// <summary>Name of the object every anchor object hangs under.</summary>
    public const string RootName = "AnchorVisRoot";

    /// <summary>Bytes of a freshly generated anchor data pattern (16 MiB).</summary>
    public const int FakeAnchorSize = 16 * 1024 * 1024;

    /// <summary>Bytes of one piece of a download (1 MiB).</summary>
    public const int PieceSize = 1024 * 1024;

    /// <summary>Frame-time seconds waited before each piece of a download.</summary>
    public const float PieceIntervalSeconds = 0.4f;

    private const double BytesPerMiB = 1024 * 1024;

    /// <summary>What every anchor object is made from; set by the scene.</summary>
    public SceneObject? AnchorVisualization;

    /// <summary>Only whether it is set matters: without it tap to place reports an error.</summary>
    public AnchorVisualization? TapToPlaceAnchor;

    // The map's order is the contract: a Dictionary enumerates in insertion order, and an entry added
    // after removals takes the slot of the most recently removed one, which is the order callers see.
    private readonly Dictionary<string, SceneObject> _anchors = new(StringComparer.Ordinal);
    private readonly HashSet<string> _visible = new(StringComparer.Ordinal);
    private readonly Dictionary<string, byte[]> _data = new(StringComparer.Ordinal);
    private readonly object _lock = new();
    private Transform? _root;

    /// <summary>The local date and time used in generated anchor ids; replaceable by tests.</summary>
    internal Func<DateTime> Now { get; set; } = static () => DateTime.Now;

    /// <summary>The root of the anchor and guardian objects, made when the service starts.</summary>
    internal Transform Root => EnsureRoot();

    /// <inheritdoc />
    public string[] AnchorIds
    {
        get
        {
            lock (_lock)
            {
                return [.. _anchors.Keys];
            }
        }
    }

    /// <inheritdoc />
    public string[] VisibleAnchorIds
    {
        get
        {
            lock (_lock)
            {
                return [.. _visible];
            }
        }
    }

    /// <summary>The anchor objects in map order; the first is the world anchor.</summary>
    /// <remarks>Any thread; a copy.</remarks>
    public SceneObject[] Anchors
    {
        get
        {
            lock (_lock)
            {
                return [.. _anchors.Values];
            }
        }
    }

    /// <inheritdoc />
    public void Create(string anchorId, string parentId, CoreVector3? position, CoreQuaternion? rotation, bool visible)
    {
        ArgumentNullException.ThrowIfNull(position);
        ArgumentNullException.ThrowIfNull(rotation);
        Create(anchorId, parentId, position.ToVorna(), rotation.ToVorna(), visible);
    }

    /// <summary>Makes the anchor object at a local pose under the root and gives it a fresh data pattern.</summary>
    /// <param name="parentId">Accepted and ignored: every anchor hangs under the root.</param>
    public void Create(string anchorId, string? parentId, Vector3 position, Quaternion rotation, bool visible)
    {
        ArgumentNullException.ThrowIfNull(anchorId);
        EnsureRoomFor(anchorId, FakeAnchorSize);
        EngineLog.Info(GetType().Name + " creating anchor id: " + anchorId + ".");
        var anchor = CreateVisualization(AnchorVisualization, anchorId, visible);
        anchor.transform.localPosition = position;
        anchor.transform.localRotation = rotation;
        GenerateFakeBytes(anchorId);
        EngineLog.Info(string.Format(
            CultureInfo.InvariantCulture,
            "{0} created anchor {1} in P: {2}, R: {3}.",
            GetType().Name,
            anchorId,
            anchor.transform.localPosition,
            anchor.transform.localRotation));
    }

    /// <inheritdoc />
    public void Delete(string anchorId)
    {
        ArgumentNullException.ThrowIfNull(anchorId);
        EngineLog.Info(GetType().Name + " deleting anchor id: " + anchorId + ".");
        SceneObject anchor;
        lock (_lock)
        {
            anchor = _anchors.TryGetValue(anchorId, out var found) ? found : throw NoAnchor(anchorId);
            _data.Remove(anchorId);
            _anchors.Remove(anchorId);
            _visible.Remove(anchorId);
        }

        DestroyIfAlive(anchor);
        EngineLog.Info(GetType().Name + " deleted anchor " + anchorId + ".");
    }

    /// <inheritdoc />
    public void SetVisiblity(string anchorId, bool visible)
    {
        ArgumentNullException.ThrowIfNull(anchorId);
        lock (_lock)
        {
            var anchor = _anchors.TryGetValue(anchorId, out var found) ? found : throw NoAnchor(anchorId);
            if (!anchor.IsDestroyed)
            {
                foreach (var renderer in anchor.GetComponentsInChildren<Renderer>(includeInactive: false))
                {
                    renderer.enabled = visible;
                }
            }

            if (visible)
            {
                _visible.Add(anchorId);
            }
            else
            {
                _visible.Remove(anchorId);
            }
        }
    }

    /// <inheritdoc />
    public Task<bool>? TapToPlace(string anchorId)
    {
        if (EngineObject.IsAlive(TapToPlaceAnchor))
        {
            EngineLog.Info(GetType().Name + " is tapping to place anchor with id: " + anchorId);
            EngineLog.Error(string.Format(
                CultureInfo.InvariantCulture, "AnchorService: TapToPlace Not Supported: Platform={0}", PlatformEnvironment.Current.Platform));
            return Task.FromResult(false);
        }

        LogError("Could not tap to place for id: " + anchorId + ". TapToPlaceAnchor is not set!");
        return Task.FromResult(false);
    }

    /// <inheritdoc />
    public void Upload(string anchorId, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(anchorId);
        ArgumentNullException.ThrowIfNull(bytes);
        EnsureRoomFor(anchorId, bytes.Length);
        EngineLog.Info(GetType().Name + " received upload request for anchor id: " + anchorId + ".");
        CreateVisualization(AnchorVisualization, anchorId, visible: false);

        // Nothing is imported, so the "transfer" takes no time; the line keeps the shape peers' logs expect.
        var clock = Stopwatch.StartNew();
        lock (_lock)
        {
            _data[anchorId] = bytes;
        }

        clock.Stop();
        EngineLog.Info(string.Format(
            CultureInfo.InvariantCulture,
            "{0}: FAKE Anchor id: {1} successfully sent {2:N2}MB in {3:N2} seconds.",
            GetType().Name,
            anchorId,
            bytes.Length / BytesPerMiB,
            clock.Elapsed.TotalSeconds));
    }

    /// <inheritdoc />
    public void SetAllVisibility(bool visible)
    {
        EngineLog.Info(string.Format(CultureInfo.InvariantCulture, "{0} SetAllVisibility({1}).", GetType().Name, visible));
        foreach (var id in AnchorIds)
        {
            SetVisiblity(id, visible);
        }
    }

    /// <inheritdoc />
    public void Clear()
    {
        EngineLog.Info(GetType().Name + " starting to clear anchors.");
        SceneObject[] anchors;
        lock (_lock)
        {
            anchors = [.. _anchors.Values];

            // Clearing also resets the maps' slot reuse, so the order of later anchors starts afresh.
            _visible.Clear();
            _anchors.Clear();
            _data.Clear();
        }

        foreach (var anchor in anchors)
        {
            DestroyIfAlive(anchor);
        }

        EngineLog.Info(GetType().Name + " cleared all anchors.");
    }

    /// <inheritdoc />
    public SceneObject? GetAnchorById(string anchorId)
    {
        if (anchorId is null)
        {
            return null;
        }

        lock (_lock)
        {
            return _anchors.GetValueOrDefault(anchorId);
        }
    }

    /// <inheritdoc />
    public string? GetAnchorId(SceneObject? gameObject)
    {
        if (gameObject is null)
        {
            return null;
        }

        lock (_lock)
        {
            foreach (var (id, anchor) in _anchors)
            {
                if (ReferenceEquals(anchor, gameObject))
                {
                    return id;
                }
            }
        }

        return null;
    }

    /// <summary>True when the object is one of the mapped anchor objects.</summary>
    public bool IsAnchor(SceneObject? gameObject) => GetAnchorId(gameObject) is not null;

    /// <summary>True when the id is in the visible set.</summary>
    public bool IsVisible(string anchorId)
    {
        lock (_lock)
        {
            return anchorId is not null && _visible.Contains(anchorId);
        }
    }

    /// <inheritdoc />
    /// <remarks>The object stays mapped and keeps its visibility; only its data goes, so a moved anchor has nothing to download.</remarks>
    public SceneObject? RemoveAnchor(string anchorId)
    {
        if (anchorId is null)
        {
            return null;
        }

        lock (_lock)
        {
            _data.Remove(anchorId);
            return _anchors.GetValueOrDefault(anchorId);
        }
    }

    /// <summary>Makes a hidden anchor at the transform's world pose (as its pose under the root) for a placed object.</summary>
    /// <returns>The id, "object@scene@yyyy-MM-dd_HH-mm-ss" with every "/" and ":" turned into "-".</returns>
    public string AttachAnchor(Transform transform)
    {
        ArgumentNullException.ThrowIfNull(transform);
        var id = string.Format(
                CultureInfo.InvariantCulture,
                "{0}@{1}@{2:yyyy-MM-dd_HH:mm:ss}",
                transform.sceneObject.name,
                SceneManager.GetActiveScene().name,
                Now())
            .Replace("/", "-", StringComparison.Ordinal)
            .Replace(":", "-", StringComparison.Ordinal);
        Create(id, null, transform.position, transform.rotation, visible: false);
        return id;
    }

    /// <summary>Tap to place under a dated id; for a control in the scene.</summary>
    public void PerformTapToPlace() =>
        TapToPlace("BrassgateAnchor@ShowroomLindmoor@" + Now().ToString("yyyy_MM_dd-HH-mm-ss", CultureInfo.InvariantCulture));

    /// <summary>Puts a fresh data pattern under the id; nothing else.</summary>
    public void SaveWorldAnchor(string anchorId, SceneObject? root) => GenerateFakeBytes(anchorId);

    /// <summary>An anchor object made from <see cref="AnchorVisualization"/>.</summary>
    public SceneObject CreateVisualization(string anchorId, bool visible) => CreateVisualization(AnchorVisualization, anchorId, visible);

    /// <summary>Instantiates the template under the root, named and mapped by the id, shown or hidden.</summary>
    /// <exception cref="InvalidOperationException">No template is set.</exception>
    public SceneObject CreateVisualization(SceneObject? template, string anchorId, bool visible)
    {
        ArgumentNullException.ThrowIfNull(anchorId);
        if (!EngineObject.IsAlive(template))
        {
            throw new InvalidOperationException(GetType().Name + ": the " + nameof(AnchorVisualization) + " template is not set.");
        }

        var anchor = EngineObject.Instantiate(template!);
        var pose = anchor.transform;

        // No parent yet, so this is the world pose, which the re-parenting below keeps.
        pose.localPosition = Vector3.zero;
        pose.localRotation = Quaternion.identity;
        pose.localScale = Vector3.one;
        pose.SetParent(EnsureRoot(), worldPositionStays: true);
        anchor.name = anchorId;

        SceneObject? replaced;
        lock (_lock)
        {
            replaced = _anchors.GetValueOrDefault(anchorId);
            _anchors[anchorId] = anchor;
        }

        // The earlier object could no longer be reached by id, nor by Delete or Clear: it would linger.
        if (replaced is not null && !ReferenceEquals(replaced, anchor))
        {
            DestroyIfAlive(replaced);
        }

        SetVisiblity(anchorId, visible);
        return anchor;
    }

    /// <summary>Refuses, before anything is made, an anchor beyond the count or data beyond the total of <see cref="AnchorLimits"/>.</summary>
    /// <remarks>Data already stored under the id is replaced, so it does not count against the new bytes.</remarks>
    /// <exception cref="RpcException">With <see cref="StatusCode.ResourceExhausted"/>.</exception>
    private void EnsureRoomFor(string anchorId, long bytes)
    {
        string? error = null;
        lock (_lock)
        {
            var isNew = !_anchors.ContainsKey(anchorId) && !_data.ContainsKey(anchorId);
            var held = _data.Where(d => d.Key != anchorId).Sum(d => (long)d.Value.Length);
            if (isNew && _anchors.Count >= AnchorLimits.MaxAnchors)
            {
                error = string.Create(CultureInfo.InvariantCulture, $"At most {AnchorLimits.MaxAnchors} anchors are held at once.");
            }
            else if (held + bytes > AnchorLimits.MaxTotalBytes)
            {
                error = string.Create(CultureInfo.InvariantCulture, $"At most {AnchorLimits.MaxTotalBytes} bytes of anchor data are held at once.");
            }
        }

        if (error is not null)
        {
            LogError(error + " Refused anchor id: " + LogText.Quote(anchorId));
            throw ServantRefusal.Refusal(StatusCode.ResourceExhausted, error);
        }
    }

    /// <summary>Stores a new 16 MiB pattern (byte i is i mod 255) under the id and returns it.</summary>
    public byte[] GenerateFakeBytes(string anchorId)
    {
        ArgumentNullException.ThrowIfNull(anchorId);
        EnsureRoomFor(anchorId, FakeAnchorSize);
        var bytes = new byte[FakeAnchorSize];
        for (var i = 0; i < bytes.Length; i++)
        {
            bytes[i] = (byte)(i % 255);
        }

        lock (_lock)
        {
            _data[anchorId] = bytes;
        }

        return bytes;
    }

    /// <summary>Writes the created anchor's id and world pose to the engine log.</summary>
    public static void LogCreatedAnchor(string anchorId, AnchorVisualization visualization)
    {
        ArgumentNullException.ThrowIfNull(visualization);
        EngineLog.Info(
            "AnchorService: Created Anchor: Id=" + anchorId + " "
            + string.Format(CultureInfo.InvariantCulture, "Position={0}, ", visualization.transform.position)
            + string.Format(CultureInfo.InvariantCulture, "Rotation: {0}.", visualization.transform.rotation));
    }

    /// <inheritdoc />
    protected override void Start()
    {
        if (!EngineObject.IsAlive(AnchorVisualization))
        {
            EngineLog.Error(GetType().Name + ": the " + nameof(AnchorVisualization) + " template is not set; anchors cannot be made.");
        }

        EnsureRoot();
    }

    private Transform EnsureRoot()
    {
        // Made lazily as well, so a call that reaches the service before its first frame has a root too.
        if (_root is null || _root.IsDestroyed)
        {
            var root = new SceneObject(RootName).transform;
            root.position = Vector3.zero;
            root.rotation = Quaternion.identity;
            root.SetParent(transform, worldPositionStays: true);
            _root = root;
        }

        return _root;
    }

    private static void DestroyIfAlive(SceneObject anchor)
    {
        if (!anchor.IsDestroyed)
        {
            EngineObject.Destroy(anchor);
        }
    }

    private static KeyNotFoundException NoAnchor(string anchorId) => new("No anchor has the id '" + LogText.Quote(anchorId) + "'.");
}
