using System.Diagnostics;
using Convoy.Platform;
using Raylib_cs;

namespace Convoy.Desktop;

/// <summary>
/// Text fonts: a TrueType font from the system (DejaVu Sans when it is there), rasterised at a few
/// sizes so that small and large labels both stay crisp; raylib's built-in font when none is found.
/// Characters the main font lacks (Korean and Chinese texts) come from a fallback font: the texts
/// handed to <see cref="Cover"/> name them, and each size is then one atlas holding the main font's
/// glyphs and those few fallback glyphs, since raylib draws a string with a single font.
/// </summary>
internal sealed unsafe class Fonts : IDisposable
{
    private static readonly int[] Sizes = [16, 24, 36, 54, 80, 120];

    private static readonly string[] KnownPaths =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
    ];

    /// <summary>Fonts for Hangul and Han, in order of preference; each character comes from the first that has it.</summary>
    private static readonly string[] KnownFallbackPaths =
    [
        // Hangul and Han in one face; Debian keeps this file outside fontconfig's folders.
        "/usr/share/fonts-droid-fallback/truetype/DroidSansFallback.ttf",
        "/usr/share/fonts/truetype/droid/DroidSansFallback.ttf",
        "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf",
        "/usr/share/fonts/truetype/nanum/NanumGothic.ttf",
        "/usr/share/fonts/truetype/unfonts-core/UnDotum.ttf",
    ];

    private readonly Dictionary<(int Size, bool Bold), (Font Font, int Version)> _loaded = [];
    private readonly int[] _codepoints;
    private readonly HashSet<int> _seen;

    // Face 0 is the main font (for characters beyond its usual set); the rest are the fallbacks.
    private readonly TrueTypeFile[] _faces = [];
    private readonly List<int>[] _added = [];
    private readonly TrueTypeFile? _boldFace;
    private int _version;
    private bool _missingLogged;

    public Fonts()
        : this(FindFont(), null, KnownFallbackPaths)
    {
    }

    /// <summary>Fonts from given files (tests); the bold face is looked for beside <paramref name="path"/> unless named.</summary>
    internal Fonts(string? path, string? boldPath, IEnumerable<string> fallbackPaths)
    {
        Path = path;
        BoldPath = boldPath ?? (Path == null ? null : FindBoldBeside(Path));
        var codepoints = new List<int>();
        for (var c = 32; c < 127; c++)
        {
            codepoints.Add(c);
        }

        for (var c = 160; c < 384; c++)
        {
            codepoints.Add(c);
        }

        // Arrows, bullets, check marks and the like that labels may use.
        codepoints.AddRange([0x2022, 0x2026, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2713, 0x2714, 0x2716, 0x20AC]);
        _codepoints = [.. codepoints];
        _seen = [.. _codepoints];
        if (Path == null)
        {
            Log.Info("Fonts: no TrueType font found; using the built-in font.");
            return;
        }

        var main = OpenFace(Path);
        if (main == null)
        {
            return;
        }

        _boldFace = BoldPath == null ? null : OpenFace(BoldPath);
        if (BoldPath != null && _boldFace == null)
        {
            BoldPath = null;
        }

        _faces = [main, .. FindFallbacks(fallbackPaths)];
        _added = [.. _faces.Select(_ => new List<int>())];
        FallbackPaths = [.. _faces.Skip(1).Select(f => f.Path)];
    }

    /// <summary>The TrueType file in use; null when the built-in font is used.</summary>
    public string? Path { get; }

    /// <summary>The bold face next to it, when there is one; bold text is drawn twice, a pixel apart, without it.</summary>
    public string? BoldPath { get; }

    public bool HasBold => BoldPath != null;

    /// <summary>The fallback files found for characters the main font lacks, in the order they are asked.</summary>
    public IReadOnlyList<string> FallbackPaths { get; } = [];

    /// <summary>Goes up each time <see cref="Cover"/> adds characters; fonts built before are rebuilt when next asked for.</summary>
    internal int Version => _version;

    /// <summary>
    /// Makes the characters of <paramref name="text"/> drawable: each one outside the main font's usual
    /// set is taken from the first font that has it (the main font itself, else a fallback). Texts whose
    /// characters are all known cost a lookup per character and allocate nothing.
    /// </summary>
    public void Cover(string? text)
    {
        if (string.IsNullOrEmpty(text) || _faces.Length == 0)
        {
            return;
        }

        for (var i = 0; i < text.Length; i++)
        {
            int c = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                c = char.ConvertToUtf32(text[i], text[i + 1]);
                i++;
            }

            if (c < 32 || !_seen.Add(c))
            {
                continue;
            }

            var face = Array.FindIndex(_faces, f => f.HasGlyph(c));
            if (face >= 0)
            {
                if (face > 0 && _added[face].Count == 0)
                {
                    Log.Info($"Fonts: characters {System.IO.Path.GetFileName(Path)} lacks are drawn with {_faces[face].Path}.");
                }

                _added[face].Add(c);
                _version++;
            }
            else if (!_missingLogged)
            {
                _missingLogged = true;
                Log.Warning(FallbackPaths.Count == 0
                    ? $"Fonts: no font for U+{c:X4} and no fallback font installed (fonts-droid-fallback); such characters show as '?'."
                    : $"Fonts: no installed font has U+{c:X4}; such characters show as '?'.");
            }
        }
    }

    /// <summary>The characters <see cref="Cover"/> took from face <paramref name="face"/> (0: the main font, then the fallbacks).</summary>
    internal IReadOnlyList<int> AddedFrom(int face) => _added[face];

    /// <summary>A font rasterised at or above <paramref name="pixelSize"/> (the built-in font when there is no file).</summary>
    public Font Get(float pixelSize, bool bold = false)
    {
        var path = bold && BoldPath != null ? BoldPath : Path;
        if (path == null)
        {
            return Raylib.GetFontDefault();
        }

        var size = Sizes[^1];
        foreach (var s in Sizes)
        {
            if (s >= pixelSize)
            {
                size = s;
                break;
            }
        }

        var key = (size, path == BoldPath);
        if (_loaded.TryGetValue(key, out var entry))
        {
            if (entry.Version == _version)
            {
                return entry.Font;
            }

            // Text already queued this frame may still use the old atlas: draw it before letting go.
            Draws.FlushBatch();
            Unload(entry.Font);
        }

        // Tall accented capitals make raylib warn at small sizes; the glyphs are fine.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        var font = _version == 0
            ? Raylib.LoadFontEx(path, size, _codepoints, _codepoints.Length)
            : LoadMixed(path == BoldPath ? _boldFace! : _faces[0], size);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (!Raylib.IsFontValid(font))
        {
            font = Raylib.GetFontDefault();
        }
        else
        {
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        }

        _loaded[key] = (font, _version);
        return font;
    }

    public void Dispose()
    {
        foreach (var entry in _loaded.Values)
        {
            Unload(entry.Font);
        }

        _loaded.Clear();
    }

    /// <summary>The readable single-font files among <paramref name="paths"/>, each file once; unusable ones are logged and left out.</summary>
    internal static List<TrueTypeFile> FindFallbacks(IEnumerable<string> paths)
    {
        var found = new List<TrueTypeFile>();
        foreach (var path in paths.Distinct(StringComparer.Ordinal))
        {
            if (!File.Exists(path))
            {
                continue;
            }

            var face = OpenFace(path);
            if (face != null)
            {
                found.Add(face);
            }
        }

        return found;
    }

    private static TrueTypeFile? OpenFace(string path)
    {
        var face = TrueTypeFile.Open(path, out var error);
        if (face == null)
        {
            Log.Warning($"Fonts: {path} can't be used: {error}.");
        }

        return face;
    }

    private static void Unload(Font font)
    {
        if (font.Texture.Id != Raylib.GetFontDefault().Texture.Id)
        {
            Draws.UnloadFont(font);
        }
    }

    /// <summary>
    /// One font at <paramref name="size"/>: the main face's usual glyphs and the ones it was given, then each
    /// fallback's glyphs rasterised so that an em is as wide as the main face's and set on its baseline.
    /// </summary>
    private Font LoadMixed(TrueTypeFile main, int size)
    {
        var count = _codepoints.Length;
        foreach (var list in _added)
        {
            count += list.Count;
        }

        var glyphs = (GlyphInfo*)Raylib.MemAlloc((uint)(count * sizeof(GlyphInfo)));
        var n = 0;
        for (var f = 0; f < _faces.Length; f++)
        {
            int[] wanted = f == 0 ? [.. _codepoints, .. _added[0]] : [.. _added[f]];
            if (wanted.Length == 0)
            {
                continue;
            }

            var face = f == 0 ? main : _faces[f];
            var rasterSize = f == 0 ? size : Math.Max(1, (int)MathF.Round(size * main.EmPerPixelHeight / face.EmPerPixelHeight));
            var shift = main.BaselineAt(size) - face.BaselineAt(rasterSize);
            GlyphInfo* loaded;
            fixed (byte* data = face.Data)
            fixed (int* codepoints = wanted)
            {
                loaded = Raylib.LoadFontData(data, face.Data.Length, rasterSize, codepoints, wanted.Length, FontType.Default);
            }

            if (loaded == null)
            {
                continue;
            }

            // A fallback has no bold face: its glyphs are thickened sideways, as bold text without one is drawn.
            var thicken = f > 0 && main == _boldFace ? Math.Max(1, (int)MathF.Round(rasterSize / 28f)) : 0;
            for (var i = 0; i < wanted.Length; i++)
            {
                var glyph = loaded[i];
                glyph.OffsetY += shift;
                if (thicken > 0)
                {
                    Thicken(ref glyph, thicken);
                }

                glyphs[n++] = glyph;
            }

            // The glyph images moved into the merged list; only the list itself goes.
            Raylib.MemFree(loaded);
        }

        const int padding = 4;
        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, n, size, padding, 0);
        var font = new Font
        {
            BaseSize = size,
            GlyphCount = n,
            GlyphPadding = padding,
            Glyphs = glyphs,
            Recs = recs,
            Texture = Raylib.LoadTextureFromImage(atlas),
        };

        // Drawing reads the atlas only; the separate glyph bitmaps are not kept.
        for (var i = 0; i < n; i++)
        {
            Raylib.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = default;
        }

        Raylib.UnloadImage(atlas);
        return font;
    }

    /// <summary>Widens a glyph's grey bitmap by <paramref name="by"/> pixels, each pixel the darkest of those to its left.</summary>
    private static void Thicken(ref GlyphInfo glyph, int by)
    {
        var image = glyph.Image;
        if (image.Data == null || image.Width <= 0 || image.Height <= 0 || image.Format != PixelFormat.UncompressedGrayscale)
        {
            return;
        }

        var width = image.Width + by;
        var from = (byte*)image.Data;
        var to = (byte*)Raylib.MemAlloc((uint)(width * image.Height));
        for (var y = 0; y < image.Height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                byte value = 0;
                for (var k = Math.Max(0, x - by); k <= Math.Min(image.Width - 1, x); k++)
                {
                    value = Math.Max(value, from[(y * image.Width) + k]);
                }

                to[(y * width) + x] = value;
            }
        }

        Raylib.MemFree(image.Data);
        glyph.Image.Data = to;
        glyph.Image.Width = width;
        glyph.AdvanceX += by;
    }

    /// <summary>DejaVu Sans at a known place, else what fontconfig suggests, else any .ttf under /usr/share/fonts.</summary>
    internal static string? FindFont()
    {
        foreach (var path in KnownPaths)
        {
            if (File.Exists(path))
            {
                return path;
            }
        }

        var matched = FontConfigMatch("DejaVu Sans");
        if (matched != null)
        {
            return matched;
        }

        try
        {
            const string root = "/usr/share/fonts";
            if (Directory.Exists(root))
            {
                return Directory.EnumerateFiles(root, "*.ttf", SearchOption.AllDirectories).Order(StringComparer.Ordinal).FirstOrDefault();
            }
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }

        return null;
    }

    private static string? FindBoldBeside(string regular)
    {
        var folder = System.IO.Path.GetDirectoryName(regular) ?? string.Empty;
        var name = System.IO.Path.GetFileNameWithoutExtension(regular);
        foreach (var candidate in new[] { name + "-Bold.ttf", name + "Bold.ttf", name + "-bold.ttf" })
        {
            var path = System.IO.Path.Combine(folder, candidate);
            if (File.Exists(path))
            {
                return path;
            }
        }

        return null;
    }

    private static string? FontConfigMatch(string family)
    {
        try
        {
            var info = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            info.ArgumentList.Add("-f");
            info.ArgumentList.Add("%{file}");
            info.ArgumentList.Add(family);
            using var process = Process.Start(info);
            if (process == null)
            {
                return null;
            }

            var output = process.StandardOutput.ReadToEnd().Trim();
            if (!process.WaitForExit(2000))
            {
                process.Kill();
                return null;
            }

            return output.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) && File.Exists(output) ? output : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null;
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }
}
