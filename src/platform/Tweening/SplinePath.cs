using System.Numerics;

namespace Convoy.Platform;

/// <summary>How a path joins its points.</summary>
public enum PathType
{
    /// <summary>Straight lines between the points.</summary>
    Linear,

    /// <summary>A smooth Catmull-Rom curve that passes through every point.</summary>
    CatmullRom,
}

/// <summary>
/// A curve through a list of points, evaluated by distance along it so that a linear tween
/// along the path moves at an even speed. Lengths are measured over <see cref="Resolution"/>
/// straight pieces per segment; the curve passes exactly through its points at any resolution.
/// </summary>
public sealed class SplinePath
{
    private readonly Vector3[] _points;
    private readonly float[] _lengths;
    private readonly int _samplesPerSegment;

    public SplinePath(ReadOnlySpan<Vector3> points, PathType type = PathType.CatmullRom, int resolution = 10)
        : this(points.Length, type, resolution)
    {
        points.CopyTo(_points);
        Rebuild();
    }

    /// <summary>An empty path of a fixed size, filled by <see cref="SetPoint"/> and <see cref="Rebuild"/>.</summary>
    internal SplinePath(int pointCount, PathType type, int resolution)
    {
        if (pointCount < 1)
        {
            throw new ArgumentException("A path needs at least one point.", nameof(pointCount));
        }

        Type = type;
        Resolution = Math.Max(1, resolution);
        _samplesPerSegment = type == PathType.Linear ? 1 : Resolution;
        _points = new Vector3[pointCount];
        _lengths = new float[((pointCount - 1) * _samplesPerSegment) + 1];
    }

    public PathType Type { get; }

    public int Resolution { get; }

    public int PointCount => _points.Length;

    /// <summary>Length of the curve as measured at its resolution.</summary>
    public float Length => _lengths[^1];

    public Vector3 GetPoint(int index) => _points[index];

    /// <summary>The point at <paramref name="fraction"/> (0..1, clamped) of the path's length.</summary>
    public Vector3 Evaluate(float fraction)
    {
        var last = _points.Length - 1;
        if (last == 0 || fraction <= 0f || Length <= 0f)
        {
            return _points[0];
        }

        if (fraction >= 1f)
        {
            return _points[last];
        }

        var distance = fraction * Length;

        // Last sample whose length is at most the distance.
        var lo = 0;
        var hi = _lengths.Length - 1;
        while (hi - lo > 1)
        {
            var mid = (lo + hi) >> 1;
            if (_lengths[mid] <= distance)
            {
                lo = mid;
            }
            else
            {
                hi = mid;
            }
        }

        var span = _lengths[lo + 1] - _lengths[lo];
        var within = span > 0f ? (distance - _lengths[lo]) / span : 0f;
        var segment = lo / _samplesPerSegment;
        var u = ((lo % _samplesPerSegment) + within) / _samplesPerSegment;
        return EvaluateSegment(segment, u);
    }

    /// <summary>The point at parameter <paramref name="u"/> (0..1) of segment <paramref name="segment"/> (from point segment to segment + 1).</summary>
    public Vector3 EvaluateSegment(int segment, float u)
    {
        var last = _points.Length - 1;
        if (last == 0)
        {
            return _points[0];
        }

        segment = Math.Clamp(segment, 0, last - 1);
        var p1 = _points[segment];
        var p2 = _points[segment + 1];
        if (u <= 0f)
        {
            return p1;
        }

        if (u >= 1f)
        {
            return p2;
        }

        if (Type == PathType.Linear)
        {
            return p1 + ((p2 - p1) * u);
        }

        // Open ends: mirror the neighbour so the curve leaves the first point and reaches the last one heading along the end segments.
        var p0 = segment > 0 ? _points[segment - 1] : (2f * p1) - p2;
        var p3 = segment + 2 <= last ? _points[segment + 2] : (2f * p2) - p1;
        var u2 = u * u;
        var u3 = u2 * u;
        return 0.5f * ((2f * p1)
            + ((p2 - p0) * u)
            + (((2f * p0) - (5f * p1) + (4f * p2) - p3) * u2)
            + (((3f * p1) - p0 - (3f * p2) + p3) * u3));
    }

    internal void SetPoint(int index, Vector3 point) => _points[index] = point;

    /// <summary>Measures the curve again after its points changed.</summary>
    internal void Rebuild()
    {
        _lengths[0] = 0f;
        var previous = _points[0];
        var total = 0f;
        for (var i = 1; i < _lengths.Length; i++)
        {
            var segment = (i - 1) / _samplesPerSegment;
            var step = ((i - 1) % _samplesPerSegment) + 1;
            var point = step == _samplesPerSegment ? _points[segment + 1] : EvaluateSegment(segment, (float)step / _samplesPerSegment);
            total += Vector3.Distance(previous, point);
            _lengths[i] = total;
            previous = point;
        }
    }
}
