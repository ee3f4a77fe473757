namespace Tillvale.Platform.Tween;

public enum LoopType
{
    /// <summary>Each loop starts again from the start value.</summary>
    Restart,

    /// <summary>Every other loop runs backwards (a sequence restarts instead).</summary>
    Yoyo,
}

/// <summary>
/// A time-driven change: a delay, then <see cref="Duration"/> seconds per loop, stepped by a
/// <see cref="TweenManager"/> once per frame in scaled or in real time.
/// </summary>
public abstract class Tween
{
    private float _delayElapsed;
    private bool _paused;
    private Action? _onStart;
    private Action? _onUpdate;
    private Action? _onStepComplete;
    private Action? _onComplete;
    private Action? _onKill;

    internal TweenManager? Manager { get; set; }

    /// <summary>Set while the tween runs inside a sequence, which drives it instead of the manager.</summary>
    internal bool IsNested { get; set; }

    /// <summary>Play time used so far, delay included; the sequence drives its children by it.</summary>
    internal float Consumed { get; private set; }

    /// <summary>Position inside the current loop, in seconds.</summary>
    protected float LoopPosition { get; private set; }

    public object? Target { get; internal set; }

    public object? Id { get; set; }

    public float Delay { get; private set; }

    /// <summary>Seconds of one loop.</summary>
    public float Duration { get; protected set; }

    /// <summary>Number of loops; -1 loops for ever.</summary>
    public int Loops { get; private set; } = 1;

    public LoopType LoopType { get; private set; } = LoopType.Restart;

    public Ease Ease { get; private set; } = Easing.Default;

    /// <summary>Runs on real time, ignoring the clock's time scale.</summary>
    public bool IsRealtime { get; private set; }

    /// <summary>Decoration the player does not follow (drifting, swinging): the frame loop may draw it at its low rate.</summary>
    public bool IsAmbient { get; private set; }

    /// <summary>Whether it moves in this frame: playing and past its delay.</summary>
    internal bool IsMoving => IsPlaying && Consumed >= Delay;

    /// <summary>Killed at completion (the default); otherwise it stays until killed.</summary>
    public bool AutoKill { get; private set; } = true;

    public bool IsStarted { get; private set; }

    public bool IsComplete { get; private set; }

    public bool IsKilled { get; private set; }

    public bool IsActive => !IsKilled;

    public bool IsPlaying => !IsKilled && !IsComplete && !_paused;

    public int CompletedLoops { get; private set; }

    /// <summary>Delay plus all loops; an endless tween counts one loop.</summary>
    public float FullDuration => Delay + Duration * Math.Max(1, Loops);

    /// <summary>Seconds played after the delay, over all loops.</summary>
    public float Elapsed => CompletedLoops * Duration + LoopPosition;

    internal void AssignDelay(float seconds) => Delay = Math.Max(0f, seconds);
    internal void AssignLoops(int loops, LoopType type)
    {
        Loops = loops < 0 ? -1 : Math.Max(1, loops);
        LoopType = type;
    }
    internal void AssignEase(Ease ease) => Ease = ease;
    internal void AssignRealtime(bool realtime) => IsRealtime = realtime;
    internal void AssignAutoKill(bool autoKill) => AutoKill = autoKill;
    internal void AssignAmbient(bool ambient) => IsAmbient = ambient;
    internal void AddOnStart(Action a) => _onStart += a;
    internal void AddOnUpdate(Action a) => _onUpdate += a;
    internal void AddOnStepComplete(Action a) => _onStepComplete += a;
    internal void AddOnComplete(Action a) => _onComplete += a;
    internal void AddOnKill(Action a) => _onKill += a;

    public void Pause() => _paused = true;

    public void Play() => _paused = false;

    /// <summary>Stops the tween. With <paramref name="complete"/> it first jumps to its end and runs its completion.</summary>
    public void Kill(bool complete = false)
    {
        if (IsKilled) return;
        if (complete && !IsComplete) CompleteNow();
        if (IsKilled) return;
        IsKilled = true;
        _onKill?.Invoke();
    }

    /// <summary>Jumps to the end (of the current loop when endless) and runs the completion.</summary>
    public void Complete()
    {
        if (IsKilled || IsComplete) return;
        CompleteNow();
    }

    /// <summary>Reads the start values; called once, when the delay is over.</summary>
    protected abstract void Startup();

    /// <summary>Shows the tween at a point of the current loop while the playhead moves from <paramref name="from"/>.</summary>
    protected abstract void OnAdvance(float from, float to);

    /// <summary>A new loop begins from position 0.</summary>
    protected virtual void OnLoopRestart()
    {
    }

    /// <summary>Whether the current loop runs backwards.</summary>
    protected bool IsReversedLoop => LoopType == LoopType.Yoyo && CompletedLoops % 2 == 1;

    protected float EasedProgress(float position)
    {
        if (Duration <= 0f) return 1f;
        float t = position / Duration;
        if (IsReversedLoop) t = 1f - t;
        return Easing.Evaluate(Ease, t);
    }

    /// <summary>Advances the tween by <paramref name="dt"/> seconds of its own time.</summary>
    internal void Step(float dt)
    {
        if (IsKilled || IsComplete || _paused) return;
        if (dt < 0f || float.IsNaN(dt)) dt = 0f;
        Consumed += dt;
        if (_delayElapsed < Delay)
        {
            float need = Delay - _delayElapsed;
            if (dt < need)
            {
                _delayElapsed += dt;
                return;
            }
            _delayElapsed = Delay;
            dt -= need;
        }
        if (!IsStarted)
        {
            IsStarted = true;
            Startup();
            _onStart?.Invoke();
            if (IsKilled) return;
            OnAdvance(0f, 0f);
        }
        Advance(dt);
    }

    private void Advance(float dt)
    {
        float remaining = dt;
        while (!IsKilled && !IsComplete)
        {
            float left = Duration - LoopPosition;
            if (remaining < left)
            {
                float from = LoopPosition;
                LoopPosition += remaining;
                OnAdvance(from, LoopPosition);
                if (!IsKilled) _onUpdate?.Invoke();
                return;
            }
            FinishLoop();
            remaining -= Math.Max(0f, left);
            if (IsKilled || IsComplete) return;
            if (Duration <= 0f) return; // an endless zero-length tween runs one loop per frame
            if (remaining <= 0f)
            {
                OnAdvance(0f, 0f);
                return;
            }
        }
    }

    /// <summary>Runs the current loop to its end; then either finishes the tween or starts the next loop.</summary>
    private void FinishLoop()
    {
        OnAdvance(LoopPosition, Duration);
        if (IsKilled) return;
        LoopPosition = Duration;
        CompletedLoops++;
        bool last = Loops >= 0 && CompletedLoops >= Loops;
        _onUpdate?.Invoke();
        _onStepComplete?.Invoke();
        if (IsKilled) return;
        if (last)
        {
            Finish();
            return;
        }
        LoopPosition = 0f;
        OnLoopRestart();
    }

    private void CompleteNow()
    {
        if (!IsStarted)
        {
            _delayElapsed = Delay;
            IsStarted = true;
            Startup();
            _onStart?.Invoke();
            if (IsKilled) return;
        }
        if (Loops < 0)
        {
            OnAdvance(LoopPosition, Duration);
            LoopPosition = Duration;
            CompletedLoops++;
            Finish();
            return;
        }
        while (!IsKilled && !IsComplete) FinishLoop();
    }

    private void Finish()
    {
        IsComplete = true;
        _onComplete?.Invoke();
        if (AutoKill && !IsNested && !IsKilled)
        {
            IsKilled = true;
            _onKill?.Invoke();
        }
    }

    /// <summary>Back to the start of the first loop, keeping the start values read at the first start.</summary>
    internal void Rewind()
    {
        if (IsKilled) return;
        _delayElapsed = 0f;
        Consumed = 0f;
        CompletedLoops = 0;
        LoopPosition = 0f;
        IsComplete = false;
        if (IsStarted) OnRewind();
    }

    /// <summary>Shows the start of the first loop again.</summary>
    protected virtual void OnRewind() => OnAdvance(0f, 0f);
}

/// <summary>Fluent settings; each returns the tween it was called on.</summary>
public static class TweenSettings
{
    public static T SetEase<T>(this T tween, Ease ease) where T : Tween { tween.AssignEase(ease); return tween; }

    public static T SetDelay<T>(this T tween, float seconds) where T : Tween { tween.AssignDelay(seconds); return tween; }

    public static T SetLoops<T>(this T tween, int loops, LoopType type = LoopType.Restart) where T : Tween
    {
        tween.AssignLoops(loops, type);
        return tween;
    }

    /// <summary>True: the tween runs on real time whatever the time scale.</summary>
    public static T SetUpdate<T>(this T tween, bool realtime) where T : Tween { tween.AssignRealtime(realtime); return tween; }

    /// <summary>True: decoration that looks right at the frame loop's low rate (see <see cref="Tween.IsAmbient"/>).</summary>
    public static T SetAmbient<T>(this T tween, bool ambient = true) where T : Tween { tween.AssignAmbient(ambient); return tween; }

    public static T SetAutoKill<T>(this T tween, bool autoKill) where T : Tween { tween.AssignAutoKill(autoKill); return tween; }

    public static T SetTarget<T>(this T tween, object? target) where T : Tween { tween.Target = target; return tween; }

    public static T SetId<T>(this T tween, object? id) where T : Tween { tween.Id = id; return tween; }

    public static T OnStart<T>(this T tween, Action action) where T : Tween { tween.AddOnStart(action); return tween; }

    public static T OnUpdate<T>(this T tween, Action action) where T : Tween { tween.AddOnUpdate(action); return tween; }

    public static T OnStepComplete<T>(this T tween, Action action) where T : Tween { tween.AddOnStepComplete(action); return tween; }

    public static T OnComplete<T>(this T tween, Action action) where T : Tween { tween.AddOnComplete(action); return tween; }

    public static T OnKill<T>(this T tween, Action action) where T : Tween { tween.AddOnKill(action); return tween; }
}
