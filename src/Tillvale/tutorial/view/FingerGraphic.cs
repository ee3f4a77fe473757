using Tillvale.Platform;
using Tillvale.Platform.Rendering;
using Tillvale.Platform.UI;

namespace Tillvale.Tutorial.View;

/// <summary>
/// The guide's pointing hand, drawn from rounded shapes: the index finger up, the other fingers folded over the
/// palm, the thumb at its side. Its fingertip is at the top of its rectangle, a little left of the middle.
/// </summary>
public sealed class FingerGraphic : Graphic
{
    /// <summary>Where the fingertip is, as a pivot: placing the element there puts the tip on the point.</summary>
    public static readonly System.Numerics.Vector2 TipPivot = new(0.42f, 1f);

    public Color Outline { get; set; } = new(0.36f, 0.22f, 0.12f);

    protected override void OnDraw(DrawContext context, Rect rect, Color color)
    {
        var r = context.Renderer;
        var edge = context.Fade(Outline);
        var w = rect.Width;
        var h = rect.Height;
        var x = rect.X;
        var y = rect.Y;
        var line = MathF.Max(2, w * 0.05f);
        // Outline first, then the same shapes a line's width smaller in the hand's colour.
        foreach (var (fill, grow) in new[] { (edge, line), (color, 0f) })
        {
            Round(r, x + w * 0.30f, y, w * 0.24f, h * 0.62f, fill, grow);
            Round(r, x + w * 0.22f, y + h * 0.46f, w * 0.66f, h * 0.54f, fill, grow);
            Round(r, x + w * 0.50f, y + h * 0.38f, w * 0.18f, h * 0.30f, fill, grow);
            Round(r, x + w * 0.66f, y + h * 0.42f, w * 0.18f, h * 0.28f, fill, grow);
            Round(r, x + w * 0.04f, y + h * 0.52f, w * 0.30f, h * 0.18f, fill, grow);
        }
    }

    private static void Round(IRenderer r, float x, float y, float w, float h, Color color, float grow)
    {
        var box = new Rect(x - grow, y - grow, w + grow * 2, h + grow * 2);
        r.FillRoundedRect(box, MathF.Min(box.Width, box.Height) / 2, color);
    }
}
