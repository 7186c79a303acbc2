namespace Convoy.Platform;

public enum PrimitiveType
{
    Cube,
    Sphere,
    Capsule,
    Cylinder,
    Cone,
    Plane,
    Quad,
}

/// <summary>
/// Shared unit primitives (size 1 across, the cylinder and capsule 2 tall, the plane 10 × 10), so
/// that many objects can draw one uploaded mesh and size it with their transform's scale.
/// </summary>
public static class Primitives
{
    private static readonly Lazy<Mesh> CubeMesh = new(() => Named(Mesh.CreateBox(1f, 1f, 1f), "Cube"));
    private static readonly Lazy<Mesh> SphereMesh = new(() => Mesh.CreateSphere(0.5f, 16, 10));
    private static readonly Lazy<Mesh> CapsuleMesh = new(() => Mesh.CreateCapsule(0.5f, 2f, 16, 5));
    private static readonly Lazy<Mesh> CylinderMesh = new(() => Mesh.CreateCylinder(0.5f, 2f, 16));
    private static readonly Lazy<Mesh> ConeMesh = new(() => Mesh.CreateCone(0.5f, 1f, 16));
    private static readonly Lazy<Mesh> PlaneMesh = new(() => Mesh.CreatePlane(10f, 10f));
    private static readonly Lazy<Mesh> QuadMesh = new(() => Mesh.CreateQuad(1f, 1f));

    public static Mesh Cube => CubeMesh.Value;

    public static Mesh Sphere => SphereMesh.Value;

    public static Mesh Capsule => CapsuleMesh.Value;

    public static Mesh Cylinder => CylinderMesh.Value;

    public static Mesh Cone => ConeMesh.Value;

    public static Mesh Plane => PlaneMesh.Value;

    public static Mesh Quad => QuadMesh.Value;

    public static Mesh Get(PrimitiveType type) => type switch
    {
        PrimitiveType.Cube => Cube,
        PrimitiveType.Sphere => Sphere,
        PrimitiveType.Capsule => Capsule,
        PrimitiveType.Cylinder => Cylinder,
        PrimitiveType.Cone => Cone,
        PrimitiveType.Plane => Plane,
        PrimitiveType.Quad => Quad,
        _ => throw new ArgumentOutOfRangeException(nameof(type)),
    };

    /// <summary>
    /// Creates a drawable object at the root of the active scene (or under <paramref name="parent"/>)
    /// showing a shared primitive in <paramref name="material"/>.
    /// </summary>
    public static MeshRenderer CreateObject(PrimitiveType type, Material material, string? name = null, Transform? parent = null) =>
        MeshRenderer.CreateObject(name ?? type.ToString(), Get(type), material, parent);

    private static Mesh Named(Mesh mesh, string name)
    {
        mesh.Name = name;
        return mesh;
    }
}
