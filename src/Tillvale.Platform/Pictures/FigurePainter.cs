using System.Numerics;
using Tillvale.Platform.Rendering;

namespace Tillvale.Platform.Pictures;

/// <summary>
/// Drawn figures of the things the farms grow, raise and hand out: crops, animals and the breeding farm's items, the
/// breeding field's growth stages. Flat shapes without outlines, lit from the upper left like the portraits and the
/// story scenes; a figure's main colour is the recipe's background, its second colour (leaves, a belly) the
/// foreground. They carry no glyph: the figure itself says what it is. Tinted dark (a breed item not yet owned) they
/// read as the figure's silhouette.
/// </summary>
internal static partial class FigurePainter
{
    public static bool IsFigure(PictureShape shape) => shape >= PictureShape.Carrot && shape <= PictureShape.GoldCoin;

    public static void Paint(IRenderer r, PictureRecipe recipe, Rect rect, Color tint, bool greyed)
    {
        var s = Math.Min(rect.Width, rect.Height);
        var b = new FigureBrush(r, rect.Center, s / 2, tint, greyed);
        var main = recipe.Background;
        var second = recipe.Foreground;
        if (PaintCrop(b, recipe.Shape, main, second)) return;
        if (PaintAnimal(b, recipe.Shape, main, second)) return;
        PaintThing(b, recipe.Shape, main, second);
    }

    internal static Color Darker(Color c, float k = 0.75f) => new(c.R * k, c.G * k, c.B * k, c.A);

    internal static Color Lighter(Color c, float t = 0.35f) => Color.Lerp(c, new Color(1, 1, 1, c.A), t);

    internal static readonly Color Leaf = Color.FromBytes(0x43, 0xA0, 0x47);
    internal static readonly Color LeafLight = Color.FromBytes(0x7C, 0xC5, 0x76);
    internal static readonly Color Stem = Color.FromBytes(0x55, 0x8B, 0x2F);
    internal static readonly Color Eye = Color.FromBytes(0x3E, 0x27, 0x23);
    internal static readonly Color Spark = Color.FromBytes(0xFF, 0xF1, 0x76);
}

/// <summary>
/// Draws in a figure's own units: (0, 0) the middle of the picture's square, -1 and 1 its edges, y down; sizes are
/// in the same units. Every colour is toned by the picture's tint (and greyed when asked).
/// </summary>
internal readonly struct FigureBrush(IRenderer r, Vector2 centre, float half, Color tint, bool greyed)
{
    public Color Tone(Color c) => PicturePainter.Toned(c, tint, greyed);

    public Vector2 At(float x, float y) => centre + new Vector2(x, y) * half;

    public void Circle(float x, float y, float radius, Color c) => r.FillCircle(At(x, y), radius * half, Tone(c));

    public void Ring(float x, float y, float radius, float width, Color c) => r.StrokeCircle(At(x, y), radius * half, width * half, Tone(c));

    public void Line(float x0, float y0, float x1, float y1, float width, Color c) => r.DrawLine(At(x0, y0), At(x1, y1), width * half, Tone(c));

    public void Tri(float ax, float ay, float bx, float by, float cx, float cy, Color c) => r.FillTriangle(At(ax, ay), At(bx, by), At(cx, cy), Tone(c));

    /// <summary>A rounded box by its top-left corner and size.</summary>
    public void Box(float x, float y, float w, float h, float radius, Color c) =>
        r.FillRoundedRect(new Rect(At(x, y).X, At(x, y).Y, w * half, h * half), radius * half, Tone(c));

    /// <summary>A convex polygon, its points in figure units.</summary>
    public void Poly(ReadOnlySpan<Vector2> points, Color c)
    {
        Span<Vector2> at = stackalloc Vector2[points.Length];
        for (var i = 0; i < points.Length; i++) at[i] = At(points[i].X, points[i].Y);
        r.FillPolygon(at, Tone(c));
    }

    /// <summary>An ellipse turned by <paramref name="angle"/> radians (clockwise on screen).</summary>
    public void Oval(float x, float y, float rx, float ry, Color c, float angle = 0)
    {
        const int n = 16;
        Span<Vector2> pts = stackalloc Vector2[n];
        var (sin, cos) = MathF.SinCos(angle);
        for (var i = 0; i < n; i++)
        {
            var (ps, pc) = MathF.SinCos(i * MathF.Tau / n);
            var u = pc * rx;
            var v = ps * ry;
            pts[i] = At(x + u * cos - v * sin, y + u * sin + v * cos);
        }
        r.FillPolygon(pts, Tone(c));
    }

    /// <summary>The lower half of a disc whose flat side lies at <paramref name="y"/>: a slice, a bowl.</summary>
    public void HalfDisc(float x, float y, float radius, Color c)
    {
        const int n = 14;
        Span<Vector2> pts = stackalloc Vector2[n + 1];
        for (var i = 0; i <= n; i++)
        {
            var (ps, pc) = MathF.SinCos(MathF.PI * i / n);
            pts[i] = At(x + pc * radius, y + ps * radius);
        }
        r.FillPolygon(pts, Tone(c));
    }

    /// <summary>
    /// A crescent: the band of a disc left when a disc moved towards <paramref name="facing"/> (radians) is taken away,
    /// <paramref name="width"/> of the radius wide in its middle, pointed at its horns.
    /// </summary>
    public void Crescent(float x, float y, float radius, float width, float facing, Color c)
    {
        const int n = 8;
        var (fs, fc) = MathF.SinCos(facing);
        Span<Vector2> quad = stackalloc Vector2[4];
        for (var i = 0; i < n; i++)
        {
            // Each step a convex quad between the outer arc and the inner one, which meets it at the horns.
            var a0 = facing + MathF.PI / 2 + MathF.PI * i / n;
            var a1 = facing + MathF.PI / 2 + MathF.PI * (i + 1) / n;
            var o0 = new Vector2(x + MathF.Cos(a0) * radius, y + MathF.Sin(a0) * radius);
            var o1 = new Vector2(x + MathF.Cos(a1) * radius, y + MathF.Sin(a1) * radius);
            var d0 = width * radius * MathF.Abs(MathF.Cos(a0 - facing));
            var d1 = width * radius * MathF.Abs(MathF.Cos(a1 - facing));
            quad[0] = At(o0.X, o0.Y);
            quad[1] = At(o1.X, o1.Y);
            quad[2] = At(o1.X + fc * d1, o1.Y + fs * d1);
            quad[3] = At(o0.X + fc * d0, o0.Y + fs * d0);
            r.FillPolygon(quad, Tone(c));
        }
    }

    /// <summary>A four-pointed sparkle.</summary>
    public void Sparkle(float x, float y, float size, Color c)
    {
        Poly([new(x, y - size), new(x + size * 0.28f, y), new(x, y + size), new(x - size * 0.28f, y)], c);
        Poly([new(x - size, y), new(x, y - size * 0.28f), new(x + size, y), new(x, y + size * 0.28f)], c);
    }

    /// <summary>A ring of <paramref name="count"/> ovals around a point: petals, a calyx, rays.</summary>
    public void Petals(float x, float y, int count, float distance, float rx, float ry, Color c, float start = 0)
    {
        for (var i = 0; i < count; i++)
        {
            var a = start + i * MathF.Tau / count;
            Oval(x + MathF.Cos(a) * distance, y + MathF.Sin(a) * distance, rx, ry, c, a);
        }
    }
}
