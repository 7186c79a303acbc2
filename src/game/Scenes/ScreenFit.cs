using System.Numerics;
using Convoy.Platform;

namespace Convoy.Game.Scenes;

/// <summary>
/// Keeps the screens apart in windows that are not tall like a phone: the lobby's start button stays
/// between the hint card and the top bar (shrinking when the gap is short), and in a window wider
/// than tall the steering stick moves to the lower left, off the car.
/// </summary>
public sealed class ScreenFit : MonoBehaviour
{
    /// <summary>Top of the bottom bar's hint card, from the lobby's foot.</summary>
    public const float HintTop = 405f;

    /// <summary>Height of the lobby's top bar.</summary>
    public const float TopBarHeight = 330f;

    public RectTransform? Lobby;
    public RectTransform? StartButton;
    public RectTransform? Stick;
    public RectTransform? StickHint;

    [NonSerialized]
    private Vector2 _fitted = new(-1f);

    protected override void LateUpdate()
    {
        if (Lobby == null)
        {
            return;
        }

        var rect = Lobby.Rect;
        var size = new Vector2(rect.Width, rect.Height);
        if (size == _fitted)
        {
            return;
        }

        _fitted = size;
        if (StartButton != null)
        {
            var gap = size.Y - TopBarHeight - HintTop;
            var height = Math.Clamp(gap - 30f, 120f, 200f);
            StartButton.SizeDelta = new Vector2(640f * height / 200f, height);
            StartButton.AnchoredPosition = new Vector2(0f, HintTop + Math.Max(gap, height) / 2f);
        }

        // Wider than tall: the car sits over the middle of the lower edge, so the stick goes to the side.
        var wide = size.X > size.Y;
        var x = wide ? (-size.X / 2f) + 260f : 0f;
        if (Stick != null)
        {
            Stick.AnchoredPosition = Stick.AnchoredPosition with { X = x };
        }

        if (StickHint != null)
        {
            StickHint.AnchoredPosition = StickHint.AnchoredPosition with { X = x };
        }
    }
}
