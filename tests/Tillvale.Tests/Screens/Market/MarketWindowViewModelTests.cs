/*
 * Runs the market window's view model against a ScreenWorld, which supplies the player, market,
 * ads, sounds and messages that the assertions read. A test sets up the stage, prices or stock it
 * needs, builds the view model, then runs commands or changes the market, and compares the
 * player's gold and counts with what the slots show. Request handlers are attached after the view
 * model is built, so they count only what is raised later. A few cases call static helpers for
 * percentages and countdown text directly.
 */
using Tillvale.Logic.Market.Messages;
using Tillvale.View.Market;

namespace Tillvale.Tests.Screens.Market;

public class MarketWindowViewModelTests
{
    /// <summary>
    /// Single throws when the id has no slot or has two, so each lookup also proves that the window
    /// holds one slot for the crop.
    /// </summary>
    private static MarketItemViewModel Item(MarketWindowViewModel vm, int id) => vm.PriceItems.Single(i => i.Id == id);

    /// <summary>Prices and stock of the village's six crops, set before the window opens.</summary>
    private static void Stock(ScreenWorld world, params (int Id, double Price, int Count, bool Available)[] crops)
    {
        // A count of 0 adds nothing to the player, and an unavailable crop goes straight into the
        // model's list. Call this before building the view model, so that the window opens on
        // these values.
        foreach (var (id, price, count, available) in crops)
        {
            world.Market.SetPrice(id, price);
            if (count > 0) world.Player.AddItem(id, count);
            if (!available) world.Market.MarketModel.InAvailableCrops.Add(id);
        }
    }

    private static readonly string[] Surprised = ["s_coin2", "s_hero_3"];
    private static readonly string[] Plain = ["s_coin1"];

    /// <summary>
    /// The next threshold is 10000 times the saved step plus one: at step 1 it is 20000, so 10000
    /// stays plain and 25000 moves to step 2. A sale moves one step at most, so 45000 from step 0
    /// shows 10000 and stops at 1 although it exceeds all four thresholds. Step 4 is the end, where
    /// 45000 is plain again. A sale of 0 plays no sound.
    /// </summary>
    public static TheoryData<int, double, int, int?, string[]> SurpriseCases => new()
    {
        // saved step, sale, step afterwards, threshold shown (null: none), sounds
        { 0, 0, 0, null, [] },
        { 0, 9999, 0, null, Plain },
        { 0, 10000, 1, 10000, Surprised },
        { 0, 25000, 1, 10000, Surprised },
        { 0, 45000, 1, 10000, Surprised },
        { 1, 9999, 1, null, Plain },
        { 1, 10000, 1, null, Plain },
        { 1, 25000, 2, 20000, Surprised },
        { 1, 45000, 2, 20000, Surprised },
        { 2, 9999, 2, null, Plain },
        { 2, 10000, 2, null, Plain },
        { 2, 25000, 2, null, Plain },
        { 2, 45000, 3, 30000, Surprised },
        { 3, 9999, 3, null, Plain },
        { 3, 25000, 3, null, Plain },
        { 3, 45000, 4, 40000, Surprised },
        { 4, 9999, 4, null, Plain },
        { 4, 10000, 4, null, Plain },
        { 4, 25000, 4, null, Plain },
        { 4, 45000, 4, null, Plain },
    };

    [Theory]
    [MemberData(nameof(SurpriseCases))]
    public void Big_sales_reach_the_four_surprise_steps_one_at_a_time(int step, double sale, int after, int? threshold, string[] sounds)
    {
        using var world = new ScreenWorld();
        world.ViewData.MarketSurpriseIndex = step;
        using var vm = new MarketWindowViewModel();
        var shown = new List<int>();
        vm.SurprisePriceRequest.Raised += (_, e) => shown.Add((int)e.Context!);
        // Drops any sound made while opening, so that the list holds the sale's sounds alone.
        world.Audio.Played.Clear();

        vm.CheckSurprise(sale);

        Assert.Equal(after, world.ViewData.MarketSurpriseIndex);
        // A null threshold becomes an empty list, so this checks both that the right threshold was
        // raised once and that none was.
        Assert.Equal(threshold is { } t ? [t] : [], shown);
        Assert.Equal(sounds, world.Audio.Played);
    }

    [Fact]
    public void A_surprise_the_locked_queue_refuses_stays_for_a_later_sale()
    {
        using var world = new ScreenWorld();
        using var vm = new MarketWindowViewModel();
        var shown = new List<int>();
        vm.SurprisePriceRequest.Raised += (_, e) => shown.Add((int)e.Context!);
        // With the queue locked the surprise cannot be shown, so the sale of 25000 falls back to
        // the plain coin sound and the step stays at 0.
        world.DefaultQueue.Lock(true);
        world.Audio.Played.Clear();

        vm.CheckSurprise(25000);
        Assert.Equal(0, world.ViewData.MarketSurpriseIndex);
        Assert.Equal(["s_coin1"], world.Audio.Played);

        world.DefaultQueue.Unlock();
        vm.CheckSurprise(25000);
        Assert.Equal(1, world.ViewData.MarketSurpriseIndex);
        // The refused attempt used nothing up: the second sale still shows the first threshold,
        // 10000, and not 20000.
        Assert.Equal([10000], shown);
    }

    [Fact]
    public void Sell_all_sells_only_profitable_available_stocks()
    {
        using var world = new ScreenWorld();
        Stock(world,
            (1001, 10, 5, true),   // above its middle of 7.5: sold
            (1002, 11, 5, true),   // exactly at its middle: kept
            (1003, 40, 5, false),  // not for sale this round: kept
            (1004, 50, 0, true),   // nothing in stock
            (1005, 30, 5, true),   // below its middle: kept
            (1006, 100, 2, true)); // sold
        var gold = world.Player.GetGold();
        using var vm = new MarketWindowViewModel();
        Assert.True(vm.IsProfit);

        vm.SellAllProfit.Execute();

        Assert.Equal(gold + 10 * 5 + 100 * 2, world.Player.GetGold());
        Assert.Equal([0, 5, 5, 0, 5, 0], new[] { 1001, 1002, 1003, 1004, 1005, 1006 }.Select(world.Player.GetItemCount));
        Assert.Equal([0, 5, 5, 0, 5, 0], new[] { 1001, 1002, 1003, 1004, 1005, 1006 }.Select(id => Item(vm, id).Count));
        // The button follows the count, not the profit: 1002 stays sellable because 5 remain,
        // while 1001 has just run out and 1004 had none from the start.
        Assert.False(Item(vm, 1001).Sell!.Enabled);
        Assert.True(Item(vm, 1002).Sell!.Enabled);
        Assert.False(Item(vm, 1004).Sell!.Enabled);
        Assert.False(vm.IsProfit);
        Assert.Contains("market_sellall", world.Clicks);
        Assert.Contains("s_coin1", world.Audio.Played);
    }

    [Fact]
    public void Sell_all_with_nothing_profitable_reports_the_click_and_plays_nothing()
    {
        using var world = new ScreenWorld();
        Stock(world, (1001, 5, 5, true), (1002, 11, 5, true));
        using var vm = new MarketWindowViewModel();
        world.Audio.Played.Clear();
        vm.SellAllProfit.Execute();
        Assert.Equal(["market_sellall"], world.Clicks);
        Assert.Empty(world.Audio.Played);
        Assert.Equal(5, world.Player.GetItemCount(1001));
    }

    [Fact]
    public void A_slot_sells_its_whole_stock_even_at_a_loss_and_sells_again_once_stock_comes_in()
    {
        using var world = new ScreenWorld();
        Stock(world, (1001, 5, 4, true), (1003, 40, 5, false));
        using var vm = new MarketWindowViewModel();
        var gold = world.Player.GetGold();

        // An unavailable crop is not sold even when its command is executed. The gold was read
        // before this call, so the check after the carrots' sale would also reveal a payment for
        // it.
        Item(vm, 1003).Sell!.Execute();
        Assert.Equal(5, world.Player.GetItemCount(1003));

        var carrots = Item(vm, 1001);
        carrots.Sell!.Execute();
        Assert.Equal(gold + 20, world.Player.GetGold());
        Assert.Equal(0, carrots.Count);
        Assert.False(carrots.Sell.Enabled);

        // A harvest after the sale: the slot can be sold without reopening the market.
        world.Market.ReceiveCrop(1001, 3, Logic.Market.CropSource.Farming);
        Assert.Equal(3, carrots.Count);
        Assert.True(carrots.Sell.Enabled);
        carrots.Sell.Execute();
        // The first sale paid 4 at 5, the second pays 3 at 5, which makes 20 + 15 = 35 over the
        // starting gold.
        Assert.Equal(gold + 35, world.Player.GetGold());
    }

    [Fact]
    public void A_sale_of_stock_that_shrank_meanwhile_shows_the_error_and_gains_nothing()
    {
        using var world = new ScreenWorld();
        Stock(world, (1001, 10, 5, true));
        using var vm = new MarketWindowViewModel();
        // Taken away without a message: the slot still shows 5.
        world.Player.PlayerModel.AlterItemCount(1001, -3);
        var gold = world.Player.GetGold();

        // The slot still shows 5 while the player holds 2. The sale is refused as a whole instead
        // of selling those 2, and the slot then takes over the real count and stays sellable.
        Item(vm, 1001).Sell!.Execute();

        Assert.Equal(gold, world.Player.GetGold());
        Assert.Equal(2, Item(vm, 1001).Count);
        Assert.True(Item(vm, 1001).Sell!.Enabled);
    }

    [Fact]
    public void Availability_read_again_on_a_price_change_reaches_the_slot()
    {
        using var world = new ScreenWorld();
        Stock(world, (1003, 40, 5, false));
        using var vm = new MarketWindowViewModel();
        var item = Item(vm, 1003);
        Assert.False(item.IsAvailable);
        var changes = new List<string?>();
        item.PropertyChanged += (_, e) => changes.Add(e.PropertyName);

        world.Market.MakeCropAvailable(1003);
        // The price moves from 40 to 41, and by then the slot must have picked up the release made
        // just before.
        world.Market.SetPrice(1003, 41);

        Assert.True(item.IsAvailable);
        Assert.Contains(nameof(item.IsAvailable), changes);
        Assert.True(vm.IsProfit);
    }

    [Fact]
    public void Re_rolls_below_the_capital_refresh_at_once_twice_then_only_scold()
    {
        using var world = new ScreenWorld();
        using var vm = new MarketWindowViewModel();
        var refreshed = 0;
        using var _ = world.Messenger.Subscribe<MarketPricesRefreshedMessage>(_ => refreshed++);
        var scolded = 0;
        vm.InValidRefreshResultRequest.Raised += (_, _) => scolded++;
        Assert.False(vm.IsAd);

        vm.RefreshPrices.Execute();
        vm.RefreshPrices.Execute();
        Assert.Equal((2, 0), (refreshed, scolded));
        Assert.Equal(world.Now + world.Market.MarketConfig.RefreshInterval, world.Market.MarketModel.NextRefreshTime);

        vm.RefreshPrices.Execute();
        Assert.Equal((2, 1), (refreshed, scolded));
        Assert.Equal(0, world.Ads.Shown);
        // The refused third press is counted as well, so the counter goes past the two that
        // refresh.
        Assert.Equal(3, vm.RefreshTimes);
    }

    [Theory]
    [InlineData(true, 2)]
    [InlineData(false, 0)]
    public void From_the_capital_on_each_re_roll_needs_an_ad(bool rewarded, int refreshes)
    {
        using var world = new ScreenWorld();
        world.Player.GoToLocation(LocationType.Capital);
        world.Ads.Next = rewarded ? AdOutcome.Rewarded : AdOutcome.Skipped;
        using var vm = new MarketWindowViewModel();
        Assert.True(vm.IsAd);
        Assert.Single(world.Analytics.Events, e => e.StartsWith("button_show:", StringComparison.Ordinal) && e.Contains("ad_position=功能_市场刷新"));
        var refreshed = 0;
        using var _ = world.Messenger.Subscribe<MarketPricesRefreshedMessage>(_ => refreshed++);
        var scolded = 0;
        vm.InValidRefreshResultRequest.Raised += (_, _) => scolded++;

        vm.RefreshPrices.Execute();
        vm.RefreshPrices.Execute();
        vm.RefreshPrices.Execute();

        // A skipped ad still uses up one of the two tries: in the false case two ads are shown,
        // nothing refreshes, and the third press is refused without an ad.
        Assert.Equal(2, world.Ads.Shown);
        Assert.Equal(refreshes, refreshed);
        Assert.Equal(1, scolded);
    }

    /// <summary>
    /// The result is the distance from the middle divided by the middle. For 1001 the middle is
    /// 7.5, so 0 gives -1 and 15 gives 1. With breeding its middle is 75, and that of 1006 is 175,
    /// since 210 / 175 = 1.2 gives 0.2.
    /// </summary>
    [Theory]
    [InlineData(1001, 7.5, false, 0f)]
    [InlineData(1001, 0, false, -1f)]
    [InlineData(1001, 15, false, 1f)]
    [InlineData(1001, 75, true, 0f)]
    [InlineData(1006, 210, true, 0.2f)]
    public void The_percentage_compares_the_price_with_the_middle_of_its_band(int id, double price, bool breeding, float expected)
    {
        Rules.TestContent.EnsureLoaded();
        Assert.Equal(expected, MarketWindowViewModel.PercentageOf(ConfigManager.CropPropertyTable[id], price, breeding), 5);
    }

    [Theory]
    [InlineData(95, "01:35后刷新市价")]
    [InlineData(0, "00:00后刷新市价")]
    [InlineData(-7, "00:00后刷新市价")]
    public void The_refresh_countdown_never_reads_below_zero(long left, string text)
    {
        const long now = 1_767_225_600;
        Assert.Equal(text, MarketWindowViewModel.RefreshCountdown(now + left, now));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_bubble_at_opening_sees_profit_in_any_crop_the_first_or_the_last(bool last)
    {
        using var world = new ScreenWorld();
        // Takes both ends of the price table's own key order, so a scan that skipped its first or
        // last crop would leave the flag off in one of the two cases.
        var ids = world.Market.MarketModel.CropPrices.Keys.ToList();
        var crop = last ? ids[^1] : ids[0];
        var row = ConfigManager.CropPropertyTable[crop];
        Stock(world, (crop, (row.BasePrice + row.UpperBound) * 2.0, 3, true));
        using var vm = new MarketWindowViewModel();
        Assert.True(Item(vm, crop).IsProfitable);
        Assert.True(vm.IsProfit);
        Assert.Equal("点击商品即可卖出", vm.BubbleText);
    }

    [Fact]
    public void The_bubble_speaks_of_profit_and_the_stage_and_is_asked_again_when_profit_turns()
    {
        using var world = new ScreenWorld();
        Stock(world, (1001, 5, 3, true));
        using var vm = new MarketWindowViewModel();
        Assert.False(vm.IsProfit);
        Assert.Equal("种田和快递得到的东西可以来这里卖哦", vm.BubbleText);
        var asked = 0;
        vm.SetBubbleTextRequest.Raised += (_, _) => asked++;

        // 20 is above the middle of 7.5, so profit turns on and the bubble is asked for once. At
        // 30 it merely stays on, and the count remains 1.
        world.Market.SetPrice(1001, 20);
        Assert.True(vm.IsProfit);
        Assert.Equal("点击商品即可卖出", vm.BubbleText);
        world.Market.SetPrice(1001, 30);
        Assert.Equal(1, asked);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Prices_read_as_plain_integers_until_breeding_is_unlocked(bool breed, bool simple)
    {
        using var world = new ScreenWorld();
        if (breed) world.Player.UnlockNewFunction(FunctionType.Breed);
        world.Market.RefreshPrices(false);
        using var vm = new MarketWindowViewModel();
        // Assert.All passes on an empty list, so without this line the next one could succeed with
        // no slots at all.
        Assert.NotEmpty(vm.PriceItems);
        Assert.All(vm.PriceItems, i => Assert.Equal(simple, i.UseSimplePricePresentation));
        Assert.Equal(breed, vm.IsBreed);
        // Nothing in stock, so no profit: the bubble names where goods come from at this stage.
        Assert.Equal(breed ? "快递得到的东西可以来这里卖哦" : "种田和快递得到的东西可以来这里卖哦", vm.BubbleText);
    }

    [Fact]
    public void A_disposed_market_ignores_price_and_stock_changes()
    {
        using var world = new ScreenWorld();
        Stock(world, (1001, 5, 3, true));
        // Not a using declaration, because the disposal is itself a step of the test. The slot is
        // fetched before it and must keep showing 5 and 3 afterwards, not 20 and 5.
        var vm = new MarketWindowViewModel();
        var item = Item(vm, 1001);
        vm.Dispose();
        world.Market.SetPrice(1001, 20);
        world.Player.AddItem(1001, 2);
        Assert.Equal((5d, 3), (item.Price, item.Count));
    }
}
