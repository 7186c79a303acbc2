/*
 * Follows a stage from its goal, or from a wreck, to the start of the next one: coins paid at
 * once, followers leaving, counter ticks, result, next button and the new layout. Finish lines lie
 * 1350 apart, so the expected positions are multiples of that number. _currentdetailStage is the
 * stage within the level and _createMonsterCount the slot counter; tests that begin in mid-level
 * set both before they lay the stage out. The level ends at stage 5, and the value 6 marks it as
 * cleared until NextStage goes back to 1.
 */
using System.Numerics;
using Convoy.Game.Tests.World;
using Convoy.Platform;
using Zandrel;

namespace Convoy.Game.Tests.Run;

public sealed class StageClearTests
{
    /// <summary>
    /// The query is lazy and reads the event list anew on each call, so Last() gives the newest
    /// funnel step at that moment.
    /// </summary>
    static IEnumerable<string?> FunnelSteps() => AppEventsSdk.Events.Where(e => e.Name == "LAUNCH_FUNNEL").Select(e => e["STEP"] as string);

    [Fact]
    public void At_the_goal_the_car_drives_on_150_in_1_s_the_followers_leave_half_a_second_apart_for_a_coin_each_and_next_shows_2_s_later()
    {
        using var scene = StageScene.Create();
        foreach (var z in new[] { 1000f, 1100f, 1200f })
        {
            scene.PlaceSurvivor(z);
        }

        scene.Map._createMonsterCount = 1;
        scene.Drive(z: 900f, x: 15f);
        Assert.True(scene.RunUntil(() => scene.Ui._currentdetailStage == 2, 6f), "the goal was not reached");
        // All times below are measured from this moment, the first at which the stage number is
        // seen to have changed.
        var t0 = scene.Host.Engine.Time.GameTime;
        // The list is copied because the player's own list is empty once the next stage starts,
        // and the followers are watched until after they leave.
        var train = scene.Player.list_HelpCar.ToList();
        Assert.Equal(3, train.Count);
        var goalZ = scene.Car.LocalPosition.Z;
        // The trigger stands ahead of the finish line at 1350 by GoalTriggerLead, and the car's
        // position may be up to 20 short of it.
        Assert.InRange(goalZ, 1350f - WorldContent.GoalTriggerLead - 20f, 1350f - WorldContent.GoalTriggerLead);

        // At once: the funnel step of the stage just finished, the clear drive, the first follower off, the mark lit, three coins paid.
        Assert.Equal("03-2. InGame: Stage 1-1 Finished", FunnelSteps().Last());
        Assert.False(scene.Game.IsStart);
        Assert.True(scene.Ui._StageClearUI[0]!.ActiveSelf);
        Assert.True(scene.Ui._goInGameAd!.ActiveSelf);
        Assert.True(scene.Ui._goFollowCoin!.ActiveSelf);
        Assert.Equal(3, UserData.Instance.GetCoin());
        var celebration = scene.Ui._goGoalFinishEffect[0].GetComponent<MNGoalFX>()!._goGoalEffect!;
        Assert.True(celebration.ActiveSelf);

        // Null means not seen yet, so each time is written once, at the first frame on which the
        // change shows.
        var left = new float?[3];
        var ticks = new List<(int Count, float At)>();
        float? resultAt = null, nextAt = null, destroyedAt = null;
        var carAtResult = Vector3.Zero;
        var nextHiddenAtResult = false;
        // The state is sampled before the frame advances, so the first pass reads time 0 and can
        // see the follower that leaves at once. The loop runs for 3.5 s, beyond the next button at
        // about 3 s.
        while (scene.Host.Engine.Time.GameTime - t0 < 3.5f)
        {
            var now = scene.Host.Engine.Time.GameTime - t0;
            for (var i = 0; i < 3; i++)
            {
                if (left[i] == null && !train[i].GetComponent<SteeringAgent>()!.CanMove)
                {
                    left[i] = now;
                }
            }

            // A tick is recorded when the count passes the last one recorded. Two ticks within one
            // frame would leave a single entry and break the 1, 2, 3 check below.
            if (ticks.Count == 0 ? scene.Ui._zombiDieCount > 0 : scene.Ui._zombiDieCount > ticks[^1].Count)
            {
                ticks.Add((scene.Ui._zombiDieCount, now));
            }

            if (resultAt == null && scene.Ui._goEndUI[0]!.ActiveSelf)
            {
                resultAt = now;
                carAtResult = scene.Car.LocalPosition;
                nextHiddenAtResult = !scene.Ui._nextButton!.ActiveSelf;
            }

            if (resultAt != null && nextAt == null && scene.Ui._nextButton!.ActiveSelf)
            {
                nextAt = now;
            }

            if (destroyedAt == null && train[0].IsDestroyed)
            {
                destroyedAt = now;
            }

            scene.Host.Frame();
        }

        // The allowance covers the distance between an event and the sample that notices it.
        const float frame = 0.05f;
        // Times are rounded to the nearest half second: 0.52 doubles to 1.04, rounds to 1 and
        // halves to 0.5.
        Assert.Equal([0f, 0.5f, 1f], left.Select(t => MathF.Round(t!.Value * 2f) / 2f));
        Assert.InRange(left[2]!.Value - left[1]!.Value, 0.5f - frame, 0.5f + frame);
        Assert.InRange(resultAt!.Value, 1f - frame, 1f + frame);
        Assert.Equal(0f, carAtResult.X, 3);
        Assert.InRange(carAtResult.Z - goalZ, 149f, 151f);
        Assert.True(nextHiddenAtResult);
        Assert.InRange(nextAt!.Value - resultAt.Value, 2f - frame, 2f + frame);
        Assert.Equal([1, 2, 3], ticks.Select(t => t.Count));
        Assert.Equal([1f, 1.5f, 2f], ticks.Select(t => MathF.Round(t.At * 2f) / 2f));
        // The first follower leaves at 0 s and is destroyed 2 s later; the upper side allows one
        // more frame for the destruction to be seen.
        Assert.InRange(destroyedAt!.Value, 2f - frame, 2f + (2 * frame));
        Assert.False(celebration.ActiveSelf);
        Assert.True(scene.Ui._goFinishEffect!.ActiveSelf);
        Assert.True(scene.Ui._pnUI[2].ActiveSelf);
        Assert.Equal(MNUI.WhereGameClear, AdManager.Instance.GetBannerWhere());

        // The counter ticks were display only: the coins were paid once, at the goal.
        Assert.Equal(3, UserData.Instance.GetCoin());
        Assert.All(scene.Pool.MonsterPooledObjects, z => Assert.False(z.ActiveSelf));

        // Next: the following stage is laid out ahead of the car, which is not moved back.
        var carZ = scene.Car.LocalPosition.Z;
        scene.Map.NextStage();
        Assert.True(scene.Game.IsStart);
        Assert.Equal(2, scene.Map._createMonsterCount);
        Assert.Equal(carZ, scene.Car.LocalPosition.Z);
        // Stage 2 begins at the finish line of stage 1, and its helpers stand from 225 behind that
        // line up to the next one, which gives 1575 to 2700.
        Assert.All(scene.Map._createHelpList, m => Assert.InRange(m.Transform.LocalPosition.Z, 1350f * 1 + 225f, 1350f * 2));
        Assert.NotEmpty(scene.Map._createHelpList);
        Assert.Empty(scene.Player.list_HelpCar);
        Assert.Equal("04-1. InGame: Stage 1-2 Start", FunnelSteps().Last());
    }

    [Fact]
    public void A_stage_cleared_with_no_followers_pays_nothing_and_the_counter_stays()
    {
        using var scene = StageScene.Create();
        // The car starts 100 short of the finish line with no survivors placed, so it reaches the
        // goal with an empty train.
        scene.Drive(z: 1250f);
        Assert.True(scene.RunUntil(() => scene.Ui._currentdetailStage == 2, 3f));
        scene.Host.Advance(2.5f);
        Assert.Equal(0, scene.Ui._zombiDieCount);
        Assert.Equal(0, UserData.Instance.GetCoin());
    }

    [Fact]
    public void A_continue_rebuilds_the_stage_in_its_slot_and_sets_off_from_the_last_finish_line_without_counting_it()
    {
        using var scene = StageScene.Create();
        scene.Ui._currentdetailStage = 3;
        scene.Map._createMonsterCount = 2;
        // The slot counter is 2 before the layout and 3 after it. The continue must end at 3
        // again, which shows that it reused the slot instead of moving on to the next.
        scene.Map.CreateMapSetting();
        scene.Drive(z: 3000f);
        scene.Player.GameOver(MNPlayer.CauseStall);
        Assert.False(scene.Game.IsStart);

        scene.Map.SetPlayPos();
        // Stage 3 starts at the finish line of stage 2, 2 x 1350 = 2700, and its helpers begin 225
        // further on, at 2925.
        Assert.Equal(new Vector3(0f, 0f, 2700f), scene.Car.LocalPosition);
        Assert.Equal(3, scene.Map._createMonsterCount);
        Assert.All(scene.Map._createHelpList, m => Assert.InRange(m.Transform.LocalPosition.Z, 2925f, 2925f + 900f));
        Assert.True(scene.Game.IsStart);

        // The goal of stage 2 stands right behind the car; only stage 3's goal counts.
        scene.Host.Advance(1f);
        Assert.Equal(3, scene.Ui._currentdetailStage);
        // The car must have moved more than 50 past the start, or the unchanged stage number would
        // only show that it stood still.
        Assert.True(scene.Car.LocalPosition.Z > 2750f);
    }

    [Fact]
    public void A_continue_in_the_kill_all_stage_lines_the_column_up_in_slot_3_and_the_level_ends_at_goal_piece_8()
    {
        using var scene = StageScene.Create();
        scene.Ui._currentdetailStage = 5;
        scene.Map._createMonsterCount = 4;
        scene.Map.SetLineZombi();
        scene.Drive(z: 5500f);
        scene.Player.GameOver(MNPlayer.CauseStall);

        scene.Map.SetPlayPos();
        // Slot 3 starts at 3 x 1350 = 4050 and ends at 5400, so the car is set back from 5500 and
        // the column has to fit between those two lines.
        Assert.Equal(new Vector3(0f, 0f, 4050f), scene.Car.LocalPosition);
        Assert.Equal(3, scene.Map._createMonsterCount);
        var column = scene.Pool.MonsterPooledObjects.Where(z => z.ActiveSelf).ToList();
        Assert.Equal(179, column.Count);
        Assert.All(column, z => Assert.InRange(z.Transform.Position.Z, 4050f, 5400f));

        Assert.True(scene.RunUntil(() => scene.Ui._currentdetailStage == 6, 20f));
        // The goal trigger stands a little before the finish line of piece 8 (z 5400), far from piece 10 (z 6750).
        Assert.InRange(scene.Car.LocalPosition.Z, 5400f - 40f, 5400f + 200f);
    }

    [Fact]
    public void A_second_goal_contact_after_the_clear_does_nothing()
    {
        using var scene = StageScene.Create();
        scene.Drive(z: 1250f);
        Assert.True(scene.RunUntil(() => scene.Ui._currentdetailStage == 2, 3f));
        // The same goal is reported again by hand while the clear is under way; a second count
        // would make the stage 3.
        scene.Player.ReachGoalIfRunning(scene.Ui._goGoalFinishEffect[0]);
        Assert.Equal(2, scene.Ui._currentdetailStage);
    }

    [Fact]
    public void The_kill_all_stage_counts_every_zombie_touched_pays_them_at_its_goal_and_raises_the_level()
    {
        using var scene = StageScene.Create();
        scene.Ui._currentStage = 1;
        scene.Ui._currentdetailStage = 5;
        scene.Map._createMonsterCount = 4;
        scene.Map.SetLineZombi();
        Assert.Equal(179, scene.Pool.MonsterPooledObjects.Count(z => z.ActiveSelf));

        // This count is independent of the game's own: a zombie that has turned inactive was
        // touched, and the set keeps it from being added again on later frames. It relies on no
        // pooled zombie being inactive at the start.
        var touched = new HashSet<GameObject>();
        scene.Drive(z: 5550f);
        // The time limit ends the loop if the goal is never reached; the stage check after it then
        // fails.
        while (scene.Ui._currentdetailStage == 5 && scene.Host.Engine.Time.GameTime < 20f)
        {
            scene.Host.Frame();
            foreach (var z in scene.Pool.MonsterPooledObjects)
            {
                if (!z.ActiveSelf)
                {
                    touched.Add(z);
                }
            }

            // Zombie contacts never slow the car in this stage.
            Assert.Equal(10f, scene.Player._moveSpeed);
        }

        Assert.Equal(6, scene.Ui._currentdetailStage);
        var counted = scene.Ui._zombiDieCount;
        Assert.True(counted > 10, $"only {counted} zombies were touched");
        Assert.Equal(touched.Count, counted);
        // The level rises at the goal itself, before next is pressed, both on the panel and in
        // GetCarData.
        Assert.Equal(2, scene.Ui._currentStage);
        Assert.Equal(counted, UserData.Instance.GetCoin());
        Assert.Equal(2, GetCarData.Instance._currentStage);
        Assert.Equal("2", scene.Ui._txtCurrentStage!.Value);

        // After the result, next ends the level: back to the first stage, slot counter 0.
        scene.Host.Advance(3.2f);
        scene.Map.NextStage();
        Assert.Equal(1, scene.Ui._currentdetailStage);
        Assert.Equal(0, scene.Map._createMonsterCount);
        Assert.False(scene.Ui._goFollowCoin!.ActiveSelf);
        // Single also proves that ending the level logs the event once. PLAYER_STAGE carries the
        // raised level, 2, and CONTINUE_USE is NO because this run had no continue.
        var ended = Assert.Single(AppEventsSdk.Events, e => e.Name == "GAME_ENDED");
        Assert.Equal(("NO", 2), ((string?)ended["CONTINUE_USE"], (int?)ended["PLAYER_STAGE"]));
    }
}
