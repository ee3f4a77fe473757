using System.Globalization;
using Tillvale.Platform;
using Tillvale.Platform.Media.Particles;
using Tillvale.Platform.Rendering;
using Tillvale.Platform.UI;

namespace Tillvale.Basic.UI;

/// <summary>One thing the layout lint found wrong on a shown screen.</summary>
public sealed record LintFinding(string Path, string Problem)
{
    public override string ToString() => Path + ": " + Problem;
}

/// <summary>
/// Looks at a screen as it stands (active nodes only, after layout) for what a player would see as broken:
/// siblings drawn over each other, text that does not fit its box, a button or text outside its panel (or
/// off the canvas), and hand-placed children that sit off-centre because hidden ones keep their places. <see cref="LintAllowance"/> marks what a node does on purpose: backdrops and pictures behind
/// others overlap, badges stick out.
/// </summary>
public static class LayoutLint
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

    /// <summary>One graphic as the screen draws it: its rect (a text's lines), the clip it is drawn in, its faded colour.</summary>
    private sealed record Mark(SceneObject Node, Graphic Graphic, Rect Rect, Rect Clip, Color Colour)
    {
        public bool IsText => Graphic is Text;

        /// <summary>Drawn from a picture: its colours are not its tint's.</summary>
        public bool IsPicture => Graphic is not (Text or Panel or Image { Sprite: null });

        public Rect Shown => Rect.Intersect(Clip);
    }

    /// <summary>Every graphic the subtree draws, in the order the screen draws them.</summary>
    private static void Collect(SceneObject node, Rect clip, float alpha, ITextMeasurer m, List<Mark> marks)
    {
        if (!node.ActiveSelf) return;
        if (node.GetComponent<CanvasGroup>() is { Enabled: true } group) alpha = group.IgnoreParentGroups ? group.Alpha : alpha * group.Alpha;
        if (alpha <= 0.01f || node.RectTransform is not { } rt) return;
        foreach (var c in node.Components)
        {
            if (c is RectMask { Enabled: true }) clip = clip.Intersect(rt.GetCanvasRect());
            if (c is not Graphic { Enabled: true } g) continue;
            var colour = g.Color with { A = g.Color.A * alpha };
            if (colour.A <= 0.02f) continue;
            if (g is Image { Type: ImageType.Filled, FillAmount: <= 0.01f }) continue;
            if (g is Text text && text.ShownText.Length == 0) continue;
            // A particle system draws its sparks only while it plays.
            if (g is ParticleSystem { IsPlaying: false }) continue;
            var rect = g is Text t ? Ink(t, m) : rt.GetCanvasRect();
            if (rect.Width > 0 && rect.Height > 0) marks.Add(new Mark(node, g, rect, clip, colour));
        }
        foreach (var child in node.Children) Collect(child, clip, alpha, m, marks);
    }

    private static bool AllowedOnPath(SceneObject node, LintAllow allow)
    {
        for (var o = node; o is not null; o = o.Parent)
            if ((Allowed(o) & allow) != 0) return true;
        return false;
    }

    private static bool IsAncestorOf(SceneObject a, SceneObject b)
    {
        for (var o = b.Parent; o is not null; o = o.Parent)
            if (ReferenceEquals(o, a)) return true;
        return false;
    }

    /// <summary>The children of the nearest common parent that hold <paramref name="a"/> and <paramref name="b"/>.</summary>
    private static (SceneObject A, SceneObject B)? Branches(SceneObject a, SceneObject b)
    {
        var above = new Dictionary<SceneObject, SceneObject>(ReferenceEqualityComparer.Instance);
        for (SceneObject? o = a, below = a; o is not null; below = o, o = o.Parent) above[o] = below;
        for (SceneObject? o = b, below = b; o is not null; below = o, o = o.Parent)
            if (above.TryGetValue(o, out var fromA)) return ReferenceEquals(o, a) || ReferenceEquals(o, b) ? null : (fromA, below);
        return null;
    }

    /// <summary>
    /// What a player needs to see whole (a text, a button, a picture) with something drawn after it over it, from a
    /// part of the screen allowed to lie over its neighbours: the allowance is for lying over their grounds, not over
    /// what they show. Nodes allowed to <see cref="LintAllow.Cover"/> (a dim, a lock over what it locks) may.
    /// </summary>
    private static void CheckCovered(List<Mark> marks, List<LintFinding> findings)
    {
        var seen = new HashSet<(SceneObject, SceneObject)>();
        for (var i = 0; i < marks.Count; i++)
        {
            var under = marks[i];
            // A text or picture is looked at as itself; a button's plain ground as the button, which its own parts may cover.
            var button = under.IsText || under.IsPicture ? null : Button(under.Node);
            if (!under.IsText && !under.IsPicture && button is null) continue;
            var shown = under.Shown;
            if (shown.Width <= Slack || shown.Height <= Slack) continue;
            for (var j = i + 1; j < marks.Count; j++)
            {
                var over = marks[j];
                if (over.Colour.A < 0.5f || ReferenceEquals(over.Node, under.Node) || IsAncestorOf(under.Node, over.Node) || IsAncestorOf(over.Node, under.Node)) continue;
                // A text over a picture is its caption; a picture is covered by what hides it.
                if (over.IsText && under.IsPicture) continue;
                if (button is not null && (ReferenceEquals(button, over.Node) || IsAncestorOf(button, over.Node))) continue;
                var overlap = shown.Intersect(over.Shown);
                if (overlap.Width <= Slack || overlap.Height <= Slack) continue;
                // A button or picture wider and taller than what lies on it is that thing's ground: a backdrop, a field.
                if (!under.IsText && Within(over.Shown, shown)) continue;
                if (Branches(under.Node, over.Node) is not { } branches) continue;
                // Siblings that both may not overlap are the sibling check's.
                if ((Allowed(branches.A) & LintAllow.Overlap) == 0 && (Allowed(branches.B) & LintAllow.Overlap) == 0) continue;
                if (AllowedOnPath(over.Node, LintAllow.Cover)) continue;
                var subject = button ?? under.Node;
                if (!seen.Add((subject, branches.B))) continue;
                var what = button is not null ? "the button" : under.IsText ? "the text \"" + Short(((Text)under.Graphic).ShownText) + "\"" : "the picture";
                findings.Add(new LintFinding(subject.Path, string.Format(CultureInfo.InvariantCulture,
                    "{0} is covered by {1} over {2:0.#} x {3:0.#}", what, over.Node.Path, overlap.Width, overlap.Height)));
            }
        }
    }

    private static bool Within(Rect inner, Rect outer) =>
        inner.X >= outer.X - Slack && inner.XMax <= outer.XMax + Slack && inner.Y >= outer.Y - Slack && inner.YMax <= outer.YMax + Slack;

    private static SceneObject? Button(SceneObject node)
    {
        for (var o = node; o is not null; o = o.Parent)
            if (o.GetComponent<Selectable>() is { Enabled: true }) return o;
        return null;
    }

    /// <summary>
    /// A box drawn partly over the edge of the box it lies on (a stamp over its row's border, a panel across a field's
    /// edge), and a graphic cut by a clip that does not scroll (a house cut at the edge of its scene).
    /// </summary>
    private static void CheckEdges(List<Mark> marks, List<LintFinding> findings)
    {
        foreach (var mark in marks)
        {
            if (mark.IsText) continue;
            var r = mark.Rect;
            var cut = r.Intersect(mark.Clip);
            if (cut.Width > Slack && cut.Height > Slack && (cut.Width < r.Width - Slack || cut.Height < r.Height - Slack) && !Scrolled(mark.Node)
                && !AllowedOnPath(mark.Node, LintAllow.OutsidePanel))
                findings.Add(new LintFinding(mark.Node.Path, string.Format(CultureInfo.InvariantCulture,
                    "{0} is cut by its clip {1}", r, mark.Clip)));
            if (mark.Graphic is not (Image or Panel) || AllowedOnPath(mark.Node, LintAllow.OutsidePanel) || Scrolled(mark.Node)) continue;
            if (Ground(mark.Node) is not { } ground) continue;
            var on = r.Intersect(ground);
            var inside = on.Width > Slack && on.Height > Slack;
            var across = r.X < ground.X - Slack || r.XMax > ground.XMax + Slack || r.Y < ground.Y - Slack || r.YMax > ground.YMax + Slack;
            if (inside && across)
                findings.Add(new LintFinding(mark.Node.Path, string.Format(CultureInfo.InvariantCulture,
                    "{0} lies across the edge of the box it stands on {1}", r, ground)));
        }
    }

    /// <summary>The rect of the nearest box drawn above the node that it stands on: a plain panel or image.</summary>
    private static Rect? Ground(SceneObject node)
    {
        for (var o = node.Parent; o is not null; o = o.Parent)
        {
            if (o.GetComponent<Canvas>() is not null || o.RectTransform is not { } rt) return null;
            if (o.Components.Any(c => c is Panel { Enabled: true, Color.A: > 0.5f } or Image { Enabled: true, Sprite: null, Color.A: > 0.5f }))
                return rt.GetCanvasRect();
        }
        return null;
    }

    private static bool Scrolled(SceneObject node)
    {
        for (var o = node.Parent; o is not null; o = o.Parent)
            if (o.GetComponent<ScrollRect>() is not null) return true;
        return false;
    }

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

    private static void Walk(SceneObject node, Rect clip, Rect panel, ITextMeasurer m, List<LintFinding> findings)
    {
        if (!node.ActiveSelf || Hidden(node)) return;
        CheckText(node, m, findings);
        CheckInsidePanel(node, panel, m, findings);
        if (node.GetComponent<Panel>() is { Enabled: true } && node.RectTransform is { } prt) panel = prt.GetCanvasRect();
        if (node.GetComponent<RectMask>() is { Enabled: true } && node.RectTransform is { } mrt) clip = clip.Intersect(mrt.GetCanvasRect());
        CheckSiblings(node, clip, m, findings);
        CheckHiddenGaps(node, findings);
        foreach (var child in node.Children) Walk(child, clip, panel, m, findings);
    }

    private static bool Hidden(SceneObject node) => node.GetComponent<CanvasGroup>() is { Enabled: true, Alpha: <= 0.01f };

    private static LintAllow Allowed(SceneObject node) => node.GetComponent<LintAllowance>()?.Allow ?? LintAllow.None;

    private static void CheckSiblings(SceneObject node, Rect clip, ITextMeasurer m, List<LintFinding> findings)
    {
        var drawn = new List<(SceneObject Node, Rect Bounds)>();
        foreach (var child in node.Children)
        {
            if (!child.ActiveSelf || (Allowed(child) & LintAllow.Overlap) != 0) continue;
            if (Content(child, clip, m) is { } bounds) drawn.Add((child, bounds));
        }
        for (var i = 0; i < drawn.Count; i++)
            for (var j = i + 1; j < drawn.Count; j++)
            {
                var overlap = drawn[i].Bounds.Intersect(drawn[j].Bounds);
                if (overlap.Width <= Slack || overlap.Height <= Slack) continue;
                findings.Add(new LintFinding(node.Path, string.Format(CultureInfo.InvariantCulture,
                    "{0} and {1} overlap by {2:0.#} x {3:0.#}", drawn[i].Node.Name, drawn[j].Node.Name, overlap.Width, overlap.Height)));
            }
    }

    /// <summary>
    /// Children placed by hand in a line around their parent's middle, some of them hidden: when all of them together
    /// are centred and the shown ones are not, the hidden ones keep their places (a lone button left off-centre).
    /// </summary>
    private static void CheckHiddenGaps(SceneObject node, List<LintFinding> findings)
    {
        if (node.GetComponent<LayoutGroup>() is not null || node.RectTransform is not { } rt) return;
        Rect? all = null;
        Rect? shown = null;
        var hidden = 0;
        // The band all of them share, across and up and down: a line of children shares one.
        float bandTop = float.MaxValue, bandBottom = float.MinValue, bandLeft = float.MinValue, bandRight = float.MaxValue;
        foreach (var child in node.Children)
        {
            if (child.RectTransform is not { } crt || child.GetComponent<LayoutElement>() is { IgnoreLayout: true }) continue;
            if ((Allowed(child) & LintAllow.Overlap) != 0) continue;
            var r = crt.GetCanvasRect();
            bandTop = Math.Min(bandTop, r.YMax);
            bandBottom = Math.Max(bandBottom, r.Y);
            bandRight = Math.Min(bandRight, r.XMax);
            bandLeft = Math.Max(bandLeft, r.X);
            all = all is { } a ? Union(a, r) : r;
            if (child.ActiveSelf) shown = shown is { } b ? Union(b, r) : r;
            else hidden++;
        }
        if (hidden == 0 || all is not { } everyone || shown is not { } visible) return;
        var centre = rt.GetCanvasRect().Center;
        foreach (var (axis, name) in new[] { (0, "across"), (1, "up and down") })
        {
            if (axis == 0 ? bandTop <= bandBottom : bandRight <= bandLeft) continue;
            float Mid(Rect r) => axis == 0 ? r.Center.X : r.Center.Y;
            var c = axis == 0 ? centre.X : centre.Y;
            if (Math.Abs(Mid(everyone) - c) <= 2 && Math.Abs(Mid(visible) - c) > 4)
                findings.Add(new LintFinding(node.Path, string.Format(CultureInfo.InvariantCulture,
                    "the shown children sit {0:0.#} off-centre {1}: {2} hidden one(s) keep their places (lay them out in a row or column)",
                    Mid(visible) - c, name, hidden)));
        }
    }

    /// <summary>What the subtree draws, as one canvas rect clipped by its masks; null when it draws nothing.</summary>
    private static Rect? Content(SceneObject node, Rect clip, ITextMeasurer m)
    {
        if (!node.ActiveSelf || Hidden(node)) return null;
        Rect? bounds = null;
        if (Drawn(node, m) is { } own) bounds = Clip(own, clip);
        if (node.GetComponent<RectMask>() is { Enabled: true } && node.RectTransform is { } mrt) clip = clip.Intersect(mrt.GetCanvasRect());
        foreach (var child in node.Children)
            if (Content(child, clip, m) is { } c) bounds = bounds is { } b ? Union(b, c) : c;
        return bounds;
    }

    private static Rect? Clip(Rect r, Rect clip)
    {
        var c = r.Intersect(clip);
        return c.Width > 0 && c.Height > 0 ? c : null;
    }

    private static Rect Union(Rect a, Rect b) => Rect.FromMinMax(System.Numerics.Vector2.Min(a.Min, b.Min), System.Numerics.Vector2.Max(a.Max, b.Max));

    /// <summary>The rect the node's own graphic covers: a text's lines, an image or panel's rect; null when it shows nothing.</summary>
    private static Rect? Drawn(SceneObject node, ITextMeasurer m)
    {
        if (node.RectTransform is not { } rt) return null;
        foreach (var c in node.Components)
        {
            if (c is not Graphic { Enabled: true } g || g.Color.A <= 0.02f) continue;
            if (g is Text text) return text.ShownText.Length == 0 ? null : Ink(text, m);
            if (g is Image image && image.Sprite is null && image.Color.A <= 0.02f) continue;
            return rt.GetCanvasRect();
        }
        return null;
    }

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

    private static void CheckText(SceneObject node, ITextMeasurer m, List<LintFinding> findings)
    {
        if (node.GetComponent<Text>() is not { Enabled: true } text || text.ShownText.Length == 0) return;
        if ((Allowed(node) & LintAllow.TextOverflow) != 0) return;
        var box = text.RectTransform!.Size;
        var lines = text.GetLines(m);
        var height = lines.Sum(l => l.Height);
        var width = lines.Max(l => l.Width);
        if (height > box.Y + Slack)
            findings.Add(new LintFinding(node.Path, string.Format(CultureInfo.InvariantCulture,
                "\"{0}\" needs {1:0.#} high in {2} line(s), its box is {3:0.#}", Short(text.ShownText), height, lines.Count, box.Y)));
        if (width > box.X + Slack)
            findings.Add(new LintFinding(node.Path, string.Format(CultureInfo.InvariantCulture,
                "\"{0}\" needs {1:0.#} wide, its box is {2:0.#}", Short(text.ShownText), width, box.X)));
    }

    private static void CheckInsidePanel(SceneObject node, Rect panel, ITextMeasurer m, List<LintFinding> findings)
    {
        if (node.RectTransform is not { } rt) return;
        Rect? rect = node.GetComponent<Selectable>() is { Enabled: true } ? rt.GetCanvasRect()
            : node.GetComponent<Text>() is { Enabled: true } text && text.ShownText.Length > 0 ? Ink(text, m)
            : null;
        if (rect is not { } r) return;
        for (var o = node; o is not null; o = o.Parent)
            if ((Allowed(o) & LintAllow.OutsidePanel) != 0) return;
        if (r.X >= panel.X - Slack && r.XMax <= panel.XMax + Slack && r.Y >= panel.Y - Slack && r.YMax <= panel.YMax + Slack) return;
        findings.Add(new LintFinding(node.Path, string.Format(CultureInfo.InvariantCulture,
            "{0} {1} lies outside its panel {2}", node.GetComponent<Selectable>() is not null ? "the button" : "the text", r, panel)));
    }

    private static string Short(string s) => s.Length <= 16 ? s.Replace("\n", " ", StringComparison.Ordinal) : s[..16].Replace("\n", " ", StringComparison.Ordinal) + "…";
}
