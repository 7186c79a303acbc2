/*
 * Exercises the stores directly, mainly UpdateOwnUserAsync, which checks the token, the owner and
 * the version along with the write. A table of cases runs on both databases; the other tests are
 * for SQLite and cover its queued writes, its checkpoints, closing under load and updates with
 * varying sets of members. The SignInAsync helper creates the account and stores the token hash
 * that the writes then present. Versions serve as the counter throughout: a new record has 1 and
 * each applied write adds one.
 */
using System.Security.Cryptography;
using Convoy.Server.Storage;

namespace Convoy.Server.Tests;

/// <summary>The storage on its own, on SQLite and on PostgreSQL: the token-checked write.</summary>
public sealed class UserStoreTests
{
    static readonly DateTimeOffset Now = new(2025, 6, 1, 8, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// Whose token a case presents: the user's own, the same one too late, one of another user, or
    /// one never stored.
    /// </summary>
    public enum Holder { Owner, OwnerExpired, Other, Unknown }

    /// <summary>
    /// A new record is at version 1, so 1 matches and 7 conflicts. Another user's token is refused
    /// even with the right version, so ownership is decided before the version.
    /// </summary>
    static readonly (Holder Holder, long? Expected, UpdateOutcome Outcome)[] Cases =
    [
        (Holder.Owner, null, UpdateOutcome.Applied),
        (Holder.Owner, 1L, UpdateOutcome.Applied),
        (Holder.Owner, 7L, UpdateOutcome.VersionConflict),
        (Holder.OwnerExpired, null, UpdateOutcome.InvalidToken),
        (Holder.Other, null, UpdateOutcome.NotOwner),
        (Holder.Other, 1L, UpdateOutcome.NotOwner),
        (Holder.Unknown, null, UpdateOutcome.InvalidToken),
    ];

    /// <summary>Every case on SQLite and on PostgreSQL.</summary>
    public static TheoryData<string, Holder, long?, UpdateOutcome> Rows()
    {
        var rows = new TheoryData<string, Holder, long?, UpdateOutcome>();
        // Pairs the seven cases with both kinds, which gives 14 rows.
        foreach (var kind in new[] { "sqlite", "postgres" })
        {
            foreach (var (holder, expected, outcome) in Cases)
                rows.Add(kind, holder, expected, outcome);
        }
        return rows;
    }

    [SkippableTheory]
    [MemberData(nameof(Rows))]
    public async Task A_token_checked_write_applies_only_for_a_live_token_of_the_user(string kind, Holder holder, long? expected, UpdateOutcome outcome)
    {
        await using var db = await StoreUnderTest.OpenAsync(kind);
        var store = db.Store;
        var ownerToken = RandomNumberGenerator.GetBytes(32);
        var otherToken = RandomNumberGenerator.GetBytes(32);
        var owner = await SignInAsync(store, "owner", ownerToken);
        await SignInAsync(store, "other", otherToken);

        // Tokens last one hour from Now, so presenting the owner's token two hours later makes it
        // expired without any waiting.
        var (token, at) = holder switch
        {
            Holder.Owner => (ownerToken, Now),
            Holder.OwnerExpired => (ownerToken, Now + TimeSpan.FromHours(2)),
            Holder.Other => (otherToken, Now),
            _ => (RandomNumberGenerator.GetBytes(32), Now),
        };
        var changes = new UserChanges(55, null, new Dictionary<string, string> { ["item1"] = "sent" });

        var update = await store.UpdateOwnUserAsync(token, owner, changes, expected, at);

        Assert.Equal(outcome, update.Outcome);
        // Read back on its own, so the check rests on what is stored and not only on what the
        // write answered.
        var stored = await store.FindUserAsync(owner);
        Assert.NotNull(stored);
        if (outcome == UpdateOutcome.Applied)
        {
            Assert.Equal((55, "sent", 2L), (stored.Coin, stored.Texts["item1"], stored.Version));
            // The texts are swapped for the same instance because record equality does not compare
            // a dictionary by content; the remaining members are compared by value.
            Assert.Equal(stored, update.User! with { Texts = stored.Texts });
        }
        else
        {
            Assert.Equal((0, "", 1L), (stored.Coin, stored.Texts["item1"], stored.Version));
            // Only a conflict hands back the record; the other refusals tell nothing about it.
            Assert.Equal(outcome == UpdateOutcome.VersionConflict, update.User is not null);
        }
    }

    [Fact]
    public async Task Writes_arriving_together_all_land_and_a_failing_one_fails_alone()
    {
        // Declared before the store and so disposed after it, which means the folder is deleted
        // only when the database is closed. The other tests here rely on the same order.
        using var scratch = new ScratchFolder();
        var folder = scratch.Path;
        await using var store = new SqliteUserStore(Path.Combine(folder, "store.db"));
        await store.InitializeAsync();
        var players = new List<(int Uid, byte[] Token)>();
        for (var i = 0; i < 8; i++)
        {
            var token = RandomNumberGenerator.GetBytes(32);
            players.Add((await SignInAsync(store, "p" + i, token), token));
        }
        const int Rounds = 25;

        // Many writers at once, so that writes queue behind each other's turns and are committed
        // together; a report for a user that does not exist breaks its foreign key.
        var writes = players.SelectMany(p => Enumerable.Range(1, Rounds).Select(n => (p, n))).Select(w => Task.Run(() =>
            store.UpdateOwnUserAsync(w.p.Token, w.p.Uid, new UserChanges(null, null, new Dictionary<string, string> { ["record1"] = "x" }), null, Now)));
        // ToList starts these five at once, whereas the queries for writes and reports are lazy
        // and start nothing until they are enumerated.
        var doomed = Enumerable.Range(0, 5).Select(_ => Task.Run(() =>
            store.AddAdTrackingAsync(999_999, new AdTrackingReport("banner", "BANNER_CLICK", "{}"), Now))).ToList();
        var reports = players.Select(p => Task.Run(() => store.AddAdTrackingAsync(p.Uid, new AdTrackingReport("banner", "BANNER_CLICK", "{}"), Now)));

        // Enumerating the query starts the 200 writes, 8 players times 25 rounds. It may be
        // enumerated only once, since a second pass would send them all again.
        var outcomes = await Task.WhenAll(writes);
        var seqs = await Task.WhenAll(reports);
        // Each failure is awaited by itself, so every one of the five has to surface its own
        // foreign key error.
        foreach (var failing in doomed)
            await Assert.ThrowsAsync<Microsoft.Data.Sqlite.SqliteException>(() => failing);

        Assert.All(outcomes, o => Assert.Equal(UpdateOutcome.Applied, o.Outcome));
        // Every write was applied once: each record went up by one version per write.
        foreach (var (uid, _) in players)
            Assert.Equal(1 + Rounds, (await store.FindUserAsync(uid))!.Version);
        // Each report must get a number of its own.
        Assert.Equal(players.Count, seqs.Distinct().Count());
        // The versions answered to the first player, once sorted, must be 2 to 26 without gap or
        // repeat. Each write therefore answers the version it made itself, even when it was
        // committed together with others.
        Assert.Equal(Enumerable.Range(1, Rounds).Select(n => 1L + n), outcomes.Where(o => o.User!.Uid == players[0].Uid).Select(o => o.User!.Version).Order());
    }

    [Fact]
    public async Task Written_records_reach_the_database_file_itself_while_the_store_runs()
    {
        using var scratch = new ScratchFolder();
        var folder = scratch.Path;
        var path = Path.Combine(folder, "store.db");
        await using var store = new SqliteUserStore(path);
        await store.InitializeAsync();
        var token = RandomNumberGenerator.GetBytes(32);
        var uid = await SignInAsync(store, "checkpointed", token);
        // The coin counts up with the writes, so 200 in the file shows that the last one has
        // arrived.
        for (var n = 1; n <= 200; n++)
            await store.UpdateOwnUserAsync(token, uid, new UserChanges(n, null, new Dictionary<string, string>()), null, Now);

        // The writer leaves copying the log into the file to the store's own checkpoints; the
        // file alone, without its log, must come to hold the last write.
        var copy = Path.Combine(folder, "copy.db");
        var coin = 0L;
        // Polls for up to 50 rounds of 100 ms, about five seconds, and stops as soon as the last
        // write is seen.
        for (var attempt = 0; attempt < 50 && coin != 200; attempt++)
        {
            await Task.Delay(100);
            // Copies the main file only. Opening the original would let SQLite read its log too
            // and hide what is missing from the file.
            File.Copy(path, copy, overwrite: true);
            // Without pooling, disposing the connection really closes the copy, so the next round
            // can overwrite it.
            await using var alone = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={copy};Pooling=False");
            alone.Open();
            using var read = alone.CreateCommand();
            read.CommandText = "SELECT coin FROM users WHERE uid = $uid;";
            read.Parameters.AddWithValue("$uid", uid);
            try
            {
                // SQLite integers arrive as long. If the row is not in the file yet the result is
                // null, which counts as 0 and leads to another attempt.
                coin = read.ExecuteScalar() is long value ? value : 0;
            }
            catch (Microsoft.Data.Sqlite.SqliteException)
            {
                // Not even the tables are in the file yet.
            }
        }
        Assert.Equal(200, coin);
    }

    [Fact]
    public async Task Closing_the_store_while_writes_are_queued_answers_every_write()
    {
        using var scratch = new ScratchFolder();
        var folder = scratch.Path;
        var token = RandomNumberGenerator.GetBytes(32);
        int uid;
        // Closed while idle: the writing thread, asleep by now, wakes and ends.
        var idle = new SqliteUserStore(Path.Combine(folder, "store.db"));
        await idle.InitializeAsync();
        uid = await SignInAsync(idle, "closing", token);
        // Takes the record from version 1 to 2, the base for the count at the end.
        await idle.UpdateOwnUserAsync(token, uid, new UserChanges(1, null, new Dictionary<string, string>()), null, Now);
        await Task.Delay(100);
        // The time limit turns a close that hangs into a failed test instead of a run that never
        // ends.
        await idle.DisposeAsync().AsTask().WaitAsync(TimeSpan.FromSeconds(10));

        var store = new SqliteUserStore(Path.Combine(folder, "store.db"));
        await store.InitializeAsync();

        // Writers keep coming while the store closes: each write either lands or is refused
        // as closed; none may be left waiting for a writing thread that is gone.
        using var stop = new CancellationTokenSource();
        // Eight loops write without pause, each with its own counters, so no locking is needed;
        // the totals are added up after all have ended.
        var writers = Enumerable.Range(0, 8).Select(_ => Task.Run(async () =>
        {
            var (landed, refused) = (0, 0);
            while (!stop.IsCancellationRequested)
            {
                try
                {
                    var update = await store.UpdateOwnUserAsync(token, uid, new UserChanges(1, null, new Dictionary<string, string>()), null, Now);
                    // A write that is answered must have been applied; any other outcome ends the
                    // loop with a failure that WhenAll passes on.
                    Assert.Equal(UpdateOutcome.Applied, update.Outcome);
                    landed++;
                }
                catch (ObjectDisposedException)
                {
                    // Being refused as closed is the expected end of a loop, because a closed
                    // store does not open again.
                    refused++;
                    break;
                }
            }
            return (landed, refused);
        })).ToList();
        // Gives the writers time to get going, so that the store is closed while they are busy.
        await Task.Delay(50);
        await store.DisposeAsync().AsTask().WaitAsync(TimeSpan.FromSeconds(10));
        stop.Cancel();
        // A write that is never answered would keep its loop from ending, and this limit reports
        // it.
        var results = await Task.WhenAll(writers).WaitAsync(TimeSpan.FromSeconds(10));

        // Makes sure that some writes landed, since the version check below would say little if
        // none had.
        Assert.True(results.Sum(r => r.landed) > 0);
        // Opened anew so that the version comes from the database and not from memory. It starts
        // from 2, one for the sign-in and one for the idle write, so 40 landed writes must give
        // 42.
        await using var reopened = new SqliteUserStore(Path.Combine(folder, "store.db"));
        await reopened.InitializeAsync();
        // Exactly the writes answered as applied are stored.
        Assert.Equal(2 + results.Sum(r => r.landed), (await reopened.FindUserAsync(uid))!.Version);
    }

    [Fact]
    public async Task Every_combination_of_members_sent_changes_exactly_those_members()
    {
        using var scratch = new ScratchFolder();
        var folder = scratch.Path;
        await using var store = new SqliteUserStore(Path.Combine(folder, "store.db"));
        await store.InitializeAsync();
        var token = RandomNumberGenerator.GetBytes(32);
        var uid = await SignInAsync(store, "shapes", token);
        // A separate copy that serves as the model: each round applies the sent texts to it and
        // compares it with the store's answer.
        var expected = new Dictionary<string, string>((await store.FindUserAsync(uid))!.Texts);
        var coin = 0;
        var playCount = 0;
        // The fixed seed gives the same sequence of combinations on repeated runs, so a failure
        // can be reproduced.
        var random = new Random(7);

        // More combinations than are kept as statements of their own, so both ways are taken.
        for (var round = 0; round < 100; round++)
        {
            // Each field is sent with a chance of one in four. The value holds the field name and
            // the round, so a text put in the wrong column or left from an earlier round shows up.
            var texts = UserFields.Texts.Where(_ => random.Next(4) == 0).ToDictionary(f => f, f => $"{f}-{round}");
            int? sentCoin = random.Next(2) == 0 ? round : null;
            int? sentPlays = random.Next(2) == 0 ? round * 2 : null;
            var update = await store.UpdateOwnUserAsync(token, uid, new UserChanges(sentCoin, sentPlays, texts), null, Now);

            Assert.Equal(UpdateOutcome.Applied, update.Outcome);
            // A number that was not sent keeps its earlier value in the model, just as it must in
            // the store.
            coin = sentCoin ?? coin;
            playCount = sentPlays ?? playCount;
            foreach (var (field, text) in texts)
                expected[field] = text;
            var stored = update.User!;
            // Round 0 must answer version 2 and round 99 version 101; a round that happens to send
            // nothing still counts as a write.
            Assert.Equal((coin, playCount, 2L + round), (stored.Coin, stored.PlayCount, stored.Version));
            // Sorted on both sides because the order of entries in a dictionary is not part of the
            // contract.
            Assert.Equal(expected.OrderBy(p => p.Key), stored.Texts.OrderBy(p => p.Key));
        }
        // Reads the record through the other method, to show that the last answer matches what is
        // stored.
        Assert.Equal(expected.OrderBy(p => p.Key), (await store.FindUserAsync(uid))!.Texts.OrderBy(p => p.Key));
    }

    /// <summary>
    /// Signs in a guest at Now with a token that lasts one hour and a limit of five tokens, and
    /// returns the uid. The caller supplies the hash, since it has to present the same bytes in
    /// later writes.
    /// </summary>
    static async Task<int> SignInAsync(IUserStore store, string key, byte[] tokenHash)
    {
        var result = await store.SignInAsync(new SignIn("guest", key, "unknown", tokenHash, Now, Now + TimeSpan.FromHours(1), 5));
        return result.User.Uid;
    }

    /// <summary>A folder of the test's own, deleted with everything in it when the test ends.</summary>
    sealed class ScratchFolder : IDisposable
    {
        /// <summary>
        /// Inside this class Path means this property and not System.IO.Path. The folder is created
        /// with the object, under a unique name.
        /// </summary>
        public string Path { get; } = Directory.CreateTempSubdirectory("convoy-store-tests-").FullName;

        public void Dispose() => Directory.Delete(Path, recursive: true);
    }
}
