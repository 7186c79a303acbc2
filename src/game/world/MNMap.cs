using System.Globalization;
using System.Numerics;
using Convoy.Platform;

namespace Convoy.Game;

/// <summary>
/// Builds the track once (ten pieces along +z, plain and goal alternating) and, for each stage of a
/// level, fills the stretch ahead of the car with survivors, zombies and obstacles from the stage's
/// level-design row, or lines up the kill-all column for the last stage. Everything it places is a
/// child of the track parent and positioned in its local space; stage slot k starts at z = 1350 k + 225.
/// </summary>
public sealed class MNMap : MonoBehaviour, IStageBuilder
{
    /// <summary>Caption shown when a stage built from a row starts.</summary>
    public const string SaveAllCaption = "SAVE ALL\n SURVIVORS";

    /// <summary>Plain track piece templates; only element 0 is used.</summary>
    public GameObject[] Maps = [];

    public GameObject? _goParentMap;

    /// <summary>Goal piece template: carries the goal trigger (tag "Goal") and an <see cref="MNGoalFX"/>.</summary>
    public GameObject? EndMap;

    /// <summary>Survivor templates: 0 stands left of the road, 1 right.</summary>
    public GameObject[] _HelpMan = [];

    [NonSerialized]
    public List<GameObject> _createMapsList = [];

    [NonSerialized]
    public List<GameObject> _createObsList = [];

    [NonSerialized]
    public List<GameObject> _createHelpList = [];

    [NonSerialized]
    public Transform? _trPlayer;

    public int _createMapCount = 1;

    public float _mapSize = 900f;

    public float _intiSize = 225f;

    public float _helpCount = 3f;

    public int _mapCount = 1;

    public int _zombiCount = 10;

    public int _createMonsterCount;

    [NonSerialized]
    public List<int> Obsidx = [];

    [NonSerialized]
    public List<int> HelpcheckCount = [];

    List<GameObject> IStageBuilder.CreatedObstacles => _createObsList;

    List<GameObject> IStageBuilder.PlacedSurvivors => _createHelpList;

    /// <summary>Back to the first stage of a level (the lobby after a level ends or is abandoned).</summary>
    public void ResetStageCounters()
    {
        _createMapCount = 1;
        _createMonsterCount = 0;
    }

    /// <summary>Spacing of the track pieces along z (675).</summary>
    public float PieceSpacing => _mapSize - _intiSize;

    /// <summary>z where the contents of stage slot <paramref name="k"/> begin: 1350 k + 225.</summary>
    public float StageStart(int k) => ((_intiSize + _mapSize) * k) + (_intiSize * (k + 1));

    private static MNUI UI => LiveUi() ?? throw new InvalidOperationException("The scene has no MNUI.");

    private Transform? Parent => _goParentMap?.Transform;

    // ---- Track ----

    protected override void Awake()
    {
        _trPlayer = GameManager.gamemanager?._goPlayer?.Transform;
        var ui = LiveUi();
        for (var step = 0; step < 5; step++)
        {
            for (var i = 0; i < _mapCount; i++)
            {
                if (Maps.Length > 0)
                {
                    PlacePiece(Maps[0]);
                }
            }

            if (EndMap != null)
            {
                var goal = PlacePiece(EndMap);
                ui?._goGoalFinishEffect.Add(goal);
            }
        }
    }

    // The recorded instance is set on the controller's first frame and may still be one of an unloaded scene.
    private static MNUI? LiveUi() =>
        MNUI.uimanager is { IsDestroyed: false, GameObject.Scene.IsLoaded: true } ui ? ui : GameObject.FindObjectOfType<MNUI>(includeInactive: true);

    private GameObject PlacePiece(GameObject template)
    {
        var piece = GameObject.Instantiate(template);
        piece.Transform.SetParent(Parent, worldPositionStays: true);
        var p = piece.Transform.LocalPosition;
        piece.Transform.LocalPosition = new Vector3(p.X, p.Y, PieceSpacing * _createMapCount);
        piece.SetActive(true);
        _createMapsList.Add(piece);
        _createMapCount++;
        return piece;
    }

    // ---- Stage from a row ----

    public void Init() => CreateMapSetting();

    /// <summary>Builds the current stage from its row; the slot counter moves on by one.</summary>
    public void CreateMapSetting()
    {
        if (GetData(CalCurrentStageIdx()))
        {
            SetHelpMan();
            SetZombi();
            SetObstacle();
        }

        _createMonsterCount++;
    }

    /// <summary>Row of the current stage: rows 1..5 for level 1, 6..10 for level 2, 11..15 from level 3 on.</summary>
    public int CalCurrentStageIdx()
    {
        var ui = UI;
        var idx = ui._currentStage < 3
            ? ui._currentdetailStage + ((ui._currentStage * 5) - 5)
            : ui._currentdetailStage + 10;
        Log.Info("currentStageidx  : " + idx.ToString(CultureInfo.InvariantCulture));
        return idx;
    }

    /// <summary>Reads the counts and the obstacle list of a row; false when the level design has no such row.</summary>
    public bool GetData(int currentLevel)
    {
        var data = ZombieAllSpecData.Instance.GetLevelSpecData(currentLevel);
        if (data == null)
        {
            // Nothing is placed: the stage is open road up to its goal, so a missing row never stops a run.
            _zombiCount = 0;
            _helpCount = 0;
            Obsidx.Clear();
            return false;
        }

        _zombiCount = data.ZombieCnt;
        _helpCount = data.SurvivorCnt;
        _createMapCount = data.Mapsize;
        Obsidx.Clear();
        GetObjDataGet(data.Obj1);
        GetObjDataGet(data.Obj2);
        GetObjDataGet(data.Obj3);
        GetObjDataGet(data.Obj4);
        GetObjDataGet(data.Obj5);
        GetObjDataGet(data.Obj6);
        return true;
    }

    /// <summary>Appends n − 1 for every number n of one obstacle group ("3,5").</summary>
    public void GetObjDataGet(string? data) => LevelDesignSpecData.ParseObstacleGroup(data, Obsidx);

    /// <summary>Survivors in free slots 1..9 at z = S + 100 s, left (template 0) or right (template 1) of the road.</summary>
    public void SetHelpMan()
    {
        var s = StageStart(_createMonsterCount);
        HelpcheckCount.Clear();
        var slots = (int)((_mapSize + s - s) * 0.01f);
        for (var i = 1; i <= slots; i++)
        {
            HelpcheckCount.Add(i);
        }

        var placed = 0;
        while (placed < _helpCount)
        {
            if (HelpcheckCount.Count == 0 || _HelpMan.Length < 2)
            {
                Log.Error("SetHelpMan: no free survivor slot left; " + placed.ToString(CultureInfo.InvariantCulture) + " placed");
                break;
            }

            var i = Rng.Range(0, HelpcheckCount.Count);
            var c = Rng.Range(0, 2);
            var man = GameObject.Instantiate(_HelpMan[c], Parent);
            man.Transform.LocalScale = new Vector3(3f, 2f, 3f);
            man.Transform.LocalPosition = new Vector3(c == 0 ? -25f : 25f, 5f, s + (100f * HelpcheckCount[i]));
            HelpcheckCount.RemoveAt(i);
            _createHelpList.Add(man);
            placed++;
        }

        // Every survivor placed may join the train: room for them now, not when the car picks the last one up.
        var train = GameManager.gamemanager?._goPlayer?.GetComponent<MNPlayer>()?.list_HelpCar;
        train?.EnsureCapacity(train.Count + placed);
    }

    /// <summary>Zombies from the pool anywhere in x −50..49 and z S..S + 900, each turned to a random yaw.</summary>
    public void SetZombi()
    {
        if (_zombiCount <= 0)
        {
            return;
        }

        var s = StageStart(_createMonsterCount);
        var pool = MNObjectPool.Instance;
        pool.ReserveDeathEffects(MNObjectPool.ColumnDeathEffects);
        for (var i = 0; i < _zombiCount; i++)
        {
            var zombie = pool.MonsterPool();
            zombie.Transform.LocalPosition = new Vector3(Rng.Range(-50, 50), 0f, Rng.Range(s, s + _mapSize));
            zombie.Transform.WorldRotation = WorldMath.Yaw(Rng.Range(-180, 180));
        }
    }

    /// <summary>
    /// Obstacles in slots 1..8 at z = S + 50 + 100 v. Obstacles that may share (DOUBLE) are placed after
    /// the others: in pairs on different sides of one slot, alone, in a spare survivor slot, or beside an
    /// obstacle placed alone.
    /// </summary>
    public void SetObstacle()
    {
        var s = StageStart(_createMonsterCount);
        var c = s + 50f;
        var free = new List<int>();
        var count = (int)((_mapSize + s - c) * 0.01f);
        for (var i = 1; i <= count; i++)
        {
            free.Add(i);
        }

        var deferred = new List<int>();
        foreach (var entry in Obsidx)
        {
            var template = Template(entry);
            if (template == null)
            {
                continue;
            }

            var r = Rng.Range(0, free.Count);
            if (ObstacleOf(template)?.insType == InstallType.DOUBLE)
            {
                deferred.Add(entry);
                continue;
            }

            if (free.Count == 0)
            {
                Log.Error("SetObstacle: no free obstacle slot for obstacle " + (entry + 1).ToString(CultureInfo.InvariantCulture));
                continue;
            }

            Place(GameObject.Instantiate(template), free[r], 0f, c);
            free.RemoveAt(r);
        }

        if (deferred.Count == 0)
        {
            return;
        }

        var aloneSlots = new List<int>();
        var aloneTypes = new List<PosType>();
        var n = deferred.Count;
        var cycle = 0;
        while (deferred.Count > 0)
        {
            var d = Rng.Range(0, deferred.Count);
            if (free.Count > 0)
            {
                var r = Rng.Range(0, free.Count);
                var a = GameObject.Instantiate(Template(deferred[d])!);
                deferred.RemoveAt(d);
                var pair = Rng.Range(0, 2);
                if (pair == 1 && deferred.Count == 0)
                {
                    Log.Info("1111111111111111111111111111111111");
                    Place(a, free[r], 0f, c);
                    free.RemoveAt(r);
                    return;
                }

                if (pair == 1)
                {
                    var bi = deferred.FindIndex(e => ObstacleOf(Template(e)!)?.insType == InstallType.DOUBLE);
                    bi = bi < 0 ? 0 : bi;
                    var b = GameObject.Instantiate(Template(deferred[bi])!);
                    var e = Rng.Range(0, 2);
                    var typeA = TypeOf(a);
                    var bObstacle = b.GetComponent<MNObstacle>();
                    if (bObstacle != null)
                    {
                        bObstacle.type = typeA switch
                        {
                            PosType.Left => e == 1 ? PosType.Right : PosType.BASIC,
                            PosType.Right => e == 1 ? PosType.Left : PosType.BASIC,
                            PosType.BASIC => e == 1 ? PosType.Left : PosType.Right,
                            _ => bObstacle.type,
                        };
                    }

                    var j = Rng.Range(-15, 15);
                    Place(b, free[r], j, c);
                    Turn(b);
                    deferred.RemoveAt(bi);
                    Place(a, free[r], 0f, c);
                    Turn(a);
                    free.RemoveAt(r);
                    cycle++;
                }
                else
                {
                    aloneSlots.Add(free[r]);
                    aloneTypes.Add(TypeOf(a));
                    Place(a, free[r], 0f, c);
                    free.RemoveAt(r);
                }
            }
            else if (HelpcheckCount.Count > 0)
            {
                var h = HelpcheckCount[0];
                var a = GameObject.Instantiate(Template(deferred[d])!, Parent);
                deferred.RemoveAt(d);
                var e = Rng.Range(0, 3);
                SetType(a, e == 0 ? PosType.Right : e == 1 ? PosType.BASIC : PosType.Left);
                var j = Rng.Range(-15, 15);
                a.Transform.LocalPosition = new Vector3(SetPos(a), 0f, s + (100f * h) + j);
                Turn(a);
                _createObsList.Add(a);
                HelpcheckCount.RemoveAt(0);
            }
            else if (aloneSlots.Count > 0)
            {
                var a = GameObject.Instantiate(Template(deferred[d])!);
                deferred.RemoveAt(d);
                var e = Rng.Range(0, 2);
                var obstacle = a.GetComponent<MNObstacle>();
                if (obstacle != null)
                {
                    obstacle.type = aloneTypes[0] switch
                    {
                        PosType.BASIC => PosType.Right,
                        PosType.Right => e == 1 ? PosType.Left : PosType.BASIC,
                        PosType.Left => e == 1 ? PosType.Right : PosType.BASIC,
                        _ => obstacle.type,
                    };
                }

                var j = Rng.Range(-15, 15);
                Place(a, aloneSlots[0], j, c);
                Turn(a);
                aloneSlots.RemoveAt(0);
                aloneTypes.RemoveAt(0);
            }
            else
            {
                Log.Error("SetObstacle: no place left for obstacle " + (deferred[d] + 1).ToString(CultureInfo.InvariantCulture));
                deferred.RemoveAt(d);
            }

            cycle++;
            if (cycle >= n)
            {
                break;
            }
        }
    }

    /// <summary>x of an obstacle from its side: centre 0, right +20, left −20, random −20..19.</summary>
    public float SetPos(GameObject obj)
    {
        var obstacle = obj.GetComponent<MNObstacle>();
        if (obstacle == null)
        {
            return 0f;
        }

        return obstacle.type switch
        {
            PosType.Right => 20f,
            PosType.Left => -20f,
            PosType.Random or PosType.Up => Rng.Range(-20, 20),
            _ => 0f,
        };
    }

    // ---- Kill-all stage ----

    /// <summary>179 zombies from the pool 5 units apart, weaving within x −20..20, facing the car.</summary>
    public void SetLineZombi()
    {
        var s = StageStart(_createMonsterCount);
        var n = (int)((_mapSize + s - s) / 5f);
        if (n < 2)
        {
            return;
        }

        var pool = MNObjectPool.Instance;
        pool.ReserveDeathEffects(MNObjectPool.ColumnDeathEffects);
        var x = 0f;
        for (var i = 1; i < n; i++)
        {
            var zombie = pool.MonsterPool();
            x += Rng.Range(0, 2) == 0 ? 5f : -5f;
            if (x < -20f)
            {
                x += 10f;
            }
            else if (x > 20f)
            {
                x -= 10f;
            }

            zombie.Transform.LocalPosition = new Vector3(x, 0f, s + (5f * i));
            zombie.Transform.WorldRotation = WorldMath.Yaw(180f);
        }
    }

    // ---- Next stage and continue ----

    /// <summary>The next button of the result panel.</summary>
    public void NextStage() => SetNextMap();

    /// <summary>Goes on to the next stage of the level, or ends a completed level and returns to the lobby.</summary>
    public void SetNextMap()
    {
        var ui = UI;
        ui._goFinishEffect?.SetActive(false);
        if (ui._currentdetailStage == ui._maxdetailStage)
        {
            _createMonsterCount = 0;
            GameEvents.SendGameEnded(ui._currentStage);
            ui._goFollowCoin.SetActive(false);
            ui.Reset();
            return;
        }

        ui.ResetMap();
        BuildCurrentStage(ui);
        ui.SetOffUI(1, 3);
        ui.SetCamera(0);
        ui.initZombieCount();
        GameManager.instance.IsStart = true;
        ui.SendFunnelStageClearEvent(true, ui._currentStage, ui._currentdetailStage);
    }

    /// <summary>Continue after a wreck: rebuild the current stage in its slot and put the car 225 units before it.</summary>
    public void SetPlayPos()
    {
        var ui = UI;
        var k = _createMonsterCount;
        _createMonsterCount = k - 1;
        ui.ResetMap();
        BuildCurrentStage(ui);
        var player = GameManager.instance._goPlayer;
        if (player != null)
        {
            player.Transform.LocalPosition = new Vector3(0f, 0f, (_intiSize * k) + ((_intiSize + _mapSize) * (k - 1)) - _intiSize);
            player.Transform.WorldRotation = Quaternion.Identity;
        }

        ui.SetOffUI(1, 3);
        ui._goFinishEffect?.SetActive(false);
        ui.SetCamera(0);
        ui.initZombieCount();
        GameManager.instance.IsStart = true;
    }

    private void BuildCurrentStage(MNUI ui)
    {
        if (ui._maxdetailStage == ui._currentdetailStage + 1)
        {
            ui.StartCoroutine(ui.SetKillImg());
            SetLineZombi();
        }
        else
        {
            ui.OnSetAlpha(SaveAllCaption);
            CreateMapSetting();
        }
    }

    // ---- Placement helpers ----

    private GameObject? Template(int entry)
    {
        var templates = MNRes.Instance._goObstacle;
        if (entry >= 0 && entry < templates.Length && templates[entry] != null)
        {
            return templates[entry];
        }

        Log.Error("SetObstacle: there is no obstacle " + (entry + 1).ToString(CultureInfo.InvariantCulture));
        return null;
    }

    private static MNObstacle? ObstacleOf(GameObject obj) => obj.GetComponent<MNObstacle>();

    private static PosType TypeOf(GameObject obj) => obj.GetComponent<MNObstacle>()?.type ?? PosType.BASIC;

    private static void SetType(GameObject obj, PosType type)
    {
        var obstacle = obj.GetComponent<MNObstacle>();
        if (obstacle != null)
        {
            obstacle.type = type;
        }
    }

    private void Place(GameObject obj, int slot, float jitter, float c)
    {
        obj.Transform.SetParent(Parent, worldPositionStays: false);
        obj.Transform.LocalPosition = new Vector3(SetPos(obj), 0f, c + jitter + (100f * slot));
        _createObsList.Add(obj);
    }

    private static void Turn(GameObject obj)
    {
        if (obj.GetComponent<MNObstacle>()?.rantype == RotType.RAN)
        {
            obj.Transform.LocalRotation = WorldMath.Yaw(Rng.Range(0, 180));
        }
    }
}
