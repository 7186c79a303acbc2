namespace Convoy.Platform;

/// <summary>
/// One rewarded ad of the mobile ads service: load it, wait for it to load, show it once. A desktop
/// has no ad network, so this stands in for one (fill, delays and adapter per ad unit id in
/// <see cref="StandInAds"/>, the rewarded defaults in <see cref="RewardedAdSdk"/>): a loaded ad shows
/// as a full-screen screen with a countdown, earns its reward when the countdown ends and closes with
/// its close button. Events are raised on the main thread, one frame or more after the call that
/// caused them. Main thread only.
/// </summary>
public sealed class RewardedAd : FullScreenAd
{
    private RewardedAdScreen? _screen;
    private double _openedAt;
    private bool _rewardHeld;

    public RewardedAd(string adUnitId)
        : base(adUnitId, RewardedAdSdk.Defaults)
    {
    }

    public event EventHandler<AdErrorEventArgs>? OnAdFailedToShow;

    public event EventHandler<EventArgs>? OnAdOpening;

    public event EventHandler<Reward>? OnUserEarnedReward;

    public event EventHandler<EventArgs>? OnAdClosed;

    /// <summary>The screen while the ad is on it (tests press its buttons).</summary>
    public RewardedAdScreen? Screen => _screen;

    private protected override AdUnitBehaviour Defaults => RewardedAdSdk.Defaults;

    /// <summary>Shows a loaded ad; any other ad reports a failure to show.</summary>
    public void Show()
    {
        if (State != AdState.Loaded)
        {
            StandInAds.After(0f, () => OnAdFailedToShow?.Invoke(this, new AdErrorEventArgs("The ad is not ready to be shown.")));
            return;
        }

        if (Behaviour.ShowFailureMessage is { } message)
        {
            State = AdState.Done;
            StandInAds.After(0f, () => OnAdFailedToShow?.Invoke(this, new AdErrorEventArgs(message)));
            return;
        }

        State = AdState.Showing;
        _screen = RewardedAdScreen.Open(this);
        if (_screen == null)
        {
            State = AdState.Done;
            StandInAds.After(0f, () => OnAdFailedToShow?.Invoke(this, new AdErrorEventArgs("There is no screen to show the ad on.")));
            return;
        }

        _openedAt = Time.UnscaledTime;
        RewardedAdSdk.Showing = this;
        StandInAds.After(0f, () => OnAdOpening?.Invoke(this, EventArgs.Empty));
    }

    /// <summary>The mediation adapter that served the ad; null before one was loaded.</summary>
    public string? MediationAdapterClassName() =>
        State is AdState.Loaded or AdState.Showing or AdState.Done ? Behaviour.AdapterClassName ?? RewardedAdSdk.AdapterClassName : null;

    /// <summary>Drops the ad; a shown screen closes without events.</summary>
    public void Destroy()
    {
        State = AdState.Destroyed;
        CloseScreen();
    }

    internal void EarnReward()
    {
        if (State != AdState.Showing)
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
        if (State != AdState.Showing)
        {
            return;
        }

        State = AdState.Done;
        CloseScreen();
        OnAdClosed?.Invoke(this, new AdClosedEventArgs(AdUnitId, Time.UnscaledTime - _openedAt, closedBy));
        if (_rewardHeld)
        {
            _rewardHeld = false;
            var reward = CurrentReward();
            StandInAds.After(RewardedAdSdk.RewardDelayAfterCloseSeconds ?? 0f, () =>
            {
                if (State != AdState.Destroyed)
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
