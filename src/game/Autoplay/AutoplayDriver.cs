using Convoy.Platform;

namespace Convoy.Game;

/// <summary>One frame's move of the autoplay driver: a stick deflection, or a button to press, or nothing.</summary>
/// <param name="OnGameOver">the button is on the game-over panel</param>
/// <param name="IsContinue">the button is the continue (rewarded ad) button</param>
public readonly record struct AutoplayAction(float? Stick, Component? Press, bool OnGameOver = false, bool IsContinue = false);

/// <summary>
/// What a player would do on the screen the game shows: start from the lobby (after buying the next car
/// when the coins allow), steer while driving
/// (<see cref="AutoplayBot"/>), press next on the result panel, continue once (a rewarded ad, watched to
/// the end) or give up after a wreck, and close interstitials. Buttons are pressed at most every <see cref="ClickCooldown"/> seconds.
/// </summary>
public sealed class AutoplayDriver
{
    public const float ClickCooldown = 0.4f;

    private readonly AutoplayBot _bot = new();
    private float _nextClick;

    public bool UseContinue { get; init; } = true;

    public static bool InLobby(MNUI ui)
    {
        ArgumentNullException.ThrowIfNull(ui);
        return ui._pnUI[0].ActiveInHierarchy && ui._goStartButton.ActiveInHierarchy && !ui._imgFadeImg.GameObject.ActiveInHierarchy;
    }

    public AutoplayAction Decide(MNUI ui, GameManager game, float now)
    {
        ArgumentNullException.ThrowIfNull(ui);
        ArgumentNullException.ThrowIfNull(game);
        // A full-screen ad takes every touch: close it first (an automatic interstitial may open in the lobby).
        if (AdvertiserPage.Current?.ReturnButton is { IsActiveAndEnabled: true } back)
        {
            return Press(back, now);
        }

        if (InterstitialAd.Showing?.Screen is { } interstitial)
        {
            return interstitial.CloseButton is { IsActiveAndEnabled: true } close ? Press(close, now) : default;
        }

        if (RewardedAdSdk.Showing?.Screen is { } ad)
        {
            return ad.IsRewardEarned && ad.CloseButton is { IsActiveAndEnabled: true } close ? Press(close, now) : default;
        }

        if (game.IsStart)
        {
            var player = game._goPlayer?.GetComponent<MNPlayer>();
            if (player == null || ui._Scmap is not MNMap map)
            {
                return default;
            }

            var zombies = MNObjectPool.HasInstance ? MNObjectPool.Instance.MonsterPooledObjects : [];
            return new AutoplayAction(_bot.Steer(player, map, ui, zombies), null);
        }

        if (now < _nextClick)
        {
            return default;
        }

        if (ui._goEndUI[1].ActiveInHierarchy)
        {
            if (UseContinue && ui._extraButton.ActiveInHierarchy)
            {
                return Press(ui._extraButton.GetComponent<Button>()!, now) with { OnGameOver = true, IsContinue = true };
            }

            var giveUp = ui._goEndUI[1].GetComponentsInChildren<Button>().FirstOrDefault(b => b.GameObject != ui._extraButton);
            return giveUp == null ? default : Press(giveUp, now) with { OnGameOver = true };
        }

        if (ui._goEndUI[0].ActiveInHierarchy && ui._nextButton.ActiveInHierarchy)
        {
            return Press(ui._nextButton.GetComponent<Button>()!, now);
        }

        // In the lobby the shop comes first: the next car is bought whenever there are coins for it.
        Component? shopButton = null;
        if (AutoplayShop.Act(ui, InLobby(ui), c => shopButton = c, () => { }))
        {
            return shopButton == null ? default : Press(shopButton, now);
        }

        return InLobby(ui) ? Press(ui._goStartButton.GetComponent<Button>()!, now) : default;
    }

    private AutoplayAction Press(Component button, float now)
    {
        _nextClick = now + ClickCooldown;
        return new AutoplayAction(null, button);
    }
}
