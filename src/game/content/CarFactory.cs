/*
 * Turns a car or follower index into a template object in two stages: a builder method computes
 * the geometry once per index, and each Create call then lays the cached model out under a
 * template root. CreateCar checks its index through CarCatalog, takes the model from CarModel and
 * adds the head light anchor; CreateFollowerCar goes through FollowerModel and a stretched node
 * instead. PrefetchModels can fill both caches earlier from a worker, but it is optional, since
 * the first call that needs a model builds it. The builder methods only issue drawing calls on the
 * VehicleKit they are handed, so a shape can be edited without touching caching or layout.
 */
using System.Collections.Concurrent;
using System.Numerics;
using Convoy.Platform;

namespace Convoy.Game.Content;

/// <summary>
/// Templates of the player's cars and of the small follower cars. A player car faces +z with
/// its origin <see cref="CarLift"/> above the road (the player object places it at (0, 3.5, −2.5)),
/// about 10 to 18 long and 7 wide. Children: "Body" (one merged mesh), "Lamps" (unlit head and
/// tail lamps), wheels "WheelFL", "WheelFR", "WheelRL", "WheelRR" (plus "WheelM…"/"WheelR2…" on
/// longer vehicles) with their pivots on the axle so they spin about local x, the "HeadLight"
/// anchor for the spot light, the inactive "Effect" (three exhaust puffs "Puff0".."Puff2") that
/// the game switches on while driving, and on some cars "LightBarL"/"LightBarR" (siren halves,
/// so they can flash in turn), "Sign" or "Beacon".
/// </summary>
public static class CarFactory
{
    /// <summary>A player car's origin stands this high above the road.</summary>
    public const float CarLift = 3.5f;

    /// <summary>Where the head light hangs on a car (the shop's own spot-light offset).</summary>
    public static readonly Vector3 HeadLightPosition = new(0f, 9f, 5f);

    /// <summary>
    /// A waiting follower car stands under a survivor at scale 0.3 of the survivor's (3, 2, 3), so
    /// it is squashed to 2/3 of its height; the model is built this much taller to look right there.
    /// </summary>
    public const float FollowerStretchY = 1.5f;

    /// <summary>
    /// Must match the length of FollowerNames and the cases in Follower. Raised alone to 7, it
    /// would let index 6 past the range check: Follower would build its default shape for it, and
    /// FollowerNames[6] would then throw in CreateFollowerCar.
    /// </summary>
    public const int FollowerCount = 6;

    /// <summary>
    /// Finished models by index, shared by the prefetch worker and the callers of the Create
    /// methods. GetOrAdd may run its factory on two threads at once, but that only makes a spare
    /// Lazy: one is stored, and only its Value runs the builder, so a model is built once even when
    /// both threads ask together. Entries stay for the life of the process.
    /// </summary>
    private static readonly ConcurrentDictionary<int, Lazy<VehicleModel>> CarModels = new();
    private static readonly ConcurrentDictionary<int, Lazy<VehicleModel>> FollowerModels = new();

    /// <summary>
    /// Used only for the template's name; the shape comes from the switch in Follower. The order
    /// must follow its cases: index 2 gives "FollowerCar_2_Wagon", and case 2 builds the wagon.
    /// Reordering the names would relabel the templates without changing how they look.
    /// </summary>
    private static readonly string[] FollowerNames = ["Bubble", "Beetle", "Wagon", "Buggy", "MiniTruck", "Retro"];

    /// <summary>
    /// The position is the car's index, so the order must be that of CarCatalog: entry 3 is Taxi,
    /// and catalogue car 3 supplies its paint. Nothing checks the pairing; two swapped entries
    /// would give each car the other's shape under its own name and colours. A car added to the
    /// catalogue needs its builder at the same position, or the lookup in CarModel throws.
    /// </summary>
    private static readonly Action<VehicleKit, CarInfo>[] Builders =
    [
        Hatchback, Sedan, Pickup, Taxi, Police, FireTruck, Ambulance, CityBus, MonsterTruck, RaceCar,
        Jeep, Van, MuscleCar, SportsCar, IceCreamTruck, GarbageTruck, ArmouredCar, Limousine, SchoolBus, Tractor,
    ];

    public static int CarCount => CarCatalog.Count;

    /// <summary>
    /// Builds the geometry of every car and follower on a worker (plain arithmetic, made once per process), so
    /// that the scene built meanwhile on the main thread only lays the parts out.
    /// </summary>
    public static void PrefetchModels() => _ = Task.Run(() =>
    {
        // Runs for its effect on the caches, so the returned models are dropped. The task is
        // dropped too, so an exception from a builder is not seen here: it ends the run, and the
        // models not yet reached are built on demand. A Lazy made this way keeps its exception, so
        // a later CreateCar for the failed index throws it again.
        for (var i = 0; i < CarCount; i++)
        {
            _ = CarModel(i, CarCatalog.Get(i));
        }

        for (var i = 0; i < FollowerCount; i++)
        {
            _ = FollowerModel(i);
        }
    });

    /// <summary>
    /// A caller that arrives while another thread is building this model waits at Value until it is
    /// done. The key is the index alone, so info must be the catalogue entry of that index: the
    /// paint seen by the builder's single run stays in the model from then on.
    /// </summary>
    private static VehicleModel CarModel(int index, CarInfo info) =>
        CarModels.GetOrAdd(index, i => new Lazy<VehicleModel>(() =>
        {
            var kit = new VehicleKit();
            Builders[i](kit, info);
            return kit.Finish($"car{i:00}");
        })).Value;

    /// <summary>
    /// Caches as CarModel does, but needs no catalogue entry, because Follower picks its own
    /// colours. The index is not checked here, and Follower's default case would accept a 9 and
    /// cache a Retro under it, so callers must keep to 0 up to FollowerCount − 1.
    /// </summary>
    private static VehicleModel FollowerModel(int index) =>
        FollowerModels.GetOrAdd(index, i => new Lazy<VehicleModel>(() =>
        {
            var kit = new VehicleKit();
            Follower(kit, i);
            return kit.Finish($"follower{i}");
        })).Value;

    /// <summary>The template of car <paramref name="index"/> (0..19), named <see cref="CarInfo.TemplateName"/>.</summary>
    public static GameObject CreateCar(int index)
    {
        // Has to come before CarModel: Get throws for an index outside 0 to 19, so no Lazy that
        // can only fail is stored under a bad key.
        var info = CarCatalog.Get(index);
        var model = CarModel(index, info);

        var root = GameObject.CreateTemplate(info.TemplateName);
        // The builders measure y from the road, while the root stands CarLift above it. Passing
        // the lift lets the parts be set lower by that much: a tyre's lowest point, y 0 in a
        // builder, belongs at −3.5 below the root.
        model.Build(root.Transform, CarLift);
        // Hangs on the root, not in the builders' road space, so the offset counts from the car's
        // origin: y 9 is 9 + 3.5 = 12.5 above the road. The offset and the 25 degree turn about x
        // are the same for each car, whatever its length.
        Node.Empty(root.Transform, "HeadLight", HeadLightPosition, Rotation.Euler(25f, 0f, 0f));
        return root;
    }

    /// <summary>
    /// The template of follower car <paramref name="index"/> (0..5): origin on the road, facing +z,
    /// about 9 long at its in-game scale; its parts sit under "Model", stretched by <see cref="FollowerStretchY"/>.
    /// </summary>
    public static GameObject CreateFollowerCar(int index)
    {
        // Checked before the model is asked for, since FollowerModel would quietly build and cache
        // a Retro for an index that is too high.
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, FollowerCount);
        var model = FollowerModel(index);

        var root = GameObject.CreateTemplate($"FollowerCar_{index}_{FollowerNames[index]}");
        // The stretch sits on a child so that the root's own scale stays free for whoever places
        // the follower. Under a survivor of scale (3, 2, 3), a follower at 0.3 gets 0.9, 0.6 × 1.5
        // = 0.9 and 0.9, so its wheels come out round again.
        var stretched = Node.Empty(root.Transform, "Model", Vector3.Zero, null, new Vector3(1f, FollowerStretchY, 1f));
        // No lift, unlike a player car: the follower's origin lies on the road, where the
        // builders' y starts.
        model.Build(stretched.Transform, 0f);
        return root;
    }

    // ---- The twenty cars, in road space: y up from the road, front at +z ----

    private static void Hatchback(VehicleKit k, CarInfo c)
    {
        // Each Axle call gives a left and a right wheel, and its "F" or "R" goes into their names,
        // as in WheelFL. The numbers are the axle's z, each wheel's distance from the centre line,
        // its radius and its width, so these tyres reach 3.0 + 0.65 = 3.65 to either side.
        k.Axle("F", 3.2f, 3.0f, 1.5f, 1.3f).Axle("R", -3.2f, 3.0f, 1.5f, 1.3f);
        // Block takes the z of its centre, the y of its underside, then width, height and length.
        // This body rises from 1.1 to 1.1 + 2.3 = 3.4, which is the base height given to the cabin
        // on the next line, so the two must change together.
        k.Block(0f, 1.1f, 6.4f, 2.3f, 10f, c.MainColor);
        k.Cabin(-0.7f, 3.4f, 6.0f, 2.4f, 6.6f, 5.0f, 4.0f, -0.9f, c.MainColor);
        // Box is placed by its centre in x, y and z, not by its underside. At 6.5 wide against the
        // body's 6.4, the band stands out 0.05 on each side; with equal widths the two colours
        // would share a plane and flicker.
        k.Box(0f, 2.3f, 0f, 6.5f, 0.35f, 8.6f, c.AccentColor);
        k.Block(5.0f, 0.9f, 6.6f, 0.9f, 0.6f, Palette.Bumper).Block(-5.0f, 0.9f, 6.6f, 0.9f, 0.6f, Palette.Bumper);
        // The body is 10 long and ends at z 5 and −5, so lamps at ±5.05 sit just outside the
        // paint. Changing a body's length means moving its bumpers, lamps and exhaust as well.
        k.HeadLamps(5.05f, 2.8f, 2.2f).TailLamps(-5.05f, 2.9f, 2.4f);
        k.Exhaust(-1.8f, 1.2f, -5.3f);
    }

    /// <summary>
    /// Shares its axles, body, cabin, bumper and lamp numbers with Taxi, but as copies, so a change
    /// of proportions has to be made in both methods.
    /// </summary>
    private static void Sedan(VehicleKit k, CarInfo c)
    {
        k.Axle("F", 3.9f, 3.1f, 1.5f, 1.3f).Axle("R", -3.9f, 3.1f, 1.5f, 1.3f);
        k.Block(0f, 1.1f, 6.6f, 2.2f, 12f, c.MainColor);
        k.Cabin(-0.4f, 3.3f, 6.2f, 2.3f, 6.2f, 5.2f, 3.6f, -0.3f, c.MainColor);
        k.Box(0f, 2.4f, 0f, 6.7f, 0.22f, 11f, c.AccentColor);
        k.Block(6.0f, 0.9f, 6.8f, 0.8f, 0.5f, Palette.Chrome).Block(-6.0f, 0.9f, 6.8f, 0.8f, 0.5f, Palette.Chrome);
        k.HeadLamps(6.05f, 2.7f, 2.3f).TailLamps(-6.05f, 2.7f, 2.4f);
        k.Exhaust(-2f, 1.2f, -6.3f);
    }

    private static void Pickup(VehicleKit k, CarInfo c)
    {
        var p = c.MainColor;
        k.Axle("F", 4.2f, 3.2f, 1.8f, 1.5f).Axle("R", -4.0f, 3.2f, 1.8f, 1.5f);
        k.Block(0f, 1.5f, 6.8f, 2.5f, 13f, p);
        k.Cabin(1.4f, 4.0f, 6.4f, 2.4f, 4.4f, 5.6f, 3.4f, -0.2f, p);
        // Pair draws the same box at +x and −x, placed by its centre. The bed's sides, centred on
        // y 4.6 and 1.2 high, span 4.0 to 5.2, as does the tailgate, whose Block starts at 4.0.
        // Their outer faces lie at 3.2 + 0.2 = 3.4, half the body's width.
        k.Pair(3.2f, 4.6f, -3.85f, 0.4f, 1.2f, 5.3f, p).Block(-6.3f, 4.0f, 6.8f, 1.2f, 0.4f, p);
        // The body ends at 1.5 + 2.5 = 4.0 and this floor at 3.95 + 0.12 = 4.07, so the dark floor
        // covers the paint between the sides.
        k.Block(-3.85f, 3.95f, 6.0f, 0.12f, 5.3f, Palette.Interior);
        k.Block(-3.4f, 4.0f, 3.0f, 1.5f, 2.2f, Palette.Wood).Block(-5.0f, 4.0f, 2.0f, 1.0f, 1.4f, Palette.WoodDark, 1.6f);
        k.Block(6.55f, 1.9f, 4.2f, 1.7f, 0.2f, Palette.Chrome);
        k.Block(6.6f, 1.2f, 7.0f, 0.9f, 0.6f, c.AccentColor).Block(-6.6f, 1.2f, 7.0f, 0.9f, 0.6f, c.AccentColor);
        k.HeadLamps(6.6f, 3.3f, 2.5f).TailLamps(-6.55f, 3.4f, 2.9f, 0.7f, 0.9f);
        k.Exhaust(-2.2f, 1.4f, -6.7f);
    }

    private static void Taxi(VehicleKit k, CarInfo c)
    {
        k.Axle("F", 3.9f, 3.1f, 1.5f, 1.3f).Axle("R", -3.9f, 3.1f, 1.5f, 1.3f);
        k.Block(0f, 1.1f, 6.6f, 2.2f, 12f, c.MainColor);
        k.Cabin(-0.4f, 3.3f, 6.2f, 2.3f, 6.2f, 5.2f, 3.6f, -0.3f, c.MainColor);
        // Stripes divides the span between the two points by the count: 10 units in 10 pieces
        // gives steps of 1, and each piece is 1 long, so the checks meet without gaps. A new count
        // needs a new piece length.
        k.Body.Stripes(new Vector3(0f, 2.4f, -5f), new Vector3(0f, 2.4f, 5f), 10, new Vector3(6.7f, 0.55f, 1f), c.AccentColor, Palette.KerbWhite);
        // The sign's foot stands on the cabin roof. Base and height give 3.3 + 2.3 = 5.6, and the
        // roof parts of these cars start 0.35 above that, at 5.95. The cabin's centre −0.4 and the
        // −0.3 shift of its top give z −0.7.
        k.Block(-0.7f, 5.95f, 2.8f, 0.25f, 1.2f, c.AccentColor);
        k.Glow("Sign").Box(new Vector3(0f, 6.6f, -0.7f), new Vector3(2.6f, 0.9f, 1.0f), Palette.LampGlow);
        k.Block(6.0f, 0.9f, 6.8f, 0.8f, 0.5f, c.AccentColor).Block(-6.0f, 0.9f, 6.8f, 0.8f, 0.5f, c.AccentColor);
        k.HeadLamps(6.05f, 2.7f, 2.3f).TailLamps(-6.05f, 2.7f, 2.4f);
        k.Exhaust(-2f, 1.2f, -6.3f);
    }

    private static void Police(VehicleKit k, CarInfo c)
    {
        k.Axle("F", 4.0f, 3.1f, 1.5f, 1.3f).Axle("R", -4.0f, 3.1f, 1.5f, 1.3f);
        k.Block(0f, 1.1f, 6.6f, 2.2f, 12.4f, c.MainColor);
        k.Box(0f, 2.35f, -0.3f, 6.7f, 1.7f, 4.8f, c.AccentColor);
        k.Cabin(-0.4f, 3.3f, 6.2f, 2.3f, 6.2f, 5.2f, 3.6f, -0.3f, c.AccentColor);
        k.Block(-0.7f, 5.95f, 4.2f, 0.3f, 1.2f, Palette.Bumper);
        // The names given to Glow become the children listed in the class summary, so they must
        // keep their spelling. Each half is 1.9 wide and centred 1.05 from the middle, which
        // leaves a gap of 0.2, and both rest on the bar's top at 5.95 + 0.3 = 6.25.
        k.Glow("LightBarL").Box(new Vector3(-1.05f, 6.55f, -0.7f), new Vector3(1.9f, 0.6f, 1.0f), Palette.SirenRed);
        k.Glow("LightBarR").Box(new Vector3(1.05f, 6.55f, -0.7f), new Vector3(1.9f, 0.6f, 1.0f), Palette.SirenBlue);
        k.Block(6.5f, 0.9f, 4.6f, 2.2f, 0.4f, Palette.Bumper).Block(-6.2f, 0.9f, 6.8f, 0.8f, 0.5f, Palette.Bumper);
        k.HeadLamps(6.25f, 2.7f, 2.3f).TailLamps(-6.25f, 2.7f, 2.4f);
        k.Exhaust(-2f, 1.2f, -6.5f);
    }

    private static void FireTruck(VehicleKit k, CarInfo c)
    {
        var p = c.MainColor;
        k.Axle("F", 5.6f, 3.3f, 1.7f, 1.5f).Axle("R", -3.4f, 3.3f, 1.7f, 1.5f).Axle("R2", -6.4f, 3.3f, 1.7f, 1.5f);
        // The cab covers z 4.3 to 8.5 and the rear body, centred on −2.1 and 12.8 long, covers
        // −8.5 to 4.3. They meet exactly at 4.3, so neither can change length alone without a gap
        // or an overlap.
        k.Block(6.4f, 1.4f, 7.2f, 4.6f, 4.2f, p);
        k.Box(0f, 4.5f, 8.52f, 6.2f, 1.8f, 0.2f, Palette.Glass).Pair(3.62f, 4.5f, 6.8f, 0.1f, 1.6f, 2.4f, Palette.Glass);
        k.Block(6.4f, 6.0f, 3.8f, 0.3f, 1.1f, Palette.Bumper);
        k.Glow("LightBarL").Box(new Vector3(-0.95f, 6.6f, 6.4f), new Vector3(1.7f, 0.6f, 0.9f), Palette.SirenRed);
        k.Glow("LightBarR").Box(new Vector3(0.95f, 6.6f, 6.4f), new Vector3(1.7f, 0.6f, 0.9f), Palette.SirenRed);
        k.Block(-2.1f, 1.4f, 7.2f, 3.8f, 12.8f, p);
        // The span of 11 in 5 pieces gives steps of 2.2, while a piece is only 2.0 long, so 0.2 of
        // the body shows between the shutters.
        k.Body.Stripes(new Vector3(0f, 3.5f, -7.6f), new Vector3(0f, 3.5f, 3.4f), 5, new Vector3(7.3f, 2.2f, 2.0f), Palette.Chrome, p);
        k.Box(0f, 2.0f, 0f, 7.3f, 0.45f, 16.8f, c.AccentColor);
        k.Pair(1.4f, 5.55f, -2.2f, 0.35f, 0.35f, 13f, Palette.Chrome);
        // The rungs run from z −8.2 to −8.2 + 11 × 1.1 = 3.9, inside the rails, which reach from
        // −8.7 to 4.3. Count and step depend on the rails' length.
        for (var i = 0; i < 12; i++)
        {
            k.Box(0f, 5.55f, -8.2f + (i * 1.1f), 2.8f, 0.22f, 0.3f, Palette.Chrome);
        }

        k.Block(3.4f, 5.2f, 1.2f, 0.5f, 1.2f, Palette.SteelDark).Block(-8.0f, 5.2f, 1.2f, 0.5f, 1.2f, Palette.SteelDark);
        k.Block(8.65f, 1.0f, 7.4f, 1.0f, 0.5f, Palette.Chrome);
        k.HeadLamps(8.6f, 2.7f, 2.7f).TailLamps(-8.55f, 2.5f, 3.0f, 0.8f, 0.8f);
        k.Exhaust(-2.6f, 1.3f, -8.8f);
    }

    private static void Ambulance(VehicleKit k, CarInfo c)
    {
        var p = c.MainColor;
        var red = c.AccentColor;
        k.Axle("F", 4.6f, 3.2f, 1.6f, 1.4f).Axle("R", -4.0f, 3.2f, 1.6f, 1.4f);
        k.Block(5.0f, 1.3f, 6.8f, 2.4f, 4.0f, p);
        k.Taper(4.2f, 3.7f, 6.6f, 2.4f, 2.2f, 6.4f, 1.0f, -0.6f, Palette.Glass);
        k.Block(-2.0f, 1.3f, 7.0f, 5.8f, 10f, p);
        k.Box(0f, 3.3f, -0.05f, 7.1f, 0.7f, 13.8f, red);
        // Each bar of the cross is one box through the whole body. At 7.1 wide against 7.0 it
        // shows 0.05 on both sides, so two boxes paint the cross left and right.
        k.Box(0f, 5.1f, -2.5f, 7.1f, 2.6f, 0.8f, red).Box(0f, 5.1f, -2.5f, 7.1f, 0.8f, 2.6f, red);
        // The roof lies at 1.3 + 5.8 = 7.1. The flat bars, centred on 7.12 and 0.06 thick, rise to
        // 7.15 and so stay visible above it.
        k.Box(0f, 7.12f, -2.2f, 2.6f, 0.06f, 0.8f, red).Box(0f, 7.12f, -2.2f, 0.8f, 0.06f, 2.6f, red);
        k.Glow("LightBarL").Box(new Vector3(-1.0f, 7.4f, 2.4f), new Vector3(1.8f, 0.6f, 0.9f), Palette.SirenRed);
        k.Glow("LightBarR").Box(new Vector3(1.0f, 7.4f, 2.4f), new Vector3(1.8f, 0.6f, 0.9f), Palette.SirenBlue);
        k.Box(0f, 4.0f, -7.02f, 0.15f, 5.0f, 0.1f, Palette.Bumper);
        k.Block(7.1f, 1.0f, 7.0f, 0.8f, 0.5f, Palette.Bumper).Block(-7.1f, 1.0f, 7.2f, 0.8f, 0.5f, Palette.Bumper);
        k.HeadLamps(7.05f, 2.7f, 2.4f).TailLamps(-7.05f, 2.6f, 3.0f, 0.7f, 1.0f);
        k.Exhaust(-2.2f, 1.3f, -7.3f);
    }

    private static void CityBus(VehicleKit k, CarInfo c)
    {
        var p = c.MainColor;
        k.Axle("F", 6.0f, 3.2f, 1.6f, 1.4f).Axle("R", -5.4f, 3.2f, 1.6f, 1.4f);
        k.Block(0f, 1.2f, 7.2f, 6.2f, 18f, p);
        // The windows are layered by width: the body is 7.2 wide, the glass 7.3 and the pillars in
        // the loop 7.35. One long pane thus reads as separate windows, provided the three widths
        // keep this order.
        k.Box(0f, 5.3f, -0.6f, 7.3f, 2.0f, 15.6f, Palette.Glass);
        // Pillars stand at z −7.6 to −7.6 + 5 × 2.6 = 5.4, within the glass, which spans −8.4 to
        // 7.2.
        for (var i = 0; i < 6; i++)
        {
            k.Box(0f, 5.3f, -7.6f + (i * 2.6f), 7.35f, 2.05f, 0.3f, p);
        }

        k.Box(0f, 4.7f, 9.02f, 6.6f, 3.8f, 0.2f, Palette.Glass).Box(0f, 5.6f, -9.02f, 5.8f, 1.8f, 0.2f, Palette.GlassDark);
        k.Block(0f, 7.4f, 6.8f, 0.4f, 17f, c.AccentColor).Block(-2f, 7.8f, 3.6f, 0.8f, 4f, Palette.Chrome);
        k.Box(0f, 3.0f, 0f, 7.3f, 0.5f, 17.8f, Palette.LaneYellow);
        // A plain Box at +x, not a Pair, because the door is on one side only. Its centre at 3.62
        // puts it just through the body's side at 3.6.
        k.Box(3.62f, 3.7f, 6.6f, 0.1f, 4.4f, 2.2f, Palette.GlassDark);
        k.Glow("Sign").Box(new Vector3(0f, 6.95f, 9.05f), new Vector3(5f, 0.7f, 0.2f), Palette.FireHot);
        k.Block(9.1f, 1.0f, 7.3f, 0.8f, 0.4f, Palette.Bumper).Block(-9.1f, 1.0f, 7.3f, 0.8f, 0.4f, Palette.Bumper);
        k.HeadLamps(9.05f, 2.2f, 2.6f).TailLamps(-9.05f, 2.4f, 2.8f, 0.8f, 0.9f);
        k.Exhaust(-2.8f, 1.3f, -9.3f);
    }

    private static void MonsterTruck(VehicleKit k, CarInfo c)
    {
        var p = c.MainColor;
        k.Axle("F", 3.9f, 2.9f, 2.7f, 2.2f, Palette.HazardYellow).Axle("R", -3.9f, 2.9f, 2.7f, 2.2f, Palette.HazardYellow);
        k.Block(0f, 2.2f, 3.0f, 1.0f, 9.4f, Palette.SteelDark);
        // The axle tubes lie at y 2.7, the wheels' radius, because a wheel standing on the road
        // has its centre at that height. A new wheel size must be repeated here, and the tubes' z
        // must stay that of the axles.
        k.Cylinder(0f, 2.7f, 3.9f, 0.6f, 5.8f, Palette.SteelDark, Sculpt.AlongX, 8).Cylinder(0f, 2.7f, -3.9f, 0.6f, 5.8f, Palette.SteelDark, Sculpt.AlongX, 8);
        // The springs, centred on 3.9 and 2.0 long, reach from 2.9 to 4.9. They start within the
        // axle tubes and end inside the body, whose underside is at 4.6, so no gap shows under the
        // raised body.
        foreach (var z in new[] { 3.9f, -3.9f })
        {
            k.Cylinder(2.0f, 3.9f, z, 0.8f, 2.0f, Palette.HazardYellow).Cylinder(-2.0f, 3.9f, z, 0.8f, 2.0f, Palette.HazardYellow);
        }

        k.Block(0f, 4.6f, 6.0f, 2.0f, 10f, p);
        k.Cabin(-0.5f, 6.6f, 5.6f, 2.0f, 4.6f, 4.8f, 3.2f, -0.3f, p);
        // The flames are two layers on a body side at x 3.0: the outer faces lie at 3.07 for the
        // accent and 3.08 for the hot core. That 0.01 keeps the core in front where the two
        // overlap.
        k.Pair(3.02f, 5.3f, 2.6f, 0.1f, 0.9f, 3.6f, c.AccentColor).Pair(3.03f, 5.6f, 1.5f, 0.1f, 0.7f, 2.4f, Palette.FireHot);
        k.Pair(3.02f, 5.2f, -2.4f, 0.1f, 0.8f, 3.0f, c.AccentColor).Pair(3.03f, 5.5f, -3.2f, 0.1f, 0.6f, 1.8f, Palette.FireHot);
        var lamps = k.Glow();
        // The four roof lamps fall at x −1.8, −0.6, 0.6 and 1.8, even about the centre line, and
        // their undersides at 8.95 match that of the bar behind them.
        for (var i = 0; i < 4; i++)
        {
            lamps.Box(new Vector3(-1.8f + (i * 1.2f), 9.2f, 1.3f), new Vector3(0.8f, 0.5f, 0.4f), Palette.HeadLamp);
        }

        k.Block(1.3f, 8.95f, 5.0f, 0.15f, 0.3f, Palette.SteelDark);
        k.HeadLamps(5.05f, 5.7f, 2.0f).TailLamps(-5.05f, 5.7f, 2.2f);
        k.Exhaust(-1.6f, 4.8f, -5.2f);
    }

    /// <summary>
    /// The open racer asks for tail lamps but no head lamps; CreateCar still adds the HeadLight
    /// anchor, which does not depend on the builder.
    /// </summary>
    private static void RaceCar(VehicleKit k, CarInfo c)
    {
        var p = c.MainColor;
        k.Axle("F", 3.9f, 3.0f, 1.3f, 1.5f).Axle("R", -3.6f, 2.9f, 1.6f, 1.9f);
        k.Block(0f, 0.7f, 2.6f, 1.5f, 10f, p);
        k.Taper(5.9f, 0.7f, 2.4f, 1.2f, 2.4f, 1.2f, 1.6f, 0.2f, p);
        k.Taper(-0.8f, 0.7f, 5.6f, 1.4f, 5.0f, 4.6f, 3.4f, -0.6f, p);
        k.Block(0.5f, 2.1f, 1.6f, 0.4f, 2.6f, Palette.Interior);
        k.Ball(0f, 2.7f, 0.1f, 1.3f, Palette.FireHot);
        k.Taper(-2.4f, 2.1f, 1.8f, 1.6f, 3.4f, 0.8f, 1.6f, -0.8f, p);
        k.Box(0f, 2.22f, 2.0f, 0.7f, 0.06f, 5.5f, c.AccentColor);
        k.Block(6.1f, 0.4f, 7.0f, 0.3f, 1.5f, c.AccentColor).Pair(3.45f, 0.85f, 6.1f, 0.15f, 0.9f, 1.6f, p);
        k.Block(-5.8f, 3.5f, 6.4f, 0.35f, 1.8f, c.AccentColor).Pair(3.2f, 3.3f, -5.8f, 0.15f, 1.4f, 2.0f, p);
        k.Pair(0.8f, 2.8f, -5.6f, 0.3f, 1.6f, 0.4f, Palette.SteelDark);
        k.Box(0f, 1.75f, 3.6f, 2.62f, 0.8f, 1.2f, c.AccentColor);
        k.TailLamps(-5.05f, 1.4f, 0.6f, 0.7f, 0.4f);
        k.Exhaust(0f, 1.7f, -5.3f);
    }

    private static void Jeep(VehicleKit k, CarInfo c)
    {
        var p = c.MainColor;
        k.Axle("F", 3.6f, 3.1f, 1.8f, 1.6f).Axle("R", -3.4f, 3.1f, 1.8f, 1.6f);
        k.Block(0f, 1.6f, 6.4f, 2.4f, 9.6f, p);
        k.Pair(3.3f, 4.05f, 3.6f, 1.1f, 0.3f, 3.4f, p).Pair(3.3f, 4.05f, -3.4f, 1.1f, 0.3f, 3.4f, p);
        k.Block(3.1f, 4.0f, 5.6f, 0.4f, 3.4f, Palette.Darker(p, 0.12f));
        k.Box(0f, 4.42f, 3.1f, 1.2f, 0.06f, 3.4f, c.AccentColor);
        k.Block(1.3f, 4.0f, 6.2f, 2.1f, 0.3f, Palette.Darker(p, 0.25f)).Box(0f, 5.05f, 1.32f, 5.4f, 1.5f, 0.34f, Palette.Glass);
        k.Pair(1.4f, 4.6f, -0.9f, 2.0f, 1.2f, 1.6f, Palette.Interior).Pair(1.4f, 5.7f, -1.5f, 2.0f, 1.6f, 0.4f, Palette.Interior);
        k.Pair(2.9f, 5.2f, -2.0f, 0.4f, 2.4f, 0.4f, Palette.SteelDark).Box(0f, 6.4f, -2.0f, 6.2f, 0.4f, 0.4f, Palette.SteelDark);
        // The spare goes into the body mesh, so it does not spin with the wheels. A wheel's axle
        // runs along x, and the quarter turn about y points it along z, flat against the tail.
        // With System.Numerics the left matrix applies first; the other way round, the turn would
        // also swing the offset of −5.3 from behind the jeep to its side.
        k.Body.Add(VehicleKit.WheelMesh(1.5f, 1.0f, Palette.Hub, Palette.Tyre), Matrix4x4.CreateRotationY(MathF.PI / 2f) * Matrix4x4.CreateTranslation(0f, 3.6f, -5.3f));
        k.Block(4.85f, 1.9f, 3.6f, 1.9f, 0.12f, Palette.Darker(p, 0.35f));
        k.Block(5.0f, 1.3f, 6.8f, 0.7f, 0.5f, Palette.SteelDark).Block(-4.95f, 1.3f, 6.8f, 0.7f, 0.5f, Palette.SteelDark);
        k.HeadLamps(4.9f, 3.2f, 2.3f, 0.9f, 0.9f).TailLamps(-4.86f, 3.3f, 2.8f, 0.6f, 0.6f);
        k.Exhaust(-2.2f, 1.5f, -5.1f);
    }

    private static void Van(VehicleKit k, CarInfo c)
    {
        var p = c.MainColor;
        k.Axle("F", 4.0f, 3.1f, 1.5f, 1.3f).Axle("R", -4.0f, 3.1f, 1.5f, 1.3f);
        k.Block(-0.8f, 1.1f, 6.8f, 2.0f, 10.9f, p);
        k.Block(-1.4f, 3.1f, 6.8f, 3.4f, 9.7f, p);
        k.Taper(5.2f, 1.1f, 6.8f, 2.4f, 2.2f, 6.6f, 1.6f, -0.3f, p);
        // The windscreen stands on the lower body's top at 1.1 + 2.0 = 3.1. Its top is shifted
        // back by 0.7 to z 3.35, just inside the upper body's front at 3.45, so the glass leans
        // from the bonnet to the roof.
        k.Taper(4.05f, 3.1f, 6.6f, 2.8f, 1.6f, 6.2f, 0.2f, -0.7f, Palette.Glass);
        k.Box(0f, 5.1f, 0.9f, 6.85f, 1.3f, 3.0f, Palette.Glass).Box(0f, 5.1f, -3.4f, 6.85f, 1.3f, 3.0f, Palette.Glass);
        k.Box(0f, 3.3f, -0.5f, 6.9f, 0.6f, 12f, c.AccentColor);
        k.Block(-1.4f, 6.5f, 5.6f, 0.3f, 8f, Palette.SteelDark);
        // The board lies on the rack, whose top is 6.5 + 0.3 = 6.8. Its stripe ends at 6.82 + 0.36
        // = 7.18, a little above the board's 7.15, so it shows on top.
        k.Block(-1.2f, 6.8f, 2.2f, 0.35f, 8.6f, Palette.Party[2]).Block(-1.2f, 6.82f, 0.4f, 0.36f, 8.0f, Palette.KerbWhite);
        k.Block(6.3f, 0.9f, 7.0f, 0.8f, 0.5f, Palette.Bumper).Block(-6.3f, 0.9f, 7.0f, 0.8f, 0.5f, Palette.Bumper);
        k.HeadLamps(6.32f, 2.6f, 2.4f).TailLamps(-6.27f, 2.8f, 2.9f, 0.7f, 1.2f);
        k.Exhaust(-2.2f, 1.2f, -6.6f);
    }

    private static void MuscleCar(VehicleKit k, CarInfo c)
    {
        var p = c.MainColor;
        var stripe = c.AccentColor;
        k.Axle("F", 4.2f, 3.2f, 1.6f, 1.4f).Axle("R", -4.0f, 3.2f, 1.8f, 1.8f);
        k.Block(0f, 1.2f, 7.0f, 2.0f, 13f, p);
        k.Cabin(-1.3f, 3.2f, 6.4f, 1.9f, 5.6f, 5.2f, 3.2f, -0.4f, p);
        // The twin stripes are thin strips laid on each surface: y 3.23 over the body's top at
        // 3.2, y 5.47 on the roof, and z 6.52 on the nose, which ends at 6.5. The long strip runs
        // on beneath the cabin, so bonnet and boot need no strips of their own.
        k.Pair(0.7f, 3.23f, 0f, 0.6f, 0.06f, 13f, stripe).Pair(0.7f, 5.47f, -1.7f, 0.6f, 0.06f, 3.4f, stripe);
        k.Pair(0.7f, 2.2f, 6.52f, 0.6f, 2.0f, 0.06f, stripe);
        k.Block(2.8f, 3.2f, 2.2f, 0.7f, 2.6f, Palette.Chrome).Block(3.9f, 3.3f, 1.8f, 0.4f, 0.2f, Palette.Interior);
        k.Box(0f, 3.75f, -6.1f, 6.6f, 0.25f, 0.9f, p).Pair(2.6f, 3.45f, -6.1f, 0.3f, 0.5f, 0.4f, p);
        k.Block(6.55f, 1.0f, 7.2f, 0.7f, 0.5f, Palette.Chrome).Block(-6.55f, 1.0f, 7.2f, 0.7f, 0.5f, Palette.Chrome);
        k.HeadLamps(6.55f, 2.6f, 2.5f, 0.9f, 0.5f).TailLamps(-6.55f, 2.6f, 2.6f, 1.6f, 0.45f);
        // A bare pipe at x 1.6 that balances the Exhaust at −1.6; Exhaust itself is called only
        // once.
        k.Cylinder(1.6f, 1.3f, -6.1f, 0.5f, 1.0f, Palette.SteelDark, Sculpt.AlongZ, 8);
        k.Exhaust(-1.6f, 1.3f, -6.5f);
    }

    private static void SportsCar(VehicleKit k, CarInfo c)
    {
        var p = c.MainColor;
        k.Axle("F", 3.9f, 3.2f, 1.35f, 1.4f).Axle("R", -3.8f, 3.2f, 1.45f, 1.6f);
        // The body is a single Taper: bottom width 7.0, height 1.8, bottom length 12.5, then top
        // width 6.6, top length 9.5 and the top's shift in z. The shift of −1.2 gives the long
        // sloping nose, and 0.8 + 1.8 = 2.6 is the cabin's base.
        k.Taper(0f, 0.8f, 7.0f, 1.8f, 12.5f, 6.6f, 9.5f, -1.2f, p);
        k.Cabin(-1.3f, 2.6f, 5.6f, 1.4f, 4.8f, 4.2f, 2.4f, -0.5f, c.AccentColor);
        k.Pair(3.52f, 1.8f, -1.8f, 0.1f, 0.8f, 2.2f, c.AccentColor);
        k.Box(0f, 3.2f, -5.8f, 6.4f, 0.25f, 1.2f, c.AccentColor).Pair(2.2f, 2.85f, -5.8f, 0.3f, 0.6f, 0.4f, c.AccentColor);
        k.Box(0f, 1.0f, 6.2f, 6.6f, 0.4f, 0.4f, c.AccentColor);
        k.HeadLamps(6.05f, 1.75f, 2.4f, 1.3f, 0.35f).TailLamps(-6.3f, 2.1f, 2.5f, 1.6f, 0.35f);
        k.Exhaust(0.8f, 1.1f, -6.4f);
    }

    private static void IceCreamTruck(VehicleKit k, CarInfo c)
    {
        var p = c.MainColor;
        var pink = c.AccentColor;
        k.Axle("F", 4.3f, 3.1f, 1.5f, 1.3f).Axle("R", -4.0f, 3.1f, 1.5f, 1.3f);
        k.Block(4.7f, 1.2f, 6.6f, 2.4f, 3.6f, Palette.KerbWhite);
        k.Cabin(4.3f, 3.6f, 6.4f, 1.9f, 2.6f, 6.0f, 1.4f, -0.5f, Palette.KerbWhite);
        k.Block(-1.9f, 1.2f, 6.8f, 5.0f, 9.2f, p);
        k.Box(3.42f, 4.4f, -1.6f, 0.1f, 1.8f, 4.6f, Palette.Interior);
        // The awning belongs to the serving hatch above, so both lie on the +x side. Its 4.6 span
        // in 6 pieces gives steps of about 0.767; pieces of 0.77 just close the seams.
        k.Body.Stripes(new Vector3(4.0f, 5.7f, -3.9f), new Vector3(4.0f, 5.7f, 0.7f), 6, new Vector3(1.3f, 0.25f, 0.77f), pink, Palette.KerbWhite);
        k.Body.Stripes(new Vector3(0f, 1.7f, -6.1f), new Vector3(0f, 1.7f, 2.3f), 9, new Vector3(6.9f, 0.6f, 0.94f), pink, Palette.KerbWhite);
        // Turned by 180 degrees so that the tip points down. Centred on 7.5 and 2.6 high, the cone
        // reaches from the roof at 6.2 up to 8.8, and the first scoop at 9.1 sinks into its open
        // end.
        k.Body.Cone(new Vector3(0f, 7.5f, -2f), 2.4f, 2.6f, Palette.Wood, Rotation.Euler(180f, 0f, 0f), 10);
        k.Ball(0f, 9.1f, -2f, 2.7f, pink).Ball(0f, 10.4f, -2f, 2.1f, Palette.KerbWhite).Ball(0f, 11.5f, -2f, 0.8f, Palette.TailLamp);
        k.Block(-2f, 6.2f, 1.4f, 0.4f, 1.4f, Palette.SteelDark);
        k.Block(6.6f, 0.9f, 6.8f, 0.8f, 0.5f, Palette.Chrome).Block(-6.6f, 0.9f, 7.0f, 0.8f, 0.5f, Palette.Chrome);
        k.HeadLamps(6.55f, 2.6f, 2.3f).TailLamps(-6.55f, 2.6f, 2.9f, 0.7f, 0.9f);
        k.Exhaust(-2.2f, 1.2f, -6.9f);
    }

    private static void GarbageTruck(VehicleKit k, CarInfo c)
    {
        var p = c.MainColor;
        k.Axle("F", 5.6f, 3.3f, 1.7f, 1.5f).Axle("R", -3.0f, 3.3f, 1.7f, 1.5f).Axle("R2", -5.6f, 3.3f, 1.7f, 1.5f);
        k.Block(6.2f, 1.4f, 7.2f, 3.0f, 3.6f, Palette.KerbWhite);
        k.Block(6.3f, 4.4f, 7.0f, 1.6f, 3.2f, Palette.Glass).Block(6.1f, 6.0f, 7.2f, 0.4f, 3.8f, Palette.KerbWhite);
        k.Glow("Beacon").Box(new Vector3(0f, 6.75f, 6.1f), new Vector3(1.2f, 0.7f, 0.9f), Palette.Fire);
        k.Taper(-1.6f, 1.6f, 7.2f, 5.8f, 11.6f, 6.6f, 10.8f, -0.2f, p);
        k.Box(0f, 4.5f, -1.6f, 7.25f, 1.8f, 5.6f, Palette.Lighter(p, 0.3f));
        k.Taper(-7.9f, 1.4f, 7.0f, 4.8f, 1.6f, 6.6f, 1.0f, -0.3f, c.AccentColor);
        k.Body.Stripes(new Vector3(-2.8f, 3.2f, -8.72f), new Vector3(2.8f, 3.2f, -8.72f), 7, new Vector3(0.8f, 2.0f, 0.1f), Palette.HazardYellow, Palette.HazardBlack);
        k.Pair(3.7f, 3.0f, 4.0f, 0.4f, 3.4f, 0.5f, Palette.SteelDark);
        // With null for the rotation, the cylinder stands upright. This stack ends at 6.0 + 1.7 =
        // 7.7, and the ExhaustAt call below puts its point at 7.9, over the mouth, so the two must
        // move together.
        k.Cylinder(-3.0f, 6.0f, 4.1f, 0.5f, 3.4f, Palette.SteelDark, null, 8);
        k.Block(8.1f, 1.0f, 7.4f, 0.9f, 0.5f, Palette.Bumper);
        k.HeadLamps(8.05f, 2.4f, 2.8f).TailLamps(-8.75f, 1.9f, 3.0f, 0.7f, 0.6f);
        k.ExhaustAt(-3.0f, 7.9f, 4.1f);
    }

    private static void ArmouredCar(VehicleKit k, CarInfo c)
    {
        var p = c.MainColor;
        var dark = c.AccentColor;
        k.Axle("F", 4.4f, 3.3f, 1.6f, 1.5f).Axle("M", 0.4f, 3.3f, 1.6f, 1.5f).Axle("R", -3.6f, 3.3f, 1.6f, 1.5f);
        k.Taper(0f, 1.2f, 7.4f, 3.0f, 13f, 6.2f, 10.8f, -0.2f, p);
        k.Pair(3.75f, 3.4f, 0.4f, 0.3f, 1.3f, 10.8f, dark);
        k.Body.Cylinder(new Vector3(0f, 4.9f, -0.8f), 4.6f, 1.4f, dark, null, 8);
        k.Body.Cylinder(new Vector3(-0.8f, 5.75f, -1.4f), 1.5f, 0.3f, p, null, 8);
        // The barrel covers z 0.5 to 6.7. It starts inside the turret, whose front is at −0.8 +
        // 2.3 = 1.5, and the thicker muzzle is centred on its far end.
        k.Cylinder(0f, 4.9f, 3.6f, 0.65f, 6.2f, Palette.SteelDark, Sculpt.AlongZ, 8).Cylinder(0f, 4.9f, 6.7f, 0.95f, 0.7f, Palette.SteelDark, Sculpt.AlongZ, 8);
        k.Box(1.6f, 4.25f, 3.4f, 2.0f, 0.1f, 2.2f, dark).Box(-1.8f, 4.25f, -4.2f, 2.2f, 0.1f, 2.0f, dark);
        k.Block(6.6f, 1.2f, 6.2f, 1.0f, 0.5f, Palette.SteelDark);
        k.HeadLamps(6.45f, 3.0f, 2.3f, 0.8f, 0.5f).TailLamps(-6.45f, 3.0f, 2.6f, 0.6f, 0.4f);
        k.Exhaust(-2.5f, 2.0f, -6.6f);
    }

    private static void Limousine(VehicleKit k, CarInfo c)
    {
        var p = c.MainColor;
        k.Axle("F", 6.3f, 3.1f, 1.5f, 1.3f).Axle("R", -6.3f, 3.1f, 1.5f, 1.3f);
        k.Block(0f, 1.1f, 6.8f, 2.0f, 18f, p);
        // The extra argument replaces the cabin's usual glass with the dark one. The top is nearly
        // as long as the bottom, 11.2 against 12.5, which keeps the windows upright over the long
        // body.
        k.Cabin(-0.6f, 3.1f, 6.4f, 2.0f, 12.5f, 5.6f, 11.2f, -0.3f, c.MainColor, Palette.GlassDark);
        k.Box(0f, 2.2f, 0f, 6.9f, 0.25f, 17.5f, Palette.Chrome);
        k.Block(9.05f, 1.5f, 3.6f, 1.2f, 0.15f, Palette.Chrome).Block(8.6f, 3.1f, 0.25f, 0.5f, 0.4f, Palette.Chrome);
        k.Block(9.1f, 0.9f, 7.0f, 0.7f, 0.5f, Palette.Chrome).Block(-9.1f, 0.9f, 7.0f, 0.7f, 0.5f, Palette.Chrome);
        k.HeadLamps(9.05f, 2.5f, 2.4f).TailLamps(-9.05f, 2.5f, 2.6f);
        k.Exhaust(-2.2f, 1.1f, -9.4f);
    }

    private static void SchoolBus(VehicleKit k, CarInfo c)
    {
        var p = c.MainColor;
        k.Axle("F", 6.2f, 3.2f, 1.6f, 1.4f).Axle("R", -5.2f, 3.2f, 1.6f, 1.4f);
        k.Block(7.4f, 1.3f, 6.6f, 3.0f, 3.2f, p);
        k.Block(-1.6f, 1.3f, 7.2f, 6.0f, 14.8f, p);
        k.Taper(-1.6f, 7.3f, 7.2f, 0.6f, 14.8f, 6.0f, 14.4f, 0f, p);
        k.Box(0f, 5.4f, -1.8f, 7.3f, 1.6f, 13.6f, Palette.Glass);
        // The last pillar stands at −8.3 + 7 × 1.85 = 4.65, inside the glass, which ends at 5.0.
        // As on the city bus, the pillars are 0.05 wider than the glass.
        for (var i = 0; i < 8; i++)
        {
            k.Box(0f, 5.4f, -8.3f + (i * 1.85f), 7.35f, 1.65f, 0.3f, p);
        }

        k.Box(0f, 3.7f, -1.6f, 7.3f, 0.3f, 14.6f, c.AccentColor).Box(0f, 2.7f, -1.6f, 7.3f, 0.3f, 14.6f, c.AccentColor);
        k.Box(0f, 5.4f, 5.82f, 6.4f, 2.6f, 0.2f, Palette.Glass);
        // An upright eight-sided disc facing sideways makes the stop sign. It hangs on the −x
        // side, outside the body's side at 3.6.
        k.Cylinder(-3.78f, 4.5f, 4.3f, 1.5f, 0.15f, Palette.TailLamp, Sculpt.AlongX, 8);
        var lamps = k.Glow();
        lamps.Box(new Vector3(-2.6f, 7.1f, 5.85f), new Vector3(0.7f, 0.5f, 0.2f), Palette.SirenRed).Box(new Vector3(2.6f, 7.1f, 5.85f), new Vector3(0.7f, 0.5f, 0.2f), Palette.SirenRed);
        k.Block(9.1f, 1.0f, 7.0f, 0.8f, 0.5f, c.AccentColor).Block(-9.1f, 1.0f, 7.3f, 0.8f, 0.5f, c.AccentColor);
        k.HeadLamps(9.05f, 2.6f, 2.2f).TailLamps(-9.05f, 2.6f, 2.8f, 0.8f, 0.8f);
        k.Exhaust(-2.6f, 1.3f, -9.4f);
    }

    private static void Tractor(VehicleKit k, CarInfo c)
    {
        var p = c.MainColor;
        var yellow = c.AccentColor;
        // The rear wheels are twice the radius of the front ones, so their tops reach y 6.0; the
        // pair of guards centred on 6.1 covers them and has to follow any change of radius.
        k.Axle("F", 3.6f, 2.4f, 1.5f, 1.1f, yellow).Axle("R", -2.8f, 3.0f, 3.0f, 1.9f, yellow);
        k.Block(1.2f, 1.4f, 2.4f, 1.2f, 8f, Palette.SteelDark);
        k.Block(2.8f, 2.2f, 3.2f, 2.4f, 5f, p).Block(5.35f, 2.4f, 2.8f, 2.0f, 0.15f, Palette.SteelDark);
        k.Box(0f, 3.5f, 2.8f, 3.25f, 0.3f, 5f, yellow);
        k.Block(-2.4f, 2.4f, 4.4f, 1.4f, 3.8f, p);
        k.Block(-2.4f, 3.8f, 4.0f, 3.6f, 3.4f, Palette.Glass);
        // The posts span y 3.8 to 7.4, as the glass does, and the roof starts at 7.4. Their z
        // values lie 1.75 before and behind the cab's centre at −2.4.
        foreach (var z in new[] { -0.65f, -4.15f })
        {
            k.Pair(2.05f, 5.6f, z, 0.3f, 3.6f, 0.3f, p);
        }

        k.Block(-2.4f, 7.4f, 4.8f, 0.4f, 4.2f, p);
        k.Pair(3.0f, 6.1f, -2.8f, 2.1f, 0.4f, 4.6f, p);
        k.Cylinder(0.9f, 5.9f, 3.6f, 0.45f, 2.8f, Palette.SteelDark, null, 8).Cylinder(0.9f, 7.4f, 3.6f, 0.6f, 0.3f, Palette.SteelDark, null, 8);
        k.Block(-4.6f, 1.6f, 1.2f, 0.6f, 1.2f, Palette.SteelDark);
        k.HeadLamps(5.43f, 3.8f, 1.0f, 0.7f, 0.5f).TailLamps(-4.12f, 4.2f, 1.8f, 0.5f, 0.5f);
        k.ExhaustAt(0.9f, 7.7f, 3.6f);
    }

    // ---- Follower cars: pastel minis, in world units (the "Model" node stretches them back) ----

    private static void Follower(VehicleKit k, int index)
    {
        // Draws the shape for one index with a fixed colour of its own. The default case serves
        // index 5, and would also take any index outside the range. Unlike the player cars, no
        // follower asks for an exhaust.
        switch (index)
        {
            case 0: // Bubble: a round little egg of a car
                {
                    var p = Color.FromHex("#7FE0C7");
                    k.Axle("F", 2.6f, 2.4f, 1.2f, 1.0f).Axle("R", -2.6f, 2.4f, 1.2f, 1.0f);
                    k.Body.Ball(new Vector3(0f, 2.3f, 0f), new Vector3(5.4f, 3.0f, 8.6f), p);
                    k.Body.Ball(new Vector3(0f, 3.6f, -0.6f), new Vector3(4.2f, 2.8f, 4.8f), Palette.Glass);
                    // The canopy's top is at 3.6 + 1.4 = 5.0; this flat cap spans 4.65 to 5.15 and
                    // so forms a painted roof over the glass.
                    k.Body.Ball(new Vector3(0f, 4.9f, -0.6f), new Vector3(2.2f, 0.5f, 2.4f), p);
                    k.HeadLamps(4.1f, 2.4f, 1.6f, 0.8f, 0.6f).TailLamps(-4.1f, 2.4f, 1.6f, 0.7f, 0.5f);
                    break;
                }

            case 1: // Beetle: a domed top on a low body
                {
                    var p = Color.FromHex("#FFB38A");
                    k.Axle("F", 3.0f, 2.6f, 1.2f, 1.0f).Axle("R", -3.0f, 2.6f, 1.2f, 1.0f);
                    k.Block(0f, 0.9f, 5.4f, 1.6f, 8.8f, p);
                    k.Body.Ball(new Vector3(0f, 2.4f, -0.4f), new Vector3(5.4f, 4.6f, 7.8f), p);
                    k.Box(0f, 3.2f, -0.4f, 5.5f, 1.2f, 4.4f, Palette.Glass);
                    k.Pair(2.55f, 1.6f, 3.0f, 0.5f, 1.0f, 2.6f, Palette.Darker(p, 0.1f)).Pair(2.55f, 1.6f, -3.0f, 0.5f, 1.0f, 2.6f, Palette.Darker(p, 0.1f));
                    k.HeadLamps(4.3f, 2.0f, 1.9f, 0.8f, 0.8f).TailLamps(-4.4f, 2.0f, 1.9f, 0.6f, 0.6f);
                    break;
                }

            case 2: // Wagon: boxy estate with luggage on the roof
                {
                    var p = Color.FromHex("#8EC9FF");
                    k.Axle("F", 3.0f, 2.6f, 1.2f, 1.0f).Axle("R", -3.0f, 2.6f, 1.2f, 1.0f);
                    k.Block(0f, 0.9f, 5.6f, 1.9f, 9.4f, p);
                    k.Cabin(-0.8f, 2.8f, 5.3f, 1.9f, 6.6f, 4.8f, 6.0f, -0.2f, Palette.KerbWhite);
                    k.Block(-1.0f, 5.05f, 4.4f, 0.2f, 5.2f, Palette.SteelDark);
                    k.Block(-0.6f, 5.25f, 2.6f, 1.0f, 1.8f, Palette.Barrel).Block(-2.4f, 5.25f, 1.8f, 0.8f, 1.4f, Palette.HazardYellow, 0.6f);
                    k.HeadLamps(4.72f, 2.2f, 1.9f, 0.9f, 0.5f).TailLamps(-4.72f, 2.2f, 2.0f, 0.6f, 0.7f);
                    break;
                }

            case 3: // Buggy: an open frame with a roll cage and fat rear tyres
                {
                    var p = Color.FromHex("#FFD95A");
                    k.Axle("F", 3.2f, 2.6f, 1.2f, 1.0f).Axle("R", -2.9f, 2.7f, 1.6f, 1.4f);
                    k.Taper(0.4f, 1.0f, 4.4f, 1.5f, 8.2f, 3.6f, 6.0f, 0.6f, p);
                    k.Pair(1.0f, 3.1f, -0.6f, 1.4f, 1.0f, 1.6f, Palette.Interior);
                    k.Pair(1.9f, 4.0f, -1.6f, 0.3f, 2.6f, 0.3f, Palette.Barrel).Pair(1.9f, 4.0f, 1.2f, 0.3f, 2.6f, 0.3f, Palette.Barrel);
                    // The rails are 3.1 long because the posts are 2.8 apart and 0.3 thick, so
                    // their ends are flush with the posts.
                    k.Pair(1.9f, 5.3f, -0.2f, 0.3f, 0.3f, 3.1f, Palette.Barrel).Box(0f, 5.3f, -1.6f, 4.1f, 0.3f, 0.3f, Palette.Barrel);
                    k.Block(-3.2f, 1.6f, 2.6f, 1.4f, 1.6f, Palette.SteelDark);
                    k.HeadLamps(4.5f, 2.0f, 1.2f, 0.6f, 0.6f);
                    break;
                }

            case 4: // Mini truck: a tiny cab and a flatbed with boxes
                {
                    var p = Color.FromHex("#FF9CC2");
                    k.Axle("F", 3.0f, 2.6f, 1.2f, 1.0f).Axle("R", -3.0f, 2.6f, 1.2f, 1.0f);
                    // The chassis ends at 0.9 + 1.3 = 2.2, and the cab, the tailgate and the boxes
                    // all start at that height.
                    k.Block(0f, 0.9f, 5.6f, 1.3f, 9.6f, Palette.SteelDark);
                    k.Block(3.0f, 2.2f, 5.4f, 3.4f, 3.4f, p).Box(0f, 4.3f, 4.72f, 4.8f, 1.4f, 0.1f, Palette.Glass);
                    k.Pair(2.72f, 4.3f, 3.0f, 0.1f, 1.2f, 2.4f, Palette.Glass);
                    k.Pair(2.65f, 2.7f, -2.0f, 0.3f, 1.0f, 5.6f, p).Block(-4.7f, 2.2f, 5.6f, 1.0f, 0.3f, p);
                    k.Block(-1.4f, 2.2f, 2.2f, 1.8f, 2.0f, Palette.Wood).Block(-3.4f, 2.2f, 1.8f, 1.4f, 1.6f, Palette.WoodDark, 1.2f);
                    k.HeadLamps(4.72f, 3.0f, 1.9f, 0.8f, 0.5f).TailLamps(-4.85f, 2.4f, 2.2f, 0.6f, 0.5f);
                    break;
                }

            default: // Retro: rounded fenders and white-wall tyres
                {
                    var p = Color.FromHex("#C9A7F2");
                    k.Axle("F", 3.1f, 2.6f, 1.25f, 1.0f, Palette.KerbWhite).Axle("R", -3.1f, 2.6f, 1.25f, 1.0f, Palette.KerbWhite);
                    k.Block(0f, 1.0f, 5.0f, 1.8f, 9.2f, p);
                    // The fenders repeat the axles' z of 3.1 and −3.1 so that they sit over the
                    // wheels; move them together.
                    foreach (var z in new[] { 3.1f, -3.1f })
                    {
                        k.Body.Ball(new Vector3(2.4f, 2.1f, z), new Vector3(1.6f, 1.8f, 3.2f), p);
                        k.Body.Ball(new Vector3(-2.4f, 2.1f, z), new Vector3(1.6f, 1.8f, 3.2f), p);
                    }

                    k.Cabin(-0.6f, 2.8f, 4.8f, 1.9f, 4.8f, 4.0f, 3.2f, -0.3f, Palette.KerbWhite);
                    k.Block(4.6f, 0.8f, 5.4f, 0.6f, 0.4f, Palette.Chrome).Block(-4.6f, 0.8f, 5.4f, 0.6f, 0.4f, Palette.Chrome);
                    k.HeadLamps(4.62f, 2.2f, 1.7f, 0.8f, 0.8f).TailLamps(-4.62f, 2.2f, 1.8f, 0.5f, 0.6f);
                    break;
                }
        }
    }
}
