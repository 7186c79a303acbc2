using System.Numerics;

namespace Convoy.Platform;

/// <summary>
/// An on-screen stick that steers left and right. Pressing or dragging on its background moves
/// the handle and publishes the horizontal deflection (−1 .. 1) as the input axis
/// <see cref="AxisName"/> ("Movement"); releasing returns it to 0. The keys A/D and the left and
/// right arrows drive the same axis; with <see cref="KeyRiseSeconds"/> and <see cref="KeyReturnSeconds"/>
/// set, a held key pushes the deflection smoothly toward full and a released one lets it back to the
/// centre, as a thumb does on a stick, so a short tap gives a small deflection. The axis changes only
/// when the stick or the keys move, so <see cref="ResetAxis"/> holds it at 0 until the next movement.
/// </summary>
public sealed class Joystick : UIBehaviour, IPointerDownHandler, IInitializePotentialDragHandler, IDragHandler, IPointerUpHandler
{
    private float _deadZone = 0.1f;

    [NonSerialized]
    private float _horizontal;

    [NonSerialized]
    private bool _held;

    [NonSerialized]
    private int _keys;

    /// <summary>The keys changed and their deflection has not reached where they point yet.</summary>
    [NonSerialized]
    private bool _keyEasing;

    public string AxisName { get; set; } = "Movement";

    /// <summary>The handle moved with the pointer; a child of the background.</summary>
    public RectTransform? Handle { get; set; }

    /// <summary>How far the handle travels, as a fraction of half the background's width.</summary>
    public float HandleRange { get; set; } = 1f;

    /// <summary>Deflections smaller than this (as a fraction of full travel) count as 0.</summary>
    public float DeadZone
    {
        get => _deadZone;
        set => _deadZone = Mathf.Clamp01(value);
    }

    public bool KeyboardEnabled { get; set; } = true;

    /// <summary>Game seconds a held key takes to push the deflection from the centre to full; 0 means at once.</summary>
    public float KeyRiseSeconds { get; set; }

    /// <summary>Game seconds the deflection takes from full back to the centre once the key is released (or the other key pressed); 0 means at once.</summary>
    public float KeyReturnSeconds { get; set; }

    /// <summary>The value last published: −1 full left .. 1 full right.</summary>
    public float Horizontal => _horizontal;

    public bool IsHeld => _held;

    /// <summary>Sets the axis (and the handle) to 0 now; it stays there until the stick is moved or a key changes.</summary>
    public void ResetAxis()
    {
        _keyEasing = false;
        Publish(0f);
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        _held = true;
        Follow(eventData.Position);
    }

    /// <summary>The stick follows every movement, not only those past the drag threshold.</summary>
    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    public void OnDrag(PointerEventData eventData)
    {
        if (_held)
        {
            Follow(eventData.Position);
        }
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (!_held)
        {
            return;
        }

        _held = false;
        Publish(0f);

        // A key still held takes over again on the next frame.
        _keys = 0;
    }

    /// <summary>Reads the keys; once a frame, driven by the UI system.</summary>
    internal void Tick()
    {
        if (!KeyboardEnabled)
        {
            return;
        }

        var keys = (Input.GetKey(KeyCode.D) || Input.GetKey(KeyCode.RightArrow) ? 1 : 0)
            - (Input.GetKey(KeyCode.A) || Input.GetKey(KeyCode.LeftArrow) ? 1 : 0);
        if (keys != _keys)
        {
            _keys = keys;
            _keyEasing = true;
        }

        if (!_keyEasing || _held)
        {
            return;
        }

        var next = Toward(_horizontal, keys, Time.DeltaTime);
        _keyEasing = next != keys;
        Publish(next);
    }

    /// <summary>One frame of key travel: back toward the centre at the return rate, out from it at the rise rate.</summary>
    private float Toward(float current, int target, float dt)
    {
        if (target == 0 || (current != 0f && MathF.Sign(current) != target))
        {
            current = Approach(current, 0f, dt, KeyReturnSeconds);
            if (target == 0 || current != 0f)
            {
                return current;
            }
        }

        return Approach(current, target, dt, KeyRiseSeconds);
    }

    private static float Approach(float from, float to, float dt, float fullSeconds) =>
        fullSeconds <= 0f ? to : from < to ? MathF.Min(to, from + (dt / fullSeconds)) : MathF.Max(to, from - (dt / fullSeconds));

    internal override void EngineEnable()
    {
        base.EngineEnable();
        _keys = 0;
        _keyEasing = false;
        System?.Register(this);
    }

    internal override void EngineDisable()
    {
        System?.Unregister(this);
        _held = false;
        if (_horizontal != 0f)
        {
            Publish(0f);
        }

        base.EngineDisable();
    }

    private void Follow(Vector2 screenPosition)
    {
        var background = RectTransform;
        if (!background.ScreenPointToLocal(screenPosition, out var local))
        {
            return;
        }

        var rect = background.Rect;
        var radius = rect.Width * 0.5f * HandleRange;
        if (radius <= 0f)
        {
            return;
        }

        var value = Math.Clamp((local.X - rect.Center.X) / radius, -1f, 1f);
        Publish(MathF.Abs(value) < _deadZone ? 0f : value, value);
    }

    private void Publish(float value) => Publish(value, value);

    /// <summary>Publishes the axis; the handle shows the raw deflection, dead zone included.</summary>
    private void Publish(float value, float handle)
    {
        _horizontal = value;
        Input.SetAxis(AxisName, value);
        if (Handle != null)
        {
            var rect = RectTransform.Rect;
            Handle.AnchoredPosition = new Vector2(handle * rect.Width * 0.5f * HandleRange, 0f);
        }
    }
}
