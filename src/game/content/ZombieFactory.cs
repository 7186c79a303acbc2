/*
 * Builds a fresh template object for each zombie kind, from joint-based figures and, for two
 * kinds, a vehicle. Create is the entry point: it looks up the kind's style, then either seats a
 * driver in a wreck or stands the figure on the ground and hands it to Pose. The wrecks are
 * modelled with VehicleKit inside lazy static fields, so their models are shared while the objects
 * built from them belong to each template. Kind-specific choices are spread over FigureScale,
 * Pose, Style and the branch in Create, and kinds that a switch does not list fall through to the
 * ordinary zombie's values.
 */
using System.Numerics;
using Convoy.Platform;

namespace Convoy.Game.Content;

/// <summary>The zombie kinds, one look each (the behaviour component of the same name is added by the game).</summary>
public enum ZombieKind
{
    /// <summary>Stands in its default animation.</summary>
    Basic,

    /// <summary>Stands about; pyjamas and a tired tilt.</summary>
    Idle,

    /// <summary>A zombie at the wheel of a parked wreck (contact tag "Car").</summary>
    Car,

    /// <summary>A heavy stomper in a hard hat and boots.</summary>
    Earthquake,

    /// <summary>A party animal: party hat, disco shirt, shades.</summary>
    Dance,

    /// <summary>A small, light runner with a head lamp.</summary>
    Light,

    /// <summary>A sporty chaser in a tracksuit.</summary>
    Run,

    /// <summary>A charging dasher in helmet and shoulder pads.</summary>
    Straight,

    /// <summary>A zombie driving a spiked hot rod at the car.</summary>
    FollowCar,

    /// <summary>A tall jumper in a basketball kit.</summary>
    Jump,
}

/// <summary>
/// Zombie templates. Every zombie has its origin on the ground, faces +z, and carries its figure
/// under "Figure" (the object whose renderers take a skin from <see cref="ContentMaterials.ZombieSkins"/>)
/// with the joints "Body", "Head", "ArmL", "ArmR", "LegL", "LegR" (see <see cref="JointNames"/>).
/// An ordinary zombie is about 7.3 tall and 3.3 wide with its arms forward; the light one is
/// smaller, the jumper and the stomper bigger. The two car kinds put the figure in the driver's
/// seat of a "Car" (about 11 long) with wheels "WheelFL".."WheelRR".
/// </summary>
public static class ZombieFactory
{
    /// <summary>
    /// Forwards the figure kit's own list, so callers need not know that class. The poses in this
    /// class pass joint names as string literals, so a joint renamed there has to be renamed in
    /// those calls too.
    /// </summary>
    public static IReadOnlyList<string> JointNames => FigureKit.JointNames;

    /// <summary>The size each kind's figure is drawn at (1 for an ordinary zombie).</summary>
    public static float FigureScale(ZombieKind kind) => kind switch
    {
        ZombieKind.Light => 0.8f,
        ZombieKind.Jump => 1.2f,
        ZombieKind.Earthquake => 1.3f,
        _ => 1f,
    };

    /// <summary>
    /// Makes a new root on every call. Only the wreck models are kept between calls, so changing
    /// one returned template's transforms leaves the next one alone.
    /// </summary>
    public static GameObject Create(ZombieKind kind)
    {
        var root = GameObject.CreateTemplate($"Zombie_{kind}");
        var key = $"zombie.{kind}";
        // Feeds only the standing branch; the drivers below are built at a literal 0.9.
        var scale = FigureScale(kind);
        switch (kind)
        {
            case ZombieKind.Car:
            case ZombieKind.FollowCar:
                {
                    var car = Node.Empty(root.Transform, "Car", Vector3.Zero);
                    // A lift of 0 keeps the parts at their road-space heights, so the tyres touch
                    // y = 0, the zombie's ground level. Both wrecks set an exhaust point, so "Car"
                    // also gets an "Effect" child with three puffs, which starts inactive.
                    WreckModel(kind).Build(car.Transform, 0f);
                    // One seat position serves both wrecks. Its x of -1.3 equals that of both
                    // steering wheels, which stand at z = 1.0, 1.6 ahead of the figure; moving the
                    // seat or a wheel means moving its counterpart. The figure hangs under the
                    // root beside "Car", not inside it, so moving "Car" alone leaves the driver
                    // behind.
                    var figure = FigureKit.Build(root.Transform, key, Style(kind), new Vector3(-1.3f, 0.6f, -0.6f), 0.9f);
                    FigureKit.Sit(figure);
                    // Arms come after Sit, so the reach towards the steering wheel is the last
                    // pose applied to them.
                    FigureKit.Pose(figure, "ArmL", Rotation.Euler(-75f, 0f, 8f));
                    FigureKit.Pose(figure, "ArmR", Rotation.Euler(-75f, 0f, -8f));
                    break;
                }

            default:
                {
                    // Built at zero offset because a standing zombie's origin is on the ground.
                    var figure = FigureKit.Build(root.Transform, key, Style(kind), Vector3.Zero, scale);
                    Pose(kind, figure);
                    break;
                }
        }

        return root;
    }

    /// <summary>
    /// Angles are in degrees from the rest pose. Limbs hang down from their joints, so a negative x
    /// angle swings them forward: -90 would be level. The torso rises from its joint, so a positive
    /// x angle leans it forward instead. Car kinds do not come through here.
    /// </summary>
    private static void Pose(ZombieKind kind, GameObject figure)
    {
        // The classic reach: both arms forward, a little apart and uneven.
        FigureKit.Pose(figure, "ArmL", Rotation.Euler(-80f, 0f, 6f));
        FigureKit.Pose(figure, "ArmR", Rotation.Euler(-70f, 0f, -6f));
        // Basic and Light have no case and keep the reach set above. The other cases pose both
        // arms again, so a new case has to do the same if it wants different arms.
        switch (kind)
        {
            case ZombieKind.Idle:
                // The head nods 8 degrees forward and tips 18 sideways, while the arms hang almost
                // straight down.
                FigureKit.Pose(figure, "Head", Rotation.Euler(8f, 0f, 18f));
                FigureKit.Pose(figure, "ArmL", Rotation.Euler(-10f, 0f, 4f));
                FigureKit.Pose(figure, "ArmR", Rotation.Euler(-25f, 0f, -4f));
                break;
            case ZombieKind.Dance:
                // The left arm ends 30 degrees short of straight up (180 - 150), the right only 40
                // degrees out from hanging.
                FigureKit.Pose(figure, "ArmL", Rotation.Euler(0f, 0f, -150f));
                FigureKit.Pose(figure, "ArmR", Rotation.Euler(0f, 0f, 40f));
                FigureKit.Pose(figure, "LegL", Rotation.Euler(0f, 0f, -12f));
                break;
            case ZombieKind.Run:
                FigureKit.Pose(figure, "Body", Rotation.Euler(12f, 0f, 0f));
                // Opposite signs give the stride: the left arm and leg swing forward by 60 and 35
                // degrees, the right ones back by 40 and 25.
                FigureKit.Pose(figure, "ArmL", Rotation.Euler(-60f, 0f, 0f));
                FigureKit.Pose(figure, "ArmR", Rotation.Euler(40f, 0f, 0f));
                FigureKit.Pose(figure, "LegL", Rotation.Euler(-35f, 0f, 0f));
                FigureKit.Pose(figure, "LegR", Rotation.Euler(25f, 0f, 0f));
                break;
            case ZombieKind.Straight:
                FigureKit.Pose(figure, "Body", Rotation.Euler(18f, 0f, 0f));
                FigureKit.Pose(figure, "ArmL", Rotation.Euler(-20f, 0f, 25f));
                FigureKit.Pose(figure, "ArmR", Rotation.Euler(-20f, 0f, -25f));
                break;
            case ZombieKind.Earthquake:
                // At -100 the arms rise 10 degrees above level, and the legs below spread 8
                // degrees to either side.
                FigureKit.Pose(figure, "ArmL", Rotation.Euler(-100f, 0f, 10f));
                FigureKit.Pose(figure, "ArmR", Rotation.Euler(-100f, 0f, -10f));
                FigureKit.Pose(figure, "LegL", Rotation.Euler(0f, 0f, -8f));
                FigureKit.Pose(figure, "LegR", Rotation.Euler(0f, 0f, 8f));
                break;
            case ZombieKind.Jump:
                // Mirrored angles lift both arms to within 20 degrees of vertical.
                FigureKit.Pose(figure, "ArmL", Rotation.Euler(0f, 0f, -160f));
                FigureKit.Pose(figure, "ArmR", Rotation.Euler(0f, 0f, 160f));
                break;
        }
    }

    /// <summary>
    /// Picks colours plus optional callbacks that add shapes to a body part's sculpt. Coordinates
    /// are local to that part: arms and legs extend into negative y, so Run's leg stripe, centred
    /// at -1.2 and 2.3 high, spans -2.35 to -0.05. Run uses one Arm and one Leg callback with a
    /// stripe on both x faces, so the outer side is striped on either limb. Basic has no entry of
    /// its own and takes the last one, as would a newly added kind.
    /// </summary>
    private static FigureStyle Style(ZombieKind kind) => kind switch
    {
        ZombieKind.Idle => new FigureStyle
        {
            Undead = true, Skin = Palette.ZombieSkinGrey, Shirt = Palette.WallSky, Sleeve = Palette.WallSky, Pants = Palette.WallSky, Shoes = Palette.KerbWhite, Hair = Palette.RockDark,
            Torso = s => s.Stripes(new Vector3(0f, 0.4f, 0f), new Vector3(0f, 2.4f, 0f), 5, new Vector3(2.45f, 0.2f, 1.4f), Palette.ShirtBlue, Palette.WallSky),
            Leg = s => s.Stripes(new Vector3(0f, -2.3f, 0f), new Vector3(0f, -0.2f, 0f), 4, new Vector3(1.04f, 0.2f, 1.1f), Palette.ShirtBlue, Palette.WallSky),
        },
        ZombieKind.Earthquake => new FigureStyle
        {
            Undead = true, Skin = Palette.ZombieSkinOlive, Shirt = Palette.Overalls, Sleeve = Palette.HazardYellow, Pants = Palette.Overalls, Shoes = Palette.Trunk, Hair = Palette.Hair, Girth = 1.35f, ShortSleeves = true,
            Head = s => s.Box(new Vector3(0f, 2.1f, 0f), new Vector3(2.3f, 0.55f, 2.2f), Palette.HazardYellow).Box(new Vector3(0f, 1.86f, 0.2f), new Vector3(2.6f, 0.12f, 2.5f), Palette.HazardYellow),
            Torso = s => s.Box(new Vector3(0f, 1.7f, 0.69f), new Vector3(1.5f, 1.2f, 0.06f), Palette.Darker(Palette.Overalls, 0.15f)).Box(new Vector3(0f, 1.1f, 0f), new Vector3(3.3f, 0.35f, 1.4f), Palette.HazardYellow),
            Leg = s => s.Box(new Vector3(0f, -2.55f, 0.25f), new Vector3(1.3f, 0.8f, 1.8f), Palette.Trunk),
        },
        ZombieKind.Dance => new FigureStyle
        {
            Undead = true, Skin = Palette.ZombieSkin, Shirt = Palette.PartyPurple, Sleeve = Palette.PartyPurple, Pants = Palette.HazardBlack, Shoes = Palette.KerbWhite, Hair = Palette.HairBlond,
            Head = s => s.Cone(new Vector3(0f, 2.9f, 0f), 1.3f, 1.8f, Palette.PartyPink, null, 8)
                .Box(new Vector3(0f, 2.45f, 0f), new Vector3(1.1f, 0.2f, 1.1f), Palette.FireHot)
                .Ball(new Vector3(0f, 3.85f, 0f), 0.55f, Palette.FireHot)
                .Box(new Vector3(0f, 1.15f, 0.97f), new Vector3(1.9f, 0.42f, 0.08f), Palette.HazardBlack),
            Torso = s => s.Box(new Vector3(0f, 1.6f, 0.7f), new Vector3(1.0f, 1.4f, 0.06f), Palette.FireHot).Box(new Vector3(0f, 2.2f, 0.72f), new Vector3(1.6f, 0.25f, 0.06f), Palette.KerbWhite),
        },
        ZombieKind.Light => new FigureStyle
        {
            Undead = true, Skin = Palette.ZombieSkinPale, Shirt = Color.FromHex("#C6F432"), Sleeve = Palette.Bumper, Pants = Palette.Bumper, Shoes = Palette.Shoe, Hair = Palette.Hair,
            Head = s => s.Box(new Vector3(0f, 2.05f, 0f), new Vector3(2.0f, 0.3f, 1.95f), Palette.Bumper).Box(new Vector3(0f, 1.85f, 0.98f), new Vector3(0.8f, 0.55f, 0.3f), Palette.LampGlow),
            Torso = s => s.Box(new Vector3(0f, 1.6f, 0f), new Vector3(2.5f, 0.25f, 1.4f), Palette.KerbWhite).Box(new Vector3(0f, 0.9f, 0f), new Vector3(2.5f, 0.25f, 1.4f), Palette.KerbWhite),
        },
        ZombieKind.Run => new FigureStyle
        {
            Undead = true, Skin = Palette.ZombieSkin, Shirt = Palette.SportRed, Sleeve = Palette.SportRed, Pants = Palette.SportRed, Shoes = Palette.KerbWhite, Hair = Palette.Hair,
            Head = s => s.Box(new Vector3(0f, 1.6f, 0f), new Vector3(2.0f, 0.3f, 1.9f), Palette.SportWhite),
            Torso = s => s.Box(new Vector3(0f, 1.3f, 0.7f), new Vector3(0.3f, 2.3f, 0.05f), Palette.SportWhite),
            Arm = s => s.Box(new Vector3(-0.44f, -0.95f, 0f), new Vector3(0.05f, 1.8f, 0.3f), Palette.SportWhite).Box(new Vector3(0.44f, -0.95f, 0f), new Vector3(0.05f, 1.8f, 0.3f), Palette.SportWhite),
            Leg = s => s.Box(new Vector3(-0.52f, -1.2f, 0f), new Vector3(0.05f, 2.3f, 0.3f), Palette.SportWhite).Box(new Vector3(0.52f, -1.2f, 0f), new Vector3(0.05f, 2.3f, 0.3f), Palette.SportWhite),
        },
        ZombieKind.Straight => new FigureStyle
        {
            Undead = true, Skin = Palette.ZombieSkinOlive, Shirt = Palette.ShirtBlue, Sleeve = Palette.ShirtBlue, Pants = Palette.SportWhite, Shoes = Palette.Shoe, Hair = Palette.HelmetOrange, Girth = 1.1f,
            Head = s => s.Box(new Vector3(0f, 1.85f, -0.05f), new Vector3(2.3f, 0.8f, 2.1f), Palette.HelmetOrange)
                .Box(new Vector3(0f, 1.1f, -0.95f), new Vector3(2.3f, 1.7f, 0.4f), Palette.HelmetOrange)
                .Box(new Vector3(-1.05f, 1.1f, 0f), new Vector3(0.3f, 1.5f, 1.9f), Palette.HelmetOrange)
                .Box(new Vector3(1.05f, 1.1f, 0f), new Vector3(0.3f, 1.5f, 1.9f), Palette.HelmetOrange)
                .Box(new Vector3(0f, 0.85f, 1.05f), new Vector3(1.9f, 0.15f, 0.15f), Palette.KerbWhite)
                .Box(new Vector3(0f, 0.6f, 1.05f), new Vector3(0.15f, 0.6f, 0.15f), Palette.KerbWhite)
                .Box(new Vector3(0f, 2.27f, 0f), new Vector3(0.4f, 0.06f, 2.1f), Palette.KerbWhite),
            Torso = s => s.Box(new Vector3(0f, 2.25f, 0f), new Vector3(3.6f, 0.8f, 1.8f), Palette.ShirtBlue).Box(new Vector3(0f, 1.2f, 0.7f), new Vector3(0.9f, 0.9f, 0.06f), Palette.SportWhite),
        },
        ZombieKind.Jump => new FigureStyle
        {
            Undead = true, Skin = Palette.ZombieSkin, Shirt = Palette.Jersey, Sleeve = Palette.Jersey, Pants = Palette.Jersey, Shoes = Palette.SportRed, Hair = Palette.Hair, ShortSleeves = true,
            Head = s => s.Box(new Vector3(0f, 1.55f, 0f), new Vector3(2.0f, 0.3f, 1.9f), Palette.SportRed),
            Torso = s => s.Box(new Vector3(0f, 1.3f, 0.7f), new Vector3(0.9f, 1.0f, 0.06f), Palette.SportRed).Box(new Vector3(0f, 2.35f, 0f), new Vector3(2.45f, 0.25f, 1.4f), Palette.SportRed),
            Leg = s => s.Box(new Vector3(0f, -1.9f, 0f), new Vector3(0.8f, 0.9f, 0.85f), Palette.ZombieSkin).Box(new Vector3(0f, -2.3f, 0f), new Vector3(0.85f, 0.25f, 0.9f), Palette.SportWhite),
        },
        ZombieKind.Car => new FigureStyle
        {
            Undead = true, Skin = Palette.ZombieSkinGrey, Shirt = Palette.RoofBrown, Sleeve = Palette.RoofBrown, Pants = Palette.Jeans, Shoes = Palette.Shoe, Hair = Palette.Hair,
            Head = s => s.Box(new Vector3(0f, 2.15f, 0f), new Vector3(2.1f, 0.35f, 2.0f), Palette.SportRed).Box(new Vector3(0f, 2.0f, 1.2f), new Vector3(2.0f, 0.12f, 0.9f), Palette.SportRed),
        },
        ZombieKind.FollowCar => new FigureStyle
        {
            Undead = true, Skin = Palette.ZombieSkin, Shirt = Palette.HazardBlack, Sleeve = Palette.HazardBlack, Pants = Palette.HazardBlack, Shoes = Palette.Shoe, Hair = Palette.HazardBlack,
            Head = s => s.Box(new Vector3(0f, 1.25f, 0.95f), new Vector3(1.95f, 0.5f, 0.1f), Palette.HazardBlack).Box(new Vector3(0f, 1.95f, 0f), new Vector3(0.4f, 0.9f, 1.6f), Palette.SportRed),
            Torso = s => s.Box(new Vector3(0f, 2.1f, 0f), new Vector3(2.7f, 0.5f, 1.5f), Palette.SteelDark),
        },
        _ => new FigureStyle
        {
            Undead = true, Skin = Palette.ZombieSkin, Shirt = Palette.TornShirt, Sleeve = Palette.TornShirt, Pants = Palette.TornPants, Shoes = Palette.Shoe, Hair = Palette.Hair, ShortSleeves = true,
            Torso = s => s.Box(new Vector3(0.5f, 0.7f, 0.69f), new Vector3(0.7f, 0.6f, 0.04f), Palette.ZombieSkin).Box(new Vector3(-0.6f, 1.9f, 0.69f), new Vector3(0.5f, 0.4f, 0.04f), Palette.Darker(Palette.TornShirt)),
            Leg = s => s.Box(new Vector3(0f, -2.0f, 0.53f), new Vector3(0.6f, 0.5f, 0.04f), Palette.ZombieSkin),
        },
    };

    /// <summary>The wrecks the two car zombies sit in: a rusty convertible and a spiked hot rod.</summary>
    private static VehicleModel WreckModel(ZombieKind kind) => kind == ZombieKind.Car ? RustyWreck.Value : HotRod.Value;

    /// <summary>
    /// Runs on first use and is then reused by later Car templates. Lazy also remembers an
    /// exception thrown by this delegate and rethrows it on each later access.
    /// </summary>
    private static readonly Lazy<VehicleModel> RustyWreck = new(() =>
    {
        var k = new VehicleKit();
        var rust = Palette.Rust;
        // The labels "F" and "R" produce the names "WheelFL" to "WheelRR". Tyres span x 2.3 to 3.5
        // and so stand 0.4 outside the body's half width of 3.1.
        k.Axle("F", 3.6f, 2.9f, 1.4f, 1.2f, Palette.RustDark).Axle("R", -3.6f, 2.9f, 1.4f, 1.2f, Palette.RustDark);
        // The body spans y 1.0 to 3.2, so the windscreen, floor and seat back below all use 3.2 as
        // their bottom. Changing this height means changing them too.
        k.Block(0f, 1.0f, 6.2f, 2.2f, 11f, rust);
        // Panels 0.1 thick centred at 3.12 reach out to 3.17, just beyond the body side at 3.1, so
        // they stay visible.
        k.Pair(3.12f, 2.1f, -0.6f, 0.1f, 1.6f, 3.0f, Palette.Concrete);
        k.Box(2.0f, 3.25f, 3.6f, 1.8f, 0.1f, 2.4f, Palette.RustDark).Box(-1.4f, 3.25f, -3.9f, 2.4f, 0.1f, 1.8f, Palette.RustDark);
        k.Block(2.0f, 3.2f, 5.8f, 1.1f, 0.25f, Palette.GlassDark);
        k.Block(-0.6f, 3.2f, 5.4f, 0.4f, 3.8f, Palette.Interior);
        k.Block(-2.3f, 3.2f, 5.4f, 1.4f, 0.5f, Palette.Interior);
        k.Body.Cylinder(new Vector3(-1.3f, 4.4f, 1.0f), 1.4f, 0.2f, Palette.Bumper, Rotation.Euler(60f, 0f, 0f), 8);
        // The last argument shifts the bumper 0.4 sideways, to x -2.8 to 3.6, so it hangs off
        // centre.
        k.Block(5.6f, 0.8f, 6.4f, 0.7f, 0.4f, Palette.SteelDark, 0.4f);
        // Added straight to the glow group because HeadLamps would mirror it, and this wreck has a
        // single lamp.
        k.Glow().Box(new Vector3(2.2f, 2.6f, 5.55f), new Vector3(1.0f, 0.6f, 0.2f), Palette.HeadLamp);
        // The pipe runs from z -4.6 to -5.6 and the puffs start at -5.7, just behind its end.
        k.Exhaust(-2f, 1.0f, -5.5f);
        // Comes last, since it turns the collected shapes into meshes. The key prefixes the mesh
        // names, such as "wreck.rusty.body", so each vehicle needs its own.
        return k.Finish("wreck.rusty");
    });

    private static readonly Lazy<VehicleModel> HotRod = new(() =>
    {
        var k = new VehicleKit();
        var paint = Color.FromHex("#5E8C31");
        // Rear wheels are larger, 1.8 against 1.3 in radius, yet both pairs touch the road because
        // Axle sets the centre height to the radius.
        k.Axle("F", 3.9f, 2.8f, 1.3f, 1.2f).Axle("R", -3.4f, 3.0f, 1.8f, 1.8f);
        k.Block(-0.6f, 1.0f, 5.4f, 2.0f, 9.6f, paint);
        // The nose starts at z 3.2 and the body ends at 4.2, an overlap of 1.0 that leaves no gap
        // between them.
        k.Taper(4.6f, 1.0f, 4.4f, 2.2f, 2.8f, 3.4f, 2.2f, 0.2f, paint);
        k.Block(3.3f, 3.0f, 2.4f, 1.0f, 2.6f, Palette.Chrome);
        k.Cylinder(1.9f, 3.6f, 3.0f, 0.45f, 1.2f, Palette.SteelDark, null, 8).Cylinder(-1.9f, 3.6f, 3.0f, 0.45f, 1.2f, Palette.SteelDark, null, 8);
        // The inner flame sits 0.01 further out than the outer one, so their faces do not coincide
        // and flicker where they overlap.
        k.Pair(2.72f, 2.0f, 1.6f, 0.1f, 0.8f, 3.4f, Palette.Fire).Pair(2.73f, 2.3f, 0.8f, 0.1f, 0.5f, 2.0f, Palette.FireHot);
        k.Block(-0.6f, 3.0f, 5.0f, 0.5f, 3.0f, Palette.Interior);
        k.Block(-2.4f, 3.0f, 5.0f, 1.6f, 0.5f, Palette.Interior);
        k.Body.Cylinder(new Vector3(-1.3f, 4.3f, 1.0f), 1.4f, 0.2f, Palette.Bumper, Rotation.Euler(60f, 0f, 0f), 8);
        k.Block(6.0f, 0.9f, 6.0f, 0.8f, 0.5f, Palette.SteelDark);
        for (var i = 0; i < 5; i++)
        {
            // Five spikes at x -2.4, -1.2, 0, 1.2 and 2.4. Each runs from z 6.0 to 7.2, with its
            // base sunk 0.25 into the bumper, whose front is at 6.25.
            k.Body.Cone(new Vector3(-2.4f + (i * 1.2f), 1.3f, 6.6f), 0.5f, 1.2f, Palette.Chrome, Sculpt.AlongZ, 6);
        }

        // Arguments run z, y, x here, unlike Box. The lamps are 0.25 deep and straddle the nose
        // and tail faces, so part of each shows outside the paint.
        k.HeadLamps(5.95f, 2.6f, 1.4f, 0.7f, 0.7f).TailLamps(-5.42f, 2.4f, 2.0f, 0.6f, 0.5f);
        k.Exhaust(1.6f, 1.1f, -5.6f);
        return k.Finish("wreck.hotrod");
    });
}
