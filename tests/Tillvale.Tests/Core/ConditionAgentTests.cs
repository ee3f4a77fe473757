/*
 * Checks how agents evaluate a condition through the proxy registered for its class, and when they
 * call back. An agent is given only its condition and finds the condition service through the
 * current application context, so each test opens a CoreFixture before making agents that need the
 * service. Providers change their state and raise their proxy, which passes the change on to the
 * watching agents. Plain agents test the state again at each raise, while counter agents count the
 * raises themselves.
 */
namespace Tillvale.Tests.Core;

public class ConditionAgentTests
{
    /// <summary>
    /// The proxy is already registered when the tuple is returned, so an agent made afterwards has
    /// its provider from the start. The caller owns the fixture and has to dispose it, or its
    /// context stays current.
    /// </summary>
    private static (CoreFixture fixture, GoldProvider provider, ConditionProxyContainer container) Provided(double gold = 0)
    {
        var fixture = new CoreFixture();
        var provider = new GoldProvider { Gold = gold };
        var container = new ConditionProxyContainer(fixture.Conditions);
        container.Add(provider.Proxy);
        container.Register();
        return (fixture, provider, container);
    }

    private static ConditionAgent Agent(double target) => new(new CoreTestGoldCondition { Gold = target });

    [Fact]
    public void OnceForTrueOnAConditionAlreadyTrueWaitsForTheNextChange()
    {
        var (fixture, provider, _) = Provided(500);
        using var _f = fixture;
        var agent = Agent(100);
        var calls = new List<bool>();
        // 500 already meets the target of 100, yet Watch itself makes no call. The raise at 600
        // reports true although the result did not flip, and the raise at 700 finds the watch used
        // up.
        agent.Watch(calls.Add, ConditionWatchMode.OnceForTrue);
        Assert.Empty(calls);
        Assert.True(agent.Test());
        provider.Set(600);
        provider.Set(700);
        Assert.Equal([true], calls);
    }

    [Fact]
    public void OnceForFalseCallsBackOnceWithFalse()
    {
        var (fixture, provider, _) = Provided(500);
        using var _f = fixture;
        var agent = Agent(100);
        var calls = new List<bool>();
        agent.Watch(calls.Add, ConditionWatchMode.OnceForFalse);
        // 200 still meets the target of 100 and gives no call. 50 gives the one false, and 40
        // comes after the watch has ended.
        provider.Set(200);
        provider.Set(50);
        provider.Set(40);
        Assert.Equal([false], calls);
    }

    [Fact]
    public void WatchAllChangeReportsEdgesOnly()
    {
        var (fixture, provider, _) = Provided(0);
        using var _f = fixture;
        var agent = Agent(100);
        var calls = new List<bool>();
        agent.Watch(calls.Add, ConditionWatchMode.WatchAllChange);
        // Starting from 0, the value 50 keeps the result false. 150 turns it true, 200 keeps it,
        // 80 turns it false, 90 keeps it and 120 turns it true: six raises, three calls.
        foreach (var gold in new[] { 50d, 150, 200, 80, 90, 120 }) provider.Set(gold);
        Assert.Equal([true, false, true], calls);
    }

    [Fact]
    public void WatchWithNoneChangesNothing()
    {
        var (fixture, provider, _) = Provided(0);
        using var _f = fixture;
        var agent = Agent(100);
        var first = new List<bool>();
        agent.Watch(first.Add, ConditionWatchMode.OnceForTrue);
        // A watch with None must not replace the one set before it. If it did, the raise below
        // would reach the throwing callback and leave the first list empty.
        agent.Watch(_ => throw new InvalidOperationException(), ConditionWatchMode.None);
        provider.Set(150);
        Assert.Equal([true], first);
    }

    [Fact]
    public void UnWatchAndDisposeStopCallbacks()
    {
        var (fixture, provider, _) = Provided(0);
        using var _f = fixture;
        var a = Agent(100);
        var b = Agent(100);
        var calls = 0;
        a.Watch(_ => calls++, ConditionWatchMode.WatchAllChange);
        b.Watch(_ => calls++, ConditionWatchMode.WatchAllChange);
        a.UnWatch();
        b.Dispose();
        // Both agents would go from false to true here, so a watch left over from either UnWatch
        // or Dispose would show in the shared count.
        provider.Set(200);
        Assert.Equal(0, calls);
    }

    [Fact]
    public void ObservableProgressFollowsTheProvider()
    {
        var (fixture, provider, _) = Provided(25);
        using var _f = fixture;
        var agent = Agent(100);
        Assert.True(agent.IsProgressSupported);
        var progress = agent.ObservableProgress;
        // 25 of 100 is 0.25, worked out by the provider's progress function. The later raise
        // pushes 0.5 into the same object, so a reader may hold on to it instead of asking again.
        Assert.Equal(0.25f, progress.Value);
        provider.Set(50);
        Assert.Equal(0.5f, progress.Value);
        Assert.Same(progress, agent.ObservableProgress);
    }

    [Fact]
    public void ProxyWithoutProgressReadsAsZero()
    {
        using var fixture = new CoreFixture();
        var located = false;
        // Without a progress function the proxy has only a yes or no to give. Progress therefore
        // stays 0 even after the captured flag makes the condition true.
        var proxy = new SimpleConditionProxy<CoreTestLocationCondition>(_ => located);
        fixture.Conditions.RegisterProxy(proxy);
        var agent = new ConditionAgent(new CoreTestLocationCondition());
        Assert.False(agent.IsProgressSupported);
        Assert.Equal(0f, agent.ObservableProgress.Value);
        located = true;
        proxy.RaiseConditionChanged();
        Assert.True(agent.Test());
        Assert.Equal(0f, agent.GetProgress());
    }

    [Fact]
    public void AgentMadeBeforeItsProviderIsCalledBackWhenTheProviderRegisters()
    {
        using var fixture = new CoreFixture();
        var agent = Agent(100);
        Assert.False(agent.Test());
        Assert.False(agent.IsProgressSupported);
        // TryTest returns true because a condition service is there to ask, even though no
        // provider has registered yet. Only the out value says that the condition is not met.
        Assert.True(agent.TryTest(out var early));
        Assert.False(early);
        var calls = new List<bool>();
        agent.Watch(calls.Add, ConditionWatchMode.OnceForTrue);

        var provider = new GoldProvider { Gold = 150 };
        var container = new ConditionProxyContainer(fixture.Conditions);
        container.Add(provider.Proxy);
        // Registration counts as a change for a plain agent: 150 already meets 100, so the
        // callback comes from Register alone, with no Set.
        container.Register();
        Assert.Equal([true], calls);
        Assert.True(agent.IsProgressSupported);
    }

    [Fact]
    public void ReRegisteredProviderReachesAgentsThatListenedToTheFirstOne()
    {
        var (fixture, provider, container) = Provided(0);
        using var _f = fixture;
        var agent = Agent(100);
        var calls = new List<bool>();
        agent.Watch(calls.Add, ConditionWatchMode.WatchAllChange);
        // The providing service stops (a scene switch) and a new one starts.
        container.Unregister();
        Assert.False(agent.Test());
        var next = new GoldProvider { Gold = 0 };
        var nextContainer = new ConditionProxyContainer(fixture.Conditions);
        nextContainer.Add(next.Proxy);
        nextContainer.Register();
        provider.Set(500); // the old provider is no longer heard
        Assert.Empty(calls);
        // The watch was set under the first provider and is not renewed. Registering the second
        // one at 0 kept the result false, so passing 100 here gives the single true.
        next.Set(150);
        Assert.Equal([true], calls);
    }

    [Fact]
    public void SecondProviderOfAClassIsRefusedAndCannotUnregisterTheFirst()
    {
        var (fixture, provider, _) = Provided(150);
        using var _f = fixture;
        var intruder = new GoldProvider { Gold = 0 };
        // The class already has a provider, so this registration is ignored, and removing a proxy
        // that is not the registered one changes nothing. The final test is true only if the first
        // provider's 150 is still asked, since the intruder's 0 would fail a target of 100.
        fixture.Conditions.RegisterProxy(intruder.Proxy);
        fixture.Conditions.UnregisterProxy(intruder.Proxy);
        Assert.True(Agent(100).Test());
    }

    [Fact]
    public void TestsWithoutAConditionServiceAreFalse()
    {
        // An empty context becomes current, so the agent finds no condition service. TryTest then
        // returns false itself, unlike the case of a service without a provider, and Watch and
        // GetProgress must get by without throwing.
        using var scope = ApplicationContext.Use(new ApplicationContext());
        var agent = Agent(1);
        Assert.False(agent.TryTest(out var result));
        Assert.False(result);
        var calls = 0;
        agent.Watch(_ => calls++, ConditionWatchMode.OnceForTrue);
        Assert.Equal(0f, agent.GetProgress());
    }
}

public class CounterConditionAgentTests
{
    [Fact]
    public void CountsNothingUntilItsProviderRegistersAndRegistrationIsNoEvent()
    {
        using var fixture = new CoreFixture();
        var agent = new CounterConditionAgent(new CoreTestSeedingCondition { TargetTimes = 2 });
        var proxy = new CounterConditionProxy<CoreTestSeedingCondition>();
        fixture.Conditions.RegisterProxy(proxy);
        // A plain agent takes registration as a change, but a counter must not, or each start of a
        // provider would add one. Only the raise below counts: 1 of 2 is 0.5.
        Assert.Equal(0f, agent.GetProgress());
        proxy.RaiseConditionChanged();
        Assert.Equal(0.5f, agent.GetProgress());
        Assert.True(agent.IsProgressSupported);
    }

    [Fact]
    public void WatchAllChangeActsOnceForTrueAndCountingGoesOn()
    {
        using var fixture = new CoreFixture();
        var proxy = new CounterConditionProxy<CoreTestSeedingCondition>();
        fixture.Conditions.RegisterProxy(proxy);
        var condition = new CoreTestSeedingCondition { TargetTimes = 3 };
        var agent = new CounterConditionAgent(condition);
        var calls = new List<bool>();
        agent.Watch(calls.Add, ConditionWatchMode.WatchAllChange);
        var progress = agent.ObservableProgress;
        // The third raise reaches the target and makes the only call. The fourth and fifth are
        // still counted, so progress ends at 5/3 and is not capped at 1.
        for (var i = 0; i < 5; i++) proxy.RaiseConditionChanged();
        Assert.Equal([true], calls);
        Assert.Equal(5, condition.CurrentTimes);
        // The count lives in the condition, not in the proxy, so the proxy can answer for this
        // condition just from its CurrentTimes.
        Assert.True(proxy.TestCondition(condition));
        Assert.Equal(5f / 3f, progress.Value, 5);
    }

    [Fact]
    public void OnceForFalseIsIgnoredAndUnWatchKeepsCounting()
    {
        using var fixture = new CoreFixture();
        var proxy = new CounterConditionProxy<CoreTestSeedingCondition>();
        fixture.Conditions.RegisterProxy(proxy);
        var agent = new CounterConditionAgent(new CoreTestSeedingCondition { TargetTimes = 1 });
        var calls = 0;
        agent.Watch(_ => calls++, ConditionWatchMode.OnceForFalse);
        // This raise reaches the target of 1, so a watch of another kind would have called back
        // here.
        proxy.RaiseConditionChanged();
        Assert.Equal(0, calls);
        agent.Watch(_ => calls++, ConditionWatchMode.OnceForTrue);
        agent.UnWatch();
        // Removing the watch stops callbacks but not counting: this second raise takes progress to
        // 2 of 1. Only Dispose ends the counting, so the third raise leaves it at 2.
        proxy.RaiseConditionChanged();
        Assert.Equal(0, calls);
        Assert.Equal(2f, agent.GetProgress());
        agent.Dispose();
        proxy.RaiseConditionChanged();
        Assert.Equal(2f, agent.GetProgress());
    }

    [Fact]
    public void ProviderThatStopsAndStartsAgainKeepsCountingThroughTheSameRelay()
    {
        using var fixture = new CoreFixture();
        var agent = new CounterConditionAgent(new CoreTestSeedingCondition { TargetTimes = 10 });
        // Each round registers a new proxy, raises it once and takes it away, while the agent made
        // beforehand stays the same. One count from each round gives 2 of 10, or 0.2.
        for (var round = 0; round < 2; round++)
        {
            var proxy = new CounterConditionProxy<CoreTestSeedingCondition>();
            var container = new ConditionProxyContainer(fixture.Conditions);
            container.Add(proxy);
            container.Register();
            container.RaiseUpdated<CoreTestSeedingCondition>();
            container.Unregister();
        }
        Assert.Equal(0.2f, agent.GetProgress());
    }
}
