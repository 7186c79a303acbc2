namespace Convoy.Platform;

/// <summary>
/// One interstitial ad of the mobile ads service: load, is-loaded, show once, destroy. The stand-in
/// (fill, delays and adapter per ad unit id in <see cref="StandInAds"/>) shows a loaded ad as a
/// full-screen <see cref="InterstitialAdScreen"/>: its close button closes it; a click on the ad
/// area is "leaving the application" (the advertiser's page), and coming back from there closes it.
/// Events are raised on the main thread, one frame or more after the call that caused them.
/// Main thread only.
/// </summary>
public sealed class InterstitialAd : FullScreenAd
{
    private InterstitialAdScreen? _screen;
    private double _openedAt;

    public InterstitialAd(string adUnitId)
        : base(adUnitId, StandInAds.InterstitialDefaults)
    {
    }

    public event EventHandler<EventArgs>? OnAdOpening;

    public event EventHandler<EventArgs>? OnAdClosed;

    public event EventHandler<EventArgs>? OnAdLeavingApplication;

    /// <summary>The interstitial on screen now, if any.</summary>
    public static InterstitialAd? Showing { get; private set; }

    /// <summary>The screen while the ad is on it (tests press its buttons).</summary>
    public InterstitialAdScreen? Screen => _screen;

    public bool IsDestroyed => State == AdState.Destroyed;

    private protected override AdUnitBehaviour Defaults => StandInAds.InterstitialDefaults;

    /// <summary>Opens a loaded ad; an ad that is not loaded does nothing, as with the real service.</summary>
    public void Show()
    {
        if (State != AdState.Loaded)
        {
            Log.Info("The interstitial is not ready to be shown.");
            return;
        }

        if (Behaviour.ShowFailureMessage is { } message)
        {
            // The service has no failed-to-show event for interstitials: the ad is spent and reported as a failed load.
            State = AdState.Done;
            StandInAds.After(0f, () => RaiseFailedToLoad(message));
            return;
        }

        _screen = InterstitialAdScreen.Open(this);
        if (_screen == null)
        {
            State = AdState.Done;
            StandInAds.After(0f, () => RaiseFailedToLoad("There is no screen to show the ad on."));
            return;
        }

        State = AdState.Showing;
        _openedAt = Time.UnscaledTime;
        Showing = this;
        StandInAds.After(0f, () => OnAdOpening?.Invoke(this, EventArgs.Empty));
    }

    /// <summary>The mediation adapter that served the ad; null before one was loaded and after destroy.</summary>
    public string? MediationAdapterClassName() =>
        State is AdState.Loaded or AdState.Showing or AdState.Done ? Behaviour.AdapterClassName ?? "StandInInterstitialAdapter" : null;

    /// <summary>Drops the ad; a shown screen closes without events.</summary>
    public void Destroy()
    {
        State = AdState.Destroyed;
        CloseScreen();
    }

    internal static void ResetShowing() => Showing = null;

    internal void LeaveApplication()
    {
        if (State == AdState.Showing)
        {
            OnAdLeavingApplication?.Invoke(this, EventArgs.Empty);
        }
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
