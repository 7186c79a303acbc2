using System.Numerics;
using Convoy.Platform;

namespace Zandrel;

/// <summary>
/// Lays out the standard <see cref="CommonPopup"/>: its own canvas over everything, a dimmed
/// backdrop that keeps clicks off the screen below, and a rounded window with the title, the
/// description and the buttons.
/// </summary>
public static class CommonPopupFactory
{
    /// <summary>Above the game's screens and the ad banner.</summary>
    public const int DefaultSortingOrder = 1000;

    private static readonly Vector2 WindowSize = new(880f, 660f);
    private static readonly Vector4 Backdrop = new(0f, 0f, 0f, 0.62f);
    private static readonly Vector4 WindowColor = new(0.98f, 0.97f, 0.94f, 1f);
    private static readonly Vector4 HeaderColor = new(0.16f, 0.2f, 0.28f, 1f);
    private static readonly Vector4 TitleColor = new(1f, 0.85f, 0.3f, 1f);
    private static readonly Vector4 DescColor = new(0.22f, 0.24f, 0.28f, 1f);
    private static readonly Vector4 PositiveColor = new(0.2f, 0.7f, 0.38f, 1f);
    private static readonly Vector4 NegativeColor = new(0.55f, 0.58f, 0.63f, 1f);

    private static readonly Sprite WindowSprite = Sprite.RoundedRect("PopupWindow", 40f);
    private static readonly Sprite HeaderSprite = Sprite.RoundedRect("PopupHeader", 40f);
    private static readonly Sprite ButtonSprite = Sprite.RoundedRect("PopupButton", 30f);

    /// <summary>Builds a hidden popup in the active scene; <see cref="CommonPopup.Show"/> opens it.</summary>
    public static CommonPopup Create(int sortingOrder = DefaultSortingOrder)
    {
        var canvas = UI.CreateCanvas(nameof(CommonPopup), sortingOrder);
        var root = canvas.GameObject;

        UI.CreatePanel(canvas, "Dim", Backdrop);

        var window = UI.CreateImage(canvas, "Window", WindowSize, Vector2.Zero, WindowColor, WindowSprite);

        var header = UI.CreateImage(window, "Header", new Vector2(WindowSize.X, 150f), new Vector2(0f, (WindowSize.Y - 150f) / 2f), HeaderColor, HeaderSprite);
        header.RaycastTarget = false;
        var title = UI.CreateText(header, "Title", string.Empty, 58f, new Vector2(WindowSize.X - 80f, 120f), color: TitleColor);
        title.Bold = true;
        title.Effect = TextEffect.Shadow;
        title.WordWrap = false;

        var desc = UI.CreateText(window, "Desc", string.Empty, 42f, new Vector2(WindowSize.X - 100f, 280f), new Vector2(0f, 30f), color: DescColor);

        const float buttonY = -220f;
        var confirm = CreateButton(window, "BtnConfirm", new Vector2(440f, 124f), new Vector2(0f, buttonY), PositiveColor);
        var no = CreateButton(window, "BtnNo", new Vector2(360f, 124f), new Vector2(-200f, buttonY), NegativeColor);
        var yes = CreateButton(window, "BtnYes", new Vector2(360f, 124f), new Vector2(200f, buttonY), PositiveColor);

        var popup = root.AddComponent<CommonPopup>();
        popup.CanvasScaler = root.GetComponent<CanvasScaler>();
        popup.TxtTitle = title;
        popup.TxtDesc = desc;
        popup.BtnConfirm = confirm.Button;
        popup.TxtConfirm = confirm.Label;
        popup.BtnNo = no.Button;
        popup.TxtNo = no.Label;
        popup.BtnYes = yes.Button;
        popup.TxtYes = yes.Label;

        root.SetActive(false);
        return popup;
    }

    /// <summary>Builds a popup and shows it at once.</summary>
    public static CommonPopup Show(string title, string desc, CommonPopup.ButtonInfo? buttonInfo, Action<bool>? closeCallback, int sortingOrder = DefaultSortingOrder)
    {
        var popup = Create(sortingOrder);
        popup.Show(title, desc, buttonInfo, closeCallback);
        return popup;
    }

    private static (Button Button, Text Label) CreateButton(Component parent, string name, Vector2 size, Vector2 position, Vector4 color)
    {
        var button = UI.CreateButton(parent, name, size, position, string.Empty, color: color, sprite: ButtonSprite, fontSize: 48f);
        var label = button.GetComponentInChildren<Text>()!;
        label.Color = UIColor.White;
        label.Bold = true;
        label.WordWrap = false;
        label.Effect = TextEffect.Shadow;
        return (button, label);
    }
}
