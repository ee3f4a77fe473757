using Tillvale.Platform.Rendering;

namespace Ovix.Basic.DevTools.GUI;

/// <summary>
/// The GUI's texts fitted to a width: cut short with an ellipsis, or wrapped into lines, which are kept, since every
/// pass asks for the same ones again.
/// </summary>
internal sealed class GuiTextWrap
{
    private const int MaxWrapCache = 512;

    private readonly ITextMeasurer _measurer;
    private readonly Dictionary<(string, float, float), List<string>> _wrapCache = [];

    public GuiTextWrap(ITextMeasurer measurer)
    {
        _measurer = measurer;
    }

    public string Ellipsis(string text, float width, float size)
    {
        if (_measurer.MeasureWidth(text, size) <= width) return text;
        var end = text.Length;
        while (end > 0 && _measurer.MeasureWidth(text.AsSpan(0, end), size) + _measurer.MeasureWidth("…", size) > width) end--;
        if (end > 0 && char.IsHighSurrogate(text[end - 1])) end--;
        return text[..end] + "…";
    }

    /// <summary>Lines of at most the width: broken at spaces, or between wide glyphs, or anywhere in a word too long.</summary>
    internal List<string> WrapText(string text, float width, float size)
    {
        var key = (text, width, size);
        if (_wrapCache.TryGetValue(key, out var cached)) return cached;
        var lines = new List<string>();
        foreach (var paragraph in text.Split('\n')) WrapParagraph(paragraph, Math.Max(size, width), size, lines);
        if (_wrapCache.Count >= MaxWrapCache) _wrapCache.Clear();
        _wrapCache[key] = lines;
        return lines;
    }

    private void WrapParagraph(string p, float width, float size, List<string> lines)
    {
        var start = 0;
        while (start < p.Length)
        {
            var used = 0f;
            var lastBreak = -1;
            var i = start;
            while (i < p.Length)
            {
                var step = char.IsHighSurrogate(p[i]) && i + 1 < p.Length ? 2 : 1;
                var cp = step == 2 ? char.ConvertToUtf32(p[i], p[i + 1]) : p[i];
                var advance = _measurer.Advance(cp, size);
                if (used + advance > width && i > start) break;
                if (ApproximateTextMeasurer.IsWide(cp) && i > start) lastBreak = i;
                used += advance;
                i += step;
                if (cp == ' ' || ApproximateTextMeasurer.IsWide(cp)) lastBreak = i;
            }
            if (i >= p.Length)
            {
                lines.Add(p[start..]);
                return;
            }
            var cut = lastBreak > start ? lastBreak : i;
            lines.Add(p[start..cut].TrimEnd());
            start = cut;
            while (start < p.Length && p[start] == ' ') start++;
        }
        if (p.Length == 0) lines.Add("");
    }
}
