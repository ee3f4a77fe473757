using System.Numerics;
using Raylib_cs;
using Tillvale.Platform.UI;
using Tillvale.Platform.Rendering;
using PColor = Tillvale.Platform.Color;
using PRect = Tillvale.Platform.Rect;
using RColor = Raylib_cs.Color;

namespace Tillvale.Desktop;

/// <summary>Draws draw-space primitives into the letterboxed canvas area of the window.</summary>
public sealed class RaylibRenderer(FontAtlas font) : RendererBase(font)
{
    private CanvasView _view = CanvasView.Fit(750, 1334);
    private Vector2[] _points = new Vector2[16];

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

    public override void FillRect(PRect rect, PColor color) => Raylib.DrawRectangleRec(R(rect), C(color));

    public override void StrokeRect(PRect rect, float thickness, PColor color) => Raylib.DrawRectangleLinesEx(R(rect), Math.Max(1, thickness * S), C(color));

    private static float Roundness(PRect r, float radius)
    {
        var m = Math.Min(r.Width, r.Height);
        return m <= 0 ? 0 : Math.Clamp(radius * 2 / m, 0, 1);
    }

    public override void FillRoundedRect(PRect rect, float radius, PColor color) =>
        Raylib.DrawRectangleRounded(R(rect), Roundness(rect, radius), 12, C(color));

    public override void StrokeRoundedRect(PRect rect, float radius, float thickness, PColor color) =>
        Raylib.DrawRectangleRoundedLinesEx(R(rect), Roundness(rect, radius), 12, Math.Max(1, thickness * S), C(color));

    public override void FillCircle(Vector2 centre, float radius, PColor color) => Raylib.DrawCircleV(P(centre), radius * S, C(color));

    public override void StrokeCircle(Vector2 centre, float radius, float thickness, PColor color)
    {
        var r = radius * S;
        var t = Math.Max(1, thickness * S);
        Raylib.DrawRing(P(centre), r - t / 2, r + t / 2, 0, 360, 48, C(color));
    }

    public override void DrawLine(Vector2 from, Vector2 to, float thickness, PColor color) =>
        Raylib.DrawLineEx(P(from), P(to), Math.Max(1, thickness * S), C(color));

    public override void FillTriangle(Vector2 a, Vector2 b, Vector2 c, PColor color) =>
        Raylib.DrawTriangle(P(a), P(b), P(c), C(color));

    public override void FillPolygon(ReadOnlySpan<Vector2> points, PColor color)
    {
        if (points.Length < 3) return;
        if (_points.Length < points.Length) _points = new Vector2[points.Length * 2];
        for (var i = 0; i < points.Length; i++) _points[i] = P(points[i]);
        Raylib.DrawTriangleFan(_points, points.Length, C(color));
    }

    public override void DrawText(string text, Vector2 topLeft, float fontSize, PColor color)
    {
        font.Need(text);
        var size = fontSize * S;
        var p = P(topLeft);
        // The font's line box is a quarter taller than its size: centre the glyphs in it.
        p.Y += (font.LineHeight(fontSize) - fontSize) * S / 2;
        Raylib.DrawTextEx(font.Font, text, new Vector2(MathF.Round(p.X), MathF.Round(p.Y)), size, 0, C(color));
    }

    protected override void ApplyClip(PRect? clip)
    {
        Raylib.EndScissorMode();
        if (clip is not { } c) return;
        var r = R(c);
        Raylib.BeginScissorMode((int)MathF.Floor(r.X), (int)MathF.Floor(r.Y), (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));
    }
}
