using System.Numerics;
using Tillvale.Platform.Media;

namespace Tillvale.Platform.Tween;

/// <summary>Makes tweens in <see cref="TweenManager.Current"/> (or a given manager); they play from the next step.</summary>
public static class Tweens
{
    public static Tweener<float> To(Func<float> getter, Action<float> setter, float endValue, float duration, TweenManager? manager = null) =>
        Register(new Tweener<float>(getter, setter, endValue, duration, TweenMath<float>.Float), manager);

    public static Tweener<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration, TweenManager? manager = null) =>
        Register(new Tweener<Vector2>(getter, setter, endValue, duration, TweenMath<Vector2>.Vector2), manager);

    public static Tweener<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration, TweenManager? manager = null) =>
        Register(new Tweener<Vector3>(getter, setter, endValue, duration, TweenMath<Vector3>.Vector3), manager);

    public static Tweener<Vector4> To(Func<Vector4> getter, Action<Vector4> setter, Vector4 endValue, float duration, TweenManager? manager = null) =>
        Register(new Tweener<Vector4>(getter, setter, endValue, duration, TweenMath<Vector4>.Vector4), manager);

    public static Tweener<T> To<T>(Func<T> getter, Action<T> setter, T endValue, float duration, TweenMath<T> math, TweenManager? manager = null) =>
        Register(new Tweener<T>(getter, setter, endValue, duration, math), manager);

    /// <summary>A shake by <paramref name="punch"/> that dies away: <paramref name="vibrato"/> half-swings, the backward ones scaled by <paramref name="elasticity"/>.</summary>
    public static PunchTweener Punch(Func<Vector3> getter, Action<Vector3> setter, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f, TweenManager? manager = null) =>
        Register(new PunchTweener(getter, setter, punch, duration, vibrato, elasticity), manager);

    /// <summary>
    /// A move along a path from where the value is at the start through <paramref name="points"/>; for
    /// <see cref="PathType.CubicBezier"/> the points come in threes: control 1, control 2, end of the segment.
    /// </summary>
    public static PathTweener Path(Func<Vector3> getter, Action<Vector3> setter, IReadOnlyList<Vector3> points, float duration,
        PathType type = PathType.Linear, int resolution = 10, TweenManager? manager = null) =>
        Register(new PathTweener(getter, setter, points.ToArray(), duration, type, resolution), manager);

    /// <summary>A wait of <paramref name="seconds"/> that only runs its callbacks.</summary>
    public static Tweener<float> Delay(float seconds, TweenManager? manager = null)
    {
        float dummy = 0f;
        return Register(new Tweener<float>(() => dummy, v => dummy = v, 1f, seconds, TweenMath<float>.Float), manager)
            .SetEase(Ease.Linear);
    }

    public static Sequence Sequence(TweenManager? manager = null) => Register(new Sequence(), manager);

    public static int Kill(object target, bool complete = false, TweenManager? manager = null) =>
        (manager ?? TweenManager.Current).Kill(target, complete);

    public static bool IsTweening(object target, TweenManager? manager = null) =>
        (manager ?? TweenManager.Current).IsTweening(target);

    private static T Register<T>(T tween, TweenManager? manager) where T : Tween
    {
        (manager ?? TweenManager.Current).Add(tween);
        return tween;
    }
}
