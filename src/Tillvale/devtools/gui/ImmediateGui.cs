using System.Numerics;
using System.Text;
using Tillvale.Platform;
using Tillvale.Platform.Rendering;

namespace Ovix.Basic.DevTools.GUI;

/// <summary>What the user did since the last pass: pointer in screen pixels, the wheel, typed text and editing keys.</summary>
public readonly record struct ImGuiInput(
    Vector2 Pointer,
    bool Down = false,
    bool Pressed = false,
    bool Released = false,
    float Wheel = 0,
    string Typed = "",
    bool Backspace = false,
    bool Submit = false,
    bool Cancel = false,
    double Time = 0);

public enum ImGuiWidgetKind
{
    Label,
    Button,
    Box,
    TextField,
    Toggle,
}

/// <summary>A widget as the last pass drew it: what it shows and where (its visible part, in screen pixels).</summary>
public readonly record struct ImGuiWidget(ImGuiWidgetKind Kind, string Text, Rect Rect, bool Enabled, bool On = false);

/// <summary>
/// The immediate-mode GUI over the platform's renderer, in screen pixels. It lays widgets out in one pass (a
/// horizontal row that runs out of room goes on in a new line, so nothing is cut at the screen's edge), answers
/// input at once, and keeps the drawing until <see cref="EndFrame"/>, so an area's ground is drawn under its
/// widgets although its size is known only at its end.
/// </summary>
public sealed class ImmediateGui : IImGui
{
    private const float Padding = 6;
    private const float TextPadding = 10;
    private const float WrapGap = 6;
    private const float ScrollStep = 48;
    private const float MinScrollHeight = 60;
    private const float MinGroupWidth = 80;
    private const int MaxFieldLength = 1024;
    private const int MaxWrapCache = 512;

    private static readonly Color TextColor = new(0.95f, 0.95f, 0.95f);
    private static readonly Color DimText = new(0.78f, 0.8f, 0.83f);
    private static readonly Color LabelGround = new(0, 0, 0, 0.62f);
    private static readonly Color[] BoxGrounds =
    [
        new(0.07f, 0.09f, 0.11f, 0.96f),
        new(0.14f, 0.16f, 0.2f, 0.95f),
        new(0.2f, 0.23f, 0.28f, 0.97f),
    ];
    private static readonly Color BoxEdge = new(1, 1, 1, 0.16f);
    private static readonly Color Line = new(1, 1, 1, 0.35f);
    private static readonly Color ButtonColor = new(0.24f, 0.43f, 0.68f);
    private static readonly Color ButtonHover = new(0.32f, 0.53f, 0.8f);
    private static readonly Color ButtonDown = new(0.18f, 0.33f, 0.55f);
    private static readonly Color ButtonOff = new(0.62f, 0.64f, 0.68f);
    private static readonly Color ButtonOffText = new(0.1f, 0.1f, 0.12f);
    private static readonly Color FieldColor = new(0.96f, 0.96f, 0.96f);
    private static readonly Color FieldText = new(0.08f, 0.08f, 0.1f);
    private static readonly Color FieldOff = new(0.42f, 0.43f, 0.46f);
    private static readonly Color Focus = new(1f, 0.78f, 0.24f);
    private static readonly Color Tick = new(0.24f, 0.66f, 0.35f);
    private static readonly Color ScrollBar = new(1, 1, 1, 0.35f);

    private readonly ITextMeasurer _measurer;
    private readonly List<Command> _commands = [];
    private readonly List<Group> _groups = [];
    private readonly List<Rect> _clips = [];
    private readonly List<ImGuiWidget> _drawing = [];
    private readonly List<Rect> _solidDrawing = [];
    private readonly Dictionary<int, float> _scrollExtents = [];
    private readonly Dictionary<(string, float, float), List<string>> _wrapCache = [];
    private List<ImGuiWidget> _widgets = [];
    private List<Rect> _solid = [];
    private ImGuiInput _input;
    private Vector2 _screen;
    private Vector2? _pressAt;
    private string? _focused;
    private string _buffer = "";
    private string _lastGiven = "";
    private bool _focusedDrawn;
    private bool _pressHitField;
    private int _scrollCount;
    private bool _inFrame;

    public ImmediateGui(ITextMeasurer measurer)
    {
        _measurer = measurer;
    }

    public float ScreenWidth => _screen.X;

    public float ScreenHeight => _screen.Y;

    public float FontSize { get; set; } = 20;

    public bool Enabled { get; set; } = true;

    /// <summary>The widgets of the last finished pass.</summary>
    public IReadOnlyList<ImGuiWidget> Widgets => _widgets;

    /// <summary>The id of the text field being edited, if any.</summary>
    public string? FocusedField => _focused;

    /// <summary>Whether the last pass drew something solid (a widget or a box) under the point.</summary>
    public bool Covers(Vector2 point)
    {
        foreach (var r in _solid)
            if (r.Contains(point)) return true;
        return false;
    }

    /// <summary>Starts a pass over a screen of the given size with what the user did since the last one.</summary>
    public void BeginFrame(Vector2 screen, ImGuiInput input)
    {
        _screen = screen;
        _input = input;
        _commands.Clear();
        _groups.Clear();
        _clips.Clear();
        _drawing.Clear();
        _solidDrawing.Clear();
        _scrollCount = 0;
        _focusedDrawn = false;
        _pressHitField = false;
        Enabled = true;
        if (input.Pressed) _pressAt = input.Pointer;
        _inFrame = true;
    }

    /// <summary>Ends the pass and draws it.</summary>
    public void EndFrame(IRenderer renderer)
    {
        if (!_inFrame) throw new InvalidOperationException("EndFrame without BeginFrame");
        _inFrame = false;
        if (_groups.Count > 0) throw new InvalidOperationException(_groups.Count + " areas were left open");
        if (_focused is not null && (!_focusedDrawn || (_input.Pressed && !_pressHitField))) _focused = null;
        if (_input.Released || !_input.Down) _pressAt = null;
        _widgets = new List<ImGuiWidget>(_drawing);
        _solid = new List<Rect>(_solidDrawing);
        foreach (var c in _commands)
        {
            switch (c.Op)
            {
                case Op.Fill:
                    if (c.Rect.Width > 0 && c.Rect.Height > 0) renderer.FillRect(c.Rect, c.Color);
                    break;
                case Op.Rounded:
                    if (c.Rect.Width > 0 && c.Rect.Height > 0) renderer.FillRoundedRect(c.Rect, c.Radius, c.Color);
                    break;
                case Op.Stroke:
                    if (c.Rect.Width > 0 && c.Rect.Height > 0) renderer.StrokeRoundedRect(c.Rect, c.Radius, c.Thickness, c.Color);
                    break;
                case Op.Text:
                    renderer.DrawText(c.Text!, c.Rect.Min, c.Size, c.Color);
                    break;
                case Op.Clip:
                    renderer.PushClip(c.Rect);
                    break;
                case Op.Unclip:
                    renderer.PopClip();
                    break;
            }
        }
    }

    public void BeginVertical(GuiStyle style = GuiStyle.None, float? width = null, float? height = null) =>
        Open(Kind.Vertical, style, width, height);

    public void EndVertical() => Close(Kind.Vertical);

    public void BeginHorizontal(GuiStyle style = GuiStyle.None, float? height = null) => Open(Kind.Horizontal, style, null, height);

    public void EndHorizontal() => Close(Kind.Horizontal);

    public Vector2 BeginScrollView(Vector2 position, GuiStyle style = GuiStyle.None, float? height = null)
    {
        var id = _scrollCount++;
        var group = Open(Kind.Scroll, style, null, height);
        var view = group.Viewport;
        if (_input.Wheel != 0 && Hit(Visible(view), _input.Pointer)) position.Y -= _input.Wheel * ScrollStep;
        var max = _scrollExtents.GetValueOrDefault(id);
        position = new Vector2(0, Math.Clamp(position.Y, 0, max));
        group.ScrollId = id;
        group.ScrollY = position.Y;
        group.CursorY -= position.Y;
        _commands.Add(Command.ClipTo(Visible(view)));
        _clips.Add(Visible(view));
        return position;
    }

    public void EndScrollView() => Close(Kind.Scroll);

    public void Space(float pixels)
    {
        var g = Top();
        if (g.Kind == Kind.Horizontal)
        {
            // A space that runs past the edge ends the line instead.
            if (g.CursorX + pixels > g.InnerRight + 0.5f) Wrap(g);
            else g.CursorX += pixels;
        }
        else g.CursorY += pixels;
    }

    public void FlexibleSpace() => Top().Flexible = true;

    public void Label(string text, float? height = null, float? maxWidth = null, bool centred = false)
    {
        text = Clean(text);
        var size = FontSize;
        var g = Top();
        var desired = _measurer.MeasureWidth(text, size) + 2 * TextPadding;
        var width = g.Kind == Kind.Horizontal ? Math.Min(desired, maxWidth ?? float.MaxValue) : Math.Min(g.InnerWidth, maxWidth ?? g.InnerWidth);
        width = Fit(g, width);
        var lines = WrapText(text, width - 2 * TextPadding, size);
        var needed = lines.Count * LineHeight + 2 * 4;
        var rect = Place(g, width, Math.Max(height ?? 0, needed));
        var textWidth = lines.Count == 0 ? 0 : lines.Max(l => _measurer.MeasureWidth(l, size));
        var top = rect.Y + (rect.Height - lines.Count * LineHeight) / 2;
        if (text.Length > 0)
        {
            var groundX = centred ? rect.X + (rect.Width - textWidth) / 2 - TextPadding / 2 : rect.X + TextPadding / 2;
            AddVisible(Command.Round(new Rect(groundX, top - 2, textWidth + TextPadding, lines.Count * LineHeight + 4), 4, LabelGround));
        }
        DrawLines(lines, rect, top, size, Enabled ? TextColor : DimText, centred);
        Record(ImGuiWidgetKind.Label, text, rect, solid: false);
    }

    public bool Button(string text, float? width = null, float? height = null)
    {
        text = Clean(text);
        var g = Top();
        var desired = width ?? (g.Kind == Kind.Horizontal ? _measurer.MeasureWidth(text, FontSize) + 2 * TextPadding + 8 : g.InnerWidth);
        var w = Fit(g, Math.Min(desired, g.InnerWidth));
        var rect = Place(g, w, height ?? LineHeight + 2 * Padding);
        var visible = Visible(rect);
        var hovered = Enabled && Hit(visible, _input.Pointer);
        var clicked = hovered && _input.Released && _pressAt is { } at && Hit(visible, at);
        var ground = !Enabled ? ButtonOff : hovered && _input.Down ? ButtonDown : hovered ? ButtonHover : ButtonColor;
        AddVisible(Command.Round(rect, 6, ground));
        var shown = Ellipsis(text, rect.Width - 2 * TextPadding, FontSize);
        var tw = _measurer.MeasureWidth(shown, FontSize);
        AddText(shown, new Vector2(rect.X + (rect.Width - tw) / 2, rect.Y + (rect.Height - LineHeight) / 2), Enabled ? TextColor : ButtonOffText);
        Record(ImGuiWidgetKind.Button, text, rect);
        return clicked;
    }

    public void Box(string text, float? height = null)
    {
        text = Clean(text);
        var g = Top();
        var width = Fit(g, g.Kind == Kind.Horizontal ? Math.Min(_measurer.MeasureWidth(text, FontSize) + 2 * TextPadding, g.InnerWidth) : g.InnerWidth);
        if (text.Length == 0)
        {
            // An empty box is a rule across the area.
            var rule = Place(g, width, height ?? 1);
            AddVisible(Command.Fill(rule, Line));
            return;
        }
        var lines = WrapText(text, width - 2 * TextPadding, FontSize);
        var rect = Place(g, width, Math.Max(height ?? 0, lines.Count * LineHeight + 2 * Padding));
        AddVisible(Command.Round(rect, 4, BoxGround(_groups.Count)));
        AddVisible(Command.Edge(rect, 4, 1, BoxEdge));
        DrawLines(lines, rect, rect.Y + Padding, FontSize, TextColor, false);
        Record(ImGuiWidgetKind.Box, text, rect);
    }

    public string TextField(string id, string text, float? height = null)
    {
        text = Clean(text);
        var g = Top();
        var width = Fit(g, g.Kind == Kind.Horizontal ? Math.Max(MinGroupWidth, g.InnerRight - g.CursorX) : g.InnerWidth);
        var rect = Place(g, width, height ?? LineHeight + 2 * Padding);
        var visible = Visible(rect);
        if (Enabled && _input.Pressed && Hit(visible, _input.Pointer))
        {
            _pressHitField = true;
            if (_focused != id)
            {
                _focused = id;
                _buffer = text;
                _lastGiven = text;
            }
        }
        var focused = Enabled && _focused == id;
        var result = text;
        if (focused)
        {
            _focusedDrawn = true;
            // The caller's value changed by itself: the field shows it. Otherwise it keeps what is being typed.
            if (text != _lastGiven) _buffer = text;
            _lastGiven = text;
            _buffer = Edit(_buffer);
            if (_input.Submit || _input.Cancel) _focused = null;
            result = _buffer;
        }

        AddVisible(Command.Round(rect, 4, Enabled ? FieldColor : FieldOff));
        if (focused) AddVisible(Command.Edge(rect, 4, 2, Focus));
        var shown = focused ? _buffer : text;
        var inner = new Rect(rect.X + TextPadding / 2, rect.Y, Math.Max(0, rect.Width - TextPadding), rect.Height);
        var tw = _measurer.MeasureWidth(shown, FontSize);
        // While typing, the end of a long text stays in view.
        var x = focused && tw > inner.Width - 4 ? inner.XMax - 4 - tw : inner.X;
        PushClip(inner);
        AddText(shown, new Vector2(x, rect.Y + (rect.Height - LineHeight) / 2), Enabled ? FieldText : DimText);
        if (focused && ((int)(_input.Time * 2) & 1) == 0)
            AddVisible(Command.Fill(new Rect(x + tw + 1, rect.Y + 7, 2, rect.Height - 14), FieldText));
        PopClip();
        Record(ImGuiWidgetKind.TextField, id, rect, on: focused);
        return result;
    }

    public bool Toggle(string id, bool value, string label, float? height = null)
    {
        label = Clean(label);
        var g = Top();
        var h = height ?? LineHeight + 2 * Padding;
        var square = Math.Min(h - 8, 28);
        var width = Fit(g, square + 8 + (label.Length > 0 ? _measurer.MeasureWidth(label, FontSize) + TextPadding : 0));
        var rect = Place(g, width, h);
        var visible = Visible(rect);
        var hovered = Enabled && Hit(visible, _input.Pointer);
        if (hovered && _input.Released && _pressAt is { } at && Hit(visible, at)) value = !value;
        var box = new Rect(rect.X + 4, rect.Y + (rect.Height - square) / 2, square, square);
        AddVisible(Command.Round(box, 4, Enabled ? FieldColor : FieldOff));
        AddVisible(Command.Edge(box, 4, 2, hovered ? Focus : BoxEdge));
        if (value) AddVisible(Command.Round(new Rect(box.X + 5, box.Y + 5, square - 10, square - 10), 3, Tick));
        if (label.Length > 0) AddText(label, new Vector2(box.XMax + TextPadding / 2 + 4, rect.Y + (rect.Height - LineHeight) / 2), TextColor);
        Record(ImGuiWidgetKind.Toggle, id, rect, on: value);
        return value;
    }

    private float LineHeight => _measurer.LineHeight(FontSize);

    private Group Top() => _groups.Count > 0 ? _groups[^1] : throw new InvalidOperationException("A widget needs an open area");

    private Group Open(Kind kind, GuiStyle style, float? width, float? height)
    {
        var pad = style == GuiStyle.Box ? Padding : 0;
        var parent = _groups.Count > 0 ? _groups[^1] : null;
        float x, y, available;
        var fill = true;
        if (parent is null)
        {
            (x, y) = (0, 0);
            available = width ?? ScreenWidth;
        }
        else if (parent.Kind == Kind.Horizontal)
        {
            if (parent.CursorX > parent.InnerX && parent.InnerRight - parent.CursorX < MinGroupWidth) Wrap(parent);
            (x, y) = (parent.CursorX, parent.CursorY);
            available = Math.Min(width ?? float.MaxValue, parent.InnerRight - parent.CursorX);
            fill = false;
        }
        else
        {
            (x, y) = (parent.InnerX, parent.CursorY);
            available = Math.Min(width ?? float.MaxValue, parent.InnerWidth);
            // Under an area that takes its content's width, this one does too.
            fill = parent.Fill;
        }
        var g = new Group
        {
            Kind = kind,
            Style = style,
            X = x,
            Y = y,
            Width = available,
            Pad = pad,
            Fill = fill || width is not null,
            MinHeight = height,
            Background = _commands.Count,
        };
        g.CursorX = g.InnerX;
        g.CursorY = y + pad;
        if (kind == Kind.Scroll)
        {
            var viewHeight = height ?? Math.Max(MinScrollHeight, RoomBelow(y));
            g.Viewport = new Rect(x, y, available, viewHeight);
        }
        // The ground, sized when the area closes.
        _commands.Add(style == GuiStyle.Box ? Command.Round(default, 6, BoxGround(_groups.Count)) : Command.Fill(default, Color.Clear));
        _groups.Add(g);
        return g;
    }

    private void Close(Kind kind)
    {
        if (_groups.Count == 0 || _groups[^1].Kind != kind)
            throw new InvalidOperationException("End" + kind + " does not match the open area");
        var g = _groups[^1];
        _groups.RemoveAt(_groups.Count - 1);
        var contentWidth = Math.Max(0, g.MaxRight - g.InnerX);
        var contentBottom = g.Kind == Kind.Horizontal ? g.CursorY + g.LineHeight : g.CursorY;
        var contentHeight = Math.Max(0, contentBottom - (g.Y + g.Pad));
        var width = g.Fill ? g.Width : Math.Min(g.Width, contentWidth + 2 * g.Pad);
        float height;
        Rect ground;
        if (g.Kind == Kind.Scroll)
        {
            _clips.RemoveAt(_clips.Count - 1);
            _commands.Add(Command.Unclip);
            var view = g.Viewport;
            height = view.Height;
            // Content measured from its unscrolled top.
            var extent = g.CursorY + g.ScrollY - g.Y + g.Pad;
            var max = Math.Max(0, extent - view.Height);
            _scrollExtents[g.ScrollId] = max;
            if (max > 0)
            {
                var barHeight = Math.Max(20, view.Height * view.Height / extent);
                var barY = view.Y + (view.Height - barHeight) * (g.ScrollY / max);
                AddVisible(Command.Round(new Rect(view.XMax - 6, barY, 4, barHeight), 2, ScrollBar));
            }
            ground = view;
        }
        else
        {
            height = Math.Max(g.MinHeight ?? 0, contentHeight + 2 * g.Pad);
            if (g.Flexible && g.MinHeight is { } fixedHeight) height = fixedHeight;
            ground = new Rect(g.X, g.Y, width, height);
        }
        if (g.Style == GuiStyle.Box)
        {
            _commands[g.Background] = _commands[g.Background] with { Rect = Visible(ground) };
            _solidDrawing.Add(Visible(ground));
        }
        if (_groups.Count == 0) return;
        var parent = _groups[^1];
        Commit(parent, new Rect(g.X, g.Y, width, height));
    }

    /// <summary>Room left under y inside the innermost area whose height is known.</summary>
    private float RoomBelow(float y)
    {
        for (var i = _groups.Count - 1; i >= 0; i--)
        {
            var g = _groups[i];
            if (g.Kind == Kind.Scroll) return g.Viewport.YMax - g.Pad - y + g.ScrollY;
            if (g.MinHeight is { } h) return g.Y + h - g.Pad - y;
        }
        return ScreenHeight - y;
    }

    /// <summary>The width a widget gets in a horizontal line: a new line when it does not fit the rest of this one.</summary>
    private static float Fit(Group g, float width)
    {
        if (g.Kind != Kind.Horizontal) return Math.Min(width, g.InnerWidth);
        if (g.CursorX > g.InnerX && g.CursorX + width > g.InnerRight + 0.5f) Wrap(g);
        return Math.Min(width, g.InnerRight - g.CursorX);
    }

    private static Rect Place(Group g, float width, float height)
    {
        var rect = new Rect(g.Kind == Kind.Horizontal ? g.CursorX : g.InnerX, g.CursorY, width, height);
        Commit(g, rect);
        return rect;
    }

    private static void Commit(Group g, Rect rect)
    {
        if (g.Kind == Kind.Horizontal)
        {
            g.CursorX = rect.XMax;
            g.LineHeight = Math.Max(g.LineHeight, rect.Height);
        }
        else g.CursorY = rect.YMax;
        g.MaxRight = Math.Max(g.MaxRight, rect.XMax);
    }

    private static void Wrap(Group g)
    {
        g.CursorY += g.LineHeight + WrapGap;
        g.CursorX = g.InnerX;
        g.LineHeight = 0;
    }

    private string Edit(string buffer)
    {
        var text = new StringBuilder(buffer);
        if (_input.Backspace && text.Length > 0)
        {
            var cut = text.Length >= 2 && char.IsLowSurrogate(text[^1]) && char.IsHighSurrogate(text[^2]) ? 2 : 1;
            text.Length -= cut;
        }
        foreach (var ch in _input.Typed)
            if ((ch >= ' ' || char.IsSurrogate(ch)) && ch != '\u007f' && text.Length < MaxFieldLength) text.Append(ch);
        return text.ToString();
    }

    private static bool Hit(Rect visible, Vector2 p) => visible.Width > 0 && visible.Height > 0 && visible.Contains(p);

    private Rect Visible(Rect r)
    {
        foreach (var clip in _clips) r = r.Intersect(clip);
        return r;
    }

    private void PushClip(Rect r)
    {
        var visible = Visible(r);
        _clips.Add(visible);
        _commands.Add(Command.ClipTo(visible));
    }

    private void PopClip()
    {
        _clips.RemoveAt(_clips.Count - 1);
        _commands.Add(Command.Unclip);
    }

    private void AddVisible(Command c)
    {
        if (Visible(c.Rect) is { Width: > 0, Height: > 0 }) _commands.Add(c);
    }

    private void AddText(string text, Vector2 topLeft, Color color)
    {
        if (text.Length == 0) return;
        var box = new Rect(topLeft.X, topLeft.Y, _measurer.MeasureWidth(text, FontSize), LineHeight);
        if (Visible(box) is { Width: > 0, Height: > 0 }) _commands.Add(Command.TextAt(text, topLeft, FontSize, color));
    }

    private void DrawLines(List<string> lines, Rect rect, float top, float size, Color color, bool centred)
    {
        for (var i = 0; i < lines.Count; i++)
        {
            var w = _measurer.MeasureWidth(lines[i], size);
            var x = centred ? rect.X + (rect.Width - w) / 2 : rect.X + TextPadding;
            AddText(lines[i], new Vector2(x, top + i * LineHeight), color);
        }
    }

    private void Record(ImGuiWidgetKind kind, string text, Rect rect, bool solid = true, bool on = false)
    {
        var visible = Visible(rect);
        if (visible.Width <= 0 || visible.Height <= 0) return;
        _drawing.Add(new ImGuiWidget(kind, text, visible, Enabled, on));
        if (solid) _solidDrawing.Add(visible);
    }

    private static Color BoxGround(int depth) => BoxGrounds[Math.Min(BoxGrounds.Length - 1, Math.Max(0, depth - 1))];

    private static string Clean(string? text) =>
        string.IsNullOrEmpty(text) ? "" : text.Replace("\r", "", StringComparison.Ordinal).Replace("\t", "    ", StringComparison.Ordinal);

    private string Ellipsis(string text, float width, float size)
    {
        if (_measurer.MeasureWidth(text, size) <= width) return text;
        var end = text.Length;
        while (end > 0 && _measurer.MeasureWidth(text.AsSpan(0, end), size) + _measurer.MeasureWidth("…", size) > width) end--;
        if (end > 0 && char.IsHighSurrogate(text[end - 1])) end--;
        return text[..end] + "…";
    }

    /// <summary>Lines of at most the width: broken at spaces, or between wide glyphs, or anywhere in a word too long.</summary>
    internal List<string> WrapText(string text, float width, float size)
    {
        var key = (text, width, size);
        if (_wrapCache.TryGetValue(key, out var cached)) return cached;
        var lines = new List<string>();
        foreach (var paragraph in text.Split('\n')) WrapParagraph(paragraph, Math.Max(size, width), size, lines);
        if (_wrapCache.Count >= MaxWrapCache) _wrapCache.Clear();
        _wrapCache[key] = lines;
        return lines;
    }

    private void WrapParagraph(string p, float width, float size, List<string> lines)
    {
        var start = 0;
        while (start < p.Length)
        {
            var used = 0f;
            var lastBreak = -1;
            var i = start;
            while (i < p.Length)
            {
                var step = char.IsHighSurrogate(p[i]) && i + 1 < p.Length ? 2 : 1;
                var cp = step == 2 ? char.ConvertToUtf32(p[i], p[i + 1]) : p[i];
                var advance = _measurer.Advance(cp, size);
                if (used + advance > width && i > start) break;
                if (ApproximateTextMeasurer.IsWide(cp) && i > start) lastBreak = i;
                used += advance;
                i += step;
                if (cp == ' ' || ApproximateTextMeasurer.IsWide(cp)) lastBreak = i;
            }
            if (i >= p.Length)
            {
                lines.Add(p[start..]);
                return;
            }
            var cut = lastBreak > start ? lastBreak : i;
            lines.Add(p[start..cut].TrimEnd());
            start = cut;
            while (start < p.Length && p[start] == ' ') start++;
        }
        if (p.Length == 0) lines.Add("");
    }

    private enum Kind
    {
        Vertical,
        Horizontal,
        Scroll,
    }

    private sealed class Group
    {
        public Kind Kind;
        public GuiStyle Style;
        public float X;
        public float Y;
        public float Width;
        public float Pad;
        public bool Fill;
        public float? MinHeight;
        public bool Flexible;
        public float CursorX;
        public float CursorY;
        public float LineHeight;
        public float MaxRight;
        public int Background;
        public Rect Viewport;
        public int ScrollId;
        public float ScrollY;

        public float InnerX => X + Pad;

        public float InnerWidth => Math.Max(0, Width - 2 * Pad);

        public float InnerRight => InnerX + InnerWidth;
    }

    private enum Op
    {
        Fill,
        Rounded,
        Stroke,
        Text,
        Clip,
        Unclip,
    }

    private readonly record struct Command(Op Op, Rect Rect, Color Color, string? Text = null, float Size = 0, float Radius = 0, float Thickness = 0)
    {
        public static Command Fill(Rect r, Color c) => new(Op.Fill, r, c);

        public static Command Round(Rect r, float radius, Color c) => new(Op.Rounded, r, c, Radius: radius);

        public static Command Edge(Rect r, float radius, float thickness, Color c) => new(Op.Stroke, r, c, Radius: radius, Thickness: thickness);

        public static Command TextAt(string text, Vector2 at, float size, Color c) => new(Op.Text, new Rect(at.X, at.Y, 0, 0), c, text, size);

        public static Command ClipTo(Rect r) => new(Op.Clip, r, default);

        public static Command Unclip => new(Op.Unclip, default, default);
    }
}
