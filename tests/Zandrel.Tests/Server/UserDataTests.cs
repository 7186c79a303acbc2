/*
 * Checks how the user record keeps its slots and coin balance, and which exact JSON body a commit
 * puts on the wire. Tests of plain storage build a UserData directly; the others start a
 * ClientWorld, sign in, commit, and run the world until the answer has come, before they read any
 * result. What was sent is read back with SeenTo, and what was stored with ServerUserAsync. Two
 * private subclasses at the end open up the base class: one stages a raw coin entry, the other
 * counts rebuilds. UserData.Instance is static, so tests that need a fresh record assign one
 * themselves.
 */
using System.Text.Json.Nodes;
using Convoy.Platform;

namespace Zandrel.Tests.Server;

public sealed class UserDataTests
{
    /// <summary>
    /// Each row is a bank, a slot number and whether the slot is accepted. The rows sit on both
    /// sides of the upper bound: item takes 5 and refuses 6, while record and idle take 3 and
    /// refuse 4. Slot 0 is refused in all three banks.
    /// </summary>
    public static TheoryData<string, int, bool> Slots => new()
    {
        { "item", 0, false }, { "item", 6, false }, { "item", -1, false }, { "item", 1, true }, { "item", 5, true },
        { "record", 3, true }, { "record", 4, false }, { "record", 0, false },
        { "idle", 3, true }, { "idle", 4, false }, { "idle", 0, false },
    };

    [Theory]
    [MemberData(nameof(Slots))]
    public void Slot_numbers_outside_their_bank_store_nothing(string bank, int slot, bool accepted)
    {
        using var log = Log.Capture();
        var user = new UserData();
        // Text other than "item" or "record" falls through to idle, here and in the getter switch
        // below, so a new bank in Slots needs its own arm in both.
        Action<int, string> set = bank switch
        {
            "item" => user.SetPrimitiveItemData,
            "record" => user.SetPrimitiveRecordData,
            _ => user.SetPrimitiveIdleData,
        };
        Func<int, string> get = bank switch
        {
            "item" => user.GetPrimitiveItemData,
            "record" => user.GetPrimitiveRecordData,
            _ => user.GetPrimitiveIdleData,
        };
        // The two log messages spell the bank differently: "item" stays lower case in the
        // invalid-slot line but becomes "Item" in the missing-data line.
        var bankName = char.ToUpperInvariant(bank[0]) + bank[1..];

        set(slot, "{\"v\":1}");
        var read = get(slot);

        var invalid = $"Invalid {bank} data slot number. slot : {slot}";
        var missing = $"{bankName} primitive data is not exist. slot : {slot}";
        if (accepted)
        {
            Assert.Equal("{\"v\":1}", read);
            Assert.DoesNotContain(invalid, log.Lines);
            Assert.DoesNotContain(missing, log.Lines);
        }
        else
        {
            Assert.Equal("", read);
            // The whole log is compared, so a third line or the reverse order fails as well. One
            // set and one get on a refused slot leave exactly these two lines.
            Assert.Equal([invalid, missing], log.Lines);
        }
    }

    [Fact]
    public async Task A_commit_with_nothing_marked_sends_coin_and_play_count()
    {
        await using var world = await ClientWorld.StartAsync();
        var user = UserData.Instance;
        Assert.True(world.SignIn(user));
        user.SetCoin(35);
        user.PlayCount = 6;
        // Nullable so that the wait below can tell "no answer yet" (null) from an answer of false.
        bool? result = null;

        user.SaveCommit(r => result = r);
        world.RunUntil(() => result.HasValue, "the commit answer");

        Assert.True(result);
        var put = Assert.Single(world.SeenTo("/users"));
        // Comparing the raw text fixes the member order and the absence of any further member,
        // which a comparison of parsed values would let through.
        Assert.Equal("""{"coin":35,"play_count":6}""", put.Body);
        var server = await world.ServerUserAsync();
        Assert.Equal((35, 6), (server.GetProperty("coin").GetInt32(), server.GetProperty("play_count").GetInt32()));
    }

    [Fact]
    public async Task Marked_members_follow_coin_and_play_count_in_marking_order_and_are_sent_once()
    {
        await using var world = await ClientWorld.StartAsync();
        var user = UserData.Instance;
        Assert.True(world.SignIn(user));
        // The inner quotes and backslashes would show it if the slot text were embedded as a JSON
        // object or escaped twice on its way.
        const string save = """{"cars":[1,2],"name":"a \"quoted\" car"}""";
        user.NickName = "Zed";
        user.SetPrimitiveItemData(1, save);
        user.SetPrimitiveRecordData(3, "r3");
        user.SetCoin(7);
        var results = new List<bool>();

        user.SaveNickname().SavePrimitiveItemData(1).SavePrimitiveRecordData(3).SaveCommit(results.Add);
        world.RunUntil(() => results.Count == 1, "the first commit");
        user.SaveCommit(results.Add);
        world.RunUntil(() => results.Count == 2, "the second commit");

        var puts = world.SeenTo("/users");
        var first = JsonNode.Parse(puts[0].Body)!.AsObject();
        Assert.Equal(["coin", "play_count", "name", "item1", "record3"], first.Select(m => m.Key));
        // The slot text travels as a JSON string, unchanged.
        Assert.Equal(save, (string?)first["item1"]);
        // The marks are used up by the first commit, so name, item1 and record3 are gone. Coin and
        // play count go out again although neither changed, because this commit was made after the
        // first had been answered.
        Assert.Equal("""{"coin":7,"play_count":0}""", puts[1].Body);
        var server = await world.ServerUserAsync();
        Assert.Equal(save, server.GetProperty("item1").GetString());
        Assert.Equal("Zed", server.GetProperty("name").GetString());
        Assert.Equal("r3", server.GetProperty("record3").GetString());
    }

    [Fact]
    public async Task Marking_an_absent_slot_logs_and_sends_the_empty_text()
    {
        await using var world = await ClientWorld.StartAsync();
        var user = new UserData();
        UserData.Instance = user;
        Assert.True(world.SignIn(null));
        Assert.True(world.SignIn(user));
        // This record replaces the signed-in one without being loaded by a sign-in, so its idle
        // slot 2 is absent and its coin and play count are still 0, while commits can still be
        // sent.
        var fresh = new UserData();
        UserData.Instance = fresh;
        bool? result = null;

        fresh.SavePrimitiveIdleData(2).SaveCommit(r => result = r);
        world.RunUntil(() => result.HasValue, "the commit answer");

        Assert.Contains("Idle primitive data is not exist. slot : 2", world.Log.Lines);
        Assert.Equal("""{"coin":0,"play_count":0,"idle2":""}""", Assert.Single(world.SeenTo("/users")).Body);
    }

    [Fact]
    public async Task A_successful_commit_rebuilds_once_and_calls_back_once()
    {
        await using var world = await ClientWorld.StartAsync();
        var user = new CountingUserData();
        Assert.True(world.SignIn(user));
        Assert.Equal(1, user.Builds); // the sign-in load
        var results = new List<bool>();

        user.SaveCommit(results.Add);
        // Running until idle, and not just until the first callback, gives a surplus callback or
        // rebuild the time to show up in the counts below.
        world.RunUntilIdle();

        Assert.Equal([true], results);
        // One build comes from the sign-in and one from the successful commit.
        Assert.Equal(2, user.Builds);
        // A repeated answer for the same commit finds no callback.
        user.OnCompleteSave(true);
        Assert.Equal([true], results);
    }

    [Fact]
    public async Task A_refused_commit_does_not_rebuild_and_calls_back_false()
    {
        await using var world = await ClientWorld.StartAsync();
        var user = new CountingUserData();
        Assert.True(world.SignIn(user));
        // Set only after the sign-in, and null for anything but a PUT, so that the commit alone is
        // refused and other requests still reach the server.
        world.Proxy.Script = r => r.Method == "PUT"
            ? new ScriptedAnswer(500, """{"error":{"code":500,"name":"internal_error","message":"x"}}""")
            : null;
        var results = new List<bool>();

        user.SaveCommit(results.Add);
        world.RunUntilIdle();

        Assert.Equal([false], results);
        // The single build is the one from the sign-in; a refused commit must not add to it.
        Assert.Equal(1, user.Builds);
    }

    [Fact]
    public async Task A_commit_without_a_token_calls_nothing_and_its_callback_waits_for_the_next_commit()
    {
        await using var world = await ClientWorld.StartAsync();
        var user = new CountingUserData();
        UserData.Instance = user;
        var first = new List<bool>();
        var second = new List<bool>();

        user.SetCoin(3);
        user.SaveCommit(first.Add);
        // Without a token there is no answer to wait for, so a fixed number of frames stands in
        // for a wait.
        world.Host.Frames(5);
        Assert.Empty(first);
        Assert.Empty(world.SeenTo("/users"));

        Assert.True(world.SignIn(user));
        user.SetCoin(4);
        user.SaveCommit(second.Add);
        world.RunUntilIdle();

        // The first callback stays uncalled even after the sign-in: the second SaveCommit takes
        // its place, and the one answer goes to the newer callback.
        Assert.Empty(first);
        Assert.Equal([true], second);
    }

    [Fact]
    public async Task Back_to_back_commits_the_first_answer_calls_the_newer_callback_and_the_server_keeps_the_second_balance()
    {
        await using var world = await ClientWorld.StartAsync();
        var user = new CountingUserData();
        Assert.True(world.SignIn(user));
        // The proxy numbers requests from 0, so the count so far is the index of the next one:
        // after three requests (0 to 2) the first update is number 3. This holds only while Seen
        // has not been cleared.
        var seenBefore = world.Proxy.Seen.Count;
        // The server is slow with the first update.
        world.Proxy.Delay = (request, index) => index == seenBefore ? TimeSpan.FromMilliseconds(700) : TimeSpan.Zero;
        var first = new List<bool>();
        var second = new List<bool>();

        user.SetCoin(10);
        user.SaveCommit(first.Add);
        user.SetCoin(20);
        user.SaveCommit(second.Add);
        // The callbacks can't show when the second update is done, since only one of them is
        // called for two answers. Forwarded gains an entry once the server has answered, so it is
        // counted instead.
        world.RunUntil(() => world.Proxy.Forwarded.Count(r => r.Method == "PUT") == 2, "both updates at the server");
        world.RunUntilIdle();

        Assert.Empty(first);
        Assert.Equal([true], second);
        // The second update waits for the first and then carries only what the server does not hold yet.
        Assert.Equal(["""{"coin":10,"play_count":0}""", """{"coin":20}"""], world.SeenTo("/users").Select(r => r.Body));
        Assert.Equal(20, (await world.ServerUserAsync()).GetProperty("coin").GetInt32());
    }

    [Fact]
    public async Task A_callback_that_commits_again_keeps_its_new_callback()
    {
        await using var world = await ClientWorld.StartAsync();
        var user = UserData.Instance;
        Assert.True(world.SignIn(user));
        var results = new List<string>();

        user.SaveCommit(ok =>
        {
            // A callback holder that was emptied only after this call would wipe the callback
            // registered on the next line, and "second True" would not arrive.
            results.Add("first " + ok);
            user.SaveCommit(again => results.Add("second " + again));
        });
        world.RunUntil(() => results.Count == 2, "both commits");

        Assert.Equal(["first True", "second True"], results);
    }

    [Fact]
    public void Coin_reads_back_what_was_set_and_derived_ids_default_before_sign_in()
    {
        var user = new UserData();
        user.SetCoin(-5);
        Assert.Equal(-5, user.GetCoin());
        user.SetCoin(int.MaxValue);
        Assert.Equal(int.MaxValue, user.GetCoin());
        // Before a sign-in there is no user id, and int.MinValue marks that.
        Assert.Equal(int.MinValue, user.UID);
    }

    [Fact]
    public async Task A_pending_coin_entry_is_dropped_for_the_balance_from_GetCoin()
    {
        await using var world = await ClientWorld.StartAsync();
        var user = new CoinMarkingUserData();
        Assert.True(world.SignIn(user));
        user.SetCoin(12);
        user.NickName = "Kim";
        bool? result = null;

        // The commit now has two candidate balances, the staged 999 and the 12 from SetCoin. The
        // body below must carry coin once, with 12, and still in first place.
        user.MarkCoin("999").SaveNickname().SaveCommit(r => result = r);
        world.RunUntil(() => result.HasValue, "the commit answer");

        Assert.Equal("""{"coin":12,"play_count":0,"name":"Kim"}""", Assert.Single(world.SeenTo("/users")).Body);
    }

    private sealed class CoinMarkingUserData : UserData
    {
        /// <summary>
        /// Writes straight into the pending entries, past SetCoin, so GetCoin keeps its own value.
        /// Returning this lets the call stand at the head of a save chain.
        /// </summary>
        public CoinMarkingUserData MarkCoin(string text)
        {
            _reservedSaveData["coin"] = text;
            return this;
        }
    }

    private sealed class CountingUserData : UserData
    {
        public int Builds { get; private set; }

        /// <summary>
        /// Counts after the base call, so a build that throws is not counted.
        /// </summary>
        public override void BuildData()
        {
            base.BuildData();
            Builds++;
        }
    }
}
