using System.Globalization;
using System.Text.RegularExpressions;

namespace Tillvale.Logic.Achievement;

/// <summary>Goal texts: a table column used as a format whose arguments are the condition's brief values.</summary>
public static partial class AchievementText
{
    /// <summary>
    /// The format with {0}, {1}, ... taken from <paramref name="description"/> split at ','. A placeholder past
    /// the values stays empty and a format that does not read is shown as it stands: a table row with one
    /// placeholder too many must not break the screen that shows it.
    /// </summary>
    public static string Format(string? format, string? description)
    {
        if (string.IsNullOrEmpty(format)) return "";
        var parts = (description ?? "").Split(',');
        return Format(format, parts.Cast<object>().ToArray());
    }

    /// <summary>The format with its arguments; missing ones stay empty, a broken format is shown as it stands.</summary>
    public static string Format(string format, params object[] args)
    {
        var highest = -1;
        foreach (Match m in Placeholder().Matches(format))
            if (int.TryParse(m.Groups[1].Value, NumberStyles.None, CultureInfo.InvariantCulture, out var index))
                highest = Math.Max(highest, index);
        var padded = args;
        if (highest >= args.Length)
        {
            padded = new object[highest + 1];
            Array.Fill(padded, "");
            Array.Copy(args, padded, args.Length);
        }
        try
        {
            return string.Format(CultureInfo.InvariantCulture, format, padded);
        }
        catch (FormatException)
        {
            return format;
        }
    }

    [GeneratedRegex(@"(?<!\{)\{(\d{1,3})(?:[,:][^}]*)?\}")]
    private static partial Regex Placeholder();
}
