using Convoy.Desktop;

namespace Convoy.Desktop.Tests;

public class CommandLineTests
{
    /// <summary>
    /// Each row pairs the arguments with the summary built in Good_arguments_are_read, where "-"
    /// means not given. The rows fix rules that are easy to miss: a screenshot without --frames
    /// gets 60 frames, the .png ending matches in any letter case, and an unset size is 540x960.
    /// </summary>
    public static TheoryData<string[], string> Good => new()
    {
        { [], "data=- shot=- frames=- headless=False size=540x960 scene=- game=" },
        { ["--data-dir", "/tmp/x"], "data=/tmp/x shot=- frames=- headless=False size=540x960 scene=- game=" },
        { ["--data-dir=/tmp/y"], "data=/tmp/y shot=- frames=- headless=False size=540x960 scene=- game=" },
        { ["--screenshot", "out.png", "--frames", "30"], "data=- shot=out.png frames=30 headless=False size=540x960 scene=- game=" },
        { ["--screenshot", "out.PNG"], "data=- shot=out.PNG frames=60 headless=False size=540x960 scene=- game=" },
        { ["--frames", "5"], "data=- shot=- frames=5 headless=False size=540x960 scene=- game=" },
        { ["--width", "720", "--height=1280"], "data=- shot=- frames=- headless=False size=720x1280 scene=- game=" },
        { ["--headless", "--frames", "10"], "data=- shot=- frames=10 headless=True size=540x960 scene=- game=" },
        { ["--scene", "RenderCheck"], "data=- shot=- frames=- headless=False size=540x960 scene=RenderCheck game=" },

        // Flags for the game pass through with their values, in order.
        { ["--headless", "--autoplay", "--levels", "3", "--seed=7"], "data=- shot=- frames=- headless=True size=540x960 scene=- game=--autoplay|--levels|3|--seed|7" },
        { ["--autoplay", "--frames", "2"], "data=- shot=- frames=2 headless=False size=540x960 scene=- game=--autoplay" },
        { ["--server", "http://10.0.0.5:5080", "--offline-after=4"], "data=- shot=- frames=- headless=False size=540x960 scene=- game=--server|http://10.0.0.5:5080|--offline-after|4" },
        { ["--headless", "--autoplay", "--offline", "--time-limit", "90"], "data=- shot=- frames=- headless=True size=540x960 scene=- game=--autoplay|--offline|--time-limit|90" },
    };

    /// <summary>
    /// Each row pairs the arguments with the complete error text. A following word that starts with
    /// two dashes is not taken as a value, so "--data-dir --headless" lacks one, while "-3" after
    /// --frames is taken and then fails the range check. --autoplay takes no value, which leaves
    /// the "5" after it as a stray argument.
    /// </summary>
    public static TheoryData<string[], string> Bad => new()
    {
        { ["stray"], "Unexpected argument 'stray'." },
        { ["--"], "Unexpected argument '--'." },
        { ["-x"], "Unexpected argument '-x'." },
        { ["--data-dir"], "--data-dir needs a value." },
        { ["--data-dir", "--headless"], "--data-dir needs a value." },
        { ["--data-dir="], "--data-dir needs a value." },
        { ["--frames", "0"], "--frames needs a whole number of at least 1, not '0'." },
        { ["--frames", "-3"], "--frames needs a whole number of at least 1, not '-3'." },
        { ["--frames", "ten"], "--frames needs a whole number of at least 1, not 'ten'." },
        { ["--frames", "1.5"], "--frames needs a whole number of at least 1, not '1.5'." },
        { ["--width", "0"], "--width needs a whole number from 1 to 16384, not '0'." },
        { ["--height", "99999"], "--height needs a whole number from 1 to 16384, not '99999'." },
        { ["--screenshot", "shot.jpg"], "--screenshot needs a file name ending in .png." },
        { ["--screenshot", "a.png", "--headless"], "--screenshot needs a window; it cannot be combined with --headless." },
        { ["--headless=yes"], "--headless takes no value." },
        { ["--quality", "medium"], "--quality needs low or high, not 'medium'." },
        { ["--bench-frames", "0"], "--bench-frames needs a whole number from 1 to 1000000, not '0'." },
        { ["--bench-stage", "lobby"], "--bench-stage needs killall or train, not 'lobby'." },
        { ["--bench-frames", "10", "--headless"], "--bench-frames needs a window of its own; it cannot be combined with --headless." },
        { ["--bench-startup", "--headless"], "--bench-startup needs a window of its own; it cannot be combined with --headless or --bench-frames." },
        { ["--width", "100", "--width", "200"], "--width is given more than once." },

        // Flags nobody reads are refused, not ignored.
        { ["--tilt"], "Unknown flag '--tilt' (see --help for the flags there are)." },
        { ["--autoplay", "--level", "3"], "Unknown flag '--level' (see --help for the flags there are)." },
        { ["--autoplay=yes"], "--autoplay takes no value." },
        { ["--autoplay", "5"], "Unexpected argument '5'." },
        { ["--server"], "--server needs a value." },
        { ["--server="], "--server needs a value." },
        { ["--seed", "1", "--seed", "2"], "--seed is given more than once." },
        { ["--levels", "3"], "--levels is a flag of --autoplay." },
        { ["--offline"], "--offline is a flag of --autoplay." },
    };

    [Theory]
    [MemberData(nameof(Good))]
    public void Good_arguments_are_read(string[] args, string expected)
    {
        Assert.True(CommandLine.TryParse(args, out var o, out var error), error);
        // GameArgs is joined with '|' so that the split shows: "--seed=7" must arrive as the two
        // entries "--seed|7", just as if it had been written with a space. Flags the program reads
        // itself, such as --frames, must not turn up in this part.
        var actual = $"data={o.DataDir ?? "-"} shot={o.ScreenshotPath ?? "-"} frames={o.Frames?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "-"} "
            + $"headless={o.Headless} size={o.Width}x{o.Height} scene={o.Scene ?? "-"} game={string.Join('|', o.GameArgs)}";
        Assert.Equal(expected, actual);
    }

    [Theory]
    [MemberData(nameof(Bad))]
    public void Bad_arguments_are_refused_with_a_reason(string[] args, string expected)
    {
        // The message is compared in full, so the wording, the quoted value and the limits it
        // names are all part of the check.
        Assert.False(CommandLine.TryParse(args, out _, out var error));
        Assert.Equal(expected, error);
    }

    [Fact]
    public void Game_flags_can_be_read_back_by_name()
    {
        Assert.True(CommandLine.TryParse(["--autoplay", "--levels", "3", "--seed=9"], out var o, out _));
        // A flag without a value reads back as empty text and an absent flag as null, so callers
        // test for null to learn whether a flag was given.
        Assert.Equal(string.Empty, o.GameArg("--autoplay"));
        Assert.Equal("3", o.GameArg("--levels"));
        Assert.Equal("9", o.GameArg("--seed"));
        Assert.Null(o.GameArg("--missing"));
    }

    [Theory]
    [InlineData(new string[0], null, null, "killall")]
    [InlineData(new[] { "--quality", "low" }, "Low", null, "killall")]
    [InlineData(new[] { "--quality=high", "--bench-frames", "120", "--bench-stage", "train" }, "High", 120, "train")]
    public void Quality_and_bench_flags_are_read(string[] args, string? quality, int? benchFrames, string stage)
    {
        Assert.True(CommandLine.TryParse(args, out var o, out var error), error);
        // Quality stays null when the flag is absent, and "low" on the command line becomes the
        // value whose name is "Low". The bench stage differs: it is "killall" even when no bench
        // flag is given.
        Assert.Equal(quality, o.Quality?.ToString());
        Assert.Equal(benchFrames, o.BenchFrames);
        Assert.Equal(stage, o.BenchStage);
        Assert.Empty(o.GameArgs);
    }

    [Fact]
    public void Help_is_recognised()
    {
        // Asking for help counts as a successful parse, so a caller has to look at ShowHelp and
        // not only at the returned bool.
        Assert.True(CommandLine.TryParse(["--help"], out var o, out _));
        Assert.True(o.ShowHelp);
    }
}

public class ServerChoiceTests
{
    /// <summary>
    /// The expected text is the source, the address if there is one, then the offline delay in
    /// seconds, 30 by default. Server and delay are settled separately: a delay flag of 0 beats the
    /// file's 9 while the server stays embedded. A blank variable counts as unset, and an address
    /// with a path gains a closing slash.
    /// </summary>
    public static TheoryData<string[], string?, string?, string> Choices => new()
    {
        // Flags, the environment variable, client.json, what is chosen (or the error).
        { [], null, null, "embedded 30" },
        { ["--server", "http://127.0.0.1:5080"], null, null, "--server http://127.0.0.1:5080/ 30" },
        { ["--server", "http://a:1"], "http://b:2", """{"server":"http://c:3"}""", "--server http://a:1/ 30" },
        { [], "http://b:2/", """{"server":"http://c:3"}""", "CONVOY_SERVER http://b:2/ 30" },
        { [], "  ", """{"server":"https://c:3/game","offline_after_seconds":4.5}""", "client.json https://c:3/game/ 4.5" },
        { ["--offline-after", "0"], null, """{"offline_after_seconds":9}""", "embedded 0" },
        { ["--autoplay", "--offline"], null, null, "embedded 30" },
        { ["--server", "ftp://a"], null, null, "error: --server needs a server address such as http://127.0.0.1:5080, not 'ftp://a'." },
        { [], "localhost:5080", null, "error: CONVOY_SERVER needs a server address such as http://127.0.0.1:5080, not 'localhost:5080'." },
        { [], null, """{"server":5080}""", "error: \"server\" in client.json must be a text." },
        { [], null, """{"server":""", "error: client.json is not valid JSON" },
        { [], null, """{"offline_after_seconds":-1}""", "error: \"offline_after_seconds\" in client.json must be a number of at least 0." },
        { ["--offline-after", "soon"], null, null, "error: --offline-after needs a number of seconds of at least 0, not 'soon'." },
        { ["--autoplay", "--offline", "--server", "http://a:1"], null, null, "error: --offline plays without a server; it cannot be combined with the server of --server." },
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void The_server_comes_from_the_flag_then_the_environment_then_the_data_folder(string[] args, string? variable, string? file, string expected)
    {
        using var data = new TempDir();
        // A null entry leaves the folder without client.json, which must not be an error.
        if (file != null)
        {
            File.WriteAllText(Path.Combine(data.Path, ServerChoice.FileName), file);
        }

        // Parsing has to succeed even in the error rows: a wrong address scheme, a delay of "soon"
        // or --offline beside --server is only refused by TryResolve.
        Assert.True(CommandLine.TryParse(args, out var options, out var parseError), parseError);
        // The lookup answers for the one variable name from the row, so a variable set on the
        // machine running the tests cannot change the outcome.
        var ok = ServerChoice.TryResolve(options, data.Path, name => name == ServerChoice.EnvironmentVariable ? variable : null, out var choice, out var error);

        // Source and error may hold the full path of client.json, which lies in a temporary
        // folder; it is cut to the bare file name so the table can hold fixed text. The embedded
        // server has no address, hence "embedded 30".
        var actual = ok
            ? $"{(choice.Source == Path.Combine(data.Path, ServerChoice.FileName) ? ServerChoice.FileName : choice.Source)}{(choice.Server is { } s ? " " + s.AbsoluteUri : "")} {choice.OfflineAfterSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture)}"
            : "error: " + error.Replace(Path.Combine(data.Path, ServerChoice.FileName), ServerChoice.FileName, StringComparison.Ordinal);
        // Only the start is compared because the invalid JSON row gives just the fixed beginning
        // of its message.
        Assert.StartsWith(expected, actual, StringComparison.Ordinal);
    }
}

public class ExternalLinksTests
{
    /// <summary>
    /// An address must be absolute and use http or https: a file address is absolute but has the
    /// wrong scheme, and a bare host with a path has none. Empty and null give false instead of
    /// throwing.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/terms", true)]
    [InlineData("http://example.com/a?b=c&d='e'", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("example.com/terms", false)]
    [InlineData("--help", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Only_absolute_web_addresses_are_opened(string? url, bool openable) =>
        Assert.Equal(openable, ExternalLinks.IsOpenable(url, out _));
}
