using System.Numerics;

namespace Convoy.Platform;

/// <summary>What a pointer event carries. One instance is reused for every event; copy what you keep.</summary>
public sealed class PointerEventData
{
    /// <summary>Pointer position in screen pixels (top-left origin, y down).</summary>
    public Vector2 Position { get; internal set; }

    /// <summary>Movement since the previous frame, in screen pixels.</summary>
    public Vector2 Delta { get; internal set; }

    /// <summary>Where the pointer went down.</summary>
    public Vector2 PressPosition { get; internal set; }

    /// <summary>The object that received the press (null after a drag took it over).</summary>
    public GameObject? PointerPress { get; internal set; }

    /// <summary>The object receiving drag events.</summary>
    public GameObject? PointerDrag { get; internal set; }

    /// <summary>The object whose graphic is under the pointer now.</summary>
    public GameObject? PointerCurrentRaycast { get; internal set; }

    /// <summary>The object whose graphic was under the pointer when it went down.</summary>
    public GameObject? PointerPressRaycast { get; internal set; }

    public bool Dragging { get; internal set; }

    /// <summary>False once the pointer has started a drag; a release then is no click.</summary>
    public bool EligibleForClick { get; internal set; }

    /// <summary>Whether the pointer must move past the system's drag threshold before a drag starts; a handler of <see cref="IInitializePotentialDragHandler"/> may clear it.</summary>
    public bool UseDragThreshold { get; set; } = true;

    /// <summary>Vertical wheel movement for scroll events (positive scrolls the content down, showing what is above).</summary>
    public float ScrollDelta { get; internal set; }

    internal void Reset()
    {
        Delta = default;
        PressPosition = default;
        PointerPress = null;
        PointerDrag = null;
        PointerPressRaycast = null;
        Dragging = false;
        EligibleForClick = false;
        UseDragThreshold = true;
        ScrollDelta = 0f;
    }
}

// Handlers are found on the object whose graphic the pointer hits, or the nearest parent that has one.

public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData eventData);
}

public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData eventData);
}

/// <summary>A press and release on the same object, without a drag in between.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData eventData);
}

public interface IPointerEnterHandler
{
    void OnPointerEnter(PointerEventData eventData);
}

public interface IPointerExitHandler
{
    void OnPointerExit(PointerEventData eventData);
}

/// <summary>Told at the press when a drag could follow; a handler that wants every movement clears <see cref="PointerEventData.UseDragThreshold"/>.</summary>
public interface IInitializePotentialDragHandler
{
    void OnInitializePotentialDrag(PointerEventData eventData);
}

public interface IBeginDragHandler
{
    void OnBeginDrag(PointerEventData eventData);
}

/// <summary>Receives the pointer's movement after it has moved past the drag threshold with the button held.</summary>
public interface IDragHandler
{
    void OnDrag(PointerEventData eventData);
}

public interface IEndDragHandler
{
    void OnEndDrag(PointerEventData eventData);
}

public interface IScrollHandler
{
    void OnScroll(PointerEventData eventData);
}

/// <summary>
/// A list of callbacks without arguments (a button's click). A callback that throws is logged
/// and the others still run.
/// </summary>
[Serializable]
public sealed class UIEvent
{
    private List<Action> _listeners = [];

    [NonSerialized]
    private Action[]? _snapshot;

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
        _snapshot = null;
    }

    public void RemoveListener(Action listener)
    {
        if (_listeners.Remove(listener))
        {
            _snapshot = null;
        }
    }

    public void RemoveAllListeners()
    {
        _listeners.Clear();
        _snapshot = null;
    }

    /// <summary>Calls every listener in the order added; listeners added or removed meanwhile take effect next time.</summary>
    public void Invoke()
    {
        var snapshot = _snapshot ??= [.. _listeners];
        for (var i = 0; i < snapshot.Length; i++)
        {
            try
            {
                snapshot[i]();
            }
            catch (Exception ex) when (Engine.CurrentOrNull is { } engine)
            {
                engine.ReportException(null, "UI event", ex);
            }
        }
    }
}

/// <summary>A list of callbacks taking one value (a text field's new text).</summary>
[Serializable]
public sealed class UIEvent<T>
{
    private List<Action<T>> _listeners = [];

    [NonSerialized]
    private Action<T>[]? _snapshot;

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
        _snapshot = null;
    }

    public void RemoveListener(Action<T> listener)
    {
        if (_listeners.Remove(listener))
        {
            _snapshot = null;
        }
    }

    public void RemoveAllListeners()
    {
        _listeners.Clear();
        _snapshot = null;
    }

    public void Invoke(T value)
    {
        var snapshot = _snapshot ??= [.. _listeners];
        for (var i = 0; i < snapshot.Length; i++)
        {
            try
            {
                snapshot[i](value);
            }
            catch (Exception ex) when (Engine.CurrentOrNull is { } engine)
            {
                engine.ReportException(null, "UI event", ex);
            }
        }
    }
}
