/*
 * Gives views two sets of extension methods: messages over a messenger that views share, and asset
 * loading by key. A managed load goes from the view to its owning object, whose LoadAssetLifeCycle
 * component holds the load until it completes or the object is destroyed. Destroying the object
 * cancels what is still pending, and a cancelled load never reaches the view's callback. The
 * unmanaged variant skips this tracking and passes failures to the caller.
 */
using Tillvale.Platform;
using Tillvale.Platform.Logging;
using Tillvale.Platform.Mvvm;

namespace Tillvale.Basic.UI;

/// <summary>The views' own messenger, apart from the services' global one; one per game, so a restart starts it empty.</summary>
public static class ViewMessengerExtension
{
    private static readonly GameSlot<Messenger> _messenger = new("view messenger", () => new Messenger());

    /// <summary>
    /// The view only provides the call syntax and is not recorded, so the caller must keep the
    /// returned handle and dispose it to end the subscription.
    /// </summary>
    public static IDisposable Subscribe<T>(this Component view, Action<T> callback) => _messenger.Value.Subscribe(callback);

    public static IDisposable Subscribe<T>(this Component view, string channel, Action<T> callback) =>
        _messenger.Value.Subscribe(channel, callback);

    public static void Publish<T>(this Component view, T message) => _messenger.Value.Publish(message);

    public static void Publish<T>(this Component view, string channel, T message) => _messenger.Value.Publish(channel, message);
}

/// <summary>Pending asset loads of one object's views, cancelled when the object is destroyed.</summary>
public class LoadAssetLifeCycle : Behaviour
{
    private List<(object Load, Func<bool> Cancel)> _loaders = [];

    public int PendingCount => _loaders.Count;

    /// <summary>
    /// Storing the cancel method as a delegate lets loads of different asset types share one list.
    /// </summary>
    public void AddLoader<T>(IAsyncResult<T> load) => _loaders.Add((load, load.Cancel));

    public void RemoveLoader<T>(IAsyncResult<T> load)
    {
        var index = _loaders.FindIndex(l => ReferenceEquals(l.Load, load));
        if (index >= 0) _loaders.RemoveAt(index);
    }

    protected override void OnDestroy()
    {
        // Iterates over a copy, so a cancel whose completion handlers change the list cannot break
        // the loop.
        foreach (var (_, cancel) in _loaders.ToArray()) cancel();
        _loaders.Clear();
    }

    /// <summary>
    /// Assigns a new list instead of clearing, which would also empty the source's list if the two
    /// shared it.
    /// </summary>
    protected override void OnCloned(Component source)
    {
        base.OnCloned(source);
        // A copy of an object starts with no pending loads of its own.
        _loaders = [];
    }
}

/// <summary>Asset loading for views, tied to the view's object.</summary>
public static class ViewAssetLoaderExtension
{
    private static readonly ILog _log = LogManager.GetLogger("AssetLoaderForView");

    public static void LoadAssetAsync<T>(this Component view, string key, Action<T>? callback) where T : class
    {
        var owner = OwnerOf(view);
        if (owner is null) return;
        var lifeCycle = owner.GetComponent<LoadAssetLifeCycle>() ?? owner.AddComponent<LoadAssetLifeCycle>();
        var locator = ApplicationContext.Current?.GetService<IAssetLocator>();
        if (locator is null)
        {
            _log.Error("No asset locator to load " + key);
            return;
        }
        var load = locator.LoadAssetAsync<T>(key);
        // Added before the completion handler is attached: a load that is already done may run the
        // handler at once, and its removal must find the entry.
        lifeCycle.AddLoader(load);
        load.OnCompleted(result =>
        {
            if (result.IsCancelled) return;
            lifeCycle.RemoveLoader(load);
            if (result.Exception is not null)
            {
                _log.Error("Failed to load " + key, result.Exception);
                return;
            }
            callback?.Invoke(result.Result);
        });
    }

    private static SceneObject? OwnerOf(Component view)
    {
        if (view.IsDestroyed) return null;
        try
        {
            return view.SceneObject is { IsDestroyed: false } owner ? owner : null;
        }
        catch (InvalidOperationException)
        {
            return null; // not attached to any object
        }
    }

    /// <summary>
    /// Nothing ties this load to the view, so the callback can run after the view is destroyed and
    /// must check for that itself.
    /// </summary>
    public static void LoadAssetAsyncUnManaged<T>(this Component view, string key, Action<Exception?, T?>? callback) where T : class
    {
        var locator = ApplicationContext.Current?.GetService<IAssetLocator>();
        if (locator is null) return;
        locator.LoadAssetAsync<T>(key).OnCompleted(result =>
        {
            if (callback is null) return;
            if (result.Exception is not null) callback(result.Exception, default);
            else callback(null, result.Result);
        });
    }
}
