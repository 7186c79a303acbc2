using System.Numerics;
using Convoy.Platform;

namespace Convoy.Game.Tests.Shop;

/// <summary>Twenty small car templates (body, cabin, the inactive "Effect"), made once per test run so their pictures are drawn once.</summary>
internal static class ShopCars
{
    static readonly Lazy<GameObject[]> All = new(() => [.. Enumerable.Range(0, 20).Select(Create)]);

    public static GameObject[] Templates => All.Value;

    /// <summary>Paint of car <paramref name="index"/>: its hue goes round the colour wheel.</summary>
    public static Color Paint(int index)
    {
        var h = index / 20f * 6f;
        var x = 1f - Math.Abs((h % 2f) - 1f);
        return ((int)h) switch
        {
            0 => new Color(1f, x, 0f),
            1 => new Color(x, 1f, 0f),
            2 => new Color(0f, 1f, x),
            3 => new Color(0f, x, 1f),
            4 => new Color(x, 0f, 1f),
            _ => new Color(1f, 0f, x),
        };
    }

    static GameObject Create(int index)
    {
        var car = GameObject.CreateTemplate($"Car_{index:00}");
        var body = GameObject.CreateChild("Body", car.Transform).AddComponent<MeshRenderer>();
        body.Mesh = new MeshBuilder()
            .AddBox(new Vector3(0f, -1.7f, 0f), new Vector3(7f, 2.2f, 12f), Color.White)
            .AddBox(new Vector3(0f, 0.3f, -1.2f), new Vector3(6f, 2f, 6.2f), new Color(0.9f, 0.9f, 0.9f))
            .Build("CarBody");
        body.Material = Material.Lit(Paint(index));
        var effect = GameObject.CreateChild("Effect", car.Transform);
        effect.SetActive(false);
        return car;
    }
}
