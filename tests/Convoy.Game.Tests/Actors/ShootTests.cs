/*
 * Checks the arc on which Shoot sends a body: its flight time, apex and landing point, and the
 * refusal of arcs that cannot exist. The tests take the Shoot component from a StageScene, start a
 * flight and then step the host, since the body moves only as frames run. Expected times come from
 * the throw formula worked out in the test and are compared with the component's dat.
 */
using System.Numerics;
using Convoy.Game.Tests.World;
using Convoy.Platform;

namespace Convoy.Game.Tests.Actors;

public sealed class ShootTests
{
    /// <summary>
    /// Each row holds start, end, apex and gravity. Shoot takes gravity before apex, so the two
    /// change places in the call.
    /// </summary>
    public static TheoryData<Vector3, Vector3, float, float> Flights => new()
    {
        // The jumping zombie's leap: on the road, 40 ahead, apex 10, gravity 150.
        { new Vector3(0f, 0f, 0f), new Vector3(0f, 0f, 40f), 10f, 150f },
        { new Vector3(-10f, 0f, 500f), new Vector3(12f, 0f, 560f), 10f, 150f },
        { new Vector3(0f, 2f, 0f), new Vector3(-8f, 5f, 30f), 20f, 60f },
    };

    [Theory]
    [MemberData(nameof(Flights))]
    public void A_flight_lands_where_it_was_aimed_after_the_computed_time(Vector3 start, Vector3 end, float apex, float gravity)
    {
        using var scene = StageScene.Create();
        var body = new GameObject("Jumper");
        body.Transform.Position = start;
        var completed = false;
        var shoot = scene.Shoot;
        shoot.Shoot(body.Transform, start, end, gravity, apex, _ => completed = true);

        // The upward speed that just reaches the apex. For the first row it is sqrt(2 * 150 * 10)
        // = 54.77.
        var ty = MathF.Sqrt(2f * gravity * (apex - start.Y));
        // The later of the two moments at which the body is at the end height, the one on the way
        // down. For the first row it is (54.77 + 54.77) / 150 = 0.7303 s.
        var expected = (ty + MathF.Sqrt((ty * ty) - (2f * gravity * (end.Y - start.Y)))) / gravity;
        Assert.Equal(expected, shoot.dat, 3);

        var highest = float.MinValue;
        var t0 = scene.Host.Engine.Time.GameTime;
        // Running 0.5 s past the landing shows that the body stays there and does not fall on.
        while (scene.Host.Engine.Time.GameTime - t0 < expected + 0.5f)
        {
            scene.Host.Frame();
            highest = MathF.Max(highest, body.Transform.Position.Y);
        }

        // It stops at the last point computed, at most one frame past the end.
        var p = body.Transform.Position;
        // The farthest the body can move in one frame: its level speed plus an upper bound on its
        // vertical speed, times the frame time.
        var slack = scene.Host.FrameTime * (new Vector2(shoot.tx, shoot.tz).Length() + ty + (gravity * expected));
        Assert.True(Vector3.Distance(end, p) <= slack, $"landed at {p}, aimed at {end}");
        Assert.InRange(highest, apex - 0.2f, apex + 0.01f);
        // Landing does not call the callback passed to Shoot.
        Assert.False(completed);
    }

    [Fact]
    public void The_zombie_leap_passes_its_apex_halfway_through()
    {
        using var scene = StageScene.Create();
        var body = new GameObject("Jumper");
        var shoot = scene.Shoot;
        shoot.Shoot(body.Transform, Vector3.Zero, new Vector3(0f, 0f, 40f), 150f, 10f, null);
        Assert.Equal(0.7303f, shoot.dat, 3);
        Assert.Equal(MathF.Sqrt(3000f), shoot.ty, 3);

        scene.Host.Frame(); // the flight starts at the end of this frame
        var start = scene.Host.Engine.Time.GameTime;
        // Half of 0.7303 s. Start and end are level, so this is the apex, with half of the 40
        // units covered.
        scene.Host.Advance(0.365f);
        Assert.Equal(10f, body.Transform.Position.Y, 0);
        Assert.InRange(body.Transform.Position.Z, 18f, 22f);
        Assert.True(scene.Host.Engine.Time.GameTime - start >= 0.36f);
    }

    /// <summary>
    /// Both rows break the apex of 10: the first starts above it at 12, the second aims above it at
    /// 11. Either way the formula would need the root of a negative number.
    /// </summary>
    [Theory]
    [InlineData(12f, 0f)]
    [InlineData(0f, 11f)]
    public void A_flight_with_no_arc_is_refused_and_leaves_the_body_where_it_is(float startY, float endY)
    {
        using var scene = StageScene.Create();
        var body = new GameObject("Jumper");
        var start = new Vector3(3f, startY, 100f);
        body.Transform.Position = start;
        scene.Shoot.Shoot(body.Transform, start, new Vector3(3f, endY, 140f), 150f, 10f, null);
        scene.Host.Advance(1f);
        Assert.Equal(start, body.Transform.Position);
        Assert.Contains(scene.Logs.Lines, l => l.StartsWith("MNShoot: no arc reaches", StringComparison.Ordinal));
    }
}
