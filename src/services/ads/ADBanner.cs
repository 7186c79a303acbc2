using System.Collections;
using Convoy.Platform;

namespace Zandrel;

/// <summary>
/// The banner unit: one banner view of the configured size and position. Each
/// <see cref="CreateBanner()"/> makes a new view and a new request; a click goes to the ad manager,
/// and the return from the advertiser's page renews the banner after two seconds.
/// </summary>
public sealed class ADBanner : MonoBehaviour
{
    /// <summary>Told when the banner is clicked: (network, UTC time).</summary>
    [NonSerialized]
    public Action<string, DateTime>? OnClickCallback;

    [NonSerialized]
    private BannerView? _bannerView;

    [NonSerialized]
    private AdSize? _size = AdSize.SmartBanner;

    [NonSerialized]
    private AdPosition _adPosl = AdPosition.Bottom;

    [NonSerialized]
    private DateTime _clickTime;

    /// <summary>The current view, or null.</summary>
    public BannerView? View => _bannerView is { IsDestroyed: false } view ? view : null;

    /// <summary>The size's ads-service equivalent; a value outside the list has none.</summary>
    public static AdSize? ConvertToAdmobSize(BannerSize bannerSize) => bannerSize switch
    {
        BannerSize._320x50 => AdSize.Banner,
        BannerSize._300x250 => AdSize.MediumRectangle,
        BannerSize._468x60 => AdSize.IABBanner,
        BannerSize._728x90 => AdSize.Leaderboard,
        BannerSize.Smart => AdSize.SmartBanner,
        _ => null,
    };

    public void CreateBanner(BannerSize bannerSize, BannerPosition pos)
    {
        _size = ConvertToAdmobSize(bannerSize);
        _adPosl = (AdPosition)(int)pos;
        CreateBanner();
    }

    /// <summary>A new view with the audience's banner id, the stored size and position, and a new request.</summary>
    public void CreateBanner()
    {
        DestroyView();
        var id = ADInfo.Instance.GetBannerID();
        _bannerView = new BannerView(id, _size, _adPosl);
        Log.Info("@@@CreateBanner:" + id);
        _bannerView.OnAdLoaded += HandleAdLoaded;
        _bannerView.OnAdFailedToLoad += HandleFailedToReceiveAd;
        _bannerView.OnAdOpening += HandleAdOpened;
        _bannerView.OnAdClosed += HandleAdClosed;
        _bannerView.OnAdLeavingApplication += HandleAdLeavingApplication;
        RequestAD();
    }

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

    /// <summary>Drops the view (ad-free, or banners switched off).</summary>
    public void SetAdFree() => DestroyView();

    protected override void OnDestroy()
    {
        DestroyView();
        OnClickCallback = null;
    }

    private void DestroyView()
    {
        if (_bannerView == null)
        {
            return;
        }

        _bannerView.OnAdLoaded -= HandleAdLoaded;
        _bannerView.OnAdFailedToLoad -= HandleFailedToReceiveAd;
        _bannerView.OnAdOpening -= HandleAdOpened;
        _bannerView.OnAdClosed -= HandleAdClosed;
        _bannerView.OnAdLeavingApplication -= HandleAdLeavingApplication;
        _bannerView.Destroy();
        _bannerView = null;
    }

    private void HandleAdLoaded(object? sender, EventArgs args) => Log.Info("HandleAdLoaded event received");

    private void HandleFailedToReceiveAd(object? sender, AdErrorEventArgs args) =>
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
        if (_bannerView == null)
        {
            // Dropped meanwhile (ad-free, or banners switched off): nothing to renew.
            yield break;
        }

        var hidden = _bannerView?.IsHidden ?? false;
        CreateBanner();
        if (hidden)
        {
            // A banner hidden meanwhile (a screen without one) stays hidden when renewed.
            _bannerView!.Hide();
        }
    }
}
