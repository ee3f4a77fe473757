using Ovix.Portkit.Modules;
using Tillvale.Platform.Logging;

namespace Ovix.Portkit;

public interface ISDKManager
{
    SDKPlugin? Plugin { get; }
    bool IsPluginLoaded { get; }
    void RegisterModule(Type type, ISDKModule module);
    void UnrRegisterModule(Type type, ISDKModule module);
    T? GetModule<T>() where T : class, ISDKModule;
    bool HasModule<T>() where T : class, ISDKModule;
    bool TryGetModule<T>(out T? module) where T : class, ISDKModule;
}

/// <summary>
/// The one registry of SDK modules by interface type. One plug-in fills it when loaded; a plug-in
/// that cannot be found falls back to the dummy, and the manager records which one actually runs.
/// </summary>
public class SDKManager : ISDKManager
{
    public enum PluginType
    {
        Dummy = 0,
        Vantro = 1,
    }

    private static readonly ILog Log = LogManager.GetLogger(typeof(SDKManager));

    private readonly List<ISDKModule> _modules = [];
    private readonly Dictionary<Type, ISDKModule> _typeToModules = new();
    private SDKPlugin? _plugin;
    private bool _isPluginLoaded;
    private PluginType _currentPlugin = PluginType.Dummy;

    private readonly SDKPluginRegistry _registry;

    public SDKManager() : this(SDKPluginRegistry.Default)
    {
    }

    /// <summary>A manager over its own set of plug-in classes (tests give each manager its own).</summary>
    public SDKManager(SDKPluginRegistry registry)
    {
        _registry = registry;
        PluginsDic = new Dictionary<PluginType, string>
        {
            [PluginType.Dummy] = "",
            [PluginType.Vantro] = "Ovix.Portkit.SDKPluginVantro",
        };
    }

    public IReadOnlyDictionary<PluginType, string> PluginsDic { get; }

    public SDKPlugin? Plugin => _plugin;

    public bool IsPluginLoaded => _isPluginLoaded;

    /// <summary>The kind that was asked for (also when the dummy stood in for it).</summary>
    public PluginType CurrentPlugin => _currentPlugin;

    /// <summary>The class that actually runs, or null when nothing is loaded.</summary>
    public string? LoadedPluginName => _plugin is null ? null : GetPluginTypeName(_plugin.GetType());

    public IReadOnlyList<ISDKModule> Modules => _modules;

    public void RegisterModule(Type type, ISDKModule module)
    {
        if (_typeToModules.ContainsKey(type))
        {
            Log.Info(module.Name + "module has been exist" + type.FullName);
            return;
        }
        _typeToModules[type] = module;
        _modules.Add(module);
        module.StartUp();
    }

    public void UnrRegisterModule(Type type, ISDKModule module)
    {
        if (_modules.Contains(module))
        {
            _typeToModules.Remove(type);
            _modules.Remove(module);
            module.Shutdown();
        }
        else
        {
            Log.Error(module.Name + "module not exist");
        }
    }

    public bool HasModule(Type type) => _typeToModules.ContainsKey(type);

    public ISDKModule? GetModule(Type type) => _typeToModules.TryGetValue(type, out var module) ? module : null;

    public T? GetModule<T>() where T : class, ISDKModule => GetModule(typeof(T)) is { } module ? (T)module : null;

    public bool HasModule<T>() where T : class, ISDKModule => HasModule(typeof(T));

    public bool TryGetModule<T>(out T? module) where T : class, ISDKModule
    {
        module = GetModule<T>();
        return module is not null;
    }

    public void Load() => LoadPlugin(PluginType.Vantro);

    public void UnLoad()
    {
        if (_isPluginLoaded) UnloadPlugin();
        foreach (var module in _modules.ToArray()) module.Shutdown();
        _modules.Clear();
        _typeToModules.Clear();
    }

    public void SwitchPlugin(PluginType targetPlugin)
    {
        if (targetPlugin == _currentPlugin) return;
        UnloadPlugin();
        LoadPlugin(targetPlugin);
    }

    public void SwitchPluginById(int targetPluginID) => SwitchPlugin((PluginType)targetPluginID);

    public static bool ValidatePluginType(string? pluginTypeName, out Type? pluginType) =>
        SDKPluginRegistry.Default.Validate(pluginTypeName, out pluginType);

    public static string GetPluginTypeName(Type pluginType) => pluginType.FullName ?? pluginType.Name;

    private void LoadPlugin(PluginType kind)
    {
        Log.Info("LoadPlugin");
        var requested = PluginsDic.TryGetValue(kind, out var name) ? name : null;
        var running = kind;
        if (!_registry.Validate(requested, out var type))
        {
            // The dummy runs, so the dummy is what is recorded: a later switch to the publisher tries it again.
            running = PluginType.Dummy;
            if (!_registry.Validate(GetPluginTypeName(typeof(SDKPluginDummy)), out type))
            {
                Log.Error("Load Dummy Plugin Failed");
                return;
            }
            // The fall-back is a real change of behaviour (every ad rewarded at once): say so.
            if (kind != PluginType.Dummy)
                Log.WarnFormat("SDK plug-in {0} not available: the dummy plug-in stands in for it", requested);
        }
        var plugin = _registry.Create(type!);
        _plugin = plugin;
        plugin.SetManager(this);
        plugin.OnStartUp(null);
        _currentPlugin = running;
        _isPluginLoaded = true;
    }

    private void UnloadPlugin()
    {
        if (_plugin is null) return;
        _plugin.Shutdown();
        _plugin = null;
        _isPluginLoaded = false;
        _currentPlugin = PluginType.Dummy;
    }
}

/// <summary>
/// The plug-in classes the build provides, found by full class name. The dummy is always there; the desktop
/// build adds the publisher plug-in over its bridge.
/// </summary>
public sealed class SDKPluginRegistry
{
    private readonly Dictionary<string, (Type Type, Func<SDKPlugin> Create)> _plugins = new(StringComparer.Ordinal);

    public SDKPluginRegistry()
    {
        Register(() => new SDKPluginDummy());
    }

    /// <summary>The registry the game's own manager uses.</summary>
    public static SDKPluginRegistry Default { get; } = new();

    public void Register<T>(Func<T> create) where T : SDKPlugin =>
        _plugins[SDKManager.GetPluginTypeName(typeof(T))] = (typeof(T), create);

    public void Unregister<T>() where T : SDKPlugin => _plugins.Remove(SDKManager.GetPluginTypeName(typeof(T)));

    public bool Validate(string? name, out Type? pluginType)
    {
        pluginType = null;
        if (string.IsNullOrEmpty(name) || !_plugins.TryGetValue(name, out var entry)) return false;
        if (!typeof(SDKPlugin).IsAssignableFrom(entry.Type) || entry.Type.IsAbstract) return false;
        pluginType = entry.Type;
        return true;
    }

    internal SDKPlugin Create(Type type) => _plugins[SDKManager.GetPluginTypeName(type)].Create();
}
