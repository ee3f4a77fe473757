using System.Numerics;
using Raylib_cs;
using Tillvale.Desktop;

namespace Tillvale.Tests.Desktop;

/// <summary>A frame is left undrawn only when its drawing steps are exactly the last drawn frame's.</summary>
public class DrawListTests
{
    private static readonly Color Ink = new(10, 20, 30, 255);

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
        Assert.True(same == Frame(first).SameAs(Frame(second)), what);
        Assert.True(same == Frame(second).SameAs(Frame(first)), what);
    }
}
