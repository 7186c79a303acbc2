namespace Convoy.Server.Storage;

/// <summary>
/// Accounts, sign-in tokens and ad-tracking reports. Implementations must be safe to call from
/// many requests at once; every operation is atomic.
/// </summary>
public interface IUserStore : IAsyncDisposable
{
    /// <summary>Creates the schema when it does not exist yet.</summary>
    Task InitializeAsync(CancellationToken ct = default);

    /// <summary>
    /// Finds the account of (<see cref="SignIn.AuthType"/>, <see cref="SignIn.AuthKey"/>) or creates it,
    /// and stores the token hash for it, in one step.
    /// </summary>
    Task<SignInResult> SignInAsync(SignIn request, CancellationToken ct = default);

    /// <summary>The user a token hash belongs to, when the token exists and has not expired.</summary>
    Task<int?> FindTokenOwnerAsync(byte[] tokenHash, DateTimeOffset now, CancellationToken ct = default);

    Task<UserRecord?> FindUserAsync(int uid, CancellationToken ct = default);

    /// <summary>
    /// Applies the given members (absent ones stay) and bumps the record's version, in one atomic
    /// step. With <paramref name="expectedVersion"/> the change is applied only while the stored
    /// version equals it; otherwise the answer is a conflict carrying the record as stored.
    /// </summary>
    Task<UserUpdate> UpdateUserAsync(int uid, UserChanges changes, long? expectedVersion, DateTimeOffset now, CancellationToken ct = default);

    /// <summary>Records an ad-tracking report and returns its sequence number.</summary>
    Task<long> AddAdTrackingAsync(int uid, AdTrackingReport report, DateTimeOffset now, CancellationToken ct = default);

    /// <summary>
    /// <see cref="UpdateUserAsync"/> on behalf of the holder of a token: applied only while the token
    /// is live and belongs to <paramref name="uid"/>, else <see cref="UpdateOutcome.InvalidToken"/> or
    /// <see cref="UpdateOutcome.NotOwner"/> and nothing changes. A storage that can check the token
    /// inside the update itself saves a round trip per write.
    /// </summary>
    async Task<UserUpdate> UpdateOwnUserAsync(
        byte[] tokenHash, int uid, UserChanges changes, long? expectedVersion, DateTimeOffset now, CancellationToken ct = default)
    {
        var owner = await FindTokenOwnerAsync(tokenHash, now, ct).ConfigureAwait(false);
        if (owner is null)
            return new UserUpdate(UpdateOutcome.InvalidToken, null);
        if (owner != uid)
            return new UserUpdate(UpdateOutcome.NotOwner, null);
        return await UpdateUserAsync(uid, changes, expectedVersion, now, ct).ConfigureAwait(false);
    }

    /// <summary>Throws unless the database answers a query; the readiness probe.</summary>
    async Task PingAsync(CancellationToken ct = default) => await FindUserAsync(0, ct).ConfigureAwait(false);
}

/// <param name="AuthType">the sign-in kind ("guest", "google", ...)</param>
/// <param name="AuthKey">a one-way key of the provider's user id; the id itself is never stored</param>
/// <param name="InitialName">nickname of a newly created account</param>
/// <param name="TokenHash">SHA-256 of the new token</param>
/// <param name="Now">the time of the sign-in</param>
/// <param name="TokenExpires">when the new token stops being valid</param>
/// <param name="MaxTokensPerUser">older tokens beyond this count are revoked</param>
public sealed record SignIn(
    string AuthType, string AuthKey, string InitialName, byte[] TokenHash,
    DateTimeOffset Now, DateTimeOffset TokenExpires, int MaxTokensPerUser);

public sealed record SignInResult(UserRecord User, bool IsNew);

/// <summary>A stored user record. <see cref="Texts"/> holds every member of <see cref="UserFields.Texts"/>.</summary>
/// <see cref="Version"/> is 1 when the account is created and grows by 1 with every applied update.
public sealed record UserRecord(
    int Uid, int Coin, int PlayCount, IReadOnlyDictionary<string, string> Texts,
    DateTimeOffset Created, DateTimeOffset Updated, long Version);

public enum UpdateOutcome
{
    Applied,
    /// <summary>The stored version differs from the expected one; nothing was changed.</summary>
    VersionConflict,
    UnknownUser,
    /// <summary>The token is unknown or expired; nothing was changed.</summary>
    InvalidToken,
    /// <summary>The token belongs to another user; nothing was changed.</summary>
    NotOwner,
}

/// <param name="Outcome">what happened</param>
/// <param name="User">the record after the update, or as stored at a conflict; null otherwise</param>
public sealed record UserUpdate(UpdateOutcome Outcome, UserRecord? User);

/// <summary>Members to change; null leaves a member as stored. <see cref="Texts"/> keys come from <see cref="UserFields.Texts"/>.</summary>
public sealed record UserChanges(int? Coin, int? PlayCount, IReadOnlyDictionary<string, string> Texts);

public sealed record AdTrackingReport(string Type, string EventName, string EventValue);

/// <summary>The text members of a user record, by their wire names.</summary>
public static class UserFields
{
    public const string Name = "name";

    public static readonly IReadOnlyList<string> Texts =
    [
        Name,
        "item1", "item2", "item3", "item4", "item5",
        "record1", "record2", "record3",
        "idle1", "idle2", "idle3",
        "ad_banner", "ad_interstitial", "ad_continuous", "ad_reward",
    ];
}
