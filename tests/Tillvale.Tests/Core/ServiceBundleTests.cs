/*
 * Checks how ServiceList and ServiceBundleBase register, start and stop services, and how
 * GameServiceBundle reads its configuration. JournaledService writes its starts and stops to a
 * shared Journal, so the tests can compare the exact order of calls. TestBundle takes a callback
 * that adds the services, then starts them up. Other test files in this namespace use TestBundle
 * and ICropReceiverProbe too.
 */
using Tillvale.Basic.Services;

namespace Tillvale.Tests.Core;

public interface ICropReceiverProbe
{
}

public sealed class Journal
{
    public readonly List<string> Lines = [];
}

/// <summary>
/// The probe interface gives the service a second type to be registered under. It isn't an IService
/// itself.
/// </summary>
public sealed class JournaledService(Journal journal, string name) : IService, ICropReceiverProbe
{
    public void Start() => journal.Lines.Add("start " + name);

    public void Stop() => journal.Lines.Add("stop " + name);
}

public sealed class TestBundle(IServiceContainer container, Action<TestBundle> add) : ServiceBundleBase(container)
{
    /// <summary>
    /// Hides the base method with a public one, so the callback given to the constructor can add
    /// services from outside the class.
    /// </summary>
    public new void AddService<T>(T service) where T : class => base.AddService(service);

    protected override void OnStart(IServiceContainer container)
    {
        // The services must be added before StartUp, which starts what the bundle holds at that
        // point.
        add(this);
        StartUp();
    }

    protected override void OnStop(IServiceContainer container) => Shutdown();
}

public class ServiceBundleTests
{
    [Fact]
    public void ServiceAddedUnderTwoTypesIsHeldOnceAndBothRegistrationsGo()
    {
        var journal = new Journal();
        var market = new JournaledService(journal, "market");
        var list = new ServiceList(new ServiceContainer());
        list.Add<ICropReceiverProbe>(market);
        // Registers the same object under its own class as well. The list must still hold it once,
        // or it would be started and stopped twice.
        list.Add(market);
        Assert.Single(list.List);
        Assert.Same(market, list.Container.Resolve<ICropReceiverProbe>());
        Assert.Same(market, list.Container.Resolve<JournaledService>());
        list.StartUpAll();
        list.ShutdownAll();
        // ShutdownAll only stops the services. The checks for null registrations come after Clear.
        list.Clear();
        Assert.Equal(["start market", "stop market"], journal.Lines);
        Assert.Null(list.Container.Resolve<ICropReceiverProbe>());
        Assert.Null(list.Container.Resolve<JournaledService>());
    }

    [Fact]
    public void BundleStartsInInsertionOrderAndStopsInReverseOnce()
    {
        var journal = new Journal();
        var container = new ServiceContainer();
        var bundle = new TestBundle(container, b =>
        {
            b.AddService(new JournaledService(journal, "a"));
            // Added under an interface that says nothing of IService, yet "start b" is expected,
            // so the object itself decides whether it is started.
            b.AddService<ICropReceiverProbe>(new JournaledService(journal, "b"));
            b.AddService(new Journal()); // not a service: only registered
        });
        bundle.Start();
        Assert.NotNull(container.Resolve<Journal>());
        bundle.Stop();
        // A second Stop must add no lines to the journal.
        bundle.Stop();
        Assert.Equal(["start a", "start b", "stop b", "stop a"], journal.Lines);
        Assert.Null(container.Resolve<Journal>());
    }

    [Fact]
    public void AServiceThatFailsToStopDoesNotKeepTheOthersRunning()
    {
        var journal = new Journal();
        var container = new ServiceContainer();
        var bundle = new TestBundle(container, b =>
        {
            b.AddService(new JournaledService(journal, "a"));
            // Added last and therefore stopped first, so its exception comes before the turn of a.
            // The journal must still show "stop a", and the failing service must lose its
            // registration too.
            b.AddService(new FailingStop());
        });
        bundle.Start();
        bundle.Stop();
        Assert.Equal(["start a", "stop a"], journal.Lines);
        Assert.Null(container.Resolve<FailingStop>());
    }

    private sealed class FailingStop : IService
    {
        public void Start()
        {
        }

        public void Stop() => throw new InvalidOperationException("boom");
    }

    private sealed class SettingsBundle : GameServiceBundle
    {
        public int Capacity;

        /// <summary>
        /// Subset narrows the keys to those under "market.", so this reads market.crop_capacity.
        /// With no stored value the result is the default 200, and the stored text "350" is parsed
        /// to 350.
        /// </summary>
        protected override void OnStart(IServiceContainer container) =>
            Capacity = Configuration.Subset("market").GetInt("crop_capacity", 200);

        protected override void OnStop(IServiceContainer container) => Shutdown();
    }

    [Theory]
    [InlineData(null, 200)]
    [InlineData("350", 350)]
    public void GameBundleReadsSettingsWithDefaults(string? stored, int expected)
    {
        using var fixture = new CoreFixture();
        // Registered before the bundle is made and started, since OnStart reads the configuration.
        // The null case leaves the fixture as it is.
        if (stored is not null)
            fixture.Context.Container.Register<Configuration>(new MemoryConfiguration([new("market.crop_capacity", stored)]));
        var bundle = new SettingsBundle();
        Assert.Same(fixture.Context.Container, bundle.Container);
        bundle.Start();
        Assert.Equal(expected, bundle.Capacity);
    }
}
