using System.Collections;
using System.Numerics;
using Convoy.Platform;

namespace Convoy.Game;

/// <summary>
/// The player's car: drives forward by itself, steers left and right with the "Movement" axis, stays
/// within x −15..15, measures its forward speed and wrecks when held to 35 units per second or less for
/// more than 1.5 s, slows down on zombie hits, starts the goal sequence and plays the wreck.
/// It acts only while a run is in progress (<c>GameManager.IsStart</c>).
/// </summary>
public sealed class MNPlayer : MonoBehaviour, IPlayerCar
{
    public const float RoadHalfWidth = 15f;
    public const float StallSpeed = 35f;
    public const float StallTime = 1.5f;
    public const float MaxHeading = 45f;
    public const float ClearDrive = 150f;
    public const float HitPenalty = 0.1f;

    /// <summary>Wreck causes as the autoplay report names them.</summary>
    public const string CauseStall = "stall";
    public const string CauseBig = "Big";
    public const string CauseBlast = "blast";

    public float _moveSpeed = 10f;

    public float _moveTurnSpeed = 5f;

    public float _rotateSpeed = 5f;

    public float maxMoveSpeed = 7f;

    public float hitTimer = 1f;

    [NonSerialized]
    public float _horizontal;

    [NonSerialized]
    public float _vertical;

    [NonSerialized]
    public Vector3 movePosition;

    [NonSerialized]
    public Vector3 prePosition;

    [NonSerialized]
    public float speed;

    [NonSerialized]
    public float timer;

    /// <summary>
    /// The stall timer routine from the moment the car stalls until it moves again (it stays set once the routine
    /// ended by itself); kept by the car and begun again for each stall, so a stall allocates nothing.
    /// </summary>
    [NonSerialized]
    public IEnumerator? OnDieTimer;

    /// <summary>Stall counts kept for reuse; more than one only while a stopped count still waits for its last step.</summary>
    [NonSerialized]
    private List<DieTimerSteps>? _dieTimers;

    [NonSerialized]
    public Coroutine? OnTimer;

    /// <summary>The hit recovery routine while it runs (kept by the car and begun again for each hit, so a hit allocates nothing).</summary>
    [NonSerialized]
    public IEnumerator? OnTiming;

    [NonSerialized]
    private TimingSteps? _timing;

    [NonSerialized]
    public GameObject? effect;

    [NonSerialized]
    public Rigidbody? rbody;

    [NonSerialized]
    public Transform? _playerPos;

    [NonSerialized]
    public GameManager? _ScMnGame;

    /// <summary>The HUD counter that rides above the car on screen.</summary>
    public GameObject? _goCoinObj;

    /// <summary>The car's follow point: the first follower steers to it.</summary>
    public GameObject? _goPlayerFollow;

    [NonSerialized]
    public Transform? _trSubCar;

    [NonSerialized]
    public List<GameObject> list_HelpCar = [];

    /// <summary>Why the last wreck happened ("stall", "Big", "blast"); empty before the first.</summary>
    [NonSerialized]
    public string LastWreckCause = string.Empty;

    /// <summary>Raised by every wreck with its cause, after the game-over screen is up.</summary>
    public static event Action<MNPlayer, string>? Wrecked;

    List<GameObject> IPlayerCar.FollowerCars => list_HelpCar;

    private GameManager? Game => _ScMnGame ??= GameManager.gamemanager;

    private bool IsStart => Game?.IsStart ?? false;

    protected override void Awake()
    {
        rbody = GetComponent<Rigidbody>();
        _playerPos = Transform;
        _ScMnGame = GameManager.gamemanager;
        _timing = new TimingSteps(this);
        _dieTimers = [new DieTimerSteps(this), new DieTimerSteps(this)];
    }

    protected override void Update()
    {
        if (IsStart)
        {
            _horizontal = Input.GetAxis("Movement");
        }
    }

    protected override void FixedUpdate()
    {
        FollowCoin();
        if (!IsStart)
        {
            return;
        }

        if (_horizontal != 0f)
        {
            Move();
        }

        Transform.Translate(new Vector3(0f, 0f, 10f) * _moveSpeed * Time.DeltaTime);
        CheckPlayerPos();
        speed = CheckDisSpeed();
        SetDieTimer();
        prePosition = Transform.Position;
    }

    /// <summary>Sideways at <see cref="_moveTurnSpeed"/> whatever the deflection, turning toward 45° × the stick.</summary>
    public void Move()
    {
        var dt = Time.DeltaTime;
        movePosition = Vector3.Normalize(new Vector3(_horizontal, 0f, 0f)) * _moveTurnSpeed * dt;
        Transform.Position += movePosition;
        if (!(_horizontal == 0f && _vertical == 0f))
        {
            var target = Rotation.Euler(0f, MaxHeading * _horizontal, 0f);
            Transform.WorldRotation = Quaternion.Normalize(Quaternion.Lerp(Transform.WorldRotation, target, Mathf.Clamp01(_rotateSpeed * dt)));
        }
    }

    public void CheckPlayerPos()
    {
        var p = Transform.LocalPosition;
        if (p.X > RoadHalfWidth)
        {
            p.X = RoadHalfWidth;
        }

        if (p.X < -RoadHalfWidth)
        {
            p.X = -RoadHalfWidth;
        }

        Transform.LocalPosition = p;
    }

    /// <summary>Forward progress along world z since the last physics step, per second.</summary>
    public float CheckDisSpeed() => MathF.Abs(Transform.Position.Z - prePosition.Z) / Time.DeltaTime;

    public void SetDieTimer()
    {
        if (speed > StallSpeed)
        {
            if (OnDieTimer != null)
            {
                timer = 0f;
                (OnDieTimer as DieTimerSteps)?.Stop();
                OnDieTimer = null;
            }
        }
        else if (OnDieTimer == null)
        {
            OnDieTimer = SetDieTimerOn();
            RunCoroutine(OnDieTimer);
        }
    }

    /// <summary>Counts the stall time each frame; past <see cref="StallTime"/> the car is wrecked ("stall"). Ends at once outside a run.</summary>
    public IEnumerator SetDieTimerOn()
    {
        _dieTimers ??= new(2);
        foreach (var kept in _dieTimers)
        {
            if (!kept.Scheduled)
            {
                return kept.Begin();
            }
        }

        var steps = new DieTimerSteps(this);
        _dieTimers.Add(steps);
        return steps.Begin();
    }

    /// <summary>
    /// The steps of <see cref="SetDieTimerOn"/>. Stopped, it ends at its next step without doing anything, as a routine
    /// stopped by its handle would have done nothing more; while it is still in the scheduler a new stall takes another.
    /// </summary>
    private sealed class DieTimerSteps(MNPlayer player) : IEnumerator
    {
        private bool _first;
        private bool _stopped;

        /// <summary>Begun and not yet seen to end by the scheduler (also when its routine was ended from outside).</summary>
        public bool Scheduled { get; private set; }

        public object? Current => null;

        public DieTimerSteps Begin()
        {
            _first = true;
            _stopped = false;
            Scheduled = true;
            return this;
        }

        public void Stop() => _stopped = true;

        public bool MoveNext()
        {
            if (_stopped || (_first && !player.IsStart))
            {
                Scheduled = false;
                return false;
            }

            _first = false;
            player.timer += Time.DeltaTime;
            if (player.timer > StallTime)
            {
                Scheduled = false;
                player.GameOver(CauseStall);
                return false;
            }

            return true;
        }

        public void Reset() => Begin();
    }

    /// <summary>A zombie hit: 1 unit per second slower, back to <see cref="maxMoveSpeed"/> 1 s after the last hit.</summary>
    public void HitMOnster()
    {
        if (!(hitTimer > 0f))
        {
            return;
        }

        hitTimer = 1f;
        _moveSpeed = MathF.Max(0f, _moveSpeed - HitPenalty);
        if (OnTiming == null)
        {
            OnTiming = CheckTimingTimer();
            RunCoroutine(OnTiming);
        }
    }

    public IEnumerator CheckTimingTimer() => _timing ??= new TimingSteps(this);

    /// <summary>
    /// The steps of <see cref="CheckTimingTimer"/>: each frame the hit timer runs down by the frame's time; at 0 the
    /// speed is restored and the routine ends.
    /// </summary>
    private sealed class TimingSteps(MNPlayer player) : IEnumerator
    {
        public object? Current => null;

        public bool MoveNext()
        {
            player.hitTimer -= Time.DeltaTime;
            if (player.hitTimer <= 0f)
            {
                player._moveSpeed = player.maxMoveSpeed;
                player.hitTimer = 1f;
                player.OnTiming = null;
                return false;
            }

            return true;
        }

        public void Reset()
        {
        }
    }

    // ---- Goal ----

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.CompareTag("Goal"))
        {
            ReachGoalIfRunning(other.GameObject);
        }
    }

    /// <summary>A goal contact counts only while a run is in progress.</summary>
    public void ReachGoalIfRunning(GameObject goal)
    {
        if (IsStart)
        {
            ReachGoal(goal);
        }
    }

    /// <summary>The car entered a goal while a run is in progress: the stage-clear sequence, in its fixed order.</summary>
    private void ReachGoal(GameObject goal)
    {
        var ui = MNUI.uimanager;
        if (ui == null)
        {
            return;
        }

        ui.SendFunnelStageClearEvent(false, ui._currentStage, ui._currentdetailStage);
        if (!ui._goFollowCoin.ActiveSelf)
        {
            ui._goFollowCoin.SetActive(true);
        }

        SetTimer(goal);
        var mark = ui._currentdetailStage - 1;
        if (mark >= 0 && mark < ui._StageClearUI.Length)
        {
            ui._StageClearUI[mark].SetActive(true);
        }

        ui._currentdetailStage++;
        var reached = GoalPieceReached(ui, goal);
        if (reached >= 0 && reached < ui._goGoalFinishEffect.Count)
        {
            var fx = ui._goGoalFinishEffect[reached].GetComponentInChildren<MNGoalFX>(includeInactive: true);
            if (fx != null && fx.IsActiveAndEnabled)
            {
                fx.StartCoroutine(fx.init());
            }
        }

        ui.SetClearUI();
        GameClear();
    }

    /// <summary>
    /// The goal piece whose trigger the car entered. Counting by stage is right in a straight run, but
    /// after a continue in the kill-all stage the column is lined up one slot back and the car reaches
    /// the goal before the counted one; the celebration belongs to the goal actually reached.
    /// </summary>
    private static int GoalPieceReached(MNUI ui, GameObject goal)
    {
        for (var i = 0; i < ui._goGoalFinishEffect.Count; i++)
        {
            var piece = ui._goGoalFinishEffect[i];
            if (piece != null && (ReferenceEquals(piece, goal) || goal.Transform.IsChildOf(piece.Transform)))
            {
                return i;
            }
        }

        return ui._currentdetailStage - 2;
    }

    public void SetTimer(GameObject obj)
    {
        if (OnTimer != null)
        {
            StopCoroutine(OnTimer);
        }

        OnTimer = StartCoroutine(SetTimerOn(obj));
    }

    /// <summary>Keeps the car heading (practically) straight along the clear drive until it ends.</summary>
    public IEnumerator SetTimerOn(GameObject obj)
    {
        var end = new Vector3(0f, 0f, Transform.LocalPosition.Z + ClearDrive);
        while (true)
        {
            var to = end - Transform.Position;
            var dir = to.LengthSquared() > 0f ? Vector3.Normalize(to) : Vector3.UnitZ;
            var target = Rotation.Euler(dir.X, dir.Y, dir.Z);
            Transform.WorldRotation = Quaternion.Normalize(Quaternion.Lerp(Transform.WorldRotation, target, Mathf.Clamp01(10f * Time.DeltaTime)));
            yield return null;
        }
    }

    /// <summary>The clear drive: 150 units straight on in 1 s, followers delivered on the way.</summary>
    public void GameClear()
    {
        var game = Game;
        if (game == null || !game.IsStart)
        {
            return;
        }

        game.IsStart = false;
        var ui = MNUI.uimanager;
        ui?._goInGameAd?.SetActive(true);
        var z = Transform.LocalPosition.Z;
        Transform.TweenLocalMove(new Vector3(0f, 0f, z + ClearDrive), 1f).SetEase(Ease.Linear).OnComplete(EndTween);
        if (ui != null)
        {
            ui.StartDelivery(this, z + ClearDrive);
            ui.EndSound();
        }

        MGSound.Instance.PlayEffectSound(6, false);
    }

    /// <summary>End of the clear drive: zombies away, result panel, next button after 2 s.</summary>
    public void EndTween()
    {
        var ui = MNUI.uimanager;
        if (ui != null)
        {
            ui.SetFalseMap(MNObjectPool.Instance.MonsterPooledObjects);
            ui._goFinishEffect?.SetActive(true);
            ui.GameEnd();
        }

        if (OnTimer != null)
        {
            StopCoroutine(OnTimer);
            OnTimer = null;
        }

        ui?.StartCoroutine(ui.SetNextButton());
    }

    // ---- Wreck and reset ----

    public void GameOver() => GameOver(CauseStall);

    /// <summary>Wrecks the car, only while a run is in progress.</summary>
    public void GameOver(string cause)
    {
        var game = Game;
        if (game == null || !game.IsStart)
        {
            return;
        }

        game.IsStart = false;
        LastWreckCause = cause;
        MNUI.uimanager?.GameDie();
        MGSound.Instance.PlayEffectSound(8, false);
        MNUI.uimanager?.EndSound();
        speed = 0f;
        if (MNObjectPool.HasInstance)
        {
            var pool = MNObjectPool.Instance;
            var at = Transform.LocalPosition;
            pool.PlaterDieEffectPool("FX_car_explosion_1", 0, at);
            var smoke = pool.PlaterDieEffectPool("FX_car_explosion_smoke_1", 1, at);
            smoke.Transform.SetParent(Transform, worldPositionStays: true);
            effect = smoke;
        }

        Wrecked?.Invoke(this, cause);
    }

    /// <summary>Undoes a wreck before a stage: constraints back, smoke detached, wreck effects away, car at rest.</summary>
    public void PlayerReset()
    {
        var body = GetComponent<Rigidbody>() ?? GetComponentInChildren<Rigidbody>(includeInactive: true);
        if (body != null)
        {
            body.Constraints = (RigidbodyConstraints)116;
        }

        if (effect != null)
        {
            effect.Transform.SetParent(null, worldPositionStays: true);
            effect = null;
        }

        if (MNObjectPool.HasInstance)
        {
            MNObjectPool.DeactivateAll(MNObjectPool.Instance.PlayerDiePooledObjects);
        }

        if (rbody != null)
        {
            rbody.Velocity = Vector3.Zero;
        }

        _horizontal = 0f;
    }

    /// <summary>Puts the HUD counter on screen above the car, shifted left for wider counts.</summary>
    public void FollowCoin()
    {
        var cam = Camera.Main;
        var counter = _goCoinObj?.GetComponent<RectTransform>();
        if (cam == null || counter == null)
        {
            return;
        }

        var digits = MNUI.uimanager?._txtZombieDie.Value.Length ?? 1;
        var dx = digits == 1 ? -2f : digits == 2 ? -3f : -5f;
        var screen = cam.WorldToScreenPoint(Transform.Position + new Vector3(dx, 20f, 0f));
        ScreenPlacement.Place(counter, new Vector2(screen.X, screen.Y));
    }
}
