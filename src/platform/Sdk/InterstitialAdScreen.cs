using System.Globalization;
using System.Numerics;

namespace Convoy.Platform;

/// <summary>
/// The full-screen face of a stand-in interstitial: the ad area (a click on it leaves the application
/// for the advertiser's page), and a close button that appears after
/// <see cref="StandInAds.InterstitialCloseDelaySeconds"/>. It covers the whole screen, takes every
/// touch and runs on real time.
/// </summary>
public sealed class InterstitialAdScreen : MonoBehaviour
{
    private static readonly Vector4 Backdrop = UIColor.FromBytes(16, 22, 38);
    private static readonly Vector4 Creative = UIColor.FromBytes(58, 160, 255);
    private static readonly Vector4 Badge = UIColor.FromBytes(255, 196, 61);
    private static readonly Vector4 Ink = UIColor.FromBytes(20, 26, 48);

    [NonSerialized]
    private InterstitialAd? _ad;

    [NonSerialized]
    private float _elapsed;

    [NonSerialized]
    private Text? _closeHint;

    // The whole seconds the close hint shows: its text is made again only when they change.
    [NonSerialized]
    private double _shownSeconds = double.NaN;

    /// <summary>The ad itself: a click is "leaving the application".</summary>
    [field: NonSerialized]
    public Button? AdArea { get; private set; }

    /// <summary>Closes the ad; shown once the close delay has passed.</summary>
    [field: NonSerialized]
    public Button? CloseButton { get; private set; }

    /// <summary>The advertiser's page while the player is "away" on it.</summary>
    [field: NonSerialized]
    public AdvertiserPage? Page { get; private set; }

    internal static InterstitialAdScreen? Open(InterstitialAd ad)
    {
        if (Engine.CurrentOrNull == null)
        {
            return null;
        }

        var canvas = UI.CreateCanvas("InterstitialAdScreen", StandInAds.FullScreenSortingOrder);
        GameObject.DontDestroyOnLoad(canvas.GameObject);
        var screen = canvas.GameObject.AddComponent<InterstitialAdScreen>();
        screen._ad = ad;
        screen.Build(canvas, ad);
        Input.AddBackKeyHandler(screen.OnBack);
        return screen;
    }

    protected internal override void Update()
    {
        if (CloseButton == null || CloseButton.GameObject.ActiveSelf)
        {
            return;
        }

        _elapsed += Time.UnscaledDeltaTime;
        var delay = Math.Max(0f, StandInAds.InterstitialCloseDelaySeconds);
        if (_elapsed >= delay)
        {
            CloseButton.GameObject.SetActive(true);
            _closeHint?.GameObject.SetActive(false);
        }
        else if (_closeHint != null && Math.Ceiling(delay - _elapsed) != _shownSeconds)
        {
            _shownSeconds = Math.Ceiling(delay - _elapsed);
            _closeHint.Value = _shownSeconds.ToString(CultureInfo.InvariantCulture);
        }
    }

    protected internal override void OnDestroy()
    {
        Input.RemoveBackKeyHandler(OnBack);
        if (Page is { IsDestroyed: false })
        {
            GameObject.Destroy(Page.GameObject);
        }
    }

    // Back closes the ad once its close button is there; before that it is ignored. The game never hears it.
    private bool OnBack()
    {
        if (IsDestroyed)
        {
            return false;
        }

        if (CloseButton is { GameObject.ActiveSelf: true } && _ad is { } ad)
        {
            StandInAds.After(0f, () => ad.Close("back"));
        }

        return true;
    }

    private void OnAdClicked()
    {
        if (_ad == null || Page != null)
        {
            return;
        }

        var ad = _ad;
        ad.LeaveApplication();
        Page = AdvertiserPage.Open(() => ad.Close("return"));
    }

    private void Build(Canvas canvas, InterstitialAd ad)
    {
        UI.CreatePanel(canvas, "Backdrop", Backdrop);

        var badge = UI.CreateImage(canvas, "Badge", new Vector2(130f, 64f), new Vector2(-420f, 860f), Badge, Sprite.RoundedRect("AdBadge", 16f));
        UI.CreateText(badge, "Text", "AD", 40f, color: Ink).Bold = true;

        AdArea = UI.CreateButton(canvas, "AdArea", new Vector2(920f, 1380f), new Vector2(0f, 40f), null, OnAdClicked, Creative, Sprite.RoundedRect("AdCreative", 56f));
        var area = AdArea.GetComponent<Image>()!;
        var title = UI.CreateText(area, "Title", "SPONSORED", 104f, new Vector2(860f, 160f), new Vector2(0f, 480f), color: UIColor.White);
        title.Bold = true;
        UI.CreateText(area, "Line", "A great offer is\none tap away", 64f, new Vector2(860f, 240f), new Vector2(0f, 250f), color: UIColor.White);
        UI.CreateImage(area, "Sun", new Vector2(360f, 360f), new Vector2(0f, -110f), Badge, Sprite.Ellipse("AdSun"));
        var cta = UI.CreateImage(area, "Cta", new Vector2(640f, 150f), new Vector2(0f, -480f), UIColor.White, Sprite.RoundedRect("AdCta", 40f));
        var ctaText = UI.CreateText(cta, "Text", "LEARN MORE", 60f, color: Creative);
        ctaText.Bold = true;

        UI.CreateText(canvas, "Unit", ad.AdUnitId + " \u00b7 " + (ad.MediationAdapterClassName() ?? "null"), 34f, new Vector2(1000f, 60f), new Vector2(0f, -840f),
            color: new Vector4(1f, 1f, 1f, 0.55f));

        CloseButton = UI.CreateButton(canvas, "Close", new Vector2(120f, 120f), new Vector2(420f, 860f), "\u2716", () => _ad?.Close("close"),
            new Vector4(1f, 1f, 1f, 0.9f), Sprite.Ellipse("AdClose"), 56f);
        CloseButton.GetComponentInChildren<Text>()!.Color = Ink;
        _closeHint = UI.CreateText(canvas, "CloseIn", string.Empty, 48f, new Vector2(120f, 120f), new Vector2(420f, 860f), color: UIColor.White);
        if (StandInAds.InterstitialCloseDelaySeconds > 0f)
        {
            CloseButton.GameObject.SetActive(false);
            _closeHint.Value = Math.Ceiling(StandInAds.InterstitialCloseDelaySeconds).ToString(CultureInfo.InvariantCulture);
        }
        else
        {
            _closeHint.GameObject.SetActive(false);
        }
    }
}

/// <summary>
/// Stands for the advertiser's page that a click on an ad opens outside the game: the player is
/// "away" until they press the button that brings them back.
/// </summary>
public sealed class AdvertiserPage : MonoBehaviour
{
    private static readonly Vector4 Paper = UIColor.FromBytes(244, 246, 250);
    private static readonly Vector4 Ink = UIColor.FromBytes(40, 44, 60);
    private static readonly Vector4 Go = UIColor.FromBytes(58, 160, 255);

    [NonSerialized]
    private Action? _onReturn;

    /// <summary>The advertiser's page on screen now, if any.</summary>
    public static AdvertiserPage? Current { get; private set; }

    /// <summary>Back to the game.</summary>
    [field: NonSerialized]
    public Button? ReturnButton { get; private set; }

    internal static AdvertiserPage? Open(Action onReturn)
    {
        if (Engine.CurrentOrNull == null)
        {
            return null;
        }

        var canvas = UI.CreateCanvas("AdvertiserPage", StandInAds.FullScreenSortingOrder + 1);
        GameObject.DontDestroyOnLoad(canvas.GameObject);
        var page = canvas.GameObject.AddComponent<AdvertiserPage>();
        page._onReturn = onReturn;
        Input.AddBackKeyHandler(page.OnBack);
        UI.CreatePanel(canvas, "Paper", Paper);
        UI.CreateText(canvas, "Title", "advertiser.example", 56f, new Vector2(1000f, 120f), new Vector2(0f, 820f), color: Ink);
        UI.CreateText(canvas, "Line", "You left the game\nfor the advertiser's page.", 64f, new Vector2(1000f, 300f), new Vector2(0f, 120f), color: Ink);
        page.ReturnButton = UI.CreateButton(canvas, "Return", new Vector2(700f, 160f), new Vector2(0f, -300f), "BACK TO GAME", page.Return, Go,
            Sprite.RoundedRect("AdReturn", 40f), 60f);
        page.ReturnButton.GetComponentInChildren<Text>()!.Color = UIColor.White;
        Current = page;
        return page;
    }

    /// <summary>Comes back to the game: the page closes and the ad hears the return.</summary>
    public void Return()
    {
        var onReturn = _onReturn;
        _onReturn = null;
        if (!IsDestroyed)
        {
            GameObject.Destroy(GameObject);
        }

        onReturn?.Invoke();
    }

    protected internal override void OnDestroy()
    {
        Input.RemoveBackKeyHandler(OnBack);
        if (ReferenceEquals(Current, this))
        {
            Current = null;
        }
    }

    // Back on the advertiser's page comes back to the game.
    private bool OnBack()
    {
        if (IsDestroyed)
        {
            return false;
        }

        StandInAds.After(0f, Return);
        return true;
    }
}
