/*
 * Runs the same scenarios through IUserStore on each kind of database, so that both
 * implementations keep one contract. StoreUnderTest opens a fresh database, initializes the store
 * and removes the database after the store is closed. The SignIn and Changes helpers build the
 * inputs, and every time is passed in explicitly, so expiry is tested without waiting.
 * UserRecordComparer lets a record answered by a write be compared with the one read back.
 */
using System.Security.Cryptography;
using Convoy.Server.Storage;

namespace Convoy.Server.Tests;

/// <summary>What every store must do, checked on SQLite and on a real PostgreSQL server.</summary>
public sealed class StoreContractTests
{
    /// <summary>
    /// A fixed start for the times handed to the store, so the expected times can be compared
    /// exactly.
    /// </summary>
    static readonly DateTimeOffset T0 = new(2026, 5, 1, 12, 0, 0, TimeSpan.Zero);
    static readonly TimeSpan Day = TimeSpan.FromDays(1);

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task A_sign_in_creates_the_account_once_and_finds_it_again(string kind)
    {
        await using var db = await StoreUnderTest.OpenAsync(kind);
        var first = await db.Store.SignInAsync(SignIn("guest", "device-a", "Rosa", T0));
        // A later time and another name for the same identity: neither may alter what the first
        // sign-in stored.
        var again = await db.Store.SignInAsync(SignIn("guest", "device-a", "ignored", T0 + Day));
        // The same key under another type is a different identity, so the type and the key
        // identify an account together.
        var other = await db.Store.SignInAsync(SignIn("google", "device-a", "Rosa", T0));

        Assert.True(first.IsNew);
        Assert.False(again.IsNew);
        Assert.Equal(first.User.Uid, again.User.Uid);
        Assert.NotEqual(first.User.Uid, other.User.Uid);
        // The name of a new account is the one given at its first sign-in; the record starts at version 1.
        Assert.Equal(("Rosa", 0, 0, 1L, T0), (again.User.Texts["name"], again.User.Coin, again.User.PlayCount, again.User.Version, again.User.Created));
        // Reading through the indexer also requires each field to be present; a missing one would
        // throw instead of counting as empty.
        Assert.All(UserFields.Texts.Where(f => f != UserFields.Name), field => Assert.Equal("", again.User.Texts[field]));
    }

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task Sign_ins_of_one_identity_at_once_make_one_account_and_keep_the_newest_tokens(string kind)
    {
        await using var db = await StoreUnderTest.OpenAsync(kind);
        // ToList matters: SignIn draws random token hashes, so enumerating the query again below
        // would produce hashes that were never stored. The sign-in times are one millisecond
        // apart.
        var requests = Enumerable.Range(0, 16).Select(i => SignIn("guest", "device-race", "racer", T0 + TimeSpan.FromMilliseconds(i))).ToList();

        // Task.Run puts each call on the thread pool, so the calls overlap even if a store does
        // its work before its first await.
        var results = await Task.WhenAll(requests.Select(r => Task.Run(() => db.Store.SignInAsync(r))));

        Assert.Single(results.Select(r => r.User.Uid).Distinct());
        Assert.Single(results, r => r.IsNew);
        // Counts how many of the 16 tokens still lead to a user one day later. They last 30 days,
        // so a token not found was displaced by others and did not expire.
        var live = 0;
        foreach (var request in requests)
            live += await db.Store.FindTokenOwnerAsync(request.TokenHash, T0 + Day) is not null ? 1 : 0;
        Assert.Equal(MaxTokens, live);
    }

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task A_token_is_found_until_it_expires_or_five_newer_ones_replace_it(string kind)
    {
        await using var db = await StoreUnderTest.OpenAsync(kind);
        var oldest = SignIn("guest", "device-t", "", T0);
        var uid = (await db.Store.SignInAsync(oldest)).User.Uid;

        Assert.Equal(uid, await db.Store.FindTokenOwnerAsync(oldest.TokenHash, T0 + Day));
        // The expiry instant itself is already too late: a token is valid only strictly before it.
        Assert.Null(await db.Store.FindTokenOwnerAsync(oldest.TokenHash, oldest.TokenExpires));
        Assert.Null(await db.Store.FindTokenOwnerAsync(RandomNumberGenerator.GetBytes(32), T0));

        var newer = new List<SignIn>();
        // With the oldest this makes six sign-ins, one more than the limit, so exactly one token
        // has to go.
        for (var i = 1; i <= MaxTokens; i++)
        {
            newer.Add(SignIn("guest", "device-t", "", T0 + TimeSpan.FromMinutes(i)));
            await db.Store.SignInAsync(newer[^1]);
        }
        // At this time the same token was found above, so the null now comes from its replacement
        // and not from its age.
        Assert.Null(await db.Store.FindTokenOwnerAsync(oldest.TokenHash, T0 + Day));
        foreach (var kept in newer)
            Assert.Equal(uid, await db.Store.FindTokenOwnerAsync(kept.TokenHash, T0 + Day));
    }

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task An_update_changes_only_the_members_sent_bumps_the_version_and_keeps_any_text_exactly(string kind)
    {
        await using var db = await StoreUnderTest.OpenAsync(kind);
        var uid = (await db.Store.SignInAsync(SignIn("guest", "device-u", "Rosa", T0))).User.Uid;
        // Korean letters, an emoji outside the basic plane and 60,000 further characters would
        // expose a lossy encoding or a column that cuts text short.
        var korean = "자동차 호송대 🚚 " + new string('x', 60000);

        var first = await db.Store.UpdateUserAsync(uid, Changes(coin: 120, texts: new() { ["item1"] = korean, ["record2"] = "r2" }), null, T0 + Day);
        // An empty string is a value that was sent, so it overwrites "r2"; only a field absent
        // from the dictionary is left alone.
        var second = await db.Store.UpdateUserAsync(uid, Changes(playCount: 7, texts: new() { ["record2"] = "" }), null, T0 + 2 * Day);

        Assert.Equal(UpdateOutcome.Applied, first.Outcome);
        var user = second.User!;
        // Coin 120 and item1 come from the first update and must survive the second, which did not
        // send them. The version goes 1 at sign-in, 2, then 3.
        Assert.Equal((120, 7, korean, "", "Rosa", 3L), (user.Coin, user.PlayCount, user.Texts["item1"], user.Texts["record2"], user.Texts["name"], user.Version));
        Assert.Equal((T0, T0 + 2 * Day), (user.Created, user.Updated));
        // The record the write answered must match a separate read. The comparer is needed because
        // two dictionaries with the same content are not equal by themselves.
        Assert.Equal(user, await db.Store.FindUserAsync(uid), UserRecordComparer.Instance);
    }

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task A_conditional_update_applies_only_at_the_expected_version_and_otherwise_answers_the_record_as_stored(string kind)
    {
        await using var db = await StoreUnderTest.OpenAsync(kind);
        var uid = (await db.Store.SignInAsync(SignIn("guest", "device-v", "", T0))).User.Uid;

        var applied = await db.Store.UpdateUserAsync(uid, Changes(coin: 5), 1, T0);
        // Repeats version 1 after the update before it moved the record to 2, so it must be
        // refused.
        var stale = await db.Store.UpdateUserAsync(uid, Changes(coin: 999), 1, T0);
        var unknown = await db.Store.UpdateUserAsync(uid + 1000, Changes(coin: 1), null, T0);

        Assert.Equal((UpdateOutcome.Applied, 5, 2L), (applied.Outcome, applied.User!.Coin, applied.User.Version));
        // A conflict answers the stored coin 5 and version 2, from which a caller can try again
        // without another read.
        Assert.Equal((UpdateOutcome.VersionConflict, 5, 2L), (stale.Outcome, stale.User!.Coin, stale.User.Version));
        Assert.Equal((UpdateOutcome.UnknownUser, null), (unknown.Outcome, unknown.User));
        Assert.Equal(2L, (await db.Store.FindUserAsync(uid))!.Version);
        Assert.Null(await db.Store.FindUserAsync(uid + 1000));
    }

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task Of_writers_racing_from_one_version_exactly_one_wins(string kind)
    {
        await using var db = await StoreUnderTest.OpenAsync(kind);
        var uid = (await db.Store.SignInAsync(SignIn("guest", "device-w", "", T0))).User.Uid;

        // Each writer sends a different coin, 1 to 16, so the stored coin tells whose write
        // landed.
        var outcomes = await Task.WhenAll(Enumerable.Range(1, 16).Select(coin =>
            Task.Run(() => db.Store.UpdateUserAsync(uid, Changes(coin: coin), 1, T0))));

        var winner = Assert.Single(outcomes, o => o.Outcome == UpdateOutcome.Applied);
        Assert.All(outcomes.Where(o => o != winner), o => Assert.Equal(UpdateOutcome.VersionConflict, o.Outcome));
        var stored = (await db.Store.FindUserAsync(uid))!;
        // Version 2 means that the record moved one step only, and the coin must be the one
        // answered to the winner.
        Assert.Equal((winner.User!.Coin, 2L), (stored.Coin, stored.Version));
    }

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task Another_store_on_the_same_database_sees_every_account_token_and_write(string kind)
    {
        await using var db = await StoreUnderTest.OpenAsync(kind);
        // Declared after db and therefore disposed before it, so this store is closed by the time
        // the database is removed.
        await using var second = db.OpenAnother();
        // Runs on a database that the first store has already set up, so initializing has to be
        // repeatable.
        await second.InitializeAsync();
        var request = SignIn("guest", "device-two", "", T0);
        var uid = (await db.Store.SignInAsync(request)).User.Uid;

        Assert.Equal(uid, await second.FindTokenOwnerAsync(request.TokenHash, T0));
        // The expected version 1 was written through the other store; a private, outdated view of
        // the record would fail here.
        Assert.Equal(UpdateOutcome.Applied, (await second.UpdateUserAsync(uid, Changes(coin: 42), 1, T0)).Outcome);
        Assert.Equal((42, 2L), ((await db.Store.FindUserAsync(uid))!.Coin, (await db.Store.FindUserAsync(uid))!.Version));
        Assert.False((await second.SignInAsync(SignIn("guest", "device-two", "", T0))).IsNew);

        var first = await db.Store.AddAdTrackingAsync(uid, new AdTrackingReport("banner", "ad_show", "{}"), T0);
        var next = await second.AddAdTrackingAsync(uid, new AdTrackingReport("banner", "ad_click", "{\"n\":1}"), T0);
        // The numbers must rise across both stores, so neither may count for itself.
        Assert.True(next > first);
    }

    const int MaxTokens = 5;

    /// <summary>
    /// Every call draws a new token hash, so two sign-ins of one identity never share a token in
    /// practice. The token expires 30 days after the given time.
    /// </summary>
    static SignIn SignIn(string type, string key, string name, DateTimeOffset now) =>
        new(type, key, name, RandomNumberGenerator.GetBytes(32), now, now + 30 * Day, MaxTokens);

    /// <summary>
    /// A null number means that the member is not sent, and leaving out texts gives an empty
    /// dictionary, which changes no text.
    /// </summary>
    static UserChanges Changes(int? coin = null, int? playCount = null, Dictionary<string, string>? texts = null) =>
        new(coin, playCount, texts ?? []);
}

/// <summary>A store of the given kind on a database of its own, removed afterwards.</summary>
internal sealed class StoreUnderTest : IAsyncDisposable
{
    readonly Func<IUserStore> _open;
    /// <summary>
    /// Run once the store is closed; it drops the PostgreSQL database or deletes the SQLite folder.
    /// </summary>
    readonly Func<ValueTask> _remove;

    StoreUnderTest(IUserStore store, Func<IUserStore> open, Func<ValueTask> remove)
    {
        Store = store;
        _open = open;
        _remove = remove;
    }

    public IUserStore Store { get; }

    /// <summary>A second, independent store on the same database (as another server process has).</summary>
    public IUserStore OpenAnother() => _open();

    /// <summary>
    /// Gives back a store that is ready for use, whereas one from OpenAnother still needs its own
    /// InitializeAsync. Any kind other than "postgres" gets SQLite.
    /// </summary>
    public static async Task<StoreUnderTest> OpenAsync(string kind)
    {
        StoreUnderTest db;
        if (kind == "postgres")
        {
            var database = await TestDatabase.CreateAsync();
            IUserStore Open() => new PostgresUserStore(database.ConnectionString);
            db = new StoreUnderTest(Open(), Open, database.DisposeAsync);
        }
        else
        {
            var folder = Directory.CreateTempSubdirectory("convoy-store-tests-").FullName;
            IUserStore Open() => new SqliteUserStore(Path.Combine(folder, "store.db"));
            // Deletes the whole folder, because SQLite can keep further files beside the database.
            db = new StoreUnderTest(Open(), Open, () =>
            {
                Directory.Delete(folder, recursive: true);
                return ValueTask.CompletedTask;
            });
        }
        await db.Store.InitializeAsync();
        return db;
    }

    public async ValueTask DisposeAsync()
    {
        // The store goes first: files still open or sessions still connected can keep the database
        // from being removed.
        await Store.DisposeAsync();
        await _remove();
    }
}

/// <summary>User records are equal when every member is; the texts are compared by content.</summary>
internal sealed class UserRecordComparer : IEqualityComparer<UserRecord?>
{
    public static readonly UserRecordComparer Instance = new();

    /// <summary>
    /// Giving x the texts of y makes that member equal, so == decides on all the others; the texts
    /// are then compared entry by entry. The count check is needed because All looks only at the
    /// entries of x and would accept extra ones in y.
    /// </summary>
    public bool Equals(UserRecord? x, UserRecord? y) =>
        x is null || y is null
            ? x is null && y is null
            : x with { Texts = y.Texts } == y && x.Texts.Count == y.Texts.Count && x.Texts.All(p => y.Texts.TryGetValue(p.Key, out var v) && v == p.Value);

    /// <summary>
    /// Equal records have the same uid, so they also have the same hash code, as the interface
    /// requires.
    /// </summary>
    public int GetHashCode(UserRecord? obj) => obj?.Uid ?? 0;
}
