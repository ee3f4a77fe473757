namespace Tillvale.Basic.Timer;

/// <summary>The source of frame ticks and of the current time.</summary>
public interface ITimerClock
{
    /// <summary>Raised once per frame while the clock runs.</summary>
    event Action<ITimerClock>? OnTick;

    /// <summary>Now, in Unix seconds.</summary>
    long CurrentTimestamp { get; }

    /// <summary>Now, in Unix milliseconds.</summary>
    long CurrentTimestampMS { get; }

    /// <summary>The engine's seconds since the game started.</summary>
    float CurrentTime { get; }

    /// <summary>The duration of the last frame, in seconds.</summary>
    float CurrentDeltaTime { get; }

    void Start();

    void Stop();
}
