using Convoy.Game.Scenes;
using Convoy.Platform;
using Zandrel;

namespace Convoy.Game;

/// <summary>How a host starts the game.</summary>
public sealed class GameBootOptions
{
    /// <summary>The data folder (settings, logs, analytics); null for the per-user default.</summary>
    public string? DataPath { get; init; }

    /// <summary>The game server's root, e.g. an embedded server's; null keeps the configured address.</summary>
    public Uri? ServerAddress { get; init; }

    /// <summary>The content server's root; null means "content/" under <see cref="ServerAddress"/>.</summary>
    public Uri? ContentAddress { get; init; }

    /// <summary>Instead of <see cref="ServerAddress"/>: the addresses of a server still starting, waited for at first use.</summary>
    public Task<(Uri Server, Uri Content)?>? StartingServer { get; init; }

    /// <summary>Write the debug log to logs/convoy.log in the data folder (and the console).</summary>
    public bool StartLog { get; init; } = true;

    public bool LogToConsole { get; init; } = true;

    /// <summary>Seeds the game's random numbers; null leaves the sequence as it is.</summary>
    public int? Seed { get; init; }

    public string FirstScene { get; init; } = LoginScene.Name;

    /// <summary>The terms-of-service page opened from the options (a deployment setting).</summary>
    public string TermsOfServiceUrl { get; init; } = "https://convoy.invalid/terms";

    /// <summary>Seconds the start-up keeps trying the game server before the game goes on offline (and signs in later).</summary>
    public float OfflineAfterSeconds { get; init; } = 30f;

    /// <summary>A screen to open once the lobby is up ("option", "exit", "gameover", "ingame"), for screenshots.</summary>
    public string? OpenScreen { get; init; }

    /// <summary>Reads the game's own flags (<c>--seed N</c>, <c>--open SCREEN</c>) on top of these options.</summary>
    public GameBootOptions WithGameArgs(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        var options = this;
        for (var i = 0; i + 1 < args.Count; i++)
        {
            switch (args[i])
            {
                case "--seed" when int.TryParse(args[i + 1], System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var seed):
                    options = options.With(seed: seed);
                    break;
                case "--open":
                    options = options.With(open: args[i + 1]);
                    break;
            }
        }

        return options;
    }

    private GameBootOptions With(int? seed = null, string? open = null) => new()
    {
        DataPath = DataPath,
        ServerAddress = ServerAddress,
        ContentAddress = ContentAddress,
        StartingServer = StartingServer,
        StartLog = StartLog,
        LogToConsole = LogToConsole,
        Seed = seed ?? Seed,
        FirstScene = FirstScene,
        TermsOfServiceUrl = TermsOfServiceUrl,
        OpenScreen = open ?? OpenScreen,
        OfflineAfterSeconds = OfflineAfterSeconds,
    };
}

/// <summary>Sets up the game in an engine: data folder, stored settings, log, server address, scenes, first scene.</summary>
public static class GameBoot
{
    /// <summary>The options of the last start.</summary>
    public static GameBootOptions Options { get; private set; } = new();

    /// <summary>Starts the game; dispose the result when the host shuts down (it closes the log file).</summary>
    public static IDisposable Start(Engine engine, GameBootOptions options)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(options);
        Options = options;
        Application.DataPath = options.DataPath!;
        var dataPath = Application.DataPath;
        Directory.CreateDirectory(dataPath);
        var log = options.StartLog ? LogSetup.Start(dataPath, options.LogToConsole) : null;
        PlayerPrefs.Open(Path.Combine(dataPath, SettingsStore.FileName));
        if (options.ServerAddress is { } server)
        {
            GameServerInfo.OverrideAddresses(server, options.ContentAddress ?? new Uri(server, "content/"));
        }
        else if (options.StartingServer is { } starting)
        {
            GameServerInfo.OverrideAddressesWhenReady(starting);
        }

        if (options.Seed is { } seed)
        {
            Rng.InitState(seed);
        }

        // The game plays the same effects over and over (three for every zombie run over) and keeps no
        // voice past its end; the window and the recorder follow voices by id.
        engine.GetSystem<AudioSystem>().RecycleVoices = true;

        // The table of count texts is made at its first use: here, rather than at the first count a stage logs or shows.
        _ = NumberText.Of(0);
        GameScenes.Register(engine.Scenes);
        engine.Scenes.LoadSceneNow(options.FirstScene);
        return new Session(log);
    }

    private sealed class Session(IDisposable? log) : IDisposable
    {
        public void Dispose() => log?.Dispose();
    }
}
