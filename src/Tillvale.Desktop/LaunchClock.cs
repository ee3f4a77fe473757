using System.Diagnostics;
using System.Globalization;

namespace Tillvale.Desktop;

/// <summary>
/// The time since this process was launched. A launcher that sets <see cref="Variable"/> to its
/// <see cref="Stopwatch"/> timestamp just before starting the process gets a figure to the microsecond (the
/// timestamp is the system's monotonic clock, the same in every process); otherwise the process's start time
/// from the system (a hundredth of a second) against the wall clock.
/// </summary>
public static class LaunchClock
{
    public const string Variable = "TILLVALE_LAUNCH_TIMESTAMP";

    public static double MillisecondsSinceStart(DateTime utcNow)
    {
        if (long.TryParse(Environment.GetEnvironmentVariable(Variable), NumberStyles.Integer, CultureInfo.InvariantCulture, out var launched) &&
            launched > 0 && launched <= Stopwatch.GetTimestamp())
            return Stopwatch.GetElapsedTime(launched).TotalMilliseconds;
        using var self = Process.GetCurrentProcess();
        return (utcNow - self.StartTime.ToUniversalTime()).TotalMilliseconds;
    }
}
