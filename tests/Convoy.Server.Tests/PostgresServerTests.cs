using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Convoy.Server.Storage;
using Npgsql;

namespace Convoy.Server.Tests;

/// <summary>The server on PostgreSQL: several processes on one database, an outage, an older layout, bad addresses.</summary>
public sealed partial class PostgresServerTests
{
    const string LoginBody = """{"auth_id":"device-pg","auth_type":"guest","device":"android","device_id":"device-pg","version":"1","name":"unknown"}""";

    [SkippableFact]
    public async Task Two_server_processes_on_one_database_serve_the_same_players()
    {
        await using var database = await TestDatabase.CreateAsync();
        var content = Directory.CreateTempSubdirectory("convoy-pg-content-").FullName;
        try
        {
            using var one = ServerProcess.Start("--urls", "http://127.0.0.1:0", "--db", database.Address, "--content", content);
            using var two = ServerProcess.Start("--urls", "http://127.0.0.1:0", "--db", database.Address, "--content", content);
            var addresses = await Task.WhenAll(ListeningAsync(one), ListeningAsync(two));
            using var http = new HttpClient();

            // Signed in on one, written on the other, read back through a sign-in on the first.
            var (uid, token) = await LoginAsync(http, addresses[0]);
            using (var write = await PutAsync(http, addresses[1], uid, token, """{"coin":321,"item3":"from two"}""", ifMatch: "1"))
                Assert.Equal(HttpStatusCode.OK, write.StatusCode);
            using (var stale = await PutAsync(http, addresses[0], uid, token, """{"coin":1}""", ifMatch: "1"))
            {
                Assert.Equal(HttpStatusCode.Conflict, stale.StatusCode);
                Assert.Equal(321, JsonDocument.Parse(await stale.Content.ReadAsStringAsync()).RootElement.GetProperty("user").GetProperty("coin").GetInt32());
            }
            using var again = await http.PostAsync(new Uri(addresses[0], "auth/login"), Json(LoginBody));
            var user = JsonDocument.Parse(await again.Content.ReadAsStringAsync()).RootElement.GetProperty("user");
            Assert.Equal((321, "from two", 2L), (user.GetProperty("coin").GetInt32(), user.GetProperty("item3").GetString(), user.GetProperty("version").GetInt64()));

            // Only the address without user name or password is ever shown.
            var output = string.Join('\n', one.Lines.Concat(two.Lines));
            Assert.Contains("database postgres://", output, StringComparison.Ordinal);
            Assert.DoesNotContain(TestDatabase.Password!, output, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(content, recursive: true);
        }
    }

    [SkippableFact]
    public async Task A_database_that_goes_away_answers_503_loses_nothing_and_serves_again_when_back()
    {
        await using var database = await TestDatabase.CreateAsync();
        await using var relay = new TcpRelay(database.ClusterEndPoint());
        await using var rig = await ServerRig.StartAsync(r => r.BaseOptions(database.AddressThrough(relay.EndPoint)));
        var who = await rig.LoginAsync("device-outage");
        await rig.PutUserAsync(who, """{"coin":10,"item1":"before"}""");

        relay.Cut();
        foreach (var attempt in new Func<Task<HttpResponseMessage>>[]
        {
            () => rig.PutJsonAsync($"users/{who.Uid}", """{"coin":99,"item1":"during"}""", who.Token),
            () => rig.PostJsonAsync("auth/login", """{"auth_type":"guest","auth_id":"device-newcomer"}"""),
        })
        {
            using var down = await attempt();
            var error = JsonDocument.Parse(await down.Content.ReadAsStringAsync()).RootElement.GetProperty("error");
            Assert.Equal(HttpStatusCode.ServiceUnavailable, down.StatusCode);
            Assert.Equal((503, "database_unavailable"), (error.GetProperty("code").GetInt32(), error.GetProperty("name").GetString()));
        }

        using (var notReady = await rig.Http.GetAsync("readyz"))
            Assert.Equal(HttpStatusCode.ServiceUnavailable, notReady.StatusCode);

        relay.Restore();
        using (var ready = await rig.Http.GetAsync("readyz"))
            Assert.Equal(HttpStatusCode.OK, ready.StatusCode);
        var stored = await rig.PutUserAsync(who, "{}");
        Assert.Equal((10, "before", 3L), (stored.GetProperty("coin").GetInt32(), stored.GetProperty("item1").GetString(), stored.GetProperty("version").GetInt64()));
        var newcomer = await rig.LoginAsync("device-newcomer");
        Assert.Equal(1, newcomer.Answer.GetProperty("isNew").GetInt32());
        Assert.Contains(rig.Logs.Lines, line => line.Contains("answered 503", StringComparison.Ordinal));
        Assert.DoesNotContain(rig.Logs.Lines, line => line.Contains(TestDatabase.Password!, StringComparison.Ordinal));
    }

    [SkippableFact]
    public async Task A_database_of_the_first_layout_is_upgraded_in_place_and_keeps_its_records()
    {
        await using var database = await TestDatabase.CreateAsync();
        await using var rig = await ServerRig.StartAsync(r => r.BaseOptions(database.Address));
        var who = await rig.LoginAsync("device-old");
        await rig.PutUserAsync(who, """{"coin":77,"item2":"old save"}""");
        await rig.Server.DisposeAsync();
        NpgsqlConnection.ClearAllPools();

        await database.ExecuteAsync("ALTER TABLE users DROP COLUMN version; UPDATE convoy_schema SET version = 1;");
        await rig.RestartAsync();

        using var response = await rig.Http.SendAsync(new HttpRequestMessage(HttpMethod.Put, $"users/{who.Uid}")
        {
            Content = Json("""{"play_count":3}"""),
            Headers = { Authorization = new AuthenticationHeaderValue("Bearer", who.Token), IfMatch = { new EntityTagHeaderValue("\"1\"") } },
        });
        var stored = JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.GetProperty("user");
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal((77, "old save", 3, 2L),
            (stored.GetProperty("coin").GetInt32(), stored.GetProperty("item2").GetString(), stored.GetProperty("play_count").GetInt32(), stored.GetProperty("version").GetInt64()));
    }

    [SkippableFact]
    public async Task A_connection_string_named_Convoy_in_the_configuration_puts_the_data_on_postgres()
    {
        await using var database = await TestDatabase.CreateAsync();
        await using var rig = await ServerRig.StartAsync(r => new ServerOptions
        {
            ContentFolder = r.ContentFolder,
            ConfigureLogging = r.Logs.Attach,
            Args = ["--ConnectionStrings:Convoy=" + database.ConnectionString],
        });

        var who = await rig.LoginAsync("device-configured");

        await using var connection = await database.OpenAsync();
        await using var count = new NpgsqlCommand("SELECT count(*) FROM users WHERE uid = @uid;", connection);
        count.Parameters.AddWithValue("uid", who.Uid);
        Assert.Equal(1L, await count.ExecuteScalarAsync());
        Assert.False(File.Exists(rig.DatabasePath));
    }

    [SkippableFact]
    public async Task A_database_newer_than_the_server_is_left_alone_with_a_message()
    {
        await using var database = await TestDatabase.CreateAsync();
        await database.ExecuteAsync("CREATE TABLE convoy_schema (version integer NOT NULL); INSERT INTO convoy_schema VALUES (99);");

        var refused = await Assert.ThrowsAsync<InvalidOperationException>(() => ServerRig.StartAsync(r => r.BaseOptions(database.Address)));

        Assert.Contains("schema version 99", refused.Message, StringComparison.Ordinal);
    }

    [SkippableTheory]
    [InlineData("unreachable")]
    [InlineData("wrong password")]
    public async Task A_database_that_cannot_be_used_at_start_stops_the_program_with_a_message(string fault)
    {
        // Unreachable needs no cluster: nothing listens on the relay's port once it is cut.
        string address;
        if (fault == "unreachable")
        {
            await using var relay = new TcpRelay(new IPEndPoint(IPAddress.Loopback, 9));
            relay.Cut();
            address = $"postgres://convoy:secret-word@127.0.0.1:{relay.EndPoint.Port}/convoy";
        }
        else
        {
            TestPostgres.SkipUnlessAvailable();
            address = new UriBuilder(TestPostgres.Cluster!) { Password = "secret-word" }.Uri.AbsoluteUri;
        }

        using var process = ServerProcess.Start("--urls", "http://127.0.0.1:0", "--db", address);
        var exitCode = await process.WaitForExitAsync();
        var output = string.Join('\n', process.Lines) + process.Errors;

        Assert.Equal(2, exitCode);
        Assert.Contains("convoy-server: The database postgres://127.0.0.1:", output, StringComparison.Ordinal);
        Assert.Contains(" is not available: ", output, StringComparison.Ordinal);
        Assert.DoesNotContain("secret-word", output, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("postgres://game:p%40ss%3Aword@db.example:6543/convoy?sslmode=disable&Maximum%20Pool%20Size=50",
        "db.example", 6543, "game", "p@ss:word", "convoy")]
    [InlineData("postgresql://127.0.0.1/convoy", "127.0.0.1", 5432, null, null, "convoy")]
    [InlineData("postgres://u@[::1]:5433/", "::1", 5433, "u", null, null)]
    [InlineData("Host=db.example;Port=6000;Username=game;Password=pw;Database=convoy", "db.example", 6000, "game", "pw", "convoy")]
    public void A_postgres_address_or_connection_string_becomes_the_driver_settings(
        string given, string host, int port, string? user, string? password, string? database)
    {
        var settings = new NpgsqlConnectionStringBuilder(UserStores.PostgresConnectionString(given));

        Assert.Equal((host, port, user, password, database), (settings.Host, settings.Port, settings.Username, settings.Password, settings.Database));
    }

    [Theory]
    [InlineData("postgres://game:hunter2@db.example:6543/convoy?no_such_setting=1")]
    [InlineData("postgres://game:hunter2@/convoy")]
    [InlineData("Host=db.example;Password=hunter2;No Such Setting=1")]
    public void A_bad_postgres_address_is_refused_without_repeating_the_password(string given)
    {
        var refused = Assert.Throws<InvalidOperationException>(() => UserStores.PostgresConnectionString(given));

        Assert.DoesNotContain("hunter2", refused.Message, StringComparison.Ordinal);
    }

    static async Task<Uri> ListeningAsync(ServerProcess server)
    {
        var line = await server.WaitForLineAsync(ListeningLine().IsMatch, "the listening address");
        return new Uri(ListeningLine().Match(line).Groups[1].Value);
    }

    [GeneratedRegex(@"Game server on (http://[0-9.]+:[0-9]+/)")]
    private static partial Regex ListeningLine();

    static async Task<(int Uid, string Token)> LoginAsync(HttpClient http, Uri server)
    {
        using var response = await http.PostAsync(new Uri(server, "auth/login"), Json(LoginBody));
        var body = JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement;
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        return (body.GetProperty("uid").GetInt32(), body.GetProperty("token").GetString()!);
    }

    static Task<HttpResponseMessage> PutAsync(HttpClient http, Uri server, int uid, string token, string json, string ifMatch) =>
        http.SendAsync(new HttpRequestMessage(HttpMethod.Put, new Uri(server, $"users/{uid}"))
        {
            Content = Json(json),
            Headers = { Authorization = new AuthenticationHeaderValue("Bearer", token), IfMatch = { new EntityTagHeaderValue($"\"{ifMatch}\"") } },
        });

    static StringContent Json(string json) => new(json, Encoding.UTF8, "application/json");
}
