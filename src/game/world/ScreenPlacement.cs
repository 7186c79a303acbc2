using System.Numerics;
using Convoy.Platform;

namespace Convoy.Game;

/// <summary>Puts a UI object over a point of the 3D view.</summary>
public static class ScreenPlacement
{
    /// <summary>Moves <paramref name="rt"/> so that its pivot sits at the screen pixel <paramref name="screen"/>.</summary>
    public static void Place(RectTransform rt, Vector2 screen)
    {
        var parent = rt.Transform.Parent?.GetComponent<RectTransform>();
        if (parent == null || !parent.ScreenPointToLocal(screen, out var local))
        {
            return;
        }

        // The anchored position is measured from the anchor point, given in the parent's pivot-centred units.
        var rect = parent.Rect;
        var anchor = new Vector2(
            rect.X + (rect.Width * (rt.AnchorMin.X + rt.AnchorMax.X) * 0.5f),
            rect.Y + (rect.Height * (rt.AnchorMin.Y + rt.AnchorMax.Y) * 0.5f));
        rt.AnchoredPosition = local - anchor;
    }
}
