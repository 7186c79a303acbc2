/*
 * Gives the screens one shared palette and a set of factory methods that build styled widgets on
 * top of the platform's UI calls. Each factory creates its object under the given parent and
 * returns it, so the caller can go on adjusting it. Button combines the other pieces: Round for
 * its corners, Darker for its lip and Label for its text. Nothing is kept between calls apart from
 * the constant colours.
 */
using System.Numerics;
using Convoy.Game;
using Convoy.Platform;

namespace Convoy.Game.Scenes;

/// <summary>The look of the game's screens: a bright palette, rounded cards and chunky buttons with press feedback.</summary>
public static class UiKit
{
    public static readonly Vector4 Sun = UIColor.FromBytes(255, 201, 60);
    public static readonly Vector4 Orange = UIColor.FromBytes(255, 138, 61);
    public static readonly Vector4 Grass = UIColor.FromBytes(88, 196, 90);
    public static readonly Vector4 Sky = UIColor.FromBytes(63, 167, 245);
    public static readonly Vector4 Berry = UIColor.FromBytes(255, 90, 110);
    public static readonly Vector4 Ink = UIColor.FromBytes(46, 42, 79);
    public static readonly Vector4 Cream = UIColor.FromBytes(255, 248, 230);
    /// <summary>
    /// Shade and Glass are written as fractions because they carry an alpha below 1, which lets
    /// what is behind them show through.
    /// </summary>
    public static readonly Vector4 Shade = new(0.06f, 0.05f, 0.14f, 0.55f);
    public static readonly Vector4 Glass = new(0.18f, 0.16f, 0.34f, 0.72f);

    /// <summary>
    /// The radius is part of the sprite's name, so 48 gives "Round48" and different radii get
    /// different names.
    /// </summary>
    public static Sprite Round(float radius) => Sprite.RoundedRect("Round" + radius, radius);

    /// <summary>A bold label, outlined so that it reads over the 3D scene.</summary>
    public static Text Label(Component parent, string name, string text, float size, Vector2 box, Vector2 position, Vector4? color = null, bool outline = true, TextAnchor align = TextAnchor.MiddleCenter)
    {
        // A null colour means white, since a static field cannot be a parameter's default value.
        var label = UI.CreateText(parent, name, text, size, box, position, align, color ?? UIColor.White);
        label.Bold = true;
        if (outline)
        {
            label.Effect = TextEffect.Outline;
            label.EffectColor = new Vector4(Ink.X, Ink.Y, Ink.Z, 0.9f);
            label.EffectDistance = new Vector2(3f, -3f);
        }

        return label;
    }

    /// <summary>A rounded card.</summary>
    public static Image Card(Component parent, string name, Vector2 size, Vector2 position, Vector4 color, float radius = 48f) =>
        UI.CreateImage(parent, name, size, position, color, Round(radius));

    /// <summary>A chunky rounded button with a bold label and a darker lip below its face, with the press sound and bounce.</summary>
    public static Button Button(Component parent, string name, Vector2 size, Vector2 position, string label, Action? onClick, Vector4 color, float fontSize = 64f)
    {
        // Taken from the shorter side, so a 640 by 200 button gets a radius of 60.
        var radius = Math.Min(size.X, size.Y) * 0.3f;
        var button = UI.CreateButton(parent, name, size, position, null, onClick, Darker(color), Round(radius));
        // The face is 14 shorter and sits 7 higher, so the top edges meet and 14 units of the
        // darker root show below as the lip.
        var face = UI.CreateImage(button, "Face", size - new Vector2(0f, 14f), new Vector2(0f, 7f), color, Round(radius));
        // Presses must reach the button on the root, not stop at the image covering it.
        face.RaycastTarget = false;
        button.TargetGraphic = face;
        Label(face, "Text", label, fontSize, size, Vector2.Zero);
        button.GameObject.AddComponent<BtnScale>();
        return button;
    }

    /// <summary>A round coin badge.</summary>
    public static Image Coin(Component parent, string name, float size, Vector2 position)
    {
        var coin = UI.CreateImage(parent, name, new Vector2(size, size), position, Sun, Sprite.Ellipse("Coin"));
        coin.RaycastTarget = false;
        var inner = UI.CreateImage(coin, "Inner", new Vector2(size * 0.62f, size * 0.62f), Vector2.Zero, UIColor.FromBytes(255, 226, 120), Sprite.Ellipse("CoinInner"));
        inner.RaycastTarget = false;
        return coin;
    }

    /// <summary>An object anchored to one edge of its parent, spanning its width.</summary>
    public static RectTransform Strip(Component parent, string name, bool top, float height, float offset = 0f)
    {
        var rt = UI.CreateObject(parent, name);
        // Anchors and pivot share this edge, so the strip grows inward from it as its height
        // increases.
        var y = top ? 1f : 0f;
        rt.AnchorMin = new Vector2(0f, y);
        rt.AnchorMax = new Vector2(1f, y);
        rt.Pivot = new Vector2(0.5f, y);
        // With anchors at 0 and 1 across, a width of 0 means exactly the parent's width.
        rt.SizeDelta = new Vector2(0f, height);
        // A positive offset moves the strip inward from either edge: 20 becomes -20 at the top and
        // stays 20 at the bottom.
        rt.AnchoredPosition = new Vector2(0f, top ? -offset : offset);
        return rt;
    }

    /// <summary>
    /// Alpha is left alone, so a translucent colour stays equally translucent.
    /// </summary>
    public static Vector4 Darker(Vector4 c) => new(c.X * 0.72f, c.Y * 0.72f, c.Z * 0.72f, c.W);
}
