using Microsoft.Data.Sqlite;

namespace Convoy.LoadBench;

/// <summary>
/// A database under load: how a server process is pointed at it, and how one raw writer thread
/// updates one user's row straight on it. Another database adds an implementation of its own.
/// </summary>
internal interface IBenchDatabase : IAsyncDisposable
{
    string Name { get; }

    /// <summary>How many server processes may share it.</summary>
    int MaxServers { get; }

    /// <summary>Command-line arguments that point a server at it.</summary>
    IReadOnlyList<string> ServerArguments { get; }

    /// <summary>Brings the database to the same resting state before each run (for SQLite: an empty write-ahead log).</summary>
    void Settle();

    /// <summary>A writer for one thread: its own connection, its statement prepared once.</summary>
    IRawWriter OpenRawWriter();
}

/// <summary>Applies the members of the game's body to one row, as one statement in its own transaction.</summary>
internal interface IRawWriter : IDisposable
{
    void Update(int uid, GameBody body);
}

internal static class BenchDatabases
{
    public static IBenchDatabase Open(string name, string folder, bool keep) => name switch
    {
        "sqlite" => new SqliteBenchDatabase(Path.Combine(folder, "bench.db")),
        _ when Convoy.Server.Storage.UserStores.IsPostgres(name) => PostgresBenchDatabase.Create(name, keep),
        _ => throw new ArgumentException($"Unknown database '{name}' (known: sqlite, postgres://user:password@host:port/database)."),
    };
}

/// <summary>The SQLite file the server uses; raw writers open it with the server's own settings.</summary>
internal sealed class SqliteBenchDatabase(string path) : IBenchDatabase
{
    public string Name => "sqlite";
    public int MaxServers => 1;
    public IReadOnlyList<string> ServerArguments => ["--db", path];

    public IRawWriter OpenRawWriter() => new Writer(path);

    public void Settle()
    {
        using var connection = new SqliteConnection($"Data Source={path};Pooling=False");
        connection.Open();
        using (var wait = connection.CreateCommand())
        {
            wait.CommandText = "PRAGMA busy_timeout = 5000;";
            wait.ExecuteNonQuery();
        }
        using var checkpoint = connection.CreateCommand();
        checkpoint.CommandText = "PRAGMA wal_checkpoint(TRUNCATE);";
        using var result = checkpoint.ExecuteReader();
        // busy = 1: a connection was still in a transaction, so the log could not be emptied.
        if (result.Read() && result.GetInt32(0) != 0)
            Console.Error.WriteLine($"load-bench: the write-ahead log could not be emptied before this run ({result.GetInt32(1)} frames, {result.GetInt32(2)} checkpointed).");
    }

    public ValueTask DisposeAsync() => ValueTask.CompletedTask;

    sealed class Writer : IRawWriter
    {
        readonly SqliteConnection _connection;
        readonly SqliteCommand _update;
        readonly SqliteParameter _uid, _coin, _playCount, _item1, _now;

        public Writer(string path)
        {
            _connection = new SqliteConnection(new SqliteConnectionStringBuilder
            {
                DataSource = path,
                Mode = SqliteOpenMode.ReadWrite,
                Pooling = false,
            }.ToString());
            _connection.Open();
            using (var pragmas = _connection.CreateCommand())
            {
                // What the server's connections use: WAL (already set in the file), synchronous NORMAL,
                // and a busy timeout, since the raw threads do contend for the write lock.
                pragmas.CommandText = "PRAGMA synchronous = NORMAL; PRAGMA busy_timeout = 5000;";
                pragmas.ExecuteNonQuery();
            }
            _update = _connection.CreateCommand();
            _update.CommandText = """
                UPDATE users SET coin = $coin, play_count = $play_count, item1 = $item1, updated = $now, version = version + 1
                WHERE uid = $uid;
                """;
            _uid = _update.Parameters.Add("$uid", SqliteType.Integer);
            _coin = _update.Parameters.Add("$coin", SqliteType.Integer);
            _playCount = _update.Parameters.Add("$play_count", SqliteType.Integer);
            _item1 = _update.Parameters.Add("$item1", SqliteType.Text);
            _now = _update.Parameters.Add("$now", SqliteType.Integer);
            _update.Prepare();
        }

        public void Update(int uid, GameBody body)
        {
            _uid.Value = uid;
            _coin.Value = body.Coin;
            _playCount.Value = body.PlayCount;
            _item1.Value = body.Item1;
            _now.Value = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
            if (_update.ExecuteNonQuery() != 1)
                throw new InvalidOperationException($"User {uid} is not in the database.");
        }

        public void Dispose()
        {
            _update.Dispose();
            _connection.Dispose();
        }
    }
}
