namespace Tillvale.Basic.Timer;

/// <summary>One timer of the timer service. Created dead; the service gives it an id and life.</summary>
public abstract class TimerTask
{
    public int Id { get; internal set; }

    /// <summary>The tag under which the client that made the task keeps it.</summary>
    public string? Tag { get; set; }

    public bool IsAlive { get; protected internal set; }

    /// <summary>A paused task is skipped by the tick.</summary>
    public bool Paused { get; set; }

    /// <summary>Runs, in order, each time the task fires.</summary>
    public event Action? OnFired;

    /// <summary>Runs once, when the task is killed.</summary>
    public event Action? OnKilled;

    public void Activate(int id)
    {
        IsAlive = true;
        Id = id;
    }

    /// <summary>Kills the task; a second kill runs nothing.</summary>
    public void Kill()
    {
        IsAlive = false;
        OnFired = null;
        var killed = OnKilled;
        OnKilled = null;
        killed?.Invoke();
    }

    /// <param name="deltaTime">Frame time in seconds.</param>
    /// <param name="timestampMS">Now, in Unix milliseconds.</param>
    public abstract void Tick(float deltaTime, long timestampMS);

    protected void Trigger() => OnFired?.Invoke();
}

/// <summary>Fires every <see cref="Duration"/> seconds of frame time after an initial delay.</summary>
public class DelayedTimerTask : TimerTask
{
    public DelayedTimerTask(float duration, float delay, int times)
    {
        Duration = duration;
        Delay = delay;
        TotalTimes = times;
    }

    public float ElapsedTime { get; private set; }

    public float Duration { get; set; }

    /// <summary>Seconds still to wait before periods start counting.</summary>
    public float Delay { get; set; }

    /// <summary>1 or more: fire that many times and die; 0 or less: fire for ever.</summary>
    public int TotalTimes { get; set; }

    public float ExecutedTimes { get; private set; }

    public override void Tick(float deltaTime, long timestampMS)
    {
        var counted = deltaTime;
        if (Delay > 0)
        {
            Delay -= deltaTime;
            counted = 0;
        }
        if (Delay > 0) return;
        if (Delay < 0)
        {
            // The excess of the delay is not carried into the first period.
            ElapsedTime = 0;
            Delay = 0;
        }
        else
        {
            ElapsedTime += counted;
        }

        var fire = ElapsedTime >= Duration;
        if (fire)
        {
            ElapsedTime -= Duration;
            ExecutedTimes += 1;
        }
        try
        {
            if (fire) Trigger();
        }
        finally
        {
            // A firing counts even when its callback throws, so a finished task still dies.
            if (TotalTimes >= 1 && ExecutedTimes >= TotalTimes) Kill();
        }
    }
}

/// <summary>Fires once, on the first tick at or past a wall-clock moment.</summary>
public class EndtimeTimerTask : TimerTask
{
    public EndtimeTimerTask(long targetTimestampMS) => TargetTimestampMS = targetTimestampMS;

    public EndtimeTimerTask(DateTime targetTime) => TargetTimestampMS = targetTime.ToTimestampMS();

    /// <summary>Unix milliseconds (UTC).</summary>
    public long TargetTimestampMS { get; set; }

    public override void Tick(float deltaTime, long timestampMS)
    {
        if (timestampMS < TargetTimestampMS) return;
        try
        {
            Trigger();
        }
        finally
        {
            // Dies even when its callback throws: it must not fire again every frame.
            Kill();
        }
    }
}
