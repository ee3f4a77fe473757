/*
 * Converts a DateTime to whole Unix seconds or milliseconds, both through one helper that counts
 * UTC ticks from 1970.
 */
namespace Tillvale.Basic.Timer;

/// <summary>Unix time stamps of date-time values, truncated toward zero.</summary>
public static class DateTimeTimestampExtension
{
    private const long EpochTicks = 621355968000000000L;

    public static long ToTimestamp(this DateTime dateTime) => UtcTicksSinceEpoch(dateTime) / TimeSpan.TicksPerSecond;

    public static long ToTimestampMS(this DateTime dateTime) => UtcTicksSinceEpoch(dateTime) / TimeSpan.TicksPerMillisecond;

    private static long UtcTicksSinceEpoch(DateTime dateTime)
    {
        // ToUniversalTime takes an Unspecified kind as local time, so such a value shifts by the
        // machine's UTC offset.
        var utc = dateTime.Kind == DateTimeKind.Utc ? dateTime : dateTime.ToUniversalTime();
        return utc.Ticks - EpochTicks;
    }
}
