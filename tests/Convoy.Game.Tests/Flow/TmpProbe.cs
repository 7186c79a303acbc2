/*
 * Signs in, runs three frames and prints each canvas with the name, screen rectangle and colour of
 * its graphics; it asserts nothing, so only an exception fails it.
 */
using Convoy.Platform;
namespace Convoy.Game.Tests.Flow;
public class TmpProbe
{
    [Fact]
    public async Task Probe()
    {
        await using var rig = await FlowRig.SignInAsync();
        rig.Host.Frames(3);
        var ui = rig.Engine.GetSystem<UISystem>();
        foreach (var c in ui.Canvases) { Console.WriteLine($"canvas {c.Name} {c.Graphics.Count} scale {c.ScaleFactor}");
          for (int i = 0; i < c.Graphics.Count; i++) { var g = c.Graphics[i]; Console.WriteLine($"  {g.Name} {g.RectTransform.ScreenRect} {g.DrawColor}"); } }
    }
}
