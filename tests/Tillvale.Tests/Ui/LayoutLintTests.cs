/*
 * Lints the registered screen layouts and also tests the lint itself. One theory asks the asset
 * system for its layout keys, opens each screen in its sample states through LayoutStates, and
 * collects what the lint reports. The other builds a small screen with one chosen fault and checks
 * that the lint reports it, or stays silent where the fault is allowed, hidden or cannot be
 * judged. New layouts are picked up by the first theory as soon as they are registered.
 */
using Tillvale.Basic.UI.Layouts;

namespace Tillvale.Tests.Ui;

public class LayoutLintTests
{
    /// <summary>Every screen layout the game registers (and the kit's gallery), found by asking the asset system.</summary>
    public static TheoryData<string> ScreenKeys()
    {
        // The keys are gathered outside the test method, so this needs a host of its own; only
        // strings leave it, and each test registers the layouts again on its own host.
        using var host = new HeadlessHost();
        RegisterEverything(host);
        var keys = new TheoryData<string>();
        foreach (var key in host.Assets.LayoutKeys)
        {
            var root = host.Assets.Instantiate(key);
            // A layout has to be built to learn whether its root has a RectTransform; those
            // without one are not screens and are left out.
            if (root.RectTransform is not null) keys.Add(key);
            root.Destroy();
        }
        return keys;
    }

    private static void RegisterEverything(HeadlessHost host)
    {
        GameAssets.Register(host.Assets);
        KitGallery.Register(host.Assets);
    }

    [Theory]
    [MemberData(nameof(ScreenKeys))]
    public void EveryScreenLayoutPassesTheLintInEachOfItsStates(string key)
    {
        using var ui = new UiFixture();
        RegisterEverything(ui.Host);
        var findings = new List<string>();
        // The state's name is put before each finding, so a failure tells which sample state to
        // open. Findings from all states are gathered before the assert, so one run shows them
        // all.
        LayoutStates.Visit(ui, key, 3, (state, root) => findings.AddRange(LayoutLint.Check(root).Select(f => state + ": " + f)));
        Assert.True(findings.Count == 0, key + " has layout faults:\n" + string.Join("\n", findings));
    }

    /// <summary>
    /// Builds the common ground for the broken layouts: an active root on a canvas of its own with
    /// a 400 by 300 panel. The sizes and positions in the cases are chosen against that panel.
    /// </summary>
    private static SceneObject Screen(out SceneObject panel)
    {
        var root = Kit.Root("Screen", Canvas.Create().SceneObject);
        panel = Kit.Panel(root, "Panel", size: new Vector2(400, 300));
        root.SetActive(true);
        return root;
    }

    // A deliberately broken layout, whether the lint allows it, and what the lint says (empty: nothing).
    [Theory]
    [InlineData("overlapping labels", false, "A and B overlap")]
    [InlineData("overlapping labels", true, "")]
    [InlineData("hidden sibling", false, "")]
    [InlineData("text too long for its box", false, "needs")]
    [InlineData("text too long for its box", true, "")]
    [InlineData("button outside its panel", false, "lies outside its panel")]
    [InlineData("button outside its panel", true, "")]
    [InlineData("icon over a button's label", false, "Label and Icon overlap")]
    [InlineData("stamp over a neighbour's text", false, "the text \"青禾大米\" is covered by")]
    [InlineData("stamp over a neighbour's text", true, "")]
    [InlineData("badge over a neighbour's button", false, "the button is covered by")]
    [InlineData("stamp across its row's edge", false, "lies across the edge of the box it stands on")]
    [InlineData("stamp across its row's edge", true, "")]
    [InlineData("picture cut by a clip", false, "is cut by its clip")]
    [InlineData("picture cut by a clip", true, "")]
    [InlineData("caption too small", false, "the smallest readable is")]
    [InlineData("dark red on navy", false, "against its ground")]
    [InlineData("cream on navy", false, "")]
    [InlineData("a dark red run in a cream line on navy", false, "against its ground")]
    [InlineData("dark red on a picture", false, "")]
    public void TheLintFindsWhatAPlayerSeesAsBroken(string fault, bool allowed, string expected)
    {
        using var host = new HeadlessHost();
        var root = Screen(out var panel);
        // The flags are combined, so an allowed case is silent for any of these four kinds of
        // finding. Size and contrast findings are not among them.
        var allow = allowed ? LintAllow.Overlap | LintAllow.OutsidePanel | LintAllow.TextOverflow | LintAllow.Cover : LintAllow.None;
        switch (fault)
        {
            case "overlapping labels":
                Kit.Label(panel, "A", "收获", size: new Vector2(200, 60), at: new Vector2(-20, 0));
                // The labels are shifted 40 across and 10 up against each other, far less than
                // their 200 by 60 size, so they share an area of 160 by 50.
                Kit.Label(panel, "B", "卖出", size: new Vector2(200, 60), at: new Vector2(20, 10)).Allow(allow);
                break;
            case "hidden sibling":
                Kit.Label(panel, "A", "收获", size: new Vector2(200, 60));
                // Both labels have the same place and size, so only B being inactive keeps the
                // lint silent.
                Kit.Label(panel, "B", "卖出", size: new Vector2(200, 60)).SceneObject.SetActive(false);
                break;
            case "text too long for its box":
                Kit.Label(panel, "A", "今日萝卜收购价上涨五成，库存的萝卜快拿去卖吧！隔壁村的萝卜遭了虫灾。", size: new Vector2(200, 40)).Allow(allow);
                break;
            case "button outside its panel":
                // The panel is 300 high, so its lower edge lies at -150; the button is centred
                // there and half of its 80 units hang out.
                Kit.Button(panel, "Go", "好的", size: new Vector2(160, 80), at: new Vector2(0, -150)).Allow(allow);
                break;
            case "icon over a button's label":
                var button = Kit.Button(panel, "Tips", "提示", size: new Vector2(120, 64));
                Kit.Image(button.SceneObject, "Icon", "CommonUI[tips]", size: new Vector2(48, 48), at: new Vector2(-20, 0));
                break;
            case "stamp over a neighbour's text":
            {
                // The row's name and a stamp that may lie over the row, placed over the name.
                var row = Kit.Panel(panel, "Row", size: new Vector2(380, 100));
                Kit.Label(row, "Name", "青禾大米", size: new Vector2(160, 40), at: new Vector2(-80, 0));
                // Overlap is allowed in both cases, which shows that permission to overlap does
                // not extend to hiding a neighbour's text; that takes the Cover flag in allow.
                Kit.Panel(row, "Stamp", size: new Vector2(120, 50), at: new Vector2(-60, 0), color: Palette.Neutral).Allow(LintAllow.Overlap).Allow(allow);
                break;
            }
            case "badge over a neighbour's button":
            {
                var bar = Kit.Node(panel, "Bar", size: new Vector2(380, 100));
                Kit.Button(bar, "Tab", "快递", size: new Vector2(120, 80));
                // The pill sits under a different parent than the tab, so the lint has to compare
                // across branches. Allowing overlap on the holder must not silence the report: the
                // pill spans 10 to 50 in height and the tab -40 to 40, so the button's upper 30
                // units are covered.
                Kit.Node(panel, "Pills", size: new Vector2(380, 100)).Allow(LintAllow.Overlap);
                Kit.Panel(panel.Find("Pills")!, "Pill", size: new Vector2(140, 40), at: new Vector2(0, 30), color: Palette.Danger);
                break;
            }
            case "stamp across its row's edge":
            {
                var row = Kit.Panel(panel, "Row", size: new Vector2(380, 100), color: Palette.Paper);
                // The row's upper edge is at 50 and the stamp is centred on it, spanning 25 to 75:
                // half on the row, half off.
                Kit.Panel(row, "Stamp", size: new Vector2(120, 50), at: new Vector2(0, 50), color: Palette.Neutral).Allow(LintAllow.Overlap).Allow(allow);
                break;
            }
            case "picture cut by a clip":
            {
                var clip = Kit.Node(panel, "Clip", size: new Vector2(300, 200));
                clip.AddComponent<RectMask>();
                // The clip reaches 150 to the left of its centre while the picture spans -200 to
                // -80, so 50 of its 120 units are cut off.
                Kit.Image(clip, "House", "CommonUI[tips]", size: new Vector2(120, 120), at: new Vector2(-140, 0)).Allow(allow);
                break;
            }
            case "caption too small":
                // The text fits its box, so the font size of 15 is the only fault here.
                Kit.Label(panel, "Caption", "点我开箱", size: new Vector2(200, 40), font: 15);
                break;
            case "dark red on navy":
            case "cream on navy":
            case "a dark red run in a cream line on navy":
            {
                var sky = Kit.Panel(panel, "Sky", size: new Vector2(400, 300), color: new Color(0.06f, 0.07f, 0.2f));
                // The tag's colour 8C1B1B is 140, 27, 27 out of 255, about 0.55, 0.106, 0.106: the
                // same dark red as the plain case. The line's own colour is cream, so the lint
                // finds the fault only if it reads the colour of each run.
                var line = fault.StartsWith("a dark red run", StringComparison.Ordinal) ? "所以还是决定\n<color=#8C1B1B>点击屏幕</color>" : "从此过上了幸福的生活";
                Kit.Label(sky, "Line", line, size: new Vector2(380, 100),
                    color: fault == "dark red on navy" ? new Color(0.55f, 0.106f, 0.106f) : Palette.PaperText);
                break;
            }
            case "dark red on a picture":
            {
                // A picture's colours are not known: nothing is said about what stands on it.
                var picture = Kit.Image(panel, "Picture", "CommonUI[tips]", size: new Vector2(400, 300));
                Kit.Label(picture.SceneObject, "Line", "点击继续", size: new Vector2(380, 60), color: new Color(0.55f, 0.106f, 0.106f));
                break;
            }
        }
        var findings = string.Join("\n", LayoutLint.Check(root));
        // An empty expectation needs its own branch, since every string contains the empty string
        // and Contains would pass whatever the lint said.
        if (expected.Length == 0) Assert.Equal("", findings);
        else Assert.Contains(expected, findings);
    }
}
