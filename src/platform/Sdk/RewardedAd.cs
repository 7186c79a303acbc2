namespace Convoy.Platform;

/// <summary>What an ad request carries besides the ad unit id.</summary>
public sealed class AdRequest
{
    public IReadOnlyList<string> TestDevices { get; init; } = [];

    /// <summary>Null when the request says nothing about child-directed treatment.</summary>
    public bool? TagForChildDirectedTreatment { get; init; }

    public IReadOnlyDictionary<string, string> Extras { get; init; } = new Dictionary<string, string>();
}

/// <summary>Why an ad failed to load or to show.</summary>
public sealed class AdErrorEventArgs(string message) : EventArgs
{
    public string Message { get; } = message;
}

/// <summary>The reward the player earned by watching an ad to the end.</summary>
public sealed class Reward : EventArgs
{
    public string Type { get; init; } = string.Empty;

    public double Amount { get; init; }
}

/// <summary>
/// One rewarded ad of the mobile ads service: load it, wait for it to load, show it once. A desktop
/// has no ad network, so this stands in for one (see <see cref="RewardedAdSdk"/> for its fill rate and
/// delays): a loaded ad shows as a full-screen screen with a countdown, earns its reward when the
/// countdown ends and closes with its close button. Events are raised on the main thread, one frame
/// or more after the call that caused them. Main thread only.
/// </summary>
public sealed class RewardedAd
{
    private State _state;
    private RewardedAdScreen? _screen;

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

    /// <summary>Starts loading; ignored while loading, showing or destroyed.</summary>
    public void LoadAd(AdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (_state is State.Loading or State.Showing or State.Destroyed)
        {
            return;
        }

        _state = State.Loading;
        var fills = RewardedAdSdk.DrawFill();
        RewardedAdSdk.After(RewardedAdSdk.LoadDelaySeconds, () =>
        {
            if (_state != State.Loading)
            {
                return;
            }

            if (fills)
            {
                _state = State.Loaded;
                OnAdLoaded?.Invoke(this, EventArgs.Empty);
            }
            else
            {
                _state = State.Empty;
                OnAdFailedToLoad?.Invoke(this, new AdErrorEventArgs("No fill."));
            }
        });
    }

    public bool IsLoaded() => _state == State.Loaded;

    /// <summary>Shows a loaded ad; any other ad reports a failure to show.</summary>
    public void Show()
    {
        if (_state != State.Loaded)
        {
            RewardedAdSdk.After(0f, () => OnAdFailedToShow?.Invoke(this, new AdErrorEventArgs("The ad is not ready to be shown.")));
            return;
        }

        _state = State.Showing;
        _screen = RewardedAdScreen.Open(this);
        if (_screen == null)
        {
            _state = State.Done;
            RewardedAdSdk.After(0f, () => OnAdFailedToShow?.Invoke(this, new AdErrorEventArgs("There is no screen to show the ad on.")));
            return;
        }

        RewardedAdSdk.Showing = this;
        RewardedAdSdk.After(0f, () => OnAdOpening?.Invoke(this, EventArgs.Empty));
    }

    /// <summary>The mediation adapter that served the ad; null before one was loaded.</summary>
    public string? MediationAdapterClassName() =>
        _state is State.Loaded or State.Showing or State.Done ? RewardedAdSdk.AdapterClassName : null;

    /// <summary>Drops the ad; a shown screen closes without events.</summary>
    public void Destroy()
    {
        _state = State.Destroyed;
        CloseScreen();
    }

    internal void EarnReward()
    {
        if (_state == State.Showing)
        {
            OnUserEarnedReward?.Invoke(this, new Reward { Type = RewardedAdSdk.RewardType, Amount = RewardedAdSdk.RewardAmount });
        }
    }

    internal void Close()
    {
        if (_state != State.Showing)
        {
            return;
        }

        _state = State.Done;
        CloseScreen();
        OnAdClosed?.Invoke(this, EventArgs.Empty);
    }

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
