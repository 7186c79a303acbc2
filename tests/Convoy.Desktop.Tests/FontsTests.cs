/*
 * Checks font reading at three levels: TrueTypeFile turns one font's bytes into metrics and a
 * character map, or a reason for refusal; Fonts decides which font supplies each character; and a
 * child process draws the age gate on a virtual display. Parser tests that need no installed font
 * build one in memory with SyntheticFont, which is then damaged for some refusal cases. Tests that
 * read the installed files carry FontFact, which skips them when something they need is missing.
 * Fonts numbers its sources from 0, the main font, up through the usable fallbacks, and its
 * Version stays put when a text adds no character.
 */
using System.Buffers.Binary;
using Convoy.Platform;

namespace Convoy.Desktop.Tests;

/// <summary>Font files as the desktop reads them: character maps, metrics and refusals.</summary>
public class TrueTypeFileTests
{
    [FontFact]
    public void The_installed_fonts_map_the_characters_they_have_and_no_others()
    {
        var dejaVu = Open(FontFiles.DejaVu);
        Assert.Equal((2048, 1901, -483), (dejaVu.UnitsPerEm, dejaVu.Ascent, dejaVu.Descent));
        Assert.True(dejaVu.HasGlyph('A') && dejaVu.HasGlyph('é') && dejaVu.HasGlyph('Ж'));
        Assert.False(dejaVu.HasGlyph('한') || dejaVu.HasGlyph('设'));

        // The fallback that fontconfig does not see has every Hangul syllable; the one it sees has three.
        var fallback = Open(FontFiles.DroidFallback);
        var full = Open(FontFiles.DroidFallbackFull);
        // The range runs from U+AC00 to U+D7A3, the whole block of 11172 precomposed Hangul
        // syllables.
        Assert.Equal(11172, Enumerable.Range(0xAC00, 11172).Count(fallback.HasGlyph));
        Assert.Equal(3, Enumerable.Range(0xAC00, 11172).Count(full.HasGlyph));
        Assert.True(fallback.HasGlyph('设') && full.HasGlyph('设') && full.HasGlyph('，'));
        // The last two values lie outside Unicode (below 0 and just past U+10FFFF); the lookup
        // must answer false for them, not throw.
        Assert.False(fallback.HasGlyph(0x13000) || fallback.HasGlyph(-1) || fallback.HasGlyph(0x110000));
    }

    [Fact]
    public void A_basic_plane_map_finds_glyphs_by_delta_and_by_glyph_list()
    {
        // Segments: 'A'..'C' by delta, '가'..'각' through the glyph list (its middle entry empty), the closing 0xFFFF.
        var font = TrueTypeFile.Parse("synthetic.ttf", SyntheticFont.WithBasicMap(), out var error);
        Assert.True(font != null, error);
        Assert.Equal((1000, 800, -200), (font.UnitsPerEm, font.Ascent, font.Descent));
        Assert.True(font.HasGlyph('A') && font.HasGlyph('C'));
        // U+AC00 and U+AC02 lead to glyphs 7 and 9 in the list; U+AC01 between them holds 0, which
        // means no glyph although the segment covers it.
        Assert.True(font.HasGlyph(0xAC00) && font.HasGlyph(0xAC02));
        Assert.False(font.HasGlyph(0xAC01));
        // These sit one step outside the segments, except U+1F600, which does not fit a 16-bit map
        // at all.
        Assert.False(font.HasGlyph('@') || font.HasGlyph('D') || font.HasGlyph(0xAC03) || font.HasGlyph(0x1F600));
        Assert.Equal(40, font.BaselineAt(50));
        Assert.Equal(1f, font.EmPerPixelHeight);
    }

    [Theory]
    [InlineData("collection", "a font collection (.ttc), not a single font")]
    [InlineData("text", "not a TrueType or OpenType font")]
    [InlineData("cut", "the file is cut short")]
    [InlineData("no-map", "a table the font needs (head, hhea or cmap) is missing")]
    public void Files_that_are_not_one_usable_font_are_refused_with_the_reason(string kind, string reason)
    {
        var whole = SyntheticFont.WithBasicMap();
        // The cut takes 34 of the 36 bytes of hhea, the last table, so its directory record points
        // past the end of the file. The collection is a bare 16-byte header, so it has to be
        // recognised by its tag before anything else is read.
        var data = kind switch
        {
            "collection" => [.. "ttcf"u8, 0, 1, 0, 0, 0, 0, 0, 1, 0, 0, 0, 12],
            "text" => "<html>not a font</html>"u8.ToArray(),
            "cut" => whole[..^34],
            _ => SyntheticFont.WithoutTable(whole, "cmap"),
        };

        Assert.Null(TrueTypeFile.Parse("x.ttf", data, out var error));
        Assert.Equal(reason, error);
    }

    /// <summary>
    /// Throws with the parser's reason, so that an unreadable font fails the test with an
    /// explanation and not with a null reference.
    /// </summary>
    private static TrueTypeFile Open(string path) => TrueTypeFile.Open(path, out var error) ?? throw new InvalidOperationException(error);
}

/// <summary>Which characters the window's fonts take from where; no window is needed for this.</summary>
public class FontCoverageTests
{
    [FontFact]
    public void Korean_and_Chinese_come_from_the_fallback_and_other_scripts_from_the_main_font()
    {
        // The missing path is dropped and the repeated one is kept once, so the only usable
        // fallback becomes source 1.
        var fonts = new Fonts(FontFiles.DejaVu, null, ["/nonexistent/font.ttf", FontFiles.DroidFallback, FontFiles.DroidFallback]);
        Assert.Equal([FontFiles.DroidFallback], fonts.FallbackPaths);

        fonts.Cover("TAP TO START · 50%");
        Assert.Equal(0, fonts.Version);

        fonts.Cover("터치하여 시작\n点击开始");
        // The characters come back in the order they first appear, without the space and the line
        // break.
        Assert.Equal("터치하여시작点击开始", Text(fonts.AddedFrom(1)));
        // The second character is a surrogate pair in the string and must be taken as one code
        // point; the main font has both.
        fonts.Cover("Ж \U0001F600");
        Assert.Equal("Ж\U0001F600", Text(fonts.AddedFrom(0)));

        // Known characters again: nothing to rebuild.
        var version = fonts.Version;
        fonts.Cover("시작 开始 Ж ok");
        Assert.Equal(version, fonts.Version);
    }

    [FontFact]
    public void Each_character_comes_from_the_first_fallback_that_has_it()
    {
        // Order decides here: the first file has the Chinese characters but not these two
        // syllables, so only the syllables fall through to source 2.
        var fonts = new Fonts(FontFiles.DejaVu, null, [FontFiles.DroidFallbackFull, FontFiles.DroidFallback]);
        fonts.Cover("확인 设置");
        Assert.Equal("设置", Text(fonts.AddedFrom(1)));
        Assert.Equal("확인", Text(fonts.AddedFrom(2)));
    }

    [FontFact]
    public void A_character_no_font_has_is_logged_once_and_left_to_the_question_mark()
    {
        var fonts = new Fonts(FontFiles.DejaVu, null, [FontFiles.DroidFallback]);
        using var log = Log.Capture();
        // Three missing characters over two calls must give one line, which names the first of
        // them.
        fonts.Cover("\U00013000 \U00013001");
        fonts.Cover("\U00013002");
        Assert.Equal(0, fonts.Version);
        Assert.Equal(["Fonts: no installed font has U+13000; such characters show as '?'."], log.Lines.Where(l => l.StartsWith("Fonts:", StringComparison.Ordinal)));
    }

    [FontFact]
    public void Without_a_fallback_font_korean_stays_as_before_and_says_what_to_install()
    {
        using var folder = new TempDir();
        var junk = Path.Combine(folder.Path, "junk.ttf");
        File.WriteAllText(junk, "not a font");
        // The capture opens before Fonts is made, so a refusal logged during construction is
        // caught too.
        using var log = Log.Capture();
        var fonts = new Fonts(FontFiles.DejaVu, null, [junk]);
        fonts.Cover("나이가 어떻게 되나요?");
        // A second text with other missing characters must not add another line to the log.
        fonts.Cover("设置");

        Assert.Empty(fonts.FallbackPaths);
        Assert.Equal(0, fonts.Version);
        Assert.Equal(
            [$"Fonts: {junk} can't be used: not a TrueType or OpenType font.", "Fonts: no font for U+B098 and no fallback font installed (fonts-droid-fallback); such characters show as '?'."],
            log.Lines.Where(l => l.StartsWith("Fonts:", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_built_in_font_takes_nothing_from_elsewhere()
    {
        // A null main path selects the built-in font, and the offered fallback is then ignored.
        // The result is the same whether or not that file exists, so a plain Fact is enough.
        var fonts = new Fonts(null, null, [FontFiles.DroidFallback]);
        fonts.Cover("확인");
        Assert.Equal(0, fonts.Version);
        Assert.Empty(fonts.FallbackPaths);
    }

    private static string Text(IEnumerable<int> codepoints) => string.Concat(codepoints.Select(char.ConvertFromUtf32));
}

/// <summary>The age gate in Korean and in Chinese in a real window: the mixed atlases are built and drawn.</summary>
public class LocalizedWindowTests
{
    [FontFact(window: true)]
    public void The_age_gate_draws_in_korean_and_chinese_with_the_fallback_font()
    {
        foreach (var language in new[] { "ko_KR.UTF-8", "zh_CN.UTF-8" })
        {
            using var data = new TempDir();
            var shot = Path.Combine(data.Path, "age.png");
            // Both variables are set because LC_ALL overrides LANG; a value inherited from the
            // test machine would otherwise win.
            var (code, output, errors) = ConvoyProcess.Run(
                ["--scene", "Showcase", "--open", "age", "--width", "432", "--height", "768", "--screenshot", shot, "--frames", "90", "--data-dir", data.Path],
                underXvfb: true,
                environment: new Dictionary<string, string> { ["LANG"] = language, ["LC_ALL"] = language });
            Assert.True(code == 0, errors);
            // Both streams are searched, so the check does not depend on which one the log is
            // written to.
            var fontLines = (output + errors).Split('\n').Where(l => l.Contains("Fonts:", StringComparison.Ordinal)).Select(l => l.Trim());
            // Comparing the whole list also proves that no font was refused and no character was
            // reported missing.
            Assert.Equal([$"[Info] Fonts: characters DejaVuSans.ttf lacks are drawn with {FontFiles.DroidFallback}."], fontLines);
            Assert.Equal((432, 768), (PngImage.Load(shot).Width, PngImage.Load(shot).Height));
        }
    }
}

/// <summary>
/// Tests open these fixed paths directly, so FontFact has to check each one; a path added here
/// needs a check there as well.
/// </summary>
internal static class FontFiles
{
    public const string DejaVu = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    public const string DroidFallback = "/usr/share/fonts-droid-fallback/truetype/DroidSansFallback.ttf";
    public const string DroidFallbackFull = "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf";
}

/// <summary>A test that reads the installed DejaVu Sans and Droid Sans Fallback files (and, when asked, opens a window).</summary>
public sealed class FontFactAttribute : FactAttribute
{
    public FontFactAttribute(bool window = false)
    {
        // All three files are required even by a test that reads only one of them, and the fonts
        // are checked before the display, so only the first missing requirement is reported.
        if (!File.Exists(FontFiles.DejaVu) || !File.Exists(FontFiles.DroidFallback) || !File.Exists(FontFiles.DroidFallbackFull))
        {
            Skip = "Skipped: the fonts are not installed (apt-get install fonts-dejavu-core fonts-droid-fallback).";
        }
        else if (window && !ConvoyProcess.XvfbAvailable)
        {
            Skip = "Skipped: xvfb-run is not installed (apt-get install xvfb xauth libgl1-mesa-dri libglx-mesa0 libgl1).";
        }
    }
}

/// <summary>The smallest font file the reader accepts: head, hhea and a cmap of the given subtable.</summary>
internal static class SyntheticFont
{
    public static byte[] WithBasicMap()
    {
        // Format 4: segments [A..C] delta, [가..각] through the glyph list, [FFFF].
        var segments = new (ushort Start, ushort End, short Delta, bool List)[] { ('A', 'C', -60, false), (0xAC00, 0xAC02, 0, true), (0xFFFF, 0xFFFF, 1, false) };
        var n = segments.Length;
        // 16 bytes are the 14-byte header and a 2-byte gap, each segment takes 8 bytes over four
        // arrays, and 6 bytes hold three glyph numbers: 16 + 24 + 6 = 46.
        var map = new byte[16 + (n * 8) + 6];
        Put16(map, 0, 4);
        Put16(map, 2, map.Length);
        // The format stores twice the segment count. The three search hints after it stay zero.
        Put16(map, 6, n * 2);
        var ends = 14;
        // The extra 2 bytes are the reserved gap between the end codes and the start codes.
        var starts = ends + (n * 2) + 2;
        var deltas = starts + (n * 2);
        var ranges = deltas + (n * 2);
        var list = ranges + (n * 2);
        for (var i = 0; i < n; i++)
        {
            Put16(map, ends + (i * 2), segments[i].End);
            Put16(map, starts + (i * 2), segments[i].Start);
            // Deltas are added modulo 65536, so -60 is stored as 65476 and 'A' (65) becomes glyph
            // 5. The closing segment's 0xFFFF + 1 wraps to 0, no glyph.
            Put16(map, deltas + (i * 2), (ushort)segments[i].Delta);
            // The offset counts from its own entry, not from the table's start: entry 1 is at 36
            // and the list at 40, so it holds 4. Zero means that the delta alone applies.
            Put16(map, ranges + (i * 2), segments[i].List ? list - (ranges + (i * 2)) : 0);
        }

        Put16(map, list, 7);
        Put16(map, list + 2, 0);
        Put16(map, list + 4, 9);

        // The cmap header announces one subtable for platform 3, encoding 1 (Windows, Unicode
        // basic plane), starting right after these 12 bytes.
        var cmap = new byte[12 + map.Length];
        Put16(cmap, 2, 1);
        Put16(cmap, 4, 3);
        Put16(cmap, 6, 1);
        Put32(cmap, 8, 12);
        map.CopyTo(cmap, 12);

        // Only the fields the tests check are filled in: units per em at 18 in head, ascent at 4
        // and descent at 6 in hhea.
        var head = new byte[54];
        Put16(head, 18, 1000);
        var hhea = new byte[36];
        Put16(hhea, 4, 800);
        Put16(hhea, 6, unchecked((ushort)-200));
        return Build([("cmap", cmap), ("head", head), ("hhea", hhea)]);
    }

    /// <summary>
    /// Renames the table's directory record and leaves the lengths and offsets alone, so the font
    /// is refused for the missing table and not for being cut short. The caller's array is
    /// untouched; a tag that is not found gives a plain copy.
    /// </summary>
    public static byte[] WithoutTable(byte[] font, string tag)
    {
        var copy = (byte[])font.Clone();
        var count = BinaryPrimitives.ReadUInt16BigEndian(copy.AsSpan(4));
        for (var i = 0; i < count; i++)
        {
            var record = 12 + (i * 16);
            if (System.Text.Encoding.ASCII.GetString(copy, record, 4) == tag)
            {
                "zzzz"u8.CopyTo(copy.AsSpan(record));
            }
        }

        return copy;
    }

    /// <summary>
    /// Writes the 12-byte header, one 16-byte record per table, then the data back to back in the
    /// given order. For the basic font the tables start at 60, 118 and 172 and the file ends at
    /// 208. Checksums stay zero and nothing is padded.
    /// </summary>
    private static byte[] Build((string Tag, byte[] Data)[] tables)
    {
        var header = 12 + (tables.Length * 16);
        var file = new byte[header + tables.Sum(t => t.Data.Length)];
        Put32(file, 0, 0x00010000);
        Put16(file, 4, tables.Length);
        var at = header;
        for (var i = 0; i < tables.Length; i++)
        {
            var record = 12 + (i * 16);
            System.Text.Encoding.ASCII.GetBytes(tables[i].Tag).CopyTo(file, record);
            Put32(file, record + 8, (uint)at);
            Put32(file, record + 12, (uint)tables[i].Data.Length);
            tables[i].Data.CopyTo(file, at);
            at += tables[i].Data.Length;
        }

        return file;
    }

    /// <summary>
    /// Font files are big-endian. The cast keeps the low 16 bits, so callers must pass values that
    /// fit.
    /// </summary>
    private static void Put16(byte[] b, int at, int value) => BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(at), (ushort)value);

    private static void Put32(byte[] b, int at, uint value) => BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(at), value);
}
