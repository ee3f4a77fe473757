namespace Tillvale.Platform;

/// <summary>Where the wall-clock time comes from: the OS, or a hand-moved clock in tests.</summary>
public interface IWallClock
{
    DateTime UtcNow { get; }

    TimeZoneInfo TimeZone { get; }
}

public sealed class SystemWallClock : IWallClock
{
#pragma warning disable RS0030 // the one place that reads the OS clock
    public DateTime UtcNow => DateTime.UtcNow;
#pragma warning restore RS0030

    public TimeZoneInfo TimeZone => TimeZoneInfo.Local;
}

/// <summary>A wall clock that moves only when told to; the headless host moves it with every frame.</summary>
public sealed class ManualWallClock(DateTime utcStart, TimeZoneInfo? timeZone = null) : IWallClock
{
    public ManualWallClock(long unixSeconds, TimeZoneInfo? timeZone = null)
        : this(DateTime.UnixEpoch.AddSeconds(unixSeconds), timeZone)
    {
    }

    public DateTime UtcNow { get; private set; } = DateTime.SpecifyKind(utcStart, DateTimeKind.Utc);

    public TimeZoneInfo TimeZone { get; } = timeZone ?? TimeZoneInfo.Utc;

    public void Advance(TimeSpan by) => UtcNow += by;

    public void Set(DateTime utc) => UtcNow = DateTime.SpecifyKind(utc, DateTimeKind.Utc);
}
