/*
 * Tests the tag-based TimerClient on top of a real TimerService, and the TimerController that
 * pauses clients for named reasons. Time moves only when a test steps the StepClock, so results
 * depend on the chosen steps and not on real time. The controller tests use Farm, which records
 * the pause calls it receives, and the last one connects controller, client and service through
 * ClientAdapter. Pausing is counted by reason: a client runs again once the last held reason is
 * released.
 */
using Tillvale.Basic.Timer;

namespace Tillvale.Tests.Core;

public class TimerClientTests
{
    /// <summary>
    /// Joins a client to a real service with its own clock. The service is started here so that
    /// stepping the clock ticks its timers.
    /// </summary>
    private sealed class Rig
    {
        public readonly StepClock Clock = new();
        public readonly TimerService Service;
        public readonly TimerClient Client;

        public Rig()
        {
            Service = new TimerService(Clock);
            Service.Start();
            Client = new TimerClient(Service);
        }
    }

    [Fact]
    public void FiredOnceTimerLeavesAnEmptyTagThatCancelTouchesNothing()
    {
        var rig = new Rig();
        var fired = 0;
        rig.Client.Once("a", 0.1f, () => fired++);
        var loop = 0;
        var loopId = rig.Client.Loop("b", 0.1f, () => loop++);
        rig.Clock.Step(0.2f);
        // The timer under "a" has already fired and ended, so this cancel must find nothing and
        // leave the loop under "b" running.
        rig.Client.Cancel("a");
        rig.Clock.Step(0.2f);
        Assert.Equal(1, fired);
        // Two steps of 0.2 s cover four periods of 0.1 s, yet the loop counts 2, because a timer
        // fires at most once per tick.
        Assert.Equal(2, loop);
        Assert.True(rig.Service.IsAnyTimerAlive());
        Assert.True(loopId > 0);
    }

    [Fact]
    public void CancelKillsEveryTaskOfTheTagInTheOrderAdded()
    {
        var rig = new Rig();
        var killed = new List<int>();
        // ToList runs the query at once; without it no timer would have been created or added when
        // Cancel is called. The lambda's own i gives each OnKilled handler its number.
        var tasks = Enumerable.Range(0, 3).Select(i =>
        {
            var task = new DelayedTimerTask(1f, 0, 0) { Tag = "loops" };
            task.OnKilled += () => killed.Add(i);
            rig.Client.AddTimer(task, () => { });
            return task;
        }).ToList();
        var other = 0;
        rig.Client.Loop("other", 0.1f, () => other++);
        rig.Client.Cancel("loops");
        Assert.Equal([0, 1, 2], killed);
        Assert.All(tasks, t => Assert.False(t.IsAlive));
        rig.Clock.Step(0.2f);
        Assert.Equal(1, other);
    }

    [Fact]
    public void TimerAddedToAPausedClientWaitsUntilItResumes()
    {
        var rig = new Rig();
        // Paused before the timer is added, so the timer has to take over the client's state and
        // not only react to later calls.
        rig.Client.Pause(true);
        var fired = 0;
        rig.Client.Loop("grow", 1f, () => fired++);
        // These 5 s must not count: nothing fires now, and the full 1 s period still has to pass
        // after the resume.
        rig.Clock.Step(5f);
        Assert.Equal(0, fired);
        rig.Client.Pause(false);
        rig.Clock.Step(1f);
        Assert.Equal(1, fired);
    }

    [Fact]
    public void UntilInThePastFiresOnTheNextTickAndSecondsAreScaledToMilliseconds()
    {
        var rig = new Rig();
        var past = 0;
        var future = 0;
        // The division drops the milliseconds, so "future" lies between 1001 and 2000 ms ahead. It
        // is therefore not due after 0.5 s but is due after 2.5 s. If seconds were taken as
        // milliseconds, it would lie in the past and fire on the first step.
        var nowSeconds = rig.Clock.CurrentTimestampMS / 1000;
        rig.Client.Until("past", nowSeconds - 10, () => past++);
        rig.Client.Until("future", nowSeconds + 2, () => future++);
        Assert.Equal(0, past);
        rig.Clock.Step(0.5f);
        Assert.Equal(1, past);
        Assert.Equal(0, future);
        rig.Clock.Step(2f);
        Assert.Equal(1, future);
    }

    [Fact]
    public void DisposeRemovesEveryTimerAndASecondDisposeDoesNothing()
    {
        var rig = new Rig();
        var fired = 0;
        rig.Client.Loop("a", 0.1f, () => fired++);
        rig.Client.Repeat("b", 0.1f, 5, () => fired++);
        // Due after 50 ms, so the 1 s step below would fire it, like the other two, if Dispose had
        // left it in the service.
        rig.Client.UntilMS("c", rig.Clock.CurrentTimestampMS + 50, () => fired++);
        rig.Client.Dispose();
        rig.Client.Dispose();
        rig.Clock.Step(1f);
        Assert.Equal(0, fired);
        Assert.False(rig.Service.IsAnyTimerAlive());
    }

    [Fact]
    public void CreateUsesTheRegisteredTimerService()
    {
        // Must exist before TimerClient.Create, which takes its timer service from the registered
        // ones and not as an argument.
        using var fixture = new CoreFixture();
        var fired = 0;
        TimerClient.Create().Once("x", 0.1f, () => fired++);
        fixture.Clock.Step(0.1f);
        Assert.Equal(1, fired);
    }

    /// <summary>
    /// Records the calls in order, so a test can check how often a client was told as well as its
    /// last state.
    /// </summary>
    private sealed class Farm : IControllableTimer
    {
        public readonly List<bool> Calls = [];

        public void Pause(bool pause) => Calls.Add(pause);
    }

    // a sequence of "+reason" (take) and "-reason" (release), then whether the farm ends paused
    [Theory]
    [InlineData("+Tutorial +Market -Market", true)]
    [InlineData("+Tutorial +Market -Market -Tutorial", false)]
    [InlineData("+Tutorial +Tutorial -Tutorial", false)]
    [InlineData("+Tutorial -Goal", true)]
    [InlineData("-Goal", false)]
    public void PauseReasonsAreASet(string sequence, bool pausedAfter)
    {
        var messenger = new Messenger();
        var controller = new TimerController(messenger);
        // Needed for published messages to arrive; a stopped controller ignores them.
        controller.Start();
        var farm = new Farm();
        // Adding a client reports the current state to it at once, so Calls has a last entry even
        // when the sequence changes nothing, as with "-Goal".
        controller.AddClient(farm);
        // "+Tutorial" becomes the tag "Tutorial" with true. Taking the same tag twice holds it
        // once, so a single release ends it, and releasing a tag that is not held changes nothing.
        foreach (var step in sequence.Split(' '))
            messenger.Publish(new PauseTimerMessage(step[1..], step[0] == '+'));
        Assert.Equal(pausedAfter, controller.Tags.Count > 0);
        Assert.Equal(pausedAfter, farm.Calls[^1]);
        // Clients hear only the edges: first reason taken, last reason released.
        for (var i = 1; i < farm.Calls.Count; i++) Assert.NotEqual(farm.Calls[i - 1], farm.Calls[i]);
    }

    [Fact]
    public void ClientAddedWhileAReasonIsHeldIsPausedAtOnce()
    {
        // The controller is not started here: Start matters for messages, while direct calls to
        // Pause work without it.
        var controller = new TimerController(new Messenger());
        var before = new Farm();
        controller.AddClient(before);
        Assert.Equal([false], before.Calls);
        controller.Pause("Tutorial", true);
        var after = new Farm();
        controller.AddClient(after);
        Assert.Equal([true], after.Calls);
        controller.RemoveClient(before);
        controller.Pause("Tutorial", false);
        // The last entry stays true: a client removed while paused is not resumed by the removal
        // and does not hear the later release.
        Assert.Equal([false, true], before.Calls);
        Assert.Equal([true, false], after.Calls);
    }

    [Fact]
    public void StoppedControllerIgnoresMessagesAndKeepsItsState()
    {
        var messenger = new Messenger();
        var controller = new TimerController(messenger);
        controller.Start();
        messenger.Publish(new PauseTimerMessage("Market", true));
        controller.Stop();
        messenger.Publish(new PauseTimerMessage("Market", false));
        // The release came after Stop and was not heard, and Stop itself does not clear the tags.
        Assert.Equal(["Market"], controller.Tags);
    }

    [Fact]
    public void ControlledClientPausesRealTimers()
    {
        var rig = new Rig();
        var controller = new TimerController(new Messenger());
        var fired = 0;
        rig.Client.Loop("grow", 1f, () => fired++);
        controller.AddClient(new ClientAdapter(rig.Client));
        controller.Pause("Tutorial", true);
        rig.Clock.Step(3f);
        controller.Pause("Tutorial", false);
        // The 3 s spent paused add nothing, so this 1 s completes the first period and the loop
        // fires once.
        rig.Clock.Step(1f);
        Assert.Equal(1, fired);
    }

    /// <summary>
    /// Lets the controller drive a TimerClient through the interface it expects, by passing the
    /// pause on unchanged.
    /// </summary>
    private sealed class ClientAdapter(TimerClient client) : IControllableTimer
    {
        public void Pause(bool pause) => client.Pause(pause);
    }
}
