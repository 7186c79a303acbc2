using System.Collections;
using System.Numerics;
using Convoy.Platform;

namespace Convoy.Game;

/// <summary>Animator names every zombie controller shares.</summary>
public static class ZombieAnim
{
    public const string Run = "IsRun";

    /// <summary>"IsDance_" followed by 0..9.</summary>
    public const string DancePrefix = "IsDance_";

    public const int DanceCount = 10;

    internal static float ZDistance(Transform zombie, GameObject? player) =>
        player == null || player.IsDestroyed ? float.PositiveInfinity : MathF.Abs(zombie.Position.Z - player.Transform.Position.Z);

    internal static Quaternion TurnToward(Quaternion from, Vector3 dir, float factor)
    {
        if (dir.LengthSquared() < 1e-12f)
        {
            return from;
        }

        return Quaternion.Slerp(from, Rotation.LookRotation(dir), Mathf.Clamp01(factor));
    }
}

/// <summary>Stands in its default animation.</summary>
public class Idle_Monster : MNMonster
{
}

/// <summary>Keeps a routine alive frame after frame and does nothing else (the stomp is its animation).</summary>
public class Earthquake_Monster : MNMonster
{
    public override IEnumerator Move()
    {
        while (true)
        {
            yield return null;
        }
    }
}

/// <summary>Picks one of ten dances each time it is activated.</summary>
public class Dance_Monster : MNMonster
{
    /// <summary>The dance picked at the last activation (0..9); −1 before the first.</summary>
    [NonSerialized]
    public int _dance = -1;

    public override IEnumerator Move()
    {
        SetAnim();
        yield break;
    }

    public void SetAnim()
    {
        _dance = Rng.Range(0, ZombieAnim.DanceCount);
        _anim?.SetTrigger(ZombieAnim.DancePrefix + _dance.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }
}

/// <summary>Runs to its own target (<see cref="_obj"/>) from the moment it is activated.</summary>
public class Light_Monster : MNMonster
{
    public GameObject? _obj;

    public override IEnumerator Move()
    {
        _anim?.SetTrigger(ZombieAnim.Run);
        var agent = GetComponent<SteeringAgent>();
        if (agent != null)
        {
            agent.Destination = _obj?.Transform;
        }

        while (!IsDie)
        {
            yield return null;
        }
    }
}

/// <summary>Chases the car along its path while the car is within 80 along z.</summary>
public class Run_Monster : MNMonster
{
    public const float WakeDistance = 80f;

    /// <summary>Not read: the path follower's own speed applies.</summary>
    public float _moveSpeed = 10f;

    [NonSerialized]
    private OutOfReach? _outOfReach;

    public override IEnumerator Move()
    {
        yield return WaitForEndOfFrame.Instance;
        var agent = GetComponent<SteeringAgent>();
        _outOfReach ??= new OutOfReach(this);
        var self = Transform;
        while (!IsDie)
        {
            // The reach test and the turn toward the car read the same two positions (the trigger and the
            // agent's switch in between move nothing), so each is read once.
            var car = _goPlayer;
            if (car != null && !car.IsDestroyed)
            {
                var at = self.Position;
                var target = car.Transform.Position;
                if (MathF.Abs(at.Z - target.Z) <= WakeDistance)
                {
                    _anim?.SetTrigger(ZombieAnim.Run);
                    if (agent != null)
                    {
                        agent.CanMove = true;
                    }

                    // Transform.LookAt from the position just read.
                    var direction = target - at;
                    if (direction.LengthSquared() > 1e-12f)
                    {
                        self.WorldRotation = Rotation.LookRotation(direction, Vector3.UnitY);
                    }

                    yield return null;
                    continue;
                }
            }

            // A frame out of reach does nothing: wait, checked where the frame would have come back
            // here, for the first frame in reach (or the end).
            yield return _outOfReach;
        }
    }

    private bool InReach() => _goPlayer != null && ZombieAnim.ZDistance(Transform, _goPlayer) <= WakeDistance;

    // Only a kill can end the wait other than the car coming within reach.
    protected override void OnDeathChanged() => _outOfReach?.Rouse();

    /// <summary>
    /// Holds the chase back while the car is out of reach and the zombie alive. The scheduler asks it only when
    /// the car may be within reach along z or the zombie's death flag changed (the car is read when the wait
    /// begins: <see cref="MNMonster._goPlayer"/> is set once, on the first activation).
    /// </summary>
    private sealed class OutOfReach(Run_Monster runner) : ReachYieldInstruction
    {
        public override bool KeepWaiting => !runner.IsDie && !runner.InReach();

        public override Transform Subject => runner.Transform;

        public override Transform? Probe => runner._goPlayer?.Transform;

        public override float Reach => WakeDistance;
    }
}

/// <summary>
/// Dashes at the car: re-aims in every physics step in which the car is within 5 along z and,
/// once aimed, keeps going along the last direction.
/// </summary>
public class Straight_Monster : MNMonster
{
    public const float AimDistance = 5f;

    public float _moveSpeed = 80f;

    [NonSerialized]
    public bool IsCheck;

    [NonSerialized]
    public Vector3 dir;

    public override IEnumerator Move()
    {
        yield break;
    }

    public void Follow()
    {
        var dt = Time.DeltaTime;
        Transform.WorldRotation = ZombieAnim.TurnToward(Transform.WorldRotation, dir, 15f * dt);
        Transform.Position += dir * _moveSpeed * dt;
    }

    protected override void OnEnable()
    {
        // A pooled dasher starts afresh: it must not fly off along the direction of its last life.
        IsCheck = false;
        base.OnEnable();
    }

    protected override void FixedUpdate()
    {
        if (IsDie || _goPlayer == null)
        {
            return;
        }

        if (ZombieAnim.ZDistance(Transform, _goPlayer) <= AimDistance)
        {
            var to = _goPlayer.Transform.Position - Transform.Position;
            if (to.LengthSquared() > 0f)
            {
                dir = Vector3.Normalize(to);
                IsCheck = true;
            }
        }

        if (IsCheck)
        {
            Follow();
        }
    }
}

/// <summary>
/// A zombie at the wheel: drives along its heading at 100; within 2 of the car (along z) it swerves
/// toward a point 50 ahead of where the car was when it first came that close.
/// </summary>
public class FollowCar_Monster : MNMonster
{
    public const float SwerveDistance = 2f;

    [NonSerialized]
    public bool IsCheck;

    [NonSerialized]
    public Vector3 dir;

    public override IEnumerator Move()
    {
        while (!IsDie)
        {
            yield return null;
        }
    }

    public void follow() => Transform.Translate(new Vector3(0f, 0f, 10f) * 10f * Time.DeltaTime);

    public void Go()
    {
        var dt = Time.DeltaTime;
        if (!IsCheck && _goPlayer != null)
        {
            var to = _goPlayer.Transform.Position + new Vector3(0f, 0f, 50f) - Transform.Position;
            dir = to.LengthSquared() > 0f ? Vector3.Normalize(to) : Transform.Forward;
            IsCheck = true;
        }

        Transform.WorldRotation = ZombieAnim.TurnToward(Transform.WorldRotation, dir, 15f * dt);
        Transform.Position += dir * 50f * dt;
    }

    protected override void OnEnable()
    {
        IsCheck = false;
        base.OnEnable();
    }

    protected override void FixedUpdate()
    {
        if (IsDie)
        {
            return;
        }

        if (ZombieAnim.ZDistance(Transform, _goPlayer) > SwerveDistance)
        {
            follow();
        }
        else
        {
            Go();
        }
    }
}

/// <summary>Leaps once in an arc to 40 ahead of the car when the car comes within 10 (local z).</summary>
public class Jump_Monster : MNMonster
{
    public const float WakeDistance = 10f;
    public const float Gravity = 150f;
    public const float Apex = 10f;
    public const float Lead = 40f;

    public override IEnumerator Move()
    {
        while (!IsDie)
        {
            if (_goPlayer != null && MathF.Abs(Transform.LocalPosition.Z - _goPlayer.Transform.LocalPosition.Z) < WakeDistance)
            {
                Shoot();
                yield break;
            }

            yield return null;
        }
    }

    public void Shoot()
    {
        if (_goPlayer == null)
        {
            return;
        }

        Transform.LookAt(_goPlayer.Transform.Position);
        var end = _goPlayer.Transform.LocalPosition + new Vector3(0f, 0f, Lead);
        var shoot = GameManager.instance?._ScShoot;
        if (shoot == null)
        {
            Log.Error("Jump_Monster: GameManager has no MNShoot.");
            return;
        }

        shoot.Shoot(Transform, Transform.LocalPosition, end, Gravity, Apex, null);
    }
}
