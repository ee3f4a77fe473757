using Tillvale.Scenes;
using Tillvale.Tutorial.Actions;

namespace Tillvale.Tests.Tutorial;

/// <summary>
/// The shipped lessons played through the real screens by a new player who taps what each one shows, from the first
/// start until the investment market has been shown; between the lessons the player plays the game.
/// </summary>
public sealed class TutorialChainTests(ITestOutputHelper output)
{
    private const FunctionType NoFunction = FunctionType.None;
    private const ButtonType NoButton = ButtonType.None;

    /// <summary>What the player has once each lesson is over: the lesson's own unlocks and the goals' met on the way.</summary>
    public static TheoryData<int, FunctionType, ButtonType> Unlocks => new()
    {
        { 1, NoFunction, NoButton },
        { 2, NoFunction, ButtonType.Navigation },
        { 3, NoFunction, ButtonType.Navigation | ButtonType.Target },
        { 4, FunctionType.CowEvent, ButtonType.Navigation | ButtonType.Target },
        { 5, FunctionType.CowEvent | FunctionType.AnimalEvent, ButtonType.Navigation | ButtonType.Target },
        { 6, FunctionType.CowEvent | FunctionType.AnimalEvent | FunctionType.Delivery, ButtonType.Navigation | ButtonType.Target | ButtonType.Map | ButtonType.Barrage },
        // The proposal goal unlocked the breeding farm before the wedding's lesson.
        { 8, FunctionType.CowEvent | FunctionType.AnimalEvent | FunctionType.Delivery | FunctionType.Breed, ButtonType.Navigation | ButtonType.Target | ButtonType.Map | ButtonType.Barrage },
        { 7, FunctionType.CowEvent | FunctionType.AnimalEvent | FunctionType.Delivery | FunctionType.Breed | FunctionType.Relax, ButtonType.Navigation | ButtonType.Target | ButtonType.Map | ButtonType.Barrage },
        { 9, FunctionType.CowEvent | FunctionType.AnimalEvent | FunctionType.Delivery | FunctionType.Breed | FunctionType.Relax, ButtonType.Navigation | ButtonType.Target | ButtonType.Map | ButtonType.Barrage },
        // The investment goal unlocked the market the last lesson shows.
        { 10, FunctionType.CowEvent | FunctionType.AnimalEvent | FunctionType.Delivery | FunctionType.Breed | FunctionType.Relax | FunctionType.Investment, ButtonType.Navigation | ButtonType.Target | ButtonType.Map | ButtonType.Barrage },
    };

    private sealed record Finished(int Id, FunctionType Functions, ButtonType Buttons, bool MainInFront);

    private sealed class Shown : IWindowDelegate
    {
        public List<string> Windows { get; } = [];
        public Bundle? OnCreate(IWindow window, Bundle? bundle) => bundle;
        public void OnShown(IWindow window) => Windows.Add(window.Name);
        public void OnDismissed(IWindow window) { }
    }

    [Fact]
    public void ANewPlayerIsLedFromTheFirstSeedToTheInvestmentMarketAndGetsEveryButtonAndFunctionOnTheWay()
    {
        using var p = new LessonPlayer();
        var finished = new List<Finished>();
        var clips = new List<string>();
        var shown = new Shown();
        var navigationAtSowing = -1;
        var screensOwn = new List<string>();
        WindowManagerPro.AddGlobalDelegate(shown);
        try
        {
            var system = p.System;
            var viewData = p.Service<ViewData>();
            system.OnTutorialFinished += s =>
            {
                finished.Add(new Finished(s.Id, p.Player.PlayerModel.FunctionState, p.Player.PlayerModel.ButtonState, !p.TabInFront));
                if (s.Id == TutorialSystem.CodeBuiltId && s.Steps.OfType<AlertAction>().FirstOrDefault() is { } alert) screensOwn.Add(alert.Alert.Content!);
            };
            using var _ = p.Service<IMessenger>().Subscribe<VideoFinishedMessage>(m => clips.Add(m.EventType));
            using var __ = p.Service<IMessenger>().Subscribe<ButtonUnlockedMessage>(m =>
            {
                if (m.ButtonType == ButtonType.Navigation) navigationAtSowing = viewData.SeedNum;
            });

            // The first sowing and harvest, then the market, at once.
            p.PlayLesson(1);
            p.PlayLesson(2);
            // The goal once the first gold is made; the cow and the bird after some sowing.
            p.PlayLesson(3, () => FarmAndSell(p));
            Assert.True(p.Service<InteractionRequestQueueManager>().GetQueue("PROPOSAL_SUCCEED").Locked, "the proposal's move is not held");
            p.PlayLesson(4, () => FarmAndSell(p));
            p.PlayLesson(5, () => FarmAndSell(p));
            Assert.Contains(3001, viewData.UnlockedAnimals);

            // The gold a player earns on the way to the town, then to the dearest house.
            Earn(p, 1000);
            p.PlayLesson(6, () => FarmAndSell(p));
            Earn(p, 100000);
            p.PlayLesson(8, () => Propose(p));
            Assert.Equal([nameof(VidoeName.ProposalSuccess), nameof(VidoeName.Married)], clips);
            p.Until(() => SceneObject.FindObjectOfType<BreedScene>() is not null, "the breeding farm");
            p.PlayLesson(7);

            // The pig grows to the capital's goal (the field's lesson comes on the way), then the investment goal.
            p.PlayLesson(9, () => FeedThePigAndFinishTheGoal(p, 40));
            Assert.Equal(LocationType.Capital, p.Player.PlayerModel.Location);
            Assert.Equal(nameof(VidoeName.IntoCapital), clips[^1]);
            p.PlayLesson(10, () => FinishTheGoal(p, 3, 500000));

            foreach (var (window, lesson) in new[] { (WindowName.Market, 2), (WindowName.Proposal, 3), ("CowGame", 4), (WindowName.Mail, 6),
                         (WindowName.Map, 6), (WindowName.Relax, 7), (WindowName.Video, 8), (WindowName.Investment, 10) })
                Assert.True(shown.Windows.Contains(window), "lesson " + lesson + " did not open " + window);
        }
        finally
        {
            WindowManagerPro.RemoveGlobalDelegate(shown);
        }

        output.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0} taps ({1} through a guide's hole) in {2:F0} s of game time ({3} frames)",
            p.Taps, p.GuidedTaps, p.GameSeconds, p.Frames));
        Assert.True(p.GuideProblems.Count == 0, string.Join("\n", p.GuideProblems.Distinct()));
        var lessons = finished.Where(f => f.Id != TutorialSystem.CodeBuiltId).ToList();
        Assert.Equal(Unlocks.Select(row => (int)row[0]), lessons.Select(f => f.Id));
        foreach (var row in Unlocks)
        {
            var f = lessons.Single(l => l.Id == (int)row[0]);
            Assert.Equal(((FunctionType)row[1], (ButtonType)row[2]), (f.Functions, f.Buttons));
            Assert.True(f.MainInFront, "lesson " + f.Id + " ends with a tab window in front of the page");
        }
        // The tab bar came before the seventh sowing, which brings the market tip pointing at its market tab.
        Assert.InRange(navigationAtSowing, 0, MainUIViewModel.SeedTriggerNum - 1);
        // The screens' own lessons came on the way: the market tip on the farm, the field's on the breeding farm.
        Assert.Contains(CodeBuiltTutorials.EnterMarketTips().Steps.OfType<AlertAction>().Single().Alert.Content, screensOwn);
        Assert.Contains(CodeBuiltTutorials.FarmingTutorial().Steps.OfType<AlertAction>().Single().Alert.Content, screensOwn);
        Assert.True(p.System.IsAllTutorialsFinished());
    }

    /// <summary>Sows every empty plot, harvests every ripe one, and sells the stock once there is some.</summary>
    internal static bool FarmAndSell(LessonPlayer p)
    {
        if (p.System.IsInTutorial) return false;
        // In the market: every crop in stock is sold by its slot, at whatever price it has now.
        if (p.TabInFront)
        {
            // Each slot once a visit: a crop the market does not take this round stays in stock.
            foreach (var (id, count) in p.Player.PlayerModel.ObservableItems.ToArray())
                if (count > 0 && !p.SoldThisVisit.Contains(id) && p.TapIfShown("MarketSell_" + id.ToString(CultureInfo.InvariantCulture)))
                    return p.SoldThisVisit.Add(id);
            // The market's slots come in a few frames after its tab is tapped.
            if (p.FramesSinceLastTap < 30)
            {
                p.Step();
                return true;
            }
            return false;
        }
        p.SoldThisVisit.Clear();
        var farm = p.Service<FarmingService>();
        var lands = farm.FarmingModel.Farmlands;
        if (lands.Any(l => l.Crop is null or { State: FarmlandCropState.RipeForPick })) return p.TapIfShown("Farmland");
        var stock = p.Player.PlayerModel.ObservableItems.Values.Sum();
        return stock >= 4 && p.FramesSinceLastTap > 60 && p.TapIfShown("MarketEntry");
    }

    /// <summary>What the player earns on the way, given at once.</summary>
    private static void Earn(LessonPlayer p, double gold)
    {
        if (p.Player.PlayerModel.Gold < gold) p.Player.AddGold(gold - p.Player.PlayerModel.Gold);
    }

    private static bool Propose(LessonPlayer p) =>
        !p.System.IsInTutorial && (p.TapIfShown("ProposalPropose") || p.TapIfShown("TargetEntry"));

    private static bool FeedThePigAndFinishTheGoal(LessonPlayer p, int level)
    {
        if (p.System.IsInTutorial) return false;
        var pig = p.Service<BreedService>().GetItemById(BreedConstantTable.PigID)!;
        if (pig.Level < level)
        {
            Earn(p, p.Service<BreedService>().GetFeedNeedGold(BreedConstantTable.PigID));
            return p.TapIfShown("BreedFeed" + BreedConstantTable.PigID.ToString(CultureInfo.InvariantCulture));
        }
        return FinishTheGoal(p, 2, 0);
    }

    private static bool FinishTheGoal(LessonPlayer p, int goal, double gold)
    {
        if (p.System.IsInTutorial || p.Service<AchievementService>().AchievementModel.GetCurrent()?.Id != goal) return false;
        Earn(p, gold);
        return p.TapIfShown("GoalFinish") || p.TapIfShown("TargetEntry");
    }
}
