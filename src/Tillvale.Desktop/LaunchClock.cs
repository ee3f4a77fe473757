using System.Diagnostics;
using System.Globalization;

namespace Tillvale.Desktop;

/// <summary>
/// The time since this process was launched. A launcher that sets <see cref="Variable"/> to its
/// <see cref="Stopwatch"/> timestamp just before starting the process gets a figure to the microsecond (the
/// timestamp is the system's monotonic clock, the same in every process); a shell script that starts the program in
/// its own place (exec) sets <see cref="UnixVariable"/> to the wall clock's Unix milliseconds instead, since the
/// process then started with the script; otherwise the process's start time from the system (a hundredth of a
/// second) against the wall clock.
/// </summary>
public static class LaunchClock
{
    public const string Variable = "TILLVALE_LAUNCH_TIMESTAMP";
    public const string UnixVariable = "TILLVALE_LAUNCH_UNIX_MS";

    public static double MillisecondsSinceStart(DateTime utcNow) => MillisecondsSinceStart(utcNow,
        Environment.GetEnvironmentVariable(Variable), Environment.GetEnvironmentVariable(UnixVariable), ProcessStart);

    /// <summary>The figure from the launchers' stamps as given; a stamp that is no number or lies ahead is passed over.</summary>
    public static double MillisecondsSinceStart(DateTime utcNow, string? stopwatchStamp, string? unixMs, Func<DateTime> processStartUtc)
    {
        if (long.TryParse(stopwatchStamp, NumberStyles.Integer, CultureInfo.InvariantCulture, out var launched) &&
            launched > 0 && launched <= Stopwatch.GetTimestamp())
            return Stopwatch.GetElapsedTime(launched).TotalMilliseconds;
        if (long.TryParse(unixMs, NumberStyles.Integer, CultureInfo.InvariantCulture, out var unix) && unix > 0)
        {
            var since = (utcNow - DateTimeOffset.FromUnixTimeMilliseconds(Math.Min(unix, DateTimeOffset.MaxValue.ToUnixTimeMilliseconds())).UtcDateTime)
                .TotalMilliseconds;
            if (since >= 0) return since;
        }
        return Math.Max(0, (utcNow - processStartUtc()).TotalMilliseconds);
    }

    private static DateTime ProcessStart()
    {
        using var self = Process.GetCurrentProcess();
        return self.StartTime.ToUniversalTime();
    }
}
