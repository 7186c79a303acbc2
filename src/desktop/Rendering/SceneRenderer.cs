using System.Numerics;
using Convoy.Platform;
using Raylib_cs;
using PColor = Convoy.Platform.Color;

namespace Convoy.Desktop;

/// <summary>
/// Draws every active <see cref="MeshRenderer"/> from <see cref="Camera.Main"/>. The logic world is
/// left-handed; the view matrix flips z into OpenGL's right-handed eye space, which keeps +x on the
/// right of the screen and turns outward faces clockwise, so front faces are the ones culled.
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    private const int CullFaceFront = 0;
    private const int CullFaceBack = 1;
    private const int SweepEveryFrames = 600;

    /// <summary>
    /// How far (world units) the nearest point of a cell must be for low quality to draw the mesh's lighter
    /// stand-in there: a tree crown is then about 30 pixels wide at 540 × 960, where one side more or less
    /// does not show.
    /// </summary>
    public const float LighterBeyond = 250f;

    /// <summary>Bounding radius up to which a part is drawn in near-to-far order (figures, cars, props; not the ground cells).</summary>
    private const float SmallRadius = 20f;

    private readonly GpuMeshCache _meshes = new();
    private readonly LitShader _shader = new();
    private readonly LitShader _instanced = new(instanced: true);
    private readonly LitShader _faceted = new(faceted: true);
    private readonly LitShader _facetedInstanced = new(instanced: true, faceted: true);

    /// <summary>Shaders with a built-in count of local lights, by [instanced, faceted, count, fog on]; built at their first draw.</summary>
    private readonly LitShader?[,,,] _counted = new LitShader?[2, 2, LitShader.MaxLocalLights + 1, 2];
    private readonly Dictionary<(uint Vao, Platform.Material Material), Batch> _batches = [];
    private readonly List<Batch> _queued = [];
    private readonly FrameLighting _lighting = new();
    private readonly List<(float Distance, MeshRenderer Renderer)> _transparent = [];
    private readonly List<Platform.Light> _locals = [];
    private int _frame;
    private int _calls;
    private long _triangles;

    public bool ShaderValid => _shader.IsValid && _instanced.IsValid && _faceted.IsValid && _facetedInstanced.IsValid;

    /// <summary>Renderers drawn in the last frame (after culling); for diagnostics.</summary>
    public int DrawnLastFrame { get; private set; }

    public int UploadedMeshes => _meshes.Count;

    /// <summary>DrawMesh calls of the last frame.</summary>
    public int DrawCallsLastFrame { get; private set; }

    /// <summary>Triangles sent to the GPU in the last frame.</summary>
    public long TrianglesLastFrame { get; private set; }

    /// <summary>
    /// On, every mesh is drawn the plain way: uploaded with its own normals and at full detail. The window
    /// bench draws a frame both ways to show that the shortcuts leave the picture as it is.
    /// </summary>
    public bool Reference
    {
        get => _meshes.Plain;
        set
        {
            if (value != _meshes.Plain)
            {
                _batches.Clear();
                _meshes.Plain = value;
            }
        }
    }

    /// <summary>
    /// On, every draw gets every local light and the shaders that loop over any number of them: no light
    /// selection, no built-in counts, fog code always there. The window bench draws a frame both ways to show that the two give the
    /// same pixels.
    /// </summary>
    public bool GeneralShaders { get; set; }

    /// <summary>Off, the frame only clears the screen (the window bench fast-forwards so).</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Clears the screen to the camera's background and draws the scene.</summary>
    public void Draw(Engine engine, int width, int height)
    {
        var registry = engine.TryGetSystem<RenderRegistry>();
        var camera = registry?.MainCamera;
        _calls = 0;
        _triangles = 0;
        if (!Enabled || registry == null || camera == null || width <= 0 || height <= 0)
        {
            DrawCallsLastFrame = 0;
            TrianglesLastFrame = 0;
            Draws.ClearBackground(new Raylib_cs.Color(24, 28, 36, 255));
            DrawnLastFrame = 0;
            return;
        }

        Draws.ClearBackground(ToRaylib(camera.BackgroundColor with { A = 1f }));

        var aspect = (float)width / height;
        var view = camera.WorldToCameraMatrix;
        var viewGl = view * Matrix4x4.CreateScale(1f, 1f, -1f);
        var near = MathF.Max(0.01f, camera.NearClip);
        var far = MathF.Max(near + 0.01f, camera.FarClip);
        var fov = Math.Clamp(camera.FieldOfView, 1f, 179f) * Mathf.Deg2Rad;
        var tanHalf = MathF.Tan(fov * 0.5f);

        GatherLights(registry, camera.Transform.Position);

        Draws.FlushBatch();
        Draws.MatrixMode(MatrixMode.Projection);
        Draws.PushMatrix();
        Draws.SetMatrixProjection(Perspective(tanHalf, aspect, near, far));
        Draws.MatrixMode(MatrixMode.ModelView);
        Draws.LoadIdentity();
        Draws.SetMatrixModelView(Matrix4x4.Transpose(viewGl));
        Draws.DepthTest(true);
        Draws.SetCullFace(CullFaceFront);

        _frame++;
        var frustum = new Frustum(tanHalf * aspect, tanHalf, near, far);
        var eye = camera.Transform.Position;
        var lighter = QualitySettings.Level == RenderQuality.Low && !Reference;
        var drawn = 0;
        _transparent.Clear();
        var renderers = registry.Renderers;
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r.Mesh is not { } mesh || r.Material is not { } material || mesh.TriangleCount == 0)
            {
                continue;
            }

            var world = r.Transform.LocalToWorldMatrix;
            var box = mesh.Bounds.Transformed(world);
            var center = Vector3.Transform(box.Center, view);
            if (!frustum.Sees(center, box.Extents.Length()))
            {
                continue;
            }

            if (material.IsTransparent)
            {
                _transparent.Add((center.Z, r));
                continue;
            }

            var cells = _meshes.Get(mesh);
            for (var c = 0; c < cells.Length; c++)
            {
                var cell = cells[c];
                var cellBox = box;
                var cellCenter = center;
                if (cells.Length > 1)
                {
                    cellBox = cell.Bounds.Transformed(world);
                    cellCenter = Vector3.Transform(cellBox.Center, view);
                    if (!frustum.Sees(cellCenter, cellBox.Extents.Length()))
                    {
                        continue;
                    }
                }

                var parts = lighter && cell.Lighter != cell.Parts && DrawsLighter(cellBox, eye) ? cell.Lighter : cell.Parts;
                foreach (var part in parts)
                {
                    Queue(part, material, world, cellCenter.Z, cellBox);
                }
            }

            drawn++;
        }

        DrawQueued();

        if (_transparent.Count > 0)
        {
            // Far to near, without writing depth, so that overlapping glass blends in order.
            _transparent.Sort(static (a, b) => b.Distance.CompareTo(a.Distance));
            Draws.FlushBatch();
            Draws.DepthMask(false);
            foreach (var (_, r) in _transparent)
            {
                DrawOne(r.Mesh!, r.Material!, r.Transform.LocalToWorldMatrix);
                drawn++;
            }

            Draws.FlushBatch();
            Draws.DepthMask(true);
        }

        Draws.FlushBatch();
        Draws.SetCullFace(CullFaceBack);
        Draws.MatrixMode(MatrixMode.Projection);
        Draws.PopMatrix();
        Draws.MatrixMode(MatrixMode.ModelView);
        Draws.LoadIdentity();
        Draws.DepthTest(false);
        DrawnLastFrame = drawn;
        DrawCallsLastFrame = _calls;
        TrianglesLastFrame = _triangles;

        if (_frame % SweepEveryFrames == 0)
        {
            _meshes.Sweep();
            SweepBatches();
        }
    }

    public void Dispose()
    {
        _meshes.Dispose();
        _shader.Dispose();
        _instanced.Dispose();
        _faceted.Dispose();
        _facetedInstanced.Dispose();
        foreach (var shader in _counted)
        {
            shader?.Dispose();
        }
    }

    public static Raylib_cs.Color ToRaylib(PColor c) => new(c.ToByte(0), c.ToByte(1), c.ToByte(2), c.ToByte(3));

    /// <summary>OpenGL's perspective projection, written as raylib expects (translation in the fourth column).</summary>
    private static Matrix4x4 Perspective(float tanHalf, float aspect, float near, float far)
    {
        var f = 1f / tanHalf;
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), 2f * far * near / (near - far),
            0, 0, -1, 0);
    }

    /// <summary>
    /// The shader for a draw of <paramref name="part"/> lit by the local lights in <paramref name="lights"/>,
    /// given this frame's lighting at its first use in the frame: one with that many lights built in (and no fog
    /// code while the fog is off), or (in the
    /// reference and general modes, or when such a shader cannot be built) the one that loops over any count.
    /// </summary>
    private LitShader ShaderFor(in GpuPart part, bool instanced, int lights)
    {
        var shader = part.Faceted ? (instanced ? _facetedInstanced : _faceted) : (instanced ? _instanced : _shader);
        if (!Reference && !GeneralShaders)
        {
            var count = System.Numerics.BitOperations.PopCount((uint)(lights & ((1 << _lighting.LocalCount) - 1)));
            var fog = _lighting.FogDensity > 0f;
            ref var counted = ref _counted[instanced ? 1 : 0, part.Faceted ? 1 : 0, count, fog ? 1 : 0];
            counted ??= new LitShader(instanced, part.Faceted, count, fog);
            if (counted.IsValid)
            {
                shader = counted;
            }
        }

        if (shader.Frame != _frame)
        {
            shader.SetFrame(_lighting, _frame);
        }

        shader.SetLights(_lighting, lights);
        return shader;
    }

    private void DrawOne(Platform.Mesh mesh, Platform.Material material, Matrix4x4 world)
    {
        var transform = Matrix4x4.Transpose(world);
        foreach (var cell in _meshes.Get(mesh))
        {
            foreach (var part in cell.Parts)
            {
                var shader = ShaderFor(part, instanced: false, FrameLighting.AllLights);
                shader.SetSurface(material);
                Draws.DrawMesh(part.Mesh, shader.Material, transform);
                _calls++;
                _triangles += part.Mesh.TriangleCount;
            }
        }
    }

    private void Queue(in GpuPart part, Platform.Material material, Matrix4x4 world, float depth, Bounds box)
    {
        if (!_batches.TryGetValue((part.Mesh.VaoId, material), out var batch))
        {
            batch = new Batch();
            _batches[(part.Mesh.VaoId, material)] = batch;
        }

        if (batch.Count == 0)
        {
            // A cache entry may have been re-uploaded under the same array id: keep the newest.
            batch.Part = part;
            batch.Material = material;
            batch.Order = _queued.Count;
            batch.Nearest = depth;
            batch.Large = false;
            batch.Lights = 0;
            _queued.Add(batch);
        }

        batch.Nearest = MathF.Min(batch.Nearest, depth);
        batch.Large |= box.Extents.Length() > SmallRadius;
        batch.Lights |= Reference || GeneralShaders ? FrameLighting.AllLights : _lighting.Reaching(box);

        batch.Add(Matrix4x4.Transpose(world));
        batch.LastFrame = _frame;
    }

    /// <summary>
    /// Draws the queued opaque parts, one call per mesh and material: the small ones nearest first, so that
    /// the pixels they hide behind them fail the depth test before they are shaded, then the large ones
    /// (road, ground, scenery cells) in the order they were first seen, which puts the ground under the
    /// rest last.
    /// </summary>
    private unsafe void DrawQueued()
    {
        if (!Reference)
        {
            _queued.Sort(DrawOrder);
        }

        foreach (var batch in _queued)
        {
            var shader = ShaderFor(batch.Part, instanced: batch.Count > 1, batch.Lights);
            shader.SetSurface(batch.Material);
            if (batch.Count == 1)
            {
                Draws.DrawMesh(batch.Part.Mesh, shader.Material, batch.Transforms[0]);
            }
            else
            {
                fixed (Matrix4x4* transforms = batch.Transforms)
                {
                    Draws.DrawMeshInstanced(batch.Part.Mesh, shader.Material, transforms, batch.Count);
                }
            }

            _calls++;
            _triangles += (long)batch.Part.Mesh.TriangleCount * batch.Count;
            batch.Count = 0;
        }

        _queued.Clear();
    }

    /// <summary>True when every point of <paramref name="box"/> (world space) is beyond <see cref="LighterBeyond"/> from the eye.</summary>
    internal static bool DrawsLighter(Bounds box, Vector3 eye)
    {
        var outside = Vector3.Max(Vector3.Abs(eye - box.Center) - box.Extents, Vector3.Zero);
        return outside.LengthSquared() > LighterBeyond * LighterBeyond;
    }

    private static int DrawOrder(Batch a, Batch b) =>
        a.Large != b.Large ? a.Large.CompareTo(b.Large)
        : a.Large ? a.Order.CompareTo(b.Order)
        : a.Nearest != b.Nearest ? a.Nearest.CompareTo(b.Nearest)
        : a.Order.CompareTo(b.Order);

    /// <summary>Forgets batches of meshes or materials not drawn since the last sweep, so the table follows the scene.</summary>
    private void SweepBatches()
    {
        List<(uint, Platform.Material)>? stale = null;
        foreach (var (key, batch) in _batches)
        {
            if (_frame - batch.LastFrame > SweepEveryFrames)
            {
                (stale ??= []).Add(key);
            }
        }

        if (stale != null)
        {
            foreach (var key in stale)
            {
                _batches.Remove(key);
            }
        }
    }

    /// <summary>The transforms (transposed, as raylib takes them) of one mesh and material this frame.</summary>
    private sealed class Batch
    {
        public GpuPart Part;
        public Platform.Material Material = null!;
        public Matrix4x4[] Transforms = new Matrix4x4[4];
        public int Count;
        public int LastFrame;

        /// <summary>Place among this frame's batches when first queued.</summary>
        public int Order;

        /// <summary>Least view depth of the centres of its instances this frame.</summary>
        public float Nearest;

        /// <summary>True when one of its instances is bigger than <see cref="SmallRadius"/>.</summary>
        public bool Large;

        /// <summary>The frame's local lights (bits) whose range reaches one of its instances.</summary>
        public int Lights;

        public void Add(Matrix4x4 transform)
        {
            if (Count == Transforms.Length)
            {
                Array.Resize(ref Transforms, Count * 2);
            }

            Transforms[Count++] = transform;
        }
    }

    private void GatherLights(RenderRegistry registry, Vector3 eye)
    {
        var l = _lighting;
        l.ViewPosition = eye;
        var ambient = RenderSettings.AmbientColor;
        l.Ambient = new Vector3(ambient.R, ambient.G, ambient.B);
        var sun = registry.Sun;
        if (sun != null)
        {
            l.SunDirection = sun.Transform.Forward;
            l.SunColor = Radiance(sun);
        }
        else
        {
            l.SunColor = Vector3.Zero;
        }

        _locals.Clear();
        foreach (var light in registry.Lights)
        {
            if (light.Type != LightType.Directional && light.Intensity > 0f && light.Range > 0f)
            {
                _locals.Add(light);
            }
        }

        // The nearest lights to the eye win when there are more than the shader takes.
        if (_locals.Count > LitShader.MaxLocalLights)
        {
            _locals.Sort((a, b) => Vector3.DistanceSquared(a.Transform.Position, eye).CompareTo(Vector3.DistanceSquared(b.Transform.Position, eye)));
        }

        l.LocalCount = Math.Min(_locals.Count, LitShader.MaxLocalLights);
        for (var i = 0; i < l.LocalCount; i++)
        {
            var light = _locals[i];
            var p = light.Transform.Position;
            var d = light.Transform.Forward;
            l.LocalPosRange[i] = new Vector4(p, light.Range);
            l.LocalDirType[i] = new Vector4(d, light.Type == LightType.Spot ? 1f : 2f);
            l.LocalColor[i] = Radiance(light);
            var outer = Math.Clamp(light.SpotAngle, 1f, 179f) * 0.5f * Mathf.Deg2Rad;
            l.LocalCone[i] = new Vector2(MathF.Cos(outer), MathF.Cos(outer * 0.75f));
        }

        var fog = RenderSettings.FogColor;
        l.FogColor = new Vector3(fog.R, fog.G, fog.B);
        l.FogDensity = RenderSettings.Fog ? MathF.Max(0f, RenderSettings.FogDensity) : 0f;
    }

    private static Vector3 Radiance(Platform.Light light) =>
        new Vector3(light.Color.R, light.Color.G, light.Color.B) * MathF.Max(0f, light.Intensity);

    /// <summary>The view volume in the camera's left-handed space, for sphere tests.</summary>
    private readonly struct Frustum(float tanX, float tanY, float near, float far)
    {
        private readonly float _secX = MathF.Sqrt(1f + (tanX * tanX));
        private readonly float _secY = MathF.Sqrt(1f + (tanY * tanY));

        public bool Sees(Vector3 c, float radius)
        {
            if (c.Z + radius < near || c.Z - radius > far)
            {
                return false;
            }

            return (MathF.Abs(c.X) - (c.Z * tanX)) / _secX <= radius
                && (MathF.Abs(c.Y) - (c.Z * tanY)) / _secY <= radius;
        }
    }
}
