namespace Tillvale.Platform.Rendering;

/// <summary>Widths of text in a font at a size; the desktop measures with its real font.</summary>
public interface ITextMeasurer
{
    /// <summary>The advance of one code point at the given font size.</summary>
    float Advance(int codePoint, float fontSize);

    /// <summary>The height of one line at the given font size.</summary>
    float LineHeight(float fontSize);

    /// <summary>Goes up whenever earlier measurements may have changed (a font was reloaded); layouts redo then.</summary>
    int Generation => 0;
}

public static class TextMeasurerExtensions
{
    public static float MeasureWidth(this ITextMeasurer m, ReadOnlySpan<char> text, float fontSize)
    {
        var w = 0f;
        for (var i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length)
            {
                cp = char.ConvertToUtf32(text[i], text[i + 1]);
                i++;
            }
            w += m.Advance(cp, fontSize);
        }
        return w;
    }

    public static float MeasureWidth(this ITextMeasurer m, string text, float fontSize) => m.MeasureWidth(text.AsSpan(), fontSize);
}

/// <summary>
/// A deterministic stand-in for a font, for headless hosts: wide glyphs (CJK, full-width forms) one em,
/// digits and Latin letters a little over half, spaces and narrow punctuation less.
/// </summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public float Advance(int cp, float fontSize)
    {
        if (IsWide(cp)) return fontSize;
        if (cp == ' ') return fontSize * 0.3f;
        if (cp is '.' or ',' or ':' or ';' or '!' or '|' or '\'' or 'i' or 'l') return fontSize * 0.3f;
        if (cp is >= 'A' and <= 'Z' or 'm' or 'w' or 'M' or 'W') return fontSize * 0.65f;
        return fontSize * 0.55f;
    }

    public float LineHeight(float fontSize) => fontSize * 1.2f;

    public static bool IsWide(int cp) =>
        cp is >= 0x2E80 and <= 0x9FFF or >= 0xAC00 and <= 0xD7A3 or >= 0xF900 and <= 0xFAFF or >= 0xFF00 and <= 0xFF60 or >= 0x20000;
}
