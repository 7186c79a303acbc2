/*
 * Checks how the level and shop tables are read from JSON text, looked up by index and logged, and
 * that the shipped content obeys the limits of the game. Text enters through
 * ZombieSpecData.SetData, which replaces the static ZombieAllSpecData.Instance, and the tests then
 * query that instance. Log capture has to start before the call whose lines are examined, since
 * several rules can be seen only in the log.
 */
using Convoy.Platform;
using Zandrel;

namespace Convoy.Game.Tests.Data;

public sealed class SpecTablesTests
{
    /// <summary>
    /// The holder is thrown away because the result of SetData is its side effect on the static
    /// instance. The instance must be read after the call, as an earlier reference would still
    /// point to the previous tables.
    /// </summary>
    static ZombieAllSpecData Load(string text)
    {
        new ZombieSpecData().SetData(1, text);
        return ZombieAllSpecData.Instance;
    }

    [Fact]
    public void Rows_are_found_by_index_and_the_first_of_a_repeated_index_wins()
    {
        using var logs = Log.Capture();
        var tables = Load("""
            {"Level_design":[
              {"Index":3,"ZombieCnt":11,"SurvivorCnt":2,"Obj1":"1"},
              {"Index":1,"ZombieCnt":5},
              {"Index":3,"ZombieCnt":99}],
             "Shop":[{"Index":1,"PID":"first","Price":1.5},{"Index":1,"PID":"second"}],
             "Other":{"ignored":true}}
            """);

        // Index 3 occurs twice, with 11 and 99 zombies; finding 11 proves that the later row did
        // not overwrite the earlier one.
        Assert.Equal(11, tables.GetLevelSpecData(3)!.ZombieCnt);
        Assert.Equal(5, tables.GetLevelSpecData(1)!.ZombieCnt);
        Assert.Equal("first", tables.GetShopData(1)!.PID);
        Assert.Equal(1.5f, tables.GetShopData(1)!.Price);
        // One log line per stored row: the skipped duplicate writes none.
        Assert.Single(logs.Lines, l => l.StartsWith("3 : ", StringComparison.Ordinal));
        // The shop row with index 1 may start its line the same way, so the zombie count is needed
        // to identify the level row.
        Assert.Contains(logs.Lines, l => l.StartsWith("1 : ", StringComparison.Ordinal) && l.Contains("\"ZombieCnt\":5", StringComparison.Ordinal));
    }

    /// <summary>
    /// Each table is optional by itself. With both missing, the third case checks for the level
    /// error by name and then that both lookups fail.
    /// </summary>
    [Theory]
    [InlineData("""{"Level_design":[{"Index":1,"ZombieCnt":4}]}""", "Shop null", true, false)]
    [InlineData("""{"Shop":[{"Index":1}]}""", "Level_design null", false, true)]
    [InlineData("{}", "Level_design null", false, false)]
    public void An_absent_table_is_logged_and_leaves_the_other_working(string text, string error, bool hasLevel, bool hasShop)
    {
        using var logs = Log.Capture();
        var tables = Load(text);

        Assert.Contains(logs.Entries, e => e.Level == LogLevel.Error && e.Message == error);
        Assert.Equal(hasLevel, tables.GetLevelSpecData(1) != null);
        Assert.Equal(hasShop, tables.GetShopData(1) != null);
        // A failed lookup logs one error, so these counts rely on each getter having been called
        // exactly once, in the two checks just above.
        Assert.Equal(hasLevel ? 0 : 1, logs.Entries.Count(e => e.Level == LogLevel.Error && e.Message == "Could  not call LevelData"));
        Assert.Equal(hasShop ? 0 : 1, logs.Entries.Count(e => e.Level == LogLevel.Error && e.Message == "Could  not call ShopData"));
    }

    [Fact]
    public void Each_hand_over_logs_the_text_and_replaces_the_tables()
    {
        using var logs = Log.Capture();
        var holder = new ZombieSpecData();
        // The two texts share no index. Row 7 missing after the second hand-over shows that the
        // tables were replaced, not merged.
        const string first = """{"Level_design":[{"Index":7,"ZombieCnt":1}],"Shop":[]}""";
        const string second = """{"Level_design":[{"Index":8,"ZombieCnt":2}],"Shop":[]}""";

        holder.SetData(1, first);
        var earlier = ZombieAllSpecData.Instance;
        holder.SetData(2, second);

        Assert.NotSame(earlier, ZombieAllSpecData.Instance);
        Assert.Null(ZombieAllSpecData.Instance.GetLevelSpecData(7));
        Assert.Equal(2, ZombieAllSpecData.Instance.GetLevelSpecData(8)!.ZombieCnt);
        Assert.Equal(2, holder.Version);
        Assert.Equal(second, holder.GetSpecData());
        Assert.Contains("11111111111111 : " + first, logs.Lines);
        Assert.Contains("11111111111111 : " + second, logs.Lines);
    }

    /// <summary>
    /// The second text is valid JSON, but its level table is an object where an array of rows is
    /// needed, and it must be treated like broken text.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("""{"Level_design":{"Index":1}}""")]
    public void Unreadable_text_leaves_empty_tables_instead_of_the_old_ones(string text)
    {
        // Fills both tables with a row 1 first, so that leftovers would be found by the lookups
        // below. Capture starts afterwards to keep this load out of the log.
        Load("""{"Level_design":[{"Index":1}],"Shop":[{"Index":1}]}""");
        using var logs = Log.Capture();

        var tables = Load(text);

        Assert.Null(tables.GetLevelSpecData(1));
        Assert.Null(tables.GetShopData(1));
        Assert.Contains("Level_design null", logs.Lines);
        Assert.Contains("Shop null", logs.Lines);
    }

    /// <summary>
    /// Numbers in the text count from 1 and indices from 0, so "3,5", "" and "3" become 2, 4 and 2,
    /// with repeats kept. In the last case "x", "0", "-2" and the empty piece after "2," are each
    /// reported and skipped, leaving 0 and 1. A wholly empty or null group is no error.
    /// </summary>
    [Theory]
    [InlineData("3,5", "", "3", "", "", "", new[] { 2, 4, 2 }, 0)]
    [InlineData("1", null, null, null, null, null, new[] { 0 }, 0)]
    [InlineData("", "", "", "", "", "", new int[0], 0)]
    [InlineData("2", "4", "6", "8", "1", "3", new[] { 1, 3, 5, 7, 0, 2 }, 0)]
    [InlineData(" 2, 4 ", "", "", "", "", "7,7", new[] { 1, 3, 6, 6 }, 0)]
    [InlineData("1,x", "0", "-2", "2,", "", "", new[] { 0, 1 }, 4)]
    public void Obstacle_groups_become_template_indices_in_group_order(
        string? obj1, string? obj2, string? obj3, string? obj4, string? obj5, string? obj6, int[] expected, int badPieces)
    {
        using var logs = Log.Capture();
        var row = new LevelDesignSpecData { Obj1 = obj1!, Obj2 = obj2!, Obj3 = obj3!, Obj4 = obj4!, Obj5 = obj5!, Obj6 = obj6! };

        Assert.Equal(expected, row.ObstacleTemplateIndices());
        Assert.Equal(badPieces, logs.Entries.Count(e => e.Level == LogLevel.Error
            && e.Message.StartsWith("Invalid obstacle number in the level design", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_shipped_content_file_is_a_playable_progression()
    {
        var project = GameServerInfo.Instance.GetProjectID();
        // The path is put together from the downloader's own file name for version 1, so the test
        // reads the file under the name a client would ask for.
        var path = Path.Combine(GameDataRig.ShippedContentFolder, project, DataDownloader.SpecFileName(project, 1));
        using var logs = Log.Capture();

        var tables = Load(File.ReadAllText(path));

        Assert.DoesNotContain(logs.Entries, e => e.Level == LogLevel.Error);
        Assert.NotNull(tables.GetShopData(1));
        // Sorted and compared with 1 to 15, so a gap, a repeat or an extra row fails. Rows 5, 10
        // and 15 must exist but are not held to the limits below.
        Assert.Equal(Enumerable.Range(1, 15), tables.Level_design!.Select(r => r.Index).Order());
        int[] built = [1, 2, 3, 4, 6, 7, 8, 9, 11, 12, 13, 14];
        var kindsSeen = new HashSet<int>();
        foreach (var index in built)
        {
            var row = tables.GetLevelSpecData(index)!;
            var obstacles = row.ObstacleTemplateIndices();
            // Adding 1 turns the index back into the number written in the content file, which
            // must lie between 1 and 8.
            Assert.All(obstacles, o => Assert.InRange(o + 1, 1, 8));
            // Eight obstacle slots and nine survivor slots per stage: more would not fit the track.
            Assert.InRange(obstacles.Count, 1, 8);
            Assert.InRange(row.SurvivorCnt, 1, 9);
            Assert.True(row.ZombieCnt > 0);
            kindsSeen.UnionWith(obstacles);
        }

        // Taken together, the checked rows must use all eight obstacle templates, so none ships
        // without being seen.
        Assert.Equal(Enumerable.Range(0, 8), kindsSeen.Order());
        // Level 1 opens gently: its first stage has only basic barriers and the fewest zombies.
        var first = tables.GetLevelSpecData(1)!;
        Assert.All(first.ObstacleTemplateIndices(), o => Assert.Equal(0, o));
        // Other rows may tie with the first one; it just must not have more zombies than any of
        // them.
        Assert.Equal(built.Min(i => tables.GetLevelSpecData(i)!.ZombieCnt), first.ZombieCnt);
        // The level rows grow harder from level to level.
        Assert.True(tables.GetLevelSpecData(4)!.ZombieCnt < tables.GetLevelSpecData(9)!.ZombieCnt);
        // Compares one row from each group, 4, 9 and 14; the rows between them may vary.
        Assert.True(tables.GetLevelSpecData(9)!.ZombieCnt < tables.GetLevelSpecData(14)!.ZombieCnt);
    }
}
