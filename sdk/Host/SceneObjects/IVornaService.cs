using Kelvo.Core;

namespace Kelvo.Vorna.SDK;

/// <summary>
/// The scene work behind the remote scene-object service: objects and components travel as opaque
/// references that the caller stores and hands back.
/// </summary>
/// <remarks>
/// Main thread only; the servant hands every call over through <see cref="VornaThread"/>. Operations
/// that need a scene object throw <see cref="InvalidOperationException"/> for any other reference.
/// </remarks>
public interface IVornaService
{
    /// <summary>The scene object that carries the main camera.</summary>
    /// <exception cref="InvalidOperationException">The scene has no main camera.</exception>
    object MainCamera { get; }

    /// <summary>True unless the reference is a scene object or component that still exists.</summary>
    bool IsDestroyed(object? obj);

    /// <summary>A copy of the named template at a world pose, under <paramref name="parent"/> when it is a live scene object.</summary>
    object Instantiate(string name, Vector3? position, Quaternion? rotation, Vector3? scale, Color? color, object? parent);

    /// <summary>The object with that name or full path ("/root/child"), inactive ones included; null when none.</summary>
    object? FindGameObject(string? name);

    /// <summary>The scene object of the anchor with that id, or null.</summary>
    object? FindAnchorGameObject(string? anchorId);

    /// <summary>Destroys every object this service made, the latest first.</summary>
    void ClearInstances();

    /// <summary>Destroys a scene object or a component at the end of the frame.</summary>
    void Destroy(object gameObject);

    /// <summary>A new empty object with that name at the scene root.</summary>
    object NewGameObject(string name);

    /// <summary>The object's name.</summary>
    string GetName(object gameObject);

    /// <summary>Renames the object.</summary>
    void SetName(object gameObject, string name);

    /// <summary>A new primitive, its pose relative to <paramref name="parent"/> when that is a live scene object.</summary>
    object CreatePrimitive(PrimitiveType primitiveType, string name, Vector3? position, Quaternion? rotation, Vector3? scale, Color? color, object? parent);

    /// <summary>Makes the object a child of <paramref name="parent"/>, keeping its world pose.</summary>
    void SetParent(object gameObject, object parent);

    /// <summary>The object's own active flag.</summary>
    bool GetActive(object gameObject);

    /// <summary>Sets the object's own active flag and reads it back.</summary>
    bool SetActive(object gameObject, bool active);

    /// <summary>The first component on the object whose type has that name, or null.</summary>
    object? GetComponent(object gameObject, string componentType);

    /// <summary>The selected quantity as floats; empty for a selector that names no single quantity.</summary>
    float[] GetTransform(object gameObject, TransformTypes type);

    /// <summary>Sets the selected quantity; an unsettable selector is logged and sets nothing.</summary>
    void SetTranform(object gameObject, TransformTypes type, float[] value);

    /// <summary>Sets the main camera's projection from 16 floats, row-major.</summary>
    void SetCameraProject(float[] projection);

    /// <summary>Switches the object's own renderer.</summary>
    void SetRendererEnable(object gameObject, bool enabled);

    /// <summary>Decodes a JPEG image into a new texture and makes it the material's texture property.</summary>
    void SetMaterialTexture(object gameObject, string textureName, byte[] jpg, bool shared, bool destroyCurrentTexture);

    /// <summary>Sets a float or int32 material property; other value types set nothing.</summary>
    void SetMaterialField<T>(object gameObject, string name, T value, bool shared);

    /// <summary>Sets a colour property of the object's material.</summary>
    void SetMaterialColor(object gameObject, string name, Color? color, bool shared);

    /// <summary>A colour property of the object's material; white when it has none.</summary>
    Color GetMaterialColor(object gameObject, string name, bool shared);
}
