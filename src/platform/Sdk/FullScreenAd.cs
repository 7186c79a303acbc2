namespace Convoy.Platform;

/// <summary>
/// What the stand-in interstitial and rewarded ads share: the ad unit id, the state of one ad from
/// empty through loaded and shown to spent, and the load, answered after the id's delay with the id's
/// fill from <see cref="StandInAds"/>. Main thread only.
/// </summary>
public abstract class FullScreenAd
{
    private protected FullScreenAd(string adUnitId, AdUnitBehaviour defaults)
    {
        ArgumentNullException.ThrowIfNull(adUnitId);
        AdUnitId = adUnitId;
        Behaviour = defaults;
    }

    private protected enum AdState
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

    public string AdUnitId { get; }

    /// <summary>The request of the last load, or null before one.</summary>
    public AdRequest? LastRequest { get; private set; }

    private protected AdState State { get; set; }

    /// <summary>How the network answers this ad: the id's own behaviour or the kind's defaults at the last load.</summary>
    private protected AdUnitBehaviour Behaviour { get; private set; }

    /// <summary>The kind's behaviour for ids without their own, read at each load.</summary>
    private protected abstract AdUnitBehaviour Defaults { get; }

    /// <summary>Starts loading; ignored while loading, showing or destroyed.</summary>
    public void LoadAd(AdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (State is AdState.Loading or AdState.Showing or AdState.Destroyed)
        {
            return;
        }

        State = AdState.Loading;
        LastRequest = request;
        Behaviour = StandInAds.StartLoad(AdUnitId, request, Defaults, failure =>
        {
            if (State != AdState.Loading)
            {
                return;
            }

            State = failure == null ? AdState.Loaded : AdState.Empty;
            if (failure == null)
            {
                OnAdLoaded?.Invoke(this, EventArgs.Empty);
            }
            else
            {
                RaiseFailedToLoad(failure);
            }
        });
    }

    public bool IsLoaded() => State == AdState.Loaded;

    private protected void RaiseFailedToLoad(string message) => OnAdFailedToLoad?.Invoke(this, new AdErrorEventArgs(message));
}
