/*
 * Checks how the ad configuration becomes unit ids, a load waiting limit and ad requests. The
 * first two tests work on the static ADInfo.Instance: they point Util.AssetFolder at a folder,
 * reset, read the instance, and undo both in finally so that later tests start clean. The others
 * take an ADInfo from AdUnitsRig, whose ids start with "A-" for the adult group and "K-" for the
 * minor group. Init chooses the group, so an age has to be set before it runs.
 */
using Convoy.Platform;

namespace Zandrel.Tests.Ads;

public class ADInfoTests
{
    [Fact]
    public void The_shipped_configuration_has_ids_for_every_group_the_limit_and_the_test_settings()
    {
        using var scope = new AdsScope();
        ADInfo.ResetForTests();
        FamilyPolicyInfo.ResetForTests();
        // The folder is static state, so the old value is kept for the finally block, which runs
        // even when an assertion throws.
        var folder = Util.AssetFolder;
        Util.AssetFolder = Util.DefaultAssetFolder;
        try
        {
            var text = File.ReadAllText(Path.Combine(Util.DefaultAssetFolder, ADInfo.AssetName + Util.AssetExtension));
            var json = System.Text.Json.JsonDocument.Parse(text).RootElement;
            // GetProperty throws on a missing name, so a group that is dropped or renamed in the
            // asset fails here as surely as an empty one.
            foreach (var group in new[] { "_androidAdUnitMiner", "_androidAdUnitAdult", "_iOSAdUnitMiner", "_iOSAdUnitAdult", "_testAdUnit" })
            {
                var g = json.GetProperty(group);
                Assert.NotEqual(string.Empty, g.GetProperty("_bannerId").GetString());
                Assert.NotEqual(0, g.GetProperty("_interstitialIds").GetArrayLength());
                Assert.NotEqual(0, g.GetProperty("_rewardedAdIds").GetArrayLength());
            }

            var info = ADInfo.Instance;
            Assert.Equal(8f, info.GetLoadWaitingLimitTime());
            Assert.True(info.UseTestAD());
            Assert.NotEqual(string.Empty, info.GetTestDeviceID());

            // Nothing is chosen before the start.
            Assert.Equal(string.Empty, info.GetBannerID());
            // Before Init the getters give empty values rather than null, so early callers need no
            // null check.
            Assert.Empty(info.GetInterstitialID());
            Assert.Equal(string.Empty, info.GetAppID());

            info.Init();
            Assert.Equal(json.GetProperty("_androidAppId").GetString(), info.GetAppID());
            // No age has been set in this test, and the expected ids are those of the Android
            // adult group.
            Assert.Equal(json.GetProperty("_androidAdUnitAdult").GetProperty("_bannerId").GetString(), info.GetBannerID());
            Assert.Equal(json.GetProperty("_androidAdUnitAdult").GetProperty("_rewardedAdIds").GetArrayLength(), info.GetRewardID().Count);
            Assert.True(MediationConsent.AppLovinInitialized);
            Assert.True(MediationConsent.AppLovinHasUserConsent);
            Assert.True(MediationConsent.AppLovinIsAgeRestrictedUser);
            Assert.True(MediationConsent.FurtherNetworkGdprConsent);
            Assert.DoesNotContain(scope.Log.Entries, e => e.Level == LogLevel.Error);
        }
        finally
        {
            Util.AssetFolder = folder;
            ADInfo.ResetForTests();
            StandInAds.Reset();
        }
    }

    [Theory]
    [InlineData("{}", 8f)]
    [InlineData("{\"_loadWaitingLimitTime\":3.5}", 3.5f)]
    [InlineData("{\"_loadWaitingLimitTime\":-1}", 8f)]
    [InlineData("{\"_androidAdUnitAdult\":null,\"_loadWaitingLimitTime\":2}", 2f)]
    public void An_asset_without_a_usable_limit_waits_8_s_and_null_groups_give_empty_ids(string asset, float limit)
    {
        using var scope = new AdsScope();
        var folder = Util.AssetFolder;
        Util.AssetFolder = scope.Folder;
        ADInfo.ResetForTests();
        try
        {
            // The asset is written after the reset and before Instance is read, so the values
            // below come from this text.
            File.WriteAllText(Path.Combine(scope.Folder, ADInfo.AssetName + Util.AssetExtension), asset);
            var info = ADInfo.Instance;
            info.Init();
            // A missing limit and a negative one both give 8, while 3.5 and 2 are kept as written.
            Assert.Equal(limit, info.GetLoadWaitingLimitTime());
            Assert.Equal(string.Empty, info.GetBannerID());
            Assert.Empty(info.GetRewardID());
        }
        finally
        {
            Util.AssetFolder = folder;
            ADInfo.ResetForTests();
            StandInAds.Reset();
        }
    }

    /// <summary>
    /// Age drives three separate things. At 14 the adult ids stay but the under-age tag appears and
    /// the rating drops to T; at 8 the minor ids and the child-directed tag come in with PG; at 2
    /// the rating is left out altogether. A null childDirected means the tag is not set, which
    /// differs from false.
    /// </summary>
    [Theory]
    // age (0 = the gate is off), chosen banner, child-directed, extras in order, log lines in order
    [InlineData(0, "A-banner", null, "max_ad_content_rating=MA", "@@@ User AD Rating:MA")]
    [InlineData(30, "A-banner", null, "max_ad_content_rating=MA", "@@@ User AD Rating:MA")]
    [InlineData(14, "A-banner", null, "tag_for_under_age_of_consent=true|max_ad_content_rating=T", "@@@ User AD Rating:T")]
    [InlineData(8, "K-banner", true, "tag_for_under_age_of_consent=true|max_ad_content_rating=PG", "@@@ COPPA User|@@@ User AD Rating:PG")]
    [InlineData(2, "K-banner", true, "tag_for_under_age_of_consent=true", "@@@ COPPA User")]
    public void Requests_carry_the_age_gates_child_protection_and_rating_in_order(int age, string banner, bool? childDirected, string extras, string logs)
    {
        using var rig = new AdUnitsRig(useTestAD: true, testDevice: "DEV-1");
        // Age 0 skips SetAge, and that row expects the same outcome as age 30.
        if (age > 0)
        {
            AdUnitsRig.SetAge(age);
        }

        rig.Info.Init();
        Assert.Equal(banner, rig.Info.GetBannerID());
        var request = rig.Info.CreateAdRequest(true);

        Assert.Equal(["DEV-1"], request.TestDevices);
        var adColony = request.MediationExtrasFor(AdColonyMediationExtras.Network)!;
        Assert.Equal(["show_pre_popup=true", "show_post_popup=true", "test_mode=true"], adColony.Values.Select(v => v.Key + "=" + v.Value));
        Assert.Equal(childDirected, request.TagForChildDirectedTreatment);
        // Comparing whole sequences checks the order and also that no further extra was added.
        Assert.Equal(extras.Split('|'), request.Extras.Select(e => e.Key + "=" + e.Value));
        Assert.Equal(logs.Split('|'), rig.Log.Lines.Where(l => l.StartsWith("@@@ ", StringComparison.Ordinal)));

        // The banner's request has none of it.
        var bannerRequest = rig.Info.CreateBannerRequest();
        Assert.Equal(["DEV-1"], bannerRequest.TestDevices);
        Assert.Null(bannerRequest.TagForChildDirectedTreatment);
        Assert.Empty(bannerRequest.Extras);
        Assert.Empty(bannerRequest.MediationExtras);
    }

    /// <summary>
    /// The rows lose the device for different reasons: test mode is off, or the id is empty. The
    /// test_mode extra follows the flag alone, so the second row still expects "true".
    /// </summary>
    [Theory]
    [InlineData(false, "DEV-1")]
    [InlineData(true, "")]
    public void No_test_device_outside_test_mode_or_without_an_id(bool useTestAD, string device)
    {
        using var rig = new AdUnitsRig(useTestAD: useTestAD, testDevice: device);
        rig.Info.Init();
        var request = rig.Info.CreateAdRequest(false);
        Assert.Empty(request.TestDevices);
        Assert.Equal(useTestAD ? "true" : "false", request.MediationExtrasFor(AdColonyMediationExtras.Network)!.Get("test_mode"));
    }

    [Fact]
    public void The_units_of_a_child_load_the_minors_ids_with_child_directed_requests()
    {
        using var rig = new AdUnitsRig();
        AdUnitsRig.SetAge(8);
        rig.Start(banner: true);
        rig.Banner!.CreateBanner(BannerSize._320x50, BannerPosition.Bottom);

        Assert.True(StandInAds.LastRequest("K-int-1")!.TagForChildDirectedTreatment);
        Assert.True(StandInAds.LastRequest("K-rew-2")!.TagForChildDirectedTreatment);
        // The banner uses the minor id, yet its request carries no child-directed tag, as with
        // CreateBannerRequest above.
        Assert.Null(StandInAds.LastRequest("K-banner")!.TagForChildDirectedTreatment);
        // No request was recorded for the adult id, so the two groups are not mixed.
        Assert.Null(StandInAds.LastRequest("A-int-1"));
    }
}
