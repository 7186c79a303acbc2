namespace Convoy.Platform;

/// <summary>
/// One rewarded ad of the mobile ads service: load it, wait for it to load, show it once. A desktop
/// has no ad network, so this stands in for one (fill, delays and adapter per ad unit id in
/// <see cref="StandInAds"/>, the rewarded defaults in <see cref="RewardedAdSdk"/>): a loaded ad shows
/// as a full-screen screen with a countdown, earns its reward when the countdown ends and closes with
/// its close button. Events are raised on the main thread, one frame or more after the call that
/// caused them. Main thread only.
/// </summary>
public sealed class RewardedAd
{
    private State _state;
    private RewardedAdScreen? _screen;
    private AdUnitBehaviour _behaviour = RewardedAdSdk.Defaults;
    private double _openedAt;
    private bool _rewardHeld;

    public RewardedAd(string adUnitId)
    {
        ArgumentNullException.ThrowIfNull(adUnitId);
        AdUnitId = adUnitId;
    }

    private enum State
    {
        Empty,
        Loading,
        Loaded,
        Showing,
        Done,
        Destroyed,
    }

    public event EventHandler<EventArgs>? OnAdLoaded;

    public event EventHandler<AdErrorEventArgs>? OnAdFailedToLoad;

    public event EventHandler<AdErrorEventArgs>? OnAdFailedToShow;

    public event EventHandler<EventArgs>? OnAdOpening;

    public event EventHandler<Reward>? OnUserEarnedReward;

    public event EventHandler<EventArgs>? OnAdClosed;

    public string AdUnitId { get; }

    /// <summary>The screen while the ad is on it (tests press its buttons).</summary>
    public RewardedAdScreen? Screen => _screen;

    /// <summary>The request of the last load, or null before one.</summary>
    public AdRequest? LastRequest { get; private set; }

    /// <summary>Starts loading; ignored while loading, showing or destroyed.</summary>
    public void LoadAd(AdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (_state is State.Loading or State.Showing or State.Destroyed)
        {
            return;
        }

        _state = State.Loading;
        LastRequest = request;
        _behaviour = StandInAds.StartLoad(AdUnitId, request, RewardedAdSdk.Defaults, failure =>
        {
            if (_state != State.Loading)
            {
                return;
            }

            _state = failure == null ? State.Loaded : State.Empty;
            if (failure == null)
            {
                OnAdLoaded?.Invoke(this, EventArgs.Empty);
            }
            else
            {
                OnAdFailedToLoad?.Invoke(this, new AdErrorEventArgs(failure));
            }
        });
    }

    public bool IsLoaded() => _state == State.Loaded;

    /// <summary>Shows a loaded ad; any other ad reports a failure to show.</summary>
    public void Show()
    {
        if (_state != State.Loaded)
        {
            StandInAds.After(0f, () => OnAdFailedToShow?.Invoke(this, new AdErrorEventArgs("The ad is not ready to be shown.")));
            return;
        }

        if (_behaviour.ShowFailureMessage is { } message)
        {
            _state = State.Done;
            StandInAds.After(0f, () => OnAdFailedToShow?.Invoke(this, new AdErrorEventArgs(message)));
            return;
        }

        _state = State.Showing;
        _screen = RewardedAdScreen.Open(this);
        if (_screen == null)
        {
            _state = State.Done;
            StandInAds.After(0f, () => OnAdFailedToShow?.Invoke(this, new AdErrorEventArgs("There is no screen to show the ad on.")));
            return;
        }

        _openedAt = Time.UnscaledTime;
        RewardedAdSdk.Showing = this;
        StandInAds.After(0f, () => OnAdOpening?.Invoke(this, EventArgs.Empty));
    }

    /// <summary>The mediation adapter that served the ad; null before one was loaded.</summary>
    public string? MediationAdapterClassName() =>
        _state is State.Loaded or State.Showing or State.Done ? _behaviour.AdapterClassName ?? RewardedAdSdk.AdapterClassName : null;

    /// <summary>Drops the ad; a shown screen closes without events.</summary>
    public void Destroy()
    {
        _state = State.Destroyed;
        CloseScreen();
    }

    internal void EarnReward()
    {
        if (_state != State.Showing)
        {
            return;
        }

        if (RewardedAdSdk.RewardDelayAfterCloseSeconds != null)
        {
            _rewardHeld = true;
            return;
        }

        OnUserEarnedReward?.Invoke(this, CurrentReward());
    }

    internal void Close(string closedBy)
    {
        if (_state != State.Showing)
        {
            return;
        }

        _state = State.Done;
        CloseScreen();
        OnAdClosed?.Invoke(this, new AdClosedEventArgs(AdUnitId, Time.UnscaledTime - _openedAt, closedBy));
        if (_rewardHeld)
        {
            _rewardHeld = false;
            var reward = CurrentReward();
            StandInAds.After(RewardedAdSdk.RewardDelayAfterCloseSeconds ?? 0f, () =>
            {
                if (_state != State.Destroyed)
                {
                    OnUserEarnedReward?.Invoke(this, reward);
                }
            });
        }
    }

    private static Reward CurrentReward() => new() { Type = RewardedAdSdk.RewardType, Amount = RewardedAdSdk.RewardAmount };

    private void CloseScreen()
    {
        if (ReferenceEquals(RewardedAdSdk.Showing, this))
        {
            RewardedAdSdk.Showing = null;
        }

        if (_screen is { IsDestroyed: false })
        {
            GameObject.Destroy(_screen.GameObject);
        }

        _screen = null;
    }
}
