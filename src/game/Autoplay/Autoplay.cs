/*
 * Runs whole levels of the game headless and returns a report of what happened. Run pins the wall
 * clock, Play boots the host and the game, and a Runner then loops: Observe compares the level and
 * stage counters with those last seen and records progress, and Act carries out one decision of
 * the AutoplayDriver through a test pointer. Wrecks arrive by event and wait in _pendingWreck
 * until the driver answers the game-over screen. The loop ends on the time limit or back in the
 * lobby with enough levels done, and Finish completes the report.
 */
using System.Diagnostics;
using System.Numerics;
using Convoy.Game.Scenes;
using Convoy.Platform;
using Zandrel;

namespace Convoy.Game;

/// <summary>
/// Plays the game without a window: boots it, presses its buttons through the UI with a pointer as
/// the desktop would, steers with the on-screen joystick (<see cref="AutoplayBot"/>), continues or
/// gives up after a wreck, and stops once the requested levels are complete.
/// </summary>
public static class Autoplay
{
    /// <summary>
    /// Leaves the clock as it found it: one the caller had already fixed is neither set nor reset
    /// here, though the ticker added in Play still advances it.
    /// </summary>
    public static AutoplayReport Run(AutoplayOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        // Measures real time, independent of the pinned clock, and starts before boot so that
        // RealSeconds includes it.
        var clock = Stopwatch.StartNew();

        // The wall clock follows game time, so time-based ad rules fire at the same frames in every run.
        var pinnedClock = !Clock.IsFixed;
        if (pinnedClock)
        {
            Clock.Set(DateTime.UtcNow);
        }

        try
        {
            return Play(options, clock);
        }
        finally
        {
            // In a finally block because a run that throws would otherwise leave the clock stopped
            // for whatever runs next in the process.
            if (pinnedClock)
            {
                Clock.Reset();
            }
        }
    }

    private static AutoplayReport Play(AutoplayOptions options, Stopwatch clock)
    {
        // Declared before the session, so it is disposed after it and the game shuts down while
        // its host still exists.
        using var host = new HeadlessHost(options.FrameTime, rethrow: false) { SettleNetwork = true };
        // The caller's hook runs before the game boots, so its settings are in place from the
        // first frame.
        options.Host?.Invoke(host);
        host.Engine.GetSystem<AudioSystem>().Recorder = options.AudioRecorder;
        var boot = options.Boot;
        // Offline means neither a server address nor a server being started. The run then begins
        // in the main scene, ignoring boot.FirstScene, and Play has to do the sign-in scene's
        // set-up itself.
        var offline = boot.ServerAddress == null && boot.StartingServer == null;
        using var session = GameBoot.Start(host.Engine, new GameBootOptions
        {
            DataPath = boot.DataPath,
            ServerAddress = boot.ServerAddress,
            ContentAddress = boot.ContentAddress,
            StartingServer = boot.StartingServer,
            StartLog = boot.StartLog,
            LogToConsole = boot.LogToConsole,
            Seed = options.Seed,
            FirstScene = offline ? MainGameScene.Name : boot.FirstScene,
            TermsOfServiceUrl = boot.TermsOfServiceUrl,
        });
        if (offline)
        {
            // What the sign-in scene starts before it loads the main scene.
            AdManager.Instance.Init();
            AppEventManager.Instance.Init(null);
            if (options.OfflineSpecText != null)
            {
                // Replaced before the Runner steps its first frame, so the lobby is reached with
                // the caller's game data.
                SpecData.Instance = new ZombieSpecData();
                SpecData.Instance.SetData(1, options.OfflineSpecText);
            }
        }

        var ticker = new GameObject("AutoplayClock") { Hidden = true };
        // Must outlive scene changes; if a load destroyed it, the pinned clock would stand still
        // for the rest of the run.
        GameObject.DontDestroyOnLoad(ticker);
        ticker.AddComponent<GameTimeClock>();

        var run = new Runner(host, options);
        var report = run.Play();
        report.RealSeconds = Math.Round(clock.Elapsed.TotalSeconds, 3);
        return report;
    }

    private sealed class Runner(HeadlessHost host, AutoplayOptions options)
    {
        private readonly UITestPointer _pointer = new(host);
        private readonly AutoplayDriver _driver = new() { UseContinue = options.UseContinue };
        private readonly AutoplayReport _report = new() { Seed = options.Seed, LevelsRequested = options.Levels };
        /// <summary>
        /// True while the pointer is holding the stick down. Release uses it to let go only of a
        /// press that Steer made.
        /// </summary>
        private bool _steering;
        /// <summary>
        /// Last seen value of IsStart, so the stage's start time is taken once, when play begins,
        /// and not on each frame.
        /// </summary>
        private bool _running;
        private int _startCoins;
        private int _startCars;
        private int _level;
        private int _stage;
        private float _stageStarted;
        /// <summary>
        /// A wreck is known before it is clear whether the run continues, so it is kept here until
        /// the game-over press decides that.
        /// </summary>
        private AutoplayWreck? _pendingWreck;
        private InterstitialAd? _lastInterstitial;
        private RewardedAd? _lastRewarded;
        private readonly HashSet<BannerView> _bannersSeen = new(ReferenceEqualityComparer.Instance);

        private float Now => host.Engine.Time.GameTime;

        public AutoplayReport Play()
        {
            // The event is static, so the handler must come off again in the finally block;
            // otherwise it would keep this runner alive and feed it wrecks from later runs.
            MNPlayer.Wrecked += OnWrecked;
            try
            {
                // The null tests come first because Lobby needs a UI to look at. The 60 seconds
                // are real time, as Step counts them.
                if (!Step(() => MNUI.uimanager != null && GameManager.gamemanager != null && Lobby(MNUI.uimanager), TimeSpan.FromSeconds(60)))
                {
                    return Finish("no lobby");
                }

                var ui = MNUI.instance;
                // Starting values are read only now that the lobby is up; Finish subtracts them to
                // tell what this run earned and bought.
                _startCoins = GameManager.instance._currentCoin;
                _startCars = AutoplayShop.CarsOwned;
                _report.StartLevel = ui._currentStage;
                _level = ui._currentStage;
                _stage = ui._currentdetailStage;
                while (true)
                {
                    // Game seconds, not real ones. It is tested before the level count, so a run
                    // that meets both at once stops with "time limit".
                    if (Now > options.TimeLimitSeconds)
                    {
                        return Finish("time limit");
                    }

                    ui = MNUI.instance;
                    Observe(ui);
                    // Waits for the lobby too, so the run does not stop in the middle of whatever
                    // follows the last level.
                    if (_report.LevelsCompleted >= options.Levels && Lobby(ui))
                    {
                        return Finish("levels done");
                    }

                    Act(ui);
                }
            }
            finally
            {
                MNPlayer.Wrecked -= OnWrecked;
            }
        }

        private static bool Lobby(MNUI ui) => AutoplayDriver.InLobby(ui);

        /// <summary>Counts every ad that came on screen: each banner view once, each interstitial and rewarded ad shown.</summary>
        private void ObserveAds()
        {
            // An ad stays up for many frames, so it counts only when the object differs from the
            // one last seen.
            if (InterstitialAd.Showing is { } interstitial && !ReferenceEquals(interstitial, _lastInterstitial))
            {
                _lastInterstitial = interstitial;
                _report.AdsShown.Interstitial++;
            }

            if (RewardedAdSdk.Showing is { } rewarded && !ReferenceEquals(rewarded, _lastRewarded))
            {
                _lastRewarded = rewarded;
                _report.AdsShown.Rewarded++;
            }

            foreach (var banner in BannerView.Alive)
            {
                // The strip is tested first: a view without one stays out of the set and can still
                // be counted once its strip appears.
                if (banner.Strip != null && _bannersSeen.Add(banner))
                {
                    _report.AdsShown.Banner++;
                }
            }
        }

        /// <summary>Notes goals and level completions as the counters move.</summary>
        private void Observe(MNUI ui)
        {
            ObserveAds();
            if (ui._currentdetailStage == _stage && ui._currentStage == _level)
            {
                return;
            }

            // The level is tested as well, since the stage counter need not rise when a new level
            // begins. A change seen while play is running is only taken over below, not reported.
            var advanced = ui._currentdetailStage > _stage || ui._currentStage > _level;
            if (advanced && !GameManager.instance.IsStart)
            {
                var player = GameManager.instance._goPlayer?.GetComponent<MNPlayer>();
                // The counter has already moved on here: with a maximum of 3, going from 2 to 3
                // marks a killAll stage. Act makes the same test before the move, hence its + 1.
                var killAll = ui._currentdetailStage == ui._maxdetailStage;
                _report.Stages.Add(new AutoplayStage(
                    _level,
                    _stage,
                    killAll ? "killAll" : "row",
                    "cleared",
                    player?.list_HelpCar.Count ?? 0,
                    killAll ? ui._zombiDieCount : 0,
                    Math.Round(Now - _stageStarted, 2)));
                _report.StagesCleared++;
                if (ui._currentStage > _level)
                {
                    _report.LevelsCompleted++;
                }
            }

            _level = ui._currentStage;
            _stage = ui._currentdetailStage;
        }

        /// <summary>
        /// Stick and press exclude each other: a stick value keeps the pointer on the joystick and
        /// returns, while anything else lets go first, because the one pointer is needed for the
        /// click.
        /// </summary>
        private void Act(MNUI ui)
        {
            var game = GameManager.instance;
            if (game.IsStart && !_running)
            {
                _running = true;
                _stageStarted = Now;
            }
            else if (!game.IsStart)
            {
                _running = false;
            }

            var action = _driver.Decide(ui, game, Now);
            if (action.Stick is { } stick)
            {
                Steer(ui, stick);
                return;
            }

            Release();
            if (action.Press == null)
            {
                _pointer.Frame();
                return;
            }

            // Recorded before the click below, since continuing or giving up may change the
            // counters these entries are read from.
            if (action.OnGameOver && _pendingWreck != null)
            {
                _report.Wrecks.Add(_pendingWreck with { Continued = action.IsContinue });
                _report.Stages.Add(new AutoplayStage(_level, _stage, ui._maxdetailStage == ui._currentdetailStage + 1 ? "killAll" : "row", "wrecked", 0, ui._zombiDieCount, Math.Round(Now - _stageStarted, 2)));
                _pendingWreck = null;
            }

            if (action.IsContinue)
            {
                _report.ContinuesUsed++;
            }

            _pointer.Click(action.Press);
        }

        /// <summary>Holds the on-screen joystick at the deflection the bot wants (the axis directly when there is no stick on screen).</summary>
        private void Steer(MNUI ui, float stick)
        {
            var joystick = ui.joystick;
            if (joystick == null || !joystick.IsActiveAndEnabled)
            {
                Input.SetAxis("Movement", stick);
                _pointer.Frame();
                return;
            }

            var rect = joystick.RectTransform.GetScreenRect();
            var radius = rect.Width * 0.5f * joystick.HandleRange;
            // Deflection becomes a distance from the stick's centre. With a rectangle at x 100,
            // width 200 and a handle range of 1, the radius is 100, so a stick of 0.5 gives x =
            // 100 + 100 + 50 = 250; the height stays at the centre.
            var at = new Vector2(rect.X + (rect.Width * 0.5f) + (stick * radius), rect.Y + (rect.Height * 0.5f));
            if (_steering && joystick.IsHeld)
            {
                _pointer.MoveTo(at);
            }
            else
            {
                // The stick lets go when its panel is switched off and on (a new stage): press it again.
                if (_steering)
                {
                    _pointer.Release();
                }

                _steering = true;
                _pointer.Press(at);
            }
        }

        private void Release()
        {
            if (_steering)
            {
                _steering = false;
                _pointer.Release();
            }
        }

        private void OnWrecked(MNPlayer player, string cause)
        {
            var ui = MNUI.instance;
            // Continued starts as false and is settled in Act. A second wreck before that press
            // replaces the first.
            _pendingWreck = new AutoplayWreck(ui._currentStage, ui._currentdetailStage, cause, Math.Round(player.Transform.Position.Z, 1), false);
        }

        /// <summary>Runs frames until <paramref name="condition"/> holds, giving answers from the network (sign-in, game-data download) real time to arrive.</summary>
        private bool Step(Func<bool> condition, TimeSpan timeout)
        {
            // Uses the system's time on purpose: the pinned clock moves only with frames and says
            // nothing about how long a network answer has taken.
            var deadline = DateTime.UtcNow + timeout;
            while (!condition())
            {
                if (DateTime.UtcNow > deadline)
                {
                    return false;
                }

                _pointer.Frame();
                Thread.Sleep(1);
            }

            return true;
        }

        /// <summary>
        /// Finished depends on the levels alone, so a run stopped by the time limit can still count
        /// as finished. The singletons are tested before use because the run may end before the
        /// lobby ever appeared.
        /// </summary>
        private AutoplayReport Finish(string reason)
        {
            Release();
            _report.StopReason = reason;
            _report.Finished = _report.LevelsCompleted >= options.Levels;
            var carsBought = 0;
            if (MNDataSave.HasInstance)
            {
                _report.CarsOwned = AutoplayShop.CarsOwned;
                _report.CurrentCar = AutoplayShop.CurrentCar;
                carsBought = _report.CarsOwned - _startCars;
            }

            if (GameManager.gamemanager is { } game)
            {
                // The bot buys cars with coins only: what it spent was earned on top of the change in balance.
                _report.CoinBalance = game._currentCoin;
                // For example, starting with 500 coins, buying one car at a price of 300 and
                // ending with 400 gives 400 - 500 + 300 = 200 earned.
                _report.CoinsEarned = game._currentCoin - _startCoins + (carsBought * MNUI.CarPrice);
            }

            if (MNUI.uimanager is { } ui)
            {
                _report.EndLevel = ui._currentStage;
            }

            if (options.ServerCoinBalance is { } read && UserData.HasInstance && UserData.Instance.UID != GameServerConnector.NoUid)
            {
                // The last awards may still be on their way: wait until the device holds nothing unsent, unless
                // the server is away (the outbox waits to try again; the changes stay on the device).
                var outbox = UserOutbox.Instance;
                var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(10);
                // Frames keep running so the outbox can make progress. Two unsent changes that are
                // waiting for a retry, with nothing being sent, end the wait at once; otherwise it
                // lasts 10 real seconds at most.
                while ((outbox.IsSending || (outbox.Unsent.Count > 0 && !outbox.IsWaitingToRetry)) && DateTime.UtcNow < deadline)
                {
                    host.Frame();
                    Thread.Sleep(5);
                }

                _report.ServerCoinBalance = read(UserData.Instance.UID);
            }

            // Read after the wait for the outbox, so its frames are included in the duration and
            // the frame count.
            _report.DurationSeconds = Math.Round(Now, 2);
            _report.Frames = host.Engine.Time.FrameCount;
            _report.Errors = host.Engine.Exceptions.Count;
            return _report;
        }
    }
}

/// <summary>Moves the stopped wall clock on by each frame's unscaled time.</summary>
internal sealed class GameTimeClock : MonoBehaviour
{
    /// <summary>
    /// Unscaled time keeps the clock moving while the game's time scale is zero, as in a pause.
    /// </summary>
    protected override void Update() => Clock.Advance(TimeSpan.FromSeconds(Time.UnscaledDeltaTime));
}
