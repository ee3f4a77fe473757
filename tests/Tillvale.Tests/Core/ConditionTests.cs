using System.Globalization;
using Tillvale.Basic.Savegame;
using Tillvale.Conditional;
using Tillvale.Logic.Player.Conditions;
using Tillvale.Platform.Mvvm;
using Tillvale.Tests.Data.Savegame;

namespace Tillvale.Tests.Core;

[Condition("CoreTestGold")]
public sealed class CoreTestGoldCondition : Condition
{
    public double Gold;

    public override void Deserialize(string data) =>
        double.TryParse(data, NumberStyles.Float, CultureInfo.InvariantCulture, out Gold);
}

[Condition("CoreTestSeeding")]
public sealed class CoreTestSeedingCondition : CounterCondition
{
}

[Condition("CoreTestLocation")]
public sealed class CoreTestLocationCondition : Condition
{
}

[Condition("")]
public sealed class CoreTestEmptyIdCondition : Condition
{
}

[Condition("CoreTestDuplicate")]
public sealed class CoreTestDuplicateFirstCondition : Condition
{
}

[Condition("CoreTestDuplicate")]
public sealed class CoreTestDuplicateSecondCondition : Condition
{
}

/// <summary>A provider of the test gold condition, as a game service would hold one.</summary>
public sealed class GoldProvider
{
    public double Gold;

    public readonly SimpleConditionProxy<CoreTestGoldCondition> Proxy;

    public GoldProvider() =>
        Proxy = new SimpleConditionProxy<CoreTestGoldCondition>(c => Gold >= c.Gold, c => (float)Math.Min(1, Gold / c.Gold));

    public void Set(double gold)
    {
        Gold = gold;
        Proxy.RaiseConditionChanged();
    }
}

/// <summary>Keeps one dictionary field between a save and a load, as a savegame record would.</summary>
public sealed class DictionaryRecord : ISerializer
{
    private readonly Dictionary<string, object> _fields = [];

    public bool IsReading { get; set; }

    public bool IsWriting => !IsReading;

    public IReadOnlyDictionary<string, object> Fields => _fields;

    public void Serialize<TKey, TValue>(IDictionary<TKey, TValue> dic, string name) where TKey : notnull
    {
        if (IsWriting)
        {
            _fields[name] = new Dictionary<TKey, TValue>(dic);
            return;
        }
        dic.Clear();
        if (_fields.TryGetValue(name, out var stored))
            foreach (var pair in (Dictionary<TKey, TValue>)stored) dic[pair.Key] = pair.Value;
    }

    public void Serialize<T>(ref T value, string name) => throw new NotSupportedException();
    public void Serialize<T>(Func<T> getter, Action<T> setter, string name) => throw new NotSupportedException();
    public void Serialize<T>(ObservableProperty<T> prop, string name) => throw new NotSupportedException();
    public void Serialize<T>(IList<T> list, string name) => throw new NotSupportedException();
    public void Serialize<T>(ref T[] array, string name) => throw new NotSupportedException();
    public void Serialize(ref bool value, string name) => throw new NotSupportedException();
    public void Serialize(ref char value, string name) => throw new NotSupportedException();
    public void Serialize(ref int value, string name) => throw new NotSupportedException();
    public void Serialize(ref long value, string name) => throw new NotSupportedException();
    public void Serialize(ref float value, string name) => throw new NotSupportedException();
    public void Serialize(ref double value, string name) => throw new NotSupportedException();
    public void Serialize(ref string? value, string name) => throw new NotSupportedException();
}

public class ConditionFactoryTests
{
    public ConditionFactoryTests() => ConditionFactory.Initialize();

    [Fact]
    public void CreatesAgentsByIdWithTheirParameters()
    {
        var gold = ConditionFactory.Create("CoreTestGold", "1000000");
        var agent = Assert.IsType<ConditionAgent>(gold);
        Assert.Equal(1_000_000d, Assert.IsType<CoreTestGoldCondition>(agent.Context).Gold);

        var seeding = Assert.IsType<CounterConditionAgent>(ConditionFactory.Create("CoreTestSeeding", "3"));
        Assert.Equal(3, seeding.CounterCondition.TargetTimes);
    }

    [Theory]
    [InlineData("3", 3)]
    [InlineData("abc", 1)]
    [InlineData("", 1)]
    [InlineData("٣", 1)]
    public void CounterTargetComesFromDecimalText(string data, int target)
    {
        var condition = new CoreTestSeedingCondition();
        condition.Deserialize(data);
        Assert.Equal(target, condition.TargetTimes);
    }

    [Fact]
    public void EmptyIdsAreLeftOutAndTheFirstOfTwoEqualIdsIsKept()
    {
        LogCapture.Ensure();
        ConditionFactory.Initialize();
        Assert.NotEmpty(LogCapture.ErrorsContaining("Invalid id for condition: " + typeof(CoreTestEmptyIdCondition).FullName));
        var kept = ConditionFactory.FindConditionType("CoreTestDuplicate");
        Assert.NotNull(kept);
        var other = kept == typeof(CoreTestDuplicateFirstCondition)
            ? typeof(CoreTestDuplicateSecondCondition)
            : typeof(CoreTestDuplicateFirstCondition);
        Assert.NotEmpty(LogCapture.ErrorsContaining("Duplicated id for condition: " + other.FullName));
        Assert.Empty(LogCapture.ErrorsContaining("Duplicated id for condition: " + kept!.FullName));
        Assert.Null(ConditionFactory.FindConditionType(""));
    }

    [Fact]
    public void UnknownIdGivesNull()
    {
        Assert.Null(ConditionFactory.Create("NoSuchCondition", "1"));
        Assert.Null(((IConditionFactory)new ConditionFactory()).Create("NoSuchCondition", "1"));
    }

    [Fact]
    public void ReadOfAKeyNeverWrittenIsZeroAndSerializingClearsDirty()
    {
        var factory = new ConditionFactory();
        Assert.Equal(0, factory.Read("never"));
        factory.Write("k", 4);
        Assert.True(factory.IsDirty);
        factory.OnSerialize(new DictionaryRecord(), "0.0.1");
        Assert.False(factory.IsDirty);
        var empty = new ConditionFactory();
        empty.OnSerialize(new DictionaryRecord(), "0.0.1");
        Assert.False(empty.IsDirty);
    }

    [Fact]
    public void SavedCounterIsRestoredAfterARestart()
    {
        var record = new DictionaryRecord();
        using (var fixture = new CoreFixture())
        {
            var factory = new ConditionFactory();
            var proxy = new CounterConditionProxy<CoreTestSeedingCondition>();
            fixture.Conditions.RegisterProxy(proxy);
            var agent = ((IConditionFactory)factory).Create(new CoreTestSeedingCondition { Id = "tutorial.seed", TargetTimes = 3 });
            proxy.RaiseConditionChanged();
            proxy.RaiseConditionChanged();
            Assert.True(factory.IsDirty);
            factory.OnSerialize(record, "0.0.1");
            agent.Dispose();
        }
        var saved = Assert.IsType<Dictionary<string, int>>(record.Fields["data"]);
        Assert.Equal(new Dictionary<string, int> { ["tutorial.seed"] = 2 }, saved);

        using (new CoreFixture())
        {
            var factory = new ConditionFactory();
            record.IsReading = true;
            factory.OnSerialize(record, "0.0.1");
            var agent = ((IConditionFactory)factory).Create(new CoreTestSeedingCondition { Id = "tutorial.seed", TargetTimes = 3 });
            Assert.Equal(2f / 3f, agent.GetProgress(), 5);
            Assert.False(agent.Test());
        }
    }

    [Fact]
    public void CounterMadeFromAnIdIsNotSaved()
    {
        using var fixture = new CoreFixture();
        var factory = new ConditionFactory();
        var proxy = new CounterConditionProxy<CoreTestSeedingCondition>();
        fixture.Conditions.RegisterProxy(proxy);
        var agent = ((IConditionFactory)factory).Create("CoreTestSeeding", "2")!;
        proxy.RaiseConditionChanged();
        Assert.False(factory.IsDirty);
        Assert.Equal(0.5f, agent.GetProgress());
    }
}

public class ConditionAgentTests
{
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
        Assert.True(agent.TryTest(out var early));
        Assert.False(early);
        var calls = new List<bool>();
        agent.Watch(calls.Add, ConditionWatchMode.OnceForTrue);

        var provider = new GoldProvider { Gold = 150 };
        var container = new ConditionProxyContainer(fixture.Conditions);
        container.Add(provider.Proxy);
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
        next.Set(150);
        Assert.Equal([true], calls);
    }

    [Fact]
    public void SecondProviderOfAClassIsRefusedAndCannotUnregisterTheFirst()
    {
        var (fixture, provider, _) = Provided(150);
        using var _f = fixture;
        var intruder = new GoldProvider { Gold = 0 };
        fixture.Conditions.RegisterProxy(intruder.Proxy);
        fixture.Conditions.UnregisterProxy(intruder.Proxy);
        Assert.True(Agent(100).Test());
    }

    [Fact]
    public void TestsWithoutAConditionServiceAreFalse()
    {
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
        for (var i = 0; i < 5; i++) proxy.RaiseConditionChanged();
        Assert.Equal([true], calls);
        Assert.Equal(5, condition.CurrentTimes);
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
        proxy.RaiseConditionChanged();
        Assert.Equal(0, calls);
        agent.Watch(_ => calls++, ConditionWatchMode.OnceForTrue);
        agent.UnWatch();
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

public class ConditionProxyTests
{
    [Fact]
    public void RelayRefusesATargetOfAnotherClass()
    {
        var relay = new RelayConditionProxy(typeof(CoreTestGoldCondition));
        var wrong = new SimpleConditionProxy<CoreTestLocationCondition>(_ => true);
        var e = Assert.Throws<ArgumentException>(() => relay.RedirectionTarget = wrong);
        Assert.StartsWith("Invalid RedirectionTarget", e.Message);
    }

    [Fact]
    public void ContainerUsageErrorsFail()
    {
        using var fixture = new CoreFixture();
        var container = new ConditionProxyContainer();
        container.Add(new SimpleConditionProxy<CoreTestGoldCondition>(_ => true));
        Assert.ThrowsAny<ArgumentException>(() => container.Add(new SimpleConditionProxy<CoreTestGoldCondition>(_ => false)));
        Assert.Throws<KeyNotFoundException>(() => container.RaiseUpdated<CoreTestLocationCondition>());
    }

    [Fact]
    public void FindProxyIsNeverNull()
    {
        var service = new ConditionService();
        var proxy = service.FindProxy<CoreTestLocationCondition>();
        Assert.Same(proxy, service.FindProxy(typeof(CoreTestLocationCondition)));
        Assert.False(proxy.TestCondition(new CoreTestLocationCondition()));
        Assert.Equal(0f, proxy.GetProgress(new CoreTestLocationCondition()));
    }
}
