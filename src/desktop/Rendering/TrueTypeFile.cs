using System.Buffers.Binary;

namespace Convoy.Desktop;

/// <summary>
/// The few facts about a TrueType/OpenType file that mixing fonts needs: which characters it has a
/// glyph for (its Unicode character map) and its vertical metrics. Font collections (.ttc) are refused,
/// since the rasteriser only reads single fonts.
/// </summary>
internal sealed class TrueTypeFile
{
    private readonly byte[] _data;
    private readonly int _map;
    private readonly int _mapFormat;

    private TrueTypeFile(string path, byte[] data, int map, int mapFormat, int unitsPerEm, int ascent, int descent)
    {
        Path = path;
        _data = data;
        _map = map;
        _mapFormat = mapFormat;
        UnitsPerEm = unitsPerEm;
        Ascent = ascent;
        Descent = descent;
    }

    public string Path { get; }

    /// <summary>The whole file, as the rasteriser wants it.</summary>
    public byte[] Data => _data;

    public int UnitsPerEm { get; }

    /// <summary>Height above the baseline in font units (the horizontal header's, as the rasteriser scales by it).</summary>
    public int Ascent { get; }

    /// <summary>Depth below the baseline in font units; negative.</summary>
    public int Descent { get; }

    /// <summary>The file read and checked; null (with the reason) when it is not a single font with a Unicode map.</summary>
    public static TrueTypeFile? Open(string path, out string? error)
    {
        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            error = ex.Message;
            return null;
        }

        return Parse(path, data, out error);
    }

    internal static TrueTypeFile? Parse(string path, byte[] data, out string? error)
    {
        try
        {
            var tag = U32(data, 0);
            if (tag == 0x74746366)
            {
                error = "a font collection (.ttc), not a single font";
                return null;
            }

            if (tag is not (0x00010000 or 0x4F54544F or 0x74727565))
            {
                error = "not a TrueType or OpenType font";
                return null;
            }

            var head = FindTable(data, "head");
            var hhea = FindTable(data, "hhea");
            var cmap = FindTable(data, "cmap");
            if (head < 0 || hhea < 0 || cmap < 0)
            {
                error = "a table the font needs (head, hhea or cmap) is missing";
                return null;
            }

            var (map, format) = UnicodeMap(data, cmap);
            if (map < 0)
            {
                error = "no Unicode character map";
                return null;
            }

            var unitsPerEm = U16(data, head + 18);
            int ascent = I16(data, hhea + 4);
            int descent = I16(data, hhea + 6);
            if (unitsPerEm == 0 || ascent - descent <= 0)
            {
                error = "its metrics are empty";
                return null;
            }

            error = null;
            return new TrueTypeFile(path, data, map, format, unitsPerEm, ascent, descent);
        }
        catch (IndexOutOfRangeException)
        {
            error = "the file is cut short";
            return null;
        }
        catch (ArgumentOutOfRangeException)
        {
            error = "the file is cut short";
            return null;
        }
    }

    /// <summary>Whether the font maps <paramref name="codepoint"/> to a real glyph (not the missing-glyph box).</summary>
    public bool HasGlyph(int codepoint)
    {
        if (codepoint < 0)
        {
            return false;
        }

        try
        {
            return _mapFormat == 12 ? Format12(codepoint) != 0 : Format4(codepoint) != 0;
        }
        catch (IndexOutOfRangeException)
        {
            return false;
        }
        catch (ArgumentOutOfRangeException)
        {
            return false;
        }
    }

    /// <summary>Distance from the top of a line to the baseline at a pixel height, rounded as the rasteriser does.</summary>
    public int BaselineAt(int pixelHeight) => (int)(Ascent * Scale(pixelHeight));

    /// <summary>Pixels per font unit when the font is rasterised at a pixel height (ascent to descent).</summary>
    public float Scale(int pixelHeight) => (float)pixelHeight / (Ascent - Descent);

    /// <summary>How many pixels one em takes per pixel of rasterising height.</summary>
    public float EmPerPixelHeight => (float)UnitsPerEm / (Ascent - Descent);

    private int Format4(int c)
    {
        if (c > 0xFFFF)
        {
            return 0;
        }

        var segments = U16(_data, _map + 6) / 2;
        if (segments == 0)
        {
            return 0;
        }

        var ends = _map + 14;
        var starts = ends + (segments * 2) + 2;
        var deltas = starts + (segments * 2);
        var ranges = deltas + (segments * 2);

        // End codes are sorted: the first segment ending at or after c is the only one that can hold it.
        int lo = 0, hi = segments - 1;
        while (lo < hi)
        {
            var mid = (lo + hi) / 2;
            if (U16(_data, ends + (mid * 2)) < c)
            {
                lo = mid + 1;
            }
            else
            {
                hi = mid;
            }
        }

        var start = U16(_data, starts + (lo * 2));
        if (U16(_data, ends + (lo * 2)) < c || start > c)
        {
            return 0;
        }

        var delta = U16(_data, deltas + (lo * 2));
        var rangeAt = ranges + (lo * 2);
        var range = U16(_data, rangeAt);
        if (range == 0)
        {
            return (c + delta) & 0xFFFF;
        }

        var glyph = U16(_data, rangeAt + range + ((c - start) * 2));
        return glyph == 0 ? 0 : (glyph + delta) & 0xFFFF;
    }

    private int Format12(int c)
    {
        var groups = (int)U32(_data, _map + 12);
        int lo = 0, hi = groups - 1;
        while (lo <= hi)
        {
            var mid = (lo + hi) / 2;
            var at = _map + 16 + (mid * 12);
            var start = U32(_data, at);
            var end = U32(_data, at + 4);
            if (c < start)
            {
                hi = mid - 1;
            }
            else if (c > end)
            {
                lo = mid + 1;
            }
            else
            {
                return (int)(U32(_data, at + 8) + ((uint)c - start));
            }
        }

        return 0;
    }

    /// <summary>The full-range map when there is one, else the basic-plane one (Windows or Unicode platform).</summary>
    private static (int Offset, int Format) UnicodeMap(byte[] data, int cmap)
    {
        var count = U16(data, cmap + 2);
        int bmp = -1, full = -1;
        for (var i = 0; i < count; i++)
        {
            var record = cmap + 4 + (i * 8);
            var platform = U16(data, record);
            var encoding = U16(data, record + 2);
            var at = cmap + (int)U32(data, record + 4);
            var unicode = platform == 0 || (platform == 3 && encoding is 1 or 10);
            if (!unicode)
            {
                continue;
            }

            switch (U16(data, at))
            {
                case 12:
                    full = at;
                    break;
                case 4:
                    bmp = at;
                    break;
            }
        }

        return full >= 0 ? (full, 12) : (bmp, 4);
    }

    private static int FindTable(byte[] data, string tag)
    {
        var count = U16(data, 4);
        var wanted = (uint)((tag[0] << 24) | (tag[1] << 16) | (tag[2] << 8) | tag[3]);
        for (var i = 0; i < count; i++)
        {
            var record = 12 + (i * 16);
            if (U32(data, record) == wanted)
            {
                var offset = (int)U32(data, record + 8);
                return offset >= 0 && offset < data.Length ? offset : -1;
            }
        }

        return -1;
    }

    private static int U16(byte[] data, int at) => BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(at, 2));

    private static short I16(byte[] data, int at) => BinaryPrimitives.ReadInt16BigEndian(data.AsSpan(at, 2));

    private static uint U32(byte[] data, int at) => BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(at, 4));
}
