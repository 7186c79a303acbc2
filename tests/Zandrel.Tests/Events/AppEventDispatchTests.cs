using System.Text.Json;
using Convoy.Platform;

namespace Zandrel.Tests.Events;

public class AppEventDispatchTests
{
    /// <summary>
    /// Closes the expected list of the reward, banner and interstitial cases and of the multi-ad
    /// start, end and reward cases. The values are FillPlayer's best score, its coins and the whole
    /// days since registration.
    /// </summary>
    private static readonly (string, object?)[] AdTail = [("PLAYER_BEST_SCORE", 7.5f), ("PLAYER_CURRENT_COIN", 250), ("PLAYER_SINCE_REGISTERED", 3)];

    /// <summary>Event name, the builder's value to sum, the value sent, the attributes after identity and version.</summary>
    public static TheoryData<string, float, float, (string, object?)[]> CommonAttributeCases => new()
    {
        { "GAME_STARTED", 1.5f, 1.5f, [("PLAYER_SINCE_REGISTERED", 3), ("PREVIOUSLY_PLAYED_COUNT", 5), ("ADFREE", "YES")] },
        { "GAME_ENDED", 4f, 4f, [("PLAYER_SINCE_REGISTERED", 3), ("PREVIOUSLY_PLAYED_COUNT", 5), ("ADFREE", "YES")] },
        { "SKILL_SELECT", 0f, 0f, [("PLAYER_SINCE_REGISTERED", 3), ("PREVIOUSLY_PLAYED_COUNT", 5), ("ADFREE", "YES")] },
        { "CURRENCY_SINK_COIN", 100f, 100f, [("PLAYER_BEST_SCORE", 7.5f), ("PLAYER_SINCE_REGISTERED", 3)] },
        { "REWARD_AD_STARTED", 0f, 11f, [("PLAYER_TOTAL_REWARD_AD_START_COUNT", 11), ("PLAYER_TOTAL_REWARD_AD_END_COUNT", 12), ("PLAYER_TOTAL_REWARD_AD_REWARDED_COUNT", 13), .. AdTail] },
        { "REWARD_AD_CLICK", 2f, 2f, [("PLAYER_TOTAL_REWARD_AD_START_COUNT", 11), ("PLAYER_TOTAL_REWARD_AD_END_COUNT", 12), ("PLAYER_TOTAL_REWARD_AD_REWARDED_COUNT", 13), .. AdTail] },
        { "REWARD_AD_ENDED", 0f, 12f, [("PLAYER_TOTAL_REWARD_AD_START_COUNT", 11), ("PLAYER_TOTAL_REWARD_AD_END_COUNT", 12), ("PLAYER_TOTAL_REWARD_AD_REWARDED_COUNT", 13), .. AdTail] },
        { "REWARD_AD_REWARDED", 0f, 13f, [("PLAYER_TOTAL_REWARD_AD_START_COUNT", 11), ("PLAYER_TOTAL_REWARD_AD_END_COUNT", 12), ("PLAYER_TOTAL_REWARD_AD_REWARDED_COUNT", 13), .. AdTail] },
        { "BANNER_AD_CLICK", 0f, 21f, [("PLAYER_TOTAL_BANNER_AD_CLICK_COUNT", 21), .. AdTail] },
        { "INTERSTITIAL_STARTED", 0f, 31f, [("PLAYER_TOTAL_INTERSTITIAL_START_COUNT", 31), ("PLAYER_TOTAL_INTERSTITIAL_CLICK_COUNT", 32), ("PLAYER_TOTAL_INTERSTITIAL_END_COUNT", 33), ("PLAYER_TOTAL_INTERSTITIAL_SKIP_COUNT", 34), .. AdTail] },
        { "INTERSTITIAL_CLICK", 0f, 32f, [("PLAYER_TOTAL_INTERSTITIAL_START_COUNT", 31), ("PLAYER_TOTAL_INTERSTITIAL_CLICK_COUNT", 32), ("PLAYER_TOTAL_INTERSTITIAL_END_COUNT", 33), ("PLAYER_TOTAL_INTERSTITIAL_SKIP_COUNT", 34), .. AdTail] },
        { "INTERSTITIAL_ENDED", 0f, 33f, [("PLAYER_TOTAL_INTERSTITIAL_START_COUNT", 31), ("PLAYER_TOTAL_INTERSTITIAL_CLICK_COUNT", 32), ("PLAYER_TOTAL_INTERSTITIAL_END_COUNT", 33), ("PLAYER_TOTAL_INTERSTITIAL_SKIP_COUNT", 34), .. AdTail] },
        { "INTERSTITIAL_SKIP", 0f, 34f, [("PLAYER_TOTAL_INTERSTITIAL_START_COUNT", 31), ("PLAYER_TOTAL_INTERSTITIAL_CLICK_COUNT", 32), ("PLAYER_TOTAL_INTERSTITIAL_END_COUNT", 33), ("PLAYER_TOTAL_INTERSTITIAL_SKIP_COUNT", 34), .. AdTail] },
        { "MULTI_AD_STARTED", 0f, 41f, [("PLAYER_TOTAL_MULTI_AD_START_COUNT", 41), ("PLAYER_TOTAL_MULTI_AD_END_COUNT", 42), ("PLAYER_TOTAL_MULTI_AD_REWARDED_COUNT", 44), ("PLAYER_TOTAL_MULTI_AD_SKIP_COUNT", 43), .. AdTail] },
        { "MULTI_AD_ENDED", 0f, 42f, [("PLAYER_TOTAL_MULTI_AD_START_COUNT", 41), ("PLAYER_TOTAL_MULTI_AD_END_COUNT", 42), ("PLAYER_TOTAL_MULTI_AD_REWARDED_COUNT", 44), ("PLAYER_TOTAL_MULTI_AD_SKIP_COUNT", 43), .. AdTail] },
        { "MULTI_AD_REWARDED", 0f, 44f, [("PLAYER_TOTAL_MULTI_AD_START_COUNT", 41), ("PLAYER_TOTAL_MULTI_AD_END_COUNT", 42), ("PLAYER_TOTAL_MULTI_AD_REWARDED_COUNT", 44), ("PLAYER_TOTAL_MULTI_AD_SKIP_COUNT", 43), .. AdTail] },
        { "MULTI_AD_CLICK", 0.25f, 0.25f, [] },
        { "MULTI_AD_SKIP", 0f, 0f, [] },
        { "LAUNCH_FUNNEL", 0f, 0f, [] },
        { "AGE_GATE_ENDED", 3f, 3f, [] },
        { "game_started", 1f, 1f, [] },
    };

    /// <summary>
    /// Where the builder's value is 0 and the event has a running total, that total is sent
    /// instead: INTERSTITIAL_SKIP goes out as 34, the skip_count. REWARD_AD_CLICK has no total
    /// among its attributes and keeps its 2. Lower-case game_started gains only the device id and
    /// version, which shows that names match by case.
    /// </summary>
    [Theory]
    [MemberData(nameof(CommonAttributeCases))]
    public void Common_attributes_and_counters_follow_the_event_name(string eventName, float builderValue, float sentValue, (string, object?)[] expected)
    {
        using var world = new EventsWorld();
        FillPlayer();
        Assert.True(world.InitManager());
        var record = new AppEventData(eventName, builderValue);

        world.Manager.SendAppEvent(record);

        // The activation made at start-up is not counted in Events, so the send must account for
        // the one entry.
        var sent = Assert.Single(AppEventsSdk.Events);
        Assert.Equal(eventName, sent.Name);
        Assert.Equal(sentValue, sent.ValueToSum);
        (string, object?)[] all = [("PLAYER_DEVICE_ID", DeviceInfo.DeviceUniqueIdentifier), ("APP_VERSION", "42"), .. expected];
        // Order counts as well as values: the multi-ad cases list the rewarded total (44) ahead of
        // the skip total (43), and a reordering in the manager fails here.
        Assert.Equal(all, sent.Parameters.Select(p => (p.Key, p.Value)));

        // The very record handed in carries what was sent.
        Assert.Equal(all.Length, record.Count);
        // The total is written back into the record, so one built with 0 for BANNER_AD_CLICK holds
        // 21 after the send.
        Assert.Equal(sentValue, record._valueToSume);
    }

    [Theory]
    [InlineData(false, "NO")]
    [InlineData(true, "YES")]
    public void The_ad_free_attribute_reports_the_ad_manager(bool adFree, string expected)
    {
        using var world = new EventsWorld();
        Assert.True(world.InitManager());
        // Set after the start-up, so the attribute has to be read when the event is sent and not
        // fixed when the manager starts.
        AdManager.Instance.IsAdFree = adFree;

        world.Manager.SendAppEvent(new AppEventData(AppEventName.GAME_ENDED, 0f));

        Assert.Equal(expected, Assert.Single(AppEventsSdk.Events)["ADFREE"]);
    }

    [Fact]
    public void Attributes_the_builder_set_keep_the_builders_values()
    {
        using var world = new EventsWorld();
        FillPlayer();
        Assert.True(world.InitManager());
        var record = new AppEventData(AppEventName.GAME_STARTED, 1f)
            .Append("STAGE", 4).Append("PLAYER_SINCE_REGISTERED", 99).Append("APP_VERSION", "custom").Append("PLAYER_DEVICE_ID", 5);

        world.Manager.SendAppEvent(record);

        // The builder's four attributes keep their places and values, even the int 5 where a
        // device id string would go. Only the two names still missing are added, at the end.
        var sent = Assert.Single(AppEventsSdk.Events);
        Assert.Equal(
            [("STAGE", 4), ("PLAYER_SINCE_REGISTERED", 99), ("APP_VERSION", "custom"), ("PLAYER_DEVICE_ID", 5), ("PREVIOUSLY_PLAYED_COUNT", 5), ("ADFREE", "YES")],
            sent.Parameters.Select(p => (p.Key, p.Value)));
    }

    [Fact]
    public void Events_before_the_start_up_are_extended_then_lost_and_do_not_time_their_name()
    {
        using var world = new EventsWorld();
        var early = new AppEventData(AppEventName.LAUNCH_FUNNEL, 0f).Append("STEP", "Login");

        world.Manager.SendAppEvent(early);
        // Had the early send been timed, the interval below would be 5 rather than 0.
        Clock.Advance(TimeSpan.FromSeconds(5));

        // STEP plus the device id and the version: the record is extended even though it goes
        // nowhere.
        Assert.Equal(3, early.Count);
        Assert.Equal(0f, world.Manager.GetSendInterval(AppEventName.LAUNCH_FUNNEL));
        Assert.True(world.InitManager());
        // The frames give a held-back event the chance to go out after the start-up; none does, so
        // early events are dropped and not queued.
        world.Host.Frames(5);
        Assert.Empty(AppEventsSdk.Events);
        Assert.DoesNotContain(world.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void A_failed_start_up_keeps_events_off_until_a_later_start_up_succeeds()
    {
        using var world = new EventsWorld();
        AppEventsSdk.FailInit = true;

        Assert.False(world.InitManager());
        Assert.False(world.Manager.IsInitialized);
        Assert.Contains("Failed to Initialize the Facebook SDK", world.Log.Lines);
        // This event is lost for good: the single entry expected at the end leaves no room for it
        // to be delivered after the second start-up.
        world.Manager.SendAppEvent(new AppEventData(AppEventName.GAME_STARTED, 1f));
        Assert.Empty(AppEventsSdk.Events);

        // The same manager is started again without a reset, so a failed attempt must leave it
        // able to retry.
        AppEventsSdk.FailInit = false;
        Assert.True(world.InitManager());
        world.Manager.SendAppEvent(new AppEventData(AppEventName.GAME_STARTED, 1f));

        Assert.True(world.Manager.IsInitialized);
        // One activation over two start-ups: the failed one must not activate the app.
        Assert.Equal(1, AppEventsSdk.ActivateCount);
        Assert.Equal(AppEventName.GAME_STARTED, Assert.Single(AppEventsSdk.Events).Name);
    }

    [Fact]
    public void The_send_interval_counts_seconds_since_the_last_dispatched_send_of_the_name()
    {
        using var world = new EventsWorld();
        Assert.True(world.InitManager());

        // The first question about a name not yet sent returns 0 and also starts its count.
        Assert.Equal(0f, world.Manager.GetSendInterval(AppEventName.LAUNCH_FUNNEL));
        Clock.Advance(TimeSpan.FromSeconds(3));
        world.Manager.SendAppEvent(new AppEventData(AppEventName.LAUNCH_FUNNEL, 0f).Append("STEP", "Lobby"));
        Clock.Advance(TimeSpan.FromSeconds(12.5));

        // Measured from the send at 3 s, not from the first question, which would give 15.5.
        Assert.Equal(12.5f, world.Manager.GetSendInterval(AppEventName.LAUNCH_FUNNEL), 3);
        Assert.Equal(0f, world.Manager.GetSendInterval(AppEventName.INITIAL_LAUNCH_FUNNEL));
        // INITIAL_LAUNCH_FUNNEL is never sent here; its 2 s run from the question just asked, so
        // reading the interval is not free of side effects.
        Clock.Advance(TimeSpan.FromSeconds(2));
        Assert.Equal(2f, world.Manager.GetSendInterval(AppEventName.INITIAL_LAUNCH_FUNNEL), 3);
    }

    /// <summary>
    /// MULTI_AD_CLICK and MULTI_AD_SKIP answer false despite their names, in line with the cases
    /// above where they gain no player totals. The lower-case banner name shows that the match is
    /// by case.
    /// </summary>
    [Theory]
    [InlineData("REWARD_AD_CLICK", true)]
    [InlineData("BANNER_AD_CLICK", true)]
    [InlineData("INTERSTITIAL_SKIP", true)]
    [InlineData("MULTI_AD_REWARDED", true)]
    [InlineData("MULTI_AD_CLICK", false)]
    [InlineData("MULTI_AD_SKIP", false)]
    [InlineData("GAME_STARTED", false)]
    [InlineData("banner_ad_click", false)]
    public void Ad_event_names_are_told_apart(string eventName, bool isAdEvent)
    {
        // The answer depends on the name alone, so no start-up is needed.
        using var world = new EventsWorld();
        Assert.Equal(isAdEvent, world.Manager.IsAdvertisementAppEvent(eventName));
    }

    [Fact]
    public void A_record_without_a_name_is_refused_with_an_error()
    {
        using var world = new EventsWorld();
        // Started first, so that the empty event list is down to the missing name and not to a
        // manager that is still off.
        Assert.True(world.InitManager());

        world.Manager.SendAppEvent(new AppEventData());

        Assert.Empty(AppEventsSdk.Events);
        Assert.Contains("An app event without a name was not sent.", world.Log.Lines);
    }

    [Fact]
    public void Sent_events_are_written_as_json_lines_in_the_data_folder()
    {
        using var world = new EventsWorld();
        FillPlayer();
        Assert.True(world.InitManager());

        // A null string still takes its place as an attribute and must reach the file as a JSON
        // null, not be left out.
        world.Manager.SendAppEvent(new AppEventData(AppEventName.GAME_STARTED, 1.5f).Append("NOTE", (string?)null));
        world.Manager.SendAppEvent(new AppEventData(AppEventName.LAUNCH_FUNNEL, 0f).Append("STEP", "Lobby"));

        // Read while the world is still open, so each line must be on disk once the send returns,
        // not only after disposal. Every line is parsed as a JSON document of its own.
        var lines = File.ReadAllLines(Path.Combine(world.Folder, "analytics", "app_events.jsonl"))
            .Select(l => JsonDocument.Parse(l).RootElement).ToArray();
        // The start-up writes the activation line first, which puts the two sent events at indexes
        // 1 and 2.
        Assert.Equal(["activate_app", "log_event", "log_event"], lines.Select(l => l.GetProperty("type").GetString()));
        var started = lines[1];
        Assert.Equal("GAME_STARTED", started.GetProperty("event").GetString());
        Assert.Equal(1.5, started.GetProperty("value_to_sum").GetDouble());
        // The clock has not been advanced, so the time is the world's start. Converting to UTC
        // keeps the comparison independent of the machine's time zone.
        Assert.Equal(EventsWorld.Start, started.GetProperty("time").GetDateTime().ToUniversalTime());
        var parameters = started.GetProperty("parameters");
        // The builder's NOTE stays ahead of the attributes the manager adds.
        Assert.Equal(
            ["NOTE", "PLAYER_DEVICE_ID", "APP_VERSION", "PLAYER_SINCE_REGISTERED", "PREVIOUSLY_PLAYED_COUNT", "ADFREE"],
            parameters.EnumerateObject().Select(p => p.Name));
        Assert.Equal(JsonValueKind.Null, parameters.GetProperty("NOTE").ValueKind);
        Assert.Equal(3, parameters.GetProperty("PLAYER_SINCE_REGISTERED").GetInt32());
        Assert.Equal("42", parameters.GetProperty("APP_VERSION").GetString());
        // A value of 0 is written out and not omitted.
        Assert.Equal(0, lines[2].GetProperty("value_to_sum").GetDouble());
        Assert.Equal("Lobby", lines[2].GetProperty("parameters").GetProperty("STEP").GetString());
    }

    /// <summary>A player with distinct totals, registered three days ago, ad-free.</summary>
    private static void FillPlayer()
    {
        var user = UserData.Instance;
        user.PlayCount = 5;
        user.BestScore = 7.5f;
        user.SetCoin(250);
        var history = UserHistoryData.Instance;
        // Counted back from the engine's clock, not the machine's, so that PLAYER_SINCE_REGISTERED
        // comes out as exactly 3.
        history._createdTime = Clock.UtcNow - TimeSpan.FromDays(3);
        history._adReward = new RewardedHistory { start_count = 11, complete_count = 12, rewarded_count = 13 };
        history._adBanner = new BannerHistory { click_count = 21 };
        history._adInterstitial = new InsterstitialHistory { start_count = 31, click_count = 32, complete_count = 33, skip_count = 34 };
        // Because each total differs, one read from the wrong field shows up: MULTI_AD_REWARDED
        // must send 44, and 43 would mean skip_count was used.
        history._adContinuous = new MultipleAdHistory { start_count = 41, complete_count = 42, skip_count = 43, rewarded_count = 44 };
        // Gives the ADFREE attribute its YES in the cases that expect it.
        AdManager.Instance.IsAdFree = true;
    }
}
