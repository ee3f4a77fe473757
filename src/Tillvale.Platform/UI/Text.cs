/*
 * Lays out styled text and draws it. Text parses its string into runs, TextLayout breaks them into
 * lines of positioned pieces, and OnDraw aligns those lines in the rect. GetLines caches the
 * layout for the current width and measurer generation, and Invalidate drops it when the string,
 * font size or rich-text flag changes. Layout widths come from an ITextMeasurer, so cached lines
 * hold only for the measurer that produced them.
 */
using System.Numerics;
using Tillvale.Platform.Rendering;

namespace Tillvale.Platform.UI;

/// <summary>
/// The order matters: OnDraw takes the row as value / 3 and the column as value % 3, so
/// MiddleRight, 5, is row 1, column 2.
/// </summary>
public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

public enum HorizontalWrapMode
{
    Wrap,
    Overflow,
}

/// <summary>A laid-out piece of one line: text in one style at an x offset from the line's start.</summary>
public readonly record struct TextPiece(string Text, float X, float Size, Color? Color);

public sealed record TextLine(IReadOnlyList<TextPiece> Pieces, float Width, float Height);

/// <summary>
/// Breaks styled runs into lines: at '\n', and where a line would pass the width (at a space when one is near, never
/// before closing punctuation).
/// </summary>
public static class TextLayout
{
    /// <summary>
    /// A maxWidth of 0 or less turns wrapping off. At least one line is returned, even for no runs,
    /// which PreferredWidth relies on when it takes the maximum.
    /// </summary>
    public static List<TextLine> Layout(IReadOnlyList<TextRun> runs, ITextMeasurer m, float baseSize, float maxWidth, float lineSpacing = 1f)
    {
        var lines = new List<TextLine>();
        var pieces = new List<TextPiece>();
        // x is the width of the pieces already on the line, while width below covers the current
        // run from start up to i. lineSize starts at baseSize, so smaller runs do not lower a
        // line.
        var x = 0f;
        var lineSize = baseSize;
        var any = false;

        void EndLine()
        {
            lines.Add(new TextLine(pieces.ToArray(), x, m.LineHeight(lineSize) * lineSpacing));
            pieces.Clear();
            x = 0;
            lineSize = baseSize;
            any = false;
        }

        foreach (var run in runs)
        {
            var size = run.Size ?? baseSize;
            var text = run.Text;
            var start = 0;
            var width = 0f;
            // Reset for each run, so a line is broken only at a space in the run being read.
            var lastSpace = -1;
            for (var i = 0; i < text.Length; i++)
            {
                var ch = text[i];
                if (ch == '\n')
                {
                    AddPiece(pieces, text[start..i], ref x, width, size, run.Color, ref lineSize, ref any);
                    EndLine();
                    start = i + 1;
                    width = 0;
                    lastSpace = -1;
                    continue;
                }
                if (ch == '\r')
                    continue;
                var adv = m.Advance(ch, size);
                // The small margin absorbs rounding in the sums. The last condition lets a line
                // take one character even if that alone is too wide, so no empty line is made for
                // it.
                if (maxWidth > 0 && x + width + adv > maxWidth + 0.01f && (any || i > start))
                {
                    // With advances of 10 and a width of 50, "aaa bbb" overflows at the second b:
                    // "aaa" ends the line, the space is dropped, and the next line starts with the
                    // b already passed, 10 wide. A wide character breaks right before itself
                    // instead.
                    if (lastSpace > start && !ApproximateTextMeasurer.IsWide(ch))
                    {
                        var head = text[start..lastSpace];
                        AddPiece(pieces, head, ref x, m.MeasureWidth(head, size), size, run.Color, ref lineSize, ref any);
                        EndLine();
                        start = lastSpace + 1;
                        width = m.MeasureWidth(text.AsSpan(start, i - start), size);
                    }
                    else
                    {
                        // Closing punctuation never starts a line: the character before it goes down with it.
                        var cut = i;
                        while (cut > start && IsClosing(text[cut])) cut--;
                        if (cut == start) cut = i; // a line of nothing but punctuation breaks where it must
                        // With room for four characters, "abcd." breaks into "abc" and "d.". If
                        // the run's first character overflows, head is empty, no piece is added,
                        // and the line ends with the earlier runs.
                        var head = text[start..cut];
                        AddPiece(pieces, head, ref x, cut == i ? width : m.MeasureWidth(head, size), size, run.Color, ref lineSize, ref any);
                        EndLine();
                        start = cut;
                        width = cut == i ? 0 : m.MeasureWidth(text.AsSpan(cut, i - cut), size);
                    }
                    // The remembered space belongs to the finished line.
                    lastSpace = -1;
                }
                if (ch == ' ') lastSpace = i;
                width += adv;
            }
            // The line stays open here, so the next run continues at x on the same line.
            AddPiece(pieces, text[start..], ref x, width, size, run.Color, ref lineSize, ref any);
        }
        EndLine();
        return lines;
    }

    /// <summary>Punctuation that closes what comes before it, which no line may start with.</summary>
    public const string ClosingPunctuation = "，。、；：？！）》」』】〕〉”’…,.;:?!)]}%";

    public static bool IsClosing(char ch) => ClosingPunctuation.Contains(ch, StringComparison.Ordinal);

    /// <summary>
    /// Empty text is skipped and leaves any untouched. Carriage returns are removed here, matching
    /// Layout, which gives them no advance.
    /// </summary>
    private static void AddPiece(List<TextPiece> pieces, string text, ref float x, float width, float size, Color? color, ref float lineSize, ref bool any)
    {
        if (text.Length == 0) return;
        pieces.Add(new TextPiece(text.Replace("\r", "", StringComparison.Ordinal), x, size, color));
        x += width;
        lineSize = any ? Math.Max(lineSize, size) : Math.Max(lineSize, size);
        any = true;
    }
}

/// <summary>A text element: rich-text tags, line breaks, wrapping, alignment and preferred size.</summary>
public sealed class Text : Graphic
{
    private string _text = "";
    private List<TextLine>? _lines;
    /// <summary>
    /// NaN equals no width, so it can never match a real one.
    /// </summary>
    private float _linesWidth = float.NaN;
    private int _linesGeneration;
    private string? _shown;

    public Text()
    {
        Color = new Color(0.2f, 0.2f, 0.2f);
        RaycastTarget = false;
    }

    public string Value
    {
        get => _text;
        set
        {
            value ??= "";
            if (_text == value) return;
            _text = value;
            Invalidate();
        }
    }

    private float _fontSize = 28;

    public float FontSize
    {
        get => _fontSize;
        set
        {
            _fontSize = value;
            Invalidate();
        }
    }

    /// <summary>
    /// Applied while drawing, so a change needs no new layout.
    /// </summary>
    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;

    private bool _richText = true;

    public bool SupportRichText
    {
        get => _richText;
        set
        {
            _richText = value;
            Invalidate();
        }
    }

    /// <summary>
    /// Needs no Invalidate: Overflow makes GetLines use width 0, and the width is part of the cache
    /// check.
    /// </summary>
    public HorizontalWrapMode HorizontalOverflow { get; set; } = HorizontalWrapMode.Wrap;

    public float LineSpacing { get; set; } = 1f;

    /// <summary>The text as the player sees it: without its tags.</summary>
    public string ShownText => _shown ??= _richText ? RichText.Strip(_text) : _text;

    private void Invalidate()
    {
        _lines = null;
        _shown = null;
        // A text that sizes its box to its content asks for a new size.
        Owner?.Fitter?.SetDirty();
    }

    /// <summary>
    /// With rich text off, the whole string is one run and its tags are shown as written.
    /// </summary>
    private IReadOnlyList<TextRun> Runs => _richText ? RichText.Parse(_text) : [new TextRun(_text)];

    /// <summary>
    /// Looked up at each use, so texts switch from the fallback once a host supplies a measurer.
    /// </summary>
    private static ITextMeasurer Measurer => EngineHost.Current?.TextMeasurer ?? FallbackMeasurer;

    private static readonly ITextMeasurer FallbackMeasurer = new ApproximateTextMeasurer();

    /// <summary>
    /// A measurer passed in bypasses the cache both ways: its lines are neither taken from it nor
    /// stored. Without a RectTransform the width is 0 and nothing wraps.
    /// </summary>
    public IReadOnlyList<TextLine> GetLines(ITextMeasurer? measurer = null)
    {
        var width = HorizontalOverflow == HorizontalWrapMode.Wrap ? RectTransform?.Size.X ?? 0 : 0;
        var m = measurer ?? Measurer;
        if (_lines is not null && measurer is null && width == _linesWidth && m.Generation == _linesGeneration) return _lines;
        var lines = TextLayout.Layout(Runs, m, _fontSize, width, LineSpacing);
        if (measurer is null)
        {
            _lines = lines;
            _linesWidth = width;
            _linesGeneration = m.Generation;
        }
        return lines;
    }

    /// <summary>The width the text needs on one line per explicit break.</summary>
    public float PreferredWidth => TextLayout.Layout(Runs, Measurer, _fontSize, 0, LineSpacing).Max(l => l.Width);

    /// <summary>The height the text needs at the current width.</summary>
    public float PreferredHeight => GetLines().Sum(l => l.Height);

    protected override bool CullOutsideRect => HorizontalOverflow == HorizontalWrapMode.Wrap;

    protected override void OnDraw(DrawContext context, Rect rect, Color color)
    {
        if (_text.Length == 0) return;
        // Passing null when the renderer measures with the same object lets drawing use the cached
        // lines.
        var lines = GetLines(context.Renderer.TextMeasurer == Measurer ? null : context.Renderer.TextMeasurer);
        // Laid out in the element's own units; a scaled element (a punch animation) scales its glyphs too.
        var own = RectTransform?.Size.X ?? 0;
        // Scale between the drawn and the own width: 220 drawn for 200 own gives 1.1, so size 28
        // is drawn at 30.8. Rotated or nearly zero-width elements keep 1.
        var k = own > 0.01f && rect.Width > 0 && RectTransform!.Rotation == 0 ? rect.Width / own : 1f;
        if (Math.Abs(k - 1) > 0.001f)
        {
            // Builds new lines, because the cached ones must stay in unscaled units.
            lines = lines.Select(l => new TextLine(l.Pieces.Select(p => p with { X = p.X * k, Size = p.Size * k }).ToArray(), l.Width * k, l.Height * k)).ToList();
        }
        var total = lines.Sum(l => l.Height);
        var row = (int)Alignment / 3;
        var col = (int)Alignment % 3;
        // Here y grows downwards, unlike canvas space: the upper row starts at rect.Y and lines
        // advance by adding their height.
        var y = row switch
        {
            0 => rect.Y,
            1 => rect.Y + (rect.Height - total) / 2,
            _ => rect.YMax - total,
        };
        foreach (var line in lines)
        {
            var x = col switch
            {
                0 => rect.X,
                1 => rect.X + (rect.Width - line.Width) / 2,
                _ => rect.XMax - line.Width,
            };
            foreach (var piece in line.Pieces)
            {
                // A run's own colour replaces the component's, so the state tint and the fade have
                // to be applied to it here.
                var c = piece.Color is { } pc ? context.Fade(pc * TransitionTint) : color;
                var lineH = context.Renderer.TextMeasurer.LineHeight(piece.Size) * LineSpacing;
                context.Renderer.DrawText(piece.Text, new Vector2(x + piece.X, y + (line.Height - lineH)), piece.Size, c);
            }
            y += line.Height;
        }
    }

    /// <summary>
    /// Makes the clone lay out its own lines and notify its own fitter, if it has one.
    /// </summary>
    protected internal override void OnCloned(Component source) => Invalidate();
}
