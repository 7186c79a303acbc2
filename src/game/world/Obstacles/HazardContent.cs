using System.Numerics;
using Convoy.Game.Content;
using Convoy.Platform;

namespace Convoy.Game;

/// <summary>One obstacle template of the level design: its number, model and how the builder places it.</summary>
public sealed record HazardDesign(int Number, ObstacleModel Model, PosType Side, InstallType Install, RotType Turn);

/// <summary>
/// The hazards' scene content: the obstacle templates in level-design order (number n is template
/// n − 1), each with its kind, colliders and the zombies that belong to it, and the effect templates
/// the obstacles take from the pools (the pulsing landing marker and the deadly blast).
/// </summary>
public static class HazardContent
{
    /// <summary>
    /// Sides and placement: the plain barrier and the bomb (anywhere) and the heavy block (right) may
    /// share a slot, so the builder pairs them, moves the block's partner to another side and turns
    /// the barrier and the block; the toppling column stands on the right so that it falls across the road,
    /// the sweeper starts on the left and sweeps right across it.
    /// </summary>
    public static readonly IReadOnlyList<HazardDesign> Designs =
    [
        new(1, ObstacleModel.RoadBarrier, PosType.Random, InstallType.DOUBLE, RotType.RAN),
        new(2, ObstacleModel.FallingSafe, PosType.Random, InstallType.ALONE, RotType.NONE),
        new(3, ObstacleModel.TopplingPillar, PosType.Right, InstallType.ALONE, RotType.NONE),
        new(4, ObstacleModel.SlidingBar, PosType.BASIC, InstallType.ALONE, RotType.NONE),
        new(5, ObstacleModel.Sweeper, PosType.Left, InstallType.ALONE, RotType.NONE),
        new(6, ObstacleModel.Bomb, PosType.Random, InstallType.DOUBLE, RotType.NONE),
        new(7, ObstacleModel.ConcreteBlock, PosType.Right, InstallType.DOUBLE, RotType.RAN),
        new(8, ObstacleModel.Truck, PosType.Random, InstallType.ALONE, RotType.NONE),
    ];

    /// <summary>Mass of the toppling column and of the heavy block (the car weighs 1000).</summary>
    public const float ColumnMass = 400f;
    public const float BlockMass = 350f;

    /// <summary>How far the blast kills: about the landing marker's ring at its widest pulse, not the fireball's glow.</summary>
    public const float BlastReach = 7f;

    /// <summary>Every obstacle template, in level-design order.</summary>
    public static GameObject[] ObstacleTemplates() => [.. Designs.Select(Obstacle)];

    public static GameObject Obstacle(HazardDesign design)
    {
        ArgumentNullException.ThrowIfNull(design);
        var root = ObstacleFactory.Create(design.Model);
        root.Layer = WorldLayers.Bump;
        MNObstacle placement = design.Number switch
        {
            2 => Fall(root),
            3 => Topple(root),
            4 => SlidingBar(root),
            5 => Sweeper(root),
            6 => Bomb(root),
            7 => Block(root),
            8 => Big(root),
            _ => Barrier(root),
        };
        placement.type = design.Side;
        placement.insType = design.Install;
        placement.rantype = design.Turn;
        return root;
    }

    /// <summary>The landing marker: the marker model with its pulse.</summary>
    public static GameObject LandingMarker()
    {
        var marker = EffectFactory.CreateLandingMarker();
        marker.AddComponent<CheckPosScale>();
        return marker;
    }

    /// <summary>
    /// The blast: a trigger sphere the size of the fireball with <see cref="ExplosionDie"/>, on a body
    /// frozen in place so that it also meets the zombies' triggers.
    /// </summary>
    public static GameObject Blast()
    {
        var blast = EffectFactory.CreateBlast();
        var body = blast.AddComponent<Rigidbody>();
        body.UseGravity = false;
        body.Constraints = RigidbodyConstraints.FreezeAll;
        var sphere = blast.AddComponent<SphereCollider>();
        sphere.IsTrigger = true;
        sphere.Radius = BlastReach;
        blast.AddComponent<ExplosionDie>();
        return blast;
    }

    private static BoxCollider Solid(GameObject obj)
    {
        var bounds = ModelParts.LocalBounds(obj);
        var box = obj.AddComponent<BoxCollider>();
        box.Center = bounds.Center;
        box.Size = bounds.Size;
        obj.Layer = WorldLayers.Bump;
        return box;
    }

    private static Basic_Obstacle Barrier(GameObject root)
    {
        Solid(root);
        ZombieTemplates.Place(root.Transform, ZombieKind.Car, new Vector3(3f, 0f, 16f), 160f);
        return root.AddComponent<Basic_Obstacle>();
    }

    /// <summary>The falling part is a solid on its own child, which carries the drop.</summary>
    private static Basic_Obstacle Fall(GameObject root)
    {
        var drop = ModelParts.Find(root, ObstacleFactory.DropPart)!.GameObject;
        Solid(drop);
        drop.AddComponent<Fall_Obstacle>();
        return root.AddComponent<Basic_Obstacle>();
    }

    private static FallDown_Obstacle Topple(GameObject root)
    {
        var body = root.AddComponent<Rigidbody>();
        body.Mass = ColumnMass;
        body.AngularDrag = 1.5f;
        Solid(root);
        return root.AddComponent<FallDown_Obstacle>();
    }

    private static MoveBar_Obstacle SlidingBar(GameObject root)
    {
        var bar = ModelParts.Find(root, ObstacleFactory.BarPart)!.GameObject;
        Solid(bar);
        var gate = root.AddComponent<MoveBar_Obstacle>();
        gate._goBar = bar;

        // A zombie at the wheel comes down the road at the car beyond the gate.
        ZombieTemplates.Place(root.Transform, ZombieKind.FollowCar, new Vector3(-10f, 0f, 220f), 180f);
        return gate;
    }

    /// <summary>The cart is the solid; its arm turns above the car's roof.</summary>
    private static SideMove_Monster Sweeper(GameObject root)
    {
        root.AddComponent<Rigidbody>().IsKinematic = true;
        var cart = root.AddComponent<BoxCollider>();
        cart.Center = new Vector3(0f, 4f, 0f);
        cart.Size = new Vector3(6.2f, 8f, 6.2f);
        return root.AddComponent<SideMove_Monster>();
    }

    /// <summary>
    /// The bomb is a solid a little wider than its shell, so a driver keeping clear of it also keeps
    /// clear of the blast, which reaches as far as the marker's pulse.
    /// </summary>
    private static Basic_Obstacle Bomb(GameObject root)
    {
        var bomb = ModelParts.Find(root, ObstacleFactory.BombPart)!.GameObject;
        var shell = Solid(bomb);
        shell.Size = shell.Size with { X = 10f, Z = 10f };
        bomb.AddComponent<Explosion_Monster>();

        // A zombie with a head lamp, drawn to the spot.
        var spot = GameObject.CreateChild("Spot", root.Transform);
        var light = ZombieTemplates.Place(root.Transform, ZombieKind.Light, new Vector3(12f, 0f, 30f), 200f);
        light.GetComponent<Light_Monster>()!._obj = spot;
        return root.AddComponent<Basic_Obstacle>();
    }

    private static Basic_Obstacle Block(GameObject root)
    {
        var body = root.AddComponent<Rigidbody>();
        body.Drag = 1f;
        body.AngularDrag = 2f;
        Solid(root);
        root.AddComponent<Mass_Obstacle>()._mass = BlockMass;
        return root.AddComponent<Basic_Obstacle>();
    }

    /// <summary>Tagged "Big": the solid stops the car and the slightly larger trigger around it wrecks it.</summary>
    private static Basic_Obstacle Big(GameObject root)
    {
        root.Tag = "Big";
        var solid = Solid(root);
        var trigger = root.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Center = solid.Center;
        trigger.Size = solid.Size + new Vector3(1f, 1f, 1f);

        // A stomper up on the wreck.
        ZombieTemplates.Place(root.Transform, ZombieKind.Earthquake, new Vector3(0f, 11.6f, 6f), 180f);
        return root.AddComponent<Basic_Obstacle>();
    }
}
