using System.Numerics;
using Convoy.Platform;

namespace Convoy.Game;

/// <summary>
/// Reusable zombies, icons and short-lived effects, one growing list per kind. An object is free when
/// it is not active in the hierarchy; the first free one in list order is handed out, otherwise a new
/// one is made from the template and appended. The pool never destroys or removes anything: callers
/// return objects by deactivating them.
/// </summary>
public sealed class MNObjectPool : MonoBehaviour, IObjectPools
{
    private static MNObjectPool? objpoolmanager;

    public List<GameObject> DieEffectPooledObjects = [];
    public GameObject? DieEffectObjectToPool;

    public List<GameObject> PlayerDiePooledObjects = [];

    /// <summary>Template 0 must be named "FX_car_explosion_1" and template 1 "FX_car_explosion_smoke_1", or nothing is reused.</summary>
    public GameObject[] PlayerDieEffectObjectToPool = [];

    public List<GameObject> MonsterPooledObjects = [];
    public GameObject? MonsterEffectObjectToPool;

    public List<GameObject> ExEffectPooledObjects = [];
    public GameObject? ExEffectObjectToPool;

    public List<GameObject> CheckPosPooledObjects = [];
    public GameObject? CheckPosObjectToPool;

    public List<GameObject> CrackPooledObjects = [];
    public GameObject? CrackObjectToPool;

    public List<GameObject> CoinPooledObjects = [];
    public GameObject? CoinToPool;

    public List<GameObject> HelpPooledObjects = [];
    public GameObject? HelpToPool;

    List<GameObject> IObjectPools.MonsterPooledObjects => MonsterPooledObjects;

    List<GameObject> IObjectPools.CoinPooledObjects => CoinPooledObjects;

    List<GameObject> IObjectPools.CrackPooledObjects => CrackPooledObjects;

    List<GameObject> IObjectPools.CheckPosPooledObjects => CheckPosPooledObjects;

    /// <summary>The pool of the scene, recorded when it was created; there is no lazy creation.</summary>
    public static MNObjectPool Instance =>
        objpoolmanager ?? throw new InvalidOperationException("The scene has no MNObjectPool.");

    public static bool HasInstance => objpoolmanager is { IsDestroyed: false };

    /// <summary>A death effect, where it last was when reused (the caller places it).</summary>
    public GameObject DieEffectPool(Vector3 Pos) =>
        Take(DieEffectPooledObjects, null) ?? Make(DieEffectPooledObjects, DieEffectObjectToPool, Pos, Quaternion.Identity);

    /// <summary>
    /// Death effects a stage with zombies is laid out with (the first such stage makes them): each is shown for
    /// <see cref="HitMonster.DeathEffectSeconds"/>, and the bot's runs of the kill-all column kill at most about 20
    /// zombies within that time.
    /// </summary>
    public const int ColumnDeathEffects = 32;

    /// <summary>Makes death effects (switched off) until the pool holds <paramref name="count"/>, so that kills in play only reuse them.</summary>
    public void ReserveDeathEffects(int count)
    {
        while (DieEffectPooledObjects.Count < count && DieEffectObjectToPool != null)
        {
            // Shown once and put away, as a used one is (with the timer that puts it away): its first showing's
            // set-up is done here too.
            var fx = GameObject.Instantiate(DieEffectObjectToPool);
            fx.AddComponent<SwitchOffAfter>();
            fx.SetActive(true);
            fx.SetActive(false);
            DieEffectPooledObjects.Add(fx);
        }
    }

    /// <summary>A wreck effect of the given name; only copies named <paramref name="effectname"/> + "(Clone)" are reused.</summary>
    public GameObject PlaterDieEffectPool(string effectname, int idx, Vector3 Pos)
    {
        var name = effectname + "(Clone)";
        foreach (var obj in PlayerDiePooledObjects)
        {
            if (IsFree(obj) && obj.Name == name)
            {
                obj.Transform.Position = Pos;
                obj.SetActive(true);
                return obj;
            }
        }

        var template = idx >= 0 && idx < PlayerDieEffectObjectToPool.Length ? PlayerDieEffectObjectToPool[idx] : null;
        return Make(PlayerDiePooledObjects, template, Pos, Quaternion.Identity);
    }

    /// <summary>A zombie, active and unplaced; it restarts its behaviour on activation.</summary>
    public GameObject MonsterPool() =>
        Take(MonsterPooledObjects, null) ?? Make(MonsterPooledObjects, MonsterEffectObjectToPool, null, null);

    public GameObject ExEffectPool(Vector3 Pos) =>
        Take(ExEffectPooledObjects, Pos) ?? Make(ExEffectPooledObjects, ExEffectObjectToPool, Pos, Quaternion.Identity);

    /// <summary>A landing marker; a new one stands at rotation (90, 0, 0), a reused one keeps its rotation.</summary>
    public GameObject CheckPosPool(Vector3 Pos) =>
        Take(CheckPosPooledObjects, Pos) ?? Make(CheckPosPooledObjects, CheckPosObjectToPool, Pos, Rotation.Euler(90f, 0f, 0f));

    public GameObject CrackPosPool(Vector3 Pos) =>
        Take(CrackPooledObjects, Pos) ?? Make(CrackPooledObjects, CrackObjectToPool, Pos, Quaternion.Identity);

    /// <summary>An icon whose first child is a follower's smile, active and unplaced.</summary>
    public GameObject CoinPosPool() =>
        Take(CoinPooledObjects, null) ?? Make(CoinPooledObjects, CoinToPool, null, null);

    public GameObject HelpPosPool(Vector3 Pos) =>
        Take(HelpPooledObjects, Pos) ?? Make(HelpPooledObjects, HelpToPool, Pos, Quaternion.Identity);

    /// <summary>Deactivates every object of a pool list.</summary>
    public static void DeactivateAll(List<GameObject> pool)
    {
        foreach (var obj in pool)
        {
            if (!obj.IsDestroyed)
            {
                obj.SetActive(false);
            }
        }
    }

    protected override void Awake() => objpoolmanager = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(objpoolmanager, this))
        {
            objpoolmanager = null;
        }
    }

    // An object destroyed from outside (with its scene, or by a parent) is not free: it cannot be shown again.
    private static bool IsFree(GameObject obj) => !obj.IsDestroyed && !obj.DestroyPending && !obj.ActiveInHierarchy;

    private static GameObject? Take(List<GameObject> pool, Vector3? position)
    {
        foreach (var obj in pool)
        {
            if (!IsFree(obj))
            {
                continue;
            }

            if (position is { } p)
            {
                obj.Transform.Position = p;
            }

            obj.SetActive(true);
            return obj;
        }

        return null;
    }

    private static GameObject Make(List<GameObject> pool, GameObject? template, Vector3? position, Quaternion? rotation)
    {
        if (template == null)
        {
            throw new InvalidOperationException("A pool of MNObjectPool has no template.");
        }

        var obj = position is { } p
            ? GameObject.Instantiate(template, p, rotation ?? Quaternion.Identity)
            : GameObject.Instantiate(template);
        obj.SetActive(true);
        pool.Add(obj);
        return obj;
    }
}
