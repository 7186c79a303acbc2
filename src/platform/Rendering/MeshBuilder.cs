using System.Numerics;

namespace Convoy.Platform;

/// <summary>
/// Merges primitives, each with its own local transform and colour, into one mesh: a low-poly
/// model's static parts become a single upload and a single draw.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> _positions = [];
    private readonly List<Vector3> _normals = [];
    private readonly List<Color> _colors = [];
    private readonly List<int> _triangles = [];
    private bool _anyColor;

    public int VertexCount => _positions.Count;

    public int TriangleCount => _triangles.Count / 3;

    /// <summary>
    /// Adds <paramref name="mesh"/> moved by <paramref name="transform"/> (row-vector convention, as
    /// <see cref="Transform.LocalToWorldMatrix"/>). Vertex colours are the mesh's own (white when it has
    /// none) times <paramref name="color"/>. A mirroring transform keeps the triangles facing outwards.
    /// </summary>
    public MeshBuilder Add(Mesh mesh, Matrix4x4 transform, Color? color = null)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        if (!Matrix4x4.Invert(transform, out var inverse))
        {
            throw new ArgumentException("The transform of a merged part cannot be degenerate.", nameof(transform));
        }

        var normalMatrix = Matrix4x4.Transpose(inverse);
        var mirrored = transform.GetDeterminant() < 0f;
        var tint = color ?? Color.White;
        _anyColor |= color.HasValue || mesh.HasColors;

        var offset = _positions.Count;
        var positions = mesh.Positions;
        var normals = mesh.Normals;
        var colors = mesh.Colors;
        for (var i = 0; i < positions.Length; i++)
        {
            _positions.Add(Vector3.Transform(positions[i], transform));
            var n = Vector3.TransformNormal(normals[i], normalMatrix);
            _normals.Add(n.LengthSquared() > 1e-20f ? Vector3.Normalize(n) : normals[i]);
            _colors.Add(colors.IsEmpty ? tint : colors[i] * tint);
        }

        var triangles = mesh.Triangles;
        for (var t = 0; t < triangles.Length; t += 3)
        {
            _triangles.Add(offset + triangles[t]);
            _triangles.Add(offset + triangles[mirrored ? t + 2 : t + 1]);
            _triangles.Add(offset + triangles[mirrored ? t + 1 : t + 2]);
        }

        return this;
    }

    /// <summary>Adds <paramref name="mesh"/> scaled, then rotated, then moved, like a child object's local pose.</summary>
    public MeshBuilder Add(Mesh mesh, Vector3 position, Quaternion rotation, Vector3 scale, Color? color = null) =>
        Add(mesh, Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position), color);

    public MeshBuilder Add(Mesh mesh, Vector3 position, Vector3 scale, Color? color = null) =>
        Add(mesh, position, Quaternion.Identity, scale, color);

    /// <summary>Adds a box of <paramref name="size"/> centred at <paramref name="center"/>.</summary>
    public MeshBuilder AddBox(Vector3 center, Vector3 size, Color color, Quaternion? rotation = null) =>
        Add(Primitives.Cube, center, rotation ?? Quaternion.Identity, size, color);

    public Mesh Build(string name = "Merged") =>
        new(name, [.. _positions], [.. _normals], [.. _triangles], _anyColor ? [.. _colors] : null);
}
