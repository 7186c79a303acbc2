/*
 * Puts up a single screen of eight buttons, each of which calls one part of the service library
 * and reports the outcome as a line of text. Build lays out the camera, canvas and labels, hands
 * the named buttons to ShowcaseController.Wire, then attaches the age checker and the cross
 * promotion. The controller's Start initialises the ad, event and identity services. Its Update
 * signs a guest in once the identity provider exists, then authenticates with the game server, and
 * only that answer triggers the state named in _open. Click handlers report through Say, which
 * writes both the log and the status label.
 */
using System.Globalization;
using System.Numerics;
using Convoy.Platform;
using Zandrel;

namespace Convoy.Desktop;

/// <summary>
/// One screen of buttons that try the service library the way a game team would: the age gate
/// against the embedded server, a cross-promotion banner, sharing text and a screenshot, and each
/// kind of ad. It signs a guest in at start, so the server's ad rules apply as in the game.
/// </summary>
internal static class ShowcaseScene
{
    public const string Name = "Showcase";

    public static readonly Vector4 Backdrop = UIColor.FromBytes(28, 34, 56);
    public static readonly Vector4 Card = UIColor.FromBytes(44, 52, 82);
    public static readonly Vector4 Accent = UIColor.FromBytes(255, 196, 61);

    /// <summary>(button name, caption, colour) in screen order, two to a row.</summary>
    public static readonly (string Name, string Caption, Vector4 Color)[] Buttons =
    [
        ("BtnAgeGate", "AGE GATE", UIColor.FromBytes(76, 205, 110)),
        ("BtnForgetAge", "FORGET AGE", UIColor.FromBytes(140, 146, 160)),
        ("BtnCrossPromo", "CROSS PROMO", UIColor.FromBytes(255, 150, 60)),
        ("BtnShareText", "SHARE TEXT", UIColor.FromBytes(66, 133, 244)),
        ("BtnShareScreenshot", "SHARE SCREENSHOT", UIColor.FromBytes(66, 133, 244)),
        ("BtnBanner", "BANNER AD", UIColor.FromBytes(230, 90, 120)),
        ("BtnInterstitial", "INTERSTITIAL AD", UIColor.FromBytes(230, 90, 120)),
        ("BtnRewarded", "REWARDED AD", UIColor.FromBytes(230, 90, 120)),
    ];

    /// <summary>
    /// The controller's fields are filled after AddComponent, so its Start must run after this
    /// method has set them: Start passes on the promotion's details only if _promo is already
    /// there. The value of open is stored as it is, and one that OpenAtStart does not know opens
    /// nothing.
    /// </summary>
    public static ShowcaseController Build(string? open = null)
    {
        RenderSettings.Reset();
        var camera = new GameObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.BackgroundColor = Color.FromBytes(28, 34, 56);

        var canvas = UI.CreateCanvas("ShowcaseCanvas", 0, 0.5f, new Vector2(1080f, 1920f));
        // Backdrop, header and status card are decoration, so each gives up its raycast target and
        // leaves pointer hits to the buttons.
        UI.CreatePanel(canvas, "Backdrop", Backdrop).RaycastTarget = false;

        var header = UI.CreateImage(canvas, "Header", new Vector2(1000f, 220f), new Vector2(0f, 800f), Card, Sprite.RoundedRect("ShowcaseCard", 40f));
        header.RaycastTarget = false;
        var title = UI.CreateText(header, "Title", "ZANDREL SHOWCASE", 72f, new Vector2(940f, 100f), new Vector2(0f, 40f), color: Accent);
        title.Bold = true;
        title.WordWrap = false;
        UI.CreateText(header, "Subtitle", "The service library, one button at a time", 40f, new Vector2(940f, 60f), new Vector2(0f, -50f), color: UIColor.White);

        var statusCard = UI.CreateImage(canvas, "StatusCard", new Vector2(1000f, 250f), new Vector2(0f, 545f), Card, Sprite.RoundedRect("ShowcaseCard", 40f));
        statusCard.RaycastTarget = false;
        var status = UI.CreateText(statusCard, "Status", "Starting the library…", 40f, new Vector2(940f, 120f), new Vector2(0f, 50f), color: UIColor.White);
        var policy = UI.CreateText(statusCard, "Policy", string.Empty, 34f, new Vector2(940f, 90f), new Vector2(0f, -65f), color: Accent);

        var controller = canvas.GameObject.AddComponent<ShowcaseController>();
        controller._status = status;
        controller._policy = policy;
        controller._open = open;

        var buttons = new Dictionary<string, Button>(StringComparer.Ordinal);
        for (var i = 0; i < Buttons.Length; i++)
        {
            var (name, caption, color) = Buttons[i];
            // Even indexes go left and odd ones right, and integer division gives the row. Index 3
            // lands at x 250, y 300 - 1 * 170 = 130; index 7 at x 250, y -210. With buttons 140
            // high, a step of 170 leaves a gap of 30 between rows.
            var position = new Vector2(i % 2 == 0 ? -250f : 250f, 300f - ((i / 2) * 170f));
            var button = UI.CreateButton(canvas, name, new Vector2(480f, 140f), position, caption, color: color, sprite: Sprite.RoundedRect("ShowcaseButton", 34f), fontSize: 44f);
            // Relies on CreateButton putting a Text below the button; without one the next line
            // would fail on null.
            var label = button.GetComponentInChildren<Text>()!;
            label.Color = UIColor.White;
            label.Bold = true;
            label.WordWrap = false;
            label.Effect = TextEffect.Shadow;
            buttons[name] = button;
        }

        controller.Wire(buttons);
        controller._ageChecker = canvas.GameObject.AddComponent<FamilyPolicyChecker>();
        controller._promo = CrossPromoFactory.Create(-470f);
        return controller;
    }
}

/// <summary>The showcase's buttons and what they report on its status card.</summary>
internal sealed class ShowcaseController : MonoBehaviour
{
    /// <summary>
    /// Start registers the promotion under this name and OnClickCrossPromo plays it by the same
    /// name, so both must keep using the constant.
    /// </summary>
    public const string PromoName = "Zombie Rally";
    public const string PromoVideo = "https://video.convoy.invalid/zombie-rally";
    public const string PromoStoreId = "com.zandrel.zombierally";

    public Text? _status;
    public Text? _policy;
    public FamilyPolicyChecker? _ageChecker;
    public CrossPromo? _promo;

    /// <summary>A state to open at start for screenshots: "age", "deny", "promo", "share", "screenshot", "banner", "interstitial", "rewarded".</summary>
    public string? _open;

    /// <summary>
    /// Set before the request goes out, so later frames do not send it again while the answer is
    /// pending. Nothing clears it, so a failed sign-in is not retried.
    /// </summary>
    [NonSerialized]
    private bool _signInStarted;

    /// <summary>
    /// What the button last asked for, not whether a banner is really on screen; the server's rules
    /// may still withhold one.
    /// </summary>
    [NonSerialized]
    private bool _bannerShown;

    [NonSerialized]
    private int _frames;

    /// <summary>
    /// Empty until Wire has run.
    /// </summary>
    public IReadOnlyDictionary<string, Button> ButtonsByName { get; private set; } = new Dictionary<string, Button>();

    public string Status => _status?.Value ?? string.Empty;

    /// <summary>
    /// Follows the game server's answer, not the guest sign-in that comes before it.
    /// </summary>
    public bool SignedIn { get; private set; }

    /// <summary>
    /// Looks the buttons up by the literal names used in ShowcaseScene.Buttons. A name changed in
    /// only one of the two places throws KeyNotFoundException here, while the scene is being built.
    /// </summary>
    public void Wire(Dictionary<string, Button> buttons)
    {
        ButtonsByName = buttons;
        buttons["BtnAgeGate"].OnClick.AddListener(OnClickAgeGate);
        buttons["BtnForgetAge"].OnClick.AddListener(OnClickForgetAge);
        buttons["BtnCrossPromo"].OnClick.AddListener(OnClickCrossPromo);
        buttons["BtnShareText"].OnClick.AddListener(OnClickShareText);
        buttons["BtnShareScreenshot"].OnClick.AddListener(OnClickShareScreenshot);
        buttons["BtnBanner"].OnClick.AddListener(OnClickBanner);
        buttons["BtnInterstitial"].OnClick.AddListener(OnClickInterstitial);
        buttons["BtnRewarded"].OnClick.AddListener(OnClickRewarded);
    }

    public void OnClickAgeGate()
    {
        if (_ageChecker == null)
        {
            return;
        }

        Say("Age gate: asking the age-gate service…");
        // Assigned rather than added, and before the check starts, so repeated clicks do not pile
        // up handlers and an early error is still reported.
        _ageChecker.OnResponseErrorDelegate = () => Say("Age gate: the service did not answer.");
        _ageChecker.StartCheckUserAge(
            (result, age) => Say(result
                ? "Age gate: done, age " + age.ToString(CultureInfo.InvariantCulture) + "."
                : "Age gate: the check failed."),
            true);
    }

    /// <summary>
    /// Also the first step of the "age" and "deny" states, so that an age stored by an earlier run
    /// does not keep the gate from asking.
    /// </summary>
    public void OnClickForgetAge()
    {
        PlayerPrefs.DeleteKey(FamilyPolicyInfo.UserAgeKey);
        PlayerPrefs.Save();
        Say("Age gate: the stored age is forgotten; the gate asks again.");
    }

    public void OnClickCrossPromo()
    {
        if (_promo == null)
        {
            return;
        }

        // A non-empty banner key means a promotion is playing, which turns the same button into a
        // stop button.
        if (_promo.CurrentBannerKey.Length > 0)
        {
            _promo.Stop();
            Say("Cross promo: stopped.");
            return;
        }

        _promo.Play(PromoName, mute: true);
        Say("Cross promo: playing " + PromoName + "; tap it to open its store page.");
    }

    public void OnClickShareText()
    {
        GameSharer.Instance.ShareText("Convoy", "I rescued a whole convoy of survivors!");
        Say("Share: text handed to the share sheet.");
    }

    public void OnClickShareScreenshot()
    {
        GameSharer.Instance.ShareScreenShot("Convoy", "Look at my convoy!");
        Say("Share: screenshot taken at the end of this frame.");
    }

    public void OnClickBanner()
    {
        _bannerShown = !_bannerShown;
        AdManager.Instance.ShowBanner(_bannerShown);
        Say(_bannerShown ? "Banner ad: shown where the server's rules allow it." : "Banner ad: hidden.");
    }

    public void OnClickInterstitial()
    {
        // Said before the request, so that a callback arriving at once is not overwritten by this
        // waiting message.
        Say("Interstitial ad: asked for…");
        AdManager.Instance.ShowInterstitial((result, _, _) => Say("Interstitial ad: " + result + "."));
    }

    public void OnClickRewarded()
    {
        Say("Rewarded ad: asked for…");
        // The amount and type are added only for a received reward: 5 of type "coin" reads
        // "Rewarded ad: Received, 5 coin.", while other results show the result alone.
        AdManager.Instance.ShowRewardedAd((result, type, amount) => Say("Rewarded ad: " + result + (result == RewardedAdResult.Received ? $", {amount.ToString(CultureInfo.InvariantCulture)} {type}" : string.Empty) + "."), "showcase");
    }

    protected override void Start()
    {
        _promo?.SetPromoInfo(PromoName, PromoVideo, PromoStoreId);
        AdManager.Instance.Init();
        AppEventManager.Instance.Init(_ => { });
        // The value is dropped; the read matters because Update waits for HasInstance before it
        // signs in.
        _ = IDPConnector.Instance;
    }

    protected override void Update()
    {
        _frames++;
        if (!_signInStarted && IDPConnector.HasInstance && IDPConnector.Instance.IDP != null)
        {
            _signInStarted = true;
            // Two answers arrive in turn: the guest sign-in, then the game server's. A failed
            // guest sign-in ends the chain, so no start state opens.
            IDPConnector.Instance.FroceSignInGuest(ok =>
            {
                if (!ok)
                {
                    Say("Sign-in: the guest sign-in failed.");
                    return;
                }

                GameServerConnector.Instance.ReqAuth(UserData.Instance, signedIn =>
                {
                    SignedIn = signedIn;
                    Say(signedIn ? "Signed in as a guest; the server's ad rules apply. Pick a button." : "Sign-in: the game server refused the guest.");
                    // Runs even when the server refused the guest; in that case the opened state's
                    // own message replaces the refusal on the card.
                    OpenAtStart();
                });
            });
        }

        if (_policy != null)
        {
            // Rebuilt each frame, so a change made by the age gate shows without any event. A
            // sample line is "Policy on · age 9 · COPPA yes · GDPR no · rating none".
            var info = FamilyPolicyInfo.Instance;
            _policy.Value = string.Create(CultureInfo.InvariantCulture,
                $"Policy {(info.EnabledFamilyPolicy ? "on" : "off")} · age {info.GetUserAge()} · COPPA {(info.IsCOPPAUser ? "yes" : "no")} · GDPR {(info.IsGDPRUser ? "yes" : "no")} · rating {(info.UserAdRating.Length == 0 ? "none" : info.UserAdRating)}");
        }

        // Plays the young user for the "deny" state. It waits until the ask panel is active, and
        // the test for an empty field stops it from accepting again on later frames while the "9"
        // is still there.
        if (_open == "deny" && _ageChecker?.Popup is { } popup && popup.AskPanel!.ActiveInHierarchy && popup.InputAge!.Text.Length == 0)
        {
            popup.InputAge.Text = "9";
            popup.OnClickAccept();
        }
    }

    /// <summary>
    /// "age" and "deny" start alike; the difference is in Update, which types an age only for
    /// "deny". Null or an unknown name falls through without doing anything.
    /// </summary>
    private void OpenAtStart()
    {
        switch (_open)
        {
            case "age":
            case "deny":
                OnClickForgetAge();
                OnClickAgeGate();
                break;
            case "promo":
                OnClickCrossPromo();
                break;
            case "share":
                OnClickShareText();
                break;
            case "screenshot":
                // The promotion has to start first, because ShareLater takes its picture a second
                // of real time afterwards, whatever the game's time scale is.
                OnClickCrossPromo();
                StartCoroutine(ShareLater());
                break;
            case "banner":
                OnClickBanner();
                break;
            case "interstitial":
                OnClickInterstitial();
                break;
            case "rewarded":
                OnClickRewarded();
                break;
        }
    }

    private System.Collections.IEnumerator ShareLater()
    {
        // Once the promotion's video is on screen, so the screenshot has something moving in it.
        yield return new WaitForSecondsRealtime(1f);
        OnClickShareScreenshot();
    }

    /// <summary>
    /// Logs even when there is no label, so the messages can be followed without the screen. Each
    /// text replaces the previous one.
    /// </summary>
    private void Say(string text)
    {
        Log.Info("Showcase: " + text);
        if (_status != null)
        {
            _status.Value = text;
        }
    }
}
