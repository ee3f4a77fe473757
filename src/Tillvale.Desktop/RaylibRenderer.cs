using System.Numerics;
using Raylib_cs;
using Tillvale.Platform.UI;
using Tillvale.Platform.Rendering;
using PColor = Tillvale.Platform.Color;
using PRect = Tillvale.Platform.Rect;
using RColor = Raylib_cs.Color;

namespace Tillvale.Desktop;

/// <summary>
/// Draws draw-space primitives into the letterboxed canvas area of the window. A frame's calls are first kept, in
/// window pixels, as a list of drawing steps: when the list is the last drawn frame's, the window already shows it
/// and the frame need not be drawn at all; drawn, the steps an opaque rectangle covers later are left out.
/// </summary>
public sealed class RaylibRenderer(FontAtlas font) : RendererBase(font)
{
    private CanvasView _view = CanvasView.Fit(750, 1334);
    private DrawList _frame = new();
    private DrawList _shown = new();
    private bool _hasShown;
    private int _shownFontTexture;

    public CanvasView View
    {
        get => _view;
        set => _view = value;
    }

    private float S => _view.Scale;

    private Vector2 P(Vector2 p) => _view.DrawToWindow(p);

    private Rectangle R(PRect r)
    {
        var p = P(new Vector2(r.X, r.Y));
        return new Rectangle(p.X, p.Y, r.Width * S, r.Height * S);
    }

    private static RColor C(PColor c) => new(
        (byte)Math.Clamp((int)(c.R * 255 + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.G * 255 + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.B * 255 + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.A * 255 + 0.5f), 0, 255));

    /// <summary>Starts keeping a new frame's steps: the window cleared to the letterbox colour, the canvas area to its paper.</summary>
    public void BeginFrame(RColor letterbox, RColor paper)
    {
        _frame.Clear();
        _frame.Add(DrawStep.Clear, new Rectangle(0, 0, _view.WindowWidth, _view.WindowHeight), letterbox);
        var area = _view.CanvasArea;
        _frame.Add(DrawStep.Rect, new Rectangle(area.X, area.Y, area.Width, area.Height), paper);
    }

    /// <summary>Whether the kept frame differs from the one the window shows (or the font's texture was made again).</summary>
    public bool FrameChanged => !_hasShown || _shownFontTexture != font.TextureGeneration || !_frame.SameAs(_shown);

    /// <summary>
    /// Whether frames are drawn into a kept picture of the window, of which only what changed is drawn again
    /// (without it, every drawn frame is drawn whole: multisampling needs the window's own buffer).
    /// </summary>
    public bool KeepsPicture { get; set; } = true;

    /// <summary>The share of the window the last drawn frame drew again, from 0 to 1.</summary>
    public float LastDrawnShare { get; private set; }

    // The binding of the library's framebuffer copy leaves out its areas.
    [System.Runtime.InteropServices.DllImport("raylib", EntryPoint = "rlBlitFramebuffer", CallingConvention = System.Runtime.InteropServices.CallingConvention.Cdecl)]
    private static extern void BlitFramebuffer(int srcX, int srcY, int srcWidth, int srcHeight, int dstX, int dstY, int dstWidth, int dstHeight, int bufferMask);

    private const int Framebuffer = 0x8D40, ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, ColorBufferBit = 0x4000;

    private RenderTexture2D _picture;
    private bool _hasPicture;

    /// <summary>Draws the kept frame; it is then the one the window shows.</summary>
    public void DrawFrame()
    {
        var (w, h) = ((int)_view.WindowWidth, (int)_view.WindowHeight);
        if (!KeepsPicture || w <= 0 || h <= 0)
        {
            _frame.Replay(font, null);
            LastDrawnShare = 1;
        }
        else
        {
            var fresh = !_hasPicture || _picture.Texture.Width != w || _picture.Texture.Height != h;
            if (fresh)
            {
                if (_hasPicture) Raylib.UnloadRenderTexture(_picture);
                _picture = Raylib.LoadRenderTexture(w, h);
                _hasPicture = true;
            }
            // Only the areas where the steps differ from the shown frame's are drawn again, over the kept picture.
            var changed = fresh || !_hasShown || _shownFontTexture != font.TextureGeneration ? null : _frame.ChangedAreas(_shown);
            if (changed is null)
            {
                _frame.Replay(font, null, _picture);
                LastDrawnShare = 1;
            }
            else
            {
                var share = 0f;
                foreach (var area in changed)
                {
                    var limit = area.Snapped(w, h);
                    if (limit.IsEmpty) continue;
                    share += limit.Area;
                    _frame.Replay(font, limit, _picture);
                }
                LastDrawnShare = share / (w * (float)h);
            }
            // Copied into the window as it is, pixel for pixel: drawn as a texture it would cost the rasteriser a
            // full-window fill, and its blending would fade the half-covered pixels.
            Rlgl.DrawRenderBatchActive();
            Rlgl.BindFramebuffer(ReadFramebuffer, _picture.Id);
            Rlgl.BindFramebuffer(DrawFramebuffer, 0);
            BlitFramebuffer(0, 0, w, h, 0, 0, w, h, ColorBufferBit);
            Rlgl.BindFramebuffer(Framebuffer, 0);
        }
        (_frame, _shown) = (_shown, _frame);
        _frame.Clear();
        _hasShown = true;
        _shownFontTexture = font.TextureGeneration;
    }

    /// <summary>Lets the kept picture go (the window is closing).</summary>
    public void Release()
    {
        if (_hasPicture) Raylib.UnloadRenderTexture(_picture);
        _hasPicture = false;
    }

    public override void FillRect(PRect rect, PColor color) => _frame.Add(DrawStep.Rect, R(rect), C(color));

    public override void StrokeRect(PRect rect, float thickness, PColor color) =>
        _frame.Add(DrawStep.RectLines, R(rect), C(color), Math.Max(1, thickness * S));

    private static float Roundness(PRect r, float radius)
    {
        var m = Math.Min(r.Width, r.Height);
        return m <= 0 ? 0 : Math.Clamp(radius * 2 / m, 0, 1);
    }

    public override void FillRoundedRect(PRect rect, float radius, PColor color) =>
        _frame.Add(DrawStep.Rounded, R(rect), C(color), Roundness(rect, radius));

    public override void StrokeRoundedRect(PRect rect, float radius, float thickness, PColor color) =>
        _frame.Add(DrawStep.RoundedLines, R(rect), C(color), Roundness(rect, radius), Math.Max(1, thickness * S));

    public override void FillCircle(Vector2 centre, float radius, PColor color)
    {
        var c = P(centre);
        _frame.Add(DrawStep.Circle, new Rectangle(c.X, c.Y, radius * S, 0), C(color));
    }

    public override void StrokeCircle(Vector2 centre, float radius, float thickness, PColor color)
    {
        var c = P(centre);
        var r = radius * S;
        var t = Math.Max(1, thickness * S);
        _frame.Add(DrawStep.Ring, new Rectangle(c.X, c.Y, r - t / 2, r + t / 2), C(color));
    }

    public override void DrawLine(Vector2 from, Vector2 to, float thickness, PColor color)
    {
        var a = P(from);
        var b = P(to);
        _frame.Add(DrawStep.Line, new Rectangle(a.X, a.Y, b.X, b.Y), C(color), Math.Max(1, thickness * S));
    }

    public override void FillTriangle(Vector2 a, Vector2 b, Vector2 c, PColor color)
    {
        Span<Vector2> points = [P(a), P(b), P(c)];
        _frame.AddPoints(DrawStep.Triangle, points, C(color));
    }

    public override void FillPolygon(ReadOnlySpan<Vector2> points, PColor color)
    {
        if (points.Length < 3) return;
        Span<Vector2> mapped = points.Length <= 32 ? stackalloc Vector2[points.Length] : new Vector2[points.Length];
        for (var i = 0; i < points.Length; i++) mapped[i] = P(points[i]);
        _frame.AddPoints(DrawStep.Fan, mapped, C(color));
    }

    public override void DrawText(string text, Vector2 topLeft, float fontSize, PColor color)
    {
        font.Need(text);
        var size = fontSize * S;
        var p = P(topLeft);
        // The font's line box is a quarter taller than its size: centre the glyphs in it.
        p.Y += (font.LineHeight(fontSize) - fontSize) * S / 2;
        var at = new Vector2(MathF.Round(p.X), MathF.Round(p.Y));
        _frame.Add(DrawStep.Text, new Rectangle(at.X, at.Y, size, 0), C(color), text: text, bounds: font.TextBounds(text, at, size));
    }

    protected override void ApplyClip(PRect? clip)
    {
        if (clip is not { } c)
        {
            _frame.Add(DrawStep.NoClip, default, default);
            return;
        }
        var r = R(c);
        _frame.Add(DrawStep.Clip, new Rectangle(MathF.Floor(r.X), MathF.Floor(r.Y), MathF.Ceiling(r.Width), MathF.Ceiling(r.Height)), default);
    }
}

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
    }

    /// <summary>A step; a text's <paramref name="bounds"/> are the pixels its glyphs may touch, when known.</summary>
    public void Add(DrawStep kind, Rectangle box, RColor color, float a = 0, float b = 0, string? text = null, Rectangle? bounds = null) =>
        _steps.Add(new Step(kind, box.X, box.Y, box.Width, box.Height, a, b, Pack(color), text, 0, 0,
            bounds is { } t ? new Box(t.X, t.Y, t.X + t.Width, t.Y + t.Height) : null));

    public void AddPoints(DrawStep kind, ReadOnlySpan<Vector2> points, RColor color)
    {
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
