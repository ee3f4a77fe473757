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

    // The routing and the found global manager belong to the running host: hosts side by side (tests) keep theirs apart.
    private sealed class Routing
    {
        public readonly Dictionary<string, WindowManagerPro> Query = new(StringComparer.Ordinal);
        public readonly WeakReference<GlobalWindowManagerPro?> Global = new(null);
    }

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<EngineHost, Routing> _byHost = new();
    private static readonly Routing _noHost = new();

    private static Routing Current => EngineHost.Current is { } host ? _byHost.GetValue(host, _ => new Routing()) : _noHost;

    private static Dictionary<string, WindowManagerPro> WindowManagerQuery => Current.Query;

    private readonly string _windowName;
    private readonly WindowManagerPro? _windowManager;

    public OpenWindowAction(string windowName, WindowManagerPro? windowManager)
    {
        _windowName = windowName;
        if (windowManager is null || windowManager.IsDestroyed)
        {
            lock (_lock) WindowManagerQuery.TryGetValue(windowName, out windowManager);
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
            foreach (var name in windows) WindowManagerQuery[name] = manager;
    }

    public static void UnsetWindowManager(WindowManagerPro manager, string[] windows)
    {
        lock (_lock)
            foreach (var name in windows)
                if (WindowManagerQuery.TryGetValue(name, out var mapped) && ReferenceEquals(mapped, manager))
                    WindowManagerQuery.Remove(name);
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
            var cache = Current.Global;
            if (cache.TryGetTarget(out var held) && held is { IsDestroyed: false }) return held;
            var found = SceneObject.FindObjectOfType<GlobalWindowManagerPro>();
            cache.SetTarget(found);
            return found;
        }
    }
}
