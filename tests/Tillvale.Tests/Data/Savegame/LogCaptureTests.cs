/*
 * Proves that a log capture follows the work that opened it: parallel tasks each call
 * LogCapture.Ensure, log through one shared logger and read back only their own events. Barriers
 * hold the tasks together so that their captures overlap.
 */
using Tillvale.Platform.Logging;

namespace Tillvale.Tests.Data.Savegame;

/// <summary>Each test reads the log lines of its own work, however many tests log beside it.</summary>
public sealed class LogCaptureTests
{
    private static readonly ILog Log = LogManager.GetLogger(typeof(LogCaptureTests));

    [Fact]
    public async Task TestsThatRunTogetherEachSeeOnlyTheirOwnLines()
    {
        var tag = Guid.NewGuid().ToString("N");
        using var start = new Barrier(4);
        var runs = Enumerable.Range(0, 4).Select(i => Task.Run(async () =>
        {
            // Called inside the task, not in the test body: a capture opened before Task.Run would
            // flow into the four runs, and Ensure would keep that one shared list.
            LogCapture.Ensure();
            start.SignalAndWait();
            for (var n = 0; n < 50; n++)
            {
                Log.Error(tag + " run " + i);
                // The work a test starts logs into its capture too.
                if (n % 10 == 0) await Task.Run(() => Log.Error(tag + " run " + i));
            }
            return LogCapture.ErrorsContaining(tag);
        })).ToList();
        var seen = await Task.WhenAll(runs);

        for (var i = 0; i < seen.Length; i++)
        {
            // 50 lines from the loop plus 5 from the nested tasks at n = 0, 10, 20, 30 and 40.
            Assert.Equal(55, seen[i].Count);
            Assert.All(seen[i], m => Assert.Equal(tag + " run " + i, m));
        }
    }

    [Fact]
    public async Task ClearingEmptiesOnlyTheCallersCapture()
    {
        var tag = Guid.NewGuid().ToString("N");
        using var logged = new Barrier(2);
        using var cleared = new Barrier(2);
        var other = Task.Run(() =>
        {
            LogCapture.Ensure();
            Log.Warn(tag);
            logged.SignalAndWait();
            // Holds the count back until the other task has cleared, so a Clear that reached this
            // capture would give 0, not 1.
            cleared.SignalAndWait();
            return LogCapture.Events().Count(e => e.Message == tag);
        });
        var self = await Task.Run(() =>
        {
            LogCapture.Ensure();
            Log.Warn(tag);
            logged.SignalAndWait();
            LogCapture.Clear();
            cleared.SignalAndWait();
            return LogCapture.Events().Count(e => e.Message == tag);
        });
        Assert.Equal(0, self);
        Assert.Equal(1, await other);
    }
}
