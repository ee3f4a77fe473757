using System.Globalization;
using Tillvale.Platform;
using Tillvale.Platform.UI;

namespace Tillvale.Basic.UI;

// Whether a drawn text can be read: its size, and its colour against the ground under it.
public static partial class LayoutLint
{
    /// <summary>Texts too small to read in the smallest window, and texts whose colour does not stand out from their ground.</summary>
    private static void CheckReadable(List<Mark> marks, List<LintFinding> findings)
    {
        for (var i = 0; i < marks.Count; i++)
        {
            if (marks[i].Graphic is not Text text) continue;
            // In canvas units as laid out: a pop-in scale on its way to full size is no smaller text.
            // The text's own size, and that of each sized run in it.
            var runs = text.SupportRichText ? RichText.Parse(text.Value) : [new TextRun(text.Value)];
            foreach (var run in runs.Where(r => r.Text.Trim().Length > 0))
            {
                var font = run.Size ?? text.FontSize;
                if (font >= SmallestFontSize - 0.01f) continue;
                findings.Add(new LintFinding(marks[i].Node.Path, string.Format(CultureInfo.InvariantCulture,
                    "\"{0}\" is {1:0.#} high, the smallest readable is {2}", Short(run.Text.Trim()), font, SmallestFontSize)));
                break;
            }
            if (GroundColour(marks, i) is not { } ground) continue;
            // The text's own colour, and that of each coloured run in it (a tag's colour stands for itself).
            foreach (var run in runs.Where(r => r.Text.Trim().Length > 0).GroupBy(r => r.Color).Select(g => g.First()))
            {
                var colour = run.Color is { } own ? own with { A = own.A * marks[i].Colour.A } : marks[i].Colour;
                var ratio = Contrast(Over(colour, ground), ground);
                if (ratio < LeastContrast)
                    findings.Add(new LintFinding(marks[i].Node.Path, string.Format(CultureInfo.InvariantCulture,
                        "\"{0}\" stands {1:0.0}:1 against its ground, at least {2}:1 is needed", Short(run.Text.Trim()), ratio, LeastContrast)));
            }
        }
    }

    /// <summary>
    /// The colour under the middle of a text's lines: the plain boxes drawn before it there, laid over each other from
    /// the last opaque one. Null when a picture lies in between or nothing opaque does: the ground is not known.
    /// </summary>
    private static Color? GroundColour(List<Mark> marks, int index)
    {
        var centre = marks[index].Shown.Center;
        var layers = new List<Color>();
        for (var j = index - 1; j >= 0; j--)
        {
            var mark = marks[j];
            if (mark.IsText || !mark.Shown.Contains(centre)) continue;
            if (mark.IsPicture) return null;
            layers.Add(mark.Colour);
            if (mark.Colour.A >= 0.99f) break;
        }
        if (layers.Count == 0 || layers[^1].A < 0.99f) return null;
        var ground = layers[^1];
        for (var l = layers.Count - 2; l >= 0; l--) ground = Over(layers[l], ground);
        return ground;
    }

    private static Color Over(Color top, Color under) =>
        new(top.R * top.A + under.R * (1 - top.A), top.G * top.A + under.G * (1 - top.A), top.B * top.A + under.B * (1 - top.A));

    /// <summary>The ratio of the lighter colour's relative luminance to the darker's, each plus 0.05.</summary>
    public static double Contrast(Color a, Color b)
    {
        var la = Luminance(a);
        var lb = Luminance(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    private static double Luminance(Color c)
    {
        static double Channel(float v) => v <= 0.03928 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
        return 0.2126 * Channel(c.R) + 0.7152 * Channel(c.G) + 0.0722 * Channel(c.B);
    }
}
