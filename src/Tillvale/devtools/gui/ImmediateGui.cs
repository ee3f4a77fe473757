/*
 * Collects one pass of widget calls into three lists: draw commands, widget records and solid
 * rectangles. BeginFrame empties them and stores the input. Each widget then takes the current
 * group from Top, a width from Fit and a rectangle from Place, queues its commands and, if it is
 * to be found later, records itself. EndFrame publishes the records and solid rectangles and
 * replays the commands in order. A press or an edit lasts longer than one pass, so the press
 * position and the focused field with its buffer are kept between passes.
 */
using System.Numerics;
using System.Text;
using Tillvale.Platform;
using Tillvale.Platform.Rendering;

namespace Ovix.Basic.DevTools.GUI;

/// <summary>
/// The immediate-mode GUI over the platform's renderer, in screen pixels. It lays widgets out in one pass (a
/// horizontal row that runs out of room goes on in a new line, so nothing is cut at the screen's edge), answers
/// input at once, and keeps the drawing until <see cref="EndFrame"/>, so an area's ground is drawn under its
/// widgets although its size is known only at its end.
/// </summary>
public sealed partial class ImmediateGui : IImGui
{
    private const float Padding = 6;
    private const float TextPadding = 10;
    private const float WrapGap = 6;
    private const float ScrollStep = 48;
    private const float MinScrollHeight = 60;
    private const float MinGroupWidth = 80;
    /// <summary>
    /// Counts UTF-16 units and limits typing alone: a longer text given by the caller is kept
    /// whole.
    /// </summary>
    private const int MaxFieldLength = 1024;

    private readonly ITextMeasurer _measurer;
    private readonly GuiTextWrap _wrap;
    private readonly List<Command> _commands = [];
    private readonly List<Group> _groups = [];
    private readonly List<Rect> _clips = [];
    private readonly List<ImGuiWidget> _drawing = [];
    private readonly List<Rect> _solidDrawing = [];
    private readonly Dictionary<int, float> _scrollExtents = [];
    private List<ImGuiWidget> _widgets = [];
    private List<Rect> _solid = [];
    private ImGuiInput _input;
    private Vector2 _screen;
    /// <summary>
    /// Where the held press began. It outlives the pass, because a click is judged at the release,
    /// often several passes later.
    /// </summary>
    private Vector2? _pressAt;
    private string? _focused;
    private string _buffer = "";
    /// <summary>
    /// The caller's text for the focused field in the previous pass; comparing against it tells a
    /// change by the caller from typing.
    /// </summary>
    private string _lastGiven = "";
    private bool _focusedDrawn;
    private bool _pressHitField;
    private int _scrollCount;
    private bool _inFrame;

    public ImmediateGui(ITextMeasurer measurer)
    {
        _measurer = measurer;
        _wrap = new GuiTextWrap(measurer);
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
        // Reads the finished pass, not the one being built. Labels and the rule of an empty box
        // are not in the list, so a point over them alone is not covered.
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
        // A caller that left widgets disabled at the end of one pass does not disable the next.
        Enabled = true;
        // Set on the press alone, so later passes of the same hold still know the starting point.
        if (input.Pressed) _pressAt = input.Pointer;
        _inFrame = true;
    }

    /// <summary>Ends the pass and draws it.</summary>
    public void EndFrame(IRenderer renderer)
    {
        if (!_inFrame) throw new InvalidOperationException("EndFrame without BeginFrame");
        _inFrame = false;
        // Thrown before anything is published or drawn: Widgets and Covers still answer from the
        // previous pass, and a new BeginFrame is needed.
        if (_groups.Count > 0) throw new InvalidOperationException(_groups.Count + " areas were left open");
        // Focus goes when its field was not drawn enabled in this pass, or when a press landed in
        // no field. This must wait for the end, since a field drawn late may still claim the
        // press.
        if (_focused is not null && (!_focusedDrawn || (_input.Pressed && !_pressHitField))) _focused = null;
        // Cleared only after the widgets have run, as they need it in the very pass of the
        // release. Testing Down as well drops a press whose release was not seen.
        if (_input.Released || !_input.Down) _pressAt = null;
        // Fresh lists, so the Clear calls of the next BeginFrame leave a list that a caller still
        // holds untouched.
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
                    // Passed on even when empty, unlike the fills: a skipped push would leave its
                    // Unclip popping some other clip.
                    renderer.PushClip(c.Rect);
                    break;
                case Op.Unclip:
                    renderer.PopClip();
                    break;
            }
        }
    }

    public void Label(string text, float? height = null, float? maxWidth = null, bool centred = false)
    {
        text = Clean(text);
        var size = FontSize;
        var g = Top();
        var desired = _measurer.MeasureWidth(text, size) + 2 * TextPadding;
        // In a row the label is as wide as its text, elsewhere as wide as the group; maxWidth caps
        // both. A text 80 wide asks for 80 + 20 = 100 in a row, but 300 in a vertical group with
        // an inner width of 300.
        var width = g.Kind == Kind.Horizontal ? Math.Min(desired, maxWidth ?? float.MaxValue) : Math.Min(g.InnerWidth, maxWidth ?? g.InnerWidth);
        width = Fit(g, width);
        var lines = _wrap.WrapText(text, width - 2 * TextPadding, size);
        var needed = lines.Count * LineHeight + 2 * 4;
        // The given height is a minimum. With a LineHeight of 24, two lines need 2 * 24 + 8 = 56,
        // so a height of 40 becomes 56.
        var rect = Place(g, width, Math.Max(height ?? 0, needed));
        var textWidth = lines.Count == 0 ? 0 : lines.Max(l => _measurer.MeasureWidth(l, size));
        var top = rect.Y + (rect.Height - lines.Count * LineHeight) / 2;
        if (text.Length > 0)
        {
            // The ground reaches 5 beyond the widest line on each side. Centred in a rectangle
            // from 0 to 200, a text 80 wide spans 60 to 140 and its ground starts at 60 - 5 = 55
            // and is 90 wide.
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
        // A given width wins; otherwise a row uses the text's width plus 28, and other groups
        // their full inner width. The next line caps each of them at the inner width.
        var desired = width ?? (g.Kind == Kind.Horizontal ? _measurer.MeasureWidth(text, FontSize) + 2 * TextPadding + 8 : g.InnerWidth);
        var w = Fit(g, Math.Min(desired, g.InnerWidth));
        var rect = Place(g, w, height ?? LineHeight + 2 * Padding);
        // Hits are tested on the visible part, so a button scrolled or clipped out of view cannot
        // be pressed there.
        var visible = Visible(rect);
        var hovered = Enabled && Hit(visible, _input.Pointer);
        // True only in the pass of the release, and only if the press began on this button too.
        // Dragging in from elsewhere, or out before letting go, gives no click.
        var clicked = hovered && _input.Released && _pressAt is { } at && Hit(visible, at);
        var ground = !Enabled ? ButtonOff : hovered && _input.Down ? ButtonDown : hovered ? ButtonHover : ButtonColor;
        AddVisible(Command.Round(rect, 6, ground));
        // Only the drawn text is shortened; Record below keeps the full one.
        var shown = _wrap.Ellipsis(text, rect.Width - 2 * TextPadding, FontSize);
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
        var lines = _wrap.WrapText(text, width - 2 * TextPadding, FontSize);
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
        // In a row the field takes what is left of it, but asks for at least MinGroupWidth: with
        // 50 left it asks for 80.
        var width = Fit(g, g.Kind == Kind.Horizontal ? Math.Max(MinGroupWidth, g.InnerRight - g.CursorX) : g.InnerWidth);
        var rect = Place(g, width, height ?? LineHeight + 2 * Padding);
        var visible = Visible(rect);
        if (Enabled && _input.Pressed && Hit(visible, _input.Pointer))
        {
            _pressHitField = true;
            // The buffer is loaded only when focus moves here, so another press in the same field
            // keeps what was typed.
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
            // Say the caller gives "ab" and the user types "c": "abc" is returned. If the caller
            // gives "abc" next, it differs from "ab" and reloads the same text; if it keeps giving
            // "ab", nothing changed and the buffer stays "abc". Edit runs after this, so this
            // pass's keys land on the caller's newest value.
            _lastGiven = text;
            _buffer = Edit(_buffer);
            // Either key ends the editing, and the buffer is still returned. The local flag stays
            // true, so this pass draws the field as focused.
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
        // Cuts off the start of a long text. With inner from 0 to 200, a text 250 wide starts at
        // 200 - 4 - 250 = -54 and ends at 196, leaving room for the caret from 197 to 199.
        PushClip(inner);
        AddText(shown, new Vector2(x, rect.Y + (rect.Height - LineHeight) / 2), Enabled ? FieldText : DimText);
        // The caret shows while twice the time, cut to a whole number, is even: 3.2 gives 6 and
        // shows it, 3.7 gives 7 and hides it.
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
        // The square follows the height up to 28: a height of 32 gives 24, a height of 50 gives
        // 28.
        var square = Math.Min(h - 8, 28);
        var width = Fit(g, square + 8 + (label.Length > 0 ? _measurer.MeasureWidth(label, FontSize) + TextPadding : 0));
        var rect = Place(g, width, h);
        var visible = Visible(rect);
        var hovered = Enabled && Hit(visible, _input.Pointer);
        // Follows the button's click rule. Flipping before the drawing keeps the tick, the record
        // and the returned value in agreement within this pass.
        if (hovered && _input.Released && _pressAt is { } at && Hit(visible, at)) value = !value;
        var box = new Rect(rect.X + 4, rect.Y + (rect.Height - square) / 2, square, square);
        AddVisible(Command.Round(box, 4, Enabled ? FieldColor : FieldOff));
        AddVisible(Command.Edge(box, 4, 2, hovered ? Focus : BoxEdge));
        if (value) AddVisible(Command.Round(new Rect(box.X + 5, box.Y + 5, square - 10, square - 10), 3, Tick));
        if (label.Length > 0) AddText(label, new Vector2(box.XMax + TextPadding / 2 + 4, rect.Y + (rect.Height - LineHeight) / 2), TextColor);
        Record(ImGuiWidgetKind.Toggle, id, rect, on: value);
        return value;
    }

    private string Edit(string buffer)
    {
        var text = new StringBuilder(buffer);
        // Backspace comes before the typed characters, so when both arrive in one pass it removes
        // an old character, not a new one.
        if (_input.Backspace && text.Length > 0)
        {
            // A character outside the basic plane takes two units, and both must go: "a" plus one
            // emoji has length 3 and is cut to 1. Half a pair would be invalid text.
            var cut = text.Length >= 2 && char.IsLowSurrogate(text[^1]) && char.IsHighSurrogate(text[^2]) ? 2 : 1;
            text.Length -= cut;
        }
        // Control characters, line breaks among them, are dropped, and so is whatever exceeds the
        // limit.
        foreach (var ch in _input.Typed)
            if ((ch >= ' ' || char.IsSurrogate(ch)) && ch != '\u007f' && text.Length < MaxFieldLength) text.Append(ch);
        return text.ToString();
    }

    private static bool Hit(Rect visible, Vector2 p) => visible.Width > 0 && visible.Height > 0 && visible.Contains(p);

    private void Record(ImGuiWidgetKind kind, string text, Rect rect, bool solid = true, bool on = false)
    {
        // Stores the visible part, not the full rectangle. A widget wholly out of view enters
        // neither list.
        var visible = Visible(rect);
        if (visible.Width <= 0 || visible.Height <= 0) return;
        _drawing.Add(new ImGuiWidget(kind, text, visible, Enabled, on));
        if (solid) _solidDrawing.Add(visible);
    }

    /// <summary>
    /// Line feeds stay, so "\r\n" becomes "\n" and WrapText still sees the break.
    /// </summary>
    private static string Clean(string? text) =>
        string.IsNullOrEmpty(text) ? "" : text.Replace("\r", "", StringComparison.Ordinal).Replace("\t", "    ", StringComparison.Ordinal);
}
