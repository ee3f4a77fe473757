/*
 * Checks the parcel cards on a running rules world: when a batch opens, how cards are picked and
 * paid out, how many parcels an absence earns, and how a batch or its countdown survives a
 * restart. Before breeding is unlocked, plantings open the next batch; afterwards a timer does,
 * counted from the last pick. MailWorld builds either a fresh session or, from saved bytes, a
 * restarted one. Tests then plant, pick cards or step the clock and read the model's observable
 * state.
 */
using Tillvale.Logic.Farming.Messages;
using Tillvale.Scripts.Logic.Mail;
using Tillvale.Tests.Data.Savegame;

namespace Tillvale.Tests.Rules.Mail;

public class MailServiceTests
{
    /// <summary>
    /// The constructor plays a session start in order: basics, location, breeding, saved state, the
    /// test's own hook, then the services. Unlocking parcels comes last and deals the first batch
    /// of a fresh session.
    /// </summary>
    private sealed class MailWorld : IDisposable
    {
        public readonly RulesWorld World = new();
        public readonly MarketService Market;
        public readonly MailService Service;
        public readonly List<ShowAllCardMessenger> Shown;

        public MailWorld(LocationType at = LocationType.Village, MailService.MailConfig? config = null, bool breed = false,
            bool delivery = true, byte[]? saved = null, Action<RulesWorld>? beforeStart = null)
        {
            Market = World.NewMarket();
            Service = new MailService(Market, World.CalcPrice, config ?? new MailService.MailConfig());
            World.StartBasics();
            World.Player.GoToLocation(at);
            if (breed) World.Player.UnlockNewFunction(FunctionType.Breed);
            // Read before the services start, so the service starts on the loaded state as it
            // would after a real restart.
            if (saved != null) Records.Read(saved, s => Service.OnSerialize(s, "0.0.1"));
            beforeStart?.Invoke(World);
            Shown = World.Record<ShowAllCardMessenger>();
            World.StartServices(Market, Service);
            // Skipped when the hook has already unlocked it. Restart tests pass false, because
            // there the unlock belongs to the earlier session and must not come after the start.
            if (delivery && !World.Player.IsFunctionUnlocked(FunctionType.Delivery)) World.Player.UnlockNewFunction(FunctionType.Delivery);
        }

        public MailModel Model => Service.MailModel;

        public void Seed() => World.Messenger.Publish(new FarmlandSeededMessage());

        /// <summary>
        /// Picks from place 0 upwards until no pick is left, so it fits whatever number of picks
        /// the location grants.
        /// </summary>
        public void OpenAll()
        {
            for (var i = 0; Model.SelectLeftTime > 0; i++) Service.OnSelect(Model.CardPool[i], i);
        }

        public void Dispose() => World.Dispose();
    }

    [Fact]
    public void BeforeBreedingEveryFourthPlantingOpensTheNextBatch()
    {
        using var w = new MailWorld();
        Assert.True(w.Model.ObservableEnable.Value);
        Assert.True(w.World.RedPoints.IsRed(RedPointName.Mail));
        Assert.Equal(12, w.Service.GetCardPoolCount());
        // A planting while the batch is still open isn't counted, so the count stays 0.
        w.Seed();
        Assert.Equal(0, w.Model.SeedCount);

        w.OpenAll();
        Assert.False(w.Model.ObservableEnable.Value);
        var progress = new List<float>();
        // Each planting adds a quarter of the way, and the fourth reaches 1 and opens the batch.
        for (var i = 0; i < 4; i++)
        {
            w.Seed();
            progress.Add(w.Model.ProcessValue.Value);
        }

        Assert.Equal([0.25f, 0.5f, 0.75f, 1f], progress);
        Assert.True(w.Model.ObservableEnable.Value);
        // The new batch is open now, so a fifth planting leaves the count at 4.
        w.Seed();
        Assert.Equal(4, w.Model.SeedCount);
    }

    [Fact]
    public void TheLocationsCardsArePickedAndTheLastPickTurnsAllFaceUp()
    {
        using var w = new MailWorld(LocationType.Country);
        Assert.Equal(3, w.Model.SelectLeftTime);
        // The places are out of order on purpose: the opened cards must be kept in the order of
        // picking, not sorted.
        w.Service.OnSelect(w.Model.CardPool[4], 4);
        w.Service.OnSelect(w.Model.CardPool[0], 0);
        // The message that turns all cards face up must wait for the last of the three picks.
        Assert.Empty(w.Shown);
        w.Service.OnSelect(w.Model.CardPool[7], 7);

        Assert.Single(w.Shown);
        Assert.Equal([4, 0, 7], w.Model.ObservableOpenCards);
        Assert.Equal(0, w.Model.SelectLeftTime);
        Assert.False(w.Model.ObservableEnable.Value);
        Assert.Equal(w.Model.CardPool[7], w.Model.ObservableSelectedId.Value);
        // With no pick left, a further card changes nothing and doesn't send the message again.
        w.Service.OnSelect(w.Model.CardPool[8], 8);
        Assert.Equal(0, w.Model.SelectLeftTime);
        Assert.Single(w.Shown);
    }

    /// <summary>
    /// The first parcel takes two full intervals: 1199 seconds give none and 1200 give one. After
    /// that the count isn't one per interval, since 12 intervals give 16 and 60 give 50. An
    /// interval of 0 must yield 0 instead of failing.
    /// </summary>
    [Theory]
    [InlineData(600, 1199, 0)]
    [InlineData(600, 1200, 1)]
    [InlineData(600, 7200, 16)]
    [InlineData(600, 36000, 50)]
    [InlineData(0, 7200, 0)]
    public void TheOfflineParcelCountGrowsWithTheAbsence(int interval, int away, int expected)
    {
        using var w = new MailWorld(LocationType.Country, new MailService.MailConfig { Interval = interval }, breed: true);
        // The stamp has to be set before CalOfflineTime, which turns it into the absence that the
        // parcel count is based on.
        w.World.Offline.LastOfflineTime = w.World.Clock.UnixSeconds - away;
        w.World.Player.CalOfflineTime();
        Assert.Equal(expected, w.Service.GetOfflineMailNum());
    }

    [Fact]
    public void NoOfflineParcelsBeforeBreedingOrWithoutAStamp()
    {
        using var w = new MailWorld(LocationType.Country);
        // The same absence gives 16 parcels in the test above, so a 0 here comes from breeding
        // being locked.
        w.World.Offline.LastOfflineTime = w.World.Clock.UnixSeconds - 7200;
        w.World.Player.CalOfflineTime();
        Assert.Equal(0, w.Service.GetOfflineMailNum());
        w.World.Player.UnlockNewFunction(FunctionType.Breed);
        // A stamp of 0 means none was taken; read as a time, it would make the absence decades
        // long.
        w.World.Offline.LastOfflineTime = 0;
        w.World.Player.CalOfflineTime();
        Assert.Equal(0, w.Service.GetOfflineMailNum());
    }

    [Fact]
    public void OfflineParcelsNeverGiveFertilizerAndGoldPaysTheScaledGoldCard()
    {
        using var w = new MailWorld(breed: true);
        // A factor of 2 makes the gold card pay 1200, twice the 600 that parcel 7 pays in
        // OpeningACardGrantsItsParcelAndGivesItBack.
        w.World.CalcPrice.SetCalcExpectedFuntion(() => 2f);
        Assert.Equal(1200, w.Service.GetCoinNum());
        w.Service.OnGet(1, false);
        Assert.Equal(5, w.World.Player.GetItemCount(1001));
        var gold = w.World.Player.GetGold();
        w.Service.OnGet(7, false);
        Assert.Equal(gold + 1200, w.World.Player.GetGold());

        // With 200 parcels, fertilizer would almost surely turn up if it could be drawn. Parcel 4
        // then gives one directly, which shows that only the offline draw leaves it out.
        w.Service.GetOfflineMail(200);
        Assert.Equal(0, w.World.Player.PlayerModel.FertilizerCount);
        w.Service.OnGet(4, false);
        Assert.Equal(1, w.World.Player.PlayerModel.FertilizerCount);
    }

    [Fact]
    public void WithBreedingTheNextBatchComesAnIntervalAfterTheLastPickAlsoAcrossARestart()
    {
        byte[] saved;
        long closedAt;
        using (var w = new MailWorld(breed: true))
        {
            Assert.True(w.Model.ObservableEnable.Value);
            w.OpenAll();
            closedAt = w.World.Clock.UnixSeconds;
            // The countdown runs from the last pick, not from the moment the batch opened.
            Assert.Equal(closedAt + 600, w.Model.ActiveTime);
            w.World.Step(300, 10f);
            Assert.False(w.Model.ObservableEnable.Value);
            saved = Records.Write(s => w.Service.OnSerialize(s, "0.0.1"));
        }

        // The new world has its own clock, so the 300 seconds stepped before the save don't count.
        // It starts 400 seconds on; 190 more make 590, still closed, and another 20 make 610, past
        // the interval of 600.
        using (var w = new MailWorld(breed: true, saved: saved, delivery: false, beforeStart: Back(400)))
        {
            Assert.False(w.Model.ObservableEnable.Value);
            w.World.Step(190, 10f);
            Assert.False(w.Model.ObservableEnable.Value);
            w.World.Step(20, 10f);
            Assert.True(w.Model.ObservableEnable.Value);
        }

        // 900 seconds away is past the due time, so the batch must be open right after the start,
        // without a step of the clock.
        using (var w = new MailWorld(breed: true, saved: saved, delivery: false, beforeStart: Back(900)))
            Assert.True(w.Model.ObservableEnable.Value);
    }

    /// <summary>
    /// The hook for a restart: parcels are already unlocked when the service starts, and the wall
    /// clock moves on by the time the game was closed.
    /// </summary>
    private static Action<RulesWorld> Back(int seconds) => r =>
    {
        r.Player.UnlockNewFunction(FunctionType.Delivery);
        r.Wall.Advance(TimeSpan.FromSeconds(seconds));
    };

    [Fact]
    public void ABatchOpenAtQuitIsKeptAsThePlayerLeftIt()
    {
        byte[] saved;
        List<int> pool;
        using (var w = new MailWorld(LocationType.Country))
        {
            // Uses one of the three picks, so the restart has a half-played batch to restore.
            w.Service.OnSelect(w.Model.CardPool[2], 2);
            pool = w.Model.CardPool.ToList();
            saved = Records.Write(s => w.Service.OnSerialize(s, "0.0.1"));
        }

        using (var w = new MailWorld(LocationType.Country, saved: saved, delivery: false,
                   beforeStart: r => r.Player.UnlockNewFunction(FunctionType.Delivery)))
        {
            Assert.True(w.Model.ObservableEnable.Value);
            Assert.Equal(2, w.Model.SelectLeftTime);
            Assert.Equal([2], w.Model.ObservableOpenCards);
            Assert.Equal(pool, w.Model.CardPool);
        }
    }

    [Fact]
    public void UnlockingBreedingDuringABatchLeavesItOpenAndTheCountdownStartsAfterItsLastPick()
    {
        using var w = new MailWorld();
        w.World.Player.UnlockNewFunction(FunctionType.Breed);
        Assert.True(w.Model.ObservableEnable.Value);
        // Longer than the interval of 600, so a countdown started by the unlock would have run out
        // during the open batch.
        w.World.Step(700, 10f);
        Assert.True(w.Model.ObservableEnable.Value);
        w.OpenAll();
        // 590 seconds after the last pick is too early, and 20 more pass the interval.
        w.World.Step(590, 10f);
        Assert.False(w.Model.ObservableEnable.Value);
        w.World.Step(20, 10f);
        Assert.True(w.Model.ObservableEnable.Value);
    }

    /// <summary>
    /// The names are keys that the test below compares as text. One it doesn't know gets place 3
    /// and no preparation, so a new case needs its own branch there.
    /// </summary>
    public static TheoryData<string, ErrorCode> RefusedCards => new()
    {
        { "batch closed", ErrorCode.InvalidOperation },
        { "card open", ErrorCode.InvalidOperation },
        { "before the table", ErrorCode.SystemError },
        { "after the table", ErrorCode.SystemError },
    };

    [Theory]
    [MemberData(nameof(RefusedCards))]
    public void ACardIsOpenedOnlyOnceWhileItsBatchIsOpen(string way, ErrorCode expected)
    {
        using var w = new MailWorld(LocationType.Country);
        // The outer cases sit right at the edges: -1 lies just before the first place and
        // CardCount just after the last.
        var index = way switch { "before the table" => -1, "after the table" => MailService.CardCount, _ => 3 };
        if (way == "card open") Assert.Equal(ErrorCode.None, w.Service.OpenCard(3, out _));
        if (way == "batch closed") w.OpenAll();
        // Taken after the preparation, so the comparisons see only the refused call. The opened
        // cards are copied because the model's list is live.
        var picks = w.Model.SelectLeftTime;
        var opened = w.Model.ObservableOpenCards.ToList();
        var (gold, diamonds, fertilizer) = (w.World.Player.GetGold(), w.World.Player.PlayerModel.Diamond, w.World.Player.PlayerModel.FertilizerCount);

        Assert.Equal(expected, w.Service.OpenCard(index, out var reward));
        Assert.Equal(default, reward);
        Assert.Equal(picks, w.Model.SelectLeftTime);
        Assert.Equal(opened, w.Model.ObservableOpenCards);
        Assert.Equal((gold, diamonds, fertilizer), (w.World.Player.GetGold(), w.World.Player.PlayerModel.Diamond, w.World.Player.PlayerModel.FertilizerCount));
    }

    // Parcel id, what it gives and the amount the card hands back.
    [Theory]
    [InlineData(7, 0, 600)]
    [InlineData(5, 1, 2)]
    [InlineData(4, 2, 1)]
    [InlineData(3, 1003, 4)]
    public void OpeningACardGrantsItsParcelAndGivesItBack(int mailId, int targetId, double amount)
    {
        using var w = new MailWorld(LocationType.Country);
        // The pool holds more cards than the table shows, and the parcel may lie anywhere in it.
        // Swapping it with the card at place 0 keeps the pool complete and makes it the card
        // opened below.
        var index = w.Model.CardPool.IndexOf(mailId);
        // Bring the parcel onto the table.
        (w.Model.CardPool[index], w.Model.CardPool[0]) = (w.Model.CardPool[0], w.Model.CardPool[index]);
        var player = w.World.Player;
        var before = (player.GetGold(), player.PlayerModel.Diamond, player.PlayerModel.FertilizerCount, player.GetItemCount(1003));

        Assert.Equal(ErrorCode.None, w.Service.OpenCard(0, out var reward));

        Assert.Equal(new MailReward(mailId, targetId, amount), reward);
        var after = (player.GetGold(), player.PlayerModel.Diamond, player.PlayerModel.FertilizerCount, player.GetItemCount(1003));
        // Targets 0, 1 and 2 are gold, diamonds and fertilizer; any other is an item id. Only one
        // field of the old state is changed, so the comparison also proves that the other three
        // stayed the same.
        var expected = targetId switch
        {
            0 => before with { Item1 = before.Item1 + amount },
            1 => before with { Item2 = before.Item2 + (int)amount },
            2 => before with { Item3 = before.Item3 + (int)amount },
            _ => before with { Item4 = before.Item4 + (int)amount },
        };
        Assert.Equal(expected, after);
        Assert.Equal([0], w.Model.ObservableOpenCards);
        Assert.Equal(mailId, w.Model.ObservableSelectedId.Value);
    }

    [Fact]
    public void AnUnknownParcelGrantsNothingInsteadOfThrowing()
    {
        using var w = new MailWorld();
        var gold = w.World.Player.GetGold();
        // An id without a parcel must come back as an error code, since a damaged save could hold
        // one.
        Assert.Equal(ErrorCode.SystemError, w.Service.OnGet(999, false));
        Assert.False(w.Service.TryGetReward(999, out _));
        Assert.Equal(gold, w.World.Player.GetGold());
    }

    [Fact]
    public void ThePickOfAnotherCardThanTheOneAtItsPlaceIsRefused()
    {
        using var w = new MailWorld(LocationType.Country);
        // The id belongs to place 1 but is offered for place 0. The two must match, and the
        // refusal costs no pick.
        Assert.Equal(ErrorCode.InvalidOperation, w.Service.OnSelect(w.Model.CardPool[1], 0));
        Assert.Equal(3, w.Model.SelectLeftTime);
    }

    [Fact]
    public void TheLastPickStaysFaceUpAcrossARestart()
    {
        byte[] saved;
        List<int> pool;
        using (var w = new MailWorld(LocationType.Country, breed: true))
        {
            // Uses up all three picks, out of order, so the restart must restore both the closed
            // batch and the order of opening.
            foreach (var index in new[] { 5, 1, 8 }) Assert.Equal(ErrorCode.None, w.Service.OpenCard(index, out _));
            Assert.False(w.Model.ObservableEnable.Value);
            pool = w.Model.CardPool.ToList();
            saved = Records.Write(s => w.Service.OnSerialize(s, "0.0.1"));
        }

        // 60 seconds are well within the interval, so no new batch may replace the old cards yet.
        using (var w = new MailWorld(LocationType.Country, breed: true, saved: saved, delivery: false, beforeStart: Back(60)))
        {
            Assert.False(w.Model.ObservableEnable.Value);
            Assert.Equal(pool, w.Model.CardPool);
            Assert.Equal([5, 1, 8], w.Model.ObservableOpenCards);
            Assert.Equal(ErrorCode.InvalidOperation, w.Service.OpenCard(0, out _));
        }
    }

    [Fact]
    public void BreedingUnlockedBeforeParcelsLeavesTheFirstBatchAsDealt()
    {
        // Parcels stay locked at first so that breeding can be unlocked before them, the reverse
        // of the usual order.
        using var w = new MailWorld(LocationType.Country, delivery: false);
        w.World.Player.UnlockNewFunction(FunctionType.Breed);
        w.World.Player.UnlockNewFunction(FunctionType.Delivery);
        var pool = w.Model.CardPool.ToList();
        w.Service.OnSelect(w.Model.CardPool[0], 0);
        // Waits past a full interval with one card open. A countdown started too early would deal
        // a new pool and give back the used pick.
        w.World.Step(w.Service.Config.Interval + 10, 10f);
        Assert.Equal(pool, w.Model.CardPool);
        Assert.Equal(2, w.Model.SelectLeftTime);
        Assert.Equal([0], w.Model.ObservableOpenCards);
    }
}
