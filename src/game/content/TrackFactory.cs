using System.Numerics;
using Convoy.Platform;

namespace Convoy.Game.Content;

/// <summary>
/// Track piece templates. A piece covers local z from −<see cref="PieceLength"/> to 0 (its origin
/// is its far end), so pieces placed at z = 675 n join into one road from z = 0 on: the car starts
/// on piece 1, and the goal piece of each stage has its finish line at its origin, where the stage
/// builder expects the goal. The road is <see cref="RoadHalfWidth"/> × 2 wide (three lanes) with
/// red-and-white kerbs, pavements, fences, lamp posts, trees and houses beside it; the ground
/// reaches <see cref="GroundHalfWidth"/> to either side.
/// Children: "Road", "Scenery", "Lamps" (unlit lamp heads) and "Ground"; the goal piece adds the
/// "Apron" (road run-out past the line, drawn a hair lower than the next piece), "GoalArch",
/// "GoalLights", the anchors "GoalTrigger" (see <see cref="GoalTriggerSize"/>) and "Confetti",
/// and the inactive "GoalEffect" (the celebration, switched on at the goal).
/// </summary>
public static class TrackFactory
{
    public const float PieceLength = 675f;
    public const float RoadHalfWidth = 24f;
    public const float KerbWidth = 1.6f;
    public const float PavementWidth = 8.4f;
    public const float GroundHalfWidth = 340f;

    /// <summary>How far the goal piece's road runs on past its finish line (for the clear drive after the last goal).</summary>
    public const float ApronLength = 240f;

    /// <summary>Distance of a piece's first lamp post from the piece's start.</summary>
    private const float LampFirst = 75f;

    /// <summary>A box across the road at the finish line that the goal trigger can fill.</summary>
    public static readonly Vector3 GoalTriggerSize = new(2f * (RoadHalfWidth + KerbWidth + PavementWidth), 24f, 6f);

    private const float PavementOuter = RoadHalfWidth + KerbWidth + PavementWidth;

    public static GameObject CreatePlainPiece()
    {
        var root = GameObject.CreateTemplate("TrackPiece");
        AddCommon(root.Transform, "plain", seed: 11);
        return root;
    }

    public static GameObject CreateGoalPiece()
    {
        var root = GameObject.CreateTemplate("GoalPiece");
        var t = root.Transform;
        AddCommon(t, "goal", seed: 23);
        Node.Draw(t, "Apron", Sculpt.Cached("track.apron", Apron), ContentMaterials.Standard, new Vector3(0f, -0.08f, 0f));
        Node.Draw(t, "GoalArch", Sculpt.Cached("track.arch", Arch), ContentMaterials.Standard, Vector3.Zero);
        Node.Draw(t, "GoalLights", Sculpt.Cached("track.arch.lights", ArchLights), ContentMaterials.Glow, Vector3.Zero);
        Node.Empty(t, "GoalTrigger", new Vector3(0f, GoalTriggerSize.Y * 0.5f, 0f));
        Node.Empty(t, "Confetti", new Vector3(0f, 30f, 0f));
        var effect = Node.Empty(t, "GoalEffect", Vector3.Zero);
        EffectFactory.AddCelebration(effect.Transform);
        effect.SetActive(false);
        return root;
    }

    private static void AddCommon(Transform t, string kind, int seed)
    {
        // The ground goes last: drawn after the road and scenery standing on it, its hidden pixels fail
        // the depth test before they are shaded, which a software rasteriser feels.
        Node.Draw(t, "Road", Sculpt.Cached("track.road", Road), ContentMaterials.Standard, Vector3.Zero);
        // Far away and in low quality the scenery's trees, bushes and hills are drawn with fewer sides.
        Node.Draw(t, "Scenery", Sculpt.CachedWithLighter($"track.scenery.{kind}", s => Scenery(s, seed)), ContentMaterials.Standard, Vector3.Zero);
        Node.Draw(t, "Lamps", Sculpt.Cached("track.lamps", LampHeads), ContentMaterials.Glow, Vector3.Zero);
        Node.Draw(t, "Ground", Sculpt.Cached("track.ground", Ground), ContentMaterials.Standard, Vector3.Zero);
    }

    // ---- Ground and road, in piece space (z from −675 to 0) ----

    private static void Ground(Sculpt s)
    {
        // Mown stripes across the grass, so speed reads even where nothing stands.
        const int stripes = 30;
        var depth = PieceLength / stripes;
        for (var i = 0; i < stripes; i++)
        {
            var z = -PieceLength + ((i + 0.5f) * depth);
            s.Box(new Vector3(0f, -0.3f, z), new Vector3(GroundHalfWidth * 2f, 0.4f, depth), i % 2 == 0 ? Palette.Grass : Palette.GrassLight);
        }
    }

    private static void Road(Sculpt s)
    {
        var mid = -PieceLength * 0.5f;
        s.Box(new Vector3(0f, -0.2f, mid), new Vector3(RoadHalfWidth * 2f, 0.4f, PieceLength), Palette.Asphalt);

        // Dashed lane lines between three lanes, solid edge lines.
        for (var z = -PieceLength + 9f; z + 12f <= 0f; z += 30f)
        {
            foreach (var x in new[] { -RoadHalfWidth / 3f, RoadHalfWidth / 3f })
            {
                s.Box(new Vector3(x, 0.02f, z + 6f), new Vector3(0.7f, 0.04f, 12f), Palette.LaneWhite);
            }
        }

        foreach (var x in new[] { -RoadHalfWidth + 1.4f, RoadHalfWidth - 1.4f })
        {
            s.Box(new Vector3(x, 0.02f, mid), new Vector3(0.7f, 0.04f, PieceLength), Palette.LaneYellow);
        }

        foreach (var side in new[] { -1f, 1f })
        {
            var kerbX = side * (RoadHalfWidth + (KerbWidth * 0.5f));
            s.Stripes(new Vector3(kerbX, 0.25f, -PieceLength), new Vector3(kerbX, 0.25f, 0f), 54, new Vector3(KerbWidth, 0.5f, PieceLength / 54f), Palette.KerbRed, Palette.KerbWhite);
            var paveX = side * (RoadHalfWidth + KerbWidth + (PavementWidth * 0.5f));
            s.Box(new Vector3(paveX, 0.15f, mid), new Vector3(PavementWidth, 0.3f, PieceLength), Palette.Sidewalk);
            for (var z = -PieceLength + 15f; z < 0f; z += 15f)
            {
                s.Box(new Vector3(paveX, 0.31f, z), new Vector3(PavementWidth, 0.02f, 0.4f), Palette.SidewalkDark);
            }
        }
    }

    private static void Apron(Sculpt s)
    {
        var mid = ApronLength * 0.5f;
        s.Box(new Vector3(0f, -0.3f, mid), new Vector3(GroundHalfWidth * 2f, 0.4f, ApronLength), Palette.Grass);
        s.Box(new Vector3(0f, -0.2f, mid), new Vector3(RoadHalfWidth * 2f, 0.4f, ApronLength), Palette.Asphalt);
        foreach (var side in new[] { -1f, 1f })
        {
            s.Box(new Vector3(side * (RoadHalfWidth - 1.4f), 0.02f, mid), new Vector3(0.7f, 0.04f, ApronLength), Palette.LaneYellow);
            s.Box(new Vector3(side * (RoadHalfWidth + (KerbWidth * 0.5f)), 0.25f, mid), new Vector3(KerbWidth, 0.5f, ApronLength), Palette.KerbWhite);
            s.Box(new Vector3(side * (RoadHalfWidth + KerbWidth + (PavementWidth * 0.5f)), 0.15f, mid), new Vector3(PavementWidth, 0.3f, ApronLength), Palette.Sidewalk);
        }
    }

    // ---- Scenery: fences, lamp posts, trees, houses, bushes and far hills ----

    private static void Scenery(Sculpt s, int seed)
    {
        var random = new Random(seed);
        float Range(float a, float b) => a + ((float)random.NextDouble() * (b - a));

        foreach (var side in new[] { -1f, 1f })
        {
            // A white picket fence behind the pavement, posts every 7.5.
            var fenceX = side * (PavementOuter + 2f);
            s.Box(new Vector3(fenceX, 1.6f, -PieceLength * 0.5f), new Vector3(0.3f, 0.35f, PieceLength), Palette.Fence);
            s.Box(new Vector3(fenceX, 3.0f, -PieceLength * 0.5f), new Vector3(0.3f, 0.35f, PieceLength), Palette.Fence);
            for (var z = -PieceLength + 3.75f; z < 0f; z += 7.5f)
            {
                s.Box(new Vector3(fenceX, 1.9f, z), new Vector3(0.5f, 3.8f, 0.5f), Palette.Fence);
            }

            // Lamp posts leaning over the road every 75 (their glowing heads are in "Lamps"), on the
            // multiples of 75 so that none stands beside the lobby and shop cameras (z 48 to 52,
            // 16 up): a head that close filled the edge of a square or wide window with a dark block.
            for (var z = -PieceLength + LampFirst; z < 0f; z += 75f)
            {
                LampPost(s, side, z);
            }

            // Houses set back from the road, one every 90 or so.
            var walls = new[] { Palette.WallCream, Palette.WallPeach, Palette.WallMint, Palette.WallSky, Palette.WallLilac };
            var roofs = new[] { Palette.RoofRed, Palette.RoofBlue, Palette.RoofBrown, Palette.RoofTeal };
            var n = 0;
            for (var z = -PieceLength + Range(30f, 60f); z < -30f; z += Range(80f, 110f))
            {
                House(s, new Vector3(side * Range(78f, 96f), 0f, z), side, Range(18f, 26f), Range(14f, 20f), Range(10f, 15f), walls[(n + (side > 0 ? 2 : 0)) % walls.Length], roofs[n % roofs.Length]);
                n++;
            }

            // Trees between the fence and the houses, and a thinner wood behind the houses.
            for (var z = -PieceLength + 6f; z < 0f; z += Range(14f, 26f))
            {
                Tree(s, new Vector3(side * Range(44f, 64f), 0f, z), Range(0.8f, 1.35f), random.Next(4));
            }

            for (var z = -PieceLength + 10f; z < 0f; z += Range(22f, 40f))
            {
                Tree(s, new Vector3(side * Range(118f, 200f), 0f, z), Range(1.1f, 1.8f), random.Next(4));
            }

            // Bushes along the fence.
            for (var z = -PieceLength + 12f; z < 0f; z += Range(20f, 45f))
            {
                var bush = Range(3f, 5f);
                s.Ball(new Vector3(side * (PavementOuter + Range(5f, 8f)), bush * 0.35f, z), new Vector3(bush * 1.4f, bush, bush * 1.2f), random.Next(2) == 0 ? Palette.Leaf : Palette.LeafLight, 8, 5);
            }

            // Low hills far out, for a horizon with some shape.
            for (var z = -PieceLength + 60f; z < 0f; z += 160f)
            {
                var w = Range(80f, 120f);
                s.Ball(new Vector3(side * Range(230f, 270f), 0f, z + Range(-20f, 20f)), new Vector3(w, Range(35f, 60f), w * 1.2f), Palette.GrassDark, 10, 5);
            }
        }
    }

    private static void LampPost(Sculpt s, float side, float z)
    {
        var x = side * (RoadHalfWidth + KerbWidth + 1.6f);
        s.Box(new Vector3(x, 0.4f, z), new Vector3(1.4f, 0.8f, 1.4f), Palette.LampPost);
        s.Cylinder(new Vector3(x, 8.5f, z), 0.7f, 16f, Palette.LampPost, null, 8);
        s.Box(new Vector3(x - (side * 2.6f), 16.3f, z), new Vector3(5.8f, 0.5f, 0.5f), Palette.LampPost);
        s.Box(new Vector3(x - (side * 5.2f), 15.9f, z), new Vector3(2.2f, 0.5f, 1.4f), Palette.LampPost);
    }

    private static void LampHeads(Sculpt s)
    {
        foreach (var side in new[] { -1f, 1f })
        {
            var x = side * (RoadHalfWidth + KerbWidth + 1.6f);
            for (var z = -PieceLength + LampFirst; z < 0f; z += 75f)
            {
                s.Box(new Vector3(x - (side * 5.2f), 15.45f, z), new Vector3(1.8f, 0.4f, 1.1f), Palette.LampGlow);
            }
        }
    }

    private static void Tree(Sculpt s, Vector3 at, float size, int variant)
    {
        var r = Rotation.Euler(0f, at.Z * 7f, 0f);
        switch (variant)
        {
            case 0: // pine
                s.Cylinder(at + new Vector3(0f, 2f * size, 0f), 1.2f * size, 4f * size, Palette.Trunk, null, 6);
                s.Cone(at + new Vector3(0f, 7f * size, 0f), 9f * size, 8f * size, Palette.LeafDark, r, 7);
                s.Cone(at + new Vector3(0f, 11.5f * size, 0f), 6.5f * size, 6.5f * size, Palette.Leaf, r, 7);
                break;
            case 1: // round
                s.Cylinder(at + new Vector3(0f, 3f * size, 0f), 1.3f * size, 6f * size, Palette.Trunk, null, 6);
                s.Ball(at + new Vector3(0f, 9f * size, 0f), new Vector3(9f, 8f, 9f) * size, Palette.LeafLight, 8, 5);
                break;
            case 2: // autumn
                s.Cylinder(at + new Vector3(0f, 3f * size, 0f), 1.3f * size, 6f * size, Palette.Trunk, null, 6);
                s.Ball(at + new Vector3(0f, 8.5f * size, 0f), new Vector3(8f, 7f, 8f) * size, Palette.LeafAutumn, 8, 5);
                s.Ball(at + new Vector3(1.5f * size, 11f * size, 0.5f * size), new Vector3(5f, 4.5f, 5f) * size, Palette.Lighter(Palette.LeafAutumn, 0.2f), 7, 4);
                break;
            default: // blossom
                s.Cylinder(at + new Vector3(0f, 2.5f * size, 0f), 1.1f * size, 5f * size, Palette.Trunk, null, 6);
                s.Ball(at + new Vector3(0f, 7.5f * size, 0f), new Vector3(8f, 6.5f, 8f) * size, Palette.Blossom, 8, 5);
                break;
        }
    }

    private static void House(Sculpt s, Vector3 at, float side, float width, float depth, float height, Color wall, Color roof)
    {
        // The house faces the road: its front is towards −side (x), its width runs along z.
        var face = -side;
        s.Box(at + new Vector3(0f, height * 0.5f, 0f), new Vector3(depth, height, width), wall);
        s.Prism(at + new Vector3(0f, height + 3.5f, 0f), new Vector3(depth + 2f, 7f, width + 2f), roof);
        s.Box(at + new Vector3(side * depth * 0.2f, height + 5.5f, width * 0.25f), new Vector3(2f, 5f, 2f), Palette.Darker(wall, 0.2f));
        var frontX = at.X + (face * depth * 0.5f);
        s.Box(new Vector3(frontX + (face * 0.1f), 3f, at.Z), new Vector3(0.3f, 6f, 3.2f), Palette.Door);
        s.Box(new Vector3(frontX + (face * 0.05f), 0.2f, at.Z), new Vector3(2.5f, 0.4f, 4.4f), Palette.SidewalkDark);
        foreach (var dz in new[] { -width * 0.3f, width * 0.3f })
        {
            s.Box(new Vector3(frontX + (face * 0.1f), height * 0.62f, at.Z + dz), new Vector3(0.3f, 3.6f, 4.2f), Palette.WindowFrame);
            s.Box(new Vector3(frontX + (face * 0.2f), height * 0.62f, at.Z + dz), new Vector3(0.3f, 3.0f, 3.6f), Palette.Window);
        }
    }

    // ---- The goal arch and finish line ----

    private static void Arch(Sculpt s)
    {
        // A chequered finish line across the road, just before the origin.
        const int across = 16;
        var cell = RoadHalfWidth * 2f / across;
        for (var row = 0; row < 3; row++)
        {
            for (var i = 0; i < across; i++)
            {
                var dark = (i + row) % 2 == 0;
                s.Box(new Vector3(-RoadHalfWidth + ((i + 0.5f) * cell), 0.03f, -((row + 0.5f) * cell)), new Vector3(cell, 0.05f, cell), dark ? Palette.HazardBlack : Palette.KerbWhite);
            }
        }

        var pillarX = PavementOuter - 3f;
        foreach (var side in new[] { -1f, 1f })
        {
            var x = side * pillarX;
            s.Box(new Vector3(x, 1f, -1.5f), new Vector3(6f, 2f, 6f), Palette.ConcreteDark);
            s.Stripes(new Vector3(x, 2f, -1.5f), new Vector3(x, 27f, -1.5f), 10, new Vector3(4f, 2.5f, 4f), Palette.KerbRed, Palette.KerbWhite);
            foreach (var (dx, dy, dz, c) in new[] { (0f, 31f, -1.5f, 0), (-1.8f, 30f, -3f, 1), (1.8f, 30.4f, -2.6f, 3), (0f, 29.6f, 0.6f, 4) })
            {
                s.Ball(new Vector3(x + dx, dy + 2.5f, dz), new Vector3(3.2f, 3.8f, 3.2f), Palette.Party[c], 10, 7);
            }
        }

        // The banner across the top, "GOAL" in blocks on its road-facing side.
        s.Box(new Vector3(0f, 24.5f, -1.5f), new Vector3((pillarX * 2f) + 4f, 6f, 2.6f), Palette.KerbRed);
        s.Box(new Vector3(0f, 21.2f, -1.5f), new Vector3((pillarX * 2f) + 4f, 0.6f, 2.8f), Palette.FireHot);
        s.Box(new Vector3(0f, 27.8f, -1.5f), new Vector3((pillarX * 2f) + 4f, 0.6f, 2.8f), Palette.FireHot);
        string[] letters =
        [
            "###.###.###.#..",
            "#...#.#.#.#.#..",
            "#.#.#.#.###.#..",
            "#.#.#.#.#.#.#..",
            "###.###.#.#.###",
        ];
        var px = 1.0f;
        var width = letters[0].Length * px;
        for (var row = 0; row < letters.Length; row++)
        {
            for (var col = 0; col < letters[row].Length; col++)
            {
                if (letters[row][col] == '#')
                {
                    s.Box(new Vector3((-width * 0.5f) + ((col + 0.5f) * px), 26.5f - (row * px), -2.9f), new Vector3(px, px, 0.3f), Palette.KerbWhite);
                }
            }
        }
    }

    private static void ArchLights(Sculpt s)
    {
        var pillarX = PavementOuter - 3f;
        for (var i = 0; i <= 20; i++)
        {
            var x = -pillarX + (i * pillarX * 2f / 20f);
            s.Box(new Vector3(x, 21.2f, -2.95f), new Vector3(0.8f, 0.8f, 0.3f), i % 2 == 0 ? Palette.LampGlow : Palette.FireHot);
        }
    }
}
