/*
 * Clicks banners and plays interstitial and rewarded ads for a client signed in to a running game
 * server, then checks that each count was saved and outlives that server. The ad manager, the app
 * events and the ad settings are process-wide, so they are reset before use and again at the end.
 * The banner half reads the client's PUT requests as they were sent. The other half stops the
 * server, starts a second one on the same database file and reads the counters from a fresh login.
 * Two helpers dig a counter out of the saved record, and a small disposable carries the clean-up.
 */
using System.Net.Http.Json;
using System.Text.Json;
using Convoy.Platform;
using Convoy.Server;
using Microsoft.Extensions.Logging;
using Zandrel.Tests.Server;

namespace Zandrel.Tests.Ads;

/// <summary>Ad results against the real game server: the player's stored ad history and the save that comes before each event.</summary>
public class AdHistoryServerTests
{
    [Fact]
    public async Task Ads_played_leave_their_counts_in_the_stored_record_and_they_survive_a_server_restart()
    {
        await using var world = await ClientWorld.StartAsync();
        // Declared after the world, so it is disposed before it, and it runs even when an
        // assertion throws.
        using var ads = new Finally(() =>
        {
            AdManager.ResetInstance();
            AppEventManager.ResetInstance();
            ADInfo.ResetForTests();
            StandInAds.Reset();
        });
        AdWorld.WriteAdInfo(Path.Combine(world.Folder, "config"));
        ADInfo.ResetForTests();
        FamilyPolicyInfo.ResetForTests();
        AdManager.ResetInstance();
        AppEventManager.ResetInstance();
        AppEventsSdk.Reset();
        AttributionSdk.Reset();
        AdWorld.QuickAds();
        var steps = new AdSteps(world.Host, new UITestPointer(world.Host));
        _ = AdManager.Instance;
        // Null means no answer yet, so the wait below ends on either true or false and leaves
        // success unchecked.
        bool? started = null;
        AppEventManager.Instance.Init(r => started = r);
        world.RunUntil(() => started.HasValue, "the app-events start-up");
        Assert.True(world.SignIn(UserData.Instance));

        // The server's default rules switch banners on.
        AdManager.Instance.SetBannerWhere("1. PN_Lobby");
        AdManager.Instance.SetADFree(false);
        for (var i = 0; i < 3; i++)
        {
            steps.ClickBanner();
        }

        world.RunUntilIdle();
        // Index 2 is the third click, whose event carries the running total of 3 both as its value
        // and as its count attribute.
        var third = AdWorld.Sent("BANNER_AD_CLICK")[2];
        Assert.Equal(3f, third.ValueToSum);
        Assert.Equal(3, third["PLAYER_TOTAL_BANNER_AD_CLICK_COUNT"]);
        Assert.Equal("1. PN_Lobby", third["WHERE"]);
        Assert.Equal("BannerAdapter", third["AD_NETWORK_NAME"]);
        // One PUT per click in click order, so the bodies must read 1, 2, 3; a save that was
        // skipped or merged would shorten the list.
        var bannerSaves = world.SeenTo("/users/").Where(r => r.Method == "PUT" && r.Body.Contains("ad_banner", StringComparison.Ordinal)).ToArray();
        Assert.Equal([1, 2, 3], bannerSaves.Select(r => StoredCount(r.Body, "ad_banner", "click_count")));

        // Each save carries only its own record.
        Assert.All(bannerSaves, r => Assert.DoesNotContain("ad_interstitial", r.Body, StringComparison.Ordinal));

        steps.InterstitialLoaded();
        AdManager.Instance.ShowInterstitial(null);
        steps.CloseInterstitial();
        steps.RewardedLoaded();
        AdManager.Instance.ShowRewardedAd(null, "3. Extra Chance");
        steps.FinishRewarded();
        steps.RewardedLoaded();
        AdManager.Instance.ShowRewardedAd(null, "3. Extra Chance");
        steps.FinishRewarded(watch: false);
        world.RunUntilIdle();

        var dbPath = Path.Combine(world.Folder, "server", "convoy.db");
        // The first server is shut down first, so the counts read below can only come from the
        // database file and not from its memory.
        await world.Server.DisposeAsync();
        await using var restarted = await ServerHost.StartAsync(new ServerOptions
        {
            DatabasePath = dbPath,
            ContentFolder = world.ContentFolder,
            ConfigureLogging = logging => logging.ClearProviders(),
        });
        using var http = new HttpClient { BaseAddress = restarted.BaseAddress };
        // The same device identifier brings back the same guest player, and the login answer holds
        // the whole user record.
        using var answer = await http.PostAsJsonAsync("auth/login", new { auth_id = DeviceInfo.DeviceUniqueIdentifier, auth_type = "guest", name = "check" });
        answer.EnsureSuccessStatusCode();
        using var doc = JsonDocument.Parse(await answer.Content.ReadAsStringAsync());
        var user = doc.RootElement.GetProperty("user");

        Assert.Equal(3, StoredCount(user, "ad_banner", "click_count"));
        Assert.Equal(1, StoredCount(user, "ad_interstitial", "start_count"));
        Assert.Equal(1, StoredCount(user, "ad_interstitial", "complete_count"));
        // Two rewarded ads were opened but the second was closed unwatched, hence 2 starts and 1
        // completion.
        Assert.Equal(2, StoredCount(user, "ad_reward", "start_count"));
        Assert.Equal(1, StoredCount(user, "ad_reward", "complete_count"));
    }

    private static int StoredCount(string putBody, string record, string counter)
    {
        // The number is copied out before the document is disposed, so nothing returned depends on
        // it.
        using var doc = JsonDocument.Parse(putBody);
        return StoredCount(doc.RootElement, record, counter);
    }

    /// <summary>A counter inside a history record, which the user record holds as JSON text.</summary>
    private static int StoredCount(JsonElement user, string record, string counter)
    {
        // The record is a string inside the outer JSON, so it needs a second parse; a missing
        // record or counter throws and fails the test.
        using var inner = JsonDocument.Parse(user.GetProperty(record).GetString()!);
        return inner.RootElement.GetProperty(counter).GetInt32();
    }
}

/// <summary>Runs an action when disposed.</summary>
internal sealed class Finally(Action action) : IDisposable
{
    /// <summary>
    /// There is no guard against a second call: each Dispose runs the action again.
    /// </summary>
    public void Dispose() => action();
}
