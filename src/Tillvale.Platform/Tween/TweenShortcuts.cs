/*
 * Builds tweens that read and write a UI element's properties through getter and setter closures.
 * The shortcuts go through Make, Punch or DoPath, which create the tween in the current
 * TweenManager and pass it to Guard; Guard sets the scene object as target and gives the setter a
 * way to kill its own tween. The manager's Step then drives those setters, and DoKill and
 * IsTweening find the tweens again by that target. AsAnimationTarget is a separate route: it wraps
 * an element for UIAnimator, whose sequences are targeted at the wrapper, not at the scene object.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Tillvale.Platform.Media;
using Tillvale.Platform.UI;

namespace Tillvale.Platform.Tween;

/// <summary>
/// Tweens of scene objects: moves, scales, turns, fades, paths and punches. Each tween's target is the
/// element's scene object, so <see cref="DoKill"/> on any of its components stops them all; a tween whose
/// object is destroyed is killed without completing.
/// </summary>
public static class TweenShortcuts
{
    /// <summary>
    /// Hands back the same wrapper for the same element. UIAnimator finds running animations by
    /// comparing targets, and the wrapper has only reference equality, so a fresh wrapper per call
    /// would make Stop and Restart miss them. The table does not keep the element alive.
    /// </summary>
    private static readonly ConditionalWeakTable<RectTransform, RectAnimationTarget> _targets = new();

    /// <summary>
    /// The setter must exist before the tween does, yet has to kill that tween, so the kill action
    /// is handed back through bindKill once the tween is made.
    /// </summary>
    private static T Guard<T>(T tween, SceneObject owner, Action<Action> bindKill) where T : Tween
    {
        tween.SetTarget(owner);
        bindKill(() => tween.Kill());
        return tween;
    }

    private static Tweener<TV> Make<TV>(Component c, Func<TV> get, Action<TV> set, TV end, float duration, TweenMath<TV> math)
    {
        // Read once, so the tween's target and the destroyed check refer to the same object for
        // the tween's whole life.
        var owner = c.SceneObject;
        // Shared by the setter closure and Guard's callback. It is null only until Guard runs,
        // which is before the shortcut returns the tween.
        Action? kill = null;
        var t = Tweens.To(get, v =>
        {
            // Checked on each write: the component can be destroyed while its object lives on. The
            // kill passes no completion, and the value is not written.
            if (owner.IsDestroyed || c.IsDestroyed) kill?.Invoke();
            else set(v);
        }, end, duration, math);
        return Guard(t, owner, k => kill = k);
    }

    // anchored position (the offset from the anchors)
    public static Tweener<Vector2> DoAnchorPos(this RectTransform rt, Vector2 to, float duration) =>
        Make(rt, () => rt.AnchoredPosition, v => rt.AnchoredPosition = v, to, duration, TweenMath<Vector2>.Vector2);

    /// <summary>
    /// Each write takes the other axis from the element's position at that moment, so X and Y
    /// tweens can run together. From (10, 20) to X 50, eased progress 0.5 writes X 30 and leaves Y
    /// as it then is.
    /// </summary>
    public static Tweener<float> DoAnchorPosX(this RectTransform rt, float to, float duration) =>
        Make(rt, () => rt.AnchoredPosition.X, v => rt.AnchoredPosition = rt.AnchoredPosition with { X = v }, to, duration, TweenMath<float>.Float);

    public static Tweener<float> DoAnchorPosY(this RectTransform rt, float to, float duration) =>
        Make(rt, () => rt.AnchoredPosition.Y, v => rt.AnchoredPosition = rt.AnchoredPosition with { Y = v }, to, duration, TweenMath<float>.Float);

    // local position (the pivot in the parent's space)
    public static Tweener<Vector3> DoLocalMove(this RectTransform rt, Vector3 to, float duration) =>
        Make(rt, () => rt.LocalPosition, v => rt.LocalPosition = v, to, duration, TweenMath<Vector3>.Vector3);

    public static Tweener<float> DoLocalMoveX(this RectTransform rt, float to, float duration) =>
        Make(rt, () => rt.LocalPosition.X, v => rt.LocalPosition = rt.LocalPosition with { X = v }, to, duration, TweenMath<float>.Float);

    public static Tweener<float> DoLocalMoveY(this RectTransform rt, float to, float duration) =>
        Make(rt, () => rt.LocalPosition.Y, v => rt.LocalPosition = rt.LocalPosition with { Y = v }, to, duration, TweenMath<float>.Float);

    // canvas ("world") position
    public static Tweener<Vector3> DoMove(this RectTransform rt, Vector3 to, float duration) =>
        Make(rt, () => rt.Position, v => rt.Position = v, to, duration, TweenMath<Vector3>.Vector3);

    public static Tweener<float> DoMoveX(this RectTransform rt, float to, float duration) =>
        Make(rt, () => rt.Position.X, v => rt.Position = rt.Position with { X = v }, to, duration, TweenMath<float>.Float);

    public static Tweener<float> DoMoveY(this RectTransform rt, float to, float duration) =>
        Make(rt, () => rt.Position.Y, v => rt.Position = rt.Position with { Y = v }, to, duration, TweenMath<float>.Float);

    public static Tweener<Vector3> DoScale(this RectTransform rt, Vector3 to, float duration) =>
        Make(rt, () => rt.LocalScale, v => rt.LocalScale = v, to, duration, TweenMath<Vector3>.Vector3);

    /// <summary>
    /// Sets Z as well: 2 becomes (2, 2, 2).
    /// </summary>
    public static Tweener<Vector3> DoScale(this RectTransform rt, float to, float duration) =>
        rt.DoScale(new Vector3(to, to, to), duration);

    /// <summary>Turns to <paramref name="degrees"/> (counter-clockwise).</summary>
    public static Tweener<float> DoRotate(this RectTransform rt, float degrees, float duration) =>
        Make(rt, () => rt.Rotation, v => rt.Rotation = v, degrees, duration, TweenMath<float>.Float);

    /// <summary>The alpha of an image's or text's colour.</summary>
    public static Tweener<float> DoFade(this Graphic g, float to, float duration) =>
        Make(g, () => g.Color.A, v => g.Color = g.Color with { A = v }, to, duration, TweenMath<float>.Float);

    public static Tweener<float> DoFade(this CanvasGroup g, float to, float duration) =>
        Make(g, () => g.Alpha, v => g.Alpha = v, to, duration, TweenMath<float>.Float);

    /// <summary>
    /// Writes all four channels, alpha included, so with a DoFade running on the same graphic the
    /// one stepped later in a frame decides the alpha.
    /// </summary>
    public static Tweener<Color> DoColor(this Graphic g, Color to, float duration) =>
        Make(g, () => g.Color, v => g.Color = v, to, duration, ColorMath);

    /// <summary>
    /// The mix does not clamp t, so an ease that overshoots passes the end: 0.2 to 0.8 at 1.1 gives
    /// 0.86. The sum serves SetRelative and adds alpha too, so a relative colour that should keep
    /// its alpha needs an offset alpha of 0.
    /// </summary>
    private static readonly TweenMath<Color> ColorMath = new(
        (a, b, t) => new Color(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t),
        (a, b) => new Color(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A));

    /// <summary>
    /// Moves along a path from where the element is through <paramref name="points"/> (canvas space, or the
    /// parent's space when <paramref name="local"/>); a Bezier path takes control 1, control 2, end per segment.
    /// </summary>
    public static PathTweener DoPath(this RectTransform rt, IReadOnlyList<Vector3> points, float duration,
        PathType type = PathType.Linear, int resolution = 10, bool local = false)
    {
        var owner = rt.SceneObject;
        Action? kill = null;
        // The getter runs when the tween starts, not here, so the path begins wherever the element
        // is by then. Reading and writing use the same space, which must also be that of the
        // points.
        var t = Tweens.Path(() => local ? rt.LocalPosition : rt.Position, v =>
        {
            if (owner.IsDestroyed) kill?.Invoke();
            else if (local) rt.LocalPosition = v;
            else rt.Position = v;
        }, points, duration, type, resolution);
        return Guard(t, owner, k => kill = k);
    }

    /// <summary>
    /// Punch tweens work on Vector3, so Z is padded with 0 and dropped on writing. With punch X 10,
    /// vibrato 10 and elasticity 0.5, progress 0.05 gives an offset of 9.5 and progress 0.15 gives
    /// -4.25.
    /// </summary>
    public static PunchTweener DoPunchAnchorPos(this RectTransform rt, Vector2 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Punch(rt, () => new Vector3(rt.AnchoredPosition, 0f), v => rt.AnchoredPosition = new Vector2(v.X, v.Y), new Vector3(punch, 0f), duration, vibrato, elasticity);

    public static PunchTweener DoPunchRotation(this RectTransform rt, float degrees, float duration, int vibrato = 10, float elasticity = 1f) =>
        Punch(rt, () => new Vector3(0f, 0f, rt.Rotation), v => rt.Rotation = v.Z, new Vector3(0f, 0f, degrees), duration, vibrato, elasticity);

    /// <summary>
    /// The punch is added to the scale, not multiplied: at scale 1, a punch of 0.2 peaks just under
    /// 1.2.
    /// </summary>
    public static PunchTweener DoPunchScale(this RectTransform rt, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Punch(rt, () => rt.LocalScale, v => rt.LocalScale = v, punch, duration, vibrato, elasticity);

    private static PunchTweener Punch(RectTransform rt, Func<Vector3> get, Action<Vector3> set, Vector3 punch, float duration, int vibrato, float elasticity)
    {
        var owner = rt.SceneObject;
        Action? kill = null;
        var t = Tweens.Punch(get, v =>
        {
            if (owner.IsDestroyed) kill?.Invoke();
            else set(v);
        }, punch, duration, vibrato, elasticity);
        return Guard(t, owner, k => kill = k);
    }

    /// <summary>Kills the tweens of the component's object; with <paramref name="complete"/> they first jump to their end.</summary>
    public static int DoKill(this Component c, bool complete = false) => c.SceneObject.DoKill(complete);

    /// <summary>
    /// Searches only the manager that is current at the time of the call; tweens held by another
    /// manager are not found.
    /// </summary>
    public static int DoKill(this SceneObject obj, bool complete = false) => TweenManager.Current.Kill(obj, complete);

    /// <summary>
    /// Counts only tweens that are playing, whereas DoKill also takes live ones that are not.
    /// </summary>
    public static bool IsTweening(this SceneObject obj) => TweenManager.Current.IsTweening(obj);

    /// <summary>The element as a target of preset UI animations (alpha from its canvas group, 1 without one).</summary>
    public static IUIAnimationTarget AsAnimationTarget(this RectTransform rt) => _targets.GetValue(rt, r => new RectAnimationTarget(r));

    private sealed class RectAnimationTarget(RectTransform rt) : IUIAnimationTarget
    {
        public Vector3 AnchoredPosition
        {
            get => new(rt.AnchoredPosition, rt.LocalZ);
            set
            {
                // Preset sequences do not pass through Guard, so writes to a destroyed element are
                // dropped here while the sequence itself runs on.
                if (rt.IsDestroyed) return;
                rt.AnchoredPosition = new Vector2(value.X, value.Y);
                rt.LocalZ = value.Z;
            }
        }

        public Vector3 LocalEulerAngles
        {
            // Only the Z turn exists: X and Y read as 0 and are ignored on writing.
            get => new(0f, 0f, rt.Rotation);
            set
            {
                if (!rt.IsDestroyed) rt.Rotation = value.Z;
            }
        }

        public Vector3 LocalScale
        {
            get => rt.LocalScale;
            set
            {
                if (!rt.IsDestroyed) rt.LocalScale = value;
            }
        }

        public float Alpha
        {
            // The group is looked up on each access, so one added later takes effect at once.
            get => rt.IsDestroyed ? 1f : rt.GetComponent<CanvasGroup>()?.Alpha ?? 1f;
            set
            {
                if (!rt.IsDestroyed && rt.GetComponent<CanvasGroup>() is { } g) g.Alpha = value;
            }
        }
    }
}
