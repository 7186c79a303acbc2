using Convoy.Platform;

namespace Convoy.Game.Tests.Flow;

/// <summary>Windows that are not tall like a phone: the lobby's buttons stay apart, the stick keeps off the car.</summary>
public sealed class ScreenFitTests
{
    static bool Overlap(Rect a, Rect b) => a.XMin < b.XMax && b.XMin < a.XMax && a.YMin < b.YMax && b.YMin < a.YMax;

    [Theory]
    [InlineData(540, 960)]
    [InlineData(600, 600)]
    [InlineData(1280, 720)]
    public async Task The_start_button_keeps_clear_of_the_hint_card_the_bars_and_the_buttons(int width, int height)
    {
        var (w, h) = (Screen.Width, Screen.Height);
        Screen.Width = width;
        Screen.Height = height;
        try
        {
            await using var rig = FlowRig.MainScene();
            rig.Host.Frames(3);
            var ui = rig.UI;
            var start = ui._goStartButton.GetComponent<RectTransform>()!.GetScreenRect();
            var bottom = ui._TopAndBottomui[0].Transform;
            var top = ui._TopAndBottomui[1].GetComponent<RectTransform>()!.GetScreenRect();
            var others = new[] { "HintCard", "ShopButton", "RemoveAds" }
                .Select(n => bottom.Find(n)?.GetComponent<RectTransform>())
                .Where(r => r != null)
                .Select(r => r!.GetScreenRect())
                .Append(top)
                .ToList();
            Assert.Equal(4, others.Count);
            Assert.All(others, r => Assert.False(Overlap(start, r), $"start {start} overlaps {r}"));
        }
        finally
        {
            Screen.Width = w;
            Screen.Height = h;
        }
    }
}
