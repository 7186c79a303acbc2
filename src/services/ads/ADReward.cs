using System.Collections;
using System.Globalization;
using Convoy.Platform;

namespace Zandrel;

/// <summary>
/// The rewarded ad unit: one ad per configured ad unit id, loaded in parallel; the first loaded one
/// in id order is shown. A show asked for while nothing is loaded waits for a load up to the
/// configured limit. Starts and results go to the ad manager from small routines.
/// </summary>
public sealed class ADReward : MonoBehaviour
{
    /// <summary>Told when an ad opens: (network, UTC time).</summary>
    [NonSerialized]
    public Action<string, DateTime>? OnStartCallback;

    /// <summary>Told the result of a show: (success, item type, amount, network, UTC close time).</summary>
    [NonSerialized]
    public Action<bool, string, double, string, DateTime>? OnResultCallback;

    [NonSerialized]
    private bool _isShowing;

    [NonSerialized]
    private bool _reloadAd;

    [NonSerialized]
    private float _reloadWaitingTime;

    [NonSerialized]
    private RewardedAd?[] _rewardedAd = [];

    // Slots whose load has been asked for and not answered yet: a reload leaves them alone.
    [NonSerialized]
    private bool[] _loading = [];

    // Whether the ad of slot _lastShownIndex was handed to the service to show, until its result.
    [NonSerialized]
    private bool _shownHandedOver;

    [NonSerialized]
    private bool _reserveCallReward;

    [NonSerialized]
    private bool _rewardResult;

    [NonSerialized]
    private string _rewardItemType = string.Empty;

    [NonSerialized]
    private double _rewardItemAmount;

    [NonSerialized]
    private List<string> _rewardIds = [];

    [NonSerialized]
    private int _lastShownIndex = int.MinValue;

    [NonSerialized]
    private DateTime _startTime;

    [NonSerialized]
    private DateTime _closeTime;

    public bool IsShowing() => _isShowing;

    /// <summary>Some slot holds a loaded ad.</summary>
    public bool IsLoaded() => _rewardedAd.Any(ad => ad != null && ad.IsLoaded());

    /// <summary>The ad unit id of the ad chosen last for showing; "" before the first choice.</summary>
    public string GetLastShownAdUid() =>
        _lastShownIndex >= 0 && _lastShownIndex < _rewardIds.Count ? _rewardIds[_lastShownIndex] : string.Empty;

    /// <summary>Starts loading every slot that holds no loaded ad.</summary>
    public void RequestAD()
    {
        for (var i = 0; i < _rewardIds.Count; i++)
        {
            if (_rewardedAd[i] is { } old)
            {
                if (old.IsLoaded() || _loading[i])
                {
                    continue;
                }

                Unsubscribe(old);
            }

            var ad = new RewardedAd(_rewardIds[i]);
            Log.Info("@@@CreateRewardAd:" + _rewardIds[i]);
            Subscribe(ad);
            _rewardedAd[i] = ad;
            _loading[i] = true;
            ad.LoadAd(ADInfo.Instance.CreateAdRequest(false));
        }
    }

    /// <summary>True when an ad was shown now; false when one is already showing or the show waits for a load.</summary>
    public bool Show()
    {
        if (_isShowing)
        {
            Log.Info("##1");
            return false;
        }

        var ad = GetLoadedRewardAd();
        _isShowing = true;
        if (ad != null)
        {
            Log.Info("##3");
            _shownHandedOver = true;
            ad.Show();
            _reloadAd = false;
            _reloadWaitingTime = 0f;
            return true;
        }

        Log.Info("##2");
        RequestAD();
        _reloadAd = true;
        _reloadWaitingTime = 0f;
        return false;
    }

    protected override void Awake()
    {
        _rewardIds = [.. ADInfo.Instance.GetRewardID()];
        _rewardedAd = new RewardedAd?[_rewardIds.Count];
        _loading = new bool[_rewardIds.Count];
    }

    protected override void Update()
    {
        if (!_reloadAd)
        {
            return;
        }

        _reloadWaitingTime += Time.UnscaledDeltaTime;
        Log.Info("##4");
        var ad = GetLoadedRewardAd();
        if (ad != null)
        {
            Log.Info("##5");
            _reloadAd = false;
            _reloadWaitingTime = 0f;
            _shownHandedOver = true;
            ad.Show();
            return;
        }

        if (_reloadWaitingTime > ADInfo.Instance.GetLoadWaitingLimitTime())
        {
            Log.Info("##6");
            _reloadAd = false;
            _reloadWaitingTime = 0f;

            // Nothing came: answer the show and free the unit, so the next show is not refused.
            _isShowing = false;
            if (OnResultCallback != null)
            {
                Log.Info("##7");
                OnResultCallback(false, _rewardItemType, 0d, string.Empty, _closeTime);
            }
        }
    }

    protected override void OnDestroy()
    {
        OnResultCallback = null;
        foreach (var ad in _rewardedAd)
        {
            if (ad != null)
            {
                Unsubscribe(ad);
            }
        }
    }

    private RewardedAd? GetLoadedRewardAd()
    {
        for (var i = 0; i < _rewardedAd.Length; i++)
        {
            if (_rewardedAd[i] is { } ad && ad.IsLoaded())
            {
                Log.Info("@@" + _rewardIds[i]);
                _lastShownIndex = i;
                return ad;
            }
        }

        return null;
    }

    private string NetworkName() =>
        _lastShownIndex >= 0 && _lastShownIndex < _rewardedAd.Length
            ? _rewardedAd[_lastShownIndex]?.MediationAdapterClassName() ?? "null"
            : "null";

    private void Subscribe(RewardedAd ad)
    {
        ad.OnAdLoaded += HandleRewardedAdLoaded;
        ad.OnAdFailedToLoad += HandleRewardedAdFailedToLoad;
        ad.OnAdFailedToShow += HandleRewardedAdFailedToShow;
        ad.OnAdOpening += HandleRewardedAdOpening;
        ad.OnUserEarnedReward += HandleUserEarnedReward;
        ad.OnAdClosed += HandleRewardedAdClosed;
    }

    private void Unsubscribe(RewardedAd ad)
    {
        ad.OnAdLoaded -= HandleRewardedAdLoaded;
        ad.OnAdFailedToLoad -= HandleRewardedAdFailedToLoad;
        ad.OnAdFailedToShow -= HandleRewardedAdFailedToShow;
        ad.OnAdOpening -= HandleRewardedAdOpening;
        ad.OnUserEarnedReward -= HandleUserEarnedReward;
        ad.OnAdClosed -= HandleRewardedAdClosed;
    }

    private void HandleRewardedAdLoaded(object? sender, EventArgs args)
    {
        MarkAnswered(sender);
        Log.Info("HandleRewardedAdLoaded event received");
    }

    private void HandleRewardedAdFailedToLoad(object? sender, AdErrorEventArgs args)
    {
        var slot = MarkAnswered(sender);
        Log.Error("HandleRewardedAdFailedToLoad event received with message: " + args.Message);
        if (FailsShow(slot))
        {
            ReserveFailure();
        }
    }

    private void HandleRewardedAdFailedToShow(object? sender, AdErrorEventArgs args)
    {
        var slot = MarkAnswered(sender);
        Log.Info("HandleRewardedAdFailedToShow event received with message: " + args.Message);
        if (FailsShow(slot))
        {
            ReserveFailure();
        }
    }

    private int MarkAnswered(object? sender)
    {
        var slot = sender is RewardedAd ad ? Array.IndexOf(_rewardedAd, ad) : -1;
        if (slot >= 0)
        {
            _loading[slot] = false;
        }

        return slot;
    }

    /// <summary>
    /// Whether a failure of <paramref name="slot"/> belongs to the show under way: the ad handed over
    /// to be shown, or a pending show that has nothing left to wait for. Another slot's failure must
    /// not end an ad the player is watching, nor spoil its reward.
    /// </summary>
    private bool FailsShow(int slot)
    {
        if (_shownHandedOver && slot >= 0 && slot == _lastShownIndex)
        {
            _shownHandedOver = false;
            return true;
        }

        if (!_reloadAd || _shownHandedOver)
        {
            return false;
        }

        for (var i = 0; i < _rewardedAd.Length; i++)
        {
            if (_rewardedAd[i] is { } ad && (ad.IsLoaded() || _loading[i]))
            {
                return false;
            }
        }

        return true;
    }

    private void HandleRewardedAdOpening(object? sender, EventArgs args)
    {
        Log.Info("HandleRewardedAdOpening event received");
        _isShowing = true;
        _startTime = Clock.UtcNow;
        RunRoutine(StartRoutine(NetworkName()));
    }

    private void HandleUserEarnedReward(object? sender, Reward reward)
    {
        _rewardItemType = reward.Type;
        _rewardItemAmount = reward.Amount;
        _reserveCallReward = true;
        _rewardResult = true;
        Log.Info("HandleRewardedAdRewarded event received for " + reward.Amount.ToString(CultureInfo.InvariantCulture) + " " + reward.Type);
    }

    private void HandleRewardedAdClosed(object? sender, EventArgs args)
    {
        Log.Info("HandleRewardedAdClosed event received");
        Log.Info(args.ToString() ?? string.Empty);
        _closeTime = Clock.UtcNow;
        RunRoutine(EndRoutine());
    }

    private void ReserveFailure()
    {
        _reserveCallReward = true;
        _rewardResult = false;
        _rewardItemType = string.Empty;
        _rewardItemAmount = 0d;
        RunRoutine(FailRoutine());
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
        OnStartCallback?.Invoke(network, _startTime);
        yield return null;
    }

    private IEnumerator EndRoutine()
    {
        yield return null;
        yield return null;

        // A reward reported just after the close still counts.
        yield return new WaitForSecondsRealtime(0.1f);
        // Closed without a reward or a failure reported: the show failed.
        var rewarded = _reserveCallReward && _rewardResult;
        _reserveCallReward = false;
        if (_isShowing)
        {
            OnResultCallback?.Invoke(rewarded, _rewardItemType, _rewardItemAmount, NetworkName(), _closeTime);
        }

        _isShowing = false;
        _shownHandedOver = false;
        RequestAD();
    }

    private IEnumerator FailRoutine()
    {
        yield return null;
        yield return null;
        yield return null;
        if (_isShowing && OnResultCallback != null)
        {
            // The failure answers a show that was waiting for this load.
            _reloadAd = false;
            _reloadWaitingTime = 0f;
            OnResultCallback(false, _rewardItemType, _rewardItemAmount, NetworkName(), _closeTime);
        }

        _isShowing = false;
    }
}
