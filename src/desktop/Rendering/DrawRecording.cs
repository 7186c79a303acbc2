/*
 * Forwards drawing calls to raylib and can keep copies of them for replay. Draws makes the real
 * call first, then appends it to Recording if one is set; its unload methods hand the object over
 * instead, which delays the release. DrawRecording keeps a frame as a range of ops, whose argument
 * bytes lie in one shared store and whose GPU objects lie in side lists. BeginFrame and EndFrame
 * bracket a frame, after which Counts and Replay take its index. What an Add method writes and
 * what Replay reads must agree in type and order.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using RMesh = Raylib_cs.Mesh;

namespace Convoy.Desktop;

/// <summary>
/// The raylib calls the scene and the screen overlay send in a frame. Each goes straight to raylib and,
/// while <see cref="Recording"/> is set, is also kept there, so the window bench can send the same frames
/// again with nothing of the game around them.
/// </summary>
internal static unsafe class Draws
{
    /// <summary>Where the calls are kept; null (the game's normal state) keeps nothing.</summary>
    public static DrawRecording? Recording { get; set; }

    public static void ClearBackground(RColor color)
    {
        Raylib.ClearBackground(color);
        Recording?.Add(DrawOp.Clear, color);
    }

    public static void FlushBatch()
    {
        Rlgl.DrawRenderBatchActive();
        Recording?.Add(DrawOp.FlushBatch);
    }

    public static void MatrixMode(MatrixMode mode)
    {
        Rlgl.MatrixMode(mode);
        // The cast to int picks the Add overload without a payload, so the mode lands in op.A,
        // where Replay looks for it; the bare enum would go to the byte store.
        Recording?.Add(DrawOp.MatrixMode, (int)mode);
    }

    public static void PushMatrix()
    {
        Rlgl.PushMatrix();
        Recording?.Add(DrawOp.PushMatrix);
    }

    public static void PopMatrix()
    {
        Rlgl.PopMatrix();
        Recording?.Add(DrawOp.PopMatrix);
    }

    public static void LoadIdentity()
    {
        Rlgl.LoadIdentity();
        Recording?.Add(DrawOp.LoadIdentity);
    }

    public static void SetMatrixProjection(Matrix4x4 m)
    {
        Rlgl.SetMatrixProjection(m);
        Recording?.Add(DrawOp.Projection, m);
    }

    public static void SetMatrixModelView(Matrix4x4 m)
    {
        Rlgl.SetMatrixModelView(m);
        Recording?.Add(DrawOp.ModelView, m);
    }

    public static void DepthTest(bool on)
    {
        if (on)
        {
            Rlgl.EnableDepthTest();
        }
        else
        {
            Rlgl.DisableDepthTest();
        }

        // The switch is kept as 1 or 0 in op.A, and Replay turns it back into the enable or
        // disable call.
        Recording?.Add(DrawOp.DepthTest, on ? 1 : 0);
    }

    public static void DepthMask(bool on)
    {
        if (on)
        {
            Rlgl.EnableDepthMask();
        }
        else
        {
            Rlgl.DisableDepthMask();
        }

        Recording?.Add(DrawOp.DepthMask, on ? 1 : 0);
    }

    public static void SetCullFace(int face)
    {
        Rlgl.SetCullFace(face);
        Recording?.Add(DrawOp.CullFace, face);
    }

    public static void SetShaderValue<T>(Shader shader, int location, T value, ShaderUniformDataType type)
        where T : unmanaged
    {
        // The value is this method's own copy on the stack, so its address can be taken without
        // pinning.
        Raylib.SetShaderValue(shader, location, &value, type);
        Recording?.AddUniform(shader, location, &value, type, 1);
    }

    public static void SetShaderValueV<T>(Shader shader, int location, T[] values, ShaderUniformDataType type, int count)
        where T : unmanaged
    {
        // The array is pinned for both calls, since raylib and the recording each read through the
        // pointer. The number of elements read is count, not the array's length, so count must not
        // exceed it.
        fixed (T* p = values)
        {
            Raylib.SetShaderValueV(shader, location, p, type, count);
            Recording?.AddUniform(shader, location, p, type, count);
        }
    }

    public static void DrawMesh(RMesh mesh, Material material, Matrix4x4 transform)
    {
        Raylib.DrawMesh(mesh, material, transform);
        Recording?.AddMesh(mesh, material, &transform, 1);
    }

    /// <summary>
    /// The pointer must cover count matrices. The recording copies them before this returns, so the
    /// caller may reuse its buffer afterwards.
    /// </summary>
    public static void DrawMeshInstanced(RMesh mesh, Material material, Matrix4x4* transforms, int count)
    {
        Raylib.DrawMeshInstanced(mesh, material, transforms, count);
        Recording?.AddMesh(mesh, material, transforms, count);
    }

    public static void BeginScissorMode(int x, int y, int width, int height)
    {
        Raylib.BeginScissorMode(x, y, width, height);
        // Replay reads these bytes back as a tuple of four ints, so a change to the order or types
        // here must be made there too.
        Recording?.Add(DrawOp.Scissor, (x, y, width, height));
    }

    public static void EndScissorMode()
    {
        Raylib.EndScissorMode();
        Recording?.Add(DrawOp.EndScissor);
    }

    public static void DrawRectangleRounded(Rectangle rect, float roundness, int segments, RColor color)
    {
        Raylib.DrawRectangleRounded(rect, roundness, segments, color);
        // The segment count travels in op.A and not in the tuple.
        Recording?.Add(DrawOp.Rounded, (rect, roundness, color), segments);
    }

    public static void DrawTexturePro(Texture2D texture, Rectangle source, Rectangle dest, Vector2 origin, float rotation, RColor tint)
    {
        Raylib.DrawTexturePro(texture, source, dest, origin, rotation, tint);
        Recording?.AddTexture(texture, (source, dest, origin, rotation, tint));
    }

    public static void DrawRectangleRec(Rectangle rect, RColor color)
    {
        Raylib.DrawRectangleRec(rect, color);
        Recording?.Add(DrawOp.Rectangle, (rect, color));
    }

    public static void DrawRectanglePro(Rectangle rect, Vector2 origin, float rotation, RColor color)
    {
        Raylib.DrawRectanglePro(rect, origin, rotation, color);
        Recording?.Add(DrawOp.RectanglePro, (rect, origin, rotation, color));
    }

    public static void DrawTriangle(Vector2 a, Vector2 b, Vector2 c, RColor color)
    {
        Raylib.DrawTriangle(a, b, c, color);
        Recording?.Add(DrawOp.Triangle, (a, b, c, color));
    }

    public static void DrawTextPro(Font font, string text, Vector2 position, Vector2 origin, float rotation, float size, float spacing, RColor color)
    {
        Raylib.DrawTextPro(font, text, position, origin, rotation, size, spacing, color);
        Recording?.AddText(font, text, (position, origin, rotation, size, spacing, color));
    }

    /// <summary>Releases an uploaded mesh, or, while recording, once the recording is done with (a recorded frame may still draw it).</summary>
    public static void UnloadMesh(RMesh mesh) => Unload(mesh, Raylib.UnloadMesh);

    public static void UnloadTexture(Texture2D texture) => Unload(texture, Raylib.UnloadTexture);

    public static void UnloadFont(Font font) => Unload(font, Raylib.UnloadFont);

    /// <summary>
    /// Decided at the moment of release: with a recording set the call joins its queue and runs in
    /// Clear or Dispose, otherwise the object is gone when this returns.
    /// </summary>
    private static void Unload<T>(T item, Action<T> unload)
    {
        if (Recording is { } recording)
        {
            recording.Release(item, unload);
        }
        else
        {
            unload(item);
        }
    }
}

/// <summary>
/// The kind decides which fields of an Op carry meaning. A new kind needs a case in Replay, and one
/// in Counts if it should be counted, as both switches pass over a kind they don't list without an
/// error.
/// </summary>
internal enum DrawOp : byte
{
    Clear,
    FlushBatch,
    MatrixMode,
    PushMatrix,
    PopMatrix,
    LoadIdentity,
    Projection,
    ModelView,
    DepthTest,
    DepthMask,
    CullFace,
    Uniform,
    Mesh,
    Scissor,
    EndScissor,
    Rounded,
    Texture,
    Rectangle,
    RectanglePro,
    Triangle,
    Text,
}

/// <summary>What one recorded frame sends: draw calls (a mesh drawn once or an instanced batch is one), triangles, uniform uploads and overlay (2D) draws.</summary>
internal readonly record struct DrawCounts(int Calls, long Triangles, int Uniforms, int Overlay);

/// <summary>
/// Frames of raylib calls as <see cref="Draws"/> passed them on: the call, its arguments by value (matrices,
/// uniform bytes, rectangles, colours) and the GPU objects it names (mesh, material, shader, font, texture).
/// <see cref="Replay"/> sends one frame again with bare raylib calls. Objects the game releases while
/// recording are released only when the recording is disposed.
/// </summary>
internal sealed unsafe class DrawRecording : IDisposable
{
    /// <summary>
    /// The calls of all the frames kept, one after another; there is room for 16,384 before the
    /// list has to grow.
    /// </summary>
    private readonly List<Op> _ops = new(1 << 14);
    /// <summary>
    /// Ranges into the op list with the end excluded: a frame that starts at 10 and makes three
    /// calls is (10, 13).
    /// </summary>
    private readonly List<(int Start, int End)> _frames = [];
    /// <summary>
    /// Meshes and materials are added in pairs, so one index serves both lists.
    /// </summary>
    private readonly List<RMesh> _meshes = new(1 << 12);
    private readonly List<Material> _materials = new(1 << 12);
    private readonly List<Shader> _shaders = new(1 << 14);
    /// <summary>
    /// Grows in step with the texts, so a text op's single index finds both its font and its
    /// string.
    /// </summary>
    private readonly List<Font> _fonts = [];
    private readonly List<Texture2D> _textures = [];
    private readonly List<string> _texts = [];
    private readonly List<Action> _releases = [];
    /// <summary>
    /// The argument bytes of the ops, starting at 1 MiB. Ops hold offsets into it, not pointers, so
    /// it can be replaced by a larger array.
    /// </summary>
    private byte[] _data = new byte[1 << 20];
    /// <summary>
    /// The end of the bytes in use, which stays a multiple of 16.
    /// </summary>
    private int _used;
    /// <summary>
    /// Index of the open frame's first op, or -1 between frames.
    /// </summary>
    private int _frameStart = -1;

    public int Frames => _frames.Count;

    /// <summary>
    /// Only marks where the frame starts. Calls recorded outside a BeginFrame and EndFrame pair are
    /// stored too but belong to no frame.
    /// </summary>
    public void BeginFrame() => _frameStart = _ops.Count;

    public void EndFrame()
    {
        // Needs the start that BeginFrame left. A frame without calls gives an empty range, which
        // Counts and Replay simply walk past.
        _frames.Add((_frameStart, _ops.Count));
        _frameStart = -1;
    }

    /// <summary>Counted from the calls kept, not from the game's own counters, so the two can be compared.</summary>
    public DrawCounts Counts(int frame)
    {
        var (start, end) = _frames[frame];
        int calls = 0, uniforms = 0, overlay = 0;
        long triangles = 0;
        for (var i = start; i < end; i++)
        {
            var op = _ops[i];
            switch (op.Kind)
            {
                case DrawOp.Mesh:
                    calls++;
                    // op.A is the instance count, so a mesh of 12 triangles drawn 50 times adds
                    // one call and 600 triangles. The cast comes before the product so that it is
                    // computed in 64 bits.
                    triangles += (long)_meshes[op.Ref].TriangleCount * op.A;
                    break;
                case DrawOp.Uniform:
                    uniforms++;
                    break;
                // Clears, batch flushes, matrix and depth state and scissor calls are left out of
                // the totals.
                case DrawOp.Rounded or DrawOp.Texture or DrawOp.Rectangle or DrawOp.RectanglePro or DrawOp.Triangle or DrawOp.Text:
                    overlay++;
                    break;
            }
        }

        return new DrawCounts(calls, triangles, uniforms, overlay);
    }

    /// <summary>Sends frame <paramref name="frame"/>'s calls again, in order, between the caller's BeginDrawing and EndDrawing.</summary>
    public void Replay(int frame)
    {
        var (start, end) = _frames[frame];
        // The span looks straight into the list's own array, so the list must not grow during the
        // loop. The raylib calls below bypass Draws, and so add nothing to a recording that is
        // still set.
        var ops = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_ops)[start..end];
        // Pinned for the whole loop, because the pointers taken below lead into this array.
        fixed (byte* data = _data)
        {
            foreach (ref readonly var op in ops)
            {
                // Kinds without a payload have offset 0 and never read through this pointer.
                var at = data + op.Data;
                switch (op.Kind)
                {
                    case DrawOp.Clear:
                        Raylib.ClearBackground(*(RColor*)at);
                        break;
                    case DrawOp.FlushBatch:
                        Rlgl.DrawRenderBatchActive();
                        break;
                    case DrawOp.MatrixMode:
                        Rlgl.MatrixMode((MatrixMode)op.A);
                        break;
                    case DrawOp.PushMatrix:
                        Rlgl.PushMatrix();
                        break;
                    case DrawOp.PopMatrix:
                        Rlgl.PopMatrix();
                        break;
                    case DrawOp.LoadIdentity:
                        Rlgl.LoadIdentity();
                        break;
                    case DrawOp.Projection:
                        Rlgl.SetMatrixProjection(*(Matrix4x4*)at);
                        break;
                    case DrawOp.ModelView:
                        Rlgl.SetMatrixModelView(*(Matrix4x4*)at);
                        break;
                    // The guarded case handles on and must stand before the plain one, which then
                    // only sees off.
                    case DrawOp.DepthTest when op.A != 0:
                        Rlgl.EnableDepthTest();
                        break;
                    case DrawOp.DepthTest:
                        Rlgl.DisableDepthTest();
                        break;
                    case DrawOp.DepthMask when op.A != 0:
                        Rlgl.EnableDepthMask();
                        break;
                    case DrawOp.DepthMask:
                        Rlgl.DisableDepthMask();
                        break;
                    case DrawOp.CullFace:
                        Rlgl.SetCullFace(op.A);
                        break;
                    case DrawOp.Uniform:
                        // Undoes the packing of AddUniform: type 3 with count 4 is stored as 3 + 4
                        // * 256 = 1027, whose low byte gives 3 and whose remaining bits give 4. A
                        // single value goes the same way with count 1.
                        Raylib.SetShaderValueV(_shaders[op.Ref], op.A, at, (ShaderUniformDataType)(op.B & 0xff), op.B >> 8);
                        break;
                    case DrawOp.Mesh when op.A == 1:
                        Raylib.DrawMesh(_meshes[op.Ref], _materials[op.Ref], *(Matrix4x4*)at);
                        break;
                    case DrawOp.Mesh:
                        // The matrices lie one after another in the store, so the pointer to the
                        // first serves as the array, with op.A as its length.
                        Raylib.DrawMeshInstanced(_meshes[op.Ref], _materials[op.Ref], (Matrix4x4*)at, op.A);
                        break;
                    case DrawOp.Scissor:
                        var (x, y, w, h) = *(ValueTuple<int, int, int, int>*)at;
                        Raylib.BeginScissorMode(x, y, w, h);
                        break;
                    case DrawOp.EndScissor:
                        Raylib.EndScissorMode();
                        break;
                    case DrawOp.Rounded:
                        // This type must match the tuple that Draws stored, member for member,
                        // since the cast checks nothing.
                        var rounded = *(ValueTuple<Rectangle, float, RColor>*)at;
                        Raylib.DrawRectangleRounded(rounded.Item1, rounded.Item2, op.A, rounded.Item3);
                        break;
                    case DrawOp.Texture:
                        var t = *(ValueTuple<Rectangle, Rectangle, Vector2, float, RColor>*)at;
                        Raylib.DrawTexturePro(_textures[op.Ref], t.Item1, t.Item2, t.Item3, t.Item4, t.Item5);
                        break;
                    case DrawOp.Rectangle:
                        var r = *(ValueTuple<Rectangle, RColor>*)at;
                        Raylib.DrawRectangleRec(r.Item1, r.Item2);
                        break;
                    case DrawOp.RectanglePro:
                        var p = *(ValueTuple<Rectangle, Vector2, float, RColor>*)at;
                        Raylib.DrawRectanglePro(p.Item1, p.Item2, p.Item3, p.Item4);
                        break;
                    case DrawOp.Triangle:
                        var tri = *(ValueTuple<Vector2, Vector2, Vector2, RColor>*)at;
                        Raylib.DrawTriangle(tri.Item1, tri.Item2, tri.Item3, tri.Item4);
                        break;
                    case DrawOp.Text:
                        var text = *(ValueTuple<Vector2, Vector2, float, float, float, RColor>*)at;
                        Raylib.DrawTextPro(_fonts[op.Ref], _texts[op.Ref], text.Item1, text.Item2, text.Item3, text.Item4, text.Item5, text.Item6);
                        break;
                }
            }
        }
    }

    /// <summary>
    /// The closure keeps its own copy of the item, so the caller needs to hold nothing until the
    /// release runs.
    /// </summary>
    public void Release<T>(T item, Action<T> unload) => _releases.Add(() => unload(item));

    /// <summary>Forgets every frame kept and releases what the game let go of meanwhile; the store's room is kept for the next frames.</summary>
    public void Clear()
    {
        // The ops and object lists are emptied before the releases run, so no kept call can name
        // an object that has been released.
        _ops.Clear();
        _frames.Clear();
        _meshes.Clear();
        _materials.Clear();
        _shaders.Clear();
        _fonts.Clear();
        _textures.Clear();
        _texts.Clear();
        // The bytes are not erased; later calls overwrite them from the start.
        _used = 0;
        // Dispose only runs the queued releases, so the recording can be used again afterwards.
        Dispose();
    }

    /// <summary>
    /// Runs the releases in the order they were queued and then empties the queue, so a second call
    /// releases nothing twice. The recorded frames stay listed, but must not be replayed once their
    /// objects are gone.
    /// </summary>
    public void Dispose()
    {
        foreach (var release in _releases)
        {
            release();
        }

        _releases.Clear();
    }

    /// <summary>
    /// For calls whose arguments fit in one int; nothing goes into the byte store.
    /// </summary>
    internal void Add(DrawOp kind, int a = 0) => _ops.Add(new Op(kind, a, 0, 0, 0));

    /// <summary>
    /// The arguments must be unmanaged because their raw bytes are copied, padding included, and
    /// later read back through a pointer of the same type.
    /// </summary>
    internal void Add<T>(DrawOp kind, T args, int a = 0)
        where T : unmanaged => _ops.Add(new Op(kind, a, 0, Put(&args, sizeof(T)), 0));

    internal void AddUniform(Shader shader, int location, void* value, ShaderUniformDataType type, int count)
    {
        // The count sits above the low eight bits, which hold the type. The shader's index is the
        // list's length before the add on the next line, so the two statements must keep this
        // order.
        _ops.Add(new Op(DrawOp.Uniform, location, (int)type | (count << 8), Put(value, UniformSize(type) * count), _shaders.Count));
        _shaders.Add(shader);
    }

    internal void AddMesh(RMesh mesh, Material material, Matrix4x4* transforms, int count)
    {
        // A matrix takes 64 bytes, so a batch of 10 stores 640. The index is read before the mesh
        // and its material are appended.
        _ops.Add(new Op(DrawOp.Mesh, count, 0, Put(transforms, sizeof(Matrix4x4) * count), _meshes.Count));
        _meshes.Add(mesh);
        _materials.Add(material);
    }

    internal void AddTexture<T>(Texture2D texture, T args)
        where T : unmanaged
    {
        // The count before the add is the index the texture is about to get.
        _ops.Add(new Op(DrawOp.Texture, 0, 0, Put(&args, sizeof(T)), _textures.Count));
        _textures.Add(texture);
    }

    internal void AddText<T>(Font font, string text, T args)
        where T : unmanaged
    {
        _ops.Add(new Op(DrawOp.Text, 0, 0, Put(&args, sizeof(T)), _fonts.Count));
        _fonts.Add(font);
        // The string is kept by reference, which is enough because strings can't change.
        _texts.Add(text);
    }

    /// <summary>
    /// Bytes in one element of a uniform, four for each component: an array of four Vec3 values
    /// takes 12 * 4 = 48. Types not listed count as one component. The copy is sized by this and
    /// not by the caller's element type, so the two must agree.
    /// </summary>
    private static int UniformSize(ShaderUniformDataType type) => type switch
    {
        ShaderUniformDataType.Vec2 or ShaderUniformDataType.IVec2 => 8,
        ShaderUniformDataType.Vec3 or ShaderUniformDataType.IVec3 => 12,
        ShaderUniformDataType.Vec4 or ShaderUniformDataType.IVec4 => 16,
        _ => 4,
    };

    /// <summary>Copies <paramref name="bytes"/> bytes into the argument store, 16-byte aligned; their offset.</summary>
    private int Put(void* source, int bytes)
    {
        var at = _used;
        // Rounds the size up to the next multiple of 16: 20 bytes placed at 32 reserve 32 bytes
        // and end at 64, while 16 bytes reserve just 16.
        var end = at + ((bytes + 15) & ~15);
        if (end > _data.Length)
        {
            // Doubling keeps the number of copies low as the store grows, and the larger value
            // covers a single payload that doubling would not fit. Earlier bytes keep their
            // offsets.
            Array.Resize(ref _data, Math.Max(end, _data.Length * 2));
        }

        // Pinned only after the possible resize, which puts a different array in the field.
        fixed (byte* data = _data)
        {
            Unsafe.CopyBlockUnaligned(data + at, source, (uint)bytes);
        }

        _used = end;
        return at;
    }

    /// <summary>One call: its kind, two small arguments, where its bytes are, and the index of the objects it names.</summary>
    private readonly record struct Op(DrawOp Kind, int A, int B, int Data, int Ref);
}
