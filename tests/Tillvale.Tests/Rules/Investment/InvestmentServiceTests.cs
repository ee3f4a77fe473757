/*
 * Checks the investment rules on a running rules world: which assets a location lists, how prices
 * and the limit-up picks are refreshed, what buying and selling do to gold and holdings, and what
 * a save keeps. MarketWorld places the player, records the change messages, starts the service and
 * then unlocks the function, which triggers the first listing. Tests then write prices, amounts or
 * gold straight into the models and call the service or move the player. The record test at the
 * end needs no world and drives the model alone.
 */
using Tillvale.Logic.Investment.Message;
using Tillvale.Scripts.Logic.Investment;
using ChangeState = Tillvale.Logic.Investment.Message.AssetChangeMessage.ChangeState;

namespace Tillvale.Tests.Rules.Investment;

public class InvestmentServiceTests
{
    /// <summary>
    /// The constructor's order matters: location, recorder, saved state and service start all come
    /// before the unlock, so the first activation sees them in place.
    /// </summary>
    private sealed class MarketWorld : IDisposable
    {
        public readonly RulesWorld World;
        public readonly InvestmentService Service = null!;
        public readonly List<AssetChangeMessage> Changes;
        private readonly bool _ownsWorld;

        public MarketWorld(LocationType at, bool unlocked = true, Action<InvestmentModel>? saved = null, RulesWorld? world = null)
        {
            // A world handed in is neither started nor disposed here, so the caller must pass one
            // that already runs and must keep it alive longer than this object.
            _ownsWorld = world == null;
            World = world ?? new RulesWorld();
            if (_ownsWorld) World.StartBasics();
            World.Player.GoToLocation(at);
            // Recording starts before the service exists, so the messages of the first activation
            // are in the list. Tests that count only their own messages clear it first.
            Changes = World.Record<AssetChangeMessage>();
            Service = new InvestmentService(new InvestmentService.InvestmentConfig());
            // Runs before the service starts, so whatever it writes to the model acts like state
            // loaded from a save.
            saved?.Invoke(Service.InvestmentModel);
            World.StartServices(Service);
            if (unlocked) World.Player.UnlockNewFunction(FunctionType.Investment);
        }

        public InvestmentModel Model => Service.InvestmentModel;

        public void Dispose()
        {
            if (_ownsWorld) World.Dispose();
        }
    }

    /// <summary>
    /// Every listed price must lie between Base and Base + UpperBound, and both ends are scaled for
    /// the picked ids. With a Base of 100, an UpperBound of 50 and a multiplier of 10, a picked
    /// asset must cost 1000 to 1500 and an unpicked one 100 to 150.
    /// </summary>
    private static void AssertPriced(InvestmentModel model, double multiplier)
    {
        foreach (var item in model.AssetsItems.Values)
        {
            var row = ConfigManager.AssetsPropertyTable[item.Id];
            var m = model.SpecialIds.Contains(item.Id) ? multiplier : 1;
            Assert.InRange(item.Price, row.Base * m, (row.Base + row.UpperBound) * m);
        }
    }

    [Fact]
    public void TheFirstActivationListsTheAssetsUpToTheLocationAndRefreshesAtOnce()
    {
        using var w = new MarketWorld(LocationType.Country);
        var now = w.World.Clock.UnixSeconds;

        Assert.Equal([5001, 5002, 5003], w.Model.AssetsItems.Keys);
        Assert.Equal([5001, 5002, 5003], w.Changes.Where(c => c.State == ChangeState.FirstAdd).Select(c => c.Id));
        // A message with Id 0 stands for the refresh of the whole list, not for one asset, so
        // exactly one of them means exactly one refresh.
        Assert.Single(w.Changes, c => c.Id == 0 && c.State == ChangeState.Default);
        Assert.Equal(now + 600, w.Model.RefreshTime);
        Assert.Equal(2, w.Model.SpecialIds.Count);
        Assert.NotEqual(w.Model.SpecialIds[0], w.Model.SpecialIds[1]);
        Assert.Equal(InvestmentModel.SpecialLevel.Ten, w.Model.CurrentSpecialLevel);
        AssertPriced(w.Model, 10);
        foreach (var item in w.Model.AssetsItems.Values)
        {
            // The average starts at the middle of the unscaled price range, even for the two
            // picked assets whose current price is ten times higher.
            var row = item.AssetsProperty;
            Assert.Equal(row.Base + row.UpperBound * 0.5, item.AvgPrice);
        }
    }

    [Fact]
    public void NothingIsListedUntilTheFunctionIsUnlocked()
    {
        using var w = new MarketWorld(LocationType.Town, unlocked: false);
        Assert.Equal(0, w.Service.GetItemsCount());
        // An unlisted asset reads as -1, which keeps it apart from a listed one of which the
        // player holds 0.
        Assert.Equal(-1, w.Service.GetItemAmount(5001));
        w.World.Player.GoToLocation(LocationType.Country);
        Assert.Equal(0, w.Service.GetItemsCount());
    }

    /// <summary>
    /// The buy price is the average weighted by units: 1 held at 100 plus 99 bought at 10 is 1090 /
    /// 100 = 10.9. The cap is 100 units, so 1 + 99 and 0 + 100 pass while 100 + 1 is refused. Ten
    /// units at 10 cost 100, which 99 gold can't pay.
    /// </summary>
    [Theory]
    // held, paid per unit, buying, price, gold, result, buy price after, held after
    [InlineData(1, 100.0, 99, 10.0, 5000.0, ErrorCode.None, 10.9, 100)]
    [InlineData(0, 0.0, 100, 10.0, 5000.0, ErrorCode.None, 10.0, 100)]
    [InlineData(100, 10.0, 1, 10.0, 5000.0, ErrorCode.SystemError, 10.0, 100)]
    [InlineData(0, 0.0, 0, 10.0, 5000.0, ErrorCode.SystemError, 0.0, 0)]
    [InlineData(5, 10.0, -3, 10.0, 5000.0, ErrorCode.SystemError, 10.0, 5)]
    [InlineData(0, 0.0, 10, 10.0, 99.0, ErrorCode.NoEnoughGold, 0.0, 0)]
    // Gold equal to the cost pays it all; CanBuy still says no at gold equal to one unit's price, and the screen asks that first.
    [InlineData(0, 0.0, 1, 10.0, 10.0, ErrorCode.None, 10.0, 1)]
    public void BuyingAveragesThePricePaidAndKeepsWithinTheCap(
        int held, double paid, int amount, double price, double gold, ErrorCode expected, double buyPriceAfter, int heldAfter)
    {
        using var w = new MarketWorld(LocationType.Village);
        var item = w.Model.GetItem(5001)!;
        item.Amount = held;
        item.BuyPrice = paid;
        item.Price = price;
        w.World.Player.PlayerModel.Gold = gold;
        // The first activation has already filled the list, and the checks below count only what
        // the purchase sends.
        w.Changes.Clear();

        Assert.Equal(expected, w.Service.OnBuy(5001, amount));

        Assert.Equal(buyPriceAfter, item.BuyPrice, 9);
        Assert.Equal(heldAfter, item.Amount);
        if (expected == ErrorCode.None)
        {
            Assert.Equal(gold - price * amount, w.World.Player.GetGold(), 9);
            // What was held before decides the state: a purchase from zero is FirstBuy, and adding
            // to a holding is Default.
            Assert.Equal(held == 0 ? ChangeState.FirstBuy : ChangeState.Default, Assert.Single(w.Changes).State);
        }
        else
        {
            // A refusal must change nothing, so gold is compared exactly, without the rounding
            // allowed above.
            Assert.Equal(gold, w.World.Player.GetGold());
            Assert.Empty(w.Changes);
        }
    }

    [Theory]
    [InlineData(5008)] // in the table, not listed yet
    [InlineData(4242)] // no such asset
    public void AnUnlistedAssetIsRefusedWithACodeAndReadsAsNoNumber(int id)
    {
        using var w = new MarketWorld(LocationType.Village);
        // Far more gold than any price here needs, so a refusal can only come from the asset being
        // unlisted.
        w.World.Player.PlayerModel.Gold = 1e12;
        w.Changes.Clear();
        Assert.Equal(ErrorCode.SystemError, w.Service.OnBuy(id, 1));
        Assert.Equal(ErrorCode.SystemError, w.Service.OnSale(id));
        Assert.Equal(1e12, w.World.Player.GetGold());
        Assert.Empty(w.Changes);
        Assert.Equal(0, w.Service.GetMaxBuyCount(id));
        Assert.False(w.Service.CanBuy(id));
        Assert.False(w.Service.IsUp(id));
        Assert.Equal(-1, w.Service.GetItemAmount(id));
        // Zero would be a valid profit or rate, so these getters answer NaN for an asset that has
        // none.
        Assert.All(new[] { w.Service.GetProfit(id), w.Service.GetProfitRate(id), w.Service.GetBuyTypeFloating(id), w.Service.GetSellTypeFloating(id) },
            v => Assert.True(double.IsNaN(v)));
    }

    [Fact]
    public void SellingPaysTheWholeHoldingAndLeavesAFiniteProfitRate()
    {
        using var w = new MarketWorld(LocationType.Village);
        var item = w.Model.GetItem(5001)!;
        item.Price = 1000;
        w.World.Player.PlayerModel.Gold = 10_000;
        // Four units at 1000 leave 6000 of the 10,000 gold. At a price of 1500 each unit gains
        // 500, a rate of 0.5; the four together gain 2000 and are worth 6000.
        Assert.Equal(ErrorCode.None, w.Service.OnBuy(5001, 4));
        item.Price = 1500;
        Assert.Equal(500, w.Service.GetProfit(5001));
        Assert.Equal(0.5, w.Service.GetProfitRate(5001));
        Assert.Equal(2000, w.Service.GetTotalProfit());
        Assert.Equal(6000, w.Service.GetTotalPrice());
        Assert.True(w.Service.IsUp(5001));

        Assert.Equal(ErrorCode.None, w.Service.OnSale(5001));

        Assert.Equal(10_000 - 4000 + 6000, w.World.Player.GetGold());
        Assert.Equal(0, item.Amount);
        Assert.Equal(0, item.BuyPrice);
        // The sale resets the buy price to 0, and dividing by it would not give a finite number,
        // so the rate must read 0 for an empty holding.
        Assert.Equal(0, w.Service.GetProfitRate(5001));
        Assert.Equal(0, w.Service.GetTotalPrice());
        Assert.Equal(ChangeState.SaleOut, w.Changes.Last().State);
    }

    /// <summary>
    /// The smaller bound wins: 250 gold at a price of 100 pays for 2, while with ample gold a
    /// holding of 97 leaves room for 3 below the cap of 100.
    /// </summary>
    [Theory]
    [InlineData(100.0, 100.0, 0, 0)] // gold equal to the price buys nothing
    [InlineData(100.0, 250.0, 0, 2)]
    [InlineData(100.0, 1e9, 0, 100)]
    [InlineData(100.0, 1e9, 97, 3)]
    [InlineData(100.0, 1e9, 100, 0)]
    public void TheMostThatCanBeBoughtIsBoundByGoldAndByTheCap(double price, double gold, int held, int expected)
    {
        using var w = new MarketWorld(LocationType.Village);
        var item = w.Model.GetItem(5001)!;
        item.Price = price;
        item.Amount = held;
        w.World.Player.PlayerModel.Gold = gold;
        Assert.Equal(expected, w.Service.GetMaxBuyCount(5001));
        Assert.Equal(gold > price, w.Service.CanBuy(5001));
    }

    [Fact]
    public void ReachingMarsListsItsAssetAndRaisesTheLimitUpToAHundred()
    {
        using var w = new MarketWorld(LocationType.Moon);
        Assert.Equal(InvestmentModel.SpecialLevel.Ten, w.Model.CurrentSpecialLevel);
        // The picks are drawn at random, so they are set by hand here: one asset from the start of
        // the table and 5006, which must be listed after the move. The price check then uses
        // whichever picks the model holds.
        w.Model.SpecialIds[0] = 5001;
        w.Model.SpecialIds[1] = 5006;

        w.World.Player.GoToLocation(LocationType.Mars);

        Assert.Contains(5006, w.Model.AssetsItems.Keys);
        Assert.Equal(InvestmentModel.SpecialLevel.Hundred, w.Model.CurrentSpecialLevel);
        AssertPriced(w.Model, 100);
    }

    [Fact]
    public void WithTheGiantAtLevel150TheLimitUpIsAThousandFromMarsOn()
    {
        using var b = new BreedWorld();
        // The giant is sold only from the Solar System on; a save that holds him on Mars still counts.
        b.Model.AddItem(BreedConstantTable.IronmanID, b.Breed.GetIntervalByLevel(BreedConstantTable.IronmanID, 1), 1);
        using var w = new MarketWorld(LocationType.Mars, world: b.World);
        Assert.Equal(InvestmentModel.SpecialLevel.Hundred, w.Model.CurrentSpecialLevel);
        // Level 1 plus 149 makes 150. No refresh is called here, so the upgrade itself must raise
        // the limit and reprice the picks.
        b.Breed.UpgradeItem(BreedConstantTable.IronmanID, 149);
        Assert.Equal(InvestmentModel.SpecialLevel.Thousand, w.Model.CurrentSpecialLevel);
        AssertPriced(w.Model, 1000);
    }

    [Fact]
    public void ADueTimeThatPassedWhileClosedRefreshesOnce()
    {
        // A due time of 1000 lies far in the past. Catching up on each missed interval would send
        // many messages with Id 0; one is expected, and the next due time counts from now rather
        // than from 1000.
        using var w = new MarketWorld(LocationType.Village, saved: m => m.RefreshTime = 1000, unlocked: false);
        w.World.Player.UnlockNewFunction(FunctionType.Investment);
        Assert.Single(w.Changes, c => c.Id == 0);
        Assert.Equal(w.World.Clock.UnixSeconds + 600, w.Model.RefreshTime);
    }

    [Fact]
    public void WithASingleAssetTheLimitUpDrawEndsWithBothPicksOnIt()
    {
        // Declared before the world, so it is disposed after it and the one-row table stays in
        // force for the world's whole life.
        using var tables = ConfigManager.Use(CustomTables.With(("AssetsProperty",
            ["5001\t青禾大米\t800\t800\t800\t1200\t2001\tasset_5001\t米"])));
        using var w = new MarketWorld(LocationType.Village);
        // Two different picks can't be drawn from one asset. A draw that repeats until they differ
        // would never return, so both picks must settle on 5001.
        w.Service.RefreshAllPrice();
        Assert.Equal([5001, 5001], w.Model.SpecialIds);
        AssertPriced(w.Model, 10);
    }

    [Fact]
    public void GapsInTheAssetIdsAreDrawnAgain()
    {
        // Ids 5002 to 5004 are missing between the two rows, so a draw that lands on one of them
        // must be repeated instead of being kept as a pick.
        using var tables = ConfigManager.Use(CustomTables.With(("AssetsProperty",
        [
            "5001\t青禾大米\t800\t800\t800\t1200\t2001\tasset_5001\t米",
            "5005\t月球矿石\t2000\t2000\t2000\t3000\t2001\tasset_5005\t矿",
        ])));
        using var w = new MarketWorld(LocationType.Village);
        // The draw is random, so one pass could miss a gap by luck; twenty make that unlikely. The
        // picks are sorted because their order isn't fixed.
        for (var i = 0; i < 20; i++)
        {
            w.Service.RefreshAllPrice();
            Assert.Equal([5001, 5005], w.Model.SpecialIds.Order());
        }
    }
}

public class InvestmentRecordTests
{
    [Fact]
    public void TheListedAssetsTheirHoldingsAndThePicksSurviveASave()
    {
        TestContent.EnsureLoaded();
        var model = new InvestmentModel { RefreshTime = 1234 };
        model.SpecialIds.AddRange([5003, 5001]);
        model.AddItem(5002, new InvestmentModel.AssetsItem(5002, 7, 7500, 8123.5, 6000.25));
        model.AddItem(5001, new InvestmentModel.AssetsItem(5001, 0, 1200, 900, 0));
        // A second entry under a listed id must be ignored: the amount of 5001 is still 0 after
        // loading, not 99.
        model.AddItem(5001, new InvestmentModel.AssetsItem(5001, 99, 1, 1, 1));

        var bytes = Tillvale.Tests.Data.Savegame.Records.Write(s => model.OnSerialize(s, "0.0.1"));
        var loaded = new InvestmentModel();
        Tillvale.Tests.Data.Savegame.Records.Read(bytes, s => loaded.OnSerialize(s, "0.0.1"));

        Assert.Equal(1234, loaded.RefreshTime);
        Assert.Equal([5003, 5001], loaded.SpecialIds);
        // The keys come back in the order they were added, not sorted by id.
        Assert.Equal([5002, 5001], loaded.AssetsItems.Keys);
        var item = loaded.GetItem(5002)!;
        Assert.Equal((5002, 7, 7500.0, 8123.5, 6000.25), (item.Id, item.Amount, item.AvgPrice, item.Price, item.BuyPrice));
        Assert.Equal(0, loaded.GetItem(5001)!.Amount);
        Assert.Equal("柳溪茶叶", item.AssetsProperty.Name.ToString());
    }
}
