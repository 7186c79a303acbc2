using System.Globalization;
using System.Numerics;

namespace Convoy.Platform;

/// <summary>
/// An axis-aligned rectangle: a corner (<see cref="X"/>, <see cref="Y"/>) and a size. In canvas
/// units the corner is the lower left (y up); in screen pixels it is the upper left (y down).
/// </summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public static Rect Empty => default;

    public float XMin => X;

    public float YMin => Y;

    public float XMax => X + Width;

    public float YMax => Y + Height;

    public Vector2 Position => new(X, Y);

    public Vector2 Size => new(Width, Height);

    public Vector2 Center => new(X + (Width * 0.5f), Y + (Height * 0.5f));

    public Vector2 Min => new(X, Y);

    public Vector2 Max => new(X + Width, Y + Height);

    public static Rect FromMinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);

    /// <summary>Inclusive of the lower edges, exclusive of the upper ones, so neighbouring cells never both claim a point.</summary>
    public bool Contains(Vector2 point) => point.X >= X && point.X < X + Width && point.Y >= Y && point.Y < Y + Height;

    public bool Overlaps(Rect other) => other.XMax > X && other.X < XMax && other.YMax > Y && other.Y < YMax;

    /// <summary>The common part of two rectangles; zero-sized when they do not meet.</summary>
    public Rect Intersect(Rect other)
    {
        var x0 = MathF.Max(X, other.X);
        var y0 = MathF.Max(Y, other.Y);
        var x1 = MathF.Min(XMax, other.XMax);
        var y1 = MathF.Min(YMax, other.YMax);
        return new Rect(x0, y0, MathF.Max(0f, x1 - x0), MathF.Max(0f, y1 - y0));
    }

    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"(x:{X:0.##}, y:{Y:0.##}, w:{Width:0.##}, h:{Height:0.##})");
}

/// <summary>Where content sits inside a rectangle: text alignment, grid alignment.</summary>
public enum TextAnchor
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

/// <summary>Insets from the four edges of a rectangle, in canvas units.</summary>
public readonly record struct RectOffset(float Left, float Right, float Top, float Bottom)
{
    public float Horizontal => Left + Right;

    public float Vertical => Top + Bottom;
}

/// <summary>Colours as RGBA vectors in 0..1, and their "#RRGGBBAA" form.</summary>
public static class UIColor
{
    public static readonly Vector4 White = new(1f, 1f, 1f, 1f);
    public static readonly Vector4 Black = new(0f, 0f, 0f, 1f);
    public static readonly Vector4 Clear = new(0f, 0f, 0f, 0f);

    private static readonly Dictionary<string, Vector4> Named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["black"] = Black,
        ["white"] = White,
        ["red"] = new(1f, 0f, 0f, 1f),
        ["green"] = new(0f, 0.5f, 0f, 1f),
        ["lime"] = new(0f, 1f, 0f, 1f),
        ["blue"] = new(0f, 0f, 1f, 1f),
        ["yellow"] = new(1f, 1f, 0f, 1f),
        ["orange"] = new(1f, 0.647f, 0f, 1f),
        ["cyan"] = new(0f, 1f, 1f, 1f),
        ["magenta"] = new(1f, 0f, 1f, 1f),
        ["grey"] = new(0.5f, 0.5f, 0.5f, 1f),
        ["gray"] = new(0.5f, 0.5f, 0.5f, 1f),
    };

    /// <summary>Colour from 0..255 channels.</summary>
    public static Vector4 FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>Eight upper-case hexadecimal digits: red, green, blue, alpha.</summary>
    public static string ToHex(Vector4 color) => string.Create(
        CultureInfo.InvariantCulture,
        $"{ToByte(color.X):X2}{ToByte(color.Y):X2}{ToByte(color.Z):X2}{ToByte(color.W):X2}");

    /// <summary>Reads "#RRGGBBAA", "#RRGGBB", "#RGB", "#RGBA" or a basic colour name.</summary>
    public static bool TryParse(ReadOnlySpan<char> text, out Vector4 color)
    {
        color = default;
        if (text.Length == 0)
        {
            return false;
        }

        if (text[0] != '#')
        {
            return Named.GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue(text, out color);
        }

        var hex = text[1..];
        Span<byte> c = stackalloc byte[4];
        c[3] = 255;
        switch (hex.Length)
        {
            case 3 or 4:
                for (var i = 0; i < hex.Length; i++)
                {
                    var d = HexDigit(hex[i]);
                    if (d < 0)
                    {
                        return false;
                    }

                    c[i] = (byte)((d * 16) + d);
                }

                break;
            case 6 or 8:
                for (var i = 0; i < hex.Length / 2; i++)
                {
                    var hi = HexDigit(hex[i * 2]);
                    var lo = HexDigit(hex[(i * 2) + 1]);
                    if (hi < 0 || lo < 0)
                    {
                        return false;
                    }

                    c[i] = (byte)((hi * 16) + lo);
                }

                break;
            default:
                return false;
        }

        color = FromBytes(c[0], c[1], c[2], c[3]);
        return true;
    }

    private static byte ToByte(float v) => (byte)MathF.Round(Mathf.Clamp01(v) * 255f);

    private static int HexDigit(char ch) => ch switch
    {
        >= '0' and <= '9' => ch - '0',
        >= 'a' and <= 'f' => ch - 'a' + 10,
        >= 'A' and <= 'F' => ch - 'A' + 10,
        _ => -1,
    };
}
