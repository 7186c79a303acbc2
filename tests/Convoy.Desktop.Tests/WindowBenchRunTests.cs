namespace Convoy.Desktop.Tests;

public sealed class WindowBenchRunTests
{
    /// <summary>
    /// The bench's replay limit is only fair if it sends what the game sends: any draw, uniform or state
    /// change that goes past the recording shows as a different picture or a different count. The same frame
    /// drawn with every light on every draw and the general shaders must match too: the light selection and the
    /// shaders with a built-in light count may save time, never change a pixel.
    /// </summary>
    [XvfbFact]
    public void The_replay_sends_the_game_frames_again_call_for_call_and_pixel_for_pixel()
    {
        using var data = new TempDir();
        var shot = Path.Combine(data.Path, "train.png");
        var (code, output, errors) = ConvoyProcess.Run(
            ["--bench-frames", "3", "--bench-stage", "train", "--autoplay", "--seed", "1", "--width", "540", "--height", "960", "--screenshot", shot, "--data-dir", data.Path],
            underXvfb: true,
            verbose: false);
        Assert.True(code == 0, errors + output);
        Assert.Contains("draw calls and triangles equal to the game's in 3 of 3 frames", output, StringComparison.Ordinal);

        var game = PngImage.Load(shot);
        var colours = new HashSet<(byte, byte, byte, byte)>();
        for (var y = 0; y < game.Height; y++)
        {
            for (var x = 0; x < game.Width; x++)
            {
                colours.Add(game[x, y]);
            }
        }

        Assert.True(colours.Count > 100, $"the game's frame has only {colours.Count} colours");
        foreach (var other in new[] { "train.replay.png", "train.general.png" })
        {
            var picture = PngImage.Load(Path.Combine(data.Path, other));
            Assert.Equal((game.Width, game.Height), (picture.Width, picture.Height));
            var differing = 0;
            for (var y = 0; y < game.Height; y++)
            {
                for (var x = 0; x < game.Width; x++)
                {
                    differing += game[x, y] != picture[x, y] ? 1 : 0;
                }
            }

            Assert.True(differing == 0, $"{differing} pixels of {other} differ from the game's frame");
        }
    }
}
