using Kelvo.Engine;

namespace Kelvo.Common.Extensions;

/// <summary>Chainable setters on a component's scene object and transform; each returns the component.</summary>
public static class ComponentSetExtensions
{
    public static T SetActive<T>(this T component, bool value)
        where T : Component
    {
        component.sceneObject.SetActive(value);
        return component;
    }

    /// <summary>As <see cref="SetActive{T}"/>, but nothing happens for a missing or destroyed component.</summary>
    public static T? SetActiveNullable<T>(this T? component, bool value)
        where T : Component
    {
        if (EngineObject.IsAlive(component))
        {
            component!.sceneObject.SetActive(value);
        }
        return component;
    }

    /// <summary>Flips the object's own active flag.</summary>
    public static T ToggleActive<T>(this T component)
        where T : Component
    {
        component.sceneObject.ToggleActive();
        return component;
    }

    public static T SetEnabled<T>(this T component, bool value)
        where T : Behaviour
    {
        component.enabled = value;
        return component;
    }

    public static Camera SetEnabled(this Camera camera, bool value)
    {
        camera.enabled = value;
        return camera;
    }

    /// <summary>Puts the object on the named layer (an unknown name passes -1 on to the engine).</summary>
    public static T SetLayer<T>(this T component, string layerName)
        where T : Component
    {
        component.sceneObject.SetLayer(layerName);
        return component;
    }

    /// <summary>Puts the object and all its descendants, inactive ones included, on the named layer.</summary>
    public static T SetLayerInHierarchy<T>(this T component, string layerName)
        where T : Component
    {
        component.sceneObject.SetLayerInHierarchy(layerName);
        return component;
    }

    /// <summary>Sets only the z of the local position.</summary>
    public static T SetLocalPositionZ<T>(this T component, float value)
        where T : Component
    {
        component.transform.SetLocalPositionZ(value);
        return component;
    }

    public static T SetName<T>(this T component, string value)
        where T : Component
    {
        component.sceneObject.name = value;
        return component;
    }

    /// <summary>Reparents the component's transform, keeping its world pose.</summary>
    public static T SetParent<T>(this T component, Transform? parent)
        where T : Component
    {
        component.transform.SetParent(parent, true);
        return component;
    }

    /// <summary>Reparents, keeping the world pose when the flag is set, else the local values.</summary>
    public static T SetParent<T>(this T component, Transform? parent, bool worldPositionStays)
        where T : Component
    {
        component.transform.SetParent(parent, worldPositionStays);
        return component;
    }

    /// <summary>Local position zero, rotation identity, scale one.</summary>
    public static T ResetLocalTransform<T>(this T component)
        where T : Component
    {
        component.transform.ResetLocal();
        return component;
    }
}
