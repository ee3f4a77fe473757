/*
 * Tests the goal window's view model: captions, rewards and targets, finishing a chapter, and the
 * boost that raises an animal's level after an ad. Most tests use Chain, a table of nine small
 * goals, and start through At, which finishes the chapters before the wanted one and applies extra
 * setup before the window is built. The session's ads, random draws and clock are scripted, so
 * outcomes are exact; a script has to be filled before the step that consumes it.
 */
using Tillvale.View.Goal;

namespace Tillvale.Tests.Screens.Goal;

public class GoalWindowViewModelTests
{
    /// <summary>
    /// One tab-separated goal row of 13 columns. Title, detail, person and picture are derived from
    /// the id, so a test can predict them from the chapter number. The doubled braces leave a
    /// literal {0} as the widget's text in column 10; the window's target text follows in column
    /// 11.
    /// </summary>
    private static string Row(int id, int awardType, int award, string condition, string param, int flag, string target = "{0}") =>
        $"{id}\t章{id}\t{awardType}\t{award}\t话{id}\t人{id}\tportrait_cunzhang\tgoal_{id}\t{condition}\t{param}\t{{0}}\t{target}\t{flag}";

    // Breed-level goals above the boost boundary (200), so every guard of the boost can be reached.
    private static readonly ConfigTableSet Chain = CustomTables.With(("Achievement",
    [
        Row(1, 2, 20, "GoldAmount", "10", 49),
        Row(2, 1, 50000, "GoldAmount", "100", 0, "攒够{0}金币"),
        Row(3, 0, 0, "GoldAmount", "100", 2),
        Row(4, 0, 0, "GoldAmount", "100", 0, "{0}{1}{2}"),
        Row(5, 2, 5, "GoldAmount", "100", 16),
        Row(6, 2, 5, "BreedLevel", "3002,300", 0, "把{0}养到{1}斤"),
        Row(7, 2, 5, "BreedLevel", "3002,400", 0),
        Row(8, 2, 5, "BreedLevel", "3001,500", 0),
        Row(9, 2, 5, "Location", "2009", 0),
    ]), ("KeyValues", SettingsWithBoundary(200)));

    /// <summary>The shipped settings with the boost's boundary level of these cases.</summary>
    private static string[] SettingsWithBoundary(int boundary) =>
        File.ReadAllLines(Path.Combine(TestContent.Folder, "KeyValues.txt")).Skip(2).Where(l => l.Length > 0)
            .Select(l => l.StartsWith("breed.accelerate_process_boundary\t", StringComparison.Ordinal)
                ? "breed.accelerate_process_boundary\t" + boundary.ToString(System.Globalization.CultureInfo.InvariantCulture)
                : l)
            .ToArray();

    /// <summary>
    /// Finishes chapter - 1 goals, so the given chapter is current; At(10) therefore finishes all
    /// nine goals of Chain. The extra setup runs on the finished session, before the caller builds
    /// its view model.
    /// </summary>
    private static ScreenSession At(int chapter, Action<ScreenSession>? then = null)
    {
        var session = new ScreenSession(s => ScreenSession.FinishGoalsUpTo(s, chapter - 1), Chain);
        then?.Invoke(session);
        return session;
    }

    /// <summary>
    /// The list fills while commands run, so attach it before executing one. A dialog without a
    /// message is recorded as an empty string and still counts.
    /// </summary>
    private static List<string> Dialogs(GoalWindowViewModel vm)
    {
        var list = new List<string>();
        vm.OpenDialogRequest.Raised += (_, a) => list.Add(((OpenDialogContext)a.Context!).Message ?? "");
        return list;
    }

    /// <summary>
    /// A gold reward is shortened, 50000 to 5万, and a diamond reward is the bare number. With award
    /// type 0 the text depends on the flag: 2 in chapter 3 gives 家族生意, 0 in chapter 4 gives 未知奖励.
    /// Chapter 4 has three placeholders but one value, so the other two vanish.
    /// </summary>
    [Theory]
    [InlineData(2, FinishType.Normal, "完成", AchievementAwardType.Gold, "5万", "攒够100元金币")]
    [InlineData(3, FinishType.Normal, "完成", AchievementAwardType.None, "家族生意", "100元")]
    [InlineData(4, FinishType.Normal, "完成", AchievementAwardType.None, "未知奖励", "100元")]
    [InlineData(5, FinishType.MoveTo, "移民", AchievementAwardType.Diamond, "5", "100元")]
    [InlineData(6, FinishType.Normal, "完成", AchievementAwardType.Diamond, "5", "把小猪养到300斤")]
    public void TheChapterGivesItsCaptionRewardAndTarget(int chapter, FinishType type, string caption, AchievementAwardType rewardType,
        string reward, string target)
    {
        using var s = At(chapter);
        using var vm = new GoalWindowViewModel();
        Assert.Equal(chapter, vm.ChapterIndex);
        Assert.Equal(type, vm.FinishType);
        Assert.Equal(caption, GoalWindowViewModel.FinishText(vm.FinishType));
        Assert.Equal(rewardType, vm.RewardType);
        Assert.Equal(reward, vm.Reward);
        Assert.Equal(target, vm.Target);
        Assert.Equal($"第{chapter}/9章 章{chapter}", vm.ChapterTitle);
        Assert.Equal($"话{chapter}", vm.Detail);
        Assert.Equal($"人{chapter}", vm.PortraitName);
        Assert.Equal($"TargetSpriteAtlas[goal_{chapter}]", vm.PlaceImage);
    }

    /// <summary>
    /// The flag decides whether there is a special caption, and the id decides which: with flag 16,
    /// goal 1 buys and goal 5 moves. 49 is 32 + 16 + 1 and so contains 16, which 4 and 0 do not.
    /// </summary>
    [Theory]
    [InlineData(16, 1, FinishType.BuyUp)]
    [InlineData(16, 5, FinishType.MoveTo)]
    [InlineData(49, 1, FinishType.BuyUp)]
    [InlineData(4, 5, FinishType.Normal)]
    [InlineData(0, 2, FinishType.Normal)]
    public void OnlyAGoalThatCostsGoldGetsABuyOrMoveCaption(int flag, int id, FinishType expected)
    {
        // The one-row table replaces the current one until it is disposed at the end of the case.
        using var tables = ConfigManager.Use(CustomTables.With(("Achievement", [Row(id, 1, 1, "GoldAmount", "1", flag)])));
        Assert.Equal(expected, GoalWindowViewModel.FinishTypeOf(ConfigManager.AchievementTable[id]));
    }

    /// <summary>
    /// The description is split at commas and its parts fill the placeholders in order. 月球 is one
    /// value, so {1} and {2} become empty; a format that cannot be parsed comes back as it is.
    /// </summary>
    [Theory]
    [InlineData("攒够{0}金币", "100000", "攒够100000金币")]
    [InlineData("把{0}养到{1}斤", "小猪,40", "把小猪养到40斤")]
    [InlineData("{0}到{1}再到{2}", "月球", "月球到再到")]
    [InlineData("坏{格式", "月球", "坏{格式")]
    [InlineData("无占位", "", "无占位")]
    public void ATargetTextWithMorePlaceholdersThanValuesIsFormattedSafely(string format, string description, string expected) =>
        Assert.Equal(expected, AchievementText.Format(format, description));

    [Fact]
    public void TheFinishFollowsTheConditionAndMovesToTheNextChapter()
    {
        // Sets the gold directly, so the player holds exactly 10 of the 100 needed and progress is
        // 0.1.
        using var s = At(2, s => s.Player.PlayerModel.Gold = 10);
        using var vm = new GoalWindowViewModel();
        var next = 0;
        vm.GoToNextRequest.Raised += (_, _) => next++;
        Assert.False(vm.FinishUpCommand.Enabled);
        Assert.Equal(0.1f, vm.Progress, 3);

        s.Player.AddGold(90);
        // 10 + 90 is exactly the goal of 100: reaching the amount is enough, it need not be
        // exceeded.
        Assert.True(vm.FinishUpCommand.Enabled);
        Assert.Equal(1f, vm.Progress);
        var gold = s.Player.GetGold();
        vm.FinishUpCommand.Execute();

        Assert.Equal(1, next);
        Assert.Equal(3, vm.ChapterIndex);
        // The gold grows by the full award, so finishing this goal, whose flag is 0, does not take
        // the 100 it asked for.
        Assert.Equal(gold + 50000, s.Player.GetGold());
        Assert.True(s.Goals.AchievementModel.IsFinished(2));
    }

    [Fact]
    public void AFinishRefusedByTheRulesLeavesTheWindowOnItsChapter()
    {
        using var s = At(2, s => s.Player.AddGold(500));
        using var vm = new GoalWindowViewModel();
        var next = 0;
        vm.GoToNextRequest.Raised += (_, _) => next++;
        Assert.True(vm.FinishUpCommand.Enabled);
        // Finished elsewhere while the window was open: the rules now refuse it.
        s.Goals.FinishOneAchievement(2);

        // The view model still stands on chapter 2, so the command reaches the rules and gets
        // their refusal; it must then neither ask for the next page nor move on.
        vm.FinishUpCommand.Execute();

        Assert.Equal(0, next);
        Assert.Equal(2, vm.ChapterIndex);
    }

    [Fact]
    public void ATruthOnlyLastGoalCanBeFinishedOnceItHolds()
    {
        // Two goals make the second one the last, and its condition is a place: it either holds or
        // not, so progress jumps from 0 to 1.
        using var tables = ConfigManager.Use(CustomTables.With(("Achievement",
            [Row(1, 2, 20, "GoldAmount", "10", 49), Row(2, 2, 5, "Location", "2004", 0)])));
        // Created after the table is swapped, because it finishes goal 1 of that table.
        using var s = new ScreenSession(f => ScreenSession.FinishGoalsUpTo(f, 1));
        s.Player.PlayerModel.Gold = 0;
        using var vm = new GoalWindowViewModel();
        Assert.Equal(2, vm.ChapterIndex);
        Assert.False(vm.FinishUpCommand.Enabled);
        Assert.Equal(0f, vm.Progress);

        s.Player.GoToLocation(LocationType.Capital);
        Assert.True(vm.FinishUpCommand.Enabled);
        Assert.Equal(1f, vm.Progress);
        var dismissed = 0;
        vm.DismissRequest.Raised += (_, _) => dismissed++;
        vm.FinishUpCommand.Execute();

        Assert.True(s.Goals.AchievementModel.IsAllFinished());
        Assert.True(vm.IsAllFinished);
        // After the last goal the window asks once to be dismissed, as there is no next chapter to
        // go to.
        Assert.Equal(1, dismissed);
    }

    [Fact]
    public void WithEveryGoalFinishedTheWindowAsksToClose()
    {
        // All nine goals are finished before the window is built, so the state must be right from
        // the start and there is nothing left to finish.
        using var s = At(10);
        using var vm = new GoalWindowViewModel();
        Assert.True(vm.IsAllFinished);
        Assert.False(vm.FinishUpCommand.Enabled);
    }

    // chapter, bird level (0: not owned), boosts left, ad outcome -> dialog, ads shown, boosts after, level after, fireworks
    public static TheoryData<int, int, int, AdOutcome, string?, int, int, int, int> BoostCases => new()
    {
        { 8, 500, 2, AdOutcome.Rewarded, null, 0, 2, 500, 0 },
        { 8, 250, 0, AdOutcome.Rewarded, "明天再来哟", 0, 0, 250, 0 },
        { 8, 0, 2, AdOutcome.Rewarded, "请先解锁小鸟", 0, 2, 0, 0 },
        { 8, 199, 2, AdOutcome.Rewarded, "请把小鸟升级到200级", 0, 2, 199, 0 },
        { 8, 200, 2, AdOutcome.Rewarded, null, 1, 1, 305, 1 },
        { 8, 200, 2, AdOutcome.Skipped, null, 1, 2, 200, 0 },
        { 8, 200, 2, AdOutcome.Failed, null, 1, 2, 200, 0 },
        { 9, 200, 2, AdOutcome.Rewarded, null, 0, 2, 200, 0 },
    };

    /// <summary>
    /// Chapter 8 wants the bird at 500. A bird already there ends the command silently; then no
    /// boosts left, no bird, or a level under 200 each give a dialog and no ad. Level 200 passes,
    /// and a rewarded ad adds 21 % of 500: 200 + 105 = 305. A skipped or failed ad is shown but
    /// costs no boost. Chapter 9 has no breed level to raise, so nothing happens.
    /// </summary>
    [Theory]
    [MemberData(nameof(BoostCases))]
    public void TheBoostChecksEachGuardAndIsSpentOnlyWhenTheAdRewards(int chapter, int birdLevel, int boosts, AdOutcome outcome,
        string? dialog, int adsShown, int boostsAfter, int levelAfter, int fireworks)
    {
        using var s = At(chapter, s =>
        {
            var breed = s.Get<BreedService>();
            if (birdLevel > 0)
            {
                s.Player.PlayerModel.Gold = 1e6;
                breed.UnlockItem(BreedConstantTable.BirdID);
                // An unlocked bird starts at level 1, so one upgrade fewer than the wanted level
                // lands on it. Level 0 in a case skips this block and leaves the bird unowned.
                breed.UpgradeItem(BreedConstantTable.BirdID, birdLevel - 1);
            }
            s.Goals.AchievementModel.AccelerateNum.Value = boosts;
            s.Ads.Next = outcome;
            // Every draw of the boost at most the chance: the largest gain, 21 % of 500.
            for (var i = 0; i < 20; i++) s.Random.Values.Enqueue(0f);
        });
        using var vm = new GoalWindowViewModel();
        var dialogs = Dialogs(vm);
        var shown = 0;
        vm.AccelerateSuccessRequest.Raised += (_, _) => shown++;

        vm.AccelerateProcessCommand.Execute();

        Assert.Equal(dialog is null ? [] : [dialog], dialogs);
        Assert.Equal(adsShown, s.Ads.Shown);
        Assert.Equal(boostsAfter, vm.AccelerateNum.Value);
        // A bird that is not owned has no item, which is read as level 0 to match the table.
        Assert.Equal(levelAfter, s.Get<BreedService>().GetItemById(BreedConstantTable.BirdID)?.Level ?? 0);
        Assert.Equal(fireworks, shown);
    }

    [Fact]
    public void ChapterSevenGoesStraightToTheTargetLevel()
    {
        // 1 + 199 = 200, the boundary itself, so the boost is allowed; the target of chapter 7 is
        // 400.
        using var s = At(7, s => s.Get<BreedService>().UpgradeItem(BreedConstantTable.PigID, 199));
        using var vm = new GoalWindowViewModel();
        Assert.Equal("一键完成", vm.AccelerateProcessText);
        Assert.True(vm.IsAccelerateButtonShown);

        vm.AccelerateProcessCommand.Execute();

        // The level goes from 200 to 400 in one boost, where a drawn gain could add at most 21 %
        // of 400, that is 84.
        Assert.Equal(400, s.Get<BreedService>().GetItemById(BreedConstantTable.PigID)!.Level);
        Assert.Equal(1f, vm.Progress);
        // The target is reached, so the boost button goes and the finish command takes over.
        Assert.False(vm.IsAccelerateButtonShown);
        Assert.True(vm.FinishUpCommand.Enabled);
        // One of the day's two boosts was spent.
        Assert.Equal("今日剩可用1次", vm.AccelerateTipsText);
    }

    /// <summary>
    /// Both conditions are needed: chapter 6 has a breed goal but comes too early, and chapter 9 is
    /// late enough but asks for a place. The button's appearance is reported to analytics in the
    /// same cases in which it is offered.
    /// </summary>
    [Theory]
    [InlineData(6, false, false)]
    [InlineData(7, true, true)]
    [InlineData(8, true, true)]
    [InlineData(9, false, false)]
    public void TheBoostIsOfferedFromChapterSevenOnForABreedLevelGoal(int chapter, bool offered, bool reported)
    {
        using var s = At(chapter);
        using var vm = new GoalWindowViewModel();
        Assert.Equal(offered, vm.IsAccelerateProcess.Value);
        Assert.Equal(reported, s.Analytics.Events.Any(e => e.StartsWith("button_show:", StringComparison.Ordinal)));
    }

    [Fact]
    public void ASecondRewardOnTheLastBoostOfTheDayGrantsNothing()
    {
        using var s = At(8, s =>
        {
            s.Player.PlayerModel.Gold = 1e6;
            s.Get<BreedService>().UnlockItem(BreedConstantTable.BirdID);
            s.Get<BreedService>().UpgradeItem(BreedConstantTable.BirdID, 199);
            s.Goals.AchievementModel.AccelerateNum.Value = 1;
            // A pending ad gives no result yet, so the command can run a second time before the
            // first reward arrives.
            s.Ads.Next = AdOutcome.Pending;
        });
        using var vm = new GoalWindowViewModel();
        vm.AccelerateProcessCommand.Execute();
        vm.AccelerateProcessCommand.Execute();
        // The boost is not taken when an ad starts, so one remaining boost lets two ads through.
        Assert.Equal(2, s.Ads.Shown);
        // Enough draws for two gains of 20 each, so a second gain would not fail for want of
        // numbers.
        for (var i = 0; i < 40; i++) s.Random.Values.Enqueue(0f);

        s.Ads.Finish(rewarded: true);

        Assert.Equal(0, vm.AccelerateNum.Value);
        // 200 + 105 = 305 is a single gain; a second one would have made 410. The count likewise
        // stops at 0.
        Assert.Equal(305, s.Get<BreedService>().GetItemById(BreedConstantTable.BirdID)!.Level);
    }

    /// <summary>
    /// Twenty draws are made, and each one at or below the chance adds 1 % to a base of 1 %. At
    /// progress 0.5 the chance is 0.35: draws of 0.35 all succeed, 0.01 + 0.20 = 0.21, while 0.36
    /// always misses and leaves 0.01. At 0.9 the chance is 0.15, between the draws 0.14 and 0.16.
    /// </summary>
    [Theory]
    // progress, every draw, rate: the chance is 0.6 - 0.5 x progress
    [InlineData(0.5f, 0.35f, 0.21f)]
    [InlineData(0.5f, 0.36f, 0.01f)]
    [InlineData(0f, 0.6f, 0.21f)]
    [InlineData(0.9f, 0.16f, 0.01f)]
    [InlineData(0.9f, 0.14f, 0.21f)]
    public void TheGainIsOneToTwentyOnePercentByABinomialDraw(float progress, float draw, float rate)
    {
        using var s = At(8, s =>
        {
            s.Player.PlayerModel.Gold = 1e6;
            s.Get<BreedService>().UnlockItem(BreedConstantTable.BirdID);
            // Brings the bird to progress x 500, counting from level 1: for 0.5 that is 249
            // upgrades to 250. For 0 the amount is -1, which takes the level down to 0.
            s.Get<BreedService>().UpgradeItem(BreedConstantTable.BirdID, (int)(500 * progress) - 1);
        });
        using var vm = new GoalWindowViewModel();
        Assert.Equal(progress, vm.Progress, 3);
        for (var i = 0; i < 20; i++) s.Random.Values.Enqueue(draw);
        Assert.Equal(rate, vm.GetAddRate(), 4);
        // Exactly one number is used per trial; a value left in the queue would shift the draws
        // that follow.
        Assert.Empty(s.Random.Values);
    }

    /// <summary>
    /// A chance of 1 or more gives all n successes and one of 0 or less gives none, both decided
    /// without drawing.
    /// </summary>
    [Theory]
    [InlineData(20, 1f, 20)]
    [InlineData(20, 1.5f, 20)]
    [InlineData(20, 0f, 0)]
    [InlineData(20, -0.1f, 0)]
    public void TheBinomialDrawsNothingAtItsEdges(int n, float p, int expected)
    {
        using var s = new ScreenSession();
        // One value is queued so that the test can see it is still there afterwards.
        s.Random.Values.Enqueue(0.5f);
        Assert.Equal(expected, GoalWindowViewModel.Binomial(n, p));
        Assert.Single(s.Random.Values);
    }

    [Fact]
    public void TheDayAfterTheBoostsAreSpentTheyAreBackWhenTheWindowOpens()
    {
        using var s = At(8, s => s.Goals.AchievementModel.AccelerateNum.Value = 0);
        // A window opened on the same day must not refill the boosts, so the count stays at 0.
        using (var vm = new GoalWindowViewModel()) Assert.Equal("明天再来吧", vm.AccelerateTipsText);
        s.Wall.Advance(TimeSpan.FromDays(1));
        // The refill happens as a new window is built after the day has changed, which is why a
        // second view model is needed here.
        using var next = new GoalWindowViewModel();
        Assert.Equal(2, next.AccelerateNum.Value);
        Assert.Equal("今日剩可用2次", next.AccelerateTipsText);
    }
}
