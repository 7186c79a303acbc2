using System.Numerics;
using Convoy.Game;
using Convoy.Game.Scenes;
using Convoy.Platform;
using Zandrel;

namespace Convoy.Bench;

/// <summary>
/// The main scene booted headless as on a device that never reached a server, laid out as level 1's
/// kill-all stage with the run's screen up: the 179-zombie column, the car driving into it with a train of followers picked up
/// just before. <see cref="Lap"/> puts the car and its train back before the column and lays the
/// column out again, so that frames can be measured for as long as needed without reaching the goal.
/// </summary>
internal sealed class KillAllStage : IDisposable
{
    /// <summary>Local z where every lap starts: 75 units before the first zombie.</summary>
    public const float LapStartZ = 5550f;

    private readonly IDisposable _session;

    private KillAllStage(int followers, float frameTime)
    {
        Folder = Directory.CreateTempSubdirectory("convoy-bench-").FullName;
        Input.Reset();
        Rng.InitState(1);
        Host = new HeadlessHost(frameTime, rethrow: false);
        _session = GameBoot.Start(Host.Engine, new GameBootOptions
        {
            DataPath = Folder,
            StartLog = false,
            LogToConsole = false,
            FirstScene = MainGameScene.Name,
        });
        AdManager.Instance.Init();
        AppEventManager.Instance.Init(null);
        Require(Host.RunUntil(() => MNUI.uimanager != null && AppEventManager.Instance.IsInitialized, TimeSpan.FromSeconds(30)), "the main scene did not start");
        SpecData.Instance = new ZombieSpecData();
        SpecData.Instance.SetData(1, File.ReadAllText(LevelDesignPath));

        // Level 1, stage 5 (the kill-all stage) in its slot, as the next button of stage 4 builds it.
        Ui._currentStage = 1;
        Ui._currentdetailStage = 5;
        Map._createMonsterCount = 4;
        Map.SetLineZombi();
        Require(Pool.MonsterPooledObjects.Count(z => z.ActiveSelf) == 179, "the column is not 179 zombies");

        // Survivors on the way in; the car picks them up and they join the train.
        for (var i = 0; i < followers; i++)
        {
            var man = GameObject.Instantiate(Map._HelpMan[1], Map._goParentMap!.Transform);
            man.Transform.LocalScale = new Vector3(3f, 2f, 3f);
            man.Transform.LocalPosition = new Vector3(25f, 5f, 5250f + (40f * i));
            Map._createHelpList.Add(man);
        }

        // The screen as the start button leaves it for a run: the in-game panels up, the lobby and its
        // start button gone, the run's camera rig (the HUD follows the car through it).
        Ui.SetCamera(0);
        Ui._goStartButton.SetActive(false);
        Ui.SetGameStart();

        Car.LocalPosition = new Vector3(15f, 0f, 5100f);
        Car.WorldRotation = Quaternion.Identity;
        Player.prePosition = Car.Position;
        GameManager.instance.IsStart = true;
        var end = Host.Engine.Time.GameTime + 10f;
        while (Player.list_HelpCar.Count < followers && Host.Engine.Time.GameTime < end)
        {
            Host.Frame();
        }

        Require(Player.list_HelpCar.Count == followers, $"the car picked up {Player.list_HelpCar.Count} of {followers} survivors");
        Lap();
    }

    public string Folder { get; }

    public HeadlessHost Host { get; }

    public static MNUI Ui => MNUI.instance;

    public static MNMap Map => (MNMap)Ui._Scmap!;

    public static MNPlayer Player => GameManager.instance._goPlayer!.GetComponent<MNPlayer>()!;

    public static MNObjectPool Pool => MNObjectPool.Instance;

    public static Transform Car => Player.Transform;

    public static int ActiveZombies => Pool.MonsterPooledObjects.Count(z => z.ActiveSelf);

    /// <summary>The level design shipped with the server's content, copied next to the bench (or found in the source tree).</summary>
    public static string LevelDesignPath
    {
        get
        {
            var beside = Path.Combine(AppContext.BaseDirectory, "content", "convoy", "convoy-spec-1.json");
            if (File.Exists(beside))
            {
                return beside;
            }

            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            {
                var source = Path.Combine(dir.FullName, "src", "server", "content", "convoy", "convoy-spec-1.json");
                if (File.Exists(source))
                {
                    return source;
                }
            }

            throw new FileNotFoundException("convoy-spec-1.json was found neither beside the bench nor in a source tree above it.");
        }
    }

    public static KillAllStage Create(int followers, float frameTime = 1f / 45f) => new(followers, frameTime);

    /// <summary>
    /// Car and train shifted back to <see cref="LapStartZ"/> together (the train keeps its shape), the column
    /// laid out afresh from the pool, the counter at zero. Allocation-free apart from what the game's
    /// reactivation of pooled zombies costs.
    /// </summary>
    public void Lap()
    {
        var shift = new Vector3(0f, 0f, LapStartZ - Car.LocalPosition.Z);
        Car.Position += shift;
        foreach (var follower in Player.list_HelpCar)
        {
            follower.Transform.Position += shift;
        }

        Player.prePosition = Car.Position;
        Ui.SetFalseMap(Pool.MonsterPooledObjects);
        Map.SetLineZombi();
        Ui._zombiDieCount = 0;
        GameManager.instance.IsStart = true;
    }

    /// <summary>Frames in a lap: what every kill-all bench plays between two layouts of the column.</summary>
    public const int LapFrames = 300;

    /// <summary>One lap played, then the stage laid out again for the next.</summary>
    public void PlayLap()
    {
        Frames(LapFrames);
        Lap();
    }

    public void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            Host.Frame();
        }
    }

    public void Dispose()
    {
        _session.Dispose();
        Host.Dispose();
        Input.Reset();
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
            // A temp folder left behind is harmless.
        }
    }

    private static void Require(bool condition, string what)
    {
        if (!condition)
        {
            throw new InvalidOperationException("Kill-all stage set-up: " + what + ".");
        }
    }
}
