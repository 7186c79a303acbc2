using System.Numerics;
using Convoy.Game.Scenes;
using Convoy.Platform;
using Zandrel;

namespace Convoy.Game.Tests.World;

/// <summary>
/// The game's main scene for one test, booted as a host boots it on a device that has never reached
/// a server, with the shipped level design loaded and a fresh data folder. Stepped through the engine's clock.
/// </summary>
internal sealed class StageScene : IDisposable
{
    static readonly TimeSpan Timeout = TimeSpan.FromSeconds(30);

    StageScene()
    {
        Folder = Directory.CreateTempSubdirectory("convoy-world-").FullName;
        ProcessState.Reset();
        Logs = Log.Capture();
        Host = new HeadlessHost();
        Pointer = new UITestPointer(Host);
        GameBoot.Start(Host.Engine, new GameBootOptions { DataPath = Folder, StartLog = false, FirstScene = MainGameScene.Name });
        AdManager.Instance.Init();
        AppEventManager.Instance.Init(null);
        Assert.True(Host.RunUntil(() => MNUI.uimanager != null && AppEventManager.Instance.IsInitialized, Timeout), "the main scene did not start");
        LoadShippedLevelDesign();
    }

    public string Folder { get; }
    public LogCapture Logs { get; }
    public HeadlessHost Host { get; }
    public UITestPointer Pointer { get; }
    public GameManager Game => GameManager.instance;
    public MNUI Ui => MNUI.instance;
    public MNMap Map => (MNMap)Ui._Scmap!;
    public MNPlayer Player => Game._goPlayer!.GetComponent<MNPlayer>()!;
    public MNObjectPool Pool => MNObjectPool.Instance;
    public MNRes Res => MNRes.Instance;
    public MNShoot Shoot => Game._ScShoot!;
    public Transform Car => Player.Transform;

    public static StageScene Create() => new();

    public static string ShippedLevelDesign => Path.Combine(AppContext.BaseDirectory, "content", "convoy", "convoy-spec-1.json");

    public static void LoadShippedLevelDesign() => new ZombieSpecData().SetData(1, File.ReadAllText(ShippedLevelDesign));

    /// <summary>Stands a survivor of the level's own template at the right (or left) road edge at local z, as the builder places one.</summary>
    public GameObject PlaceSurvivor(float z, bool right = true)
    {
        var man = GameObject.Instantiate(Map._HelpMan[right ? 1 : 0], Map._goParentMap!.Transform);
        man.Transform.LocalScale = new Vector3(3f, 2f, 3f);
        man.Transform.LocalPosition = new Vector3(right ? 25f : -25f, 5f, z);
        Map._createHelpList.Add(man);
        return man;
    }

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
