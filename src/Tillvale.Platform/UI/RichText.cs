/*
 * Turns a tagged string into a flat list of runs, where a run is text in one style. Parse scans
 * once, buffers plain characters and hands what stands between a '<' and the next '>' to TryTag,
 * which works out the following style and unwinds the stack for end tags. Add then stores the
 * buffered text, joining neighbours of equal style. Strip goes through the same scan, so both
 * agree on what counts as a tag.
 */
using System.Globalization;
using System.Text;

namespace Tillvale.Platform.UI;

/// <summary>A piece of text with one style. Null colour or size: the text component's own.</summary>
public sealed record TextRun(string Text, Color? Color = null, float? Size = null, bool Bold = false, bool Italic = false);

/// <summary>
/// Reads the rich-text tags the game uses: &lt;color=#RRGGBB[AA] or name&gt;, &lt;size=N&gt;, &lt;b&gt;, &lt;i&gt;,
/// nested, each closed by its own end tag. A tag that is not one of these, or an end tag that closes
/// nothing open, stays in the text as written; a tag left open runs to the end.
/// </summary>
public static class RichText
{
    private readonly record struct Style(Color? Color, float? Size, bool Bold, bool Italic);

    public static List<TextRun> Parse(string? text)
    {
        var runs = new List<TextRun>();
        if (string.IsNullOrEmpty(text)) return runs;
        var stack = new List<(string Tag, Style Outer)>();
        var style = default(Style);
        var sb = new StringBuilder();
        var i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<')
            {
                var close = text.IndexOf('>', i + 1);
                // Without a '>' ahead, close is -1 and the '<' is plain text. A rejected tag costs
                // just this one character, so a valid tag starting later, before the same '>', is
                // still found.
                if (close > i && TryTag(text.AsSpan(i + 1, close - i - 1), style, stack, out var next, out var push))
                {
                    // The buffered text was read under the style before the tag, so it must be
                    // stored before the style changes.
                    if (sb.Length > 0)
                    {
                        Add(runs, sb.ToString(), style);
                        sb.Clear();
                    }
                    // The entry keeps the style outside the tag, which is what its end tag
                    // restores.
                    if (push is { } tagName) stack.Add((tagName, style));
                    style = next;
                    i = close + 1;
                    continue;
                }
            }
            sb.Append(text[i]);
            i++;
        }
        if (sb.Length > 0) Add(runs, sb.ToString(), style);
        return runs;
    }

    /// <summary>The text without its tags.</summary>
    public static string Strip(string? text) => string.Concat(Parse(text).Select(r => r.Text));

    private static bool TryTag(ReadOnlySpan<char> tag, Style style, List<(string Tag, Style Outer)> stack, out Style next, out string? push)
    {
        next = style;
        push = null;
        if (tag.Length == 0) return false;
        if (tag[0] == '/')
        {
            var name = tag[1..].ToString().Trim().ToLowerInvariant();
            // Searches from the innermost tag outwards. Closing an outer tag also drops those
            // opened inside it: with b and then i open, closing b returns to the style before b,
            // and a later end tag for i stays as text.
            for (var k = stack.Count - 1; k >= 0; k--)
            {
                if (stack[k].Tag != name) continue;
                next = stack[k].Outer;
                stack.RemoveRange(k, stack.Count - k);
                return true;
            }
            return false;
        }
        var eq = tag.IndexOf('=');
        var tagName = (eq < 0 ? tag : tag[..eq]).ToString().Trim().ToLowerInvariant();
        var value = eq < 0 ? "" : tag[(eq + 1)..].ToString().Trim().Trim('"', '\'');
        switch (tagName)
        {
            case "color" when eq > 0:
                if (!Color.TryParse(value, out var c)) return false;
                next = style with { Color = c };
                break;
            case "size" when eq > 0:
                // A size of 0 or 12px is refused, which leaves the whole tag visible in the text.
                if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var size) || size <= 0) return false;
                next = style with { Size = size };
                break;
            case "b" when eq < 0:
                next = style with { Bold = true };
                break;
            case "i" when eq < 0:
                next = style with { Italic = true };
                break;
            default:
                return false;
        }
        push = tagName;
        return true;
    }

    /// <summary>
    /// Extends the last run when the style is the same, so an empty pair of tags inside a word does
    /// not split it.
    /// </summary>
    private static void Add(List<TextRun> runs, string text, Style s)
    {
        if (runs.Count > 0)
        {
            var last = runs[^1];
            if (last.Color == s.Color && last.Size == s.Size && last.Bold == s.Bold && last.Italic == s.Italic)
            {
                runs[^1] = last with { Text = last.Text + text };
                return;
            }
        }
        runs.Add(new TextRun(text, s.Color, s.Size, s.Bold, s.Italic));
    }
}
