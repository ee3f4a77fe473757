/*
 * Places widgets and nested areas in a single pass, with _groups as the stack of open areas and
 * the innermost one last. Open fixes an area's position and greatest width from its parent's
 * cursor, Fit and Place then move the area's own cursor as widgets arrive, and Close works out the
 * final size and commits it to the parent as if it were one widget. Begin and End calls must
 * therefore nest exactly. A scroll view's range is known only when it closes, so it is kept in
 * _scrollExtents for a later BeginScrollView with the same id.
 */
using System.Numerics;
using Tillvale.Platform;

namespace Ovix.Basic.DevTools.GUI;

// The areas: where each widget goes, how an area wraps its line, scrolls, and takes its size when it closes.
public sealed partial class ImmediateGui
{
    public void BeginVertical(GuiStyle style = GuiStyle.None, float? width = null, float? height = null) =>
        Open(Kind.Vertical, style, width, height);

    public void EndVertical() => Close(Kind.Vertical);

    public void BeginHorizontal(GuiStyle style = GuiStyle.None, float? height = null) => Open(Kind.Horizontal, style, null, height);

    public void EndHorizontal() => Close(Kind.Horizontal);

    public Vector2 BeginScrollView(Vector2 position, GuiStyle style = GuiStyle.None, float? height = null)
    {
        // The id is the view's place in the order of calls, so views must be opened in a steady
        // order to find their own extents again.
        var id = _scrollCount++;
        var group = Open(Kind.Scroll, style, null, height);
        var view = group.Viewport;
        if (_input.Wheel != 0 && Hit(Visible(view), _input.Pointer)) position.Y -= _input.Wheel * ScrollStep;
        // A view with no stored extent gets 0, which holds it at its top until a Close has
        // measured its content.
        var max = _scrollExtents.GetValueOrDefault(id);
        position = new Vector2(0, Math.Clamp(position.Y, 0, max));
        group.ScrollId = id;
        group.ScrollY = position.Y;
        // Content starts above the viewport by the scrolled distance, and the clip added next
        // hides that part.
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

    /// <summary>
    /// Moves no cursor; it only makes Close hold the area to its given height, if it has one, even
    /// when the content is taller.
    /// </summary>
    public void FlexibleSpace() => Top().Flexible = true;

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
            // A nested area starts a new line when too little width is left, but not at the start
            // of a line, where wrapping would gain nothing.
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
        // Background is the index of the placeholder command added below, so no command may be
        // added between here and there.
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
            // The new area is not on the stack yet, so RoomBelow looks only at the areas around
            // it.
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
        // MaxRight starts at 0, so an empty area would come out negative without the lower bound.
        var contentWidth = Math.Max(0, g.MaxRight - g.InnerX);
        // A horizontal area's cursor stays at the top of its current line, so that line's height
        // is still to be added.
        var contentBottom = g.Kind == Kind.Horizontal ? g.CursorY + g.LineHeight : g.CursorY;
        var contentHeight = Math.Max(0, contentBottom - (g.Y + g.Pad));
        var width = g.Fill ? g.Width : Math.Min(g.Width, contentWidth + 2 * g.Pad);
        float height;
        Rect ground;
        if (g.Kind == Kind.Scroll)
        {
            // The view's own clip ends before its bar and ground are handled, which leaves them
            // cut only by the outer clips.
            _clips.RemoveAt(_clips.Count - 1);
            _commands.Add(Command.Unclip);
            var view = g.Viewport;
            height = view.Height;
            // Content measured from its unscrolled top.
            var extent = g.CursorY + g.ScrollY - g.Y + g.Pad;
            // With the view at Y 100, 200 high, no padding and scrolled by 30, content 300 high
            // ends at cursor 370; the extent is 370 + 30 - 100 = 300 and the range 100.
            var max = Math.Max(0, extent - view.Height);
            _scrollExtents[g.ScrollId] = max;
            if (max > 0)
            {
                // A range above 0 means the extent exceeds the view's height, so neither division
                // here meets a zero. With the numbers above, the bar is about 133 high and starts
                // at 120.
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
            // Filling in the earlier placeholder, rather than adding a command now, keeps the
            // ground beneath the content drawn since.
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
        // Searches from the innermost area outwards, passing over those whose height depends on
        // their content; the screen is the last resort.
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
        // The first widget of a line never wraps; if too wide, it is narrowed to the line instead.
        // Since this may move the cursor, Fit has to run before Place.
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
        // The furthest right edge over all lines, from which Close takes the content's width.
        g.MaxRight = Math.Max(g.MaxRight, rect.XMax);
    }

    /// <summary>
    /// MaxRight is left alone, so the area stays as wide as its longest line, while the line height
    /// restarts for the new line's own widgets.
    /// </summary>
    private static void Wrap(Group g)
    {
        g.CursorY += g.LineHeight + WrapGap;
        g.CursorX = g.InnerX;
        g.LineHeight = 0;
    }

    private enum Kind
    {
        Vertical,
        Horizontal,
        Scroll,
    }

    /// <summary>
    /// A class, so that changes made through Top or a parent reference reach the entry on the
    /// stack.
    /// </summary>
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
}
