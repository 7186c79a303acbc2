using System.Numerics;
using Convoy.Platform;

namespace Convoy.Game;

/// <summary>
/// The autoplay driver's judgement: where across the road the car should be and how far to push the
/// stick to get there. It heads for the next survivor's side of the road, keeps out of the next row
/// of obstacles, and in the kill-all stage aims at the zombies ahead (each one touched is a coin).
/// </summary>
public sealed class AutoplayBot
{
    /// <summary>Half the car's width plus a margin: how far from an obstacle's edge the car's centre stays.</summary>
    public const float Clearance = 5.5f;

    /// <summary>Half the width of a bomb's blast at the road, less the clearance added to every obstacle.</summary>
    public const float BlastReach = 9f;

    /// <summary>How far ahead obstacles are looked at.</summary>
    public const float Horizon = 230f;

    /// <summary>How far ahead survivors are steered for.</summary>
    public const float SurvivorHorizon = 360f;

    /// <summary>Obstacles whose fronts lie within this of the nearest one are avoided together.</summary>
    public const float RowDepth = 45f;

    private const float Limit = MNPlayer.RoadHalfWidth;
    private const float DeadZone = 0.1f;

    // Reused by every frame's look ahead, so steering allocates nothing.
    private readonly List<(float ZMin, float XMin, float XMax)> _ahead = [];
    private readonly List<(float Min, float Max)> _row = [];
    private readonly List<BoxCollider> _boxes = [];

    /// <summary>The lane the car was last steered to.</summary>
    public float TargetX { get; private set; }

    /// <summary>The stick deflection for this frame, −1..1 (never inside the joystick's dead zone).</summary>
    public float Steer(MNPlayer car, MNMap map, MNUI ui, IReadOnlyList<GameObject> zombies)
    {
        ArgumentNullException.ThrowIfNull(car);
        ArgumentNullException.ThrowIfNull(map);
        ArgumentNullException.ThrowIfNull(ui);
        ArgumentNullException.ThrowIfNull(zombies);
        var p = car.Transform.Position;
        TargetX = ChooseLane(p, map, ui, zombies, TargetX);
        return StickFor(car, TargetX);
    }

    /// <summary>Turns a wanted lane into a stick deflection: aim the heading at the lane, damped by the drift the heading already gives.</summary>
    public static float StickFor(MNPlayer car, float targetX)
    {
        ArgumentNullException.ThrowIfNull(car);
        var p = car.Transform.Position;
        var heading = Heading(car.Transform);
        var drift = 100f * MathF.Sin(heading * Mathf.Deg2Rad);
        var error = targetX - (p.X + (drift * 0.3f));
        var wanted = Math.Clamp(error * 3f, -MNPlayer.MaxHeading, MNPlayer.MaxHeading);
        var stick = wanted / MNPlayer.MaxHeading;
        if (MathF.Abs(stick) >= DeadZone)
        {
            return stick;
        }

        // The car keeps its heading while the stick is centred: nudge it toward the wanted heading.
        return wanted >= heading ? DeadZone : -DeadZone;
    }

    /// <summary>Yaw of a transform in degrees, −180..180, positive to the right.</summary>
    public static float Heading(Transform t)
    {
        var f = t.Forward;
        return MathF.Atan2(f.X, f.Z) * Mathf.Rad2Deg;
    }

    private float ChooseLane(Vector3 car, MNMap map, MNUI ui, IReadOnlyList<GameObject> zombies, float previous)
    {
        var preferred = Math.Clamp(car.X, -Limit, Limit);
        var survivorZ = float.PositiveInfinity;
        if (ui._maxdetailStage == ui._currentdetailStage + 1)
        {
            preferred = NextZombieLane(car, zombies) ?? 0f;
        }
        else
        {
            foreach (var man in map._createHelpList)
            {
                if (man is { IsDestroyed: false, ActiveInHierarchy: true })
                {
                    var m = man.Transform.Position;
                    if (m.Z > car.Z + 8f && m.Z < car.Z + SurvivorHorizon && m.Z < survivorZ)
                    {
                        survivorZ = m.Z;
                        preferred = MathF.Sign(m.X) * Limit;
                    }
                }
            }
        }

        var row = NextRow(car, map._createObsList, out var rowZ);
        if (row.Count == 0 || survivorZ < rowZ - 30f)
        {
            return preferred;
        }

        // Keep to the lane already chosen while it stays clear and is nearly as good: switching lanes
        // back and forth in front of an obstacle is how a car ends up stuck on its corner.
        var best = NearestFree(row, preferred);
        return Depth(row, previous) == 0f && MathF.Abs(previous - preferred) <= MathF.Abs(best - preferred) + 4f ? previous : best;
    }

    private static float Depth(List<(float Min, float Max)> blocked, float x)
    {
        var depth = 0f;
        foreach (var (lo, hi) in blocked)
        {
            if (x > lo && x < hi)
            {
                depth += MathF.Min(x - lo, hi - x);
            }
        }

        return depth;
    }

    private static float? NextZombieLane(Vector3 car, IReadOnlyList<GameObject> zombies)
    {
        float? best = null;
        var bestZ = float.PositiveInfinity;
        foreach (var z in zombies)
        {
            if (z is { IsDestroyed: false, ActiveInHierarchy: true })
            {
                var p = z.Transform.Position;
                if (p.Z > car.Z + 6f && p.Z < car.Z + 60f && p.Z < bestZ && MathF.Abs(p.X) <= Limit + 4f)
                {
                    bestZ = p.Z;
                    best = Math.Clamp(p.X, -Limit, Limit);
                }
            }
        }

        return best;
    }

    /// <summary>The x spans (widened by <see cref="Clearance"/>) of the nearest obstacles ahead that the car has not passed; valid until the next call.</summary>
    private List<(float Min, float Max)> NextRow(Vector3 car, List<GameObject> obstacles, out float rowZ)
    {
        var ahead = _ahead;
        ahead.Clear();
        foreach (var obstacle in obstacles)
        {
            if (obstacle is not { IsDestroyed: false, ActiveInHierarchy: true })
            {
                continue;
            }

            Vector2 min, max;
            if (obstacle.GetComponentInChildren<Explosion_Monster>() != null)
            {
                // A bomb blasts where it stands just after the car has passed: keep out of its blast until well past it.
                var b = obstacle.Transform.Position;
                min = new Vector2(b.X - BlastReach, b.Z - 2f);
                max = new Vector2(b.X + BlastReach, b.Z + BlastReach);
            }
            else if (!Footprint(obstacle, _boxes, out min, out max))
            {
                continue;
            }

            if (max.Y > car.Z - 6f && min.Y < car.Z + Horizon)
            {
                ahead.Add((min.Y, min.X, max.X));
            }
        }

        rowZ = float.PositiveInfinity;
        foreach (var a in ahead)
        {
            rowZ = MathF.Min(rowZ, a.ZMin);
        }

        var row = _row;
        row.Clear();
        foreach (var a in ahead)
        {
            if (a.ZMin < rowZ + RowDepth)
            {
                row.Add((a.XMin - Clearance, a.XMax + Clearance));
            }
        }

        return row;
    }

    /// <summary>The obstacle's solid extent on the ground plane (x, z) from its colliders; "Big" triggers count as solid.</summary>
    private static bool Footprint(GameObject obstacle, List<BoxCollider> boxes, out Vector2 min, out Vector2 max)
    {
        min = new Vector2(float.PositiveInfinity);
        max = new Vector2(float.NegativeInfinity);
        boxes.Clear();
        obstacle.GetComponentsInChildren(boxes);
        foreach (var box in boxes)
        {
            if (box.IsTrigger && !box.GameObject.CompareTag("Big"))
            {
                continue;
            }

            var m = box.Transform.LocalToWorldMatrix;
            var h = box.Size * 0.5f;
            for (var i = 0; i < 8; i++)
            {
                var corner = box.Center + new Vector3((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y, (i & 4) == 0 ? -h.Z : h.Z);
                var w = Vector3.Transform(corner, m);
                min = Vector2.Min(min, new Vector2(w.X, w.Z));
                max = Vector2.Max(max, new Vector2(w.X, w.Z));
            }
        }

        return min.X <= max.X;
    }

    /// <summary>The lane nearest to <paramref name="preferred"/> outside every blocked span; the least blocked lane when none is free.</summary>
    private static float NearestFree(List<(float Min, float Max)> blocked, float preferred)
    {
        float? best = null;
        var bestCost = float.PositiveInfinity;
        var leastBlocked = preferred;
        var leastDepth = float.PositiveInfinity;
        for (var x = -Limit; x <= Limit + 0.01f; x += 0.5f)
        {
            var depth = Depth(blocked, x);

            if (depth == 0f)
            {
                var cost = MathF.Abs(x - preferred);
                if (cost < bestCost)
                {
                    bestCost = cost;
                    best = x;
                }
            }
            else if (depth < leastDepth)
            {
                leastDepth = depth;
                leastBlocked = x;
            }
        }

        return best ?? leastBlocked;
    }
}
