using Tillvale.Basic.Injection;
using Tillvale.Basic.Interaction;
using Tillvale.Logic;
using Tillvale.Platform.Mvvm;

namespace Tillvale.Basic.UI;

/// <summary>
/// Base of the game's view models: it asks its window to close, to open another window by name or to
/// show the alert dialog through three requests, gets its services by field injection, and can hand
/// interactions to the tagged queues that the tutorial locks.
/// </summary>
public abstract class ViewModel : ViewModelBase
{
    /// <summary>The context of <see cref="OpenWindowRequest"/>.</summary>
    public sealed class OpenWindowNotification(string windowName, Bundle? bundle)
    {
        public string WindowName { get; } = windowName;
        public Bundle? Bundle { get; } = bundle;
    }

    /// <summary>The shared saved view progress; filled by injection.</summary>
    [Injection] protected ViewData ViewData = null!;

    /// <summary>
    /// Fills the injected fields; a service that is not registered fails here, with the view model's and
    /// the service's names, rather than later as a null.
    /// </summary>
    protected ViewModel() : base(ApplicationContext.Current?.GetService<IMessenger>())
    {
        var injection = ApplicationContext.Current?.GetService<IInjectionService>();
        if (injection is null) InjectionService.RequireNothingInjected(GetType(), typeof(ViewModel));
        else injection.Inject(this, typeof(ViewModel));
    }

    private readonly List<IDisposable> _tracked = [];

    /// <summary>
    /// Keeps <paramref name="subscription"/> for the view model's life: it is released, in the order kept, when the
    /// view model is disposed, or at once when it already is.
    /// </summary>
    protected T Track<T>(T subscription) where T : IDisposable
    {
        ArgumentNullException.ThrowIfNull(subscription);
        if (IsDisposed) subscription.Dispose();
        else _tracked.Add(subscription);
        return subscription;
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            foreach (var subscription in _tracked) subscription.Dispose();
            _tracked.Clear();
        }
        base.Dispose(disposing);
    }

    /// <summary>Context: ignoreAnimation.</summary>
    public InteractionRequest<bool> DismissRequest { get; } = new();

    public InteractionRequest<OpenDialogContext> OpenDialogRequest { get; } = new();

    public InteractionRequest<OpenWindowNotification> OpenWindowRequest { get; } = new();

    protected void RaiseDismissRequest(bool ignoreAnimation) => DismissRequest.Raise(ignoreAnimation, null);

    protected void RaiseOpenWindowRequest(string windowName, Bundle? bundle) =>
        OpenWindowRequest.Raise(new OpenWindowNotification(windowName, bundle), null);

    protected void RaiseOpenDialogRequest(OpenDialogContext context) => OpenDialogRequest.Raise(context, null);

    protected bool EnqueueInteractionRequest(string tag, InteractionRequest request, Action? callback) =>
        Queue(tag).Enqueue(request, callback);

    protected bool EnqueueInteractionRequest(string tag, RelayedInteractionRequest request, Action? callback) =>
        Queue(tag).Enqueue(request, callback);

    protected bool EnqueueInteractionRequest(string tag, Action<Action> request, Action? callback) =>
        Queue(tag).Enqueue(request, callback);

    protected bool EnqueueInteractionRequest<T>(string tag, InteractionRequest<T> request, T context, Action<T>? callback) =>
        Queue(tag).Enqueue(request, context, callback);

    protected bool EnqueueInteractionRequest(InteractionRequest request, Action? callback) =>
        Queue(null).Enqueue(request, callback);

    protected bool EnqueueInteractionRequest(RelayedInteractionRequest request, Action? callback) =>
        Queue(null).Enqueue(request, callback);

    protected bool EnqueueInteractionRequest(Action<Action> request, Action? callback) =>
        Queue(null).Enqueue(request, callback);

    protected bool EnqueueInteractionRequest<T>(InteractionRequest<T> request, T context, Action<T>? callback) =>
        Queue(null).Enqueue(request, context, callback);

    private static InteractionRequestQueue Queue(string? tag)
    {
        var manager = ApplicationContext.Current?.GetService<InteractionRequestQueueManager>()
                      ?? throw new InvalidOperationException("InteractionRequestQueueManager is not registered");
        return tag is null ? manager.GetDefaultQueue() : manager.GetQueue(tag);
    }
}
