using System.Collections.Concurrent;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Microsoft.Extensions.Logging;

namespace Convoy.Server.Tests;

/// <summary>A real server on loopback with its SQLite file and content folder in a fresh temp folder.</summary>
internal sealed class ServerRig : IAsyncDisposable
{
    readonly Func<ServerRig, ServerOptions> _options;

    ServerRig(Func<ServerRig, ServerOptions>? options)
    {
        Folder = Directory.CreateTempSubdirectory("convoy-server-tests-").FullName;
        Directory.CreateDirectory(ContentFolder);
        _options = options ?? (rig => rig.BaseOptions());
    }

    public string Folder { get; }
    public string DatabasePath => Path.Combine(Folder, "data", "server.db");
    public string ContentFolder => Path.Combine(Folder, "content");
    public LogCapture Logs { get; } = new();
    public RunningServer Server { get; private set; } = null!;
    public HttpClient Http { get; private set; } = null!;

    /// <summary>Database (this rig's SQLite file unless given), content folder and log capture of this rig.</summary>
    public ServerOptions BaseOptions(string? database = null) => new()
    {
        DatabasePath = database ?? DatabasePath,
        ContentFolder = ContentFolder,
        ConfigureLogging = Logs.Attach,
    };

    public static async Task<ServerRig> StartAsync(Func<ServerRig, ServerOptions>? options = null)
    {
        var rig = new ServerRig(options);
        await rig.OpenAsync();
        return rig;
    }

    public async Task RestartAsync()
    {
        await CloseAsync();
        await OpenAsync();
    }

    async Task OpenAsync()
    {
        Server = await ServerHost.StartAsync(_options(this));
        Http = new HttpClient { BaseAddress = Server.BaseAddress };
    }

    async Task CloseAsync()
    {
        Http.Dispose();
        await Server.DisposeAsync();
    }

    public async ValueTask DisposeAsync()
    {
        await CloseAsync();
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
            // A temp folder left behind is harmless.
        }
    }

    /// <summary>Signs in the way the client does and returns the parsed answer.</summary>
    public async Task<SignedIn> LoginAsync(string authId, string authType = "guest")
    {
        using var response = await PostJsonAsync("auth/login",
            $$"""{"auth_id":"{{authId}}","auth_type":"{{authType}}","device":"android","device_id":"{{authId}}","version":"1","email":"guest@convoy.invalid","name":"unknown","adid":null}""");
        var body = await response.Content.ReadAsStringAsync();
        Assert.True(response.IsSuccessStatusCode, body);
        var root = JsonDocument.Parse(body).RootElement.Clone();
        return new SignedIn(root.GetProperty("uid").GetInt32(), root.GetProperty("token").GetString()!, root);
    }

    public Task<HttpResponseMessage> PostJsonAsync(string path, string json) =>
        Http.PostAsync(path, new StringContent(json, Encoding.UTF8, "application/json"));

    public Task<HttpResponseMessage> PutJsonAsync(string path, string json, string? token)
    {
        var request = new HttpRequestMessage(HttpMethod.Put, path)
        {
            Content = new StringContent(json, Encoding.UTF8, "application/json"),
        };
        if (token is not null)
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        return Http.SendAsync(request);
    }

    /// <summary>PUTs and returns the stored user record of a successful answer.</summary>
    public async Task<JsonElement> PutUserAsync(SignedIn who, string json)
    {
        using var response = await PutJsonAsync($"users/{who.Uid}", json, who.Token);
        var body = await response.Content.ReadAsStringAsync();
        Assert.True(response.IsSuccessStatusCode, body);
        return JsonDocument.Parse(body).RootElement.GetProperty("user").Clone();
    }

    /// <summary>Sends a request target byte for byte, bypassing the client's own path clean-up.</summary>
    public async Task<(int Status, string Body)> RawGetAsync(string target)
    {
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(Server.BaseAddress.Host, Server.BaseAddress.Port);
        await using var stream = tcp.GetStream();
        var request = $"GET {target} HTTP/1.1\r\nHost: {Server.BaseAddress.Authority}\r\nConnection: close\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(request));
        using var reader = new StreamReader(stream, Encoding.UTF8);
        var all = await reader.ReadToEndAsync();
        var status = int.Parse(all.Split(' ', 3)[1], System.Globalization.CultureInfo.InvariantCulture);
        return (status, all);
    }
}

internal sealed record SignedIn(int Uid, string Token, JsonElement Answer);

/// <summary>Collects every log line of a server, at every level and category.</summary>
internal sealed class LogCapture : ILoggerProvider
{
    readonly ConcurrentQueue<string> _lines = new();

    public IReadOnlyCollection<string> Lines => _lines;

    public void Attach(ILoggingBuilder logging)
    {
        logging.AddProvider(this);
        logging.AddFilter<LogCapture>(null, LogLevel.Trace);
    }

    public ILogger CreateLogger(string categoryName) => new Logger(categoryName, _lines);

    public void Dispose()
    {
    }

    sealed class Logger(string category, ConcurrentQueue<string> lines) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            var values = state is IEnumerable<KeyValuePair<string, object?>> pairs
                ? string.Join(" ", pairs.Select(p => $"{p.Key}={p.Value}"))
                : "";
            lines.Enqueue($"{logLevel} {category} {formatter(state, exception)} | {values} {exception}");
        }
    }
}

/// <summary>A clock the test moves by hand.</summary>
internal sealed class ManualClock(DateTimeOffset start) : TimeProvider
{
    DateTimeOffset _now = start;

    public override DateTimeOffset GetUtcNow() => _now;

    public void Advance(TimeSpan by) => _now += by;
}

/// <summary>One server shared by the tests of a class that only read or write their own users.</summary>
public sealed class SharedServer : IAsyncLifetime
{
    internal ServerRig Rig { get; private set; } = null!;

    public async Task InitializeAsync() => Rig = await ServerRig.StartAsync();

    public async Task DisposeAsync() => await Rig.DisposeAsync();
}
