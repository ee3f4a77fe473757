using System.Numerics;

namespace Tillvale.Platform.Media;

/// <summary>
/// A curve placed in a layout: points in the object's own space (its pivot is the origin), read back in
/// canvas ("world") space for a normalised time; before 0 it gives the start, beyond 1 the end.
/// </summary>
public sealed class CurvePath : Component
{
    private PathCurve? _curve;
    private Vector3[] _points = [];
    private PathType _type = PathType.CatmullRom;

    public IReadOnlyList<Vector3> Points
    {
        get => _points;
        set
        {
            _points = value?.ToArray() ?? [];
            _curve = null;
        }
    }

    public PathType Type
    {
        get => _type;
        set
        {
            _type = value;
            _curve = null;
        }
    }

    /// <summary>The curve in the object's own space, or null without points.</summary>
    public PathCurve? Curve => _points.Length == 0 ? null : _curve ??= new PathCurve(_points, _type);

    /// <summary>The canvas position at normalised time t.</summary>
    public Vector3 GetPoint(float t)
    {
        var local = Curve?.Evaluate(t) ?? Vector3.Zero;
        var rt = RectTransform;
        if (rt == null) return local;
        var p = Vector2.Transform(new Vector2(local.X, local.Y), rt.LocalToCanvas);
        return new Vector3(p, rt.Position.Z + local.Z);
    }

    public Vector3 StartPoint => GetPoint(0f);

    public Vector3 EndPoint => GetPoint(1f);
}
