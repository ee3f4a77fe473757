using Tillvale.Logic.Achievement.Conditions;
using Tillvale.Logic.Breed.Conditions;
using Tillvale.Logic.Farming.Conditions;
using Tillvale.Logic.Player.Conditions;
using Tillvale.Platform.Pictures;
using Tillvale.Scenes;
using Tillvale.Tutorial.Actions;
using Tillvale.Tutorial.Actions.Custom;
using Tillvale.Tutorial.View;

namespace Tillvale.Tests.Tutorial;

/// <summary>
/// The rules the shipped tutorials keep so that none of them can hold the game, lose the player or point at
/// nothing: checked on the file the game ships, against the screens' registered layouts.
/// </summary>
public sealed class ShippedTutorialsTests
{
    private static readonly List<TutorialSetting> Shipped = TutorialSettingsLoader.LoadShipped().List;

    /// <summary>Tags of the main screen's tabs, and the tab window each one opens.</summary>
    private static readonly Dictionary<string, string> TabTags = new()
    {
        ["MailTab"] = WindowName.Mail, ["RelaxTab"] = WindowName.Relax, ["MarketEntry"] = WindowName.Market,
        ["InvestmentTab"] = WindowName.Investment,
    };

    /// <summary>Elements only the farm page has (the breeding page has a field tagged "Farmland" of its own).</summary>
    private static readonly string[] FarmOnlyTags = ["Animal", "CowEntry", "FertilizerEntry", "Basket"];

    private static IEnumerable<(TutorialSetting Tutorial, int Index, TutorialAction Step)> StepsOf(TutorialSetting tutorial) =>
        tutorial.Steps.OfType<TutorialAction>().Select((step, i) => (tutorial, i, step));

    private static IEnumerable<(TutorialSetting Tutorial, int Index, TutorialAction Step)> AllSteps() => Shipped.SelectMany(StepsOf);

    private static string Where(TutorialSetting tutorial, int index, TutorialAction step) => $"tutorial {tutorial.Id}, step {index + 1} ({step})";

    private static TutorialSetting? Find(int id) => Shipped.Find(t => t.Id == id);

    /// <summary>The tutorials that must be finished before this one, nearest first.</summary>
    private static List<TutorialSetting> Prerequisites(TutorialSetting tutorial)
    {
        var chain = new List<TutorialSetting>();
        for (var before = Find(tutorial.PreTutorial); before is not null && !chain.Contains(before); before = Find(before.PreTutorial))
            chain.Add(before);
        return chain;
    }

    private static NodeSelector? TargetOf(TutorialAction step) => step switch
    {
        ClickButtonAction s => s.Target,
        ChangeTabViewAction s => s.Target,
        ClickAndOpenWindowAction s => s.Target,
        RawClickButtonAction s => s.Target,
        PlayTutorialAnimationAction s => s.Target,
        _ => null,
    };

    private static string? TagOf(TutorialAction step) => TargetOf(step) is { Mode: NodeSelector.SearchingMode.Tagger } t ? t.Tag : null;

    private static bool Releases(TutorialSetting tutorial, string queue) => tutorial.Steps.OfType<InteractionRequestAction>()
        .Any(s => s.Type == InteractionRequestAction.ActionType.Release && (s.Id ?? "") == queue);

    /// <summary>
    /// Whether a lesson runs on the breeding farm: a lesson before it let the proposal's move go, or its condition needs
    /// breeding. The others run on the farm.
    /// </summary>
    private static bool OnTheBreedingFarm(TutorialSetting tutorial) =>
        Prerequisites(tutorial).Any(t => Releases(t, "PROPOSAL_SUCCEED"))
        || tutorial.Condition is BreedLevelCondition or LocationCondition { TargetLocation: >= LocationType.Capital };

    /// <summary>Steps that wait for the player: they cannot be answered before the loading screen has gone, and the farm is in by then.</summary>
    private static bool WaitsForThePlayer(TutorialAction step) =>
        step is DialogAction or BatchedDialogAction or StoryAction or AlertAction or ClickButtonAction or ClickAndOpenWindowAction;

    [Fact]
    public void TheTenLessonsAreShippedUnderIdsOfTheirOwnAndEveryPrerequisiteIsAnotherOne()
    {
        Assert.All(Enumerable.Range(1, 10), id => Assert.NotNull(Find(id)));
        Assert.All(Shipped, t => Assert.True(t.Id > 0, "tutorial " + t.Id + " has an id of the code-built tutorials"));
        Assert.Equal(Shipped.Count, Shipped.Select(t => t.Id).Distinct().Count());
        Assert.All(Shipped, t => Assert.True(t.PreTutorial == 0 || Find(t.PreTutorial) is { } before && before != t,
            "tutorial " + t.Id + " waits for " + t.PreTutorial + ", which is not shipped"));
        // A cycle of prerequisites would never be taken up.
        Assert.All(Shipped, t => Assert.DoesNotContain(t, Prerequisites(t)));
        Assert.All(Shipped, t => Assert.False(string.IsNullOrWhiteSpace(t.Comment), "tutorial " + t.Id + " has no comment for its analytics"));
    }

    [Fact]
    public void NoTutorialWaitsForWhatNeverComes()
    {
        Assert.All(Shipped, t => Assert.False(t.Condition is ProposalCondition || t.Condition?.GetType() == typeof(Condition),
            "tutorial " + t.Id + " has a condition that never holds"));
        Assert.All(AllSteps(), s => Assert.False(s.Step is EventAction { EventType: GameEndMessage.Type }, Where(s.Tutorial, s.Index, s.Step) + " waits for the game's end"));
    }

    // A lesson may begin again at a start of the game, where the window its guide opened cannot be opened now (the
    // cow rests): a wait for an event is either one on the farm's own timers, or names the window that sends the
    // event and comes right after the guide that opens it, so that with the window shut the lesson goes on.
    [Fact]
    public void NoStepWaitsForAnActionThatNothingOnTheScreenLeadsTo()
    {
        foreach (var tutorial in Shipped)
        {
            var steps = tutorial.Steps.OfType<TutorialAction>().ToList();
            for (var i = 0; i < steps.Count; i++)
            {
                if (steps[i] is not EventAction wait || wait.EventType is "CropGotRipe") continue;
                Assert.False(string.IsNullOrEmpty(wait.FromWindow), Where(tutorial, i, wait) + " waits for " + wait.EventType + " and names no window that sends it");
                Assert.True(i > 0 && steps[i - 1] is ClickAndOpenWindowAction open && open.WindowName == wait.FromWindow,
                    Where(tutorial, i, wait) + " waits for the window " + wait.FromWindow + " that the step before does not open");
            }
        }
    }

    [Fact]
    public void EveryWaitOnTheFarmsTimersRunsWithTheTimersGoing()
    {
        foreach (var tutorial in Shipped)
        {
            var running = !tutorial.PausesTimers;
            foreach (var (_, i, step) in StepsOf(tutorial))
            {
                if (step is NotPauseAction) running = true;
                if (step is EventAction { EventType: "CropGotRipe" })
                    Assert.True(running, Where(tutorial, i, step) + " waits for a crop to ripen while the farm's timers are held");
            }
        }
    }

    // A lesson may start at a start of the game, before the farm is loaded: the first one always does, any other when
    // the game ended in its middle. Steps that drive the farm's services come after the player has answered something.
    [Fact]
    public void StepsOfTheFarmRunOnlyWhereTheFarmIsLoaded()
    {
        foreach (var tutorial in Shipped)
        {
            var breeding = OnTheBreedingFarm(tutorial);
            var farmIn = false;
            foreach (var (_, i, step) in StepsOf(tutorial))
            {
                var tag = TagOf(step);
                var needsFarmServices = step is SetFarmlandCropAction or TriggerAnimalAction or CommandAction { Receiver: "SetFarmlandCropAction" };
                var farmOnly = needsFarmServices || step is EventAction { EventType: "Seed" or "CropGotRipe" or "PickFertilize" }
                    || tag is not null && FarmOnlyTags.Contains(tag);
                Assert.False(breeding && farmOnly, Where(tutorial, i, step) + " needs the farm, which is gone by then");
                Assert.False(needsFarmServices && !farmIn, Where(tutorial, i, step) + " may run before the farm is loaded");
                if (WaitsForThePlayer(step)) farmIn = true;
            }
        }
    }

    [Fact]
    public void EveryQueueATutorialHoldsIsLetGoByItOrByOneThatComesAfterIt()
    {
        foreach (var (tutorial, i, step) in AllSteps())
        {
            if (step is not InteractionRequestAction { Type: InteractionRequestAction.ActionType.Intercept } intercept) continue;
            var queue = intercept.Id ?? "";
            var releasedLater = StepsOf(tutorial).Skip(i + 1).Any(s => s.Step is InteractionRequestAction
                { Type: InteractionRequestAction.ActionType.Release } r && (r.Id ?? "") == queue);
            var releasedByALaterOne = Shipped.Any(t => t != tutorial && Prerequisites(t).Contains(tutorial) && Releases(t, queue));
            Assert.True(releasedLater || releasedByALaterOne, Where(tutorial, i, step) + " holds \"" + queue + "\" and nothing lets it go");
        }
        Assert.All(Shipped.Where(t => t.HasExtraSetting(TutorialSetting.InterceptUpdateFarmlandsLayout)),
            t => Assert.True(Releases(t, EntryScene.EntryServiceBundle.UpdateFarmlandsLayoutQueue), "tutorial " + t.Id + " holds the new plots for good"));
        // The default queue is the host's while a tutorial runs.
        Assert.DoesNotContain(AllSteps(), s => s.Step is InteractionRequestAction { Type: InteractionRequestAction.ActionType.Intercept, Id: null or "" });
    }

    [Fact]
    public void NoTutorialEndsWithATabWindowInFront()
    {
        foreach (var tutorial in Shipped)
        {
            string? front = null;
            foreach (var (_, _, step) in StepsOf(tutorial))
            {
                if (step is ClickAndOpenWindowAction { WindowName: { } window } && MainUIView.TabWindows.Contains(window)) front = window;
                else if (TagOf(step) is { } tag && step is ChangeTabViewAction or ClickButtonAction or RawClickButtonAction)
                    front = tag == "MainTab" ? null : (TabTags.TryGetValue(tag, out var tab) ? tab : front);
            }
            Assert.True(front is null, "tutorial " + tutorial.Id + " ends with the " + front + " tab in front of the page");
        }
    }

    [Fact]
    public void EveryClipIsLoadedBeforeItPlays()
    {
        foreach (var tutorial in Shipped)
        {
            var loaded = new HashSet<VidoeName>();
            foreach (var (_, i, step) in StepsOf(tutorial))
            {
                if (step is LoadVideoAction load) loaded.Add(load.VidoeName);
                if (step is PlayVidoeAction play) Assert.True(loaded.Contains(play.VidoeName), Where(tutorial, i, step) + " plays a clip it did not load");
            }
        }
    }

    [Fact]
    public void EveryTagAndWindowNamedIsOnTheScreens()
    {
        using var host = new HeadlessHost();
        GameAssets.Register(host.Assets);
        var tags = new HashSet<string>(StringComparer.Ordinal);
        foreach (var key in host.Assets.LayoutKeys)
        {
            var root = host.Assets.Instantiate(key);
            foreach (var tagger in root.GetComponentsInChildren<NodeTagger>(includeInactive: true)) tags.Add(tagger.Tag);
            root.Destroy();
        }
        foreach (var (tutorial, i, step) in AllSteps())
        {
            if (TargetOf(step) is { } target)
            {
                Assert.Equal(NodeSelector.SearchingMode.Tagger, target.Mode);
                Assert.True(tags.Contains(target.Tag ?? ""), Where(tutorial, i, step) + " points at \"" + target.Tag + "\", which no screen carries");
            }
            if (step is ClickAndOpenWindowAction { WindowName: { } window })
                Assert.True(WindowIsBuilt(host, window), Where(tutorial, i, step) + " waits for the window \"" + window + "\", which is not built");
        }
    }

    /// <summary>A window's layout is registered under its path, with or without the template suffix.</summary>
    private static bool WindowIsBuilt(HeadlessHost host, string window) =>
        host.Assets.LayoutKeys.Contains(WindowManagerPro.WindowPathBase + window) || host.Assets.LayoutKeys.Contains(WindowManagerPro.GetWindowAssetPath(window));

    [Fact]
    public void EveryLineAndPageFitsItsBoxAndEveryPictureIsPaintedFromItsOwnRecipe()
    {
        using var host = new HeadlessHost();
        host.Assets.LoadFrames = 0;
        Kit.Register(host.Assets, TutorialViewLayout.Key, TutorialViewLayout.Build);
        var canvas = Canvas.Create("Canvas", 10);
        var root = host.Assets.Instantiate(TutorialViewLayout.Key, canvas.SceneObject);
        root.SetActive(true);
        var view = root.GetComponent<TutorialView>()!;
        var findings = new List<string>();
        var pictures = new List<string>();

        void Look(string what, Action<TutorialView> show)
        {
            TutorialViewLayout.Show(root, show);
            host.Step(2);
            findings.AddRange(LayoutLint.Check(root).Select(f => what + ": " + f));
            view.Dialogue!.Hide();
            view.Story!.Hide();
        }

        foreach (var (tutorial, i, step) in AllSteps())
        {
            var lines = step switch
            {
                DialogAction d => [d.Dialog],
                BatchedDialogAction b => b.Dialogs,
                _ => [],
            };
            foreach (var line in lines)
            {
                Assert.False(string.IsNullOrEmpty(line.AvatarName), Where(tutorial, i, step) + " has a line without its speaker");
                pictures.Add(line.AvatarImage ?? "");
                Look(Where(tutorial, i, step) + " \"" + line.Content + "\"", v => v.Dialogue!.Show(line, null));
            }
            if (step is StoryAction story)
                foreach (var page in story.Content)
                {
                    pictures.Add(page.Image ?? "");
                    Look(Where(tutorial, i, step) + " \"" + page.Text + "\"", v => v.Story!.Show([page], null));
                }
        }
        Assert.True(findings.Count == 0, string.Join("\n", findings));
        Assert.All(pictures.Distinct(), key => Assert.True(key.Length > 0 && PictureBook.Default.Resolve(key) != PictureBook.Fallback(key),
            "the picture \"" + key + "\" has no recipe of its own"));
    }
}
