using System.Numerics;

namespace Convoy.Platform;

public enum SelectionState
{
    Normal,
    Highlighted,
    Pressed,
    Disabled,
}

/// <summary>How a button shows its state.</summary>
public enum ButtonTransition
{
    None,

    /// <summary>Tints the target graphic with the colour of the state.</summary>
    ColorTint,

    /// <summary>Scales the button about its pivot (<see cref="RectTransform.FeedbackScale"/>) while pressed.</summary>
    Scale,
}

/// <summary>Tint colours of the button states; multiplied with the target graphic's colour.</summary>
public readonly record struct ColorBlock(Vector4 Normal, Vector4 Highlighted, Vector4 Pressed, Vector4 Disabled)
{
    public static ColorBlock Default { get; } = new(
        UIColor.White,
        new Vector4(0.96f, 0.96f, 0.96f, 1f),
        new Vector4(0.78f, 0.78f, 0.78f, 1f),
        new Vector4(0.78f, 0.78f, 0.78f, 0.5f));
}

/// <summary>
/// A clickable control. A click is a press and a release on the button without a drag in
/// between; it calls <see cref="OnClick"/> when the button is interactable (its own switch and
/// every canvas group above it). Presses reach it through the pointer events of the UI system.
/// A copy made by Instantiate has no click listeners: wire them after instantiating.
/// </summary>
public class Button : UIBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler
{
    // Listeners are wired at run time; a copy made by Instantiate starts without any.
    [NonSerialized]
    private UIEvent _onClick = new();

    [NonSerialized]
    private bool _pointerInside;

    [NonSerialized]
    private bool _pointerDown;

    [NonSerialized]
    private SelectionState _shownState = SelectionState.Normal;

    private bool _interactable = true;
    private ButtonTransition _transition = ButtonTransition.ColorTint;
    private Graphic? _targetGraphic;
    private ColorBlock _colors = ColorBlock.Default;
    private float _pressedScale = 0.92f;

    // Everything the transition is shown from marks the button's object, so that the pass visits it again.
    public bool Interactable
    {
        get => _interactable;
        set => SetLayoutValue(ref _interactable, value);
    }

    public UIEvent OnClick => _onClick;

    public ButtonTransition Transition
    {
        get => _transition;
        set => SetLayoutValue(ref _transition, value);
    }

    /// <summary>The graphic tinted by the colour transition; the first graphic on the button's object when not set.</summary>
    public Graphic? TargetGraphic
    {
        get => _targetGraphic;
        set => SetLayoutValue(ref _targetGraphic, value);
    }

    public ColorBlock Colors
    {
        get => _colors;
        set => SetLayoutValue(ref _colors, value);
    }

    /// <summary>Feedback scale while pressed, for <see cref="ButtonTransition.Scale"/>.</summary>
    public float PressedScale
    {
        get => _pressedScale;
        set => SetLayoutValue(ref _pressedScale, value);
    }

    /// <summary>Raised after the shown state changed (at the UI pass following the change).</summary>
    public event Action<Button, SelectionState>? StateChanged;

    /// <summary>The state as it stands now.</summary>
    public SelectionState CurrentState =>
        !IsInteractable() ? SelectionState.Disabled
        : _pointerDown && _pointerInside ? SelectionState.Pressed
        : _pointerInside ? SelectionState.Highlighted
        : SelectionState.Normal;

    public bool IsPointerInside => _pointerInside;

    public bool IsPointerDown => _pointerDown;

    /// <summary>Its own switch and every canvas group above allow it, and it is active.</summary>
    public bool IsInteractable() => Interactable && IsActiveAndEnabled && CanvasGroup.AllowsInteraction(Transform);

    public virtual void OnPointerDown(PointerEventData eventData) => SetLayoutValue(ref _pointerDown, true);

    public virtual void OnPointerUp(PointerEventData eventData) => SetLayoutValue(ref _pointerDown, false);

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (IsInteractable())
        {
            _onClick.Invoke();
        }
    }

    public virtual void OnPointerEnter(PointerEventData eventData) => SetLayoutValue(ref _pointerInside, true);

    public virtual void OnPointerExit(PointerEventData eventData) => SetLayoutValue(ref _pointerInside, false);

    /// <summary>Shows the current state; true when it changed since last shown.</summary>
    internal bool ApplyTransition()
    {
        var state = CurrentState;
        var graphic = TargetGraphic ?? GetComponent<Graphic>();
        switch (Transition)
        {
            case ButtonTransition.ColorTint when graphic != null:
                graphic.TintColor = state switch
                {
                    SelectionState.Highlighted => Colors.Highlighted,
                    SelectionState.Pressed => Colors.Pressed,
                    SelectionState.Disabled => Colors.Disabled,
                    _ => Colors.Normal,
                };
                break;
            case ButtonTransition.Scale:
                RectTransform.FeedbackScale = state == SelectionState.Pressed ? PressedScale : 1f;
                break;
        }

        if (state == _shownState)
        {
            return false;
        }

        _shownState = state;
        return true;
    }

    internal void RaiseStateChanged()
    {
        var handler = StateChanged;
        if (handler == null)
        {
            return;
        }

        try
        {
            handler(this, _shownState);
        }
        catch (Exception ex) when (Engine.CurrentOrNull is { } engine)
        {
            engine.ReportException(this, "Button.StateChanged", ex);
        }
    }

    internal override void EngineDisable()
    {
        _pointerDown = false;
        _pointerInside = false;
        if (Transition == ButtonTransition.Scale)
        {
            RectTransform.FeedbackScale = 1f;
        }

        base.EngineDisable();
    }
}
