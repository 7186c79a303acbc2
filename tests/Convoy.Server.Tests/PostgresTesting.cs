using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Convoy.Server.Storage;
using Npgsql;

namespace Convoy.Server.Tests;

/// <summary>The PostgreSQL cluster the tests may use, named by CONVOY_TEST_PG (.ci/run starts one).</summary>
internal static class TestPostgres
{
    public const string Variable = "CONVOY_TEST_PG";

    const string NotSet = Variable + " is not set: these tests need a PostgreSQL cluster given as "
        + "postgres://user:password@host:port/database of a user that may create databases (.ci/run starts a throw-away one).";

    public static string? Cluster => Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } address ? address : null;

    public static void SkipUnlessAvailable() => Skip.If(Cluster is null, NotSet);
}

/// <summary>A database of its own on the test cluster, dropped afterwards.</summary>
internal sealed class TestDatabase : IAsyncDisposable
{
    TestDatabase(string name, string address)
    {
        Name = name;
        Address = address;
    }

    public string Name { get; }

    /// <summary>"postgres://user:password@host:port/name".</summary>
    public string Address { get; }

    public string ConnectionString => UserStores.PostgresConnectionString(Address);

    /// <summary>The password of the cluster's user, to check that it is never shown.</summary>
    public static string? Password => new NpgsqlConnectionStringBuilder(UserStores.PostgresConnectionString(TestPostgres.Cluster!)).Password;

    public static async Task<TestDatabase> CreateAsync()
    {
        TestPostgres.SkipUnlessAvailable();
        var cluster = TestPostgres.Cluster!;
        // A made-up identifier of letters and digits: safe to write into the statement.
        var name = "convoy_test_" + Guid.NewGuid().ToString("N");
        await using (var admin = new NpgsqlConnection(UserStores.PostgresConnectionString(cluster)))
        {
            await admin.OpenAsync();
            await using var create = new NpgsqlCommand($"CREATE DATABASE {name};", admin);
            await create.ExecuteNonQueryAsync();
        }
        var address = new UriBuilder(cluster) { Path = "/" + name, Query = "" };
        return new TestDatabase(name, address.Uri.AbsoluteUri);
    }

    /// <summary>The same database reached through another host and port (a relay in front of the cluster).</summary>
    public string AddressThrough(IPEndPoint relay) =>
        new UriBuilder(Address) { Host = relay.Address.ToString(), Port = relay.Port }.Uri.AbsoluteUri;

    /// <summary>The cluster's own endpoint (for a relay to forward to).</summary>
    public IPEndPoint ClusterEndPoint()
    {
        var settings = new NpgsqlConnectionStringBuilder(ConnectionString);
        var host = settings.Host!;
        var address = IPAddress.TryParse(host, out var ip) ? ip : Dns.GetHostAddresses(host).First(a => a.AddressFamily == AddressFamily.InterNetwork);
        return new IPEndPoint(address, settings.Port);
    }

    public async Task<NpgsqlConnection> OpenAsync()
    {
        var connection = new NpgsqlConnection(ConnectionString + ";Pooling=false");
        await connection.OpenAsync();
        return connection;
    }

    public async Task ExecuteAsync(string sql)
    {
        await using var connection = await OpenAsync();
        await using var command = new NpgsqlCommand(sql, connection);
        await command.ExecuteNonQueryAsync();
    }

    public async ValueTask DisposeAsync()
    {
        await using var admin = new NpgsqlConnection(UserStores.PostgresConnectionString(TestPostgres.Cluster!) + ";Pooling=false");
        await admin.OpenAsync();
        // FORCE: a server process of the test may still hold a pooled connection.
        await using var drop = new NpgsqlCommand($"DROP DATABASE IF EXISTS {Name} WITH (FORCE);", admin);
        await drop.ExecuteNonQueryAsync();
    }
}

/// <summary>
/// Forwards TCP connections from a loopback port to the database; <see cref="Cut"/> drops every
/// connection and refuses new ones, as a database that went away; <see cref="Restore"/> brings it back.
/// </summary>
internal sealed class TcpRelay : IAsyncDisposable
{
    readonly IPEndPoint _target;
    readonly ConcurrentDictionary<Socket, byte> _open = new();
    TcpListener? _listener;
    // While cut, the port stays bound (not listening, so connections are refused): no other program on
    // this machine can take it before the relay comes back there.
    Socket? _held;

    public TcpRelay(IPEndPoint target)
    {
        _target = target;
        Listen(0);
        EndPoint = (IPEndPoint)_listener!.LocalEndpoint;
    }

    public IPEndPoint EndPoint { get; }

    public void Cut() => Cut(holdPort: true);

    void Cut(bool holdPort)
    {
        if (_listener is { } listener)
        {
            listener.Stop();
            _listener = null;
            if (holdPort)
            {
                _held = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                _held.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
                _held.Bind(EndPoint);
            }
        }
        foreach (var socket in _open.Keys)
        {
            try
            {
                // Reset rather than close: the other side sees the connection die at once.
                socket.LingerState = new LingerOption(true, 0);
            }
            catch (ObjectDisposedException)
            {
                // Its relay ended a moment ago.
            }
            socket.Dispose();
        }
        _open.Clear();
    }

    public void Restore()
    {
        // Both sockets allow reuse and the held one does not listen, so the listener binds beside it.
        Listen(EndPoint.Port);
        _held?.Dispose();
        _held = null;
    }

    void Listen(int port)
    {
        var listener = new TcpListener(IPAddress.Loopback, port);
        listener.Server.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
        listener.Start();
        _listener = listener;
        _ = AcceptAsync(listener);
    }

    async Task AcceptAsync(TcpListener listener)
    {
        while (true)
        {
            Socket client;
            try
            {
                client = await listener.AcceptSocketAsync();
            }
            catch (Exception stopped) when (stopped is SocketException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            _ = RelayAsync(client);
        }
    }

    async Task RelayAsync(Socket client)
    {
        var server = new Socket(_target.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
        _open[client] = 0;
        _open[server] = 0;
        try
        {
            await server.ConnectAsync(_target);
            await Task.WhenAny(PumpAsync(client, server), PumpAsync(server, client));
        }
        catch (Exception gone) when (gone is SocketException or ObjectDisposedException)
        {
        }
        finally
        {
            _open.TryRemove(client, out _);
            _open.TryRemove(server, out _);
            client.Dispose();
            server.Dispose();
        }
    }

    static async Task PumpAsync(Socket from, Socket to)
    {
        var buffer = new byte[16384];
        try
        {
            int read;
            while ((read = await from.ReceiveAsync(buffer)) > 0)
                await to.SendAsync(buffer.AsMemory(0, read));
        }
        catch (Exception gone) when (gone is SocketException or ObjectDisposedException)
        {
        }
    }

    public ValueTask DisposeAsync()
    {
        Cut(holdPort: false);
        _held?.Dispose();
        _held = null;
        return ValueTask.CompletedTask;
    }
}
