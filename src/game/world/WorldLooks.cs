/*
 * Builds coloured boxes under a given root for road pieces, cars, figures, obstacles and effects.
 * Each method hands a local centre, a size and a hex colour to Box, which creates the mesh object.
 * Road tops lie at y = 0 with the road running back along negative z from its origin, and cars,
 * figures and obstacles are centred at half their height so that they stand on it.
 */
using System.Numerics;
using Convoy.Platform;

namespace Convoy.Game;

/// <summary>The models the world's templates wear. Stand-in shapes until the content models are merged.</summary>
internal static class WorldLooks
{
    private static Material M(string hex) => Material.Lit(Color.FromHex(hex));

    /// <summary>
    /// The size becomes the cube's local scale, so the extents given here take the cube as one unit
    /// wide and centred on its origin.
    /// </summary>
    private static void Box(Transform parent, string name, Vector3 center, Vector3 size, string hex)
    {
        var r = MeshRenderer.CreateObject(name, Primitives.Cube, M(hex), parent);
        r.Transform.LocalPosition = center;
        r.Transform.LocalScale = size;
    }

    /// <summary>
    /// Centre z -337.5 with length 675 spans z -675 to 0; centre y -0.5 with height 1 puts the top
    /// at 0.
    /// </summary>
    public static void PlainPiece(Transform root) => Box(root, "Road", new Vector3(0f, -0.5f, -337.5f), new Vector3(60f, 1f, 675f), "#4A4E5A");

    public static void GoalPiece(Transform root)
    {
        Box(root, "Road", new Vector3(0f, -0.5f, -337.5f), new Vector3(60f, 1f, 675f), "#4A4E5A");
        // Continues past the finish from z 0 to 400, its top at y -0.05, just under the road's.
        Box(root, "RunOff", new Vector3(0f, -0.55f, 200f), new Vector3(60f, 1f, 400f), "#4A4E5A");
        Box(root, "GoalLine", new Vector3(0f, 0.05f, 0f), new Vector3(60f, 0.1f, 6f), "#F4F1EA");
    }

    public static GameObject GoalCelebration(Transform root)
    {
        var fx = GameObject.CreateChild("GoalCelebration", root);
        Box(fx.Transform, "Burst", new Vector3(0f, 12f, 0f), new Vector3(8f, 8f, 8f), "#FFC83D");
        return fx;
    }

    public static void Apron(Transform root) => Box(root, "Apron", new Vector3(0f, -0.5f, -200f), new Vector3(60f, 1f, 400f), "#4A4E5A");

    /// <summary>
    /// Centre and size equal the solid collider made in WorldContent.CreatePlayer, so a change to
    /// one needs the other.
    /// </summary>
    public static void PlayerCar(Transform root, int index) =>
        Box(root, "Body", new Vector3(0f, 2f, 0f), new Vector3(6f, 4f, 10f), index % 2 == 0 ? "#F03E3E" : "#3A86FF");

    public static void FollowerCar(Transform root, int index) =>
        Box(root, "Body", new Vector3(0f, 2f, 0f), new Vector3(6f, 4f, 10f), index % 2 == 0 ? "#FFB703" : "#2A9D8F");

    public static void Survivor(Transform root) => Box(root, "Figure", new Vector3(0f, 4f, 0f), new Vector3(2f, 8f, 2f), "#FF6F61");

    public static GameObject Zombie(Transform root)
    {
        var figure = GameObject.CreateChild("Figure", root);
        Box(figure.Transform, "SkinBody", new Vector3(0f, 4f, 0f), new Vector3(2.4f, 8f, 2.4f), "#8CCB6E");
        return figure;
    }

    public static void Obstacle(Transform root, int number)
    {
        // Numbers outside 2 to 8, such as 1, take the last shape.
        var (size, hex) = number switch
        {
            2 => (new Vector3(8f, 8f, 8f), "#D49A5B"),
            3 => (new Vector3(3f, 16f, 3f), "#7D8794"),
            4 => (new Vector3(24f, 3f, 3f), "#FFC928"),
            5 => (new Vector3(10f, 6f, 4f), "#E4572E"),
            6 => (new Vector3(5f, 5f, 5f), "#2A2A33"),
            7 => (new Vector3(9f, 9f, 9f), "#A8703D"),
            8 => (new Vector3(20f, 12f, 6f), "#555E6B"),
            _ => (new Vector3(14f, 6f, 3f), "#FFC928"),
        };
        // Half the height puts the base at y = 0: number 3 is 16 high, so its centre is at 8.
        Box(root, "Shape", new Vector3(0f, size.Y * 0.5f, 0f), size, hex);
    }

    public static void Effect(Transform root, string hex, float size) => Box(root, "Puff", new Vector3(0f, size * 0.5f, 0f), new Vector3(size, size, size), hex);

    public static void Decal(Transform root, string hex, float size) => Box(root, "Decal", new Vector3(0f, 0.05f, 0f), new Vector3(size, 0.1f, size), hex);
}
