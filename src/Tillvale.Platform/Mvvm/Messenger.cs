using Tillvale.Platform.Logging;

namespace Tillvale.Platform.Mvvm;

public interface IMessenger
{
    /// <summary>Receives every message whose runtime type can be assigned to <typeparamref name="T"/>.</summary>
    IDisposable Subscribe<T>(Action<T> action);

    /// <summary>As <see cref="Subscribe{T}(Action{T})"/>, but only for messages published on <paramref name="channel"/>.</summary>
    IDisposable Subscribe<T>(string channel, Action<T> action);

    void Publish<T>(T message);

    void Publish<T>(string channel, T message);
}

/// <summary>
/// Synchronous typed messenger. Delivery runs over a snapshot of the subscribers, so a handler may
/// subscribe or unsubscribe freely; a subscription removed during delivery gets no further message.
/// </summary>
public sealed class Messenger : IMessenger
{
    private static readonly ILog Log = LogManager.GetLogger(typeof(Messenger));

    /// <summary>
    /// The messenger that the game registers as its global one: the current game's (a restart starts a new one);
    /// inside a scope of <see cref="ApplicationContext.Use"/> the scope's own, so parallel tests stay apart.
    /// </summary>
    public static Messenger Default => ApplicationContext.DefaultMessenger;

    private readonly List<Subscription> _subscriptions = [];
    private Subscription[]? _snapshot;

    public IDisposable Subscribe<T>(Action<T> action)
    {
        ArgumentNullException.ThrowIfNull(action);
        return Add(null, typeof(T), m => action((T)m));
    }

    public IDisposable Subscribe<T>(string channel, Action<T> action)
    {
        ArgumentNullException.ThrowIfNull(channel);
        ArgumentNullException.ThrowIfNull(action);
        return Add(channel, typeof(T), m => action((T)m));
    }

    public void Publish<T>(T message) => Deliver(null, message);

    public void Publish<T>(string channel, T message)
    {
        ArgumentNullException.ThrowIfNull(channel);
        Deliver(channel, message);
    }

    public int SubscriberCount => _subscriptions.Count;

    private Subscription Add(string? channel, Type type, Action<object> invoke)
    {
        var subscription = new Subscription(this, channel, type, invoke);
        _subscriptions.Add(subscription);
        _snapshot = null;
        return subscription;
    }

    private void Remove(Subscription subscription)
    {
        if (_subscriptions.Remove(subscription)) _snapshot = null;
    }

    private void Deliver(string? channel, object? message)
    {
        if (message is null) return;
        var runtimeType = message.GetType();
        var snapshot = _snapshot ??= _subscriptions.ToArray();
        foreach (var subscription in snapshot)
        {
            if (subscription.Disposed || subscription.Channel != channel) continue;
            if (!subscription.Type.IsAssignableFrom(runtimeType)) continue;
            try
            {
                subscription.Invoke(message);
            }
            catch (Exception e)
            {
                // One faulty subscriber must not keep the message from the others.
                Log.Error($"Subscriber of {subscription.Type.Name} failed on {runtimeType.Name}", e);
            }
        }
    }

    private sealed class Subscription(Messenger owner, string? channel, Type type, Action<object> invoke) : IDisposable
    {
        public string? Channel { get; } = channel;
        public Type Type { get; } = type;
        public Action<object> Invoke { get; } = invoke;
        public bool Disposed { get; private set; }

        public void Dispose()
        {
            if (Disposed) return;
            Disposed = true;
            owner.Remove(this);
        }
    }
}
