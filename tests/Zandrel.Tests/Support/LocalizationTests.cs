/*
 * Tests BuiltinLocalization, which maps a key to English, Korean or Chinese text, and
 * TextLocalizer, which puts such a text into a label. Tables built by hand need Init before a
 * lookup, while Instance comes loaded from the asset folder and ready to use. The device language
 * is process-wide, so tests that change it open a SupportScope, which puts it back. A lookup that
 * finds nothing falls back to the key, so missing translations stay visible on screen.
 */
using System.Text.Json;
using Convoy.Platform;

namespace Zandrel.Tests.Support;

public class LocalizationTests
{
    /// <summary>
    /// Builds a small, ready table; a row's arguments are key, English, Korean and Chinese. Init
    /// belongs here because GetValue depends on the index it fills.
    /// </summary>
    private static BuiltinLocalization Table()
    {
        var table = new BuiltinLocalization(
        [
            new LocalizedObject("NEXT", "NEXT", "다음", "下一步"),
            new LocalizedObject("SHOP", "SHOP", "상점", "商店"),
        ]);
        table.Init();
        return table;
    }

    /// <summary>
    /// The English text "Next!" differs from the key "NEXT", so a row that expects "NEXT" proves
    /// the fallback to the key and not to English. Traditional Chinese counts as unsupported and
    /// doesn't borrow the simplified text.
    /// </summary>
    [Theory]
    [InlineData(SystemLanguage.Korean, "다음")]
    [InlineData(SystemLanguage.English, "Next!")]
    [InlineData(SystemLanguage.Chinese, "下一步")]
    [InlineData(SystemLanguage.ChineseSimplified, "下一步")]
    [InlineData(SystemLanguage.ChineseTraditional, "NEXT")]
    [InlineData(SystemLanguage.French, "NEXT")]
    [InlineData(SystemLanguage.Japanese, "NEXT")]
    public void GetValue_picks_the_text_of_the_device_language_or_the_key(SystemLanguage language, string expected)
    {
        using var scope = new SupportScope();
        var table = new BuiltinLocalization([new LocalizedObject("NEXT", "Next!", "다음", "下一步")]);
        table.Init();
        // The language is set after Init, so the column must be chosen at lookup and not when the
        // table is built.
        Application.SystemLanguage = language;

        Assert.Equal(expected, table.GetValue("NEXT"));
    }

    [Fact]
    public void A_missing_key_gives_the_key_in_every_language()
    {
        using var scope = new SupportScope();
        var table = Table();
        foreach (var language in Enum.GetValues<SystemLanguage>())
        {
            Application.SystemLanguage = language;
            Assert.Equal("NOT IN TABLE", table.GetValue("NOT IN TABLE"));
            // A null key gives an empty string, so a label without a key can't cause an exception.
            Assert.Equal(string.Empty, table.GetValue(null!));
        }
    }

    /// <summary>
    /// Of the three rows only the first counts: the second has no key and the third repeats "OK".
    /// </summary>
    [Fact]
    public void Init_keeps_the_first_of_repeated_keys_and_says_so()
    {
        using var scope = new SupportScope();
        Application.SystemLanguage = SystemLanguage.English;
        var table = new BuiltinLocalization(
        [
            new LocalizedObject("OK", "first", "", ""),
            new LocalizedObject("", "no key", "", ""),
            new LocalizedObject("OK", "second", "", ""),
        ]);

        using var log = Log.Capture();
        table.Init();
        // A second Init has to leave the same result, with a count of 1 and "first" still in
        // place.
        table.Init();

        Assert.Equal("first", table.GetValue("OK"));
        Assert.Equal(1, table.Count);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("'OK'", StringComparison.Ordinal));
    }

    [Fact]
    public void Instance_loads_the_shipped_table_once()
    {
        using var scope = new SupportScope();
        Application.SystemLanguage = SystemLanguage.Korean;

        var table = BuiltinLocalization.Instance;

        Assert.Same(table, BuiltinLocalization.Instance);
        Assert.Equal("확인", table.GetValue("OK"));
        // Equal numbers mean that Init dropped no shipped row for a repeated or empty key.
        Assert.Equal(table.LocalizedRows.Count, table.Count);
    }

    [Fact]
    public void Without_its_asset_the_table_logs_and_shows_keys()
    {
        using var scope = new SupportScope();
        // The scope's folder holds no such asset. It must be set before Instance is first read,
        // because that is when the table loads.
        Util.AssetFolder = scope.Folder;
        Application.SystemLanguage = SystemLanguage.Korean;

        using var log = Log.Capture();
        var table = BuiltinLocalization.Instance;

        // Instance still returns a usable, empty table after the failed load, so callers need no
        // null check.
        Assert.Equal("OK", table.GetValue("OK"));
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("'BuiltinLocalization'", StringComparison.Ordinal));
    }

    /// <summary>
    /// Reads the JSON directly, since Init would hide a repeated key by keeping its first row and
    /// GetValue would hide a missing one by returning the key. The property names must match the
    /// asset's serialised fields.
    /// </summary>
    [Fact]
    public void Shipped_table_has_unique_keys_and_every_text_in_three_languages()
    {
        var path = Path.Combine(Util.DefaultAssetFolder, "BuiltinLocalization.asset");
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        var rows = doc.RootElement.GetProperty("_localizedRows").EnumerateArray().ToList();
        Assert.NotEmpty(rows);

        var keys = new HashSet<string>(StringComparer.Ordinal);
        foreach (var row in rows)
        {
            var key = row.GetProperty("_key").GetString();
            Assert.False(string.IsNullOrWhiteSpace(key));
            Assert.True(keys.Add(key!), $"The key '{key}' repeats.");
            foreach (var column in new[] { "_eng", "_kor", "_zho" })
            {
                Assert.False(string.IsNullOrWhiteSpace(row.GetProperty(column).GetString()), $"'{key}' has no {column} text.");
            }
        }

        // The captions and button labels the game and the popups show.
        foreach (var needed in new[] { "SAVE ALL\n SURVIVORS", "TAP TO START", "NEXT", "CONTINUE", "SHOP", "BACK", "REMOVE ADS", "OK", "YES", "NO", "QUIT" })
        {
            // Keys are compared exactly, so the line break and the space after it in the first
            // caption are part of its key.
            Assert.Contains(needed, keys);
        }
    }

    [Fact]
    public void TextLocalizer_writes_the_localised_text_into_its_label_on_the_first_frame()
    {
        using var scope = new SupportScope();
        using var host = new HeadlessHost();
        Application.SystemLanguage = SystemLanguage.ChineseSimplified;
        var canvas = UI.CreateCanvas("Canvas");
        var label = UI.CreateText(canvas, "Next", "placeholder");
        var localizer = label.GameObject.AddComponent<TextLocalizer>();
        // The key is assigned only after AddComponent returns, so a localizer that did its work on
        // creation would find no key. That is why the label still shows its placeholder until the
        // first frame.
        localizer.Key = "NEXT";
        var untouched = UI.CreateText(canvas, "Plain", "as placed");
        untouched.GameObject.AddComponent<TextLocalizer>();
        // One localizer without a key and one on an object without a label cover the incomplete
        // set-ups: the first leaves its text as placed, the second has no target, and neither may
        // throw.
        var bare = new GameObject("NoLabel").AddComponent<TextLocalizer>();
        bare.Key = "NEXT";

        Assert.Equal("placeholder", label.Value);
        host.Frame();

        Assert.Same(label, localizer.Target);
        Assert.Equal("下一步", label.Value);
        Assert.Equal("as placed", untouched.Value);
        Assert.Null(bare.Target);
    }
}
