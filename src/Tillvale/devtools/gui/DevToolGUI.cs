using System.Numerics;
using Tillvale.Platform.Logging;

namespace Ovix.Basic.DevTools.GUI;

/// <summary>One entry of the panel's menu bar: its name and what draws its control panel.</summary>
public sealed class DevToolGUIMenu(string name, IGUIDrawer? guiDrawer)
{
    public string Name { get; } = name;

    public IGUIDrawer? GUIDrawer { get; } = guiDrawer;
}

/// <summary>Draws one control panel of the developer panel.</summary>
public interface IGUIDrawer
{
    void Draw(IImGui gui, DevToolGUI.Layouts layouts);
}

/// <summary>
/// The developer panel: the "DEV" button that opens and closes it, the menu bar, the chosen menu's control panel
/// and the newest error messages. Drawn again from its state on every GUI pass.
/// </summary>
public sealed class DevToolGUI
{
    public const int MaxMessages = 50;
    public const int KeptMessages = 20;
    public const int ShownMessages = 10;

    private readonly Layouts _layouts = new();
    private readonly Func<string> _appVersion;
    private readonly Func<string> _deviceUniqueId;
    private readonly List<string> _messages = [];
    private readonly OrderedDictionary<string, List<DevToolGUIMenu>> _menus = new(StringComparer.Ordinal);
    private bool _isShown;
    private int _menuIndex = -1;
    private Vector2 _errorMessageScroll;

    public DevToolGUI(Func<string>? appVersion = null, Func<string>? deviceUniqueId = null)
    {
        _appVersion = appVersion ?? (() => "");
        _deviceUniqueId = deviceUniqueId ?? (() => "");
    }

    /// <summary>Raised with the new shown state each time the panel opens or closes.</summary>
    public event Action<bool>? OnMenuShowStateChanged;

    public Layouts Layout => _layouts;

    public bool IsShown => _isShown;

    public int MenuIndex => _menuIndex;

    /// <summary>The messages, newest first.</summary>
    public IReadOnlyList<string> Messages => _messages;

    public IReadOnlyList<string> MenuGroups => _menus.Keys.ToList();

    public void AddMenu(DevToolGUIMenu menu) => AddMenu("", menu);

    public void AddMenu(string group, DevToolGUIMenu menu)
    {
        ArgumentNullException.ThrowIfNull(menu);
        if (!_menus.TryGetValue(group, out var list))
        {
            list = [];
            _menus.Add(group, list);
        }
        list.Add(menu);
    }

    public void RemoveMenu(DevToolGUIMenu menu) => RemoveMenu("", menu);

    public void RemoveMenu(string group, DevToolGUIMenu menu)
    {
        if (!_menus.TryGetValue(group, out var list)) return;
        if (list.Remove(menu) && list.Count == 0) _menus.Remove(group);
    }

    public void RemoveMenu(string menuName) => RemoveMenu("", menuName);

    public void RemoveMenu(string group, string menuName)
    {
        if (!_menus.TryGetValue(group, out var list)) return;
        var index = list.FindIndex(m => m.Name == menuName);
        if (index < 0) return;
        list.RemoveAt(index);
        if (list.Count == 0) _menus.Remove(group);
    }

    public void RemoveMenus(string group) => _menus.Remove(group);

    /// <summary>Puts a message first; past 50 the list is cut back to the newest 20.</summary>
    public void AddMessage(string message)
    {
        _messages.Insert(0, message ?? "");
        if (_messages.Count > MaxMessages) _messages.RemoveRange(KeptMessages, _messages.Count - KeptMessages);
    }

    /// <summary>The menu at a flat position over every group's menus, or null past the end.</summary>
    public DevToolGUIMenu? GetMenuByIndex(int index)
    {
        if (index < 0) return null;
        foreach (var list in _menus.Values)
        {
            if (index < list.Count) return list[index];
            index -= list.Count;
        }
        return null;
    }

    /// <summary>Opens or closes the panel, as its "DEV" button does.</summary>
    public void ToggleShown()
    {
        _isShown = !_isShown;
        try
        {
            OnMenuShowStateChanged?.Invoke(_isShown);
        }
        catch (Exception e)
        {
            EngineLog.LogException(e);
        }
    }

    /// <summary>One GUI pass of the whole panel.</summary>
    public void Draw(IImGui gui)
    {
        var l = _layouts;
        gui.FontSize = Layouts.FontSize;
        gui.BeginVertical(width: gui.ScreenWidth, height: gui.ScreenHeight);
        gui.Space(gui.ScreenHeight * 0.08f);
        gui.Label(_appVersion());
        gui.Label(_deviceUniqueId());

        gui.Space(l.SpaceHeight);
        gui.BeginHorizontal();
        if (gui.Button("DEV", Layouts.ButtonWidth, l.LargeButtonHeight)) ToggleShown();
        if (_isShown)
        {
            gui.Space(Layouts.LargeSpaceWidth);
            gui.BeginHorizontal(GuiStyle.Box, l.LargeButtonHeight);
            _menuIndex = DrawMenuTabs(gui, _menuIndex);
            gui.EndHorizontal();
        }
        gui.EndHorizontal();

        if (_isShown && _menuIndex != -1 && GetMenuByIndex(_menuIndex) is { } menu)
        {
            gui.Space(l.SpaceHeight);
            gui.BeginVertical(GuiStyle.Box);
            menu.GUIDrawer?.Draw(gui, l);
            gui.EndVertical();
        }

        if (_isShown && _messages.Count > 0)
        {
            gui.Space(l.LargeSpaceHeight);
            _errorMessageScroll = gui.BeginScrollView(_errorMessageScroll, GuiStyle.Box);
            var shown = Math.Min(ShownMessages, _messages.Count);
            for (var i = 0; i < shown; i++)
            {
                if (i > 0) gui.Space(l.SpaceHeight);
                gui.Box(_messages[i]);
            }
            gui.EndScrollView();
        }

        gui.FlexibleSpace();
        gui.EndVertical();
    }

    // All groups share one selection: a flat index over every group's menus.
    private int DrawMenuTabs(IImGui gui, int flatIndex)
    {
        var offset = 0;
        foreach (var list in _menus.Values)
        {
            var titles = list.Select(m => m.Name).ToArray();
            var local = flatIndex - offset;
            if (local < 0 || local >= list.Count) local = -1;
            DrawTabs(gui, _layouts, titles, ref local);
            if (local != -1) flatIndex = offset + local;
            offset += list.Count;
        }
        return flatIndex;
    }

    /// <summary>Tabs in rows of at most four, a space before every one but the first; the chosen one is drawn disabled.</summary>
    public static bool DrawTabs(IImGui gui, Layouts layouts, IReadOnlyList<string> titles, ref int selected)
    {
        const int perRow = 4;
        var changed = false;
        gui.BeginVertical();
        for (var row = 0; row * perRow < titles.Count; row++)
        {
            if (row > 0) gui.Space(layouts.SpaceHeight);
            gui.BeginHorizontal();
            var end = Math.Min(titles.Count, (row + 1) * perRow);
            for (var i = row * perRow; i < end; i++)
            {
                if (i > 0) gui.Space(Layouts.SpaceWidth);
                var enabled = gui.Enabled;
                if (i == selected) gui.Enabled = false;
                var pressed = gui.Button(titles[i], height: layouts.ButtonHeight);
                gui.Enabled = enabled;
                if (pressed && i != selected)
                {
                    selected = i;
                    changed = true;
                }
            }
            gui.EndHorizontal();
        }
        gui.EndVertical();
        return changed;
    }

    /// <summary>The tabs in a scroll view one tab bar high.</summary>
    public static bool DrawTabs(IImGui gui, Layouts layouts, IReadOnlyList<string> titles, ref int lastTab, ref Vector2 scroll)
    {
        scroll = gui.BeginScrollView(scroll, height: layouts.TabsBarHeight);
        var changed = DrawTabs(gui, layouts, titles, ref lastTab);
        gui.EndScrollView();
        return changed;
    }

    /// <summary>The panel's sizes, all from one basic height.</summary>
    public sealed class Layouts
    {
        public const float BasicWidth = 80;
        public const float ButtonWidth = BasicWidth;
        public const float LargeButtonWidth = BasicWidth * 1.5f;
        public const float SpaceWidth = BasicWidth * 0.5f;
        public const float LargeSpaceWidth = BasicWidth * 0.4f;
        public const float FontSize = 20;

        public float BasicHeight { get; set; } = 30;

        public float ButtonHeight => BasicHeight * 1.3f;

        public float LargeButtonHeight => BasicHeight * 1.6f;

        public float SpaceHeight => BasicHeight * 0.5f;

        public float LargeSpaceHeight => BasicHeight * 0.4f;

        public float TabsBarHeight => BasicHeight * 2;
    }
}
