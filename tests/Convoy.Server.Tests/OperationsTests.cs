using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Microsoft.Extensions.Logging;

namespace Convoy.Server.Tests;

/// <summary>Health probes and log lines: what an operator watches.</summary>
public sealed partial class OperationsTests
{
    [Fact]
    public async Task Readiness_follows_the_database_while_liveness_only_needs_the_process()
    {
        await using var rig = await ServerRig.StartAsync();
        async Task ExpectAsync(string path, HttpStatusCode status, string answer)
        {
            using var response = await rig.Http.GetAsync(path);
            Assert.Equal(status, response.StatusCode);
            Assert.Equal(answer, await response.Content.ReadAsStringAsync());
        }
        const string NotReady = """{"error":{"code":503,"name":"not_ready","message":"The database does not answer."}}""";

        await ExpectAsync("healthz", HttpStatusCode.OK, """{"status":"ok"}""");
        await ExpectAsync("readyz", HttpStatusCode.OK, """{"status":"ready"}""");

        // The file (with its write-ahead log) is swapped for one that is no database at all.
        string[] files = [rig.DatabasePath, rig.DatabasePath + "-wal", rig.DatabasePath + "-shm"];
        foreach (var file in files)
            File.Move(file, file + ".aside");
        await File.WriteAllTextAsync(rig.DatabasePath, new string('x', 4096));
        await ExpectAsync("readyz", HttpStatusCode.ServiceUnavailable, NotReady);
        await ExpectAsync("healthz", HttpStatusCode.OK, """{"status":"ok"}""");
        Assert.Contains(rig.Logs.Lines, l => l.Contains("Not ready: the database does not answer", StringComparison.Ordinal));

        foreach (var file in files)
        {
            File.Delete(file);
            File.Move(file + ".aside", file);
        }
        await ExpectAsync("readyz", HttpStatusCode.OK, """{"status":"ready"}""");
    }

    [Theory]
    [InlineData("json")]
    [InlineData("text")]
    public async Task Log_lines_carry_time_level_request_id_path_status_and_duration_but_no_secret(string format)
    {
        var folder = Directory.CreateTempSubdirectory("convoy-server-logs-").FullName;
        try
        {
            using var server = ServerProcess.Start("--urls", "http://127.0.0.1:0", "--db", Path.Combine(folder, "server.db"),
                "--content", folder, "--log-format", format);
            var listening = await server.WaitForLineAsync(l => l.Contains("Game server on", StringComparison.Ordinal), "the listening address");
            using var http = new HttpClient { BaseAddress = new Uri(AddressIn().Match(listening).Value) };

            const string authId = "guest-secret-51c0";
            const string marker = "slot-text-e2a9";
            using var login = await http.PostAsync("auth/login", new StringContent(
                $$"""{"auth_id":"{{authId}}","auth_type":"guest","name":"unknown"}""", Encoding.UTF8, "application/json"));
            var signedIn = JsonDocument.Parse(await login.Content.ReadAsStringAsync()).RootElement;
            var uid = signedIn.GetProperty("uid").GetInt32();
            var token = signedIn.GetProperty("token").GetString()!;
            var forged = token[..^4] + "AAAA";
            foreach (var bearer in new[] { token, forged })
            {
                using var put = new HttpRequestMessage(HttpMethod.Put, $"users/{uid}")
                {
                    Content = new StringContent($$"""{"coin":3,"item1":"{{marker}}"}""", Encoding.UTF8, "application/json"),
                };
                put.Headers.Authorization = new AuthenticationHeaderValue("Bearer", bearer);
                using var _ = await http.SendAsync(put);
            }
            using (var ready = await http.GetAsync("readyz"))
                Assert.Equal(HttpStatusCode.OK, ready.StatusCode);

            var readyLine = await server.WaitForLineAsync(l => l.Contains("GET /readyz 200", StringComparison.Ordinal), "the readiness request");
            var lines = server.Lines.ToList();
            foreach (var secret in new[] { token, forged, authId, marker })
                Assert.DoesNotContain(lines, l => l.Contains(secret, StringComparison.Ordinal));

            if (format == "text")
            {
                Assert.All(lines, l => Assert.Matches(TextLine(), l));
                Assert.Contains(lines, l => l.Contains($"PUT /users/{uid} 401", StringComparison.Ordinal));
                Assert.Matches(@"GET /readyz 200 [0-9.]+ ms, request \S+", readyLine);
                return;
            }

            var entries = lines.Select(l => JsonDocument.Parse(l).RootElement).ToList();
            foreach (var entry in entries)
            {
                var time = entry.GetProperty("time").GetString()!;
                Assert.Equal(time, DateTimeOffset.Parse(time, CultureInfo.InvariantCulture).UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
                Assert.False(string.IsNullOrEmpty(entry.GetProperty("level").GetString()));
            }
            JsonElement Request(string method, string path, int status) => Assert.Single(entries, e =>
                e.TryGetProperty("method", out var m) && m.GetString() == method &&
                e.GetProperty("path").GetString() == path && e.GetProperty("status").GetInt32() == status);
            var requests = new[]
            {
                Request("POST", "/auth/login", 200), Request("PUT", $"/users/{uid}", 200),
                Request("PUT", $"/users/{uid}", 401), Request("GET", "/readyz", 200),
            };
            foreach (var request in requests)
            {
                Assert.Equal("info", request.GetProperty("level").GetString());
                Assert.InRange(request.GetProperty("duration_ms").GetDouble(), 0, 30_000);
            }
            var ids = requests.Select(r => r.GetProperty("request_id").GetString()).ToList();
            Assert.All(ids, id => Assert.False(string.IsNullOrEmpty(id)));
            Assert.Equal(ids.Count, ids.Distinct().Count());
            // A line the game logic writes while handling a request carries that request's id.
            var created = Assert.Single(entries, e => e.GetProperty("message").GetString() == $"Account {uid} created (guest)");
            Assert.Equal(ids[0], created.GetProperty("request_id").GetString());
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public async Task An_unknown_log_format_stops_the_program_with_a_message()
    {
        using var server = ServerProcess.Start("--urls", "http://127.0.0.1:0", "--db", Path.Combine(Path.GetTempPath(), $"convoy-{Guid.NewGuid():N}.db"),
            "--log-format", "xml");

        Assert.Equal(2, await server.WaitForExitAsync());
        Assert.Contains("Log format 'xml' is not one of json, text.", server.Errors, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Logging_never_blocks_when_the_output_goes_away()
    {
        var output = new BreakingStream(failAfterWrites: 1);
        var logging = Task.Run(() =>
        {
            using var provider = new LineLoggerProvider(new TextLinesFormatter(), output);
            var log = provider.CreateLogger("Convoy.Test");
            // Far more lines than the queue holds.
            for (var i = 0; i < 50_000; i++)
                log.LogInformation("line {Number}", i);
        });

        Assert.Same(logging, await Task.WhenAny(logging, Task.Delay(TimeSpan.FromSeconds(30))));
        await logging;
        Assert.Matches(@"^\d{4}-\d\d-\d\dT[\d:.]+Z info: Convoy\.Test\[0\] line 0\n", Encoding.UTF8.GetString(output.Written));
    }

    /// <summary>An output that takes the first writes, then fails as a closed pipe does.</summary>
    sealed class BreakingStream(int failAfterWrites) : Stream
    {
        readonly MemoryStream _written = new();
        int _writes;

        public byte[] Written => _written.ToArray();
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => _written.Length;
        public override long Position { get => _written.Length; set => throw new NotSupportedException(); }

        public override void Write(byte[] buffer, int offset, int count)
        {
            if (++_writes > failAfterWrites)
                throw new IOException("Broken pipe");
            _written.Write(buffer, offset, count);
        }

        public override void Flush() { }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
    }

    [GeneratedRegex(@"http://127\.0\.0\.1:\d+/")]
    private static partial Regex AddressIn();

    [GeneratedRegex(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z ")]
    private static partial Regex TextLine();
}
