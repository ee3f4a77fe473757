/*
 * Reads vectors and colours from cell text, answering unreadable text with a zero value where
 * CellParsers would throw. The default replaces only a null value, so an empty cell yields zero
 * even when a default is given. The row argument is never read; it only allows the call to be
 * written on a row.
 */
using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;

namespace Ovix.ConfigTool;

/// <summary>Vector and colour cell parsers (no column uses them yet).</summary>
public static partial class ParserExtensions
{
    /// <summary>
    /// Components take digits and dots only, so a signed one such as "-1,2,3" fails the match and
    /// gives the zero vector. Brackets are optional and need not pair up.
    /// </summary>
    [GeneratedRegex(@"^[\[\(]?(?<x>[\d\.]+),\s?(?<y>[\d\.]+),\s?(?<z>[\d\.]+)[\)\]]?$")]
    private static partial Regex Vector3Pattern();

    [GeneratedRegex(@"^[\[\(]?(?<x>[\d\.]+),\s?(?<y>[\d\.]+)[\)\]]?$")]
    private static partial Regex Vector2Pattern();

    public static Vector3 Get_Vector3(this TableFileRow? row, string? value, string? defaultValue)
    {
        var m = Vector3Pattern().Match(value ?? defaultValue ?? "");
        return m.Success ? new Vector3(Part(m, "x"), Part(m, "y"), Part(m, "z")) : Vector3.Zero;
    }

    public static Vector2 Get_Vector2(this TableFileRow? row, string? value, string? defaultValue)
    {
        var m = Vector2Pattern().Match(value ?? defaultValue ?? "");
        return m.Success ? new Vector2(Part(m, "x"), Part(m, "y")) : Vector2.Zero;
    }

    /// <summary>An HTML colour (#RGB, #RRGGBB, #RRGGBBAA) as red, green, blue, alpha in 0..1; transparent black otherwise.</summary>
    public static Vector4 Get_Color(this TableFileRow? row, string? value, string? defaultValue)
    {
        var c = Get_Color32(row, value, defaultValue);
        return new Vector4(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);
    }

    public static (byte R, byte G, byte B, byte A) Get_Color32(this TableFileRow? row, string? value, string? defaultValue)
    {
        var text = (value ?? defaultValue ?? "").Trim();
        if (text.StartsWith('#')) text = text[1..];
        // Short forms grow in steps to eight digits: "#F80" becomes "FF8800", then "FF8800FF",
        // which unpacks to (255, 136, 0, 255).
        if (text.Length == 3) text = string.Concat(text.Select(ch => new string(ch, 2)));
        if (text.Length == 6) text += "FF";
        if (text.Length != 8 || !uint.TryParse(text, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var rgba))
            return (0, 0, 0, 0);
        return ((byte)(rgba >> 24), (byte)(rgba >> 16), (byte)(rgba >> 8), (byte)rgba);
    }

    /// <summary>
    /// The patterns let "1.2.3" through as a component; it fails here and becomes 0 while the other
    /// components keep their values.
    /// </summary>
    private static float Part(Match m, string name) =>
        float.TryParse(m.Groups[name].Value, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : 0f;
}
