using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Convoy.Server.Storage;

/// <summary>
/// <see cref="IUserStore"/> on one SQLite file in WAL mode. Each operation takes a pooled
/// connection of its own; writers wait for each other through the busy timeout.
/// </summary>
public sealed class SqliteUserStore : IUserStore
{
    // 1: the first layout; 2: users.version.
    const int SchemaVersion = 2;
    const int BusyTimeoutSeconds = 30;

    static readonly string BusyTimeoutPragma = string.Create(CultureInfo.InvariantCulture, $"PRAGMA busy_timeout = {BusyTimeoutSeconds * 1000};");

    // Statements are built once from the fixed field names; every value travels as a parameter.
    // ReadUser reads the columns in this order.
    static readonly string UserColumns = string.Join(", ", ["uid", "coin", "play_count", .. UserFields.Texts, "created", "updated", "version"]);

    static readonly string SelectByIdentitySql = $"SELECT {UserColumns} FROM users WHERE auth_type = $type AND auth_key = $key;";

    static readonly string SelectByUidSql = $"SELECT {UserColumns} FROM users WHERE uid = $uid;";

    // A member that was not sent is bound as NULL and keeps its stored value. The version check
    // sits in the same statement as the change, so no other writer can come in between.
    static readonly string UpdateUserSql = $"""
        UPDATE users SET
            coin = COALESCE($coin, coin),
            play_count = COALESCE($play_count, play_count),
            {string.Concat(UserFields.Texts.Select(f => $"{f} = COALESCE(${f}, {f}), "))}
            updated = $now,
            version = version + 1
        WHERE uid = $uid AND ($expected IS NULL OR version = $expected)
        RETURNING {UserColumns};
        """;

    // The first layout; later versions add to it in InitializeAsync.
    const string CreateSchemaSql = """
        CREATE TABLE IF NOT EXISTS users (
            uid INTEGER PRIMARY KEY AUTOINCREMENT,
            auth_type TEXT NOT NULL,
            auth_key TEXT NOT NULL,
            coin INTEGER NOT NULL DEFAULT 0,
            play_count INTEGER NOT NULL DEFAULT 0,
            name TEXT NOT NULL DEFAULT '',
            item1 TEXT NOT NULL DEFAULT '',
            item2 TEXT NOT NULL DEFAULT '',
            item3 TEXT NOT NULL DEFAULT '',
            item4 TEXT NOT NULL DEFAULT '',
            item5 TEXT NOT NULL DEFAULT '',
            record1 TEXT NOT NULL DEFAULT '',
            record2 TEXT NOT NULL DEFAULT '',
            record3 TEXT NOT NULL DEFAULT '',
            idle1 TEXT NOT NULL DEFAULT '',
            idle2 TEXT NOT NULL DEFAULT '',
            idle3 TEXT NOT NULL DEFAULT '',
            ad_banner TEXT NOT NULL DEFAULT '',
            ad_interstitial TEXT NOT NULL DEFAULT '',
            ad_continuous TEXT NOT NULL DEFAULT '',
            ad_reward TEXT NOT NULL DEFAULT '',
            created INTEGER NOT NULL,
            updated INTEGER NOT NULL,
            UNIQUE (auth_type, auth_key)
        );
        CREATE TABLE IF NOT EXISTS tokens (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            hash BLOB NOT NULL UNIQUE,
            uid INTEGER NOT NULL REFERENCES users (uid) ON DELETE CASCADE,
            created INTEGER NOT NULL,
            expires INTEGER NOT NULL
        );
        CREATE INDEX IF NOT EXISTS tokens_by_uid ON tokens (uid);
        CREATE INDEX IF NOT EXISTS tokens_by_expiry ON tokens (expires);
        CREATE TABLE IF NOT EXISTS ad_tracking (
            seq INTEGER PRIMARY KEY AUTOINCREMENT,
            uid INTEGER NOT NULL REFERENCES users (uid) ON DELETE CASCADE,
            type TEXT NOT NULL,
            event_name TEXT NOT NULL,
            event_value TEXT NOT NULL,
            received INTEGER NOT NULL
        );
        CREATE INDEX IF NOT EXISTS ad_tracking_by_uid ON ad_tracking (uid);
        """;

    readonly string _connectionString;
    readonly string _path;

    public SqliteUserStore(string databasePath)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(databasePath);
        _path = Path.GetFullPath(databasePath);
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = _path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = true,
            ForeignKeys = true,
            DefaultTimeout = BusyTimeoutSeconds,
        }.ToString();
    }

    public async Task InitializeAsync(CancellationToken ct = default)
    {
        var folder = Path.GetDirectoryName(_path);
        if (!string.IsNullOrEmpty(folder))
            Directory.CreateDirectory(folder);

        await using var connection = await OpenAsync(ct).ConfigureAwait(false);
        await using (var wal = connection.CreateCommand())
        {
            wal.CommandText = "PRAGMA journal_mode = WAL;";
            var mode = (string?)await wal.ExecuteScalarAsync(ct).ConfigureAwait(false);
            if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
                throw new InvalidOperationException($"The database '{_path}' could not be switched to WAL mode (mode '{mode}').");
        }

        await using var tx = connection.BeginTransaction(deferred: false);
        int found;
        await using (var version = Command(connection, tx, "PRAGMA user_version;"))
            found = Convert.ToInt32(await version.ExecuteScalarAsync(ct).ConfigureAwait(false), CultureInfo.InvariantCulture);
        if (found > SchemaVersion)
            throw new InvalidOperationException($"The database '{_path}' has schema version {found}, newer than this server's {SchemaVersion}.");
        // Older layouts are brought up to date in place, in this one transaction.
        if (found < 1)
            await ExecuteAsync(connection, tx, CreateSchemaSql, ct).ConfigureAwait(false);
        if (found < 2)
            await ExecuteAsync(connection, tx, "ALTER TABLE users ADD COLUMN version INTEGER NOT NULL DEFAULT 1;", ct).ConfigureAwait(false);
        if (found < SchemaVersion)
            await ExecuteAsync(connection, tx, $"PRAGMA user_version = {SchemaVersion.ToString(CultureInfo.InvariantCulture)};", ct).ConfigureAwait(false);
        await tx.CommitAsync(ct).ConfigureAwait(false);
    }

    public async Task<SignInResult> SignInAsync(SignIn request, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(request);
        var now = request.Now.ToUnixTimeMilliseconds();
        await using var connection = await OpenAsync(ct).ConfigureAwait(false);
        // BEGIN IMMEDIATE: the find-or-create takes the write lock up front, so two sign-ins of
        // the same identity cannot both create an account.
        await using var tx = connection.BeginTransaction(deferred: false);

        bool isNew;
        await using (var insert = Command(connection, tx, """
            INSERT INTO users (auth_type, auth_key, name, created, updated)
            VALUES ($type, $key, $name, $now, $now)
            ON CONFLICT (auth_type, auth_key) DO NOTHING;
            """))
        {
            insert.Parameters.AddWithValue("$type", request.AuthType);
            insert.Parameters.AddWithValue("$key", request.AuthKey);
            insert.Parameters.AddWithValue("$name", request.InitialName);
            insert.Parameters.AddWithValue("$now", now);
            isNew = await insert.ExecuteNonQueryAsync(ct).ConfigureAwait(false) == 1;
        }

        UserRecord user;
        await using (var select = Command(connection, tx, SelectByIdentitySql))
        {
            select.Parameters.AddWithValue("$type", request.AuthType);
            select.Parameters.AddWithValue("$key", request.AuthKey);
            await using var reader = await select.ExecuteReaderAsync(ct).ConfigureAwait(false);
            if (!await reader.ReadAsync(ct).ConfigureAwait(false))
                throw new InvalidOperationException("The account vanished during sign-in.");
            user = ReadUser(reader);
        }

        // Expired tokens go; a user keeps at most MaxTokensPerUser live tokens, newest first.
        await using (var prune = Command(connection, tx, """
            DELETE FROM tokens WHERE expires <= $now;
            DELETE FROM tokens WHERE uid = $uid AND id NOT IN
                (SELECT id FROM tokens WHERE uid = $uid ORDER BY id DESC LIMIT $keep);
            """))
        {
            prune.Parameters.AddWithValue("$now", now);
            prune.Parameters.AddWithValue("$uid", user.Uid);
            prune.Parameters.AddWithValue("$keep", Math.Max(0, request.MaxTokensPerUser - 1));
            await prune.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
        }

        await using (var token = Command(connection, tx, """
            INSERT INTO tokens (hash, uid, created, expires) VALUES ($hash, $uid, $now, $expires);
            """))
        {
            token.Parameters.AddWithValue("$hash", request.TokenHash);
            token.Parameters.AddWithValue("$uid", user.Uid);
            token.Parameters.AddWithValue("$now", now);
            token.Parameters.AddWithValue("$expires", request.TokenExpires.ToUnixTimeMilliseconds());
            await token.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
        }

        await tx.CommitAsync(ct).ConfigureAwait(false);
        return new SignInResult(user, isNew);
    }

    public async Task<int?> FindTokenOwnerAsync(byte[] tokenHash, DateTimeOffset now, CancellationToken ct = default)
    {
        await using var connection = await OpenAsync(ct).ConfigureAwait(false);
        await using var find = Command(connection, null, "SELECT uid FROM tokens WHERE hash = $hash AND expires > $now;");
        find.Parameters.AddWithValue("$hash", tokenHash);
        find.Parameters.AddWithValue("$now", now.ToUnixTimeMilliseconds());
        var uid = await find.ExecuteScalarAsync(ct).ConfigureAwait(false);
        return uid is long value ? checked((int)value) : null;
    }

    public async Task<UserRecord?> FindUserAsync(int uid, CancellationToken ct = default)
    {
        await using var connection = await OpenAsync(ct).ConfigureAwait(false);
        await using var find = Command(connection, null, SelectByUidSql);
        find.Parameters.AddWithValue("$uid", uid);
        await using var reader = await find.ExecuteReaderAsync(ct).ConfigureAwait(false);
        return await reader.ReadAsync(ct).ConfigureAwait(false) ? ReadUser(reader) : null;
    }

    public async Task<UserUpdate> UpdateUserAsync(int uid, UserChanges changes, long? expectedVersion, DateTimeOffset now, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(changes);
        UserRecord? applied;
        await using (var connection = await OpenAsync(ct).ConfigureAwait(false))
            applied = await TryUpdateAsync(connection, uid, changes, expectedVersion, now, ct).ConfigureAwait(false);
        if (applied is not null)
            return new UserUpdate(UpdateOutcome.Applied, applied);
        var current = await FindUserAsync(uid, ct).ConfigureAwait(false);
        return current is null
            ? new UserUpdate(UpdateOutcome.UnknownUser, null)
            : new UserUpdate(UpdateOutcome.VersionConflict, current);
    }

    static async Task<UserRecord?> TryUpdateAsync(
        SqliteConnection connection, int uid, UserChanges changes, long? expectedVersion, DateTimeOffset now, CancellationToken ct)
    {
        await using var update = Command(connection, null, UpdateUserSql);
        update.Parameters.AddWithValue("$uid", uid);
        update.Parameters.AddWithValue("$expected", (object?)expectedVersion ?? DBNull.Value);
        update.Parameters.AddWithValue("$now", now.ToUnixTimeMilliseconds());
        update.Parameters.AddWithValue("$coin", (object?)changes.Coin ?? DBNull.Value);
        update.Parameters.AddWithValue("$play_count", (object?)changes.PlayCount ?? DBNull.Value);
        foreach (var field in UserFields.Texts)
        {
            object value = changes.Texts.TryGetValue(field, out var text) ? text : DBNull.Value;
            update.Parameters.AddWithValue("$" + field, value);
        }
        await using var reader = await update.ExecuteReaderAsync(ct).ConfigureAwait(false);
        return await reader.ReadAsync(ct).ConfigureAwait(false) ? ReadUser(reader) : null;
    }

    public async Task<long> AddAdTrackingAsync(int uid, AdTrackingReport report, DateTimeOffset now, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(report);
        await using var connection = await OpenAsync(ct).ConfigureAwait(false);
        await using var insert = Command(connection, null, """
            INSERT INTO ad_tracking (uid, type, event_name, event_value, received)
            VALUES ($uid, $type, $event_name, $event_value, $now)
            RETURNING seq;
            """);
        insert.Parameters.AddWithValue("$uid", uid);
        insert.Parameters.AddWithValue("$type", report.Type);
        insert.Parameters.AddWithValue("$event_name", report.EventName);
        insert.Parameters.AddWithValue("$event_value", report.EventValue);
        insert.Parameters.AddWithValue("$now", now.ToUnixTimeMilliseconds());
        return (long)(await insert.ExecuteScalarAsync(ct).ConfigureAwait(false))!;
    }

    public ValueTask DisposeAsync()
    {
        // Pooled connections keep the file open; release them so the file can be moved or reopened.
        using var connection = new SqliteConnection(_connectionString);
        SqliteConnection.ClearPool(connection);
        return ValueTask.CompletedTask;
    }

    async Task<SqliteConnection> OpenAsync(CancellationToken ct)
    {
        var connection = new SqliteConnection(_connectionString);
        try
        {
            await connection.OpenAsync(ct).ConfigureAwait(false);
            await using var busy = connection.CreateCommand();
            busy.CommandText = BusyTimeoutPragma;
            await busy.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
            return connection;
        }
        catch
        {
            await connection.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    static async Task ExecuteAsync(SqliteConnection connection, SqliteTransaction tx, string sql, CancellationToken ct)
    {
        await using var command = Command(connection, tx, sql);
        await command.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
    }

    static SqliteCommand Command(SqliteConnection connection, SqliteTransaction? tx, string sql)
    {
        var command = connection.CreateCommand();
        command.Transaction = tx;
        command.CommandText = sql;
        return command;
    }

    static UserRecord ReadUser(SqliteDataReader reader)
    {
        // Column order of UserColumns: uid, coin, play_count, the text members, created, updated, version.
        var texts = new Dictionary<string, string>(UserFields.Texts.Count, StringComparer.Ordinal);
        for (var i = 0; i < UserFields.Texts.Count; i++)
            texts[reader.GetName(3 + i)] = reader.GetString(3 + i);
        var last = 3 + UserFields.Texts.Count;
        return new UserRecord(
            Uid: checked((int)reader.GetInt64(0)),
            Coin: reader.GetInt32(1),
            PlayCount: reader.GetInt32(2),
            Texts: texts,
            Created: DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(last)),
            Updated: DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(last + 1)),
            Version: reader.GetInt64(last + 2));
    }
}
