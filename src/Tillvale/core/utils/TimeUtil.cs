using Tillvale.Basic.Timer;
using Tillvale.Platform;

namespace Tillvale.Common;

public delegate DateTime NowDateTimeFetcher();

/// <summary>Now as a date-time value from a replaceable fetcher (the engine's local time by default).</summary>
public static class TimeUtil
{
    private static readonly NowDateTimeFetcher _defaultDateTimeFetcher = () => Engine.Clock.UtcNow.ToLocalTime();
    private static NowDateTimeFetcher _fetchNowDateTime = _defaultDateTimeFetcher;

    /// <summary>Setting null restores the default fetcher.</summary>
    public static NowDateTimeFetcher FetchNowDateTime
    {
        get => _fetchNowDateTime;
        set => _fetchNowDateTime = value ?? _defaultDateTimeFetcher;
    }

    public static DateTime GetNowDateTime() => _fetchNowDateTime();

    public static long GetNowTimeStampMS() => GetNowDateTime().ToTimestampMS();

    public static long GetNowTimeStamp() => GetNowDateTime().ToTimestamp();
}
