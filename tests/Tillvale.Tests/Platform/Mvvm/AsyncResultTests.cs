/*
 * Checks that an AsyncResult settles once and tells its callbacks, whether they were added before
 * or after that moment. The progress variant is also checked through the routine that waits for
 * it.
 */
namespace Tillvale.Tests.Platform.Mvvm;

public class AsyncResultTests
{
    /// <summary>
    /// Each row finishes a result in its own way and lists the expected state. After an error or a
    /// cancel, Result gives the default 0 and does not throw.
    /// </summary>
    public static TheoryData<string, Action<AsyncResult<int>>, bool, bool, int> Outcomes => new()
    {
        { "value", r => r.SetResult(5), true, false, 5 },
        { "error", r => r.SetException(new InvalidOperationException()), false, false, 0 },
        { "cancel", r => r.Cancel(), false, true, 0 },
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void FinishesOnceAndLaterOutcomesAreIgnored(string name, Action<AsyncResult<int>> finish, bool succeeded,
        bool cancelled, int value)
    {
        // Without this flag Cancel would be refused and the "cancel" row could never finish.
        var result = new AsyncResult<int>(cancellable: true);
        var calls = 0;
        result.OnCompleted(_ => calls++);

        finish(result);
        Assert.False(result.SetResult(99), name);
        Assert.False(result.SetException(new Exception()));
        Assert.False(result.Cancel());

        Assert.True(result.IsDone);
        Assert.Equal(succeeded, result.IsSucceeded);
        Assert.Equal(cancelled, result.IsCancelled);
        Assert.Equal(value, result.Result);
        Assert.Equal(1, calls);
        if (cancelled) Assert.IsType<OperationCanceledException>(result.Exception);
    }

    [Fact]
    public void CallbackAddedAfterFinishingRunsAtOnce()
    {
        var result = AsyncResult<string>.FromResult("MainUI");
        string? got = null;

        result.OnCompleted(r => got = r.Result);

        Assert.Equal("MainUI", got);
    }

    [Fact]
    public void NotCancellableResultRefusesCancel()
    {
        var result = new AsyncResult<int>();
        Assert.False(result.Cancel());
        // A refused cancel leaves the result open, so it can still be given a value.
        Assert.False(result.IsDone);
    }

    [Fact]
    public void ProgressIsReportedUntilDoneAndAWaitingRoutineEndsWithIt()
    {
        var result = new ProgressResult<float, string>();
        var seen = new List<float>();
        result.OnProgress(seen.Add);
        var wait = result.WaitForDone();

        result.UpdateProgress(0f);
        Assert.True(wait.MoveNext());
        result.UpdateProgress(0.5f);
        result.SetResult("done");
        // Arrives after the result is set and is dropped: the listener does not hear it and
        // Progress stays at 0.5.
        result.UpdateProgress(1f);

        Assert.False(wait.MoveNext());
        Assert.Equal([0f, 0.5f], seen);
        Assert.Equal(0.5f, result.Progress);
    }

    [Fact]
    public void FailingCallbackDoesNotKeepTheOutcomeFromLaterOnes()
    {
        var result = new AsyncResult<int>();
        var reached = false;
        // Added first so that it runs before the one that matters. Its exception must not escape
        // from SetResult either, or the test would end there.
        result.OnCompleted(_ => throw new InvalidOperationException());
        result.OnCompleted(_ => reached = true);

        result.SetResult(1);

        Assert.True(reached);
    }
}
