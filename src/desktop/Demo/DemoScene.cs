/*
 * Builds a complete scene in code when the scene manager runs the registered builder. Build sets
 * up the render settings, camera and lights, then the road and what stands on it, and finally
 * calls DemoUi for the screen controls. The crate, car, tree and marking helpers bake their
 * colours into one mesh each, which is why those objects use white materials. Movement comes from
 * three small behaviours: one steers the car from an input axis, one tweens a crate from side to
 * side, and one keeps knocking a physics body over and standing it up again.
 */
using System.Collections;
using System.Numerics;
using Convoy.Platform;

namespace Convoy.Desktop;

/// <summary>
/// A small scene that shows the window host at work until the game's own scenes take over: a lit
/// road with lane markings, a car, boxes (one sliding, one toppling), trees, a sun and a spot light.
/// </summary>
internal static class DemoScene
{
    public const string Name = "Demo";

    private const float RoadWidth = 12f;
    private const float RoadLength = 220f;

    public static void Register(SceneManager scenes) => scenes.Register(Name, _ => Build());

    private static void Build()
    {
        RenderSettings.Reset();
        RenderSettings.AmbientColor = new Color(0.52f, 0.56f, 0.66f);
        RenderSettings.Fog = true;
        RenderSettings.FogColor = new Color(0.70f, 0.86f, 0.98f);
        RenderSettings.FogDensity = 0.009f;

        var cameraObject = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 55f;
        camera.FarClip = 400f;
        // The same colour as the fog, so distant ground fades into the background without a
        // visible edge.
        camera.BackgroundColor = new Color(0.70f, 0.86f, 0.98f);
        cameraObject.Transform.Position = new Vector3(0f, 11f, -16f);
        cameraObject.Transform.LookAt(new Vector3(0f, 0f, 14f));

        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.Type = LightType.Directional;
        sun.Color = new Color(1f, 0.95f, 0.85f);
        sun.Intensity = 0.85f;
        sun.Transform.LocalRotation = Rotation.Euler(50f, -35f, 0f);

        var spot = new GameObject("Spot").AddComponent<Light>();
        spot.Type = LightType.Spot;
        spot.Color = new Color(1f, 0.75f, 0.45f);
        spot.Intensity = 1.4f;
        spot.Range = 24f;
        spot.SpotAngle = 55f;
        spot.Transform.Position = new Vector3(-4f, 9f, 8f);
        spot.Transform.LookAt(new Vector3(-2f, 0f, 12f));

        // Grass on both sides, the road on it, the markings just above the road.
        MeshRenderer.CreateObject("Grass", Mesh.CreatePlane(400f, 400f), Material.Lit(new Color(0.46f, 0.76f, 0.38f), "Grass"))
            .Transform.Position = new Vector3(0f, -0.02f, 100f);
        // The slab is 0.2 high and centred on y = 0, so its top is at 0.1. The heights of the
        // objects standing on the road start from that value.
        var road = MeshRenderer.CreateObject("Road", Primitives.Cube, Material.Lit(new Color(0.33f, 0.35f, 0.40f), "Asphalt"));
        road.Transform.Position = new Vector3(0f, 0f, (RoadLength * 0.5f) - 30f);
        road.Transform.LocalScale = new Vector3(RoadWidth, 0.2f, RoadLength);
        road.Material!.Shininess = 0f;
        // The markings are modelled around the road's centre, so they take the road's position but
        // not its scale.
        MeshRenderer.CreateObject("Lane Markings", LaneMarkings(), Material.Lit(Color.White, "Paint"))
            .Transform.Position = road.Transform.Position;

        var car = MeshRenderer.CreateObject("Car", CarModel(new Color(0.95f, 0.30f, 0.28f)), Material.Lit(Color.White, "Car Paint"));
        car.Transform.Position = new Vector3(0.8f, 0.1f, 1.5f);
        car.GameObject.AddComponent<SteerWithJoystick>();

        // The height is the road's top plus half the crate's size: 0.1 + 0.75 = 0.85. A crate of
        // another size needs its y changed to match.
        Crate("Crate A", new Vector3(-3.5f, 0.85f, 10f), 1.5f, new Color(1f, 0.62f, 0.18f), 15f);
        Crate("Crate B", new Vector3(4f, 0.7f, 18f), 1.2f, new Color(0.30f, 0.72f, 0.95f), -20f);
        Crate("Crate C", new Vector3(1.5f, 1f, 30f), 1.8f, new Color(0.98f, 0.45f, 0.70f), 40f);

        var slider = Crate("Sliding Crate", new Vector3(0f, 0.9f, 14f), 1.6f, new Color(1f, 0.85f, 0.20f), 0f);
        // Start reads Span to set up the tween, so a later change has no effect. From x = 0 the
        // crate travels between -4 and 4.
        slider.GameObject.AddComponent<SlideBackAndForth>().Span = 4f;

        // The road is solid; a tall box stands on it and is knocked over by an angular impulse.
        var ground = new GameObject("Road Collider");
        // The collider is 1 thick, so a centre 0.5 below 0.1 puts its top level with the visible
        // road. It is three times as wide as the road, which leaves room for the box to fall
        // sideways.
        ground.Transform.Position = new Vector3(0f, 0.1f - 0.5f, road.Transform.Position.Z);
        ground.AddComponent<BoxCollider>().Size = new Vector3(RoadWidth * 3f, 1f, RoadLength);
        var post = new GameObject("Toppling Box");
        post.Transform.Position = new Vector3(3f, 0.1f + 2f, 23f);
        post.AddComponent<BoxCollider>().Size = new Vector3(1.2f, 4f, 1.2f);
        post.AddComponent<Rigidbody>().Mass = 30f;
        // The scale sits on this child and not on the post, so it doesn't also stretch the post's
        // collider, whose size is already given in full.
        MeshRenderer.CreateObject("Body", Primitives.Cube, Material.Lit(new Color(0.55f, 0.40f, 0.95f), "Violet"), post.Transform)
            .Transform.LocalScale = new Vector3(1.2f, 4f, 1.2f);
        // Topple looks up the Rigidbody when it starts, so the body has to be on the object
        // already.
        post.AddComponent<Topple>();

        // One mesh and one material serve all the trees; variety comes from the transforms alone.
        var tree = TreeModel();
        var treeMaterial = Material.Lit(Color.White, "Tree");
        for (var i = 0; i < 14; i++)
        {
            // Even trees go left and odd ones right, 9 to 11 units from the middle, which clears
            // the road's half width of 6.
            var side = i % 2 == 0 ? -1f : 1f;
            var t = MeshRenderer.CreateObject("Tree", tree, treeMaterial);
            t.Transform.Position = new Vector3(side * (RoadWidth * 0.5f + 3f + (i % 3)), 0f, (i * 12f) - 6f);
            t.Transform.LocalScale = Vector3.One * (1f + (i % 4 * 0.15f));
            t.Transform.LocalRotation = Rotation.Euler(0f, i * 47f, 0f);
        }

        var ball = MeshRenderer.CreateObject("Ball", Primitives.Sphere, Material.Lit(new Color(0.35f, 0.90f, 0.55f), "Mint"));
        ball.Transform.Position = new Vector3(-3.2f, 0.9f, 4f);
        ball.Transform.LocalScale = Vector3.One * 1.4f;
        ball.Material!.Shininess = 40f;
        ball.Material.Specular = 0.5f;

        var cone = MeshRenderer.CreateObject("Traffic Cone", Mesh.CreateCone(0.45f, 1.2f, 12), Material.Lit(new Color(1f, 0.45f, 0.10f), "Cone"));
        cone.Transform.Position = new Vector3(4.6f, 0.7f, 3f);

        DemoUi.Build();
    }

    private static MeshRenderer Crate(string name, Vector3 position, float size, Color color, float yaw)
    {
        var crate = MeshRenderer.CreateObject(name, CrateModel(color), Material.Lit(Color.White, name));
        crate.Transform.Position = position;
        crate.Transform.LocalScale = Vector3.One * size;
        crate.Transform.LocalRotation = Rotation.Euler(0f, yaw, 0f);
        return crate;
    }

    /// <summary>Dashed lane lines and solid yellow edges, merged into one mesh in road space.</summary>
    private static Mesh LaneMarkings()
    {
        var b = new MeshBuilder();
        var white = new Color(0.97f, 0.97f, 0.95f);
        var yellow = new Color(1f, 0.82f, 0.20f);
        // Dashes are 3 long and start every 6 units. The last one starts at 106 and ends at 109,
        // inside the road's end at 110. Lines at x = -2 and 2 make three lanes of equal width.
        for (var z = -RoadLength * 0.5f; z < RoadLength * 0.5f; z += 6f)
        {
            foreach (var x in new[] { -RoadWidth / 6f, RoadWidth / 6f })
            {
                // Centred at 0.11 and 0.02 thick, so the paint rests on the road's top at 0.1
                // instead of sharing its plane.
                b.AddBox(new Vector3(x, 0.11f, z + 1.5f), new Vector3(0.25f, 0.02f, 3f), white);
            }
        }

        foreach (var x in new[] { (-RoadWidth * 0.5f) + 0.4f, (RoadWidth * 0.5f) - 0.4f })
        {
            b.AddBox(new Vector3(x, 0.11f, 0f), new Vector3(0.3f, 0.02f, RoadLength), yellow);
        }

        return b.Build("Lane Markings");
    }

    /// <summary>A crate: a coloured body with lighter slats.</summary>
    private static Mesh CrateModel(Color color)
    {
        var light = Color.Lerp(color, Color.White, 0.45f);
        return new MeshBuilder()
            .AddBox(Vector3.Zero, Vector3.One * 0.92f, color)
            .AddBox(new Vector3(0f, 0.42f, 0f), new Vector3(1f, 0.12f, 1f), light)
            .AddBox(new Vector3(0f, -0.42f, 0f), new Vector3(1f, 0.12f, 1f), light)
            .AddBox(Vector3.Zero, new Vector3(0.96f, 0.96f, 0.2f), light)
            .Build("Crate");
    }

    /// <summary>A chunky little car: body, cabin, windows, wheels and lights.</summary>
    private static Mesh CarModel(Color paint)
    {
        var glass = new Color(0.55f, 0.80f, 0.95f);
        var tyre = new Color(0.16f, 0.16f, 0.18f);
        var b = new MeshBuilder()
            .AddBox(new Vector3(0f, 0.85f, 0f), new Vector3(2.2f, 0.8f, 4.2f), paint)
            .AddBox(new Vector3(0f, 1.55f, -0.3f), new Vector3(1.8f, 0.7f, 2.2f), Color.Lerp(paint, Color.White, 0.2f))
            .AddBox(new Vector3(0f, 1.55f, 0.82f), new Vector3(1.6f, 0.5f, 0.05f), glass)
            .AddBox(new Vector3(0f, 1.55f, -1.42f), new Vector3(1.6f, 0.5f, 0.05f), glass)
            .AddBox(new Vector3(0.7f, 0.95f, 2.11f), new Vector3(0.4f, 0.2f, 0.05f), new Color(1f, 0.97f, 0.75f))
            .AddBox(new Vector3(-0.7f, 0.95f, 2.11f), new Vector3(0.4f, 0.2f, 0.05f), new Color(1f, 0.97f, 0.75f));
        var wheel = Mesh.CreateCylinder(0.45f, 0.4f, 12);
        foreach (var x in new[] { -1.1f, 1.1f })
        {
            foreach (var z in new[] { -1.35f, 1.35f })
            {
                // The quarter turn about z lays the cylinder's axis across the car. The centre's
                // height equals the wheel's radius, so the tyres touch the model's y = 0.
                b.Add(wheel, new Vector3(x, 0.45f, z), Rotation.Euler(0f, 0f, 90f), Vector3.One, tyre);
            }
        }

        return b.Build("Car");
    }

    /// <summary>A low-poly tree: a trunk and three stacked cones.</summary>
    private static Mesh TreeModel()
    {
        var leaves = new Color(0.20f, 0.62f, 0.32f);
        var b = new MeshBuilder()
            .Add(Mesh.CreateCylinder(0.25f, 1.6f, 8), new Vector3(0f, 0.8f, 0f), Vector3.One, new Color(0.55f, 0.36f, 0.20f));
        for (var i = 0; i < 3; i++)
        {
            // The cones narrow from 1.5 to 1.15 to 0.8. Each is 1.6 tall but only 0.9 above the
            // last, so they overlap and leave no gaps.
            var cone = Mesh.CreateCone(1.5f - (i * 0.35f), 1.6f, 8);
            b.Add(cone, new Vector3(0f, 2.0f + (i * 0.9f), 0f), Vector3.One, Color.Lerp(leaves, new Color(0.45f, 0.85f, 0.40f), i * 0.35f));
        }

        return b.Build("Tree").Flattened();
    }
}

/// <summary>Steers the demo car across the road with the "Movement" axis (the joystick, or A/D and the arrow keys).</summary>
internal sealed class SteerWithJoystick : MonoBehaviour
{
    public float Speed { get; set; } = 7f;

    public float HalfWidth { get; set; } = 4.2f;

    protected override void Update()
    {
        var axis = Input.GetAxis("Movement");
        var p = Transform.Position;
        // Scaling by the frame time keeps the speed independent of the frame rate. The limit
        // applies to the car's centre; with a body half 1.1 wide, its side reaches 5.3 on a road
        // that ends at 6.
        Transform.Position = p.WithX(Math.Clamp(p.X + (axis * Speed * Time.DeltaTime), -HalfWidth, HalfWidth));
        // Set straight from the axis and not added up, so the car points ahead again once the axis
        // returns to zero.
        Transform.LocalRotation = Rotation.Euler(0f, axis * 12f, 0f);
    }
}

/// <summary>Slides its object left and right across the road and back, for ever.</summary>
internal sealed class SlideBackAndForth : MonoBehaviour
{
    public float Span { get; set; } = 3f;

    public float SecondsPerCrossing { get; set; } = 1.2f;

    protected override void Start()
    {
        var x = Transform.LocalPosition.X;
        // Moved to the left end first, because the tween starts from the current position. The
        // endless yoyo then swings evenly around the place where the object was put.
        Transform.LocalPosition = Transform.LocalPosition.WithX(x - Span);
        Transform.TweenLocalMoveX(x + Span, SecondsPerCrossing).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
    }
}

/// <summary>Knocks its body over with an angular impulse, lets it lie, then stands it up again.</summary>
internal sealed class Topple : MonoBehaviour
{
    public float ImpulsePerKilogram { get; set; } = 12f;

    protected override void Start() => StartCoroutine(Run());

    private IEnumerator Run()
    {
        var body = GetComponent<Rigidbody>()!;
        // Remembered before the first push, since this is where each cycle puts the body back.
        var home = Transform.Position;
        while (true)
        {
            yield return new WaitForSeconds(0.8f);
            // Multiplying by the mass makes the push grow with the body: 30 kg at 12 per kilogram
            // gives 360.
            body.AddTorque(Vector3.UnitX * body.Mass * ImpulsePerKilogram, ForceMode.Impulse);
            yield return new WaitForSeconds(3f);
            // Left-over motion is cleared along with the move; otherwise the body would stand up
            // still spinning. The upright pose is the identity rotation, so this suits an object
            // that starts unrotated.
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
            body.Rotation = Quaternion.Identity;
            body.Position = home;
        }
    }
}
