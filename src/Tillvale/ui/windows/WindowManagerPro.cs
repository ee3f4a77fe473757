using Tillvale.Platform;
using Tillvale.Platform.Logging;
using Tillvale.Platform.Mvvm;

namespace Tillvale.Basic.UI;

/// <summary>Takes part in the windows' lives: may change the bundle at creation, hears shows and dismissals.</summary>
public interface IWindowDelegate
{
    Bundle? OnCreate(IWindow window, Bundle? bundle);

    void OnShown(IWindow window);

    void OnDismissed(IWindow window);
}

/// <summary>The options of one opening; every field may be left empty.</summary>
public sealed class OpenWindowOption
{
    public Bundle? Bundle { get; set; }

    public OverlayPolicy? OverlayPolicy { get; set; }

    public Action<IWindow>? OnCreated { get; set; }

    /// <summary>Runs last, once the show was requested; with null when the opening failed or was dropped.</summary>
    public Action<IWindow?>? Callback { get; set; }
}

/// <summary>
/// Opens windows by name: loads the template "Windows/" + name through the UI view locator, then names,
/// creates, shows and watches the window in a fixed order, letting the window delegates take part.
/// </summary>
public class WindowManagerPro : WindowManager
{
    private static readonly ILog _log = LogManager.GetLogger(typeof(WindowManagerPro));
    // One list per game: the delegates of a game that is gone must not take part in the next one's windows.
    private static readonly GameSlot<List<IWindowDelegate>> _globalDelegates = new("global window delegates", () => []);
    private static readonly OpenWindowOption _emptyOpenWindowOption = new();

    public const string WindowPathBase = "Windows/";

    /// <summary>The template suffix of window keys.</summary>
    public const string TemplateSuffix = ".layout";

    private IUIViewLocator? _locator;
    private readonly List<IWindowDelegate> _delegates = [];
    private readonly List<LoadingItem> _loadings = [];

    public sealed class LoadingItem(string windowName, IProgressResult<float, IWindow> loader)
    {
        public string WindowName { get; } = windowName;
        public IProgressResult<float, IWindow> Loader { get; } = loader;
    }

    public static string GetWindowAssetPath(string windowName) => WindowPathBase + windowName + TemplateSuffix;

    public IUIViewLocator Locator
    {
        get => _locator ??= ApplicationContext.Current?.GetService<IUIViewLocator>()
                            ?? throw new InvalidOperationException("No UI view locator is registered");
        set => _locator = value;
    }

    public IReadOnlyList<LoadingItem> Loadings => _loadings;

    public void AddDelegate(IWindowDelegate windowDelegate)
    {
        if (_delegates.Contains(windowDelegate))
        {
            _log.Error("duplicated window delegate");
            return;
        }
        _delegates.Add(windowDelegate);
    }

    public bool RemoveDelegate(IWindowDelegate windowDelegate) => _delegates.Remove(windowDelegate);

    public static void AddGlobalDelegate(IWindowDelegate windowDelegate)
    {
        var all = _globalDelegates.Value;
        lock (all)
        {
            if (all.Contains(windowDelegate))
            {
                _log.Error("duplicated global window delegate");
                return;
            }
            all.Add(windowDelegate);
        }
    }

    public static bool RemoveGlobalDelegate(IWindowDelegate windowDelegate)
    {
        var all = _globalDelegates.Value;
        lock (all) return all.Remove(windowDelegate);
    }

    public void Open(string windowName, OpenWindowOption? option)
    {
        _log.Info("open window " + windowName);
        option ??= _emptyOpenWindowOption;
        IProgressResult<float, IWindow> loader;
        try
        {
            loader = Locator.LoadWindowAsync<IWindow>(GetWindowAssetPath(windowName));
        }
        catch (Exception e)
        {
            // No locator, or one that throws instead of failing its result: the opening still ends.
            _log.Error("failed to open window " + windowName, e);
            option.Callback?.Invoke(null);
            return;
        }
        if (!loader.IsDone)
        {
            var item = new LoadingItem(windowName, loader);
            _loadings.Add(item);
            loader.OnCompleted(_ =>
            {
                if (_loadings.Remove(item))
                {
                    if (loader.Exception is not null || loader.Result is null) Fail(windowName, loader, option);
                    else OnLoadFinished(loader.Result, windowName, option);
                }
                else
                {
                    // Closed while loading: the window that arrives is dropped at once.
                    if (loader.Exception is null && loader.Result is { } late) late.Dismiss(true);
                    option.Callback?.Invoke(null);
                }
            });
            return;
        }
        if (loader.Exception is not null || loader.Result is null) Fail(windowName, loader, option);
        else OnLoadFinished(loader.Result, windowName, option);
    }

    private static void Fail(string windowName, IAsyncResult<IWindow> loader, OpenWindowOption option)
    {
        _log.Error("failed to open window " + windowName, loader.Exception);
        option.Callback?.Invoke(null);
    }

    private void OnLoadFinished(IWindow window, string windowName, OpenWindowOption option)
    {
        try
        {
            window.Name = windowName;
            window.WindowManager = this;
            // Windows draw on the manager's canvas.
            if (window is Component { SceneObject: var obj } && obj.Parent is null) obj.SetParent(SceneObject);
            if (window is Window typed && WindowTypes.All.TryGetValue(windowName, out var type)) typed.WindowType = type;
            var bundle = InvokeOnCreate(window, option.Bundle);
            window.Create(bundle);
            option.OnCreated?.Invoke(window);
            var transition = window.Show();
            if (option.OverlayPolicy is not null) transition.Overlay(option.OverlayPolicy);
            InvokeOnShown(window);
        }
        catch (Exception e)
        {
            // A half-made window is no window: it goes, and whoever waits for it (a queue, the tutorial) hears of
            // the failure instead of waiting for ever.
            _log.Error("failed to open window " + windowName + ": its creation failed", e);
            Discard(window);
            option.Callback?.Invoke(null);
            return;
        }

        void OnDismissed(object? sender, EventArgs e)
        {
            window.Dismissed -= OnDismissed;
            InvokeOnDismissed(window);
        }

        window.Dismissed += OnDismissed;
        option.Callback?.Invoke(window);
    }

    private static void Discard(IWindow window)
    {
        try
        {
            window.Dismiss(true);
        }
        catch (Exception e)
        {
            _log.Error("dismissing the failed window " + window.Name + " failed", e);
        }
        if (window is Component { SceneObject: { IsDestroyed: false } obj }) obj.Destroy();
    }

    public void Close(string windowName)
    {
        var window = Find(windowName);
        if (window is not null)
        {
            window.Dismiss();
            return;
        }
        var index = _loadings.FindIndex(l => l.WindowName == windowName);
        if (index >= 0) _loadings.RemoveAt(index);
    }

    public void CloseAll()
    {
        _loadings.Clear();
        Clear();
    }

    private IWindowDelegate[] AllDelegates()
    {
        var all = _globalDelegates.Value;
        lock (all) return [.. _delegates, .. all];
    }

    protected Bundle? InvokeOnCreate(IWindow window, Bundle? bundle)
    {
        foreach (var d in AllDelegates()) bundle = d.OnCreate(window, bundle);
        return bundle;
    }

    protected void InvokeOnShown(IWindow window)
    {
        foreach (var d in AllDelegates()) d.OnShown(window);
    }

    protected void InvokeOnDismissed(IWindow window)
    {
        foreach (var d in AllDelegates()) d.OnDismissed(window);
    }
}

/// <summary>The one global window manager of the game.</summary>
public class GlobalWindowManagerPro : WindowManagerPro;

/// <summary>The manager in which the alert dialog and the two popups open.</summary>
public class DialogWindowManager : WindowManagerPro;
