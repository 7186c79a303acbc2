using System.Numerics;
using Convoy.Game.Content;
using Convoy.Platform;

namespace Convoy.Game;

/// <summary>
/// The stage world's scene content, built in code: templates of the track pieces, survivors, follower
/// cars, the pooled zombie and effects, player cars and obstacles, and the scene objects that use them
/// (stage builder, pools, template store, jump component, the player object and the in-game camera).
/// </summary>
public static class WorldContent
{
    /// <summary>The player-death templates; the pool reuses effects by these names.</summary>
    public const string CarExplosion = EffectFactory.CarExplosionName;
    public const string CarExplosionSmoke = EffectFactory.CarExplosionSmokeName;

    /// <summary>Follower car kinds and player cars built as templates.</summary>
    public const int FollowerKinds = CarFactory.FollowerCount;
    public static int PlayerCars => CarFactory.CarCount;

    /// <summary>Builds every template and the world's scene objects; the stage builder builds the track when it is activated.</summary>
    public static WorldObjects Build(Engine engine)
    {
        WorldLayers.Configure(engine);
        var templates = BuildTemplates();

        var res = new GameObject("MNRes").AddComponent<MNRes>();
        res._goObstacle = [.. templates.Obstacles];
        res._goSubCar = [.. templates.FollowerCars];
        res._goCar = [.. templates.PlayerCars];
        res._goMonster = [templates.Zombie];
        res._ma_Zombi = [.. templates.ZombieSkins];

        var pool = new GameObject("MNObjectPool").AddComponent<MNObjectPool>();
        pool.DieEffectObjectToPool = templates.DieEffect;
        pool.PlayerDieEffectObjectToPool = [templates.CarExplosion, templates.CarExplosionSmoke];
        pool.MonsterEffectObjectToPool = templates.Zombie;
        ZombieTemplates.FillPool(pool);
        pool.ExEffectObjectToPool = templates.Blast;
        pool.CheckPosObjectToPool = templates.LandingMarker;
        pool.CrackObjectToPool = templates.Crack;
        pool.CoinToPool = templates.CoinIcon;

        var shoot = new GameObject("MNShoot").AddComponent<MNShoot>();

        // Road behind the start line, seen from the lobby camera; not one of the builder's pieces.
        var track = new GameObject("Map");
        var apron = GameObject.Instantiate(templates.PlainPiece, track.Transform);
        apron.Name = "StartApron";
        apron.Transform.LocalPosition = Vector3.Zero;

        var player = CreatePlayer();
        var rig = CreateInGameCameraRig(player.Transform);

        // Built inactive: it lays the track out when the caller activates it, once the game manager and
        // the flow controller it reports to exist.
        var mapObject = new GameObject("MNMap");
        mapObject.SetActive(false);
        var map = mapObject.AddComponent<MNMap>();
        map.Maps = [templates.PlainPiece];
        map.EndMap = templates.GoalPiece;
        map._HelpMan = [templates.SurvivorLeft, templates.SurvivorRight];
        map._goParentMap = track;

        return new WorldObjects(map, pool, res, shoot, player.GetComponent<MNPlayer>()!, track, rig, templates);
    }

    /// <summary>Every template of the world; none of them is in a scene.</summary>
    public static WorldTemplates BuildTemplates() => new(
        PlainPiece: PlainPiece(),
        GoalPiece: GoalPiece(),
        SurvivorLeft: Survivor(SurvivorSide.Left),
        SurvivorRight: Survivor(SurvivorSide.Right),
        FollowerCars: [.. Enumerable.Range(0, FollowerKinds).Select(FollowerCar)],
        PlayerCars: [.. Enumerable.Range(0, PlayerCars).Select(CarFactory.CreateCar)],
        Zombie: ZombieTemplates.PoolTemplate(),
        ZombieSkins: ContentMaterials.ZombieSkins,
        Obstacles: HazardContent.ObstacleTemplates(),
        DieEffect: EffectFactory.CreateZombieDeath(),
        CarExplosion: EffectFactory.CreateCarExplosion(),
        CarExplosionSmoke: EffectFactory.CreateCarExplosionSmoke(),
        Blast: HazardContent.Blast(),
        LandingMarker: HazardContent.LandingMarker(),
        Crack: EffectFactory.CreateCrack(),
        CoinIcon: CoinIcon());

    /// <summary>
    /// The player object: a dynamic, awake body (y and rotations frozen) with a solid box, a wide trigger
    /// that reaches survivors beside the road, the driving and contact scripts and the follow point of
    /// the train. The car model chosen in the shop goes under it.
    /// </summary>
    public static GameObject CreatePlayer()
    {
        var player = new GameObject("Player") { Tag = "Player" };
        player.Transform.LocalPosition = new Vector3(0f, 0f, 12f);
        var body = player.AddComponent<Rigidbody>();
        body.UseGravity = false;
        body.Mass = 1000f;
        body.Drag = 5f;
        body.Constraints = (RigidbodyConstraints)116;
        var box = player.AddComponent<BoxCollider>();
        box.Center = new Vector3(0f, 2f, 0f);
        box.Size = new Vector3(6f, 4f, 10f);

        var pickup = GameObject.CreateChild("Pickup", player.Transform);
        pickup.Layer = WorldLayers.Pickup;
        pickup.Tag = "Player";
        var reach = pickup.AddComponent<BoxCollider>();
        reach.IsTrigger = true;
        reach.Center = new Vector3(0f, 3f, 0f);
        reach.Size = new Vector3(20f, 6f, 12f);

        var follow = GameObject.CreateChild("Follow", player.Transform);
        follow.Transform.LocalPosition = new Vector3(0f, 0f, -14f);

        var car = player.AddComponent<MNPlayer>();
        car._goPlayerFollow = follow;
        player.AddComponent<HitHelpTrigger>();
        player.AddComponent<HitMonster>();
        return player;
    }

    /// <summary>Camera rig 0: behind and above the car, looking down the road ahead.</summary>
    public static GameObject CreateInGameCameraRig(Transform car)
    {
        var rig = new GameObject("CameraRig_InGame") { Tag = Camera.MainCameraTag };
        var camera = rig.AddComponent<Camera>();
        camera.FieldOfView = 60f;
        camera.FarClip = 1500f;
        camera.BackgroundColor = Color.FromHex("#8FD3FF");
        rig.AddComponent<CameraRig>().Target = car;
        return rig;
    }

    // ---- Templates ----

    /// <summary>A plain piece with the zombies that belong to it.</summary>
    private static GameObject PlainPiece()
    {
        var piece = TrackFactory.CreatePlainPiece();
        ZombieTemplates.AddRoadside(piece);
        return piece;
    }

    /// <summary>
    /// How far before the finish line the goal trigger stands. A continue puts the car on the finish
    /// line of the stage before (z = 1350 (k − 1)); a trigger on or past that line would count the old
    /// goal again as the car sets off, so it ends this far short of it, behind a car placed there.
    /// </summary>
    public const float GoalTriggerLead = 14f;

    /// <summary>A goal piece: its finish line at its origin, the trigger tagged "Goal" across the road just before it.</summary>
    private static GameObject GoalPiece()
    {
        var piece = TrackFactory.CreateGoalPiece();
        var gate = ModelParts.Find(piece, "GoalTrigger")!.GameObject;
        var anchor = gate.Transform.LocalPosition;
        gate.Transform.LocalPosition = anchor with { Z = -GoalTriggerLead - (TrackFactory.GoalTriggerSize.Z * 0.5f) };
        gate.Tag = "Goal";
        var trigger = gate.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Size = TrackFactory.GoalTriggerSize;
        piece.AddComponent<MNGoalFX>()._goGoalEffect = ModelParts.Find(piece, "GoalEffect")!.GameObject;
        return piece;
    }

    /// <summary>A survivor beside the road (the builder scales it to (3, 2, 3) at height 5): a trigger round the figure.</summary>
    private static GameObject Survivor(SurvivorSide side)
    {
        var man = PeopleFactory.CreateSurvivor(side);
        man.Tag = "Help";
        man.Layer = WorldLayers.Survivor;
        var trigger = man.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Center = new Vector3(0f, -0.7f, 0f);
        trigger.Size = new Vector3(1.2f, 3.6f, 1.2f);
        man.AddComponent<Destroy_Obstacle>();
        AddReachRing(man, side);
        return man;
    }

    /// <summary>
    /// The ring that marks a survivor the car can still reach: flat on the road edge (x ±15) level
    /// with the survivor, about 11 across. The builder places the survivor at x ±25, height 5 and scale
    /// (3, 2, 3); the ring's local placement undoes that.
    /// </summary>
    private static void AddReachRing(GameObject man, SurvivorSide side)
    {
        var placed = new Vector3(3f, 2f, 3f);
        var towardRoad = side == SurvivorSide.Left ? 1f : -1f;
        var mesh = Sculpt.Cached("fx.reach", s =>
        {
            s.Add(Shapes.Ring(0.72f, 32), Vector3.Zero, Vector3.One, Palette.Reach);
            s.Add(Shapes.Ring(0.3f, 32), Vector3.Zero, Vector3.One * 0.45f, Palette.ReachInner);
        });
        var scale = new Vector3(11f / placed.X, 11f / placed.Z, 1f);
        var ring = Node.Empty(man.Transform, "ReachRing", new Vector3(towardRoad * 10f / placed.X, (0.25f - 5f) / placed.Y, 0f), Rotation.Euler(90f, 0f, 0f), scale);
        Node.Attach(ring, mesh, ContentMaterials.Glow);
        ring.SetActive(false);
        var reach = man.AddComponent<SurvivorReach>();
        reach.Ring = ring;
        reach.RingScale = scale;
        reach.HalfWidth = 0.6f * placed.X;
    }

    /// <summary>A follower car: steers after its target once it joins the train; the next follower steers to its follow point.</summary>
    private static GameObject FollowerCar(int index)
    {
        var car = CarFactory.CreateFollowerCar(index);
        var agent = car.AddComponent<SteeringAgent>();
        agent.CanMove = false;
        agent.MaxSpeed = 140f;
        agent.EndReachedDistance = 0.5f;
        agent.SlowdownDistance = 12f;
        agent.RotationSpeed = 540f;
        var sub = car.AddComponent<SubPlayer>();
        var point = GameObject.CreateChild("SubFollow", car.Transform);
        point.Transform.LocalPosition = new Vector3(0f, 0f, -15f);
        sub._trSub = point;
        return car;
    }

    /// <summary>The pooled zombie: a trigger the car's body runs into, standing in its default animation.</summary>
    private static GameObject Zombie()
    {
        var zombie = ZombieFactory.Create(ZombieKind.Basic);
        zombie.Tag = "Monster";
        zombie.Layer = WorldLayers.Zombie;
        var trigger = zombie.AddComponent<CapsuleCollider>();
        trigger.IsTrigger = true;
        trigger.Center = new Vector3(0f, 3.6f, 0f);
        trigger.Radius = 1.6f;
        trigger.Height = 7.3f;
        zombie.AddComponent<Animator>();
        var agent = zombie.AddComponent<SteeringAgent>();
        agent.CanMove = false;
        agent.MaxSpeed = 20f;
        zombie.AddComponent<Basic_Monster>()._meshPlayer = ModelParts.Find(zombie, "Figure")?.GameObject;
        return zombie;
    }

    /// <summary>The smile over a follower that just joined: the root's first child is the icon, drawn big enough to read over the car.</summary>
    private static GameObject CoinIcon()
    {
        var root = GameObject.CreateTemplate("FX_follower_smile");
        var icon = GameObject.Instantiate(EffectFactory.CreateCoinIcon(), root.Transform);
        icon.Name = "Smile";
        icon.Transform.LocalScale = Vector3.One * SmileSize;
        return root;
    }

    /// <summary>Width of the smile over a new follower, in world units.</summary>
    public const float SmileSize = 7f;
}

/// <summary>The templates of the world.</summary>
public sealed record WorldTemplates(
    GameObject PlainPiece,
    GameObject GoalPiece,
    GameObject SurvivorLeft,
    GameObject SurvivorRight,
    IReadOnlyList<GameObject> FollowerCars,
    IReadOnlyList<GameObject> PlayerCars,
    GameObject Zombie,
    IReadOnlyList<Material> ZombieSkins,
    IReadOnlyList<GameObject> Obstacles,
    GameObject DieEffect,
    GameObject CarExplosion,
    GameObject CarExplosionSmoke,
    GameObject Blast,
    GameObject LandingMarker,
    GameObject Crack,
    GameObject CoinIcon);

/// <summary>The world's scene objects.</summary>
public sealed record WorldObjects(
    MNMap Map,
    MNObjectPool Pool,
    MNRes Res,
    MNShoot Shoot,
    MNPlayer Player,
    GameObject Track,
    GameObject InGameCameraRig,
    WorldTemplates Templates)
{
    /// <summary>
    /// Connects the world to the scene's game manager and flow controller, binds the result panel's
    /// next button to the stage builder, and lays the track out.
    /// </summary>
    public void Attach(GameManager game, MNUI ui)
    {
        ArgumentNullException.ThrowIfNull(game);
        ArgumentNullException.ThrowIfNull(ui);
        game._goPlayer = Player.GameObject;
        game._ScShoot = Shoot;
        ui._Scmap = Map;
        ui._pools = Pool;
        Player._goCoinObj = ui._goFollowCoin;
        ui._nextButton.GetComponent<Button>()?.OnClick.AddListener(Map.NextStage);
        Map.GameObject.SetActive(true);
    }
}
