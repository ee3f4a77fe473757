using System.Diagnostics;
using Tillvale.Desktop;

namespace Tillvale.Tests.Desktop;

public class LaunchClockTests
{
    private static readonly DateTime Now = new(2026, 5, 1, 12, 0, 0, DateTimeKind.Utc);

    // What a launcher left (a Unix stamp in ms relative to now, or none) and where the process started, in ms before
    // now; the figure expected. A script that builds and then takes the program's place starts the process long before.
    [Theory]
    [InlineData(null, 10525.0, 10525.0)]
    [InlineData(-800.0, 10525.0, 800.0)]
    [InlineData(2000.0, 900.0, 900.0)]
    [InlineData(null, -512.0, 0.0)]
    public void TheLaunchIsCountedFromTheLaunchersStampOrElseTheProcesssStart(double? unixBefore, double processBefore, double expected)
    {
        var unix = unixBefore is { } ms
            ? new DateTimeOffset(Now.AddMilliseconds(ms)).ToUnixTimeMilliseconds().ToString(CultureInfo.InvariantCulture)
            : null;
        Assert.Equal(expected, LaunchClock.MillisecondsSinceStart(Now, null, unix, () => Now.AddMilliseconds(-processBefore)), 3);
    }

    [Theory]
    [InlineData("soon")]
    [InlineData("-5")]
    [InlineData("99999999999999999999")]
    public void AStampThatIsNoTimeIsPassedOver(string stamp)
    {
        Assert.Equal(700, LaunchClock.MillisecondsSinceStart(Now, stamp, stamp, () => Now.AddMilliseconds(-700)), 3);
    }

    [Fact]
    public void AStopwatchStampIsTakenFirst()
    {
        var stamp = (Stopwatch.GetTimestamp() - Stopwatch.Frequency).ToString(CultureInfo.InvariantCulture);
        // Not the process start an hour back: the stamp of a second ago, however long the test then took.
        Assert.InRange(LaunchClock.MillisecondsSinceStart(Now, stamp, null, () => Now.AddHours(-1)), 1000, 3_599_000);
    }
}
