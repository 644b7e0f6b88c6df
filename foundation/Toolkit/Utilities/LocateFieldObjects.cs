using System.Reflection;
using Kelvo.Common.Extensions;
using Kelvo.Engine;
using Kelvo.Vorna.SDK;

namespace Kelvo.Common.Scripts.Utilities;

/// <summary>
/// Binds a component's public fields to the objects of the same name at or below it: a scene-object field
/// gets the object, a component field that object's component of the field's type.
/// </summary>
/// <remarks>
/// The first match in depth-first order wins (inactive objects included). Fields that match nothing keep
/// their value, so the binding can be repeated and scene settings survive it. Main thread only.
/// </remarks>
public static class LocateFieldObjects
{
    public static T LocateFields<T>(this T owner)
        where T : Component => Perform(owner, owner.sceneObject);

    public static T Perform<T>(T owner)
        where T : Component => Perform(owner, owner.sceneObject);

    /// <summary>Binds the public instance fields of T (inherited ones included) below root.</summary>
    public static T Perform<T>(T owner, SceneObject root)
        where T : Component
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(root);
        EngineLog.Info("LocatingFields: Owner=" + typeof(T).Name + ", Root=" + root.name);
        var transforms = root.transform.DFS().ToList();
        foreach (var field in typeof(T).GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            var match = transforms.FirstOrDefault(t => string.Equals(t.sceneObject.name, field.Name, StringComparison.Ordinal));
            if (match is null)
            {
                continue;
            }
            if (field.FieldType == typeof(SceneObject))
            {
                field.SetValue(owner, match.sceneObject);
                continue;
            }
            // Only component types (or interfaces components may carry) can be looked up on an object;
            // a number or a text field named like an object keeps its value.
            if (!typeof(Component).IsAssignableFrom(field.FieldType) && !field.FieldType.IsInterface)
            {
                continue;
            }
            var component = FindComponent(match.sceneObject, field.FieldType);
            if (component is not null)
            {
                field.SetValue(owner, component);
            }
        }
        return owner;
    }

    private static object? FindComponent(SceneObject target, Type type)
    {
        foreach (var component in target.GetComponents<Component>())
        {
            if (type.IsInstanceOfType(component) && !component.IsDestroyed)
            {
                return component;
            }
        }
        return null;
    }
}
