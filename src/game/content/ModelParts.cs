using System.Numerics;
using Convoy.Platform;

namespace Convoy.Game.Content;

/// <summary>Finding the named parts of a model and measuring it.</summary>
public static class ModelParts
{
    /// <summary>The first object named <paramref name="name"/> in the tree under <paramref name="root"/> (the root included), depth first.</summary>
    public static Transform? Find(GameObject root, string name)
    {
        ArgumentNullException.ThrowIfNull(root);
        if (root.Name == name)
        {
            return root.Transform;
        }

        for (var i = 0; i < root.Transform.ChildCount; i++)
        {
            var found = Find(root.Transform.GetChild(i).GameObject, name);
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Every renderer in the tree, inactive ones included.</summary>
    public static List<MeshRenderer> Renderers(GameObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        return root.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
    }

    /// <summary>
    /// The box around every mesh of the tree in the root's own space (its position, rotation and
    /// scale left out); a zero box at the origin when nothing draws. Inactive parts count unless
    /// <paramref name="activeOnly"/>.
    /// </summary>
    public static Bounds LocalBounds(GameObject root, bool activeOnly = false)
    {
        ArgumentNullException.ThrowIfNull(root);
        var toRoot = root.Transform.WorldToLocalMatrix;
        Bounds? total = null;
        foreach (var r in Renderers(root))
        {
            if (r.Mesh == null || (activeOnly && !ActiveUnder(r.Transform, root.Transform)))
            {
                continue;
            }

            var box = r.Mesh.Bounds.Transformed(r.Transform.LocalToWorldMatrix * toRoot);
            total = total?.Encapsulate(box) ?? box;
        }

        return total ?? new Bounds(Vector3.Zero, Vector3.Zero);
    }

    /// <summary>Whether <paramref name="t"/> and every parent up to <paramref name="root"/> are active themselves.</summary>
    internal static bool ActiveUnder(Transform t, Transform root)
    {
        for (var c = t; c != null; c = c.Parent)
        {
            if (!c.GameObject.ActiveSelf)
            {
                return false;
            }

            if (c == root)
            {
                break;
            }
        }

        return true;
    }
}

/// <summary>Creating the objects of a template.</summary>
internal static class Node
{
    public static GameObject Empty(Transform parent, string name, Vector3 position, Quaternion? rotation = null, Vector3? scale = null)
    {
        var go = GameObject.CreateChild(name, parent);
        Place(go.Transform, position, rotation, scale);
        return go;
    }

    public static MeshRenderer Draw(Transform parent, string name, Mesh mesh, Material material, Vector3 position, Quaternion? rotation = null, Vector3? scale = null)
    {
        var go = Empty(parent, name, position, rotation, scale);
        return Attach(go, mesh, material);
    }

    public static MeshRenderer Attach(GameObject go, Mesh mesh, Material material)
    {
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        return r;
    }

    private static void Place(Transform t, Vector3 position, Quaternion? rotation, Vector3? scale)
    {
        t.LocalPosition = position;
        t.LocalRotation = rotation ?? Quaternion.Identity;
        t.LocalScale = scale ?? Vector3.One;
    }
}
