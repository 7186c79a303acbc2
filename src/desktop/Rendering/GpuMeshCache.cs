using System.Numerics;
using Convoy.Platform;
using Raylib_cs;
using RMesh = Raylib_cs.Mesh;

namespace Convoy.Desktop;

/// <summary>
/// One uploaded piece of an engine mesh and the box around it in the mesh's space, so it can be culled alone.
/// A faceted part carries no normals: every triangle is flat with one colour, so the shader takes the
/// face's normal from the slope of its position across the screen and the colour from one corner.
/// </summary>
internal readonly record struct GpuPart(RMesh Mesh, Bounds Bounds, bool Faceted);

/// <summary>
/// One ground cell of an uploaded mesh (a small mesh is one cell): the box around it, its parts, and the
/// parts of the mesh's lighter stand-in that fall in it (the same parts when it has none).
/// </summary>
internal sealed record GpuCell(Bounds Bounds, GpuPart[] Parts, GpuPart[] Lighter);

/// <summary>
/// Uploaded copies of engine meshes, one per mesh id and version. A mesh wider than
/// <see cref="CellSize"/> across the ground (a track piece's scenery) is cut into ground cells, so the
/// parts out of view are not drawn; a part with more vertices than 16-bit indices can address is
/// split again. Copies of meshes that have been garbage-collected are released on the next sweep.
/// </summary>
internal sealed unsafe class GpuMeshCache : IDisposable
{
    /// <summary>Side of a ground cell that a big mesh is cut into.</summary>
    public const float CellSize = 90f;

    private const int MaxVerticesPerPart = 65535;

    /// <summary>How closely a corner's normal must follow its face's (cosine of about 0.26 degrees) for the face to count as flat.</summary>
    private const float FlatCosine = 0.99999f;

    private readonly Dictionary<int, Entry> _entries = [];
    private readonly List<int> _dead = [];

    private bool _plain;

    public int Count => _entries.Count;

    /// <summary>On, meshes are uploaded as they are, with their normals, never as faceted; changing it drops every copy.</summary>
    public bool Plain
    {
        get => _plain;
        set
        {
            if (value != _plain)
            {
                Dispose();
                _plain = value;
            }
        }
    }

    public GpuCell[] Get(Platform.Mesh mesh)
    {
        if (_entries.TryGetValue(mesh.Id, out var entry))
        {
            if (entry.Version == mesh.Version)
            {
                return entry.Cells;
            }

            Unload(entry.Cells);
            _entries.Remove(mesh.Id);
        }

        var cells = Upload(mesh);
        _entries[mesh.Id] = new Entry(new WeakReference<Platform.Mesh>(mesh), mesh.Version, cells);
        return cells;
    }

    /// <summary>Releases the copies of meshes nobody holds any more.</summary>
    public void Sweep()
    {
        _dead.Clear();
        foreach (var (id, entry) in _entries)
        {
            if (!entry.Mesh.TryGetTarget(out _))
            {
                _dead.Add(id);
            }
        }

        foreach (var id in _dead)
        {
            Unload(_entries[id].Cells);
            _entries.Remove(id);
        }
    }

    public void Dispose()
    {
        foreach (var entry in _entries.Values)
        {
            Unload(entry.Cells);
        }

        _entries.Clear();
    }

    private static void Unload(GpuCell[] cells)
    {
        foreach (var cell in cells)
        {
            foreach (var part in cell.Parts)
            {
                Draws.UnloadMesh(part.Mesh);
            }

            if (cell.Lighter != cell.Parts)
            {
                foreach (var part in cell.Lighter)
                {
                    Draws.UnloadMesh(part.Mesh);
                }
            }
        }
    }

    private GpuCell[] Upload(Platform.Mesh mesh)
    {
        // The stand-in is cut on the mesh's own grid, so that a cell of one covers the same ground as the other's.
        var grid = Bounds.FromPoints(mesh.Positions);
        var parts = UploadCells(mesh, grid);
        var lighter = !_plain && mesh.HasLighter && mesh.Lighter is { } stand ? UploadCells(stand, grid) : null;
        var cells = new List<GpuCell>();
        foreach (var (index, own) in parts)
        {
            var light = lighter == null ? own : lighter.GetValueOrDefault(index, []);
            cells.Add(new GpuCell(Around(own, light), own, light));
        }

        if (lighter != null)
        {
            foreach (var (index, light) in lighter)
            {
                if (!parts.ContainsKey(index))
                {
                    cells.Add(new GpuCell(Around([], light), [], light));
                }
            }
        }

        return [.. cells];
    }

    private static Bounds Around(GpuPart[] a, GpuPart[] b)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var part in a.Concat(b))
        {
            min = Vector3.Min(min, part.Bounds.Min);
            max = Vector3.Max(max, part.Bounds.Max);
        }

        return min.X <= max.X ? Bounds.FromMinMax(min, max) : default;
    }

    /// <summary>The mesh uploaded cell by cell (in the grid's order), each cell in as many parts as 16-bit indices need.</summary>
    private Dictionary<int, GpuPart[]> UploadCells(Platform.Mesh mesh, Bounds grid)
    {
        var cells = new Dictionary<int, GpuPart[]>();
        var positions = mesh.Positions;
        var faceted = !_plain && IsFaceted(mesh);
        foreach (var (index, triangles) in CellsOf(Welded(mesh, faceted), positions, grid, CellSize))
        {
            var parts = new List<GpuPart>();
            foreach (var (vertices, indices) in Split(triangles, MaxVerticesPerPart))
            {
                var min = new Vector3(float.MaxValue);
                var max = new Vector3(float.MinValue);
                foreach (var v in vertices)
                {
                    min = Vector3.Min(min, positions[v]);
                    max = Vector3.Max(max, positions[v]);
                }

                parts.Add(new GpuPart(UploadPart(vertices, indices, positions, faceted ? [] : mesh.Normals, mesh.Colors), Bounds.FromMinMax(min, max), faceted));
            }

            cells[index] = [.. parts];
        }

        return cells;
    }

    /// <summary>
    /// True when every triangle is flat and of one colour: its three corners carry the normal its winding
    /// gives and the same colour. Such a mesh looks the same with the normals taken from the faces.
    /// </summary>
    internal static bool IsFaceted(Platform.Mesh mesh)
    {
        var positions = mesh.Positions;
        var normals = mesh.Normals;
        var colors = mesh.Colors;
        var triangles = mesh.Triangles;
        for (var t = 0; t < triangles.Length; t += 3)
        {
            int a = triangles[t], b = triangles[t + 1], c = triangles[t + 2];
            if (!colors.IsEmpty && (colors[a] != colors[b] || colors[a] != colors[c]))
            {
                return false;
            }

            var face = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
            if (face.LengthSquared() < 1e-24f)
            {
                // No area, no pixels: nothing to shade either way.
                continue;
            }

            face = Vector3.Normalize(face);
            if (Vector3.Dot(face, normals[a]) < FlatCosine || Vector3.Dot(face, normals[b]) < FlatCosine || Vector3.Dot(face, normals[c]) < FlatCosine)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// The mesh's triangles with each vertex replaced by the first one equal to it in position, normal and
    /// colour; in a <paramref name="faceted"/> mesh normals are left out of the comparison, as they are
    /// taken from the faces. Flat-shaded meshes repeat the corners their faces share; drawn indexed, a
    /// corner is then transformed once instead of once per face, and the picture is the same.
    /// </summary>
    internal static int[] Welded(Platform.Mesh mesh, bool faceted = false)
    {
        var positions = mesh.Positions;
        var normals = mesh.Normals;
        var colors = mesh.Colors;
        var first = new Dictionary<(Vector3, Vector3, Platform.Color), int>(positions.Length);
        var canonical = new int[positions.Length];
        for (var v = 0; v < positions.Length; v++)
        {
            var key = (positions[v], faceted || normals.IsEmpty ? Vector3.Zero : normals[v], colors.IsEmpty ? Platform.Color.White : colors[v]);
            if (!first.TryGetValue(key, out var same))
            {
                same = v;
                first[key] = v;
            }

            canonical[v] = same;
        }

        var triangles = mesh.Triangles.ToArray();
        for (var i = 0; i < triangles.Length; i++)
        {
            triangles[i] = canonical[triangles[i]];
        }

        return triangles;
    }

    /// <summary>
    /// The triangle list cut into square ground cells (x and z) of side <paramref name="cell"/>, each
    /// triangle going to the cell its centre lies in; a mesh that fits in one cell stays whole. Cells come
    /// in a fixed order and keep their triangles in the mesh's order.
    /// </summary>
    internal static List<int[]> Cells(ReadOnlySpan<int> triangles, ReadOnlySpan<Vector3> positions, float cell) =>
        [.. CellsOf(triangles, positions, Bounds.FromPoints(positions), cell).Select(c => c.Triangles)];

    /// <summary>
    /// <see cref="Cells"/> on the grid laid over <paramref name="grid"/> (a triangle outside it goes to the
    /// nearest cell), each cell with its index in the grid.
    /// </summary>
    internal static List<(int Index, int[] Triangles)> CellsOf(ReadOnlySpan<int> triangles, ReadOnlySpan<Vector3> positions, Bounds grid, float cell)
    {
        var across = Math.Max(1, (int)MathF.Ceiling(grid.Size.X / cell));
        var deep = Math.Max(1, (int)MathF.Ceiling(grid.Size.Z / cell));
        if (across * deep == 1 || triangles.IsEmpty)
        {
            return [(0, triangles.ToArray())];
        }

        var lists = new List<int>?[across * deep];
        var min = grid.Min;
        for (var t = 0; t < triangles.Length; t += 3)
        {
            var centre = (positions[triangles[t]] + positions[triangles[t + 1]] + positions[triangles[t + 2]]) / 3f;
            var i = Math.Clamp((int)((centre.X - min.X) / cell), 0, across - 1);
            var k = Math.Clamp((int)((centre.Z - min.Z) / cell), 0, deep - 1);
            var list = lists[(k * across) + i] ??= [];
            list.Add(triangles[t]);
            list.Add(triangles[t + 1]);
            list.Add(triangles[t + 2]);
        }

        var cells = new List<(int Index, int[] Triangles)>();
        for (var i = 0; i < lists.Length; i++)
        {
            if (lists[i] is { } list)
            {
                cells.Add((i, [.. list]));
            }
        }

        return cells;
    }

    /// <summary>
    /// Cuts a triangle list into parts of at most <paramref name="maxVertices"/> vertices each: per part,
    /// the source vertices it uses and its triangles renumbered into them.
    /// </summary>
    internal static List<(List<int> Vertices, List<int> Indices)> Split(ReadOnlySpan<int> triangles, int maxVertices)
    {
        var parts = new List<(List<int> Vertices, List<int> Indices)>();
        var remap = new Dictionary<int, int>();
        var vertices = new List<int>();
        var indices = new List<int>();
        for (var t = 0; t < triangles.Length; t += 3)
        {
            if (vertices.Count + 3 > maxVertices)
            {
                parts.Add((vertices, indices));
                remap.Clear();
                vertices = [];
                indices = [];
            }

            for (var k = 0; k < 3; k++)
            {
                var source = triangles[t + k];
                if (!remap.TryGetValue(source, out var local))
                {
                    local = vertices.Count;
                    remap[source] = local;
                    vertices.Add(source);
                }

                indices.Add(local);
            }
        }

        if (indices.Count > 0)
        {
            parts.Add((vertices, indices));
        }

        return parts;
    }

    private static RMesh UploadPart(List<int> vertices, List<int> indices, ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector3> normals, ReadOnlySpan<Platform.Color> colors)
    {
        var n = vertices.Count;
        var m = new RMesh(n, indices.Count / 3)
        {
            Vertices = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float))),
            Normals = normals.IsEmpty ? null : (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float))),
            TexCoords = (float*)Raylib.MemAlloc((uint)(n * 2 * sizeof(float))),
            Colors = (byte*)Raylib.MemAlloc((uint)(n * 4)),
            Indices = (ushort*)Raylib.MemAlloc((uint)(indices.Count * sizeof(ushort))),
        };

        for (var i = 0; i < n; i++)
        {
            var src = vertices[i];
            var p = positions[src];
            m.Vertices[(i * 3) + 0] = p.X;
            m.Vertices[(i * 3) + 1] = p.Y;
            m.Vertices[(i * 3) + 2] = p.Z;
            if (!normals.IsEmpty)
            {
                var q = normals[src];
                m.Normals[(i * 3) + 0] = q.X;
                m.Normals[(i * 3) + 1] = q.Y;
                m.Normals[(i * 3) + 2] = q.Z;
            }

            m.TexCoords[(i * 2) + 0] = 0f;
            m.TexCoords[(i * 2) + 1] = 0f;
            var c = colors.IsEmpty ? Platform.Color.White : colors[src];
            m.Colors[(i * 4) + 0] = c.ToByte(0);
            m.Colors[(i * 4) + 1] = c.ToByte(1);
            m.Colors[(i * 4) + 2] = c.ToByte(2);
            m.Colors[(i * 4) + 3] = c.ToByte(3);
        }

        for (var i = 0; i < indices.Count; i++)
        {
            m.Indices[i] = (ushort)indices[i];
        }

        Raylib.UploadMesh(ref m, false);
        return m;
    }

    private sealed record Entry(WeakReference<Platform.Mesh> Mesh, int Version, GpuCell[] Cells);
}
