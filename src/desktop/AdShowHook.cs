using Convoy.Game;
using Convoy.Platform;
using Zandrel;

namespace Convoy.Desktop;

/// <summary>
/// <c>--show-ad interstitial|rewarded</c>: once the lobby is up, asks the ad manager for that ad as the
/// game would, to look at the stand-in ads in the window (with <c>--screenshot</c>). <c>--show-ad
/// interstitial-click</c> also clicks the ad, which leaves for the advertiser's page;
/// <c>--show-ad banner:SIZE:POSITION</c> (e.g. <c>banner:_300x250:Center</c>) replaces the lobby banner.
/// </summary>
internal static class AdShowHook
{
    public static void Attach(DesktopOptions options)
    {
        var kind = options.GameArg("--show-ad");
        if (kind == null)
        {
            return;
        }

        if (kind is not ("interstitial" or "interstitial-click" or "rewarded") && !TryBanner(kind, out _, out _))
        {
            Log.Error($"--show-ad takes interstitial, interstitial-click, rewarded or banner:SIZE:POSITION (sizes {string.Join(", ", Enum.GetNames<BannerSize>())}; positions {string.Join(", ", Enum.GetNames<BannerPosition>())}), not '{kind}'.");
            return;
        }

        var go = new GameObject("AdShowHook") { Hidden = true };
        GameObject.DontDestroyOnLoad(go);
        go.AddComponent<AdShowRequest>().Kind = kind;
    }

    /// <summary>Reads "banner:SIZE:POSITION" with the ad manager's names.</summary>
    public static bool TryBanner(string kind, out BannerSize size, out BannerPosition position)
    {
        size = default;
        position = default;
        var parts = kind.Split(':');
        return parts.Length == 3 && parts[0] == "banner"
            && Enum.TryParse(parts[1], ignoreCase: false, out size) && Enum.IsDefined(size)
            && Enum.TryParse(parts[2], ignoreCase: false, out position) && Enum.IsDefined(position);
    }
}

/// <summary>Waits for the lobby and a loaded ad, then asks for it once.</summary>
internal sealed class AdShowRequest : MonoBehaviour
{
    [NonSerialized]
    public string Kind = string.Empty;

    [NonSerialized]
    private float _lobbyFor;

    [NonSerialized]
    private bool _asked;

    [NonSerialized]
    private bool _clicked;

    protected override void Update()
    {
        if (_asked)
        {
            ClickOnce();
            return;
        }

        if (MNUI.uimanager is not { } ui || ui._pnUI.Length == 0 || !ui._pnUI[0].ActiveSelf || !AdManager.HasInstance || !AdManager.Instance.IsInitialized)
        {
            return;
        }

        // A moment in the lobby first, so the ads have loaded and the banner is up, as a player would find them.
        _lobbyFor += Time.UnscaledDeltaTime;
        if (_lobbyFor < 1.5f)
        {
            return;
        }

        _asked = true;
        if (AdShowHook.TryBanner(Kind, out var size, out var position))
        {
            AdManager.Instance.CreateBanner(size, position);
        }
        else if (Kind == "rewarded")
        {
            AdManager.Instance.ShowRewardedAd(null, "show-ad");
        }
        else
        {
            AdManager.Instance.ShowInterstitial(null);
        }
    }

    private void ClickOnce()
    {
        if (_clicked || Kind != "interstitial-click" || InterstitialAd.Showing?.Screen?.AdArea is not { } area)
        {
            return;
        }

        _clicked = true;
        area.OnClick.Invoke();
    }
}
