namespace Convoy.Platform;

/// <summary>
/// One interstitial ad of the mobile ads service: load, is-loaded, show once, destroy. The stand-in
/// (fill, delays and adapter per ad unit id in <see cref="StandInAds"/>) shows a loaded ad as a
/// full-screen <see cref="InterstitialAdScreen"/>: its close button closes it; a click on the ad
/// area is "leaving the application" (the advertiser's page), and coming back from there closes it.
/// Events are raised on the main thread, one frame or more after the call that caused them.
/// Main thread only.
/// </summary>
public sealed class InterstitialAd
{
    private State _state;
    private InterstitialAdScreen? _screen;
    private AdUnitBehaviour _behaviour = StandInAds.InterstitialDefaults;
    private double _openedAt;

    public InterstitialAd(string adUnitId)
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

    public event EventHandler<EventArgs>? OnAdOpening;

    public event EventHandler<EventArgs>? OnAdClosed;

    public event EventHandler<EventArgs>? OnAdLeavingApplication;

    /// <summary>The interstitial on screen now, if any.</summary>
    public static InterstitialAd? Showing { get; private set; }

    public string AdUnitId { get; }

    /// <summary>The screen while the ad is on it (tests press its buttons).</summary>
    public InterstitialAdScreen? Screen => _screen;

    /// <summary>The request of the last load, or null before one.</summary>
    public AdRequest? LastRequest { get; private set; }

    public bool IsDestroyed => _state == State.Destroyed;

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
        _behaviour = StandInAds.StartLoad(AdUnitId, request, StandInAds.InterstitialDefaults, failure =>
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

    /// <summary>Opens a loaded ad; an ad that is not loaded does nothing, as with the real service.</summary>
    public void Show()
    {
        if (_state != State.Loaded)
        {
            Log.Info("The interstitial is not ready to be shown.");
            return;
        }

        if (_behaviour.ShowFailureMessage is { } message)
        {
            // The service has no failed-to-show event for interstitials: the ad is spent and reported as a failed load.
            _state = State.Done;
            StandInAds.After(0f, () => OnAdFailedToLoad?.Invoke(this, new AdErrorEventArgs(message)));
            return;
        }

        _screen = InterstitialAdScreen.Open(this);
        if (_screen == null)
        {
            _state = State.Done;
            StandInAds.After(0f, () => OnAdFailedToLoad?.Invoke(this, new AdErrorEventArgs("There is no screen to show the ad on.")));
            return;
        }

        _state = State.Showing;
        _openedAt = Time.UnscaledTime;
        Showing = this;
        StandInAds.After(0f, () => OnAdOpening?.Invoke(this, EventArgs.Empty));
    }

    /// <summary>The mediation adapter that served the ad; null before one was loaded and after destroy.</summary>
    public string? MediationAdapterClassName() =>
        _state is State.Loaded or State.Showing or State.Done ? _behaviour.AdapterClassName ?? "StandInInterstitialAdapter" : null;

    /// <summary>Drops the ad; a shown screen closes without events.</summary>
    public void Destroy()
    {
        _state = State.Destroyed;
        CloseScreen();
    }

    internal static void ResetShowing() => Showing = null;

    internal void LeaveApplication()
    {
        if (_state == State.Showing)
        {
            OnAdLeavingApplication?.Invoke(this, EventArgs.Empty);
        }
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
    }

    private void CloseScreen()
    {
        if (ReferenceEquals(Showing, this))
        {
            Showing = null;
        }

        if (_screen is { IsDestroyed: false })
        {
            GameObject.Destroy(_screen.GameObject);
        }

        _screen = null;
    }
}
