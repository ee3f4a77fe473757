/*
 * Tests TimerService and its two kinds of task directly, without a client. DelayedTimerTask adds
 * up frame times, while EndtimeTimerTask compares the clock with a fixed moment. A test adds tasks
 * to a started service, steps the StepClock and checks what fired, what was killed and what is
 * still alive. Several tests change the service from inside a callback, because additions and
 * removals during a tick follow special rules. The last test covers the conversion of DateTime
 * values to Unix time.
 */
using Tillvale.Basic.Timer;
using Tillvale.Tests.Data.Savegame;

namespace Tillvale.Tests.Core;

public class TimerTests
{
    /// <summary>
    /// Gives each test its own service and clock, so ids start from 1 and no tasks are left over
    /// from another test.
    /// </summary>
    private sealed class Rig
    {
        public readonly StepClock Clock = new();
        public readonly TimerService Service;

        public Rig()
        {
            Service = new TimerService(Clock);
            Service.Start();
        }
    }

    // duration, delay, times, frame times, "1" for each tick that fired, alive after the last frame
    [Theory]
    [InlineData(0.3f, 0f, 1, new[] { 0.5f }, "1", false)]
    [InlineData(1f, 0f, 0, new[] { 2.5f, 0f, 0f }, "110", true)]
    [InlineData(1f, 0f, 0, new[] { 0.4f, 0.4f, 0.4f, 0.4f }, "0010", true)]
    [InlineData(0f, 0f, 0, new[] { 0.1f, 0.1f, 0.1f }, "111", true)]
    [InlineData(-1f, 0f, 0, new[] { 0.1f, 0.1f }, "11", true)]
    [InlineData(1f, 0f, 3, new[] { 1f, 1f, 1f, 1f }, "1110", false)]
    [InlineData(1f, 0f, -2, new[] { 1f, 1f, 1f, 1f }, "1111", true)]
    [InlineData(1f, 1f, 1, new[] { 0.5f, 0.5f, 0.5f, 0.5f }, "0001", false)]
    [InlineData(1f, 0.5f, 1, new[] { 0.7f, 0.7f, 0.3f }, "001", false)] // delay's excess is not carried over
    [InlineData(1f, 0.5f, 1, new[] { 0.5f, 0.9f, 0.1f }, "001", false)] // delay ending exactly counts nothing
    public void DelayedTaskFiresOncePerTickAtMost(float duration, float delay, int times, float[] frames, string fired, bool aliveAfter)
    {
        var rig = new Rig();
        var count = 0;
        var task = new DelayedTimerTask(duration, delay, times);
        task.OnFired += () => count++;
        rig.Service.AddTimer(task);
        var seen = "";
        // Builds one character per frame. With a duration of 1 and frames of 2.5, 0 and 0, the
        // first tick fires and leaves 1.5, the empty second frame fires and leaves 0.5, and the
        // third does not fire: "110". Excess time is paid out one firing per tick, even on frames
        // of zero length.
        foreach (var dt in frames)
        {
            var before = count;
            rig.Clock.Step(dt);
            seen += count > before ? "1" : "0";
        }
        Assert.Equal(fired, seen);
        Assert.Equal(aliveAfter, task.IsAlive);
        // The service holds only this task, so its answer must agree with the task's own state.
        Assert.Equal(aliveAfter, rig.Service.IsAnyTimerAlive());
    }

    [Fact]
    public void OnceTaskKeepsTheExcessOfItsPeriod()
    {
        var rig = new Rig();
        var task = new DelayedTimerTask(0.3f, 0, 1);
        rig.Service.AddTimer(task);
        rig.Clock.Step(0.5f);
        // 0.5 s minus the period of 0.3 s leaves 0.2 s, kept even though the task has ended.
        // Compared to four decimals because these are floats.
        Assert.Equal(0.2f, task.ElapsedTime, 4);
        Assert.Equal(1f, task.ExecutedTimes);
        Assert.False(task.IsAlive);
    }

    // offset of the target from the clock's time in ms, frames stepped (of 0.1 s each), tick that fired (1-based, 0 none)
    [Theory]
    [InlineData(-5000L, 3, 1)] // already past: fires on the next tick, not when added
    [InlineData(0L, 3, 1)]
    [InlineData(250L, 5, 3)]
    [InlineData(10_000L, 5, 0)]
    public void EndtimeTaskFiresOnceAtOrPastItsMoment(long offsetMS, int frames, int firedAt)
    {
        var rig = new Rig();
        var fires = new List<int>();
        var task = new EndtimeTimerTask(rig.Clock.CurrentTimestampMS + offsetMS);
        // Declared outside the loop because the callback captures it; when the task fires, it
        // records the number of the frame being stepped.
        var frame = 0;
        task.OnFired += () => fires.Add(frame);
        rig.Service.AddTimer(task);
        Assert.Empty(fires);
        // With an offset of 250 ms the clock has moved 100, 200 and 300 ms after the first three
        // frames, so the third is the first at or past the target.
        for (frame = 1; frame <= frames; frame++) rig.Clock.Step(0.1f);
        Assert.Equal(firedAt == 0 ? [] : new[] { firedAt }, fires);
        Assert.Equal(firedAt == 0, task.IsAlive);
    }

    [Fact]
    public void EndtimeTaskFromDateTimeStoresItsUnixMilliseconds()
    {
        var task = new EndtimeTimerTask(new DateTime(1970, 1, 1, 0, 0, 1, 500, DateTimeKind.Utc));
        Assert.Equal(1500L, task.TargetTimestampMS);
    }

    [Fact]
    public void PausedEndtimeTaskFiresOnItsFirstUnpausedTick()
    {
        var rig = new Rig();
        var fired = 0;
        var task = new EndtimeTimerTask(rig.Clock.CurrentTimestampMS + 100);
        task.OnFired += () => fired++;
        var id = rig.Service.AddTimer(task);
        rig.Service.PauseTimer(id, true);
        // The target of 100 ms passes during the pause. The task may not fire now, but the moment
        // must not be lost either.
        rig.Clock.Step(1f);
        rig.Clock.Step(1f);
        Assert.Equal(0, fired);
        rig.Service.PauseTimer(id, false);
        // A frame of zero length is enough, since the task compares the clock with its target and
        // needs no elapsed time of its own.
        rig.Clock.Step(0f);
        Assert.Equal(1, fired);
    }

    [Fact]
    public void TaskAddedDuringATickStartsWithTheNextFrame()
    {
        var rig = new Rig();
        DelayedTimerTask? added = null;
        var first = new DelayedTimerTask(0.1f, 0, 1);
        // Adds a second task while the service is in the middle of a tick. The frame being
        // processed must not count for it.
        first.OnFired += () =>
        {
            added = new DelayedTimerTask(1f, 0, 1);
            rig.Service.AddTimer(added);
        };
        rig.Service.AddTimer(first);
        rig.Clock.Step(0.5f);
        Assert.NotNull(added);
        // The 0.5 s frame that created the task is not credited to it; the next frame of 0.25 s is
        // the first it receives.
        Assert.Equal(0f, added.ElapsedTime);
        rig.Clock.Step(0.25f);
        Assert.Equal(0.25f, added.ElapsedTime, 4);
    }

    [Fact]
    public void TaskRemovedByAnEarlierTaskIsNotTickedAndIsSwept()
    {
        var rig = new Rig();
        var later = new DelayedTimerTask(0.1f, 0, 0);
        var laterFired = 0;
        later.OnFired += () => laterFired++;
        var killed = 0;
        later.OnKilled += () => killed++;
        var earlier = new DelayedTimerTask(0.1f, 0, 1);
        // The id is known only after the task has been added, so the callback captures the
        // variable and reads its value when it fires.
        int laterId = 0;
        earlier.OnFired += () => rig.Service.RemoveTimer(laterId);
        // Added first so that it is ticked first. Its callback then removes the other task before
        // that one gets its turn in the same tick.
        rig.Service.AddTimer(earlier);
        laterId = rig.Service.AddTimer(later);
        rig.Clock.Step(0.5f);
        Assert.Equal(0, laterFired);
        // A removed task runs OnKilled even though it never fired.
        Assert.Equal(1, killed);
        Assert.False(rig.Service.IsAnyTimerAlive());
        rig.Service.PauseTimer(laterId, true); // gone from the list: nothing happens
        Assert.False(later.Paused);
    }

    [Fact]
    public void CallbackThatCancelsItsOwnTaskRunsOnKilledOnce()
    {
        var rig = new Rig();
        // Runs only once, so it would end by itself after this firing. Removing it in its own
        // callback gives a second reason to end, and OnKilled must still run a single time.
        var task = new DelayedTimerTask(0.1f, 0, 1);
        var killed = 0;
        var fired = 0;
        task.OnKilled += () => killed++;
        var id = 0;
        task.OnFired += () =>
        {
            fired++;
            rig.Service.RemoveTimer(id);
        };
        id = rig.Service.AddTimer(task);
        rig.Clock.Step(0.2f);
        rig.Clock.Step(0.2f);
        Assert.Equal(1, fired);
        Assert.Equal(1, killed);
        Assert.False(task.IsAlive);
    }

    [Fact]
    public void ThrowingCallbackNeitherLocksTheServiceNorStopsTheOthers()
    {
        var rig = new Rig();
        // Set up before the clock moves, so that the errors from the callbacks are captured.
        LogCapture.Ensure();
        // The tag appears in the error text, which lets the check below pick out this task's error
        // from others in the log.
        var throwing = new DelayedTimerTask(0.1f, 0, 1) { Tag = "core-throwing-timer" };
        throwing.OnFired += () => throw new InvalidOperationException("boom");
        var otherFired = 0;
        var other = new DelayedTimerTask(0.1f, 0, 0);
        other.OnFired += () => otherFired++;
        // A target of 0 ms is the start of Unix time, long past, so the task fires on the first
        // tick.
        var endtime = new EndtimeTimerTask(0);
        var endtimeFired = 0;
        endtime.OnFired += () =>
        {
            endtimeFired++;
            throw new InvalidOperationException("boom");
        };
        // The two throwing tasks are added before the healthy one, so both have already failed
        // when its turn comes in the tick.
        rig.Service.AddTimer(throwing);
        rig.Service.AddTimer(endtime);
        var otherId = rig.Service.AddTimer(other);
        rig.Clock.Step(0.2f);
        rig.Clock.Step(0.2f);
        // One firing for each of the two steps, so the failures in the first tick stopped neither
        // that tick nor the next.
        Assert.Equal(2, otherFired);
        // The faulty tasks still count their firing and die.
        Assert.False(throwing.IsAlive);
        Assert.Equal(1, endtimeFired);
        Assert.Single(LogCapture.ErrorsContaining("(core-throwing-timer) failed"));
        // Not locked: removal outside a tick takes the task out at once.
        rig.Service.RemoveTimer(otherId);
        // Pausing an id that is no longer listed does nothing, so an unchanged Paused flag shows
        // that the task really left the list.
        rig.Service.PauseTimer(otherId, true);
        Assert.False(other.Paused);
    }

    [Fact]
    public void IdsKeepIncreasingAndAreNeverReused()
    {
        var rig = new Rig();
        // ToList makes the additions happen here, in order, before the ids are compared.
        var ids = Enumerable.Range(0, 3).Select(_ => rig.Service.AddTimer(new DelayedTimerTask(1, 0, 0))).ToList();
        Assert.Equal([1, 2, 3], ids);
        // Removes the highest id, the one that a simple "largest plus one" rule would hand out
        // again.
        rig.Service.RemoveTimer(3);
        Assert.Equal(4, rig.Service.AddTimer(new DelayedTimerTask(1, 0, 0)));
    }

    [Fact]
    public void StopDropsTasksWithoutKillingThemAndEndsTicks()
    {
        var rig = new Rig();
        var killed = 0;
        var fired = 0;
        var task = new DelayedTimerTask(0.1f, 0, 0);
        task.OnKilled += () => killed++;
        task.OnFired += () => fired++;
        rig.Service.AddTimer(task);
        rig.Service.Stop();
        Assert.False(rig.Clock.Running);
        // Stop also stopped the clock. Starting it by hand means that frames are delivered again,
        // so the test shows that the service no longer listens and not merely that time stands
        // still.
        rig.Clock.Start();
        rig.Clock.Step(1f);
        // Stopping drops the tasks silently, unlike RemoveTimer, which runs OnKilled. Cleanup that
        // relies on OnKilled does not happen here.
        Assert.Equal(0, killed);
        Assert.Equal(0, fired);
        Assert.False(rig.Service.IsAnyTimerAlive());
    }

    /// <summary>
    /// The row before 1970 tells truncation from rounding down: -1500 ms becomes -1 s and not -2 s.
    /// The last row drops 999 ms and does not round up.
    /// </summary>
    [Theory]
    [InlineData(1970, 1, 1, 0, 0, 1, 500, 1L, 1500L)]
    [InlineData(1969, 12, 31, 23, 59, 58, 500, -1L, -1500L)]
    [InlineData(1970, 1, 1, 0, 0, 0, 0, 0L, 0L)]
    [InlineData(2023, 11, 14, 22, 13, 20, 999, 1_700_000_000L, 1_700_000_000_999L)]
    public void UnixTimestampsTruncateTowardZero(int y, int mo, int d, int h, int mi, int s, int ms, long seconds, long millis)
    {
        var utc = new DateTime(y, mo, d, h, mi, s, ms, DateTimeKind.Utc);
        Assert.Equal(seconds, utc.ToTimestamp());
        Assert.Equal(millis, utc.ToTimestampMS());
        // The same moment given as local time must yield the same seconds, so the conversion has
        // to respect the kind of the DateTime.
        Assert.Equal(seconds, utc.ToLocalTime().ToTimestamp());
    }
}
