/*
 * Checks that a script-moved body ends in the same place whether PhysicsSystem.SweepAlways is on
 * or off. Play builds a fresh scene with a mover, five trigger gates and, in all but one history,
 * a wall, edits the wall before certain frames, and returns the mover's position per frame as
 * hexadecimal float bits. The theory compares the two lists, then reads the last x back to see on
 * which side of the wall the mover ended.
 */
using System.Numerics;
using static Convoy.Platform.Tests.Physics.PhysicsScene;

namespace Convoy.Platform.Tests.Physics;

/// <summary>
/// A script-moved dynamic body is swept through the world only while something could stop it (a solid static or
/// a kinematic body); otherwise it is put where the sweep would have put it. Each case plays a history twice,
/// once sweeping always and once with the shortcut, and compares the mover's pose bit for bit in every frame.
/// </summary>
public class SweepShortcutTests
{
    public enum History
    {
        OnlyTriggers,
        SolidWall,
        TriggerTurnedSolid,
        SolidTurnedTrigger,
        SolidWallSwitchedOffAndOn,
        KinematicBodyInTheWay,
        SolidWallJoinsABody,
        SolidWallDestroyed,
    }

    [Theory]
    [InlineData(History.OnlyTriggers, false)]
    [InlineData(History.SolidWall, true)]
    [InlineData(History.TriggerTurnedSolid, true)]
    [InlineData(History.SolidTurnedTrigger, false)]
    [InlineData(History.SolidWallSwitchedOffAndOn, true)]
    [InlineData(History.KinematicBodyInTheWay, true)]
    [InlineData(History.SolidWallJoinsABody, false)]
    [InlineData(History.SolidWallDestroyed, false)]
    public void A_moved_body_ends_each_frame_where_a_full_sweep_puts_it(History history, bool stopped)
    {
        var swept = Play(history, sweepAlways: true);
        var quick = Play(history, sweepAlways: false);

        Assert.Equal(swept, quick);
        // The pose text is x/y/z in raw bits, so the first field parsed as hex gives x back
        // exactly: bf800000 becomes -1.
        var x = BitConverter.Int32BitsToSingle(int.Parse(swept[^1].Split('/')[0], System.Globalization.NumberStyles.HexNumber));
        // The comparison binds tighter than the equality, so this reads stopped == (x < 0). It
        // keeps two runs that are equal but both wrong from passing: the wall is centred on x = 0,
        // and a stopped mover stays on its negative side.
        Assert.True(stopped == x < 0f, $"after {history} the mover ended at x = {x}");
    }

    private static List<string> Play(History history, bool sweepAlways)
    {
        using var host = new HeadlessHost();
        var physics = host.Engine.GetSystem<PhysicsSystem>();
        physics.SweepAlways = sweepAlways;
        var mover = Box("Mover", new Vector3(-6, 0.3f, -0.05f), Vector3.One, body: true);
        mover.GetComponent<Rigidbody>()!.UseGravity = false;
        // The slanted velocity changes all three coordinates, so a shortcut that loses one axis
        // shows up.
        mover.AddComponent<Mover>().Velocity = new Vector3(6, -0.2f, 0.7f);
        for (var i = 0; i < 5; i++)
        {
            // The gates stand at x = -4, -1, 2, 5 and 8, with z alternating between 0 and 2. Being
            // triggers, they must not stop the mover or alter its path.
            Box($"Gate{i}", new Vector3(-4 + (i * 3), 0, 2 * (i % 2)), new Vector3(1, 2, 2), trigger: true);
        }

        // Only OnlyTriggers leaves the wall null, and it has no case in the switch below, so the
        // null-forgiving uses there hold.
        var wall = history switch
        {
            History.OnlyTriggers => null,
            History.TriggerTurnedSolid => Box("Wall", new Vector3(0, 0, 0), new Vector3(1, 4, 4), trigger: true),
            History.KinematicBodyInTheWay => Box("Wall", new Vector3(0, 0, 0), new Vector3(1, 4, 4), body: true, kinematic: true),
            _ => Box("Wall", new Vector3(0, 0, 0), new Vector3(1, 4, 4)),
        };

        var poses = new List<string>();
        for (var frame = 0; frame < 90; frame++)
        {
            switch (history)
            {
                case History.TriggerTurnedSolid when frame == 20:
                    wall!.GetComponent<BoxCollider>()!.IsTrigger = false;
                    break;
                case History.SolidTurnedTrigger when frame == 20:
                    wall!.GetComponent<BoxCollider>()!.IsTrigger = true;
                    break;
                case History.SolidWallSwitchedOffAndOn when frame == 10:
                    wall!.SetActive(false);
                    break;
                // The wall has to be solid again before the mover reaches it, since this history
                // expects a stop.
                case History.SolidWallSwitchedOffAndOn when frame == 25:
                    wall!.SetActive(true);
                    break;
                case History.SolidWallJoinsABody when frame == 10:
                    // The wall becomes a dynamic body, which is not among the things that stop the
                    // mover, so this history expects it to get past. Without gravity the wall does
                    // not simply fall out of the way.
                    wall!.AddComponent<Rigidbody>().UseGravity = false;
                    break;
                case History.SolidWallDestroyed when frame == 10:
                    GameObject.Destroy(wall);
                    break;
            }

            host.Frame();
            var p = mover.Transform.Position;
            poses.Add($"{BitConverter.SingleToInt32Bits(p.X):x8}/{BitConverter.SingleToInt32Bits(p.Y):x8}/{BitConverter.SingleToInt32Bits(p.Z):x8}");
        }

        return poses;
    }
}
