using System.Diagnostics;
using Convoy.Platform;
using Raylib_cs;

namespace Convoy.Desktop;

/// <summary>
/// Text fonts: a TrueType font from the system (DejaVu Sans when it is there), rasterised at a few
/// sizes so that small and large labels both stay crisp; raylib's built-in font when none is found.
/// </summary>
internal sealed class Fonts : IDisposable
{
    private static readonly int[] Sizes = [16, 24, 36, 54, 80, 120];

    private static readonly string[] KnownPaths =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
    ];

    private readonly Dictionary<(int Size, bool Bold), Font> _loaded = [];
    private readonly int[] _codepoints;

    public Fonts()
    {
        Path = FindFont();
        BoldPath = Path == null ? null : FindBoldBeside(Path);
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
        if (Path == null)
        {
            Log.Info("Fonts: no TrueType font found; using the built-in font.");
        }
    }

    /// <summary>The TrueType file in use; null when the built-in font is used.</summary>
    public string? Path { get; }

    /// <summary>The bold face next to it, when there is one; bold text is drawn twice, a pixel apart, without it.</summary>
    public string? BoldPath { get; }

    public bool HasBold => BoldPath != null;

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
        if (!_loaded.TryGetValue(key, out var font))
        {
            // Tall accented capitals make raylib warn at small sizes; the glyphs are fine.
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            font = Raylib.LoadFontEx(path, size, _codepoints, _codepoints.Length);
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            if (!Raylib.IsFontValid(font))
            {
                font = Raylib.GetFontDefault();
            }
            else
            {
                Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            }

            _loaded[key] = font;
        }

        return font;
    }

    public void Dispose()
    {
        var builtIn = Raylib.GetFontDefault().Texture.Id;
        foreach (var font in _loaded.Values)
        {
            if (font.Texture.Id != builtIn)
            {
                Raylib.UnloadFont(font);
            }
        }

        _loaded.Clear();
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
