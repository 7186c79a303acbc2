/*
 * Tests the static helpers in Util: rounding, colour tags, index checks, the launch counter and
 * the loading of JSON assets. Pure functions run as rows of one table of delegates, while tests
 * that touch settings or the asset folder open a SupportScope first. The launch count has a part
 * in process memory and a part in PlayerPrefs, and the tests reset them separately to imitate a
 * restart. Asset loading reports failure as null plus a logged error, so those tests capture the
 * log before loading.
 */
using Convoy.Platform;

namespace Zandrel.Tests.Support;

public class UtilTests
{
    private static readonly int[] Typed = [10, 20, 30];
    /// <summary>
    /// Declared as Array although it holds strings, so that calls with it bind to the untyped
    /// overload of IsSafeRange; the other two fields reach the array and list overloads.
    /// </summary>
    private static readonly Array Untyped = new[] { "a", "b", "c" };
    private static readonly List<int> Listed = [10, 20, 30];

    /// <summary>
    /// Each row holds a label, the call and its exact result. 0.49999997f reads as 0.5 in seven
    /// digits and so rounds to 1; 1.005f is stored slightly below 1.005, yet gives 1.01 for the
    /// same reason. RoundToInt turns NaN into 0 and clamps values beyond int, Round treats -1
    /// digits as 0, and ToInt cuts towards zero. A null or empty collection has no valid index.
    /// </summary>
    public static TheoryData<string, Func<object>, object> Cases => new()
    {
        // Rounding goes through the float's 7-digit decimal form, halves away from zero.
        { "RoundToInt(2.5)", () => Util.RoundToInt(2.5f), 3 },
        { "RoundToInt(-2.5)", () => Util.RoundToInt(-2.5f), -3 },
        { "RoundToInt(0.49999997)", () => Util.RoundToInt(0.49999997f), 1 },
        { "RoundToInt(NaN)", () => Util.RoundToInt(float.NaN), 0 },
        { "RoundToInt(1e20)", () => Util.RoundToInt(1e20f), int.MaxValue },
        { "RoundToInt(-inf)", () => Util.RoundToInt(float.NegativeInfinity), int.MinValue },
        { "Round(1.005, 2)", () => Util.Round(1.005f, 2), 1.01f },
        { "Round(-1.005, 2)", () => Util.Round(-1.005f, 2), -1.01f },
        { "Round(2.675, 2)", () => Util.Round(2.675f, 2), 2.68f },
        { "Round(1.25, 1)", () => Util.Round(1.25f, 1), 1.3f },
        { "Round(7.5, 0)", () => Util.Round(7.5f, 0), 8f },
        { "Round(1.5, -1)", () => Util.Round(1.5f, -1), 2f },
        { "Round(NaN, 2)", () => Util.Round(float.NaN, 2), float.NaN },
        { "Round(1e30, 2)", () => Util.Round(1e30f, 2), 1e30f },
        { "ToInt(-2.7)", () => Util.ToInt(-2.7f), -2 },
        { "ToInt(2.7)", () => Util.ToInt(2.7f), 2 },
        { "ToInt(NaN)", () => Util.ToInt(float.NaN), 0 },
        { "WithColorTag(Hi, opaque red)", () => Util.WithColorTag("Hi", new Color(1f, 0f, 0f, 1f)), "<color=#FF0000FF>Hi</color>" },
        { "WithColorTag(Hi, half-clear teal)", () => Util.WithColorTag("Hi", Color.FromBytes(0x12, 0xAB, 0xCD, 0x80)), "<color=#12ABCD80>Hi</color>" },
        { "WithColorTag(null, white)", () => Util.WithColorTag(null!, Color.White), "<color=#FFFFFFFF></color>" },
        { "IsSafeRange(Array, -1)", () => Util.IsSafeRange(Untyped, -1), false },
        { "IsSafeRange(int[], -1)", () => Util.IsSafeRange(Typed, -1), false },
        { "IsSafeRange(List, -1)", () => Util.IsSafeRange(Listed, -1), false },
        { "IsSafeRange(Array, length)", () => Util.IsSafeRange(Untyped, Untyped.Length), false },
        { "IsSafeRange(int[], length)", () => Util.IsSafeRange(Typed, Typed.Length), false },
        { "IsSafeRange(List, count)", () => Util.IsSafeRange(Listed, Listed.Count), false },
        { "IsSafeRange(Array, last)", () => Util.IsSafeRange(Untyped, 2), true },
        { "IsSafeRange(int[], 0)", () => Util.IsSafeRange(Typed, 0), true },
        { "IsSafeRange(List, last)", () => Util.IsSafeRange(Listed, 2), true },
        { "IsSafeRange(null Array, 0)", () => Util.IsSafeRange((Array?)null, 0), false },
        { "IsSafeRange(null int[], 0)", () => Util.IsSafeRange((int[]?)null, 0), false },
        { "IsSafeRange(null List, 0)", () => Util.IsSafeRange((List<int>?)null, 0), false },
        { "IsSafeRange(empty int[], 0)", () => Util.IsSafeRange(Array.Empty<int>(), 0), false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Utility_results(string call, Func<object> actual, object expected)
    {
        // Equals on boxed values compares type as well as value, so a row that expects 3 fails on
        // 3f, and NaN equals NaN, which == would deny. The message is built on passing rows too,
        // so the call runs twice and must be repeatable.
        Assert.True(Equals(expected, actual()), $"{call} gave {actual()}, expected {expected}");
    }

    [Fact]
    public void Launch_counter_reads_one_then_two_across_a_restart()
    {
        using var scope = new SupportScope();
        Assert.Equal(0, Util.GetAppLaunchCount());

        Util.IncreaseAppLaunchCount();
        Assert.Equal(1, Util.GetAppLaunchCount());

        // A restart: the process state is gone and the store is read again from its file.
        Util.ResetProcessState();
        PlayerPrefs.Open(scope.SettingsPath);
        // After the restart the count reads 0 until this launch is counted, although the store
        // already holds 1. Raising it then continues from the stored value, 1 + 1 = 2.
        Assert.Equal(0, Util.GetAppLaunchCount());
        Assert.Equal(1, PlayerPrefs.GetInt(Util.AppLaunchCountKey));

        Util.IncreaseAppLaunchCount();
        Assert.Equal(2, Util.GetAppLaunchCount());
        // A separately opened store reads the file itself, and the literal key guards the name
        // under which existing players' counts are saved.
        Assert.Equal(2, SettingsStore.Open(scope.SettingsPath).GetInt("app_launch_count"));

        Util.CleastAppLaunchCount();
        Assert.Equal(0, Util.GetAppLaunchCount());
        var reread = SettingsStore.Open(scope.SettingsPath);
        // Clearing writes a 0 and keeps the key; were the key removed, the read below would return
        // its default of -1.
        Assert.True(reread.HasKey("app_launch_count"));
        Assert.Equal(0, reread.GetInt("app_launch_count", -1));
    }

    /// <summary>
    /// Has one public field and one private field marked for serialisation. The defaults, "default"
    /// and -1, differ from the values in the test's asset, so a field the loader skipped would
    /// show.
    /// </summary>
    private sealed class ProbeAsset
    {
        public string _name = "default";

        [SerializeField]
        private int _count = -1;

        public int Count => _count;
    }

    [Fact]
    public void LoadAsset_reads_the_named_json_file_with_private_settings()
    {
        using var scope = new SupportScope();
        Util.AssetFolder = scope.Folder;
        scope.WriteFile("Probe.asset", """{"_name":"shipped","_count":7}""");

        var asset = Util.LoadAsset<ProbeAsset>("Probe");

        Assert.NotNull(asset);
        Assert.Equal("shipped", asset._name);
        Assert.Equal(7, asset.Count);
    }

    /// <summary>
    /// Null content means that no file is written, the one case reported as missing. The others
    /// exist but are cut off, of the wrong shape or type, the JSON literal null, or empty, and
    /// share a second reason.
    /// </summary>
    [Theory]
    [InlineData(null, "does not exist")]
    [InlineData("{\"_name\": \"cut off", "is not a valid ProbeAsset")]
    [InlineData("[1, 2, 3]", "is not a valid ProbeAsset")]
    [InlineData("{\"_count\": \"seven\"}", "is not a valid ProbeAsset")]
    [InlineData("null", "is not a valid ProbeAsset")]
    [InlineData("", "is not a valid ProbeAsset")]
    public void LoadAsset_of_a_missing_or_malformed_asset_logs_and_gives_null(string? content, string reason)
    {
        using var scope = new SupportScope();
        Util.AssetFolder = scope.Folder;
        if (content != null)
        {
            scope.WriteFile("Probe.asset", content);
        }

        using var log = Log.Capture();
        var asset = Util.LoadAsset<ProbeAsset>("Probe");

        Assert.Null(asset);
        // Exactly one error is allowed, so a failed load may not be reported once for reading and
        // again for parsing.
        var error = Assert.Single(log.Entries, e => e.Level == LogLevel.Error);
        Assert.StartsWith("Configuration asset 'Probe' couldn't be loaded: ", error.Message, StringComparison.Ordinal);
        Assert.Contains(reason, error.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("../Secret")]
    [InlineData("sub/Secret")]
    [InlineData("")]
    public void LoadAsset_refuses_names_that_are_not_plain_asset_names(string name)
    {
        using var scope = new SupportScope();
        Util.AssetFolder = Path.Combine(scope.Folder, "config");
        Directory.CreateDirectory(Util.AssetFolder);
        // Both files really exist where the names would lead, one above the asset folder and one
        // below it. A null result therefore comes from refusing the name and not from a missing
        // file.
        scope.WriteFile("Secret.asset", """{"_name":"outside"}""");
        scope.WriteFile("config/sub/Secret.asset", """{"_name":"nested"}""");

        using var log = Log.Capture();
        Assert.Null(Util.LoadAsset<ProbeAsset>(name));
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("not a plain asset name", StringComparison.Ordinal));
    }

    /// <summary>
    /// Loads the real table through its own type, so a renamed field or broken JSON in the shipped
    /// asset shows up here. It relies on the build copying the config folder next to the test
    /// program.
    /// </summary>
    [Fact]
    public void Shipped_assets_sit_in_config_beside_the_program_and_parse()
    {
        var folder = Path.Combine(AppContext.BaseDirectory, "config");
        Assert.Equal(folder, Util.DefaultAssetFolder);
        Assert.True(File.Exists(Path.Combine(folder, "BuiltinLocalization.asset")));

        using var scope = new SupportScope();
        using var log = Log.Capture();
        Assert.NotNull(Util.LoadAsset<BuiltinLocalization>("BuiltinLocalization"));
        // The load must also be free of logged errors, which a non-null result alone wouldn't
        // show.
        Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Error);
    }
}
