/*
 * Builds the screens' UI nodes in code and lays out grid content. Kit's richer builders (Panel,
 * Label, Picture, Button, PictureButton, Bar) start from Node, add and set up components, and
 * return the component, whose SceneObject leads back to the node; Root, Node, Stretched and Edge
 * return the bare node. Palette holds the shared colours that callers pass in and some builders
 * fall back on. CellGrid stands apart: a component that places its node's active children again at
 * each LateUpdate.
 */
using System.Numerics;
using Tillvale.Platform;
using Tillvale.Platform.UI;

namespace Tillvale.View;

/// <summary>The colours of the screens.</summary>
internal static class Palette
{
    public static readonly Color Ink = new(0.33f, 0.22f, 0.12f);
    public static readonly Color Paper = new(1f, 0.96f, 0.86f);
    public static readonly Color Edge = new(0.62f, 0.42f, 0.22f);
    public static readonly Color Wood = new(0.45f, 0.3f, 0.17f);
    public static readonly Color Bar = new(0.36f, 0.25f, 0.15f, 0.92f);
    public static readonly Color Shade = new(0f, 0f, 0f, 0.55f);
    public static readonly Color Confirm = new(0.42f, 0.74f, 0.34f);
    public static readonly Color Neutral = new(0.36f, 0.62f, 0.86f);
    public static readonly Color Warm = new(0.96f, 0.6f, 0.22f);
    public static readonly Color Fill = new(1f, 0.8f, 0.25f);
    public static readonly Color Locked = new(0.25f, 0.22f, 0.2f, 0.72f);
    public static readonly Color White = Color.White;
}

/// <summary>Small builders of the screens' node trees; sizes and positions on the 750 x 1334 canvas.</summary>
internal static class Kit
{
    /// <summary>
    /// Comes back still inactive: nothing in Kit switches it on, so the caller has to, once its
    /// tree is complete.
    /// </summary>
    public static SceneObject Root(string name, SceneObject? parent)
    {
        var root = SceneObject.CreateUi(name, parent);
        // Built inactive: the components are wired before any of them wakes.
        root.SetActive(false);
        root.RectTransform!.Stretch();
        return root;
    }

    public static SceneObject Node(string name, SceneObject parent, Vector2 size, Vector2 at)
    {
        var obj = SceneObject.CreateUi(name, parent);
        obj.RectTransform!.SizeDelta = size;
        obj.RectTransform.AnchoredPosition = at;
        return obj;
    }

    public static SceneObject Stretched(string name, SceneObject parent)
    {
        var obj = SceneObject.CreateUi(name, parent);
        obj.RectTransform!.Stretch();
        return obj;
    }

    /// <summary>A node along one edge of its parent: anchored there, full width, <paramref name="height"/> tall.</summary>
    public static SceneObject Edge(string name, SceneObject parent, float height, bool top)
    {
        var obj = SceneObject.CreateUi(name, parent);
        var rt = obj.RectTransform!;
        // Both anchors share one Y while X runs from 0 to 1, so a SizeDelta.X of 0 means the
        // parent's full width and SizeDelta.Y is the real height. The pivot sits on the same edge,
        // so the strip grows inward from it.
        rt.AnchorMin = new Vector2(0, top ? 1 : 0);
        rt.AnchorMax = new Vector2(1, top ? 1 : 0);
        rt.Pivot = new Vector2(0.5f, top ? 1 : 0);
        rt.SizeDelta = new Vector2(0, height);
        return obj;
    }

    public static Panel Panel(string name, SceneObject parent, Vector2 size, Vector2 at, Color color, float radius = 0,
        Color? outline = null, bool blocks = true)
    {
        var panel = Node(name, parent, size, at).AddComponent<Panel>();
        panel.Color = color;
        panel.CornerRadius = radius;
        // Without an outline colour the thickness is left alone too, so the panel keeps its
        // component's defaults.
        if (outline is { } o)
        {
            panel.OutlineColor = o;
            panel.OutlineThickness = 3;
        }
        panel.RaycastTarget = blocks;
        return panel;
    }

    public static Text Label(string name, SceneObject parent, string text, float fontSize, Vector2 size, Vector2 at,
        Color? color = null, TextAnchor align = TextAnchor.MiddleCenter)
    {
        var label = Node(name, parent, size, at).AddComponent<Text>();
        label.Value = text;
        label.FontSize = fontSize;
        label.Color = color ?? Palette.Ink;
        label.Alignment = align;
        return label;
    }

    public static Image Picture(string name, SceneObject parent, string? sprite, Vector2 size, Vector2 at)
    {
        var image = Node(name, parent, size, at).AddComponent<Image>();
        // A null sprite leaves the key unset, for pictures chosen after building.
        if (sprite is not null) image.SpriteKey = sprite;
        image.PreserveAspect = true;
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>A button on a plain rounded ground, with a label.</summary>
    public static Button Button(string name, SceneObject parent, string label, Vector2 size, Vector2 at, Color color,
        float fontSize = 30)
    {
        var obj = Node(name, parent, size, at);
        var image = obj.AddComponent<Image>();
        image.Color = color;
        // Half the height gives fully round ends up to 48 tall, then the radius stops at 24: a
        // 40-high button gets 20, a 90-high one 24.
        image.CornerRadius = Math.Min(size.Y / 2, 24);
        var button = obj.AddComponent<Button>();
        button.TargetGraphic = image;
        // An empty label creates no "Label" child at all, so don't count on finding one.
        if (label.Length > 0) Label("Label", obj, label, fontSize, size - new Vector2(12, 8), Vector2.Zero, Palette.White);
        return button;
    }

    /// <summary>A button that is a picture ("Icon", its target graphic), with a caption under it.</summary>
    public static Button PictureButton(string name, SceneObject parent, string sprite, string caption, Vector2 size, Vector2 at)
    {
        var obj = Node(name, parent, size, at);
        var image = Picture("Icon", obj, sprite, size, Vector2.Zero);
        // Picture turns hits off, but here the icon is the button's only graphic of its own and
        // must receive the presses.
        image.RaycastTarget = true;
        var button = obj.AddComponent<Button>();
        button.TargetGraphic = image;
        if (caption.Length > 0)
        {
            // Centred 4 above the icon's lower edge. For a 100-high icon, with centred anchors and
            // pivot, y is -46 and the plate runs from -29 to -63, so it overlaps the icon by 21
            // and hangs 13 below it.
            var plate = Panel("Caption", obj, new Vector2(size.X + 8, 34), new Vector2(0, -size.Y / 2 + 4), Palette.Bar, 17, blocks: false);
            Label("Text", plate.SceneObject, caption, 22, new Vector2(size.X + 4, 30), Vector2.Zero, Palette.Paper);
        }
        return button;
    }

    /// <summary>A bar that fills from the left; not draggable.</summary>
    public static Slider Bar(string name, SceneObject parent, Vector2 size, Vector2 at, Color back, Color fill)
    {
        var obj = Node(name, parent, size, at);
        var ground = obj.AddComponent<Panel>();
        ground.Color = back;
        ground.CornerRadius = size.Y / 2;
        ground.RaycastTarget = false;
        // Starts with no size, as this is the rectangle handed to the slider to fill with its
        // value.
        var fillObj = Node("Fill", obj, Vector2.Zero, Vector2.Zero);
        var fillPanel = fillObj.AddComponent<Panel>();
        fillPanel.Color = fill;
        fillPanel.CornerRadius = size.Y / 2;
        fillPanel.RaycastTarget = false;
        var slider = obj.AddComponent<Slider>();
        slider.FillRect = fillObj.RectTransform;
        slider.Interactable = false;
        return slider;
    }
}

/// <summary>
/// Places the active children in rows of <see cref="Columns"/> cells from the top-left, by sibling order, and
/// makes the node as tall as its rows (a scroll view's content).
/// </summary>
internal sealed class CellGrid : Behaviour
{
    public Vector2 Cell { get; set; } = new(100, 100);

    public Vector2 Spacing { get; set; }

    /// <summary>
    /// Must be at least 1: Arrange divides by it, and zero throws.
    /// </summary>
    public int Columns { get; set; } = 1;

    /// <summary>
    /// Running after the frame's Update calls lets children added, hidden or reordered there fall
    /// into place in the same frame, with no change tracking.
    /// </summary>
    protected override void LateUpdate() => Arrange();

    public void Arrange()
    {
        var rt = SceneObject.RectTransform;
        if (rt is null) return;
        var index = 0;
        var width = Columns * Cell.X + (Columns - 1) * Spacing.X;
        foreach (var child in SceneObject.Children)
        {
            // Skipped children don't advance the index, so later ones close the gap.
            if (!child.ActiveSelf || child.RectTransform is not { } c) continue;
            var row = index / Columns;
            var column = index % Columns;
            // Anchored to the parent's top middle, so x is measured from the centre line and y
            // goes negative downwards.
            c.AnchorMin = c.AnchorMax = new Vector2(0.5f, 1);
            c.Pivot = new Vector2(0.5f, 0.5f);
            c.SizeDelta = Cell;
            // With 3 columns, 100 x 100 cells and spacing 10, width is 320 and the column centres
            // are -110, 0 and 110; the first row's y is -50, the second's -160.
            c.AnchoredPosition = new Vector2(-width / 2 + column * (Cell.X + Spacing.X) + Cell.X / 2,
                -(row * (Cell.Y + Spacing.Y) + Cell.Y / 2));
            index++;
        }
        // Integer division rounded up: 7 children in 3 columns give (7 + 2) / 3 = 3 rows. Zero
        // rows is handled apart, or the height would come out as minus one spacing.
        var rows = (index + Columns - 1) / Columns;
        var height = rows == 0 ? 0 : rows * Cell.Y + (rows - 1) * Spacing.Y;
        // Only the height is replaced; the width stays as the builder set it.
        rt.SizeDelta = rt.SizeDelta with { Y = height };
    }
}
