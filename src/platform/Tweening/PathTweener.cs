using System.Numerics;

namespace Convoy.Platform;

/// <summary>
/// Moves a transform along a curve that starts at its position when the tween first plays and
/// passes through the given points, in the parent's space (local) or in world space.
/// </summary>
public sealed class PathTweener : Tweener
{
    private readonly Transform _transform;
    private readonly bool _world;
    private readonly Vector3[] _waypoints;
    private readonly SplinePath _path;
    private float _lookAhead = -1f;
    private Vector3 _up = Vector3.UnitY;

    internal PathTweener(TweenSystem owner, Transform transform, bool world, ReadOnlySpan<Vector3> waypoints, float duration, PathType type, int resolution)
        : base(owner, transform, duration)
    {
        _transform = transform;
        _world = world;
        _waypoints = waypoints.ToArray();
        _path = new SplinePath(_waypoints.Length + 1, type, resolution);
    }

    /// <summary>The curve being followed; its first point is the start position once the tween has started.</summary>
    public SplinePath Path => _path;

    public bool IsWorld => _world;

    /// <summary>Look-ahead as a fraction of the path; negative while orientation is off.</summary>
    public float LookAhead => _lookAhead;

    /// <summary>
    /// Turns the object to face the point <paramref name="lookAhead"/> (a fraction of the path,
    /// e.g. 0.01) ahead of it on the path as it moves, its up axis leaning to <paramref name="up"/>
    /// (world up when null). A negative value switches orientation off.
    /// </summary>
    public PathTweener SetLookAhead(float lookAhead, Vector3? up = null)
    {
        _lookAhead = lookAhead < 0f ? -1f : Math.Clamp(lookAhead, 1e-5f, 1f);
        _up = up is { } u && u.LengthSquared() > 1e-12f ? Vector3.Normalize(u) : Vector3.UnitY;
        return this;
    }

    internal override void Begin()
    {
        var start = _world ? _transform.Position : _transform.LocalPosition;
        _path.SetPoint(0, start);
        for (var i = 0; i < _waypoints.Length; i++)
        {
            _path.SetPoint(i + 1, IsRelative ? start + _waypoints[i] : _waypoints[i]);
        }

        _path.Rebuild();
    }

    internal override void Render(int loop, double position, double duration)
    {
        var fraction = Fraction(loop, position, duration, out var reversed);
        var along = fraction >= 1f ? 1f : fraction <= 0f ? 0f : Easing.Evaluate(Ease, fraction);
        var offset = Vector3.Zero;
        if (LoopType == LoopType.Incremental && loop > 0)
        {
            offset = (_path.GetPoint(_path.PointCount - 1) - _path.GetPoint(0)) * loop;
        }

        var point = _path.Evaluate(along) + offset;
        if (_world)
        {
            _transform.Position = point;
        }
        else
        {
            _transform.LocalPosition = point;
        }

        if (_lookAhead > 0f)
        {
            Orient(along, reversed);
        }
    }

    private void Orient(float along, bool reversed)
    {
        // Direction of travel over a short stretch; near the end the stretch ends at the end, so the
        // object arrives still facing along the path.
        float from, to;
        if (!reversed)
        {
            from = along + _lookAhead <= 1f ? along : 1f - _lookAhead;
            to = from + _lookAhead;
        }
        else
        {
            from = along - _lookAhead >= 0f ? along : _lookAhead;
            to = from - _lookAhead;
        }

        var a = _path.Evaluate(from);
        var b = _path.Evaluate(to);
        if (!_world && _transform.Parent is { } parent)
        {
            a = parent.TransformPoint(a);
            b = parent.TransformPoint(b);
        }

        var direction = b - a;
        if (direction.LengthSquared() > 1e-12f)
        {
            _transform.WorldRotation = Rotation.LookRotation(direction, _up);
        }
    }
}
