using Convoy.Platform;

namespace Zandrel.Tests.Ads;

/// <summary>
/// One test's world for the ad manager: on top of the engine rig, the ad, client and server
/// configuration assets, a stopped clock, fresh user history, quick stand-in ads and started app
/// events. Disposing it restores the process-wide state.
/// </summary>
internal sealed class AdWorld : EngineRig
{
    public const string InterstitialA = "int-a";
    public const string InterstitialB = "int-b";
    public const string RewardedId = "rw-a";
    public const string BannerId = "bn-a";

    /// <summary>13:05:09 UTC on 24 July 2019.</summary>
    public static readonly DateTime Start = new(2019, 7, 24, 13, 5, 9, DateTimeKind.Utc);

    public AdWorld(bool startEvents = true, string? serverAddress = null)
        : base("ads")
    {
        var config = UseConfigFolder();
        WriteAdInfo(config);
        File.WriteAllText(Path.Combine(config, GameClientInfo.AssetName + ".asset"), """{"_iosAppId":"","_appsFlyerDevKey":"dev","_versionCode":3}""");
        var server = serverAddress ?? "http://127.0.0.1:9";
        File.WriteAllText(Path.Combine(config, "GameServerInfo.asset"),
            $$"""{"_projectID":"convoy","_ProductServer":"{{server}}","_ProductCDN":"{{server}}/content"}""");
        QuickAds();
        Convoy.Platform.Clock.Set(Start);
        Convoy.Platform.Clock.LocalOffset = TimeSpan.FromHours(9);
        if (startEvents)
        {
            bool? started = null;
            AppEventManager.Instance.Init(r => started = r);
            RunUntil(() => started.HasValue, "the app-events start-up");
        }
    }

    public AdManager Manager => AdManager.Instance;

    /// <summary>The ad configuration: two interstitial ids, one rewarded id, one banner id, an 8 s wait limit.</summary>
    public static void WriteAdInfo(string configFolder)
    {
        var group = $$"""{"_bannerId":"{{BannerId}}","_interstitialIds":["{{InterstitialA}}","{{InterstitialB}}"],"_rewardedAdIds":["{{RewardedId}}"]}""";
        File.WriteAllText(Path.Combine(configFolder, ADInfo.AssetName + ".asset"),
            $$"""{"_androidAppId":"app-1","_androidAdUnitMiner":{"_bannerId":"kid-bn","_interstitialIds":["kid-int"],"_rewardedAdIds":["kid-rw"]},"_androidAdUnitAdult":{{group}},"_loadWaitingLimitTime":8}""");
    }

    /// <summary>Loads answer within a few frames and the interstitial's close button is there at once.</summary>
    public static void QuickAds()
    {
        StandInAds.Reset();
        StandInAds.InterstitialDefaults = new AdUnitBehaviour { LoadDelaySeconds = 0.05f, AdapterClassName = "InterAdapter" };
        StandInAds.BannerDefaults = new AdUnitBehaviour { LoadDelaySeconds = 0.05f, AdapterClassName = "BannerAdapter" };
        StandInAds.InterstitialCloseDelaySeconds = 0f;
        RewardedAdSdk.LoadDelaySeconds = 0.05f;
        RewardedAdSdk.WatchSeconds = 0.1f;
        RewardedAdSdk.AdapterClassName = "RewardAdapter";
    }

    /// <summary>Server rules: banners and multiple ads (last ad rewarded) on, and the given interstitial rules.</summary>
    public static List<ResponseInterstitialAdInfo> Interstitials(params (InterstitialApplyType Apply, int ApplyValue, InterstitialType Type, int Value)[] rules) =>
        [.. rules.Select((r, i) => new ResponseInterstitialAdInfo
        {
            seq = i + 1,
            apply = 1,
            timing_apply = (int)r.Apply,
            timing_value = r.ApplyValue,
            condition = (int)r.Type,
            condition_value = r.Value,
        })];

    public void Rules(params (InterstitialApplyType Apply, int ApplyValue, InterstitialType Type, int Value)[] rules) =>
        Manager.SetAdConditionData(
            new ResponseAdInfo { seq = 1, apply = 1 },
            new ResponseContinuousAdInfo { seq = 1, apply = 1, condition = (int)MultipleAdType.LastReward },
            Interstitials(rules));

    /// <summary>The sign-in step: rules in place and the sign-in time now.</summary>
    public void SignedIn(params (InterstitialApplyType Apply, int ApplyValue, InterstitialType Type, int Value)[] rules)
    {
        _ = Manager;
        Rules(rules);
        SignInHooks.SetAuthTime?.Invoke(Convoy.Platform.Clock.Now);
    }

    /// <summary>Moves the stopped clock on.</summary>
    public void Clock(double seconds) => Convoy.Platform.Clock.Advance(TimeSpan.FromSeconds(seconds));

    /// <summary>Runs until every interstitial slot has an ad.</summary>
    public void InterstitialLoaded() => Steps.InterstitialLoaded();

    public void RewardedLoaded() => Steps.RewardedLoaded();

    public void CloseInterstitial() => Steps.CloseInterstitial();

    public void FinishRewarded(bool watch = true) => Steps.FinishRewarded(watch);

    private AdSteps Steps => new(Host, Pointer);

    /// <summary>The app events sent with this name, oldest first.</summary>
    public static AppEventsSdkEvent[] Sent(string name) => [.. AppEventsSdk.Events.Where(e => e.Name == name)];

    /// <summary>The attribution events sent with this name, oldest first.</summary>
    public static AttributionSdkEvent[] Attributed(string name) => [.. AttributionSdk.Events.Where(e => e.Name == name)];
}

/// <summary>What a player does with the stand-in ads on screen, frame by frame.</summary>
public sealed class AdSteps(HeadlessHost host, UITestPointer pointer)
{
    private static AdManager Manager => AdManager.Instance;

    public void RunUntil(Func<bool> condition, string what) =>
        Assert.True(host.RunUntil(condition, TimeSpan.FromSeconds(10)), "Timed out waiting for " + what);

    /// <summary>Runs until an interstitial slot has an ad.</summary>
    public void InterstitialLoaded()
    {
        Manager.CreateInterstitial();
        RunUntil(() => Manager.Interstitial!.IsLoaded(), "an interstitial to load");
    }

    public void RewardedLoaded()
    {
        Manager.CreateRewardAD();
        RunUntil(() => RewardedAdSdk.Showing == null && !Manager.IsShowingAd() && Manager.Reward!.IsLoaded(), "a rewarded ad to load");
    }

    /// <summary>Waits for the interstitial on screen and closes it with its close button; then for the result.</summary>
    public void CloseInterstitial()
    {
        RunUntil(() => InterstitialAd.Showing?.Screen?.CloseButton is { IsActiveAndEnabled: true }, "the interstitial's close button");
        pointer.Click(InterstitialAd.Showing!.Screen!.CloseButton!);
        RunUntil(() => !Manager.IsShowingAd(), "the interstitial's result");
    }

    /// <summary>Watches the rewarded ad on screen to its end and closes it (or skips it); then waits for the result.</summary>
    public void FinishRewarded(bool watch = true)
    {
        RunUntil(() => RewardedAdSdk.Showing?.Screen != null, "the rewarded ad's screen");
        var screen = RewardedAdSdk.Showing!.Screen!;
        if (watch)
        {
            RunUntil(() => screen.IsRewardEarned && screen.CloseButton is { IsActiveAndEnabled: true }, "the reward");
            pointer.Click(screen.CloseButton!);
        }
        else
        {
            pointer.Click(screen.SkipButton!);
        }

        RunUntil(() => !Manager.IsShowingAd(), "the rewarded ad's result");
    }

    /// <summary>Clicks the banner on screen, comes back from the advertiser's page, and waits for the renewed banner.</summary>
    public void ClickBanner()
    {
        RunUntil(() => BannerView.Alive.Any(b => b.Strip != null), "the banner");
        var view = BannerView.Alive.First(b => b.Strip != null);
        pointer.Click(view.Strip!.Area!);
        RunUntil(() => AdvertiserPage.Current != null, "the advertiser's page");
        pointer.Click(AdvertiserPage.Current!.ReturnButton!);
        RunUntil(() => view.IsDestroyed && BannerView.Alive.Any(b => b.Strip != null), "the renewed banner");
    }
}
