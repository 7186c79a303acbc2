using Convoy.Server.Storage;
using Npgsql;
using NpgsqlTypes;

namespace Convoy.LoadBench;

/// <summary>
/// A database of its own on the PostgreSQL cluster given as postgres://user:password@host:port/any,
/// made for the run and dropped after it (kept with --keep). Any number of server processes share it.
/// </summary>
internal sealed class PostgresBenchDatabase : IBenchDatabase
{
    readonly string _cluster;
    readonly string _name;
    readonly bool _keep;

    PostgresBenchDatabase(string cluster, string name, string address, bool keep)
    {
        _cluster = cluster;
        _name = name;
        _keep = keep;
        ServerArguments = ["--db", address];
        ConnectionString = UserStores.PostgresConnectionString(address);
    }

    public string Name => "postgres";
    public int MaxServers => int.MaxValue;
    public IReadOnlyList<string> ServerArguments { get; }
    string ConnectionString { get; }

    public static PostgresBenchDatabase Create(string cluster, bool keep)
    {
        // Letters and digits only: safe to write into the statement.
        var name = "convoy_bench_" + Guid.NewGuid().ToString("N");
        using (var admin = new NpgsqlConnection(UserStores.PostgresConnectionString(cluster) + ";Pooling=false"))
        {
            admin.Open();
            using var create = new NpgsqlCommand($"CREATE DATABASE {name};", admin);
            create.ExecuteNonQuery();
        }
        var address = new UriBuilder(cluster) { Path = "/" + name, Query = "" }.Uri.AbsoluteUri;
        return new PostgresBenchDatabase(cluster, name, address, keep);
    }

    public IRawWriter OpenRawWriter() => new Writer(ConnectionString);

    /// <summary>The same resting state before each run: the previous run's dead row versions vacuumed, its log written out.</summary>
    public void Settle()
    {
        using var connection = new NpgsqlConnection(ConnectionString + ";Pooling=false");
        connection.Open();
        using (var vacuum = new NpgsqlCommand("VACUUM users;", connection))
            vacuum.ExecuteNonQuery();
        try
        {
            using var checkpoint = new NpgsqlCommand("CHECKPOINT;", connection);
            checkpoint.ExecuteNonQuery();
        }
        catch (PostgresException refused) when (refused.SqlState == PostgresErrorCodes.InsufficientPrivilege)
        {
            Console.Error.WriteLine("load-bench: CHECKPOINT needs a superuser (or pg_checkpoint); runs start after whatever the last one left.");
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (_keep)
        {
            Console.WriteLine($"database {_name} kept");
            return;
        }
        await using var admin = new NpgsqlConnection(UserStores.PostgresConnectionString(_cluster) + ";Pooling=false");
        await admin.OpenAsync();
        await using var drop = new NpgsqlCommand($"DROP DATABASE IF EXISTS {_name} WITH (FORCE);", admin);
        await drop.ExecuteNonQueryAsync();
    }

    /// <summary>One connection and one prepared single-row update, each in its own (implicit) transaction.</summary>
    sealed class Writer : IRawWriter
    {
        readonly NpgsqlConnection _connection;
        readonly NpgsqlCommand _update;
        readonly NpgsqlParameter<int> _uid = new("uid", NpgsqlDbType.Integer);
        readonly NpgsqlParameter<int> _coin = new("coin", NpgsqlDbType.Integer);
        readonly NpgsqlParameter<int> _playCount = new("play_count", NpgsqlDbType.Integer);
        readonly NpgsqlParameter<string> _item1 = new("item1", NpgsqlDbType.Text);
        readonly NpgsqlParameter<long> _now = new("now", NpgsqlDbType.Bigint);

        public Writer(string connectionString)
        {
            _connection = new NpgsqlConnection(connectionString + ";Pooling=false");
            _connection.Open();
            _update = new NpgsqlCommand("""
                UPDATE users SET coin = @coin, play_count = @play_count, item1 = @item1, updated = @now, version = version + 1
                WHERE uid = @uid;
                """, _connection);
            _update.Parameters.Add(_uid);
            _update.Parameters.Add(_coin);
            _update.Parameters.Add(_playCount);
            _update.Parameters.Add(_item1);
            _update.Parameters.Add(_now);
            _update.Prepare();
        }

        public void Update(int uid, GameBody body)
        {
            _uid.TypedValue = uid;
            _coin.TypedValue = body.Coin;
            _playCount.TypedValue = body.PlayCount;
            _item1.TypedValue = body.Item1;
            _now.TypedValue = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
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
