using System.Numerics;
using Convoy.Platform;

namespace Convoy.Game.Content;

/// <summary>Which side of the road a survivor waits on: left survivors stand at −x and face +x.</summary>
public enum SurvivorSide
{
    Left,
    Right,
}

/// <summary>
/// Survivor templates: a person waving at the road with a floating "Marker" over the head. The
/// stage builder gives a survivor local scale (3, 2, 3) at height 5, so the template's "Figure"
/// undoes that scale and stands 2.5 below the origin: in the world the person stands on the road,
/// about 7.3 tall. Joints as for zombies ("Body", "Head", "ArmL", "ArmR", "LegL", "LegR"); the
/// raised waving arm is "ArmR".
/// </summary>
public static class PeopleFactory
{
    /// <summary>The survivor's scale the stage builder sets, which the figure undoes.</summary>
    public static readonly Vector3 SurvivorPlacementScale = new(3f, 2f, 3f);

    /// <summary>The height the stage builder places a survivor at.</summary>
    public const float SurvivorPlacementHeight = 5f;

    public static GameObject CreateSurvivor(SurvivorSide side)
    {
        var left = side == SurvivorSide.Left;
        var root = GameObject.CreateTemplate(left ? "Survivor_Left" : "Survivor_Right");
        var holder = Node.Empty(
            root.Transform,
            "Placement",
            new Vector3(0f, -SurvivorPlacementHeight / SurvivorPlacementScale.Y, 0f),
            Rotation.Euler(0f, left ? 90f : -90f, 0f),
            new Vector3(1f / SurvivorPlacementScale.X, 1f / SurvivorPlacementScale.Y, 1f / SurvivorPlacementScale.Z));
        var style = left
            ? new FigureStyle { Skin = Palette.SkinLight, Shirt = Palette.Shirt, Sleeve = Palette.Shirt, Pants = Palette.Jeans, Hair = Palette.Hair, ShortSleeves = true }
            : new FigureStyle
            {
                Skin = Palette.SkinTan, Shirt = Palette.ShirtBlue, Sleeve = Palette.ShirtBlue, Pants = Palette.Dirt, Shoes = Palette.SportRed, Hair = Palette.HairBlond,
                Head = s => s.Box(new Vector3(0f, 1.2f, -1.0f), new Vector3(1.2f, 1.6f, 0.4f), Palette.HairBlond),
            };
        var figure = FigureKit.Build(holder.Transform, left ? "survivor.left" : "survivor.right", style, Vector3.Zero);
        FigureKit.Pose(figure, "ArmR", Rotation.Euler(0f, 0f, 150f));
        FigureKit.Pose(figure, "ArmL", Rotation.Euler(0f, 0f, -12f));
        var marker = Sculpt.Cached("survivor.marker", s =>
        {
            s.Taper(new Vector3(0f, 1.5f, 0f), new Vector3(0.5f, 1.8f, 0.5f), 0.9f, 0.9f, 0f, Palette.FireHot);
            s.Box(Vector3.Zero, new Vector3(0.7f, 0.7f, 0.7f), Palette.FireHot);
        });
        Node.Draw(holder.Transform, "Marker", marker, ContentMaterials.Glow, new Vector3(0f, FigureKit.Height + 1.6f, 0f));
        return root;
    }
}
