using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Tillvale.Desktop;

public enum DrawStep : byte
{
    Clear,
    Rect,
    RectLines,
    Rounded,
    RoundedLines,
    Circle,
    Ring,
    Line,
    Triangle,
    Fan,
    Text,
    Clip,
    NoClip,
}

/// <summary>One frame's drawing steps in window pixels, comparable with another frame's and drawable through Raylib.</summary>
public sealed class DrawList
{
    private readonly List<Step> _steps = new(512);
    private readonly List<Vector2> _points = new(256);

    public void Clear()
    {
        _steps.Clear();
        _points.Clear();
        _hiddenKnown = false;
    }

    /// <summary>A step; a text's <paramref name="bounds"/> are the pixels its glyphs may touch, when known.</summary>
    public void Add(DrawStep kind, Rectangle box, RColor color, float a = 0, float b = 0, string? text = null, Rectangle? bounds = null)
    {
        _hiddenKnown = false;
        _steps.Add(new Step(kind, box.X, box.Y, box.Width, box.Height, a, b, Pack(color), text, 0, 0,
            bounds is { } t ? new Box(t.X, t.Y, t.X + t.Width, t.Y + t.Height) : null));
    }

    public void AddPoints(DrawStep kind, ReadOnlySpan<Vector2> points, RColor color)
    {
        _hiddenKnown = false;
        var start = _points.Count;
        foreach (var p in points) _points.Add(p);
        _steps.Add(new Step(kind, 0, 0, 0, 0, 0, 0, Pack(color), null, start, points.Length, null));
    }

    /// <summary>Whether both lists would draw exactly the same pixels.</summary>
    public bool SameAs(DrawList other)
    {
        if (_steps.Count != other._steps.Count || _points.Count != other._points.Count) return false;
        for (var i = 0; i < _steps.Count; i++)
            if (!_steps[i].Equals(other._steps[i]))
                return false;
        for (var i = 0; i < _points.Count; i++)
            if (_points[i] != other._points[i])
                return false;
        return true;
    }

    private static uint Pack(RColor c) => (uint)(c.R | c.G << 8 | c.B << 16 | c.A << 24);

    private static RColor Unpack(uint c) => new((byte)c, (byte)(c >> 8), (byte)(c >> 16), (byte)(c >> 24));

    /// <summary>
    /// Which steps an opaque rectangle drawn later covers whole: they need not be drawn (the software rasteriser
    /// pays for every pixel, and a page laid over the farm would otherwise cost the farm's pixels as well).
    /// </summary>
    public IReadOnlyList<bool> HiddenSteps()
    {
        var hidden = _hidden;
        // A frame drawn again in several areas is worked out once.
        if (_hiddenKnown) return hidden;
        _hiddenKnown = true;
        hidden.Clear();
        // Each step's area, as far as it may draw (within the clip then in force); the large opaque rectangles.
        var bounds = _bounds;
        bounds.Clear();
        var covers = _covers;
        covers.Clear();
        Box? clip = null;
        var points = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_points);
        for (var i = 0; i < _steps.Count; i++)
        {
            var s = _steps[i];
            if (s.Kind == DrawStep.Clip) clip = new Box(s.X, s.Y, s.X + s.W, s.Y + s.H);
            else if (s.Kind == DrawStep.NoClip) clip = null;
            var area = Extent(s, points);
            if (clip is { } c && area is { } a) area = a.Within(c);
            else if (clip is { } only && s.Kind is not DrawStep.Clear) area ??= only;
            bounds.Add(area);
            hidden.Add(false);
            if (s.Kind == DrawStep.Rect && s.Color >> 24 == 255 && area is { } cover && cover.Area >= CoverArea) covers.Add((i, cover));
        }
        for (var c = covers.Count - 1; c >= 0; c--)
        {
            var (at, cover) = covers[c];
            for (var i = 0; i < at; i++)
                if (!hidden[i] && _steps[i].Kind is not (DrawStep.Clip or DrawStep.NoClip) && bounds[i] is { } b && cover.Holds(b))
                    hidden[i] = true;
        }
        return hidden;
    }

    /// <summary>Rectangles smaller than this (in pixels) are not worth looking under.</summary>
    private const float CoverArea = 20_000;

    private readonly List<bool> _hidden = new(512);
    private bool _hiddenKnown;
    private readonly List<Box?> _bounds = new(512);
    private readonly List<(int At, Box Area)> _covers = new(8);

    /// <summary>The pixels a step may touch, or null when that is not known (a text's width).</summary>
    private static Box? Extent(Step s, ReadOnlySpan<Vector2> points)
    {
        switch (s.Kind)
        {
            case DrawStep.Clear:
            case DrawStep.Rect:
            case DrawStep.Rounded:
                return new Box(s.X, s.Y, s.X + s.W, s.Y + s.H);
            case DrawStep.RectLines:
            case DrawStep.RoundedLines:
                var t = s.Kind == DrawStep.RectLines ? s.A : s.B;
                return new Box(s.X - t, s.Y - t, s.X + s.W + t, s.Y + s.H + t);
            case DrawStep.Circle:
                return new Box(s.X - s.W - 1, s.Y - s.W - 1, s.X + s.W + 1, s.Y + s.W + 1);
            case DrawStep.Ring:
                return new Box(s.X - s.H - 1, s.Y - s.H - 1, s.X + s.H + 1, s.Y + s.H + 1);
            case DrawStep.Line:
                return new Box(MathF.Min(s.X, s.W) - s.A, MathF.Min(s.Y, s.H) - s.A, MathF.Max(s.X, s.W) + s.A, MathF.Max(s.Y, s.H) + s.A);
            case DrawStep.Triangle:
            case DrawStep.Fan:
                var count = s.Kind == DrawStep.Triangle ? 3 : s.Count;
                var box = new Box(float.MaxValue, float.MaxValue, float.MinValue, float.MinValue);
                foreach (var p in points.Slice(s.Start, count)) box = new Box(MathF.Min(box.X0, p.X), MathF.Min(box.Y0, p.Y), MathF.Max(box.X1, p.X), MathF.Max(box.Y1, p.Y));
                return box;
            default:
                return s.TextBounds;
        }
    }

    /// <summary>An area of the window in pixels, from its low corner to its high one.</summary>
    public readonly record struct Box(float X0, float Y0, float X1, float Y1)
    {
        public static readonly Box Empty = new(0, 0, 0, 0);

        public bool IsEmpty => X1 <= X0 || Y1 <= Y0;

        /// <summary>Whether the two meet or lie within a few pixels of each other (drawn apart, they would cost more than together).</summary>
        public bool Overlaps(Box b) => !IsEmpty && !b.IsEmpty && b.X0 <= X1 + 8 && X0 <= b.X1 + 8 && b.Y0 <= Y1 + 8 && Y0 <= b.Y1 + 8;

        /// <summary>Whether the two share any area.</summary>
        public bool Meets(Box b) => b.X0 < X1 && X0 < b.X1 && b.Y0 < Y1 && Y0 < b.Y1;

        public Box Union(Box b) => IsEmpty ? b : b.IsEmpty ? this : new(MathF.Min(X0, b.X0), MathF.Min(Y0, b.Y0), MathF.Max(X1, b.X1), MathF.Max(Y1, b.Y1));

        /// <summary>Whole pixels, a pixel wider on each side (edges drawn half into a pixel), within a window of w by h.</summary>
        public Box Snapped(int w, int h) => IsEmpty ? Empty : new(
            Math.Clamp(MathF.Floor(X0) - 1, 0, w), Math.Clamp(MathF.Floor(Y0) - 1, 0, h),
            Math.Clamp(MathF.Ceiling(X1) + 1, 0, w), Math.Clamp(MathF.Ceiling(Y1) + 1, 0, h));

        public float Area => MathF.Max(0, X1 - X0) * MathF.Max(0, Y1 - Y0);

        public Box Within(Box clip) => new(MathF.Max(X0, clip.X0), MathF.Max(Y0, clip.Y0), MathF.Min(X1, clip.X1), MathF.Min(Y1, clip.Y1));

        /// <summary>Whether this rectangle, filled, covers every pixel the other may touch: a pixel is filled when its centre is inside.</summary>
        public bool Holds(Box b)
        {
            if (b.X1 <= b.X0 || b.Y1 <= b.Y0) return true;
            // The pixels filled: centres from the low edge to before the high one; those touched: centres within.
            static float Low(float edge) => MathF.Ceiling(edge - 0.5f);
            static float High(float edge) => MathF.Floor(edge - 0.5f) + 1;
            return Low(b.X0) >= Low(X0) && Low(b.Y0) >= Low(Y0) && High(b.X1) <= Low(X1) && High(b.Y1) <= Low(Y1);
        }
    }

    /// <summary>The changed areas kept apart at most; more are drawn as their union.</summary>
    public const int MaxChangedAreas = 12;

    /// <summary>
    /// The areas where this frame's pixels may differ from the other's: those of the steps that changed, before and
    /// after, overlapping ones merged; none when nothing changed, null when it cannot be said (steps added or taken
    /// away, a clip or the clear changed).
    /// </summary>
    public List<Box>? ChangedAreas(DrawList shown)
    {
        var areas = _areas;
        areas.Clear();
        var points = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_points);
        var shownPoints = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(shown._points);
        var (n, m) = (_steps.Count, shown._steps.Count);
        if (n == m)
        {
            // Step by step: each that changed counts where it was and where it is.
            for (var i = 0; i < n; i++)
            {
                var (now, was) = (_steps[i], shown._steps[i]);
                if (Same(now, points, was, shownPoints)) continue;
                if (now.Kind is DrawStep.Clear or DrawStep.Clip or DrawStep.NoClip || was.Kind != now.Kind) return null;
                if (Extent(now, points) is not { } a || Extent(was, shownPoints) is not { } b) return null;
                Merge(areas, a.Overlaps(b) ? a.Union(b) : a);
                if (!a.Overlaps(b)) Merge(areas, b);
            }
        }
        else
        {
            // Steps came or went (a flying coin): what lies between the steps both frames begin and end with counts.
            var first = 0;
            while (first < n && first < m && Same(_steps[first], points, shown._steps[first], shownPoints)) first++;
            var last = 0;
            while (last < n - first && last < m - first && Same(_steps[n - 1 - last], points, shown._steps[m - 1 - last], shownPoints)) last++;
            for (var i = first; i < n - last; i++)
                if (!AddExtent(areas, _steps[i], points))
                    return null;
            for (var i = first; i < m - last; i++)
                if (!AddExtent(areas, shown._steps[i], shownPoints))
                    return null;
            // The steps both end with are drawn under the same clip in both, or they may differ anywhere.
            if (ClipBefore(n - last) != shown.ClipBefore(m - last)) return null;
        }
        if (areas.Count > MaxChangedAreas)
        {
            var all = Box.Empty;
            foreach (var area in areas) all = all.Union(area);
            areas.Clear();
            areas.Add(all);
        }
        return areas;
    }

    private readonly List<Box> _areas = new(8);

    /// <summary>Whether two steps draw the same (their points compared by value: they may lie elsewhere in the lists).</summary>
    private static bool Same(Step now, ReadOnlySpan<Vector2> points, Step was, ReadOnlySpan<Vector2> wasPoints) =>
        (now with { Start = 0 }).Equals(was with { Start = 0 }) &&
        (now.Count == 0 || points.Slice(now.Start, now.Count).SequenceEqual(wasPoints.Slice(was.Start, was.Count)));

    /// <summary>Adds the pixels a step may draw; false when that is not known. A clip draws nothing itself.</summary>
    private static bool AddExtent(List<Box> areas, Step s, ReadOnlySpan<Vector2> points)
    {
        if (s.Kind is DrawStep.Clip or DrawStep.NoClip) return true;
        if (s.Kind is DrawStep.Clear || Extent(s, points) is not { } e) return false;
        Merge(areas, e);
        return true;
    }

    /// <summary>The clip in force at a step: the last clip step before it, or none.</summary>
    private Box? ClipBefore(int index)
    {
        for (var i = index - 1; i >= 0; i--)
        {
            var s = _steps[i];
            if (s.Kind == DrawStep.Clip) return new Box(s.X, s.Y, s.X + s.W, s.Y + s.H);
            if (s.Kind == DrawStep.NoClip) return null;
        }
        return null;
    }

    private static void Merge(List<Box> areas, Box area)
    {
        if (area.IsEmpty) return;
        // An area that meets another grows it, and may then meet a third.
        for (var i = 0; i < areas.Count; i++)
        {
            if (!areas[i].Overlaps(area)) continue;
            var grown = areas[i].Union(area);
            areas.RemoveAt(i);
            Merge(areas, grown);
            return;
        }
        areas.Add(area);
    }

    /// <summary>Draws the steps; with a limit, only the pixels within it (whole pixels) are drawn.</summary>
    public unsafe void Replay(FontAtlas font, Box? limit, RenderTexture2D? into = null)
    {
        if (into is { } target) Raylib.BeginTextureMode(target);
        if (limit is { } first) Scissor(first, first);
        var clipped = false;
        var points = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_points);
        var hidden = HiddenSteps();
        for (var i = 0; i < _steps.Count; i++)
        {
            if (hidden[i]) continue;
            var s = _steps[i];
            // A step of no colour at all (an invisible hit area's fill) changes no pixel.
            if (s.Color >> 24 == 0 && s.Kind is not (DrawStep.Clear or DrawStep.Clip or DrawStep.NoClip)) continue;
            // Within a limit, a step that lies wholly outside it is not even handed to the rasteriser.
            if (limit is { } l && s.Kind is not (DrawStep.Clip or DrawStep.NoClip) && Extent(s, points) is { } e && !e.Meets(l)) continue;
            var box = new Rectangle(s.X, s.Y, s.W, s.H);
            var color = Unpack(s.Color);
            switch (s.Kind)
            {
                case DrawStep.Clear: Raylib.ClearBackground(color); break;
                case DrawStep.Rect: Raylib.DrawRectangleRec(box, color); break;
                case DrawStep.RectLines: Raylib.DrawRectangleLinesEx(box, s.A, color); break;
                case DrawStep.Rounded: Raylib.DrawRectangleRounded(box, s.A, 12, color); break;
                case DrawStep.RoundedLines: Raylib.DrawRectangleRoundedLinesEx(box, s.A, 12, s.B, color); break;
                case DrawStep.Circle: Raylib.DrawCircleV(new Vector2(s.X, s.Y), s.W, color); break;
                case DrawStep.Ring: Raylib.DrawRing(new Vector2(s.X, s.Y), s.W, s.H, 0, 360, 48, color); break;
                case DrawStep.Line: Raylib.DrawLineEx(new Vector2(s.X, s.Y), new Vector2(s.W, s.H), s.A, color); break;
                case DrawStep.Triangle:
                    Raylib.DrawTriangle(points[s.Start], points[s.Start + 1], points[s.Start + 2], color);
                    break;
                case DrawStep.Fan:
                    fixed (Vector2* fan = points.Slice(s.Start, s.Count)) Raylib.DrawTriangleFan(fan, s.Count, color);
                    break;
                case DrawStep.Text: font.DrawText(s.Text!, new Vector2(s.X, s.Y), s.W, color); break;
                case DrawStep.Clip:
                    Raylib.EndScissorMode();
                    if (limit is { } within) Scissor(new Box(s.X, s.Y, s.X + s.W, s.Y + s.H), within);
                    else Raylib.BeginScissorMode((int)s.X, (int)s.Y, (int)s.W, (int)s.H);
                    clipped = true;
                    break;
                case DrawStep.NoClip:
                    Raylib.EndScissorMode();
                    if (limit is { } all) Scissor(all, all);
                    clipped = false;
                    break;
            }
        }
        if (clipped || limit is not null) Raylib.EndScissorMode();
        if (into is not null) Raylib.EndTextureMode();
    }

    private static void Scissor(Box clip, Box limit)
    {
        var b = clip.Within(limit);
        Raylib.BeginScissorMode((int)b.X0, (int)b.Y0, Math.Max(0, (int)(b.X1 - b.X0)), Math.Max(0, (int)(b.Y1 - b.Y0)));
    }

    private readonly record struct Step(DrawStep Kind, float X, float Y, float W, float H, float A, float B, uint Color, string? Text, int Start, int Count, Box? TextBounds);
}
