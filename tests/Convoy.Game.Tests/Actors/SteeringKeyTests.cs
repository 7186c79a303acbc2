using Convoy.Game.Scenes;
using Convoy.Game.Tests.Flow;
using Convoy.Platform;

namespace Convoy.Game.Tests.Actors;

/// <summary>Steering keys in a run: they ease the stick in and out, and the car answers them at once.</summary>
public sealed class SteeringKeyTests
{
    static async Task<(FlowRig Rig, MNPlayer Player)> RunningAsync()
    {
        var rig = FlowRig.MainScene();
        rig.Click(rig.UI._goStartButton);
        rig.Host.Frames(60);
        Assert.True(GameManager.instance.IsStart);
        await Task.CompletedTask;
        return (rig, GameManager.instance._goPlayer!.GetComponent<MNPlayer>()!);
    }

    /// <summary>Frames with the input read afresh each time, as the window host does.</summary>
    static void Frames(FlowRig rig, int count)
    {
        for (var i = 0; i < count; i++)
        {
            rig.Pointer.Frame();
        }
    }

    static float Heading(MNPlayer player) => player.Transform.EulerAngles.Y is var y && y > 180f ? y - 360f : y;

    [Fact]
    public async Task The_car_moves_sideways_three_frames_after_the_key_goes_down()
    {
        var (rig, player) = await RunningAsync();
        await using var _ = rig;
        var x = player.Transform.LocalPosition.X;

        Input.SetKey(KeyCode.D, true);
        var frames = 0;
        while (player.Transform.LocalPosition.X <= x && frames < 30)
        {
            rig.Pointer.Frame();
            frames++;
        }

        Input.SetKey(KeyCode.D, false);

        // The UI pass sees the key at the end of the first frame, the car reads the axis in the next
        // frame's update and moves in the physics step of the one after: three frames, 50 ms at 60 Hz.
        Assert.Equal(3, frames);
    }

    [Theory]
    [InlineData(3, 0.2f, 6f)]
    [InlineData(150, 43f, 45.5f)]
    public async Task A_tap_turns_the_car_a_little_and_a_held_key_all_the_way(int heldFrames, float least, float most)
    {
        var (rig, player) = await RunningAsync();
        await using var _ = rig;
        Input.SetKey(KeyCode.D, true);
        Frames(rig, heldFrames);

        Assert.InRange(Heading(player), least, most);

        // Let go, the stick eases back to the centre and the car keeps the heading it was left with.
        Input.SetKey(KeyCode.D, false);
        Frames(rig, 30);
        Assert.Equal(0f, Input.GetAxis("Movement"));
        var left = Heading(player);
        Frames(rig, 30);
        Assert.Equal(left, Heading(player));
        Assert.InRange(left, 0.1f, most);
    }
}
