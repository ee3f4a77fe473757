using System.Collections.Concurrent;
using Ovix.Basic.DevTools.GUI;
using Tillvale;
using Tillvale.Basic.Logging;
using Tillvale.Platform;
using Tillvale.Platform.Logging;

namespace Ovix.Basic.DevTools;

/// <summary>
/// The developer tool: named menus of developer commands and the panel that draws them, which also lists the
/// engine's error and exception messages. The first one made is the <see cref="Instance"/> and survives scene loads.
/// </summary>
public sealed class DevTool : Behaviour
{
    public const string DefaultMenuName = "CMD";

    // Per engine host: games side by side in one process (tests) each have their own tool.
    private static readonly HostSlot<DevTool> _instance = new("developer tool");

    private readonly OrderedDictionary<string, DevToolMenu> _menus = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<string> _offThread = new();
    private DevToolGUI? _devToolGUI;
    private int _mainThreadId;
    private EngineHost? _host;
    private bool _listening;

    /// <summary>The first developer tool made and not yet destroyed, or null.</summary>
    public static DevTool? Instance
    {
        get => _instance.Peek();
        private set => _instance.Set(value);
    }

    /// <summary>The application's version text, shown at the top of the panel.</summary>
    public Func<string> AppVersion { get; set; } = () => GlobalServiceBundle.GameVersion;

    /// <summary>The device's unique id, shown under the version.</summary>
    public Func<string> DeviceUniqueId { get; set; } = () => GameEnvironment.Current.PlatformServicesOrCurrent.DeviceUniqueId;

    /// <summary>The panel, made on first use.</summary>
    public DevToolGUI DevToolGUI => _devToolGUI ??= new DevToolGUI(() => AppVersion(), () => DeviceUniqueId());

    public IReadOnlyList<string> MenuNames => _menus.Keys.ToList();

    /// <summary>Makes a developer tool on an object of its own; it becomes the instance when there is none yet.</summary>
    public static DevTool Create()
    {
        var obj = new SceneObject(nameof(DevTool));
        return obj.AddComponent<DevTool>();
    }

    /// <summary>The menu of that name (none or empty: "CMD"), made with its panel entry on first use.</summary>
    public DevToolMenu GetOrCreateMenu(string? menuName)
    {
        if (string.IsNullOrEmpty(menuName)) menuName = DefaultMenuName;
        if (_menus.TryGetValue(menuName, out var menu)) return menu;
        menu = new DevToolMenu(menuName, DevToolGUI);
        _menus.Add(menuName, menu);
        DevToolGUI.AddMenu(menu.GUIMenu);
        return menu;
    }

    protected override void Awake()
    {
        _mainThreadId = Environment.CurrentManagedThreadId;
        _host = EngineHost.Current;
        if (Instance is null || Instance.IsDestroyed)
        {
            Instance = this;
            SceneObject.KeepAcrossLoads();
        }
        GetOrCreateMenu(DefaultMenuName);
        EngineLog.MessageReceived += OnLogMessage;
        _listening = true;
    }

    protected override void Update() => TakeOffThreadMessages();

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
        if (_listening) EngineLog.MessageReceived -= OnLogMessage;
        _listening = false;
    }

    /// <summary>Hands messages logged on other threads to the panel; the frame does it, and so can a host before drawing.</summary>
    public void TakeOffThreadMessages()
    {
        while (_offThread.TryDequeue(out var message)) DevToolGUI.AddMessage(message);
    }

    private void OnLogMessage(string condition, string stackTrace, EngineLogType type)
    {
        // An engine message passed on to the log comes back through the log's console: the tool has it already.
        if (type is not (EngineLogType.Error or EngineLogType.Exception) || LogTool.IsForwardingEngineMessage) return;
        // Only this game's messages (the program's host is every thread's): games side by side in one process
        // (tests) each see their own.
        if (_host is not null && !ReferenceEquals(EngineHost.Current, _host)) return;
        var message = string.IsNullOrEmpty(stackTrace) ? condition : condition + "\n" + stackTrace;
        // Anything may log from any thread; the panel is only touched on the main thread.
        if (Environment.CurrentManagedThreadId == _mainThreadId) DevToolGUI.AddMessage(message);
        else _offThread.Enqueue(message);
    }
}
