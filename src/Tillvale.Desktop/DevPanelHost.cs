using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Ovix.Basic.DevTools;
using Ovix.Basic.DevTools.GUI;
using Raylib_cs;
using Tillvale.Platform.UI;

namespace Tillvale.Desktop;

/// <summary>
/// The developer panel in the window, over the game, in window pixels. It exists only when the game made its
/// developer tool (--dev-tools or TILLVALE_DEV_TOOLS=1); F12 opens and closes it, as its "DEV" button does, and it
/// is drawn while open. A press that starts on the panel stays with the panel, one that starts on the game with the game.
/// </summary>
internal sealed class DevPanelHost
{
    public const KeyboardKey ToggleKey = KeyboardKey.F12;

    private readonly ImmediateGui _gui;
    private readonly DevInputScript? _script;
    private bool _panelPress;

    public DevPanelHost(FontAtlas font, string? scriptPath)
    {
        _gui = new ImmediateGui(font);
        if (scriptPath is not null) _script = DevInputScript.Parse(File.ReadAllText(scriptPath));
    }

    /// <summary>Whether the panel shows: typing into it is input the frame loop cannot see coming.</summary>
    public bool IsShown => DevTool.Instance?.DevToolGUI.IsShown == true;

    /// <summary>Whether this frame's pointer belongs to the panel; the game reads the mouse only when not.</summary>
    public bool TakesPointer()
    {
        var mouse = Raylib.GetMousePosition();
        if (Raylib.IsMouseButtonPressed(MouseButton.Left)) _panelPress = _gui.Covers(mouse);
        var takes = _panelPress || (!Raylib.IsMouseButtonDown(MouseButton.Left) && _gui.Covers(mouse));
        if (!Raylib.IsMouseButtonDown(MouseButton.Left) && !Raylib.IsMouseButtonPressed(MouseButton.Left)) _panelPress = false;
        return takes;
    }

    /// <summary>One pass of the panel into the frame the renderer keeps, over what the game drew.</summary>
    public void Draw(int frame, RaylibRenderer renderer)
    {
        var tool = DevTool.Instance;
        if (tool is null) return;
        var events = _script?.At(frame) ?? [];
        if (Raylib.IsKeyPressed(ToggleKey) || events.Any(e => e is { Kind: DevInputKind.Key, Key: ToggleKey })) tool.DevToolGUI.ToggleShown();

        var width = Raylib.GetScreenWidth();
        var height = Raylib.GetScreenHeight();
        _gui.BeginFrame(new Vector2(width, height), Input(frame, events));
        if (tool.DevToolGUI.IsShown)
        {
            tool.TakeOffThreadMessages();
            tool.DevToolGUI.Draw(_gui);
        }
        // The panel is in window pixels: the renderer keeps its steps in them, so only the mapping changes meanwhile.
        var canvas = renderer.View;
        renderer.View = new CanvasView(width, height, 1, 0, 0, new Vector2(width, height));
        try
        {
            _gui.EndFrame(renderer);
        }
        finally
        {
            renderer.View = canvas;
        }
    }

    /// <summary>Writes what the panel showed last beside the UI dump, as "NAME.devtools.json".</summary>
    public void Dump(string uiDump)
    {
        var tool = DevTool.Instance;
        if (tool is null) return;
        var path = Path.GetFullPath(Path.ChangeExtension(uiDump, ".devtools.json"));
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var stream = File.Create(path);
        using var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
        w.WriteStartObject();
        w.WriteBoolean("shown", tool.DevToolGUI.IsShown);
        w.WriteStartArray("messages");
        foreach (var m in tool.DevToolGUI.Messages) w.WriteStringValue(m);
        w.WriteEndArray();
        w.WriteStartArray("widgets");
        foreach (var g in _gui.Widgets)
        {
            w.WriteStartObject();
            w.WriteString("kind", g.Kind.ToString());
            w.WriteString("text", g.Text);
            w.WriteNumber("x", g.Rect.X);
            w.WriteNumber("y", g.Rect.Y);
            w.WriteNumber("width", g.Rect.Width);
            w.WriteNumber("height", g.Rect.Height);
            w.WriteBoolean("enabled", g.Enabled);
            w.WriteBoolean("on", g.On);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
    }

    private ImGuiInput Input(int frame, IReadOnlyList<DevInputEvent> events)
    {
        var typed = new StringBuilder();
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed()) typed.Append(char.ConvertFromUtf32(c));
        var control = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        if (control && Raylib.IsKeyPressed(KeyboardKey.V)) typed.Append(Raylib.GetClipboardText_() ?? "");
        var input = new ImGuiInput(
            Raylib.GetMousePosition(),
            Raylib.IsMouseButtonDown(MouseButton.Left),
            Raylib.IsMouseButtonPressed(MouseButton.Left),
            Raylib.IsMouseButtonReleased(MouseButton.Left),
            Raylib.GetMouseWheelMove(),
            "",
            Raylib.IsKeyPressed(KeyboardKey.Backspace) || Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace),
            Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter),
            Raylib.IsKeyPressed(KeyboardKey.Escape),
            Raylib.GetTime());
        // While a script drives the panel the real pointer stays out of it.
        if (_script is not null && frame <= _script.LastFrame) input = input with { Pointer = new Vector2(-1, -1), Down = false, Pressed = false, Released = false };
        foreach (var e in events)
        {
            switch (e.Kind)
            {
                case DevInputKind.Click:
                    // A whole click in one pass, on the widget the last pass drew with that text.
                    var target = _gui.Widgets.FirstOrDefault(g => g.Text == e.Text && g.Enabled && g.Kind != ImGuiWidgetKind.Label);
                    if (target.Text is null)
                        throw new InvalidOperationException("Developer input at frame " + frame + ": nothing to click is labelled \"" + e.Text + "\"");
                    input = input with { Pointer = target.Rect.Center, Down = true, Pressed = true, Released = true };
                    break;
                case DevInputKind.Type:
                    typed.Append(e.Text);
                    break;
                case DevInputKind.Key when e.Key == KeyboardKey.Backspace:
                    input = input with { Backspace = true };
                    break;
                case DevInputKind.Key when e.Key is KeyboardKey.Enter or KeyboardKey.KpEnter:
                    input = input with { Submit = true };
                    break;
                case DevInputKind.Key when e.Key == KeyboardKey.Escape:
                    input = input with { Cancel = true };
                    break;
            }
        }
        return input with { Typed = typed.ToString() };
    }
}

internal enum DevInputKind
{
    Key,
    Click,
    Type,
}

internal readonly record struct DevInputEvent(int Frame, DevInputKind Kind, string Text, KeyboardKey Key = KeyboardKey.Null);

/// <summary>
/// A script for the developer panel, one event a line: "FRAME key KEY" (a key name such as F12 or Enter),
/// "FRAME click LABEL" (the widget the panel drew with that text) or "FRAME type TEXT". '#' starts a comment line.
/// </summary>
internal sealed class DevInputScript
{
    private readonly List<DevInputEvent> _events;

    private DevInputScript(List<DevInputEvent> events) => _events = events;

    public int LastFrame => _events.Count == 0 ? 0 : _events.Max(e => e.Frame);

    public IReadOnlyList<DevInputEvent> At(int frame) => _events.Where(e => e.Frame == frame).ToList();

    public static DevInputScript Parse(string text)
    {
        var events = new List<DevInputEvent>();
        var lineNo = 0;
        foreach (var raw in text.Split('\n'))
        {
            lineNo++;
            var line = raw.TrimEnd('\r');
            if (line.Trim().Length == 0 || line.TrimStart().StartsWith('#')) continue;
            var parts = line.TrimStart().Split(' ', 3);
            if (parts.Length < 3 || !int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var frame) || frame < 0)
                throw Bad(lineNo, line);
            switch (parts[1])
            {
                case "key" when Enum.TryParse<KeyboardKey>(parts[2].Trim(), true, out var key):
                    events.Add(new DevInputEvent(frame, DevInputKind.Key, parts[2].Trim(), key));
                    break;
                case "click":
                    events.Add(new DevInputEvent(frame, DevInputKind.Click, parts[2]));
                    break;
                case "type":
                    events.Add(new DevInputEvent(frame, DevInputKind.Type, parts[2]));
                    break;
                default:
                    throw Bad(lineNo, line);
            }
        }
        return new DevInputScript(events);
    }

    private static FormatException Bad(int lineNo, string line) => new(string.Format(CultureInfo.InvariantCulture,
        "Developer input line {0}: expected \"frame key KEY\", \"frame click LABEL\" or \"frame type TEXT\", got \"{1}\"", lineNo, line));
}
