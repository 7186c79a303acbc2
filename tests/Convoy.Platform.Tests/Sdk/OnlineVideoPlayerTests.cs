/*
 * Drives an OnlineVideoPlayer inside a HeadlessHost, where time passes as the test asks for
 * frames, so each stage can be checked at a known frame. Play starts a load that lasts LoadFrames
 * frames and ends with the thumbnail; one frame later the video is ready and picture and sound
 * run. The events are gathered in lists or counters and compared with the exact sequence expected.
 * The player is added, and usually given one frame, before Play is called.
 */
using Convoy.Platform;

namespace Convoy.Platform.Tests.Sdk;

public class OnlineVideoPlayerTests
{
    [Fact]
    public void A_link_loads_its_thumbnail_then_is_ready_then_plays_a_moving_picture_and_loops()
    {
        using var host = new HeadlessHost(0.1f);
        var player = new GameObject("Player").AddComponent<OnlineVideoPlayer>();
        player.ClipSeconds = 1f;
        var heard = new List<string>();
        player.ThumbnailLoaded += () => heard.Add("thumbnail " + player.Width + "x" + player.Height);
        player.VideoReadyToStart += () => heard.Add("ready");
        player.VideoFinished += () => heard.Add("finished");
        host.Frame();
        Assert.Equal((0, 0), (player.Width, player.Height));

        player.Play("https://video.example/promo", loop: true);
        host.Frames(OnlineVideoPlayer.LoadFrames);
        Assert.Equal(["thumbnail 320x180"], heard);
        Assert.False(player.IsPlaying);
        // Copied because the player may draw later pictures into the same array, which would make
        // the comparison below compare the array with itself.
        var first = (byte[])player.Texture!.Pixels.Clone();

        host.Frame();
        Assert.Equal(["thumbnail 320x180", "ready"], heard);
        Assert.True(player.IsPlaying);
        Assert.True(player.AudioSource!.IsPlaying);

        host.Frames(5);
        // Five frames of 0.1 s are half of the 1 s clip, so the picture has moved on but the end
        // is not reached.
        Assert.NotEqual(first, player.Texture.Pixels);

        // One clip later it finishes and, looping, plays on.
        host.Frames(6);
        Assert.Equal(["thumbnail 320x180", "ready", "finished"], heard);
        Assert.True(player.IsPlaying);

        player.Stop();
        Assert.False(player.IsPlaying);
        Assert.False(player.AudioSource.IsPlaying);
        // Twenty frames are 2 s, two clip lengths, so a loop that survived Stop would have raised
        // a second finish.
        host.Frames(20);
        Assert.Single(heard, h => h == "finished");
    }

    [Fact]
    public void Without_looping_the_clip_plays_once()
    {
        using var host = new HeadlessHost(0.1f);
        var player = new GameObject("Player").AddComponent<OnlineVideoPlayer>();
        player.ClipSeconds = 0.5f;
        var finished = 0;
        player.VideoFinished += () => finished++;
        host.Frame();

        player.Play("http://video.example/once");
        // Thirty frames are 3 s against a 0.5 s clip, leaving room for the load and for several
        // repeats if the clip looped by mistake.
        host.Frames(30);

        Assert.Equal(1, finished);
        Assert.False(player.IsPlaying);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("file:///etc/passwd")]
    [InlineData("not a link")]
    public void Anything_but_an_http_link_plays_nothing(string? url)
    {
        using var host = new HeadlessHost();
        using var log = Log.Capture();
        var player = new GameObject("Player").AddComponent<OnlineVideoPlayer>();
        var loaded = 0;
        player.ThumbnailLoaded += () => loaded++;

        player.Play(url);
        host.Frames(5);

        Assert.Equal(0, loaded);
        Assert.False(player.IsPlaying);
        // A null link formats as nothing between the quotes, so null and the empty string expect
        // the same log line.
        Assert.Contains($"Video: '{url}' is not an http or https link; nothing plays.", log.Lines);
    }

    [Fact]
    public void Each_link_plays_its_own_soundtrack_also_on_a_player_that_played_another_before()
    {
        using var host = new HeadlessHost(0.1f);
        float[] Soundtrack(OnlineVideoPlayer player, string url)
        {
            player.Play(url, loop: true);
            // The extra frame is the one on which the video becomes ready; after LoadFrames alone
            // there is a thumbnail but no sound yet.
            host.Frames(OnlineVideoPlayer.LoadFrames + 1);
            Assert.True(player.AudioSource!.IsPlaying);
            return player.AudioSource.Clip!.GetData();
        }

        var reused = new GameObject("Reused").AddComponent<OnlineVideoPlayer>();
        host.Frame();
        var first = Soundtrack(reused, "https://video.example/promo-a");
        var second = Soundtrack(reused, "https://video.example/promo-b");
        var fresh = new GameObject("Fresh").AddComponent<OnlineVideoPlayer>();
        host.Frame();

        Assert.NotEqual(first, second);
        // A player that has played nothing before gives the reference: equal samples show that
        // nothing of promo-a is left in the reused player's clip.
        Assert.Equal(Soundtrack(fresh, "https://video.example/promo-b"), second);
    }
}
