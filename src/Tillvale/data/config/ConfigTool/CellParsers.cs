/*
 * Turns the text of one table cell into a typed value. The parsers share Pick, which settles cell
 * against default before anything is converted. TableRowParser passes the number and bool parsers
 * on as delegates and catches only their FormatException to add table, row and column, so a
 * failure must keep that exception type.
 */
using System.Globalization;

namespace Ovix.ConfigTool;

/// <summary>
/// Cell parsers of the tables. An empty cell takes the default text; an empty text is 0, false or "".
/// Numbers are read in the invariant culture. A text that does not parse throws <see cref="FormatException"/>.
/// </summary>
public static class CellParsers
{
    /// <summary>
    /// Only null or empty falls back to the default; a cell of spaces is kept, and the number
    /// parsers then throw on it.
    /// </summary>
    private static string Pick(string? cell, string? defaultValue) =>
        !string.IsNullOrEmpty(cell) ? cell : defaultValue ?? "";

    public static int ParseInt(string? cell, string? defaultValue = "")
    {
        var text = Pick(cell, defaultValue);
        if (text.Length == 0) return 0;
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v)) return v;
        throw new FormatException($"\"{text}\" is not an integer");
    }

    public static float ParseFloat(string? cell, string? defaultValue = "")
    {
        var text = Pick(cell, defaultValue);
        if (text.Length == 0) return 0f;
        // AllowThousands accepts commas as group separators wherever they stand before the decimal
        // point, so "1,5" reads as 15, not 1.5.
        if (float.TryParse(text, NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.InvariantCulture, out var v)) return v;
        throw new FormatException($"\"{text}\" is not a number");
    }

    public static double ParseDouble(string? cell, string? defaultValue = "")
    {
        var text = Pick(cell, defaultValue);
        if (text.Length == 0) return 0d;
        if (double.TryParse(text, NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.InvariantCulture, out var v)) return v;
        throw new FormatException($"\"{text}\" is not a number");
    }

    public static bool ParseBool(string? cell, string? defaultValue = "")
    {
        var text = Pick(cell, defaultValue);
        var trimmed = text.Trim();
        if (trimmed.Equals("true", StringComparison.OrdinalIgnoreCase)) return true;
        if (trimmed.Equals("false", StringComparison.OrdinalIgnoreCase)) return false;
        // Neither word matched, so the text is read as an integer: "2" is true, "0" and empty text
        // are false. The catch swaps the integer message for one about bool.
        try
        {
            return ParseInt(text, "") != 0;
        }
        catch (FormatException)
        {
            throw new FormatException($"\"{text}\" is not a bool");
        }
    }

    public static string ParseString(string? cell, string? defaultValue = "") => Pick(cell, defaultValue);

    /// <summary>
    /// Empty text gives one empty string, not an empty array, and parts are not trimmed: "a, b"
    /// gives "a" and " b".
    /// </summary>
    public static string[] ParseStringList(string? cell, string? defaultValue = "") => Pick(cell, defaultValue).Split(',');
}
