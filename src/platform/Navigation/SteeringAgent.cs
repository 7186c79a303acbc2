using System.Numerics;

namespace Convoy.Platform;

/// <summary>
/// A path-following agent for open ground: while <see cref="CanMove"/> is on it steers its object
/// straight toward <see cref="Destination"/> on the ground plane (its height is kept), at up to
/// <see cref="MaxSpeed"/>, turning to face where it goes, and stops within
/// <see cref="EndReachedDistance"/> of the destination. It moves the transform directly, so it
/// needs no physics; a kinematic body on the same object simply follows the transform.
/// Stepped by the <see cref="SteeringSystem"/> once per frame in game time.
/// </summary>
public sealed class SteeringAgent : Component
{
    private Transform? _destination;
    private float _maxSpeed = 10f;
    private float _endReachedDistance = 0.2f;

    [NonSerialized]
    private Vector3 _velocity;

    [NonSerialized]
    private bool _reachedEndOfPath;

    [NonSerialized]
    private float _remainingDistance = float.PositiveInfinity;

    [NonSerialized]
    private SteeringSystem? _system;

    [NonSerialized]
    internal int SystemSlot = -1;

    private bool _canMove = true;

    // Not stepped: it cannot move and its last step stopped it. Its distance is then measured when read.
    [NonSerialized]
    internal bool Resting;

    /// <summary>Whether a step measures the distance after its move in full, as before the move (off: the shorter way; for tests).</summary>
    internal static bool MeasureMovedInFull;

    /// <summary>What to steer to; read every frame, so a moving target is followed. Null (or destroyed): stand still.</summary>
    public Transform? Destination
    {
        get => _destination is { IsDestroyed: true } ? null : _destination;
        set => _destination = value;
    }

    /// <summary>The can-move switch: off, the agent stands still where it is (its velocity drops to zero at its next step).</summary>
    public bool CanMove
    {
        get => _canMove;
        set
        {
            if (_canMove == value)
            {
                return;
            }

            _canMove = value;
            if (value)
            {
                Resting = false;
                _system?.Wake(this);
            }
        }
    }

    /// <summary>Top speed in units per second.</summary>
    public float MaxSpeed
    {
        get => _maxSpeed;
        set => _maxSpeed = Math.Max(0f, value);
    }

    /// <summary>Units per second squared toward the wanted velocity; 0 or less reaches it at once.</summary>
    public float Acceleration { get; set; }

    /// <summary>Whether the agent turns (about y) to face the way it moves.</summary>
    public bool EnableRotation { get; set; } = true;

    /// <summary>Degrees per second of turning; 0 or less turns at once.</summary>
    public float RotationSpeed { get; set; } = 360f;

    /// <summary>Ground distance to the destination at which the agent counts as arrived and stops.</summary>
    public float EndReachedDistance
    {
        get => _endReachedDistance;
        set => _endReachedDistance = Math.Max(0f, value);
    }

    /// <summary>
    /// Within this ground distance (if larger than <see cref="EndReachedDistance"/>) the agent slows
    /// linearly so it settles behind a moving target instead of stopping and starting; 0: no slow-down.
    /// </summary>
    public float SlowdownDistance { get; set; }

    /// <summary>World velocity of the last step (y is always 0).</summary>
    public Vector3 Velocity => _velocity;

    /// <summary>
    /// True while the destination lies within <see cref="EndReachedDistance"/> on the ground plane (as of the
    /// last step; for an agent that cannot move, as things stand when read).
    /// </summary>
    public bool ReachedEndOfPath
    {
        get
        {
            MeasureIfResting();
            return _reachedEndOfPath;
        }
    }

    /// <summary>
    /// Ground distance to the destination at the last step (for an agent that cannot move, as things stand
    /// when read: it is not stepped); infinity without a destination.
    /// </summary>
    public float RemainingDistance
    {
        get
        {
            MeasureIfResting();
            return _remainingDistance;
        }
    }

    /// <summary>Puts the agent at <paramref name="position"/> at once, without moving through the space between.</summary>
    public void Teleport(Vector3 position)
    {
        Transform.Position = position;
        _velocity = Vector3.Zero;
        Measure(Transform.Position, out _, out _);
    }

    /// <summary>One steering step of <paramref name="deltaTime"/> seconds; the system calls it every frame.</summary>
    public void Step(float deltaTime)
    {
        var transform = Transform;
        var position = transform.Position;
        var (direction, distance) = Measure(position, out var target, out var targetPosition);
        if (!CanMove || deltaTime <= 0f || _reachedEndOfPath || float.IsPositiveInfinity(distance))
        {
            _velocity = Vector3.Zero;
            return;
        }

        var speed = _maxSpeed;
        if (SlowdownDistance > _endReachedDistance && distance < SlowdownDistance)
        {
            speed *= (distance - _endReachedDistance) / (SlowdownDistance - _endReachedDistance);
        }

        var wanted = direction * speed;
        var velocity = Acceleration > 0f ? VectorUtil.MoveTowards(_velocity, wanted, Acceleration * deltaTime) : wanted;

        // Never step past the arrival ring, so a fast agent does not overshoot and come back.
        var move = velocity * deltaTime;
        var room = distance - _endReachedDistance;
        var length = move.Length();
        if (length > room)
        {
            move *= room / length;
            velocity = move / deltaTime;
        }

        transform.Position = position + move;
        _velocity = velocity;
        if (MeasureMovedInFull)
        {
            Measure(transform.Position, out _, out _);
        }
        else
        {
            MeasureMoved(transform.Position, target!, targetPosition);
        }

        if (EnableRotation && move.LengthSquared() > 1e-10f)
        {
            var facing = Rotation.LookRotation(new Vector3(move.X, 0f, move.Z), Vector3.UnitY);
            transform.WorldRotation = RotationSpeed > 0f
                ? Rotation.RotateTowards(transform.WorldRotation, facing, RotationSpeed * deltaTime)
                : facing;
        }
    }

    private void MeasureIfResting()
    {
        if (Resting)
        {
            Measure(Transform.Position, out _, out _);
        }
    }

    internal override void EngineEnable()
    {
        _system = Engine.CurrentOrNull?.GetSystem<SteeringSystem>();
        _system?.Register(this);
    }

    internal override void EngineDisable()
    {
        _system?.Unregister(this);
        _system = null;
        _velocity = Vector3.Zero;
        Resting = false;
    }

    private (Vector3 Direction, float Distance) Measure(Vector3 position, out Transform? target, out Vector3 targetPosition)
    {
        target = Destination;
        if (target == null)
        {
            targetPosition = default;
            _remainingDistance = float.PositiveInfinity;
            _reachedEndOfPath = false;
            return (Vector3.Zero, float.PositiveInfinity);
        }

        targetPosition = target.Position;
        var distance = Distance(position, targetPosition, out var delta);
        return (distance > 0f ? delta / distance : Vector3.Zero, distance);
    }

    /// <summary>
    /// The measure after a step's move, which is all the step changed: the destination is where it was measured
    /// before the move unless it hangs below this agent, and the direction is not wanted.
    /// </summary>
    private void MeasureMoved(Vector3 position, Transform target, Vector3 targetPosition)
    {
        if (target.IsChildOf(Transform))
        {
            targetPosition = target.Position;
        }

        Distance(position, targetPosition, out _);
    }

    private float Distance(Vector3 position, Vector3 targetPosition, out Vector3 delta)
    {
        delta = targetPosition - position;
        delta.Y = 0f;
        var distance = delta.Length();

        // Ends a hair short of the ring after a clamped step; count that as arrived.
        _reachedEndOfPath = distance <= _endReachedDistance + 1e-4f;
        _remainingDistance = distance;
        return distance;
    }
}
