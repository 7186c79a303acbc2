/*
 * Holds the scene-wide state of a run and switches its panels, cameras and stage objects.
 * GameManager and MNUI each publish themselves through a static field, the first in Awake and the
 * second in Start, so other scripts reach them without a reference. WorldObjects.Attach fills in
 * the player, the stage builder and the pools, and has to run before ResetMap, which uses them to
 * clear a stage. Reset puts the stage counters back and shows the first panel.
 */
using System.Collections;
using Convoy.Platform;

// Temporary stand-ins for members other branches own (flow, game-data); deleted when they merge.
namespace Convoy.Game;

public class GameManager : MonoBehaviour
{
    public static GameManager? gamemanager;

    public GameObject? _goPlayer;

    [NonSerialized]
    public bool IsStart;

    [NonSerialized]
    public int _currentCoin;

    public MNShoot? _ScShoot;

    /// <summary>
    /// Throws while no manager has woken; code that can do without one reads gamemanager and tests
    /// for null, as WorldMath.ZDistanceToPlayer does.
    /// </summary>
    public static GameManager instance => gamemanager ?? throw new InvalidOperationException("There is no GameManager in the scene.");

    protected override void Awake() => gamemanager = this;
}

public partial class MNUI : MonoBehaviour
{
    public static MNUI? uimanager;

    public int _currentStage = 1;
    public int _currentdetailStage = 1;
    public int _maxdetailStage = 6;
    public int _zombiDieCount;
    public GameObject?[] _StageClearUI = [];
    public List<GameObject> _goGoalFinishEffect = [];
    public GameObject? _goFinishEffect;
    public GameObject? _goInGameAd;
    /// <summary>
    /// Has to be set before WorldObjects.Attach runs, which looks up its Button to bind the next
    /// stage.
    /// </summary>
    public GameObject? _nextButton;
    public GameObject? _imgKillAll;
    public GameObject?[] _goEndUI = [];
    public GameObject? _goFollowCoin;
    public Text? _txtZombieDie;
    public Text? _txtCurrentStage;
    public GameObject[] _pnUI = [];
    public GameObject[] _goCameraPos = [];
    public Joystick? joystick;
    public MNMap? _Scmap;

    [NonSerialized]
    public Coroutine? SetAlpha;

    /// <summary>
    /// Null until Start has run, so callers in an earlier Awake must expect that.
    /// </summary>
    public static MNUI? instance => uimanager;

    /// <summary>
    /// Hides all panels first, so the result depends on num alone: an empty array leaves none
    /// showing. Indexes past the end are skipped; negative ones are not allowed.
    /// </summary>
    public void SetOffUI(int[] num)
    {
        foreach (var p in _pnUI)
        {
            p.SetActive(false);
        }

        foreach (var i in num)
        {
            if (i < _pnUI.Length)
            {
                _pnUI[i].SetActive(true);
            }
        }
    }

    /// <summary>
    /// An index past the end leaves every listed camera off.
    /// </summary>
    public void SetCamera(int idx)
    {
        foreach (var c in _goCameraPos)
        {
            c.SetActive(false);
        }

        if (idx < _goCameraPos.Length)
        {
            _goCameraPos[idx].SetActive(true);
        }
    }

    public void ResetMap()
    {
        var player = GameManager.instance._goPlayer!.GetComponent<MNPlayer>()!;
        player.PlayerReset();
        // These objects belong to the stage just played, so they are destroyed, and each list is
        // emptied in place to keep no reference to them.
        foreach (var list in new[] { _Scmap!._createObsList, _Scmap._createHelpList, player.list_HelpCar })
        {
            foreach (var o in list)
            {
                GameObject.Destroy(o);
            }

            list.Clear();
        }

        // Pooled objects are switched off instead of destroyed, so the pool can hand them out
        // again.
        SetFalseMap(MNObjectPool.Instance.MonsterPooledObjects);
        MNObjectPool.DeactivateAll(MNObjectPool.Instance.CoinPooledObjects);
        MNObjectPool.DeactivateAll(MNObjectPool.Instance.CrackPooledObjects);
        MNObjectPool.DeactivateAll(MNObjectPool.Instance.CheckPosPooledObjects);
        joystick?.ResetAxis();
    }

    public void SetFalseMap(List<GameObject> list)
    {
        foreach (var o in list)
        {
            var agent = o.GetComponent<SteeringAgent>();
            if (agent != null)
            {
                // Stopped before it is switched off, so a reused object does not steer until
                // something sets CanMove again.
                agent.CanMove = false;
            }

            o.SetActive(false);
        }
    }

    /// <summary>
    /// Leaves _currentStage and the objects on the track as they are; clearing those objects is the
    /// work of ResetMap.
    /// </summary>
    public void Reset()
    {
        _Scmap!._createMapCount = 1;
        _Scmap._createMonsterCount = 0;
        _currentdetailStage = 1;
        SetOffUI([0]);
    }

    public void initZombieCount()
    {
        _goFollowCoin?.SetActive(false);
        _zombiDieCount = 0;
        if (_txtZombieDie != null)
        {
            _txtZombieDie.Value = "0";
        }
    }

    public IEnumerator SetTxtalpha(string txt)
    {
        yield return new WaitForSeconds(2f);
    }

    public void EndSound()
    {
    }

    public void GameDie() => SetOffUI([2]);

    public void SendFunnelStageClearEvent(bool isStart, int stage, int detailStage)
    {
    }

    protected override void Start() => uimanager = this;
}

public sealed class MGSound : Zandrel.SceneSingleton<MGSound>
{
    public void PlayEffectSound(int idx, bool loop)
    {
    }
}

public sealed class SetPlayer : MonoBehaviour
{
    public GameObject? _goEffect;
}

public static class PendingAdManagerSeams
{
    public static void SetBannerWhere(this Zandrel.AdManager manager, string where)
    {
    }
}
