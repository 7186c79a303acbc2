/*
 * Starts the built program through ConvoyProcess.Run and judges it by its exit code, its captured
 * output and the files it leaves behind. Most tests give the run a temporary data folder, so logs,
 * recordings and screenshots can be read from a known place before the folder is disposed. The
 * XvfbFact tests run with underXvfb, save a screenshot and check its pixels through PngImage. No
 * state is shared between the tests.
 */
namespace Convoy.Desktop.Tests;

/// <summary>The built program, run as a user would: exit codes, headless runs and real screenshots.</summary>
public class ProgramRunTests
{
    /// <summary>
    /// Three kinds of misuse: a stray word, a frame count that is not a number, and a screenshot
    /// asked for together with a headless run.
    /// </summary>
    [Theory]
    [InlineData("stray")]
    [InlineData("--frames", "zero")]
    [InlineData("--screenshot", "x.png", "--headless")]
    public void Bad_arguments_exit_with_2_and_print_the_usage(params string[] args)
    {
        var (code, _, errors) = ConvoyProcess.Run(args);
        Assert.Equal(2, code);
        Assert.Contains("usage: convoy", errors, StringComparison.Ordinal);
    }

    [Fact]
    public void A_headless_run_steps_its_frames_ignores_game_flags_and_writes_its_log_to_the_data_folder()
    {
        using var data = new TempDir();
        // The seed belongs to the game, not to a scene run, so the run must still succeed and only
        // mention the flag in its log.
        var (code, output, errors) = ConvoyProcess.Run(["--headless", "--frames", "20", "--scene", "Demo", "--data-dir", data.Path, "--seed", "3"]);
        // The program's error text is the assertion message, so a failed run explains itself in
        // the test report.
        Assert.True(code == 0, errors);
        Assert.Contains("Headless run finished after 20 frames.", output, StringComparison.Ordinal);
        var log = File.ReadAllText(Path.Combine(data.Path, "logs", "convoy.log"));
        Assert.Contains("Ignoring game flags for now: --seed 3", log, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_terminal_shows_warnings_and_errors_only_unless_verbose_and_the_log_file_keeps_everything(bool verbose)
    {
        using var data = new TempDir();
        var (code, output, errors) = ConvoyProcess.Run(["--headless", "--frames", "20", "--scene", "Demo", "--data-dir", data.Path], verbose: verbose);
        Assert.True(code == 0, errors);
        // Comparing with the flag tests both directions: the line must be there when verbose is
        // true and missing when it is false.
        Assert.Equal(verbose, output.Contains("[Info] Headless run finished after 20 frames.", StringComparison.Ordinal));
        if (!verbose)
        {
            // Wider than the check above: without verbose no Info line at all may reach the
            // terminal, not just the closing one.
            Assert.DoesNotContain("[Info]", output, StringComparison.Ordinal);
        }

        var log = File.ReadAllText(Path.Combine(data.Path, "logs", "convoy.log"));
        Assert.Contains("[Info] Headless run finished after 20 frames.", log, StringComparison.Ordinal);
    }

    [Fact]
    public void Record_audio_writes_what_a_headless_autoplay_level_played_into_a_wav_and_its_cue_sheet()
    {
        using var data = new TempDir();
        var wav = Path.Combine(data.Path, "heard.wav");
        var (code, output, errors) = ConvoyProcess.Run(["--headless", "--autoplay", "--offline", "--levels", "1", "--seed", "7", "--data-dir", data.Path, "--record-audio", wav], verbose: false);
        Assert.True(code == 0, errors + output);
        var bytes = File.ReadAllBytes(wav);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
        // A 44-byte WAV header plus 30 seconds of 22050 two-byte samples makes 1,323,044 bytes,
        // and the file must be longer than that.
        Assert.True(bytes.Length > 44 + (22050 * 2 * 30), "less than half a minute of sound for a whole level");
        // ChangeExtension replaces the ending, so heard.wav leads to heard.cues.txt. The tabs in
        // the search text make LevelUp match as a whole field.
        var cues = File.ReadAllText(Path.ChangeExtension(wav, ".cues.txt"));
        Assert.Contains("\tLevelUp\t", cues, StringComparison.Ordinal);

        (code, _, errors) = ConvoyProcess.Run(["--headless", "--record-audio", "heard.mp3"]);
        // A wrong file ending counts as a bad argument, so it gives exit code 2 like the other
        // usage errors.
        Assert.Equal(2, code);
        Assert.Contains("--record-audio needs a file name ending in .wav.", errors, StringComparison.Ordinal);
    }

    [Fact]
    public void An_unknown_flag_or_a_bad_server_is_refused_before_anything_starts()
    {
        using var data = new TempDir();
        var (code, _, errors) = ConvoyProcess.Run(["--headless", "--autoplay", "--tilt", "--data-dir", data.Path]);
        Assert.Equal(2, code);
        Assert.Contains("convoy: Unknown flag '--tilt'", errors, StringComparison.Ordinal);

        (code, _, errors) = ConvoyProcess.Run(["--headless", "--autoplay", "--server", "nowhere", "--data-dir", data.Path]);
        Assert.Equal(2, code);
        Assert.Contains("convoy: --server needs a server address such as http://127.0.0.1:5080, not 'nowhere'.", errors, StringComparison.Ordinal);
        // Both runs used this data folder, so a missing server folder shows that neither got as
        // far as creating one.
        Assert.False(Directory.Exists(Path.Combine(data.Path, "server")));
    }

    [Fact]
    public void An_unknown_scene_is_an_error()
    {
        using var data = new TempDir();
        var (code, _, errors) = ConvoyProcess.Run(["--headless", "--frames", "1", "--scene", "Nowhere", "--data-dir", data.Path]);
        // The scene name is well formed but unknown, and that still ends with the code used for
        // bad arguments.
        Assert.Equal(2, code);
        Assert.Contains("There is no scene called 'Nowhere'.", errors, StringComparison.Ordinal);
    }

    [XvfbFact]
    public void The_demo_screenshot_has_the_window_size_and_a_real_picture()
    {
        using var data = new TempDir();
        var shot = Path.Combine(data.Path, "out.png");
        var (code, _, errors) = ConvoyProcess.Run(["--screenshot", shot, "--frames", "30", "--scene", "Demo", "--data-dir", data.Path], underXvfb: true);
        Assert.True(code == 0, errors);
        Assert.True(File.Exists(shot), "no screenshot written");

        var png = PngImage.Load(shot);
        Assert.Equal(540, png.Width);
        Assert.Equal(960, png.Height);

        var colours = new HashSet<int>();
        // Every fourth pixel in both directions gives 135 * 240 = 32,400 samples, enough to judge
        // variety without reading the whole picture.
        for (var y = 0; y < png.Height; y += 4)
        {
            for (var x = 0; x < png.Width; x += 4)
            {
                var (r, g, b, _) = png[x, y];
                // Keeps the top five bits of each channel and packs them into one number, so
                // near-equal shades count once: 200 and 207 both become 25. A blank or nearly flat
                // picture therefore stays under the limit.
                colours.Add(((r >> 3) << 10) | ((g >> 3) << 5) | (b >> 3));
            }
        }

        Assert.True(colours.Count > 100, $"only {colours.Count} colours in the picture");

        // Sky at the top (blue above red), road in the middle bottom (grey-ish, darker than the sky).
        var (skyR, _, skyB, _) = png[png.Width / 2, png.Height / 6];
        // The sample lies at (270, 160) in the 540 by 960 picture.
        Assert.True(skyB > skyR, $"sky is {png[png.Width / 2, png.Height / 6]}");
    }

    [XvfbFact]
    public void The_render_check_shows_plus_x_on_the_right_and_hides_far_faces()
    {
        using var data = new TempDir();
        var shot = Path.Combine(data.Path, "check.png");
        var (code, _, errors) = ConvoyProcess.Run(
            ["--scene", "RenderCheck", "--width", "480", "--height", "320", "--screenshot", shot, "--frames", "3", "--data-dir", data.Path],
            underXvfb: true);
        Assert.True(code == 0, errors);
        var png = PngImage.Load(shot);
        Assert.Equal(480, png.Width);
        Assert.Equal(320, png.Height);

        int blueLeft = 0, blueRight = 0, greenLeft = 0, greenRight = 0, red = 0;
        // Every second pixel is read in both directions, so each count stands for about four
        // pixels and the limit of 500 for about 2,000.
        for (var y = 0; y < png.Height; y += 2)
        {
            for (var x = 0; x < png.Width; x += 2)
            {
                var (r, g, b, _) = png[x, y];
                var left = x < png.Width / 2;
                // One strong channel with two weak ones picks out the pure test colours;
                // background and blended edge pixels that miss these limits are not counted.
                if (b > 200 && r < 60 && g < 60)
                {
                    // The discard is needed because a conditional expression cannot stand alone as
                    // a statement.
                    _ = left ? blueLeft++ : blueRight++;
                }
                else if (g > 200 && r < 60 && b < 60)
                {
                    _ = left ? greenLeft++ : greenRight++;
                }
                else if (r > 200 && g < 60 && b < 60)
                {
                    red++;
                }
            }
        }

        // Zero on the wrong side matters as much as the count on the right one: a mirrored x axis
        // would swap the two halves.
        Assert.True(blueLeft > 500 && blueRight == 0, $"blue box: {blueLeft} pixels left, {blueRight} right");
        Assert.True(greenRight > 500 && greenLeft == 0, $"green face: {greenLeft} pixels left, {greenRight} right");
        // A single red sample fails the test, since the far face must be hidden completely.
        Assert.True(red == 0, $"{red} pixels of the far (red) face are showing");
    }

    [XvfbFact]
    public void The_ui_check_clips_scroll_content_fades_groups_and_draws_labels()
    {
        using var data = new TempDir();
        var shot = Path.Combine(data.Path, "ui.png");
        var (code, _, errors) = ConvoyProcess.Run(["--scene", "UiCheck", "--screenshot", shot, "--frames", "3", "--data-dir", data.Path], underXvfb: true);
        Assert.True(code == 0, errors);
        var png = PngImage.Load(shot);

        // Inside the scroll view the content shows; below it the content is clipped away.
        Assert.Equal((255, 0, 0), Rgb(png[270, 330]));
        Assert.Equal((255, 0, 0), Rgb(png[125, 425]));
        // Red at row 425 and black at row 440 put the lower clip edge between them. In the same
        // way, the points at x 125 and x 110 enclose the left edge.
        Assert.Equal((0, 0, 0), Rgb(png[270, 440]));
        Assert.Equal((0, 0, 0), Rgb(png[270, 480]));
        Assert.Equal((0, 0, 0), Rgb(png[110, 330]));

        // Half opacity over black.
        var (r, g, b) = Rgb(png[270, 555]);
        // Half of 255 is about 128; the range from 111 to 144 leaves room for rounding and
        // blending.
        Assert.True(r < 10 && b < 10 && g is > 110 and < 145, $"faded green is {(r, g, b)}");

        // The label puts white pixels in its box and nowhere else.
        int inside = 0, outside = 0;
        // The scan takes the full width and 80 rows above and below the label box, so text that
        // spills over is counted as outside.
        for (var y = 600; y < 860; y++)
        {
            for (var x = 0; x < png.Width; x++)
            {
                var (lr, lg, lb) = Rgb(png[x, y]);
                if (lr > 200 && lg > 200 && lb > 200)
                {
                    _ = x is >= 70 and < 470 && y is >= 680 and < 780 ? inside++ : outside++;
                }
            }
        }

        Assert.True(inside > 400, $"only {inside} white pixels in the label");
        Assert.Equal(0, outside);
    }

    /// <summary>
    /// Drops alpha and widens the bytes to int, so that pixels compare directly with tuples of
    /// integer literals.
    /// </summary>
    private static (int R, int G, int B) Rgb((byte R, byte G, byte B, byte A) p) => (p.R, p.G, p.B);
}
