using System.Numerics;
using Convoy.Game.Content;
using Convoy.Platform;

namespace Convoy.Game.Tests.Content;

public class WorldContentTests
{
    /// <summary>
    /// False selects the plain piece and true the goal piece, so both kinds are held to the same
    /// geometry rules.
    /// </summary>
    public static TheoryData<bool> Pieces() => [false, true];

    [Theory]
    [MemberData(nameof(Pieces))]
    public void Track_piece_covers_one_spacing_behind_its_origin_with_a_road_the_car_fits(bool goal)
    {
        var piece = goal ? TrackFactory.CreateGoalPiece() : TrackFactory.CreatePlainPiece();
        ModelChecks.AssertDrawable(piece);
        // These are the bounds of the mesh itself, so an offset on the part's transform would not
        // show up in the numbers below.
        var road = ModelChecks.Part(piece, "Road").GameObject.GetComponent<MeshRenderer>()!.Mesh!.Bounds;
        // The road has to run from -PieceLength to 0 along Z. Pieces set one PieceLength apart
        // then meet edge to edge, with 0.01 allowed for rounding at either end.
        Assert.InRange(road.Min.Z, -TrackFactory.PieceLength - 0.01f, -TrackFactory.PieceLength + 0.01f);
        Assert.InRange(road.Max.Z, -0.01f, 0.01f);

        // The car's centre stays within ±15 and it is up to about 8.6 wide; obstacles stand at ±20, survivors at ±25.
        Assert.True(TrackFactory.RoadHalfWidth >= 20f && TrackFactory.RoadHalfWidth < 25f);
        // The mesh must reach 25 on both sides although RoadHalfWidth stays below 25, so survivors
        // at ±25 stand past the nominal road edge but still over the road mesh.
        Assert.True(road.Max.X >= 25f && road.Min.X <= -25f);
        var ground = ModelChecks.Part(piece, "Ground").GameObject.GetComponent<MeshRenderer>()!.Mesh!.Bounds;
        Assert.True(ground.Max.Y <= 0f && ground.Max.X >= 50f, "zombies stand up to 50 from the centre on the ground");
        Assert.NotNull(ModelChecks.Part(piece, "Scenery").GameObject.GetComponent<MeshRenderer>());
    }

    [Theory]
    [MemberData(nameof(Pieces))]
    public void Far_scenery_stand_in_keeps_every_thing_in_its_place_and_colour_with_fewer_triangles(bool goal)
    {
        var piece = goal ? TrackFactory.CreateGoalPiece() : TrackFactory.CreatePlainPiece();
        var scenery = ModelChecks.Part(piece, "Scenery").GameObject.GetComponent<MeshRenderer>()!.Mesh!;
        var lighter = Assert.IsType<Mesh>(scenery.Lighter);

        Assert.InRange(lighter.TriangleCount, scenery.TriangleCount / 3, scenery.TriangleCount * 4 / 5);
        // The same things in the same places: the extent stays, but for what a ring of fewer sides falls
        // short of the old one, at most 1 - cos(30°) of its radius: under 10 for the widest hills (about 70).
        Assert.Equal(Corners(scenery.Bounds), Corners(lighter.Bounds), new Tolerance(10f));
        // Comparing sets ignores how many vertices carry each colour, which must differ between
        // the two meshes. A colour lost or added still fails.
        Assert.True(scenery.Colors.ToArray().ToHashSet().SetEquals(lighter.Colors.ToArray()), "the same colours");
        // Built once and shared, like the mesh itself.
        Assert.Same(lighter, scenery.Lighter);
        Assert.Null(lighter.Lighter);
    }

    private static Vector3[] Corners(Bounds b) => [b.Min, b.Max];

    [Fact]
    public void Stand_in_keeps_boxes_as_they_are_and_gives_rounded_shapes_fewer_sides_in_the_same_place()
    {
        var at = new Vector3(40f, 3f, -20f);
        // Each shape gets its own colour, because the shapes end up in one mesh and colour is how
        // Triangles picks them apart again.
        var mesh = Sculpt.CachedWithLighter("test.stand-in", s => s
            .Box(new Vector3(1f, 2f, 3f), new Vector3(2f, 4f, 2f), Color.Red)
            .Ball(at, new Vector3(8f, 6f, 8f), Color.Green, 8, 5)
            .Cone(at + new Vector3(0f, 10f, 0f), 6f, 6f, Color.Blue, null, 7)
            .Cylinder(at - new Vector3(0f, 3f, 0f), 1f, 4f, Color.White, null, 6));
        var lighter = mesh.Lighter!;

        // The box: 12 triangles, corner for corner.
        Assert.Equal(Triangles(mesh, Color.Red), Triangles(lighter, Color.Red));
        foreach (var color in new[] { Color.Green, Color.Blue, Color.White })
        {
            var full = Triangles(mesh, color);
            var coarse = Triangles(lighter, color);
            // At least one triangle must remain, so the shape has not vanished, and at least two
            // must be gone, so it really was simplified.
            Assert.InRange(coarse.Count, 1, full.Count - 2);
            var (fullCentre, coarseCentre) = (Centre(full), Centre(coarse));
            Assert.True(Vector3.Distance(fullCentre, coarseCentre) < 0.5f, $"{color}: {fullCentre} vs {coarseCentre}");
        }
    }

    /// <summary>
    /// Returns corner positions instead of indices, so two meshes with different vertex numbering
    /// can be compared directly. The order is that of the index buffer, and the box comparison
    /// above depends on it.
    /// </summary>
    private static List<(Vector3, Vector3, Vector3)> Triangles(Mesh mesh, Color color)
    {
        var p = mesh.Positions.ToArray();
        var t = mesh.Triangles.ToArray();
        var colors = mesh.Colors.ToArray();
        // Three consecutive indices make one triangle, so triangle 2 reads entries 6, 7 and 8. The
        // colour is taken from the first corner alone, which is enough while a triangle has one
        // colour throughout.
        return [.. Enumerable.Range(0, t.Length / 3).Where(i => colors[t[3 * i]] == color).Select(i => (p[t[3 * i]], p[t[(3 * i) + 1]], p[t[(3 * i) + 2]]))];
    }

    /// <summary>
    /// Takes the middle of the bounding box, not the average of the corners, so a change in the
    /// number or spread of vertices does not pull the result aside. An empty list would give zero,
    /// because the two start values cancel out; the count check in the caller comes first and rules
    /// that out.
    /// </summary>
    private static Vector3 Centre(List<(Vector3 A, Vector3 B, Vector3 C)> triangles)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var (a, b, c) in triangles)
        {
            min = Vector3.Min(min, Vector3.Min(a, Vector3.Min(b, c)));
            max = Vector3.Max(max, Vector3.Max(a, Vector3.Max(b, c)));
        }

        return (min + max) / 2f;
    }

    /// <summary>
    /// Lets Assert.Equal accept corners that lie within a given distance of each other. For a hill
    /// of radius 70 the shortfall is 70 × (1 - 0.866), about 9.4, which a tolerance of 10 lets
    /// through.
    /// </summary>
    private sealed class Tolerance(float within) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= within;

        /// <summary>
        /// Vectors that count as equal must share a hash code. Two different vectors within the
        /// tolerance are equal here, so a constant keeps that rule where a hash of the coordinates
        /// would break it.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }

    [Fact]
    public void Goal_piece_has_its_line_arch_trigger_and_hidden_celebration_at_the_origin()
    {
        var goal = TrackFactory.CreateGoalPiece();
        var arch = ModelChecks.Part(goal, "GoalArch").GameObject.GetComponent<MeshRenderer>()!.Mesh!.Bounds;
        // The arch must reach past both road edges, so that its sides do not stand on the road.
        Assert.True(arch.Min.X < -TrackFactory.RoadHalfWidth && arch.Max.X > TrackFactory.RoadHalfWidth);
        Assert.InRange(arch.Center.Z, -8f, 2f);
        Assert.True(arch.Max.Y > 20f, "the arch clears the tallest car");

        // Z 0 is also where the road of the piece ends, so the trigger sits exactly on that edge.
        Assert.Equal(0f, ModelChecks.Part(goal, "GoalTrigger").LocalPosition.Z);
        ModelChecks.Part(goal, "Confetti");
        var effect = ModelChecks.Part(goal, "GoalEffect").GameObject;
        Assert.False(effect.ActiveSelf);
        // The effect is inactive at this point, so the count has to take in renderers under a
        // hidden object.
        Assert.True(ModelParts.Renderers(effect).Count >= 40);

        // The run-out past the line sits below the next piece's road, so the two never fight.
        var apron = ModelChecks.Part(goal, "Apron");
        Assert.True(apron.LocalPosition.Y < 0f);
        // The apron mesh starts counting from the piece's origin, so its far edge gives the length
        // of the run-out directly.
        Assert.InRange(apron.GameObject.GetComponent<MeshRenderer>()!.Mesh!.Bounds.Max.Z, TrackFactory.ApronLength - 0.01f, TrackFactory.ApronLength + 0.01f);
    }

    /// <summary>
    /// Taken from the enum, so a newly added model is tested here without a change to this list and
    /// fails until it has a catalogue entry and a template.
    /// </summary>
    public static TheoryData<ObstacleModel> Obstacles() => [.. Enum.GetValues<ObstacleModel>()];

    [Theory]
    [MemberData(nameof(Obstacles))]
    public void Obstacle_stands_on_the_road_and_its_moving_part_is_where_its_behaviour_needs_it(ObstacleModel model)
    {
        var info = ObstacleCatalog.Get(model);
        Assert.Equal(model, info.Model);
        var obstacle = ObstacleFactory.Create(model);
        Assert.Equal(info.TemplateName, obstacle.Name);
        var bounds = ModelChecks.AssertDrawable(obstacle);
        Assert.True(bounds.Size.X < 120f && bounds.Size.Z < 40f && bounds.Size.Y >= 2f, $"{model} is {bounds.Size}");

        // An obstacle with a moving part is judged by that part's start position; one without is
        // judged as a whole and must have its base on the road.
        if (info.MovingPart is { } name)
        {
            var part = ModelChecks.Part(obstacle, name);
            // Measured in the part's own space, so the height it hangs at is left out and its
            // lowest point can be compared with 0.
            var own = ModelParts.LocalBounds(part.GameObject);
            if (info.Behaviour is ObstacleBehaviour.Fall or ObstacleBehaviour.Explosion)
            {
                // Dropped to local y 0, it must rest on the road.
                Assert.Equal(ObstacleFactory.DropHeight, part.LocalPosition.Y);
                Assert.InRange(own.Min.Y, -0.05f, 0.05f);
            }
            else
            {
                // For the other behaviours the part must start without an offset from its parent.
                Assert.Equal(Vector3.Zero, part.LocalPosition);
            }
        }
        else
        {
            Assert.InRange(bounds.Min.Y, -0.05f, 0.05f);
        }

        if (info.Behaviour == ObstacleBehaviour.FallDown)
        {
            Assert.True(bounds.Size.Y > 24f, "a toppling obstacle at the roadside must reach across the road when it falls");
        }
    }

    [Fact]
    public void Catalogue_lists_every_model_once_and_covers_every_behaviour()
    {
        // Compares the sequences in order, so the catalogue must list the models in enum order,
        // with none missing or repeated.
        Assert.Equal(Enum.GetValues<ObstacleModel>(), ObstacleCatalog.All.Select(i => i.Model));
        // Several models may share a behaviour, hence Distinct; sorting both sides makes the
        // catalogue's order irrelevant here.
        Assert.Equal(Enum.GetValues<ObstacleBehaviour>().Order(), ObstacleCatalog.All.Select(i => i.Behaviour).Distinct().Order());
        Assert.Equal(ObstacleCatalog.All.Count, ObstacleCatalog.All.Select(i => i.TemplateName).Distinct().Count());
    }

    [Fact]
    public void Wreck_effects_carry_the_exact_names_the_player_death_pool_looks_for()
    {
        var fire = EffectFactory.CreateCarExplosion();
        var smoke = EffectFactory.CreateCarExplosionSmoke();
        Assert.Equal("FX_car_explosion_1", fire.Name);
        Assert.Equal("FX_car_explosion_smoke_1", smoke.Name);
        foreach (var effect in new[] { fire, smoke })
        {
            ModelChecks.AssertDrawable(effect);
            var puffs = effect.Transform.ChildCountOf(n => n.StartsWith("Puff", StringComparison.Ordinal));
            Assert.True(puffs >= 6, $"{effect.Name} has {puffs} puffs");
        }

        using var host = new HeadlessHost();
        // Instantiate adds "(Clone)" to the name, so a search among spawned copies has to expect
        // the suffix.
        Assert.Equal("FX_car_explosion_1(Clone)", GameObject.Instantiate(fire).Name);
    }

    /// <summary>
    /// The marker is modelled upright, one unit wide and thin along Z. A quarter turn about X makes
    /// that thickness its height, and a scale of 15 turns a width of 0.95 to 1.05 into 14.25 to
    /// 15.75. The height limit of 0.5 after scaling asks for a thickness under about 0.033, which
    /// is stricter than the 0.05 checked upright.
    /// </summary>
    [Fact]
    public void Landing_marker_lies_flat_when_turned_as_the_pool_turns_it_and_pulses_to_road_size()
    {
        var marker = EffectFactory.CreateLandingMarker();
        var upright = ModelChecks.PlacedBounds(marker, Vector3.Zero, Vector3.One);
        Assert.InRange(upright.Size.X, 0.95f, 1.05f);
        Assert.True(upright.Size.Z < 0.05f);

        marker.Transform.LocalRotation = Rotation.Euler(90f, 0f, 0f);
        marker.Transform.LocalScale = Vector3.One * 15f;
        var flat = ModelParts.LocalBounds(marker).Transformed(marker.Transform.LocalToWorldMatrix);
        Assert.True(flat.Size.Y < 0.5f, $"not flat: {flat.Size}");
        Assert.InRange(flat.Size.X, 14f, 16f);
    }

    [Fact]
    public void Crack_blast_coin_and_death_effects_are_shaped_for_where_they_are_placed()
    {
        // The crack is placed 3.5 above the road; its decal lies on the road.
        var crack = ModelChecks.AssertDrawable(EffectFactory.CreateCrack());
        // The offset is built into the model: with the origin 3.5 above the road, the top of the
        // decal must lie between -3.5 and -3 to end up on the road or just over it.
        Assert.InRange(crack.Max.Y, -EffectFactory.MarkerHeight, -EffectFactory.MarkerHeight + 0.5f);

        var blast = EffectFactory.CreateBlast();
        ModelChecks.AssertDrawable(blast);
        var shellPart = ModelChecks.Part(blast, "Shell");
        // The part's matrix is applied so that a radius set by scale counts as well as one built
        // into the mesh. Extents are half the size and so compare directly with a radius.
        var shell = ModelParts.LocalBounds(shellPart.GameObject).Transformed(shellPart.LocalToWorldMatrix);
        Assert.InRange(shell.Extents.X, EffectFactory.BlastRadius * 0.95f, EffectFactory.BlastRadius * 1.05f);
        Assert.Same(ContentMaterials.Glow, ModelChecks.Part(blast, "Shell").GameObject.GetComponent<MeshRenderer>()!.Material);

        var coin = EffectFactory.CreateCoinIcon();
        ModelChecks.AssertDrawable(coin);
        // The position matters as well as the name: Smile must be the first child.
        Assert.Equal("Smile", coin.Transform.GetChild(0).GameObject.Name);

        var death = ModelChecks.AssertDrawable(EffectFactory.CreateZombieDeath());
        Assert.InRange(death.Min.Y, -0.05f, 0.05f);
        Assert.True(ModelParts.Renderers(EffectFactory.CreateGoalCelebration()).Count >= 40);
    }
}
