namespace Convoy.Platform;

public enum InputContentType
{
    Standard,

    /// <summary>Digits, with a leading minus sign.</summary>
    IntegerNumber,
}

/// <summary>
/// A one-line text entry. A click focuses it; the host forwards typed characters with
/// <see cref="UISystem.TypeText"/> ("\b" erases, "\n" ends the edit); a press elsewhere ends the
/// edit. Every change raises <see cref="OnValueChanged"/> with the new text.
/// </summary>
public sealed class InputField : UIBehaviour, IPointerClickHandler
{
    private string _text = "";
    [NonSerialized]
    private UIEvent<string> _onValueChanged = new();

    [NonSerialized]
    private UIEvent<string> _onEndEdit = new();

    /// <summary>The label showing the entered text.</summary>
    public Text? TextComponent { get; set; }

    /// <summary>Shown while the text is empty.</summary>
    public Graphic? Placeholder { get; set; }

    /// <summary>Most characters accepted; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }

    public InputContentType ContentType { get; set; }

    public bool Interactable { get; set; } = true;

    public UIEvent<string> OnValueChanged => _onValueChanged;

    public UIEvent<string> OnEndEdit => _onEndEdit;

    public bool IsFocused => System?.FocusedInput == this;

    public string Text
    {
        get => _text;
        set => SetText(value, notify: true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, notify: false);

    public void OnPointerClick(PointerEventData eventData)
    {
        if (Interactable && CanvasGroup.AllowsInteraction(Transform))
        {
            System?.Focus(this);
        }
    }

    /// <summary>Applies typed characters to the text.</summary>
    internal void Type(ReadOnlySpan<char> chars)
    {
        var text = _text;
        var ended = false;
        foreach (var ch in chars)
        {
            if (ch == '\b')
            {
                if (text.Length > 0)
                {
                    text = text[..^1];
                }
            }
            else if (ch is '\n' or '\r')
            {
                ended = true;
                break;
            }
            else if (Accepts(text, ch))
            {
                text += ch;
            }
        }

        SetText(text, notify: true);
        if (ended)
        {
            System?.Focus(null);
        }
    }

    internal void EndEdit() => _onEndEdit.Invoke(_text);

    protected internal override void Start() => Refresh();

    internal override void EngineDisable()
    {
        if (IsFocused)
        {
            System?.Focus(null);
        }

        base.EngineDisable();
    }

    private bool Accepts(string text, char ch)
    {
        if (char.IsControl(ch) || (CharacterLimit > 0 && text.Length >= CharacterLimit))
        {
            return false;
        }

        return ContentType switch
        {
            InputContentType.IntegerNumber => char.IsAsciiDigit(ch) || (ch == '-' && text.Length == 0),
            _ => true,
        };
    }

    private void SetText(string? value, bool notify)
    {
        value ??= "";
        if (CharacterLimit > 0 && value.Length > CharacterLimit)
        {
            value = value[..CharacterLimit];
        }

        var changed = !string.Equals(_text, value, StringComparison.Ordinal);
        _text = value;
        Refresh();
        if (changed && notify)
        {
            _onValueChanged.Invoke(value);
        }
    }

    private void Refresh()
    {
        if (TextComponent != null)
        {
            TextComponent.Value = _text;
        }

        if (Placeholder != null)
        {
            Placeholder.Enabled = _text.Length == 0;
        }
    }
}
