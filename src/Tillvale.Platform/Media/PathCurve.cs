/*
 * Evaluates a path through given points at even speed. The constructor samples each segment at
 * equal parameter steps and stores the distance travelled up to each sample. Evaluate turns its
 * time into a distance, looks that up in the table and converts it back to a segment and a local
 * parameter for PointOnSegment, which holds the formula of each path type. The points and the
 * table are not changed after construction, so they stay in agreement.
 */
using System.Numerics;

namespace Tillvale.Platform.Media;

public enum PathType
{
    /// <summary>Straight segments between the points.</summary>
    Linear,

    /// <summary>A smooth curve through every point.</summary>
    CatmullRom,

    /// <summary>Cubic Bezier segments: start, then (control 1, control 2, end) per segment.</summary>
    CubicBezier,
}

/// <summary>
/// A curve through authored points. <see cref="Evaluate"/> takes a normalised time: 0 is the first point,
/// 1 the last, and the time runs at even speed along the curve; times outside [0, 1] stay at the ends.
/// </summary>
public sealed class PathCurve
{
    private readonly Vector3[] _points;
    private readonly int _segments;
    private readonly int _resolution;
    private readonly float[] _lengths; // cumulative length at every sample, _segments * _resolution + 1 entries

    public PathCurve(IReadOnlyList<Vector3> points, PathType type = PathType.CatmullRom, int resolution = 10)
    {
        ArgumentNullException.ThrowIfNull(points);
        if (points.Count == 0) throw new ArgumentException("a path needs at least one point", nameof(points));
        // Valid counts are 1, 4, 7 and so on. A single point passes and makes a path with no
        // segments.
        if (type == PathType.CubicBezier && (points.Count - 1) % 3 != 0)
            throw new ArgumentException("a Bezier path needs a start and three points per segment", nameof(points));
        // Copied so that later changes to the caller's list cannot put the length table out of
        // step.
        _points = points.ToArray();
        Type = type;
        _resolution = Math.Max(1, resolution);
        _segments = type == PathType.CubicBezier ? (_points.Length - 1) / 3 : Math.Max(0, _points.Length - 1);
        _lengths = new float[_segments * _resolution + 1];
        var previous = _points[0];
        for (int i = 1; i < _lengths.Length; i++)
        {
            // The i - 1 gives a boundary sample to the segment it ends: at resolution 10, sample
            // 10 is segment 0 at u = 1 and sample 11 is segment 1 at u = 0.1. Without it the last
            // sample would ask for a segment past the end.
            int segment = (i - 1) / _resolution;
            float u = (float)(i - segment * _resolution) / _resolution;
            var p = PointOnSegment(segment, u);
            _lengths[i] = _lengths[i - 1] + Vector3.Distance(previous, p);
            previous = p;
        }
    }

    public PathCurve(params Vector2[] points)
        : this(points.Select(p => new Vector3(p, 0f)).ToArray())
    {
    }

    public PathType Type { get; }

    public IReadOnlyList<Vector3> Points => _points;

    public float Length => _lengths[^1];

    public Vector3 Start => _points[0];

    public Vector3 End => _points[^1];

    /// <summary>The position at normalised time t; before 0 the start, beyond 1 the end.</summary>
    public Vector3 Evaluate(float t)
    {
        if (_segments == 0 || float.IsNaN(t) || t <= 0f) return _points[0];
        if (t >= 1f) return _points[^1];
        float total = Length;
        // All samples coincide, so there is no distance to divide by.
        if (total <= 0f) return _points[^1];
        float s = t * total;
        // A miss returns the complement of the index of the first larger entry, so s lies between
        // samples hi - 1 and hi. The search needs the table in ascending order, which summing
        // distances gives.
        int lo = Array.BinarySearch(_lengths, s);
        if (lo >= 0) return SampleAt(lo);
        int hi = ~lo;
        lo = hi - 1;
        float span = _lengths[hi] - _lengths[lo];
        float f = span > 0f ? (s - _lengths[lo]) / span : 0f;
        // Fractional sample index: at resolution 10, lo = 12 and f = 0.5 give 12.5, which is
        // segment 1 at u = 0.25.
        float sample = lo + f;
        int segment = Math.Min(_segments - 1, (int)(sample / _resolution));
        float u = (sample - segment * _resolution) / _resolution;
        return PointOnSegment(segment, u);
    }

    private Vector3 SampleAt(int index)
    {
        // The last sample would divide out to a segment one past the end, so the end point is
        // returned directly.
        if (index >= _lengths.Length - 1) return _points[^1];
        int segment = index / _resolution;
        return PointOnSegment(segment, (float)(index - segment * _resolution) / _resolution);
    }

    private Vector3 PointOnSegment(int segment, float u)
    {
        switch (Type)
        {
            case PathType.Linear:
                return Vector3.Lerp(_points[segment], _points[segment + 1], u);
            case PathType.CubicBezier:
            {
                var p0 = _points[segment * 3];
                var c1 = _points[segment * 3 + 1];
                var c2 = _points[segment * 3 + 2];
                var p1 = _points[segment * 3 + 3];
                float v = 1f - u;
                return v * v * v * p0 + 3f * v * v * u * c1 + 3f * v * u * u * c2 + u * u * u * p1;
            }
            default:
            {
                var p1 = _points[segment];
                var p2 = _points[segment + 1];
                // The curve needs a neighbour on both sides, so at an open end one is made by
                // extending the segment by its own length. A path of two points thus comes out
                // straight.
                var p0 = segment > 0 ? _points[segment - 1] : p1 + (p1 - p2);
                var p3 = segment + 2 < _points.Length ? _points[segment + 2] : p2 + (p2 - p1);
                float u2 = u * u, u3 = u2 * u;
                // At u = 0 this reduces to p1 and at u = 1 to p2, so adjoining segments meet at
                // the shared point.
                return 0.5f * (2f * p1 + (p2 - p0) * u + (2f * p0 - 5f * p1 + 4f * p2 - p3) * u2 + (3f * p1 - p0 - 3f * p2 + p3) * u3);
            }
        }
    }
}
