using System.Numerics;

namespace Convoy.Platform;

/// <summary>The keys the game and its hosts care about.</summary>
public enum KeyCode
{
    None,
    Escape,
    Space,
    Return,
    A,
    D,
    W,
    S,
    LeftArrow,
    RightArrow,
    UpArrow,
    DownArrow,
}

/// <summary>
/// Keyboard and pointer state, fed by the host before each frame. Edges (pressed this frame,
/// released this frame) are relative to the previous <see cref="BeginFrame"/>.
/// Pointer positions are in screen pixels with the origin at the top left.
/// </summary>
public static class Input
{
    private static readonly bool[] Held = new bool[Enum.GetValues<KeyCode>().Length];
    private static readonly bool[] WasHeld = new bool[Held.Length];
    private static readonly bool[] Incoming = new bool[Held.Length];
    private static readonly Dictionary<string, float> Axes = new(StringComparer.Ordinal);
    private static bool _pointerIncoming;

    public static Vector2 PointerPosition { get; private set; }

    public static bool PointerHeld { get; private set; }

    public static bool PointerPressedThisFrame { get; private set; }

    public static bool PointerReleasedThisFrame { get; private set; }

    // ---- Host side ----

    public static void SetKey(KeyCode key, bool down) => Incoming[(int)key] = down;

    public static void SetPointer(Vector2 screenPosition, bool down)
    {
        PointerPosition = screenPosition;
        _pointerIncoming = down;
    }

    /// <summary>Latches what the host reported since the last frame; call once before each engine frame.</summary>
    public static void BeginFrame()
    {
        Array.Copy(Held, WasHeld, Held.Length);
        Array.Copy(Incoming, Held, Held.Length);
        PointerPressedThisFrame = _pointerIncoming && !PointerHeld;
        PointerReleasedThisFrame = !_pointerIncoming && PointerHeld;
        PointerHeld = _pointerIncoming;
    }

    /// <summary>Forgets every key, pointer and axis (tests and scene resets).</summary>
    public static void Reset()
    {
        Array.Clear(Held);
        Array.Clear(WasHeld);
        Array.Clear(Incoming);
        Axes.Clear();
        _pointerIncoming = false;
        PointerHeld = PointerPressedThisFrame = PointerReleasedThisFrame = false;
    }

    // ---- Game side ----

    public static bool GetKey(KeyCode key) => Held[(int)key];

    public static bool GetKeyDown(KeyCode key) => Held[(int)key] && !WasHeld[(int)key];

    public static bool GetKeyUp(KeyCode key) => !Held[(int)key] && WasHeld[(int)key];

    /// <summary>A named axis in [-1, 1] published by an input widget (the joystick publishes "Movement").</summary>
    public static float GetAxis(string name) => Axes.TryGetValue(name, out var v) ? v : 0f;

    public static void SetAxis(string name, float value) => Axes[name] = Math.Clamp(value, -1f, 1f);
}

/// <summary>Size of the drawing surface in pixels, set by the host.</summary>
public static class Screen
{
    public static int Width { get; set; } = 540;

    public static int Height { get; set; } = 960;
}
