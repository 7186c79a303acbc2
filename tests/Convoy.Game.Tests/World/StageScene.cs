using System.Numerics;
using Convoy.Platform;
using Zandrel;

namespace Convoy.Game.Tests.World;

/// <summary>
/// A main scene for one test: game manager, flow controller and the stage world built from the game's
/// own templates, the shipped level design loaded, a fresh data folder. Stepped through the engine's clock.
/// </summary>
internal sealed class StageScene : IDisposable
{
    StageScene()
    {
        Folder = Directory.CreateTempSubdirectory("convoy-world-").FullName;
        Application.DataPath = Folder;
        PlayerPrefs.Open(Path.Combine(Folder, SettingsStore.FileName));
        Logs = Log.Capture();
        Input.Reset();
        Host = new HeadlessHost();
        UserData.Instance = new ZombieUserData();
        GetCarData.Instance = new GetCarData();
        LoadShippedLevelDesign();

        Game = new GameObject("GameManager").AddComponent<GameManager>();
        Ui = new GameObject("MNUI").AddComponent<MNUI>();
        WireScreens(Ui);
        World = WorldContent.Build(Host.Engine);
        Game._goPlayer = World.Player.GameObject;
        Game._ScShoot = World.Shoot;
        Ui._Scmap = World.Map;
        World.Map.GameObject.SetActive(true);
        Host.Frame();
    }

    public string Folder { get; }
    public LogCapture Logs { get; }
    public HeadlessHost Host { get; }
    public GameManager Game { get; }
    public MNUI Ui { get; }
    public WorldObjects World { get; }
    public MNMap Map => World.Map;
    public MNPlayer Player => World.Player;
    public MNObjectPool Pool => World.Pool;
    public Transform Car => World.Player.Transform;

    public static StageScene Create() => new();

    public static string ShippedLevelDesign => Path.Combine(AppContext.BaseDirectory, "content", "convoy", "convoy-spec-1.json");

    public static void LoadShippedLevelDesign() => new ZombieSpecData().SetData(1, File.ReadAllText(ShippedLevelDesign));

    /// <summary>Puts the car at a local z of the road and lets it drive (a run in progress).</summary>
    public void Drive(float z = 12f, float x = 0f)
    {
        Car.LocalPosition = new Vector3(x, 0f, z);
        Car.WorldRotation = Quaternion.Identity;
        Player.prePosition = Car.Position;
        Game.IsStart = true;
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds or <paramref name="seconds"/> of game time pass.</summary>
    public bool RunUntil(Func<bool> condition, float seconds)
    {
        var end = Host.Engine.Time.GameTime + seconds;
        while (!condition())
        {
            if (Host.Engine.Time.GameTime > end)
            {
                return false;
            }

            Host.Frame();
        }

        return true;
    }

    // The flow controller's screen objects the world steps touch.
    static void WireScreens(MNUI ui)
    {
        GameObject Make(string name, bool active = false)
        {
            var go = new GameObject(name);
            go.SetActive(active);
            return go;
        }

        ui._pnUI = [Make("Lobby", true), Make("InGame"), Make("End"), Make("Overlay")];
        ui._goCameraPos = [Make("Rig0"), Make("Rig1", true), Make("Rig2"), Make("Rig3"), Make("Rig4")];
        ui._StageClearUI = [.. Enumerable.Range(0, 5).Select(i => Make("Mark" + i))];
        ui._goEndUI = [Make("Result"), Make("GameOver")];
        ui._nextButton = Make("Next", true);
        ui._goInGameAd = Make("InGameAd");
        ui._goFinishEffect = Make("FinishEffect");
        ui._imgKillAll = Make("KillAll");
        ui._goFollowCoin = Make("FollowCoin");
        ui._txtZombieDie = new GameObject("ZombieDie").AddComponent<Text>();
        ui._txtCurrentStage = new GameObject("CurrentStage").AddComponent<Text>();
    }

    public static GameObject Solid(string name, Vector3 position, Vector3 size, string tag = GameObject.Untagged, bool trigger = false)
    {
        var go = new GameObject(name) { Tag = tag };
        go.Transform.Position = position;
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        box.Center = new Vector3(0f, size.Y * 0.5f, 0f);
        box.IsTrigger = trigger;
        return go;
    }

    public void Dispose()
    {
        Host.Dispose();
        Input.Reset();
        Logs.Dispose();
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
            // A temp folder left behind is harmless.
        }
    }
}
