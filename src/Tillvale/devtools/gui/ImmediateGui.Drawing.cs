/*
 * Collects the GUI's shapes and texts as commands in _commands, in painting order, leaving out
 * those that lie wholly outside the open clips. PushClip and PopClip change the _clips stack and
 * add the matching command together, so that list and stack stay in step. The layout code also
 * adds commands directly and later rewrites a box's ground by its index, so commands must not be
 * removed or reordered while areas are open.
 */
using System.Numerics;
using Tillvale.Platform;
using Tillvale.Platform.Rendering;

namespace Ovix.Basic.DevTools.GUI;

// The look and the drawing list: colours, the clip stack, and the commands the pass replays at its end.
public sealed partial class ImmediateGui
{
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

    private Rect Visible(Rect r)
    {
        foreach (var clip in _clips) r = r.Intersect(clip);
        return r;
    }

    /// <summary>
    /// The clip is stored already cut to the outer ones, so a nested clip can only shrink what
    /// shows; each push needs one PopClip.
    /// </summary>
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

    /// <summary>
    /// A shape partly inside is kept whole, and the clip command in force cuts it at the replay.
    /// </summary>
    private void AddVisible(Command c)
    {
        if (Visible(c.Rect) is { Width: > 0, Height: > 0 }) _commands.Add(c);
    }

    private void AddText(string text, Vector2 topLeft, Color color)
    {
        if (text.Length == 0) return;
        // A text command's rectangle holds only a position and has no size, so the text is
        // measured here for the clip test instead of going through AddVisible.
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

    /// <summary>
    /// Depths 0 and 1 give the first ground, 2 the second, 3 and beyond the last.
    /// </summary>
    private static Color BoxGround(int depth) => BoxGrounds[Math.Min(BoxGrounds.Length - 1, Math.Max(0, depth - 1))];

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
