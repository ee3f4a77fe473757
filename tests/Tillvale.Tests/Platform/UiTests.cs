/*
 * Feeds pointer input to a HeadlessHost and checks which widget reacts, then checks rects, rich
 * text and line breaking by exact values. MakeButton adds buttons that log their names in a list,
 * and Click presses, releases and steps once, so the list tells which button took which click.
 * Canvas coordinates start at the centre with y upwards; the canvas is 750 by 1334, so its edges
 * lie 375 and 667 from the centre. The host is created before the canvas. The wrapping tests use
 * EmMeasurer, whose square glyphs make widths countable by hand.
 */
namespace Tillvale.Tests.Platform;

public sealed class UiTests
{
    /// <summary>
    /// The position counts from the parent's centre until a test changes the anchors. Among
    /// siblings the later one lies on top, so the order of calls decides which of two overlapping
    /// buttons gets the pointer.
    /// </summary>
    private static (SceneObject Obj, Button Button) MakeButton(SceneObject parent, string name, Vector2 pos, Vector2 size, List<string> clicks)
    {
        var obj = SceneObject.CreateUi(name, parent);
        obj.RectTransform!.AnchoredPosition = pos;
        obj.RectTransform.SizeDelta = size;
        obj.AddComponent<Image>();
        var button = obj.AddComponent<Button>();
        button.OnClick.AddListener(() => clicks.Add(name));
        return (obj, button);
    }

    /// <summary>
    /// Takes canvas coordinates, not window ones. The closing step puts two Clicks in a row one
    /// frame apart.
    /// </summary>
    private static void Click(HeadlessHost host, Vector2 p)
    {
        host.Ui.Input.PointerDown(p);
        host.Ui.Input.PointerUp(p);
        host.Step();
    }

    [Fact]
    public void The_top_most_element_takes_the_click_and_blockers_stop_it()
    {
        using var host = new HeadlessHost();
        var clicks = new List<string>();
        var canvas = Canvas.Create();
        MakeButton(canvas.SceneObject, "Under", Vector2.Zero, new(200, 200), clicks);
        // Under spans x from -100 to 100 and Over from -50 to 150, so -80 meets Under alone and 20
        // meets both.
        var (over, overButton) = MakeButton(canvas.SceneObject, "Over", new(50, 0), new(200, 200), clicks);

        Click(host, new(-80, 0)); // only Under there
        Click(host, new(20, 0)); // both: Over is drawn later
        overButton.Interactable = false;
        Click(host, new(20, 0)); // Over still catches the pointer, but does nothing
        over.GetComponent<Image>()!.RaycastTarget = false;
        Click(host, new(20, 0)); // now the pointer goes through to Under

        var top = Canvas.Create("Top", sortingOrder: 10);
        var blocker = SceneObject.CreateUi("Blocker", top.SceneObject);
        blocker.RectTransform!.Stretch();
        blocker.AddComponent<Image>().Color = Color.Clear;
        Click(host, new(-80, 0)); // a full-screen image on a higher canvas
        blocker.SetActive(false);
        host.Ui.Block("tutorial");
        Click(host, new(-80, 0)); // the block layer
        host.Ui.Unblock("tutorial");
        Click(host, new(-80, 0));

        // Seven clicks leave four names: the third, fifth and sixth are swallowed by the disabled
        // button, the clear image and the block.
        Assert.Equal(["Under", "Over", "Under", "Under"], clicks);
    }

    [Theory]
    // frames between the closing tap and the next, where the next lands -> whether it reaches the button beneath
    [InlineData(0, 0f, false)] // the second tap of a double tap
    [InlineData(8, 30f, false)]
    [InlineData(30, 0f, true)] // a tap of its own, a while later
    [InlineData(0, 150f, true)] // a tap elsewhere
    public void A_tap_that_closes_a_dialog_also_takes_the_second_tap_of_a_double_tap(int frames, float dx, bool reaches)
    {
        using var host = new HeadlessHost();
        var clicks = new List<string>();
        var canvas = Canvas.Create();
        MakeButton(canvas.SceneObject, "Row", Vector2.Zero, new(400, 400), clicks);
        var (dialog, _) = MakeButton(canvas.SceneObject, "Close", Vector2.Zero, new(100, 100), clicks);
        dialog.GetComponent<Button>()!.OnClick.AddListener(() => dialog.SetActive(false));

        Click(host, Vector2.Zero);
        host.Step(frames);
        // Row spans -200 to 200, so a tap at 30 or 150 lands on it once the dialog is gone.
        // Nearness in both time and place counts: 30 units off after 8 frames is still the double
        // tap, while 30 frames later or 150 units off is not.
        Click(host, new(dx, 0));
        Assert.Equal(reaches ? ["Close", "Row"] : ["Close"], clicks);

        // The guard takes one press only: the next tap is the player's own.
        Click(host, new(dx, 0));
        Assert.Equal(reaches ? ["Close", "Row", "Row"] : ["Close", "Row"], clicks);
    }

    /// <summary>
    /// The guard is for a button that vanishes under its own tap. Plus stays, so three taps a frame
    /// apart all count.
    /// </summary>
    [Fact]
    public void A_tap_that_leaves_its_button_in_place_guards_nothing()
    {
        using var host = new HeadlessHost();
        var clicks = new List<string>();
        var canvas = Canvas.Create();
        MakeButton(canvas.SceneObject, "Plus", Vector2.Zero, new(100, 100), clicks);
        Click(host, Vector2.Zero);
        Click(host, Vector2.Zero);
        Click(host, Vector2.Zero);
        Assert.Equal(["Plus", "Plus", "Plus"], clicks);
    }

    [Fact]
    public void Canvas_groups_fade_and_stop_the_pointer()
    {
        using var host = new HeadlessHost();
        var clicks = new List<string>();
        var canvas = Canvas.Create();
        var (obj, _) = MakeButton(canvas.SceneObject, "B", Vector2.Zero, new(100, 100), clicks);
        var group = obj.AddComponent<CanvasGroup>();
        // While not interactable, the group's button ignores the click; with BlocksRaycasts off,
        // the pointer does not find it. With both restored the third click counts, so B is logged
        // once.
        group.Interactable = false;
        Click(host, Vector2.Zero);
        group.Interactable = true;
        group.BlocksRaycasts = false;
        Click(host, Vector2.Zero);
        group.BlocksRaycasts = true;
        Click(host, Vector2.Zero);
        Assert.Equal(["B"], clicks);
    }

    [Theory]
    [InlineData(540, 960)] // narrower than the reference: bars above and below
    [InlineData(1600, 900)] // wide: bars left and right
    public void A_window_click_reaches_the_element_under_it_at_any_window_size(int width, int height)
    {
        using var host = new HeadlessHost();
        host.Ui.View = CanvasView.Fit(width, height);
        var clicks = new List<string>();
        var canvas = Canvas.Create();
        var (corner, _) = MakeButton(canvas.SceneObject, "Corner", Vector2.Zero, new(100, 100), clicks);
        corner.RectTransform!.AnchorMin = corner.RectTransform.AnchorMax = new(1, 1); // top-right corner of the canvas
        corner.RectTransform.Pivot = new(1, 1);
        MakeButton(canvas.SceneObject, "Middle", Vector2.Zero, new(100, 100), clicks);

        var view = host.Ui.View;
        // A point 10 canvas units in from the top and right edges, in window pixels with y
        // downwards. At 1600 by 900 the scale is 900 / 1334, about 0.675, so the canvas is 506
        // wide and OffsetX is 547, which gives about (1046, 7).
        var topRight = new Vector2(view.OffsetX + 750 * view.Scale - 10 * view.Scale, view.OffsetY + 10 * view.Scale);
        host.Ui.WindowPointerDown(topRight);
        host.Ui.WindowPointerUp(topRight);
        host.Step();
        var centre = new Vector2(width / 2f, height / 2f);
        host.Ui.WindowPointerDown(centre);
        host.Ui.WindowPointerUp(centre);
        host.Step();
        // In the wide window this is the middle of the left bar, outside the canvas, so it must
        // add no click.
        var letterbox = width > height ? new Vector2(view.OffsetX / 2, height / 2f) : new Vector2(width / 2f, view.OffsetY / 2);
        host.Ui.WindowPointerDown(letterbox);
        host.Ui.WindowPointerUp(letterbox);
        host.Step();

        Assert.Equal(["Corner", "Middle"], clicks);
        Assert.Equal(new Vector2(-375, 667), view.WindowToCanvas(new Vector2(view.OffsetX, view.OffsetY)));
    }

    [Fact]
    public void Dragging_a_slider_sets_its_value_and_a_drag_is_not_a_click()
    {
        using var host = new HeadlessHost();
        var canvas = Canvas.Create();
        var sliderObj = SceneObject.CreateUi("Slider", canvas.SceneObject);
        sliderObj.RectTransform!.SizeDelta = new(400, 40);
        sliderObj.AddComponent<Image>();
        var fill = SceneObject.CreateUi("Fill", sliderObj);
        var slider = sliderObj.AddComponent<Slider>();
        slider.FillRect = fill.RectTransform;
        slider.MaxValue = 10;
        slider.WholeNumbers = true;
        var values = new List<float>();
        slider.OnValueChanged.AddListener(values.Add);

        // The slider spans x from -200 to 200 for values 0 to 10. The press at -200 gives 0, which
        // is no change and raises no event; 0 gives 5; 100 gives 7.5, rounded to 8.
        host.Ui.Input.PointerDown(new(-200, 0));
        host.Ui.Input.PointerMove(new(0, 0));
        host.Ui.Input.PointerMove(new(100, 5));
        host.Ui.Input.PointerUp(new(100, 5));
        host.Step();
        Assert.Equal(8, slider.Value);
        Assert.Equal([5f, 8f], values);
        // The fill follows the rounded value, not the pointer: 8 of 10 puts its right anchor at
        // 0.8.
        Assert.Equal(0.8f, fill.RectTransform!.AnchorMax.X, 3);
    }

    [Fact]
    public void Scroll_view_drags_within_bounds_and_reports_normalised_position()
    {
        using var host = new HeadlessHost();
        var canvas = Canvas.Create();
        var view = SceneObject.CreateUi("Scroll", canvas.SceneObject);
        view.RectTransform!.SizeDelta = new(300, 400);
        view.AddComponent<Image>();
        view.AddComponent<RectMask>();
        var content = SceneObject.CreateUi("Content", view);
        // Anchored and pivoted at the view's top, the content has y 0 when scrolled to the top. It
        // is 1200 high in a view of 400, so y can grow to 800.
        content.RectTransform!.AnchorMin = new(0, 1);
        content.RectTransform.AnchorMax = new(1, 1);
        content.RectTransform.Pivot = new(0.5f, 1);
        content.RectTransform.SizeDelta = new(0, 1200);
        var clicks = new List<string>();
        // Its centre starts at canvas y -500, 100 below the content's centre. The full scroll of
        // 800 lifts it to 300, above the view's top edge at 200.
        var (item, _) = MakeButton(content, "Item", new(0, -100), new(200, 100), clicks);
        var scroll = view.AddComponent<ScrollRect>();
        scroll.Content = content.RectTransform;
        // Inertia could let the content glide on after the release and spoil the exact positions.
        scroll.Inertia = false;
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);

        host.Ui.Input.PointerDown(new(0, -100));
        host.Ui.Input.PointerMove(new(0, 100));
        host.Ui.Input.PointerMove(new(0, 300));
        host.Ui.Input.PointerUp(new(0, 300));
        host.Step();
        Assert.Equal(400, content.RectTransform.AnchoredPosition.Y, 2);
        // The position runs from 1 at the top to 0 at the bottom, so a drag of 400 gives 1 - 400 /
        // 800 = 0.5.
        Assert.Equal(0.5f, scroll.VerticalNormalizedPosition, 3);
        Assert.Empty(clicks);

        scroll.VerticalNormalizedPosition = 0;
        Assert.Equal(800, content.RectTransform.AnchoredPosition.Y, 2);
        scroll.ScrollBy(new(0, 500));
        Assert.Equal(800, content.RectTransform.AnchoredPosition.Y, 2);
        // The item scrolled out of the viewport: the mask keeps the pointer from it.
        Click(host, item.RectTransform!.GetCanvasRect().Center);
        Assert.Empty(clicks);
    }

    [Fact]
    public void Toggles_in_a_group_keep_one_on()
    {
        using var host = new HeadlessHost();
        var canvas = Canvas.Create();
        var group = canvas.SceneObject.AddComponent<ToggleGroup>();
        var toggles = Enumerable.Range(0, 3).Select(i =>
        {
            var o = SceneObject.CreateUi("T" + i, canvas.SceneObject);
            o.RectTransform!.AnchoredPosition = new(0, i * 150);
            o.AddComponent<Image>();
            var t = o.AddComponent<Toggle>();
            t.Group = group;
            return t;
        }).ToArray();
        toggles[0].IsOn = true;
        Click(host, new(0, 150));
        Assert.Equal([false, true, false], toggles.Select(t => t.IsOn));
        // Turning off the toggle that is on would leave the group with none, so this click changes
        // nothing.
        Click(host, new(0, 150));
        Assert.True(toggles[1].IsOn);
    }

    [Fact]
    public void Rects_follow_anchors_pivot_and_offsets()
    {
        using var host = new HeadlessHost();
        var canvas = Canvas.Create();
        var bar = SceneObject.CreateUi("Bar", canvas.SceneObject).RectTransform!;
        bar.AnchorMin = new(0, 1);
        bar.AnchorMax = new(1, 1);
        bar.Pivot = new(0.5f, 1);
        bar.SizeDelta = new(-20, 100);
        // The width is 750 - 20 = 730, starting at -375 + 10. The top edge is 667 and the rect's y
        // is its bottom, 667 - 100.
        Assert.Equal(new Rect(-365, 567, 730, 100), bar.GetCanvasRect());
        // Lowers the top edge to 667 - 50 = 617 while the bottom stays at 567, so the height
        // halves.
        bar.OffsetMax = new(-10, -50);
        Assert.Equal(new Rect(-365, 567, 730, 50), bar.GetCanvasRect());
        var child = SceneObject.CreateUi("Icon", bar.SceneObject).RectTransform!;
        child.SizeDelta = new(40, 20);
        child.LocalPosition = new Vector3(100, 0, 0);
        Assert.Equal(new Vector2(100, 0), new Vector2(child.LocalPosition.X, child.LocalPosition.Y));
        Assert.Equal(new Vector2(100, 617), child.GetCanvasRect().Center); // the bar's pivot is its top edge
    }

    /// <summary>
    /// Expected runs read text|colour|size. A colour without alpha gets FF, an inner tag keeps the
    /// outer size, and an unclosed tag lasts to the end. Bold tags are dropped, while an unknown
    /// tag, a bad colour and a closing tag without its opener stay as text.
    /// </summary>
    [Theory]
    [InlineData("plain", new[] { "plain||" })]
    [InlineData("a<color=#FF0000>red</color>b", new[] { "a||", "red|#FF0000FF|", "b||" })]
    [InlineData("<size=40>big <color=yellow>gold</color></size>!", new[] { "big ||40", "gold|#FFFF00FF|40", "!||" })]
    [InlineData("<b>x</b>", new[] { "x||" })]
    [InlineData("1 < 2 <unknown>tag</color>", new[] { "1 < 2 <unknown>tag</color>||" })]
    [InlineData("<color=#00FF0080>open", new[] { "open|#00FF0080|" })]
    [InlineData("<color=nonsense>x", new[] { "<color=nonsense>x||" })]
    [InlineData("第<color=#FF0000>3</color>天", new[] { "第||", "3|#FF0000FF|", "天||" })]
    public void Rich_text_parses_the_game_tags(string input, string[] expected)
    {
        var runs = RichText.Parse(input).Select(r =>
            r.Text + "|" + (r.Color?.ToHex() ?? "") + "|" + (r.Size?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? ""));
        Assert.Equal(expected, runs);
    }

    [Fact]
    public void Text_wraps_to_its_width_and_measures_its_preferred_size()
    {
        using var host = new HeadlessHost(textMeasurer: new EmMeasurer());
        var canvas = Canvas.Create();
        var obj = SceneObject.CreateUi("T", canvas.SceneObject);
        obj.RectTransform!.SizeDelta = new(100, 100);
        var text = obj.AddComponent<Text>();
        text.FontSize = 20;
        text.Value = "一二三四五六七\n<color=red>八</color>";
        Assert.Equal(140, text.PreferredWidth, 2); // seven wide glyphs of one em
        var lines = text.GetLines();
        // Five glyphs of 20 fill the width of 100, so the first paragraph breaks into five and
        // two; the line feed starts the third line.
        Assert.Equal(["一二三四五", "六七", "八"], lines.Select(l => string.Concat(l.Pieces.Select(p => p.Text))));
        // The height counts wrapped lines, 24 each at size 20, whereas PreferredWidth above
        // ignores the wrapping.
        Assert.Equal(3 * 24, text.PreferredHeight, 2);
        Assert.Equal("一二三四五六七\n八", text.ShownText);
    }
}

/// <summary>
/// Checks where TextLayout breaks when a closing mark would start a line. The glyph before the mark
/// moves down with it: 一二三四五。」六 would break after 五, so 五 goes to the next line and the first stays
/// short. With nothing but punctuation the rule cannot hold, and the line breaks at its width.
/// </summary>
public class TextBreakTests
{
    [Theory]
    // five glyphs fit a line of 100 at 20 a glyph
    [InlineData("一二三四五，六七", "一二三四|五，六七")]
    [InlineData("一二三四五。」六", "一二三四|五。」六")]
    [InlineData("一二三四五六七", "一二三四五|六七")]
    [InlineData("，，，，，，，", "，，，，，|，，")] // nothing but punctuation still breaks
    [InlineData("一二三四，五六七八九，十", "一二三四，|五六七八|九，十")]
    public void No_line_starts_with_closing_punctuation(string value, string expected)
    {
        var lines = TextLayout.Layout([new TextRun(value)], new EmMeasurer(), 20, 100);
        Assert.Equal(expected, string.Join("|", lines.Select(l => string.Concat(l.Pieces.Select(p => p.Text)))));
        // The 0.01 leaves room for float rounding when advances are added up.
        Assert.All(lines, l => Assert.True(l.Width <= 100.01f, "a line passes its width"));
    }
}

/// <summary>A font of square glyphs: every code point one em, lines 1.2 em; sizes in tests read plainly.</summary>
internal sealed class EmMeasurer : Tillvale.Platform.Rendering.ITextMeasurer
{
    /// <summary>
    /// Chinese and Latin glyphs are equally wide, so a line's width is its glyph count times the
    /// size.
    /// </summary>
    public float Advance(int codePoint, float fontSize) => fontSize;

    public float LineHeight(float fontSize) => fontSize * 1.2f;
}
