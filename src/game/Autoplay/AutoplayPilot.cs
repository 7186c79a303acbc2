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

    /// <summary>Puts a pilot in the engine; it lives across scene loads and takes over once the main scene is up.</summary>
    public static AutoplayPilot Attach()
    {
        var go = new GameObject("AutoplayPilot") { Hidden = true };
        GameObject.DontDestroyOnLoad(go);
        return go.AddComponent<AutoplayPilot>();
    }

    protected override void Update()
    {
        if (MNUI.uimanager is not { } ui || GameManager.gamemanager is not { } game)
        {
            return;
        }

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
}
