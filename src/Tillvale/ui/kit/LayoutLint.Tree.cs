/*
 * Goes down the laid-out node tree from the top and adds a LintFinding for each layout fault it
 * meets. Walk drives it: at a node it runs the text, panel, sibling and hidden-gap checks, then
 * recurses with the clip and panel that hold for the children. Content, Drawn, Clip and Union work
 * out what a subtree covers on the canvas, which the sibling check compares. The rects are read as
 * they stand, so layout must have been applied before Walk starts. Only the findings list is
 * shared between calls; clip and panel are passed by value, so one branch cannot change them for
 * another.
 */
using System.Globalization;
using Tillvale.Platform;
using Tillvale.Platform.Rendering;
using Tillvale.Platform.UI;

namespace Tillvale.Basic.UI;

// The node tree as laid out: siblings over each other, a text bigger than its box, a button or text outside its
// panel, and shown children off-centre because hidden ones keep their places.
public static partial class LayoutLint
{
    private static void Walk(SceneObject node, Rect clip, Rect panel, ITextMeasurer m, List<LintFinding> findings)
    {
        // Returning here drops the whole subtree, so the checks below need not ask whether a
        // parent is inactive or faded out.
        if (!node.ActiveSelf || Hidden(node)) return;
        CheckText(node, m, findings);
        // Must come before the panel is replaced below: a node that is itself a panel is judged
        // against the one around it, its children against it.
        CheckInsidePanel(node, panel, m, findings);
        if (node.GetComponent<Panel>() is { Enabled: true } && node.RectTransform is { } prt) panel = prt.GetCanvasRect();
        // A clip narrows with each mask on the way down, while the nearest panel simply takes the
        // outer one's place.
        if (node.GetComponent<RectMask>() is { Enabled: true } && node.RectTransform is { } mrt) clip = clip.Intersect(mrt.GetCanvasRect());
        CheckSiblings(node, clip, m, findings);
        CheckHiddenGaps(node, findings);
        foreach (var child in node.Children) Walk(child, clip, panel, m, findings);
    }

    private static void CheckSiblings(SceneObject node, Rect clip, ITextMeasurer m, List<LintFinding> findings)
    {
        var drawn = new List<(SceneObject Node, Rect Bounds)>();
        foreach (var child in node.Children)
        {
            // The allowance takes the child out of the list, so one allowed sibling is enough to
            // excuse a pair.
            if (!child.ActiveSelf || (Allowed(child) & LintAllow.Overlap) != 0) continue;
            if (Content(child, clip, m) is { } bounds) drawn.Add((child, bounds));
        }
        for (var i = 0; i < drawn.Count; i++)
            for (var j = i + 1; j < drawn.Count; j++)
            {
                var overlap = drawn[i].Bounds.Intersect(drawn[j].Bounds);
                // Both sides must exceed Slack (1.5): an overlap of 40 x 1 passes as rounding, 40
                // x 2 is reported.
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
        // A LayoutGroup places its children itself, so only places set by hand are judged.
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
            // The lowest top and the highest bottom bound the shared band: children at Y 0 to 40
            // and 10 to 50 share 10 to 40, so they stand in a line across.
            bandTop = Math.Min(bandTop, r.YMax);
            bandBottom = Math.Max(bandBottom, r.Y);
            bandRight = Math.Min(bandRight, r.XMax);
            bandLeft = Math.Max(bandLeft, r.X);
            all = all is { } a ? Union(a, r) : r;
            if (child.ActiveSelf) shown = shown is { } b ? Union(b, r) : r;
            else hidden++;
        }
        // With none hidden there is no gap, and with none shown nothing can look off-centre.
        if (hidden == 0 || all is not { } everyone || shown is not { } visible) return;
        var centre = rt.GetCanvasRect().Center;
        foreach (var (axis, name) in new[] { (0, "across"), (1, "up and down") })
        {
            if (axis == 0 ? bandTop <= bandBottom : bandRight <= bandLeft) continue;
            float Mid(Rect r) => axis == 0 ? r.Center.X : r.Center.Y;
            var c = axis == 0 ? centre.X : centre.Y;
            // Three buttons 100 wide at -110, 0 and 110 around a centre of 0 span -160 to 160,
            // middle 0. With the last hidden, the shown ones span -160 to 50, middle -55, and are
            // reported; with both outer ones hidden the middle stays 0 and passes.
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
        // The node's own graphic is cut by the outer clip only; its own mask, added next, cuts its
        // children.
        if (Drawn(node, m) is { } own) bounds = Clip(own, clip);
        if (node.GetComponent<RectMask>() is { Enabled: true } && node.RectTransform is { } mrt) clip = clip.Intersect(mrt.GetCanvasRect());
        foreach (var child in node.Children)
            if (Content(child, clip, m) is { } c) bounds = bounds is { } b ? Union(b, c) : c;
        return bounds;
    }

    private static Rect? Clip(Rect r, Rect clip)
    {
        // Null instead of an empty rect keeps content wholly outside its mask from stretching the
        // union.
        var c = r.Intersect(clip);
        return c.Width > 0 && c.Height > 0 ? c : null;
    }

    /// <summary>
    /// The result also takes in any empty space between the two rects.
    /// </summary>
    private static Rect Union(Rect a, Rect b) => Rect.FromMinMax(System.Numerics.Vector2.Min(a.Min, b.Min), System.Numerics.Vector2.Max(a.Max, b.Max));

    /// <summary>The rect the node's own graphic covers: a text's lines, an image or panel's rect; null when it shows nothing.</summary>
    private static Rect? Drawn(SceneObject node, ITextMeasurer m)
    {
        if (node.RectTransform is not { } rt) return null;
        foreach (var c in node.Components)
        {
            // The first graphic that shows decides the rect; fainter or disabled ones are passed
            // over.
            if (c is not Graphic { Enabled: true } g || g.Color.A <= 0.02f) continue;
            if (g is Text text) return text.ShownText.Length == 0 ? null : Ink(text, m);
            if (g is Image image && image.Sprite is null && image.Color.A <= 0.02f) continue;
            return rt.GetCanvasRect();
        }
        return null;
    }

    private static void CheckText(SceneObject node, ITextMeasurer m, List<LintFinding> findings)
    {
        if (node.GetComponent<Text>() is not { Enabled: true } text || text.ShownText.Length == 0) return;
        if ((Allowed(node) & LintAllow.TextOverflow) != 0) return;
        // Box and lines are both in the text's own units, so a scale on the node does not alter
        // the result.
        var box = text.RectTransform!.Size;
        var lines = text.GetLines(m);
        var height = lines.Sum(l => l.Height);
        var width = lines.Max(l => l.Width);
        // Two lines of 30 need 60: a box 58 high is reported (58 + 1.5 is less), one 59 high
        // passes.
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
        // A button counts with its full rect, a text only with its lines, so an oversized text box
        // may stick out.
        Rect? rect = node.GetComponent<Selectable>() is { Enabled: true } ? rt.GetCanvasRect()
            : node.GetComponent<Text>() is { Enabled: true } text && text.ShownText.Length > 0 ? Ink(text, m)
            : null;
        if (rect is not { } r) return;
        // Unlike TextOverflow, which is read from the node alone, this allowance also holds when a
        // parent carries it.
        if (AllowedOnPath(node, LintAllow.OutsidePanel)) return;
        if (r.X >= panel.X - Slack && r.XMax <= panel.XMax + Slack && r.Y >= panel.Y - Slack && r.YMax <= panel.YMax + Slack) return;
        findings.Add(new LintFinding(node.Path, string.Format(CultureInfo.InvariantCulture,
            "{0} {1} lies outside its panel {2}", node.GetComponent<Selectable>() is not null ? "the button" : "the text", r, panel)));
    }
}
