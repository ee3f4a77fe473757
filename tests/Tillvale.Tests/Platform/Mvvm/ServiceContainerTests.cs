/*
 * Covers the service container, the application context that owns one, and the bundles and view
 * models that depend on them. Services are stored under the type they were registered with and
 * resolve to null when absent. A context becomes current through Use or SetCurrent, and code
 * without a direct reference, such as a view model's constructor, finds its services there.
 */
namespace Tillvale.Tests.Platform.Mvvm;

public class ServiceContainerTests
{
    private interface ICropReceiver;

    private sealed class MarketService : ICropReceiver;

    [Fact]
    public void OneObjectCanBeRegisteredUnderSeveralTypesAndUnregisteredByEach()
    {
        var container = new ServiceContainer();
        var market = new MarketService();

        // The type argument is the key, so one object can have two independent entries. Removing
        // the interface entry leaves the one under MarketService in place.
        container.Register<ICropReceiver>(market);
        container.Register(market);
        container.Unregister<ICropReceiver>();

        Assert.Null(container.Resolve<ICropReceiver>());
        Assert.Same(market, container.Resolve<MarketService>());
        // The non-generic overload has no compile-time check, so it verifies at run time that the
        // instance fits the type.
        Assert.Throws<ArgumentException>(() => container.Register(typeof(ICropReceiver), "not a receiver"));
    }

    [Fact]
    public void ARestartGetsAFreshContextAndAScopeSeesOnlyItsOwn()
    {
        var first = new ApplicationContext();
        first.Container.Register<IMessenger>(new Messenger());
        using (ApplicationContext.Use(first))
        {
            Assert.NotNull(ApplicationContext.Current!.GetService<IMessenger>());
            var restarted = new ApplicationContext();
            // Replaces the current context inside the scope. The new one starts empty, so the
            // messenger registered in the first is not found through it.
            ApplicationContext.SetCurrent(restarted);
            Assert.Same(restarted, ApplicationContext.Current);
            Assert.Null(ApplicationContext.Current!.GetService<IMessenger>());
        }
    }

    /// <summary>
    /// Registers on start and removes on stop through the container it was constructed with, which
    /// the base class hands to both methods.
    /// </summary>
    private sealed class CountingBundle(IServiceContainer container) : ServiceBundle(container)
    {
        protected override void OnStart(IServiceContainer c) => c.Register(new MarketService());
        protected override void OnStop(IServiceContainer c) => c.Unregister<MarketService>();
    }

    [Fact]
    public void BundleStartsAndStopsOverItsContainer()
    {
        var container = new ServiceContainer();
        var bundle = new CountingBundle(container);

        bundle.Start();
        Assert.NotNull(container.Resolve<MarketService>());
        bundle.Stop();
        Assert.Null(container.Resolve<MarketService>());
    }

    [Fact]
    public void ViewModelTalksOnTheRegisteredMessengerAndDisposesOnce()
    {
        var context = new ApplicationContext();
        var messenger = new Messenger();
        context.Container.Register<IMessenger>(messenger);
        using var _ = ApplicationContext.Use(context);

        // Created without a messenger, so it takes the one from the current context; the context
        // must therefore be in use before this line.
        var vm = new CountingViewModel();
        vm.Dispose();
        vm.Dispose();

        Assert.Same(messenger, vm.Messenger);
        Assert.Equal(1, vm.Disposals);
    }

    private sealed class CountingViewModel : ViewModelBase
    {
        public int Disposals;
        /// <summary>
        /// Counts the calls that get through to the override. Two calls to Dispose must give one,
        /// so the once-only guard lies in the base class.
        /// </summary>
        protected override void Dispose(bool disposing) => Disposals++;
    }
}
