using Convoy.Platform;

namespace Zandrel;

/// <summary>
/// A message popup with either one confirm button or a no and a yes button. It closes itself on a
/// button: the callback hears true for confirm or yes, false for no, then the popup's object is destroyed.
/// </summary>
public sealed class CommonPopup : MonoBehaviour
{
    /// <summary>Which buttons the popup offers.</summary>
    public enum ButtonType
    {
        /// <summary>One confirm button.</summary>
        Confirm = 0,

        /// <summary>A yes and a no button.</summary>
        NoOrYes = 1,
    }

    /// <summary>The kind of popup and the captions of its three buttons.</summary>
    public sealed class ButtonInfo
    {
        public ButtonType _buttonType = ButtonType.Confirm;
        public string _confirm = string.Empty;
        public string _no = string.Empty;
        public string _yes = string.Empty;

        /// <summary>One confirm button; without a caption it reads "OK" in the device's language.</summary>
        public static ButtonInfo ForConfirm(string? confirm = null) => new()
        {
            _buttonType = ButtonType.Confirm,
            _confirm = confirm ?? BuiltinLocalization.Instance.GetValue("OK"),
        };

        /// <summary>A no and a yes button; without captions they read "NO" and "YES" in the device's language.</summary>
        public static ButtonInfo ForNoOrYes(string? no = null, string? yes = null) => new()
        {
            _buttonType = ButtonType.NoOrYes,
            _no = no ?? BuiltinLocalization.Instance.GetValue("NO"),
            _yes = yes ?? BuiltinLocalization.Instance.GetValue("YES"),
        };
    }

    private CanvasScaler? _canvasScaler;
    private Text? _txtTitle;
    private Text? _txtDesc;
    private Text? _txtConfirm;
    private Text? _txtYes;
    private Text? _txtNo;
    private Button? _btnConfirm;
    private Button? _btnYes;
    private Button? _btnNo;

    [NonSerialized]
    private Action<bool>? _closeCallback;

    [NonSerialized]
    private bool _closed;

    // ---- Scene objects, set by whoever lays the popup out ----

    public CanvasScaler? CanvasScaler { get => _canvasScaler; set => _canvasScaler = value; }

    public Text? TxtTitle { get => _txtTitle; set => _txtTitle = value; }

    public Text? TxtDesc { get => _txtDesc; set => _txtDesc = value; }

    public Text? TxtConfirm { get => _txtConfirm; set => _txtConfirm = value; }

    public Text? TxtYes { get => _txtYes; set => _txtYes = value; }

    public Text? TxtNo { get => _txtNo; set => _txtNo = value; }

    public Button? BtnConfirm { get => _btnConfirm; set => _btnConfirm = value; }

    public Button? BtnYes { get => _btnYes; set => _btnYes = value; }

    public Button? BtnNo { get => _btnNo; set => _btnNo = value; }

    /// <summary>
    /// Shows the popup with its texts and buttons and keeps <paramref name="closeCallback"/> for the
    /// button that closes it. Without button information it offers a single "OK".
    /// </summary>
    public void Show(string title, string desc, ButtonInfo? buttonInfo, Action<bool>? closeCallback)
    {
        buttonInfo ??= ButtonInfo.ForConfirm();
        _closed = false;
        GameObject.SetActive(true);
        _closeCallback = closeCallback;

        SetText(_txtTitle, title);
        SetText(_txtDesc, desc);
        SetText(_txtConfirm, buttonInfo._confirm);
        SetText(_txtYes, buttonInfo._yes);
        SetText(_txtNo, buttonInfo._no);

        var confirm = buttonInfo._buttonType == ButtonType.Confirm;
        SetShown(_btnConfirm, confirm);
        SetShown(_btnYes, !confirm);
        SetShown(_btnNo, !confirm);
    }

    public void OnClickConfirm() => Close(true);

    public void OnClickYes() => Close(true);

    public void OnClickNo() => Close(false);

    protected override void Start()
    {
        // A landscape screen fits the popup by height, a portrait one by width.
        if (_canvasScaler != null)
        {
            _canvasScaler.MatchWidthOrHeight = Screen.Width > Screen.Height ? 1f : 0f;
        }

        _btnConfirm?.OnClick.AddListener(OnClickConfirm);
        _btnYes?.OnClick.AddListener(OnClickYes);
        _btnNo?.OnClick.AddListener(OnClickNo);
    }

    private void Close(bool result)
    {
        // One answer per popup: a second click in the same frame must not call back again.
        if (_closed)
        {
            return;
        }

        _closed = true;
        var callback = _closeCallback;
        _closeCallback = null;
        try
        {
            callback?.Invoke(result);
        }
        finally
        {
            if (!GameObject.IsDestroyed)
            {
                GameObject.SetActive(false);
                GameObject.Destroy(GameObject);
            }
        }
    }

    private static void SetText(Text? label, string? text)
    {
        if (label != null)
        {
            label.Value = text ?? string.Empty;
        }
    }

    private static void SetShown(Button? button, bool shown) => button?.GameObject.SetActive(shown);
}
