using Convoy.Platform;

namespace Zandrel;

/// <summary>Puts the built-in string table's text for <see cref="Key"/> into the label on the same object.</summary>
public sealed class TextLocalizer : MonoBehaviour
{
    [NonSerialized]
    private Text? _target;

    private string _key = string.Empty;

    /// <summary>The string table key (a scene setting).</summary>
    public string Key
    {
        get => _key;
        set => _key = value ?? string.Empty;
    }

    /// <summary>The label this component writes to, found when the component is created.</summary>
    public Text? Target => _target;

    protected override void Awake() => _target = GetComponent<Text>();

    protected override void Start()
    {
        if (_target != null && !string.IsNullOrEmpty(_key))
        {
            _target.Value = BuiltinLocalization.Instance.GetValue(_key);
        }
    }
}
