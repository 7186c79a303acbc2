using System.Collections;
using System.Numerics;
using System.Reflection;

namespace Convoy.Platform;

/// <summary>
/// Deep copy of an object tree. Fields are copied by these rules, so templates behave like the
/// engine's prefabs: references to objects or components inside the copied tree point to their
/// copies; references outside it (other scene objects, meshes, materials, configuration) are
/// shared; lists and arrays are new collections copied by the same rules; classes marked
/// <see cref="SerializableAttribute"/> are copied member by member; fields marked
/// <see cref="NonSerializedAttribute"/> keep their initial value. Read-only fields (get-only
/// auto-properties included) are copied like the others: only the attribute keeps a field out.
/// Structs are copied by value; references held inside a struct are not remapped.
/// </summary>
internal static class Cloner
{
    private static readonly Dictionary<Type, FieldInfo[]> FieldCache = [];

    public static GameObject Instantiate(GameObject original, Transform? parent, bool worldPositionStays, Vector3? position, Quaternion? rotation) =>
        Instantiate(original, parent, worldPositionStays, position, rotation, out _);

    /// <summary>Copies <paramref name="original"/>; <paramref name="map"/> pairs each source object and component with its copy.</summary>
    public static GameObject Instantiate(
        GameObject original,
        Transform? parent,
        bool worldPositionStays,
        Vector3? position,
        Quaternion? rotation,
        out IReadOnlyDictionary<object, object> map)
    {
        var copies = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CopyTree(original, copies);
        copy.Name = original.Name + "(Clone)";

        // Copying fields adds the deep-copied serializable objects to the map: take the components first.
        var components = new List<KeyValuePair<object, object>>();
        foreach (var pair in copies)
        {
            if (pair.Key is Component and not Transform)
            {
                components.Add(pair);
            }
        }

        foreach (var (source, target) in components)
        {
            CopyFields(source, target, copies);
        }

        // The copy starts where the original is in the world, unless told otherwise.
        var t = copy.Transform;
        var worldPosition = position ?? original.Transform.Position;
        var worldRotation = rotation ?? (position.HasValue ? Quaternion.Identity : original.Transform.WorldRotation);
        if (parent == null)
        {
            t.LocalPosition = worldPosition;
            t.LocalRotation = worldRotation;
        }
        else
        {
            parent.AttachChildRaw(t);
            if (position.HasValue || worldPositionStays)
            {
                t.Position = worldPosition;
                t.WorldRotation = worldRotation;
            }
        }

        // Under a template the copy is part of that template; otherwise it enters the active scene.
        var scene = parent != null ? parent.GameObject.Scene : Engine.CurrentOrNull?.Scenes.ActiveScene;
        copy.SetSceneRecursive(scene);
        if (parent == null)
        {
            scene?.AddRoot(copy);
        }

        // Enter the world last, so Awake sees a fully wired copy.
        EnterWorld(copy);
        map = copies;
        return copy;
    }

    private static GameObject CopyTree(GameObject source, Dictionary<object, object> map)
    {
        var copy = GameObject.CreateTemplate(source.Name);
        copy.Tag = source.Tag;
        copy.Layer = source.Layer;
        copy.Hidden = source.Hidden;
        copy.SetActiveSelfRaw(source.ActiveSelf);
        copy.Transform.CopyLocalsFrom(source.Transform);
        map[source] = copy;
        map[source.Transform] = copy.Transform;

        foreach (var component in source.Components)
        {
            if (component is Transform || component.IsDestroyed)
            {
                continue;
            }

            var clone = (Component)Activator.CreateInstance(component.GetType(), nonPublic: true)!;
            clone.ResetForClone();
            clone.SetEnabledRaw(component.Enabled);
            copy.AddComponentRaw(clone);
            map[component] = clone;
        }

        foreach (var child in source.Transform.ChildList)
        {
            if (child.GameObject.IsDestroyed)
            {
                continue;
            }

            var childCopy = CopyTree(child.GameObject, map);
            copy.Transform.AttachChildRaw(childCopy.Transform);
        }

        return copy;
    }

    private static void EnterWorld(GameObject root)
    {
        if (root.Scene == null)
        {
            return;
        }

        // Awake every component of the tree before any OnEnable, as the engine's instantiate does.
        // Index loops: Awake and OnEnable may add components.
        root.RecomputeActiveTree();
        VisitActive(root, static go =>
        {
            for (var i = 0; i < go.Components.Count; i++)
            {
                go.Components[i].Awaken();
            }
        });
        VisitActive(root, static go =>
        {
            for (var i = 0; i < go.Components.Count; i++)
            {
                var c = go.Components[i];
                if (c.Enabled && go.ActiveInHierarchy)
                {
                    c.Activate();
                }
            }
        });
    }

    private static void VisitActive(GameObject go, Action<GameObject> visit)
    {
        if (!go.ActiveInHierarchy || go.IsDestroyed)
        {
            return;
        }

        visit(go);
        var children = go.Transform.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            VisitActive(children[i].GameObject, visit);
        }
    }

    private static void CopyFields(object source, object target, Dictionary<object, object> map)
    {
        foreach (var field in FieldsOf(source.GetType()))
        {
            field.SetValue(target, CopyValue(field.GetValue(source), field.FieldType, map));
        }
    }

    private static object? CopyValue(object? value, Type declared, Dictionary<object, object> map)
    {
        if (value == null)
        {
            return null;
        }

        var type = value.GetType();
        if (type.IsPrimitive || type.IsEnum || value is string)
        {
            return value;
        }

        if (value is GameObject or Component)
        {
            return map.TryGetValue(value, out var mapped) ? mapped : value;
        }

        if (type.IsArray)
        {
            var array = (Array)value;
            var element = type.GetElementType()!;
            var copy = Array.CreateInstance(element, array.Length);
            for (var i = 0; i < array.Length; i++)
            {
                copy.SetValue(CopyValue(array.GetValue(i), element, map), i);
            }

            return copy;
        }

        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var list = (IList)value;
            var element = type.GetGenericArguments()[0];
            var copy = (IList)Activator.CreateInstance(type, list.Count)!;
            foreach (var item in list)
            {
                copy.Add(CopyValue(item, element, map));
            }

            return copy;
        }

        if (type.IsValueType)
        {
            // Structs are copied by value already; structs holding references are rare in components.
            return value;
        }

        if (type.IsDefined(typeof(SerializableAttribute), inherit: false) && !typeof(Delegate).IsAssignableFrom(type)
            && type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) != null)
        {
            if (map.TryGetValue(value, out var done))
            {
                return done;
            }

            var copy = Activator.CreateInstance(type, nonPublic: true)!;
            map[value] = copy;
            CopyFields(value, copy, map);
            return copy;
        }

        // Shared assets: meshes, materials, configuration objects, delegates.
        _ = declared;
        return value;
    }

    private static FieldInfo[] FieldsOf(Type type)
    {
        lock (FieldCache)
        {
            if (FieldCache.TryGetValue(type, out var cached))
            {
                return cached;
            }

            var fields = new List<FieldInfo>();
            for (var t = type; t != null && t != typeof(Component) && t != typeof(MonoBehaviour) && t != typeof(object); t = t.BaseType)
            {
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (!f.IsDefined(typeof(NonSerializedAttribute), inherit: false))
                    {
                        fields.Add(f);
                    }
                }
            }

            cached = [.. fields];
            FieldCache[type] = cached;
            return cached;
        }
    }
}
