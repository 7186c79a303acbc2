/*
 * Drives the game client's server connector inside a ClientWorld and checks both ends of each
 * exchange: the requests the world's proxy saw, and the callbacks, log lines and client records
 * that result. A typical test starts a world, prepares the server setup, a scripted or rewritten
 * answer, or a hook, makes a call, and pumps frames until the callback has run. Sign-in is the
 * hinge: it gives the connector the uid and token that user updates and ad reports need, and it
 * fills the user record, the history and the ad rules. The connector, client info, server info and
 * hooks are process-wide, so anything a call reads or notifies has to be in place before that
 * call. Two helpers at the end rewrite sign-in answers, and one stores user data on the server
 * directly.
 */
using System.Net.Http.Json;
using System.Text.Json;
using System.Text.Json.Nodes;
using Convoy.Platform;
using Convoy.Server;

namespace Zandrel.Tests.Server;

public sealed class GameServerConnectorTests
{
    /// <summary>
    /// Rows hold the key and value pairs, the expected path with query, and whether the call
    /// succeeds. Keys and values alternate in one flat array, so "a&amp;version=1" is a single
    /// value and has to arrive escaped as a%26version%3D1, leaving one real version parameter.
    /// </summary>
    public static TheoryData<string[], string, bool> GetForms => new()
    {
        { ["device", "android", "version", "7"], "/version?device=android&version=7", true },
        // The real server refuses a version check without its pairs.
        { [], "/version", false },
        // A value cannot add parameters of its own.
        { ["device", "a&version=1", "version", "7"], "/version?device=a%26version%3D1&version=7", true },
    };

    [Theory]
    [MemberData(nameof(GetForms))]
    public async Task Get_appends_the_pairs_to_the_path_and_never_the_uid(string[] data, string expected, bool succeeds)
    {
        await using var world = await ClientWorld.StartAsync();
        var connector = GameServerConnector.Instance;
        var errors = new List<ResponseError?>();
        connector.OnResponseErrorDelegate = errors.Add;
        // Null means the callback has not run yet, which lets the wait tell a false result from no
        // result at all.
        bool? result = null;

        // With false as the third argument the request goes out although nobody has signed in. The
        // Put calls in this class pass true and are refused while the token is empty.
        connector.Get(Protocol.version, r => result = r, false, data);
        world.RunUntil(() => result.HasValue, "the version answer");

        var seen = Assert.Single(world.Proxy.Seen);
        Assert.Equal("GET", seen.Method);
        Assert.Equal(expected, seen.PathAndQuery);
        Assert.Equal("application/json", seen.ContentType);
        // Without a sign-in there is no token to compare with, so just the scheme is checked. The
        // full header is checked where a user update follows a sign-in.
        Assert.StartsWith("Bearer", seen.Authorization);
        Assert.Equal(succeeds, result);
        if (succeeds)
        {
            Assert.Empty(errors);
        }
        else
        {
            Assert.Equal(400, Assert.Single(errors)!.error.code);
        }
    }

    [Fact]
    public async Task Version_check_stores_what_the_server_answers()
    {
        await using var world = await ClientWorld.StartAsync(new ServerSetup { SpecVersion = 3, MaxVersion = 9, Status = 2 });
        var client = GameClientInfo.Instance;
        // The starting values differ from all three the server is set up with, so (1, 1, 0)
        // turning into (3, 2, 9) can come only from the answer.
        Assert.Equal((1, 1, 0), (client.SpecVersion, client.VersionState, client.MaxVersion));
        bool? result = null;

        GameServerConnector.Instance.ReqCheckVersion(r => result = r);
        world.RunUntil(() => result.HasValue, "the version answer");

        Assert.True(result);
        Assert.Equal("/version?device=android&version=7", Assert.Single(world.Proxy.Seen).PathAndQuery);
        Assert.Equal((3, 2, 9), (client.SpecVersion, client.VersionState, client.MaxVersion));
    }

    /// <summary>
    /// Covers two kinds of refusal: an odd number of query strings, and a missing token for a user
    /// update and an ad report. In neither case is the callback run, so a caller that waits for one
    /// would wait forever.
    /// </summary>
    [Fact]
    public async Task Requests_refused_before_sending_call_nothing()
    {
        await using var world = await ClientWorld.StartAsync();
        var connector = GameServerConnector.Instance;
        var calls = 0;

        connector.Get(Protocol.version, _ => calls++, false, "device", "android", "version");
        connector.Put(Protocol.users, """{"coin":5}""", true, _ => calls++);
        connector.ReqAdTracking("AD_BANNER_CLICK", null, _ => calls++);
        // Frames are run before asserting so that a request or callback merely queued by the three
        // calls would have time to show up.
        world.Host.Frames(10);

        Assert.Contains("Parameter count should be not odd. The count is 3", world.Log.Lines);
        // Two lines, one from the Put and one from the ad report. The Get is stopped by its count
        // of 3 and adds none.
        Assert.Equal(2, world.Log.Lines.Count(l => l == "The token received from the game server is empty."));
        Assert.Empty(world.Proxy.Seen);
        Assert.Equal(0, calls);
    }

    [Fact]
    public async Task Put_of_users_goes_to_the_uid_of_the_signed_in_user()
    {
        await using var world = await ClientWorld.StartAsync();
        // Other players registered first, so this device's account gets uid 42.
        for (var i = 1; i <= 41; i++)
        {
            // Checking every uid on the way pins the numbering to 1, 2, 3 and so on, which is what
            // makes 42 the expected uid for this device below.
            Assert.Equal(i, (await world.SignInOtherDeviceAsync("other-device-" + i)).Uid);
        }

        var connector = GameServerConnector.Instance;
        // Before sign-in the uid is int.MinValue, and MakeURL puts it into the path as it is. The
        // slice cuts off the server address so that the path alone is compared.
        Assert.Equal("/users/-2147483648", connector.MakeURL(Protocol.users)[world.ServerAddress.Length..]);

        Assert.True(world.SignIn(UserData.Instance));
        Assert.Equal(42, connector.GetUID());
        Assert.False(string.IsNullOrEmpty(connector.GetToken()));
        bool? result = null;
        connector.Put(Protocol.users, """{"coin":5}""", true, r => result = r);
        world.RunUntil(() => result.HasValue, "the update answer");

        Assert.True(result);
        var put = Assert.Single(world.SeenTo("/users"));
        Assert.Equal(("PUT", "/users/42"), (put.Method, put.PathAndQuery));
        Assert.Equal("Bearer " + connector.GetToken(), put.Authorization);
        // Reading the user back from the server proves that the coin value was stored, not just
        // that the answer was a success.
        Assert.Equal(5, (await world.ServerUserAsync()).GetProperty("coin").GetInt32());
        // The uid is appended for the users and ad-tracking protocols, but a longer path such as
        // users/extra and the login path stay as given.
        Assert.Equal(world.ServerAddress + "/users/set_ad_tracking/42", connector.MakeURL(Protocol.adTracking));
        Assert.Equal(world.ServerAddress + "/users/extra", connector.MakeURL("users/extra"));
        Assert.Equal(world.ServerAddress + "/auth/login", connector.MakeURL(Protocol.auth));
    }

    /// <summary>
    /// The body decides before the status does: a 502 with HTML gives the observer a null record,
    /// while a 500 with readable JSON gives a record with code 0. Code 0 under status 200 is a
    /// success, the same as having no error member.
    /// </summary>
    public static TheoryData<string, ScriptedAnswer, bool, int?, bool> Answers => new()
    {
        // name, answer, completion result, error record code seen by the observer (null: no record), handler ran
        { "no answer", ScriptedAnswer.Hangup, false, null, false },
        { "empty body", new ScriptedAnswer(200, ""), false, null, false },
        { "not JSON", new ScriptedAnswer(502, "<html>bad gateway</html>"), false, null, false },
        { "error code 0", new ScriptedAnswer(200, """{"error":{"code":0},"spec_version":5,"status":2,"max_version":9}"""), true, null, true },
        { "no error member", new ScriptedAnswer(200, """{"spec_version":5,"status":2,"max_version":9}"""), true, null, true },
        { "error record", new ScriptedAnswer(200, """{"error":{"code":401,"name":"x","message":"y"},"spec_version":5}"""), false, 401, false },
        { "error status without record", new ScriptedAnswer(500, """{"spec_version":5}"""), false, 0, false },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public async Task Answers_are_judged_by_the_failure_table(string name, ScriptedAnswer answer, bool succeeds, int? errorCode, bool handlerRuns)
    {
        await using var world = await ClientWorld.StartAsync();
        world.Proxy.Script = _ => answer;
        var connector = GameServerConnector.Instance;
        var observed = new List<ResponseError?>();
        // The observer has to be in place before the request, because a failure is reported to it
        // while the frames below are pumped.
        connector.OnResponseErrorDelegate = observed.Add;
        var results = new List<bool>();

        connector.ReqCheckVersion(results.Add);
        world.RunUntil(() => results.Count > 0, "the answer: " + name);
        // Running on until idle gives a second callback the chance to appear, so the comparison
        // with a one-element list also proves that the completion ran once.
        world.RunUntilIdle();

        Assert.Equal([succeeds], results);
        // The scripted bodies carry spec_version 5 and the client starts at 1. Both rows with an
        // error still contain the 5, so a value of 1 there shows that the answer's handler was
        // skipped.
        Assert.Equal(handlerRuns ? 5 : 1, GameClientInfo.Instance.SpecVersion);
        if (succeeds)
        {
            Assert.Empty(observed);
            return;
        }

        var error = Assert.Single(observed);
        // The null-conditional keeps two failures apart: a null record compares as null, while a
        // record without a code of its own compares as 0.
        Assert.Equal(errorCode, error?.error.code);
        var request = "GET " + world.ServerAddress + "/version?device=android&version=7";
        var lines = world.Log.Lines;
        switch (name)
        {
            case "empty body":
                // Skipping to the first line and taking a fixed number after it pins the order and
                // adjacency of the log lines, while ignoring whatever was logged earlier.
                Assert.Equal(["Response data is empty.", request], lines.SkipWhile(l => l != "Response data is empty.").Take(2));
                break;
            case "error record" or "error status without record":
                Assert.Equal(["Response error.", answer.Body, "Protocol name : version"], lines.SkipWhile(l => l != "Response error.").Take(3));
                break;
        }
    }

    [Fact]
    public async Task Sign_in_sends_the_identity_and_device_in_member_order()
    {
        await using var world = await ClientWorld.StartAsync();
        // The delay must be set before the first frame, which asks for the id. Thirty frames leave
        // room for the first sign-in to finish without it; the second sign-in runs after it has
        // arrived.
        AdvertisingId.DelayFrames = 30;
        var idp = IDPConnector.Instance;
        world.Host.Frame(); // the connector starts: the advertising id is asked for

        Assert.True(world.SignIn(UserData.Instance));
        RunUntilAdId(world);
        Assert.True(world.SignIn(UserData.Instance));

        var bodies = world.SeenTo("/auth/login").Select(r => JsonNode.Parse(r.Body)!.AsObject()).ToArray();
        Assert.Equal(2, bodies.Length);
        // Comparing the keys as a sequence fixes their order in the body as well as their
        // presence, so reordering the sent members breaks this test.
        Assert.Equal(["auth_id", "auth_type", "device", "device_id", "version", "email", "name", "adid"], bodies[0].Select(m => m.Key));
        var first = bodies[0];
        Assert.Equal(DeviceInfo.DeviceUniqueIdentifier, (string?)first["auth_id"]);
        Assert.Equal(idp.IDP!.GetUserID(), (string?)first["auth_id"]);
        Assert.Equal("guest", (string?)first["auth_type"]);
        Assert.Equal("android", (string?)first["device"]);
        Assert.Equal(DeviceInfo.DeviceUniqueIdentifier, (string?)first["device_id"]);
        // The version has to travel as JSON text "7", not as the number 7, so the kind is checked
        // apart from the value.
        Assert.Equal(JsonValueKind.String, first["version"]!.GetValueKind());
        Assert.Equal("7", (string?)first["version"]);
        Assert.Equal(Guest.PlaceholderEmail, (string?)first["email"]);
        Assert.Equal("unknown", (string?)first["name"]);
        // The advertising id had not arrived yet: JSON null.
        Assert.True(first.ContainsKey("adid"));
        // The indexer gives null both for a missing member and for a JSON null, which is why the
        // presence of the key is asserted first.
        Assert.Null(first["adid"]);
        Assert.Equal(AdvertisingId.Current, (string?)bodies[1]["adid"]);
    }

    /// <summary>
    /// ADID stays null until the advertising service has answered. An empty string counts as an
    /// answer too, so this wait also ends when the service fails.
    /// </summary>
    private static void RunUntilAdId(ClientWorld world) =>
        world.RunUntil(() => GameClientInfo.Instance.ADID != null, "the advertising id");

    [Fact]
    public async Task Sign_in_answer_fills_the_user_record_and_the_history()
    {
        await using var world = await ClientWorld.StartAsync();
        // Signing in with this device's own identifier registers the account on the server ahead
        // of the client. The later client sign-in therefore finds an existing user, with the data
        // stored below, and IsNewUser is false.
        var (uid, token) = await world.SignInOtherDeviceAsync(DeviceInfo.DeviceUniqueIdentifier);
        await PutDirectAsync(world, uid, token, new JsonObject
        {
            ["coin"] = 120,
            ["play_count"] = 4,
            ["name"] = "Ann",
            ["item1"] = """{"car":3}""",
            ["record2"] = "r2",
            ["idle3"] = "i3",
            ["ad_interstitial"] = """{"start_count":3,"complete_count":2,"skip_count":0,"click_count":1}""",
        });
        var user = new RecordingUserData();
        // The recording object is both the shared instance and the argument of the sign-in, so the
        // record being filled and the one other code reads are the same.
        UserData.Instance = user;

        Assert.True(world.SignIn(user));

        Assert.Equal(uid, GameServerConnector.Instance.GetUID());
        Assert.False(user.IsNewUser);
        Assert.Equal(("Ann", 120, 4), (user.NickName, user.GetCoin(), user.PlayCount));
        // The note is taken inside BuildData. A single entry that already holds the stored item
        // shows that the rebuild ran once, and after the item data had been filled in.
        Assert.Equal(["""{"car":3}"""], user.ItemOneAtBuild);
        Assert.Equal("r2", user.GetPrimitiveRecordData(2));
        Assert.Equal("i3", user.GetPrimitiveIdleData(3));
        // Slots the server holds empty are still held.
        Assert.Equal("", user.GetPrimitiveItemData(5));
        Assert.DoesNotContain(world.Log.Lines, l => l.Contains("is not exist", StringComparison.Ordinal));

        var history = UserHistoryData.Instance;
        // The counters were stored as JSON text inside a string member, so 3, 2, 0 and 1 prove
        // that this inner text was parsed. The reward counters were not stored and stay 0.
        Assert.Equal((3, 2, 0, 1), (history._adInterstitial.start_count, history._adInterstitial.complete_count,
            history._adInterstitial.skip_count, history._adInterstitial.click_count));
        Assert.Equal(0, history._adReward.start_count);
        var server = await world.ServerUserAsync();
        // The server's registration stamp is in Unix seconds, so the expected creation time is the
        // epoch plus that many seconds, in UTC.
        Assert.Equal(DateTime.UnixEpoch.AddSeconds(server.GetProperty("reg_timestamp").GetInt64()), history._createdTime);
    }

    /// <summary>
    /// Three sign-ins of one device: the first is new, the second is known, and the third has its
    /// answer changed to isNew 2. That last one shows the test is for exactly 1, since a check for
    /// non-zero would report a new user.
    /// </summary>
    [Fact]
    public async Task New_user_only_for_isNew_1()
    {
        await using var world = await ClientWorld.StartAsync();
        var attributions = new List<(int Uid, bool IsNew, long Reg)>();
        SignInHooks.StartAttribution = (uid, isNew, reg) => attributions.Add((uid, isNew, reg));

        Assert.True(world.SignIn(UserData.Instance));
        Assert.True(UserData.Instance.IsNewUser);
        Assert.True(world.SignIn(UserData.Instance));
        Assert.False(UserData.Instance.IsNewUser);
        world.Proxy.Rewrite = (request, body) => SetMember(request, body, "isNew", 2);
        Assert.True(world.SignIn(UserData.Instance));
        Assert.False(UserData.Instance.IsNewUser);

        var uid = GameServerConnector.Instance.GetUID();
        Assert.Equal([true, false, false], attributions.Select(a => a.IsNew));
        Assert.All(attributions, a => Assert.Equal(uid, a.Uid));
        // The registration time is compared with a window around now, 60 seconds back and 1 second
        // ahead, because the real clock moves while the test runs.
        Assert.All(attributions, a => Assert.InRange(a.Reg, DateTimeOffset.UtcNow.ToUnixTimeSeconds() - 60, DateTimeOffset.UtcNow.ToUnixTimeSeconds() + 1));
    }

    /// <summary>
    /// With no user record to fill, the sign-in still reports success but leaves the connector as
    /// it was: uid int.MinValue and an empty token. A later SaveCommit is then refused before
    /// sending, so its callback does not run.
    /// </summary>
    [Fact]
    public async Task Sign_in_without_a_user_record_keeps_no_uid_and_no_token()
    {
        await using var world = await ClientWorld.StartAsync();

        Assert.True(world.SignIn(null));

        var connector = GameServerConnector.Instance;
        Assert.Equal(int.MinValue, connector.GetUID());
        Assert.Equal("", connector.GetToken());
        var calls = 0;
        UserData.Instance.SaveCommit(_ => calls++);
        world.Host.Frames(5);
        Assert.Equal(0, calls);
        Assert.Contains("The token received from the game server is empty.", world.Log.Lines);
    }

    [Fact]
    public async Task Ad_rules_go_to_the_ad_manager_first_of_each_and_the_whole_interstitial_list()
    {
        await using var world = await ClientWorld.StartAsync(new ServerSetup
        {
            AdStatisticsLog = "Y",
            Banner = [new BannerRule { Seq = 4, Apply = 1 }, new BannerRule { Seq = 5 }],
            Continuous = [new ContinuousRule { Seq = 6, Condition = 2 }],
            Interstitial =
            [
                new InterstitialRule { Seq = 7, TimingApply = 1, TimingValue = 60, Condition = 3, ConditionValue = 2 },
                new InterstitialRule { Seq = 8 },
            ],
        });
        // The clock is fixed before the sign-in that reads it. 05:06:07 UTC plus the nine-hour
        // offset gives the 14:06:07 expected below, so the time handed over is local time.
        Clock.Set(new DateTime(2026, 3, 4, 5, 6, 7, DateTimeKind.Utc));
        Clock.LocalOffset = TimeSpan.FromHours(9);
        var handOver = new HandOver();

        Assert.True(world.SignIn(UserData.Instance));

        Assert.Equal(["Y"], handOver.AdLogs);
        // Of the two banner rules just the first, 4, is handed over and 5 is dropped, while both
        // interstitial rules, 7 and 8, arrive in server order.
        var (banner, continuous, interstitial) = Assert.Single(handOver.Rules);
        Assert.Equal(4, banner!.seq);
        Assert.Equal((6, 2), (continuous!.seq, continuous.condition));
        Assert.Equal([7, 8], interstitial.Select(r => r.seq));
        Assert.Equal((1, 60, 3, 2), (interstitial[0].timing_apply, interstitial[0].timing_value, interstitial[0].condition, interstitial[0].condition_value));
        Assert.Equal([new DateTime(2026, 3, 4, 14, 6, 7)], handOver.AuthTimes.Select(t => DateTime.SpecifyKind(t, DateTimeKind.Unspecified)));
    }

    /// <summary>
    /// An empty list becomes null instead of failing on a missing first element, and the hand-over
    /// still takes place for the interstitial rules.
    /// </summary>
    [Fact]
    public async Task Empty_banner_and_continuous_lists_hand_over_none_for_those_two()
    {
        await using var world = await ClientWorld.StartAsync(new ServerSetup
        {
            Banner = [],
            Continuous = [],
            Interstitial = [new InterstitialRule { Seq = 3 }],
        });
        var handOver = new HandOver();

        Assert.True(world.SignIn(UserData.Instance));

        var (banner, continuous, interstitial) = Assert.Single(handOver.Rules);
        Assert.Null(banner);
        Assert.Null(continuous);
        Assert.Equal([3], interstitial.Select(r => r.seq));
    }

    /// <summary>
    /// Here the interstitial member is absent, not empty. That suppresses the whole rule hand-over,
    /// including banner and continuous, yet the log flag, the auth time and the uid are still
    /// delivered.
    /// </summary>
    [Fact]
    public async Task A_sign_in_answer_without_the_interstitial_list_leaves_the_ad_rules_alone()
    {
        await using var world = await ClientWorld.StartAsync();
        world.Proxy.Rewrite = (request, body) => RemoveMember(request, body, "interstitial");
        var handOver = new HandOver();

        Assert.True(world.SignIn(UserData.Instance));

        Assert.Empty(handOver.Rules);
        Assert.Single(handOver.AdLogs);
        Assert.Single(handOver.AuthTimes);
        Assert.NotEqual(int.MinValue, GameServerConnector.Instance.GetUID());
    }

    [Fact]
    public async Task Ad_tracking_report_reaches_the_server_as_text_inside_the_outer_object()
    {
        await using var world = await ClientWorld.StartAsync();
        Assert.True(world.SignIn(UserData.Instance));
        bool? result = null;

        GameServerConnector.Instance.ReqAdTracking("AD_INTERSTITIAL_END", new Dictionary<string, string>
        {
            ["PLAYER_TOTAL_INTERSTITIAL_END_COUNT"] = "2",
            ["APP_VERSION"] = "1.0",
        }, r => result = r);
        world.RunUntil(() => result.HasValue, "the ad-tracking answer");

        Assert.True(result);
        var seen = Assert.Single(world.SeenTo("/users/set_ad_tracking"));
        Assert.Equal("/users/set_ad_tracking/" + GameServerConnector.Instance.GetUID(), seen.PathAndQuery);
        var outer = JsonNode.Parse(seen.Body)!.AsObject();
        Assert.Equal(["type", "event_name", "event_value"], outer.Select(m => m.Key));
        Assert.Equal("interstitial", (string?)outer["type"]);
        // The inner object is sent as a string, so its exact text is compared. APP_VERSION comes
        // first although it was added second, and the count "2" has become the number 2 under its
        // shorter name.
        Assert.Equal("""{"APP_VERSION":"1.0","AD_TYPE":1,"AD_END_COUNT":2}""", (string?)outer["event_value"]);
    }

    /// <summary>
    /// The marker in the event name picks AD_TYPE: 0 for banner, 1 for interstitial, 2 for reward.
    /// Multi-ad events take it from MULTI_AD_TYPE and omit it when that is missing. Counts turn
    /// into numbers, so -1 is kept and "x" is left out. Parameters with no place in the output,
    /// such as PLAYER_BEST_SCORE, vanish, and an event without a marker gets an empty type and no
    /// ad counts.
    /// </summary>
    public static TheoryData<string, string, string, string> AdTrackingCases => new()
    {
        // event name, parameters (key=value;...), inner object, type
        {
            "AD_BANNER_CLICK", "WHERE=lobby;PLAYER_BEST_SCORE=12.5;PLAYER_TOTAL_BANNER_AD_CLICK_COUNT=4;APP_VERSION=1.0",
            """{"APP_VERSION":"1.0","AD_TYPE":0,"AD_CLICK_COUNT":4,"WHERE":"lobby"}""", "banner"
        },
        {
            "AD_INTERSTITIAL_START", "PLAYER_CURRENT_COIN=150;PLAYER_TOTAL_INTERSTITIAL_CLICK_COUNT=1;PLAYER_TOTAL_INTERSTITIAL_START_COUNT=3;AD_NETWORK_NAME=net",
            """{"AD_NETWORK_NAME":"net","AD_TYPE":1,"AD_START_COUNT":3,"AD_CLICK_COUNT":1,"CURRENCY":150}""", "interstitial"
        },
        {
            "REWARD_AD_END", "PLAYER_TOTAL_REWARD_AD_REWARDED_COUNT=2;PLAYER_TOTAL_REWARD_AD_END_COUNT=x;AD_MEDIATION_NAME=m",
            """{"AD_MEDIATION_NAME":"m","AD_TYPE":2,"AD_REWARDED_COUNT":2}""", "reward"
        },
        {
            "MULTI_AD_START", "MULTI_AD_TYPE=1;MULTI_AD_LEFT_COUNT=2;PLAYER_TOTAL_MULTI_AD_START_COUNT=5",
            """{"AD_TYPE":1,"AD_LEFT_COUNT":2,"AD_START_COUNT":5}""", "continuous"
        },
        { "MULTI_AD_END", "MULTI_AD_TYPE=2;PLAYER_TOTAL_MULTI_AD_REWARDED_COUNT=-1", """{"AD_TYPE":2,"AD_REWARDED_COUNT":-1}""", "continuous" },
        { "MULTI_AD_END", "PLAYER_TOTAL_MULTI_AD_END_COUNT=3", """{"AD_END_COUNT":3}""", "continuous" },
        // The first marker in the fixed order wins.
        { "REWARD_AD_AFTER_BANNER", "", """{"AD_TYPE":0}""", "banner" },
        { "GAME_STARTED", "PLAYER_SINCE_REGISTERED=3;PLAYER_TOTAL_BANNER_AD_CLICK_COUNT=4", """{"SINCE_DAY":3}""", "" },
    };

    [Theory]
    [MemberData(nameof(AdTrackingCases))]
    public void Ad_tracking_value_copies_and_renames_in_a_fixed_order(string eventName, string parameters, string expected, string expectedType)
    {
        // Dropping empty entries turns "" into an empty map; otherwise the single empty piece
        // would have no second half to read. The limit of 2 keeps any further equals sign inside
        // the value.
        var map = parameters.Split(';', StringSplitOptions.RemoveEmptyEntries)
            .Select(p => p.Split('=', 2))
            .ToDictionary(p => p[0], p => p[1]);

        var (value, type) = GameServerConnector.BuildAdTrackingValue(eventName, map);

        // The comparison is made on the written text so that the order of the members is checked
        // along with their values.
        Assert.Equal(expected, Json.Write(value));
        Assert.Equal(expectedType, type);
    }

    [Fact]
    public async Task Shipped_configuration_assets_load_beside_the_program()
    {
        await using var world = await ClientWorld.StartAsync();
        // Both singletons are reset and the folder is changed before either is read again, because
        // an instance created earlier would keep the values it had loaded.
        GameServerInfo.ResetForTests();
        GameClientInfo.ResetForTests();
        Util.AssetFolder = Util.DefaultAssetFolder;

        Assert.Equal("convoy", GameServerInfo.Instance.GetProjectID());
        Assert.StartsWith("http://", GameServerInfo.Instance.GetServerAddress());
        Assert.EndsWith("/convoy/", GameServerInfo.Instance.GetCDNAddress());
        Assert.True(GameClientInfo.Instance.VersionCode > 0);

        GameServerInfo.OverrideAddresses(world.Server.BaseAddress, world.Server.ContentAddress);
        // The server address is handed out without its trailing slash, while the content address
        // keeps its slash and gets the project id "convoy" and another slash appended.
        Assert.Equal(world.Server.BaseAddress.AbsoluteUri.TrimEnd('/'), GameServerInfo.Instance.GetServerAddress());
        Assert.Equal(world.Server.ContentAddress.AbsoluteUri + "convoy/", GameServerInfo.Instance.GetCDNAddress());
    }

    [Fact]
    public async Task Addresses_of_a_server_still_starting_are_waited_for_at_first_use()
    {
        await using var world = await ClientWorld.StartAsync();
        GameServerInfo.ResetForTests();
        Util.AssetFolder = Util.DefaultAssetFolder;
        var configured = GameServerInfo.Instance.GetServerAddress();

        // A server that fails to start leaves the configured addresses in place.
        GameServerInfo.OverrideAddressesWhenReady(Task.FromResult<(Uri, Uri)?>(null));
        Assert.Equal(configured, GameServerInfo.Instance.GetServerAddress());

        // Asynchronous continuations keep SetResult from running the waiting code inline on the
        // test's own thread.
        var starting = new TaskCompletionSource<(Uri Server, Uri Content)?>(TaskCreationOptions.RunContinuationsAsynchronously);
        GameServerInfo.OverrideAddressesWhenReady(starting.Task);
        // The getter blocks until the task completes, so it runs on a pool thread. Called directly
        // it would hold up the test before SetResult could be reached.
        var asked = Task.Run(() => GameServerInfo.Instance.GetServerAddress());
        await Task.Delay(50);
        Assert.False(asked.IsCompleted);
        starting.SetResult((world.Server.BaseAddress, world.Server.ContentAddress));

        // The timeout turns an address that is never released into a failure instead of a hanging
        // test run.
        Assert.Equal(world.Server.BaseAddress.AbsoluteUri.TrimEnd('/'), await asked.WaitAsync(TimeSpan.FromSeconds(10)));
        Assert.Equal(world.Server.ContentAddress.AbsoluteUri + "convoy/", GameServerInfo.Instance.GetCDNAddress());
    }

    /// <summary>
    /// A missing asset folder yields an empty address and a log line, not an exception. The launch
    /// flag is remembered in PlayerPrefs, which outlives the reset of the singleton, so the second
    /// instance reads the 1 and is no longer a first launch.
    /// </summary>
    [Fact]
    public async Task Missing_addresses_are_reported_and_first_launch_is_remembered()
    {
        await using var world = await ClientWorld.StartAsync();
        GameServerInfo.ResetForTests();
        GameClientInfo.ResetForTests();
        Util.AssetFolder = Path.Combine(world.Folder, "no-such-folder");

        Assert.Equal("", GameServerInfo.Instance.GetServerAddress());
        Assert.Contains("The target game server address is empty.", world.Log.Lines);
        Assert.True(GameClientInfo.Instance.IsFirstLaunch);
        Assert.Equal(1, PlayerPrefs.GetInt(GameClientInfo.FirstLoginKey));

        GameClientInfo.ResetForTests();
        Assert.False(GameClientInfo.Instance.IsFirstLaunch);
    }

    /// <summary>
    /// The count rises when the instance is created, not when it is read: starting from 4, two
    /// reads give 5. The preference has to be set before the first read.
    /// </summary>
    [Fact]
    public async Task Creating_the_connector_counts_one_launch()
    {
        await using var world = await ClientWorld.StartAsync();
        PlayerPrefs.SetInt("app_launch_count", 4);

        _ = GameServerConnector.Instance;
        _ = GameServerConnector.Instance;

        Assert.Equal(5, PlayerPrefs.GetInt("app_launch_count"));
    }

    /// <summary>
    /// Stores user data with a plain HTTP client and the given uid and token, leaving the connector
    /// out of it. A refused update throws here, so a test does not carry on with data the server
    /// has not stored.
    /// </summary>
    internal static async Task PutDirectAsync(ClientWorld world, int uid, string token, JsonObject body)
    {
        using var http = new HttpClient();
        using var request = new HttpRequestMessage(HttpMethod.Put, new Uri(world.Server.BaseAddress, "users/" + uid))
        {
            Content = JsonContent.Create(body),
        };
        request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + token);
        using var answer = await http.SendAsync(request);
        answer.EnsureSuccessStatusCode();
    }

    /// <summary>
    /// Sets or replaces one top-level number in a sign-in answer. Answers to other requests pass
    /// through unchanged, since the rewrite hook is not limited to the login path.
    /// </summary>
    private static string SetMember(SeenRequest request, string body, string name, int value)
    {
        if (!request.PathAndQuery.StartsWith("/auth/login", StringComparison.Ordinal))
        {
            return body;
        }

        var node = JsonNode.Parse(body)!.AsObject();
        node[name] = value;
        return node.ToJsonString();
    }

    private static string RemoveMember(SeenRequest request, string body, string name)
    {
        if (!request.PathAndQuery.StartsWith("/auth/login", StringComparison.Ordinal))
        {
            return body;
        }

        var node = JsonNode.Parse(body)!.AsObject();
        // Requiring the removal to succeed stops a test from passing on an answer that did not
        // contain the member in the first place.
        Assert.True(node.Remove(name));
        return node.ToJsonString();
    }

    /// <summary>Records what the sign-in hands to the ad manager.</summary>
    private sealed class HandOver
    {
        /// <summary>
        /// Takes over the three static hooks, so it has to be created before the sign-in it is to
        /// observe. The lists exist by then, because property initializers run ahead of the
        /// constructor body.
        /// </summary>
        public HandOver()
        {
            SignInHooks.SetActiveAdLog = AdLogs.Add;
            SignInHooks.SetAdConditionData = (b, c, i) => Rules.Add((b, c, i));
            SignInHooks.SetAuthTime = AuthTimes.Add;
        }

        public List<string> AdLogs { get; } = [];

        public List<(ResponseAdInfo? Banner, ResponseContinuousAdInfo? Continuous, List<ResponseInterstitialAdInfo> Interstitial)> Rules { get; } = [];

        public List<DateTime> AuthTimes { get; } = [];
    }

    /// <summary>A game record that notes what it sees when it rebuilds.</summary>
    private sealed class RecordingUserData : UserData
    {
        public List<string> ItemOneAtBuild { get; } = [];

        public override void BuildData()
        {
            // The base rebuild runs first, so the note shows the item as it stands once the
            // rebuild is done.
            base.BuildData();
            ItemOneAtBuild.Add(GetPrimitiveItemData(1));
        }
    }
}
