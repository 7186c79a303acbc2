using System.Globalization;
using Convoy.Platform;

namespace Zandrel;

/// <summary>
/// The age popup: asks the player's age, refuses players below the allowed age with the refusal
/// panel (they can only leave), and hands an accepted age to its result callback. It counts how
/// often it was shown and how often accept was pressed, and reports both as app events.
/// </summary>
public sealed class FamilyPolicyPopup : MonoBehaviour
{
    public const string AgeGateCountKey = "age_gate_count";
    public const string AgeGateAcceptCountKey = "age_gate_accept_count";

    /// <summary>The accepted input range of the age field.</summary>
    public const int MinInputAge = 1;
    public const int MaxInputAge = 150;

    [NonSerialized]
    private Action<int>? _resultCallback;

    private CanvasScaler? _canvasScaler;
    private GameObject? _askPanel;
    private GameObject? _denyPanel;
    private Button? _btnAccept;
    private InputField? _inputAge;
    private Button? _btnExit;
    private Button? _btnDenyExit;
    private Button? _btnPrivacyPolicy;
    private Button? _btnTermOfUse;

    [NonSerialized]
    private int _userAge;

    // ---- Scene objects, set by whoever lays the popup out ----

    public CanvasScaler? CanvasScaler { get => _canvasScaler; set => _canvasScaler = value; }

    public GameObject? AskPanel { get => _askPanel; set => _askPanel = value; }

    public GameObject? DenyPanel { get => _denyPanel; set => _denyPanel = value; }

    public Button? BtnAccept { get => _btnAccept; set => _btnAccept = value; }

    public InputField? InputAge { get => _inputAge; set => _inputAge = value; }

    public Button? BtnExit { get => _btnExit; set => _btnExit = value; }

    public Button? BtnDenyExit { get => _btnDenyExit; set => _btnDenyExit = value; }

    public Button? BtnPrivacyPolicy { get => _btnPrivacyPolicy; set => _btnPrivacyPolicy = value; }

    public Button? BtnTermOfUse { get => _btnTermOfUse; set => _btnTermOfUse = value; }

    /// <summary>The last parsed input.</summary>
    public int UserAge => _userAge;

    /// <summary>Shows the popup, counts the showing and reports it.</summary>
    public void Show(Action<int>? resultCallback)
    {
        _resultCallback = resultCallback;
        GameObject.SetActive(true);
        var count = Increment(AgeGateCountKey);
        AppEventManager.Instance.SendAppEvent(
            new AppEventData(AppEventName.AGE_GATE_STARTED, count).Append("AGE_GATE_COUNT", count));
    }

    /// <summary>Reads the typed age; accept is offered exactly for 1 to 150.</summary>
    public void OnValueChangedAge(string? age)
    {
        _userAge = int.TryParse(age, NumberStyles.Integer, CultureInfo.InvariantCulture, out var parsed) ? parsed : 0;
        if (_btnAccept != null)
        {
            _btnAccept.Interactable = _userAge is >= MinInputAge and <= MaxInputAge;
        }
    }

    public void OnClickAccept()
    {
        if (_userAge < FamilyPolicyInfo.Instance.AllowedUserAge)
        {
            // Refused: nothing is stored and no result is given; the player can only leave.
            _askPanel?.SetActive(false);
            _denyPanel?.SetActive(true);
        }
        else if (_resultCallback != null)
        {
            var callback = _resultCallback;
            _resultCallback = null;
            callback(_userAge);
            GameObject.SetActive(false);
        }

        var accepts = Increment(AgeGateAcceptCountKey);
        AppEventManager.Instance.SendAppEvent(
            new AppEventData(AppEventName.AGE_GATE_ENDED, accepts)
                .Append("AGE_GATE_ACCEPT_COUNT", accepts)
                .Append("PLAYER_AGE", _userAge));
    }

    public void OnClickExit() => Application.Quit();

    public void OnClickPrivercyPolicy() => Application.OpenURL(FamilyPolicyInfo.Instance.PrivacyPolicyUrl);

    public void OnClickTermOfUse() => Application.OpenURL(FamilyPolicyInfo.Instance.TermsOfUseUrl);

    protected override void Start()
    {
        // A landscape screen fits the popup by height, a portrait one by width.
        if (_canvasScaler != null)
        {
            _canvasScaler.MatchWidthOrHeight = Screen.Width > Screen.Height ? 1f : 0f;
        }

        _askPanel?.SetActive(true);
        _denyPanel?.SetActive(false);

        _inputAge?.OnValueChanged.AddListener(OnValueChangedAge);
        _btnAccept?.OnClick.AddListener(OnClickAccept);
        _btnExit?.OnClick.AddListener(OnClickExit);
        _btnDenyExit?.OnClick.AddListener(OnClickExit);
        _btnPrivacyPolicy?.OnClick.AddListener(OnClickPrivercyPolicy);
        _btnTermOfUse?.OnClick.AddListener(OnClickTermOfUse);
        if (!string.IsNullOrEmpty(_inputAge?.Text))
        {
            OnValueChangedAge(_inputAge.Text);
        }
        else if (_btnAccept != null)
        {
            _btnAccept.Interactable = _userAge is >= MinInputAge and <= MaxInputAge;
        }
    }

    private static int Increment(string key)
    {
        var value = PlayerPrefs.GetInt(key, 0) + 1;
        PlayerPrefs.SetInt(key, value);
        PlayerPrefs.Save();
        return value;
    }
}
