/*
 * Follows a banner from creation through loading, hiding, moving, clicking and renewal to its
 * removal. Each test starts an AdUnitsRig with only the banner unit switched on, creates the
 * banner and moves time on with Host.Advance, which is what lets a load or a renewal come due. The
 * results are read from the banner's view and its strip, from the log lines and from
 * BannerView.Alive, which must be empty once a banner is gone.
 */
using Convoy.Platform;

namespace Zandrel.Tests.Ads;

public class ADBannerTests
{
    /// <summary>
    /// The last row casts a number outside the known sizes; the conversion answers null for it, and
    /// the null-conditional call passes that on as the expected null.
    /// </summary>
    [Theory]
    [InlineData(BannerSize._320x50, "BANNER 320x50")]
    [InlineData(BannerSize._300x250, "MEDIUM_RECTANGLE 300x250")]
    [InlineData(BannerSize._468x60, "FULL_BANNER 468x60")]
    [InlineData(BannerSize._728x90, "LEADERBOARD 728x90")]
    [InlineData(BannerSize.Smart, "SMART_BANNER")]
    [InlineData((BannerSize)9, null)]
    public void Sizes_map_to_the_services_sizes_and_an_unknown_value_to_none(BannerSize size, string? expected) =>
        Assert.Equal(expected, ADBanner.ConvertToAdmobSize(size)?.ToString());

    /// <summary>
    /// Bottom edges are 640 minus the height and right edges 360 minus the width; centring halves
    /// the rest. So 320x50 at the bottom gives x = (360 - 320) / 2 = 20 and y = 590, and 300x250 in
    /// the centre gives 30 and 195. The smart size takes the full width.
    /// </summary>
    [Theory]
    // position, size, expected strip rectangle in dp on the 360x640 dp reference screen (x, y, w, h)
    [InlineData(BannerPosition.Top, BannerSize.Smart, 0f, 0f, 360f, 50f)]
    [InlineData(BannerPosition.Bottom, BannerSize._320x50, 20f, 590f, 320f, 50f)]
    [InlineData(BannerPosition.TopRight, BannerSize._320x50, 40f, 0f, 320f, 50f)]
    [InlineData(BannerPosition.BottomLeft, BannerSize._300x250, 0f, 390f, 300f, 250f)]
    [InlineData(BannerPosition.Center, BannerSize._300x250, 30f, 195f, 300f, 250f)]
    public void A_loaded_banner_is_a_strip_of_its_size_at_its_position(BannerPosition pos, BannerSize size, float x, float y, float w, float h)
    {
        using var rig = new AdUnitsRig();
        rig.Start(interstitial: false, reward: false, banner: true);
        rig.Banner!.CreateBanner(size, pos);
        // Checked before time moves on, so the line is written by the call itself. Single also
        // fails on a second creation.
        Assert.Equal("@@@CreateBanner:A-banner", rig.Log.Lines.Single(l => l.StartsWith("@@@Create", StringComparison.Ordinal)));
        // Loading takes time, and after 0.6 s the strip has to be there.
        rig.Host.Advance(0.6f);

        Assert.Contains("HandleAdLoaded event received", rig.Log.Lines);
        var strip = rig.Banner.View!.Strip!;
        Assert.Equal(new Rect(x, y, w, h), strip.DpRect);
        // Compared as numbers, so the view's positions must keep the same numbering as
        // BannerPosition.
        Assert.Equal((int)pos, (int)rig.Banner.View.Position);
    }

    [Fact]
    public void A_banner_wider_than_the_screen_fails_to_load_and_is_not_retried()
    {
        using var rig = new AdUnitsRig();
        rig.Start(interstitial: false, reward: false, banner: true);
        rig.Banner!.CreateBanner(BannerSize._728x90, BannerPosition.Top);
        // Three seconds are more than the load and the 2 s renewal wait together, so a retry on
        // that schedule would have left a second creation line.
        rig.Host.Advance(3f);

        Assert.Equal(["HandleFailedToReceiveAd event received with message: Not enough space to show ad. Needs 728x90 dp, but only has 360x640 dp."],
            rig.Log.Lines.Where(l => l.StartsWith("HandleFailed", StringComparison.Ordinal)));
        // The view itself remains after the failure; only its strip is missing.
        Assert.Null(rig.Banner.View!.Strip);
        Assert.Single(rig.Log.Lines, l => l.StartsWith("@@@CreateBanner", StringComparison.Ordinal));
    }

    [Fact]
    public void Show_hide_move_and_ad_free()
    {
        using var rig = new AdUnitsRig();
        rig.Start(interstitial: false, reward: false, banner: true);
        rig.Banner!.CreateBanner(BannerSize._320x50, BannerPosition.Top);
        rig.Host.Advance(0.6f);
        var view = rig.Banner.View!;

        rig.Banner.Show(false);
        // Hiding takes the strip away at once, with no time passing.
        Assert.Null(view.Strip);
        // Moved while hidden, so the new place has to be remembered until the next Show: y = 640 -
        // 50 = 590.
        rig.Banner.SetPosition(BannerPosition.Bottom);
        rig.Banner.Show(true);
        Assert.Equal(590f, view.Strip!.DpRect.Y);

        // The local variable keeps hold of the old view, since the banner drops its own reference
        // and the destruction could not be seen otherwise.
        rig.Banner.SetAdFree();
        Assert.True(view.IsDestroyed);
        Assert.Null(rig.Banner.View);
        Assert.Empty(BannerView.Alive);
    }

    /// <summary>
    /// No banner has been created in these cases, so the view is null. Requesting an ad has a
    /// message of its own, and going ad-free with nothing to remove is silent.
    /// </summary>
    [Theory]
    [InlineData("show", "AdMob banner is null.")]
    [InlineData("hide", "AdMob banner is null.")]
    [InlineData("position", "AdMob banner is null.")]
    [InlineData("request", "Banner is null.")]
    [InlineData("adfree", null)]
    public void Operations_without_a_view_log_and_do_nothing(string op, string? error)
    {
        using var rig = new AdUnitsRig();
        rig.Start(interstitial: false, reward: false, banner: true);
        switch (op)
        {
            case "show": rig.Banner!.Show(true); break;
            case "hide": rig.Banner!.Show(false); break;
            case "position": rig.Banner!.SetPosition(BannerPosition.Center); break;
            case "request": rig.Banner!.RequestAD(); break;
            default: rig.Banner!.SetAdFree(); break;
        }

        rig.Host.Frames(2);
        // The full list of errors is compared, so an additional error fails the test as well.
        Assert.Equal(error == null ? [] : [error], rig.Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message));
        Assert.Empty(BannerView.Alive);
    }

    [Fact]
    public void A_click_reports_the_network_and_the_return_renews_the_banner_after_2_s()
    {
        using var rig = new AdUnitsRig();
        // Names the network that serves the ad; the click report must end with this name.
        AdUnitsRig.Ad(AdUnitsRig.AdultBanner, adapter: "BannerNet");
        rig.Start(interstitial: false, reward: false, banner: true);
        rig.Banner!.CreateBanner(BannerSize._320x50, BannerPosition.Bottom);
        rig.Host.Advance(0.6f);
        var first = rig.Banner.View!;

        rig.Click(first.Strip!.Area!);
        Assert.Equal(["bclick BannerNet"], rig.Calls);
        // The filter keeps the log's order, so opening must be reported before leaving the
        // application.
        Assert.Equal(["HandleAdOpened event received", "HandleAdLeavingApplication event received"],
            rig.Log.Lines.Where(l => l is "HandleAdOpened event received" or "HandleAdLeavingApplication event received"));

        // Returning from the advertiser's page starts the wait for renewal.
        rig.Click(AdvertiserPage.Current!.ReturnButton!);
        Assert.Contains("HandleAdClosed event received", rig.Log.Lines);
        // After 1.8 s the old view is still in place; the 0.4 s added below make 2.2 s, which is
        // past the 2 s mark.
        rig.Host.Advance(1.8f);
        Assert.Same(first, rig.Banner.View);

        rig.Host.Advance(0.4f);
        Assert.NotSame(first, rig.Banner.View);
        Assert.True(first.IsDestroyed);
        Assert.Equal(2, rig.Count("@@@CreateBanner:A-banner"));
        // The renewed view has to load like the first one before it has a strip.
        rig.Host.Advance(0.6f);
        Assert.NotNull(rig.Banner.View!.Strip);
    }

    [Fact]
    public void A_banner_hidden_or_dropped_while_it_waits_for_renewal_stays_so()
    {
        using var rig = new AdUnitsRig();
        rig.Start(interstitial: false, reward: false, banner: true);
        rig.Banner!.CreateBanner(BannerSize._320x50, BannerPosition.Bottom);
        rig.Host.Advance(0.6f);
        rig.Click(rig.Banner.View!.Strip!.Area!);
        rig.Click(AdvertiserPage.Current!.ReturnButton!);
        // Hidden during the wait. Three seconds later the banner must still be hidden, whether or
        // not its view has been renewed.
        rig.Banner.Show(false);
        rig.Host.Advance(3f);
        Assert.True(rig.Banner.View!.IsHidden);
        Assert.Null(rig.Banner.View.Strip);

        // The strip is back straight away, as the next line clicks it without moving time on.
        rig.Banner.Show(true);
        rig.Click(rig.Banner.View.Strip!.Area!);
        rig.Click(AdvertiserPage.Current!.ReturnButton!);
        // Dropped during the second wait, so when the renewal would fall due there must be no view
        // brought back.
        rig.Banner.SetAdFree();
        rig.Host.Advance(3f);
        Assert.Null(rig.Banner.View);
        Assert.Empty(BannerView.Alive);
    }
}
