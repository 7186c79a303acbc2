/*
 * Runs the desktop program as a separate process on its Showcase scene and judges it by exit code,
 * printed output and the files it leaves. Each test gives the run its own temporary data directory
 * and a fixed number of frames, then reads pictures, JSON lines or settings back from that
 * directory once the process has ended. One class needs a virtual X display; the other passes
 * --headless, where a flat drawing takes the place of the window's picture.
 */
using System.Text.Json;

namespace Convoy.Desktop.Tests;

/// <summary>The library showcase in a real window against the embedded server.</summary>
public class ShowcaseRunTests
{
    [XvfbFact]
    public void A_shared_screenshot_is_the_windows_picture_written_to_the_cache_folder()
    {
        using var data = new TempDir();
        var shot = Path.Combine(data.Path, "window.png");
        var (code, output, errors) = ConvoyProcess.Run(
            ["--scene", "Showcase", "--open", "screenshot", "--width", "432", "--height", "768", "--screenshot", shot, "--frames", "150", "--data-dir", data.Path],
            underXvfb: true);
        // The program's error output serves as the failure message, so a failed run explains
        // itself before the file checks are reached.
        Assert.True(code == 0, errors);
        Assert.Contains("Showcase: Signed in as a guest", output, StringComparison.Ordinal);

        var sharedPath = Path.Combine(data.Path, "cache", "SharedImage.png");
        var shared = PngImage.Load(sharedPath);
        Assert.Equal((432, 768), (shared.Width, shared.Height));
        // Byte 25 of a PNG is the header's colour type, after the signature, chunk length and
        // name, width, height and bit depth; 2 means RGB without alpha.
        Assert.Equal(2, File.ReadAllBytes(sharedPath)[25]);

        // The promotion frame's yellow rim is in the picture.
        var window = PngImage.Load(shot);
        // Offsets in a 1920-high layout scale by 768 / 1920 = 0.4, so y is 384 + 188 + 66 - 3 =
        // 635, three pixels short of the edge at 638.
        var rim = (x: 216, y: 768 / 2 + (int)(470f * 768 / 1920) + (int)(165f * 768 / 1920) - 3);
        Assert.Equal(((byte)255, (byte)196, (byte)61), Rgb(shared[rim.x, rim.y]));

        // The picture was taken before the sheet opened; the window's last frame shows the sheet's dim over it.
        Assert.Equal(((byte)28, (byte)34, (byte)56), Rgb(shared[10, 10]));
        var (r, g, b) = Rgb(window[10, 10]);
        Assert.True(r < 28 && g < 34 && b < 56, $"the window's corner is ({r}, {g}, {b}), not dimmed");

        // Single throws unless the log holds exactly one line, so a share recorded twice fails as
        // surely as one never recorded.
        using var line = JsonDocument.Parse(File.ReadAllLines(Path.Combine(data.Path, "share", "shared.jsonl")).Single());
        Assert.Equal(sharedPath, line.RootElement.GetProperty("file").GetString());
        Assert.Equal("Look at my convoy!", line.RootElement.GetProperty("text").GetString());
    }

    private static (byte, byte, byte) Rgb((byte R, byte G, byte B, byte A) p) => (p.R, p.G, p.B);
}

/// <summary>The showcase without a window: the same library, the screen captured as a flat drawing.</summary>
public class ShowcaseHeadlessTests
{
    [Fact]
    public void A_headless_screenshot_share_writes_a_flat_picture_of_the_screens_size()
    {
        using var data = new TempDir();
        var (code, output, errors) = ConvoyProcess.Run(["--headless", "--scene", "Showcase", "--open", "screenshot", "--frames", "200", "--data-dir", data.Path]);
        Assert.True(code == 0, errors);
        Assert.Contains("No window to read back: the screen capture is a flat drawing of the interface.", output, StringComparison.Ordinal);

        var shared = PngImage.Load(Path.Combine(data.Path, "cache", "SharedImage.png"));
        Assert.Equal((540, 960), (shared.Width, shared.Height));
        Assert.Equal(((byte)28, (byte)34, (byte)56, (byte)255), shared[5, 5]);
        // The rim again, now at scale 960 / 1920 = 0.5: 480 + 235 + 82 (82.5 cut to a whole
        // number) - 3 = 794.
        Assert.Equal(((byte)255, (byte)196, (byte)61, (byte)255), shared[270, 794]);
    }

    [Fact]
    public void A_refused_age_asks_reports_both_events_and_stores_no_age()
    {
        using var data = new TempDir();
        var (code, _, errors) = ConvoyProcess.Run(["--headless", "--scene", "Showcase", "--open", "deny", "--frames", "200", "--data-dir", data.Path]);
        Assert.True(code == 0, errors);

        // Lines without an event name are passed over, and file order is kept, so the comparison
        // below also checks that the start comes before the end.
        var events = File.ReadAllLines(Path.Combine(data.Path, "analytics", "app_events.jsonl"))
            .Select(l => JsonDocument.Parse(l).RootElement)
            .Where(e => e.TryGetProperty("event", out var name) && name.GetString()!.StartsWith("AGE_GATE_", StringComparison.Ordinal))
            .ToArray();
        Assert.Equal(["AGE_GATE_STARTED", "AGE_GATE_ENDED"], events.Select(e => e.GetProperty("event").GetString()));
        Assert.Equal(9, events[1].GetProperty("parameters").GetProperty("PLAYER_AGE").GetInt32());

        using var settings = JsonDocument.Parse(File.ReadAllText(Path.Combine(data.Path, "settings.json")));
        var ints = settings.RootElement.GetProperty("ints");
        // The age of 9 travels in the event's parameters but must not reach the settings; the
        // counter below shows that the same run did write to them.
        Assert.False(ints.TryGetProperty("google_fam_user_age", out _));
        Assert.Equal(1, ints.GetProperty("age_gate_accept_count").GetInt32());
    }
}
