using Convoy.Platform;

namespace Zandrel.Tests.Ads;

/// <summary>
/// The engine rig with an ad configuration of the test's own ids (adults "A…", minors "K…"), and the
/// three ad units on one object with their callbacks recorded.
/// </summary>
internal sealed class AdUnitsRig : EngineRig
{
    public const string AdultBanner = "A-banner";
    public const string MinorBanner = "K-banner";

    private GameObject? _holder;

    public AdUnitsRig(string[]? interstitials = null, string[]? rewarded = null, float limit = 8f, bool useTestAD = false, string testDevice = "")
        : base("ad-units")
    {
        Util.AssetFolder = Util.DefaultAssetFolder;
        interstitials ??= ["A-int-1", "A-int-2"];
        rewarded ??= ["A-rew-1", "A-rew-2"];
        var adult = new ADInfo.ADIDGroup(AdultBanner, interstitials, rewarded);
        var minor = new ADInfo.ADIDGroup(MinorBanner, interstitials.Select(i => "K" + i[1..]), rewarded.Select(r => "K" + r[1..]));
        Info = ADInfo.Create(adult, minor, limit, useTestAD, testDevice);
        ADInfo.SetInstanceForTests(Info);
    }

    public ADInfo Info { get; }

    public List<string> Calls { get; } = [];

    public ADInterstitial? Interstitial { get; private set; }

    public ADReward? Reward { get; private set; }

    public ADBanner? Banner { get; private set; }

    /// <summary>Makes the player one the age gate applies to, of <paramref name="age"/> years.</summary>
    public static void SetAge(int age)
    {
        FamilyPolicyInfo.Instance.EnabledFamilyPolicy = true;
        FamilyPolicyInfo.Instance.SaveUserAge(age);
    }

    /// <summary>Chooses the audience (as the ad manager's start does) and adds the units, each loading at once.</summary>
    public AdUnitsRig Start(bool interstitial = true, bool reward = true, bool banner = false)
    {
        Info.Init();
        _holder = new GameObject("Ads");
        if (interstitial)
        {
            Interstitial = _holder.AddComponent<ADInterstitial>();
            Interstitial.OnStartCallback = (n, _) => Calls.Add("istart " + n);
            Interstitial.OnClickCallback = (n, _) => Calls.Add("iclick " + n);
            Interstitial.OnResultCallback = (ok, n, _) => Calls.Add("iresult " + ok + " " + n);
            Interstitial.RequestAD();
        }

        if (reward)
        {
            Reward = _holder.AddComponent<ADReward>();
            Reward.OnStartCallback = (n, _) => Calls.Add("rstart " + n);
            Reward.OnResultCallback = (ok, type, amount, n, _) => Calls.Add("rresult " + ok + " " + type + " " + amount + " " + n);
            Reward.RequestAD();
        }

        if (banner)
        {
            Banner = _holder.AddComponent<ADBanner>();
            Banner.OnClickCallback = (n, _) => Calls.Add("bclick " + n);
        }

        return this;
    }

    public static void Ad(string id, float fill = 1f, float delay = 0.2f, string? adapter = null, string? showFailure = null) =>
        StandInAds.Configure(id, new AdUnitBehaviour { FillRate = fill, LoadDelaySeconds = delay, AdapterClassName = adapter ?? id + "-adapter", ShowFailureMessage = showFailure });

    public int Count(string line) => Log.Lines.Count(l => l == line);

    public void Click(Component target) => Pointer.Click(target);
}
