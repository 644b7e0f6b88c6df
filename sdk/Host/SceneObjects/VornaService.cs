using Grpc.Core;
using Kelvo.Common.Extensions;
using Kelvo.Diagnostics;
using Kelvo.Engine;
using CoreColor = Kelvo.Core.Color;
using CoreQuaternion = Kelvo.Core.Quaternion;
using CoreVector3 = Kelvo.Core.Vector3;
using EnginePrimitive = Kelvo.Engine.PrimitiveType;

namespace Kelvo.Vorna.SDK;

/// <summary>
/// The scene component that does the scene work of the remote scene-object service: objects from
/// templates and primitives, look-ups by name, path and anchor, names, activity, transforms and materials.
/// </summary>
/// <remarks>
/// Every member runs on the main thread: the servant hands each call over through <see cref="VornaThread"/>,
/// and the per-frame pruning runs there too, so no member takes a lock.
/// </remarks>
public partial class VornaService : Singleton<VornaService>, IVornaService
{
    private const string ColorProperty = "_Color";

    private readonly List<SceneObject> _instances = [];

    /// <summary>The templates that <see cref="Instantiate"/> may copy, matched by object name; set in the scene.</summary>
    public SceneObject[]? Prefabs { get; set; }

    /// <summary>Given to every primitive made by <see cref="CreatePrimitive"/> when set and alive; set in the scene.</summary>
    public Material? DefaultMaterial { get; set; }

    /// <summary>An anchor service to use in place of the scene's own; null (the default) uses the scene's <c>AnchorService</c>.</summary>
    public IAnchorService? AnchorService { get; set; }

    /// <summary>The objects this service made and that still exist, in the order made.</summary>
    internal IReadOnlyList<SceneObject> Instances => _instances;

    /// <inheritdoc />
    /// <remarks>The device's own camera, known by reference, whatever tag it carries.</remarks>
    public object MainCamera =>
        (DeviceMachinery.DeviceCamera ?? throw new InvalidOperationException("The scene has no main camera.")).sceneObject;

    /// <inheritdoc />
    bool IVornaService.IsDestroyed(object? obj) => obj is not (SceneObject or Component) || ((EngineObject)obj).IsDestroyed;

    /// <inheritdoc />
    public object Instantiate(string name, CoreVector3? position, CoreQuaternion? rotation, CoreVector3? scale, CoreColor? color, object? parent)
    {
        var template = Prefabs?.FirstOrDefault(p => p is not null && !p.IsDestroyed && p.name == name)
            ?? throw new KeyNotFoundException("No template is called '" + LogText.Quote(name) + "'.");
        var (localPosition, localRotation, localScale) = ToPose(position, rotation, scale);

        var parentObject = AsLiveSceneObject(parent);
        var copy = EngineObject.Instantiate(template, localPosition, localRotation, parentObject?.transform);
        copy.transform.localScale = localScale;
        _instances.Add(copy);
        SetMaterialColor(copy, ColorProperty, color, shared: false);
        return copy;
    }

    /// <inheritdoc />
    public object CreatePrimitive(PrimitiveType primitiveType, string name, CoreVector3? position, CoreQuaternion? rotation, CoreVector3? scale, CoreColor? color, object? parent)
    {
        // A peer can send any number; the engine's factory knows only its six kinds.
        if (!Enum.IsDefined(primitiveType))
        {
            throw new ArgumentException(string.Create(
                System.Globalization.CultureInfo.InvariantCulture, $"No primitive type has the number {(int)primitiveType}."), nameof(primitiveType));
        }

        var (localPosition, localRotation, localScale) = ToPose(position, rotation, scale);
        var primitive = SceneObject.CreatePrimitive((EnginePrimitive)(int)primitiveType);
        if (DefaultMaterial is { IsDestroyed: false } material && primitive.GetComponent<Renderer>() is { } renderer)
        {
            renderer.sharedMaterial = material;
        }

        if (!string.IsNullOrEmpty(name))
        {
            primitive.name = name;
        }

        if (AsLiveSceneObject(parent) is { } parentObject)
        {
            primitive.transform.SetParent(parentObject.transform, worldPositionStays: false);
        }

        primitive.transform.localPosition = localPosition;
        primitive.transform.localRotation = localRotation;
        primitive.transform.localScale = localScale;
        SetMaterialColor(primitive, ColorProperty, color, shared: false);
        _instances.Add(primitive);
        return primitive;
    }

    /// <inheritdoc />
    public object NewGameObject(string name)
    {
        var created = new SceneObject(name ?? string.Empty);
        _instances.Add(created);
        return created;
    }

    /// <inheritdoc />
    public object? FindGameObject(string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return null;
        }

        if (SceneObject.Find(name) is { IsDestroyed: false } active)
        {
            return active;
        }

        var path = name.StartsWith('/') ? name : "/" + name;

        // The scene walk also finds inactive objects; a later scene's match wins over an earlier one.
        SceneObject? match = null;
        for (var i = 0; i < SceneManager.sceneCount; i++)
        {
            var scene = SceneManager.GetSceneAt(i);
            if (!scene.isLoaded)
            {
                continue;
            }

            var found = FindByFullPath(scene, path);
            if (found is not null)
            {
                match = found;
            }
        }

        return match;
    }

    /// <inheritdoc />
    public object? FindAnchorGameObject(string? anchorId)
    {
        if (string.IsNullOrEmpty(anchorId))
        {
            return null;
        }

        var anchors = LiveAnchorService();
        if (anchors is null)
        {
            LogError("Could not find anchor's game object. AnchorService is null!");
            return null;
        }

        return anchors.GetAnchorById(anchorId);
    }

    /// <inheritdoc />
    public void ClearInstances()
    {
        for (var i = _instances.Count - 1; i >= 0; i--)
        {
            EngineObject.Destroy(_instances[i]);
        }

        _instances.Clear();
    }

    /// <inheritdoc />
    public void Destroy(object gameObject)
    {
        if (gameObject is not (SceneObject or Component))
        {
            throw new InvalidOperationException("Only scene objects and components can be destroyed.");
        }

        var target = gameObject as SceneObject ?? ((Component)gameObject).sceneObject;
        // A component id refuses the machinery itself, any part of a platform object the services hold, and the
        // transform that carries it (which is the object).
        var refused = gameObject switch
        {
            SceneObject => DeviceMachinery.IsProtected(target),
            Transform => DeviceMachinery.IsProtected(target),
            _ => DeviceMachinery.IsMachinery((Component)gameObject) || DeviceMachinery.IsHeldPlatformObject(target),
        };
        if (refused)
        {
            throw Refuse(target);
        }

        EngineObject.Destroy((EngineObject)gameObject);
    }

    /// <inheritdoc />
    public string GetName(object gameObject) => AsSceneObject(gameObject).name;

    /// <inheritdoc />
    public void SetName(object gameObject, string name) => AsSceneObject(gameObject).name = name ?? string.Empty;

    /// <inheritdoc />
    public void SetParent(object gameObject, object parent)
    {
        var child = AsSceneObject(gameObject);
        var newParent = AsSceneObject(parent);
        if (DeviceMachinery.IsProtected(child))
        {
            throw Refuse(child);
        }

        child.transform.SetParent(newParent.transform, worldPositionStays: true);
    }

    /// <inheritdoc />
    public bool GetActive(object gameObject) => AsSceneObject(gameObject).activeSelf;

    /// <inheritdoc />
    public bool SetActive(object gameObject, bool active)
    {
        var target = AsSceneObject(gameObject);
        if (!active && DeviceMachinery.IsProtected(target))
        {
            throw Refuse(target);
        }

        target.SetActive(active);
        return GetActive(gameObject);
    }

    /// <inheritdoc />
    public object? GetComponent(object gameObject, string componentType) =>
        AsSceneObject(gameObject).GetComponents<Component>().FirstOrDefault(c => c.GetType().Name == componentType);

    /// <summary>Drops destroyed objects from the list of made objects.</summary>
    /// <remarks>Main thread, every frame. One pass, however many went: removing them one at a time costs the square of a big clear.</remarks>
    protected override void Update() => _instances.RemoveAll(static o => o.IsDestroyed);

    private static SceneObject? FindByFullPath(Scene scene, string path)
    {
        foreach (var root in scene.GetRootObjects())
        {
            foreach (var t in root.transform.DFS())
            {
                if (FullPathEquals(t, path))
                {
                    return t.sceneObject;
                }
            }
        }

        return null;
    }

    // Compares "/root/.../name" from the object upwards without building a string per object.
    private static bool FullPathEquals(Transform t, string path)
    {
        var end = path.Length;
        for (var node = t; node is not null; node = node.parent)
        {
            var name = node.sceneObject.name;
            var start = end - name.Length;
            if (start < 1 || path[start - 1] != '/' || string.CompareOrdinal(path, start, name, 0, name.Length) != 0)
            {
                return false;
            }

            end = start - 1;
        }

        return end == 0;
    }

    private static (Vector3 Position, Quaternion Rotation, Vector3 Scale) ToPose(CoreVector3? position, CoreQuaternion? rotation, CoreVector3? scale)
    {
        // Checked before anything is made, so a bad request leaves no half-built object behind.
        if (position is null || rotation is null || scale is null)
        {
            throw new ArgumentException("Position, rotation and scale are required.");
        }

        return (position.ToVorna(), rotation.ToVorna(), scale.ToVorna());
    }

    // The device's own machinery must keep running whatever a peer asks: one warning, and the peer is told no.
    private RpcException Refuse(SceneObject target, [System.Runtime.CompilerServices.CallerMemberName] string caller = "")
    {
        LogWarning("Refused for " + LogText.Quote(target.name) + ": it holds the device's own machinery.", caller);
        return ServantRefusal.Refusal(StatusCode.PermissionDenied, "The object holds the device's own machinery.");
    }

    // An id that names a component (or nothing) where a scene object is needed is a malformed request.
    private static SceneObject AsSceneObject(object gameObject) =>
        gameObject as SceneObject ?? throw new ArgumentException("The reference is not a scene object.");

    private static SceneObject? AsLiveSceneObject(object? obj) => obj is SceneObject { IsDestroyed: false } so ? so : null;

    private IAnchorService? LiveAnchorService()
    {
        var anchors = AnchorService ?? Kelvo.Vorna.SDK.AnchorService.Instance;
        return anchors is EngineObject { IsDestroyed: true } ? null : anchors;
    }
}
