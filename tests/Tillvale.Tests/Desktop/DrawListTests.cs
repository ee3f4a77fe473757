/*
 * Checks three questions a recorded list of drawing steps answers: whether two frames are the same
 * (SameAs), which steps a later opaque rectangle hides (HiddenSteps), and which areas differ from
 * the frame shown before (ChangedAreas). The tests fill lists through Add and AddPoints and
 * compare the answers as plain values. Order matters, since a clip governs the steps after it and
 * a cover hides steps before it.
 */
using Raylib_cs;
using Tillvale.Desktop;
using Color = Raylib_cs.Color;

namespace Tillvale.Tests.Desktop;

/// <summary>A frame is left undrawn only when its drawing steps are exactly the last drawn frame's.</summary>
public class DrawListTests
{
    private static readonly Color Ink = new(10, 20, 30, 255);

    /// <summary>
    /// Starts each list with the same three steps and lets the caller add the last, so two frames
    /// differ in that step alone. Every call fills a new list; equal frames are therefore equal by
    /// content, not by reference.
    /// </summary>
    private static DrawList Frame(Action<DrawList> last)
    {
        var list = new DrawList();
        list.Add(DrawStep.Clear, new Rectangle(0, 0, 540, 960), Ink);
        list.Add(DrawStep.Clip, new Rectangle(10, 10, 200, 100), default);
        list.Add(DrawStep.RoundedLines, new Rectangle(5, 5, 50, 20), Ink, 0.4f, 2);
        last(list);
        return list;
    }

    private static Action<DrawList> Text(string text, float x) => l => l.Add(DrawStep.Text, new Rectangle(x, 14, 24, 0), Ink, text: text);

    private static Action<DrawList> Circle(Color color) => l => l.Add(DrawStep.Circle, new Rectangle(3, 3, 2, 0), color);

    private static Action<DrawList> Fan(float y) => l => l.AddPoints(DrawStep.Fan, [new Vector2(1, 1), new Vector2(9, 1), new Vector2(5, y)], Ink);

    public static TheoryData<string, Action<DrawList>, Action<DrawList>, bool> Frames => new()
    {
        { "the same text", Text("田园时光", 12), Text("田园时光", 12), true },
        { "the same polygon", Fan(7), Fan(7), true },
        { "a moved text", Text("田园时光", 12), Text("田园时光", 13), false },
        { "another text", Text("田园时光", 12), Text("田园时间", 12), false },
        { "another colour", Circle(Ink), Circle(new Color(10, 20, 31, 255)), false },
        { "a moved polygon point", Fan(7), Fan(7.5f), false },
        { "a step more", _ => { }, Circle(Ink), false },
    };

    [Theory]
    [MemberData(nameof(Frames))]
    public void OnlyTheSameStepsMakeTheSameFrame(string what, Action<DrawList> first, Action<DrawList> second, bool same)
    {
        // Asked both ways round, because a frame that is merely the beginning of a longer one must
        // differ from it whichever list does the comparing.
        Assert.True(same == Frame(first).SameAs(Frame(second)), what);
        Assert.True(same == Frame(second).SameAs(Frame(first)), what);
    }

    private static readonly Color Paper = new(246, 241, 227, 255);
    private static readonly Color Veil = new(0, 0, 0, 128);

    /// <summary>Steps a page drawn over another leaves: each with whether a later opaque rectangle covers it whole.</summary>
    public static TheoryData<string, Action<DrawList>, bool[]> Covered => new()
    {
        {
            "the clear and the paper under a full-window page, and the farm drawn before it",
            l =>
            {
                l.Add(DrawStep.Clear, new Rectangle(0, 0, 540, 960), Ink);
                // Spans x from 0.13 to 539.86, leaving slivers of less than a pixel at both sides;
                // the same rectangle four steps later still hides the full-width Clear.
                l.Add(DrawStep.Rect, new Rectangle(0.13f, 0, 539.73f, 960), Paper);
                // A clip stays in the list even under a cover. This one also limits how far the
                // text after it can reach, which lets that text count as covered though it is
                // given no bounds.
                l.Add(DrawStep.Clip, new Rectangle(0, 0, 540, 960), default);
                l.Add(DrawStep.Text, new Rectangle(40, 100, 20, 0), Ink, text: "田园");
                l.Add(DrawStep.Rounded, new Rectangle(40, 300, 460, 430), Paper, 0.2f);
                l.Add(DrawStep.Rect, new Rectangle(0.13f, 0, 539.73f, 960), Paper);
                l.Add(DrawStep.Text, new Rectangle(40, 600, 20, 0), Ink, text: "点击继续");
            },
            [true, true, false, true, true, false, false]
        },
        {
            "a veil lets what is under it show",
            l =>
            {
                l.Add(DrawStep.Rect, new Rectangle(0, 0, 540, 960), Paper);
                // Lies over the whole paper, but with an alpha of 128 it is not opaque and hides
                // nothing.
                l.Add(DrawStep.Rect, new Rectangle(0, 0, 540, 960), Veil);
            },
            [false, false]
        },
        {
            "a clipped cover covers only its clip",
            l =>
            {
                l.Add(DrawStep.Rect, new Rectangle(0, 0, 540, 960), Paper);
                l.Add(DrawStep.Circle, new Rectangle(100, 100, 10, 0), Ink);
                // Cuts the cover to the top 400 rows: the circle, which ends at y 110, is hidden,
                // while the paper reaching down to 960 is not.
                l.Add(DrawStep.Clip, new Rectangle(0, 0, 540, 400), default);
                l.Add(DrawStep.Rect, new Rectangle(0, 0, 540, 960), Paper);
            },
            [false, true, false, false]
        },
        {
            "a step reaching a pixel out of the cover is drawn",
            l =>
            {
                l.Add(DrawStep.Circle, new Rectangle(100, 100, 10, 0), Ink);
                // A circle's rectangle holds its centre and, as width, its radius: this one
                // reaches y 305, past the cover's edge at 300. The fan's last point at 320 sticks
                // out too.
                l.Add(DrawStep.Circle, new Rectangle(100, 295, 10, 0), Ink);
                l.AddPoints(DrawStep.Fan, [new Vector2(50, 50), new Vector2(60, 50), new Vector2(55, 320)], Ink);
                l.Add(DrawStep.Rect, new Rectangle(0, 0, 540, 300), Paper);
            },
            [true, false, false, false]
        },
        {
            "a text outside any clip may be of any width",
            l =>
            {
                // Neither bounds nor a clip tell where this text ends, so it can't be shown to be
                // covered and must be drawn.
                l.Add(DrawStep.Text, new Rectangle(40, 100, 20, 0), Ink, text: "田园");
                l.Add(DrawStep.Rect, new Rectangle(0, 0, 540, 960), Paper);
            },
            [false, false]
        },
        {
            "a small rectangle is not looked under",
            l =>
            {
                l.Add(DrawStep.Rect, new Rectangle(10, 10, 20, 20), Ink);
                l.Add(DrawStep.Rect, new Rectangle(0, 0, 100, 100), Paper);
            },
            [false, false]
        },
    };

    [Theory]
    [MemberData(nameof(Covered))]
    public void OnlyStepsCoveredWholeAreLeftOut(string what, Action<DrawList> steps, bool[] hidden)
    {
        var list = new DrawList();
        steps(list);
        var seen = list.HiddenSteps().ToArray();
        Assert.True(hidden.SequenceEqual(seen), what + ": " + string.Join(", ", seen));
    }

    /// <summary>
    /// Scene(500, "12", 50) is the frame taken as shown; each other argument changes one step. The
    /// text's bounds are reckoned at 12 per character, so its area needs no font: "123" spans x 30
    /// to 66.
    /// </summary>
    private static DrawList Scene(float bagY, string count, float barWidth, bool extraStep = false, float clipX = 0, bool extraClip = false)
    {
        var l = new DrawList();
        l.Add(DrawStep.Rect, new Rectangle(0, 0, 540, 960), Paper);
        l.Add(DrawStep.Clip, new Rectangle(clipX, 0, 540, 960), default);
        l.Add(DrawStep.Circle, new Rectangle(400, bagY, 20, 0), Ink);
        l.Add(DrawStep.Text, new Rectangle(30, 30, 20, 0), Ink, text: count, bounds: new Rectangle(30, 31, 12 * count.Length, 20));
        l.Add(DrawStep.Rect, new Rectangle(100, 700, barWidth, 10), Ink);
        // Goes in ahead of NoClip, which moves down one place; the comparison must still report
        // just this rectangle.
        if (extraStep) l.Add(DrawStep.Rect, new Rectangle(0, 0, 10, 10), Ink);
        if (extraClip) l.Add(DrawStep.Clip, new Rectangle(0, 0, 100, 100), default);
        l.Add(DrawStep.NoClip, default, default);
        return l;
    }

    /// <summary>A frame against the one shown: the areas drawn again (x0, y0, x1, y1 each), or null for all of the window.</summary>
    public static TheoryData<string, DrawList, float[][]?> Changes => new()
    {
        { "nothing changed", Scene(500, "12", 50), [] },
        { "the bag moved: where it was and where it is, as one", Scene(504, "12", 50), [[379, 479, 421, 525]] },
        { "the count and the bar, far apart", Scene(500, "123", 51), [[30, 31, 66, 51], [100, 700, 151, 710]] },
        { "a step more: where it is", Scene(500, "12", 50, extraStep: true), [[0, 0, 10, 10]] },
        { "a clip more", Scene(500, "12", 50, extraClip: true), null },
        { "the clip moved", Scene(500, "12", 50, clipX: 5), null },
    };

    /// <summary>
    /// An empty result means nothing to draw; null means the whole window, which a changed clip
    /// calls for. A moved circle is reported with one pixel around it: radius 20 at y 500 and then
    /// 504 gives 500 - 20 - 1 = 479 to 504 + 20 + 1 = 525. The text's bounds and the bar's
    /// rectangle get no such margin.
    /// </summary>
    [Theory]
    [MemberData(nameof(Changes))]
    public void OnlyWhatChangedIsDrawnAgain(string what, DrawList frame, float[][]? areas)
    {
        var changed = frame.ChangedAreas(Scene(500, "12", 50))?.Select(b => new[] { b.X0, b.Y0, b.X1, b.Y1 }).ToArray();
        if (areas is null)
        {
            Assert.True(changed is null, what);
            return;
        }
        Assert.NotNull(changed);
        Assert.True(areas.Length == changed.Length, what + ": " + string.Join(" | ", changed.Select(a => string.Join(",", a))));
        foreach (var area in areas) Assert.Contains(changed, c => c.SequenceEqual(area));
    }
}
