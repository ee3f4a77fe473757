using Tillvale.Platform;
using Tillvale.Platform.Assets;
using Tillvale.Platform.Mvvm;

namespace Tillvale.Basic.UI;

/// <summary>Loads assets and scenes by key.</summary>
public interface IAssetLocator
{
    IAsyncResult<T> LoadAssetAsync<T>(string key) where T : class;

    IAsyncResult<Scene> LoadSceneAsync(object key, LoadSceneMode mode, bool activateOnLoad);
}

/// <summary>One engine load handle seen as the framework's asynchronous result.</summary>
public sealed class AsyncOperationResult<T> : AsyncResult<T> where T : class
{
    public AsyncOperationResult(AssetHandle<T> handle) : base(true)
    {
        ArgumentNullException.ThrowIfNull(handle);
        handle.Completed += HandleOnCompleted;
    }

    private void HandleOnCompleted(AssetHandle<T> handle)
    {
        // A result cancelled meanwhile is done already: the late completion changes nothing.
        if (IsDone) return;
        if (handle.OperationException is { } error) SetException(error);
        else SetResult(handle.Result!);
    }
}

/// <summary>The keyed asset system behind <see cref="IAssetLocator"/>.</summary>
public sealed class KeyedAssetLocator : IAssetLocator
{
    public const int ScenePriority = 100;

    private static AssetSystem Assets => EngineHost.Current?.Assets
        ?? throw new InvalidOperationException("No engine host to load assets from");

    public IAsyncResult<T> LoadAssetAsync<T>(string key) where T : class =>
        new AsyncOperationResult<T>(Assets.LoadAsync<T>(key));

    public IAsyncResult<Scene> LoadSceneAsync(object key, LoadSceneMode mode, bool activateOnLoad) =>
        new AsyncOperationResult<Scene>(Assets.LoadSceneAsync(Convert.ToString(key, System.Globalization.CultureInfo.InvariantCulture) ?? "",
            mode, activateOnLoad, ScenePriority));
}

/// <summary>
/// Creates views and windows from their layouts: synchronously from the layout's template, or
/// asynchronously as a new copy; a window gets its manager, the global one by default.
/// Window layouts are registered under "Windows/" + the window name; the template suffix of a
/// window key is cut off when the asset system knows the key only without it.
/// </summary>
public class KeyedUIViewLocator : UIViewLocatorBase
{
    private IWindowManager? _globalWindowManager;

    protected virtual IWindowManager GetDefaultWindowManager()
    {
        if (_globalWindowManager is Component { IsDestroyed: false }) return _globalWindowManager;
        _globalWindowManager = SceneObject.FindObjectOfType<GlobalWindowManagerPro>()
                               ?? throw new NotFoundException("GlobalWindowManager");
        return _globalWindowManager;
    }

    /// <summary>The part of the name before its first '.'.</summary>
    protected internal static string Normalize(string name)
    {
        var dot = name.IndexOf('.', StringComparison.Ordinal);
        return dot < 0 ? name : name[..dot];
    }

    private static AssetSystem Assets => EngineHost.Current?.Assets
        ?? throw new InvalidOperationException("No engine host to load views from");

    public override T? LoadView<T>(string name) where T : class => DoLoadView<T>(name);

    public override T? LoadWindow<T>(IWindowManager? windowManager, string name) where T : class
    {
        windowManager ??= GetDefaultWindowManager();
        var window = DoLoadView<T>(name);
        if (window is not null) window.WindowManager = windowManager;
        return window;
    }

    protected virtual T? DoLoadView<T>(string name) where T : class
    {
        var template = Assets.LoadTemplate(Normalize(name));
        if (template is null) return null;
        template.SetActive(false);
        var copy = SceneObject.Instantiate(template);
        copy.Name = template.Name;
        var view = copy.GetComponent<T>();
        if (view is null) copy.Destroy();
        return view;
    }

    public override IProgressResult<float, T> LoadViewAsync<T>(string name) where T : class
    {
        var promise = new ProgressResult<float, T>(true);
        DoLoad(promise, name, null);
        return promise;
    }

    public override IProgressResult<float, T> LoadWindowAsync<T>(IWindowManager? windowManager, string name) where T : class
    {
        windowManager ??= GetDefaultWindowManager();
        var promise = new ProgressResult<float, T>(true);
        DoLoad(promise, name, windowManager);
        return promise;
    }

    protected virtual void DoLoad<T>(ProgressResult<float, T> promise, string name, IWindowManager? windowManager) where T : class
    {
        promise.UpdateProgress(0f);
        AssetHandle<SceneObject> handle;
        try
        {
            var assets = Assets;
            var key = assets.Contains(name) ? name : Normalize(name);
            handle = assets.InstantiateAsync(key);
        }
        catch (Exception e)
        {
            promise.SetException(e);
            return;
        }
        handle.Completed += done =>
        {
            if (done.OperationException is { } error)
            {
                promise.SetException(error);
                return;
            }
            var instance = done.Result!;
            instance.SetActive(false);
            var view = instance.GetComponent<T>();
            if (view is null)
            {
                done.Release();
                promise.SetException(new NotFoundException(name));
                return;
            }
            if (windowManager is not null && view is IWindow window) window.WindowManager = windowManager;
            promise.UpdateProgress(1f);
            if (!promise.SetResult(view) && promise.IsCancelled) done.Release();
        };
    }
}
