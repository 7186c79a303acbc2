/*
 * Looks up the demo HUD in the scene on every Draw and, if one is found active and enabled, paints
 * its banner, label and button with raylib's 2D calls. Later shapes cover earlier ones, so each
 * shadow is drawn before its panel and each text after it.
 */
using System.Numerics;
using Convoy.Platform;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Convoy.Desktop;

/// <summary>Paints screen-space overlays above the scene: for now the demo's stand-in HUD.</summary>
internal sealed class OverlayPainter(Fonts fonts)
{
    public void Draw(int width, int height)
    {
        var hud = GameObject.FindObjectOfType<DemoHud>();
        if (hud is { IsActiveAndEnabled: true })
        {
            DrawDemoHud(hud, width, height);
        }
    }

    /// <summary>Text of <paramref name="size"/> pixels centred on a point.</summary>
    public void TextCentered(string text, Vector2 center, float size, RColor color)
    {
        var font = fonts.Get(size);
        // Measuring and drawing must use the same spacing, or the text drifts off centre; a size
        // of 40 gives 2 pixels.
        var spacing = size / 20f;
        var measured = Raylib.MeasureTextEx(font, text, size, spacing);
        Raylib.DrawTextEx(font, text, center - (measured * 0.5f), size, spacing, color);
    }

    private void DrawDemoHud(DemoHud hud, int width, int height)
    {
        // Heights and text sizes are in units of a 960-pixel-high screen: at height 1920, s is 2
        // and the 92-unit banner is 184 pixels tall. Banner and label widths are fractions of the
        // screen width instead.
        var s = height / 960f;

        // Title banner.
        var banner = new Rectangle(width * 0.08f, 28f * s, width * 0.84f, 92f * s);
        Raylib.DrawRectangleRounded(Shift(banner, 0f, 6f * s), 0.45f, 12, new RColor(0, 0, 0, 60));
        Raylib.DrawRectangleRounded(banner, 0.45f, 12, new RColor(255, 255, 255, 230));
        TextCentered(hud.Title, new Vector2(width * 0.5f, banner.Y + (banner.Height * 0.5f)), 58f * s, new RColor(240, 84, 70, 255));

        // Label bubble.
        var labelBox = new Rectangle(width * 0.15f, height * 0.75f, width * 0.7f, 54f * s);
        Raylib.DrawRectangleRounded(labelBox, 0.5f, 12, new RColor(30, 40, 60, 170));
        TextCentered(hud.Label, new Vector2(width * 0.5f, labelBox.Y + (labelBox.Height * 0.5f)), 28f * s, RColor.RayWhite);

        // The button, pressed down a little while held.
        var (x, y, w, h) = hud.ButtonRect;
        // Only the face and its text move down; the darker base stays 7 units below the rest
        // position, so its visible rim shrinks from 7 units to 3.
        var press = hud.ButtonHeld ? 4f * s : 0f;
        var button = new Rectangle(x, y + press, w, h);
        Raylib.DrawRectangleRounded(Shift(new Rectangle(x, y, w, h), 0f, 7f * s), 0.5f, 12, new RColor(170, 110, 0, 255));
        Raylib.DrawRectangleRounded(button, 0.5f, 12, hud.ButtonHeld ? new RColor(255, 200, 40, 255) : new RColor(255, 214, 64, 255));
        TextCentered(hud.ButtonText, new Vector2(x + (w * 0.5f), button.Y + (h * 0.5f)), 40f * s, new RColor(90, 50, 0, 255));
    }

    private static Rectangle Shift(Rectangle r, float dx, float dy) => new(r.X + dx, r.Y + dy, r.Width, r.Height);
}
