using System.Numerics;

namespace Convoy.Platform;

/// <summary>
/// Draws a <see cref="Mesh"/> with a <see cref="Material"/> at its object's transform while it is
/// enabled on an active object. Renderers cast no shadows.
/// </summary>
public sealed class MeshRenderer : Component
{
    [NonSerialized]
    internal int RegistrySlot = -1;

    [NonSerialized]
    private RenderRegistry? _registry;

    [NonSerialized]
    private Material? _instance;

    public Mesh? Mesh { get; set; }

    /// <summary>The material, shared with every other renderer that uses it.</summary>
    public Material? Material { get; set; }

    /// <summary>The bounds of the mesh in world space (a zero box at the object when there is no mesh).</summary>
    public Bounds WorldBounds => Mesh == null
        ? new Bounds(Transform.Position, Vector3.Zero)
        : Mesh.Bounds.Transformed(Transform.LocalToWorldMatrix);

    /// <summary>
    /// This renderer's own copy of its material, made on the first call, so that changing its colour
    /// leaves other objects alone.
    /// </summary>
    public Material GetMaterialInstance()
    {
        if (_instance == null || !ReferenceEquals(Material, _instance))
        {
            _instance = Material?.Clone() ?? new Material();
            Material = _instance;
        }

        return _instance;
    }

    /// <summary>Creates an object showing <paramref name="mesh"/>, at the scene root or under <paramref name="parent"/>.</summary>
    public static MeshRenderer CreateObject(string name, Mesh mesh, Material material, Transform? parent = null)
    {
        var go = parent == null ? new GameObject(name) : GameObject.CreateChild(name, parent);
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.Material = material;
        return renderer;
    }

    internal override void EngineEnable()
    {
        _registry = Engine.CurrentOrNull?.GetSystem<RenderRegistry>();
        _registry?.Add(this);
    }

    internal override void EngineDisable()
    {
        _registry?.Remove(this);
        _registry = null;
    }
}
