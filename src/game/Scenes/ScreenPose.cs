using Convoy.Platform;
using Zandrel;

namespace Convoy.Game.Scenes;

/// <summary>
/// Opens one screen a moment after the lobby appears, so that a screenshot of it can be taken
/// without a pointer: "option", "exit", "ingame", "gameover", "ad" (the continue ad of the game over),
/// "interstitial" (a run given up two minutes after sign-in: the return to the lobby shows the
/// automatic interstitial the server's default rules place there).
/// </summary>
public sealed class ScreenPose : MonoBehaviour
{
    public string Screen = string.Empty;

    [NonSerialized]
    private float _elapsed;

    [NonSerialized]
    private int _step;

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
                    ui.SetStartUITween();
                    break;
            }
        }
        else if (_step == 1 && _elapsed >= 1.5f)
        {
            _step = 2;
            if (Screen is "gameover" or "ad" or "interstitial")
            {
                GameManager.instance.IsStart = false;
                ui.EndSound();
                ui.GameDie();
            }

            if (Screen == "ad")
            {
                ui.OnClickExtraChange();
            }
        }
        else if (_step == 2 && _elapsed >= 2.5f && Screen == "interstitial")
        {
            _step = 3;
            ui.OnClickGameEnd();
        }
    }
}
