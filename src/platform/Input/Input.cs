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
    private static readonly List<Func<bool>> BackKeyHandlers = [];
    private static bool _backTaken;

    public static Vector2 PointerPosition { get; private set; }

    public static bool PointerHeld { get; private set; }

    public static bool PointerPressedThisFrame { get; private set; }

    public static bool PointerReleasedThisFrame { get; private set; }

    // ---- Host side ----

    public static void SetKey(KeyCode key, bool down) => Incoming[(int)key] = down;

    /// <summary>
    /// A screen drawn over the whole game by a stand-in service (an ad, the advertiser's page) hears the
    /// back key first, as the system gives it to the screen on top: the last one added is asked first,
    /// and a handler that answers true takes the press (and its hold) from the game.
    /// </summary>
    public static void AddBackKeyHandler(Func<bool> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        BackKeyHandlers.Add(handler);
    }

    public static void RemoveBackKeyHandler(Func<bool> handler) => BackKeyHandlers.Remove(handler);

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
        LatchBackKey();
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
        _backTaken = false;
        BackKeyHandlers.Clear();
        Axes.Clear();
        _pointerIncoming = false;
        PointerHeld = PointerPressedThisFrame = PointerReleasedThisFrame = false;
    }

    private static void LatchBackKey()
    {
        var back = (int)KeyCode.Escape;
        if (_backTaken)
        {
            _backTaken = Held[back];
            Held[back] = false;
            return;
        }

        if (!Held[back] || WasHeld[back])
        {
            return;
        }

        for (var i = BackKeyHandlers.Count - 1; i >= 0; i--)
        {
            if (BackKeyHandlers[i]())
            {
                _backTaken = true;
                Held[back] = false;
                return;
            }
        }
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
