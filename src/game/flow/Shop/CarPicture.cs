using System.Numerics;
using Convoy.Platform;

namespace Convoy.Game;

/// <summary>
/// Draws the shop's car pictures from the car models themselves: the model's meshes merged, seen from
/// the front three-quarter, flat-shaded in software (supersampled, with a dark outline) over a bright
/// card, so every car gets a picture without image files and the picture always matches the model.
/// </summary>
public static class CarPicture
{
    /// <summary>Side of a picture in pixels (and canvas units: a picture is shown at its native size).</summary>
    public const int Size = 300;

    private const int Supersample = 2;
    private const float CornerRadius = 36f;

    /// <summary>Direction to the eye from the car's centre: in front, to the right, above.</summary>
    private static readonly Vector3 ViewFrom = Vector3.Normalize(new Vector3(1f, 0.55f, 0.75f));

    /// <summary>Direction to the light: above, a little in front and to the left of the viewer.</summary>
    private static readonly Vector3 LightFrom = Vector3.Normalize(new Vector3(0.2f, 1f, 0.8f));

    private static readonly Vector4 Outline = Rgb(0x2A, 0x2D, 0x3A);
    private static readonly Vector4 Shadow = new(0f, 0f, 0f, 0.18f);

    /// <summary>The picture of an owned car: the model in its paint over a sky of <paramref name="sky"/>.</summary>
    public static Sprite Render(GameObject model, Color sky, string? name = null, int size = Size)
    {
        ArgumentNullException.ThrowIfNull(model);
        var top = sky.ToVector4() with { W = 1f };
        var bottom = Vector4.Lerp(top, Vector4.One, 0.55f) with { W = 1f };
        var canvas = new Canvas2(size * Supersample);
        canvas.Gradient(top, bottom);
        var car = Rasterise(model, canvas.Side, silhouette: null);
        canvas.Ellipse(car.GroundCenter, car.GroundRadius, Shadow);
        canvas.Stamp(car, Outline, outlineWidth: 3 * Supersample);
        return canvas.ToSprite(name ?? model.Name + "_Picture", CornerRadius);
    }

    /// <summary>The not-owned look: the model as a dark silhouette on a grey card, with a padlock.</summary>
    public static Sprite RenderLocked(GameObject model, string name = "CarCellLocked", int size = Size)
    {
        ArgumentNullException.ThrowIfNull(model);
        var canvas = new Canvas2(size * Supersample);
        canvas.Gradient(Rgb(0xC9, 0xD3, 0xE0), Rgb(0xE9, 0xEE, 0xF4));
        var car = Rasterise(model, canvas.Side, silhouette: Rgb(0x5B, 0x64, 0x78));
        canvas.Stamp(car, outline: null, outlineWidth: 0);

        // A padlock over the silhouette: shackle ring, then the body.
        var s = canvas.Side;
        var lockCenter = new Vector2(s * 0.5f, s * 0.47f);
        var body = Rgb(0xFF, 0xC8, 0x3D);
        canvas.Ring(lockCenter - new Vector2(0f, s * 0.07f), s * 0.085f, s * 0.03f, Outline);
        canvas.RoundedRect(lockCenter - new Vector2(s * 0.125f, s * 0.02f), new Vector2(s * 0.25f, s * 0.19f), s * 0.035f, Outline);
        canvas.RoundedRect(lockCenter - new Vector2(s * 0.105f, 0f), new Vector2(s * 0.21f, s * 0.15f), s * 0.025f, body);
        canvas.Ellipse(lockCenter + new Vector2(0f, s * 0.065f), new Vector2(s * 0.022f, s * 0.022f), Outline);
        return canvas.ToSprite(name, CornerRadius);
    }

    private static Raster Rasterise(GameObject model, int side, Vector4? silhouette)
    {
        var lit = new MeshBuilder();
        var unlit = new MeshBuilder();
        var toRoot = model.Transform.WorldToLocalMatrix;
        Collect(model.Transform, toRoot, lit, unlit);
        var parts = new[] { (Mesh: lit.Build("Lit"), Unlit: false), (Mesh: unlit.Build("Unlit"), Unlit: true) };

        var raster = new Raster(side);
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var (mesh, _) in parts)
        {
            foreach (var p in mesh.Positions)
            {
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
        }

        if (min.X > max.X)
        {
            return raster;
        }

        var center = (min + max) * 0.5f;
        var forward = -ViewFrom;
        var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, forward));
        var up = Vector3.Cross(forward, right);

        // Fit the projected model into the picture with a margin; a little low, so the sky shows above.
        var lo = new Vector2(float.MaxValue);
        var hi = new Vector2(float.MinValue);
        foreach (var (mesh, _) in parts)
        {
            foreach (var p in mesh.Positions)
            {
                var q = p - center;
                var v = new Vector2(Vector3.Dot(q, right), Vector3.Dot(q, up));
                lo = Vector2.Min(lo, v);
                hi = Vector2.Max(hi, v);
            }
        }

        var extent = Math.Max(hi.X - lo.X, hi.Y - lo.Y);
        var scale = side * 0.8f / Math.Max(extent, 1e-3f);
        var mid = (lo + hi) * 0.5f;
        var offset = new Vector2(side * 0.5f, side * 0.54f);
        Vector3 Project(Vector3 p)
        {
            var q = p - center;
            var x = ((Vector3.Dot(q, right) - mid.X) * scale) + offset.X;
            var y = offset.Y - ((Vector3.Dot(q, up) - mid.Y) * scale);
            return new Vector3(x, y, Vector3.Dot(q, forward));
        }

        foreach (var (mesh, isUnlit) in parts)
        {
            var positions = mesh.Positions;
            var colors = mesh.Colors;
            var triangles = mesh.Triangles;
            for (var t = 0; t < triangles.Length; t += 3)
            {
                int i0 = triangles[t], i1 = triangles[t + 1], i2 = triangles[t + 2];
                Vector4 color;
                if (silhouette is { } flat)
                {
                    color = flat;
                }
                else
                {
                    var paint = colors.IsEmpty ? Vector4.One : (colors[i0].ToVector4() + colors[i1].ToVector4() + colors[i2].ToVector4()) / 3f;
                    var shade = 1f;
                    if (!isUnlit)
                    {
                        var n = Vector3.Cross(positions[i1] - positions[i0], positions[i2] - positions[i0]);
                        if (n.LengthSquared() < 1e-12f)
                        {
                            continue;
                        }

                        n = Vector3.Normalize(n);
                        if (Vector3.Dot(n, forward) > 0f)
                        {
                            n = -n;
                        }

                        shade = 0.58f + (0.42f * Math.Max(0f, Vector3.Dot(n, LightFrom)));
                    }

                    color = new Vector4(paint.X * shade, paint.Y * shade, paint.Z * shade, 1f);
                }

                raster.Triangle(Project(positions[i0]), Project(positions[i1]), Project(positions[i2]), color);
            }
        }

        // The shadow sits under the wheels: the projected bottom centre of the model.
        var ground = Project(new Vector3(center.X, min.Y, center.Z));
        raster.GroundCenter = new Vector2(ground.X, ground.Y);
        raster.GroundRadius = new Vector2((max.X - min.X + max.Z - min.Z) * 0.42f * scale, side * 0.06f);
        return raster;
    }

    private static void Collect(Transform node, Matrix4x4 toRoot, MeshBuilder lit, MeshBuilder unlit)
    {
        if (!node.GameObject.ActiveSelf)
        {
            return;
        }

        foreach (var renderer in node.GameObject.GetComponents<MeshRenderer>())
        {
            if (renderer.Mesh is not { } mesh || !renderer.Enabled || mesh.TriangleCount == 0)
            {
                continue;
            }

            var material = renderer.Material;
            var matrix = node.LocalToWorldMatrix * toRoot;
            if (!Matrix4x4.Invert(matrix, out _))
            {
                continue;
            }

            (material is { Unlit: true } ? unlit : lit).Add(mesh, matrix, material?.Color ?? Color.White);
        }

        for (var i = 0; i < node.ChildCount; i++)
        {
            Collect(node.GetChild(i), toRoot, lit, unlit);
        }
    }

    private static Vector4 Rgb(int r, int g, int b) => new(r / 255f, g / 255f, b / 255f, 1f);

    /// <summary>The model drawn into a square: colour and depth per pixel, and where its shadow goes.</summary>
    private sealed class Raster(int side)
    {
        public readonly int Side = side;
        public readonly Vector4[] Color = new Vector4[side * side];
        public readonly float[] Depth = CreateDepth(side);
        public Vector2 GroundCenter;
        public Vector2 GroundRadius;

        public bool Covered(int x, int y) => Depth[(y * Side) + x] < float.MaxValue;

        public void Triangle(Vector3 a, Vector3 b, Vector3 c, Vector4 color)
        {
            var area = Edge(a, b, c.X, c.Y);
            if (MathF.Abs(area) < 1e-6f)
            {
                return;
            }

            var minX = Math.Max(0, (int)MathF.Floor(Math.Min(a.X, Math.Min(b.X, c.X))));
            var maxX = Math.Min(Side - 1, (int)MathF.Ceiling(Math.Max(a.X, Math.Max(b.X, c.X))));
            var minY = Math.Max(0, (int)MathF.Floor(Math.Min(a.Y, Math.Min(b.Y, c.Y))));
            var maxY = Math.Min(Side - 1, (int)MathF.Ceiling(Math.Max(a.Y, Math.Max(b.Y, c.Y))));
            var inv = 1f / area;
            for (var y = minY; y <= maxY; y++)
            {
                var py = y + 0.5f;
                for (var x = minX; x <= maxX; x++)
                {
                    var px = x + 0.5f;
                    var w0 = Edge(b, c, px, py) * inv;
                    var w1 = Edge(c, a, px, py) * inv;
                    var w2 = 1f - w0 - w1;
                    if (w0 < 0f || w1 < 0f || w2 < 0f)
                    {
                        continue;
                    }

                    var z = (w0 * a.Z) + (w1 * b.Z) + (w2 * c.Z);
                    var i = (y * Side) + x;
                    if (z < Depth[i])
                    {
                        Depth[i] = z;
                        Color[i] = color;
                    }
                }
            }
        }

        private static float Edge(Vector3 a, Vector3 b, float x, float y) => ((b.X - a.X) * (y - a.Y)) - ((b.Y - a.Y) * (x - a.X));

        private static float[] CreateDepth(int side)
        {
            var depth = new float[side * side];
            Array.Fill(depth, float.MaxValue);
            return depth;
        }
    }

    /// <summary>A supersampled RGBA square that 2D shapes and a raster are painted onto.</summary>
    private sealed class Canvas2(int side)
    {
        public readonly int Side = side;
        private readonly Vector4[] _pixels = new Vector4[side * side];

        public void Gradient(Vector4 top, Vector4 bottom)
        {
            for (var y = 0; y < Side; y++)
            {
                var c = Vector4.Lerp(top, bottom, y / (float)(Side - 1));
                Array.Fill(_pixels, c, y * Side, Side);
            }
        }

        public void Ellipse(Vector2 center, Vector2 radius, Vector4 color)
        {
            if (radius.X <= 0f || radius.Y <= 0f)
            {
                return;
            }

            Fill(center - radius, center + radius, p =>
            {
                var d = (p - center) / radius;
                return d.LengthSquared() <= 1f;
            }, color);
        }

        public void Ring(Vector2 center, float radius, float width, Vector4 color) =>
            Fill(center - new Vector2(radius + width), center + new Vector2(radius + width), p =>
            {
                var d = (p - center).Length();
                return d >= radius - width && d <= radius + width;
            }, color);

        public void RoundedRect(Vector2 origin, Vector2 size, float radius, Vector4 color) =>
            Fill(origin, origin + size, p => InsideRounded(p - origin, size, radius), color);

        /// <summary>Paints the raster's car, with an outline of <paramref name="outlineWidth"/> pixels around it.</summary>
        public void Stamp(Raster car, Vector4? outline, int outlineWidth)
        {
            if (outline is { } ink && outlineWidth > 0)
            {
                // Discs around the car's edge pixels: the cost follows the edge, not the picture.
                var mask = new bool[_pixels.Length];
                var r2 = outlineWidth * outlineWidth;
                for (var y = 0; y < Side; y++)
                {
                    for (var x = 0; x < Side; x++)
                    {
                        if (!car.Covered(x, y) || !IsEdge(car, x, y))
                        {
                            continue;
                        }

                        for (var dy = -outlineWidth; dy <= outlineWidth; dy++)
                        {
                            var yy = y + dy;
                            for (var dx = -outlineWidth; dx <= outlineWidth; dx++)
                            {
                                var xx = x + dx;
                                if (xx >= 0 && yy >= 0 && xx < Side && yy < Side && (dx * dx) + (dy * dy) <= r2)
                                {
                                    mask[(yy * Side) + xx] = true;
                                }
                            }
                        }
                    }
                }

                for (var i = 0; i < mask.Length; i++)
                {
                    if (mask[i])
                    {
                        Blend(i, ink);
                    }
                }
            }

            for (var i = 0; i < _pixels.Length; i++)
            {
                if (car.Depth[i] < float.MaxValue)
                {
                    _pixels[i] = car.Color[i];
                }
            }
        }

        /// <summary>Averages the supersamples down and cuts the rounded corners out.</summary>
        public Sprite ToSprite(string name, float cornerRadius)
        {
            var size = Side / Supersample;
            var rgba = new byte[size * size * 4];
            var full = new Vector2(size, size);
            for (var y = 0; y < size; y++)
            {
                for (var x = 0; x < size; x++)
                {
                    var sum = Vector4.Zero;
                    var inside = 0;
                    for (var sy = 0; sy < Supersample; sy++)
                    {
                        for (var sx = 0; sx < Supersample; sx++)
                        {
                            var p = new Vector2(x + ((sx + 0.5f) / Supersample), y + ((sy + 0.5f) / Supersample));
                            if (InsideRounded(p, full, cornerRadius))
                            {
                                var c = _pixels[(((y * Supersample) + sy) * Side) + (x * Supersample) + sx];
                                sum += c;
                                inside++;
                            }
                        }
                    }

                    var o = ((y * size) + x) * 4;
                    if (inside == 0)
                    {
                        continue;
                    }

                    var avg = sum / inside;
                    rgba[o] = ToByte(avg.X);
                    rgba[o + 1] = ToByte(avg.Y);
                    rgba[o + 2] = ToByte(avg.Z);
                    rgba[o + 3] = ToByte(inside / (float)(Supersample * Supersample));
                }
            }

            return Sprite.FromPixels(name, size, size, rgba);
        }

        private static bool IsEdge(Raster car, int x, int y) =>
            x == 0 || y == 0 || x == car.Side - 1 || y == car.Side - 1
            || !car.Covered(x - 1, y) || !car.Covered(x + 1, y) || !car.Covered(x, y - 1) || !car.Covered(x, y + 1);

        private static bool InsideRounded(Vector2 p, Vector2 size, float radius)
        {
            if (p.X < 0f || p.Y < 0f || p.X > size.X || p.Y > size.Y)
            {
                return false;
            }

            var cx = Math.Clamp(p.X, radius, size.X - radius);
            var cy = Math.Clamp(p.Y, radius, size.Y - radius);
            return Vector2.DistanceSquared(p, new Vector2(cx, cy)) <= radius * radius;
        }

        private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

        private void Fill(Vector2 from, Vector2 to, Func<Vector2, bool> inside, Vector4 color)
        {
            var x0 = Math.Max(0, (int)MathF.Floor(from.X));
            var y0 = Math.Max(0, (int)MathF.Floor(from.Y));
            var x1 = Math.Min(Side - 1, (int)MathF.Ceiling(to.X));
            var y1 = Math.Min(Side - 1, (int)MathF.Ceiling(to.Y));
            for (var y = y0; y <= y1; y++)
            {
                for (var x = x0; x <= x1; x++)
                {
                    if (inside(new Vector2(x + 0.5f, y + 0.5f)))
                    {
                        Blend((y * Side) + x, color);
                    }
                }
            }
        }

        private void Blend(int i, Vector4 color)
        {
            var a = color.W;
            var c = _pixels[i];
            _pixels[i] = new Vector4(
                (color.X * a) + (c.X * (1f - a)),
                (color.Y * a) + (c.Y * (1f - a)),
                (color.Z * a) + (c.Z * (1f - a)),
                1f);
        }
    }
}
