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
            }
            else
            {
                foreach (var area in changed)
                {
                    var limit = area.Snapped(w, h);
                    if (limit.IsEmpty) continue;
                    _frame.Replay(font, limit, _picture);
                }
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
