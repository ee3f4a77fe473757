/*
 * Tests the goal widget, which shows the current goal's text and progress. In the first chapter it
 * aims at a house and follows the player's gold; later it follows the goal's own condition, such
 * as the pig's level. A test brings the player or the goals to a state, builds the view model,
 * changes the game and compares title and progress. The last two tests check that disposing ends
 * the updates.
 */
namespace Tillvale.Tests.Screens.Goal;

public class GoalViewModelTests
{
    /// <summary>
    /// Progress is the gold held over the price of the first house still out of reach. Exactly 3000
    /// already pays for the first, so the next one counts: 3000 / 10000 = 0.3. Beyond the last
    /// price the villa stays the target and progress stops at 1.
    /// </summary>
    public static TheoryData<double, string, float> HouseCases => new()
    {
        // gold held, target text, progress
        { 0, "攒够3000元买下茅草屋", 0f },
        { 1500, "攒够3000元买下茅草屋", 0.5f },
        { 3000, "攒够1万买下小木屋", 0.3f },
        { 99999, "攒够10万买下湖景别墅", 0.99999f },
        { 250000, "攒够10万买下湖景别墅", 1f },
    };

    [Theory]
    [MemberData(nameof(HouseCases))]
    public void The_first_chapter_aims_at_the_first_house_the_player_cannot_afford(double gold, string title, float progress)
    {
        using var world = new ScreenWorld();
        // Empties the purse first, so the player then holds exactly the amount of the case.
        world.Player.ConsumeGold(world.Player.GetGold());
        world.Player.AddGold(gold);
        using var vm = new GoalViewModel();
        Assert.Equal(title, vm.Title);
        Assert.Equal(progress, vm.Progress, 4);
    }

    /// <summary>
    /// The values are 小猪 and 40: a placeholder without a value becomes empty, and a malformed
    /// format is shown unchanged.
    /// </summary>
    [Theory]
    // the widget's format of the second goal (the pig to 40) -> what both the widget and the goal window show
    [InlineData("{0}养到{1}斤{2}", "小猪养到40斤")]
    [InlineData("{1}斤的{0}", "40斤的小猪")]
    [InlineData("养{0", "养{0")]
    public void The_widget_fills_its_target_as_the_goal_window_does(string format, string title)
    {
        // The altered table goes in with the session, and goal 1 is finished there, so goal 2 is
        // current when the widget is built.
        var tables = Rules.CustomTables.With(("Achievement", ShippedGoals(2, format)));
        using var s = new ScreenSession(s => ScreenSession.FinishGoalsUpTo(s, 1), tables);
        using var vm = new GoalViewModel();
        Assert.Equal(title, vm.Title);
        Assert.Equal(Logic.Achievement.AchievementText.Format(format, "小猪,40"), vm.Title);
    }

    /// <summary>The shipped goals with one goal's widget text replaced.</summary>
    private static string[] ShippedGoals(int id, string mainUiTarget) =>
        File.ReadAllLines(Path.Combine(Rules.TestContent.Folder, "Achievement.txt")).Skip(2).Where(l => l.Length > 0)
            .Select(l =>
            {
                var cells = l.Split('\t');
                // Column 0 is the id and column 10 the widget's text; the other rows pass through
                // unchanged.
                if (cells[0] == id.ToString(System.Globalization.CultureInfo.InvariantCulture)) cells[10] = mainUiTarget;
                return string.Join('\t', cells);
            })
            .ToArray();

    [Fact]
    public void The_first_chapter_follows_the_gold_as_it_changes()
    {
        using var world = new ScreenWorld();
        using var vm = new GoalViewModel();
        var changes = new List<string?>();
        vm.PropertyChanged += (_, e) => changes.Add(e.PropertyName);
        world.Player.AddGold(3000);
        Assert.Equal("攒够1万买下小木屋", vm.Title);
        // 31 % of 10000 is about 3100, so the starting gold counts along with the 3000 added.
        Assert.Equal("31%", vm.ProgressText);
        Assert.Contains(nameof(vm.Title), changes);
        Assert.Contains(nameof(vm.Progress), changes);
    }

    [Fact]
    public void Finishing_the_proposal_moves_the_widget_to_the_next_chapter_and_its_condition()
    {
        using var world = new ScreenWorld();
        using var vm = new GoalViewModel();
        // Enough for the dearest house, so the rules accept the finish of goal 1.
        world.Player.AddGold(100000);
        Assert.Equal(Logic.ErrorCodes.ErrorCode.None, world.Goals.FinishOneAchievement(1));
        Assert.Equal("小猪养到40斤", vm.Title);

        // The breeding farm provides the pig's level: the bar follows it.
        world.EnterScene();
        // The pig starts at level 1, so 19 upgrades bring it to 20 of 40, half the bar.
        world.Get<BreedService>().UpgradeItem(BreedConstantTable.PigID, 19);
        Assert.Equal(0.5f, vm.Progress, 4);
        Assert.Equal("50%", vm.ProgressText);
        // Gold no longer moves a chapter that has no house.
        world.Player.AddGold(5);
        Assert.Equal("小猪养到40斤", vm.Title);
    }

    [Fact]
    public void With_every_goal_finished_the_widget_keeps_its_last_words()
    {
        using var world = new ScreenWorld();
        // The goals are finished before the widget exists, so it has no earlier text to keep and
        // starts empty at 0.
        foreach (var goal in world.Goals.AchievementModel.GetList()) goal.IsFinished = true;
        using var vm = new GoalViewModel();
        Assert.Equal("", vm.Title);
        Assert.Equal(0f, vm.Progress);
    }

    [Fact]
    public void A_disposed_widget_hears_neither_the_gold_nor_its_goal_any_more()
    {
        using var world = new ScreenWorld();
        world.Player.AddGold(100000);
        world.Goals.FinishOneAchievement(1);
        world.EnterScene();
        var farmGoal = new GoalViewModel();
        // Attached before Dispose, so any subscription left behind would be counted.
        var changes = 0;
        farmGoal.PropertyChanged += (_, _) => changes++;
        farmGoal.Dispose();

        world.Get<BreedService>().UpgradeItem(BreedConstantTable.PigID, 19);
        world.Player.AddGold(5000);
        // The pig passes its target of 40 here (1 + 19 + 30 = 50), and the next line would move a
        // live widget to another chapter.
        world.Get<BreedService>().UpgradeItem(BreedConstantTable.PigID, 30);
        world.Goals.FinishOneAchievement(2);

        Assert.Equal(0, changes);
        Assert.Equal("小猪养到40斤", farmGoal.Title);
    }

    [Fact]
    public void A_first_chapter_widget_disposed_stops_following_the_gold()
    {
        using var world = new ScreenWorld();
        var vm = new GoalViewModel();
        var title = vm.Title;
        vm.Dispose();
        // For a live widget this pays for the first two houses and would change the title to the
        // villa.
        world.Player.AddGold(50000);
        Assert.Equal(title, vm.Title);
    }
}
