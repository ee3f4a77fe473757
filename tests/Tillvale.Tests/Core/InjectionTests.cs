/*
 * Checks how InjectionService fills fields marked with Injection from the container of an
 * ApplicationContext. The nested view models form a chain, MarketViewModel to ViewModelBase to
 * FrameworkBase, and the type passed to Inject decides how far up that chain the walk goes.
 * Service builds a container with a market and a wallet, and the tests then inject an object and
 * look at which fields were set. Two further classes provoke the failures: a service that isn't
 * registered and one that doesn't fit its field. The warning is off because the compiler sees no
 * assignment to these fields.
 */
#pragma warning disable CS0649 // filled by injection
using Tillvale.Basic.Injection;

namespace Tillvale.Tests.Core;

public class InjectionTests
{
    public interface IMarket
    {
    }

    public sealed class Market : IMarket
    {
    }

    public sealed class Wallet
    {
    }

    /// <summary>
    /// Stays out of the container, so a field of this type is either left null when optional or
    /// makes the injection fail.
    /// </summary>
    public sealed class NeverRegisteredService
    {
    }

    public class FrameworkBase
    {
        /// <summary>
        /// Private to the class above ViewModelBase, so it is set only when the walk gets as far as
        /// FrameworkBase itself. That makes it the marker for where the walk ended.
        /// </summary>
        [Injection] private Wallet? _frameworkWallet;

        public Wallet? FrameworkWallet => _frameworkWallet;
    }

    public class ViewModelBase : FrameworkBase
    {
        [Injection] protected Wallet? _baseWallet;

        public Wallet? BaseWallet => _baseWallet;
    }

    public class MarketViewModel : ViewModelBase
    {
        [Injection] private IMarket? _market;
        /// <summary>
        /// The lookup goes by TargetType and not by the field's own type, so a field declared as
        /// object still receives the Market.
        /// </summary>
        [Injection(TargetType = typeof(Market))] internal object? _byTarget;
        /// <summary>
        /// Carries the attribute and has a registered service, yet must stay null because it is
        /// public.
        /// </summary>
        [Injection] public Wallet? PublicWallet;
        [Injection(Optional = true)] private NeverRegisteredService? _optional;
        /// <summary>
        /// Has a registered type but no attribute, which shows that the type alone isn't enough.
        /// </summary>
        private Wallet? _unmarked;

        public IMarket? MarketField => _market;
        public NeverRegisteredService? Optional => _optional;
        public Wallet? Unmarked => _unmarked;
    }

    public class MissingServiceViewModel : ViewModelBase
    {
        [Injection] private NeverRegisteredService? _missing;

        public NeverRegisteredService? Missing => _missing;
    }

    public class MisfitViewModel
    {
        /// <summary>
        /// The lookup succeeds and gives a Market, which can't be assigned to a Wallet field. This
        /// fails at the fit and not at the search.
        /// </summary>
        [Injection(TargetType = typeof(Market))] private Wallet? _wallet;

        public Wallet? Wallet => _wallet;
    }

    /// <summary>
    /// One Market is registered under both its interface and its class, so lookups by either type
    /// must give the same instance.
    /// </summary>
    private static InjectionService Service(out Market market, out Wallet wallet)
    {
        var context = new ApplicationContext();
        market = new Market();
        wallet = new Wallet();
        context.Container.Register<IMarket>(market);
        context.Container.Register(market);
        context.Container.Register(wallet);
        return new InjectionService(context);
    }

    [Fact]
    public void WalkStopsAtTopTypeAndFillsItsFields()
    {
        var service = Service(out var market, out var wallet);
        var vm = new MarketViewModel();
        // The top type is included in the walk: its field _baseWallet is filled, while the one in
        // FrameworkBase above it stays null.
        service.Inject(vm, typeof(ViewModelBase));
        Assert.Same(market, vm.MarketField);
        Assert.Same(market, vm._byTarget);
        Assert.Same(wallet, vm.BaseWallet);
        Assert.Null(vm.FrameworkWallet);
        Assert.Null(vm.Unmarked);
    }

    [Fact]
    public void TopTypeNotAmongTheBasesWalksToTheRoot()
    {
        var service = Service(out _, out var wallet);
        var vm = new MarketViewModel();
        // String is no base of the view model, so nothing stops the walk and it goes on through
        // FrameworkBase.
        service.Inject(vm, typeof(string));
        Assert.Same(wallet, vm.FrameworkWallet);
    }

    [Fact]
    public void PublicFieldsAreNeverInjectedAndOptionalServicesMayBeMissing()
    {
        var service = Service(out var market, out _);
        var vm = new MarketViewModel();
        service.Inject(vm, typeof(MarketViewModel));
        Assert.Null(vm.PublicWallet);
        Assert.Null(vm.Optional);
        Assert.Same(market, vm.MarketField);
    }

    [Fact]
    public void AMissingServiceFailsNamingTheClassTheServiceAndTheField()
    {
        var service = Service(out _, out _);
        // The object's own type is given as top type, so the walk covers just that class and
        // _missing is the field that fails.
        var error = Assert.Throws<MissingServiceException>(() => service.Inject(new MissingServiceViewModel(), typeof(MissingServiceViewModel)));
        Assert.Equal(typeof(MissingServiceViewModel), error.Target);
        Assert.Equal(typeof(NeverRegisteredService), error.Service);
        Assert.Contains("MissingServiceViewModel needs NeverRegisteredService for MissingServiceViewModel._missing", error.Message);
    }

    [Fact]
    public void AServiceThatDoesNotFitItsFieldFails()
    {
        var service = Service(out _, out _);
        var error = Assert.Throws<MissingServiceException>(() => service.Inject(new MisfitViewModel(), typeof(MisfitViewModel)));
        Assert.Contains("does not fit", error.Message);
    }

    [Fact]
    public void RegisterAndUnregisterWorkOnTheContextContainer()
    {
        // Made without a context, the service still offers one through Context, and Register and
        // Unregister act on that context's container. The generic and the Type-based forms are
        // both tried.
        var service = new InjectionService();
        var wallet = new Wallet();
        service.Register(wallet);
        Assert.Same(wallet, service.Context.GetService<Wallet>());
        service.Unregister<Wallet>();
        Assert.Null(service.Context.GetService<Wallet>());
        service.Register(typeof(IMarket), new Market());
        Assert.NotNull(service.Context.GetService<IMarket>());
        service.Unregister(typeof(IMarket));
        Assert.Null(service.Context.GetService<IMarket>());
    }
}
