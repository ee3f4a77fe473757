using System.Globalization;
using System.Numerics;
using System.Reflection;
using Tillvale.Platform.Logging;

namespace Ovix.Basic.DevTools.GUI;

/// <summary>
/// A menu's control panel: its command groups and commands as tabs, a typed editor for every argument of the
/// chosen command, and "执行", which runs it and reports the outcome in the panel's messages.
/// </summary>
public sealed class DevCommandGUIDrawer : IGUIDrawer
{
    public const string UnrecognizedParameterType = "Unrecognized Parameter Type";
    public const string RunButton = "执行";

    private const float ParameterSpacing = 10;

    private const NumberStyles Integer = NumberStyles.Integer;
    private const NumberStyles Real = NumberStyles.Float;

    // Each number kind is shown and read in the invariant culture; a text that does not parse gives null.
    private static readonly Dictionary<Type, (Func<object, string> Show, Func<string, object?> Parse)> Numbers = new()
    {
        [typeof(int)] = (v => ((int)v).ToString(Inv), t => int.TryParse(t, Integer, Inv, out var n) ? n : null),
        [typeof(long)] = (v => ((long)v).ToString(Inv), t => long.TryParse(t, Integer, Inv, out var n) ? n : null),
        [typeof(short)] = (v => ((short)v).ToString(Inv), t => short.TryParse(t, Integer, Inv, out var n) ? n : null),
        [typeof(float)] = (v => ((float)v).ToString(Inv), t => float.TryParse(t, Real, Inv, out var n) ? n : null),
        [typeof(double)] = (v => ((double)v).ToString(Inv), t => double.TryParse(t, Real, Inv, out var n) ? n : null),
    };

    private static CultureInfo Inv => CultureInfo.InvariantCulture;

    private readonly OrderedDictionary<string, List<DevCommand>> _commands;
    private readonly DevToolGUI? _devToolGUI;
    private int _lastGroupIndex = -1;
    private int _lastCommandIndex = -1;
    private Vector2 _lastTabsPosition;
    private object?[]? _parameters;

    public DevCommandGUIDrawer(OrderedDictionary<string, List<DevCommand>> commands, DevToolGUI? devToolGUI)
    {
        _commands = commands;
        _devToolGUI = devToolGUI;
    }

    public int GroupIndex => _lastGroupIndex;

    public int CommandIndex => _lastCommandIndex;

    /// <summary>The argument values of the chosen command, or null.</summary>
    public IReadOnlyList<object?>? Parameters => _parameters;

    public void Draw(IImGui gui, DevToolGUI.Layouts layouts)
    {
        var groups = _commands.Keys.ToArray();
        if (groups.Length == 0) _lastGroupIndex = -1;
        else if (_lastGroupIndex < 0 || _lastGroupIndex >= groups.Length) _lastGroupIndex = 0;

        if (DevToolGUI.DrawTabs(gui, layouts, groups, ref _lastGroupIndex, ref _lastTabsPosition))
        {
            _parameters = null;
            _lastCommandIndex = -1;
        }
        Separator(gui, layouts);
        if (_lastGroupIndex < 0) return;

        var list = _commands.GetAt(_lastGroupIndex).Value;
        if (_lastCommandIndex >= list.Count)
        {
            _parameters = null;
            _lastCommandIndex = -1;
        }
        if (list.Count > 0)
        {
            gui.BeginHorizontal(GuiStyle.Box, layouts.ButtonHeight);
            if (DevToolGUI.DrawTabs(gui, layouts, list.Select(c => c.Name).ToArray(), ref _lastCommandIndex)) _parameters = null;
            gui.EndHorizontal();
        }
        Separator(gui, layouts);
        if (_lastCommandIndex < 0) return;

        var command = list[_lastCommandIndex];
        gui.Label(command.Name, centred: true);
        var parameters = command.MethodInfo.GetParameters();
        gui.BeginVertical(GuiStyle.Box);
        _parameters = InLine(_parameters, parameters);
        for (var i = 0; i < parameters.Length; i++)
        {
            if (i > 0) gui.Space(ParameterSpacing);
            var p = parameters[i];
            DrawObjectField(gui, layouts, p.Name + " (" + p.ParameterType.Name + ")", p.ParameterType, ref _parameters[i]);
        }
        gui.EndVertical();

        gui.Space(layouts.SpaceHeight);
        if (gui.Button(RunButton, height: layouts.LargeButtonHeight)) Run(command, _parameters);
    }

    private void Run(DevCommand command, object?[] args)
    {
        try
        {
            command.Invoke(args);
        }
        catch (Exception e)
        {
            // The engine's error log reaches the panel's messages through the tool.
            EngineLog.LogException(e);
            return;
        }
        var texts = args.Select(a => a is null ? "" : Convert.ToString(a, CultureInfo.InvariantCulture) ?? "");
        _devToolGUI?.AddMessage("执行成功:[" + command.Name + "], params: [" + string.Join(",", texts) + "]");
    }

    /// <summary>One slot per parameter; a value of another type is dropped and an empty slot gets the type's default.</summary>
    internal static object?[] InLine(object?[]? values, ParameterInfo[] parameters)
    {
        if (values is null || values.Length != parameters.Length) values = new object?[parameters.Length];
        for (var i = 0; i < parameters.Length; i++)
        {
            var type = parameters[i].ParameterType;
            if (values[i] is { } v && !type.IsInstanceOfType(v)) values[i] = null;
            values[i] ??= DefaultOf(type);
        }
        return values;
    }

    private static object? DefaultOf(Type type)
    {
        if (type == typeof(string)) return "";
        if (type.IsValueType && Nullable.GetUnderlyingType(type) is null && !type.ContainsGenericParameters) return Activator.CreateInstance(type);
        return null;
    }

    private static void Separator(IImGui gui, DevToolGUI.Layouts layouts)
    {
        gui.Space(layouts.SpaceHeight);
        gui.Box("", 1);
        gui.Space(layouts.SpaceHeight);
    }

    /// <summary>
    /// A labelled editor chosen by the kind of value held: numbers in text fields (a text that does not parse
    /// leaves the value), a toggle for bool, a text field for text, and a disabled field for anything else.
    /// True when the value changed.
    /// </summary>
    public static bool DrawObjectField(IImGui gui, DevToolGUI.Layouts layouts, string name, Type? type, ref object? target)
    {
        var height = layouts.ButtonHeight;
        gui.BeginHorizontal();
        gui.Label(name, height, gui.ScreenWidth / 2);
        var changed = false;
        switch (target)
        {
            case not null when Numbers.TryGetValue(target.GetType(), out var number):
                changed = Edit(gui, name, number.Show(target), height, number.Parse, ref target);
                break;
            case bool b:
                var ticked = gui.Toggle(name, b, "", height);
                if (ticked != b)
                {
                    target = ticked;
                    changed = true;
                }
                break;
            case string text:
                changed = Edit(gui, name, text, height, t => t, ref target);
                break;
            default:
                var enabled = gui.Enabled;
                gui.Enabled = false;
                gui.TextField(name, UnrecognizedParameterType, height);
                gui.Enabled = enabled;
                break;
        }
        gui.EndHorizontal();
        return changed;
    }

    private static bool Edit(IImGui gui, string id, string shown, float height, Func<string, object?> parse, ref object? target)
    {
        var edited = gui.TextField(id, shown, height);
        if (edited == shown || parse(edited) is not { } value) return false;
        target = value;
        return true;
    }
}
