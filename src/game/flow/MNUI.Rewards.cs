using System.Globalization;
using System.Numerics;
using Convoy.Platform;

namespace Convoy.Game;

/// <summary>
/// What the end panel tells the player: the survivors delivered and their coins ticking up, the
/// zombies counted at the kill-all goal, the level-up moment, and on a wreck what wrecked the car
/// and whether a continue is still on offer. Display only: the coins themselves are paid by the
/// stage-clear steps.
/// </summary>
public partial class MNUI
{
    public const string TitleStageClear = "STAGE CLEAR!";
    public const string TitleKillAllClear = "ZOMBIES DOWN!";
    public const string ContinueOffer = "Watch an ad to keep going?";
    public const string ContinueUsed = "Your continue is used up.";

    /// <summary>How fast the kill-all coins count up on the result panel, at least.</summary>
    public const float CoinCountRate = 40f;

    /// <summary>The kill-all coins are counted up within this time however many there are.</summary>
    public const float CoinCountSeconds = 1.2f;

    public Text? _txtResultTitle;
    public Text? _txtResultLine;
    public Text? _txtResultCoins;
    public GameObject? _goResultCoins;
    public GameObject? _goLevelUp;
    public Text? _txtLevelUp;
    public Text? _txtGameOverCause;
    public Text? _txtGameOverLine;

    /// <summary>Followers delivered at the last goal.</summary>
    [NonSerialized]
    public int _resultDelivered;

    /// <summary>Zombies counted at the last goal when it ended a level; -1 for an ordinary goal.</summary>
    [NonSerialized]
    public int _resultZombies = -1;

    /// <summary>The coins the result panel shows at the moment (it counts up to what was earned).</summary>
    [NonSerialized]
    public float _resultCoinsShown;

    [NonSerialized]
    private int _resultCoinsDrawn = -1;

    /// <summary>The level number a level-up moment announces; 0 when the last goal raised no level.</summary>
    public int LevelUpShown => _goLevelUp is { ActiveSelf: true } ? _currentStage : 0;

    /// <summary>Forgets the last result: a new stage has begun.</summary>
    private void ClearResult()
    {
        _resultDelivered = 0;
        _resultZombies = -1;
        _resultCoinsShown = 0f;
        _resultCoinsDrawn = -1;
        _goLevelUp?.SetActive(false);
    }

    /// <summary>The coins the result stands for: the counter's ticks for delivered survivors, the zombies counted at a level's end.</summary>
    private int ResultCoinsDue => _resultZombies >= 0 ? _resultZombies : _zombiDieCount;

    /// <summary>Fills the result card as it appears; a level that was just completed gets its moment.</summary>
    private void ShowResult()
    {
        var levelUp = _resultZombies >= 0;
        if (_txtResultTitle != null)
        {
            _txtResultTitle.Value = levelUp ? TitleKillAllClear : TitleStageClear;
        }

        if (_txtResultLine != null)
        {
            _txtResultLine.Value = levelUp
                ? "Zombies counted: " + _resultZombies.ToString(CultureInfo.InvariantCulture)
                : "Survivors delivered: " + _resultDelivered.ToString(CultureInfo.InvariantCulture);
        }

        _resultCoinsShown = levelUp ? 0f : _zombiDieCount;
        _resultCoinsDrawn = -1;
        RefreshResult();
        if (levelUp && _goLevelUp != null)
        {
            _goLevelUp.SetActive(true);
            if (_txtLevelUp != null)
            {
                _txtLevelUp.Value = "LEVEL " + _currentStage.ToString(CultureInfo.InvariantCulture);
            }

            _goLevelUp.Transform.KillTweens();
            _goLevelUp.Transform.LocalScale = new Vector3(0.3f);
            _goLevelUp.Transform.TweenScale(1f, 0.45f).SetEase(Ease.OutBack);
            Sound.PlayEffectSound(GameSounds.LevelUpEffect, false);
        }
    }

    /// <summary>Every frame while the result shows: the coin line follows the counter, and pops when it moves.</summary>
    private void RefreshResult()
    {
        if (_txtResultCoins == null || _goEndUI.Length == 0 || !_goEndUI[0].ActiveInHierarchy)
        {
            return;
        }

        var due = ResultCoinsDue;
        if (_resultZombies >= 0)
        {
            var rate = Math.Max(CoinCountRate, due / CoinCountSeconds);
            _resultCoinsShown = Math.Min(due, _resultCoinsShown + (rate * Time.DeltaTime));
        }
        else
        {
            _resultCoinsShown = due;
        }

        var shown = (int)_resultCoinsShown;
        if (shown == _resultCoinsDrawn)
        {
            return;
        }

        _resultCoinsDrawn = shown;
        _txtResultCoins.Value = "+" + shown.ToString(CultureInfo.InvariantCulture);
        if (shown > 0 && _goResultCoins != null)
        {
            var t = _goResultCoins.Transform;
            t.KillTweens();
            t.LocalScale = new Vector3(1.18f);
            t.TweenScale(1f, 0.18f);
        }
    }

    /// <summary>The wreck's cause in words, for the game-over panel.</summary>
    public static string WreckCauseText(string cause) => cause switch
    {
        MNPlayer.CauseBig => "Hit by something big!",
        MNPlayer.CauseBlast => "Caught in a blast!",
        _ => "Your car stalled!",
    };

    /// <summary>Fills the game-over card: what wrecked the car and whether the continue is still there.</summary>
    private void ShowWreck()
    {
        var player = GameManager.gamemanager?._goPlayer?.GetComponent<MNPlayer>();
        if (_txtGameOverCause != null)
        {
            _txtGameOverCause.Value = WreckCauseText(player?.LastWreckCause ?? string.Empty);
        }

        if (_txtGameOverLine != null)
        {
            _txtGameOverLine.Value = _extraButton.ActiveSelf ? ContinueOffer : ContinueUsed;
        }

        ShowGameOverCard(true);
    }

    /// <summary>
    /// The game-over card steps aside while the continue ad is asked for, so that it does not come
    /// back for the moment between the ad's close and its reward; any other answer brings it back.
    /// </summary>
    private void ShowGameOverCard(bool shown)
    {
        if (_goEndUI.Length > 1)
        {
            _goEndUI[1].SetActive(shown);
        }
    }
}
