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

/// <summary>What the lobby and shop cameras stand beside.</summary>
public sealed class LobbyViewTests
{
    [Fact]
    public async Task No_lamp_head_stands_close_to_the_lobby_or_shop_camera()
    {
        await using var rig = FlowRig.MainScene();
        var cameras = new[] { rig.UI._goCameraPos[1]!, rig.UI._goCameraPos[2]! }.Select(c => c.Transform.Position).ToList();
        var nearest = float.MaxValue;
        foreach (var lamps in GameObject.FindObjectsOfType<MeshRenderer>().Where(r => r.GameObject.Name == "Lamps" && r.Transform.Root?.GameObject.Name == "Map"))
        {
            var toWorld = lamps.Transform.LocalToWorldMatrix;
            foreach (var p in lamps.Mesh!.Positions)
            {
                var world = System.Numerics.Vector3.Transform(p, toWorld);
                nearest = Math.Min(nearest, cameras.Min(c => System.Numerics.Vector3.Distance(c, world)));
            }
        }

        // A head within a few car lengths fills the edge of a square or wide window as a dark block.
        Assert.InRange(nearest, 20f, float.MaxValue);
    }
}

/// <summary>The road ahead of the car and the car itself stay in view during a run.</summary>
public sealed class ClearRoadTests
{
    [Fact]
    public async Task The_caption_the_kill_all_banner_and_the_progress_strip_cover_neither_the_car_nor_the_road_ahead()
    {
        await using var rig = FlowRig.MainScene();
        rig.Click(rig.UI._goStartButton);
        rig.Host.Frames(30);
        var ui = rig.UI;
        Assert.True(ui._goGide.ActiveSelf, "the caption is not up");
        var camera = Camera.Main!;
        var car = GameManager.instance._goPlayer!.Transform;
        var covers = new[]
        {
            ui._goGide.GetComponent<RectTransform>()!.GetScreenRect(),
            ui._imgKillAll.RectTransform.GetScreenRect(),
            ui._StageClearUI[0].Transform.Parent!.GetComponent<RectTransform>()!.GetScreenRect(),
        };

        // The car, and the lane it may take (x within ±15) from just ahead of it to 400 on.
        var points = new List<System.Numerics.Vector3> { car.Position, car.Position + new System.Numerics.Vector3(0f, 4f, 0f) };
        for (var z = 20f; z <= 400f; z += 20f)
        {
            foreach (var x in new[] { -15f, 0f, 15f })
            {
                points.Add(new System.Numerics.Vector3(x, 0f, car.Position.Z + z));
            }
        }

        foreach (var point in points)
        {
            var p = camera.WorldToScreenPoint(point);
            if (p.Z <= 0f || p.Y < 0f || p.Y > Screen.Height || p.X < 0f || p.X > Screen.Width)
            {
                continue;
            }

            Assert.All(covers, r => Assert.False(r.Contains(new System.Numerics.Vector2(p.X, p.Y)), $"{point} (on screen at {p}) is under {r}"));
        }
    }
}
