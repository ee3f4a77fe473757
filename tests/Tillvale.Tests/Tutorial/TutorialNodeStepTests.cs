using Tillvale.Tests.Data.Savegame;
using Tillvale.Tutorial.Actions;
using Tillvale.Tutorial.Actions.Custom;
using Tillvale.Tutorial.View;

namespace Tillvale.Tests.Tutorial;

/// <summary>A window that keeps the bundle it was created with.</summary>
internal sealed class BundleWindow : Window
{
    public Bundle? Bundle;

    protected override void OnCreate(Bundle? bundle) => Bundle = bundle;
}

/// <summary>A highlight that counts its plays.</summary>
internal sealed class CountingHighlight : Behaviour, ITutorialAnimation
{
    public int Plays;

    public void PlayTutorialAnimation() => Plays++;
}

[Collection(LogCollection.Name)]
public sealed class TutorialNodeStepTests : IDisposable
{
    private const string Shop = "TestShop";

    private readonly TutorialFixture _game = new();

    public TutorialNodeStepTests()
    {
        LogCapture.Ensure();
        _game.RegisterWindow(Shop);
    }

    public void Dispose() => _game.Dispose();

    private static NodeSelector Tagged(string tag) => new() { Mode = NodeSelector.SearchingMode.Tagger, Tag = tag };

    private bool Guiding => _game.Navigator.SceneObject.ActiveSelf;

    private Window? ShopWindow => _game.Windows.Find(Shop) as Window is { IsDismissed: false } w ? w : null;

    [Theory]
    [InlineData("Main", false)]
    [InlineData("Market", true)]
    public void ChangingToTheTabAlreadyShownEndsAtOnceWithoutAGuide(string tab, bool guided)
    {
        var bar = SceneObject.CreateUi("TabBar", _game.Screen);
        var view = bar.AddComponent<TabView>();
        var tabs = new List<TabViewNavigator>();
        foreach (var (name, x) in new[] { ("Main", -200f), ("Market", 200f) })
        {
            var button = _game.AddButton(name, new Vector2(x, -600), tag: name + "Tab", parent: bar);
            var navigator = button.SceneObject.AddComponent<TabViewNavigator>();
            navigator.Tag = name;
            navigator.ClickHandle += view.FocusOnTab;
            tabs.Add(navigator);
        }
        view.Setup(tabs, tabs[0]);
        _game.Step();

        var run = _game.Run(new ChangeTabViewAction { Target = Tagged(tab + "Tab") });
        _game.Step();
        Assert.Equal(guided, Guiding);
        Assert.Equal(!guided, run.Done);
        if (!guided) return;
        _game.Tap(tabs[1]);
        _game.Step();
        Assert.True(run.Done);
        Assert.Same(tabs[1], view.Current);
    }

    // When the window shows: before the step, during the guide (opened another way), after the guided tap, or
    // never (the tap opens nothing); or the target cannot be tapped at all.
    [Theory]
    [InlineData("before", false, false)]
    [InlineData("during", false, false)]
    [InlineData("after", true, false)]
    [InlineData("never", true, true)]
    [InlineData("switched off", false, false)]
    public void ClickAndOpenWindowEndsOnceTheWindowShowsHoweverItCame(string when, bool tapped, bool timedOut)
    {
        var entry = _game.AddButton("ShopEntry", new Vector2(0, -500), tag: "ShopEntry");
        var taps = 0;
        entry.OnClick.AddListener(() =>
        {
            taps++;
            if (when != "never") _game.Windows.Open(Shop, null);
        });
        if (when == "switched off") entry.Interactable = false;
        if (when == "before") _game.Windows.Open(Shop, null);
        _game.Step();

        var step = new ClickAndOpenWindowAction { Target = Tagged("ShopEntry"), WindowName = Shop, Comment = "开店 " + when };
        var run = _game.Run(step);
        _game.Step();
        if (when == "before")
        {
            Assert.True(run.Done);
            Assert.False(Guiding);
            return;
        }
        if (when == "during")
        {
            Assert.True(Guiding);
            _game.Windows.Open(Shop, null);
            _game.Step(2);
        }
        else if (when == "switched off")
        {
            _game.Seconds(TutorialView.UnclickableGrace + 0.1f);
        }
        else
        {
            _game.Tap(entry);
            _game.Step();
        }
        if (timedOut)
        {
            Assert.False(run.Done);
            Assert.True(_game.Blocked, "the input waits for the window");
            _game.Seconds(ClickAndOpenWindowAction.WindowOpenTimeout);
            Assert.NotEmpty(LogCapture.ErrorsContaining("TestShop within"));
        }
        Assert.True(run.Done);
        Assert.False(Guiding);
        Assert.False(_game.Blocked);
        Assert.Equal(tapped ? 1 : 0, taps);
        Assert.Equal(when is not ("never" or "switched off"), ShopWindow is not null);
    }

    /// <summary>"Lower", then the shop over it; popups, so the lower one stays shown.</summary>
    private void OpenTwoPopups()
    {
        _game.RegisterWindow("Lower", WindowType.POPUP);
        _game.RegisterWindow(Shop, WindowType.POPUP);
        _game.Windows.Open("Lower", null);
        _game.Windows.Open(Shop, null);
        _game.Step(3);
    }

    [Fact]
    public void CloseWindowGuidesTheTopWindowFirstAndPassesOverOneClosedAnotherWay()
    {
        OpenTwoPopups();
        var lower = (Window)_game.Windows.Find("Lower")!;
        var upper = (Window)_game.Windows.Find(Shop)!;
        var run = _game.Run(new CloseWindowAction());
        _game.Step();
        Assert.Same(upper.SceneObject.Find("Close")!.RectTransform, _game.Navigator.Target);

        // The lower one goes first by other means: only the upper one is guided.
        lower.Dismiss(true);
        _game.Step();
        _game.Tap(upper.SceneObject.Find("Close")!);
        Assert.True(_game.Host.StepUntil(() => run.Done, 10));
        Assert.True(upper.IsDismissed);
        Assert.False(Guiding);
    }

    // A tab window of the main screen lies on the screen below the windows, late among its siblings; a popup opened
    // over it (the new place's, as a sale reaches it) lies first among the windows. The popup covers the tab window's
    // close button, so it is guided first, else the guide points at a button no tap can reach.
    [Fact]
    public void CloseWindowGuidesThePopupDrawnOverATabWindowFirst()
    {
        for (var i = 0; i < 4; i++) SceneObject.CreateUi("Filler" + i, _game.Screen);
        var tab = SceneObject.CreateUi("TabWindow", _game.Screen);
        tab.RectTransform!.Stretch();
        tab.AddComponent<Image>();
        tab.AddComponent<Window>();
        var tabClose = TutorialFixture.AddCloseButton(tab);
        _game.RegisterWindow(Shop, WindowType.POPUP);
        _game.Windows.Open(Shop, null);
        _game.Step(3);
        var popupClose = ((Window)_game.Windows.Find(Shop)!).SceneObject.Find("Close")!;
        Assert.True(tab.SiblingIndex > popupClose.Parent!.SiblingIndex);

        var run = _game.Run(new CloseWindowAction());
        foreach (var close in new[] { popupClose, tabClose })
        {
            _game.Step();
            Assert.Same(close.RectTransform, _game.Navigator.Target);
            _game.Tap(close);
        }
        Assert.True(_game.Host.StepUntil(() => run.Done, 10));
    }

    [Fact]
    public void CloseWindowGuidesEachOpenWindowInTurn()
    {
        OpenTwoPopups();
        var run = _game.Run(new CloseWindowAction());
        foreach (var name in new[] { Shop, "Lower" })
        {
            _game.Step();
            var close = ((Window)_game.Windows.Find(name)!).SceneObject.Find("Close")!;
            Assert.Same(close.RectTransform, _game.Navigator.Target);
            _game.Tap(close);
        }
        Assert.True(_game.Host.StepUntil(() => run.Done, 10));
    }

    // Why the player's tap cannot reach the guided button, and whether that lasts: the masks take every other touch,
    // so a button that stays out of reach is given up; one that comes back in reach within the grace is still guided.
    [Theory]
    [InlineData("switched off", true)]
    [InlineData("under a window", true)]
    [InlineData("under a window for a moment", false)]
    public void AGuidedButtonThePlayerCannotTapIsSkippedUnlessItComesBackInReach(string why, bool skipped)
    {
        var plot = _game.AddButton("Plot", new Vector2(0, 0), tag: "Plot");
        if (why == "switched off") plot.Interactable = false;
        else _game.Windows.Open(Shop, null);
        _game.Step(3);
        var run = _game.Run(new ClickButtonAction { Target = Tagged("Plot"), Comment = "够不着 " + why });
        _game.Step();
        Assert.True(Guiding);
        if (!skipped)
        {
            _game.Seconds(TutorialView.UnclickableGrace / 2);
            ShopWindow!.Dismiss(true);
            _game.Step(3);
        }
        _game.Seconds(TutorialView.UnclickableGrace + 0.1f);
        Assert.Equal(skipped, run.Done);
        Assert.Equal(!skipped, Guiding);
        if (skipped)
        {
            Assert.Contains(LogCapture.Events(), e => e.Level == "WARN" && e.Message.Contains("/Plot", StringComparison.Ordinal)
                && e.Message.Contains("the guide is skipped", StringComparison.Ordinal));
            return;
        }
        _game.Tap(plot);
        _game.Step();
        Assert.True(run.Done);
    }

    [Fact]
    public void AGuideWaitsForItsTargetToAppearAndGivesUpOnOneThatNeverDoes()
    {
        var run = _game.Run(new ClickButtonAction { Target = Tagged("Later"), Comment = "等它出现" });
        _game.Seconds(2);
        Assert.False(run.Done);
        var later = _game.AddButton("Later", new Vector2(0, 300), tag: "Later");
        _game.Step();
        Assert.Same(later.RectTransform, _game.Navigator.Target);
        _game.Tap(later);
        _game.Step();
        Assert.True(run.Done);

        var never = _game.Run(new ClickButtonAction { Target = Tagged("Nowhere") });
        _game.Seconds(TutorialViewFacade.TargetSearchTimeout);
        Assert.True(never.Done);
        Assert.NotEmpty(LogCapture.ErrorsContaining("tag Nowhere did not appear"));
    }

    [Fact]
    public void ARawClickEndsOnlyOnItsTargetAndLeavesTheScreenUsable()
    {
        var mail = _game.AddButton("Mail", new Vector2(200, 0), tag: "MailEntry");
        var other = _game.AddButton("Other", new Vector2(-200, 0));
        var others = 0;
        other.OnClick.AddListener(() => others++);
        var run = _game.Run(new RawClickButtonAction { Target = Tagged("MailEntry") });
        _game.Step();
        Assert.False(Guiding);
        Assert.False(_game.Blocked);
        _game.Tap(other);
        _game.Step();
        Assert.Equal(1, others);
        Assert.False(run.Done);
        _game.Tap(mail);
        _game.Step();
        Assert.True(run.Done);
    }

    [Fact]
    public void TheFairyStepAsksEveryWindowOpenedMeanwhileToShowItsFairy()
    {
        _game.Host.Assets.RegisterLayout("Windows/Proposal", parent =>
        {
            var root = SceneObject.CreateUi("Proposal", parent);
            root.SetActive(false);
            root.RectTransform!.Stretch();
            root.AddComponent<BundleWindow>();
            return root;
        });
        var target = _game.AddButton("Target", new Vector2(300, 500), tag: "TargetButton");
        target.OnClick.AddListener(() => _game.Windows.Open("Proposal", new Basic.UI.OpenWindowOption { Bundle = new Bundle().Put("From", "goal") }));
        var run = _game.Run(new ShowFairyWindowAction { Target = Tagged("TargetButton"), WindowName = "Proposal" });
        _game.Step();
        _game.Tap(target);
        Assert.True(_game.Host.StepUntil(() => run.Done, 10));
        var bundle = ((BundleWindow)_game.Windows.Find("Proposal")!).Bundle!;
        Assert.True(bundle.Get<bool>(ShowFairyWindowAction.ShowFairyKey));
        Assert.Equal("goal", bundle.Get<string>("From"));

        // Once the step is over, windows open as they are.
        _game.Windows.Open(Shop, null);
        _game.Step();
        Assert.NotNull(ShopWindow);
    }

    [Fact]
    public void AHighlightIsAskedOnceAndTheStepEndsWithoutWaitingForIt()
    {
        var widget = _game.AddButton("Widget", new Vector2(0, 400), tag: "GoalWidget");
        var highlight = widget.SceneObject.AddComponent<CountingHighlight>();
        var run = _game.Run(new PlayTutorialAnimationAction { Target = Tagged("GoalWidget") });
        Assert.True(run.Done);
        Assert.Equal(1, highlight.Plays);
    }
}
