using System.Reflection;
using Ovix.Basic.DevTools.GUI;
using Tillvale.Platform.Logging;

namespace Ovix.Basic.DevTools;

/// <summary>
/// One named menu of developer commands, sorted into groups. Its panel entry draws this very map of groups,
/// so the panel sees every registration at once.
/// </summary>
public sealed class DevToolMenu
{
    private static readonly ILog Log = LogManager.GetLogger(typeof(DevToolMenu));

    // Insertion order is the tab order, also after groups come and go.
    private readonly OrderedDictionary<string, List<DevCommand>> _commands = new(StringComparer.Ordinal);
    private readonly DevToolGUIMenu _gui;

    public DevToolMenu(string name, DevToolGUI? devToolGUI)
    {
        _gui = new DevToolGUIMenu(name, new DevCommandGUIDrawer(_commands, devToolGUI));
    }

    public string Name => _gui.Name;

    /// <summary>The menu's entry in the panel.</summary>
    public DevToolGUIMenu GUIMenu => _gui;

    public IReadOnlyList<string> Groups => _commands.Keys.ToList();

    /// <summary>The commands of a group in registration order; empty for a group that is not there.</summary>
    public IReadOnlyList<DevCommand> Commands(string group) =>
        _commands.TryGetValue(group, out var list) ? list.ToList() : [];

    public void AddToGUI(DevToolGUI devToolGUI) => devToolGUI.AddMenu(_gui);

    public void RemoveFromGUI(DevToolGUI devToolGUI) => devToolGUI.RemoveMenu(_gui);

    /// <summary>
    /// Registers the marked methods the target's own class declares (not inherited ones, not static ones, public or
    /// not), in the order the class declares them; without a group, the class's name is the group.
    /// </summary>
    public void RegisterCommands(object target, string? group = null)
    {
        ArgumentNullException.ThrowIfNull(target);
        group ??= target.GetType().Name;
        foreach (var (name, method) in MarkedMethods(target.GetType()))
            RegisterCommand(group, name, method, target);
    }

    public DevCommand RegisterCommand(string group, string commandName, MethodInfo method, object? target)
    {
        var command = new DevCommand(commandName, method, target);
        RegisterCommand(group, command);
        return command;
    }

    /// <summary>Adds the command to its group, made on demand; the same command object is kept once.</summary>
    public void RegisterCommand(string group, DevCommand command)
    {
        ArgumentNullException.ThrowIfNull(command);
        group ??= "";
        if (!_commands.TryGetValue(group, out var list))
        {
            list = [];
            _commands.Add(group, list);
        }
        if (!list.Contains(command)) list.Add(command);
    }

    /// <summary>Removes by name every marked method of the target's class, as <see cref="RegisterCommands"/> found them.</summary>
    public void UnRegisterCommands(object target, string? group = null)
    {
        ArgumentNullException.ThrowIfNull(target);
        group ??= target.GetType().Name;
        foreach (var (name, _) in MarkedMethods(target.GetType())) UnRegisterCommand(group, name);
    }

    /// <summary>Removes the first command of that name; the group goes with its last command.</summary>
    public void UnRegisterCommand(string group, string commandName)
    {
        if (!_commands.TryGetValue(group ?? "", out var list)) return;
        var index = list.FindIndex(c => c.Name == commandName);
        if (index < 0) return;
        list.RemoveAt(index);
        if (list.Count == 0) _commands.Remove(group ?? "");
    }

    public void UnRegisterCommand(string group, DevCommand command)
    {
        if (!_commands.TryGetValue(group ?? "", out var list)) return;
        if (list.Remove(command) && list.Count == 0) _commands.Remove(group ?? "");
    }

    /// <summary>Drops the whole group.</summary>
    public void UnRegisterCommands(string group) => _commands.Remove(group ?? "");

    /// <summary>
    /// Runs, in list order, every command of the group with that name. One that throws has its exception written to
    /// the engine's error log (where the panel shows it) and the others still run.
    /// </summary>
    public void ExecuteCommand(string commandGroup, string commandName, params object?[]? args)
    {
        if (!_commands.TryGetValue(commandGroup ?? "", out var list)) return;
        foreach (var command in list.ToArray())
        {
            if (command.Name != commandName) continue;
            try
            {
                command.Invoke(args);
            }
            catch (Exception e)
            {
                EngineLog.LogException(e);
            }
        }
    }

    /// <summary>The marked methods a class declares itself, instance ones only, in declaration order.</summary>
    internal static IEnumerable<(string Name, MethodInfo Method)> MarkedMethods(Type type)
    {
        const BindingFlags own = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        // Method tokens follow the order in which the class declares its methods.
        foreach (var method in type.GetMethods(own).OrderBy(m => m.MetadataToken))
        {
            if (method.GetCustomAttribute<DevCommandAttribute>() is not { } mark) continue;
            if (method.ContainsGenericParameters)
            {
                Log.Warn("The developer command " + type.Name + "." + method.Name + " is generic and cannot be called; it is left out");
                continue;
            }
            yield return (mark.Name ?? method.Name, method);
        }
    }
}
