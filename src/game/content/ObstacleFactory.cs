/*
 * Lists the road obstacles and builds their visual templates. ObstacleCatalog pairs each model
 * with a behaviour and the name of its moving child, and looks rows up by the model's enum value.
 * ObstacleFactory.Create reads that row, makes a template root and hangs the meshes on it,
 * sculpted by the private methods below and requested through Sculpt.Cached under a key per mesh.
 * A new model therefore needs an enum member, a table row at the same position, and either its own
 * case in Create or an entry in Shape.
 */
using System.Numerics;
using Convoy.Platform;

namespace Convoy.Game.Content;

/// <summary>How an obstacle behaves in the game, which decides the component the game puts on it.</summary>
public enum ObstacleBehaviour
{
    /// <summary>Just stands (a plain obstacle).</summary>
    Basic,

    /// <summary>Its "Drop" child starts <see cref="ObstacleFactory.DropHeight"/> up and falls to 0 when the car comes near.</summary>
    Fall,

    /// <summary>Stands on its base at the roadside and topples across the road.</summary>
    FallDown,

    /// <summary>Its "Bar" child slides across the road.</summary>
    MoveBar,

    /// <summary>The whole object sweeps from side to side.</summary>
    SideMove,

    /// <summary>Its "Bomb" child falls from <see cref="ObstacleFactory.DropHeight"/> and explodes.</summary>
    Explosion,

    /// <summary>A heavy block that is pushed but not knocked over easily (mass set by the game).</summary>
    Mass,

    /// <summary>A huge object that wrecks the car on contact (tag "Big").</summary>
    Big,
}

/// <summary>The obstacle models, in catalogue order.</summary>
public enum ObstacleModel
{
    /// <summary>
    /// The numeric values count up from 0 and serve as indexes into the catalogue's table, so
    /// Barrels is row 0 and Boulder row 16. Inserting or moving a member means doing the same to
    /// the table.
    /// </summary>
    Barrels,
    Crates,
    RoadBarrier,
    Cones,
    FallingCrate,
    FallingSafe,
    TopplingPillar,
    TopplingTree,
    TopplingBillboard,
    SlidingBar,
    Sweeper,
    SpikeRoller,
    Bomb,
    ConcreteBlock,
    Weight,
    Truck,
    Boulder,
}

/// <summary>One obstacle model: what it is, how it behaves and which child moves (null: the root itself).</summary>
public sealed record ObstacleInfo(ObstacleModel Model, ObstacleBehaviour Behaviour, string? MovingPart)
{
    /// <summary>
    /// Built from the enum member's name, for example Obstacle_Bomb, so renaming a member renames
    /// its template too.
    /// </summary>
    public string TemplateName => $"Obstacle_{Model}";
}

/// <summary>Every obstacle model with its behaviour.</summary>
public static class ObstacleCatalog
{
    /// <summary>
    /// Rows must stay in the order of ObstacleModel, because Get does not compare the Model field.
    /// The third value has to be the name Create gives the moving child, which is why both use the
    /// same constants. Sweeper and SpikeRoller have null although they own spinning children: their
    /// sideways motion moves the root.
    /// </summary>
    private static readonly ObstacleInfo[] Infos =
    [
        new(ObstacleModel.Barrels, ObstacleBehaviour.Basic, null),
        new(ObstacleModel.Crates, ObstacleBehaviour.Basic, null),
        new(ObstacleModel.RoadBarrier, ObstacleBehaviour.Basic, null),
        new(ObstacleModel.Cones, ObstacleBehaviour.Basic, null),
        new(ObstacleModel.FallingCrate, ObstacleBehaviour.Fall, ObstacleFactory.DropPart),
        new(ObstacleModel.FallingSafe, ObstacleBehaviour.Fall, ObstacleFactory.DropPart),
        new(ObstacleModel.TopplingPillar, ObstacleBehaviour.FallDown, null),
        new(ObstacleModel.TopplingTree, ObstacleBehaviour.FallDown, null),
        new(ObstacleModel.TopplingBillboard, ObstacleBehaviour.FallDown, null),
        new(ObstacleModel.SlidingBar, ObstacleBehaviour.MoveBar, ObstacleFactory.BarPart),
        new(ObstacleModel.Sweeper, ObstacleBehaviour.SideMove, null),
        new(ObstacleModel.SpikeRoller, ObstacleBehaviour.SideMove, null),
        new(ObstacleModel.Bomb, ObstacleBehaviour.Explosion, ObstacleFactory.BombPart),
        new(ObstacleModel.ConcreteBlock, ObstacleBehaviour.Mass, null),
        new(ObstacleModel.Weight, ObstacleBehaviour.Mass, null),
        new(ObstacleModel.Truck, ObstacleBehaviour.Big, null),
        new(ObstacleModel.Boulder, ObstacleBehaviour.Big, null),
    ];

    /// <summary>
    /// The same array seen through a read-only interface, not a copy, so an index into it equals
    /// the model's enum value.
    /// </summary>
    public static IReadOnlyList<ObstacleInfo> All => Infos;

    /// <summary>
    /// A plain array access by enum value; a number outside the defined members throws
    /// IndexOutOfRangeException.
    /// </summary>
    public static ObstacleInfo Get(ObstacleModel model) => Infos[(int)model];
}

/// <summary>
/// Obstacle templates, visuals only. Every obstacle stands with its origin on the road at the
/// spot the stage builder places it, facing −z (towards the oncoming car). Dropping kinds keep the
/// falling object in a child ("Drop", "Bomb") whose mesh rests on its own origin, placed
/// <see cref="DropHeight"/> up; the sliding bar is the "Bar" child; spinning parts are "Arm"
/// (sweeper) and "Roller" (spike roller); the bomb's fuse glow is "Spark".
/// </summary>
public static class ObstacleFactory
{
    /// <summary>
    /// These three names tie the catalogue's MovingPart to the child that Create builds. Change
    /// them only here, so both sides follow.
    /// </summary>
    public const string DropPart = "Drop";
    public const string BarPart = "Bar";
    public const string BombPart = "Bomb";

    /// <summary>How high a dropping object starts above the road.</summary>
    public const float DropHeight = 45f;

    /// <summary>
    /// Makes a new root on each call. The catalogue is read first, so an undefined model fails
    /// before a template exists. Models with a moving child, a glowing part or a spinning part have
    /// a case of their own; the rest are one mesh on the root.
    /// </summary>
    public static GameObject Create(ObstacleModel model)
    {
        var info = ObstacleCatalog.Get(model);
        var root = GameObject.CreateTemplate(info.TemplateName);
        var t = root.Transform;
        // Names the main mesh. Further meshes of the same model add a suffix, as in obstacle.Bomb
        // and obstacle.Bomb.spark, so that two different shapes do not share a key.
        var key = $"obstacle.{model}";
        switch (model)
        {
            case ObstacleModel.FallingCrate:
                // The crate is sculpted with its underside at y 0 and only the child is lifted, so
                // bringing the child's y down to 0 sets it exactly on the road.
                Node.Draw(t, DropPart, Sculpt.Cached(key, s => Crate(s, Vector3.Zero, 7f, Palette.Wood)), ContentMaterials.Standard, new Vector3(0f, DropHeight, 0f), Rotation.Euler(0f, 20f, 0f));
                break;
            case ObstacleModel.FallingSafe:
                Node.Draw(t, DropPart, Sculpt.Cached(key, Safe), ContentMaterials.Standard, new Vector3(0f, DropHeight, 0f));
                break;
            case ObstacleModel.SlidingBar:
                Node.Draw(t, "Rail", Sculpt.Cached(key + ".rail", Rail), ContentMaterials.Standard, Vector3.Zero);
                // The rail hangs on the root and stays put, while the lamps hang on the bar and
                // slide along with it. The lamps are a separate mesh because they use the glow
                // material.
                var bar = Node.Draw(t, BarPart, Sculpt.Cached(key, Bar), ContentMaterials.Standard, Vector3.Zero);
                Node.Draw(bar.Transform, "Lamps", Sculpt.Cached(key + ".lamps", BarLamps), ContentMaterials.Glow, Vector3.Zero);
                break;
            case ObstacleModel.Sweeper:
                Node.Attach(root, Sculpt.Cached(key, SweeperCart), ContentMaterials.Standard);
                // The arm's mesh is centred on its own origin, so turning this child spins it
                // about the post. The height of 5.2 matches the gap that SweeperCart leaves in the
                // post.
                Node.Draw(t, "Arm", Sculpt.Cached(key + ".arm", SweeperArm), ContentMaterials.Standard, new Vector3(0f, 5.2f, 0f));
                Node.Draw(t, "Lamps", Sculpt.Cached(key + ".lamps", s => s.Box(new Vector3(0f, 7.6f, 0f), new Vector3(1.0f, 0.8f, 1.0f), Palette.Fire)), ContentMaterials.Glow, Vector3.Zero);
                break;
            case ObstacleModel.SpikeRoller:
                Node.Attach(root, Sculpt.Cached(key, RollerFrame), ContentMaterials.Standard);
                // Puts the axle 3.4 above the road. The spikes reach 3.35 from it, so they clear
                // the ground by 0.05 as the roller turns; a longer spike needs a higher axle.
                Node.Draw(t, "Roller", Sculpt.Cached(key + ".roller", Roller), ContentMaterials.Standard, new Vector3(0f, 3.4f, 0f));
                break;
            case ObstacleModel.Bomb:
                var bomb = Node.Draw(t, BombPart, Sculpt.Cached(key, BombBody), ContentMaterials.Standard, new Vector3(0f, DropHeight, 0f));
                // Parented to the bomb so that it falls with it. The offset is in the bomb's space
                // and lies near the upper end of the fuse made in BombBody.
                Node.Draw(bomb.Transform, "Spark", Sculpt.Cached(key + ".spark", Spark), ContentMaterials.Glow, new Vector3(0.9f, 7.6f, 0f));
                break;
            case ObstacleModel.RoadBarrier:
                Node.Attach(root, Sculpt.Cached(key, Barrier), ContentMaterials.Standard);
                Node.Draw(t, "Lamps", Sculpt.Cached(key + ".lamps", s => s.Box(new Vector3(-6.2f, 5.0f, 0f), new Vector3(0.9f, 0.9f, 0.9f), Palette.Fire).Box(new Vector3(6.2f, 5.0f, 0f), new Vector3(0.9f, 0.9f, 0.9f), Palette.Fire)), ContentMaterials.Glow, Vector3.Zero);
                break;
            case ObstacleModel.Truck:
                Node.Attach(root, Sculpt.Cached(key, Truck), ContentMaterials.Standard);
                Node.Draw(t, "Lamps", Sculpt.Cached(key + ".lamps", TruckLamps), ContentMaterials.Glow, Vector3.Zero);
                break;
            default:
                Node.Attach(root, Sculpt.Cached(key, Shape(model)), ContentMaterials.Standard);
                break;
        }

        return root;
    }

    /// <summary>
    /// Picks the sculptor for models that are a single mesh. Models with their own case in Create
    /// do not get here, and a model that has neither a case nor an entry throws when it is created.
    /// </summary>
    private static Action<Sculpt> Shape(ObstacleModel model) => model switch
    {
        ObstacleModel.Barrels => Barrels,
        ObstacleModel.Crates => Crates,
        ObstacleModel.Cones => Cones,
        ObstacleModel.TopplingPillar => Pillar,
        ObstacleModel.TopplingTree => TallTree,
        ObstacleModel.TopplingBillboard => Billboard,
        ObstacleModel.ConcreteBlock => ConcreteBlock,
        ObstacleModel.Weight => Weight,
        ObstacleModel.Boulder => Boulder,
        _ => throw new ArgumentOutOfRangeException(nameof(model)),
    };

    // ---- Standing obstacles ----

    private static void Barrel(Sculpt s, Vector3 at, Color color)
    {
        // The given point is the centre of the barrel's foot, and the body rises 4.2 from it.
        // Hoops and band are slightly wider than the body's 3.0 (3.12 and 3.08), since at equal
        // width their surfaces would coincide with it.
        s.Cylinder(at + new Vector3(0f, 2.1f, 0f), 3.0f, 4.2f, color, null, 12);
        s.Cylinder(at + new Vector3(0f, 1.1f, 0f), 3.12f, 0.3f, Palette.Darker(color, 0.25f), null, 12);
        s.Cylinder(at + new Vector3(0f, 3.1f, 0f), 3.12f, 0.3f, Palette.Darker(color, 0.25f), null, 12);
        s.Cylinder(at + new Vector3(0f, 2.1f, 0f), 3.08f, 0.7f, Palette.KerbWhite, null, 12);
        s.Cylinder(at + new Vector3(0.6f, 4.25f, 0.4f), 0.6f, 0.2f, Palette.SteelDark, null, 8);
    }

    private static void Barrels(Sculpt s)
    {
        Barrel(s, new Vector3(-1.7f, 0f, -1.0f), Palette.Barrel);
        Barrel(s, new Vector3(1.7f, 0f, -1.0f), Palette.Barrel);
        Barrel(s, new Vector3(0f, 0f, 1.8f), Palette.BarrelBlue);
        // Stands at 4.2, the height of a barrel's body, and so rests on the three below. Changing
        // the body's height in Barrel means changing this too.
        Barrel(s, new Vector3(0f, 4.2f, -0.3f), Palette.Barrel);
    }

    /// <summary>
    /// Adds one crate to the mesh, standing on the given point and turned about its own upright
    /// axis. The parts are not child nodes, so both the offset and the orientation of each must be
    /// turned by the yaw.
    /// </summary>
    private static void Crate(Sculpt s, Vector3 at, float size, Color wood, float yaw = 0f)
    {
        var r = Rotation.Euler(0f, yaw, 0f);
        var c = at + new Vector3(0f, size * 0.5f, 0f);
        var dark = Palette.Darker(wood, 0.28f);
        // Beam thickness, 14% of the size. For size 7 the beams are 0.98 thick and the core is
        // 6.72 wide, so the beams stand 0.14 proud of it on each side.
        var e = size * 0.14f;
        s.Box(c, Vector3.One * (size * 0.96f), wood, r);
        // The four sign pairs times three beams give the twelve edges of the cube. An offset of
        // (size − e)/2 keeps the outer faces at the nominal size: for 7 it is 3.01, plus half a
        // beam, 0.49, makes 3.5.
        foreach (var y in new[] { -1f, 1f })
        {
            foreach (var other in new[] { -1f, 1f })
            {
                s.Box(c + Vector3.Transform(new Vector3(0f, y * (size - e) * 0.5f, other * (size - e) * 0.5f), r), new Vector3(size, e, e), dark, r);
                s.Box(c + Vector3.Transform(new Vector3(other * (size - e) * 0.5f, y * (size - e) * 0.5f, 0f), r), new Vector3(e, e, size), dark, r);
                s.Box(c + Vector3.Transform(new Vector3(other * (size - e) * 0.5f, 0f, y * (size - e) * 0.5f), r), new Vector3(e, size, e), dark, r);
            }
        }

        // The right-hand rotation acts first: the board is tilted 45° in the crate's own frame and
        // then turned with the crate. The other order would tilt it about the world's z axis and
        // lift it off a turned face.
        var diagonal = r * Rotation.Euler(0f, 0f, 45f);
        s.Box(c + Vector3.Transform(new Vector3(0f, 0f, -size * 0.49f), r), new Vector3(size * 1.2f, e * 0.8f, e * 0.4f), dark, diagonal);
        s.Box(c + Vector3.Transform(new Vector3(0f, 0f, size * 0.49f), r), new Vector3(size * 1.2f, e * 0.8f, e * 0.4f), dark, diagonal);
    }

    private static void Crates(Sculpt s)
    {
        Crate(s, new Vector3(-2.3f, 0f, 0f), 4.2f, Palette.Wood, 4f);
        Crate(s, new Vector3(2.3f, 0f, 0.4f), 4.2f, Palette.Wood, -6f);
        // Its foot is at 4.2, the size of the two crates below, so those sizes and this height
        // change together.
        Crate(s, new Vector3(0f, 4.2f, 0.2f), 4.0f, Palette.LeafAutumn, 14f);
    }

    private static void Barrier(Sculpt s)
    {
        foreach (var y in new[] { 2.0f, 3.7f })
        {
            // Nine pieces of 13.2/9, about 1.47, over a span of 13 overlap slightly, so no gaps
            // show between the colours.
            s.Stripes(new Vector3(-6.5f, y, 0f), new Vector3(6.5f, y, 0f), 9, new Vector3(13.2f / 9f, 1.2f, 0.5f), Palette.KerbRed, Palette.KerbWhite);
        }

        foreach (var x in new[] { -5.6f, 5.6f })
        {
            s.Box(new Vector3(x, 2.3f, -0.6f), new Vector3(0.5f, 4.4f, 0.4f), Palette.SteelDark, Rotation.Euler(-15f, 0f, 0f));
            s.Box(new Vector3(x, 2.3f, 0.6f), new Vector3(0.5f, 4.4f, 0.4f), Palette.SteelDark, Rotation.Euler(15f, 0f, 0f));
            s.Box(new Vector3(x, 0.2f, 0f), new Vector3(1.0f, 0.4f, 3.2f), Palette.SteelDark);
        }

        s.Box(new Vector3(-6.2f, 4.5f, 0f), new Vector3(0.4f, 0.4f, 0.4f), Palette.SteelDark).Box(new Vector3(6.2f, 4.5f, 0f), new Vector3(0.4f, 0.4f, 0.4f), Palette.SteelDark);
    }

    private static void Cones(Sculpt s)
    {
        for (var i = 0; i < 5; i++)
        {
            // Gives x = −6, −3, 0, 3 and 6. The plates are 2.2 wide, which leaves 0.8 between
            // neighbours, and the second and fourth cones stand 0.8 further from the car.
            var x = -6f + (i * 3f);
            var z = i % 2 == 0 ? 0f : 0.8f;
            s.Box(new Vector3(x, 0.15f, z), new Vector3(2.2f, 0.3f, 2.2f), Palette.HazardBlack);
            s.Cone(new Vector3(x, 1.9f, z), 1.9f, 3.3f, Palette.Cone, null, 10);
            // At this height the cone is about 0.9 across, so a band of 1.0 shows around it.
            s.Cylinder(new Vector3(x, 2.0f, z), 1.0f, 0.45f, Palette.KerbWhite, null, 10);
        }
    }

    // ---- Dropping obstacles (meshes rest on their own origin) ----

    private static void Safe(Sculpt s)
    {
        var steel = Palette.Steel;
        // Spans y 0.2 to 6.4; the feet below fill 0 to 0.4, so the safe rests on its origin as a
        // dropped object must.
        s.Box(new Vector3(0f, 3.3f, 0f), new Vector3(6.2f, 6.2f, 6.0f), steel);
        // The front is layered towards −z, the side the car sees. Body, door, dial and hub end at
        // −3.0, −3.12, −3.35 and −3.55, so each stays visible in front of the one behind it.
        s.Box(new Vector3(0f, 3.3f, -3.02f), new Vector3(5.0f, 5.0f, 0.2f), Palette.Lighter(steel, 0.15f));
        s.Cylinder(new Vector3(0.6f, 3.6f, -3.2f), 1.8f, 0.3f, Palette.Chrome, Sculpt.AlongZ, 12);
        s.Cylinder(new Vector3(0.6f, 3.6f, -3.4f), 0.6f, 0.3f, Palette.SteelDark, Sculpt.AlongZ, 8);
        s.Box(new Vector3(-1.7f, 3.3f, -3.3f), new Vector3(0.4f, 2.4f, 0.4f), Palette.Chrome);
        s.Box(new Vector3(0f, 5.4f, -3.15f), new Vector3(2.6f, 0.7f, 0.1f), Palette.HazardYellow);
        foreach (var x in new[] { -2.6f, 2.6f })
        {
            foreach (var z in new[] { -2.5f, 2.5f })
            {
                s.Box(new Vector3(x, 0.2f, z), new Vector3(0.8f, 0.4f, 0.8f), Palette.SteelDark);
            }
        }
    }

    private static void BombBody(Sculpt s)
    {
        // A diameter of 6.6 centred at 3.3 makes the ball touch y 0, so the bomb lands on its
        // underside. Change both numbers together.
        s.Ball(new Vector3(0f, 3.3f, 0f), 6.6f, Palette.Bomb, 14, 10);
        // A paler ball sunk mostly into the body. Its centre is about 2.87 from the bomb's centre,
        // so with a radius of 0.65 it breaks through the 3.3 surface by roughly 0.2 and reads as a
        // highlight.
        s.Ball(new Vector3(-1.3f, 4.9f, -2.0f), 1.3f, Palette.Lighter(Palette.Bomb, 0.4f), 8, 6);
        s.Cylinder(new Vector3(0f, 3.3f, 0f), 6.8f, 0.8f, Palette.KerbRed, null, 14);
        s.Cylinder(new Vector3(0f, 6.8f, 0f), 1.8f, 1.0f, Palette.SteelDark, null, 10);
        s.Cylinder(new Vector3(0.35f, 7.4f, 0f), 0.35f, 1.0f, Palette.Fuse, Rotation.Euler(0f, 0f, -30f), 6);
    }

    private static void Spark(Sculpt s)
    {
        // Built around the origin because Create places it at the fuse. The bars are 1.8 long
        // against a ball of 1.1, so their ends stick out as rays.
        s.Ball(Vector3.Zero, 1.1f, Palette.FireHot, 8, 6);
        s.Box(Vector3.Zero, new Vector3(1.8f, 0.25f, 0.25f), Palette.Spark, Rotation.Euler(0f, 0f, 30f));
        s.Box(Vector3.Zero, new Vector3(1.8f, 0.25f, 0.25f), Palette.Spark, Rotation.Euler(0f, 0f, -30f));
        s.Box(Vector3.Zero, new Vector3(0.25f, 1.8f, 0.25f), Palette.Spark);
    }

    // ---- Toppling obstacles: tall, on their base ----

    private static void Pillar(Sculpt s)
    {
        var stone = Palette.WallCream;
        var shade = Palette.Darker(stone, 0.12f);
        // The parts are stacked without gaps from y 0: 0 to 1.2, 1.2 to 1.8, the shaft 1.8 to
        // 27.2, then 27.2 to 28 and 28 to 29. A changed height moves everything above it.
        s.Box(new Vector3(0f, 0.6f, 0f), new Vector3(5.6f, 1.2f, 5.6f), shade);
        s.Box(new Vector3(0f, 1.5f, 0f), new Vector3(4.8f, 0.6f, 4.8f), stone);
        s.Cylinder(new Vector3(0f, 14.5f, 0f), 3.6f, 25.4f, stone, null, 12);
        for (var i = 0; i < 3; i++)
        {
            s.Cylinder(new Vector3(0f, 6f + (i * 8f), 0f), 3.75f, 0.35f, shade, null, 12);
        }

        s.Box(new Vector3(0f, 27.6f, 0f), new Vector3(4.8f, 0.8f, 4.8f), stone);
        s.Box(new Vector3(0f, 28.5f, 0f), new Vector3(5.6f, 1.0f, 5.6f), shade);
    }

    private static void TallTree(Sculpt s)
    {
        s.Cylinder(new Vector3(0f, 5f, 0f), 2.2f, 10f, Palette.Trunk, null, 8);
        var greens = new[] { Palette.LeafDark, Palette.Leaf, Palette.Leaf, Palette.LeafLight };
        for (var i = 0; i < 4; i++)
        {
            // Each tier is 5.2 higher, 2.4 narrower and 1 shorter than the last. The tiers overlap
            // (7.5 to 16.5, then 13.2 to 21.2, and so on), so no trunk shows between them, and the
            // 20° twist keeps their eight-sided edges from lining up. The loop count must match
            // the array of greens.
            s.Cone(new Vector3(0f, 12f + (i * 5.2f), 0f), 12f - (i * 2.4f), 9f - i, greens[i], Rotation.Euler(0f, i * 20f, 0f), 8);
        }
    }

    private static void Billboard(Sculpt s)
    {
        s.Box(new Vector3(0f, 0.5f, 0f), new Vector3(3.4f, 1.0f, 3.4f), Palette.ConcreteDark);
        s.Box(new Vector3(0f, 8.5f, 0f), new Vector3(1.6f, 16f, 1.6f), Palette.SteelDark);
        s.Box(new Vector3(0f, 20.5f, 0.3f), new Vector3(20f, 10f, 0.6f), Palette.KerbWhite);
        // The picture is built in thin layers towards the car. The panel's face is at z 0, the sky
        // at −0.15, the grass at −0.2, the disc at −0.35 and the eyes and mouth at −0.45; a layer
        // moved back behind its neighbour would vanish.
        s.Box(new Vector3(0f, 20.5f, -0.05f), new Vector3(18.6f, 8.6f, 0.2f), Palette.Sky);
        s.Box(new Vector3(0f, 17.2f, -0.1f), new Vector3(18.6f, 2.0f, 0.2f), Palette.GrassLight);
        s.Cylinder(new Vector3(-5f, 21.4f, -0.25f), 5.0f, 0.2f, Palette.FireHot, Sculpt.AlongZ, 14);
        s.Box(new Vector3(-5.9f, 22.2f, -0.4f), new Vector3(0.5f, 0.8f, 0.1f), Palette.Eye).Box(new Vector3(-4.1f, 22.2f, -0.4f), new Vector3(0.5f, 0.8f, 0.1f), Palette.Eye);
        s.Box(new Vector3(-5f, 20.2f, -0.4f), new Vector3(2.2f, 0.4f, 0.1f), Palette.Mouth);
        s.Box(new Vector3(3.6f, 23.0f, -0.2f), new Vector3(8.4f, 1.6f, 0.2f), Palette.KerbRed);
        s.Box(new Vector3(3.6f, 20.6f, -0.2f), new Vector3(7.0f, 1.0f, 0.2f), Palette.RoofBlue);
        s.Box(new Vector3(3.6f, 19.0f, -0.2f), new Vector3(5.4f, 1.0f, 0.2f), Palette.RoofBlue);
        s.Box(new Vector3(0f, 15.4f, -1.2f), new Vector3(20f, 0.3f, 2.0f), Palette.SteelDark);
    }

    // ---- Moving obstacles ----

    private static void Rail(Sculpt s)
    {
        s.Box(new Vector3(0f, 0.06f, 0f), new Vector3(110f, 0.12f, 2.4f), Palette.SteelDark);
        // The 36 pieces of length 3 fill the span of 108 exactly. They are 0.04 thick and centred
        // at 0.14, so they lie right on the rail's upper face at 0.12.
        s.Stripes(new Vector3(-54f, 0.14f, 1.0f), new Vector3(54f, 0.14f, 1.0f), 36, new Vector3(3f, 0.04f, 0.4f), Palette.HazardYellow, Palette.HazardBlack);
        s.Stripes(new Vector3(-54f, 0.14f, -1.0f), new Vector3(54f, 0.14f, -1.0f), 36, new Vector3(3f, 0.04f, 0.4f), Palette.HazardYellow, Palette.HazardBlack);
    }

    private static void Bar(Sculpt s)
    {
        // Fourteen pieces of length 2 fill the 28 between the ends. The end blocks at ±14.4 are
        // 0.8 wide and begin where the stripes stop.
        s.Stripes(new Vector3(-14f, 3.6f, 0f), new Vector3(14f, 3.6f, 0f), 14, new Vector3(2f, 1.5f, 1.5f), Palette.KerbRed, Palette.KerbWhite);
        foreach (var x in new[] { -10f, 10f })
        {
            s.Box(new Vector3(x, 1.7f, 0f), new Vector3(0.8f, 2.6f, 0.8f), Palette.SteelDark);
            s.Box(new Vector3(x, 0.5f, 0f), new Vector3(3.0f, 0.6f, 2.6f), Palette.HazardYellow);
            // A diameter of 0.9 with the centre at 0.45 makes the wheels touch the road.
            s.Cylinder(new Vector3(x - 1f, 0.45f, 0f), 0.9f, 2.8f, Palette.Tyre, Sculpt.AlongZ, 8);
            s.Cylinder(new Vector3(x + 1f, 0.45f, 0f), 0.9f, 2.8f, Palette.Tyre, Sculpt.AlongZ, 8);
        }

        s.Box(new Vector3(-14.4f, 3.6f, 0f), new Vector3(0.8f, 1.9f, 1.9f), Palette.SteelDark).Box(new Vector3(14.4f, 3.6f, 0f), new Vector3(0.8f, 1.9f, 1.9f), Palette.SteelDark);
    }

    private static void BarLamps(Sculpt s)
    {
        // Shares its x with the end blocks in Bar, whose tops are at 4.55; the lamps begin at the
        // same height. Moving either the blocks or the bar's height means moving these.
        s.Box(new Vector3(-14.4f, 4.9f, 0f), new Vector3(0.8f, 0.7f, 0.8f), Palette.Fire).Box(new Vector3(14.4f, 4.9f, 0f), new Vector3(0.8f, 0.7f, 0.8f), Palette.Fire);
    }

    private static void SweeperCart(Sculpt s)
    {
        s.Box(new Vector3(0f, 1.9f, 0f), new Vector3(6f, 2.8f, 6f), Palette.HazardYellow);
        // A single piece, 6.1 wide and deep against the body's 6, so it wraps the cart as a black
        // band 0.05 proud on the four sides.
        s.Stripes(new Vector3(0f, 0.9f, -3.02f), new Vector3(0f, 0.9f, 3.02f), 1, new Vector3(6.1f, 0.6f, 6.1f), Palette.HazardBlack, Palette.HazardBlack);
        s.Stripes(new Vector3(-2.6f, 2.6f, 0f), new Vector3(2.6f, 2.6f, 0f), 7, new Vector3(0.75f, 0.8f, 6.08f), Palette.HazardBlack, Palette.HazardYellow);
        // The post comes in two pieces, 3.2 to 5.6 and 5.8 to 7.4. The arm's hub, hung at 5.2 and
        // 1.2 tall, covers 4.6 to 5.8 and closes the gap, and the lamp in Create sits on the top.
        // These heights must move together.
        s.Cylinder(new Vector3(0f, 4.4f, 0f), 1.4f, 2.4f, Palette.SteelDark, null, 8);
        s.Cylinder(new Vector3(0f, 6.6f, 0f), 0.8f, 1.6f, Palette.SteelDark, null, 8);
        foreach (var x in new[] { -2.4f, 2.4f })
        {
            foreach (var z in new[] { -2.4f, 2.4f })
            {
                s.Cylinder(new Vector3(x, 0.6f, z), 1.2f, 0.9f, Palette.Tyre, Sculpt.AlongX, 8);
            }
        }
    }

    private static void SweeperArm(Sculpt s)
    {
        s.Cylinder(Vector3.Zero, 2.2f, 1.2f, Palette.KerbRed, null, 10);
        // Twelve pieces of 1.5 fill the 18 between the ends, and the weights carry the reach to
        // 10.2 on each side. The mesh is balanced about the origin, which is the pivot.
        s.Stripes(new Vector3(-9f, 0f, 0f), new Vector3(9f, 0f, 0f), 12, new Vector3(1.5f, 0.9f, 0.9f), Palette.KerbRed, Palette.KerbWhite);
        s.Box(new Vector3(-9.6f, 0f, 0f), new Vector3(1.2f, 2.2f, 2.2f), Palette.SteelDark).Box(new Vector3(9.6f, 0f, 0f), new Vector3(1.2f, 2.2f, 2.2f), Palette.SteelDark);
    }

    private static void RollerFrame(Sculpt s)
    {
        foreach (var z in new[] { -5.6f, 5.6f })
        {
            // The inner faces of the two stands are at ±5.3, just beyond the ends of the 10.4 long
            // drum at ±5.2. A longer drum needs wider stands.
            s.Box(new Vector3(0f, 2.6f, z), new Vector3(1.2f, 5.2f, 0.6f), Palette.SteelDark);
            s.Box(new Vector3(0f, 0.3f, z), new Vector3(3.6f, 0.6f, 1.2f), Palette.SteelDark);
        }

        s.Box(new Vector3(0f, 5.4f, 0f), new Vector3(1.0f, 0.6f, 11.8f), Palette.HazardYellow);
    }

    private static void Roller(Sculpt s)
    {
        s.Cylinder(Vector3.Zero, 4.4f, 10.4f, Palette.WoodDark, Sculpt.AlongZ, 10);
        s.Cylinder(new Vector3(0f, 0f, -5.25f), 3.4f, 0.2f, Palette.Wood, Sculpt.AlongZ, 10);
        s.Cylinder(new Vector3(0f, 0f, 5.25f), 3.4f, 0.2f, Palette.Wood, Sculpt.AlongZ, 10);
        for (var ring = 0; ring < 4; ring++)
        {
            for (var i = 0; i < 6; i++)
            {
                // Six spikes 60° apart, with each ring turned by 30°, half a step, so that
                // neighbouring rings are staggered. The third spike of the second ring (i 2, ring
                // 1) stands at 150°.
                var a = (i * 60f) + (ring * 30f);
                var dir = Rotation.Euler(0f, 0f, a);
                // Turns an upward offset to the spike's angle, then shifts it along the axle to z
                // −3.6, −1.2, 1.2 or 3.6. The cone takes the same rotation and so points straight
                // out; its inner end, at 1.75, is buried in the drum of radius 2.2.
                var at = Vector3.Transform(new Vector3(0f, 2.55f, 0f), dir) + new Vector3(0f, 0f, -3.6f + (ring * 2.4f));
                s.Cone(at, 0.9f, 1.6f, Palette.Chrome, dir, 6);
            }
        }
    }

    // ---- Heavy and big ----

    private static void ConcreteBlock(Sculpt s)
    {
        s.Box(new Vector3(0f, 3f, 0f), new Vector3(10f, 6f, 6f), Palette.Concrete);
        s.Box(new Vector3(0f, 6.1f, 0f), new Vector3(9.6f, 0.2f, 5.6f), Palette.ConcreteDark);
        // The band is 6.06 deep on a block 6 deep, so it stands 0.03 out at the front and back.
        // Seven pieces of 1.28 overlap slightly over the span of 8.8.
        s.Stripes(new Vector3(-4.4f, 4.6f, 0f), new Vector3(4.4f, 4.6f, 0f), 7, new Vector3(1.28f, 1.0f, 6.06f), Palette.HazardYellow, Palette.HazardBlack);
        s.Box(new Vector3(-3f, 6.4f, 0f), new Vector3(0.5f, 0.6f, 2.4f), Palette.SteelDark).Box(new Vector3(3f, 6.4f, 0f), new Vector3(0.5f, 0.6f, 2.4f), Palette.SteelDark);
    }

    private static void Weight(Sculpt s)
    {
        var iron = Palette.SteelDark;
        s.Taper(new Vector3(0f, 2.8f, 0f), new Vector3(8.4f, 5.6f, 6.4f), 6.0f, 4.4f, 0f, iron);
        s.Box(new Vector3(0f, 6.8f, 0f), new Vector3(1.2f, 2.4f, 1.2f), iron);
        // The handle is stem, crossbar and two sides in the body's colour. The stem starts at 5.6,
        // the top of the body, and the pieces overlap, so no gap shows.
        s.Box(new Vector3(0f, 8.0f, 0f), new Vector3(4.2f, 1.2f, 1.2f), iron);
        s.Box(new Vector3(-2.1f, 7.2f, 0f), new Vector3(1.0f, 2.0f, 1.2f), iron).Box(new Vector3(2.1f, 7.2f, 0f), new Vector3(1.0f, 2.0f, 1.2f), iron);
        s.Box(new Vector3(0f, 3.0f, -3.05f), new Vector3(5.0f, 2.4f, 0.2f), Palette.HazardYellow);
        // "10T", in blocks on the label.
        foreach (var (x, y, w, h) in new[] { (-1.7f, 3f, 0.35f, 1.8f), (-0.7f, 3.8f, 0.9f, 0.3f), (-0.7f, 2.2f, 0.9f, 0.3f), (-1.05f, 3f, 0.3f, 1.6f), (-0.35f, 3f, 0.3f, 1.6f), (1.3f, 3.8f, 1.5f, 0.3f), (1.3f, 3f, 0.35f, 1.6f) })
        {
            // The tuples hold centre x, centre y, width and height. The first box is the 1, the
            // next four are the sides of the 0 and the last two the T. They reach z −3.23, in
            // front of the label's face at −3.15.
            s.Box(new Vector3(x, y, -3.18f), new Vector3(w, h, 0.1f), Palette.HazardBlack);
        }
    }

    private static void Truck(Sculpt s)
    {
        // An oncoming lorry: the cab at −z faces the car.
        var cab = Palette.RoofBlue;
        s.Box(new Vector3(0f, 1.4f, 0f), new Vector3(3f, 1.2f, 30f), Palette.SteelDark);
        // The cab's front face is at z −15. Windscreen, grille and bumper are centred beyond it,
        // so they show in front; moving or lengthening the cab means moving them and TruckLamps as
        // well.
        s.Box(new Vector3(0f, 4.6f, -12.2f), new Vector3(8.4f, 7.2f, 5.6f), cab);
        s.Box(new Vector3(0f, 6.2f, -15.05f), new Vector3(7.4f, 2.8f, 0.2f), Palette.GlassDark);
        s.Box(new Vector3(0f, 2.6f, -15.1f), new Vector3(5.0f, 2.4f, 0.2f), Palette.Chrome);
        s.Box(new Vector3(0f, 8.6f, -12.6f), new Vector3(8.0f, 0.8f, 4.4f), Palette.Darker(cab, 0.2f));
        s.Box(new Vector3(0f, 1.2f, -15.3f), new Vector3(8.6f, 1.0f, 0.6f), Palette.Chrome);
        s.Box(new Vector3(0f, 6.6f, 3.2f), new Vector3(8.6f, 10f, 22f), Palette.LeafAutumn);
        // This band and the next are 8.7 wide against the trailer's 8.6, so they show as stripes
        // 0.05 proud along its sides.
        s.Box(new Vector3(0f, 3.6f, 3.2f), new Vector3(8.7f, 1.0f, 22f), Palette.KerbRed);
        s.Box(new Vector3(0f, 9.2f, 3.2f), new Vector3(8.7f, 1.6f, 18f), Palette.FireHot);
        s.Box(new Vector3(0f, 6.6f, -7.85f), new Vector3(8.0f, 9.0f, 0.2f), Palette.Lighter(Palette.Concrete, 0.4f));
        foreach (var z in new[] { -12f, 5f, 9f, 12.5f })
        {
            // A diameter of 3.2 centred at 1.6 sets the tyres on the road. The hubs below are 1.6
            // wide against 1.5, so they show on the tyre's flat side.
            s.Cylinder(new Vector3(-3.6f, 1.6f, z), 3.2f, 1.5f, Palette.Tyre, Sculpt.AlongX, 10);
            s.Cylinder(new Vector3(3.6f, 1.6f, z), 3.2f, 1.5f, Palette.Tyre, Sculpt.AlongX, 10);
            s.Cylinder(new Vector3(-3.6f, 1.6f, z), 1.6f, 1.6f, Palette.Hub, Sculpt.AlongX, 8);
            s.Cylinder(new Vector3(3.6f, 1.6f, z), 1.6f, 1.6f, Palette.Hub, Sculpt.AlongX, 8);
        }

        s.Cylinder(new Vector3(3.6f, 8.6f, -9.9f), 0.6f, 6.0f, Palette.Chrome, null, 8).Cylinder(new Vector3(-3.6f, 8.6f, -9.9f), 0.6f, 6.0f, Palette.Chrome, null, 8);
    }

    private static void TruckLamps(Sculpt s)
    {
        // Head lamps on either side of the grille, whose edges at ±2.5 are where they begin. They
        // reach z −15.25, in front of the cab's face, and are a mesh apart from the truck because
        // they glow.
        s.Box(new Vector3(-3.2f, 2.8f, -15.15f), new Vector3(1.4f, 0.9f, 0.2f), Palette.HeadLamp).Box(new Vector3(3.2f, 2.8f, -15.15f), new Vector3(1.4f, 0.9f, 0.2f), Palette.HeadLamp);
        for (var i = 0; i < 5; i++)
        {
            // Five lamps centred on the cab, at x −2.4, −1.2, 0, 1.2 and 2.4.
            s.Box(new Vector3(-2.4f + (i * 1.2f), 9.15f, -15.0f), new Vector3(0.6f, 0.4f, 0.3f), Palette.Fire);
        }
    }

    private static void Boulder(Sculpt s)
    {
        // Half the height equals the centre's y here (5.75 of 11.5), as for the two small rocks at
        // the foot, so all three rest on the road. The low segment counts give the stone its
        // coarse facets.
        s.Ball(new Vector3(0f, 5.75f, 0f), new Vector3(13f, 11.5f, 12f), Palette.Rock, 9, 6);
        s.Ball(new Vector3(3.2f, 8.4f, -2.6f), new Vector3(6.5f, 5f, 6f), Palette.Lighter(Palette.Rock, 0.12f), 7, 5);
        s.Ball(new Vector3(-5.6f, 1.7f, -3.6f), new Vector3(4.2f, 3.4f, 4f), Palette.RockDark, 7, 5);
        s.Ball(new Vector3(5.8f, 1.3f, 3.2f), new Vector3(3.4f, 2.6f, 3.2f), Palette.RockDark, 6, 5);
        // A flat green cap, 9.7 to 11.5 high. It is centred to one side of the top and partly sunk
        // into the rock, so only its upper part shows.
        s.Ball(new Vector3(-1.5f, 10.6f, 1.5f), new Vector3(4.5f, 1.8f, 4.5f), Palette.GrassDark, 7, 5);
    }
}
