/*
 * Checks the watch on child programs at two levels. The verdict and the frame budget are tested as
 * plain calculations on given times, while the waiting loop is run against real shell processes
 * that sleep, spin or exit at once. The shell tests need "sh" on the machine, and each sets its
 * limits so that only the outcome it tests can come first.
 */
using System.Diagnostics;

namespace Tillvale.Tests.InWindow;

/// <summary>A child program is given up on by the processor time it takes, which a busy machine does not stretch.</summary>
public sealed class ProcessWatchTests
{
    /// <summary>
    /// The rows below straddle these limits of 600 idle seconds and 300 processor seconds: 299 and
    /// 599 pass, 301 and 601 do not.
    /// </summary>
    private static readonly WatchLimits Limits = new(TimeSpan.FromMinutes(10), TimeSpan.FromMinutes(5));

    [Theory]
    [InlineData(0, 0, null)]
    [InlineData(299, 599, null)]
    [InlineData(301, 0, "processor time")]
    [InlineData(10, 601, "no processor time")]
    public void AChildIsGivenUpOnlyPastItsBudgetOrWhenItStopsWorking(int cpuSeconds, int idleSeconds, string? reason)
    {
        var verdict = ProcessWatch.Verdict(Limits, TimeSpan.FromSeconds(cpuSeconds), TimeSpan.FromSeconds(idleSeconds));
        if (reason is null) Assert.Null(verdict);
        else Assert.Contains(reason, verdict);
    }

    /// <summary>
    /// Two minutes plus a second a frame: 4700 frames allow 4820 seconds.
    /// </summary>
    [Fact]
    public void TheBudgetIsProcessorTimeForTheFrames() =>
        Assert.Equal(TimeSpan.FromSeconds(120 + 4700), WatchLimits.ForFrames(4700).CpuBudget);

    [Fact]
    public void AWaitingChildAndItsOwnChildrenAreEndedOnceIdle()
    {
        // The shell waits on a child that sleeps: neither spends processor time.
        using var p = Process.Start(new ProcessStartInfo("sh", ["-c", "sleep 600; true"]) { UseShellExecute = false })!;
        // The hour of budget is out of reach for a sleeping child, so the two idle seconds decide.
        Assert.False(ProcessWatch.WaitForExit(p, new WatchLimits(TimeSpan.FromSeconds(2), TimeSpan.FromHours(1)), out var reason));
        Assert.Contains("no processor time", reason);
        Assert.True(p.HasExited);
    }

    [Fact]
    public void AChildThatSpinsIsEndedPastItsBudgetAndItsTimeIsCounted()
    {
        using var p = Process.Start(new ProcessStartInfo("sh", ["-c", "while :; do :; done"]) { UseShellExecute = false })!;
        Assert.False(ProcessWatch.WaitForExit(p, new WatchLimits(TimeSpan.FromMinutes(10), TimeSpan.FromSeconds(1)), out var reason));
        Assert.Contains("processor time", reason);
        // The idle reason also contains the words "processor time", so this line is what shows
        // that the budget ended the child.
        Assert.DoesNotContain("no processor time", reason);
    }

    [Fact]
    public void AChildThatEndsIsWaitedFor()
    {
        using var p = Process.Start(new ProcessStartInfo("sh", ["-c", "exit 3"]) { UseShellExecute = false })!;
        Assert.True(ProcessWatch.WaitForExit(p, Limits, out var reason));
        Assert.Null(reason);
        Assert.Equal(3, p.ExitCode);
    }
}
