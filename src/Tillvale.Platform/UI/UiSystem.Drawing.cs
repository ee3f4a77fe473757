using Tillvale.Platform.Rendering;

namespace Tillvale.Platform.UI;

// Drawing: the canvases in their sorting order, each node's drawables under its groups' alpha and its masks' clips.
public sealed partial class UiSystem
{
    private readonly List<Canvas> _canvases = new();

    /// <summary>The canvases to draw, lowest sorting order first (stable in scene order).</summary>
    public IReadOnlyList<Canvas> RootCanvases()
    {
        _canvases.Clear();
        foreach (var scene in _host.Scenes.LoadedScenes)
            foreach (var root in scene.RootObjects)
                FindCanvases(root);
        var ordered = _canvases.Select((c, i) => (c, i)).OrderBy(p => p.c.SortingOrder).ThenBy(p => p.i).Select(p => p.c).ToList();
        _canvases.Clear();
        return ordered;
    }

    private void FindCanvases(SceneObject obj)
    {
        if (!obj.ActiveSelf) return;
        var canvas = obj.GetComponent<Canvas>();
        if (canvas is not null && canvas.Enabled && obj.RectTransform is not null)
        {
            _canvases.Add(canvas);
            return;
        }
        foreach (var child in obj.Children) FindCanvases(child);
    }

    /// <summary>
    /// Where the node comes in the drawing, counted from the bottom (canvases by sorting order, then their nodes
    /// parents before children, earlier siblings first): a node with a higher rank is drawn over one with a lower
    /// rank wherever they overlap. -1 when the node is not drawn (hidden, or under no canvas).
    /// </summary>
    public int DrawRank(SceneObject node)
    {
        if (!node.ActiveInHierarchy) return -1;
        var rank = 0;
        foreach (var canvas in RootCanvases())
            if (RankIn(canvas.SceneObject, node, ref rank)) return rank;
        return -1;
    }

    private static bool RankIn(SceneObject obj, SceneObject wanted, ref int rank)
    {
        if (!obj.ActiveSelf) return false;
        if (ReferenceEquals(obj, wanted)) return true;
        rank++;
        foreach (var child in obj.Children)
            if (RankIn(child, wanted, ref rank)) return true;
        return false;
    }

    public void Draw(IRenderer renderer)
    {
        ApplyLayout();
        foreach (var canvas in RootCanvases())
        {
            var ctx = new DrawContext(renderer, canvas.ReferenceResolution);
            // Nothing leaks into the letterbox bars.
            renderer.PushClip(ctx.Clip);
            DrawTree(canvas.SceneObject, ctx, 1f);
            renderer.PopClip();
        }
    }

    private static void DrawTree(SceneObject obj, DrawContext ctx, float alpha)
    {
        if (!obj.ActiveSelf) return;
        var comps = obj.Components;
        var clipped = false;
        var outerClip = ctx.Clip;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is CanvasGroup { Enabled: true } g) alpha = g.IgnoreParentGroups ? g.Alpha : alpha * g.Alpha;
        }
        if (alpha <= 0.001f) return;
        ctx.Alpha = alpha;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is IDrawable d && (c is not Behaviour b || b.Enabled))
            {
                try
                {
                    d.Draw(ctx);
                }
                catch (Exception e)
                {
                    Log.Error("Drawing " + obj.Path + " failed", e);
                }
                ctx.Alpha = alpha;
            }
            else if (c is RectMask { Enabled: true } && obj.RectTransform is { } rt && !clipped)
            {
                var r = ctx.DrawRect(rt);
                ctx.Renderer.PushClip(r);
                outerClip = ctx.Clip;
                ctx.Clip = ctx.Clip.Intersect(r);
                clipped = true;
            }
        }
        var children = obj.Children;
        for (var i = 0; i < children.Count; i++)
        {
            DrawTree(children[i], ctx, alpha);
            ctx.Alpha = alpha;
        }
        if (clipped)
        {
            ctx.Renderer.PopClip();
            ctx.Clip = outerClip;
        }
    }
}
