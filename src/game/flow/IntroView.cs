using Convoy.Platform;

namespace Convoy.Game;

/// <summary>What the intro shows while the start-up runs: the current step, a progress bar, and a plain message when it stops.</summary>
public sealed class IntroView : MonoBehaviour
{
    public Text? _txtStep;
    public Image? _imgProgress;
    public GameObject? _goFailure;
    public Text? _txtFailure;

    /// <summary>The step shown now.</summary>
    public string Step => _txtStep?.Value ?? string.Empty;

    public float Progress => _imgProgress?.FillAmount ?? 0f;

    public bool IsFailureShown => _goFailure is { ActiveSelf: true };

    public string Failure => _txtFailure?.Value ?? string.Empty;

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
        if (_txtFailure != null)
        {
            _txtFailure.Value = message;
        }

        _goFailure?.SetActive(true);
    }
}
