using System.Collections.Concurrent;
using System.Globalization;
using System.Text;
using Convoy.Game.Content;
using Convoy.Platform;

namespace Convoy.Game;

/// <summary>
/// Readies the car templates of <see cref="MNRes"/> for the shop: every template gets its
/// <see cref="SetPlayer"/> (index, effect object, head-light colour) and a picture drawn from the model.
/// All cars drive the same; they differ in their look and their head light.
/// </summary>
public static class ShopContent
{
    /// <summary>Name of the car's effect child (switched on while it drives).</summary>
    public const string EffectName = "Effect";

    // A picture depends only on the model's look: a scene built again (new templates over the same
    // shared meshes) reuses the pictures drawn before.
    private static readonly ConcurrentDictionary<string, Sprite> Pictures = new(StringComparer.Ordinal);

    /// <summary>Sky colours behind the cars, in turn.</summary>
    private static readonly Color[] Skies =
    [
        Color.FromHex("#8FD3FF"), Color.FromHex("#FFD98F"), Color.FromHex("#B8F2A6"), Color.FromHex("#FFB3C7"),
        Color.FromHex("#C9B8FF"), Color.FromHex("#9FF0E5"), Color.FromHex("#FFC59E"),
    ];

    /// <summary>Head-light colours: mostly warm white, a few cars with a light of their own.</summary>
    private static readonly Color[] HeadLights =
    [
        new(1f, 0.95f, 0.75f), new(0.85f, 0.92f, 1f), new(1f, 0.86f, 0.55f), new(1f, 0.97f, 0.88f), new(0.75f, 0.85f, 1f),
    ];

    /// <summary>Adds <see cref="SetPlayer"/> where missing and draws the pictures into <c>_sprCarImg</c>.</summary>
    public static void Prepare(MNRes res)
    {
        ArgumentNullException.ThrowIfNull(res);
        var cars = res._goCar;
        var pictures = new Sprite[cars.Length];
        for (var i = 0; i < cars.Length; i++)
        {
            var car = cars[i];
            var setPlayer = car.GetComponent<SetPlayer>() ?? car.AddComponent<SetPlayer>();
            setPlayer.idx = i;
            setPlayer._goEffect ??= car.Transform.Find(EffectName)?.GameObject;
            setPlayer._headLightColor = HeadLights[i % HeadLights.Length];
            pictures[i] = res._sprCarImg.Length == cars.Length && res._sprCarImg[i] != null ? res._sprCarImg[i] : PictureOf(car, i);
        }

        res._sprCarImg = pictures;
    }

    /// <summary>The shop picture of car <paramref name="index"/>, drawn on first use.</summary>
    public static Sprite PictureOf(GameObject car, int index)
    {
        ArgumentNullException.ThrowIfNull(car);
        var sky = Skies[index % Skies.Length];
        var name = car.Name + "_Picture";

        // Drawn on the CPU: only when the shop first shows it (or when prefetched), not at start.
        return Pictures.GetOrAdd(Look(car, "picture " + sky), _ => Sprite.Deferred(name, CarPicture.Size, CarPicture.Size, () => CarPicture.Render(car, sky, name).Pixels!));
    }

    /// <summary>Starts drawing every car picture not drawn yet on worker threads (the window does once it is up).</summary>
    public static void PrefetchPictures()
    {
        foreach (var picture in Pictures.Values)
        {
            picture.Prefetch();
        }
    }

    /// <summary>The cells' not-owned look from the first car of <paramref name="res"/>; null (a plain card) without cars.</summary>
    public static Sprite? LockedLook(MNRes? res) => res is { _goCar.Length: > 0 } ? LockedLookOf(res._goCar[0]) : null;

    /// <summary>The not-owned look of the cells: the silhouette of <paramref name="car"/> with a padlock.</summary>
    public static Sprite LockedLookOf(GameObject car)
    {
        ArgumentNullException.ThrowIfNull(car);
        return Pictures.GetOrAdd(Look(car, "locked"), _ => Sprite.Deferred("CarCellLocked", CarPicture.Size, CarPicture.Size, () => CarPicture.RenderLocked(car).Pixels!));
    }

    /// <summary>What a picture of <paramref name="car"/> depends on: its name, meshes, paints and where its parts sit.</summary>
    private static string Look(GameObject car, string kind)
    {
        var key = new StringBuilder(kind).Append('|').Append(car.Name);
        var toCar = car.Transform.WorldToLocalMatrix;
        foreach (var renderer in ModelParts.Renderers(car))
        {
            var m = renderer.Transform.LocalToWorldMatrix * toCar;
            key.Append('|').Append(renderer.Mesh?.Id.ToString(CultureInfo.InvariantCulture) ?? "-")
                .Append(':').Append(renderer.Material?.Color.ToString() ?? "-")
                .Append(':').Append(renderer.GameObject.ActiveSelf)
                .Append(':').Append(m.ToString());
        }

        return key.ToString();
    }
}
