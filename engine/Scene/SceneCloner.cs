using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Kelvo.Engine;

/// <summary>Deep clones of scene object subtrees for <see cref="EngineObject.Instantiate{T}(T)"/> and <see cref="Templates"/>.</summary>
internal static class SceneCloner
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldsByType = new();

    /// <summary>Clones the subtree of <paramref name="original"/> and places it.</summary>
    /// <param name="worldPose">True: <paramref name="position"/> and <paramref name="rotation"/> are world values; false: local to the parent.</param>
    internal static T Clone<T>(T original, Transform? parent, Vector3 position, Quaternion rotation, bool worldPose)
        where T : EngineObject
    {
        if (parent is not null && parent.IsDestroyed)
        {
            throw new ArgumentException("The parent to instantiate under is destroyed.", nameof(parent));
        }

        var source = original as SceneObject ?? ((Component)(EngineObject)original).sceneObject;
        // Everything copied so far, by original: engine objects of the subtree and the data they hold. A value
        // reached twice (shared, or through a cycle such as a solver's parent and child links) is copied once.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component Source, Component Clone)>();

        // The whole copy is built outside every scene, so no callback sees a half-copied object.
        var root = CreateShell(source, null, map, pairs);
        root.name = source.name + "(Clone)";
        foreach (var (from, to) in pairs)
        {
            CopyFields(from, to, map);
            to.OnCloned();
        }

        var t = root.transform;
        t.AttachWithoutCallbacks(parent);
        if (worldPose)
        {
            t.SetPositionAndRotation(position, rotation);
        }
        else
        {
            t.SetLocalPositionAndRotation(position, rotation);
        }

        root.RefreshLifecycleOfSubtree();
        return (T)map[original];
    }

    private static SceneObject CreateShell(SceneObject source, Transform? parent, Dictionary<object, object> map, List<(Component, Component)> pairs)
    {
        var clone = new SceneObject(source.name, scene: null);
        if (parent is not null)
        {
            clone.transform.AttachWithoutCallbacks(parent);
        }

        clone.SetActive(source.activeSelf);
        clone.layer = source.layer;
        clone.tag = source.tag;
        clone.transform.CopyLocalPoseFrom(source.transform);
        map[source] = clone;
        map[source.transform] = clone.transform;

        foreach (var component in source.ComponentsSnapshot())
        {
            if (component is Transform || component.IsDestroyed)
            {
                continue;
            }

            var copy = clone.CreateComponent(component.GetType());
            if (component is Behaviour from && copy is Behaviour to)
            {
                to.CopyEnabledFrom(from);
            }

            map[component] = copy;
            pairs.Add((component, copy));
        }

        for (var i = 0; i < source.transform.childCount; i++)
        {
            var child = source.transform.GetChild(i).sceneObject;
            if (!child.IsDestroyed)
            {
                CreateShell(child, clone.transform, map, pairs);
            }
        }

        return clone;
    }

    private static void CopyFields(Component from, Component to, Dictionary<object, object> map)
    {
        foreach (var field in FieldsByType.GetOrAdd(from.GetType(), CloneableFields))
        {
            field.SetValue(to, Remap(field.GetValue(from), map));
        }
    }

    private static object? Remap(object? value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null:
                return null;
            case EngineObject engineObject:
                return map.TryGetValue(engineObject, out var clone) ? clone : engineObject;
            case string:
                return value;
        }

        if (map.TryGetValue(value, out var copied))
        {
            return copied;
        }

        switch (value)
        {
            case Array array:
                {
                    // A fresh array: sharing it would let the clone and the original edit each other.
                    var copy = Array.CreateInstance(array.GetType().GetElementType()!, array.Length);
                    map[value] = copy;
                    for (var i = 0; i < array.Length; i++)
                    {
                        copy.SetValue(Remap(array.GetValue(i), map), i);
                    }

                    return copy;
                }

            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
                {
                    var copy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                    map[value] = copy;
                    foreach (var item in list)
                    {
                        copy.Add(Remap(item, map));
                    }

                    return copy;
                }

            case ISceneCloneable cloneable:
                {
                    var copy = cloneable.CloneForInstantiate();
                    map[value] = copy;
                    return copy;
                }

            default:
                return IsSerializableData(value.GetType()) ? CloneData(value, map) : value;
        }
    }

    /// <summary>Plain data classes marked serializable (event holders, settings records) belong to their component.</summary>
    /// <remarks>The attribute only marks scene data here; no formatter is involved.</remarks>
#pragma warning disable SYSLIB0050
    private static bool IsSerializableData(Type type) =>
        type.IsClass && (type.Attributes & TypeAttributes.Serializable) != 0 && !type.IsArray && type.Namespace?.StartsWith("System", StringComparison.Ordinal) != true;
#pragma warning restore SYSLIB0050

    /// <summary>A field-by-field copy of a serializable data object, with references into the subtree remapped.</summary>
    /// <remarks>Scene data stores such objects by value, so an original and its clone never share one.</remarks>
    private static object CloneData(object value, Dictionary<object, object> map)
    {
        var copy = System.Runtime.CompilerServices.RuntimeHelpers.GetUninitializedObject(value.GetType());

        // Registered before its fields, so a field that leads back here (a child's parent link) finds the copy.
        map[value] = copy;
        for (var t = value.GetType(); t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (var field in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                var fieldValue = field.GetValue(value);
                field.SetValue(copy, typeof(Delegate).IsAssignableFrom(field.FieldType) ? null : Remap(fieldValue, map));
            }
        }

        return copy;
    }

    /// <summary>Instance fields declared below the engine's base classes; delegates are left out.</summary>
    /// <remarks>Engine bookkeeping (owner, lifecycle flags, ids) lives in the base classes and must stay the clone's own.
    /// Event handlers are not copied: they point at the original's subscribers, which would then hear the clone.</remarks>
    private static FieldInfo[] CloneableFields(Type type)
    {
        var fields = new List<FieldInfo>();
        for (var t = type; t is not null && t != typeof(Behaviour) && t != typeof(Component) && t != typeof(EngineObject); t = t.BaseType)
        {
            foreach (var field in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (!typeof(Delegate).IsAssignableFrom(field.FieldType))
                {
                    fields.Add(field);
                }
            }
        }

        return fields.ToArray();
    }
}
