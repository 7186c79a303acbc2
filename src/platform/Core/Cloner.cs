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
/// <see cref="NonSerializedAttribute"/> keep their initial value.
/// </summary>
internal static class Cloner
{
    private static readonly Dictionary<Type, FieldInfo[]> FieldCache = [];

    public static GameObject Instantiate(GameObject original, Transform? parent, bool worldPositionStays, Vector3? position, Quaternion? rotation)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CopyTree(original, map);
        copy.Name = original.Name + "(Clone)";

        foreach (var (source, target) in map)
        {
            if (source is Component src && src is not Transform)
            {
                CopyFields(src, target, map);
            }
        }

        if (position.HasValue)
        {
            copy.Transform.LocalPosition = position.Value;
        }

        if (rotation.HasValue)
        {
            copy.Transform.LocalRotation = rotation.Value;
        }

        // Enter the world last, so Awake sees a fully wired copy.
        var scene = parent?.GameObject.Scene ?? Engine.CurrentOrNull?.Scenes.ActiveScene;
        if (parent != null)
        {
            if (worldPositionStays && !position.HasValue)
            {
                var worldPos = copy.Transform.LocalPosition;
                var worldRot = copy.Transform.LocalRotation;
                parent.AttachChildRaw(copy.Transform);
                copy.Transform.Position = worldPos;
                copy.Transform.WorldRotation = worldRot;
            }
            else if (position.HasValue)
            {
                parent.AttachChildRaw(copy.Transform);
                copy.Transform.Position = position.Value;
                copy.Transform.WorldRotation = rotation ?? Quaternion.Identity;
            }
            else
            {
                parent.AttachChildRaw(copy.Transform);
            }
        }

        copy.SetSceneRecursive(scene);
        if (parent == null)
        {
            scene?.AddRoot(copy);
        }

        EnterWorld(copy);
        return copy;
    }

    public static Component Counterpart(Component source, GameObject copyRoot)
    {
        var path = new List<int>();
        for (var t = source.Transform; t != source.Transform.Root; t = t.Parent!)
        {
            path.Add(t.GetSiblingIndex());
        }

        var target = copyRoot.Transform;
        for (var i = path.Count - 1; i >= 0; i--)
        {
            target = target.GetChild(path[i]);
        }

        var index = 0;
        foreach (var c in source.GameObject.Components)
        {
            if (c == source)
            {
                break;
            }

            index++;
        }

        return target.GameObject.Components[index];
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
        root.RecomputeActiveTree();
        VisitActive(root, go =>
        {
            foreach (var c in go.Components)
            {
                c.Awaken();
            }
        });
        VisitActive(root, go =>
        {
            foreach (var c in go.Components)
            {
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
                    if (!f.IsDefined(typeof(NonSerializedAttribute), inherit: false) && !f.IsInitOnly)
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
