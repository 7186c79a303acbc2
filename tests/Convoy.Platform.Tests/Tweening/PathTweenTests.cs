/*
 * Tests SplinePath, the geometry of a path through given points, and the tweens that move a
 * transform along it. The first tests evaluate a path directly with fractions from 0 to 1; the
 * others start a tween, run host frames and look at where the object is and which way it faces.
 * Tween durations and frame lengths are chosen together, so a given frame number corresponds to a
 * known place on the path.
 */
using System.Numerics;

namespace Convoy.Platform.Tests.Tweening;

public class PathTweenTests
{
    public static TheoryData<PathType, int> Curves => new()
    {
        { PathType.CatmullRom, 3 },
        { PathType.CatmullRom, 10 },
        { PathType.Linear, 1 },
    };

    [Theory]
    [MemberData(nameof(Curves))]
    public void A_path_passes_through_each_of_its_points(PathType type, int resolution)
    {
        Vector3[] points = [new(0, 0, 0), new(30, 0, 135), new(90, 5, 145), new(100, -3, 300)];
        var path = new SplinePath(points, type, resolution);

        Assert.Equal(points[0], path.Evaluate(0f));
        Assert.Equal(points[^1], path.Evaluate(1f));
        // The chords between the points add up to about 355 units, so neighbouring samples lie
        // roughly 0.009 apart. A path that meets a point therefore has a sample well within the
        // 0.02 allowed.
        const int samples = 40000;
        foreach (var point in points)
        {
            var nearest = float.MaxValue;
            for (var i = 0; i <= samples; i++)
            {
                nearest = MathF.Min(nearest, Vector3.Distance(point, path.Evaluate(i / (float)samples)));
            }

            Assert.True(nearest < 0.02f, $"{point} missed by {nearest}");
        }
    }

    [Fact]
    public void A_curved_path_bends_and_its_measured_length_is_the_distance_travelled()
    {
        Vector3[] points = [new(0, 0, 0), new(30, 0, 10), new(90, 0, 20)];
        var path = new SplinePath(points, PathType.CatmullRom, 20);

        // Off the straight chords between the points: it is a curve, not a polyline.
        var middle = path.EvaluateSegment(0, 0.5f);
        Assert.True(Vector3.Distance(middle, (points[0] + points[1]) / 2f) > 0.1f);

        // Even speed: equal fractions cover equal distances (to the measuring resolution).
        var steps = new List<float>();
        var previous = path.Evaluate(0f);
        for (var i = 1; i <= 50; i++)
        {
            var p = path.Evaluate(i / 50f);
            steps.Add(Vector3.Distance(previous, p));
            previous = p;
        }

        // The longest step may exceed the shortest by 5 percent. Stepping evenly through the curve
        // parameter would fail this, as the second stretch is about twice as long as the first.
        Assert.InRange(steps.Max() / steps.Min(), 1f, 1.05f);
        // The steps are straight chords and cut the bends slightly, hence the tolerance of 1
        // percent.
        Assert.Equal(path.Length, steps.Sum(), path.Length * 0.01f);
    }

    [Fact]
    public void A_local_path_starts_where_the_object_is_and_arrives_exactly_at_the_last_point()
    {
        using var host = new HeadlessHost();
        var parent = new GameObject("train").Transform;
        // The parent is far from the origin, so mixing up local and world positions would miss the
        // points by 1000 units.
        parent.LocalPosition = new Vector3(0, 0, 1000);
        var car = GameObject.CreateChild("follower", parent).Transform;
        car.LocalPosition = new Vector3(2, 0, 130);
        var a = new Vector3(30, 0, 135);
        var b = a + new Vector3(60, 0, 10);
        var destroyed = false;
        var tween = car.TweenLocalPath([a, b], 2f, PathType.CatmullRom, 3).SetEase(Ease.Linear).OnComplete(() =>
        {
            destroyed = true;
            GameObject.Destroy(car.GameObject);
        });

        host.Frame();
        // The object's own position is put before the given points, so the path has three points
        // and a is the second.
        Assert.Equal(new Vector3(2, 0, 130), tween.Path.GetPoint(0));
        Assert.True(Vector3.Distance(car.LocalPosition, new Vector3(2, 0, 130)) < 3f);

        var nearestA = float.MaxValue;
        // The way is about 89 units in 90 frames, so the object moves about one unit per frame and
        // must come within 1.5 of a.
        for (var i = 0; i < 88; i++)
        {
            host.Frame();
            nearestA = MathF.Min(nearestA, Vector3.Distance(car.LocalPosition, a));
        }

        Assert.False(destroyed);
        Assert.True(nearestA < 1.5f, $"passed A at {nearestA}");
        // This is frame 90, counting the first one and the 88 in the loop, and it completes the 2
        // s tween.
        host.Frame();
        Assert.True(destroyed);
        // The end must be exact, not merely close. The position can still be read after Destroy
        // was called in the callback.
        Assert.Equal(b, car.LocalPosition);
    }

    public static TheoryData<string> Parents => ["none", "turned", "turned and scaled"];

    [Theory]
    [MemberData(nameof(Parents))]
    public void Look_ahead_keeps_the_object_facing_along_the_path(string parentKind)
    {
        using var host = new HeadlessHost();
        var parent = new GameObject("parent").Transform;
        if (parentKind != "none")
        {
            parent.LocalPosition = new Vector3(10, 0, 50);
            // The turn makes local and world directions differ, so a facing computed in the
            // parent's space but applied in world space would be 70 degrees off.
            parent.LocalRotation = Rotation.Euler(0, 70, 0);
        }

        if (parentKind == "turned and scaled")
        {
            parent.LocalScale = new Vector3(2, 2, 2);
        }

        var car = GameObject.CreateChild("car", parent).Transform;
        car.TweenLocalPath([new Vector3(-30, 0, 15), new Vector3(-90, 0, 25)], 2f, PathType.CatmullRom, 3)
            .SetEase(Ease.Linear)
            .SetLookAhead(0.001f);

        var previous = car.Position;
        for (var i = 0; i < 90; i++)
        {
            host.Frame();
            // Measured in world space, like Forward below, so the check holds for whatever parent
            // is used.
            var travel = car.Position - previous;
            previous = car.Position;
            // A move shorter than 0.001 units gives no reliable direction, and normalizing a zero
            // vector would yield NaN.
            if (travel.LengthSquared() < 1e-6f)
            {
                continue;
            }

            var facing = Vector3.Dot(car.Forward, Vector3.Normalize(travel));
            // A dot product of 0.99 allows about 8 degrees, since the travel is a chord over the
            // last frame while the object faces along the path ahead.
            Assert.True(facing > 0.99f, $"frame {i}: forward {car.Forward} vs travel {Vector3.Normalize(travel)}");
            Assert.True(car.Up.Y > 0.99f, "the car stays upright on a level path");
        }
    }

    [Fact]
    public void A_world_path_with_yoyo_faces_its_way_back()
    {
        using var host = new HeadlessHost(0.05f);
        var car = new GameObject("car").Transform;
        var tween = car.TweenPath([new Vector3(0, 0, 10), new Vector3(10, 0, 20)], 1f)
            .SetEase(Ease.Linear)
            .SetLookAhead(0.01f)
            .SetLoops(2, LoopType.Yoyo);

        // One pass takes 1 s, or 20 frames of 0.05 s. Frame 5 is a quarter of the way out, frame
        // 25 a quarter of the way back, and frame 40 ends the second pass at the start.
        host.Frames(5);
        Assert.True(car.Forward.Z > 0.5f, $"going out it faces +z: {car.Forward}");
        host.Frames(20);
        Assert.True(car.Forward.Z < -0.5f, $"coming back it faces -z: {car.Forward}");
        host.Frames(15);
        Assert.Equal(Vector3.Zero, car.Position);
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void A_relative_path_is_offset_from_the_start()
    {
        using var host = new HeadlessHost(0.05f);
        var car = new GameObject("car").Transform;
        car.Position = new Vector3(5, 1, 5);
        car.TweenPath([new Vector3(0, 0, 10), new Vector3(10, 0, 20)], 0.5f).SetRelative();

        host.Frames(10);

        // The last point is added to the start: (5, 1, 5) + (10, 0, 20) = (15, 1, 25). Taken as a
        // world position it would have ended at (10, 0, 20).
        Assert.Equal(new Vector3(15, 1, 25), car.Position);
    }
}
