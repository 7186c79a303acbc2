using System.Numerics;
using Convoy.Platform;

namespace Convoy.Game.Content;

/// <summary>
/// Effect templates. The effects the game animates are made of separate pieces ("Puff0",
/// "Puff1", …, "Confetti0", …) so each piece can be moved, scaled or faded on its own; the pieces
/// share a few meshes.
/// </summary>
public static class EffectFactory
{
    /// <summary>The wreck's fireball; the player-death pool finds its copies by this name.</summary>
    public const string CarExplosionName = "FX_car_explosion_1";

    /// <summary>The smoke that stays on the wreck; the player-death pool finds its copies by this name.</summary>
    public const string CarExplosionSmokeName = "FX_car_explosion_smoke_1";

    public const string LandingMarkerName = "FX_landing_marker";
    public const string CrackName = "FX_crack";
    public const string BlastName = "FX_blast";
    public const string CoinIconName = "FX_coin_icon";
    public const string ZombieDeathName = "FX_zombie_death";
    public const string GoalCelebrationName = "FX_goal_celebration";

    /// <summary>The radius of the blast's shell, to size its trigger volume.</summary>
    public const float BlastRadius = 12f;

    /// <summary>
    /// The landing marker and the crack are placed this high above the road (the dropping
    /// obstacle's marker point); the crack's decal lies this much below its origin.
    /// </summary>
    public const float MarkerHeight = 3.5f;

    /// <summary>
    /// A fireball of twelve puffs ("Puff0".."Puff11": white-hot at the bottom, orange, red, smoke
    /// on top) and six pieces of "Debris"; origin on the road under the car, about 14 across and 15 high.
    /// </summary>
    public static GameObject CreateCarExplosion()
    {
        var root = GameObject.CreateTemplate(CarExplosionName);
        var t = root.Transform;
        var fire = new[] { Puff(Palette.FireCore), Puff(Palette.FireHot), Puff(Palette.Fire), Puff(Palette.KerbRed), Puff(Palette.Smoke) };
        (Vector3 At, float Size, int Shade)[] puffs =
        [
            (new(0f, 3.6f, 0f), 6.5f, 0), (new(2.8f, 3.2f, 1.2f), 5.6f, 1), (new(-2.9f, 3.4f, -0.6f), 5.8f, 1), (new(0.4f, 3.0f, -2.8f), 5.2f, 1),
            (new(0.6f, 7.4f, 0.4f), 6.4f, 2), (new(-3.4f, 6.6f, 1.8f), 4.8f, 2), (new(3.6f, 6.8f, -1.4f), 4.9f, 2), (new(-0.8f, 2.4f, 3.4f), 4.4f, 2),
            (new(-1.4f, 10.6f, -0.8f), 4.6f, 3), (new(2.4f, 10.2f, 1.4f), 4.2f, 3), (new(0.2f, 13.2f, 0.2f), 4.4f, 4), (new(-4.6f, 9.4f, 0.2f), 3.4f, 4),
        ];
        for (var i = 0; i < puffs.Length; i++)
        {
            Node.Draw(t, $"Puff{i}", fire[puffs[i].Shade], puffs[i].Shade == 4 ? ContentMaterials.Smoke : ContentMaterials.Glow, puffs[i].At, null, Vector3.One * puffs[i].Size);
        }

        var debris = Sculpt.Cached("fx.debris", s => s.Box(Vector3.Zero, new Vector3(1.4f, 0.5f, 1f), Palette.Bumper));
        for (var i = 0; i < 6; i++)
        {
            var a = i * 60f * Mathf.Deg2Rad;
            Node.Draw(t, $"Debris{i}", debris, ContentMaterials.Standard, new Vector3(MathF.Cos(a) * 6f, 2f + (i % 3 * 2.5f), MathF.Sin(a) * 6f), Rotation.Euler(i * 35f, i * 50f, i * 20f));
        }

        return root;
    }

    /// <summary>A column of six dark puffs rising from the wreck (origin on the road), up to about 20 high.</summary>
    public static GameObject CreateCarExplosionSmoke()
    {
        var root = GameObject.CreateTemplate(CarExplosionSmokeName);
        var dark = Puff(Palette.Smoke);
        var light = Puff(Palette.SmokeLight);
        for (var i = 0; i < 6; i++)
        {
            var at = new Vector3((i % 2 == 0 ? -1f : 1f) * (0.6f + (i * 0.3f)), 5f + (i * 2.8f), -0.4f * i);
            Node.Draw(root.Transform, $"Puff{i}", i % 3 == 2 ? light : dark, ContentMaterials.Smoke, at, null, Vector3.One * (4.5f + (i * 0.9f)));
        }

        return root;
    }

    /// <summary>
    /// Where a dropping object will land: a bright ring with a centre spot, 1 across, upright in
    /// the x-y plane; the pool turns it 90 degrees about x to lie flat and pulses its scale 5 to 15.
    /// </summary>
    public static GameObject CreateLandingMarker()
    {
        var root = GameObject.CreateTemplate(LandingMarkerName);
        var mesh = Sculpt.Cached("fx.marker", s =>
        {
            s.Add(Shapes.Ring(0.74f, 32), Vector3.Zero, Vector3.One, Palette.Marker);
            s.Add(Shapes.Ring(0.5f, 32), Vector3.Zero, Vector3.One * 0.62f, Palette.MarkerInner);
            s.Add(Shapes.Disc(20), Vector3.Zero, Vector3.One * 0.2f, Palette.Marker);
            for (var i = 0; i < 4; i++)
            {
                s.Box(Vector3.Zero, new Vector3(0.06f, 0.02f, 0.005f), Palette.Marker, Rotation.Euler(0f, 0f, i * 90f));
                s.Box(Vector3.Transform(new Vector3(0.36f, 0f, 0f), Rotation.Euler(0f, 0f, i * 90f)), new Vector3(0.12f, 0.04f, 0.01f), Palette.MarkerInner, Rotation.Euler(0f, 0f, i * 90f));
            }
        });
        Node.Attach(root, mesh, ContentMaterials.Glow);
        return root;
    }

    /// <summary>A dark star of cracks with rubble, about 13 across, lying on the road <see cref="MarkerHeight"/> below its origin.</summary>
    public static GameObject CreateCrack()
    {
        var root = GameObject.CreateTemplate(CrackName);
        var mesh = Sculpt.Cached("fx.crack", s =>
        {
            var y = -MarkerHeight + 0.06f;
            s.Ball(new Vector3(0f, y, 0f), new Vector3(4.2f, 0.1f, 3.8f), Palette.Crack, 8, 3);
            var lengths = new[] { 6.5f, 4.8f, 5.8f, 3.9f, 6.2f, 4.4f, 5.2f };
            for (var i = 0; i < lengths.Length; i++)
            {
                var yaw = (i * 51f) + (i % 2 * 13f);
                var r = Rotation.Euler(0f, yaw, 0f);
                var half = lengths[i] * 0.5f;
                s.Box(Vector3.Transform(new Vector3(half, y, 0f), r) with { Y = y }, new Vector3(lengths[i], 0.06f, 0.5f), Palette.Crack, r);
                var branch = r * Rotation.Euler(0f, 35f, 0f);
                s.Box(Vector3.Transform(new Vector3(half * 1.3f, y, 0f), r) with { Y = y } + Vector3.Transform(new Vector3(0.8f, 0f, 0f), branch), new Vector3(1.8f, 0.05f, 0.3f), Palette.Crack, branch);
                s.Box(Vector3.Transform(new Vector3(lengths[i] * 0.7f, y + 0.2f, 1.1f), r) with { Y = y + 0.2f }, new Vector3(0.7f, 0.4f, 0.6f), Palette.Concrete, r);
                s.Box(Vector3.Transform(new Vector3(lengths[i] * 0.4f, y + 0.15f, -0.9f), r) with { Y = y + 0.15f }, new Vector3(0.5f, 0.3f, 0.5f), Palette.SidewalkDark, r);
            }
        });
        Node.Attach(root, mesh, ContentMaterials.Standard);
        return root;
    }

    /// <summary>
    /// A bomb's blast: a glowing orange "Shell" of radius <see cref="BlastRadius"/>, six white-hot
    /// bulges "Puff0".."Puff5" on its surface and a shock "Ring" on the road; origin at the marker height.
    /// </summary>
    public static GameObject CreateBlast()
    {
        var root = GameObject.CreateTemplate(BlastName);
        var t = root.Transform;
        Node.Draw(t, "Shell", Puff(Palette.Fire), ContentMaterials.Glow, Vector3.Zero, null, Vector3.One * (BlastRadius * 2f));
        var hot = Puff(Palette.FireHot);
        var core = Puff(Palette.FireCore);
        for (var i = 0; i < 6; i++)
        {
            var dir = Vector3.Normalize(new Vector3(MathF.Cos(i * 1.05f), 0.35f + (0.25f * (i % 3)), MathF.Sin(i * 1.05f)));
            Node.Draw(t, $"Puff{i}", i % 2 == 0 ? hot : core, ContentMaterials.Glow, dir * (BlastRadius * 0.8f), null, Vector3.One * (BlastRadius * 0.75f));
        }

        var ring = Sculpt.Cached("fx.blast.ring", s => s.Add(Shapes.Ring(0.8f, 32), Vector3.Zero, Vector3.One, Palette.FireHot));
        Node.Draw(t, "Ring", ring, ContentMaterials.Glow, new Vector3(0f, -MarkerHeight + 0.15f, 0f), Rotation.Euler(90f, 0f, 0f), Vector3.One * (BlastRadius * 2.6f));
        return root;
    }

    /// <summary>
    /// The icon over a new follower: its first child "Smile" (a smiling yellow face), then "Coin"
    /// (a gold coin with a star); both 1 across, facing −z.
    /// </summary>
    public static GameObject CreateCoinIcon()
    {
        var root = GameObject.CreateTemplate(CoinIconName);
        var smile = Sculpt.Cached("fx.smile", s =>
        {
            s.Cylinder(Vector3.Zero, 1f, 0.16f, Palette.SmileFace, Sculpt.AlongZ, 20);
            s.Cylinder(new Vector3(0f, 0f, 0.02f), 1.08f, 0.12f, Palette.CoinRim, Sculpt.AlongZ, 20);
            s.Box(new Vector3(-0.18f, 0.12f, -0.09f), new Vector3(0.1f, 0.2f, 0.04f), Palette.Eye).Box(new Vector3(0.18f, 0.12f, -0.09f), new Vector3(0.1f, 0.2f, 0.04f), Palette.Eye);
            for (var i = 0; i < 7; i++)
            {
                var a = (200f + (i * 23.3f)) * Mathf.Deg2Rad;
                s.Box(new Vector3(MathF.Cos(a) * 0.28f, (MathF.Sin(a) * 0.28f) - 0.02f, -0.09f), new Vector3(0.09f, 0.07f, 0.04f), Palette.Mouth, Rotation.Euler(0f, 0f, (a * Mathf.Rad2Deg) + 90f));
            }
        });
        Node.Draw(root.Transform, "Smile", smile, ContentMaterials.Glow, Vector3.Zero);
        var coin = Sculpt.Cached("fx.coin", s =>
        {
            s.Cylinder(Vector3.Zero, 1f, 0.18f, Palette.Coin, Sculpt.AlongZ, 20);
            s.Cylinder(Vector3.Zero, 0.78f, 0.22f, Palette.CoinRim, Sculpt.AlongZ, 20);
            for (var i = 0; i < 5; i++)
            {
                var r = Rotation.Euler(0f, 0f, i * 72f);
                s.Box(Vector3.Transform(new Vector3(0f, 0.14f, -0.12f), r), new Vector3(0.13f, 0.3f, 0.04f), Palette.Coin, r);
            }

            s.Box(new Vector3(0f, 0f, -0.12f), new Vector3(0.2f, 0.2f, 0.04f), Palette.Coin);
        });
        Node.Draw(root.Transform, "Coin", coin, ContentMaterials.Glow, new Vector3(0.7f, -0.3f, 0.1f), null, Vector3.One * 0.7f);
        return root;
    }

    /// <summary>A zombie's end: a splat on the road, six green puffs and a few bones; origin on the road, about 8 across.</summary>
    public static GameObject CreateZombieDeath()
    {
        var root = GameObject.CreateTemplate(ZombieDeathName);
        var t = root.Transform;
        Node.Draw(t, "Splat", Sculpt.Cached("fx.splat", s =>
        {
            s.Ball(new Vector3(0f, 0.05f, 0f), new Vector3(6f, 0.1f, 5f), Palette.GooDark, 10, 3);
            for (var i = 0; i < 5; i++)
            {
                var a = (i * 72f + 20f) * Mathf.Deg2Rad;
                s.Ball(new Vector3(MathF.Cos(a) * 3.4f, 0.06f, MathF.Sin(a) * 3f), new Vector3(1.4f, 0.12f, 1.2f), Palette.GooDark, 8, 3);
            }
        }), ContentMaterials.Standard, Vector3.Zero);
        var goo = Puff(Palette.Goo);
        var dark = Puff(Palette.GooDark);
        for (var i = 0; i < 6; i++)
        {
            var a = i * 60f * Mathf.Deg2Rad;
            Node.Draw(t, $"Puff{i}", i % 2 == 0 ? goo : dark, ContentMaterials.Standard, new Vector3(MathF.Cos(a) * 1.8f, 2.2f + (i % 3 * 1.4f), MathF.Sin(a) * 1.8f), null, Vector3.One * (2.6f - (i % 3 * 0.4f)));
        }

        var bone = Sculpt.Cached("fx.bone", s =>
        {
            s.Box(Vector3.Zero, new Vector3(1.6f, 0.35f, 0.35f), Palette.KerbWhite);
            s.Ball(new Vector3(-0.85f, 0f, 0f), 0.55f, Palette.KerbWhite, 6, 4).Ball(new Vector3(0.85f, 0f, 0f), 0.55f, Palette.KerbWhite, 6, 4);
        });
        for (var i = 0; i < 3; i++)
        {
            Node.Draw(t, $"Bone{i}", bone, ContentMaterials.Standard, new Vector3(-1.6f + (i * 1.6f), 4.5f + (i % 2), 0.6f * i), Rotation.Euler(0f, i * 60f, 30f + (i * 40f)));
        }

        return root;
    }

    /// <summary>
    /// The goal's celebration: forty pieces of confetti ("Confetti0".."Confetti39") and four
    /// bursts ("Burst0".."Burst3") over the road; origin on the road at the finish line.
    /// </summary>
    public static GameObject CreateGoalCelebration()
    {
        var root = GameObject.CreateTemplate(GoalCelebrationName);
        AddCelebration(root.Transform);
        return root;
    }

    internal static void AddCelebration(Transform t)
    {
        var random = new Random(1234);
        for (var i = 0; i < 40; i++)
        {
            var color = Palette.Party[i % Palette.Party.Length];
            var piece = Sculpt.Cached($"fx.confetti{i % Palette.Party.Length}", s => s.Box(Vector3.Zero, new Vector3(1.6f, 0.2f, 1.0f), color));
            var at = new Vector3(((float)random.NextDouble() * 56f) - 28f, 8f + ((float)random.NextDouble() * 26f), ((float)random.NextDouble() * 24f) - 12f);
            var rotation = Rotation.Euler((float)random.NextDouble() * 360f, (float)random.NextDouble() * 360f, (float)random.NextDouble() * 360f);
            Node.Draw(t, $"Confetti{i}", piece, ContentMaterials.Glow, at, rotation);
        }

        for (var i = 0; i < 4; i++)
        {
            var color = Palette.Party[(i * 2) % Palette.Party.Length];
            var burst = Sculpt.Cached($"fx.burst{i}", s =>
            {
                s.Ball(Vector3.Zero, 1.8f, Palette.FireCore, 8, 6);
                for (var k = 0; k < 8; k++)
                {
                    var r = Rotation.Euler(0f, 0f, k * 45f);
                    s.Box(Vector3.Transform(new Vector3(0f, 2.2f, 0f), r), new Vector3(0.45f, k % 2 == 0 ? 2.6f : 1.8f, 0.45f), color, r);
                    s.Ball(Vector3.Transform(new Vector3(0f, k % 2 == 0 ? 4.0f : 3.4f, 0f), r), 0.7f, Palette.FireHot, 6, 4);
                }
            });
            Node.Draw(t, $"Burst{i}", burst, ContentMaterials.Glow, new Vector3(-24f + (i * 16f), 30f + (i % 2 * 6f), 0f), null, Vector3.One * 2.2f);
        }
    }

    /// <summary>One sphere per colour, shared by every puff of that colour.</summary>
    private static Mesh Puff(Color color) => Sculpt.Cached($"fx.puff/{color}", s => s.Ball(Vector3.Zero, 1f, color, 10, 7));
}
