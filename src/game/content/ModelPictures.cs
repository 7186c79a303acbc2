/*
 * Rasterises a model on the CPU and hands back its picture as bytes. Render builds the view
 * rotation, Collect turns the active parts into shaded triangles in view space, Fit finds one
 * scale and offset for them all, and Fill draws each into a colour and a depth buffer. Resolve
 * then shrinks the colour buffer to the asked size and adds the outline. The order matters: Fit
 * must see the whole list before the first Fill, and Resolve needs the finished buffer. The
 * buffers belong to one call, so nothing is carried from one picture to the next.
 */
using System.Numerics;
using Convoy.Platform;

namespace Convoy.Game.Content;

/// <summary>
/// Pictures of models drawn in software, for places that show a model as an image (the shop's car
/// pictures): a three-quarter view, flat-shaded, with a dark outline on a transparent background.
/// The result is RGBA, 4 bytes a pixel, rows from the top, ready for a pixel sprite.
/// </summary>
public static class ModelPictures
{
    /// <summary>
    /// Samples per axis, so 2 means four samples a pixel: a 256 by 192 picture is drawn at 512 by
    /// 384. Render sizes the buffers with it and Resolve indexes them with it, so the two must
    /// agree.
    /// </summary>
    private const int Supersample = 2;
    /// <summary>
    /// Points from the surface towards the light, in model space: a face whose normal lies along it
    /// gets the full directional share in Collect.
    /// </summary>
    private static readonly Vector3 LightDirection = Vector3.Normalize(new Vector3(-0.45f, 0.8f, -0.4f));
    private static readonly (byte R, byte G, byte B) Outline = (38, 40, 52);

    /// <summary>The shop picture of car <paramref name="index"/>.</summary>
    public static byte[] RenderCar(int index, int width = 256, int height = 192) => Render(CarFactory.CreateCar(index), width, height);

    /// <summary>
    /// Draws the active parts of <paramref name="model"/> seen from its front left, turned by
    /// <paramref name="yawDegrees"/> and looked down on by <paramref name="pitchDegrees"/>, filling the picture.
    /// </summary>
    public static byte[] Render(GameObject model, int width, int height, float yawDegrees = 215f, float pitchDegrees = 28f)
    {
        ArgumentNullException.ThrowIfNull(model);
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);

        var w = width * Supersample;
        var h = height * Supersample;
        // Vectors are rows here, so the left matrix acts first: yaw, then pitch. There is no
        // translation or perspective; Fit centres the result, and a smaller z is nearer the
        // viewer.
        var view = Matrix4x4.CreateFromQuaternion(Rotation.Euler(0f, yawDegrees, 0f)) * Matrix4x4.CreateFromQuaternion(Rotation.Euler(-pitchDegrees, 0f, 0f));
        var triangles = Collect(model, view);
        // Zeroed samples have alpha 0 and so count as empty in Resolve, while the far depth below
        // lets the first triangle to reach a sample win it.
        var color = new Vector4[w * h];
        var depth = new float[w * h];
        Array.Fill(depth, float.MaxValue);
        // With no triangles Fit would have no bounds to measure, so it is skipped and the result
        // is a fully transparent picture.
        if (triangles.Count > 0)
        {
            Fit(triangles, w, h, out var scale, out var offset);
            foreach (var t in triangles)
            {
                Fill(t, scale, offset, w, h, color, depth);
            }
        }

        return Resolve(color, width, height);
    }

    private readonly record struct Triangle(Vector3 A, Vector3 B, Vector3 C, Vector4 Color);

    private static List<Triangle> Collect(GameObject model, Matrix4x4 view)
    {
        var result = new List<Triangle>();
        // Cancels the model's own placement in the world, so the picture does not depend on where
        // the model stands or how it is turned.
        var toModel = model.Transform.WorldToLocalMatrix;
        foreach (var r in ModelParts.Renderers(model))
        {
            if (r.Mesh is not { } mesh || r.Material is not { } material || !ModelParts.ActiveUnder(r.Transform, model.Transform))
            {
                continue;
            }

            var toModelSpace = r.Transform.LocalToWorldMatrix * toModel;
            var m = toModelSpace * view;
            var positions = mesh.Positions;
            var colors = mesh.Colors;
            var indices = mesh.Triangles;
            var tint = material.Color;
            for (var i = 0; i < indices.Length; i += 3)
            {
                var a = Vector3.Transform(positions[indices[i]], m);
                var b = Vector3.Transform(positions[indices[i + 1]], m);
                var c = Vector3.Transform(positions[indices[i + 2]], m);
                // The cross product's length is twice the triangle's area. Slivers are dropped
                // because normalising a near-zero normal gives no usable direction for the
                // shading.
                var normal = Vector3.Cross(b - a, c - a);
                if (normal.LengthSquared() < 1e-12f)
                {
                    continue;
                }

                // One colour for the whole face, the mean of its corners. A mesh without vertex
                // colours counts as white, which leaves the material's tint unchanged.
                var vc = colors.IsEmpty ? Vector4.One : (colors[indices[i]].ToVector4() + colors[indices[i + 1]].ToVector4() + colors[indices[i + 2]].ToVector4()) / 3f;
                var albedo = vc * tint.ToVector4();
                float light;
                if (material.Unlit)
                {
                    light = 1f;
                }
                else
                {
                    // Shade by the face's facing in model space, so the light stays with the model, not the view.
                    Matrix4x4.Invert(view, out var unview);
                    var n = Vector3.Normalize(Vector3.TransformNormal(normal, unview));
                    // A base of 0.55, up to 0.55 more for facing the light, and 0.08 either way
                    // for facing up or down. A face pointing straight down gets 0.47, one pointing
                    // straight up about 1.07; ToByte clamps whatever ends above 1.
                    light = 0.55f + (0.55f * MathF.Max(0f, Vector3.Dot(n, LightDirection))) + (0.08f * n.Y);
                }

                var shaded = new Vector4(albedo.X * light, albedo.Y * light, albedo.Z * light, albedo.W);
                result.Add(new Triangle(a, b, c, shaded));
            }
        }

        return result;
    }

    /// <summary>Scale and offset that map view x, y onto the picture with a margin, y up.</summary>
    private static void Fit(List<Triangle> triangles, int w, int h, out float scale, out Vector2 offset)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var t in triangles)
        {
            foreach (var p in new[] { t.A, t.B, t.C })
            {
                min = Vector2.Min(min, new Vector2(p.X, p.Y));
                max = Vector2.Max(max, new Vector2(p.X, p.Y));
            }
        }

        // The lower limit keeps a model seen exactly edge-on from causing a division by zero.
        var size = Vector2.Max(max - min, new Vector2(1e-3f));
        // The smaller ratio fits both axes without distortion. For a 512 by 384 buffer and a 10 by
        // 4 model the ratios are 46.08 and 86.4, so 46.08 is used and the width fills nine tenths.
        scale = MathF.Min(w * 0.9f / size.X, h * 0.9f / size.Y);
        var center = (min + max) * 0.5f;
        // The y term is added because Fill subtracts the scaled y: the centre lands on h/2 +
        // cy·scale − cy·scale = h/2.
        offset = new Vector2((w * 0.5f) - (center.X * scale), (h * 0.5f) + (center.Y * scale));
    }

    private static void Fill(Triangle t, float scale, Vector2 offset, int w, int h, Vector4[] color, float[] depth)
    {
        Vector3 P(Vector3 v) => new(offset.X + (v.X * scale), offset.Y - (v.Y * scale), v.Z);
        var a = P(t.A);
        var b = P(t.B);
        var c = P(t.C);
        // Twice the signed area, its sign set by the winding. Dividing the weights by it makes
        // them positive inside for either winding, so faces are drawn from both sides.
        var area = Edge(a, b, c.X, c.Y);
        if (MathF.Abs(area) < 1e-6f)
        {
            return;
        }

        var x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, c.X))));
        var x1 = Math.Min(w - 1, (int)MathF.Ceiling(MathF.Max(a.X, MathF.Max(b.X, c.X))));
        var y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.Y, MathF.Min(b.Y, c.Y))));
        var y1 = Math.Min(h - 1, (int)MathF.Ceiling(MathF.Max(a.Y, MathF.Max(b.Y, c.Y))));
        for (var y = y0; y <= y1; y++)
        {
            for (var x = x0; x <= x1; x++)
            {
                var px = x + 0.5f;
                var py = y + 0.5f;
                // Each weight is the share of the opposite corner, and the three sum to 1. Samples
                // exactly on an edge have a zero weight and are kept, so neighbouring triangles
                // leave no gap.
                var wa = Edge(b, c, px, py) / area;
                var wb = Edge(c, a, px, py) / area;
                var wc = 1f - wa - wb;
                if (wa < 0f || wb < 0f || wc < 0f)
                {
                    continue;
                }

                var z = (wa * a.Z) + (wb * b.Z) + (wc * c.Z);
                var i = (y * w) + x;
                // The nearest triangle replaces the sample without blending, and on equal depth
                // the one collected earlier stays.
                if (z < depth[i])
                {
                    depth[i] = z;
                    color[i] = t.Color;
                }
            }
        }

        static float Edge(Vector3 p, Vector3 q, float x, float y) => ((q.X - p.X) * (y - p.Y)) - ((q.Y - p.Y) * (x - p.X));
    }

    /// <summary>Averages the supersamples and rings the drawn shape with a dark outline.</summary>
    private static byte[] Resolve(Vector4[] color, int width, int height)
    {
        var w = width * Supersample;
        var covered = new bool[width * height];
        var pixels = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var sum = Vector4.Zero;
                for (var sy = 0; sy < Supersample; sy++)
                {
                    for (var sx = 0; sx < Supersample; sx++)
                    {
                        var c = color[(((y * Supersample) + sy) * w) + (x * Supersample) + sx];
                        // Colours are weighted by alpha so empty samples do not darken the edge.
                        // Two opaque red samples and two empty ones sum to red 2 and alpha 2:
                        // still full red, at half coverage.
                        sum += new Vector4(c.X * c.W, c.Y * c.W, c.Z * c.W, c.W);
                    }
                }

                var n = Supersample * Supersample;
                var alpha = sum.W / n;
                var o = ((y * width) + x) * 4;
                if (alpha > 0f)
                {
                    covered[(y * width) + x] = true;
                    pixels[o] = ToByte(sum.X / sum.W);
                    pixels[o + 1] = ToByte(sum.Y / sum.W);
                    pixels[o + 2] = ToByte(sum.Z / sum.W);
                    pixels[o + 3] = ToByte(alpha);
                }
            }
        }

        // A second pass, because Near also looks at rows below and needs the whole coverage map.
        // The map is not changed here, so the outline cannot grow from itself.
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var o = ((y * width) + x) * 4;
                if (pixels[o + 3] == 255 || !Near(covered, width, height, x, y))
                {
                    continue;
                }

                // Behind partly covered edges and just outside the shape: the outline colour.
                var a = pixels[o + 3] / 255f;
                // Outside the shape a is 0 and the pure outline colour is written. At alpha 128 a
                // red of 255 becomes 128 + 38 · 127/255, stored as 146.
                pixels[o] = (byte)((pixels[o] * a) + (Outline.R * (1f - a)));
                pixels[o + 1] = (byte)((pixels[o + 1] * a) + (Outline.G * (1f - a)));
                pixels[o + 2] = (byte)((pixels[o + 2] * a) + (Outline.B * (1f - a)));
                pixels[o + 3] = 255;
            }
        }

        return pixels;
    }

    /// <summary>
    /// Tests a 5 by 5 block without its four corners, since 2² + 2² = 8 is over 5. That makes the
    /// ring about two pixels wide with rounded corners; neighbours beyond the picture are ignored.
    /// </summary>
    private static bool Near(bool[] covered, int width, int height, int x, int y)
    {
        for (var dy = -2; dy <= 2; dy++)
        {
            for (var dx = -2; dx <= 2; dx++)
            {
                var nx = x + dx;
                var ny = y + dy;
                if ((dx * dx) + (dy * dy) <= 5 && nx >= 0 && ny >= 0 && nx < width && ny < height && covered[(ny * width) + nx])
                {
                    return true;
                }
            }
        }

        return false;
    }

    private static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
}
