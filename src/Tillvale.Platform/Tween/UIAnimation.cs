using System.Collections.Concurrent;
using System.Numerics;

namespace Tillvale.Platform.Tween;

/// <summary>Kinds of preset UI animation; a running animation is stopped by the next of its kind on the same element.</summary>
public enum UIAnimationKind
{
    None = 0,
    Show = 1,
    Hide = 2,
    Loop = 3,
    Punch = 4,
    State = 5,
}

/// <summary>What a preset animation changes on its element.</summary>
public interface IUIAnimationTarget
{
    /// <summary>Anchored position (x, y) and depth (z).</summary>
    Vector3 AnchoredPosition { get; set; }

    Vector3 LocalEulerAngles { get; set; }

    Vector3 LocalScale { get; set; }

    /// <summary>The element group's alpha; 1 (and writes ignored) when it has no group.</summary>
    float Alpha { get; set; }
}

/// <summary>One part of a preset: when it starts after the animation's own delay, how long it runs, its curve.</summary>
public abstract class UIAnimationPart
{
    public bool Enabled { get; set; }

    public float StartDelay { get; set; }

    public float Duration { get; set; } = 0.3f;

    public Ease Ease { get; set; } = Ease.OutQuad;

    /// <summary>Half-swings of a punch.</summary>
    public int Vibrato { get; set; } = 6;

    /// <summary>How far a punch swings back, 0 to 1.</summary>
    public float Elasticity { get; set; } = 0.6f;

    public float End => StartDelay + Math.Max(0f, Duration);

    internal void CopyTo(UIAnimationPart other)
    {
        other.Enabled = Enabled;
        other.StartDelay = StartDelay;
        other.Duration = Duration;
        other.Ease = Ease;
        other.Vibrato = Vibrato;
        other.Elasticity = Elasticity;
    }
}

/// <summary>A part that moves, turns or scales by an offset from the element's current value.</summary>
public sealed class UIVectorPart : UIAnimationPart
{
    public Vector3 By { get; set; }

    public UIVectorPart Copy()
    {
        var c = new UIVectorPart { By = By };
        CopyTo(c);
        return c;
    }
}

/// <summary>A part that changes the group alpha by an offset from its current value.</summary>
public sealed class UIFadePart : UIAnimationPart
{
    public float By { get; set; }

    public UIFadePart Copy()
    {
        var c = new UIFadePart { By = By };
        CopyTo(c);
        return c;
    }
}

/// <summary>The settings of one preset animation: its kind, its parts and the whole animation's start delay.</summary>
public sealed class UIAnimationSettings
{
    public UIAnimationSettings(UIAnimationKind kind) => Kind = kind;

    public UIAnimationKind Kind { get; }

    public bool Enabled { get; set; } = true;

    /// <summary>Seconds before any part begins.</summary>
    public float StartDelay { get; set; }

    /// <summary>UI animations run on real time by default, so a paused or slowed game does not stop them.</summary>
    public bool IgnoreTimeScale { get; set; } = true;

    public UIVectorPart Move { get; set; } = new();

    public UIVectorPart Rotate { get; set; } = new();

    public UIVectorPart Scale { get; set; } = new();

    /// <summary>Punches do not fade.</summary>
    public UIFadePart Fade { get; set; } = new();

    /// <summary>From the start to the end of the last enabled part, the start delay included.</summary>
    public float TotalDuration
    {
        get
        {
            float end = 0f;
            foreach (var part in Parts()) end = Math.Max(end, part.End);
            return StartDelay + end;
        }
    }

    private IEnumerable<UIAnimationPart> Parts()
    {
        if (Move.Enabled) yield return Move;
        if (Rotate.Enabled) yield return Rotate;
        if (Scale.Enabled) yield return Scale;
        if (Fade.Enabled && Kind != UIAnimationKind.Punch) yield return Fade;
    }

    public UIAnimationSettings Copy() => new(Kind)
    {
        Enabled = Enabled, StartDelay = StartDelay, IgnoreTimeScale = IgnoreTimeScale,
        Move = Move.Copy(), Rotate = Rotate.Copy(), Scale = Scale.Copy(), Fade = Fade.Copy(),
    };
}

/// <summary>What else an animated element does when it plays: a sound by group and name, effects and events.</summary>
public sealed class UIActionSettings
{
    public string? SoundGroup { get; set; }

    public string? SoundName { get; set; }

    public bool HasSound => !string.IsNullOrEmpty(SoundName);

    public bool HasEffect { get; set; }

    public bool HasAnimatorEvents { get; set; }

    public bool HasGameEvents { get; set; }

    public bool HasEngineEvents { get; set; }

    /// <summary>Run whenever the action is triggered.</summary>
    public Action? Events { get; set; }
}

/// <summary>Preset settings by kind, category and name; lookups hand out copies.</summary>
public sealed class UIAnimationDatabase
{
    private readonly ConcurrentDictionary<(UIAnimationKind, string, string), UIAnimationSettings> _presets = new();

    public static UIAnimationDatabase Shared { get; } = WithBuiltIns();

    public void Register(string category, string name, UIAnimationSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        _presets[(settings.Kind, category, name)] = settings.Copy();
    }

    public bool TryGet(UIAnimationKind kind, string category, string name, out UIAnimationSettings settings)
    {
        if (_presets.TryGetValue((kind, category, name), out var found))
        {
            settings = found.Copy();
            return true;
        }
        settings = null!;
        return false;
    }

    public static UIAnimationDatabase WithBuiltIns()
    {
        var db = new UIAnimationDatabase();
        var punch = new UIAnimationSettings(UIAnimationKind.Punch);
        punch.Scale.Enabled = true;
        punch.Scale.By = new Vector3(0.2f, 0.2f, 0f);
        punch.Scale.Duration = 0.4f;
        db.Register("Basic", "Scale", punch);
        var grow = new UIAnimationSettings(UIAnimationKind.State);
        grow.Scale.Enabled = true;
        grow.Scale.By = new Vector3(1f, 1f, 0f);
        grow.Scale.Duration = 0.35f;
        grow.Scale.Ease = Ease.OutBack;
        db.Register("Basic", "Grow", grow);
        var fadeIn = new UIAnimationSettings(UIAnimationKind.State);
        fadeIn.Fade.Enabled = true;
        fadeIn.Fade.By = 1f;
        fadeIn.Fade.Duration = 0.3f;
        db.Register("Basic", "FadeIn", fadeIn);
        return db;
    }
}

/// <summary>
/// Plays preset animations on elements through the tweening layer. A new animation of one kind on one
/// element first stops the running ones of that kind, completing them.
/// </summary>
public sealed class UIAnimator(TweenManager? manager = null, Action<string, string>? playSound = null)
{
    private static readonly UIAnimator _default = new();
    private static readonly FlowSlot<UIAnimator> _scope = new("animator");

    /// <summary>The scoped animator, else the process-wide one that uses the current tween manager.</summary>
    public static UIAnimator Current => _scope.Value ?? _default;

    public static IDisposable Use(UIAnimator animator) => _scope.Use(animator);

    /// <summary>Plays sounds by (group, name); without one the current host's sound manager plays them.</summary>
    public Action<string, string>? PlaySound { get; set; } = playSound;

    private TweenManager Manager => manager ?? TweenManager.Current;

    /// <summary>
    /// Plays <paramref name="settings"/> on the element from its current values. <paramref name="onStart"/>
    /// runs after the start delay, <paramref name="onComplete"/> at the end, also when stopped with completion.
    /// Returns the running animation, or null when the settings are disabled.
    /// </summary>
    public Sequence? Play(IUIAnimationTarget target, UIAnimationSettings settings, Action? onStart = null, Action? onComplete = null)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(settings);
        if (!settings.Enabled) return null;
        var m = Manager;
        var seq = Tweens.Sequence(m).SetTarget(target).SetId(settings.Kind).SetUpdate(settings.IgnoreTimeScale);
        float at = settings.StartDelay;
        if (onStart != null) seq.InsertCallback(at, onStart);
        bool punch = settings.Kind == UIAnimationKind.Punch;
        if (settings.Move.Enabled)
            seq.Insert(at + settings.Move.StartDelay, punch
                ? Tweens.Punch(() => target.AnchoredPosition, v => target.AnchoredPosition = v, settings.Move.By, settings.Move.Duration, settings.Move.Vibrato, settings.Move.Elasticity, m)
                : Tweens.To(() => target.AnchoredPosition, v => target.AnchoredPosition = v, settings.Move.By, settings.Move.Duration, m).SetRelative().SetEase(settings.Move.Ease));
        if (settings.Rotate.Enabled)
            seq.Insert(at + settings.Rotate.StartDelay, punch
                ? Tweens.Punch(() => target.LocalEulerAngles, v => target.LocalEulerAngles = v, settings.Rotate.By, settings.Rotate.Duration, settings.Rotate.Vibrato, settings.Rotate.Elasticity, m)
                : Tweens.To(() => target.LocalEulerAngles, v => target.LocalEulerAngles = v, settings.Rotate.By, settings.Rotate.Duration, m).SetRelative().SetEase(settings.Rotate.Ease));
        if (settings.Scale.Enabled)
            seq.Insert(at + settings.Scale.StartDelay, punch
                ? Tweens.Punch(() => target.LocalScale, v => target.LocalScale = v, settings.Scale.By, settings.Scale.Duration, settings.Scale.Vibrato, settings.Scale.Elasticity, m)
                : Tweens.To(() => target.LocalScale, v => target.LocalScale = v, settings.Scale.By, settings.Scale.Duration, m).SetRelative().SetEase(settings.Scale.Ease));
        if (settings.Fade.Enabled && !punch)
        {
            // the fade runs a progress from 0 to 1 so that its start alpha is read when the part begins
            float from = 0f, to = 0f;
            seq.Insert(at + settings.Fade.StartDelay, Tweens.To(() => 0f, p => target.Alpha = from + (to - from) * p, 1f, settings.Fade.Duration, m)
                .SetEase(settings.Fade.Ease)
                .OnStart(() =>
                {
                    from = target.Alpha;
                    to = Math.Clamp(from + settings.Fade.By, 0f, 1f);
                }));
        }
        if (settings.TotalDuration > seq.Duration) seq.AppendInterval(settings.TotalDuration - seq.Duration);
        if (onComplete != null)
        {
            var once = new Once(onComplete);
            _completions.AddOrUpdate(seq, once);
            seq.OnComplete(once.Run);
        }
        return seq;
    }

    /// <summary>
    /// Stops the running animations of <paramref name="kind"/> on the element. With completion their completion
    /// callbacks run; a punch returns to its rest values, while a state animation stays where it stands, so
    /// that the next one, computed from the current values, ends where it aims.
    /// </summary>
    public int Stop(IUIAnimationTarget target, UIAnimationKind kind, bool complete = true)
    {
        int n = 0;
        foreach (var tween in Manager.TweensOf(target))
        {
            if (!Equals(tween.Id, kind)) continue;
            n++;
            if (complete && kind == UIAnimationKind.Punch)
            {
                tween.Kill(complete: true);
                continue;
            }
            tween.Kill();
            if (complete && _completions.TryGetValue(tween, out var once)) once.Run();
        }
        return n;
    }

    public bool IsPlaying(IUIAnimationTarget target, UIAnimationKind kind) =>
        Manager.TweensOf(target).Any(t => Equals(t.Id, kind) && t.IsPlaying);

    /// <summary>Stops what runs of the same kind (completing it), then plays: the preset's play.</summary>
    public Sequence? Restart(IUIAnimationTarget target, UIAnimationSettings settings, Action? onStart = null, Action? onComplete = null)
    {
        Stop(target, settings.Kind);
        return Play(target, settings, onStart, onComplete);
    }

    /// <summary>Plays the action's sound, if it has one, and runs its events.</summary>
    public void Trigger(UIActionSettings action, bool withSound = true)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (withSound && action.HasSound)
        {
            string group = action.SoundGroup ?? "General";
            if (PlaySound != null) PlaySound(group, action.SoundName!);
            else EngineHost.Current?.Sound.Play(group, action.SoundName!);
        }
        action.Events?.Invoke();
    }

    private readonly System.Runtime.CompilerServices.ConditionalWeakTable<Tween, Once> _completions = new();

    private sealed class Once(Action action)
    {
        private bool _done;

        public void Run()
        {
            if (_done) return;
            _done = true;
            action();
        }
    }
}
