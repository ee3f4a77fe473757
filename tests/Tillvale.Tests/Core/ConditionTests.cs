/*
 * Holds the conditions, the provider and the serializer that the core tests share, then tests the
 * condition factory, the proxies and their container. The factory finds condition classes by the
 * id in their attribute, and the classes with an empty or repeated id exist to be refused.
 * GoldProvider ties a proxy to a number that tests can change. DictionaryRecord carries saved
 * counts from one factory to the next once it is switched to reading.
 */
using Tillvale.Logic.Player.Conditions;
using Tillvale.Tests.Data.Savegame;

namespace Tillvale.Tests.Core;

[Condition("CoreTestGold")]
public sealed class CoreTestGoldCondition : Condition
{
    public double Gold;

    /// <summary>
    /// Text that is not a number sets Gold to 0, because TryParse writes its out argument on
    /// failure too. The invariant culture keeps the decimal point the same on each machine.
    /// </summary>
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
    /// <summary>
    /// Writing this field directly notifies nobody, which suits a starting value. Set is the way to
    /// change it with agents listening.
    /// </summary>
    public double Gold;

    public readonly SimpleConditionProxy<CoreTestGoldCondition> Proxy;

    /// <summary>
    /// Both functions read the current Gold at each call, so the proxy needs no update of its own.
    /// Progress is capped: 25 of 100 gives 0.25, 500 of 100 gives 1.
    /// </summary>
    public GoldProvider() =>
        Proxy = new SimpleConditionProxy<CoreTestGoldCondition>(c => Gold >= c.Gold, c => (float)Math.Min(1, Gold / c.Gold));

    public void Set(double gold)
    {
        // The new amount must be in place before the raise, since listening agents test the
        // condition while it runs.
        Gold = gold;
        Proxy.RaiseConditionChanged();
    }
}

/// <summary>Keeps one dictionary field between a save and a load, as a savegame record would.</summary>
public sealed class DictionaryRecord : ISerializer
{
    private readonly Dictionary<string, object> _fields = [];

    /// <summary>
    /// False at first, so a new record takes in data. A test sets it to true to play the same data
    /// back.
    /// </summary>
    public bool IsReading { get; set; }

    public bool IsWriting => !IsReading;

    public IReadOnlyDictionary<string, object> Fields => _fields;

    public void Serialize<TKey, TValue>(IDictionary<TKey, TValue> dic, string name) where TKey : notnull
    {
        if (IsWriting)
        {
            // Stores a copy, so changes the owner makes after saving do not reach the record.
            _fields[name] = new Dictionary<TKey, TValue>(dic);
            return;
        }
        // Clearing first makes a name that was never written load as empty. The cast below needs
        // the same key and value types as at the save and throws otherwise.
        dic.Clear();
        if (_fields.TryGetValue(name, out var stored))
            foreach (var pair in (Dictionary<TKey, TValue>)stored) dic[pair.Key] = pair.Value;
    }

    /// <summary>
    /// Only the dictionary overload is supported. Code under test that saves a field of another
    /// kind fails at once instead of losing it unnoticed.
    /// </summary>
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
    /// <summary>
    /// xUnit makes a new instance for each test, so Initialize runs again before every one of them
    /// and has to bear being repeated. Create and FindConditionType are static and rely on it
    /// having run.
    /// </summary>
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

    /// <summary>
    /// Text that does not parse leaves the target at 1. The last row is a digit three from another
    /// script: Unicode counts it as a digit, but only 0 to 9 are accepted.
    /// </summary>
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
        // The log capture has to be in place before Initialize, whose error messages are checked
        // below.
        LogCapture.Ensure();
        ConditionFactory.Initialize();
        Assert.NotEmpty(LogCapture.ErrorsContaining("Invalid id for condition: " + typeof(CoreTestEmptyIdCondition).FullName));
        var kept = ConditionFactory.FindConditionType("CoreTestDuplicate");
        Assert.NotNull(kept);
        // Which of the two classes is met first is not fixed here. The test asks which one was
        // kept and expects the error to name the other.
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
        // A save clears the flag, so the factory is dirty again only after another Write. One that
        // never held a count must come out of a save clean as well.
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
        // The first run ends with its fixture, services and factory gone, so only the record can
        // carry the count of 2 into the second run.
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
        // The saved form is part of what is checked: one field named "data" that maps the
        // condition's own Id to its count.
        var saved = Assert.IsType<Dictionary<string, int>>(record.Fields["data"]);
        Assert.Equal(new Dictionary<string, int> { ["tutorial.seed"] = 2 }, saved);

        using (new CoreFixture())
        {
            var factory = new ConditionFactory();
            record.IsReading = true;
            // Loading comes before Create, so the stored count is there when the new agent is
            // made. It resumes at 2 of 3, which is progress but not yet true.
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
        // The agent does count, as 1 of 2 gives 0.5 below, but the count stays in memory. The
        // factory is not written to, unlike for the condition with its own Id in the restart test.
        Assert.False(factory.IsDirty);
        Assert.Equal(0.5f, agent.GetProgress());
    }
}

public class ConditionProxyTests
{
    [Fact]
    public void RelayRefusesATargetOfAnotherClass()
    {
        var relay = new RelayConditionProxy(typeof(CoreTestGoldCondition));
        var wrong = new SimpleConditionProxy<CoreTestLocationCondition>(_ => true);
        // The relay checks the class at assignment, so a proxy for another condition never gets as
        // far as being asked.
        var e = Assert.Throws<ArgumentException>(() => relay.RedirectionTarget = wrong);
        Assert.StartsWith("Invalid RedirectionTarget", e.Message);
    }

    [Fact]
    public void ContainerUsageErrorsFail()
    {
        using var fixture = new CoreFixture();
        // No service is passed, as these errors come from the container's own table: one proxy for
        // each condition class, and no raise for a class that was not added.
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
        // The generic and the Type lookup lead to the same proxy for a class. With no provider it
        // answers false and 0, so callers need no null check.
        Assert.Same(proxy, service.FindProxy(typeof(CoreTestLocationCondition)));
        Assert.False(proxy.TestCondition(new CoreTestLocationCondition()));
        Assert.Equal(0f, proxy.GetProgress(new CoreTestLocationCondition()));
    }
}
