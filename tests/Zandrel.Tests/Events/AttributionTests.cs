/*
 * Checks what AppEventManager hands to the attribution SDK: event names, parameter order,
 * campaigns, the log file and the once-only retention events. A test opens an EventsWorld, which
 * stops the clock and supplies the developer key, calls the manager and then reads what the static
 * AttributionSdk recorded. Only the start-up and sign-in tests start the dispatcher, and they must
 * run frames before they assert. The world has to exist before the manager or the clock is touched
 * and is disposed when the test ends, because settings, clock and recordings are process-wide.
 */
using System.Text.Json;
using Convoy.Platform;
using Zandrel.Tests.Server;

namespace Zandrel.Tests.Events;

public class AttributionTests
{
    /// <summary>13:05:09 UTC on 24 July 2019, in Unix seconds.</summary>
    private const long Registered = 1563973509;

    /// <summary>An operation, the event it sends and its parameters in order (null: none).</summary>
    public static TheoryData<string, Action<AppEventManager>, string, string?[]?> Operations => new()
    {
        { "login", m => m.AFEventIDPLogin(), "af_login", null },
        { "impression interstitial", m => m.AFEventAdImpression(ADType.Interstitial), "af_ad_impression", ["af_ad_type", "Interstitial"] },
        { "impression banner", m => m.AFEventAdImpression(ADType.Banner), "af_ad_impression", ["af_ad_type", "Banner"] },
        { "impression rewarded", m => m.AFEventAdImpression(ADType.RewardedAd), "af_ad_impression", ["af_ad_type", "etc."] },
        { "impression unknown", m => m.AFEventAdImpression(ADType.Unknown), "af_ad_impression", ["af_ad_type", "etc."] },
        { "banner impression", m => m.AFEventBannerImpression(), "zr_ad_banner_impression", null },
        { "banner click", m => m.AFEventBannerClick("Lobby"), "zr_ad_banner_click", ["zr_scene", "Lobby"] },
        { "interstitial request", m => m.AFEventInterstitialRequest(""), "zr_ad_interstitial_requested", ["zr_scene", ""] },
        { "interstitial impression", m => m.AFEventInterstitialImpression("1. Launch App"), "zr_ad_interstitial_impression", ["zr_scene", "1. Launch App"] },
        { "interstitial click", m => m.AFEventInterstitialClick(null), "zr_ad_interstitial_click", ["zr_scene", null] },
        { "interstitial exit complete", m => m.AFEventInterstitialExit("3. Every Lobby nTimes Lobby_Reward_o", true), "zr_ad_interstitial_exit", ["zr_scene", "3. Every Lobby nTimes Lobby_Reward_o", "zr_ad_completed", "1"] },
        { "interstitial exit cut short", m => m.AFEventInterstitialExit("Called menualy", false), "zr_ad_interstitial_exit", ["zr_scene", "Called menualy", "zr_ad_completed", "0"] },
        { "rv prompt, everything", m => m.AFEventAdRvPrompt("Shop", "Car", 3, "unit-1"), "zr_ad_rv_prompt", ["zr_scene", "Shop", "zr_reward", "3", "zr_reward_type", "Car", "zr_placement_id", "unit-1"] },
        { "rv request, no count or item", m => m.AFEventAdRvRequest("Continue", "", int.MinValue, "unit-2"), "zr_ad_rv_requested", ["zr_scene", "Continue", "zr_placement_id", "unit-2"] },
        { "rv initiated, nothing known", m => m.AFEventAdRvInitiated(null, null, int.MinValue, ""), "zr_ad_rv_initiated", ["zr_scene", null] },
        { "rv completed, zero count", m => m.AFEventAdRvCompleted("Coin", "Coins", 0, null), "zr_ad_rv_completed", ["zr_scene", "Coin", "zr_reward", "0", "zr_reward_type", "Coins"] },
        { "rv completed, negative count", m => m.AFEventAdRvCompleted("Coin", "", -5, "u"), "zr_ad_rv_completed", ["zr_scene", "Coin", "zr_reward", "-5", "zr_placement_id", "u"] },
    };

    // The dispatcher is deliberately not started: attribution events never wait for it.
    [Theory]
    [MemberData(nameof(Operations))]
    public void Each_operation_sends_its_event_and_parameters(string what, Action<AppEventManager> operation, string eventName, string?[]? parameters)
    {
        using var world = new EventsWorld();

        operation(world.Manager);

        // The recording is static, so a single entry shows both that the operation sent exactly
        // one event and that nothing was left over from another test.
        var sent = Assert.Single(AttributionSdk.Events);
        Assert.Equal("rich_event", sent.Kind);
        Assert.Equal(eventName, sent.Name);
        if (parameters == null)
        {
            // A null map and an empty one are different outcomes: an event without parameters must
            // carry no map at all. Assert.True lets the failure message name the row.
            Assert.True(sent.Values == null, what + ": no parameter map expected");
        }
        else
        {
            // Chunk(2) turns the flat list into pairs: "zr_scene", "Lobby" becomes (zr_scene,
            // Lobby). A row needs an even number of strings, or p[1] throws. A value may be null,
            // a name may not.
            var pairs = parameters.Chunk(2).Select(p => (p[0]!, p[1]));
            // Pairs are compared in sequence, so a reordered parameter fails too. The rv rows fix
            // what is left out: int.MinValue drops zr_reward while 0 and -5 are sent, and an empty
            // or null item or placement id drops its pair. zr_scene stays even when null.
            Assert.Equal(pairs, sent.Values!.Select(v => (v.Key, v.Value)));
        }
    }

    [Fact]
    public void Cross_promotion_opens_the_store_with_its_campaign()
    {
        using var world = new EventsWorld();

        world.Manager.AFCrossPromotion("com.zandrel.other");

        var sent = Assert.Single(AttributionSdk.Events);
        // For a store opening, the recorded Name holds the promoted app's id instead of an event
        // name.
        Assert.Equal(("open_store", "com.zandrel.other", "CrossPromotion"), (sent.Kind, sent.Name, sent.Campaign));
        Assert.Null(sent.Values);
    }

    [Fact]
    public void Attribution_lines_are_written_to_the_data_folder()
    {
        using var world = new EventsWorld();

        // The null scene makes the first line hold a null inside its map, in contrast to the
        // login's line, which has no map at all.
        world.Manager.AFEventInterstitialExit(null, true);
        world.Manager.AFEventIDPLogin();
        world.Manager.AFCrossPromotion("com.zandrel.other");

        // The file holds one JSON object per line. It is read with no frame run after the calls,
        // so the lines must be written without waiting for the dispatcher.
        var lines = File.ReadAllLines(Path.Combine(world.Folder, "analytics", "attribution.jsonl"))
            .Select(l => JsonDocument.Parse(l).RootElement).ToArray();
        Assert.Equal(3, lines.Length);
        Assert.Equal("zr_ad_interstitial_exit", lines[0].GetProperty("event").GetString());
        var values = lines[0].GetProperty("values");
        Assert.Equal(["zr_scene", "zr_ad_completed"], values.EnumerateObject().Select(p => p.Name));
        Assert.Equal(JsonValueKind.Null, values.GetProperty("zr_scene").ValueKind);
        Assert.Equal("1", values.GetProperty("zr_ad_completed").GetString());
        // GetProperty throws on a missing name, so the login must write "values" as an explicit
        // null and not leave it out.
        Assert.Equal(JsonValueKind.Null, lines[1].GetProperty("values").ValueKind);
        Assert.Equal(("open_store", "com.zandrel.other", "CrossPromotion"),
            (lines[2].GetProperty("type").GetString(), lines[2].GetProperty("app_id").GetString(), lines[2].GetProperty("campaign").GetString()));
    }

    [Theory]
    [InlineData(null, "Attribution conversion data: " + AttributionSdk.OrganicConversionData)]
    [InlineData("offline", "Attribution conversion data failed: offline")]
    public void Start_up_configures_attribution_and_its_answer_reaches_the_tracker_object(string? failure, string logLine)
    {
        using var world = new EventsWorld();
        // The simulated failure and the object that receives the answer must both be in place
        // before start-up, since the SDK is given its callback target by object name.
        AttributionSdk.FailInitWith = failure;
        new GameObject(AppEventManager.AttributionCallbackObjectName).AddComponent<AttributionTracker>();

        world.InitManager();
        // InitManager returns once the dispatcher's own callback has come. The further frames let
        // the attribution answer arrive, which shows as the log line checked last.
        world.Host.Frames(3);

        Assert.Equal(EventsWorld.DevKey, AttributionSdk.DevKey);
        Assert.Equal(Application.Identifier, AttributionSdk.AppId);
        Assert.Equal("AppsFlyerTracker", AttributionSdk.CallbackObjectName);
        Assert.Equal(DeviceInfo.DeviceUniqueIdentifier, AttributionSdk.CustomerUserId);
        Assert.Equal(1, AttributionSdk.InitCount);
        Assert.Contains(logLine, world.Log.Lines);
    }

    /// <summary>
    /// The upper bounds are inclusive: up to 24 h is d0, up to 36 h is d1, up to 72 h is d2, and
    /// after that nothing is sent. So 86400 s gives d0 and 86401 s gives d1. A clock one hour
    /// behind the registration still gives d0.
    /// </summary>
    [Theory]
    [InlineData(0, "zr_retention_d0")]
    [InlineData(-3600, "zr_retention_d0")]
    [InlineData(24 * 3600, "zr_retention_d0")]
    [InlineData((24 * 3600) + 1, "zr_retention_d1")]
    [InlineData(30 * 3600, "zr_retention_d1")]
    [InlineData(36 * 3600, "zr_retention_d1")]
    [InlineData((36 * 3600) + 1, "zr_retention_d2")]
    [InlineData(72 * 3600, "zr_retention_d2")]
    [InlineData((72 * 3600) + 1, null)]
    [InlineData(80 * 3600, null)]
    public void Retention_is_sent_once_for_the_day_since_registration(long secondsSinceRegistration, string? expected)
    {
        using var world = new EventsWorld();
        Clock.Set(DateTime.UnixEpoch.AddSeconds(Registered + secondsSinceRegistration));

        world.Manager.AFEventRetetion(777, Registered);
        // The repeat must add nothing, so the list below holds one name or none.
        world.Manager.AFEventRetetion(777, Registered);

        Assert.Equal(expected == null ? [] : [expected], AttributionSdk.Events.Select(e => e.Name));
        Assert.All(AttributionSdk.Events, e => Assert.Null(e.Values));

        // The once-only key is on disk at once, so a restart does not send it again.
        PlayerPrefs.Open(world.SettingsPath);
        string[] days = ["d0", "d1", "d2"];
        // Compares one flag per day: zr_retention_d1 expects false, true, false. With no expected
        // event all three are false, so a retention that is not sent must leave no key behind.
        Assert.Equal(
            days.Select(d => expected == "zr_retention_" + d),
            days.Select(d => PlayerPrefs.HasKey($"retention_777_{Registered}_{d}")));
    }

    [Fact]
    public void The_retention_key_tells_users_registrations_and_days_apart()
    {
        using var world = new EventsWorld();
        // 30 h after registration is d1. The 10 h advance further down makes it 40 h, past the 36
        // h bound, and so d2.
        Clock.Set(DateTime.UnixEpoch.AddSeconds(Registered + (30 * 3600)));
        world.Manager.AFEventRetetion(777, Registered);

        world.Manager.AFEventRetetion(778, Registered);
        // A registration one minute later makes a new key, although 29 h 59 min is still d1.
        world.Manager.AFEventRetetion(777, Registered + 60);
        Clock.Advance(TimeSpan.FromHours(10));
        world.Manager.AFEventRetetion(777, Registered);
        // User, registration and day all match the call before, so five calls give four events.
        world.Manager.AFEventRetetion(777, Registered);

        Assert.Equal(["zr_retention_d1", "zr_retention_d1", "zr_retention_d1", "zr_retention_d2"], AttributionSdk.Events.Select(e => e.Name));
    }

    [Fact]
    public void An_unrepresentable_registration_time_sends_nothing_and_says_so()
    {
        using var world = new EventsWorld();

        // long.MaxValue seconds lies far beyond the last date a DateTime can hold, so the manager
        // must log the value and return without throwing.
        world.Manager.AFEventRetetion(777, long.MaxValue);

        Assert.Empty(AttributionSdk.Events);
        Assert.Contains("Invalid registration time for retention: " + long.MaxValue, world.Log.Lines);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    [InlineData(true, false)]
    public async Task A_server_sign_in_starts_attribution_and_identifies_later_events(bool startedBefore, bool isNew)
    {
        using var world = new EventsWorld();
        // One hour before the world's stopped clock, which puts the user in d0.
        var registered = (long)(EventsWorld.Start - DateTime.UnixEpoch).TotalSeconds - 3600;
        var signInAnswer = $$"""
            {"uid":777,"isNew":{{(isNew ? 1 : 0)}},"token":"token-777","serverTime":0,"adStatisticsLog":"N",
             "user":{"name":"guest","coin":250,"play_count":5,"ad_banner":"","ad_interstitial":"","ad_continuous":"","ad_reward":"","reg_timestamp":{{registered}}},
             "banner":[],"continuous":[],"interstitial":[]}
            """;
        await using var server = await LoopbackProxy.StartAsync(upstream: null);
        // With no upstream the script supplies the answers: the sign-in gets the fixed user, any
        // other request a 404.
        server.Script = seen => seen is { Method: "POST", PathAndQuery: "/auth/login" }
            ? new ScriptedAnswer(200, signInAnswer)
            : new ScriptedAnswer(404, "");
        GameServerInfo.OverrideAddresses(server.Address, new Uri(server.Address, "content/"));
        var firstCallbacks = 0;
        // Failing the first start-up leaves the manager uninitialised, so the rows with
        // startedBefore false show that the sign-in starts it again. The callback comes in both
        // cases, which is why the wait below counts calls and ignores the result.
        AppEventsSdk.FailInit = !startedBefore;
        world.Manager.Init(_ => firstCallbacks++);
        world.RunUntil(() => firstCallbacks == 1, "the first start-up");
        AppEventsSdk.FailInit = false;
        // Sent before anyone has signed in. If the dispatcher is running, this event carries the
        // device id, to be compared with the later one that carries the user id.
        world.Manager.SendAppEvent(new AppEventData(AppEventName.GAME_STARTED, 1f));

        IDPConnector.Instance.FroceSignInGuest(null);
        bool? signedIn = null;
        GameServerConnector.Instance.ReqAuth(UserData.Instance, r => signedIn = r);
        // Both conditions are needed: after a failed first start-up, the sign-in answer alone does
        // not show that the second start-up has finished.
        world.RunUntil(() => signedIn.HasValue && world.Manager.IsInitialized, "the sign-in and the start-up");
        world.Host.Frames(5);
        world.Manager.SendAppEvent(new AppEventData(AppEventName.GAME_STARTED, 1f));

        Assert.True(signedIn);
        // The callback given to Init belongs to the first attempt, so the start-up after the
        // sign-in must not call it again.
        Assert.Equal(1, firstCallbacks);
        // A failed start-up and its successor configure the SDK twice in total, while a sign-in
        // after a good start-up must not configure it again.
        Assert.Equal(startedBefore ? 1 : 2, AttributionSdk.InitCount);
        // Both kinds of user send the login event, but only one the server reports as new sends
        // retention, even though the registration time is the same.
        Assert.Equal(isNew ? ["af_login", "zr_retention_d0"] : ["af_login"], AttributionSdk.Events.Select(e => e.Name));
        var events = AppEventsSdk.Events;
        if (startedBefore)
        {
            Assert.Equal(2, events.Count);
            Assert.True(events[0].Has("PLAYER_DEVICE_ID") && !events[0].Has("PLAYER_CID"));
        }

        // The uid 777 and play_count 5 of the scripted answer must have reached the event, with
        // the user id taking the place of the device id.
        Assert.Equal(777, events[^1]["PLAYER_CID"]);
        Assert.False(events[^1].Has("PLAYER_DEVICE_ID"));
        Assert.Equal(5, events[^1]["PREVIOUSLY_PLAYED_COUNT"]);
    }

    /// <summary>
    /// Labels are compared exactly, spelling included. None and the undefined-looking value 9 both
    /// get the fallback label, so such input must not throw.
    /// </summary>
    [Theory]
    [InlineData(InterstitialApplyType.AfterFewSeconds, "1. nSec After Access")]
    [InlineData(InterstitialApplyType.AfterLaunchFewTimes, "2. Launch App nTimes and more")]
    [InlineData(InterstitialApplyType.RepeatAtLaunch, "3. Every nTimes Launch App")]
    [InlineData(InterstitialApplyType.None, "Called menualy")]
    [InlineData((InterstitialApplyType)9, "Called menualy")]
    public void Apply_types_have_their_labels(InterstitialApplyType applyType, string label)
    {
        using var world = new EventsWorld();
        Assert.Equal(label, world.Manager.ToStringInterstitialApplyType(applyType));
    }

    /// <summary>
    /// Some of these texts also appear as zr_scene values in the operation rows above, such as "1.
    /// Launch App". None and a raw 0 both get the fallback label.
    /// </summary>
    [Theory]
    [InlineData(InterstitialType.EnterLobbyAtFirstTime, "1. Launch App")]
    [InlineData(InterstitialType.ReturnLobbyAfterAdReward, "2. Every nTimes Lobby_Reward_x")]
    [InlineData(InterstitialType.ReturnLobby, "3. Every Lobby nTimes Lobby_Reward_o")]
    [InlineData(InterstitialType.ReturnLobbyAfterWatchingAnyAD, "4. Last AD after nSeconds Lobby")]
    [InlineData(InterstitialType.ReactiveApp, "5. Sleep nSeconds")]
    [InlineData(InterstitialType.None, "Called menualy")]
    [InlineData((InterstitialType)0, "Called menualy")]
    public void Interstitial_types_have_their_labels(InterstitialType interType, string label)
    {
        using var world = new EventsWorld();
        Assert.Equal(label, world.Manager.ToStringInterstitialType(interType));
    }
}
