/*
 * Builds the window and button shapes that popup layouts such as FamilyPolicyPopupFactory start
 * from, using one shared set of colours and sprites. Both builders return the text label beside
 * the created element, so a caller can adjust it further, as the factory does when it centres the
 * title.
 */
using System.Numerics;
using Convoy.Platform;

namespace Zandrel;

/// <summary>The look the library's popups share: window, header and button colours and shapes.</summary>
internal static class PopupStyle
{
    public static readonly Vector4 WindowColor = new(0.98f, 0.97f, 0.94f, 1f);
    public static readonly Vector4 HeaderColor = new(0.16f, 0.2f, 0.28f, 1f);
    public static readonly Vector4 TitleColor = new(1f, 0.85f, 0.3f, 1f);
    public static readonly Vector4 InkColor = new(0.22f, 0.24f, 0.28f, 1f);
    public static readonly Vector4 PositiveColor = new(0.2f, 0.7f, 0.38f, 1f);
    public static readonly Vector4 NegativeColor = new(0.55f, 0.58f, 0.63f, 1f);

    public static readonly Sprite WindowSprite = Sprite.RoundedRect("PopupWindow", 40f);
    /// <summary>
    /// Uses the same 40 as the window sprite because the header spans the window's full width and
    /// their top corners coincide.
    /// </summary>
    public static readonly Sprite HeaderSprite = Sprite.RoundedRect("PopupHeader", 40f);
    public static readonly Sprite ButtonSprite = Sprite.RoundedRect("PopupButton", 30f);

    /// <summary>A rounded window with a header strip of <paramref name="headerHeight"/> and its title label.</summary>
    public static (Image Window, Text Title) Window(Component parent, string name, Vector2 size, float headerHeight, Vector4 headerColor, string title, float titleSize)
    {
        var window = UI.CreateImage(parent, name, size, Vector2.Zero, WindowColor, WindowSprite);
        // Offsets count from the window's centre, so this puts the header flush with the top edge:
        // for height 1000 and header 170 the centre is at 415, and 415 + 85 = 500, half the
        // height.
        var header = UI.CreateImage(window, "Header", new Vector2(size.X, headerHeight), new Vector2(0f, (size.Y - headerHeight) / 2f), headerColor, HeaderSprite);
        header.RaycastTarget = false;
        // Leaves 40 free at each side and 15 above and below, so headerHeight must exceed 30.
        var label = UI.CreateText(header, "Title", title, titleSize, new Vector2(size.X - 80f, headerHeight - 30f), color: TitleColor);
        label.Bold = true;
        label.Effect = TextEffect.Shadow;
        label.WordWrap = false;
        return (window, label);
    }

    /// <summary>A rounded button with a bold white one-line caption.</summary>
    public static (Button Button, Text Label) Button(Component parent, string name, string caption, Vector2 size, Vector2 position, Vector4 color, float fontSize)
    {
        var button = UI.CreateButton(parent, name, size, position, caption, color: color, sprite: ButtonSprite, fontSize: fontSize);
        // Relies on UI.CreateButton placing the caption in a child Text; without one the next line
        // throws.
        var label = button.GetComponentInChildren<Text>()!;
        label.Color = UIColor.White;
        label.Bold = true;
        label.WordWrap = false;
        label.Effect = TextEffect.Shadow;
        return (button, label);
    }
}
