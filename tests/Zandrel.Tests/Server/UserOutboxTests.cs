/*
 * Checks that the outbox keeps changed members on the device until the server has taken them, and
 * that no coin is lost or counted twice on the way. The usual path is to sign in, set a Script or
 * Rewrite on the proxy that loses, refuses or spoils the answers to PUT requests, commit, restore
 * the line, and wait until Unsent is empty. The requests, the server's record and the settings
 * file are then compared. Restart stands for a new process and PutAsync for a second device.
 * UserOutbox, UserData and PlayerPrefs are reached through statics, so a test that wants fresh
 * ones must replace them.
 */
using System.Collections.Concurrent;
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Convoy.Platform;

namespace Zandrel.Tests.Server;

/// <summary>Commits through the stored outbox against the real server, with the line cut, refused or raced by another device.</summary>
public sealed class UserOutboxTests
{
    /// <summary>
    /// The proxy records the request before it drops the connection, so such a PUT appears in
    /// SeenTo but does not reach the server.
    /// </summary>
    private static readonly ScriptedAnswer Down = ScriptedAnswer.Hangup;

    [Fact]
    public async Task A_failed_commit_is_kept_on_the_device_and_sent_again_with_growing_delays_until_stored()
    {
        await using var world = await ClientWorld.StartAsync();
        var user = UserData.Instance;
        Assert.True(world.SignIn(user));
        // Filled by the proxy's request handler while the test thread reads, hence a concurrent
        // queue.
        var tries = new ConcurrentQueue<float>();
        world.Proxy.Script = r =>
        {
            if (r.Method != "PUT")
            {
                return null;
            }

            tries.Enqueue(world.Host.Engine.Time.UnscaledTime);
            // The current try is already in the queue, so counts 1 to 3 are dropped and the fourth
            // try goes through.
            return tries.Count <= 3 ? Down : null;
        };
        var results = new List<bool>();

        user.SetCoin(40);
        user.SaveCommit(results.Add);
        world.RunUntil(() => results.Count == 1, "the first answer");

        Assert.Equal([false], results);
        Assert.Equal(40, (int?)UserOutbox.Instance.Unsent["coin"]);
        // On disk, not only in memory: a game killed now keeps it.
        Assert.Equal(40, (int?)StoredUnsentOnDisk(world)["coin"]);

        world.RunUntil(() => UserOutbox.Instance.Unsent.Count == 0, "the outbox to empty");
        Assert.Equal(40, (await world.ServerUserAsync()).GetProperty("coin").GetInt32());
        var times = tries.ToArray();
        Assert.Equal(4, times.Length);
        var gaps = times.Zip(times.Skip(1), (a, b) => b - a).ToArray();
        // Four tries give three gaps. The first may fall short of the configured delay by 0.1 at
        // most, and each later gap must be longer than the one before; the gaps are printed on
        // failure.
        Assert.True(gaps[0] >= UserOutbox.RetryDelays[0] - 0.1f && gaps[1] > gaps[0] && gaps[2] > gaps[1], string.Join(", ", gaps));
        // The stored copy must be emptied too, or a restart would send the same changes again.
        Assert.Empty(StoredUnsentOnDisk(world));
    }

    [Fact]
    public async Task Newer_values_replace_older_unsent_ones_and_the_members_keep_their_first_order()
    {
        await using var world = await ClientWorld.StartAsync();
        var user = UserData.Instance;
        Assert.True(world.SignIn(user));
        world.Proxy.Script = r => r.Method == "PUT" ? Down : null;

        user.SetCoin(10);
        user.SetPrimitiveItemData(1, "A");
        // This commit leaves coin, play_count and item1 unsent. The second adds name at the end,
        // and the third replaces item1 where it stands, which gives the order coin, play_count,
        // item1, name expected below.
        user.SavePrimitiveItemData(1).SaveCommit(null);
        user.SetCoin(20);
        user.NickName = "Bo";
        user.SaveNickname().SaveCommit(null);
        user.SetPrimitiveItemData(1, "B");
        user.SavePrimitiveItemData(1).SaveCommit(null);
        world.RunUntilIdle();
        // The number of dropped PUTs, used below to slice them off so that only what was sent
        // after the line came back is compared.
        var failedPuts = world.SeenTo("/users").Length;
        world.Proxy.Script = null;
        world.RunUntil(() => UserOutbox.Instance.Unsent.Count == 0, "the outbox to empty");

        var stored = world.SeenTo("/users")[failedPuts..];
        Assert.Equal("""{"coin":20,"play_count":0,"item1":"B","name":"Bo"}""", Assert.Single(stored).Body);
        var server = await world.ServerUserAsync();
        Assert.Equal((20, "B", "Bo"), (server.GetProperty("coin").GetInt32(), server.GetProperty("item1").GetString(), server.GetProperty("name").GetString()));
    }

    [Fact]
    public async Task Unsent_changes_survive_a_restart_and_go_out_after_the_next_sign_in()
    {
        await using var world = await ClientWorld.StartAsync();
        Assert.True(world.SignIn(UserData.Instance));
        world.Proxy.Script = r => r.Method == "PUT" ? Down : null;
        var user = UserData.Instance;
        user.SetCoin(55);
        user.SetPrimitiveItemData(2, "cars");
        user.SavePrimitiveItemData(2).SaveCommit(null);
        world.RunUntilIdle();

        // A new process: the settings are read again from disk, the library starts from nothing.
        world.Proxy.Script = null;
        Restart(world);
        var fresh = new UserData();
        UserData.Instance = fresh;
        // The unsent changes belong to a signed-in user, so they go out only after this step, and
        // the wait for an empty outbox has to follow it.
        Assert.True(world.SignIn(fresh));
        world.RunUntil(() => UserOutbox.Instance.Unsent.Count == 0, "the outbox to empty");

        // No PUT had reached the server before the restart, so both values can only have come from
        // the settings file.
        Assert.Equal((55, "cars"), (fresh.GetCoin(), fresh.GetPrimitiveItemData(2)));
        var server = await world.ServerUserAsync();
        Assert.Equal((55, "cars"), (server.GetProperty("coin").GetInt32(), server.GetProperty("item2").GetString()));
    }

    /// <summary>
    /// Each row is a status, an error name and whether the update is dropped. A 4xx status alone
    /// does not decide it: 400 and 413 drop the update, while 408 and 401 keep it for a later try,
    /// as the 5xx answers do.
    /// </summary>
    public static TheoryData<int, string, bool> Answers => new()
    {
        { 400, "invalid_body", true },
        { 413, "too_large", true },
        { 408, "timeout", false },
        { 401, "invalid_token", false },
        { 500, "internal_error", false },
        { 503, "unavailable", false },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public async Task Only_an_answer_that_calls_the_request_invalid_drops_it_and_says_so(int status, string name, bool dropped)
    {
        await using var world = await ClientWorld.StartAsync();
        var user = UserData.Instance;
        Assert.True(world.SignIn(user));
        // Three dollar signs make {{{ }}} the mark for an inserted value, so the double closing
        // braces of the JSON stay plain text.
        world.Proxy.Script = r => r.Method == "PUT"
            ? new ScriptedAnswer(status, $$$"""{"error":{"code":{{{status}}},"name":"{{{name}}}","message":"x"}}""")
            : null;
        bool? result = null;

        user.SetCoin(9);
        user.SaveCommit(r => result = r);
        world.RunUntil(() => result.HasValue, "the answer");
        world.Host.Frames(3);

        Assert.False(result);
        // Comparing with the expected flag checks both directions: a kept update must still be in
        // the outbox, and the line below must then find no message about a drop.
        Assert.Equal(dropped, UserOutbox.Instance.Unsent.Count == 0);
        Assert.Equal(dropped, world.Log.Lines.Any(l => l.StartsWith("The game server refused the user record update, so it is dropped", StringComparison.Ordinal) && l.Contains(name, StringComparison.Ordinal)));
    }

    [Fact]
    public async Task A_write_of_another_device_meanwhile_is_merged_so_coins_add_up_and_nothing_counts_twice()
    {
        await using var world = await ClientWorld.StartAsync();
        var user = UserData.Instance;
        Assert.True(world.SignIn(user));
        user.SetCoin(100);
        user.SaveCommit(null);
        RunUntilSent(world, "the first save");

        // This device earns 30 while it cannot reach the server; the other device earns 50 and saves.
        world.Proxy.Script = r => r.Method == "PUT" ? Down : null;
        // The last balance agreed with the server is 100, so 130 means 30 earned here. The other
        // device makes it 150, and the merge gives 150 + 30 = 180, not 130 or 280. Play count goes
        // the same way from 0: 1 there plus 2 here is 3.
        user.SetCoin(130);
        user.PlayCount = 2;
        user.SaveCommit(null);
        world.RunUntilIdle();
        var (uid, token) = await world.SignInOtherDeviceAsync(DeviceInfo.DeviceUniqueIdentifier);
        // Uses the version the outbox still holds, so the server accepts it and the outbox's
        // version becomes stale. It has to come after the failed save and before the line is
        // restored, or there would be no conflict to merge.
        Assert.Equal(200, await PutAsync(world, uid, token, UserOutbox.Instance.Version, new JsonObject { ["coin"] = 150, ["play_count"] = 1 }));
        world.Proxy.Script = null;
        RunUntilSent(world, "the merged save");

        var server = await world.ServerUserAsync();
        Assert.Equal((180, 3), (server.GetProperty("coin").GetInt32(), server.GetProperty("play_count").GetInt32()));
        Assert.Equal(180, user.GetCoin());
        Assert.Contains(world.SeenTo("/users"), r => r.Method == "PUT" && r.IfMatch != null);
        Assert.Equal(server.GetProperty("version").GetInt64(), UserOutbox.Instance.Version);
    }

    [Fact]
    public async Task The_ad_history_saved_between_two_commits_costs_no_conflict()
    {
        await using var world = await ClientWorld.StartAsync();
        var user = UserData.Instance;
        Assert.True(world.SignIn(user));
        user.SetCoin(5);
        user.SaveCommit(null);
        RunUntilSent(world, "the first save");

        UserHistoryData.Instance.AddInterstitialStartCount();
        UserHistoryData.Instance.SaveInterstitialHistory().SaveCommit();
        world.RunUntilIdle();
        user.SetCoin(9);
        user.SaveCommit(null);
        RunUntilSent(world, "the second save");

        // The first save started from version 1 and made 2. The outbox must learn of version 3
        // from the history save, since sending If-Match 2 would bring a conflict.
        var puts = world.SeenTo("/users").Where(r => r.Method == "PUT").ToArray();
        // The history update (no If-Match) made version 3; the outbox's second update starts from it.
        Assert.Equal(["1", "-", "3"], puts.Select(r => r.IfMatch ?? "-"));
        Assert.DoesNotContain(world.Log.Lines, l => l.Contains("version_conflict", StringComparison.Ordinal));
        Assert.Equal(9, (await world.ServerUserAsync()).GetProperty("coin").GetInt32());
    }

    [Fact]
    public async Task A_stored_update_whose_answer_was_lost_is_not_added_a_second_time()
    {
        await using var world = await ClientWorld.StartAsync();
        var user = UserData.Instance;
        Assert.True(world.SignIn(user));
        var lost = 0;
        // The server stores the update, but the answer that reaches the game is unreadable.
        world.Proxy.Rewrite = (r, body) => r.Method == "PUT" && Interlocked.Increment(ref lost) == 1 ? string.Empty : body;

        user.SetCoin(70);
        user.SaveCommit(null);
        RunUntilSent(world, "the save");

        Assert.True(world.SeenTo("/users").Length >= 2);
        // Adding the same 70 again on top of the stored 70 would give 140.
        Assert.Equal(70, (await world.ServerUserAsync()).GetProperty("coin").GetInt32());
        Assert.Equal(70, user.GetCoin());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_stored_update_whose_answer_was_lost_and_that_newer_values_replaced_is_not_counted_twice(bool restart)
    {
        await using var world = await ClientWorld.StartAsync();
        var user = UserData.Instance;
        Assert.True(world.SignIn(user));
        var puts = 0;
        // The server stores coin 70, but its answer never reaches the game; then the line is down.
        world.Proxy.Rewrite = (r, body) => r.Method == "PUT" && Interlocked.Increment(ref puts) == 1 ? string.Empty : body;
        // Script runs before Rewrite within a request. The first PUT finds puts at 0 and is
        // forwarded, then Rewrite raises puts to 1, and from there on each PUT is dropped.
        world.Proxy.Script = r => r.Method == "PUT" && Volatile.Read(ref puts) >= 1 ? Down : null;

        user.SetCoin(70);
        user.SaveCommit(null);
        // The proxy raises puts before the spoiled answer is back at the game, so the test also
        // waits for the outbox to finish sending. Otherwise the coin set next could fall into the
        // exchange still under way.
        world.RunUntil(() => puts == 1 && !UserOutbox.Instance.IsSending, "the lost answer");
        user.SetCoin(90);
        user.SaveCommit(null);
        world.RunUntilIdle();
        Assert.Equal(90, (int?)UserOutbox.Instance.Unsent["coin"]);

        world.Proxy.Script = null;
        // With a restart, whatever is needed to recognise the lost update has to come from the
        // settings file, as the objects in memory are gone.
        if (restart)
        {
            Restart(world);
            user = new UserData();
            UserData.Instance = user;
            Assert.True(world.SignIn(user));
        }

        RunUntilSent(world, "the newer save");
        // The server already holds 70 from this device. Taking that for a foreign change and
        // adding the whole 90 would give 160.
        Assert.Equal(90, (await world.ServerUserAsync()).GetProperty("coin").GetInt32());
        Assert.Equal(90, user.GetCoin());
        Assert.DoesNotContain(world.Log.Lines, l => l.Contains("merged:", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_server_that_answers_409_forever_is_given_up_after_bounded_rounds_and_the_changes_stay()
    {
        await using var world = await ClientWorld.StartAsync();
        var user = UserData.Instance;
        Assert.True(world.SignIn(user));
        var version = 100;
        // Each answer names a higher version (101, 102 and so on), so every round looks like a new
        // write by someone else and merging never catches up.
        world.Proxy.Script = r => r.Method == "PUT"
            ? new ScriptedAnswer(409, $$$"""{"error":{"code":409,"name":"version_conflict","message":"x"},"uid":1,"user":{"coin":5,"version":{{{Interlocked.Increment(ref version)}}}}}""")
            : null;

        user.SetCoin(12);
        user.SaveCommit(null);
        world.RunUntil(() => world.Log.Lines.Any(l => l.StartsWith("The user record kept changing on the server", StringComparison.Ordinal)), "giving up");
        // Extra frames after giving up, so that a PUT sent too many would still be counted below.
        world.Host.Frames(60);

        // One PUT is the first attempt; the others are the allowed rounds after a conflict.
        Assert.Equal(UserOutbox.MaxConflictRounds + 1, world.SeenTo("/users").Count(r => r.Method == "PUT"));
        Assert.NotEmpty(UserOutbox.Instance.Unsent);
        // Still merged on the server's last word: its 5 plus the 12 this device earned.
        Assert.Equal(17, (int?)StoredUnsentOnDisk(world)["coin"]);
    }

    [Fact]
    public async Task A_corrupt_stored_outbox_is_set_aside_with_a_log_line_and_the_server_record_stands()
    {
        await using var world = await ClientWorld.StartAsync();
        Assert.True(world.SignIn(UserData.Instance));
        UserData.Instance.SetCoin(33);
        UserData.Instance.SaveCommit(null);
        RunUntilSent(world, "the save");
        // The text breaks off inside an array, so it can't be parsed. It is written after the save
        // has been sent, so the 33 is already on the server, and saved to disk because Restart
        // reads the file again.
        PlayerPrefs.SetString(UserOutbox.StoreKey, """{"uid":1,"unsent":{"coin":[1,2""");
        PlayerPrefs.Save();

        Restart(world);
        var fresh = new UserData();
        UserData.Instance = fresh;
        Assert.True(world.SignIn(fresh));
        world.Host.Frames(5);

        Assert.Equal(33, fresh.GetCoin());
        Assert.Contains(world.Log.Lines, l => l.StartsWith("The stored outbox could not be read", StringComparison.Ordinal));
        var aside = Assert.Single(Directory.GetFiles(world.Folder, "outbox.corrupt-*.json"));
        // The damaged text itself must be kept in the file set aside.
        Assert.Contains("[1,2", File.ReadAllText(aside), StringComparison.Ordinal);
        Assert.Equal(33, (await world.ServerUserAsync()).GetProperty("coin").GetInt32());
    }

    [Fact]
    public async Task An_outbox_of_another_user_is_kept_for_it_and_not_sent_for_this_one()
    {
        await using var world = await ClientWorld.StartAsync();
        // The stored user id and auth_id differ from those of the user who signs in below. The
        // amount of 5000 is easy to find in a body, should it be sent for the wrong user.
        PlayerPrefs.SetString(UserOutbox.StoreKey, """{"uid":4242,"auth_id":"someone-else","version":3,"known":{},"unsent":{"coin":5000}}""");
        PlayerPrefs.Save();
        Restart(world);

        var user = new UserData();
        UserData.Instance = user;
        Assert.True(world.SignIn(user));
        user.SetCoin(1);
        user.SaveCommit(null);
        RunUntilSent(world, "this user's save");

        Assert.DoesNotContain(world.SeenTo("/users"), r => r.Body.Contains("5000", StringComparison.Ordinal));
        Assert.Equal(1, (await world.ServerUserAsync()).GetProperty("coin").GetInt32());
        Assert.Contains(world.Log.Lines, l => l.StartsWith("The stored outbox belongs to user 4242", StringComparison.Ordinal));
        // The foreign outbox moves to a key of its own, the store key plus "_" and the user id, so
        // this user's outbox can use the plain key without overwriting it.
        Assert.Contains("5000", PlayerPrefs.GetString(UserOutbox.StoreKey + "_4242"), StringComparison.Ordinal);
    }

    /// <summary>
    /// Waits for both conditions, so that the assertions after it don't run in the middle of an
    /// exchange.
    /// </summary>
    private static void RunUntilSent(ClientWorld world, string what) =>
        world.RunUntil(() => UserOutbox.Instance.Unsent.Count == 0 && !UserOutbox.Instance.IsSending, what);

    /// <summary>What a new process would find: the library's objects made afresh, the settings read again from the file.</summary>
    private static void Restart(ClientWorld world)
    {
        // Lets running work end first, so that no answer meant for the old objects comes in after
        // they are replaced. UserData.Instance is not touched here: the caller assigns a new one
        // and signs in again.
        world.RunUntilIdle();
        GameServerConnector.ResetInstance();
        UserOutbox.ResetInstance();
        PlayerPrefs.Open(Path.Combine(world.Folder, "settings.json"));
    }

    /// <summary>The unsent members as the settings file on disk holds them.</summary>
    private static JsonObject StoredUnsentOnDisk(ClientWorld world) =>
        JsonNode.Parse(SettingsStore.Open(Path.Combine(world.Folder, "settings.json")).GetString(UserOutbox.StoreKey))!["unsent"]!.AsObject();

    /// <summary>
    /// Writes to the server as another device would and returns the status code. It uses the
    /// server's own address and not the proxy's, so a Script that drops PUTs doesn't hit it and it
    /// doesn't show up in SeenTo.
    /// </summary>
    private static async Task<int> PutAsync(ClientWorld world, int uid, string token, long ifMatch, JsonObject body)
    {
        using var http = new HttpClient();
        using var request = new HttpRequestMessage(HttpMethod.Put, new Uri(world.Server.BaseAddress, "users/" + uid)) { Content = JsonContent.Create(body) };
        request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + token);
        // The version is sent as a bare number, which the typed If-Match header would reject
        // because an entity tag needs quotes, so it is added without validation.
        request.Headers.TryAddWithoutValidation("If-Match", ifMatch.ToString(System.Globalization.CultureInfo.InvariantCulture));
        using var answer = await http.SendAsync(request);
        return (int)answer.StatusCode;
    }
}
