using Convoy.Platform;

namespace Convoy.Game;

/// <summary>
/// The option panel's graphics row: AUTO (what the renderer affords), LOW (no multisampling, lighter
/// scenery) or HIGH. The choice is stored and in force at once; multisampling follows at the next start,
/// as the window is made with it or without. The button of the choice in force is the one not pressable.
/// </summary>
public sealed class QualityChoice : MonoBehaviour
{
    public const int Auto = 0;
    public const int Low = 1;
    public const int High = 2;

    /// <summary>The AUTO, LOW and HIGH buttons, in that order.</summary>
    public Button[] Buttons = [];

    /// <summary>Which button stands for the choice in force: <see cref="Auto"/> when nothing is stored.</summary>
    public static int Current => QualitySettings.Stored switch
    {
        null => Auto,
        RenderQuality.Low => Low,
        _ => High,
    };

    public static void Choose(int choice)
    {
        switch (choice)
        {
            case Low:
                QualitySettings.Choose(RenderQuality.Low);
                break;
            case High:
                QualitySettings.Choose(RenderQuality.High);
                break;
            default:
                QualitySettings.ChooseAutomatic();
                break;
        }
    }

    public void OnAuto() => Pick(Auto);

    public void OnLow() => Pick(Low);

    public void OnHigh() => Pick(High);

    protected override void OnEnable() => Refresh();

    private void Pick(int choice)
    {
        Choose(choice);
        Refresh();
    }

    private void Refresh()
    {
        var current = Current;
        for (var i = 0; i < Buttons.Length; i++)
        {
            Buttons[i].Interactable = i != current;
        }
    }
}
