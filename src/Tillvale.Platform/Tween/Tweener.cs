using System.Numerics;

namespace Tillvale.Platform.Tween;

/// <summary>How a tween mixes and adds values of one type.</summary>
public sealed record TweenMath<T>(Func<T, T, float, T> Lerp, Func<T, T, T> Add)
{
    public static readonly TweenMath<float> Float = new((a, b, t) => a + (b - a) * t, (a, b) => a + b);
    public static readonly TweenMath<Vector2> Vector2 = new(System.Numerics.Vector2.Lerp, (a, b) => a + b);
    public static readonly TweenMath<Vector3> Vector3 = new(System.Numerics.Vector3.Lerp, (a, b) => a + b);
    public static readonly TweenMath<Vector4> Vector4 = new(System.Numerics.Vector4.Lerp, (a, b) => a + b);
}

/// <summary>A tween of one value from where it is at the start to an end value.</summary>
public sealed class Tweener<T> : Tween
{
    private readonly Func<T> _getter;
    private readonly Action<T> _setter;
    private readonly TweenMath<T> _math;
    private readonly T _endSetting;
    private bool _relative;
    private bool _from;

    internal Tweener(Func<T> getter, Action<T> setter, T endValue, float duration, TweenMath<T> math)
    {
        _getter = getter;
        _setter = setter;
        _endSetting = endValue;
        _math = math;
        Duration = Math.Max(0f, duration);
    }

    public T StartValue { get; private set; } = default!;

    public T EndValue { get; private set; } = default!;

    /// <summary>The end value is taken as an offset from the start value.</summary>
    public Tweener<T> SetRelative(bool relative = true)
    {
        _relative = relative;
        return this;
    }

    /// <summary>Runs from the given value to where the target is now (read at the start).</summary>
    public Tweener<T> From()
    {
        _from = true;
        return this;
    }

    protected override void Startup()
    {
        var current = _getter();
        var end = _relative ? _math.Add(current, _endSetting) : _endSetting;
        if (_from)
        {
            StartValue = end;
            EndValue = current;
        }
        else
        {
            StartValue = current;
            EndValue = end;
        }
    }

    protected override void OnAdvance(float from, float to) =>
        _setter(_math.Lerp(StartValue, EndValue, EasedProgress(to)));
}

/// <summary>A shake around the start value that dies away and ends exactly at the start.</summary>
public sealed class PunchTweener : Tween
{
    private readonly Func<Vector3> _getter;
    private readonly Action<Vector3> _setter;
    private readonly Vector3 _punch;
    private readonly int _vibrato;
    private readonly float _elasticity;
    private Vector3 _start;

    internal PunchTweener(Func<Vector3> getter, Action<Vector3> setter, Vector3 punch, float duration, int vibrato, float elasticity)
    {
        _getter = getter;
        _setter = setter;
        _punch = punch;
        _vibrato = Math.Max(1, vibrato);
        _elasticity = Math.Clamp(elasticity, 0f, 1f);
        Duration = Math.Max(0f, duration);
        AssignEase(Ease.Linear);
    }

    public Vector3 StartValue => _start;

    /// <summary>The offset from the start at progress t in [0, 1].</summary>
    public static Vector3 Offset(Vector3 punch, int vibrato, float elasticity, float t)
    {
        if (t <= 0f || t >= 1f) return Vector3.Zero;
        // vibrato half-swings; the backward half of each swing is shortened by the elasticity
        float swing = MathF.Sin(t * Math.Max(1, vibrato) * MathF.PI);
        if (swing < 0f) swing *= elasticity;
        return punch * (swing * (1f - t));
    }

    protected override void Startup() => _start = _getter();

    protected override void OnAdvance(float from, float to) =>
        _setter(_start + Offset(_punch, _vibrato, _elasticity, EasedProgress(to)));
}

/// <summary>A move along a path that starts where the target is at the start.</summary>
public sealed class PathTweener : Tween
{
    private readonly Func<Vector3> _getter;
    private readonly Action<Vector3> _setter;
    private readonly Vector3[] _points;
    private readonly Media.PathType _type;
    private readonly int _resolution;
    private Media.PathCurve? _curve;

    internal PathTweener(Func<Vector3> getter, Action<Vector3> setter, Vector3[] points, float duration, Media.PathType type, int resolution)
    {
        _getter = getter;
        _setter = setter;
        _points = points;
        _type = type;
        _resolution = resolution;
        Duration = Math.Max(0f, duration);
    }

    public Media.PathCurve? Curve => _curve;

    protected override void Startup()
    {
        var all = new Vector3[_points.Length + 1];
        all[0] = _getter();
        Array.Copy(_points, 0, all, 1, _points.Length);
        _curve = new Media.PathCurve(all, _type, _resolution);
    }

    protected override void OnAdvance(float from, float to) => _setter(_curve!.Evaluate(EasedProgress(to)));
}
