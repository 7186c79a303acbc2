using System.Numerics;
using Convoy.Platform;

namespace Convoy.Desktop;

/// <summary>
/// A scene whose picture says whether drawing is right: the camera looks along +z at a blue box on
/// its left (-x) and a box on its right (+x) whose near face is green and far face red. A correct
/// picture shows blue on the left, green on the right and no red (the far face is hidden).
/// </summary>
internal static class RenderCheckScene
{
    public const string Name = "RenderCheck";

    public static void Register(SceneManager scenes) => scenes.Register(Name, _ => Build());

    private static void Build()
    {
        RenderSettings.Reset();
        var camera = new GameObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.BackgroundColor = Color.Black;
        camera.FieldOfView = 60f;

        var right = MeshRenderer.CreateObject("Right", FacedBox(), Material.UnlitColor(Color.White));
        right.Transform.Position = new Vector3(1.6f, 0f, 9f);
        right.Transform.LocalScale = new Vector3(2f, 2f, 2f);

        var left = MeshRenderer.CreateObject("Left", Primitives.Cube, Material.UnlitColor(Color.Blue));
        left.Transform.Position = new Vector3(-1.6f, 0f, 9f);
        left.Transform.LocalScale = new Vector3(2f, 2f, 2f);
    }

    /// <summary>A unit box coloured by face: green towards -z, red towards +z, grey elsewhere.</summary>
    private static Mesh FacedBox()
    {
        var box = Primitives.Cube;
        var colors = new Color[box.VertexCount];
        var normals = box.Normals;
        for (var i = 0; i < colors.Length; i++)
        {
            colors[i] = normals[i].Z < -0.5f ? Color.Green : normals[i].Z > 0.5f ? Color.Red : Color.Gray;
        }

        return new Mesh("Faced Box", box.Positions.ToArray(), normals.ToArray(), box.Triangles.ToArray(), colors);
    }
}
