using System.Numerics;
using Convoy.Game.Content;
using Convoy.Platform;

namespace Convoy.Game;

/// <summary>
/// The shop's car pictures, drawn from the car models themselves (<see cref="ModelPictures"/>): the
/// outlined car standing on a soft shadow over a bright sky, on a card with round corners. The
/// not-owned look is the same card in grey with the car's silhouette and a padlock.
/// </summary>
public static class CarPicture
{
    /// <summary>Side of a picture in pixels (and canvas units: a cell shows it at its native size).</summary>
    public const int Size = 300;

    private const float CornerRadius = 36f;
    private const int CarWidth = 270;
    private const int CarHeight = 200;

    private static readonly Vector4 Ink = Rgb(0x2E, 0x2A, 0x4F);
    private static readonly Vector4 Shadow = new(0.1f, 0.1f, 0.2f, 0.22f);

    /// <summary>The picture of an owned car: the model in its paint over a sky of <paramref name="sky"/>.</summary>
    public static Sprite Render(GameObject model, Color sky, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(model);
        var top = sky.ToVector4() with { W = 1f };
        var card = new Card();
        card.Gradient(top, Vector4.Lerp(top, Vector4.One, 0.6f) with { W = 1f });
        var car = ModelPictures.Render(model, CarWidth, CarHeight);
        var at = new Vector2((Size - CarWidth) / 2f, Size - CarHeight - 42f);
        if (Bottom(car, out var left, out var right, out var bottom))
        {
            var center = at + new Vector2((left + right) / 2f, bottom - 6f);
            card.Ellipse(center, new Vector2((right - left) * 0.55f, 16f), Shadow);
        }

        card.Draw(car, CarWidth, CarHeight, at, silhouette: null);
        return card.ToSprite(name ?? model.Name + "_Picture", CornerRadius);
    }

    /// <summary>The not-owned look: the model as a dark silhouette on a grey card, with a padlock.</summary>
    public static Sprite RenderLocked(GameObject model, string name = "CarCellLocked")
    {
        ArgumentNullException.ThrowIfNull(model);
        var card = new Card();
        card.Gradient(Rgb(0xC9, 0xD3, 0xE0), Rgb(0xEE, 0xF2, 0xF7));
        var car = ModelPictures.Render(model, CarWidth, CarHeight);
        card.Draw(car, CarWidth, CarHeight, new Vector2((Size - CarWidth) / 2f, 20f), silhouette: Rgb(0x7A, 0x84, 0x9A));

        // A padlock over the middle of the silhouette: shackle, then body and keyhole.
        var c = new Vector2(Size * 0.5f, Size * 0.44f);
        card.Ring(c - new Vector2(0f, 20f), 26f, 9f, Ink);
        card.RoundedRect(c - new Vector2(40f, 4f), new Vector2(80f, 62f), 12f, Ink);
        card.RoundedRect(c - new Vector2(33f, -3f), new Vector2(66f, 48f), 8f, Rgb(0xFF, 0xC9, 0x3C));
        card.Ellipse(c + new Vector2(0f, 22f), new Vector2(7f, 7f), Ink);
        return card.ToSprite(name, CornerRadius);
    }

    private static Vector4 Rgb(int r, int g, int b) => new(r / 255f, g / 255f, b / 255f, 1f);

    /// <summary>The covered columns and the lowest covered row of an RGBA picture; false when it is empty.</summary>
    private static bool Bottom(byte[] rgba, out int left, out int right, out int bottom)
    {
        left = int.MaxValue;
        right = -1;
        bottom = -1;
        for (var y = 0; y < CarHeight; y++)
        {
            for (var x = 0; x < CarWidth; x++)
            {
                if (rgba[(((y * CarWidth) + x) * 4) + 3] > 0)
                {
                    left = Math.Min(left, x);
                    right = Math.Max(right, x);
                    bottom = y;
                }
            }
        }

        return right >= 0;
    }

    /// <summary>A square RGBA card that shapes and pictures are painted onto, rows from the top.</summary>
    private sealed class Card
    {
        private readonly Vector4[] _pixels = new Vector4[Size * Size];

        public void Gradient(Vector4 top, Vector4 bottom)
        {
            for (var y = 0; y < Size; y++)
            {
                Array.Fill(_pixels, Vector4.Lerp(top, bottom, y / (float)(Size - 1)), y * Size, Size);
            }
        }

        public void Ellipse(Vector2 center, Vector2 radius, Vector4 color) =>
            Fill(center - radius, center + radius, p => ((p - center) / radius).LengthSquared() <= 1f, color);

        public void Ring(Vector2 center, float radius, float width, Vector4 color) =>
            Fill(center - new Vector2(radius + width), center + new Vector2(radius + width), p => Math.Abs((p - center).Length() - radius) <= width, color);

        public void RoundedRect(Vector2 origin, Vector2 size, float radius, Vector4 color) =>
            Fill(origin, origin + size, p => InsideRounded(p - origin, size, radius), color);

        /// <summary>Paints an RGBA picture at <paramref name="at"/>; with <paramref name="silhouette"/> only its shape, in that colour.</summary>
        public void Draw(byte[] rgba, int width, int height, Vector2 at, Vector4? silhouette)
        {
            var ox = (int)at.X;
            var oy = (int)at.Y;
            for (var y = 0; y < height; y++)
            {
                var ty = y + oy;
                for (var x = 0; x < width; x++)
                {
                    var tx = x + ox;
                    var o = ((y * width) + x) * 4;
                    if (rgba[o + 3] == 0 || tx < 0 || ty < 0 || tx >= Size || ty >= Size)
                    {
                        continue;
                    }

                    var alpha = rgba[o + 3] / 255f;
                    var color = silhouette ?? new Vector4(rgba[o] / 255f, rgba[o + 1] / 255f, rgba[o + 2] / 255f, 1f);
                    Blend((ty * Size) + tx, color with { W = alpha });
                }
            }
        }

        /// <summary>The card as a sprite, its corners cut round (edge pixels partly covered).</summary>
        public Sprite ToSprite(string name, float cornerRadius)
        {
            var rgba = new byte[Size * Size * 4];
            var full = new Vector2(Size, Size);
            for (var y = 0; y < Size; y++)
            {
                for (var x = 0; x < Size; x++)
                {
                    var inside = 0;
                    for (var s = 0; s < 4; s++)
                    {
                        var p = new Vector2(x + 0.25f + (s % 2 * 0.5f), y + 0.25f + (s / 2 * 0.5f));
                        inside += InsideRounded(p, full, cornerRadius) ? 1 : 0;
                    }

                    var c = _pixels[(y * Size) + x];
                    var o = ((y * Size) + x) * 4;
                    rgba[o] = ToByte(c.X);
                    rgba[o + 1] = ToByte(c.Y);
                    rgba[o + 2] = ToByte(c.Z);
                    rgba[o + 3] = ToByte(inside / 4f);
                }
            }

            return Sprite.FromPixels(name, Size, Size, rgba);
        }

        private static bool InsideRounded(Vector2 p, Vector2 size, float radius)
        {
            if (p.X < 0f || p.Y < 0f || p.X > size.X || p.Y > size.Y)
            {
                return false;
            }

            var nearest = new Vector2(Math.Clamp(p.X, radius, size.X - radius), Math.Clamp(p.Y, radius, size.Y - radius));
            return Vector2.DistanceSquared(p, nearest) <= radius * radius;
        }

        private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

        private void Fill(Vector2 from, Vector2 to, Func<Vector2, bool> inside, Vector4 color)
        {
            var x0 = Math.Max(0, (int)MathF.Floor(from.X));
            var y0 = Math.Max(0, (int)MathF.Floor(from.Y));
            var x1 = Math.Min(Size - 1, (int)MathF.Ceiling(to.X));
            var y1 = Math.Min(Size - 1, (int)MathF.Ceiling(to.Y));
            for (var y = y0; y <= y1; y++)
            {
                for (var x = x0; x <= x1; x++)
                {
                    if (inside(new Vector2(x + 0.5f, y + 0.5f)))
                    {
                        Blend((y * Size) + x, color);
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
