/*
 * Tests the mail cards: when a batch opens, how picks use it up, what cards pay, how many parcels
 * an absence brings and what a save keeps. MailWorld sets up a rules world with the market and the
 * mail service; its arguments choose the location, the unlocked functions and a saved state to
 * start from. The tests then pick cards, publish plantings or step the clock, and read the result
 * from the model. A restart is played by writing the service's state to bytes and giving them to a
 * second MailWorld.
 */
using Configs;
using Tillvale.Logic;
using Tillvale.Logic.Farming.Messages;
using Tillvale.Logic.Market;
using Tillvale.Logic.Player;
using Tillvale.Scripts.Logic.Mail;
using Tillvale.Scripts.View.Mail;
using Tillvale.Tests.Rules;
using Tillvale.Tests.Savegame;

namespace Tillvale.Tests.Rules2;

public class MailServiceTests
{
    private sealed class MailWorld : IDisposable
    {
        public readonly RulesWorld World = new();
        public readonly MarketService Market;
        public readonly MailService Service;
        public readonly List<ShowAllCardMessenger> Shown;

        /// <summary>
        /// Location, breeding, saved state and beforeStart are applied before the services start,
        /// so the mail service finds them in place as it would after loading a game.
        /// </summary>
        public MailWorld(LocationType at = LocationType.Village, MailService.MailConfig? config = null, bool breed = false,
            bool delivery = true, byte[]? saved = null, Action<RulesWorld>? beforeStart = null)
        {
            Market = World.NewMarket();
            Service = new MailService(Market, World.CalcPrice, config ?? new MailService.MailConfig());
            World.StartBasics();
            World.Player.GoToLocation(at);
            if (breed) World.Player.UnlockNewFunction(FunctionType.Breed);
            if (saved != null) Records.Read(saved, s => Service.OnSerialize(s, "0.0.1"));
            beforeStart?.Invoke(World);
            // Recording begins before the start, so that messages sent during it are caught too.
            Shown = World.Record<ShowAllCardMessenger>();
            World.StartServices(Market, Service);
            // Unlocked after the start, so the service meets the unlock in play and opens its
            // first batch. A restart passes delivery as false and unlocks it in beforeStart, like
            // a player who already had it.
            if (delivery && !World.Player.IsFunctionUnlocked(FunctionType.Delivery)) World.Player.UnlockNewFunction(FunctionType.Delivery);
        }

        public MailModel Model => Service.MailModel;

        public void Seed() => World.Messenger.Publish(new FarmlandSeededMessage());

        public void OpenAll()
        {
            // Picks cards from index 0 upwards; the loop ends because each pick lowers
            // SelectLeftTime.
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
        // A planting while a batch is open does not count towards the next one.
        w.Seed();
        Assert.Equal(0, w.Model.SeedCount);

        w.OpenAll();
        Assert.False(w.Model.ObservableEnable.Value);
        var progress = new List<float>();
        for (var i = 0; i < 4; i++)
        {
            w.Seed();
            progress.Add(w.Model.ProcessValue.Value);
        }

        Assert.Equal([0.25f, 0.5f, 0.75f, 1f], progress);
        Assert.True(w.Model.ObservableEnable.Value);
        // The fourth planting opened the batch, so a fifth leaves the count at 4.
        w.Seed();
        Assert.Equal(4, w.Model.SeedCount);
    }

    [Fact]
    public void TheLocationsCardsArePickedAndTheLastPickTurnsAllFaceUp()
    {
        using var w = new MailWorld(LocationType.Country);
        Assert.Equal(3, w.Model.SelectLeftTime);
        w.Service.OnSelect(w.Model.CardPool[4], 4);
        w.Service.OnSelect(w.Model.CardPool[0], 0);
        Assert.Empty(w.Shown);
        w.Service.OnSelect(w.Model.CardPool[7], 7);

        Assert.Single(w.Shown);
        // The open cards are kept in the order of picking. The last pick, index 7, is not among
        // them: its card goes to ObservableSelectedId instead.
        Assert.Equal([4, 0], w.Model.ObservableOpenCards);
        Assert.Equal(0, w.Model.SelectLeftTime);
        Assert.False(w.Model.ObservableEnable.Value);
        Assert.Equal(w.Model.CardPool[7], w.Model.ObservableSelectedId.Value);
        w.Service.OnSelect(w.Model.CardPool[8], 8);
        Assert.Equal(0, w.Model.SelectLeftTime);
        Assert.Single(w.Shown);
    }

    /// <summary>
    /// The first parcel takes two whole intervals: 1199 seconds give none, 1200 give one. The count
    /// is not one per interval, as 7200 seconds are 12 intervals and give 16, while 36000 are 60
    /// and give 50. An interval of zero gives no parcels.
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
        w.World.Offline.LastOfflineTime = w.World.Clock.UnixSeconds - away;
        // The player keeps its own copy of the offline stamp, so it must be asked to take the new
        // one before the parcels are counted.
        w.World.Player.CalOfflineTime();
        Assert.Equal(expected, w.Service.GetOfflineMailNum());
    }

    [Fact]
    public void NoOfflineParcelsBeforeBreedingOrWithoutAStamp()
    {
        using var w = new MailWorld(LocationType.Country);
        w.World.Offline.LastOfflineTime = w.World.Clock.UnixSeconds - 7200;
        w.World.Player.CalOfflineTime();
        Assert.Equal(0, w.Service.GetOfflineMailNum());
        w.World.Player.UnlockNewFunction(FunctionType.Breed);
        // A stamp of zero means that no absence is known; it must not count as one reaching back
        // to the start of the clock.
        w.World.Offline.LastOfflineTime = 0;
        w.World.Player.CalOfflineTime();
        Assert.Equal(0, w.Service.GetOfflineMailNum());
    }

    [Fact]
    public void OfflineParcelsNeverGiveFertilizerAndGoldPaysTheScaledGoldCard()
    {
        using var w = new MailWorld(breed: true);
        // Fixes the expected value at 2, so that the gold is a known number: GetCoinNum gives
        // 1200, and card 7 pays exactly that.
        w.World.CalcPrice.SetCalcExpectedFuntion(() => 2f);
        Assert.Equal(1200, w.Service.GetCoinNum());
        w.Service.OnGet(1, false);
        Assert.Equal(5, w.World.Player.GetItemCount(1001));
        var gold = w.World.Player.GetGold();
        w.Service.OnGet(7, false);
        Assert.Equal(gold + 1200, w.World.Player.GetGold());

        // With 200 parcels a fertilizer card in the draw would almost surely turn up. Card 4,
        // given directly below, does add one, so the zero here does not come from a card without
        // effect.
        w.Service.GetOfflineMail(200);
        Assert.Equal(0, w.World.Player.PlayerModel.FertilizerCount);
        w.Service.OnGet(4, false);
        Assert.Equal(1, w.World.Player.PlayerModel.FertilizerCount);
    }

    /// <summary>
    /// The cards are used up at the world's start time, so the next batch is due 600 seconds after
    /// it. Each new world begins at that same start time again, and Back moves its clock on by the
    /// length of the absence before the services start.
    /// </summary>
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
            Assert.Equal(closedAt + 600, w.Model.ActiveTime);
            w.World.Step(300, 10f);
            Assert.False(w.Model.ObservableEnable.Value);
            saved = Records.Write(s => w.Service.OnSerialize(s, "0.0.1"));
        }

        using (var w = new MailWorld(breed: true, saved: saved, delivery: false, beforeStart: Back(400)))
        {
            Assert.False(w.Model.ObservableEnable.Value);
            // 400 seconds away and 190 stepped make 590, just short of 600; the next 20 make 610
            // and open the batch.
            w.World.Step(190, 10f);
            Assert.False(w.Model.ObservableEnable.Value);
            w.World.Step(20, 10f);
            Assert.True(w.Model.ObservableEnable.Value);
        }

        // After 900 seconds the due time has passed, so the batch is open from the start, without
        // a step.
        using (var w = new MailWorld(breed: true, saved: saved, delivery: false, beforeStart: Back(900)))
            Assert.True(w.Model.ObservableEnable.Value);
    }

    /// <summary>
    /// Moves the wall clock alone, with no timer tick, as time passes while the game is closed.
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
            w.Service.OnSelect(w.Model.CardPool[2], 2);
            // Copied into a list of its own, to be compared after this world is gone.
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
        // 700 seconds are more than the interval of 600, yet the batch stays open: no countdown
        // runs while picks are left.
        w.World.Step(700, 10f);
        Assert.True(w.Model.ObservableEnable.Value);
        w.OpenAll();
        // Counted from the last pick, 590 seconds are too few and 610 are enough.
        w.World.Step(590, 10f);
        Assert.False(w.Model.ObservableEnable.Value);
        w.World.Step(20, 10f);
        Assert.True(w.Model.ObservableEnable.Value);
    }
}
