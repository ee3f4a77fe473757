/*
 * Plays animation settings on a component's own rectangle through the current UIAnimator. Play
 * completes what is running, hands over the settings, fires the trigger action and, if callbacks
 * were given, times them in a separate routine from the settings' own delay and duration. The
 * animator reads and writes the rectangle through a private adapter, which turns its 2D values
 * into vectors. Subclasses fix the animation kind and supply starting settings, which a preset
 * lookup or a caller can replace; the static helpers at the end build such settings.
 */
using System.Collections;
using System.Numerics;
using Tillvale.Platform;
using Tillvale.Platform.Tween;
using Tillvale.Platform.UI;

namespace Tillvale.Common.UI;

/// <summary>A preset UI animation on the component's own UI rectangle, with an optional sound.</summary>
public abstract class PresetAnimation : Behaviour
{
    /// <summary>
    /// Made on first use and kept, so that Play and Stop hand the animator the same object.
    /// </summary>
    private RectTarget? _target;

    /// <summary>
    /// When null, Play starts no animation and runs neither callback, though the trigger action
    /// still fires.
    /// </summary>
    public UIAnimationSettings? Animation { get; set; }

    public UIActionSettings TriggerAction { get; set; } = new();

    public bool LoadSelectedPresetAtRuntime { get; set; }

    public string? PresetCategory { get; set; }

    public string? PresetName { get; set; }

    /// <summary>
    /// Stop and the preset lookup go by this kind, while DoPlay passes the settings as they are, so
    /// the settings' kind has to match it.
    /// </summary>
    public abstract UIAnimationKind AnimationType { get; }

    public RectTransform TargetRect => SceneObject.RectTransform
        ?? throw new InvalidOperationException("A preset animation needs a UI rectangle");

    internal IUIAnimationTarget Target => _target ??= new RectTarget(this);

    protected static UIAnimator Animator => UIAnimator.Current;

    public void Play(bool withSound = true, Action? onStartCallback = null, Action? onCompleteCallback = null)
    {
        Stop();
        DoPlay();
        // The flag gates the whole action, including any events or effect it holds, not just the
        // sound.
        if (withSound) Animator.Trigger(TriggerAction);
        if (onStartCallback is not null || onCompleteCallback is not null)
            StartRoutine(Callbacks(onStartCallback, onCompleteCallback));
    }

    public void Stop() => Animator.Stop(Target, AnimationType, complete: true);

    protected virtual void DoPlay()
    {
        if (Animation is not null) Animator.Play(Target, Animation);
    }

    public void LoadPreset() => LoadPreset(PresetCategory ?? "", PresetName ?? "");

    public void LoadPreset(string presetCategory, string presetName)
    {
        // Both overloads do nothing until the flag is set. A lookup that finds no preset keeps the
        // current settings.
        if (!LoadSelectedPresetAtRuntime) return;
        if (UIAnimationDatabase.Shared.TryGet(AnimationType, presetCategory, presetName, out var settings))
            Animation = settings;
    }

    public bool HasAnimatorEvents => TriggerAction.HasAnimatorEvents;
    public bool HasEffect => TriggerAction.HasEffect;
    public bool HasGameEvents => TriggerAction.HasGameEvents;
    public bool HasSound => TriggerAction.HasSound;
    public bool HasEngineEvents => TriggerAction.HasEngineEvents;

    private IEnumerator Callbacks(Action? onStart, Action? onComplete)
    {
        // Missing or disabled settings end the routine before either callback. The local keeps the
        // timing on these settings if Animation is replaced during a wait.
        if (Animation is not { Enabled: true } animation) yield break;
        yield return new WaitForSecondsRealtime(animation.StartDelay);
        onStart?.Invoke();
        // TotalDuration counts the delay too: with a delay of 0.2 and a total of 0.7, onStart runs
        // after 0.2 seconds and onComplete 0.5 seconds later.
        yield return new WaitForSecondsRealtime(animation.TotalDuration - animation.StartDelay);
        onComplete?.Invoke();
    }

    /// <summary>The rectangle's values as the animator sees them; alpha from its group, if any.</summary>
    private sealed class RectTarget(PresetAnimation owner) : IUIAnimationTarget
    {
        private RectTransform Rect => owner.TargetRect;

        public Vector3 AnchoredPosition
        {
            // Depth is stored apart from the 2D anchored position, so the getter joins the two and
            // the setter splits them.
            get => new(Rect.AnchoredPosition, Rect.LocalZ);
            set
            {
                Rect.AnchoredPosition = new Vector2(value.X, value.Y);
                Rect.LocalZ = value.Z;
            }
        }

        public Vector3 LocalEulerAngles
        {
            // The rectangle turns about Z alone: writing (10, 20, 30) stores 30 and reads back as
            // (0, 0, 30).
            get => new(0, 0, Rect.Rotation);
            set => Rect.Rotation = value.Z;
        }

        public Vector3 LocalScale
        {
            get => Rect.LocalScale with { Z = 1 };
            set => Rect.LocalScale = value;
        }

        public float Alpha
        {
            // Without a CanvasGroup the alpha reads as opaque and writes are dropped, so a fade
            // needs a group on the object.
            get => owner.SceneObject.GetComponent<CanvasGroup>()?.Alpha ?? 1f;
            set
            {
                if (owner.SceneObject.GetComponent<CanvasGroup>() is { } group) group.Alpha = value;
            }
        }
    }
}

public class PunchAnimation : PresetAnimation
{
    public PunchAnimation() => Animation = new UIAnimationSettings(UIAnimationKind.Punch);

    public override UIAnimationKind AnimationType => UIAnimationKind.Punch;
}

public class StateAnimation : PresetAnimation
{
    public StateAnimation() => Animation = new UIAnimationSettings(UIAnimationKind.State);

    public override UIAnimationKind AnimationType => UIAnimationKind.State;
}

/// <summary>The preset settings the screens' layouts use: a move or a growth by an offset, and a punch.</summary>
public static class Presets
{
    /// <summary>A state animation that moves its rectangle by <paramref name="by"/>.</summary>
    public static UIAnimationSettings Move(Vector3 by, float duration, Ease ease) => State(s => s.Move, by, duration, ease);

    /// <summary>A state animation that grows its rectangle's scale by <paramref name="by"/> (from 0 by (1, 1, 0): popping in).</summary>
    public static UIAnimationSettings Grow(Vector3 by, float duration, Ease ease) => State(s => s.Scale, by, duration, ease);

    /// <summary>A punch of the scale by <paramref name="by"/>.</summary>
    public static UIAnimationSettings Punch(float by)
    {
        var settings = new UIAnimationSettings(UIAnimationKind.Punch);
        settings.Scale.Enabled = true;
        // X and Y get the same punch and Z gets none: 0.1 gives (0.1, 0.1, 0).
        settings.Scale.By = new Vector3(by, by, 0);
        settings.Scale.Duration = 0.4f;
        return settings;
    }

    private static UIAnimationSettings State(Func<UIAnimationSettings, UIVectorPart> part, Vector3 by, float duration, Ease ease)
    {
        var settings = new UIAnimationSettings(UIAnimationKind.State);
        // The selector has to return the part held by these settings, since the writes below reach
        // the result through it.
        var p = part(settings);
        p.Enabled = true;
        p.By = by;
        p.Duration = duration;
        p.Ease = ease;
        return settings;
    }
}
