using System.Numerics;
using Tillvale.Platform;
using Tillvale.Platform.UI;
using Tillvale.Tutorial;

namespace Tillvale.Basic.UI;

/// <summary>A scroll view and the node its rows or cells go under; the content grows with them.</summary>
public sealed record ScrollList(ScrollRect Scroll, SceneObject Content);

/// <summary>
/// The one kit every screen's layout is written with. Each call makes a child of <c>parent</c> named
/// <c>name</c>, placed by named arguments: <c>size:</c>, <c>at:</c> (offset from the <c>anchor:</c>, y up),
/// <c>anchor:</c> (<see cref="Anchor"/>, the centre by default). Containers come back as nodes to put
/// children under, widgets as their component. Rows, columns and grids place their active children in
/// sibling order (a hidden child leaves no gap), so positions inside them are never computed by hand.
/// </summary>
public static partial class Kit
{
    public const float PanelRadius = 28;
    public const float ButtonRadius = 20;

    /// <summary>
    /// A layout's root: filling its parent and inactive, so that nothing in it wakes before the builder has wired
    /// it; whoever shows the screen (its window manager, its own Show) activates it.
    /// </summary>
    public static SceneObject Root(string name, SceneObject? parent)
    {
        var root = SceneObject.CreateUi(name, parent);
        root.SetActive(false);
        root.RectTransform!.Stretch();
        return root;
    }

    /// <summary>A plain node: a rect for children, drawing nothing.</summary>
    public static SceneObject Node(SceneObject parent, string name, Vector2 size, Vector2 at = default, Anchor anchor = Anchor.Center)
    {
        var node = SceneObject.CreateUi(name, parent);
        AnchorPlacement.Apply(node.RectTransform!, anchor, size, at);
        return node;
    }

    /// <summary>A node filling its parent, less the inset on each side.</summary>
    public static SceneObject Fill(SceneObject parent, string name, Padding inset = default)
    {
        var node = SceneObject.CreateUi(name, parent);
        node.RectTransform!.Stretch(inset.Left, inset.Bottom, inset.Right, inset.Top);
        return node;
    }

    /// <summary>A rounded card in paper colour with an outline; it takes taps, so they do not fall through it.</summary>
    public static SceneObject Panel(SceneObject parent, string name, Vector2 size, Vector2 at = default, Anchor anchor = Anchor.Center,
        Color? color = null, Color? outline = null, float radius = PanelRadius)
    {
        var node = Node(parent, name, size, at, anchor);
        var panel = node.AddComponent<Panel>();
        panel.Color = color ?? Palette.Paper;
        panel.CornerRadius = radius;
        panel.OutlineColor = outline ?? (color is null ? Palette.Edge : null);
        panel.OutlineThickness = 4;
        return node;
    }

    /// <summary>
    /// A text. <c>fitWidth</c> sizes the box to the text's width (on one line), <c>fitHeight</c> to its wrapped
    /// height: inside a row or column, such a label pushes its neighbours along instead of overlapping them.
    /// </summary>
    public static Text Label(SceneObject parent, string name, string text, Vector2 size, Vector2 at = default, Anchor anchor = Anchor.Center,
        float font = FontSizes.Body, Color? color = null, TextAnchor align = TextAnchor.MiddleCenter, bool fitWidth = false, bool fitHeight = false)
    {
        var node = Node(parent, name, size, at, anchor);
        var label = node.AddComponent<Text>();
        label.Value = text;
        label.FontSize = font;
        label.Color = color ?? Palette.Ink;
        label.Alignment = align;
        if (fitWidth || fitHeight)
        {
            var fitter = node.AddComponent<ContentSizeFitter>();
            if (fitWidth) fitter.HorizontalFit = FitMode.PreferredSize;
            if (fitHeight) fitter.VerticalFit = FitMode.PreferredSize;
        }
        return label;
    }

    /// <summary>
    /// A button: a coloured rounded face with its text (child "Label"), and with an icon (child "Content/Icon")
    /// laid beside the text in a row when one is given, so the two never cover each other.
    /// </summary>
    public static Button Button(SceneObject parent, string name, string text, Vector2 size, Vector2 at = default, Anchor anchor = Anchor.Center,
        Color? color = null, float font = FontSizes.Button, string? icon = null, float iconSize = 40)
    {
        var node = Node(parent, name, size, at, anchor);
        var face = node.AddComponent<Image>();
        face.Color = color ?? Palette.Confirm;
        face.CornerRadius = ButtonRadius;
        var button = node.AddComponent<Button>();
        button.TargetGraphic = face;
        if (icon is null)
        {
            Label(node, "Label", text, size: size - new Vector2(16, 10), font: font, color: Palette.OnColour);
            return button;
        }
        var content = Row(node, "Content", size: size - new Vector2(16, 10), spacing: 8, align: TextAnchor.MiddleCenter);
        Image(content, "Icon", icon, size: new Vector2(iconSize, iconSize));
        Label(content, "Label", text, size: new Vector2(0, size.Y - 10), font: font, color: Palette.OnColour, fitWidth: true);
        return button;
    }

    /// <summary>A picture by sprite key (none: a plain colour); it lets taps through unless it is told to take them.</summary>
    public static Image Image(SceneObject parent, string name, string? sprite, Vector2 size, Vector2 at = default, Anchor anchor = Anchor.Center,
        Color? color = null, bool greyed = false, bool takesTaps = false)
    {
        var node = Node(parent, name, size, at, anchor);
        var image = node.AddComponent<Image>();
        if (sprite is not null) image.SpriteKey = sprite;
        if (color is { } c) image.Color = c;
        image.PreserveAspect = sprite is not null;
        image.Desaturate = greyed;
        image.RaycastTarget = takesTaps;
        return image;
    }

    /// <summary>The dimmed full-screen backdrop of a dialog, as a button (a tap outside the panel); allowed to lie under the rest.</summary>
    public static Button Backdrop(SceneObject parent)
    {
        var node = Fill(parent, "Backdrop");
        node.AddComponent<Image>().Color = Palette.Shade;
        return node.AddComponent<Button>().Allow(LintAllow.Overlap);
    }

    /// <summary>A red dot on the parent's top-right corner, outside any layout, hidden until shown.</summary>
    public static SceneObject Badge(SceneObject parent, string name = "RedDot", float size = 26)
    {
        var dot = Image(parent, name, null, size: new Vector2(size, size), at: new Vector2(size * 0.25f, size * 0.25f), anchor: Anchor.TopRight,
            color: Palette.Badge).SceneObject;
        dot.GetComponent<Image>()!.CornerRadius = size / 2;
        dot.Floating().Allow(LintAllow.Overlap | LintAllow.OutsidePanel);
        dot.SetActive(false);
        return dot;
    }

    /// <summary>
    /// A column: active children top to bottom, <c>spacing</c> apart, inside <c>padding</c>, aligned by
    /// <c>align</c>. <c>fitHeight</c> makes the column as tall as its children; <c>fillWidth</c> gives every
    /// child the column's inner width.
    /// </summary>
    public static SceneObject Column(SceneObject parent, string name, Vector2 size, Vector2 at = default, Anchor anchor = Anchor.Center,
        float spacing = 0, Padding padding = default, TextAnchor align = TextAnchor.UpperCenter, bool fitHeight = false, bool fillWidth = false)
    {
        return Node(parent, name, size, at, anchor).AsColumn(spacing, padding, align, fitHeight, fillWidth);
    }

    /// <summary>A row: active children left to right; <c>fitWidth</c> makes it as wide as they are, <c>fillHeight</c> as tall as itself.</summary>
    public static SceneObject Row(SceneObject parent, string name, Vector2 size, Vector2 at = default, Anchor anchor = Anchor.Center,
        float spacing = 0, Padding padding = default, TextAnchor align = TextAnchor.MiddleCenter, bool fitWidth = false, bool fillHeight = false)
    {
        return Node(parent, name, size, at, anchor).AsRow(spacing, padding, align, fitWidth, fillHeight);
    }

    /// <summary>A grid of <c>columns</c> cells a row, each of size <c>cell</c>; <c>fitHeight</c> makes it as tall as its rows.</summary>
    public static SceneObject Grid(SceneObject parent, string name, Vector2 size, Vector2 cell, int columns, Vector2 at = default,
        Anchor anchor = Anchor.Center, Vector2 spacing = default, Padding padding = default, TextAnchor align = TextAnchor.UpperCenter,
        bool fitHeight = false)
    {
        var node = Node(parent, name, size, at, anchor);
        MakeGrid(node, cell, columns, spacing, padding, align);
        if (fitHeight) node.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        return node;
    }

    /// <summary>A vertical scroll view whose content is a column as tall as its rows (a list view's rows go under Content).</summary>
    public static ScrollList ScrollColumn(SceneObject parent, string name, Vector2 size, Vector2 at = default, Anchor anchor = Anchor.Center,
        float spacing = 0, Padding padding = default, bool fillWidth = true)
    {
        var list = Scroll(parent, name, size, at, anchor);
        MakeColumn(list.Content, spacing, padding, TextAnchor.UpperCenter, fillWidth);
        return list;
    }

    /// <summary>A vertical scroll view whose content is a grid as tall as its rows.</summary>
    public static ScrollList ScrollGrid(SceneObject parent, string name, Vector2 size, Vector2 cell, int columns, Vector2 at = default,
        Anchor anchor = Anchor.Center, Vector2 spacing = default, Padding padding = default)
    {
        var list = Scroll(parent, name, size, at, anchor);
        MakeGrid(list.Content, cell, columns, spacing, padding, TextAnchor.UpperCenter);
        return list;
    }

    private static ScrollList Scroll(SceneObject parent, string name, Vector2 size, Vector2 at, Anchor anchor)
    {
        var view = Node(parent, name, size, at, anchor);
        // A clear face takes the drags that start between the rows.
        view.AddComponent<Image>().Color = Color.Clear;
        view.AddComponent<RectMask>();
        var scroll = view.AddComponent<ScrollRect>();
        var content = Node(view, "Content", size: Vector2.Zero, anchor: Anchor.TopStretch);
        content.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        scroll.Content = content.RectTransform;
        scroll.Horizontal = false;
        scroll.Vertical = true;
        return new ScrollList(scroll, content);
    }

    private static void MakeColumn(SceneObject node, float spacing, Padding padding, TextAnchor align, bool fillWidth)
    {
        var group = node.AddComponent<VerticalLayoutGroup>();
        group.Spacing = spacing;
        group.Padding = padding;
        group.ChildAlignment = align;
        group.ControlChildWidth = fillWidth;
    }

    private static void MakeGrid(SceneObject node, Vector2 cell, int columns, Vector2 spacing, Padding padding, TextAnchor align)
    {
        var group = node.AddComponent<GridLayoutGroup>();
        group.CellSize = cell;
        group.Columns = columns;
        group.Spacing = spacing;
        group.Padding = padding;
        group.ChildAlignment = align;
    }

    /// <summary>Makes an existing node (a panel) a column: see <see cref="Column"/>.</summary>
    public static SceneObject AsColumn(this SceneObject node, float spacing = 0, Padding padding = default,
        TextAnchor align = TextAnchor.UpperCenter, bool fitHeight = false, bool fillWidth = false)
    {
        MakeColumn(node, spacing, padding, align, fillWidth);
        if (fitHeight) node.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        return node;
    }

    /// <summary>Makes an existing node (a panel, a bar) a row: see <see cref="Row"/>.</summary>
    public static SceneObject AsRow(this SceneObject node, float spacing = 0, Padding padding = default,
        TextAnchor align = TextAnchor.MiddleCenter, bool fitWidth = false, bool fillHeight = false)
    {
        var group = node.AddComponent<HorizontalLayoutGroup>();
        group.Spacing = spacing;
        group.Padding = padding;
        group.ChildAlignment = align;
        group.ControlChildHeight = fillHeight;
        if (fitWidth) node.AddComponent<ContentSizeFitter>().HorizontalFit = FitMode.PreferredSize;
        return node;
    }

    /// <summary>Tags the node for tests, the tutorial and the input script (a <see cref="NodeTagger"/>).</summary>
    public static SceneObject Tagged(this SceneObject node, string tag, NodeTagger.LifeCycleType lifeCycle = NodeTagger.LifeCycleType.AtCreation)
    {
        var tagger = node.AddComponent<NodeTagger>();
        tagger.Tag = tag;
        tagger.LifeCycle = lifeCycle;
        return node;
    }

    public static T Tagged<T>(this T component, string tag, NodeTagger.LifeCycleType lifeCycle = NodeTagger.LifeCycleType.AtCreation)
        where T : Component
    {
        component.SceneObject.Tagged(tag, lifeCycle);
        return component;
    }

    /// <summary>Lets the layout lint accept what this node does on purpose.</summary>
    public static SceneObject Allow(this SceneObject node, LintAllow allow)
    {
        var allowance = node.GetComponent<LintAllowance>() ?? node.AddComponent<LintAllowance>();
        allowance.Allow |= allow;
        return node;
    }

    public static T Allow<T>(this T component, LintAllow allow) where T : Component
    {
        component.SceneObject.Allow(allow);
        return component;
    }

    /// <summary>Takes the node out of its parent's row, column or grid: it stays where <c>at:</c> put it.</summary>
    public static SceneObject Floating(this SceneObject node)
    {
        (node.GetComponent<LayoutElement>() ?? node.AddComponent<LayoutElement>()).IgnoreLayout = true;
        return node;
    }

    public static T Floating<T>(this T component) where T : Component
    {
        component.SceneObject.Floating();
        return component;
    }
}
