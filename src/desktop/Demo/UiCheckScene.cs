using System.Numerics;
using Convoy.Platform;

namespace Convoy.Desktop;

/// <summary>
/// A screen whose picture says whether the UI is drawn right, at 540 × 960 (half the reference
/// size): a red block inside a scroll view that must be clipped to the view, a green block at half
/// opacity through a canvas group, and a white label, all on black.
/// </summary>
internal static class UiCheckScene
{
    public const string Name = "UiCheck";

    public static void Register(SceneManager scenes) => scenes.Register(Name, _ => Build());

    private static void Build()
    {
        RenderSettings.Reset();
        var canvas = UI.CreateCanvas("Check UI");
        UI.CreatePanel(canvas, "Backdrop", UIColor.Black);

        // The view spans 120..420 × 230..430 on screen; its content runs far below it.
        var scroll = UI.CreateScrollView(canvas, "Scroll", new Vector2(600f, 400f), new Vector2(0f, 300f));
        scroll.Content!.SizeDelta = new Vector2(0f, 1200f);
        var block = UI.CreatePanel(scroll.Content, "Red", UIColor.FromBytes(255, 0, 0));
        block.RaycastTarget = false;

        // Centred at (270, 555) on screen.
        var faded = UI.CreateImage(canvas, "Half Green", new Vector2(300f, 200f), new Vector2(0f, -150f), UIColor.FromBytes(0, 255, 0));
        faded.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;

        // Spans 70..470 × 680..780 on screen.
        UI.CreateText(canvas, "Label", "HELLO", 120f, new Vector2(800f, 200f), new Vector2(0f, -500f), color: UIColor.White);
    }
}
