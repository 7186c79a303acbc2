/*
 * Checks what the map builder lays on the road: track pieces, survivors, zombies, obstacles and
 * the kill-all column. CreateMapSetting turns the current level and stage into a row number, looks
 * that row up in the shared level design, fills the stretch numbered by _createMonsterCount and
 * moves that counter on. A test therefore creates the scene first, which loads the shipped design,
 * then replaces the design through SetRow, and only then builds. Placement is partly random, so
 * most checks are on ranges, slot spacing and counts rather than exact positions.
 */
using Convoy.Platform;

namespace Convoy.Game.Tests.World;

public sealed class StageBuilderTests
{
    [Fact]
    public void The_track_is_ten_pieces_675_apart_with_a_goal_piece_every_second_one()
    {
        using var scene = StageScene.Create();
        var pieces = scene.Map._createMapsList;
        Assert.Equal(10, pieces.Count);
        for (var n = 1; n <= 10; n++)
        {
            // n counts from 1, so the first piece stands at 675 rather than 0, and the tenth at
            // 6750.
            Assert.Equal(675f * n, pieces[n - 1].Transform.LocalPosition.Z);
            Assert.Equal(n % 2 == 0, pieces[n - 1].GetComponent<MNGoalFX>() != null);
        }

        GameObject[] goals = [pieces[1], pieces[3], pieces[5], pieces[7], pieces[9]];
        Assert.True(goals.SequenceEqual(scene.Ui._goGoalFinishEffect), "the goal pieces are listed in build order");
    }

    /// <summary>
    /// The cases for levels 1 to 3 fit (level - 1) * 5 + stage, so level 2 stage 3 gives 5 + 3 = 8.
    /// Level 7 lands on the rows of level 3: stage 2 gives 10 + 2 = 12.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 1)]
    [InlineData(1, 4, 4)]
    [InlineData(2, 1, 6)]
    [InlineData(2, 3, 8)]
    [InlineData(3, 1, 11)]
    [InlineData(3, 4, 14)]
    [InlineData(7, 2, 12)]
    [InlineData(7, 4, 14)]
    public void The_row_of_a_stage_follows_the_level_and_stage(int level, int stage, int row)
    {
        using var scene = StageScene.Create();
        scene.Ui._currentStage = level;
        scene.Ui._currentdetailStage = stage;
        Assert.Equal(row, scene.Map.CalCurrentStageIdx());
        Assert.Contains("currentStageidx  : " + row, scene.Logs.Lines);
    }

    public static TheoryData<int, int, int, string, string> Rows => new()
    {
        // slot, survivors, zombies, Obj1, Obj2 (obstacles 2, 3, 4, 5, 8 take slots of their own)
        { 0, 3, 6, "2,2", "" },
        { 0, 9, 0, "3,2", "4,5" },
        { 2, 4, 10, "8", "2,4" },
        { 3, 0, 1, "", "" },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void A_stage_from_a_row_places_its_counts_in_the_slots_of_its_stretch(int slot, int survivors, int zombies, string obj1, string obj2)
    {
        using var scene = StageScene.Create();
        SetRow(new LevelDesignSpecData { Index = 1, Mapsize = 3, SurvivorCnt = survivors, ZombieCnt = zombies, Obj1 = obj1, Obj2 = obj2 });
        var map = scene.Map;
        // Setting the counter by hand lets the builder fill a later stretch without building the
        // ones before it.
        map._createMonsterCount = slot;
        map.CreateMapSetting();
        Assert.Equal(slot + 1, map._createMonsterCount);

        // A stretch is 1350 long, two track pieces, and begins 225 in: slot 2 starts at 2700 + 225
        // = 2925.
        var s = 1350f * slot + 225f;
        Assert.Equal(s, map.StageStart(slot));

        Assert.Equal(survivors, map._createHelpList.Count);
        var survivorSlots = new HashSet<float>();
        foreach (var man in map._createHelpList)
        {
            var p = man.Transform.LocalPosition;
            Assert.True(survivorSlots.Add(p.Z), "two survivors share a slot");
            // Survivor slots are 100 apart and numbered 1 to 9, so in stretch 0 they lie at z 325
            // to 1125; a whole k proves there is no jitter.
            var k = (p.Z - s) / 100f;
            Assert.InRange(k, 1f, 9f);
            Assert.Equal(MathF.Round(k), k);
            Assert.Equal(5f, p.Y);
            // The first survivor template belongs to the left road edge, the other to the right.
            Assert.Equal(man.Name == map._HelpMan[0].Name + "(Clone)" ? -25f : 25f, p.X);
            Assert.Same(map._goParentMap!.Transform, man.Transform.Parent);
        }

        // HelpcheckCount keeps the survivor slots still free: 3 survivors leave 6, and 9 leave
        // none.
        Assert.Equal(9 - survivors, map.HelpcheckCount.Count);

        // The pool also holds spare zombies made in advance, so only the active ones count as
        // placed.
        var placedZombies = scene.Pool.MonsterPooledObjects.Where(z => z.ActiveInHierarchy).ToList();
        Assert.Equal(zombies, placedZombies.Count);
        Assert.All(placedZombies, z =>
        {
            Assert.InRange(z.Transform.LocalPosition.X, -50f, 49f);
            Assert.InRange(z.Transform.LocalPosition.Z, s, s + 900f);
        });

        // Empty entries must be dropped: two empty columns join to a lone comma, which has to
        // count as 0 obstacles, and "2,2" with an empty column as 2.
        var expectedObstacles = (obj1 + "," + obj2).Split(',', StringSplitOptions.RemoveEmptyEntries).Length;
        Assert.Equal(expectedObstacles, map._createObsList.Count);
        var obstacleSlots = new HashSet<float>();
        foreach (var obstacle in map._createObsList)
        {
            var p = obstacle.Transform.LocalPosition;
            Assert.True(obstacleSlots.Add(p.Z), "two obstacles share a slot");
            // Obstacle slots sit 50 beyond the survivor slots, halfway between them, and there are
            // eight: z 375 to 1075 in stretch 0.
            var v = (p.Z - s - 50f) / 100f;
            Assert.InRange(v, 1f, 8f);
            Assert.Equal(MathF.Round(v), v);
            switch (obstacle.GetComponent<MNObstacle>()!.type)
            {
                case PosType.BASIC:
                    Assert.Equal(0f, p.X);
                    break;
                case PosType.Right:
                    Assert.Equal(20f, p.X);
                    break;
                case PosType.Left:
                    Assert.Equal(-20f, p.X);
                    break;
                default:
                    Assert.InRange(p.X, -20f, 19f);
                    break;
            }
        }
    }

    [Fact]
    public void With_every_obstacle_slot_taken_an_obstacle_that_may_share_stands_in_a_spare_survivor_slot()
    {
        using var scene = StageScene.Create();
        // The first eight obstacles use up all eight obstacle slots, which leaves the ninth, of
        // kind 1, nowhere to go but a survivor slot; with no survivors all nine of those are free.
        SetRow(new LevelDesignSpecData { Index = 1, SurvivorCnt = 0, ZombieCnt = 0, Obj1 = "2,2,3,3", Obj2 = "4,4,5,8", Obj3 = "1" });
        scene.Map.CreateMapSetting();
        var obstacles = scene.Map._createObsList;
        Assert.Equal(9, obstacles.Count);
        var shared = Assert.Single(obstacles, o => o.Name == scene.Res._goObstacle[0].Name + "(Clone)");
        // Survivor slot 1 is at 225 + 100 = 325, and an obstacle placed there may be shifted by
        // -15 to 14.
        Assert.InRange(shared.Transform.LocalPosition.Z, 225f + 100f - 15f, 225f + 100f + 14f);
        // The slot the obstacle took is struck off, so nothing else can be placed in it.
        Assert.Equal([2, 3, 4, 5, 6, 7, 8, 9], scene.Map.HelpcheckCount);
    }

    [Fact]
    public void Obstacles_that_share_a_slot_stand_on_different_sides()
    {
        // Counts the pairs met, so the test cannot pass merely because no two obstacles ever
        // shared a slot.
        var pairs = 0;
        for (var seed = 1; seed <= 40; seed++)
        {
            using var scene = StageScene.Create();
            // Seeded after the scene is up, so the builder's draws start from the seed whatever
            // booting has drawn.
            Rng.InitState(seed);
            SetRow(new LevelDesignSpecData { Index = 1, SurvivorCnt = 3, Obj1 = "7,7", Obj2 = "7" });
            scene.Map.CreateMapSetting();
            var obstacles = scene.Map._createObsList;
            Assert.Equal(3, obstacles.Count);
            for (var i = 0; i < obstacles.Count; i++)
            {
                for (var j = i + 1; j < obstacles.Count; j++)
                {
                    var a = obstacles[i].Transform.LocalPosition;
                    var b = obstacles[j].Transform.LocalPosition;
                    // Slots are much further apart than 15, so two obstacles this close must be in
                    // the same one.
                    if (MathF.Abs(a.Z - b.Z) <= 15f)
                    {
                        pairs++;
                        Assert.NotEqual(a.X, b.X);
                    }
                }
            }
        }

        Assert.True(pairs > 0, "no seed paired two obstacles");
    }

    [Fact]
    public void The_kill_all_column_is_179_zombies_five_apart_weaving_within_the_road_and_facing_the_car()
    {
        using var scene = StageScene.Create();
        scene.Map._createMonsterCount = 4;
        scene.Map.SetLineZombi();
        // Unlike CreateMapSetting, building the column leaves the stretch counter where it was.
        Assert.Equal(4, scene.Map._createMonsterCount);
        var column = scene.Pool.MonsterPooledObjects.Where(z => z.ActiveInHierarchy).ToList();
        Assert.Equal(179, column.Count);
        // Stretch 4 starts at 5625, so the column runs from 5630 to 5625 + 895 = 6520.
        var s = 1350f * 4 + 225f;
        for (var i = 0; i < column.Count; i++)
        {
            var p = column[i].Transform.LocalPosition;
            Assert.Equal(s + (5f * (i + 1)), p.Z);
            Assert.InRange(p.X, -20f, 20f);
            Assert.True(Rotation.Angle(Rotation.Euler(0f, 180f, 0f), column[i].Transform.WorldRotation) < 0.1f);
        }

        Assert.Empty(scene.Map._createHelpList);
        Assert.Empty(scene.Map._createObsList);
    }

    [Fact]
    public void A_row_missing_from_the_level_design_builds_an_empty_stage_and_the_slot_still_moves_on()
    {
        using var scene = StageScene.Create();
        scene.Ui._currentStage = 40;
        scene.Ui._currentdetailStage = 4;
        // An empty design makes the lookup fail for whatever row the level and stage work out to.
        ZombieAllSpecData.Instance = new ZombieAllSpecData { Level_design = [] };
        ZombieAllSpecData.Instance.SpecDataListToDic();
        scene.Map.CreateMapSetting();
        Assert.Contains("Could  not call LevelData", scene.Logs.Lines);
        Assert.Empty(scene.Map._createHelpList);
        Assert.Empty(scene.Map._createObsList);
        Assert.Equal(1, scene.Map._createMonsterCount);
    }

    /// <summary>
    /// Replaces the whole shared level design with a single row and rebuilds the lookup from it.
    /// Call it after StageScene.Create, which loads the shipped design. Rows use Index 1 because
    /// that is the row a fresh scene asks for.
    /// </summary>
    static void SetRow(LevelDesignSpecData row)
    {
        ZombieAllSpecData.Instance = new ZombieAllSpecData { Level_design = [row] };
        ZombieAllSpecData.Instance.SpecDataListToDic();
    }
}
