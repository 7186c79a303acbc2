using System.Numerics;
using Convoy.Platform;

namespace Convoy.Game.Tests.Hazards;

/// <summary>
/// A road without a track: the game manager with its player car (a real dynamic body tagged
/// "Player") and jump component, and an object pool whose marker, crack, blast and wreck templates
/// are plain objects with the colliders the game gives them.
/// </summary>
internal sealed class HazardRig : IDisposable
{
    public HazardRig(bool withPlayerScript = false)
    {
        Host = new HeadlessHost();
        Logs = Log.Capture();
        Host.Engine.GetSystem<PhysicsSystem>().AllowSleep = false;

        // The game manager first: the car's scripts look it up when they wake.
        var manager = new GameObject("GameManager");
        Shoot = manager.AddComponent<MNShoot>();
        Game = manager.AddComponent<GameManager>();

        Car = new GameObject("Player") { Tag = "Player" };
        var body = Car.AddComponent<Rigidbody>();
        body.UseGravity = false;
        body.Mass = 1000f;
        body.Constraints = (RigidbodyConstraints)116;
        var box = Car.AddComponent<BoxCollider>();
        box.Center = new Vector3(0f, 2f, 0f);
        box.Size = new Vector3(6f, 4f, 10f);
        if (withPlayerScript)
        {
            Car.AddComponent<MNPlayer>();
        }

        Game._goPlayer = Car;
        Game._ScShoot = Shoot;

        Pool = new GameObject("MNObjectPool").AddComponent<MNObjectPool>();
        Pool.CheckPosObjectToPool = GameObject.CreateTemplate("Marker");
        Pool.CrackObjectToPool = GameObject.CreateTemplate("Crack");
        Pool.DieEffectObjectToPool = GameObject.CreateTemplate("ZombieDie");
        Pool.PlayerDieEffectObjectToPool = [GameObject.CreateTemplate("FX_car_explosion_1"), GameObject.CreateTemplate("FX_car_explosion_smoke_1")];
        Pool.ExEffectObjectToPool = BlastTemplate();
        Host.Frame();
    }

    public HeadlessHost Host { get; }

    public LogCapture Logs { get; }

    public GameObject Car { get; }

    public GameManager Game { get; }

    public MNShoot Shoot { get; }

    public MNObjectPool Pool { get; }

    public float Now => Host.Engine.Time.GameTime;

    /// <summary>Puts the car at z (a jump, not a drive).</summary>
    public void CarAt(float z, float x = 0f) => Car.Transform.Position = new Vector3(x, 0f, z);

    /// <summary>Runs frames until the condition holds; the game time when it first did.</summary>
    public float TimeWhen(Func<bool> condition, float limit = 5f)
    {
        var end = Now + limit;
        while (!condition())
        {
            Assert.True(Now < end, "the awaited moment never came");
            Host.Frame();
        }

        return Now;
    }

    /// <summary>An obstacle root placed at (x, 0, z) with a child at <paramref name="childLocal"/>.</summary>
    public static (GameObject Root, GameObject Child) Placed(string name, Vector3 rootAt, Vector3 childLocal)
    {
        var root = new GameObject(name);
        root.Transform.LocalPosition = rootAt;
        var child = GameObject.CreateChild(name + "_Part", root.Transform);
        child.Transform.LocalPosition = childLocal;
        return (root, child);
    }

    public void Dispose()
    {
        Logs.Dispose();
        Host.Dispose();
    }

    static GameObject BlastTemplate()
    {
        var blast = GameObject.CreateTemplate("Blast");
        var body = blast.AddComponent<Rigidbody>();
        body.UseGravity = false;
        body.Constraints = RigidbodyConstraints.FreezeAll;
        var sphere = blast.AddComponent<SphereCollider>();
        sphere.IsTrigger = true;
        sphere.Radius = 14f;
        blast.AddComponent<ExplosionDie>();
        return blast;
    }
}
