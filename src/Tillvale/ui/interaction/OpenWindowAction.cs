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
    private sealed class Registry
    {
        public readonly Dictionary<string, WindowManagerPro> WindowManagerQuery = new(StringComparer.Ordinal);
        public readonly WeakReference<GlobalWindowManagerPro?> GlobalWindowManager = new(null);
    }

    // One per game: a restarted game maps its own names and finds its own global manager.
    private static readonly GameSlot<Registry> _registry = new("window managers", () => new Registry());

    private readonly string _windowName;
    private readonly WindowManagerPro? _windowManager;

    public OpenWindowAction(string windowName, WindowManagerPro? windowManager)
    {
        _windowName = windowName;
        if (windowManager is null || windowManager.IsDestroyed)
        {
            var registry = _registry.Value;
            lock (registry) registry.WindowManagerQuery.TryGetValue(windowName, out windowManager);
        }
        _windowManager = windowManager;
    }

    public string WindowName => _windowName;

    public Action<IWindow>? OnCreated { get; set; }

    /// <summary>Runs with the window once its show was requested, or with null when the opening failed.</summary>
    public Action<IWindow?>? OnFinished { get; set; }

    public static void SetWindowManager(WindowManagerPro manager, string[] windows)
    {
        var registry = _registry.Value;
        lock (registry)
            foreach (var name in windows) registry.WindowManagerQuery[name] = manager;
    }

    public static void UnsetWindowManager(WindowManagerPro manager, string[] windows)
    {
        var registry = _registry.Value;
        lock (registry)
            foreach (var name in windows)
                if (registry.WindowManagerQuery.TryGetValue(name, out var mapped) && ReferenceEquals(mapped, manager))
                    registry.WindowManagerQuery.Remove(name);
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
        var registry = _registry.Value;
        lock (registry)
        {
            // The kept manager serves only the host that runs now, and a restarted game finds its new one.
            if (registry.GlobalWindowManager.TryGetTarget(out var held) && held is { IsDestroyed: false } &&
                held.SceneObject.Scene is { } scene && EngineHost.Current?.Scenes.LoadedScenes.Contains(scene) == true)
                return held;
            var found = SceneObject.FindObjectOfType<GlobalWindowManagerPro>();
            registry.GlobalWindowManager.SetTarget(found);
            return found;
        }
    }
}
