/*
 * Runs the autoplay bot through one offline level from a starting balance of 250 coins and checks
 * what it bought in the lobby. The run's report is held against the results of its stages and
 * against the logged game-start events, so purchases, the car driven and the coin total must
 * agree. The state reset has to come before the balance is set, and both before the run.
 */
using Convoy.Game.Tests.Data;
using Convoy.Platform;
using Zandrel;

namespace Convoy.Game.Tests.Shop;

public sealed class AutoplayShopTests
{
    [Fact]
    public void In_the_lobby_the_bot_buys_the_next_car_for_every_hundred_coins_and_plays_on_with_it()
    {
        var folder = Directory.CreateTempSubdirectory("convoy-autoplay-shop-").FullName;
        try
        {
            ProcessState.Reset();
            UserData.Instance.SetCoin(250);

            var report = Autoplay.Run(new AutoplayOptions
            {
                Levels = 1,
                Seed = 7,
                Boot = new GameBootOptions { DataPath = folder, StartLog = false },
                OfflineSpecText = File.ReadAllText(World.StageScene.ShippedLevelDesign),
            });

            Assert.True(report.Finished, report.ToJson());
            Assert.Equal(3, report.CarsOwned);
            Assert.Equal(2, report.CurrentCar);
            // 250 coins pay for two cars at 100 each and leave 50, to which the level's earnings
            // are added. With the starting car that makes three owned, the last having index 2.
            Assert.Equal(250 - 200 + report.CoinsEarned, report.CoinBalance);
            Assert.Equal(report.Stages.Sum(s => s.Result == "cleared" ? s.Followers + s.ZombiesCounted : 0), report.CoinsEarned);
            var started = GameDataRig.Events(AppEventName.GAME_STARTED).ToList();
            Assert.NotEmpty(started);
            Assert.All(started, e => Assert.Equal(2, e[GameEvents.PLAYER_USE_CAR]));
            Assert.Contains("\"carsOwned\": 3", report.ToJson(), StringComparison.Ordinal);
            Assert.Contains("\"currentCar\": 2", report.ToJson(), StringComparison.Ordinal);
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
