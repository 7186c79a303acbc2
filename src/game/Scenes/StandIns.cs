/*
 * Builds a placeholder car from primitives. Car creates an empty root under the given parent and
 * hangs each part on it, so moving or destroying the root takes the whole car along. Box makes the
 * cube parts, while the wheels are cylinders set up in place because they also need a rotation.
 * The materials are static, so a change to one shows on every car built here.
 */
using System.Numerics;
using Convoy.Platform;

namespace Convoy.Game.Scenes;

/// <summary>Scene content that holds a place until the real thing exists: a box car until the shop creates the current car.</summary>
public static class StandIns
{
    private static readonly Material CarBody = Material.Lit(Color.FromBytes(255, 92, 72), "CarBody");
    private static readonly Material CarCabin = Material.Lit(Color.FromBytes(255, 236, 210), "CarCabin");
    private static readonly Material Glass = Material.Lit(Color.FromBytes(90, 170, 230), "CarGlass");
    private static readonly Material Tyre = Material.Lit(Color.FromBytes(40, 40, 48), "Tyre");
    private static readonly Material Lamp = new(Color.FromBytes(255, 244, 180), "Lamp") { Emission = Color.FromBytes(255, 230, 150) };

    /// <summary>A box car whose wheels stand 3.5 below its origin, as the car models do.</summary>
    public static GameObject Car(Transform parent)
    {
        var car = GameObject.CreateChild("StandInCar", parent);
        Box(car, "Body", CarBody, new Vector3(0f, -1.7f, 0f), new Vector3(7f, 2.2f, 12f));
        Box(car, "Cabin", CarCabin, new Vector3(0f, 0.3f, -1.2f), new Vector3(6f, 2f, 6.2f));
        // The cabin's front face is at z = -1.2 + 3.1 = 1.9, so glass centred at 1.95 stands
        // slightly proud of it.
        Box(car, "Windscreen", Glass, new Vector3(0f, 0.4f, 1.95f), new Vector3(5.4f, 1.5f, 0.2f));
        foreach (var x in new[] { -2.4f, 2.4f })
        {
            Box(car, "Lamp", Lamp, new Vector3(x, -1.5f, 6.02f), new Vector3(1.3f, 0.6f, 0.1f));
        }

        foreach (var (x, z) in new[] { (-3.6f, 3.8f), (3.6f, 3.8f), (-3.6f, -3.8f), (3.6f, -3.8f) })
        {
            // Centre 2.4 below the origin plus radius 1.1 (half of 2.2) gives the 3.5 to the
            // ground.
            var wheel = Primitives.CreateObject(PrimitiveType.Cylinder, Tyre, "Wheel", car.Transform);
            wheel.Transform.LocalPosition = new Vector3(x, -2.4f, z);
            // A cylinder stands along y; the quarter turn about z lays its axis across the car.
            wheel.Transform.LocalRotation = Rotation.Euler(0f, 0f, 90f);
            wheel.Transform.LocalScale = new Vector3(2.2f, 0.5f, 2.2f);
        }

        return car;
    }

    private static void Box(GameObject parent, string name, Material material, Vector3 position, Vector3 size)
    {
        var box = Primitives.CreateObject(PrimitiveType.Cube, material, name, parent.Transform);
        box.Transform.LocalPosition = position;
        box.Transform.LocalScale = size;
    }
}
