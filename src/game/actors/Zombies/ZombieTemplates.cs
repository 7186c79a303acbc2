using System.Numerics;
using Convoy.Game.Content;
using Convoy.Platform;

namespace Convoy.Game;

/// <summary>
/// Zombie templates, one per kind: the kind's model, a trigger capsule the car's body runs into, an
/// animator with the kind's state machine, the limb poser and, for the kinds that move on foot, a path
/// follower switched off. Zombies at the wheel carry the tag "Car" (a contact only stops them); all
/// others are "Monster".
/// </summary>
public static class ZombieTemplates
{
    /// <summary>How fast zombies run on foot (the path follower's speed), units per second.</summary>
    public const float RunSpeed = 24f;

    /// <summary>The kinds handed out by the zombie pool, in the order a pre-filled pool holds them.</summary>
    public static readonly IReadOnlyList<ZombieKind> PoolMix =
    [
        ZombieKind.Dance, ZombieKind.Run, ZombieKind.Idle, ZombieKind.Dance, ZombieKind.Earthquake,
        ZombieKind.Jump, ZombieKind.Dance, ZombieKind.Straight, ZombieKind.Basic, ZombieKind.Run,
    ];

    /// <summary>Zombies a pool starts with (the kill-all column needs 179; the pool grows past this from its template).</summary>
    public const int PoolPrefill = 60;

    public static GameObject Create(ZombieKind kind)
    {
        var zombie = ZombieFactory.Create(kind);
        var driving = kind is ZombieKind.Car or ZombieKind.FollowCar;
        zombie.Tag = driving ? "Car" : "Monster";
        zombie.Layer = WorldLayers.Zombie;

        if (driving)
        {
            var box = zombie.AddComponent<BoxCollider>();
            var bounds = ModelParts.LocalBounds(zombie);
            box.IsTrigger = true;
            box.Center = bounds.Center;
            box.Size = bounds.Size;
        }
        else
        {
            var scale = ZombieFactory.FigureScale(kind);
            var capsule = zombie.AddComponent<CapsuleCollider>();
            capsule.IsTrigger = true;
            capsule.Radius = 1.8f * scale;
            capsule.Height = 7.4f * scale;
            capsule.Center = new Vector3(0f, 3.7f * scale, 0f);
        }

        zombie.AddComponent<Animator>().Controller = kind switch
        {
            ZombieKind.Earthquake => ZombieAnimators.Stomping,
            ZombieKind.Car or ZombieKind.FollowCar => ZombieAnimators.Driving,
            ZombieKind.Jump => ZombieAnimators.Crouching,
            _ => ZombieAnimators.Standing,
        };

        if (kind is ZombieKind.Run or ZombieKind.Light)
        {
            var agent = zombie.AddComponent<SteeringAgent>();
            agent.MaxSpeed = kind == ZombieKind.Light ? RunSpeed * 0.75f : RunSpeed;
            agent.EndReachedDistance = 1f;
            agent.RotationSpeed = 540f;

            // The runner waits for the car; the light one runs from the moment it appears.
            agent.CanMove = kind == ZombieKind.Light;
        }

        MNMonster monster = kind switch
        {
            ZombieKind.Idle => zombie.AddComponent<Idle_Monster>(),
            ZombieKind.Car => zombie.AddComponent<Car_Monster>(),
            ZombieKind.Earthquake => zombie.AddComponent<Earthquake_Monster>(),
            ZombieKind.Dance => zombie.AddComponent<Dance_Monster>(),
            ZombieKind.Light => zombie.AddComponent<Light_Monster>(),
            ZombieKind.Run => zombie.AddComponent<Run_Monster>(),
            ZombieKind.Straight => zombie.AddComponent<Straight_Monster>(),
            ZombieKind.FollowCar => zombie.AddComponent<FollowCar_Monster>(),
            ZombieKind.Jump => zombie.AddComponent<Jump_Monster>(),
            _ => zombie.AddComponent<Basic_Monster>(),
        };
        var figure = ModelParts.Find(zombie, "Figure")!.GameObject;
        monster._meshPlayer = figure;
        if (monster is Car_Monster car)
        {
            car._monster = figure;
        }

        zombie.AddComponent<ZombieLimbs>().Figure = figure.Transform;
        return zombie;
    }

    /// <summary>
    /// The zombie pool's template: a runner, which carries the path follower that the flow switches
    /// off when it clears a stage.
    /// </summary>
    public static GameObject PoolTemplate() => Create(ZombieKind.Run);

    /// <summary>Fills the zombie pool with inactive zombies of the mixed kinds, so stages show them all.</summary>
    public static void FillPool(MNObjectPool pool, int count = PoolPrefill)
    {
        ArgumentNullException.ThrowIfNull(pool);
        var templates = PoolMix.Distinct().ToDictionary(k => k, Create);
        for (var i = 0; i < count; i++)
        {
            var template = templates[PoolMix[i % PoolMix.Count]];
            var zombie = GameObject.Instantiate(template);
            zombie.SetActive(false);
            pool.MonsterPooledObjects.Add(zombie);
        }
    }

    /// <summary>
    /// Zombies that belong to a plain track piece: bystanders on the pavements, out of the car's reach,
    /// and a zombie at the wheel of a parked wreck.
    /// </summary>
    public static void AddRoadside(GameObject piece)
    {
        ArgumentNullException.ThrowIfNull(piece);
        Place(piece.Transform, ZombieKind.Idle, new Vector3(-31f, 0f, -520f), 70f);
        Place(piece.Transform, ZombieKind.Idle, new Vector3(31f, 0f, -300f), -100f);
        Place(piece.Transform, ZombieKind.Car, new Vector3(33f, 0f, -470f), 15f);
        Place(piece.Transform, ZombieKind.Idle, new Vector3(-31.5f, 0f, -120f), 120f);
    }

    /// <summary>A zombie of <paramref name="kind"/> as a child of <paramref name="parent"/> (a template or a scene object).</summary>
    public static GameObject Place(Transform parent, ZombieKind kind, Vector3 local, float yaw)
    {
        var zombie = GameObject.Instantiate(Create(kind), parent);
        zombie.Name = $"Zombie_{kind}";
        zombie.Transform.LocalPosition = local;
        zombie.Transform.LocalRotation = Rotation.Euler(0f, yaw, 0f);
        return zombie;
    }
}
