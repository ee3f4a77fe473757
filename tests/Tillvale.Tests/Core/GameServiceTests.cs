/*
 * Checks what a game service sets up while it runs and gives back when it stops. HarvestService
 * uses the base class helpers in OnStart to add a condition proxy, a message subscription and a
 * looping timer, and the tests reach these by publishing messages and stepping the fixture's
 * clock. Its model can be found in the context only between Start and Stop. QuietService and
 * TimerProbe cover services with nothing to provide and services that were never started.
 */
using Tillvale.Basic.Services;

namespace Tillvale.Tests.Core;

public sealed class HarvestModel : IGameModel
{
    public int Harvests;

    public void OnSerialize(ISerializer serializer, string version)
    {
    }
}

public sealed record HarvestMessage(int Amount);

/// <summary>A small game service: counts harvests by message and by timer, provides the test gold condition.</summary>
public sealed class HarvestService : BasicGameService<HarvestModel>
{
    public double Gold;
    public bool ModelFoundInOnStart;
    public int TimerFires;
    public readonly List<string> Calls = [];

    public HarvestModel Harvest => Model;

    /// <summary>
    /// Runs at each Start, so everything a stop takes away is added again here.
    /// </summary>
    protected override void OnStart()
    {
        Calls.Add("start");
        // Notes whether the model can already be found at this point. It is registered after
        // OnStart, so the tests expect false.
        ModelFoundInOnStart = Context.GetService<HarvestModel>() is not null;
        Add(new SimpleConditionProxy<CoreTestGoldCondition>(c => Gold >= c.Gold));
        Subscribe<HarvestMessage>(m =>
        {
            Model.Harvests += m.Amount;
            // Gold has to rise before RaiseUpdated, because agents that listen test the condition
            // during that call.
            Gold += m.Amount;
            MarkAsDirty();
            RaiseUpdated<CoreTestGoldCondition>();
        });
        Loop("grow", 1f, () => TimerFires++);
    }

    protected override void OnStop() => Calls.Add("stop");
}

/// <summary>
/// The smallest service there can be: no model, proxy, timer or subscription, to show that starting
/// and stopping need none of them.
/// </summary>
public sealed class QuietService : BasicGameService
{
    public override void OnSerialize(ISerializer serializer, string version)
    {
    }

    protected override void OnStart()
    {
    }

    protected override void OnStop()
    {
    }
}

public class GameServiceTests
{
    [Fact]
    public void RunningServiceHearsMessagesTicksTimersAndProvidesConditions()
    {
        using var fixture = new CoreFixture();
        var service = new HarvestService();
        var agent = new ConditionAgent(new CoreTestGoldCondition { Gold = 10 });
        var calls = new List<bool>();
        // The watch is set before the provider exists. At Start gold is 0 and nothing is reported;
        // the message brings 12, which passes 10 and gives the one true.
        agent.Watch(calls.Add, ConditionWatchMode.OnceForTrue);

        service.Start();
        Assert.True(service.IsRunning);
        fixture.Messenger.Publish(new HarvestMessage(12));
        fixture.Clock.Step(1f);

        Assert.Equal(12, service.Harvest.Harvests);
        Assert.True(service.IsDirty);
        Assert.Equal(1, service.TimerFires);
        Assert.Equal([true], calls);
    }

    [Fact]
    public void ModelIsRegisteredOnlyWhileTheServiceRunsAndAfterOnStart()
    {
        using var fixture = new CoreFixture();
        var service = new HarvestService();
        Assert.Null(fixture.Context.GetService<HarvestModel>());
        service.Start();
        Assert.False(service.ModelFoundInOnStart);
        Assert.Same(service.Harvest, fixture.Context.GetService<HarvestModel>());
        service.Stop();
        Assert.Null(fixture.Context.GetService<HarvestModel>());
        // Stopping takes the model out of the context, but the service keeps its own reference, so
        // its data can still be read.
        Assert.NotNull(service.Harvest);
    }

    [Fact]
    public void ModelIsNotRegisteredWithoutAnInjectionService()
    {
        using var fixture = new CoreFixture();
        // Taken out before Start, because the model is registered through the injection service.
        // Without it the service still starts and stops and merely leaves its model unregistered.
        fixture.Context.Container.Unregister<Tillvale.Basic.Injection.IInjectionService>();
        var service = new HarvestService();
        service.Start();
        Assert.Null(fixture.Context.GetService<HarvestModel>());
        service.Stop();
    }

    [Fact]
    public void StoppedServiceLeavesNoTimerSubscriptionOrProvider()
    {
        using var fixture = new CoreFixture();
        var service = new HarvestService();
        service.Start();
        service.Stop();
        // A leftover subscription would add 5 harvests here, and a leftover timer would fire
        // within the 2 seconds.
        fixture.Messenger.Publish(new HarvestMessage(5));
        fixture.Clock.Step(2f);
        Assert.Equal(0, service.Harvest.Harvests);
        Assert.Equal(0, service.TimerFires);
        Assert.False(fixture.Timers.IsAnyTimerAlive());
        Assert.Equal(0, fixture.Messenger.SubscriberCount);
        Assert.False(new ConditionAgent(new CoreTestGoldCondition()).IsProgressSupported);
        // The target is 0 and so is the service's gold, so a provider still registered would
        // answer true. False shows that it is gone.
        Assert.False(fixture.Conditions.FindProxy<CoreTestGoldCondition>().TestCondition(new CoreTestGoldCondition()));
        Assert.Equal(["start", "stop"], service.Calls);
        Assert.False(service.IsRunning);
    }

    [Fact]
    public void RestartedServiceProvidesAgainToAgentsMadeWhileItWasStopped()
    {
        using var fixture = new CoreFixture();
        var service = new HarvestService { Gold = 50 };
        service.Start();
        service.Stop();
        // Made while no provider is registered, this agent must still reach the proxy that the
        // second Start adds, where 50 meets its target of 10.
        var agent = new ConditionAgent(new CoreTestGoldCondition { Gold = 10 });
        Assert.False(agent.Test());
        service.Start();
        Assert.True(agent.Test());
        service.Stop();
    }

    [Fact]
    public void ServiceWithoutProxiesStartsAndStops()
    {
        using var fixture = new CoreFixture();
        var service = new QuietService();
        service.Start();
        service.Stop();
        Assert.False(service.IsRunning);
    }

    [Fact]
    public void SerializingClearsTheDirtyFlag()
    {
        using var fixture = new CoreFixture();
        var service = new HarvestService();
        // The flag can be set and cleared on a service that was never started.
        service.MarkAsDirty();
        service.OnSerialize(new DictionaryRecord(), "0.0.1");
        Assert.False(service.IsDirty);
    }

    [Fact]
    public void ShortcutsOfAStoppedServiceFail()
    {
        // Never started, so the inherited Once has to throw instead of dropping the timer without
        // notice. No fixture is needed, as the call fails before it could reach a timer service.
        var service = new TimerProbe();
        Assert.Throws<InvalidOperationException>(service.Probe);
    }

    private sealed class TimerProbe : BasicGameService
    {
        public void Probe() => Once("x", 1, () => { });

        public override void OnSerialize(ISerializer serializer, string version)
        {
        }

        protected override void OnStart()
        {
        }

        protected override void OnStop()
        {
        }
    }

    [Fact]
    public void LocatorFindsRegisteredServicesOrNull()
    {
        var container = new ServiceContainer();
        var service = new QuietService();
        container.Register(service);
        var locator = new GameServiceLocator(container);
        Assert.Same(service, locator.GetService<QuietService>());
        // A type that was not registered gives null, not an exception, so callers have to check
        // the result.
        Assert.Null(locator.GetService<HarvestService>());
    }
}
