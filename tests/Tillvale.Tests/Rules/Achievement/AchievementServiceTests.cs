/*
 * Checks the chain of goals by playing it in a small world: a test sets the player's gold, asks
 * the achievement service to finish a goal, then compares the result code with the gold, diamonds,
 * unlocks, place and current goal left behind. Tests that need their own goals swap in a table
 * before they build the world, so that the service starts on those rows; the others run on the
 * shipped goals. Both are held by using declarations, which are released in reverse, so the world
 * is gone before its table is.
 */
using Tillvale.Logic.Achievement.Conditions;
using Tillvale.Logic.Achievement.Messages;
using Goal = Tillvale.Logic.Achievement.Achievement;
using Tillvale.Tests.Data.Savegame;

namespace Tillvale.Tests.Rules.Achievement;

public class AchievementServiceTests
{
    /// <summary>
    /// Builds one tab-separated table row, with the values in column order. Award type 1 pays gold
    /// and type 2 diamonds. The param is the number the condition tests and, when the flag includes
    /// 16, also the price in gold. The doubled braces leave a plain {0} in the two text columns.
    /// </summary>
    private static string Row(int id, string condition, string param, int flag, int awardType = 1, int award = 50) =>
        $"{id}\t目标{id}\t{awardType}\t{award}\t话\t人\tportrait_cunzhang\tgoal_1\t{condition}\t{param}\t{{0}}\t{{0}}\t{flag}";

    private static ConfigTableSet Goals(params string[] rows) => CustomTables.With(("Achievement", rows));

    private sealed class GoalWorld : IDisposable
    {
        public readonly RulesWorld World = new();
        public readonly AchievementService Service;

        /// <summary>
        /// The order matters: the player's basics start first, and the achievement service joins a
        /// world that already has a player. The hook runs between the two, so it can change the
        /// service or the player before the service starts.
        /// </summary>
        public GoalWorld(Action<AchievementService>? beforeStart = null)
        {
            Service = new AchievementService();
            World.StartBasics();
            beforeStart?.Invoke(Service);
            World.StartServices(Service);
        }

        public AchievementModel Model => Service.AchievementModel;

        public void Dispose() => World.Dispose();
    }

    // What hears of a finished goal may save at once (a lesson starting saves): by then every unlock and move the goal
    // makes is done, or a kill after that save leaves the goal finished and its function or place never given.
    [Theory]
    [InlineData(1, "breeding")]
    [InlineData(2, "investment")]
    [InlineData(4, "the next place")]
    public void EveryUnlockOfAGoalIsDoneBeforeItsFinishIsHeard(int flag, string _)
    {
        // The goal needs 10 gold, which a new player already holds, so it can be finished without
        // setting any gold.
        using var tables = ConfigManager.Use(Goals(Row(1, "GoldAmount", "10", flag)));
        using var w = new GoalWorld();
        var player = w.World.Player;
        var heard = "";
        // The state is read inside the handler, at the moment the message arrives. Read after the
        // call returns, it would look right even if the message had gone out before the unlocks.
        // If no message comes, the text stays empty and the comparison fails.
        using var subscription = w.World.Messenger.Subscribe<AchievementFinishedMessage>(_ =>
            heard = player.IsFunctionUnlocked(FunctionType.Breed) + " " + player.IsFunctionUnlocked(FunctionType.Investment) + " " + player.GetCurrLocationId());
        var place = player.GetCurrLocationId();

        Assert.Equal(ErrorCode.None, w.Service.FinishOneAchievement(1));

        // For flag 4 this reads "False False" and the place after the starting one; for flag 1 it
        // reads "True False" and the starting place.
        var expected = (flag == 1) + " " + (flag == 2) + " " + (flag == 4 ? place + 1 : place);
        Assert.Equal(expected, heard);
    }

    [Fact]
    public void GoalsAreListedByIdAndTheLowestUnfinishedIsCurrent()
    {
        // The rows are given as 3, 1, 2 so that a list in table order would fail.
        using var tables = ConfigManager.Use(Goals(Row(3, "GoldAmount", "10", 0), Row(1, "GoldAmount", "10", 0), Row(2, "GoldAmount", "10", 0)));
        using var w = new GoalWorld();
        Assert.Equal([1, 2, 3], w.Model.GetList().Select(g => g.Id));
        Assert.Equal(ErrorCode.None, w.Service.FinishOneAchievement(1));
        Assert.Equal(2, w.Model.GetCurrent()!.Id);
        Assert.Equal(3, w.Model.GetNext()!.Id);

        // Marks goals directly on a model, since the service finishes goals in turn and could not
        // leave 2 open behind a finished 3. After the round trip through bytes, the current goal
        // is the lowest unfinished one, while the next is the one after it by id, even though 3 is
        // already finished.
        var saved = new AchievementModel();
        saved.Setup(ConfigManager.AchievementTable);
        saved.MarkAsFinished(1);
        saved.MarkAsFinished(3);
        var bytes = Records.Write(s => saved.OnSerialize(s, "0.0.1"));
        var loaded = new AchievementModel();
        loaded.Setup(ConfigManager.AchievementTable);
        Records.Read(bytes, s => loaded.OnSerialize(s, "0.0.1"));
        Assert.Equal(2, loaded.GetCurrent()!.Id);
        Assert.True(loaded.IsFinished(3));
        Assert.Equal(3, loaded.GetNext()!.Id);
    }

    /// <summary>
    /// The flags add up: 1 opens breeding, 2 opens investment, 4 moves the player one place on and
    /// 16 charges the cost. So 49 (32 + 16 + 1) with 1500 held pays 1000, keeps 500 and opens
    /// breeding, its award going to diamonds. Without 16 the cost is a mere threshold: flag 5 with
    /// 100 held pays nothing and ends at 150.
    /// </summary>
    [Theory]
    // flag, cost text, gold held, award type, award, result, gold after, breed, investment, locations up
    [InlineData(5, "10", 100, 1, 50, ErrorCode.None, 150, true, false, 1)]
    [InlineData(2, "10", 100, 2, 10, ErrorCode.None, 100, false, true, 0)]
    [InlineData(16, "1000", 999, 1, 50, ErrorCode.InvalidOperation, 999, false, false, 0)]
    [InlineData(16, "1000", 1000, 1, 50, ErrorCode.None, 50, false, false, 0)]
    [InlineData(49, "1000", 1500, 2, 20, ErrorCode.None, 500, true, false, 0)]
    [InlineData(16, "一千", 5000, 1, 50, ErrorCode.SystemError, 5000, false, false, 0)]
    [InlineData(0, "10", 100, 2, 0, ErrorCode.None, 100, false, false, 0)]
    public void FinishingPaysTheCostAndTheAwardAndUnlocksWhatTheFlagsName(
        int flag, string cost, double gold, int awardType, int award, ErrorCode expected, double goldAfter, bool breed, bool investment, int up)
    {
        // The same number is threshold and price here, so 999 against 1000 already fails the
        // condition and gives InvalidOperation, not NoEnoughGold. A cost that is not a number
        // gives SystemError. The second row is there to become current once the first is finished.
        using var tables = ConfigManager.Use(Goals(Row(1, "GoldAmount", cost, flag, awardType, award), Row(2, "GoldAmount", "10", 0)));
        using var w = new GoalWorld();
        var finished = w.World.Record<AchievementFinishedMessage>();
        w.World.Player.PlayerModel.Gold = gold;
        var diamonds = w.World.Player.PlayerModel.Diamond;
        var location = w.World.Player.GetCurrLocationId();

        Assert.Equal(expected, w.Service.FinishOneAchievement(1));

        Assert.Equal(goldAfter, w.World.Player.GetGold());
        Assert.Equal(breed, w.World.Player.IsFunctionUnlocked(FunctionType.Breed));
        Assert.Equal(investment, w.World.Player.IsFunctionUnlocked(FunctionType.Investment));
        Assert.Equal(location + up, w.World.Player.GetCurrLocationId());
        // The finish event must appear exactly when the finish succeeds; a refusal that still
        // reported it would falsify the analytics.
        var reportedFinish = w.World.Analytics.Events.Any(e => e.Contains("sceneid=1,sceneresult=finish"));
        Assert.Equal(expected == ErrorCode.None, reportedFinish);
        if (expected == ErrorCode.None)
        {
            Assert.Equal(2, w.Model.GetCurrent()!.Id);
            // Assert.Single proves that one message was sent and hands it over; it must carry the
            // model's own goal object, not a copy.
            Assert.Same(w.Model.Get(1), Assert.Single(finished).Achievement);
            Assert.Equal(diamonds + (awardType == 2 ? award : 0), w.World.Player.PlayerModel.Diamond);
            Assert.True(w.Service.IsDirty);
        }
        else
        {
            // A refusal has to leave no trace: the goal stays current, nothing is announced and
            // the diamonds are untouched.
            Assert.Equal(1, w.Model.GetCurrent()!.Id);
            Assert.Empty(finished);
            Assert.Equal(diamonds, w.World.Player.PlayerModel.Diamond);
        }
    }

    [Fact]
    public void AHeldConditionWhosePriceCannotBePaidIsRefusedWithNoEnoughGold()
    {
        // A goal reached by a location whose price (its parameter) is more than the gold held.
        using var tables = ConfigManager.Use(Goals(Row(1, "Location", "2001", 16), Row(2, "GoldAmount", "10", 0)));
        using var w = new GoalWorld();
        w.World.Player.PlayerModel.Gold = 2000;
        // CanFinish looks at the condition and not at the price, so it says yes here, and the
        // finish itself must still refuse when 2001 is asked of 2000. A caller cannot take a true
        // CanFinish as a promise of success.
        Assert.True(w.Service.CanFinish(1));
        Assert.Equal(ErrorCode.NoEnoughGold, w.Service.FinishOneAchievement(1));
        Assert.Equal(2000, w.World.Player.GetGold());
        Assert.Equal(1, w.Model.GetCurrent()!.Id);
    }

    [Theory]
    // goal asked for, gold held, expected: only the current goal whose condition holds can be finished
    [InlineData(1, 5, true)]
    [InlineData(1, 4, false)]
    [InlineData(2, 100, false)]
    [InlineData(3, 100, false)]
    [InlineData(99, 100, false)]
    public void OnlyTheCurrentGoalWhoseConditionHoldsCanBeFinished(int id, double gold, bool expected)
    {
        // Goal 1 needs 5 gold, so 5 passes and 4 does not. With 100 held the conditions of goals 2
        // and 3 would hold as well, which leaves their place in the chain as the reason for the
        // refusal; 99 is in no row.
        using var tables = ConfigManager.Use(Goals(Row(1, "GoldAmount", "5", 0), Row(2, "GoldAmount", "10", 4), Row(3, "GoldAmount", "10", 0)));
        using var w = new GoalWorld();
        var finished = w.World.Record<AchievementFinishedMessage>();
        w.World.Player.PlayerModel.Gold = gold;
        var location = w.World.Player.GetCurrLocationId();

        Assert.Equal(expected, w.Service.CanFinish(id));
        Assert.Equal(expected ? ErrorCode.None : ErrorCode.InvalidOperation, w.Service.FinishOneAchievement(id));

        Assert.Equal(expected ? 1 : 0, finished.Count);
        Assert.Equal(expected ? 2 : 1, w.Model.GetCurrent()!.Id);
        // Goal 2 would have moved the player on: a refused finish pays nothing and moves no one.
        Assert.Equal(location, w.World.Player.GetCurrLocationId());
        // Goal 1 has no cost flag, so 5 gold becomes 55 and nothing is deducted.
        Assert.Equal(gold + (expected ? 50 : 0), w.World.Player.GetGold());
    }

    [Fact]
    public void TheLastGoalOfTheShippedChainCannotBeFinishedFromTheFarm()
    {
        // No table is swapped in, so this is the shipped chain. The huge sum of gold keeps poverty
        // from being the reason: goal 8 is refused because a new world still stands at goal 1.
        using var w = new GoalWorld();
        w.World.Player.PlayerModel.Gold = 1e12;
        var diamonds = w.World.Player.PlayerModel.Diamond;
        Assert.Equal(ErrorCode.InvalidOperation, w.Service.FinishOneAchievement(8));
        Assert.False(w.Model.IsFinished(8));
        Assert.Equal(diamonds, w.World.Player.PlayerModel.Diamond);
        Assert.True(w.World.Player.GetCurrLocationId() < LocationType.Mystery);
    }

    [Fact]
    public void AFinishedOrUnknownGoalCannotBeFinishedAgain()
    {
        using var w = new GoalWorld();
        w.World.Player.PlayerModel.Gold = 200_000;
        Assert.Equal(ErrorCode.None, w.Service.FinishOneAchievement(1));
        // Taken after the first finish, because the shipped goal 1 has a gold cost and the finish
        // itself changes the sum.
        var gold = w.World.Player.GetGold();
        Assert.Equal(ErrorCode.InvalidOperation, w.Service.FinishOneAchievement(1));
        Assert.Equal(ErrorCode.InvalidOperation, w.Service.FinishOneAchievement(999));
        Assert.Equal(gold, w.World.Player.GetGold());
    }

    [Fact]
    public void TheCurrentGoalLightsTheGoalRedPointWhenItsConditionComesTrue()
    {
        using var tables = ConfigManager.Use(Goals(Row(1, "GoldAmount", "1000", 0), Row(2, "GoldAmount", "5000", 0)));
        using var w = new GoalWorld();
        // Two conditions on the same goal: the first is true once the goal could be finished and
        // stays true afterwards, the second turns true when it has been finished.
        using var fulfilled = ConditionFactory.Create(new AchievementFulfilledCondition { Id = 1 });
        using var done = ConditionFactory.Create(new AchievementCondition { Id = 1 });
        Assert.False(w.World.RedPoints.IsRed(RedPointName.Goal));
        Assert.False(fulfilled.Test());

        // The starting gold is below 1000, and 900 more lifts it to the threshold. The red point
        // has to follow from the gold changing, with no call to the service in between.
        w.World.Player.AddGold(900);

        Assert.True(w.World.RedPoints.IsRed(RedPointName.Goal));
        Assert.True(fulfilled.Test());
        Assert.False(done.Test());
        Assert.Contains(w.World.Analytics.Events, e => e.Contains("sceneid=1,sceneresult=start"));

        Assert.Equal(ErrorCode.None, w.Service.FinishOneAchievement(1));
        Assert.True(done.Test());
        Assert.True(fulfilled.Test());
        // Goal 2 is current by now, but its 5000 gold are far from reached.
        Assert.False(ConditionFactory.Create(new AchievementFulfilledCondition { Id = 2 }).Test());
    }

    [Fact]
    public void AfterTheLastGoalNothingIsCurrentOrFulfilled()
    {
        using var tables = ConfigManager.Use(Goals(Row(1, "GoldAmount", "10", 0), Row(2, "GoldAmount", "10", 0)));
        using var w = new GoalWorld();
        Assert.Equal(ErrorCode.None, w.Service.FinishOneAchievement(1));
        Assert.Equal(ErrorCode.None, w.Service.FinishOneAchievement(2));
        Assert.True(w.Model.IsAllFinished());
        Assert.Null(w.Model.GetNext());
        // No row has id 3: a condition on an unknown goal is false, and it does not throw even
        // with the chain at its end.
        Assert.False(ConditionFactory.Create(new AchievementFulfilledCondition { Id = 3 }).Test());
    }

    [Fact]
    public void AccelerationsStopAtZeroAndComeBackOnALaterDay()
    {
        // A day allows two accelerations. The third call returns false and leaves the count at
        // zero instead of going below it.
        using var w = new GoalWorld();
        Assert.True(w.Service.ReduceAccelerateNum());
        Assert.True(w.Service.ReduceAccelerateNum());
        Assert.False(w.Service.ReduceAccelerateNum());
        Assert.Equal(0, w.Model.AccelerateNum.Value);
        // On the same day the reset does nothing, so calling it repeatedly gives no extra
        // accelerations. It refills to two after the wall clock has moved on a day.
        w.Model.TryRestAccelerateNum();
        Assert.Equal(0, w.Model.AccelerateNum.Value);
        w.World.Wall.Advance(TimeSpan.FromDays(1));
        w.Model.TryRestAccelerateNum();
        Assert.Equal(2, w.Model.AccelerateNum.Value);
    }

    [Fact]
    public void TheProposalGoalIsFoundByItsFlag()
    {
        using var w = new GoalWorld();
        Goal? proposal = w.Model.Find(AchievementFlag.Proposal);
        Assert.Equal(1, proposal!.Id);
        Assert.True(proposal.HasFlag(AchievementFlag.CostGold));
        // No shipped goal carries the value 64, and a search without a match gives null.
        Assert.Null(w.Model.Find((AchievementFlag)64));
    }
}
