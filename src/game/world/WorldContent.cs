using System.Numerics;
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
    public const string CarExplosion = "FX_car_explosion_1";
    public const string CarExplosionSmoke = "FX_car_explosion_smoke_1";

    /// <summary>Obstacle templates in level-design order: number n is template n − 1.</summary>
    public static readonly IReadOnlyList<ObstacleKind> Obstacles =
    [
        new(1, "Obstacle_Barrier", PosType.Random, InstallType.ALONE, RotType.NONE, new Vector3(14f, 6f, 3f)),
        new(2, "Obstacle_Fall", PosType.Random, InstallType.ALONE, RotType.NONE, new Vector3(8f, 8f, 8f)),
        new(3, "Obstacle_Topple", PosType.Left, InstallType.DOUBLE, RotType.NONE, new Vector3(3f, 16f, 3f)),
        new(4, "Obstacle_MoveBar", PosType.BASIC, InstallType.ALONE, RotType.NONE, new Vector3(24f, 3f, 3f)),
        new(5, "Obstacle_SideMove", PosType.Random, InstallType.ALONE, RotType.NONE, new Vector3(10f, 6f, 4f)),
        new(6, "Obstacle_Explosion", PosType.Random, InstallType.DOUBLE, RotType.NONE, new Vector3(5f, 5f, 5f)),
        new(7, "Obstacle_Mass", PosType.Random, InstallType.DOUBLE, RotType.RAN, new Vector3(9f, 9f, 9f)),
        new(8, "Obstacle_Big", PosType.BASIC, InstallType.DOUBLE, RotType.RAN, new Vector3(20f, 12f, 6f), Tag: "Big"),
    ];

    /// <summary>Follower car kinds and player cars built as templates.</summary>
    public const int FollowerKinds = 6;
    public const int PlayerCars = 20;

    /// <summary>Builds every template and the world's scene objects; the stage builder builds the track when it is activated.</summary>
    public static WorldObjects Build(Engine engine, Transform? coinParent = null)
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
        pool.CoinParent = coinParent;

        var shoot = new GameObject("MNShoot").AddComponent<MNShoot>();

        var track = new GameObject("Map");
        WorldLooks.Apron(track.Transform);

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
    public static WorldTemplates BuildTemplates()
    {
        var skins = Content.ContentMaterials.ZombieSkins;
        return new WorldTemplates(
            PlainPiece: PlainPiece(),
            GoalPiece: GoalPiece(),
            SurvivorLeft: Survivor(left: true),
            SurvivorRight: Survivor(left: false),
            FollowerCars: [.. Enumerable.Range(0, FollowerKinds).Select(FollowerCar)],
            PlayerCars: [.. Enumerable.Range(0, PlayerCars).Select(PlayerCar)],
            Zombie: ZombieTemplates.PoolTemplate(),
            ZombieSkins: skins,
            Obstacles: HazardContent.ObstacleTemplates(),
            DieEffect: Effect("FX_zombie_die", "#7CFC00", 4f),
            CarExplosion: Effect(CarExplosion, "#FF7B1C", 12f),
            CarExplosionSmoke: Effect(CarExplosionSmoke, "#5D5F66", 8f),
            Blast: HazardContent.Blast(),
            LandingMarker: HazardContent.LandingMarker(),
            Crack: Content.EffectFactory.CreateCrack(),
            CoinIcon: CoinIcon());
    }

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
        reach.Size = new Vector3(18f, 6f, 12f);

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

    private static GameObject PlainPiece()
    {
        var piece = GameObject.CreateTemplate("Map_Plain");
        WorldLooks.PlainPiece(piece.Transform);
        ZombieTemplates.AddRoadside(piece);
        return piece;
    }

    /// <summary>A goal piece: the goal line at its own origin, the trigger across the road, the celebration hidden.</summary>
    private static GameObject GoalPiece()
    {
        var piece = GameObject.CreateTemplate("Map_Goal");
        WorldLooks.GoalPiece(piece.Transform);
        var gate = GameObject.CreateChild("GoalTrigger", piece.Transform);
        gate.Tag = "Goal";
        var trigger = gate.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Center = new Vector3(0f, 5f, 0f);
        trigger.Size = new Vector3(80f, 10f, 4f);
        var fx = piece.AddComponent<MNGoalFX>();
        fx._goGoalEffect = WorldLooks.GoalCelebration(piece.Transform);
        fx._goGoalEffect.SetActive(false);
        return piece;
    }

    /// <summary>
    /// A survivor beside the road, facing it. The builder scales its root to (3, 2, 3) and stands it at
    /// y 5, so the figure's child undoes that scale and reaches down to the road.
    /// </summary>
    private static GameObject Survivor(bool left)
    {
        var man = GameObject.CreateTemplate(left ? "HelpMan_Left" : "HelpMan_Right");
        man.Tag = "Help";
        man.Layer = WorldLayers.Survivor;
        var trigger = man.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Size = new Vector3(2f, 5f, 2f);
        man.AddComponent<Destroy_Obstacle>();
        var figure = GameObject.CreateChild("Figure", man.Transform);
        figure.Transform.LocalPosition = new Vector3(0f, -2.5f, 0f);
        figure.Transform.LocalScale = new Vector3(1f / 3f, 1f / 2f, 1f / 3f);
        figure.Transform.LocalRotation = WorldMath.Yaw(left ? 90f : -90f);
        WorldLooks.Survivor(figure.Transform);
        return man;
    }

    /// <summary>A follower car: steers after its target once it joins the train; the next follower steers to its follow point.</summary>
    private static GameObject FollowerCar(int index)
    {
        var car = GameObject.CreateTemplate($"SubCar_{index:00}");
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
        WorldLooks.FollowerCar(car.Transform, index);
        return car;
    }

    private static GameObject PlayerCar(int index)
    {
        var car = GameObject.CreateTemplate($"Car_{index:00}");
        WorldLooks.PlayerCar(car.Transform, index);
        return car;
    }

    /// <summary>The pooled zombie: a trigger the car's body runs into, standing in its default animation.</summary>
    private static GameObject Zombie()
    {
        var zombie = GameObject.CreateTemplate("Zombie");
        zombie.Tag = "Monster";
        zombie.Layer = WorldLayers.Zombie;
        var trigger = zombie.AddComponent<CapsuleCollider>();
        trigger.IsTrigger = true;
        trigger.Center = new Vector3(0f, 4f, 0f);
        trigger.Radius = 1.5f;
        trigger.Height = 8f;
        zombie.AddComponent<Animator>();
        var agent = zombie.AddComponent<SteeringAgent>();
        agent.CanMove = false;
        agent.MaxSpeed = 20f;
        var monster = zombie.AddComponent<Basic_Monster>();
        monster._meshPlayer = WorldLooks.Zombie(zombie.Transform);
        return zombie;
    }

    /// <summary>
    /// An obstacle template: a static solid on the bump layer (with a trigger as well for "Big", whose
    /// contact wrecks the car), wearing the look of its kind.
    /// </summary>
    private static GameObject Obstacle(ObstacleKind kind)
    {
        var obstacle = GameObject.CreateTemplate(kind.Name);
        obstacle.Layer = WorldLayers.Bump;
        if (kind.Tag != null)
        {
            obstacle.Tag = kind.Tag;
        }

        var solid = obstacle.AddComponent<BoxCollider>();
        solid.Center = new Vector3(0f, kind.Size.Y * 0.5f, 0f);
        solid.Size = kind.Size;
        if (kind.Tag == "Big")
        {
            var trigger = obstacle.AddComponent<BoxCollider>();
            trigger.IsTrigger = true;
            trigger.Center = solid.Center;
            trigger.Size = kind.Size + new Vector3(1f, 1f, 1f);
        }

        var behaviour = obstacle.AddComponent<Basic_Obstacle>();
        behaviour.type = kind.Side;
        behaviour.insType = kind.Install;
        behaviour.rantype = kind.Turn;
        WorldLooks.Obstacle(obstacle.Transform, kind.Number);
        return obstacle;
    }

    private static GameObject Effect(string name, string hex, float size)
    {
        var fx = GameObject.CreateTemplate(name);
        WorldLooks.Effect(fx.Transform, hex, size);
        return fx;
    }

    private static GameObject Decal(string name, string hex, float size)
    {
        var fx = GameObject.CreateTemplate(name);
        WorldLooks.Decal(fx.Transform, hex, size);
        return fx;
    }

    /// <summary>The bomb blast: a trigger sphere that kills zombies and wrecks the car, on a body frozen in place so it meets the zombies' triggers.</summary>
    private static GameObject Blast()
    {
        var blast = GameObject.CreateTemplate("FX_blast");
        var body = blast.AddComponent<Rigidbody>();
        body.UseGravity = false;
        body.Constraints = RigidbodyConstraints.FreezeAll;
        var sphere = blast.AddComponent<SphereCollider>();
        sphere.IsTrigger = true;
        sphere.Radius = 14f;
        sphere.Center = new Vector3(0f, 3f, 0f);
        blast.AddComponent<ExplosionDie>();
        WorldLooks.Effect(blast.Transform, "#FF7B1C", 20f);
        return blast;
    }

    /// <summary>The smile shown over a follower that just joined: a UI icon whose first child is the smile.</summary>
    private static GameObject CoinIcon()
    {
        var icon = UI.CreateTemplate("FollowerSmile", new Vector2(90f, 90f));
        UI.CreateImage(icon, "Smile", new Vector2(90f, 90f), default, new Vector4(1f, 0.88f, 0.29f, 1f), Sprite.Ellipse("Smile"));
        return icon.GameObject;
    }
}

/// <summary>One obstacle kind of the level design and how its template is placed.</summary>
public sealed record ObstacleKind(int Number, string Name, PosType Side, InstallType Install, RotType Turn, Vector3 Size, string? Tag = null);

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
        Pool.CoinParent = ui._pnUI.Length > 1 ? ui._pnUI[1].Transform : null;
        ui._nextButton.GetComponent<Button>()?.OnClick.AddListener(Map.NextStage);
        Map.GameObject.SetActive(true);
    }
}
