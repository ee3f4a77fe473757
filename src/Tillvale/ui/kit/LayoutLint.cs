using Tillvale.Platform;
using Tillvale.Platform.Rendering;
using Tillvale.Platform.UI;

namespace Tillvale.Basic.UI;

/// <summary>One thing the layout lint found wrong on a shown screen.</summary>
public sealed record LintFinding(string Path, string Problem)
{
    public override string ToString() => Path + ": " + Problem;
}

/// <summary>
/// Looks at a screen as it stands (active nodes only, after layout) for what a player would see as broken: in the
/// node tree, siblings drawn over each other, text that does not fit its box, a button or text outside its panel
/// (or off the canvas), and hand-placed children that sit off-centre because hidden ones keep their places; in what
/// is drawn, a thing covered by what is drawn after it, a box across the edge of the one it stands on, a graphic cut
/// by a clip; and text too small or too pale against its ground. <see cref="LintAllowance"/> marks what a node does
/// on purpose: backdrops and pictures behind others overlap, badges stick out.
/// </summary>
public static partial class LayoutLint
{
    /// <summary>Overlaps and overflows smaller than this, in canvas units, are rounding.</summary>
    public const float Slack = 1.5f;

    public static IReadOnlyList<LintFinding> Check(SceneObject root, ITextMeasurer? measurer = null)
    {
        var host = EngineHost.Current;
        host?.Ui.ApplyLayout();
        measurer ??= host?.TextMeasurer ?? new ApproximateTextMeasurer();
        var findings = new List<LintFinding>();
        if (!root.ActiveInHierarchy || root.RectTransform is null) return findings;
        var canvas = root.Root.RectTransform?.GetCanvasRect() ?? root.RectTransform.GetCanvasRect();
        Walk(root, canvas, canvas, measurer, findings);
        var marks = new List<Mark>();
        Collect(root, canvas, 1, measurer, marks);
        CheckCovered(marks, findings);
        CheckEdges(marks, findings);
        CheckReadable(marks, findings);
        return findings;
    }

    /// <summary>The smallest text a player still reads in the smallest window, in canvas units.</summary>
    public const float SmallestFontSize = FontSizes.Small;

    /// <summary>The least contrast of a text's colour against its ground (the ratio asked of large text).</summary>
    public const double LeastContrast = 3;

    private static bool Hidden(SceneObject node) => node.GetComponent<CanvasGroup>() is { Enabled: true, Alpha: <= 0.01f };

    private static LintAllow Allowed(SceneObject node) => node.GetComponent<LintAllowance>()?.Allow ?? LintAllow.None;

    /// <summary>Where the text's lines fall in its box, as its alignment puts them.</summary>
    private static Rect Ink(Text text, ITextMeasurer m)
    {
        var box = text.RectTransform!.GetCanvasRect();
        var own = text.RectTransform.Size;
        var k = own.X > 0.01f ? box.Width / own.X : 1;
        var lines = text.GetLines(m);
        var width = lines.Count == 0 ? 0 : lines.Max(l => l.Width) * k;
        var height = lines.Sum(l => l.Height) * k;
        var col = (int)text.Alignment % 3;
        var row = (int)text.Alignment / 3;
        var x = col switch { 0 => box.X, 1 => box.X + (box.Width - width) / 2, _ => box.XMax - width };
        var top = row switch { 0 => box.YMax, 1 => box.YMax - (box.Height - height) / 2, _ => box.Y + height };
        return new Rect(x, top - height, width, height);
    }

    private static string Short(string s) => s.Length <= 16 ? s.Replace("\n", " ", StringComparison.Ordinal) : s[..16].Replace("\n", " ", StringComparison.Ordinal) + "…";
}
