using System.Numerics;
using Tillvale.Platform;
using Tillvale.Platform.Rendering;
using Tillvale.Platform.UI;

namespace Tillvale.Tutorial.View;

/// <summary>
/// The guide's pointing hand, drawn from rounded shapes: the index finger up, the other fingers folded over the
/// palm, the thumb at its side. Its fingertip is at the top of its rectangle, a little left of the middle. The hand
/// turns with its rectangle, so a guide may point it down at a tab from above.
/// </summary>
public sealed class FingerGraphic : Graphic
{
    /// <summary>Where the fingertip is, as a pivot: placing the element there puts the tip on the point.</summary>
    public static readonly System.Numerics.Vector2 TipPivot = new(0.42f, 1f);

    /// <summary>The hand's parts in the unturned rectangle: left, top, right, bottom as fractions of it.</summary>
    private static readonly (float U0, float V0, float U1, float V1)[] Parts =
    [
        (0.30f, 0f, 0.54f, 0.62f),
        (0.22f, 0.46f, 0.88f, 1f),
        (0.50f, 0.38f, 0.68f, 0.68f),
        (0.66f, 0.42f, 0.84f, 0.70f),
        (0.04f, 0.52f, 0.34f, 0.70f),
    ];

    public Color Outline { get; set; } = new(0.36f, 0.22f, 0.12f);

    // Turned, the hand reaches beyond its bounds' rectangle's inside: it is never culled by that rectangle alone.
    protected override bool CullOutsideRect => false;

    protected override void OnDraw(DrawContext context, Rect rect, Color color)
    {
        if (RectTransform is not { } rt) return;
        var r = context.Renderer;
        var corners = context.DrawCorners(rt);
        // Draw space of the unturned rectangle's top-left corner and its two sides (corners: bottom-left, top-left,
        // top-right, bottom-right).
        var origin = corners[1];
        var across = corners[2] - corners[1];
        var down = corners[0] - corners[1];
        var hand = new Frame(origin, across, down);
        if (hand.Width <= 0 || hand.Height <= 0) return;
        var line = MathF.Max(2, hand.Width * 0.05f);
        // Outline first, then the same shapes a line's width smaller in the hand's colour.
        foreach (var (fill, grow) in new[] { (context.Fade(Outline), line), (color, 0f) })
            foreach (var part in Parts) hand.Round(r, part, grow, fill);
    }

    /// <summary>The hand's rectangle as it lies on the screen, turned or not.</summary>
    private readonly record struct Frame(Vector2 Origin, Vector2 Across, Vector2 Down)
    {
        public float Width => Across.Length();

        public float Height => Down.Length();

        private Vector2 At(float u, float v) => Origin + Across * u + Down * v;

        /// <summary>A rounded rectangle of the hand, grown by <paramref name="grow"/> pixels on every side, its ends fully round.</summary>
        public void Round(IRenderer r, (float U0, float V0, float U1, float V1) part, float grow, Color colour)
        {
            var gu = grow / Width;
            var gv = grow / Height;
            var (u0, v0, u1, v1) = (part.U0 - gu, part.V0 - gv, part.U1 + gu, part.V1 + gv);
            var radius = MathF.Min((u1 - u0) * Width, (v1 - v0) * Height) / 2;
            var ru = radius / Width;
            var rv = radius / Height;
            Quad(r, u0, v0 + rv, u1, v1 - rv, colour);
            Quad(r, u0 + ru, v0, u1 - ru, v1, colour);
            r.FillCircle(At(u0 + ru, v0 + rv), radius, colour);
            r.FillCircle(At(u1 - ru, v0 + rv), radius, colour);
            r.FillCircle(At(u0 + ru, v1 - rv), radius, colour);
            r.FillCircle(At(u1 - ru, v1 - rv), radius, colour);
        }

        private void Quad(IRenderer r, float u0, float v0, float u1, float v1, Color colour)
        {
            if (u1 <= u0 || v1 <= v0) return;
            r.FillPolygon([At(u0, v0), At(u1, v0), At(u1, v1), At(u0, v1)], colour);
        }
    }
}
