using System.Numerics;
using Tillvale.Platform.Rendering;

namespace Tillvale.Platform.Pictures;

/// <summary>
/// Faces of the people who speak to the player, head and shoulders on a round ground: the hair (or the cap) in
/// the recipe's background colour, the clothes in its foreground colour, a friendly face between them. The glyph,
/// when there is one, is an emblem on the chest.
/// </summary>
internal static partial class PortraitPainter
{
    private static readonly Color Skin = Color.FromBytes(0xFF, 0xDB, 0xB8);
    private static readonly Color SkinShade = Color.FromBytes(0xF0, 0xB8, 0x92);
    private static readonly Color Eye = Color.FromBytes(0x3E, 0x27, 0x23);
    private static readonly Color Cheek = Color.FromBytes(0xFF, 0x8A, 0x80, 0x90);
    private static readonly Color Mouth = Color.FromBytes(0xC6, 0x28, 0x28);
    private static readonly Color Ground = Color.FromBytes(0xFF, 0xF8, 0xE7);

    public static bool IsPortrait(PictureShape shape) =>
        shape is PictureShape.Girl or PictureShape.Boy or PictureShape.Elder or PictureShape.Capped or (>= PictureShape.Pigtails and <= PictureShape.Boss);

    public static void Paint(IRenderer r, PictureRecipe recipe, Rect rect, Color tint, bool greyed)
    {
        var s = Math.Min(rect.Width, rect.Height);
        var h = s / 2;
        var c = rect.Center;
        Color Tone(Color colour) => PicturePainter.Toned(colour, tint, greyed);

        var hair = Tone(recipe.Background);
        var clothes = Tone(recipe.Foreground);
        var skin = Tone(Skin);
        var head = new Vector2(c.X, c.Y - h * 0.12f);
        var headRadius = h * 0.42f;

        r.FillCircle(c, h * 0.98f, Tone(Ground));
        if (recipe.Shape == PictureShape.Girl)
        {
            // Long hair falls behind the head down to the shoulders.
            r.FillCircle(head with { Y = head.Y - h * 0.04f }, headRadius * 1.22f, hair);
            r.FillRoundedRect(new Rect(head.X - headRadius * 1.22f, head.Y - h * 0.04f, headRadius * 2.44f, h * 0.72f), h * 0.2f, hair);
        }
        var style = new Sketch(r, rect, tint, greyed);
        Behind(style, recipe);
        // Shoulders within the round ground: its lower part, rounded at the top, and the neck above them.
        Segment(r, c, h * 0.98f, c.Y + h * 0.56f, clothes);
        r.FillRoundedRect(new Rect(c.X - h * 0.66f, c.Y + h * 0.44f, h * 1.32f, h * 0.3f), h * 0.15f, clothes);
        r.FillRect(new Rect(c.X - h * 0.13f, head.Y + headRadius * 0.7f, h * 0.26f, h * 0.3f), Tone(SkinShade));
        // Ears, then the face.
        r.FillCircle(head with { X = head.X - headRadius * 0.96f }, headRadius * 0.2f, skin);
        r.FillCircle(head with { X = head.X + headRadius * 0.96f }, headRadius * 0.2f, skin);
        r.FillCircle(head, headRadius, skin);

        switch (recipe.Shape)
        {
            case PictureShape.Girl:
                Cap(r, head, headRadius * 1.04f, head.Y - headRadius * 0.3f, hair);
                // A flower over one ear.
                var flower = new Vector2(head.X + headRadius * 0.78f, head.Y - headRadius * 0.62f);
                for (var i = 0; i < 5; i++)
                {
                    var a = i * MathF.Tau / 5;
                    r.FillCircle(flower + new Vector2(MathF.Cos(a), MathF.Sin(a)) * headRadius * 0.17f, headRadius * 0.13f, Tone(Color.FromBytes(0xFF, 0x80, 0xAB)));
                }
                r.FillCircle(flower, headRadius * 0.1f, Tone(Color.FromBytes(0xFF, 0xEB, 0x3B)));
                break;
            case PictureShape.Boy:
                Cap(r, head, headRadius * 1.03f, head.Y - headRadius * 0.45f, hair);
                break;
            case PictureShape.Elder:
                // Grey hair on the sides only, bushy brows, and a white beard below the smile.
                r.FillCircle(new Vector2(head.X - headRadius * 0.86f, head.Y - headRadius * 0.2f), headRadius * 0.3f, hair);
                r.FillCircle(new Vector2(head.X + headRadius * 0.86f, head.Y - headRadius * 0.2f), headRadius * 0.3f, hair);
                var beard = Tone(Color.FromBytes(0xFA, 0xFA, 0xFA));
                r.FillCircle(new Vector2(head.X, head.Y + headRadius * 0.72f), headRadius * 0.5f, beard);
                r.FillCircle(new Vector2(head.X - headRadius * 0.32f, head.Y + headRadius * 0.52f), headRadius * 0.32f, beard);
                r.FillCircle(new Vector2(head.X + headRadius * 0.32f, head.Y + headRadius * 0.52f), headRadius * 0.32f, beard);
                break;
            case PictureShape.Capped:
                // A cap with its peak over the eyes.
                Cap(r, head with { Y = head.Y - headRadius * 0.1f }, headRadius * 1.06f, head.Y - headRadius * 0.36f, hair);
                r.FillRoundedRect(new Rect(head.X - headRadius * 0.35f, head.Y - headRadius * 0.46f, headRadius * 1.55f, headRadius * 0.22f),
                    headRadius * 0.11f, Tone(new Color(recipe.Background.R * 0.7f, recipe.Background.G * 0.7f, recipe.Background.B * 0.7f)));
                break;
            default:
                Over(style, recipe);
                break;
        }

        if (recipe.Shape != PictureShape.Hooded)
            Face(r, head, headRadius, recipe.Shape is PictureShape.Elder or PictureShape.Scientist or PictureShape.Captain, Tone,
                recipe.Shape == PictureShape.Boss);
        After(style, recipe);
        if (recipe.Glyph.Length > 0)
        {
            var size = s * 0.17f;
            var w = r.TextMeasurer.MeasureWidth(recipe.Glyph, size);
            var light = 0.299f * recipe.Foreground.R + 0.587f * recipe.Foreground.G + 0.114f * recipe.Foreground.B > 0.6f;
            var ink = Tone(light ? Color.FromBytes(0x3E, 0x27, 0x23) : Color.White);
            r.DrawText(recipe.Glyph, new Vector2(c.X - w / 2, c.Y + h * 0.55f), size, ink);
        }
    }

    /// <summary>Hair or a cap over the top of the head: the part of the circle above <paramref name="fringe"/>.</summary>
    private static void Cap(IRenderer r, Vector2 centre, float radius, float fringe, Color colour)
    {
        const int n = 16;
        var dy = Math.Clamp((fringe - centre.Y) / radius, -1f, 1f);
        var start = MathF.Asin(dy);
        Span<Vector2> points = stackalloc Vector2[n + 1];
        // From the fringe on the right, over the top, to the fringe on the left (y grows downwards).
        for (var i = 0; i <= n; i++)
        {
            var a = start - i * (MathF.PI + 2 * start) / n;
            points[i] = centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
        }
        r.FillPolygon(points, colour);
    }

    /// <summary>The part of the circle below <paramref name="top"/>.</summary>
    private static void Segment(IRenderer r, Vector2 centre, float radius, float top, Color colour)
    {
        const int n = 16;
        var start = MathF.Asin(Math.Clamp((top - centre.Y) / radius, -1f, 1f));
        Span<Vector2> points = stackalloc Vector2[n + 1];
        for (var i = 0; i <= n; i++)
        {
            var a = start + i * (MathF.PI - 2 * start) / n;
            points[i] = centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
        }
        r.FillPolygon(points, colour);
    }

    private static void Face(IRenderer r, Vector2 head, float radius, bool elder, Func<Color, Color> tone, bool cross = false)
    {
        var eyeY = head.Y + radius * 0.05f;
        var eyeX = radius * 0.36f;
        r.FillCircle(new Vector2(head.X - eyeX, eyeY), radius * 0.11f, tone(Eye));
        r.FillCircle(new Vector2(head.X + eyeX, eyeY), radius * 0.11f, tone(Eye));
        r.FillCircle(new Vector2(head.X - eyeX + radius * 0.04f, eyeY - radius * 0.04f), radius * 0.035f, tone(Color.White));
        r.FillCircle(new Vector2(head.X + eyeX + radius * 0.04f, eyeY - radius * 0.04f), radius * 0.035f, tone(Color.White));
        var brow = tone(elder ? Color.FromBytes(0xEE, 0xEE, 0xEE) : Eye);
        var browY = eyeY - radius * 0.28f;
        var thick = radius * (elder ? 0.1f : 0.06f);
        // A cross face draws its brows down towards the nose.
        var inner = cross ? radius * 0.12f : 0;
        r.DrawLine(new Vector2(head.X - eyeX - radius * 0.15f, browY + radius * 0.03f - inner / 2), new Vector2(head.X - eyeX + radius * 0.14f, browY + inner), thick, brow);
        r.DrawLine(new Vector2(head.X + eyeX - radius * 0.14f, browY + inner), new Vector2(head.X + eyeX + radius * 0.15f, browY + radius * 0.03f - inner / 2), thick, brow);
        r.FillCircle(new Vector2(head.X - radius * 0.55f, eyeY + radius * 0.3f), radius * 0.13f, tone(Cheek));
        r.FillCircle(new Vector2(head.X + radius * 0.55f, eyeY + radius * 0.3f), radius * 0.13f, tone(Cheek));
        // A smile: a short curve of segments.
        const int n = 6;
        var mouth = new Vector2(head.X, eyeY + radius * (cross ? 0.6f : 0.28f));
        var previous = Vector2.Zero;
        for (var i = 0; i <= n; i++)
        {
            // A smile is the lower part of a curve, a frown its upper part.
            var a = MathF.PI * ((cross ? 1.15f : 0.15f) + 0.7f * i / n);
            var p = mouth + new Vector2(MathF.Cos(a) * radius * 0.26f, MathF.Sin(a) * radius * 0.16f);
            if (i > 0) r.DrawLine(previous, p, radius * 0.07f, tone(Mouth));
            previous = p;
        }
    }
}
