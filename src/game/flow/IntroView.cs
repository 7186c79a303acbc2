using Convoy.Platform;

namespace Convoy.Game;

/// <summary>What the intro shows while the start-up runs: the current step, a progress bar, and a plain message when it stops.</summary>
public sealed class IntroView : MonoBehaviour
{
    public Text? _txtStep;
    public Image? _imgProgress;
    public GameObject? _goFailure;
    public Text? _txtFailure;

    /// <summary>Shown with the message while the start-up waits to try the server again.</summary>
    public Button? _btnRetry;

    /// <summary>The step shown now.</summary>
    public string Step => _txtStep?.Value ?? string.Empty;

    public float Progress => _imgProgress?.FillAmount ?? 0f;

    public bool IsFailureShown => _goFailure is { ActiveSelf: true };

    public string Failure => _txtFailure?.Value ?? string.Empty;

    public bool IsRetryShown => IsFailureShown && _btnRetry is { GameObject.ActiveSelf: true };

    public void ShowStep(string step, float progress)
    {
        if (_txtStep != null)
        {
            _txtStep.Value = step;
        }

        if (_imgProgress != null)
        {
            _imgProgress.FillAmount = progress;
        }
    }

    public void ShowFailure(string message)
    {
        ShowMessage(message);
        _btnRetry?.GameObject.SetActive(false);
    }

    /// <summary>The message of a failure that will be tried again, with the button that tries at once.</summary>
    public void ShowRetry(string message)
    {
        ShowMessage(message);
        _btnRetry?.GameObject.SetActive(true);
    }

    public void HideMessage() => _goFailure?.SetActive(false);

    private void ShowMessage(string message)
    {
        if (_txtFailure != null)
        {
            _txtFailure.Value = message;
        }

        _goFailure?.SetActive(true);
    }
}
