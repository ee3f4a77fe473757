using System.Globalization;
using Tillvale.Platform;
using Tillvale.Platform.Media.Particles;
using Tillvale.Platform.Rendering;
using Tillvale.Platform.UI;

namespace Tillvale.Basic.UI;

// What the screen draws, in its order: a thing a player must see whole covered by a later one, a box across the edge
// of the box it stands on, a graphic cut by its clip.
public static partial class LayoutLint
{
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
}
