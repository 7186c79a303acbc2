/*
 * Lets the bot play level 1 through Autoplay.Run with a fixed seed, the shipped level design as
 * offline spec text and a temporary data folder, then checks the returned report against itself
 * and against the game's static state. ProcessState.Reset has to come before the run, because
 * progress such as GetCarData's stage lives in static instances that outlast a test. The finally
 * block clears the input and deletes the folder even when an assertion throws.
 */
using Convoy.Platform;
using Zandrel;

namespace Convoy.Game.Tests.Run;

public sealed class AutoplayTests
{
    [Fact]
    public void The_bot_plays_level_1_to_its_end_and_the_report_adds_up()
    {
        var folder = Directory.CreateTempSubdirectory("convoy-autoplay-").FullName;
        try
        {
            ProcessState.Reset();
            var report = Autoplay.Run(new AutoplayOptions
            {
                Levels = 1,
                Seed = 7,
                Boot = new GameBootOptions { DataPath = folder, StartLog = false },
                OfflineSpecText = File.ReadAllText(World.StageScene.ShippedLevelDesign),
            });

            Assert.True(report.Finished, report.ToJson());
            Assert.Equal("levels done", report.StopReason);
            Assert.Equal(1, report.LevelsCompleted);
            // EndLevel is the level reached, not the last one played: completing level 1 leaves
            // the run at 2, which GetCarData must show as well.
            Assert.Equal((1, 2), (report.StartLevel, report.EndLevel));
            // Wrecked attempts are in the same list, so they are filtered out here; a wreck on the
            // way does not fail the test.
            var cleared = report.Stages.Where(s => s.Result == "cleared").ToList();
            Assert.Equal([1, 2, 3, 4, 5], cleared.Select(s => s.Stage));
            Assert.Equal(["row", "row", "row", "row", "killAll"], cleared.Select(s => s.Kind));
            Assert.Equal(5, report.StagesCleared);
            Assert.True(cleared.Take(4).Sum(s => s.Followers) > 0, "the bot picked up nobody");
            Assert.True(cleared[4].ZombiesCounted > 0, "the bot touched no zombie in the kill-all stage");

            // Every coin of the run comes from a delivered follower or a zombie of the kill-all stage.
            Assert.Equal(report.Stages.Sum(s => s.Result == "cleared" ? s.Followers + s.ZombiesCounted : 0), report.CoinsEarned);
            Assert.Equal(report.CoinsEarned, report.CoinBalance);
            Assert.Null(report.ServerCoinBalance);
            Assert.Equal(report.Wrecks.Count, report.Stages.Count(s => s.Result == "wrecked"));
            Assert.Equal(0, report.Errors);
            Assert.Equal(2, GetCarData.Instance._currentStage);
        }
        finally
        {
            Input.Reset();
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
                // A temp folder left behind is harmless.
            }
        }
    }
}
