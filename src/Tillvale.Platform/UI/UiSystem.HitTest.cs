using System.Numerics;

namespace Tillvale.Platform.UI;

// Hit-testing: which node takes the pointer at a point, and whether a player's tap would reach a node.
public sealed partial class UiSystem
{
    /// <summary>The top-most element under a canvas-space point that takes the pointer, or null.</summary>
    public SceneObject? Raycast(Vector2 canvasPoint)
    {
        ApplyLayout();
        var canvases = RootCanvases();
        for (var i = canvases.Count - 1; i >= 0; i--)
        {
            var hit = HitIn(canvases[i].SceneObject, canvasPoint, true);
            if (hit is not null) return hit;
        }
        return null;
    }

    private static SceneObject? HitIn(SceneObject obj, Vector2 p, bool groupsLetThrough)
    {
        if (!obj.ActiveSelf) return null;
        foreach (var c in obj.Components)
        {
            if (c is CanvasGroup { Enabled: true } g)
                groupsLetThrough = g.IgnoreParentGroups ? g.BlocksRaycasts : groupsLetThrough && g.BlocksRaycasts;
            else if (c is RectMask { Enabled: true } && obj.RectTransform is { } mrt && !mrt.ContainsCanvasPoint(p))
                return null;
        }
        var children = obj.Children;
        for (var i = children.Count - 1; i >= 0; i--)
        {
            var hit = HitIn(children[i], p, groupsLetThrough);
            if (hit is not null) return hit;
        }
        if (!groupsLetThrough) return null;
        foreach (var c in obj.Components)
            if (c is Graphic { RaycastTarget: true } g && g.IsActiveAndEnabled && g.HitTest(p))
                return obj;
        return null;
    }

    /// <summary>
    /// Whether a player's tap on the centre of <paramref name="target"/> would reach it: the node is shown, input is
    /// not blocked, nothing else takes the pointer there, and the control that would take the click is the
    /// target's own and can be used. A node without a click handler is reached when the hit lands in it.
    /// </summary>
    public TapCheck CheckTap(SceneObject target)
    {
        ApplyLayout();
        if (target.RectTransform is not { } rt) return new TapCheck(default, "has no rect");
        var point = rt.GetCanvasRect().Center;
        if (target.IsDestroyed) return new TapCheck(point, "is destroyed");
        if (!target.ActiveInHierarchy) return new TapCheck(point, "is hidden");
        if (IsBlocked) return new TapCheck(point, "input is blocked by " + string.Join(", ", _blocks));
        var hit = Raycast(point);
        if (hit is null) return new TapCheck(point, "nothing takes the pointer at its centre");
        var wanted = FindHandler<IPointerClickHandler>(target)?.Owner;
        if (wanted is null)
        {
            for (var o = hit; o is not null; o = o.Parent)
                if (ReferenceEquals(o, target)) return new TapCheck(point, null);
            return new TapCheck(point, "is covered by " + hit.Path);
        }
        if (!ReferenceEquals(FindHandler<IPointerClickHandler>(hit)?.Owner, wanted))
            return new TapCheck(point, "is covered by " + hit.Path);
        for (var o = target; o is not null; o = o.Parent)
        {
            if (o.GetComponent<Selectable>() is not { } control) continue;
            if (!control.IsInteractable()) return new TapCheck(point, "is not interactable");
            break;
        }
        return new TapCheck(point, null);
    }

    /// <summary>Whether the canvas groups above an object let it be used.</summary>
    public static bool GroupsAllowInteraction(SceneObject obj)
    {
        for (var o = obj; o is not null; o = o.Parent)
        {
            var g = o.GetComponent<CanvasGroup>();
            if (g is { Enabled: true })
            {
                if (!g.Interactable) return false;
                if (g.IgnoreParentGroups) return true;
            }
        }
        return true;
    }
}
