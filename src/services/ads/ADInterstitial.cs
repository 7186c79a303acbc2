using System.Collections;
using Convoy.Platform;

namespace Zandrel;

/// <summary>
/// The interstitial unit: one ad per configured ad unit id, loaded in parallel; the first loaded one
/// in id order is shown. A show asked for while nothing is loaded waits for a load up to the
/// configuration's limit. Starts, clicks and results go to the ad manager from small routines.
/// </summary>
public sealed class ADInterstitial : MonoBehaviour
{
    /// <summary>Told when an ad opens: (network, UTC time).</summary>
    [NonSerialized]
    public Action<string, DateTime>? OnStartCallback;

    /// <summary>Told when the ad on screen is clicked: (network, UTC time).</summary>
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
    private bool _isWaiting;

    [NonSerialized]
    private List<string> _interstitialIds = [];

    [NonSerialized]
    private InterstitialAd?[] _interstitial = [];

    // Slots whose load has not answered yet: a reload leaves them alone instead of discarding them.
    [NonSerialized]
    private bool[] _loading = [];

    [NonSerialized]
    private int _currentIndex = -1;

    [NonSerialized]
    private DateTime _startTime;

    [NonSerialized]
    private DateTime _clickTime;

    [NonSerialized]
    private DateTime _closeTime;

    public bool IsShowing() => _isShowing;

    /// <summary>Some slot holds a loaded ad.</summary>
    public bool IsLoaded() => _interstitial.Any(ad => ad != null && ad.IsLoaded());

    /// <summary>The ad unit ids of the slots, in preference order.</summary>
    public IReadOnlyList<string> InterstitialIds => _interstitialIds;

    /// <summary>Starts loading every slot that holds neither a loaded ad nor one still loading.</summary>
    public void RequestAD()
    {
        for (var i = 0; i < _interstitialIds.Count; i++)
        {
            if (_interstitial[i] is { } old)
            {
                if (old.IsLoaded() || _loading[i] || ReferenceEquals(InterstitialAd.Showing, old))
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

    /// <summary>Shows the first loaded ad, or waits for one; does nothing while showing or waiting.</summary>
    public void Show()
    {
        if (_isShowing || _isWaiting)
        {
            return;
        }

        var loaded = GetLoadedInterstitialAd(select: false) != null;
        _isShowing = true;
        _currentIndex = -1;
        if (!loaded)
        {
            RequestAD();
        }

        // A loaded ad is shown before StartCoroutine returns; only a routine still waiting is kept.
        _isWaiting = true;
        var routine = StartCoroutine(WaitAndShow());
        _waitingObject = _isWaiting ? routine : null;
    }

    /// <summary>The first slot in id order with a loaded ad, made the current slot; null when none is loaded.</summary>
    public InterstitialAd? GetLoadedInterstitialAd() => GetLoadedInterstitialAd(select: true);

    protected override void Awake()
    {
        _interstitialIds = ADInfo.Instance.GetInterstitialID();
        _interstitial = new InterstitialAd?[_interstitialIds.Count];
        _loading = new bool[_interstitialIds.Count];
    }

    protected override void OnDestroy()
    {
        for (var i = 0; i < _interstitial.Length; i++)
        {
            if (_interstitial[i] is { } ad)
            {
                Unsubscribe(ad);
                ad.Destroy();
                _interstitial[i] = null;
            }
        }

        OnStartCallback = null;
        OnClickCallback = null;
        OnResultCallback = null;
    }

    private InterstitialAd? GetLoadedInterstitialAd(bool select)
    {
        for (var i = 0; i < _interstitial.Length; i++)
        {
            if (_interstitial[i] is { } ad && ad.IsLoaded())
            {
                if (select)
                {
                    Log.Info("@@" + _interstitialIds[i]);
                    _currentIndex = i;
                }

                return ad;
            }
        }

        return null;
    }

    private IEnumerator WaitAndShow()
    {
        var limit = ADInfo.Instance.GetLoadWaitingLimitTime();
        var waited = 0f;
        while (_isShowing && !IsLoaded() && waited < limit)
        {
            yield return WaitForEndOfFrame.Instance;
            waited += Time.UnscaledDeltaTime;
        }

        _waitingObject = null;
        _isWaiting = false;
        if (!_isShowing)
        {
            // Every slot failed to load meanwhile; the fail routine has answered.
            yield break;
        }

        if (GetLoadedInterstitialAd() is { } ad)
        {
            ad.Show();
            yield break;
        }

        // Nothing loaded in time: answer the show and free the unit, so later shows are not ignored.
        Log.Info("Interstitial load waiting limit reached.");
        _isShowing = false;
        OnResultCallback?.Invoke(false, string.Empty, Clock.UtcNow);
    }

    private string NetworkName() =>
        _currentIndex >= 0 && _currentIndex < _interstitial.Length
            ? _interstitial[_currentIndex]?.MediationAdapterClassName() ?? string.Empty
            : string.Empty;

    private int SlotOf(object? sender)
    {
        for (var i = 0; i < _interstitial.Length; i++)
        {
            if (ReferenceEquals(_interstitial[i], sender))
            {
                return i;
            }
        }

        return -1;
    }

    private void Subscribe(InterstitialAd ad)
    {
        ad.OnAdLoaded += HandleAdLoaded;
        ad.OnAdFailedToLoad += HandleFailedToReceiveAd;
        ad.OnAdOpening += HandleAdOpened;
        ad.OnAdLeavingApplication += HandleAdLeavingApplication;
        ad.OnAdClosed += HandleAdClosed;
    }

    private void Unsubscribe(InterstitialAd ad)
    {
        ad.OnAdLoaded -= HandleAdLoaded;
        ad.OnAdFailedToLoad -= HandleFailedToReceiveAd;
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

    private void HandleFailedToReceiveAd(object? sender, AdErrorEventArgs args)
    {
        var slot = SlotOf(sender);
        if (slot >= 0)
        {
            _loading[slot] = false;
        }

        Log.Error("HandleFailedToReceiveAd interstitialAd event received with message: " + args.Message);

        // Only the ad on screen, or the last hope of a waiting show, may fail the show: another slot's
        // failed preload must not end an ad the player is watching.
        var failsShow = _isShowing && (_currentIndex >= 0
            ? slot == _currentIndex
            : _isWaiting && !IsLoaded() && !_loading.Any(l => l));
        if (failsShow)
        {
            RunRoutine(FailRoutine(string.Empty));
        }
    }

    private void HandleAdOpened(object? sender, EventArgs args)
    {
        Log.Info("HandleAdOpened event received");
        _isShowing = true;
        _startTime = Clock.UtcNow;
        RunRoutine(StartRoutine(NetworkName()));
    }

    private void HandleAdLeavingApplication(object? sender, EventArgs args)
    {
        Log.Info("HandleAdLeavingApplication event received");
        _clickTime = Clock.UtcNow;
        RunRoutine(ClickRoutine(NetworkName()));
    }

    private void HandleAdClosed(object? sender, EventArgs args)
    {
        Log.Info("HandleAdClosed event received");
        Log.Info(args.ToString() ?? string.Empty);
        _closeTime = Clock.UtcNow;

        // The reload drops the shown ad: its network is read now.
        RunRoutine(ResultRoutine(true, NetworkName()));
    }

    private void RunRoutine(IEnumerator routine)
    {
        if (!IsDestroyed && GameObject.ActiveInHierarchy)
        {
            StartCoroutine(routine);
        }
    }

    private IEnumerator StartRoutine(string network)
    {
        yield return null;
        OnStartCallback?.Invoke(network, _startTime);
    }

    private IEnumerator ClickRoutine(string network)
    {
        OnClickCallback?.Invoke(network, _clickTime);
        yield return null;
    }

    private IEnumerator ResultRoutine(bool result, string network)
    {
        yield return null;
        yield return null;
        yield return null;
        _currentIndex = -1;
        RequestAD();
        if (_isShowing)
        {
            OnResultCallback?.Invoke(result, network, _closeTime);
        }

        _isShowing = false;
    }

    private IEnumerator FailRoutine(string network)
    {
        yield return null;
        yield return null;
        yield return null;
        if (_isShowing)
        {
            Log.Info("FailHandle인터스티셜");
            OnResultCallback?.Invoke(false, network, _closeTime);
        }

        Log.Info("FailHandle인터스티셜222");
        _isShowing = false;
        _currentIndex = -1;
    }
}
