namespace Tillvale.Platform;

/// <summary>
/// The one clock: wall time (Unix seconds UTC, local midnight) from an <see cref="IWallClock"/>,
/// frame time (scaled and unscaled delta, time since start, frame count) advanced by the host.
/// </summary>
public sealed class GameClock(IWallClock wall)
{
    private float _timeScale = 1f;

    public IWallClock Wall { get; } = wall;

    public DateTime UtcNow => Wall.UtcNow;

    public DateTime LocalNow => TimeZoneInfo.ConvertTimeFromUtc(Wall.UtcNow, Wall.TimeZone);

    /// <summary>Seconds since the Unix epoch, truncated toward zero.</summary>
    public long UnixSeconds => (long)(Wall.UtcNow - DateTime.UnixEpoch).TotalSeconds;

    public long UnixMilliseconds => (long)(Wall.UtcNow - DateTime.UnixEpoch).TotalMilliseconds;

    /// <summary>Today's local midnight, as local time.</summary>
    public DateTime LocalMidnight => LocalNow.Date;

    /// <summary>The next local midnight, in UTC.</summary>
    public DateTime NextLocalMidnightUtc =>
        TimeZoneInfo.ConvertTimeToUtc(DateTime.SpecifyKind(LocalNow.Date.AddDays(1), DateTimeKind.Unspecified), Wall.TimeZone);

    /// <summary>Scaled seconds the last frame took.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Real seconds the last frame took, whatever the time scale.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since the host started.</summary>
    public double Time { get; private set; }

    /// <summary>Real seconds since the host started.</summary>
    public double RealtimeSinceStartup { get; private set; }

    public int FrameCount { get; private set; }

    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0 || float.IsNaN(value) ? 0 : value;
    }

    /// <summary>Called by the host once at the start of every frame with the real time it took.</summary>
    public void BeginFrame(float unscaledDelta)
    {
        if (unscaledDelta < 0 || float.IsNaN(unscaledDelta)) unscaledDelta = 0;
        UnscaledDeltaTime = unscaledDelta;
        DeltaTime = unscaledDelta * _timeScale;
        Time += DeltaTime;
        RealtimeSinceStartup += unscaledDelta;
        FrameCount++;
    }
}
