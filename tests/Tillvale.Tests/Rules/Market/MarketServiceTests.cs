/*
 * Runs the market rules against a simulated game world: taking in and selling crops, refreshing
 * prices by location and on a timer, drawing and applying random events, and the price-setting
 * command. A test takes a started world and market from NewMarket, or builds them by hand when
 * state must exist before the start. It then sets a known price or stock, acts, and compares
 * wallet, stock, red point and recorded messages. Recorders hear just what is published after they
 * are attached, so their place among the set-up steps matters. The expected events, crops and
 * price ranges come from the loaded ConfigManager tables.
 */
using Tillvale.Logic.Market.Messages;

namespace Tillvale.Tests.Rules.Market;

public class MarketServiceTests
{
    /// <summary>
    /// The caller owns the returned world and must dispose it. A deconstructed tuple cannot be
    /// declared with using, so the tests bind the world to a second variable, _w, for that.
    /// </summary>
    private static (RulesWorld world, MarketService market) NewMarket(MarketConfig? config = null)
    {
        var world = new RulesWorld();
        var market = world.NewMarket(config);
        // The player and the other basics run before the market service starts, because the
        // market's start already prices crops and queues events.
        world.StartBasics();
        world.StartServices(market);
        return (world, market);
    }

    /// <summary>
    /// Evaluated at each access, and read in the tests once a world exists. Any priced crop would
    /// do, so the first table row is taken.
    /// </summary>
    private static int Crop => ConfigManager.CropPropertyTable.Values.First().Id;

    /// <summary>
    /// With a price of 12 and a cap of 200, holding 195 leaves room for 5 of the 10 received; the
    /// other 5 bring 5 x 12 = 60 gold. Zero or negative deliveries change nothing. The red point
    /// follows stored crops, not sold ones.
    /// </summary>
    [Theory]
    [InlineData(195, 10, 5, 200, 60, true)]   // the excess is sold at once
    [InlineData(200, 3, 0, 200, 36, false)]   // at the cap: everything is sold, nothing lit
    [InlineData(0, 4, 4, 4, 0, true)]
    [InlineData(210, 5, 0, 210, 60, false)]   // already over the cap: only the delivery is sold
    [InlineData(50, 0, 0, 50, 0, false)]
    [InlineData(50, -5, 0, 50, 0, false)]
    public void IntakeTable(int held, int received, int stored, int after, double gold, bool red)
    {
        var (world, market) = NewMarket();
        using var _w = world;
        // Replaces the price drawn at the market's start, so the gold expected in the table is
        // exact.
        market.SetPrice(Crop, 12);
        if (held > 0) world.Player.AddItem(Crop, held);
        // Gold is compared as a difference because a new game already starts with some.
        var before = world.Player.GetGold();
        // Attached after the starting stock is added, so the list holds the delivery's changes
        // alone.
        var items = world.Record<ItemChangedMessage>();
        market.ReceiveCrop(Crop, received, CropSource.Farming);
        Assert.Equal(after, world.Player.GetItemCount(Crop));
        Assert.Equal(gold, world.Player.GetGold() - before);
        Assert.Equal(red, world.RedPoints.IsRed(RedPointName.Market));
        // Selling the excess publishes no item change: one message carries the stored part, and
        // nothing is sent when nothing is stored.
        Assert.Equal(stored > 0 ? [stored] : [], items.Select(m => m.DeltaCount));
    }

    [Fact]
    public void ACropWithoutPriceIsStillCapped()
    {
        var (world, market) = NewMarket(new MarketConfig { CropCapacity = 2 });
        using var _w = world;
        // Id -1 has no price. With 2 held and a capacity of 2 there is no room left, so the 3
        // received are all sold for nothing.
        world.Player.AddItem(-1, 2);
        var gold = world.Record<GoldAddedMessage>();
        market.ReceiveCrop(-1, 3, CropSource.Delivery);
        Assert.Equal(2, world.Player.GetItemCount(-1));
        // The sale is still announced, with an amount of 0, so listeners must accept a gold
        // message that adds nothing.
        Assert.Equal(0, Assert.Single(gold).DeltaAmount);
    }

    /// <summary>
    /// Selling exactly what is held is allowed: 4 x 12 = 48. One more than held is refused whole
    /// rather than sold in part, and counts below 1 are an invalid operation; a refusal pays 0 and
    /// keeps the stock.
    /// </summary>
    [Theory]
    [InlineData(4, 5, ErrorCode.NoEnoughItem, 4, 0)]
    [InlineData(4, 4, ErrorCode.None, 0, 48)]
    [InlineData(4, 0, ErrorCode.InvalidOperation, 4, 0)]
    [InlineData(4, -3, ErrorCode.InvalidOperation, 4, 0)]
    public void SellTable(int held, int count, ErrorCode code, int left, double gold)
    {
        var (world, market) = NewMarket();
        using var _w = world;
        market.SetPrice(Crop, 12);
        world.Player.AddItem(Crop, held);
        var before = world.Player.GetGold();
        Assert.Equal(code, market.SellCrops(Crop, count, out var paid));
        Assert.Equal(gold, paid);
        Assert.Equal(left, world.Player.GetItemCount(Crop));
        Assert.Equal(gold, world.Player.GetGold() - before);
    }

    [Fact]
    public void AnUnavailableCropCanStillBeSold()
    {
        var (world, market) = NewMarket();
        using var _w = world;
        // Being listed here marks the crop as unavailable, which does not block a sale of stock
        // already held.
        market.MarketModel.InAvailableCrops.Add(Crop);
        world.Player.AddItem(Crop, 1);
        Assert.Equal(ErrorCode.None, market.SellCrops(Crop, 1));
    }

    /// <summary>
    /// How far the player has come before prices are refreshed. Village needs no case in the switch
    /// below, as a new game starts there.
    /// </summary>
    public enum Stage { Village, Town, Breed, Moon }

    /// <summary>
    /// The target is the farthest location whose crops get a price: Village prices reach up to
    /// Country, while with Breed unlocked at Capital they stop at Capital. One crop is out in the
    /// three later stages, none in Village.
    /// </summary>
    [Theory]
    [InlineData(Stage.Village, LocationType.Country, 0)]
    [InlineData(Stage.Town, LocationType.Country, 1)]
    [InlineData(Stage.Breed, LocationType.Capital, 1)]
    [InlineData(Stage.Moon, LocationType.Mystery, 1)]
    public void PriceRefreshPerLocation(Stage stage, LocationType target, int unavailable)
    {
        var (world, market) = NewMarket();
        using var _w = world;
        switch (stage)
        {
            case Stage.Town: world.Player.GoToLocation(LocationType.Town); break;
            case Stage.Breed: world.Player.GoToLocation(LocationType.Capital); world.Player.UnlockNewFunction(FunctionType.Breed); break;
            case Stage.Moon: world.Player.GoToLocation(LocationType.Moon); break;
        }

        // Fixes the expected factor at 3. It shows in prices in the Breed stage alone; the other
        // stages are checked with a factor of 1.
        world.CalcPrice.SetCalcExpectedFuntion(() => 3f);
        var refreshed = world.Record<MarketPricesRefreshedMessage>();
        // Prices are drawn at random, so the ranges are checked over 20 draws instead of one.
        for (var round = 0; round < 20; round++)
        {
            market.RefreshPrices(false);
            var expected = ConfigManager.CropPropertyTable.Values.Where(c => c.LocationId <= (int)target).ToList();
            // Compares order as well as content: the price keys must follow the order of the crop
            // table.
            Assert.Equal(expected.Select(c => c.Id), market.MarketModel.CropPrices.Keys);
            Assert.Equal(unavailable, market.MarketModel.InAvailableCrops.Count);
            Assert.All(market.MarketModel.InAvailableCrops, id => Assert.Contains(id, market.MarketModel.CropPrices.Keys));
            foreach (var crop in expected)
            {
                // Feeding crops use their own base and bound while breeding; other crops then use
                // the normal ones times 3. In Village the draw stays in the upper half: a base of
                // 10 with a bound of 4 gives 12 to 14. The other lower limits allow one less for
                // rounding down, but normal prices never go under 1.
                var price = market.GetPrice(crop.Id);
                Assert.Equal(Math.Floor(price), price);
                var breeding = stage == Stage.Breed;
                var factor = breeding ? 3 : 1;
                if (breeding && crop.FeedingBasePrice > 0)
                    Assert.InRange(price, Math.Floor(crop.FeedingBasePrice * factor) - 1, (crop.FeedingBasePrice + crop.FeedingUpperBound) * factor);
                else if (stage == Stage.Village)
                    Assert.InRange(price, Math.Floor(crop.BasePrice + crop.UpperBound / 2.0), crop.BasePrice + crop.UpperBound);
                else
                    Assert.InRange(price, Math.Max(1, Math.Floor(crop.BasePrice * (double)factor) - 1), (crop.BasePrice + crop.UpperBound) * (double)factor);
            }
        }

        // One message per refresh, whatever the number of crops priced.
        Assert.Equal(20, refreshed.Count);
    }

    [Fact]
    public void OnlyLeadingInvalidEventsArePruned()
    {
        var (world, market) = NewMarket();
        using var _w = world;
        var table = ConfigManager.RandomEventsTable;
        // A rot event on a crop not held is invalid; a gift is always valid.
        var rot = table.Values.First(e => e.Multiple <= 0 && e.Devisor <= 0 && e.Added <= 0 && e.Rotten > 0);
        var gift = table.Values.First(e => e.Added > 0 && e.Multiple <= 0 && e.Devisor <= 0);
        Assert.False(market.IsRandomEventValid(rot));
        Assert.True(market.IsRandomEventValid(gift));
        // Holding exactly the amount that rots is enough to make the event valid.
        world.Player.AddItem(rot.TargetId, rot.Rotten);
        Assert.True(market.IsRandomEventValid(rot));
        // Takes the stock away again, so that rot is invalid once more for the pruning below.
        world.Player.AlterItem(rot.TargetId, -rot.Rotten);

        // Pruning stops at the first valid event, so the second rot stays although it is invalid
        // at this moment. With no valid event the whole list goes.
        var kept = market.PruneLeadingInvalid([rot, gift, rot]);
        Assert.Equal([gift.Id, rot.Id], kept.Select(e => e.Id));
        Assert.Empty(market.PruneLeadingInvalid([rot, rot]));
    }

    [Fact]
    public void EventsAreDrawnWhenTheRollDividesByTheirFrequency()
    {
        using var world = new RulesWorld();
        var table = ConfigManager.RandomEventsTable;
        // Queues one roll per table row. A roll of 0 divides by any frequency, so the whole table
        // is drawn, in table order.
        foreach (var _ in table.Values) world.Random.Ints.Enqueue(0);
        Assert.Equal(table.Values.Select(e => e.Id), RandomEventsExtension.SelectRandomEvents(table, null).Select(e => e.Id));
        // A roll of frequency + 1 leaves a remainder of 1, so it misses for frequencies above 1;
        // with frequency 1 any roll hits. A frequency of 4 gets the roll 5, and 5 % 4 = 1.
        foreach (var e in table.Values) world.Random.Ints.Enqueue(e.Frequency == 1 ? 1 : e.Frequency + 1);
        // The predicate receives a target crop id and drops the events whose crop it rejects; null
        // above means no filter.
        var drawn = RandomEventsExtension.SelectRandomEvents(table, id => id != table.Values.First().TargetId);
        Assert.Equal(table.Values.Where(e => e.Frequency == 1 && e.TargetId != table.Values.First().TargetId).Select(e => e.Id), drawn.Select(e => e.Id));
    }

    [Fact]
    public void RandomEventsChangePricesAndStock()
    {
        var (world, market) = NewMarket();
        using var _w = world;
        var events = ConfigManager.RandomEventsTable.Values;
        var up = events.First(e => e.Multiple > 0);
        market.SetPrice(up.TargetId, 10);
        market.ApplyRandomEvent(up);
        Assert.Equal(10 * up.Multiple, market.GetPrice(up.TargetId));
        var gift = events.First(e => e.Added > 0 && e.Multiple <= 0 && e.Devisor <= 0);
        // Cleared first, so the last check shows that a gift, unlike a delivery, leaves the red
        // point unlit.
        world.RedPoints.Unset(RedPointName.Market);
        market.ApplyRandomEvent(gift);
        Assert.Equal(gift.Added, world.Player.GetItemCount(gift.TargetId));
        Assert.False(world.RedPoints.IsRed(RedPointName.Market));
    }

    /// <summary>
    /// The command wants exactly two parts, an id and a finite number, and the price is rounded
    /// down. Refused input leaves the price at 0 and the crop unavailable; accepted input also
    /// makes the crop available again.
    /// </summary>
    [Theory]
    [InlineData("1001,15.7", true, 15)]
    [InlineData("1001", false, 0)]
    [InlineData("1001,2,3", false, 0)]
    [InlineData("x,15", false, 0)]
    [InlineData("1001,NaN", false, 0)]
    [InlineData("1001,Infinity", false, 0)]
    [InlineData("1001,-Infinity", false, 0)]
    public void SetMarketPriceCommand(string parameters, bool accepted, double price)
    {
        var (world, market) = NewMarket();
        using var _w = world;
        // Without this the price drawn at the start would hide a refused command, which must read
        // as 0.
        market.MarketModel.CropPrices.Clear();
        market.MarketModel.InAvailableCrops.Add(1001);
        var command = (TutorialCommand)world.Container.Resolve<Tillvale.Common.CommandManager>()!.FindCommand("SetMarketPriceAction")!;
        command.parameters = parameters;
        command.Execute();
        Assert.Equal(price, market.GetPrice(1001));
        Assert.Equal(accepted, market.IsAvailable(1001));
    }

    [Fact]
    public void FirstStartPricesTheMarketAndQueuesItsEvents()
    {
        var (world, market) = NewMarket();
        using var _w = world;
        Assert.NotEmpty(market.MarketModel.CropPrices);
        var first = market.ProcessEvents();
        // The first call empties the queue, so a second one finds nothing to process.
        Assert.Empty(market.ProcessEvents());
        Assert.All(first, e => Assert.True(e.Frequency >= 1));
    }

    [Fact]
    public void TheRefreshTimerArmsWithBreedAndRefreshesOncePerPeriod()
    {
        var (world, market) = NewMarket(new MarketConfig { RefreshInterval = 10 });
        using var _w = world;
        var refreshed = world.Record<MarketPricesRefreshedMessage>();
        // Three whole periods pass without a refresh, because the timer is not armed before Breed.
        world.Step(30);
        Assert.Empty(refreshed);
        // The market window's refresh arms the timer before Breed, then the unlock arms it again.
        market.ResetRefreshPriceTimer();
        world.Player.UnlockNewFunction(FunctionType.Breed);
        // Arming twice must leave one running timer: two would refresh twice within these 10.5
        // seconds.
        world.Step(10.5f);
        Assert.Single(refreshed);
        world.Step(10);
        Assert.Equal(2, refreshed.Count);
        // About half a second of the new period has gone, so in whole seconds the next refresh is
        // 9 or 10 away.
        Assert.InRange(market.MarketModel.NextRefreshTime, world.Clock.UnixSeconds + 9, world.Clock.UnixSeconds + 10);
    }

    [Fact]
    public void AStartAfterTheRefreshTimePassedOnlyRestartsTheClock()
    {
        var world = new RulesWorld();
        using var _w = world;
        // Built by hand rather than with NewMarket: the unlock, the price and the refresh time
        // must be in place before the market starts, as in a resumed game.
        var market = world.NewMarket(new MarketConfig { RefreshInterval = 10 });
        world.StartBasics();
        world.Player.UnlockNewFunction(FunctionType.Breed);
        market.MarketModel.SetPrice(Crop, 5);
        market.MarketModel.NextRefreshTime = RulesWorld.Start - 100;
        var refreshed = world.Record<MarketPricesRefreshedMessage>();
        world.StartServices(market);
        // The missed refresh is not made up for. The next one is set a full interval of 10 after
        // the start, and it comes once.
        Assert.Empty(refreshed);
        Assert.Equal(RulesWorld.Start + 10, market.MarketModel.NextRefreshTime);
        world.Step(10.5f);
        Assert.Single(refreshed);
    }

    [Fact]
    public void ItemsWorthSumsPricedStock()
    {
        var (world, market) = NewMarket();
        using var _w = world;
        market.MarketModel.CropPrices.Clear();
        market.SetPrice(1001, 12);
        world.Player.AddItem(1001, 3);
        world.Player.AddItem(-9, 5);
        // 3 x 12 = 36; the five items of id -9 have no price and add nothing.
        Assert.Equal(36, market.GetItemsWorth());
    }
}
