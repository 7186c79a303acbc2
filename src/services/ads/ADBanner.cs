using System.Collections;
using Convoy.Platform;

namespace Zandrel;

/// <summary>
/// The banner ad unit: one banner view of the configured banner id, size and position. A banner
/// that the player closed (back from the advertiser's page) is renewed 2 s later. Clicks go to the
/// ad manager with the serving network's name.
/// </summary>
public sealed class ADBanner : MonoBehaviour
{
    /// <summary>Told when the player clicks the banner: (network, UTC time).</summary>
    [NonSerialized]
    public Action<string, DateTime>? OnClickCallback;

    [NonSerialized]
    private BannerView? _bannerView;

    [NonSerialized]
    private AdSize? _size = AdSize.SmartBanner;

    [NonSerialized]
    private AdPosition _adPosl = AdPosition.Top;

    [NonSerialized]
    private DateTime _clickTime;

    /// <summary>The banner view, or null while there is none.</summary>
    public BannerView? View => _bannerView;

    /// <summary>The service's size of <paramref name="bannerSize"/>; null for a value that names no size.</summary>
    public static AdSize? ConvertToAdmobSize(BannerSize bannerSize) => bannerSize switch
    {
        BannerSize._320x50 => AdSize.Banner,
        BannerSize._300x250 => AdSize.MediumRectangle,
        BannerSize._468x60 => AdSize.IABBanner,
        BannerSize._728x90 => AdSize.Leaderboard,
        BannerSize.Smart => AdSize.SmartBanner,
        _ => null,
    };

    /// <summary>Stores the size and the position, then makes a new banner view.</summary>
    public void CreateBanner(BannerSize bannerSize, BannerPosition pos)
    {
        _size = ConvertToAdmobSize(bannerSize);
        _adPosl = (AdPosition)(int)pos;
        CreateBanner();
    }

    /// <summary>Replaces the banner view by a new one of the stored size and position and requests an ad for it.</summary>
    public void CreateBanner()
    {
        DropView();
        var id = ADInfo.Instance.GetBannerID();
        _bannerView = new BannerView(id, _size, _adPosl);
        Log.Info("@@@CreateBanner:" + id);
        _bannerView.OnAdLoaded += HandleAdLoaded;
        _bannerView.OnAdFailedToLoad += HandleAdFailedToLoad;
        _bannerView.OnAdOpening += HandleAdOpened;
        _bannerView.OnAdClosed += HandleAdClosed;
        _bannerView.OnAdLeavingApplication += HandleAdLeavingApplication;
        RequestAD();
    }

    /// <summary>Loads the view with a request that carries only the test device.</summary>
    public void RequestAD()
    {
        if (_bannerView == null)
        {
            Log.Error("Banner is null.");
            return;
        }

        _bannerView.LoadAd(ADInfo.Instance.CreateBannerRequest());
    }

    public void SetPosition(BannerPosition pos)
    {
        if (_bannerView == null)
        {
            Log.Error("AdMob banner is null.");
            return;
        }

        _adPosl = (AdPosition)(int)pos;
        _bannerView.SetPosition(_adPosl);
    }

    public void Show(bool show)
    {
        if (_bannerView == null)
        {
            Log.Error("AdMob banner is null.");
            return;
        }

        if (show)
        {
            _bannerView.Show();
        }
        else
        {
            _bannerView.Hide();
        }
    }

    /// <summary>An ad-free player has no banner: the view is destroyed.</summary>
    public void SetAdFree() => DropView();

    protected override void OnDestroy()
    {
        DropView();
        OnClickCallback = null;
    }

    private void DropView()
    {
        if (_bannerView == null)
        {
            return;
        }

        _bannerView.OnAdLoaded -= HandleAdLoaded;
        _bannerView.OnAdFailedToLoad -= HandleAdFailedToLoad;
        _bannerView.OnAdOpening -= HandleAdOpened;
        _bannerView.OnAdClosed -= HandleAdClosed;
        _bannerView.OnAdLeavingApplication -= HandleAdLeavingApplication;
        _bannerView.Destroy();
        _bannerView = null;
    }

    private void HandleAdLoaded(object? sender, EventArgs args) => Log.Info("HandleAdLoaded event received");

    private void HandleAdFailedToLoad(object? sender, AdErrorEventArgs args) =>
        Log.Info("HandleFailedToReceiveAd event received with message: " + args.Message);

    private void HandleAdOpened(object? sender, EventArgs args) => Log.Info("HandleAdOpened event received");

    private void HandleAdLeavingApplication(object? sender, EventArgs args)
    {
        Log.Info("HandleAdLeavingApplication event received");
        _clickTime = Clock.UtcNow;
        RunRoutine(ClickRoutine(_bannerView?.MediationAdapterClassName() ?? string.Empty));
    }

    private void HandleAdClosed(object? sender, EventArgs args)
    {
        Log.Info("HandleAdClosed event received");
        RunRoutine(RenewRoutine());
    }

    private void RunRoutine(IEnumerator routine)
    {
        if (!IsDestroyed && GameObject.ActiveInHierarchy)
        {
            StartCoroutine(routine);
        }
    }

    private IEnumerator ClickRoutine(string network)
    {
        OnClickCallback?.Invoke(network, _clickTime);
        yield return null;
    }

    private IEnumerator RenewRoutine()
    {
        yield return new WaitForSecondsRealtime(2f);

        // A banner dropped meanwhile (ad-free) stays gone; one hidden meanwhile comes back hidden.
        if (_bannerView == null)
        {
            yield break;
        }

        var hidden = _bannerView.IsHidden;
        CreateBanner();
        if (hidden)
        {
            _bannerView?.Hide();
        }
    }
}
