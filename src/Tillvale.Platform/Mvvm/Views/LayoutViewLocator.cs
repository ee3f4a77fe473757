using Tillvale.Platform.Assets;

namespace Tillvale.Platform.Mvvm;

/// <summary>
/// A view locator over the layouts registered by key in the engine's asset system. A copy is made of the
/// layout, inactive, and its component of the asked type is the view; a window's copy goes under its
/// manager's object and gets that manager (or the default one). A copy without the component is destroyed.
/// </summary>
public class LayoutViewLocator : UIViewLocatorBase
{
    private readonly Func<IWindowManager?>? _defaultManager;

    /// <param name="defaultManager">The manager of windows loaded without one; none makes such loads fail.</param>
    public LayoutViewLocator(Func<IWindowManager?>? defaultManager = null) => _defaultManager = defaultManager;

    protected static AssetSystem Assets =>
        EngineHost.Current?.Assets ?? throw new InvalidOperationException("No engine host is running");

    /// <summary>The manager for windows loaded without one.</summary>
    protected virtual IWindowManager GetDefaultWindowManager() =>
        _defaultManager?.Invoke() ?? throw new NotFoundException("No default window manager");

    public override T? LoadView<T>(string name) where T : class => DoLoadView<T>(name, null);

    public override T? LoadWindow<T>(IWindowManager? windowManager, string name) where T : class
    {
        var manager = windowManager ?? GetDefaultWindowManager();
        var window = DoLoadView<T>(name, ParentOf(manager));
        if (window is not null) window.WindowManager = manager;
        return window;
    }

    public override IProgressResult<float, T> LoadViewAsync<T>(string name) where T : class
    {
        var result = new ProgressResult<float, T>(cancellable: true);
        DoLoad(result, name, null);
        return result;
    }

    public override IProgressResult<float, T> LoadWindowAsync<T>(IWindowManager? windowManager, string name) where T : class
    {
        var manager = windowManager ?? GetDefaultWindowManager();
        var result = new ProgressResult<float, T>(cancellable: true);
        DoLoad(result, name, manager);
        return result;
    }

    protected virtual T? DoLoadView<T>(string name, SceneObject? parent) where T : class
    {
        var template = Assets.LoadTemplate(name);
        if (template is null) return null;
        template.SetActive(false);
        var copy = SceneObject.Instantiate(template, parent);
        copy.Name = template.Name;
        var view = copy.GetComponent<T>();
        if (view is null) copy.Destroy();
        return view;
    }

    protected virtual void DoLoad<T>(ProgressResult<float, T> result, string name, IWindowManager? manager) where T : class
    {
        result.UpdateProgress(0f);
        AssetHandle<SceneObject> handle;
        try
        {
            handle = Assets.InstantiateAsync(name, ParentOf(manager));
        }
        catch (Exception e)
        {
            result.SetException(e);
            return;
        }
        handle.Completed += h =>
        {
            if (result.IsDone)
            {
                // Cancelled meanwhile: the copy that arrives is not wanted.
                h.Release();
                return;
            }
            if (h.Status != AssetStatus.Succeeded || h.Result is null)
            {
                result.SetException(h.OperationException ?? new NotFoundException(name));
                return;
            }
            var obj = h.Result;
            obj.SetActive(false);
            var view = obj.GetComponent<T>();
            if (view is null)
            {
                h.Release();
                result.SetException(new NotFoundException(name));
                return;
            }
            if (manager is not null && view is IWindow window) window.WindowManager = manager;
            result.UpdateProgress(1f);
            result.SetResult(view);
        };
    }

    private static SceneObject? ParentOf(IWindowManager? manager) =>
        manager is Component { IsDestroyed: false } c ? c.SceneObject : null;
}
