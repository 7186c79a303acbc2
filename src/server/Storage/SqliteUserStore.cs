using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Convoy.Server.Storage;

/// <summary>
/// <see cref="IUserStore"/> on one SQLite file in WAL mode. All writes of this process go through
/// one connection, taken in turn, so they never meet SQLite's lock (and its sleeping retry loop);
/// the one-statement writes that queue up behind a turn are committed together in one transaction.
/// Reads run side by side on connections of their own, which WAL lets proceed while a write is in
/// progress. Connections are kept open with their statements prepared.
/// </summary>
public sealed class SqliteUserStore : IUserStore
{
    // 1: the first layout; 2: users.version.
    const int SchemaVersion = 2;
    // Only another process on the same file (a second server, a tool) can hold the write lock.
    const int BusyTimeoutMilliseconds = 5000;
    const int CommandTimeoutSeconds = 30;
    const int MaxIdleReaders = 32;
    const int MaxBatchedWrites = 128;
    static readonly long WriterSpinTicks = Stopwatch.Frequency / 20_000;

    // WAL with synchronous NORMAL: a commit is durable against a crash of the process and stays
    // consistent on power loss (the last commits may be lost then), without an fsync per write.
    // Checkpoints (copying the log into the database file, with an fsync) run on a timer of their
    // own instead of inside whichever commit crosses SQLite's threshold: there they held up the one
    // writer, and every write queued behind it, for milliseconds at a time.
    static readonly string SessionPragmas = string.Create(CultureInfo.InvariantCulture,
        $"PRAGMA synchronous = NORMAL; PRAGMA busy_timeout = {BusyTimeoutMilliseconds}; PRAGMA wal_autocheckpoint = 0;");

    static readonly TimeSpan CheckpointPeriod = TimeSpan.FromMilliseconds(200);

    // Statements are built once from the fixed field names; every value travels as a parameter.
    static readonly string UserColumns = UserSql.Columns;

    static readonly string SelectByIdentitySql = $"SELECT {UserColumns} FROM users WHERE auth_type = $type AND auth_key = $key;";

    static readonly string SelectByUidSql = $"SELECT {UserColumns} FROM users WHERE uid = $uid;";

    const string SelectTokenOwnerSql = "SELECT uid FROM tokens WHERE hash = $hash AND expires > $now;";

    static readonly string UpdateUserSetSql = UserSql.Update('$');

    static readonly string UpdateUserSql = $"{UpdateUserSetSql} RETURNING {UserColumns};";

    // The same update, applied only while the token is live and its own: a write of the game
    // costs one statement.
    static readonly string UpdateOwnUserSql = $"""
        {UpdateUserSetSql}
            AND EXISTS (SELECT 1 FROM tokens WHERE hash = $hash AND uid = $uid AND expires > $now)
        RETURNING {UserColumns};
        """;

    // A commit of the game sends three of the eighteen members, and every parameter bound costs
    // inside the write turn: the token-checked update is also built for the members actually
    // sent, one statement a combination, up to a limit (any other uses the statement for all).
    const int MaxUpdateShapes = 64;
    static readonly ConcurrentDictionary<int, string> UpdateOwnShapes = new();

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
    readonly SemaphoreSlim _writeTurn = new(1, 1);
    readonly ConcurrentQueue<Session> _idleReaders = new();
    readonly ConcurrentQueue<PendingWrite> _pending = new();
    readonly List<PendingWrite> _batch = [];
    Session? _writer;
    readonly SemaphoreSlim _wakeWriter = new(0);
    Thread? _writerThread;
    Timer? _checkpoints;
    Session? _checkpointer;
    int _checkpointing;
    int _writerSleeping;
    int _idleReaderCount;
    volatile bool _disposed;

    public SqliteUserStore(string databasePath)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(databasePath);
        _path = Path.GetFullPath(databasePath);
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = _path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            // This store keeps its own connections open; the driver's pool would only add a second cache.
            Pooling = false,
            ForeignKeys = true,
            DefaultTimeout = CommandTimeoutSeconds,
        }.ToString();
    }

    public async Task InitializeAsync(CancellationToken ct = default)
    {
        var folder = Path.GetDirectoryName(_path);
        if (!string.IsNullOrEmpty(folder))
            Directory.CreateDirectory(folder);

        await WriteAsync(session =>
        {
            using (var wal = session.Connection.CreateCommand())
            {
                wal.CommandText = "PRAGMA journal_mode = WAL;";
                var mode = (string?)wal.ExecuteScalar();
                if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
                    throw new InvalidOperationException($"The database '{_path}' could not be switched to WAL mode (mode '{mode}').");
            }

            using var tx = session.Connection.BeginTransaction(deferred: false);
            int found;
            using (var version = Command(session.Connection, tx, "PRAGMA user_version;"))
                found = Convert.ToInt32(version.ExecuteScalar(), CultureInfo.InvariantCulture);
            if (found > SchemaVersion)
                throw new InvalidOperationException($"The database '{_path}' has schema version {found}, newer than this server's {SchemaVersion}.");
            // Older layouts are brought up to date in place, in this one transaction.
            if (found < 1)
                Execute(session.Connection, tx, CreateSchemaSql);
            if (found < 2)
                Execute(session.Connection, tx, "ALTER TABLE users ADD COLUMN version INTEGER NOT NULL DEFAULT 1;");
            if (found < SchemaVersion)
                Execute(session.Connection, tx, $"PRAGMA user_version = {SchemaVersion.ToString(CultureInfo.InvariantCulture)};");
            tx.Commit();
            return 0;
        }, ct).ConfigureAwait(false);
        _checkpoints ??= new Timer(_ => Checkpoint(), null, CheckpointPeriod, CheckpointPeriod);
    }

    /// <summary>
    /// Copies what the log holds into the database file, without waiting for readers or the
    /// writer (a passive checkpoint), so that the log does not grow while the writer never stops.
    /// </summary>
    void Checkpoint()
    {
        if (Interlocked.Exchange(ref _checkpointing, 1) != 0)
            return;
        try
        {
            // Looked at only once the flag is up: a close that found the flag down has already
            // set this, so no connection is opened after the close has let go of its own.
            if (_disposed)
                return;
            _checkpointer ??= Session.Open(_connectionString);
            _checkpointer.Prepared("PRAGMA wal_checkpoint(PASSIVE);").ExecuteNonQuery();
        }
        catch (SqliteException)
        {
            // A file that went away or bad is reported by the readiness probe and by the requests;
            // the next period tries again on a fresh connection.
            _checkpointer?.Dispose();
            _checkpointer = null;
        }
        finally
        {
            Volatile.Write(ref _checkpointing, 0);
        }
    }

    public Task<SignInResult> SignInAsync(SignIn request, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(request);
        return WriteAsync(session => SignInOn(session.Connection, request), ct);
    }

    static SignInResult SignInOn(SqliteConnection connection, SignIn request)
    {
        var now = request.Now.ToUnixTimeMilliseconds();
        // One transaction: the find-or-create and the new token land together or not at all.
        using var tx = connection.BeginTransaction(deferred: false);

        bool isNew;
        using (var insert = Command(connection, tx, """
            INSERT INTO users (auth_type, auth_key, name, created, updated)
            VALUES ($type, $key, $name, $now, $now)
            ON CONFLICT (auth_type, auth_key) DO NOTHING;
            """))
        {
            insert.Parameters.AddWithValue("$type", request.AuthType);
            insert.Parameters.AddWithValue("$key", request.AuthKey);
            insert.Parameters.AddWithValue("$name", request.InitialName);
            insert.Parameters.AddWithValue("$now", now);
            isNew = insert.ExecuteNonQuery() == 1;
        }

        UserRecord user;
        using (var select = Command(connection, tx, SelectByIdentitySql))
        {
            select.Parameters.AddWithValue("$type", request.AuthType);
            select.Parameters.AddWithValue("$key", request.AuthKey);
            using var reader = select.ExecuteReader();
            if (!reader.Read())
                throw new InvalidOperationException("The account vanished during sign-in.");
            user = ReadUser(reader);
        }

        // Expired tokens go; a user keeps at most MaxTokensPerUser live tokens, newest first.
        using (var prune = Command(connection, tx, """
            DELETE FROM tokens WHERE expires <= $now;
            DELETE FROM tokens WHERE uid = $uid AND id NOT IN
                (SELECT id FROM tokens WHERE uid = $uid ORDER BY id DESC LIMIT $keep);
            """))
        {
            prune.Parameters.AddWithValue("$now", now);
            prune.Parameters.AddWithValue("$uid", user.Uid);
            prune.Parameters.AddWithValue("$keep", Math.Max(0, request.MaxTokensPerUser - 1));
            prune.ExecuteNonQuery();
        }

        using (var token = Command(connection, tx, """
            INSERT INTO tokens (hash, uid, created, expires) VALUES ($hash, $uid, $now, $expires);
            """))
        {
            token.Parameters.AddWithValue("$hash", request.TokenHash);
            token.Parameters.AddWithValue("$uid", user.Uid);
            token.Parameters.AddWithValue("$now", now);
            token.Parameters.AddWithValue("$expires", request.TokenExpires.ToUnixTimeMilliseconds());
            token.ExecuteNonQuery();
        }

        tx.Commit();
        return new SignInResult(user, isNew);
    }

    public Task<int?> FindTokenOwnerAsync(byte[] tokenHash, DateTimeOffset now, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(tokenHash);
        return Task.FromResult(Read(session => FindTokenOwner(session, tokenHash, now.ToUnixTimeMilliseconds())));
    }

    public Task<UserRecord?> FindUserAsync(int uid, CancellationToken ct = default) =>
        Task.FromResult(Read(session => FindUser(session, uid)));

    public Task<UserUpdate> UpdateUserAsync(int uid, UserChanges changes, long? expectedVersion, DateTimeOffset now, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(changes);
        return WriteBatchedAsync(session =>
        {
            return session.UserUpdate(UpdateUserSql).Apply(null, uid, changes, expectedVersion, now) is { } applied
                ? new UserUpdate(UpdateOutcome.Applied, applied)
                : Unapplied(session, uid);
        }, ct);
    }

    public Task<UserUpdate> UpdateOwnUserAsync(
        byte[] tokenHash, int uid, UserChanges changes, long? expectedVersion, DateTimeOffset now, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(tokenHash);
        ArgumentNullException.ThrowIfNull(changes);
        return WriteBatchedAsync(session =>
        {
            if (session.UserUpdate(UpdateOwnSql(changes)).Apply(tokenHash, uid, changes, expectedVersion, now) is { } applied)
                return new UserUpdate(UpdateOutcome.Applied, applied);
            // Nothing changed; find out why while still holding the write turn, so the answer
            // describes the same state the update saw.
            var owner = FindTokenOwner(session, tokenHash, now.ToUnixTimeMilliseconds());
            if (owner is null)
                return new UserUpdate(UpdateOutcome.InvalidToken, null);
            if (owner != uid)
                return new UserUpdate(UpdateOutcome.NotOwner, null);
            return Unapplied(session, uid);
        }, ct);
    }

    public Task<long> AddAdTrackingAsync(int uid, AdTrackingReport report, DateTimeOffset now, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(report);
        return WriteBatchedAsync(session =>
        {
            var insert = session.Prepared("""
                INSERT INTO ad_tracking (uid, type, event_name, event_value, received)
                VALUES ($uid, $type, $event_name, $event_value, $now)
                RETURNING seq;
                """);
            Bind(insert, "$uid", uid);
            Bind(insert, "$type", report.Type);
            Bind(insert, "$event_name", report.EventName);
            Bind(insert, "$event_value", report.EventValue);
            Bind(insert, "$now", now.ToUnixTimeMilliseconds());
            return (long)insert.ExecuteScalar()!;
        }, ct);
    }

    /// <summary>Opens a connection of its own, so a file that went away or went bad is noticed.</summary>
    public Task PingAsync(CancellationToken ct = default)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        using var connection = new SqliteConnection(_connectionString);
        connection.Open();
        using var probe = Command(connection, null, "SELECT count(*) FROM users WHERE uid = 0;");
        probe.ExecuteScalar();
        return Task.CompletedTask;
    }

    public async ValueTask DisposeAsync()
    {
        if (_disposed)
            return;
        _disposed = true;
        if (_checkpoints is not null)
            await _checkpoints.DisposeAsync().ConfigureAwait(false);
        while (Volatile.Read(ref _checkpointing) != 0)
            await Task.Delay(1).ConfigureAwait(false);
        _checkpointer?.Dispose();
        if (Volatile.Read(ref _writerThread) is { } thread)
        {
            // The writing thread runs what is queued (failing it, as the store is closed) and ends.
            if (Interlocked.Exchange(ref _writerSleeping, 0) == 1)
                _wakeWriter.Release();
            await Task.Run(thread.Join).ConfigureAwait(false);
        }
        FailQueued();
        await _writeTurn.WaitAsync().ConfigureAwait(false);
        try
        {
            _writer?.Dispose();
            _writer = null;
        }
        finally
        {
            _writeTurn.Release();
        }
        while (_idleReaders.TryDequeue(out var reader))
            reader.Dispose();
    }

    /// <summary>Runs <paramref name="work"/> on the writing connection once it is this caller's turn, on its own.</summary>
    async Task<T> WriteAsync<T>(Func<Session, T> work, CancellationToken ct)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        await _writeTurn.WaitAsync(ct).ConfigureAwait(false);
        try
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            _writer ??= Session.Open(_connectionString);
            try
            {
                return work(_writer);
            }
            catch (SqliteException)
            {
                ResetWriter();
                throw;
            }
        }
        finally
        {
            _writeTurn.Release();
        }
    }

    /// <summary>
    /// Runs a one-statement write together with the writes queued meanwhile, in one transaction:
    /// under load the commit is shared by many writes instead of paid by each. The caller is
    /// answered once its write is committed. Not cancellable once queued: a write either happens
    /// in its turn or fails.
    /// </summary>
    Task<T> WriteBatchedAsync<T>(Func<Session, T> work, CancellationToken ct)
    {
        _ = ct;
        ObjectDisposedException.ThrowIf(_disposed, this);
        var write = new PendingWrite<T>(work);
        _pending.Enqueue(write);
        EnsureWriterThread();
        if (Interlocked.Exchange(ref _writerSleeping, 0) == 1)
            _wakeWriter.Release();
        // Closed meanwhile: the writing thread may have gone before this write was queued.
        if (_disposed)
            FailQueued();
        return write.Answer;
    }

    void FailQueued()
    {
        while (_pending.TryDequeue(out var left))
            left.Fail(new ObjectDisposedException(nameof(SqliteUserStore)));
    }

    void EnsureWriterThread()
    {
        if (Volatile.Read(ref _writerThread) is not null)
            return;
        lock (_pending)
        {
            if (_writerThread is not null)
                return;
            var thread = new Thread(WriteLoop) { IsBackground = true, Name = "SQLite writer" };
            thread.Start();
            Volatile.Write(ref _writerThread, thread);
        }
    }

    /// <summary>
    /// The writing thread: runs a batch whenever writes are queued. A thread of its own rather
    /// than the pool's, because every writer waiting behind a batch also waits for whoever runs
    /// the next one, and a pool busy with requests starts it late. It spins 50 µs for more work
    /// before it sleeps: under load the next write comes sooner than a sleeping thread wakes.
    /// </summary>
    void WriteLoop()
    {
        while (true)
        {
            if (_pending.IsEmpty)
            {
                if (_disposed)
                    return;
                // Long enough for the next request of a busy client to arrive (tens of microseconds),
                // short enough to cost nothing worth noting when writes are rare.
                var until = Stopwatch.GetTimestamp() + WriterSpinTicks;
                while (_pending.IsEmpty && Stopwatch.GetTimestamp() < until)
                    Thread.SpinWait(20);
                if (_pending.IsEmpty)
                {
                    Interlocked.Exchange(ref _writerSleeping, 1);
                    // A write (or the close) that came just before the flag went up did not wake
                    // this thread: look again. Whoever took the flag down wakes it.
                    if ((_pending.IsEmpty && !_disposed) || Interlocked.Exchange(ref _writerSleeping, 0) == 0)
                        _wakeWriter.Wait();
                    continue;
                }
            }
            _writeTurn.Wait();
            try
            {
                RunPending();
            }
            finally
            {
                _writeTurn.Release();
            }
        }
    }

    /// <summary>Runs the queued writes, oldest first, as one transaction; called holding the turn.</summary>
    void RunPending()
    {
        var batch = _batch;
        batch.Clear();
        while (batch.Count < MaxBatchedWrites && _pending.TryDequeue(out var next))
            batch.Add(next);
        try
        {
            if (_disposed)
                throw new ObjectDisposedException(nameof(SqliteUserStore));
            if (batch.Count == 1)
            {
                RunAlone(batch[0]);
                return;
            }
            _writer ??= Session.Open(_connectionString);
            var writer = _writer;
            try
            {
                writer.Prepared("BEGIN IMMEDIATE;").ExecuteNonQuery();
                foreach (var write in batch)
                    write.Run(writer);
                writer.Prepared("COMMIT;").ExecuteNonQuery();
            }
#pragma warning disable CA1031 // Any failure: undo the batch and let each write meet its own fate.
            catch (Exception)
#pragma warning restore CA1031
            {
                RollBack(writer);
                ResetWriter();
                foreach (var write in batch)
                    RunAlone(write);
                return;
            }
            foreach (var write in batch)
                write.Commit();
        }
#pragma warning disable CA1031 // Handed to the waiting writers, who throw it.
        catch (Exception failure)
#pragma warning restore CA1031
        {
            foreach (var write in batch)
                write.Fail(failure);
        }
        finally
        {
            batch.Clear();
        }
    }

    /// <summary>One write in a transaction of its own; its failure is its own.</summary>
    void RunAlone(PendingWrite write)
    {
        try
        {
            _writer ??= Session.Open(_connectionString);
            write.Run(_writer);
            write.Commit();
        }
#pragma warning disable CA1031 // Handed to the waiting writer, who throws it.
        catch (Exception failure)
#pragma warning restore CA1031
        {
            write.Fail(failure);
            if (failure is SqliteException)
                ResetWriter();
        }
    }

    static void RollBack(Session writer)
    {
        try
        {
            writer.Prepared("ROLLBACK;").ExecuteNonQuery();
        }
        catch (SqliteException)
        {
            // SQLite may have rolled back already (a full disk, an I/O error).
        }
    }

    /// <summary>A connection that failed may be left in a broken state; the next write opens afresh.</summary>
    void ResetWriter()
    {
        _writer?.Dispose();
        _writer = null;
    }

    /// <summary>Runs <paramref name="work"/> on an idle reading connection (or a new one).</summary>
    T Read<T>(Func<Session, T> work)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_idleReaders.TryDequeue(out var session))
            Interlocked.Decrement(ref _idleReaderCount);
        else
            session = Session.Open(_connectionString);
        T result;
        try
        {
            result = work(session);
        }
        catch
        {
            session.Dispose();
            throw;
        }
        if (_disposed || Interlocked.Increment(ref _idleReaderCount) > MaxIdleReaders)
        {
            Interlocked.Decrement(ref _idleReaderCount);
            session.Dispose();
        }
        else
        {
            _idleReaders.Enqueue(session);
        }
        return result;
    }

    static int? FindTokenOwner(Session session, byte[] tokenHash, long now)
    {
        var find = session.Prepared(SelectTokenOwnerSql);
        Bind(find, "$hash", tokenHash);
        Bind(find, "$now", now);
        return find.ExecuteScalar() is long value ? checked((int)value) : null;
    }

    static UserRecord? FindUser(Session session, int uid)
    {
        var find = session.Prepared(SelectByUidSql);
        Bind(find, "$uid", uid);
        using var reader = find.ExecuteReader();
        return reader.Read() ? ReadUser(reader) : null;
    }

    /// <summary>The answer for an update that matched no row: the user is unknown or at another version.</summary>
    static UserUpdate Unapplied(Session session, int uid) =>
        FindUser(session, uid) is { } current
            ? new UserUpdate(UpdateOutcome.VersionConflict, current)
            : new UserUpdate(UpdateOutcome.UnknownUser, null);

    /// <summary>The token-checked update that sets exactly the members sent.</summary>
    static string UpdateOwnSql(UserChanges changes)
    {
        var shape = (changes.Coin is null ? 0 : 1) | (changes.PlayCount is null ? 0 : 2);
        for (var i = 0; i < UserFields.Texts.Count; i++)
        {
            if (changes.Texts.ContainsKey(UserFields.Texts[i]))
                shape |= 4 << i;
        }
        if (UpdateOwnShapes.TryGetValue(shape, out var sql))
            return sql;
        if (UpdateOwnShapes.Count >= MaxUpdateShapes)
            return UpdateOwnUserSql;
        var set = new List<string>();
        if ((shape & 1) != 0)
            set.Add("coin = $coin");
        if ((shape & 2) != 0)
            set.Add("play_count = $play_count");
        for (var i = 0; i < UserFields.Texts.Count; i++)
        {
            if ((shape & (4 << i)) != 0)
                set.Add($"{UserFields.Texts[i]} = ${UserFields.Texts[i]}");
        }
        set.Add("updated = $now");
        set.Add("version = version + 1");
        return UpdateOwnShapes.GetOrAdd(shape, $"""
            UPDATE users SET {string.Join(", ", set)}
            WHERE uid = $uid AND ($expected IS NULL OR version = $expected)
                AND EXISTS (SELECT 1 FROM tokens WHERE hash = $hash AND uid = $uid AND expires > $now)
            RETURNING {UserColumns};
            """);
    }

    /// <summary>Sets a parameter of a prepared command, adding it the first time; null binds NULL.</summary>
    static void Bind(SqliteCommand command, string name, object? value)
    {
        var parameters = command.Parameters;
        var index = parameters.IndexOf(name);
        if (index < 0)
            parameters.AddWithValue(name, value ?? DBNull.Value);
        else
            parameters[index].Value = value ?? DBNull.Value;
    }

    static void Execute(SqliteConnection connection, SqliteTransaction tx, string sql)
    {
        using var command = Command(connection, tx, sql);
        command.ExecuteNonQuery();
    }

    static SqliteCommand Command(SqliteConnection connection, SqliteTransaction? tx, string sql)
    {
        var command = connection.CreateCommand();
        command.Transaction = tx;
        command.CommandText = sql;
        return command;
    }

    static UserRecord ReadUser(SqliteDataReader reader) => UserSql.Read(reader);

    /// <summary>
    /// An update of the user record (token-checked or not, for all members or one combination),
    /// with its parameters' positions found once.
    /// </summary>
    sealed class UserUpdateStatement : IDisposable
    {
        readonly SqliteStatement _statement;
        readonly int _uid, _expected, _now, _hash, _coin, _playCount;
        readonly int[] _texts;

        public UserUpdateStatement(SqliteConnection connection, string sql)
        {
            _statement = SqliteStatement.Prepare(connection, sql);
            _uid = _statement.IndexOf("$uid");
            _expected = _statement.IndexOf("$expected");
            _now = _statement.IndexOf("$now");
            _hash = _statement.IndexOf("$hash");
            _coin = _statement.IndexOf("$coin");
            _playCount = _statement.IndexOf("$play_count");
            _texts = [.. UserFields.Texts.Select(field => _statement.IndexOf("$" + field))];
        }

        /// <summary>The record as changed, or null when nothing was (bad token, other user, other version, no such user).</summary>
        /// <param name="tokenHash">for a token-checked statement; null for one without the check</param>
        public UserRecord? Apply(byte[]? tokenHash, int uid, UserChanges changes, long? expectedVersion, DateTimeOffset now)
        {
            try
            {
                // Members not sent stay unbound, i.e. NULL, which the statement for all members keeps as stored.
                _statement.Bind(_uid, uid);
                _statement.Bind(_expected, expectedVersion);
                _statement.Bind(_now, now.ToUnixTimeMilliseconds());
                if (tokenHash is not null)
                    _statement.Bind(_hash, tokenHash);
                _statement.Bind(_coin, changes.Coin);
                _statement.Bind(_playCount, changes.PlayCount);
                for (var i = 0; i < _texts.Length; i++)
                {
                    if (changes.Texts.TryGetValue(UserFields.Texts[i], out var text))
                        _statement.Bind(_texts[i], text);
                }
                var changed = _statement.Step() ? UserSql.Read(_statement) : null;
                // Run to the end: outside a transaction the commit happens there, and its failure must be seen.
                while (_statement.Step())
                {
                }
                return changed;
            }
            finally
            {
                _statement.Reset();
            }
        }

        public void Dispose() => _statement.Dispose();
    }

    /// <summary>An open connection with its statements, prepared once and reused; used by one caller at a time.</summary>
    sealed class Session : IDisposable
    {
        readonly Dictionary<string, SqliteCommand> _prepared = new(StringComparer.Ordinal);
        readonly Dictionary<string, UserUpdateStatement> _userUpdates = new(StringComparer.Ordinal);

        Session(SqliteConnection connection) => Connection = connection;

        public SqliteConnection Connection { get; }

        public static Session Open(string connectionString)
        {
            var connection = new SqliteConnection(connectionString);
            try
            {
                connection.Open();
                using var pragmas = connection.CreateCommand();
                pragmas.CommandText = SessionPragmas;
                pragmas.ExecuteNonQuery();
                return new Session(connection);
            }
            catch
            {
                connection.Dispose();
                throw;
            }
        }

        public SqliteCommand Prepared(string sql)
        {
            if (!_prepared.TryGetValue(sql, out var command))
            {
                command = Connection.CreateCommand();
                command.CommandText = sql;
                _prepared[sql] = command;
            }
            return command;
        }

        public UserUpdateStatement UserUpdate(string sql)
        {
            if (!_userUpdates.TryGetValue(sql, out var update))
                _userUpdates[sql] = update = new UserUpdateStatement(Connection, sql);
            return update;
        }

        public void Dispose()
        {
            // Statements first: a connection does not close under statements still prepared on it.
            foreach (var update in _userUpdates.Values)
                update.Dispose();
            _userUpdates.Clear();
            foreach (var command in _prepared.Values)
                command.Dispose();
            _prepared.Clear();
            Connection.Dispose();
        }
    }

    /// <summary>A queued write; its answer is released only once what it wrote is committed.</summary>
    abstract class PendingWrite
    {
        public abstract void Run(Session writer);
        public abstract void Commit();
        public abstract void Fail(Exception failure);
    }

    sealed class PendingWrite<T>(Func<Session, T> work) : PendingWrite
    {
        // Continuations run on the pool, not inside the writer's turn.
        readonly TaskCompletionSource<T> _answer = new(TaskCreationOptions.RunContinuationsAsynchronously);
        T _result = default!;

        public Task<T> Answer => _answer.Task;
        public override void Run(Session writer) => _result = work(writer);
        public override void Commit() => _answer.TrySetResult(_result);
        public override void Fail(Exception failure) => _answer.TrySetException(failure);
    }
}
