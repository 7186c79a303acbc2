/*
 * Turns the process arguments into an immutable DesktopOptions record, or into one error sentence
 * when they don't make sense. CommandLine.TryParse walks the arguments once, replacing the record
 * by a copy for each host flag it accepts and collecting the flags listed in GameFlags, unread, in
 * a separate list. Rules that involve several flags are checked only after that walk, so flags may
 * come in any order. The collected list becomes GameArgs, which later code queries by flag name
 * through DesktopOptions.GameArg. Settings that were not given keep the record's initial values,
 * where null mostly means that the choice is left to later code.
 */
using System.Globalization;
using Convoy.Platform;

namespace Convoy.Desktop;

/// <summary>What the command line asked for.</summary>
internal sealed record DesktopOptions
{
    /// <summary>
    /// Used when --width or --height is absent; together they give a portrait 9:16 shape.
    /// </summary>
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;
    /// <summary>
    /// Applies only when a screenshot is asked for without --frames; an explicit frame count wins.
    /// </summary>
    public const int DefaultScreenshotFrames = 60;

    /// <summary>The data folder as given; null means the default location.</summary>
    public string? DataDir { get; init; }

    /// <summary>
    /// Null when no screenshot is wanted. The parser accepts only names ending in .png, in any
    /// letter case, and refuses the combination with Headless.
    /// </summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Frames to run before exiting (and taking the screenshot); null runs until quit.</summary>
    public int? Frames { get; init; }

    /// <summary>
    /// Excludes a screenshot and both benchmark modes, which need a window.
    /// </summary>
    public bool Headless { get; init; }

    /// <summary>
    /// From 1 to 16384 when it comes from the parser; the record itself enforces no range, and the
    /// same holds for Height.
    /// </summary>
    public int Width { get; init; } = DefaultWidth;

    public int Height { get; init; } = DefaultHeight;

    /// <summary>
    /// Setting this does not stop the parser, so a bad argument elsewhere on the line still makes
    /// TryParse return false.
    /// </summary>
    public bool ShowHelp { get; init; }

    /// <summary>Print the whole debug log on the terminal, not only warnings and errors.</summary>
    public bool Verbose { get; init; }

    /// <summary>A WAV file to write everything the game plays into; null records nothing.</summary>
    public string? RecordAudioPath { get; init; }

    /// <summary>The scene to start in; null for the default one.</summary>
    public string? Scene { get; init; }

    /// <summary>The drawing quality asked for; null chooses from the renderer (software GL gets the low one).</summary>
    public RenderQuality? Quality { get; init; }

    /// <summary>Frames to measure in the window benchmark mode; null for a normal run.</summary>
    public int? BenchFrames { get; init; }

    /// <summary>Print how long the start took, up to the first frame of the interactive lobby, and exit.</summary>
    public bool BenchStartup { get; init; }

    /// <summary>The stage the window benchmark measures: "killall" or "train".</summary>
    public string BenchStage { get; init; } = WindowBench.KillAllStage;

    /// <summary>Which game server to talk to; filled from the flags, the environment and the data folder once that is known.</summary>
    public ServerChoice Connection { get; init; } = new();

    /// <summary>The game's flags, kept in order with their values (e.g. "--seed", "7").</summary>
    public IReadOnlyList<string> GameArgs { get; init; } = [];

    /// <summary>The game flag's value, the empty text for a flag given without one, null when absent.</summary>
    public string? GameArg(string flag)
    {
        // A linear search is enough for so short a list, and the first match wins.
        for (var i = 0; i < GameArgs.Count; i++)
        {
            if (GameArgs[i] == flag)
            {
                // A following entry that starts with "--" is the next flag, not a value. With
                // "--seed", "7", "--autoplay" in the list, asking for "--seed" gives "7",
                // "--autoplay" gives the empty text and "--levels" gives null.
                return i + 1 < GameArgs.Count && !GameArgs[i + 1].StartsWith("--", StringComparison.Ordinal) ? GameArgs[i + 1] : string.Empty;
            }
        }

        return null;
    }
}

/// <summary>Reads the command line. Errors are plain sentences; the caller prints them with the usage line.</summary>
internal static class CommandLine
{
    /// <summary>
    /// Written by hand, apart from the parser and GameFlags, so a new or changed flag has to be
    /// entered here as well. Nested brackets show which flags belong to another one.
    /// </summary>
    public const string Usage =
        "usage: convoy [--data-dir DIR] [--width W] [--height H] [--screenshot FILE.png] [--frames N] [--headless] [--scene NAME]\n"
        + "              [--verbose] [--record-audio FILE.wav]\n"
        + "              [--quality low|high] [--bench-frames N [--bench-stage killall|train] [--screenshot FILE.png]] [--bench-startup]\n"
        + "              [--server URL] [--offline-after SECONDS] [--seed N] [--open SCREEN] [--preview NAME] [--show-ad KIND]\n"
        + "              [--autoplay [--levels N] [--time-limit SECONDS] [--offline] [--autoplay-hold goal|killall]]";

    /// <summary>The flags the game reads, and whether each takes a value.</summary>
    public static readonly IReadOnlyDictionary<string, bool> GameFlags = new Dictionary<string, bool>(StringComparer.Ordinal)
    {
        ["--server"] = true,
        ["--offline-after"] = true,
        ["--seed"] = true,
        ["--open"] = true,
        ["--preview"] = true,
        ["--autoplay"] = false,
        ["--levels"] = true,
        ["--time-limit"] = true,
        ["--offline"] = false,
        ["--autoplay-hold"] = true,
        ["--show-ad"] = true,
    };

    /// <summary>
    /// Upper limit for each side of the window, in the range check and in its error text alike.
    /// </summary>
    private const int MaxSide = 16384;

    /// <summary>
    /// Flags accepted only together with --autoplay. Each must also be in GameFlags, otherwise the
    /// loop rejects it as unknown before this list is consulted.
    /// </summary>
    private static readonly string[] AutoplayFlags = ["--levels", "--time-limit", "--offline", "--autoplay-hold"];

    /// <summary>
    /// Returns true with an empty error, or false with the first problem found. After a failure,
    /// options holds only what was read up to that point and GameArgs is still empty, so use it
    /// only on success.
    /// </summary>
    public static bool TryParse(IReadOnlyList<string> args, out DesktopOptions options, out string error)
    {
        options = new DesktopOptions();
        error = string.Empty;
        var gameArgs = new List<string>();
        // Holds the host flags that take a value, to refuse repeats. Plain switches such as
        // --headless skip it, because setting them twice changes nothing.
        var seen = new HashSet<string>(StringComparer.Ordinal);

        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string? inlineValue = null;
            var eq = arg.IndexOf('=', StringComparison.Ordinal);
            // Splits "--width=800" into "--width" and "800" at the first equals sign, so
            // "--data-dir=a=b" keeps "a=b" whole. Requiring eq > 2 means there is at least one
            // character of name; "--=x" stays unsplit and fails as an unknown flag.
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                inlineValue = arg[(eq + 1)..];
                arg = arg[..eq];
            }

            // Sorts the flags into three kinds: switches are finished here and continue, host
            // flags with a value break out to the shared code below, and everything else must be a
            // game flag. A new host flag with a value needs a case here and in the second switch,
            // which has no default and would silently drop it.
            switch (arg)
            {
                case "--help":
                case "-h":
                    options = options with { ShowHelp = true };
                    continue;
                case "--headless":
                    if (inlineValue != null)
                    {
                        error = "--headless takes no value.";
                        return false;
                    }

                    options = options with { Headless = true };
                    continue;
                case "--verbose":
                    if (inlineValue != null)
                    {
                        error = "--verbose takes no value.";
                        return false;
                    }

                    options = options with { Verbose = true };
                    continue;
                case "--bench-startup":
                    if (inlineValue != null)
                    {
                        error = "--bench-startup takes no value.";
                        return false;
                    }

                    options = options with { BenchStartup = true };
                    continue;
                case "--record-audio":
                case "--data-dir":
                case "--screenshot":
                case "--frames":
                case "--width":
                case "--height":
                case "--scene":
                case "--quality":
                case "--bench-frames":
                case "--bench-stage":
                    break;
                default:
                    // Catches stray words, single-dash options other than -h, and a bare "--". The
                    // message quotes the argument as typed.
                    if (!arg.StartsWith("--", StringComparison.Ordinal) || arg.Length == 2)
                    {
                        error = $"Unexpected argument '{args[i]}'.";
                        return false;
                    }

                    if (!GameFlags.TryGetValue(arg, out var takesValue))
                    {
                        error = $"Unknown flag '{arg}' (see --help for the flags there are).";
                        return false;
                    }

                    if (gameArgs.Contains(arg))
                    {
                        error = $"{arg} is given more than once.";
                        return false;
                    }

                    // A flag for the game: kept, with its value, for the game to read.
                    gameArgs.Add(arg);
                    // A flag without a value adds one entry to the list, one with a value adds
                    // two. A word after "--offline" is not consumed, so the next round refuses it
                    // as unexpected.
                    if (!takesValue)
                    {
                        if (inlineValue != null)
                        {
                            error = $"{arg} takes no value.";
                            return false;
                        }

                        continue;
                    }

                    var gameValue = inlineValue;
                    // Only a double dash marks the next flag, so "--seed -5" takes "-5" as the
                    // value. The increment skips the consumed argument, which the loop would
                    // otherwise read again.
                    if (gameValue == null && i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    {
                        gameValue = args[++i];
                    }

                    // Covers a flag at the end of the line, one followed by another flag, and an
                    // empty value as in "--seed=".
                    if (string.IsNullOrEmpty(gameValue))
                    {
                        error = $"{arg} needs a value.";
                        return false;
                    }

                    gameArgs.Add(gameValue);
                    continue;
            }

            // Only host flags with a value get here, under their bare name, so "--width 5
            // --width=6" counts as a repeat.
            if (!seen.Add(arg))
            {
                error = $"{arg} is given more than once.";
                return false;
            }

            var value = inlineValue;
            if (value == null)
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                {
                    error = $"{arg} needs a value.";
                    return false;
                }

                value = args[++i];
            }

            // The lookahead above handles a missing value; this handles one that is present but
            // empty, as in "--width=" or a quoted empty argument.
            if (value.Length == 0)
            {
                error = $"{arg} needs a value.";
                return false;
            }

            // Each case checks its value before storing it, so an accepted option needs no second
            // check of its form. Paths and scene names are stored as given, without looking
            // whether they exist.
            switch (arg)
            {
                case "--data-dir":
                    options = options with { DataDir = value };
                    break;
                case "--record-audio":
                    if (!value.EndsWith(".wav", StringComparison.OrdinalIgnoreCase))
                    {
                        error = "--record-audio needs a file name ending in .wav.";
                        return false;
                    }

                    options = options with { RecordAudioPath = value };
                    break;
                case "--scene":
                    options = options with { Scene = value };
                    break;
                case "--quality":
                    if (!RenderQualities.TryParse(value, out var quality))
                    {
                        error = $"--quality needs low or high, not '{value}'.";
                        return false;
                    }

                    options = options with { Quality = quality };
                    break;
                case "--bench-frames":
                    if (!TryPositive(value, 1_000_000, out var benchFrames))
                    {
                        error = $"--bench-frames needs a whole number from 1 to 1000000, not '{value}'.";
                        return false;
                    }

                    options = options with { BenchFrames = benchFrames };
                    break;
                case "--bench-stage":
                    // The comparison is exact, including letter case, unlike the file endings.
                    if (value is not (WindowBench.KillAllStage or WindowBench.TrainStage))
                    {
                        error = $"--bench-stage needs killall or train, not '{value}'.";
                        return false;
                    }

                    options = options with { BenchStage = value };
                    break;
                case "--screenshot":
                    if (!value.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                    {
                        error = "--screenshot needs a file name ending in .png.";
                        return false;
                    }

                    options = options with { ScreenshotPath = value };
                    break;
                case "--frames":
                    if (!TryPositive(value, int.MaxValue, out var frames))
                    {
                        error = $"--frames needs a whole number of at least 1, not '{value}'.";
                        return false;
                    }

                    options = options with { Frames = frames };
                    break;
                case "--width":
                    if (!TryPositive(value, MaxSide, out var width))
                    {
                        error = $"--width needs a whole number from 1 to {MaxSide}, not '{value}'.";
                        return false;
                    }

                    options = options with { Width = width };
                    break;
                case "--height":
                    if (!TryPositive(value, MaxSide, out var height))
                    {
                        error = $"--height needs a whole number from 1 to {MaxSide}, not '{value}'.";
                        return false;
                    }

                    options = options with { Height = height };
                    break;
            }
        }

        // Runs after the loop so that "--levels 3 --autoplay" is as good as the reverse order.
        foreach (var flag in AutoplayFlags)
        {
            if (gameArgs.Contains(flag) && !gameArgs.Contains("--autoplay"))
            {
                error = $"{flag} is a flag of --autoplay.";
                return false;
            }
        }

        if (options.Headless && options.ScreenshotPath != null)
        {
            error = "--screenshot needs a window; it cannot be combined with --headless.";
            return false;
        }

        if (options.BenchStartup && (options.Headless || options.BenchFrames != null))
        {
            error = "--bench-startup needs a window of its own; it cannot be combined with --headless or --bench-frames.";
            return false;
        }

        if (options.BenchFrames != null && options.Headless)
        {
            error = "--bench-frames needs a window of its own; it cannot be combined with --headless.";
            return false;
        }

        // Null frames would mean running until quit, so a screenshot run gets a finite count of 60
        // here. It has to wait until the whole line is read, since --frames may follow
        // --screenshot.
        if (options.ScreenshotPath != null && options.Frames == null)
        {
            options = options with { Frames = DesktopOptions.DefaultScreenshotFrames };
        }

        // Attached last, once all checks have passed. Connection is left at its initial value, as
        // the server flags travel inside this list.
        options = options with { GameArgs = gameArgs };
        return true;
    }

    /// <summary>
    /// NumberStyles.None allows digits only, so "+5", "-5", " 5" and "1,000" fail, and the
    /// invariant culture keeps the result independent of the machine's settings. Numbers too large
    /// for an int fail too instead of wrapping. Both bounds are inclusive: with a max of 16384,
    /// "16384" passes while "0" and "16385" do not.
    /// </summary>
    private static bool TryPositive(string text, int max, out int value) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value) && value >= 1 && value <= max;
}
