namespace Tillvale.View.Breed;

/// <summary>
/// One owned row's coin clock: every elapsed interval pays one batch. A frame longer than what is left pays
/// one batch and the next interval starts in full (no catching up: the time away is the offline earnings').
/// A shorter interval keeps the shown progress, with a small jump, so the bar never runs backwards.
/// </summary>
public sealed class CoinClock
{
    /// <summary>The visible jump of the progress when the interval changes.</summary>
    public const float IntervalChangeJump = 0.03f;

    private float _countTime;

    public CoinClock(float interval) => Restart(interval);

    /// <summary>Seconds per batch; 0 or less (bad data) pays nothing.</summary>
    public float Interval { get; private set; }

    /// <summary>0 to 1: how far the clock is to the next batch.</summary>
    public float Progress { get; private set; }

    /// <summary>Seconds until the next batch.</summary>
    public float Remaining => _countTime;

    private bool Runs => Interval > 0 && float.IsFinite(Interval);

    /// <summary>A full interval to the first batch.</summary>
    public void Restart(float interval)
    {
        Interval = interval;
        _countTime = interval;
        Progress = 0;
    }

    /// <summary>Advances by one frame; true when a batch is due now (at most one a frame).</summary>
    public bool Tick(float deltaTime)
    {
        if (!Runs)
        {
            Progress = 0;
            return false;
        }

        _countTime -= deltaTime;
        var due = _countTime <= 0;
        if (due) _countTime = Interval;
        Progress = Math.Clamp(1 - _countTime / Interval, 0f, 1f);
        return due;
    }

    /// <summary>The item's interval changed (a level step): the progress jumps a little and the rest follows the new interval.</summary>
    public void OnIntervalChanged(float interval)
    {
        Interval = interval;
        Progress = Math.Min(1f, Progress + IntervalChangeJump);
        // A full bar pays on the next frame.
        _countTime = Progress >= 1f ? -1f : interval * (1 - Progress);
    }
}
