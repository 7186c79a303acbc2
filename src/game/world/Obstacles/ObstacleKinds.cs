using System.Collections;
using System.Globalization;
using System.Numerics;
using Convoy.Platform;

namespace Convoy.Game;

/// <summary>
/// Drops onto the road when the car comes within 100: a landing marker waits where it will land, and
/// is swapped for a crack halfway down. Sits on a child of the placed obstacle.
/// </summary>
public class Fall_Obstacle : MNObstacle
{
    public const float WakeDistance = 100f;
    public const float FallTime = 0.7f;
    public const float CrackDelay = 0.35f;
    public const float MarkerHeight = 3.5f;

    private static readonly WaitForSeconds CrackWait = new(CrackDelay);

    /// <summary>
    /// The drop: made, held, when the obstacle starts and played when the car comes near, so that waking costs
    /// no allocation in the middle of a run.
    /// </summary>
    [NonSerialized]
    public Tweener? seq;

    /// <summary>The landing marker, taken from the pool at start.</summary>
    [NonSerialized]
    public GameObject? check;

    [NonSerialized]
    private WaitThen? _effectOn;

    public override IEnumerator Move()
    {
        check = MNObjectPool.Instance.CheckPosPool(LandingPoint());
        _effectOn ??= new WaitThen(CrackWait, Crack);
        seq ??= Transform.TweenLocalMoveY(0f, FallTime).SetEase(Ease.Linear).Pause();
        while (ZDistanceToPlayer() > WakeDistance)
        {
            yield return null;
        }

        RunCoroutine(EffectOn());
        Fall();
    }

    public void Fall()
    {
        if (!PlayHeld(seq, 0f))
        {
            seq = Transform.TweenLocalMoveY(0f, FallTime).SetEase(Ease.Linear);
        }
    }

    /// <summary>Waits 0.35 s, hides the marker and shows a crack where the object lands.</summary>
    public IEnumerator EffectOn() => (_effectOn ??= new WaitThen(CrackWait, Crack)).Again();

    private void Crack()
    {
        check?.SetActive(false);
        MNObjectPool.Instance.CrackPosPool(LandingPoint());
    }

    /// <summary>The parent is the placed obstacle: its local position plus ours, at marker height.</summary>
    private Vector3 LandingPoint()
    {
        var own = Transform.LocalPosition;
        var parent = Transform.Parent?.LocalPosition ?? Vector3.Zero;
        return new Vector3(own.X + parent.X, MarkerHeight, own.Z + parent.Z);
    }
}

/// <summary>Topples when the car comes within 180: one angular impulse of 500 × its mass about z.</summary>
public class FallDown_Obstacle : MNObstacle
{
    public const float WakeDistance = 180f;
    public const float ImpulsePerMass = 500f;

    public override IEnumerator Move()
    {
        while (ZDistanceToPlayer() > WakeDistance)
        {
            yield return null;
        }

        FallDownCheck();
    }

    public void FallDownCheck()
    {
        var body = GetComponent<Rigidbody>();
        if (body == null)
        {
            Log.Error($"FallDown_Obstacle '{Name}' has no Rigidbody.");
            return;
        }

        body.AddTorque(Vector3.UnitZ * body.Mass * ImpulsePerMass, ForceMode.Impulse);
    }
}

/// <summary>A bar that slides across the road to one of four places when the car comes within 100.</summary>
public class MoveBar_Obstacle : MNObstacle
{
    public const float WakeDistance = 100f;
    public const float SlideTime = 1f;

    /// <summary>The slide: made, held, when the obstacle starts and played towards the drawn place when the car comes near.</summary>
    [NonSerialized]
    public Tweener? seq;

    public GameObject? _goBar;

    public override IEnumerator Move()
    {
        if (_goBar != null)
        {
            seq ??= _goBar.Transform.TweenLocalMoveX(0f, SlideTime).SetEase(Ease.Linear).Pause();
        }

        while (ZDistanceToPlayer() > WakeDistance)
        {
            yield return null;
        }

        MoveBar();
    }

    public void MoveBar()
    {
        var target = MoveValue();
        if (_goBar == null)
        {
            Log.Error($"MoveBar_Obstacle '{Name}' has no bar.");
            return;
        }

        if (!ReferenceEquals(seq?.Target, _goBar.Transform) || !PlayHeld(seq, target))
        {
            seq = _goBar.Transform.TweenLocalMoveX(target, SlideTime).SetEase(Ease.Linear);
        }
    }

    /// <summary>Draws 0..3 (logged) and returns −25, −50, 25 or 50.</summary>
    public int MoveValue()
    {
        var draw = Rng.Range(0, 4);
        Log.Info(NumberText.Of(draw));
        return draw switch
        {
            0 => -25,
            1 => -50,
            2 => 25,
            _ => 50,
        };
    }
}

/// <summary>Sweeps 50 to the right and back, 3 or 4 s each way, for ever, until the car hits it.</summary>
public class SideMove_Monster : MNObstacle
{
    public const float Sweep = 50f;

    /// <summary>Seconds per sweep; redrawn (3 or 4) at start.</summary>
    public float _moveSpeed = 3f;

    /// <summary>The tween of the sweeps: one tween kept past its end and restarted for each sweep, so sweeping costs no allocation.</summary>
    [NonSerialized]
    public Tweener? seq;

    [NonSerialized]
    private bool _rightward;

    [NonSerialized]
    private Action? _next;

    public override IEnumerator Move()
    {
        _moveSpeed = Rng.Range(3, 5);
        SideTween();
        yield break;
    }

    public void SideTween() => SweepTo(+Sweep);

    public void EndTween() => SweepTo(-Sweep);

    protected override void OnCollisionEnter(Collision collision)
    {
        if (collision.GameObject.CompareTag("Player"))
        {
            seq?.Kill();
        }
    }

    private void SweepTo(float offset)
    {
        if (IsDestroyed)
        {
            return;
        }

        // Each sweep starts in the frame after the last one ended, from where the bar is, as a new tween would.
        _rightward = offset > 0f;
        var end = Transform.Position.X + offset;
        if (seq is { IsActive: true, IsComplete: true })
        {
            seq.Restart(end);
            return;
        }

        _next ??= () =>
        {
            if (_rightward)
            {
                EndTween();
            }
            else
            {
                SideTween();
            }
        };
        seq = Transform.TweenLocalMoveX(end, _moveSpeed).SetEase(Ease.Linear).SetAutoKill(false).OnComplete(_next);
    }
}

/// <summary>
/// A bomb that drops when the car comes within 60 and blasts on landing; the blast volume
/// (<see cref="ExplosionDie"/>) kills zombies and wrecks the car, and is hidden 0.5 s later.
/// Sits on a child of the placed obstacle.
/// </summary>
public class Explosion_Monster : MNObstacle
{
    public const float WakeDistance = 60f;
    public const float FallTime = 0.7f;
    public const float BlastTime = 0.5f;

    /// <summary>The drop: made, held, when the bomb starts and played when the car comes near; it blasts at its end.</summary>
    [NonSerialized]
    public Tweener? seq;

    public override IEnumerator Move()
    {
        MNObjectPool.Instance.CheckPosPool(BlastPoint());
        seq ??= Transform.TweenLocalMoveY(0f, FallTime).SetEase(Ease.Linear).OnComplete(EndTween).Pause();
        while (ZDistanceToPlayer() > WakeDistance)
        {
            yield return null;
        }

        Fall();
    }

    public void Fall()
    {
        if (!PlayHeld(seq, 0f))
        {
            seq = Transform.TweenLocalMoveY(0f, FallTime).SetEase(Ease.Linear).OnComplete(EndTween);
        }
    }

    public void EndTween()
    {
        if (IsDestroyed || !GameObject.ActiveInHierarchy)
        {
            return;
        }

        // The blast keeps its own time: a routine of the bomb would end with the bomb when the stage
        // is cleared within the half second (a give-up right after the wreck), leaving the blast
        // burning on that stretch of road for every later run.
        var blast = MNObjectPool.Instance.ExEffectPool(BlastPoint());
        SwitchOffAfter.Arm(blast, BlastTime);
    }

    /// <summary>Waits the blast's time and hides <paramref name="obj"/>; lives only as long as this bomb.</summary>
    public IEnumerator falseObj(GameObject obj)
    {
        yield return new WaitForSeconds(BlastTime);
        obj.SetActive(false);
    }

    private Vector3 BlastPoint()
    {
        var parent = Transform.Parent?.LocalPosition ?? Transform.LocalPosition;
        return new Vector3(parent.X, Fall_Obstacle.MarkerHeight, parent.Z);
    }
}

/// <summary>Gives its rigid body the designer's mass on its first frame.</summary>
public class Mass_Obstacle : MonoBehaviour
{
    public float _mass = 1f;

    [NonSerialized]
    public Rigidbody? _rbody;

    protected override void Start()
    {
        _rbody = GetComponent<Rigidbody>();
        if (_rbody != null)
        {
            _rbody.Mass = _mass;
        }
    }
}

/// <summary>
/// The pulse of a landing marker: uniform scale 15 and 5 in turn, 0.7 s each, for ever (also while the pooled
/// marker is switched off). Each leg starts in the frame after the last one ended, from the scale it reached.
/// One tween, kept past its end and restarted towards the other size, plays every leg: a marker pulsing all
/// stage long costs no allocation.
/// </summary>
public class CheckPosScale : MonoBehaviour
{
    public const float Big = 15f;
    public const float Small = 5f;
    public const float Half = 0.7f;

    /// <summary>The tween of the legs (the leg in play, or the last one played).</summary>
    [NonSerialized]
    public Tweener? seq;

    [NonSerialized]
    private bool _towardsBig;

    [NonSerialized]
    private Action? _next;

    public void SideTween() => PulseTo(Big);

    public void EndTween() => PulseTo(Small);

    protected override void Start() => SideTween();

    private void PulseTo(float scale)
    {
        if (IsDestroyed)
        {
            return;
        }

        _towardsBig = scale == Big;
        if (seq is { IsActive: true })
        {
            seq.Restart(new Vector3(scale));
            return;
        }

        _next ??= () =>
        {
            if (_towardsBig)
            {
                EndTween();
            }
            else
            {
                SideTween();
            }
        };
        seq = Transform.TweenScale(scale, Half).SetEase(Ease.Linear).SetAutoKill(false).OnComplete(_next);
    }
}
