using System.Numerics;
using Convoy.Platform;
using Zandrel;

namespace Convoy.Game.Scenes;

/// <summary>
/// Opens one screen a moment after the lobby appears, so that a screenshot of it can be taken
/// without a pointer: "option", "exit", "ingame", "gameover" (a car hit by something big), "ad" (the
/// continue ad of the game over), "result" (a goal with three survivors in tow), "levelup" (the
/// kill-all goal after 23 zombies), "reach" (the car short of a survivor it can reach), "interstitial" (a run given up two minutes after sign-in: the
/// return to the lobby shows the automatic interstitial the server's default rules place there).
/// </summary>
public sealed class ScreenPose : MonoBehaviour
{
    public string Screen = string.Empty;

    [NonSerialized]
    private float _elapsed;

    [NonSerialized]
    private int _step;

    /// <summary>Game time driven since the run's screens came up (slow first frames hold game time back).</summary>
    [NonSerialized]
    private float _driven;

    [NonSerialized]
    private float _wreckedAt;

    [NonSerialized]
    private float _held;

    protected override void Update()
    {
        if (MNUI.uimanager is not { } ui)
        {
            return;
        }

        _elapsed += Time.UnscaledDeltaTime;
        if (_step == 0 && _elapsed >= 0.5f)
        {
            _step = 1;
            switch (Screen)
            {
                case "option":
                    ui.OnSetting();
                    break;
                case "exit":
                    ui._goExitApplicationUI.Show();
                    break;
                case "interstitial":
                    // As if the player had signed in two minutes ago.
                    AdManager.Instance.AuthTime = Clock.Now.AddMinutes(-2);
                    ui.SetStartUITween();
                    break;
                case "gameover":
                case "ingame":
                case "ad":
                case "result":
                case "levelup":
                case "reach":
                    ui.SetStartUITween();
                    break;
            }
        }
        else if (_step == 1 && ui._pnUI.Length > 1 && ui._pnUI[1].ActiveSelf && (_driven += Time.DeltaTime) >= 1f)
        {
            _step = 2;
            _wreckedAt = _elapsed;
            var player = GameManager.instance._goPlayer?.GetComponent<MNPlayer>();
            if (Screen is "gameover" or "ad" or "interstitial")
            {
                player?.GameOver(MNPlayer.CauseBig);
            }

            if (Screen is "result" or "levelup" && player != null)
            {
                ReachGoal(ui, player, Screen == "levelup");
            }

            if (Screen == "reach" && player != null && ui._Scmap is { } map)
            {
                // The car a little way short of the first survivor on the right, steering toward it.
                var man = map.PlacedSurvivors.Where(m => m.ActiveInHierarchy && m.Transform.LocalPosition.X > 0f).OrderBy(m => m.Transform.LocalPosition.Z).FirstOrDefault();
                if (man != null)
                {
                    player.Transform.LocalPosition = new Vector3(6f, 0f, man.Transform.LocalPosition.Z - 160f);
                    player.prePosition = player.Transform.Position;
                }
            }

            if (Screen == "ad")
            {
                ui.OnClickExtraChange();
            }
        }
        else if (_step == 2 && Screen == "reach" && (_held += Time.DeltaTime) >= 0.3f)
        {
            // Held still a moment after, so a screenshot at any later frame shows the rings.
            _step = 3;
            Time.TimeScale = 0f;
        }
        else if (_step == 2 && _elapsed >= _wreckedAt + 1f && Screen == "interstitial")
        {
            _step = 3;
            ui.OnClickGameEnd();
        }
    }

    /// <summary>The goal of the current stage, reached with three survivors picked up (or, for the level-up, after the kill-all count).</summary>
    private static void ReachGoal(MNUI ui, MNPlayer player, bool levelUp)
    {
        if (levelUp)
        {
            ui._currentdetailStage = ui._maxdetailStage - 1;
            for (var i = 0; i < 23; i++)
            {
                ui.SetZombieCount();
            }
        }
        else if (ui._Scmap is { } map && player.GetComponentInChildren<HitHelpTrigger>() is { } pickUp)
        {
            foreach (var survivor in map.PlacedSurvivors.Where(s => s.ActiveInHierarchy).Take(3).ToList())
            {
                pickUp.PickUp(survivor);
            }
        }

        var goal = ui._goGoalFinishEffect.Count >= ui._currentdetailStage ? ui._goGoalFinishEffect[ui._currentdetailStage - 1] : null;
        if (goal != null)
        {
            player.ReachGoalIfRunning(goal);
        }
    }
}
