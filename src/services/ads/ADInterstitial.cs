using System.Collections;
using Convoy.Platform;

namespace Zandrel;

/// <summary>
/// The interstitial ad unit: one ad per configured interstitial id, loaded in parallel; a show
/// takes the first loaded one in id order, or waits up to the configured limit for one to load.
/// Starts, clicks and results go to the ad manager from small routines.
/// </summary>
public sealed class ADInterstitial : MonoBehaviour
{
    /// <summary>Told when an ad opens: (network, UTC time).</summary>
    [NonSerialized]
    public Action<string, DateTime>? OnStartCallback;

    /// <summary>Told when the player clicks the ad: (network, UTC time).</summary>
    [NonSerialized]
    public Action<string, DateTime>? OnClickCallback;

    /// <summary>Told the result of a show: (success, network, UTC close time).</summary>
    [NonSerialized]
    public Action<bool, string, DateTime>? OnResultCallback;

    [NonSerialized]
    private bool _isShowing;

    [NonSerialized]
    private Coroutine? _waitingObject;

    [NonSerialized]
    private List<string> _interstitialIds = [];

    [NonSerialized]
    private InterstitialAd?[] _interstitial = [];

    // Slots whose load has been asked for and not answered yet: a reload leaves them alone.
    [NonSerialized]
    private bool[] _loading = [];

    [NonSerialized]
    private int _currentIndex = -1;

    // The slot whose ad was handed to the service to show, until the show's result; -1 otherwise.
    [NonSerialized]
    private int _shownIndex = -1;

    [NonSerialized]
    private DateTime _startTime;

    [NonSerialized]
    private DateTime _clickTime;

    [NonSerialized]
    private DateTime _closeTime;

    public bool IsShowing() => _isShowing;

    /// <summary>Whether some slot holds a loaded ad.</summary>
    public bool IsLoaded()
    {
        foreach (var ad in _interstitial)
        {
            if (ad != null && ad.IsLoaded())
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Starts loading every slot that holds neither a loaded ad nor one still loading.</summary>
    public void RequestAD()
    {
        for (var i = 0; i < _interstitialIds.Count; i++)
        {
            if (_interstitial[i] is { } old)
            {
                if (old.IsLoaded() || (_loading[i] && !old.IsDestroyed))
                {
                    continue;
                }

                Unsubscribe(old);
                old.Destroy();
            }

            var ad = new InterstitialAd(_interstitialIds[i]);
            Log.Info("@@@CreateInterstitial:" + _interstitialIds[i]);
            Subscribe(ad);
            _interstitial[i] = ad;
            _loading[i] = true;
            ad.LoadAd(ADInfo.Instance.CreateAdRequest(false));
        }
    }

    /// <summary>
    /// Shows the first loaded ad, or waits for one to load (up to the configured limit). Ignored while
    /// an ad is showing or a show is waiting.
    /// </summary>
    public void Show()
    {
        if (_isShowing || _waitingObject != null)
        {
            return;
        }

        var loaded = IsLoaded();
        _isShowing = true;
        if (!loaded)
        {
            RequestAD();
        }

        if (IsDestroyed || !GameObject.ActiveInHierarchy)
        {
            _isShowing = false;
            return;
        }

        _waitingObject = StartCoroutine(WaitAndShow());
    }

    protected override void Awake()
    {
        _interstitialIds = [.. ADInfo.Instance.GetInterstitialID()];
        _interstitial = new InterstitialAd?[_interstitialIds.Count];
        _loading = new bool[_interstitialIds.Count];
    }

    protected override void OnDestroy()
    {
        foreach (var ad in _interstitial)
        {
            if (ad != null)
            {
                Unsubscribe(ad);
                ad.Destroy();
            }
        }

        OnStartCallback = null;
        OnClickCallback = null;
        OnResultCallback = null;
    }

    private InterstitialAd? GetLoadedInterstitialAd()
    {
        for (var i = 0; i < _interstitial.Length; i++)
        {
            if (_interstitial[i] is { } ad && ad.IsLoaded())
            {
                Log.Info("@@" + _interstitialIds[i]);
                _currentIndex = i;
                return ad;
            }
        }

        return null;
    }

    private string NetworkName() =>
        _currentIndex >= 0 && _currentIndex < _interstitial.Length
            ? _interstitial[_currentIndex]?.MediationAdapterClassName() ?? string.Empty
            : string.Empty;

    private int SlotOf(object? sender) => sender is InterstitialAd ad ? Array.IndexOf(_interstitial, ad) : -1;

    private bool AnySlotLoadingOrLoaded()
    {
        for (var i = 0; i < _interstitial.Length; i++)
        {
            if (_interstitial[i] is { } ad && (ad.IsLoaded() || _loading[i]))
            {
                return true;
            }
        }

        return false;
    }

    private void Subscribe(InterstitialAd ad)
    {
        ad.OnAdLoaded += HandleAdLoaded;
        ad.OnAdFailedToLoad += HandleAdFailedToLoad;
        ad.OnAdOpening += HandleAdOpened;
        ad.OnAdLeavingApplication += HandleAdLeavingApplication;
        ad.OnAdClosed += HandleAdClosed;
    }

    private void Unsubscribe(InterstitialAd ad)
    {
        ad.OnAdLoaded -= HandleAdLoaded;
        ad.OnAdFailedToLoad -= HandleAdFailedToLoad;
        ad.OnAdOpening -= HandleAdOpened;
        ad.OnAdLeavingApplication -= HandleAdLeavingApplication;
        ad.OnAdClosed -= HandleAdClosed;
    }

    private void HandleAdLoaded(object? sender, EventArgs args)
    {
        var slot = SlotOf(sender);
        if (slot >= 0)
        {
            _loading[slot] = false;
        }

        Log.Info("HandleAdLoaded event received");
    }

    private void HandleAdFailedToLoad(object? sender, AdErrorEventArgs args)
    {
        var slot = SlotOf(sender);
        if (slot >= 0)
        {
            _loading[slot] = false;
        }

        Log.Error("HandleFailedToReceiveAd interstitialAd event received with message: " + args.Message);

        // Only the show this failure belongs to may fail: the ad handed over to be shown, or a wait
        // that has nothing left to wait for. Another slot's failure must not end an ad on screen.
        var failsShow = slot >= 0 && slot == _shownIndex;
        if (!failsShow && _waitingObject != null && !AnySlotLoadingOrLoaded())
        {
            StopCoroutine(_waitingObject);
            _waitingObject = null;
            failsShow = true;
        }

        if (failsShow)
        {
            _shownIndex = -1;
            RunRoutine(FailRoutine(false, string.Empty));
        }
    }

    private void HandleAdOpened(object? sender, EventArgs args)
    {
        Log.Info("HandleAdOpened event received");
        _isShowing = true;
        _startTime = Clock.UtcNow;
        RunRoutine(StartRoutine());
    }

    private void HandleAdLeavingApplication(object? sender, EventArgs args)
    {
        Log.Info("HandleAdLeavingApplication event received");
        _clickTime = Clock.UtcNow;
        RunRoutine(ClickRoutine());
    }

    private void HandleAdClosed(object? sender, EventArgs args)
    {
        Log.Info("HandleAdClosed event received");
        Log.Info(args.ToString() ?? string.Empty);
        _closeTime = Clock.UtcNow;
        RunRoutine(ResultRoutine(true));
    }

    private void RunRoutine(IEnumerator routine)
    {
        if (!IsDestroyed && GameObject.ActiveInHierarchy)
        {
            StartCoroutine(routine);
        }
    }

    private IEnumerator WaitAndShow()
    {
        var limit = ADInfo.Instance.GetLoadWaitingLimitTime();
        var waited = 0f;
        yield return WaitForEndOfFrame.Instance;
        while (!IsLoaded() && waited < limit)
        {
            waited += Time.UnscaledDeltaTime;
            yield return WaitForEndOfFrame.Instance;
        }

        _waitingObject = null;
        if (GetLoadedInterstitialAd() is { } ad)
        {
            _shownIndex = _currentIndex;
            ad.Show();
            yield break;
        }

        // Nothing loaded in time: end the show as failed so later shows are not refused.
        Log.Error("The interstitial did not load within " + limit.ToString(System.Globalization.CultureInfo.InvariantCulture) + " s; the show failed.");
        _isShowing = false;
        OnResultCallback?.Invoke(false, string.Empty, Clock.UtcNow);
    }

    private IEnumerator StartRoutine()
    {
        yield return null;
        OnStartCallback?.Invoke(NetworkName(), _startTime);
    }

    private IEnumerator ClickRoutine()
    {
        OnClickCallback?.Invoke(NetworkName(), _clickTime);
        yield return null;
    }

    private IEnumerator ResultRoutine(bool result)
    {
        yield return null;
        yield return null;
        yield return null;

        // The shown ad is replaced by the reload: its network is read first.
        var network = NetworkName();
        _shownIndex = -1;
        RequestAD();
        if (_isShowing)
        {
            OnResultCallback?.Invoke(result, network, _closeTime);
        }

        _isShowing = false;
    }

    private IEnumerator FailRoutine(bool result, string network)
    {
        yield return null;
        yield return null;
        yield return null;
        if (_isShowing)
        {
            Log.Info("FailHandle인터스티셜");
            OnResultCallback?.Invoke(result, network, _closeTime);
        }

        Log.Info("FailHandle인터스티셜222");
        _isShowing = false;
    }
}
