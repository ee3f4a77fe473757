using System.Numerics;
using Tillvale.Platform.Rendering;

namespace Tillvale.Platform.Pictures;

/// <summary>
/// The renderer's primitives in a figure's own units: (0, 0) is the middle of the picture's square, (-1, -1) its
/// top-left corner and (1, 1) its bottom-right one, so a figure reads like its sketch on squared paper. Every
/// colour goes through the picture's tint (and grey, when the picture is greyed).
/// </summary>
internal readonly struct Sketch(IRenderer r, Rect rect, Color tint, bool greyed)
{
    private readonly Vector2 _c = rect.Center;
    private readonly float _h = Math.Min(rect.Width, rect.Height) / 2;

    public IRenderer Renderer => r;

    /// <summary>Half the side of the picture's square, in draw units.</summary>
    public float Half => _h;

    public Vector2 P(float u, float v) => new(_c.X + u * _h, _c.Y + v * _h);

    public Color Tone(Color colour) => PicturePainter.Toned(colour, tint, greyed);

    public void Circle(float u, float v, float radius, Color colour) => r.FillCircle(P(u, v), radius * _h, Tone(colour));

    public void Ring(float u, float v, float radius, float thickness, Color colour) =>
        r.StrokeCircle(P(u, v), radius * _h, thickness * _h, Tone(colour));

    public void Box(float u, float v, float w, float h, Color colour) => r.FillRect(new Rect(_c.X + u * _h, _c.Y + v * _h, w * _h, h * _h), Tone(colour));

    public void Round(float u, float v, float w, float h, float radius, Color colour) =>
        r.FillRoundedRect(new Rect(_c.X + u * _h, _c.Y + v * _h, w * _h, h * _h), radius * _h, Tone(colour));

    public void Line(float u1, float v1, float u2, float v2, float thickness, Color colour) =>
        r.DrawLine(P(u1, v1), P(u2, v2), thickness * _h, Tone(colour));

    public void Tri(float u1, float v1, float u2, float v2, float u3, float v3, Color colour) =>
        r.FillTriangle(P(u1, v1), P(u2, v2), P(u3, v3), Tone(colour));

    /// <summary>A convex polygon through the points given as u, v pairs.</summary>
    public void Poly(Color colour, params ReadOnlySpan<float> uv)
    {
        Span<Vector2> points = stackalloc Vector2[uv.Length / 2];
        for (var i = 0; i < points.Length; i++) points[i] = P(uv[2 * i], uv[2 * i + 1]);
        r.FillPolygon(points, Tone(colour));
    }

    public void Oval(float u, float v, float rx, float ry, Color colour) => PicturePainter.Ellipse(r, P(u, v), rx * _h, ry * _h, Tone(colour));

    /// <summary>The upper half of an ellipse standing on (u, v).</summary>
    public void Dome(float u, float v, float rx, float ry, Color colour) => PicturePainter.Dome(r, P(u, v), rx * _h, ry * _h, Tone(colour));

    /// <summary>A star of <paramref name="points"/> points, painted as a fan (it is not convex).</summary>
    public void Star(float u, float v, float outer, float inner, int points, Color colour, float turn = 0)
    {
        var c = P(u, v);
        var col = Tone(colour);
        var n = points * 2;
        var previous = Vector2.Zero;
        for (var i = 0; i <= n; i++)
        {
            var a = -MathF.PI / 2 + turn + i * MathF.PI / points;
            var p = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * (i % 2 == 0 ? outer : inner) * _h;
            if (i > 0) r.FillTriangle(c, previous, p, col);
            previous = p;
        }
    }

    /// <summary>An arc of a circle as a few short strokes, angles in radians from the right, clockwise (y down).</summary>
    public void Arc(float u, float v, float radius, float from, float to, float thickness, Color colour, int steps = 8)
    {
        var c = P(u, v);
        var col = Tone(colour);
        var previous = c + new Vector2(MathF.Cos(from), MathF.Sin(from)) * radius * _h;
        for (var i = 1; i <= steps; i++)
        {
            var a = from + (to - from) * i / steps;
            var p = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius * _h;
            r.DrawLine(previous, p, thickness * _h, col);
            // A thick stroke's joints are filled, so the bend shows no notches.
            if (i < steps && thickness >= 0.08f) r.FillCircle(p, thickness * _h / 2, col);
            previous = p;
        }
    }

    /// <summary>A pie slice (convex while it spans at most half a turn).</summary>
    public void Wedge(float u, float v, float radius, float from, float to, Color colour, int steps = 10)
    {
        Span<Vector2> points = stackalloc Vector2[steps + 2];
        var c = P(u, v);
        points[0] = c;
        for (var i = 0; i <= steps; i++)
        {
            var a = from + (to - from) * i / steps;
            points[i + 1] = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius * _h;
        }
        r.FillPolygon(points, Tone(colour));
    }

    /// <summary>A four-cornered spoke at angle <paramref name="a"/> (radians, clockwise from the right): from radius r0, w0 wide, to r1, w1 wide.</summary>
    public void Spoke(float u, float v, float a, float r0, float r1, float w0, float w1, Color colour)
    {
        var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
        var side = new Vector2(-dir.Y, dir.X);
        var c = P(u, v);
        ReadOnlySpan<Vector2> points =
        [
            c + (dir * r0 + side * w0 / 2) * _h, c + (dir * r1 + side * w1 / 2) * _h,
            c + (dir * r1 - side * w1 / 2) * _h, c + (dir * r0 - side * w0 / 2) * _h,
        ];
        r.FillPolygon(points, Tone(colour));
    }

    /// <summary>An arc ending in an arrowhead at <paramref name="to"/>, pointing the way the arc runs.</summary>
    public void ArrowArc(float u, float v, float radius, float from, float to, float thickness, Color colour)
    {
        Arc(u, v, radius, from, to, thickness, colour, 6);
        var c = P(u, v);
        var dir = new Vector2(MathF.Cos(to), MathF.Sin(to));
        var ahead = new Vector2(-dir.Y, dir.X) * MathF.Sign(to - from);
        var tip = c + dir * radius * _h;
        var size = thickness * 1.6f * _h;
        r.FillTriangle(tip + dir * size, tip - dir * size, tip + ahead * size * 1.3f, Tone(colour));
    }

    public static Color Dark(Color c, float k = 0.72f) => new(c.R * k, c.G * k, c.B * k, c.A);

    public static Color Lit(Color c, float k = 0.35f) => Color.Lerp(c, new Color(1, 1, 1, c.A), k);
}
