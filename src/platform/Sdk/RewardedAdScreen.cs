using System.Globalization;
using System.Numerics;

namespace Convoy.Platform;

/// <summary>
/// The full-screen face of a stand-in rewarded ad: a countdown over a progress bar, a small skip
/// button that closes the ad early (no reward), and once the countdown has run out the reward and a
/// close button. It covers the whole screen and takes every touch; it runs on real time.
/// </summary>
public sealed class RewardedAdScreen : MonoBehaviour
{
    private static readonly Vector4 Backdrop = UIColor.FromBytes(24, 28, 44);
    private static readonly Vector4 Card = UIColor.FromBytes(255, 196, 61);
    private static readonly Vector4 Ink = UIColor.FromBytes(40, 34, 60);
    private static readonly Vector4 Go = UIColor.FromBytes(76, 205, 110);

    [NonSerialized]
    private RewardedAd? _ad;

    [NonSerialized]
    private float _elapsed;

    [NonSerialized]
    private bool _earned;

    [NonSerialized]
    private Text? _countdown;

    // The whole seconds the countdown shows: its text is made again only when they change.
    [NonSerialized]
    private double _shownSeconds = double.NaN;

    [NonSerialized]
    private Image? _bar;

    /// <summary>Closes the ad before the countdown ends; the reward is lost.</summary>
    [field: NonSerialized]
    public Button? SkipButton { get; private set; }

    /// <summary>Shown once the reward is earned; closes the ad.</summary>
    [field: NonSerialized]
    public Button? CloseButton { get; private set; }

    public bool IsRewardEarned => _earned;

    /// <summary>Real seconds left until the reward.</summary>
    public float Remaining => Math.Max(0f, RewardedAdSdk.WatchSeconds - _elapsed);

    internal static RewardedAdScreen? Open(RewardedAd ad)
    {
        if (Engine.CurrentOrNull == null)
        {
            return null;
        }

        var canvas = UI.CreateCanvas("RewardedAdScreen", RewardedAdSdk.SortingOrder);
        GameObject.DontDestroyOnLoad(canvas.GameObject);
        var screen = canvas.GameObject.AddComponent<RewardedAdScreen>();
        screen._ad = ad;
        screen.Build(canvas);
        Input.AddBackKeyHandler(screen.OnBack);
        return screen;
    }

    protected internal override void Update()
    {
        if (_earned || _ad == null)
        {
            return;
        }

        _elapsed += Time.UnscaledDeltaTime;
        var watch = Math.Max(0f, RewardedAdSdk.WatchSeconds);
        if (_bar != null)
        {
            _bar.FillAmount = watch <= 0f ? 1f : Math.Clamp(_elapsed / watch, 0f, 1f);
        }

        if (_elapsed < watch)
        {
            var left = Math.Ceiling(watch - _elapsed);
            if (_countdown != null && left != _shownSeconds)
            {
                _shownSeconds = left;
                _countdown.Value = "Reward in " + left.ToString(CultureInfo.InvariantCulture);
            }

            return;
        }

        _earned = true;
        if (_countdown != null)
        {
            _countdown.Value = "Reward earned!";
        }

        SkipButton?.GameObject.SetActive(false);
        CloseButton?.GameObject.SetActive(true);
        _ad.EarnReward();
    }

    protected internal override void OnDestroy() => Input.RemoveBackKeyHandler(OnBack);

    // Back closes the ad once the reward is earned; during the countdown it is ignored. The game never hears it.
    private bool OnBack()
    {
        if (IsDestroyed)
        {
            return false;
        }

        if (_earned && _ad is { } ad)
        {
            StandInAds.After(0f, () => ad.Close("back"));
        }

        return true;
    }

        private void Build(Canvas canvas)
    {
        UI.CreatePanel(canvas, "Backdrop", Backdrop);

        var badge = UI.CreateImage(canvas, "Badge", new Vector2(130f, 64f), new Vector2(-420f, 860f), Card, Sprite.RoundedRect("AdBadge", 16f));
        UI.CreateText(badge, "Text", "AD", 40f, color: Ink).Bold = true;

        var card = UI.CreateImage(canvas, "Card", new Vector2(860f, 900f), new Vector2(0f, 120f), Card, Sprite.RoundedRect("AdCard", 48f));
        var title = UI.CreateText(card, "Title", "SPONSORED", 96f, new Vector2(800f, 140f), new Vector2(0f, 300f), color: Ink);
        title.Bold = true;
        UI.CreateText(card, "Line", "Stay to the end\nto get your reward", 56f, new Vector2(800f, 200f), new Vector2(0f, 80f), color: Ink);
        UI.CreateImage(card, "Wheel", new Vector2(220f, 220f), new Vector2(0f, -220f), Ink, Sprite.Ellipse("AdWheel"));

        _countdown = UI.CreateText(canvas, "Countdown", string.Empty, 64f, new Vector2(900f, 110f), new Vector2(0f, -480f), color: UIColor.White);
        _countdown.Bold = true;

        var track = UI.CreateImage(canvas, "Track", new Vector2(860f, 36f), new Vector2(0f, -580f), new Vector4(1f, 1f, 1f, 0.2f), Sprite.RoundedRect("AdTrack", 18f));
        _bar = UI.CreateImage(track, "Bar", new Vector2(860f, 36f), default, Go, Sprite.RoundedRect("AdBar", 18f));
        _bar.Type = ImageType.Filled;
        _bar.FillMethod = FillMethod.Horizontal;
        _bar.FillAmount = 0f;

        SkipButton = UI.CreateButton(canvas, "Skip", new Vector2(110f, 110f), new Vector2(430f, 860f), "\u2716", () => _ad?.Close("skip"),
            new Vector4(1f, 1f, 1f, 0.25f), Sprite.Ellipse("AdSkip"), 52f);
        SkipButton.GetComponentInChildren<Text>()!.Color = UIColor.White;

        CloseButton = UI.CreateButton(canvas, "Close", new Vector2(600f, 160f), new Vector2(0f, -760f), "CLOSE", () => _ad?.Close("close"),
            Go, Sprite.RoundedRect("AdClose", 40f), 64f);
        var close = CloseButton.GetComponentInChildren<Text>()!;
        close.Color = UIColor.White;
        close.Bold = true;
        CloseButton.GameObject.SetActive(false);
        _countdown.Value = "Reward in " + Math.Ceiling(Math.Max(0f, RewardedAdSdk.WatchSeconds)).ToString(CultureInfo.InvariantCulture);
    }
}
