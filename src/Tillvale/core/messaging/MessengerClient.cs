/*
 * Wraps a messenger and keeps the token that each subscription returns, in one map by message type
 * and in another by channel and then type. Subscribing checks the map first, unsubscribing takes
 * the token out and disposes it, and publishing goes straight to the messenger. The maps are plain
 * dictionaries without a lock, so calls that change one client must not overlap.
 */
using Tillvale.Platform.Logging;
using Tillvale.Platform.Mvvm;

namespace Tillvale.Basic.Messaging;

/// <summary>
/// A service's handle on the global messenger: one subscription per message type (and channel),
/// a second one refused, all of them ended at once by <see cref="Dispose()"/>.
/// </summary>
public class MessengerClient : IDisposable
{
    private static readonly ILog _log = LogManager.GetLogger(typeof(MessengerClient));

    private readonly Dictionary<Type, IDisposable> _subscription = new();
    private readonly Dictionary<string, Dictionary<Type, IDisposable>> _channeledSubscription = new(StringComparer.Ordinal);
    private readonly IMessenger _messenger;

    public MessengerClient(IMessenger messenger)
    {
        ArgumentNullException.ThrowIfNull(messenger);
        _messenger = messenger;
    }

    /// <summary>A client over the messenger registered in the application context.</summary>
    public static MessengerClient Create()
    {
        var messenger = ApplicationContext.Current?.GetService<IMessenger>()
            ?? throw new InvalidOperationException("No IMessenger is registered");
        return new MessengerClient(messenger);
    }

    public void Subscribe<T>(Action<T> action)
    {
        // The first handler stays and the new one is dropped with a log entry; to replace a
        // handler, call UnSubscribe first.
        if (_subscription.ContainsKey(typeof(T)))
        {
            _log.ErrorFormat("Duplicated subscription: {0}", typeof(T));
            return;
        }
        _subscription[typeof(T)] = _messenger.Subscribe(action);
    }

    /// <summary>
    /// Independent of the subscription without a channel: one message type can be held there and
    /// once in each channel. Channel names are case-sensitive.
    /// </summary>
    public void Subscribe<T>(string channel, Action<T> action)
    {
        if (!_channeledSubscription.TryGetValue(channel, out var map))
        {
            map = new Dictionary<Type, IDisposable>();
            _channeledSubscription[channel] = map;
        }
        if (map.ContainsKey(typeof(T)))
        {
            _log.ErrorFormat("Duplicated subscription: {0}, for channel: {1}", typeof(T), channel);
            return;
        }
        map[typeof(T)] = _messenger.Subscribe(channel, action);
    }

    public void UnSubscribe<T>()
    {
        // Without a subscription for the type this does nothing, so a repeated call is harmless.
        if (_subscription.Remove(typeof(T), out var token)) token.Dispose();
    }

    public void UnSubscribe<T>(string channel)
    {
        if (_channeledSubscription.TryGetValue(channel, out var map) && map.Remove(typeof(T), out var token))
            token.Dispose();
    }

    public void Publish<T>(T message) => _messenger.Publish(message);

    public void Publish<T>(string channel, T message) => _messenger.Publish(channel, message);

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
        if (!disposing) return;
        foreach (var token in _subscription.Values) token.Dispose();
        foreach (var map in _channeledSubscription.Values)
            foreach (var token in map.Values)
                token.Dispose();
        // Emptying the maps keeps a second Dispose from disposing the same tokens again.
        _subscription.Clear();
        _channeledSubscription.Clear();
    }
}
