/*
 * Checks the proposal's rules on the view model alone, with no window: which houses the gold
 * reaches, what a refusal says, what a success changes and how the move to the breeding farm is
 * made. A ScreenSession supplies the player, goals, clock and queues. It is created before the
 * view model, which is given only a bundle and finds the rest through the session. Requests are
 * observed by counting their Raised events, and scene loads are replaced through LoadScene, so
 * most results can be asserted right after the call that causes them.
 */
using Tillvale.Scripts.Logic;
using Tillvale.View.Goal;

namespace Tillvale.Tests.Screens.Goal;

public class ProposalWindowViewModelTests
{
    /// <summary>
    /// Sets the balance outright instead of adding to it, so a test holds exactly the gold it
    /// names, whatever a new session starts with.
    /// </summary>
    private static ScreenSession WithGold(double gold) => new(s =>
    {
        s.Player.PlayerModel.Gold = gold;
        s.Player.MarkAsDirty();
    });

    /// <summary>
    /// A price is reached when the gold equals it: 99999 leaves the fifth house unmarked and 100000
    /// marks it. The refusal names the house after the dearest affordable one, so 60000 reaches 小洋楼
    /// and names 湖景别墅. With no house in reach it names the first, and with all in reach it stays on
    /// the last.
    /// </summary>
    [Theory]
    // gold, marks of the five houses (1 = can offer), dearest affordable house, house the refusal names, message tail
    [InlineData(0, "00000", null, "茅草屋", "继续种田，买最贵的房")]
    [InlineData(3000, "10000", "茅草屋", "小木屋", "继续种田，买最贵的房")]
    [InlineData(10000, "11000", "小木屋", "砖瓦房", "继续种田，买最贵的房")]
    [InlineData(60000, "11110", "小洋楼", "湖景别墅", "继续种田，买最贵的房")]
    [InlineData(99999, "11110", "小洋楼", "湖景别墅", "继续种田，买最贵的房")]
    [InlineData(100000, "11111", "湖景别墅", "湖景别墅", "最贵房子get，勇敢求婚!")]
    public void TheHousesMarksRefusalAndMessageFollowTheGold(double gold, string marks, string? affordable, string refused, string tail)
    {
        using var s = WithGold(gold);
        using var vm = new ProposalWindowViewModel(null);
        Assert.Equal(["茅草屋", "小木屋", "砖瓦房", "小洋楼", "湖景别墅"], vm.HouseViewModels.Select(h => h.Name));
        Assert.Equal(marks, string.Concat(vm.HouseViewModels.Select(h => h.CanOffer ? '1' : '0')));
        Assert.Equal(affordable, vm.CurrentlyAffordableHouse?.Name);
        Assert.Equal(refused, vm.RefusalHouse()!.Name);
        Assert.Equal("<color=orange>丈母娘:</color>\n连一平米" + refused + "都买不起，还想娶我女儿？", vm.RefusalText());
        Assert.EndsWith("金币了！\n" + tail, vm.GetMessageText(vm.Gold.Value));
        Assert.Equal("第 1 / 8 章求婚", vm.ChapterText);
    }

    [Fact]
    public void GoldReachingAPriceWhileOpenFlipsThatRowAndTheMessage()
    {
        using var s = WithGold(9000);
        using var vm = new ProposalWindowViewModel(null);
        var second = vm.HouseViewModels[1];
        var changes = new List<string>();
        // Names are collected in order, so the single entry expected below proves both that
        // CanOffer is announced and that it is announced once, with no other property.
        second.PropertyChanged += (_, e) => changes.Add(e.PropertyName!);
        Assert.False(second.CanOffer);
        Assert.Equal("已经获得9000元金币了！\n继续种田，买最贵的房", vm.GetMessageText(vm.Gold.Value));

        // 9000 and 1000 make exactly 10000, the second house's price, and the amount in the
        // message turns from 9000元 to 1万.
        s.Player.AddGold(1000);

        Assert.True(second.CanOffer);
        Assert.Equal([nameof(HouseViewModel.CanOffer)], changes);
        Assert.Same(second, vm.CurrentlyAffordableHouse);
        Assert.Equal("已经获得1万金币了！\n继续种田，买最贵的房", vm.GetMessageText(vm.Gold.Value));

        s.Player.AddGold(90000);
        Assert.True(vm.CanBuyLastHouse);
        Assert.Equal("已经获得10万金币了！\n最贵房子get，勇敢求婚!", vm.GetMessageText(vm.Gold.Value));
    }

    [Fact]
    public void AnEarlyProposalIsRefusedAndChangesNothing()
    {
        // 60000 affords four houses, but a proposal needs the last one, so the command only raises
        // the refusal and leaves gold and goal as they were.
        using var s = WithGold(60000);
        using var vm = new ProposalWindowViewModel(null);
        var failed = 0;
        var fireworks = 0;
        vm.ProposalFailedRequest.Raised += (_, _) => failed++;
        vm.ShowFireworkRequest.Raised += (_, _) => fireworks++;

        vm.ProposalCommand.Execute();

        Assert.Equal((1, 0), (failed, fireworks));
        Assert.Equal(60000, s.Player.GetGold());
        Assert.False(s.Goals.AchievementModel.IsFinished(1));
    }

    /// <summary>
    /// Only the success request waits in the queue. The firework, the finished goal, the unlocked
    /// breeding and the payment, 150000 less 100000, are all in place while the queue is still
    /// locked.
    /// </summary>
    [Fact]
    public void ASuccessWaitsWhileItsQueueIsLockedAndTheFireworkPlaysAtOnce()
    {
        using var s = WithGold(150000);
        using var vm = new ProposalWindowViewModel(null);
        var queue = s.Queues.GetQueue(ProposalWindowViewModel.ProposalSucceedQueue);
        queue.Lock(false);
        var fireworks = 0;
        Action? complete = null;
        vm.ShowFireworkRequest.Raised += (_, _) => fireworks++;
        // The handler keeps the callback without calling it, so the test decides when the request
        // counts as handled.
        vm.ProposalSucceedRequest.Raised += (_, a) => complete = a.Callback;

        vm.ProposalCommand.Execute();

        Assert.Equal(1, fireworks);
        Assert.Null(complete);
        Assert.True(s.Goals.AchievementModel.IsFinished(1));
        Assert.True(s.Player.IsFunctionUnlocked(FunctionType.Breed));
        Assert.Equal(50000, s.Player.GetGold());

        queue.Unlock();
        Assert.NotNull(complete);
        // Running the callback tells the queue that its request is done, after which it is Idle
        // again. A handler that dropped it would leave the queue waiting.
        complete!();
        Assert.Equal(InteractionRequestQueue.StateType.Idle, queue.State);
    }

    /// <summary>
    /// Goal 1 is already finished when the view model is created. Proposing again must not
    /// celebrate a second time, so the command raises a single dismiss request.
    /// </summary>
    [Fact]
    public void AProposalAfterTheGoalWasFinishedOnlyAsksToClose()
    {
        using var s = new ScreenSession(f => ScreenSession.FinishGoalsUpTo(f, 1));
        using var vm = new ProposalWindowViewModel(null);
        var dismissed = 0;
        var fireworks = 0;
        vm.DismissRequest.Raised += (_, _) => dismissed++;
        vm.ShowFireworkRequest.Raised += (_, _) => fireworks++;
        vm.ProposalCommand.Execute();
        Assert.Equal((1, 0), (dismissed, fireworks));
    }

    [Fact]
    public void AFinishErrorShowsNoFireworkAndMovesNothing()
    {
        // The goal holds (the village is reached) but its price, its parameter, is more than the gold held.
        using var tables = ConfigManager.Use(CustomTables.With(("Achievement",
            ["1\t求婚\t2\t20\t话\t小芳\tportrait_xiaofang\tgoal_1\tLocation\t2001\t{0}\t{0}\t49"])));
        // 2000 is one short of the 2001 in the table row. CanBuyLastHouse is still true, so the
        // proposal passes that check and the error arises only when the goal is being finished.
        using var s = WithGold(2000);
        using var vm = new ProposalWindowViewModel(null);
        var fireworks = 0;
        var succeeded = 0;
        vm.ShowFireworkRequest.Raised += (_, _) => fireworks++;
        vm.ProposalSucceedRequest.Raised += (_, _) => succeeded++;
        Assert.True(vm.CanBuyLastHouse);

        vm.ProposalCommand.Execute();

        // The error has to stop everything after it: no firework, no success request, no unlock
        // and no gold taken.
        Assert.Equal((0, 0), (fireworks, succeeded));
        Assert.False(s.Player.IsFunctionUnlocked(FunctionType.Breed));
        Assert.Equal(2000, s.Player.GetGold());
    }

    [Fact]
    public void TheFairyFlagComesFromTheBundleAndTheTutorialHidesByIds()
    {
        using var s = new ScreenSession();
        var hidden = new List<string>();
        // The block ends the view model's life before the method does, so the registry can be
        // checked after its disposal.
        using (var vm = new ProposalWindowViewModel(new Bundle().Put(ProposalWindowViewModel.ShowFairyKey, true)))
        {
            vm.HideFairyRequest.Raised += (_, _) => hidden.Add("fairy");
            vm.HideFailedRequest.Raised += (_, _) => hidden.Add("refusal");
            Assert.True(vm.ShouldShowFairy);
            Assert.True(IdentifiedInteractionRequest.TryRaise("HIDE_FAIRY", null));
            Assert.True(IdentifiedInteractionRequest.TryRaise("HIDE_PROPOSAL_FAILED", null));
        }
        Assert.Equal(["fairy", "refusal"], hidden);
        // Disposed with the window: the ids leave the registry.
        Assert.False(IdentifiedInteractionRequest.TryRaise("HIDE_FAIRY", null));
        using var plain = new ProposalWindowViewModel(null);
        Assert.False(plain.ShouldShowFairy);
    }

    [Fact]
    public void TheMoveStampsTheOfflineTimeIntoThePlayersCopySoNoStaleAbsenceIsPaid()
    {
        using var s = new ScreenSession(f =>
        {
            f.Player.PlayerModel.Gold = 150000;
            f.Player.MarkAsDirty();
        });
        // A pause an hour before the proposal left its stamp, which the player's copy took at start.
        s.Get<OfflineModel>().LastOfflineTime = s.Clock.UnixSeconds - 3600;
        // Copies the old stamp into the player's own value. The model and the player now both hold
        // a time an hour back, and the move has to renew both.
        s.Player.CalOfflineTime();
        // Moves the clock on, so a fresh stamp differs from any taken at the start. Left alone,
        // the old one would be 3630 seconds behind.
        s.Wall.Advance(TimeSpan.FromSeconds(30));
        // Passing null to done reports a load without an error, so the move completes within the
        // call and loaded is set when it returns.
        using var vm = new ProposalWindowViewModel(null) { LoadScene = (_, done) => done(null) };
        vm.ProposalCommand.Execute();
        s.Session.EnterScene();

        bool? loaded = null;
        vm.MoveToBreedingFarm(ok => loaded = ok);

        Assert.True(loaded);
        Assert.Equal(s.Clock.UnixSeconds, s.Get<OfflineModel>().LastOfflineTime);
        Assert.Equal(s.Clock.UnixSeconds, s.Player.GetLastOfflineTime());
        Assert.False(s.Get<BreedService>().IsOpenOffline());
    }

    /// <summary>
    /// One move tries the load three times at most. With two failures the third try succeeds and no
    /// dialog appears. With three the result is false and one dialog is shown.
    /// </summary>
    [Theory]
    // loads that fail before one succeeds -> result told, dialogs shown, loads tried
    [InlineData(0, true, 0, 1)]
    [InlineData(2, true, 0, 3)]
    [InlineData(3, false, 1, 3)]
    public void AFailedLoadOfTheBreedingFarmIsRetriedThenShown(int failures, bool expected, int dialogs, int tries)
    {
        using var s = new ScreenSession(f =>
        {
            f.Player.PlayerModel.Gold = 150000;
            f.Player.AddFertilizerCount(80);
            f.Player.MarkAsDirty();
        });
        var loads = 0;
        using var vm = new ProposalWindowViewModel(null)
        {
            LoadScene = (option, done) =>
            {
                Assert.Equal(Tillvale.Scenes.EntryScene.BreedSceneKey, option.Key);
                // The counter rises before it is compared: with failures at 3, loads 1 to 3 report
                // an error and load 4, the player's retry, succeeds.
                done(++loads <= failures ? new InvalidOperationException("no scene") : null);
            },
        };
        var shown = new List<OpenDialogContext>();
        vm.OpenDialogRequest.Raised += (_, a) => shown.Add((OpenDialogContext)a.Context!);
        vm.ProposalCommand.Execute();
        var refreshed = 0;
        // Subscribed after the proposal, so only messages sent during the move are counted. They
        // match the number of tries, one refresh for each load.
        using var _ = s.Session.Get<IMessenger>().Subscribe<Tillvale.Logic.Market.Messages.MarketPricesRefreshedMessage>(_ => refreshed++);

        bool? result = null;
        vm.MoveToBreedingFarm(ok => result = ok);

        Assert.Equal(expected, result);
        Assert.Equal(tries, loads);
        Assert.Equal(dialogs, shown.Count);
        Assert.Equal(tries, refreshed);
        Assert.Equal(PlayerService.MaxFertilizerWithBreed, s.Player.PlayerModel.FertilizerCount);
        if (dialogs == 0) return;
        // The player's retry loads again, and now the farm comes.
        shown[0].Callback!(DialogResult.Positive);
        Assert.Equal(tries + 1, loads);
    }
}
