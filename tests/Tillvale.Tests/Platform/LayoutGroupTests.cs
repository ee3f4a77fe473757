/*
 * Checks the layout groups by the places their children reach after a stepped frame. Each test
 * makes a host, builds a small tree under a canvas, changes settings or sizes, and steps so that
 * the pending layout runs before positions are read. Expected numbers are canvas units from the
 * centre, y up, so a 300 x 200 node spans -150 to 150 and -100 to 100.
 */
namespace Tillvale.Tests.Platform;

public sealed class LayoutGroupTests
{
    /// <summary>A 300 x 200 node at the canvas centre holding three 40 x 20 children A, B, C.</summary>
    private static (SceneObject Node, SceneObject[] Children) Node<TGroup>(Action<TGroup> setup) where TGroup : LayoutGroup, new()
    {
        // The tests make their host before calling this. The setup runs before the children exist,
        // so it can only touch the group itself.
        var canvas = Canvas.Create();
        var node = SceneObject.CreateUi("Group", canvas.SceneObject);
        node.RectTransform!.SizeDelta = new Vector2(300, 200);
        setup(node.AddComponent<TGroup>());
        var children = new[] { "A", "B", "C" }.Select(n =>
        {
            var c = SceneObject.CreateUi(n, node);
            c.RectTransform!.SizeDelta = new Vector2(40, 20);
            c.AddComponent<Image>();
            return c;
        }).ToArray();
        return (node, children);
    }

    /// <summary>
    /// Hidden nodes are left out and the rest rounded to whole units; the invariant format keeps
    /// the strings the same under any culture.
    /// </summary>
    private static string Centres(IEnumerable<SceneObject> nodes) => string.Join(" ", nodes.Where(n => n.ActiveSelf)
        .Select(n => n.RectTransform!.GetCanvasRect().Center).Select(c => FormattableString.Invariant($"{c.X:0},{c.Y:0}")));

    // The group's settings, the child hidden (if any), and where the shown children's centres land (canvas units, y up).
    public static TheoryData<string, string, string> Cases => new()
    {
        { "column", "", "-130,90 -130,70 -130,50" },
        { "column spacing 10 padding 5", "", "-125,85 -125,55 -125,25" },
        { "column middle centre", "", "0,20 0,0 0,-20" },
        { "column middle centre", "B", "0,10 0,-10" },
        { "column lower right", "A", "130,-70 130,-90" },
        { "row", "", "-130,90 -90,90 -50,90" },
        { "row middle centre spacing 20", "", "-60,0 0,0 60,0" },
        { "row middle centre spacing 20", "C", "-30,0 30,0" },
        { "grid 2 columns", "", "-130,90 -90,90 -130,70" },
        { "grid 2 columns upper centre", "A", "-20,90 20,90" },
    };

    /// <summary>
    /// In "column spacing 10 padding 5" the first centre is at x = -150 + 5 + 20 = -125 and y = 100
    /// - 5 - 10 = 85, and each next one is 20 + 10 = 30 lower. A hidden child takes no room:
    /// "column middle centre" without B centres 40 units of height, giving 10 and -10.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void GroupsPlaceShownChildrenInSiblingOrder(string settings, string hidden, string centres)
    {
        using var host = new HeadlessHost();
        // Settings are found by substring, and words that match nothing fall back to upper left,
        // no spacing and no padding without an error. A new case must therefore use these exact
        // phrases.
        var align = settings.Contains("middle centre") ? TextAnchor.MiddleCenter
            : settings.Contains("lower right") ? TextAnchor.LowerRight
            : settings.Contains("upper centre") ? TextAnchor.UpperCenter : TextAnchor.UpperLeft;
        var spacing = settings.Contains("spacing 10") ? 10 : settings.Contains("spacing 20") ? 20 : 0;
        var padding = settings.Contains("padding 5") ? new Padding(5) : default;
        SceneObject[] children;
        // Spacing and padding reach only columns and rows; the grid takes just the alignment and a
        // fixed 40 x 20 cell.
        if (settings.StartsWith("column"))
            children = Node<VerticalLayoutGroup>(g => { g.ChildAlignment = align; g.Spacing = spacing; g.Padding = padding; }).Children;
        else if (settings.StartsWith("row"))
            children = Node<HorizontalLayoutGroup>(g => { g.ChildAlignment = align; g.Spacing = spacing; g.Padding = padding; }).Children;
        else
            children = Node<GridLayoutGroup>(g => { g.ChildAlignment = align; g.Columns = 2; g.CellSize = new Vector2(40, 20); }).Children;
        if (hidden.Length > 0) children.Single(c => c.Name == hidden).SetActive(false);
        host.Step();
        Assert.Equal(centres, Centres(children));
    }

    [Fact]
    public void AGroupLaysOutAgainOnlyWhenSomethingItDependsOnChanges()
    {
        using var host = new HeadlessHost();
        var (node, children) = Node<VerticalLayoutGroup>(g => g.Spacing = 10);
        host.Step();
        Assert.False(host.Ui.HasPendingLayout);

        // Moving a child by hand is not the group's business until something it depends on changes.
        children[1].RectTransform!.AnchoredPosition += new Vector2(7, 0);
        host.Step();
        // The offset of 7 survives the step, which shows that no layout ran.
        Assert.Equal(7, children[1].RectTransform!.AnchoredPosition.X - children[0].RectTransform!.AnchoredPosition.X, 3);

        children[0].RectTransform!.SizeDelta = new Vector2(40, 50);
        Assert.True(host.Ui.HasPendingLayout);
        host.Step();
        // A is now 50 high, so its centre is 100 - 25 = 75; B follows at 50 - 10 - 10 = 30 and C
        // at 0. B is also back at x = -130, its hand-made offset overwritten.
        Assert.Equal("-130,75 -130,30 -130,0", Centres(children));

        children[2].SetSiblingIndex(0);
        host.Step();
        // C leads at 90, then A at 70 - 25 = 45 and B at 20 - 10 - 10 = 0. The array keeps its old
        // order, hence the sort by sibling index.
        Assert.Equal("-130,90 -130,45 -130,0", Centres(children.OrderBy(c => c.SiblingIndex)));
        Assert.False(host.Ui.HasPendingLayout);
        // Without a ContentSizeFitter the group moves its children but leaves its own node's size
        // alone.
        Assert.Equal(new Vector2(300, 200), node.RectTransform!.SizeDelta);
    }

    [Fact]
    public void AScrollViewsContentGrowsWithItsColumnAndScrollsWithinIt()
    {
        using var host = new HeadlessHost();
        var canvas = Canvas.Create();
        var view = SceneObject.CreateUi("View", canvas.SceneObject);
        view.RectTransform!.SizeDelta = new Vector2(300, 200);
        view.AddComponent<Image>().Color = Color.Clear;
        view.AddComponent<RectMask>();
        var scroll = view.AddComponent<ScrollRect>();
        var content = SceneObject.CreateUi("Content", view);
        var rt = content.RectTransform!;
        // Anchored across the view's top edge with the pivot at the top, the content takes the
        // view's width and grows downwards only.
        rt.AnchorMin = new Vector2(0, 1);
        rt.AnchorMax = Vector2.One;
        rt.Pivot = new Vector2(0.5f, 1);
        rt.SizeDelta = Vector2.Zero;
        var column = content.AddComponent<VerticalLayoutGroup>();
        column.Spacing = 10;
        column.Padding = new Padding(0, 0, 5, 5);
        // Rows are made 50 wide below, so a width of 300 can only come from this setting.
        column.ControlChildWidth = true;
        content.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        scroll.Content = rt;
        for (var i = 0; i < 6; i++) SceneObject.CreateUi("Row" + i, content).RectTransform!.SizeDelta = new Vector2(50, 60);
        host.Step();

        // Padding, six rows and five gaps make 420, against a view 200 high.
        Assert.Equal(5 + 6 * 60 + 5 * 10 + 5, rt.Size.Y, 2);
        Assert.All(content.Children, row => Assert.Equal(300, row.RectTransform!.Size.X, 2));
        // The view's top is at 100; the padding of 5 and half a row, 30, put the first centre at
        // 65.
        Assert.Equal(100 - 5 - 30, content.Children[0].RectTransform!.GetCanvasRect().Center.Y, 2);

        // Only 420 - 200 = 220 units can be scrolled, so 1000 must stop at the end, where the
        // normalized position is 0.
        scroll.ScrollBy(new Vector2(0, 1000));
        Assert.Equal(0, scroll.VerticalNormalizedPosition, 3);
        content.Children[5].SetActive(false);
        content.Children[4].SetActive(false);
        host.Step(2);
        // Four rows and three gaps make 280, which cuts the scroll range from 220 to 80 while the
        // view stands at the old end.
        Assert.Equal(5 + 4 * 60 + 3 * 10 + 5, rt.Size.Y, 2);
        // The shorter content still ends at the view's bottom: nothing is scrolled past its end.
        Assert.Equal(-100, rt.GetCanvasRect().Y, 2);
    }

    [Fact]
    public void ALabelThatFitsItsTextPushesItsRowNeighbourAlong()
    {
        using var host = new HeadlessHost(textMeasurer: new EmMeasurer());
        var canvas = Canvas.Create();
        var row = SceneObject.CreateUi("Row", canvas.SceneObject);
        row.RectTransform!.SizeDelta = new Vector2(400, 60);
        row.AddComponent<HorizontalLayoutGroup>().Spacing = 10;
        var label = SceneObject.CreateUi("Label", row);
        // The label starts with no width, so any room it takes in the row comes from the fitter.
        label.RectTransform!.SizeDelta = new Vector2(0, 40);
        var text = label.AddComponent<Text>();
        text.FontSize = 20;
        text.Value = "金币";
        label.AddComponent<ContentSizeFitter>().HorizontalFit = FitMode.PreferredSize;
        var icon = SceneObject.CreateUi("Icon", row);
        icon.RectTransform!.SizeDelta = new Vector2(30, 30);
        host.Step();
        // Two characters at size 20 measure 40. From the row's left edge at -200, the label, the
        // gap of 10 and half the icon, 15, give -135.
        Assert.Equal(-200 + 40 + 10 + 15, icon.RectTransform.GetCanvasRect().Center.X, 2);

        text.Value = "金币一万";
        host.Step();
        // Four characters measure 80, so changing the text alone must move the icon 40 to the
        // right, to -95.
        Assert.Equal(-200 + 80 + 10 + 15, icon.RectTransform.GetCanvasRect().Center.X, 2);
    }
}
