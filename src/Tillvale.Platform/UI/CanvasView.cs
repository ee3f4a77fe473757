using System.Numerics;

namespace Tillvale.Platform.UI;

/// <summary>
/// How the reference canvas sits in a window: scaled to fit whole, centred, the rest letterboxed.
/// </summary>
public readonly record struct CanvasView(float WindowWidth, float WindowHeight, float Scale, float OffsetX, float OffsetY, Vector2 Reference)
{
    public static CanvasView Fit(float windowWidth, float windowHeight, Vector2? reference = null)
    {
        var r = reference ?? Canvas.DefaultReference;
        var scale = Math.Max(1e-4f, Math.Min(windowWidth / r.X, windowHeight / r.Y));
        return new CanvasView(windowWidth, windowHeight, scale, (windowWidth - r.X * scale) / 2, (windowHeight - r.Y * scale) / 2, r);
    }

    /// <summary>A window pixel to canvas space (origin centre, y up).</summary>
    public Vector2 WindowToCanvas(Vector2 px)
    {
        var dx = (px.X - OffsetX) / Scale;
        var dy = (px.Y - OffsetY) / Scale;
        return new Vector2(dx - Reference.X / 2, Reference.Y / 2 - dy);
    }

    public Vector2 CanvasToWindow(Vector2 canvas) =>
        new(OffsetX + (canvas.X + Reference.X / 2) * Scale, OffsetY + (Reference.Y / 2 - canvas.Y) * Scale);

    /// <summary>A draw-space point (origin top-left, y down, canvas units) to window pixels.</summary>
    public Vector2 DrawToWindow(Vector2 p) => new(OffsetX + p.X * Scale, OffsetY + p.Y * Scale);

    /// <summary>The part of the window the canvas covers.</summary>
    public Rect CanvasArea => new(OffsetX, OffsetY, Reference.X * Scale, Reference.Y * Scale);
}
