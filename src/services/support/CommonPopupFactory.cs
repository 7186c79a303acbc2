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

    /// <summary>Builds a hidden popup in the active scene; <see cref="CommonPopup.Show"/> opens it.</summary>
    public static CommonPopup Create(int sortingOrder = DefaultSortingOrder)
    {
        var canvas = UI.CreateCanvas(nameof(CommonPopup), sortingOrder);
        var root = canvas.GameObject;

        UI.CreatePanel(canvas, "Dim", Backdrop);

        var (window, title) = PopupStyle.Window(canvas, "Window", WindowSize, 150f, PopupStyle.HeaderColor, string.Empty, 58f);

        var desc = UI.CreateText(window, "Desc", string.Empty, 42f, new Vector2(WindowSize.X - 100f, 280f), new Vector2(0f, 30f), color: PopupStyle.InkColor);

        const float buttonY = -220f;
        var confirm = CreateButton(window, "BtnConfirm", new Vector2(440f, 124f), new Vector2(0f, buttonY), PopupStyle.PositiveColor);
        var no = CreateButton(window, "BtnNo", new Vector2(360f, 124f), new Vector2(-200f, buttonY), PopupStyle.NegativeColor);
        var yes = CreateButton(window, "BtnYes", new Vector2(360f, 124f), new Vector2(200f, buttonY), PopupStyle.PositiveColor);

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

    private static (Button Button, Text Label) CreateButton(Component parent, string name, Vector2 size, Vector2 position, Vector4 color) =>
        PopupStyle.Button(parent, name, string.Empty, size, position, color, 48f);
}
