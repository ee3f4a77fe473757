using Tillvale.Basic.UI;
using Tillvale.Platform;
using Tillvale.Platform.Mvvm;


namespace Tillvale.Basic.Interaction;

/// <summary>
/// Opens a window by name: in its own manager while that lives, else in the manager its name is mapped
/// to (looked up when the action is made), else in the global manager.
/// </summary>
public class OpenWindowAction : InteractionAction<Bundle>
{
    private static readonly object _lock = new();
    private static readonly Dictionary<string, WindowManagerPro> _windowManagerQuery = new(StringComparer.Ordinal);
    private static readonly WeakReference<GlobalWindowManagerPro?> _globalWindowManager = new(null);

    private readonly string _windowName;
    private readonly WindowManagerPro? _windowManager;

    public OpenWindowAction(string windowName, WindowManagerPro? windowManager)
    {
        _windowName = windowName;
        if (windowManager is null || windowManager.IsDestroyed)
        {
            lock (_lock) _windowManagerQuery.TryGetValue(windowName, out windowManager);
        }
        _windowManager = windowManager;
    }

    public string WindowName => _windowName;

    public Action<IWindow>? OnCreated { get; set; }

    /// <summary>Runs with the window once its show was requested, or with null when the opening failed.</summary>
    public Action<IWindow?>? OnFinished { get; set; }

    public static void SetWindowManager(WindowManagerPro manager, string[] windows)
    {
        lock (_lock)
            foreach (var name in windows) _windowManagerQuery[name] = manager;
    }

    public static void UnsetWindowManager(WindowManagerPro manager, string[] windows)
    {
        lock (_lock)
            foreach (var name in windows)
                if (_windowManagerQuery.TryGetValue(name, out var mapped) && ReferenceEquals(mapped, manager))
                    _windowManagerQuery.Remove(name);
    }

    public override void Action(Bundle? bundle, Action? callback)
    {
        var manager = _windowManager is { IsDestroyed: false } own ? own : GlobalManager();
        if (manager is null)
        {
            // Nothing can open the window; the caller must not wait for it forever.
            OnFinished?.Invoke(null);
            callback?.Invoke();
            return;
        }
        manager.Open(_windowName, new OpenWindowOption
        {
            Bundle = bundle,
            OnCreated = OnCreated,
            Callback = window =>
            {
                OnFinished?.Invoke(window);
                callback?.Invoke();
            },
        });
    }

    private static GlobalWindowManagerPro? GlobalManager()
    {
        lock (_lock)
        {
            // The kept manager serves only the host that runs now: games side by side (tests) each have their own.
            if (_globalWindowManager.TryGetTarget(out var held) && held is { IsDestroyed: false } &&
                held.SceneObject.Scene is { } scene && EngineHost.Current?.Scenes.LoadedScenes.Contains(scene) == true)
                return held;
            var found = SceneObject.FindObjectOfType<GlobalWindowManagerPro>();
            _globalWindowManager.SetTarget(found);
            return found;
        }
    }
}
