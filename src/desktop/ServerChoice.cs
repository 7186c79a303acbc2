using System.Globalization;
using System.Text.Json;

namespace Convoy.Desktop;

/// <summary>
/// Which game server a run talks to, and how long its start-up waits for it. The first that names a
/// server wins: <c>--server URL</c>, the environment variable <see cref="EnvironmentVariable"/>, the
/// member "server" of <see cref="FileName"/> in the data folder. None of them: the game starts its own
/// server on loopback.
/// </summary>
internal sealed record ServerChoice
{
    public const string EnvironmentVariable = "CONVOY_SERVER";

    /// <summary>The client's own settings file in the data folder: <c>{"server": "http://host:port", "offline_after_seconds": 30}</c>.</summary>
    public const string FileName = "client.json";

    /// <summary>Seconds the start-up keeps trying the server before the game goes on offline.</summary>
    public const float DefaultOfflineAfterSeconds = 30f;

    /// <summary>The standalone server's root; null starts an embedded one.</summary>
    public Uri? Server { get; init; }

    /// <summary>Where <see cref="Server"/> came from ("--server", the variable, the file), for the log.</summary>
    public string Source { get; init; } = "embedded";

    public float OfflineAfterSeconds { get; init; } = DefaultOfflineAfterSeconds;

    /// <summary>False, with a sentence for the player, when a source names something that cannot be a server or the file cannot be read.</summary>
    public static bool TryResolve(DesktopOptions options, string dataPath, Func<string, string?> environment, out ServerChoice choice, out string error)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(environment);
        choice = new ServerChoice();
        error = string.Empty;
        string? fileServer = null;
        float? fileOfflineAfter = null;
        var file = Path.Combine(dataPath, FileName);
        if (File.Exists(file) && !TryReadFile(file, out fileServer, out fileOfflineAfter, out error))
        {
            return false;
        }

        var flagOfflineAfter = options.GameArg("--offline-after");
        var offlineAfter = fileOfflineAfter ?? DefaultOfflineAfterSeconds;
        if (flagOfflineAfter != null && !TrySeconds(flagOfflineAfter, out offlineAfter))
        {
            error = $"--offline-after needs a number of seconds of at least 0, not '{flagOfflineAfter}'.";
            return false;
        }

        (string? Text, string Source)[] sources =
        [
            (options.GameArg("--server"), "--server"),
            (environment(EnvironmentVariable), EnvironmentVariable),
            (fileServer, file),
        ];
        foreach (var (text, source) in sources)
        {
            if (string.IsNullOrWhiteSpace(text))
            {
                continue;
            }

            if (!TryAddress(text.Trim(), out var server))
            {
                error = $"{source} needs a server address such as http://127.0.0.1:5080, not '{text}'.";
                return false;
            }

            if (options.GameArg("--offline") != null)
            {
                error = $"--offline plays without a server; it cannot be combined with the server of {source}.";
                return false;
            }

            choice = new ServerChoice { Server = server, Source = source, OfflineAfterSeconds = offlineAfter };
            return true;
        }

        choice = new ServerChoice { OfflineAfterSeconds = offlineAfter };
        return true;
    }

    private static bool TryReadFile(string file, out string? server, out float? offlineAfter, out string error)
    {
        server = null;
        offlineAfter = null;
        error = string.Empty;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(file));
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                error = $"{file} must hold a JSON object.";
                return false;
            }

            if (doc.RootElement.TryGetProperty("server", out var s))
            {
                if (s.ValueKind != JsonValueKind.String)
                {
                    error = $"\"server\" in {file} must be a text.";
                    return false;
                }

                server = s.GetString();
            }

            if (doc.RootElement.TryGetProperty("offline_after_seconds", out var o))
            {
                if (o.ValueKind != JsonValueKind.Number || !o.TryGetSingle(out var seconds) || !float.IsFinite(seconds) || seconds < 0)
                {
                    error = $"\"offline_after_seconds\" in {file} must be a number of at least 0.";
                    return false;
                }

                offlineAfter = seconds;
            }

            return true;
        }
        catch (JsonException ex)
        {
            error = $"{file} is not valid JSON: {ex.Message}";
            return false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            error = $"{file} cannot be read: {ex.Message}";
            return false;
        }
    }

    private static bool TryAddress(string text, out Uri server)
    {
        if (Uri.TryCreate(text.EndsWith('/') ? text : text + "/", UriKind.Absolute, out var uri)
            && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
            && uri.Query.Length == 0 && uri.Fragment.Length == 0 && uri.UserInfo.Length == 0)
        {
            server = uri;
            return true;
        }

        server = null!;
        return false;
    }

    internal static bool TrySeconds(string text, out float seconds) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out seconds) && float.IsFinite(seconds) && seconds >= 0;
}
