using System.Globalization;
using System.Numerics;

namespace Convoy.Platform;

/// <summary>A banner's size in density-independent pixels; <see cref="SmartBanner"/> spans the screen's width.</summary>
public sealed class AdSize
{
    private AdSize(int width, int height, bool isSmart, string name)
    {
        Width = width;
        Height = height;
        IsSmart = isSmart;
        Name = name;
    }

    public static AdSize Banner { get; } = new(320, 50, false, "BANNER");

    public static AdSize MediumRectangle { get; } = new(300, 250, false, "MEDIUM_RECTANGLE");

    public static AdSize IABBanner { get; } = new(468, 60, false, "FULL_BANNER");

    public static AdSize Leaderboard { get; } = new(728, 90, false, "LEADERBOARD");

    public static AdSize SmartBanner { get; } = new(0, 50, true, "SMART_BANNER");

    public int Width { get; }

    public int Height { get; }

    public bool IsSmart { get; }

    public string Name { get; }

    public override string ToString() => IsSmart ? Name : Name + " " + Width.ToString(CultureInfo.InvariantCulture) + "x" + Height.ToString(CultureInfo.InvariantCulture);
}

/// <summary>Where a banner sits on the screen.</summary>
public enum AdPosition
{
    Top = 0,
    Bottom = 1,
    TopLeft = 2,
    TopRight = 3,
    BottomLeft = 4,
    BottomRight = 5,
    Center = 6,
}

/// <summary>
/// A banner view of the mobile ads service: created with an ad unit id, a size and a position;
/// load, show, hide, move, destroy. The stand-in (fill, delays and adapter per ad unit id in
/// <see cref="StandInAds"/>) draws a loaded, shown banner as a strip of its size at its position,
/// above the game's screens and below its popups and full-screen ads. A click on it opens the
/// advertiser's page (opened, then leaving the application); coming back is "closed". A banner that
/// does not fit on the screen fails to load. Main thread only.
/// </summary>
public sealed class BannerView
{
    /// <summary>Density-independent pixels of the reference portrait screen the strip is laid out on.</summary>
    public static readonly Vector2 ReferenceDp = new(360f, 640f);

    private static readonly List<BannerView> Live = [];

    private AdUnitBehaviour _behaviour = StandInAds.BannerDefaults;
    private bool _hasAd;
    private bool _loading;
    private bool _destroyed;
    private bool _hidden;
    private BannerStrip? _strip;

    public BannerView(string adUnitId, AdSize? adSize, AdPosition position)
    {
        ArgumentNullException.ThrowIfNull(adUnitId);
        AdUnitId = adUnitId;
        Size = adSize;
        Position = position;
        Live.Add(this);
    }

    public event EventHandler<EventArgs>? OnAdLoaded;

    public event EventHandler<AdErrorEventArgs>? OnAdFailedToLoad;

    public event EventHandler<EventArgs>? OnAdOpening;

    public event EventHandler<EventArgs>? OnAdClosed;

    public event EventHandler<EventArgs>? OnAdLeavingApplication;

    /// <summary>Banner views not destroyed yet, oldest first.</summary>
    public static IReadOnlyList<BannerView> Alive => Live;

    public string AdUnitId { get; }

    public AdSize? Size { get; }

    public AdPosition Position { get; private set; }

    /// <summary>The request of the last load, or null before one.</summary>
    public AdRequest? LastRequest { get; private set; }

    /// <summary>The view holds an ad (it may be hidden).</summary>
    public bool IsLoaded => _hasAd && !_destroyed;

    public bool IsHidden => _hidden;

    public bool IsDestroyed => _destroyed;

    /// <summary>The strip on screen while the banner holds an ad and is shown.</summary>
    public BannerStrip? Strip => _strip is { IsDestroyed: false } strip ? strip : null;

    /// <summary>Loads an ad into the view; a view that holds one keeps showing it until the new one is there.</summary>
    public void LoadAd(AdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (_destroyed || _loading)
        {
            return;
        }

        _loading = true;
        LastRequest = request;
        _behaviour = StandInAds.StartLoad(AdUnitId, request, StandInAds.BannerDefaults, failure =>
        {
            if (_destroyed || !_loading)
            {
                return;
            }

            _loading = false;
            if (failure == null)
            {
                _hasAd = true;
                Refresh();
                OnAdLoaded?.Invoke(this, EventArgs.Empty);
            }
            else
            {
                OnAdFailedToLoad?.Invoke(this, new AdErrorEventArgs(failure));
            }
        }, SpaceProblem());
    }

    public void Show()
    {
        _hidden = false;
        Refresh();
    }

    public void Hide()
    {
        _hidden = true;
        Refresh();
    }

    public void SetPosition(AdPosition position)
    {
        Position = position;
        Strip?.Place(this);
    }

    /// <summary>The mediation adapter that served the banner; null before one was loaded.</summary>
    public string? MediationAdapterClassName() => IsLoaded ? _behaviour.AdapterClassName ?? "StandInBannerAdapter" : null;

    public void Destroy()
    {
        _destroyed = true;
        _loading = false;
        Live.Remove(this);
        RemoveStrip();
    }

    internal static void ResetAll()
    {
        foreach (var view in Live.ToArray())
        {
            view.Destroy();
        }
    }

    internal void Click()
    {
        if (!IsLoaded || _hidden || AdvertiserPage.Current != null)
        {
            return;
        }

        OnAdOpening?.Invoke(this, EventArgs.Empty);
        OnAdLeavingApplication?.Invoke(this, EventArgs.Empty);
        AdvertiserPage.Open(() =>
        {
            if (!_destroyed)
            {
                OnAdClosed?.Invoke(this, EventArgs.Empty);
            }
        });
    }

    private string? SpaceProblem()
    {
        if (Size == null)
        {
            return "The ad size is not set.";
        }

        var screen = BannerStrip.ScreenDp();
        if (Size.Width > screen.X + 0.5f || Size.Height > screen.Y + 0.5f)
        {
            return string.Create(CultureInfo.InvariantCulture, $"Not enough space to show ad. Needs {Size.Width}x{Size.Height} dp, but only has {screen.X:0}x{screen.Y:0} dp.");
        }

        return null;
    }

    private void Refresh()
    {
        if (!IsLoaded || _hidden)
        {
            RemoveStrip();
            return;
        }

        _strip = Strip ?? BannerStrip.Open(this);
        _strip?.Place(this);
    }

    private void RemoveStrip()
    {
        if (_strip is { IsDestroyed: false })
        {
            GameObject.Destroy(_strip.GameObject);
        }

        _strip = null;
    }
}

/// <summary>The drawn face of a stand-in banner: a strip of the banner's size, a click on it is a click on the ad.</summary>
public sealed class BannerStrip : MonoBehaviour
{
    private static readonly Vector4 Face = UIColor.FromBytes(255, 255, 255);
    private static readonly Vector4 Accent = UIColor.FromBytes(58, 160, 255);
    private static readonly Vector4 Ink = UIColor.FromBytes(30, 36, 56);
    private static readonly Vector4 Badge = UIColor.FromBytes(255, 196, 61);

    [NonSerialized]
    private RectTransform? _rect;

    [NonSerialized]
    private BannerView? _view;

    [NonSerialized]
    private (int Width, int Height) _placedFor;

    /// <summary>The strip itself: a click is a click on the ad.</summary>
    [field: NonSerialized]
    public Button? Area { get; private set; }

    /// <summary>The strip's rectangle in density-independent pixels of the screen, y down from the top left.</summary>
    public Rect DpRect { get; private set; }

    /// <summary>The screen's size in density-independent pixels, as the banner canvas lays it out.</summary>
    public static Vector2 ScreenDp()
    {
        // The banner canvas's scaler matches width and height half and half: the geometric mean of both ratios.
        if (Screen.Width <= 0 || Screen.Height <= 0)
        {
            return BannerView.ReferenceDp;
        }

        var scale = MathF.Sqrt(Screen.Width / BannerView.ReferenceDp.X * (Screen.Height / BannerView.ReferenceDp.Y));
        return new Vector2(Screen.Width / scale, Screen.Height / scale);
    }

    internal static BannerStrip? Open(BannerView view)
    {
        if (Engine.CurrentOrNull == null)
        {
            return null;
        }

        var canvas = UI.CreateCanvas("BannerAd", StandInAds.BannerSortingOrder, 0.5f, BannerView.ReferenceDp);
        GameObject.DontDestroyOnLoad(canvas.GameObject);
        var strip = canvas.GameObject.AddComponent<BannerStrip>();
        strip.Build(canvas, view);
        return strip;
    }

    /// <summary>A window that changes size moves the strip with it (a smart banner also takes the new width).</summary>
    protected internal override void Update()
    {
        if (_view != null && _placedFor != (Screen.Width, Screen.Height))
        {
            Place(_view);
        }
    }

    internal void Place(BannerView view)
    {
        _view = view;
        _placedFor = (Screen.Width, Screen.Height);
        if (_rect == null || view.Size == null)
        {
            return;
        }

        var screen = ScreenDp();
        var size = new Vector2(view.Size.IsSmart ? screen.X : view.Size.Width, view.Size.Height);
        var (anchor, pivot) = view.Position switch
        {
            AdPosition.Top => (new Vector2(0.5f, 1f), new Vector2(0.5f, 1f)),
            AdPosition.Bottom => (new Vector2(0.5f, 0f), new Vector2(0.5f, 0f)),
            AdPosition.TopLeft => (new Vector2(0f, 1f), new Vector2(0f, 1f)),
            AdPosition.TopRight => (new Vector2(1f, 1f), new Vector2(1f, 1f)),
            AdPosition.BottomLeft => (Vector2.Zero, Vector2.Zero),
            AdPosition.BottomRight => (new Vector2(1f, 0f), new Vector2(1f, 0f)),
            _ => (new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f)),
        };
        _rect.SetAnchors(anchor, anchor);
        _rect.Pivot = pivot;
        _rect.SizeDelta = size;
        _rect.AnchoredPosition = Vector2.Zero;
        var left = (screen.X - size.X) * pivot.X;
        var top = (screen.Y - size.Y) * (1f - pivot.Y);
        DpRect = new Rect(left, top, size.X, size.Y);
    }

    private void Build(Canvas canvas, BannerView view)
    {
        Area = UI.CreateButton(canvas, "Banner", new Vector2(320f, 50f), default, null, view.Click, Face);
        _rect = Area.RectTransform;
        var badge = UI.CreateImage(Area, "Badge", new Vector2(26f, 16f), default, Badge, Sprite.RoundedRect("BannerBadge", 4f));
        badge.RectTransform.SetAnchors(new Vector2(0f, 1f), new Vector2(0f, 1f));
        badge.RectTransform.AnchoredPosition = new Vector2(17f, -12f);
        UI.CreateText(badge, "Text", "AD", 12f, color: Ink).Bold = true;
        var line = UI.CreateText(Area, "Line", "Sponsored \u00b7 tap to learn more", 16f, color: Ink);
        line.Bold = true;
        var stripe = UI.CreateImage(Area, "Stripe", Vector2.Zero, default, Accent);
        stripe.RectTransform.SetAnchors(Vector2.Zero, new Vector2(1f, 0f));
        stripe.RectTransform.Pivot = new Vector2(0.5f, 0f);
        stripe.RectTransform.SizeDelta = new Vector2(0f, 4f);
        stripe.RaycastTarget = false;
        Place(view);
    }
}
