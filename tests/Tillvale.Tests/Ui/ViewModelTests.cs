/*
 * Checks the ViewModel base class through two small subclasses whose public methods forward to its
 * protected ones. Each test builds an ApplicationContext, makes it current for the length of a
 * using block, and constructs the view model inside that block, because the constructor finds its
 * messenger and injected services through the current context. The tests cover injection and its
 * failures, release of tracked subscriptions, delivery of requests to bound handlers, and the
 * choice of queue for interactions.
 */
using Tillvale.Basic.Injection;

namespace Tillvale.Tests.Ui;

public class ViewModelTests
{
    public sealed class Wallet;

    private sealed class ShopViewModel : ViewModel
    {
        [Injection] private Wallet? _wallet = null;

        public Wallet? InjectedWallet => _wallet;

        public void Close(bool ignoreAnimation) => RaiseDismissRequest(ignoreAnimation);

        /// <summary>
        /// The bundle carries a fixed entry, so a handler can show that the arguments travel with
        /// the window name.
        /// </summary>
        public void Open(string name) => RaiseOpenWindowRequest(name, new Bundle().Put("Location", 2005));

        public bool Queue(Action<Action> popup) => EnqueueInteractionRequest(popup, null);

        public bool QueueTagged(string tag, Action<Action> popup) => EnqueueInteractionRequest(tag, popup, null);

        public void Keep(IDisposable subscription) => Track(subscription);
    }

    private sealed class Subscription(List<string> released, string name) : IDisposable
    {
        public void Dispose() => released.Add(name);
    }

    /// <summary>
    /// Needs a Compass, which Context() does not register, so constructing this view model must
    /// fail.
    /// </summary>
    private sealed class MapViewModel : ViewModel
    {
        [Injection] private Compass _compass = null!;

        public Compass Compass => _compass;
    }

    public sealed class Compass;

    /// <summary>
    /// Builds the services a ShopViewModel needs and makes the context current. The caller must
    /// dispose the returned scope, and must create its view models before doing so.
    /// </summary>
    private static (ApplicationContext context, IDisposable scope) Context()
    {
        var context = new ApplicationContext();
        context.Container.Register<IMessenger>(new Messenger());
        context.Container.Register<IInjectionService>(new InjectionService(context));
        context.Container.Register(new InteractionRequestQueueManager());
        context.Container.Register(new Wallet());
        context.Container.Register(new ViewData());
        return (context, ApplicationContext.Use(context));
    }

    [Fact]
    public void TrackedSubscriptionsAreReleasedOnceWithTheViewModelInTheOrderKept()
    {
        var (_, scope) = Context();
        using (scope)
        {
            var released = new List<string>();
            var vm = new ShopViewModel();
            vm.Keep(new Subscription(released, "gold"));
            vm.Keep(new Subscription(released, "messages"));
            // Keeping a subscription must not release it; only disposal does.
            Assert.Empty(released);
            vm.Dispose();
            // The second call must add nothing, or the list below would hold the two names twice.
            vm.Dispose();
            Assert.Equal(["gold", "messages"], released);
            // Once the view model is disposed nothing would release a newly kept subscription
            // later, so Keep releases it at once.
            vm.Keep(new Subscription(released, "late"));
            Assert.Equal(["gold", "messages", "late"], released);
        }
    }

    [Fact]
    public void AViewModelWhoseServiceIsNotRegisteredIsNotBuilt()
    {
        var (_, scope) = Context();
        using (scope)
        {
            // The error names both the class being built and the service it lacked.
            var error = Assert.Throws<MissingServiceException>(() => new MapViewModel());
            Assert.Equal(typeof(MapViewModel), error.Target);
            Assert.Equal(typeof(Compass), error.Service);
        }
    }

    [Fact]
    public void AViewModelBuiltWithoutAnInjectionServiceFailsOnItsFirstInjectedField()
    {
        var context = new ApplicationContext();
        // The messenger is registered so that the injection service is the missing piece this test
        // meets.
        context.Container.Register<IMessenger>(new Messenger());
        using (ApplicationContext.Use(context))
        {
            var error = Assert.Throws<MissingServiceException>(() => new ShopViewModel());
            Assert.Contains("no injection service is registered", error.Message);
        }
    }

    [Fact]
    public void ConstructorTakesTheGlobalMessengerAndInjectsServices()
    {
        var (context, scope) = Context();
        using (scope)
        {
            var vm = new ShopViewModel();
            Assert.Same(context.GetService<Wallet>(), vm.InjectedWallet);
            Assert.Same(context.GetService<IMessenger>(), vm.Messenger);
        }
    }

    [Fact]
    public void RequestsReachOnlyBoundHandlersWithTheirContexts()
    {
        var (_, scope) = Context();
        using (scope)
        {
            var vm = new ShopViewModel();
            vm.Close(true); // nothing bound: nothing happens

            var seen = new List<object?>();
            // Both handlers write to one list, so the index also proves the order in which the
            // requests were raised.
            vm.DismissRequest.Raised += (_, e) => seen.Add(e.Context);
            vm.OpenWindowRequest.Raised += (_, e) => seen.Add(e.Context);
            vm.Close(true);
            vm.Open(WindowName.Map);

            Assert.Equal(true, seen[0]);
            var note = Assert.IsType<ViewModel.OpenWindowNotification>(seen[1]);
            Assert.Equal("Map", note.WindowName);
            Assert.Equal(2005, note.Bundle!.Get<int>("Location"));
        }
    }

    [Fact]
    public void QueuedInteractionsGoToTheTaggedQueueAndAreRefusedWhenDropping()
    {
        var (context, scope) = Context();
        using (scope)
        {
            var vm = new ShopViewModel();
            var manager = context.GetService<InteractionRequestQueueManager>()!;
            // Lock(true) makes the default queue refuse requests instead of holding them, so the
            // untagged call returns false and its popup never runs.
            manager.GetDefaultQueue().Lock(true);
            var shown = new List<string>();
            Assert.False(vm.Queue(_ => shown.Add("offline")));
            // A tagged request goes to a queue of its own, which is not locked, so the popup runs
            // during the call. It invokes done to complete its turn.
            Assert.True(vm.QueueTagged("UPDATE_FARMLANDS_LAYOUT", done => { shown.Add("layout"); done(); }));
            Assert.Equal(["layout"], shown);
        }
    }
}
