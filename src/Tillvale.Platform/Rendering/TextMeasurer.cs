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
/// A deterministic stand-in for the desktop's fonts, for headless hosts. The window draws a text of size S with
/// glyphs scaled so that the font's ascent-to-descent spans S: the Chinese font's glyphs then advance 0.764 S, and
/// the Latin font's advances are its em widths times 0.859. Lines are a quarter taller than the size, as the
/// desktop lays them out. Layouts measured headless (the layout lint, fitted labels) then match the window.
/// </summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public const float WideAdvance = 0.764f;
    private const float LatinScale = 0.859f;

    // The Latin font's advances of ' ' to '~', in em.
    private static readonly float[] Ascii =
    [
        .318f, .401f, .460f, .838f, .636f, .950f, .780f, .275f, .390f, .390f, .500f, .838f, .318f, .361f, .318f, .337f,
        .636f, .636f, .636f, .636f, .636f, .636f, .636f, .636f, .636f, .636f,
        .337f, .337f, .838f, .838f, .838f, .531f, 1f,
        .684f, .686f, .698f, .770f, .632f, .575f, .775f, .752f, .295f, .295f, .656f, .557f, .863f,
        .748f, .787f, .603f, .787f, .695f, .635f, .611f, .732f, .684f, .989f, .685f, .611f, .685f,
        .390f, .337f, .390f, .838f, .500f, .500f,
        .613f, .635f, .550f, .635f, .615f, .352f, .635f, .634f, .278f, .278f, .579f, .278f, .974f,
        .634f, .612f, .635f, .635f, .411f, .521f, .392f, .634f, .592f, .818f, .592f, .592f, .525f,
        .636f, .337f, .636f, .838f,
    ];

    public float Advance(int cp, float fontSize)
    {
        if (IsWide(cp)) return fontSize * WideAdvance;
        if (cp is >= ' ' and <= '~') return fontSize * Ascii[cp - ' '] * LatinScale;
        return fontSize * 0.75f * LatinScale;
    }

    public float LineHeight(float fontSize) => fontSize * 1.25f;

    public static bool IsWide(int cp) =>
        cp is >= 0x2E80 and <= 0x9FFF or >= 0xAC00 and <= 0xD7A3 or >= 0xF900 and <= 0xFAFF or >= 0xFF00 and <= 0xFF60 or >= 0x20000;
}
