/*
 * Tests the cross-promotion banner: registering a game's video and store id, playing, stopping and
 * tapping. The constructor builds a fresh banner for each test, with opened pages collected in a
 * list and log lines captured. Play and Stop finish part of their work at the end of the frame, so
 * the tests compare the state right after a call with the state after running frames. Attribution,
 * app events and the URL opener are static, so they are reset or restored around each test.
 */
using Convoy.Platform;

namespace Zandrel.Tests.Support;

public sealed class CrossPromoTests : IDisposable
{
    private readonly SupportScope _scope = new();
    private readonly HeadlessHost _host = new();
    private readonly LogCapture _log = Log.Capture();
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the opener that was in
    /// place before the test replaced it.
    /// </summary>
    private readonly Action<string> _opener = Application.UrlOpener;
    private readonly List<string> _opened = [];
    private readonly CrossPromo _promo;

    public CrossPromoTests()
    {
        Application.DataPath = _scope.Folder;
        Application.UrlOpener = _opened.Add;
        AttributionSdk.Reset();
        AppEventManager.ResetInstance();
        _promo = CrossPromoFactory.Create();
        _host.Frame();
    }

    /// <summary>
    /// Static state is put back first; then the log capture, the host and the scope go in the
    /// reverse order of their creation.
    /// </summary>
    public void Dispose()
    {
        Application.UrlOpener = _opener;
        AttributionSdk.Reset();
        AppEventManager.ResetInstance();
        _log.Dispose();
        _host.Dispose();
        _scope.Dispose();
    }

    private OnlineVideoPlayer Player => _promo._player!;

    [Fact]
    public void Play_of_an_unregistered_name_logs_and_changes_nothing()
    {
        _promo.SetPromoInfo("Rally", "https://video.example/rally", "com.example.rally");

        // Only \"Rally\" is registered, so \"Racer\" has no video: the current key stays empty
        // and, even after five frames, the player has no address.
        _promo.Play("Racer", mute: false);
        _host.Frames(5);

        Assert.Contains(CrossPromo.NoVideoUrl, _log.Lines);
        Assert.Equal(string.Empty, _promo.CurrentBannerKey);
        Assert.False(_promo._renderFrame!.ActiveSelf);
        Assert.Null(Player.Url);
    }

    [Fact]
    public void SetPromoInfo_twice_keeps_only_the_second_pair_and_names_the_game()
    {
        _promo.SetPromoInfo("Rally", "https://video.example/one", "com.example.one");
        _promo.SetPromoInfo("Rally", "https://video.example/two", "com.example.two");

        // Entries are keyed by the game's name, so the second call replaces the first pair instead
        // of adding one.
        var info = Assert.Single(_promo.UrlInfos).Value;
        Assert.Equal(("https://video.example/two", "com.example.two"), (info._youtubeUrl, info._destinationUrl));
        Assert.Equal("Rally", _promo._gameName!.Value);
    }

    [Fact]
    public void Play_shows_the_frame_starts_the_video_looping_at_the_end_of_the_frame_and_fits_it_to_the_banners_height()
    {
        _promo.SetPromoInfo("Rally", "https://video.example/rally", "com.example.rally");

        _promo.Play("Rally", mute: true);
        Assert.True(_promo._renderFrame!.ActiveSelf);
        Assert.Equal("Rally", _promo.CurrentBannerKey);
        Assert.True(_promo._playerAudio!.Mute);
        // The frame, the key and the mute flag change at once, but the player gets its address
        // only when the running frame ends.
        Assert.Null(Player.Url);
        _host.Frame();
        Assert.Equal(("https://video.example/rally", true), (Player.Url, Player.IsLooping));

        // The video needs LoadFrames frames to load; the extra two leave room for the start and
        // for the image to be fitted.
        _host.Frames(OnlineVideoPlayer.LoadFrames + 2);
        Assert.True(Player.IsPlaying);
        var bgHeight = _promo._renderBgRT!.Rect.Height;
        // The image takes the background's height and a width that keeps the 320 by 180 shape: a
        // height of 90 would give a width of 160. The comparison is to three decimals.
        Assert.Equal(bgHeight / 180f * 320f, _promo._renderTargetRT!.Rect.Width, 3);
        Assert.Equal(bgHeight, _promo._renderTargetRT.Rect.Height, 3);
        Assert.Same(Player.Texture!.Sprite, _promo._renderTarget!.Sprite);
    }

    [Fact]
    public void A_video_with_a_pixel_height_of_0_keeps_the_images_width_and_still_shows()
    {
        _promo.SetPromoInfo("Rally", "https://video.example/rally", "com.example.rally");
        // Scaling by a height of 0 would give an infinite width, so this case must leave the width
        // alone, log a line and still show the picture.
        Player.ReportedPixelSize = (320, 0);
        var width = _promo._renderTargetRT!.Rect.Width;

        _promo.Play("Rally", mute: false);
        _host.Frames(OnlineVideoPlayer.LoadFrames + 2);

        Assert.Equal(width, _promo._renderTargetRT.Rect.Width);
        Assert.True(float.IsFinite(_promo._renderTargetRT.SizeDelta.X));
        Assert.Contains("The promotion video reports a pixel height of 0; the video image keeps its width.", _log.Lines);
        Assert.NotNull(_promo._renderTarget!.Sprite);
        Assert.False(_promo._playerAudio!.Mute);
    }

    [Fact]
    public void A_tap_opens_the_promoted_games_store_page_through_attribution_and_the_banner_stays()
    {
        var pointer = new UITestPointer(_host);
        _promo.SetPromoInfo("Rally", "https://video.example/rally", "com.example.rally");
        _promo.Play("Rally", mute: true);
        _host.Frames(4);

        pointer.Click(_promo._renderFrame!.GetComponent<Button>()!);

        var opened = Assert.Single(AttributionSdk.Events);
        Assert.Equal(("open_store", "com.example.rally", AppEventManager.CrossPromotionCampaign), (opened.Kind, opened.Name, opened.Campaign));
        // The page goes through the replaced opener, so it lands in the list and no browser
        // starts.
        Assert.Equal([AttributionSdk.StorePageBase + "com.example.rally"], _opened);
        Assert.True(_promo._renderFrame.ActiveSelf);
        Assert.True(Player.IsPlaying);
    }

    [Fact]
    public void After_Stop_the_video_stops_at_once_the_frame_hides_at_the_end_of_the_frame_and_a_tap_has_no_destination()
    {
        _promo.SetPromoInfo("Rally", "https://video.example/rally", "com.example.rally");
        _promo.Play("Rally", mute: false);
        _host.Frames(5);

        // Stop works in two steps: the player halts immediately, while the frame stays active
        // until the frame ends.
        _promo.Stop();
        Assert.False(Player.IsPlaying);
        Assert.True(_promo._renderFrame!.ActiveSelf);
        _host.Frame();
        Assert.False(_promo._renderFrame.ActiveSelf);

        // The frame is hidden by now, so the handler is called directly instead of through the
        // pointer.
        _promo.OnClickPromoBanner();
        Assert.Contains(CrossPromo.NoDestinationUrl, _log.Lines);
        Assert.Empty(AttributionSdk.Events);
        Assert.Empty(_opened);
    }

    [Fact]
    public void A_stop_in_the_same_frame_as_the_play_wins()
    {
        _promo.SetPromoInfo("Rally", "https://video.example/rally", "com.example.rally");

        _promo.Play("Rally", mute: false);
        _promo.Stop();
        // Play has left the video's start to the end of the frame. Five frames give a start that
        // was not cancelled time to show itself as an address or a visible frame.
        _host.Frames(5);

        Assert.Null(Player.Url);
        Assert.False(_promo._renderFrame!.ActiveSelf);
    }
}
