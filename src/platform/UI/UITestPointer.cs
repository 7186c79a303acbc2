using System.Numerics;

namespace Convoy.Platform;

/// <summary>
/// Drives the pointer of a headless engine the way the desktop does: each step reports the
/// pointer through <see cref="Input.SetPointer"/>, latches it with <see cref="Input.BeginFrame"/>
/// and runs one frame. What a click reaches is decided by the UI's own hit testing.
/// </summary>
public sealed class UITestPointer(HeadlessHost host)
{
    public Vector2 Position { get; private set; }

    public bool IsDown { get; private set; }

    /// <summary>The screen centre of a UI object's rectangle as it stands now (after laying out the UI).</summary>
    public Vector2 ScreenCenterOf(Component target)
    {
        ArgumentNullException.ThrowIfNull(target);
        var rt = target as RectTransform ?? target.GetComponent<RectTransform>()
            ?? throw new ArgumentException($"'{target.Name}' has no RectTransform.", nameof(target));
        host.Engine.GetSystem<UISystem>().RefreshLayout();
        return rt.GetScreenCenter();
    }

    /// <summary>One frame with the pointer where it is.</summary>
    public void Frame()
    {
        Input.SetPointer(Position, IsDown);
        Input.BeginFrame();
        host.Frame();
    }

    public void MoveTo(Vector2 screenPosition)
    {
        Position = screenPosition;
        Frame();
    }

    public void Press(Vector2 screenPosition)
    {
        Position = screenPosition;
        IsDown = true;
        Frame();
    }

    public void Release()
    {
        IsDown = false;
        Frame();
    }

    public void Release(Vector2 screenPosition)
    {
        Position = screenPosition;
        IsDown = false;
        Frame();
    }

    /// <summary>Press and release at one point, one frame each.</summary>
    public void Click(Vector2 screenPosition)
    {
        Press(screenPosition);
        Release(screenPosition);
    }

    /// <summary>Clicks at the screen centre of a UI object (whatever is topmost there receives it).</summary>
    public void Click(Component target) => Click(ScreenCenterOf(target));

    /// <summary>Presses at <paramref name="from"/>, moves to <paramref name="to"/> over <paramref name="steps"/> frames, and releases there.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 8, bool release = true)
    {
        Press(from);
        steps = Math.Max(1, steps);
        for (var i = 1; i <= steps; i++)
        {
            MoveTo(Vector2.Lerp(from, to, i / (float)steps));
        }

        if (release)
        {
            Release(to);
        }
    }
}
