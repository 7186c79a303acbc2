/*
 * Checks the ad counters and the account age: how days are rounded, how stored texts are read, and
 * how counters are staged and saved. The first three tests work on a UserHistoryData alone, with a
 * set clock or a captured log. The others run in a ClientWorld, where a Save method stages a
 * record under its key and SaveCommit sends what is staged. These commits go to the same user
 * record as those of UserData but carry only history keys, so they leave the coin balance alone.
 */
using System.Text.Json.Nodes;
using Convoy.Platform;

namespace Zandrel.Tests.Server;

public sealed class UserHistoryDataTests
{
    /// <summary>
    /// The hours are divided by 24 and ties go to the even day, so 13 hours (0.54 days) give 1. The
    /// negative row is a registration in the future: -1.5 days give -2.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(12, 0)] // half a day rounds to the even 0
    [InlineData(13, 1)]
    [InlineData(36, 2)] // 1.5 days
    [InlineData(60, 2)] // 2.5 days
    [InlineData(84, 4)] // 3.5 days
    [InlineData(-36, -2)]
    public void Days_since_registration_round_halves_to_even(int hoursAgo, int expected)
    {
        // The UTC kind gives the DateTimeOffset below a zero offset, so the Unix seconds don't
        // depend on the time zone of the machine.
        var now = new DateTime(2026, 5, 1, 12, 0, 0, DateTimeKind.Utc);
        Clock.Set(now);
        try
        {
            var history = new UserHistoryData();
            // With no registration time set yet, the age is 0 and not the days since 1970.
            Assert.Equal(0, history.DaysOfCreated());
            history.SetCreatedTime(new DateTimeOffset(now.AddHours(-hoursAgo)).ToUnixTimeSeconds());
            Assert.Equal(expected, history.DaysOfCreated());
        }
        finally
        {
            // The clock is set through a static call, so without this a failed assertion would
            // leave the fixed time to later tests.
            Clock.Reset();
        }
    }

    [Fact]
    public void Records_read_and_write_their_compact_form_in_field_order()
    {
        var history = new UserHistoryData();
        // The members come in a shuffled order on purpose; the written form must go by the field
        // order of the record. Null and empty text, in the next two calls, both give a record of
        // zeros.
        history.SetInterstitialHistory("""{"click_count":1,"skip_count":0,"start_count":3,"complete_count":2}""");
        history.SetMultipleAdHistory(null);
        history.SetBannerHistory("");

        Assert.Equal("""{"start_count":3,"complete_count":2,"skip_count":0,"click_count":1}""", JsonUtility.ToJson(history._adInterstitial));
        Assert.Equal("""{"start_count":0,"complete_count":0,"skip_count":0,"rewarded_count":0}""", JsonUtility.ToJson(history._adContinuous));
        Assert.Equal("""{"click_count":0}""", JsonUtility.ToJson(history._adBanner));
    }

    [Fact]
    public void A_malformed_history_text_starts_that_record_afresh()
    {
        using var log = Log.Capture();
        var history = new UserHistoryData();
        // Makes the count 1 first, so that the 0 asserted below can only come from the reset.
        history.AddRewardedAdStartCount();

        history.SetRewaredAdHistory("{not json");

        Assert.Equal(0, history._adReward.start_count);
        Assert.Contains(log.Lines, l => l.StartsWith("Malformed history data for ad_reward", StringComparison.Ordinal));
    }

    [Fact]
    public async Task An_empty_reward_history_at_sign_in_counts_from_zero_and_saves_under_ad_reward()
    {
        await using var world = await ClientWorld.StartAsync();
        Assert.True(world.SignIn(UserData.Instance));
        var history = UserHistoryData.Instance;

        history.AddRewardedAdStartCount();
        history.SaveRewardedAdHistory().SaveCommit();
        world.RunUntilIdle();

        var put = Assert.Single(world.SeenTo("/users"));
        // The record travels as JSON text inside a JSON string, hence the escaped quotes. Unlike a
        // commit of UserData, it adds no coin or play count.
        Assert.Equal("""{"ad_reward":"{\"start_count\":1,\"complete_count\":0,\"rewarded_count\":0}"}""", put.Body);
        Assert.DoesNotContain("Failed history data.", world.Log.Lines);
        var server = await world.ServerUserAsync();
        Assert.Equal("""{"start_count":1,"complete_count":0,"rewarded_count":0}""", server.GetProperty("ad_reward").GetString());

        // A new sign-in reloads what the server holds.
        UserHistoryData.Instance = new UserHistoryData();
        Assert.True(world.SignIn(UserData.Instance));
        // The instance was replaced by an empty one before this sign-in, so the 1 was loaded from
        // the server.
        Assert.Equal(1, UserHistoryData.Instance._adReward.start_count);
    }

    [Fact]
    public async Task Two_keys_staged_before_one_commit_travel_in_one_request_in_staging_order()
    {
        await using var world = await ClientWorld.StartAsync();
        Assert.True(world.SignIn(UserData.Instance));
        UserData.Instance.SetCoin(9);
        bool? committed = null;
        UserData.Instance.SaveCommit(r => committed = r);
        world.RunUntil(() => committed.HasValue, "the coin commit");
        // Drops the coin commit from the record, so that puts[0] and puts[1] are the two history
        // commits.
        world.Proxy.Seen.Clear();
        var history = UserHistoryData.Instance;
        history.AddInterstitialStartCount();
        history.AddBannerClickCount();
        history.AddBannerClickCount();

        // Staged without a commit: the entry stays pending in the instance until the chain on the
        // next line sends both.
        history.SaveInterstitialHistory();
        history.SaveBannerHistory().SaveCommit();
        history.SaveCommit();
        world.RunUntilIdle();

        var puts = world.SeenTo("/users");
        Assert.Equal(2, puts.Length);
        var body = JsonNode.Parse(puts[0].Body)!.AsObject();
        Assert.Equal(["ad_interstitial", "ad_banner"], body.Select(m => m.Key));
        Assert.Equal("""{"click_count":2}""", (string?)body["ad_banner"]);
        // Nothing staged: an empty object, still sent.
        Assert.Equal("{}", puts[1].Body);
        var server = await world.ServerUserAsync();
        Assert.Equal("""{"start_count":1,"complete_count":0,"skip_count":0,"click_count":0}""", server.GetProperty("ad_interstitial").GetString());
        // A history save leaves the coin balance as it was.
        Assert.Equal(9, server.GetProperty("coin").GetInt32());
    }

    [Fact]
    public async Task A_failed_save_is_logged_and_the_next_save_carries_the_newer_total()
    {
        await using var world = await ClientWorld.StartAsync();
        Assert.True(world.SignIn(UserData.Instance));
        var history = UserHistoryData.Instance;
        world.Proxy.Script = _ => ScriptedAnswer.Hangup;

        history.AddMultipleAdStartCount();
        history.SaveMultipleAdHistory().SaveCommit();
        world.RunUntilIdle();
        Assert.Contains("Failed history data.", world.Log.Lines);

        world.Proxy.Script = null;
        history.AddMultipleAdStartCount();
        history.SaveMultipleAdHistory().SaveCommit();
        world.RunUntilIdle();

        var last = world.SeenTo("/users").Last();
        // The body carries running totals and not increments. The first start was counted locally
        // although its save failed, so the second save sends 2 and nothing is lost.
        Assert.Equal("""{"ad_continuous":"{\"start_count\":2,\"complete_count\":0,\"skip_count\":0,\"rewarded_count\":0}"}""", last.Body);
        // A single line for the whole test shows that the second save did not fail.
        Assert.Equal(1, world.Log.Lines.Count(l => l == "Failed history data."));
    }
}
