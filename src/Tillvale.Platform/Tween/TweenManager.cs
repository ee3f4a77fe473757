namespace Tillvale.Platform.Tween;

/// <summary>
/// Holds the running tweens and steps them once per frame: scaled tweens by the frame's delta time,
/// realtime tweens by the unscaled one. Tweens made during a step start with the next step.
/// </summary>
public sealed class TweenManager
{
    private static readonly TweenManager _default = new();
    private static readonly FlowSlot<TweenManager> _scope = new("tween manager");

    private readonly List<Tween> _active = [];
    private readonly List<Tween> _pending = [];
    private bool _stepping;

    /// <summary>The manager new tweens join: the scoped one, else the current host's, else a process-wide one.</summary>
    public static TweenManager Current => _scope.Value ?? Media.MediaSystems.Current?.Tweens ?? _default;

    /// <summary>Makes <paramref name="manager"/> current until the handle is disposed.</summary>
    public static IDisposable Use(TweenManager manager)
    {
        ArgumentNullException.ThrowIfNull(manager);
        return _scope.Use(manager);
    }

    public int Count => _active.Count(t => !t.IsKilled) + _pending.Count(t => !t.IsKilled);

    public void Add(Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (tween.Manager == this || tween.IsNested) return;
        tween.Manager?.Detach(tween);
        tween.Manager = this;
        (_stepping ? _pending : _active).Add(tween);
    }

    internal void Detach(Tween tween)
    {
        _active.Remove(tween);
        _pending.Remove(tween);
        if (tween.Manager == this) tween.Manager = null;
    }

    public void Step(GameClock clock)
    {
        ArgumentNullException.ThrowIfNull(clock);
        Step(clock.DeltaTime, clock.UnscaledDeltaTime);
    }

    /// <summary>What the last step moved: any tween that is not ambient makes it watched motion.</summary>
    public MotionKind Motion { get; private set; }

    public void Step(float deltaTime, float unscaledDeltaTime)
    {
        if (_stepping) return;
        _stepping = true;
        Motion = MotionKind.None;
        try
        {
            foreach (var tween in _active.ToArray())
            {
                if (tween.IsKilled || tween.Manager != this) continue;
                // A tween that ends in this step still moves its target to the end.
                var moving = tween.IsMoving;
                tween.Step(tween.IsRealtime ? unscaledDeltaTime : deltaTime);
                if (moving || tween.IsMoving)
                    Motion = (MotionKind)Math.Max((int)Motion, (int)(tween.IsAmbient ? MotionKind.Ambient : MotionKind.Watched));
            }
        }
        finally
        {
            _stepping = false;
            _active.RemoveAll(t => t.IsKilled || t.Manager != this);
            _active.AddRange(_pending);
            _pending.Clear();
        }
    }

    /// <summary>Kills every tween of <paramref name="target"/>; returns how many there were.</summary>
    public int Kill(object target, bool complete = false)
    {
        int n = 0;
        foreach (var tween in Live().Where(t => Equals(t.Target, target)).ToArray())
        {
            tween.Kill(complete);
            n++;
        }
        return n;
    }

    public int KillById(object id, bool complete = false)
    {
        int n = 0;
        foreach (var tween in Live().Where(t => Equals(t.Id, id)).ToArray())
        {
            tween.Kill(complete);
            n++;
        }
        return n;
    }

    public void KillAll(bool complete = false)
    {
        foreach (var tween in Live().ToArray()) tween.Kill(complete);
    }

    /// <summary>Jumps every tween of <paramref name="target"/> to its end, running completions.</summary>
    public int Complete(object target)
    {
        int n = 0;
        foreach (var tween in Live().Where(t => Equals(t.Target, target)).ToArray())
        {
            tween.Complete();
            n++;
        }
        return n;
    }

    public bool IsTweening(object target) => Live().Any(t => Equals(t.Target, target) && t.IsPlaying);

    public IReadOnlyList<Tween> TweensOf(object target) => Live().Where(t => Equals(t.Target, target)).ToList();

    private IEnumerable<Tween> Live() => _active.Concat(_pending).Where(t => !t.IsKilled && t.Manager == this);
}
