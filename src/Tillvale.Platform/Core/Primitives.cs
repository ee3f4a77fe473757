/*
 * Immutable value types for colours and axis-aligned rectangles, each holding four floats and
 * computing everything else on demand. The constructors check nothing, so out-of-range channels
 * and negative sizes pass through. TryParse settles colour names itself and sends hex digits
 * through TryParseHex to FromBytes; ToHex goes the other way, and for channels in [0, 1] TryParse
 * reads its output back. Rect derives its far edges from corner and size, and its tests and
 * Intersect compare those edges.
 */
using System.Globalization;
using System.Numerics;

namespace Tillvale.Platform;

/// <summary>A colour with float channels in [0, 1].</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static Color White => new(1, 1, 1);
    public static Color Black => new(0, 0, 0);
    public static Color Clear => new(0, 0, 0, 0);
    public static Color Red => new(1, 0, 0);
    public static Color Green => new(0, 1, 0);
    public static Color Blue => new(0, 0, 1);
    public static Color Yellow => new(1, 0.92f, 0.016f);
    public static Color Gray => new(0.5f, 0.5f, 0.5f);

    public Color WithAlpha(float a) => this with { A = a };

    /// <summary>The grey of the same perceived lightness, alpha kept.</summary>
    public Color Greyed()
    {
        var l = 0.299f * R + 0.587f * G + 0.114f * B;
        return new Color(l, l, l, A);
    }

    /// <summary>
    /// Tints channel by channel, alpha included, so multiplying by White leaves the other colour
    /// unchanged.
    /// </summary>
    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    public static Color Lerp(Color a, Color b, float t)
    {
        t = Math.Clamp(t, 0, 1);
        return new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>Reads "#RGB", "#RRGGBB", "#RRGGBBAA" or a colour name; false when it is neither.</summary>
    public static bool TryParse(string? text, out Color color)
    {
        // The out value stays White on every path that returns false, so a caller that ignores the
        // result still gets a visible colour.
        color = White;
        if (string.IsNullOrWhiteSpace(text)) return false;
        text = text.Trim();
        if (text[0] != '#')
        {
            switch (text.ToLowerInvariant())
            {
                case "white": color = White; return true;
                case "black": color = Black; return true;
                case "red": color = Red; return true;
                // Named green and yellow differ from the Green and Yellow properties: here green
                // is (0, 0.5, 0) and yellow (1, 1, 0).
                case "green": color = new(0, 0.5f, 0); return true;
                case "blue": color = Blue; return true;
                case "yellow": color = new(1, 1, 0); return true;
                case "orange": color = new(1, 0.65f, 0); return true;
                case "grey": case "gray": color = Gray; return true;
                case "purple": color = new(0.5f, 0, 0.5f); return true;
                case "clear": color = Clear; return true;
                default: return false;
            }
        }
        var hex = text.AsSpan(1);
        if (hex.Length == 3)
        {
            // Each short digit is doubled, so "#F80" is read as "FF8800".
            Span<char> wide = stackalloc char[6];
            for (var i = 0; i < 3; i++) wide[i * 2] = wide[i * 2 + 1] = hex[i];
            return TryParseHex(wide, out color);
        }
        return (hex.Length == 6 || hex.Length == 8) && TryParseHex(hex, out color);
    }

    private static bool TryParseHex(ReadOnlySpan<char> hex, out Color color)
    {
        color = White;
        if (!uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v)) return false;
        // Six digits carry no alpha, so they move up a byte and get an opaque one: FF8800 becomes
        // FF8800FF, the same R, G, B, A order as eight digits.
        if (hex.Length == 6) v = (v << 8) | 0xFF;
        color = FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    /// <summary>
    /// Expects channels in [0, 1], which give two digits each: Gray's 0.5 * 255 = 127.5 rounds to
    /// 128, so it prints "#808080FF".
    /// </summary>
    public string ToHex() => string.Create(CultureInfo.InvariantCulture,
        $"#{(int)MathF.Round(R * 255):X2}{(int)MathF.Round(G * 255):X2}{(int)MathF.Round(B * 255):X2}{(int)MathF.Round(A * 255):X2}");
}

/// <summary>An axis-aligned rectangle: X, Y its minimum corner.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float XMin => X;
    public float YMin => Y;
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(XMax, YMax);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);

    /// <summary>
    /// Corners are not sorted: min must not exceed max on either axis, or the size comes out
    /// negative.
    /// </summary>
    public static Rect FromMinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);

    /// <summary>
    /// Edges count as inside on all four sides, while Overlaps is strict: rectangles that only
    /// share an edge do not overlap.
    /// </summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X <= XMax && p.Y >= Y && p.Y <= YMax;

    public bool Overlaps(Rect o) => o.XMax > X && o.X < XMax && o.YMax > Y && o.Y < YMax;

    /// <summary>
    /// Rectangles that miss each other give a zero size on the axis that separates them, not a
    /// negative one: (0, 0, 10, 10) with (20, 0, 5, 5) gives (20, 0, 0, 5).
    /// </summary>
    public Rect Intersect(Rect o)
    {
        var x0 = Math.Max(X, o.X);
        var y0 = Math.Max(Y, o.Y);
        var x1 = Math.Min(XMax, o.XMax);
        var y1 = Math.Min(YMax, o.YMax);
        return new(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"({X:0.##}, {Y:0.##}, {Width:0.##}, {Height:0.##})");
}
