using System.Numerics;
using Convoy.Platform;

namespace Convoy.Game.Scenes;

/// <summary>
/// Scene content that holds the place of the stage world until it exists: a plain road with
/// roadside trees, a box car, and a stage that builds nothing and restarts in place.
/// </summary>
public static class StandIns
{
    public const float RoadHalfWidth = 17f;
    public const float RoadLength = 3000f;

    private static readonly Material Grass = Material.Lit(Color.FromBytes(112, 196, 92), "Grass");
    private static readonly Material Asphalt = Material.Lit(Color.FromBytes(88, 92, 104), "Asphalt");
    private static readonly Material Paint = Material.Lit(Color.FromBytes(250, 250, 240), "Paint");
    private static readonly Material Trunk = Material.Lit(Color.FromBytes(140, 96, 60), "Trunk");
    private static readonly Material Leaves = Material.Lit(Color.FromBytes(46, 160, 88), "Leaves");
    private static readonly Material CarBody = Material.Lit(Color.FromBytes(255, 92, 72), "CarBody");
    private static readonly Material CarCabin = Material.Lit(Color.FromBytes(255, 236, 210), "CarCabin");
    private static readonly Material Glass = Material.Lit(Color.FromBytes(90, 170, 230), "CarGlass");
    private static readonly Material Tyre = Material.Lit(Color.FromBytes(40, 40, 48), "Tyre");
    private static readonly Material Lamp = new(Color.FromBytes(255, 244, 180), "Lamp") { Emission = Color.FromBytes(255, 230, 150) };

    /// <summary>A straight road along +z with its markings, grass either side and a row of trees.</summary>
    public static GameObject Road()
    {
        var root = new GameObject("Road");
        Box(root, "Ground", Grass, new Vector3(0f, -0.6f, (RoadLength * 0.5f) - 200f), new Vector3(600f, 1f, RoadLength + 400f));
        Box(root, "Asphalt", Asphalt, new Vector3(0f, -0.05f, (RoadLength * 0.5f) - 100f), new Vector3(RoadHalfWidth * 2f, 0.2f, RoadLength + 200f));
        foreach (var x in new[] { -RoadHalfWidth + 1f, RoadHalfWidth - 1f })
        {
            Box(root, "EdgeLine", Paint, new Vector3(x, 0.07f, (RoadLength * 0.5f) - 100f), new Vector3(0.6f, 0.05f, RoadLength + 200f));
        }

        for (var z = -60f; z < 900f; z += 24f)
        {
            Box(root, "Dash", Paint, new Vector3(0f, 0.07f, z), new Vector3(0.8f, 0.05f, 9f));
        }

        for (var z = -40f; z < 900f; z += 36f)
        {
            Tree(root, new Vector3(-30f - (z % 3f * 4f), 0f, z));
            Tree(root, new Vector3(31f + (z % 2f * 5f), 0f, z + 18f));
        }

        return root;
    }

    /// <summary>A box car whose wheels stand 3.5 below its origin, as the car models do.</summary>
    public static GameObject Car(Transform parent)
    {
        var car = GameObject.CreateChild("StandInCar", parent);
        Box(car, "Body", CarBody, new Vector3(0f, -1.7f, 0f), new Vector3(7f, 2.2f, 12f));
        Box(car, "Cabin", CarCabin, new Vector3(0f, 0.3f, -1.2f), new Vector3(6f, 2f, 6.2f));
        Box(car, "Windscreen", Glass, new Vector3(0f, 0.4f, 1.95f), new Vector3(5.4f, 1.5f, 0.2f));
        foreach (var x in new[] { -2.4f, 2.4f })
        {
            Box(car, "Lamp", Lamp, new Vector3(x, -1.5f, 6.02f), new Vector3(1.3f, 0.6f, 0.1f));
        }

        foreach (var (x, z) in new[] { (-3.6f, 3.8f), (3.6f, 3.8f), (-3.6f, -3.8f), (3.6f, -3.8f) })
        {
            var wheel = Primitives.CreateObject(PrimitiveType.Cylinder, Tyre, "Wheel", car.Transform);
            wheel.Transform.LocalPosition = new Vector3(x, -2.4f, z);
            wheel.Transform.LocalRotation = Rotation.Euler(0f, 0f, 90f);
            wheel.Transform.LocalScale = new Vector3(2.2f, 0.5f, 2.2f);
        }

        return car;
    }

    private static void Tree(GameObject root, Vector3 at)
    {
        var trunk = Primitives.CreateObject(PrimitiveType.Cylinder, Trunk, "Trunk", root.Transform);
        trunk.Transform.LocalPosition = at + new Vector3(0f, 2f, 0f);
        trunk.Transform.LocalScale = new Vector3(1.4f, 2f, 1.4f);
        var crown = Primitives.CreateObject(PrimitiveType.Cone, Leaves, "Crown", root.Transform);
        crown.Transform.LocalPosition = at + new Vector3(0f, 4f, 0f);
        crown.Transform.LocalScale = new Vector3(8f, 10f, 8f);
    }

    private static void Box(GameObject parent, string name, Material material, Vector3 position, Vector3 size)
    {
        var box = Primitives.CreateObject(PrimitiveType.Cube, material, name, parent.Transform);
        box.Transform.LocalPosition = position;
        box.Transform.LocalScale = size;
    }
}

/// <summary>
/// Holds the stage builder's place: builds nothing and restarts the stage where it is. The stage
/// builder of the world replaces it.
/// </summary>
public sealed class StandInStage : MonoBehaviour, IStageBuilder
{
    [NonSerialized]
    private readonly List<GameObject> _obstacles = [];

    [NonSerialized]
    private readonly List<GameObject> _survivors = [];

    public List<GameObject> CreatedObstacles => _obstacles;

    public List<GameObject> PlacedSurvivors => _survivors;

    public void CreateMapSetting()
    {
    }

    public void SetPlayPos()
    {
        var ui = MNUI.instance;
        ui.ResetMap();
        if (GameManager.instance._goPlayer is { } player)
        {
            player.Transform.LocalPosition = new Vector3(0f, 0f, 12f);
        }

        ui.SetOffUI(1, 3);
        ui.SetCamera(0);
        ui.initZombieCount();
        GameManager.instance.IsStart = true;
    }

    public void ResetStageCounters()
    {
    }
}
