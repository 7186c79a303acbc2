/*
 * Tests the on-screen joystick, which turns pointer drags and movement keys into one horizontal
 * input axis named Movement. A test opens a UI scope, then a host, then the stick, and feeds it
 * through a test pointer that also runs the frames in which key changes are picked up. The first
 * class uses the stick's default settings, where a key gives full deflection at once; the second
 * sets rise and return times and follows the axis frame by frame. The axis, the stick's own value
 * and the handle's position are checked against each other.
 */
using System.Numerics;
using Convoy.Platform;

namespace Convoy.Platform.Tests.UserInterface;

public class JoystickTests
{
    // A stick of diameter 300 centred at (240, 1660) on a 1080 × 1920 screen: 150 px of travel each way.
    private static readonly Vector2 Centre = new(240f, 1660f);

    private static Joystick CreateStick(out Canvas canvas)
    {
        canvas = UI.CreateCanvas("Canvas");
        // The position is an offset from the middle of the screen, with Y pointing up: 540 - 300 =
        // 240 and 960 + 700 = 1660 give the centre above.
        return UI.CreateJoystick(canvas, "Joystick", 300f, new Vector2(-300f, -700f));
    }

    /// <summary>
    /// Deflection is the distance over 150 px of travel, capped at 1. The cases of 10 and 14 px are
    /// under a tenth of the travel and publish 0, although the handle still moves; beyond that
    /// nothing is rescaled, as 75 px gives just 0.5.
    /// </summary>
    [Theory]
    [InlineData(75f, 0.5f)]
    [InlineData(-75f, -0.5f)]
    [InlineData(150f, 1f)]
    [InlineData(400f, 1f)]
    [InlineData(-400f, -1f)]
    [InlineData(10f, 0f)]
    [InlineData(-14f, 0f)]
    public void Dragging_publishes_the_horizontal_deflection_as_Movement(float dx, float expected)
    {
        using var scope = new UIScope();
        using var host = new HeadlessHost();
        var stick = CreateStick(out _);
        var pointer = new UITestPointer(host);

        // The vertical offsets here and in the move below must have no effect on the horizontal
        // axis.
        pointer.Press(Centre + new Vector2(0f, 20f));
        Assert.Equal(0f, Input.GetAxis("Movement"));
        pointer.MoveTo(Centre + new Vector2(dx, 40f));

        Assert.Equal(expected, Input.GetAxis("Movement"), 0.001f);
        Assert.Equal(expected, stick.Horizontal, 0.001f);
        Assert.Equal(Math.Clamp(dx, -150f, 150f), stick.Handle!.AnchoredPosition.X, 0.01f);

        pointer.Release();
        Assert.Equal(0f, Input.GetAxis("Movement"));
        Assert.Equal(Vector2.Zero, stick.Handle.AnchoredPosition);
    }

    [Fact]
    public void The_stick_follows_small_moves_and_a_press_off_centre_deflects_at_once()
    {
        using var scope = new UIScope();
        using var host = new HeadlessHost();
        CreateStick(out _);
        var pointer = new UITestPointer(host);

        // -120 / 150 is -0.8 from the press alone. The next move is only 6 px and must still
        // register, as -114 / 150 = -0.76, so no minimum drag distance may hold it back.
        pointer.Press(Centre + new Vector2(-120f, 0f));
        Assert.Equal(-0.8f, Input.GetAxis("Movement"), 0.001f);
        pointer.MoveTo(Centre + new Vector2(-114f, 0f));
        Assert.Equal(-0.76f, Input.GetAxis("Movement"), 0.001f);

        // The drag goes on outside the stick.
        pointer.MoveTo(new Vector2(900f, 100f));
        Assert.Equal(1f, Input.GetAxis("Movement"));
        pointer.Release();
        Assert.Equal(0f, Input.GetAxis("Movement"));
    }

    /// <summary>
    /// Opposite keys held together cancel out, and a key with no horizontal meaning leaves the axis
    /// at 0.
    /// </summary>
    [Theory]
    [InlineData(new[] { KeyCode.D }, 1f)]
    [InlineData(new[] { KeyCode.RightArrow }, 1f)]
    [InlineData(new[] { KeyCode.A }, -1f)]
    [InlineData(new[] { KeyCode.LeftArrow }, -1f)]
    [InlineData(new[] { KeyCode.A, KeyCode.D }, 0f)]
    [InlineData(new[] { KeyCode.W }, 0f)]
    public void Keys_drive_the_same_axis_and_releasing_them_returns_it_to_zero(KeyCode[] keys, float expected)
    {
        using var scope = new UIScope();
        using var host = new HeadlessHost();
        CreateStick(out _);
        var pointer = new UITestPointer(host);

        foreach (var key in keys)
        {
            Input.SetKey(key, true);
        }

        pointer.Frame();
        Assert.Equal(expected, Input.GetAxis("Movement"));

        foreach (var key in keys)
        {
            Input.SetKey(key, false);
        }

        pointer.Frame();
        Assert.Equal(0f, Input.GetAxis("Movement"));
    }

    [Fact]
    public void Forcing_the_axis_to_zero_holds_until_the_stick_or_the_keys_move_again()
    {
        using var scope = new UIScope();
        using var host = new HeadlessHost();
        var stick = CreateStick(out _);
        var pointer = new UITestPointer(host);

        Input.SetKey(KeyCode.D, true);
        pointer.Frame();
        // D is still held after the reset, yet the axis must stay at 0 in the next frame: only a
        // change of keys, such as the swap to A, takes it up again.
        stick.ResetAxis();
        Assert.Equal(0f, Input.GetAxis("Movement"));
        pointer.Frame();
        Assert.Equal(0f, Input.GetAxis("Movement"));
        Input.SetKey(KeyCode.D, false);
        Input.SetKey(KeyCode.A, true);
        pointer.Frame();
        Assert.Equal(-1f, Input.GetAxis("Movement"));
        Input.SetKey(KeyCode.A, false);
        pointer.Frame();

        pointer.Press(Centre + new Vector2(120f, 0f));
        Assert.Equal(0.8f, Input.GetAxis("Movement"), 0.001f);
        // The same rule for the pointer: it is still down at 120 px, but the stick stays centred
        // until the pointer moves.
        stick.ResetAxis();
        pointer.Frame();
        Assert.Equal(0f, Input.GetAxis("Movement"));
        Assert.Equal(Vector2.Zero, stick.Handle!.AnchoredPosition);
        pointer.MoveTo(Centre + new Vector2(-150f, 0f));
        Assert.Equal(-1f, Input.GetAxis("Movement"));

        // The stick pressed wins over a key; its release hands back to the key still held.
        Input.SetKey(KeyCode.D, true);
        pointer.Frame();
        Assert.Equal(-1f, Input.GetAxis("Movement"));
        // The release gives 0 at first; the key still held takes over only when the next frame
        // runs.
        pointer.Release();
        Assert.Equal(0f, Input.GetAxis("Movement"));
        pointer.Frame();
        Assert.Equal(1f, Input.GetAxis("Movement"));
    }

    [Fact]
    public void A_hidden_stick_returns_to_zero_and_ignores_the_keys()
    {
        using var scope = new UIScope();
        using var host = new HeadlessHost();
        var stick = CreateStick(out _);
        var pointer = new UITestPointer(host);
        Input.SetKey(KeyCode.D, true);
        pointer.Frame();
        Assert.Equal(1f, Input.GetAxis("Movement"));

        // Hiding zeroes the axis without waiting for a frame. The keys are then swapped, since a
        // change is what would wake a stick that was merely reset.
        stick.GameObject.SetActive(false);
        Assert.Equal(0f, Input.GetAxis("Movement"));
        Input.SetKey(KeyCode.D, false);
        pointer.Frame();
        Input.SetKey(KeyCode.A, true);
        pointer.Frame();
        Assert.Equal(0f, Input.GetAxis("Movement"));
    }
}

public class JoystickKeyEasingTests
{
    /// <summary>
    /// Both times are for the whole way between centre and full deflection; a shorter way takes
    /// proportionally less.
    /// </summary>
    private static Joystick CreateEasedStick(float rise, float back)
    {
        var canvas = UI.CreateCanvas("Canvas");
        var stick = UI.CreateJoystick(canvas, "Joystick", 300f, new Vector2(-300f, -700f));
        stick.KeyRiseSeconds = rise;
        stick.KeyReturnSeconds = back;
        return stick;
    }

    /// <summary>Frames at 1/60 s: a held key climbs 1/18 a frame at 0.3 s, a released one falls 1/9 a frame at 0.15 s.</summary>
    [Theory]
    [InlineData(1, 1f / 18f)]
    [InlineData(6, 6f / 18f)]
    [InlineData(18, 1f)]
    [InlineData(40, 1f)]
    public void A_held_key_pushes_the_deflection_toward_full_and_a_release_lets_it_back_to_the_centre(int heldFrames, float peak)
    {
        using var scope = new UIScope();
        using var host = new HeadlessHost(1f / 60f);
        var stick = CreateEasedStick(0.3f, 0.15f);
        var pointer = new UITestPointer(host);

        Input.SetKey(KeyCode.A, true);
        for (var i = 0; i < heldFrames; i++)
        {
            pointer.Frame();
        }

        // The key is the left one, so the positive peak is negated. The handle follows the eased
        // value: a third of the way is 50 px.
        Assert.Equal(-peak, Input.GetAxis("Movement"), 0.01f);
        Assert.Equal(-peak * 150f, stick.Handle!.AnchoredPosition.X, 1f);

        Input.SetKey(KeyCode.A, false);
        pointer.Frame();
        // The fall per frame is twice the climb, so after a single held frame 1/18 - 1/9 would
        // cross the centre; the value has to stop at 0 instead.
        Assert.Equal(-Math.Max(0f, peak - (1f / 9f)), Input.GetAxis("Movement"), 0.01f);
        for (var i = 0; i < 10; i++)
        {
            pointer.Frame();
        }

        Assert.Equal(0f, Input.GetAxis("Movement"));
    }

    [Fact]
    public void The_other_key_returns_through_the_centre_and_a_reset_holds_until_the_keys_change()
    {
        using var scope = new UIScope();
        using var host = new HeadlessHost(1f / 60f);
        var stick = CreateEasedStick(0.3f, 0.15f);
        var pointer = new UITestPointer(host);

        Input.SetKey(KeyCode.D, true);
        for (var i = 0; i < 30; i++)
        {
            pointer.Frame();
        }

        Assert.Equal(1f, Input.GetAxis("Movement"));

        // Both keys change before the next frame, so the stick sees a direct swap. Going back
        // takes 9 frames and going out 18, which fits in the 40 run here.
        Input.SetKey(KeyCode.D, false);
        Input.SetKey(KeyCode.A, true);
        var values = new List<float>();
        for (var i = 0; i < 40; i++)
        {
            pointer.Frame();
            values.Add(Input.GetAxis("Movement"));
        }

        // Down at the return rate, then out the other way at the rise rate: never a jump.
        Assert.All(values.Zip(values.Skip(1)), p => Assert.InRange(p.First - p.Second, -0.001f, (1f / 9f) + 0.001f));
        Assert.Equal(-1f, values[^1]);

        // A is still held, so the reset must keep it from starting a new climb.
        stick.ResetAxis();
        pointer.Frame();
        pointer.Frame();
        Assert.Equal(0f, Input.GetAxis("Movement"));
    }
}
