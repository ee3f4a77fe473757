using Tillvale.Tutorial.Actions;
using Tillvale.Tutorial.View;

namespace Tillvale.Tests.Tutorial;

public sealed class TutorialPresentationTests : IDisposable
{
    private const string Line = "一二三四五六七八九十";

    private readonly TutorialFixture _game = new();

    public void Dispose() => _game.Dispose();

    private static DialogContext Said(string who, string? avatar = "PortraitSpriteAtlas[portrait_xiaofang]", string line = Line) =>
        new() { AvatarName = who, AvatarImage = avatar, Content = line };

    /// <summary>
    /// What the box shows: the line it is on (1, 2, ...), whether it is still typing (t) or whole (f), and whether its
    /// "点击继续" cue shows (c).
    /// </summary>
    private string DialogueState(TutorialFixture.Running run, DialogContext[] lines)
    {
        if (run.Done) return "end";
        var current = _game.Dialogue.CurrentContext;
        var index = Array.IndexOf(lines, current) + 1;
        return index + (_game.Dialogue.ContentText!.IsAnimating ? "t" : "f") + (_game.Dialogue.Navigator!.ActiveInHierarchy ? "c" : "");
    }

    // "tap" taps the box; "wait" waits until the line is typed out. The states are taken after each tap.
    [Theory]
    [InlineData(1, "wait tap", "end")]
    [InlineData(1, "tap tap", "1fc end")]
    [InlineData(3, "wait tap wait tap wait tap", "2t 3t end")]
    [InlineData(3, "tap tap tap tap tap tap", "1fc 2t 2fc 3t 3fc end")]
    public void TapsCompleteTheTypingThenTurnToTheNextLine(int count, string script, string states)
    {
        var lines = Enumerable.Range(1, count).Select(i => Said("小芳" + i)).ToArray();
        TutorialAction step = count == 1 ? new DialogAction { Dialog = lines[0] } : new BatchedDialogAction { Dialogs = [.. lines] };
        var run = _game.Run(step);
        _game.Step();
        Assert.True(_game.Dialogue.IsShown);
        Assert.Equal("<color=orange>小芳1:</color>", _game.Dialogue.AvatarNameText!.Value);

        var seen = new List<string>();
        foreach (var word in script.Split(' '))
        {
            if (word == "wait")
            {
                Assert.True(_game.Host.StepUntil(() => !_game.Dialogue.ContentText!.IsAnimating, 120));
                continue;
            }
            _game.Tap(_game.Dialogue.TapArea!);
            _game.Step();
            seen.Add(DialogueState(run, lines));
        }

        Assert.Equal(states, string.Join(' ', seen));
        Assert.False(_game.Dialogue.IsShown);
    }

    // A batch's lines show their own speakers' pictures; a line without one keeps the picture shown before it.
    [Fact]
    public void EachDialogueStepPopsTheBoxInAgainWithItsSpeakerAndABatchShowsEachLinesOwnPicture()
    {
        var first = Said("小芳", "PortraitSpriteAtlas[portrait_xiaofang]");
        var second = Said("村长", "PortraitSpriteAtlas[portrait_cunzhang]");
        var third = Said("村长", null);
        var fourth = Said("掌柜", "PortraitSpriteAtlas[portrait_zhanggui]");
        var system = _game.System(new TutorialSetting
        {
            Id = 1,
            Steps = [new DialogAction { Dialog = first }, new DialogAction { Dialog = second }, new BatchedDialogAction { Dialogs = [third, fourth] }],
        });
        system.Start();
        var box = _game.Dialogue.StateAnimation!.TargetRect;
        var pictures = new List<string?>();
        for (var i = 0; i < 4; i++)
        {
            if (i == 3)
            {
                // The batch's second line comes in the same box, without a new pop-in.
                _game.Seconds(0.6f);
                pictures.Add(_game.Dialogue.Avatar!.SpriteKey);
                _game.Tap(_game.Dialogue.TapArea!);
                continue;
            }
            _game.Step();
            Assert.True(box.LocalScale.X < 1, "the box pops in from small");
            _game.Seconds(0.6f);
            Assert.Equal(1f, box.LocalScale.X, 2);
            pictures.Add(_game.Dialogue.Avatar!.SpriteKey);
            _game.Tap(_game.Dialogue.TapArea!);
        }
        _game.Step();
        Assert.Equal([first.AvatarImage, second.AvatarImage, second.AvatarImage, fourth.AvatarImage], pictures);
        Assert.False(system.IsInTutorial);
    }

    [Fact]
    public void AStoryPageBreaksItsLineWhereTheTextSaysAndShowsTheContinueMarkOnceTyped()
    {
        var run = _game.Run(new StoryAction
        {
            Content = [new StoryContext { Image = "StorySpriteAtlas[story_1]", Text = "很久以前\\n有一个村子" }, new StoryContext { Text = "第二页" }],
        });
        _game.Step();
        var text = _game.Story.Text!.SceneObject.GetComponent<Text>()!;
        Assert.False(_game.Story.Navigator!.ActiveSelf);
        Assert.Equal("StorySpriteAtlas[story_1]", _game.Story.Image!.SpriteKey);

        _game.Tap(_game.Story.TapArea!);
        Assert.Equal("很久以前\n有一个村子", text.Value);
        Assert.Equal(0f, _game.Story.StateAnimation!.TargetRect.AnchoredPosition.X);
        Assert.True(_game.Story.Navigator.ActiveSelf);
        _game.Tap(_game.Story.TapArea!);
        Assert.False(run.Done);
        Assert.True(_game.Host.StepUntil(() => _game.Story.Navigator.ActiveSelf, 120));
        Assert.Equal("第二页", text.Value);
        _game.Tap(_game.Story.TapArea!);
        _game.Step();
        Assert.True(run.Done);
        Assert.False(_game.Story.IsShown);
    }

    [Fact]
    public void AnAlertHoldsAllOtherInputUntilItsButtonIsClicked()
    {
        var behind = _game.AddButton("Behind", Vector2.Zero, new Vector2(700, 1300));
        var taps = 0;
        behind.OnClick.AddListener(() => taps++);
        var run = _game.Run(new AlertAction { Alert = new AlertContext { Content = "种了那么东西去市场逛逛吧", ButtonText = "确认" } });
        _game.Step();
        var alert = _game.Alert;
        Assert.NotNull(alert);
        Assert.Equal("种了那么东西去市场逛逛吧", alert!.MessageText!.Value);
        Assert.True(_game.Blocked);
        _game.TapAt(new Vector2(-300, 600));
        Assert.Equal(0, taps);

        _game.Tap(alert.ConfirmButton!);
        Assert.True(run.Done);
        Assert.False(_game.Blocked);
        _game.TapAt(new Vector2(-300, 600));
        Assert.Equal(1, taps);
    }

    [Fact]
    public void AnAlertThatCannotOpenEndsItsStepAndFreesTheInput()
    {
        _game.Host.Assets.RegisterLayout(WindowManagerPro.WindowPathBase + WindowName.AlertDialog, _ => throw new InvalidOperationException("no alert here"));
        var run = _game.Run(new AlertAction { Alert = new AlertContext { Content = "打不开" } });
        Assert.True(_game.Host.StepUntil(() => run.Done, 30));
        Assert.False(_game.Blocked);
    }

    /// <summary>Points around a 160 x 100 target at <paramref name="c"/>: one in each of the four masks and at the corners.</summary>
    private static Vector2[] Around(Vector2 c) =>
    [
        c + new Vector2(-200, 0), c + new Vector2(0, -150), c + new Vector2(200, 0), c + new Vector2(0, 150),
        c + new Vector2(-90, -60), c + new Vector2(90, -60), c + new Vector2(90, 60), c + new Vector2(-90, 60),
    ];

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheNavigatorPassesTapsOnlyThroughItsHoleAndFollowsItsTarget(bool transparent)
    {
        var under = _game.AddButton("Under", Vector2.Zero, new Vector2(750, 1334));
        var behind = 0;
        under.OnClick.AddListener(() => behind++);
        var target = _game.AddButton("Plot", new Vector2(100, 200), tag: "Plot");
        var hits = 0;
        target.OnClick.AddListener(() => hits++);
        var run = _game.Run(new ClickButtonAction
        {
            Target = new NodeSelector { Mode = NodeSelector.SearchingMode.Tagger, Tag = "Plot" },
            Navigator = new ClickNavigatorContext { MaskTransparent = transparent, NavigatorContent = "点这块地" },
        });
        _game.Step();
        Assert.True(_game.Navigator.SceneObject.ActiveSelf);
        Assert.Equal(target.RectTransform!.GetCanvasRect(), _game.Navigator.Hole);
        Assert.Equal(transparent ? 0f : 1f, _game.Navigator.Mask!.Alpha);

        foreach (var point in Around(new Vector2(100, 200))) _game.TapAt(point);
        Assert.Equal((0, 0), (behind, hits));

        // The target moves: the hole goes with it, and where it was is covered now.
        target.RectTransform.AnchoredPosition = new Vector2(-150, -300);
        _game.Step();
        Assert.Equal(target.RectTransform.GetCanvasRect(), _game.Navigator.Hole);
        Assert.Equal(new Vector3(-150, -300, 0), _game.Navigator.NavigatorRoot!.Position);
        _game.TapAt(new Vector2(100, 200));
        foreach (var point in Around(new Vector2(-150, -300))) _game.TapAt(point);
        Assert.Equal((0, 0), (behind, hits));
        Assert.False(run.Done);

        _game.TapAt(new Vector2(-150, -300));
        Assert.Equal((0, 1), (behind, hits));
        Assert.True(run.Done);
        Assert.False(_game.Navigator.SceneObject.ActiveSelf);
        _game.TapAt(new Vector2(100, 200));
        Assert.Equal(1, behind);
    }

    [Fact]
    public void TheFingerSwingsBesideItsTargetOnceASecondAndStopsWhenHidden()
    {
        var target = _game.AddButton("Plot", new Vector2(0, 0));
        _game.Run(_game.Facade.ShowClickNavigator(new ClickNavigatorContext(), target.SceneObject));
        var finger = _game.Navigator.Navigator!;
        var away = new Vector3(40 * MathF.Cos(-MathF.PI / 4), 40 * MathF.Sin(-MathF.PI / 4), 0);
        Assert.True(Vector3.Distance(away, finger.LocalPosition) < 1);
        // Within each second the finger reaches its resting place (the offset, here the centre) and comes back.
        var nearest = float.MaxValue;
        for (var frame = 0; frame < 58; frame++)
        {
            _game.Step();
            nearest = MathF.Min(nearest, finger.LocalPosition.Length());
        }
        Assert.True(nearest < 2, "the finger never reached the target: " + nearest);
        Assert.True(Vector3.Distance(away, finger.LocalPosition) < 6, "back beside the target: " + finger.LocalPosition);

        _game.Navigator.Hide();
        var stopped = finger.LocalPosition;
        _game.Seconds(0.3f);
        Assert.Equal(stopped, finger.LocalPosition);
    }

    [Fact]
    public void AGuideInsideAScrollListHoldsTheScrollingUntilTheClick()
    {
        var list = SceneObject.CreateUi("List", _game.Screen);
        list.RectTransform!.SizeDelta = new Vector2(600, 800);
        var scroll = list.AddComponent<ScrollRect>();
        var row = _game.AddButton("Row", new Vector2(0, 100), parent: list);
        var run = _game.Run(_game.Facade.ShowClickNavigator(new ClickNavigatorContext(), row.SceneObject));
        _game.Step();
        Assert.False(scroll.Enabled);
        _game.Tap(row);
        Assert.True(run.Done);
        Assert.True(scroll.Enabled);
    }
}
