using System.Numerics;
using Convoy.Platform;
using Raylib_cs;
using RMesh = Raylib_cs.Mesh;

namespace Convoy.Desktop;

/// <summary>
/// Uploaded copies of engine meshes, one per mesh id and version. A mesh with more vertices than
/// 16-bit indices can address is split into several parts. Copies of meshes that have been
/// garbage-collected are released on the next sweep.
/// </summary>
internal sealed unsafe class GpuMeshCache : IDisposable
{
    private const int MaxVerticesPerPart = 65535;

    private readonly Dictionary<int, Entry> _entries = [];
    private readonly List<int> _dead = [];

    public int Count => _entries.Count;

    public RMesh[] Get(Platform.Mesh mesh)
    {
        if (_entries.TryGetValue(mesh.Id, out var entry))
        {
            if (entry.Version == mesh.Version)
            {
                return entry.Parts;
            }

            Unload(entry.Parts);
            _entries.Remove(mesh.Id);
        }

        var parts = Upload(mesh);
        _entries[mesh.Id] = new Entry(new WeakReference<Platform.Mesh>(mesh), mesh.Version, parts);
        return parts;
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
            Unload(_entries[id].Parts);
            _entries.Remove(id);
        }
    }

    public void Dispose()
    {
        foreach (var entry in _entries.Values)
        {
            Unload(entry.Parts);
        }

        _entries.Clear();
    }

    private static void Unload(RMesh[] parts)
    {
        foreach (var part in parts)
        {
            Raylib.UnloadMesh(part);
        }
    }

    private static RMesh[] Upload(Platform.Mesh mesh)
    {
        var parts = new List<RMesh>();
        foreach (var (vertices, indices) in Split(mesh.Triangles, MaxVerticesPerPart))
        {
            parts.Add(UploadPart(vertices, indices, mesh.Positions, mesh.Normals, mesh.Colors));
        }

        return [.. parts];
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
            Normals = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float))),
            TexCoords = (float*)Raylib.MemAlloc((uint)(n * 2 * sizeof(float))),
            Colors = (byte*)Raylib.MemAlloc((uint)(n * 4)),
            Indices = (ushort*)Raylib.MemAlloc((uint)(indices.Count * sizeof(ushort))),
        };

        for (var i = 0; i < n; i++)
        {
            var src = vertices[i];
            var p = positions[src];
            var q = normals[src];
            m.Vertices[(i * 3) + 0] = p.X;
            m.Vertices[(i * 3) + 1] = p.Y;
            m.Vertices[(i * 3) + 2] = p.Z;
            m.Normals[(i * 3) + 0] = q.X;
            m.Normals[(i * 3) + 1] = q.Y;
            m.Normals[(i * 3) + 2] = q.Z;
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

    private sealed record Entry(WeakReference<Platform.Mesh> Mesh, int Version, RMesh[] Parts);
}
