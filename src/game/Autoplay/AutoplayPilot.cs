using Convoy.Platform;

namespace Convoy.Game;

/// <summary>
/// The autoplay driver inside a windowed game (to watch it or take screenshots): steers through the
/// "Movement" axis and presses buttons by their click event, since the window's pointer is the mouse's.
/// </summary>
public sealed class AutoplayPilot : MonoBehaviour
{
    [NonSerialized]
    private readonly AutoplayDriver _driver = new();

    [NonSerialized]
    private float _holdFrom = float.PositiveInfinity;

    /// <summary>A moment to stop the clock at, for a screenshot of it: "goal" (half a second into the first clear) or "killall" (a second into the kill-all stage).</summary>
    public string? HoldAt { get; set; }

    /// <summary>Puts a pilot in the engine; it lives across scene loads and takes over once the main scene is up.</summary>
    public static AutoplayPilot Attach(string? holdAt = null)
    {
        var go = new GameObject("AutoplayPilot") { Hidden = true };
        GameObject.DontDestroyOnLoad(go);
        var pilot = go.AddComponent<AutoplayPilot>();
        pilot.HoldAt = holdAt;
        return pilot;
    }

    protected override void Update()
    {
        if (MNUI.uimanager is not { } ui || GameManager.gamemanager is not { } game)
        {
            return;
        }

        Hold(ui, game);
        var action = _driver.Decide(ui, game, Time.GameTime);
        if (action.Stick is { } stick)
        {
            Input.SetAxis("Movement", stick);
        }
        else if (action.Press is { } press)
        {
            (press as Button ?? press.GetComponent<Button>())?.OnClick.Invoke();
        }
    }

    private void Hold(MNUI ui, GameManager game)
    {
        if (Time.GameTime >= _holdFrom)
        {
            Time.TimeScale = 0f;
            return;
        }

        if (_holdFrom < float.PositiveInfinity)
        {
            return;
        }

        var killAll = ui._maxdetailStage == ui._currentdetailStage + 1;
        if ((HoldAt == "goal" && ui._currentdetailStage == 2 && !game.IsStart) || (HoldAt == "killall" && killAll && game.IsStart))
        {
            _holdFrom = Time.GameTime + (HoldAt == "goal" ? 0.5f : 1f);
        }
    }
}
