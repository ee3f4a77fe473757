using Configs;
using Tillvale.Basic.Savegame;
using Tillvale.Logic.ErrorCodes;
using Tillvale.Logic.Investment.Message;
using Tillvale.Logic.Player;
using Tillvale.Platform;
using Tillvale.Platform.Mvvm;
using Tillvale.Scripts.Logic.Investment;
using Tillvale.Tests.Rules;
using Tillvale.View.Investment;
using TagType = Tillvale.View.Investment.AssetItemViewModel.TagType;

namespace Tillvale.Tests.Screens.Investment;

/// <summary>The investment market as its window and rows see it, on the game's real services.</summary>
public class InvestmentViewModelTests
{
    /// <summary>A game at the place with the market open; the limit-up picks fall on assets not listed there.</summary>
    internal static ScreenWorld Market(LocationType at)
    {
        var world = new ScreenWorld();
        world.Player.GoToLocation(at);
        world.Player.UnlockNewFunction(FunctionType.Investment);
        var model = Model(world);
        model.SpecialIds[0] = 5007;
        model.SpecialIds[1] = 5008;
        return world;
    }

    internal static InvestmentService Service(ScreenWorld world) => world.Get<InvestmentService>();

    internal static InvestmentModel Model(ScreenWorld world) => Service(world).InvestmentModel;

    private static List<int> Ids(IEnumerable<AssetItemViewModel> rows) => rows.Select(r => r.Id).ToList();

    public static TheoryData<LocationType, int[]> OpeningPlaces => new()
    {
        { LocationType.Village, [5001] },
        { LocationType.Country, [5001, 5002, 5003] },
        { LocationType.Capital, [5001, 5002, 5003, 5004, 0, -1] },
        { LocationType.Moon, [5001, 5002, 5003, 5004, 5005, -1] },
        { LocationType.Mars, [5001, 5002, 5003, 5004, 5005, 5006] },
    };

    [Theory]
    [MemberData(nameof(OpeningPlaces))]
    public void The_market_list_holds_every_listed_asset_then_the_placeholders_of_the_places_ahead(LocationType at, int[] expected)
    {
        using var world = Market(at);
        using var vm = new InvestmentViewModel();
        Assert.Equal(expected, Ids(vm.BuyItemViewModels));
        Assert.Empty(vm.SellItemViewModels);
        var placeholders = vm.BuyItemViewModels.Where(r => r.IsPlaceholder).ToList();
        Assert.All(placeholders, p => Assert.Equal(p.Id == 0 ? "购买月球后开启" : "移民火星后开启", p.EmptyStr));
    }

    public static TheoryData<LocationType, LocationType[], int[]> PlaceChanges => new()
    {
        // Reaching the Moon takes away "购买月球后开启", reaching Mars the last one.
        { LocationType.Capital, [LocationType.Moon], [5001, 5002, 5003, 5004, 5005, -1] },
        { LocationType.Capital, [LocationType.Moon, LocationType.Mars], [5001, 5002, 5003, 5004, 5005, 5006] },
        { LocationType.Country, [LocationType.Capital], [5001, 5002, 5003, 5004, 0, -1] },
        // A move that finds no placeholder in the list takes away no asset.
        { LocationType.Country, [LocationType.Moon], [5001, 5002, 5003, 5005] },
        { LocationType.Moon, [LocationType.Mars, LocationType.SolarSystem], [5001, 5002, 5003, 5004, 5005, 5006, 5007] },
    };

    [Theory]
    [MemberData(nameof(PlaceChanges))]
    public void The_placeholders_follow_the_places_reached_while_the_window_is_open(LocationType at, LocationType[] moves, int[] expected)
    {
        using var world = Market(at);
        using var vm = new InvestmentViewModel();
        foreach (var move in moves) world.Player.GoToLocation(move);
        Assert.Equal(expected, Ids(vm.BuyItemViewModels));
    }

    private static readonly string[] FarRoad =
    [
        "5001\t村\t40\t40\t20\t50\t2001\tasset_5001\t村",
        "5002\t京\t80\t80\t40\t100\t2004\tasset_5002\t京",
        "5003\t月\t200\t200\t200\t300\t2005\tasset_5003\t月",
        "5004\t火\t150\t150\t200\t250\t2006\tasset_5004\t火",
        "5005\t月二\t50\t50\t60\t80\t2005\tasset_5005\t月",
    ];

    public static TheoryData<int[]> ListingOrders => new()
    {
        { [5001, 5002, 5003, 5004] },
        { [5004, 5003, 5002, 5001] },
        { [5003, 5001, 5004, 5002] },
    };

    [Theory]
    [MemberData(nameof(ListingOrders))]
    public void Rows_sort_by_average_price_and_from_the_moon_on_by_place_whatever_order_they_come_in(int[] arrivals)
    {
        using var tables = ConfigManager.Use(CustomTables.With(("AssetsProperty", FarRoad[..4])));
        using var world = Market(LocationType.Mars);
        using var vm = new InvestmentViewModel();
        var rows = new ObservableList<AssetItemViewModel>();
        foreach (var id in arrivals) InvestmentViewModel.AddItem(rows, new AssetItemViewModel(id, false));
        // The Mars asset is cheaper than the Moon's, yet comes after it; the others go by their average price.
        Assert.Equal([5001, 5002, 5003, 5004], Ids(rows));
        InvestmentViewModel.AddItem(rows, new AssetItemViewModel(0, false));
        InvestmentViewModel.AddItem(rows, new AssetItemViewModel(-1, false));
        Assert.Equal([5001, 5002, 5003, 5004, 0, -1], Ids(rows));
        foreach (var row in rows) row.Dispose();
    }

    [Fact]
    public void A_moon_asset_against_an_earth_asset_goes_by_average_price_alone()
    {
        using var tables = ConfigManager.Use(CustomTables.With(("AssetsProperty", [FarRoad[0], FarRoad[1], FarRoad[4]])));
        using var world = Market(LocationType.Moon);
        using var vm = new InvestmentViewModel();
        Assert.Equal([5001, 5005, 5002, -1], Ids(vm.BuyItemViewModels));
    }

    [Fact]
    public void Buying_and_selling_move_the_holdings_rows_and_the_totals_follow_every_change()
    {
        using var world = Market(LocationType.Capital);
        var service = Service(world);
        var model = Model(world);
        world.Player.AddGold(1e7);
        using var vm = new InvestmentViewModel();
        model.GetItem(5003)!.Price = 300;
        model.GetItem(5002)!.Price = 100;

        Assert.Equal(ErrorCode.None, service.OnBuy(5003, 10));
        Assert.Equal([5003], Ids(vm.SellItemViewModels));
        Assert.Equal(3000, vm.TotalPrice);
        Assert.Equal(ErrorCode.None, service.OnBuy(5002, 5));
        Assert.Equal(ErrorCode.None, service.OnBuy(5002, 5));
        Assert.Equal([5002, 5003], Ids(vm.SellItemViewModels));
        Assert.All(vm.SellItemViewModels, r => Assert.True(r.IsBuy));
        Assert.Equal(4000, vm.TotalPrice);
        Assert.Equal(0, vm.TotalProfit);

        model.GetItem(5003)!.Price = 360;
        world.Messenger.Publish(new AssetChangeMessage { Id = 0, State = AssetChangeMessage.ChangeState.Default });
        Assert.Equal(4600, vm.TotalPrice);
        Assert.Equal(600, vm.TotalProfit);

        var sold = vm.SellItemViewModels[1];
        Assert.Equal(ErrorCode.None, service.OnSale(5003));
        Assert.Equal([5002], Ids(vm.SellItemViewModels));
        Assert.True(sold.IsDisposed);
        Assert.Equal(1000, vm.TotalPrice);
        Assert.Equal(0, vm.TotalProfit);
    }

    [Fact]
    public void A_due_refresh_reads_zero_once_redraws_the_prices_once_and_then_counts_ten_minutes_down()
    {
        using var world = Market(LocationType.Capital);
        var model = Model(world);
        var refreshes = new List<AssetChangeMessage>();
        using var listening = world.Messenger.Subscribe<AssetChangeMessage>(refreshes.Add);
        using var vm = new InvestmentViewModel();
        model.RefreshTime = world.Now + 15;
        Assert.Equal("00:15", vm.CountDown());
        Assert.Empty(refreshes);

        model.RefreshTime = world.Now;
        Assert.Equal("00:00", vm.CountDown());
        Assert.Single(refreshes, m => m.Id == 0);
        Assert.Equal("10:00", vm.CountDown());
        Assert.Single(refreshes, m => m.Id == 0);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Ad_refreshes_are_a_few_a_day_shown_on_the_button_and_none_left_shows_no_ad(bool rewarded)
    {
        using var world = Market(LocationType.Mars);
        world.Ads.Reward = rewarded;
        var daily = Service(world).Config.AdRefreshDaily;
        Assert.True(daily > 0);
        var refreshes = new List<AssetChangeMessage>();
        using var listening = world.Messenger.Subscribe<AssetChangeMessage>(m => { if (m.Id == 0) refreshes.Add(m); });
        using var vm = new InvestmentViewModel();
        Assert.Equal(InvestmentViewModel.AdRefreshText(daily), vm.RefreshLabel.Value);

        for (var i = 0; i < daily; i++) vm.OnRefreshClick();
        var spent = rewarded ? daily : 0;
        Assert.Equal(daily, world.Ads.Shown);
        Assert.Equal(spent, refreshes.Count);
        Assert.Equal(InvestmentViewModel.AdRefreshText(daily - spent), vm.RefreshLabel.Value);
        Assert.Empty(world.Words.Instant);
        if (!rewarded) return;

        vm.OnRefreshClick();
        Assert.Equal(daily, world.Ads.Shown);
        Assert.Equal(daily, refreshes.Count);
        Assert.Equal([InvestmentViewModel.NoAdRefreshLeftText], world.Words.Instant);
        Assert.False(Service(world).RefreshByAd());

        // Setting the clock back a day gives nothing back; the next day does.
        world.Wall.Advance(TimeSpan.FromDays(-1));
        Assert.Equal(0, vm.AdRefreshLeft);
        world.Wall.Advance(TimeSpan.FromDays(2));
        vm.CountDown();
        Assert.Equal(daily, vm.AdRefreshLeft);
        Assert.Equal(InvestmentViewModel.AdRefreshText(daily), vm.RefreshLabel.Value);
    }

    [Fact]
    public void The_days_spent_ad_refreshes_survive_a_save_and_an_older_save_has_spent_none()
    {
        var model = new InvestmentModel { RefreshTime = 99, AdRefreshUsed = 2, AdRefreshDay = 86400 * 3 };
        using var buffer = new MemoryStream();
        using (var writer = new BinaryWriter(buffer, BinaryWriteSerializer.StrictUtf8, leaveOpen: true))
            model.OnSerialize(new BinaryWriteSerializer(writer), "0.0.1");
        var record = buffer.ToArray();

        var loaded = Read(record);
        Assert.Equal((99L, 2, 86400L * 3), (loaded.RefreshTime, loaded.AdRefreshUsed, loaded.AdRefreshDay));
        // The record as it was written before the count was kept: the same without its last int and long.
        var older = Read(record[..^12]);
        Assert.Equal((99L, 0, 0L), (older.RefreshTime, older.AdRefreshUsed, older.AdRefreshDay));
    }

    private static InvestmentModel Read(byte[] record)
    {
        var model = new InvestmentModel();
        using var reader = new BinaryReader(new MemoryStream(record), BinaryReaderSerializer.LenientUtf8);
        model.OnSerialize(new BinaryReaderSerializer(reader), "0.0.1");
        return model;
    }

    [Theory]
    [InlineData(0.9, TagType.Highest)]
    [InlineData(0.89999, TagType.Higher)]
    [InlineData(0.7, TagType.Higher)]
    [InlineData(0.69999, TagType.High)]
    [InlineData(0.3, TagType.High)]
    [InlineData(0.29999, TagType.Parity)]
    [InlineData(-0.3, TagType.Parity)]
    [InlineData(-0.30001, TagType.Low)]
    [InlineData(-0.7, TagType.Low)]
    [InlineData(-0.70001, TagType.Lower)]
    [InlineData(-0.9, TagType.Lower)]
    [InlineData(-0.90001, TagType.Lowest)]
    [InlineData(double.NaN, TagType.Lowest)]
    [InlineData(9.5, TagType.Highest)]
    public void A_price_tag_holds_from_its_exact_bound(double x, TagType expected) => Assert.Equal(expected, AssetItemViewModel.TagOf(x));

    [Theory]
    // A market row of rice (base 20, range 20): where the price lies in its range.
    [InlineData(false, 39.0, 0.0, TagType.Highest)]
    [InlineData(false, 33.0, 0.0, TagType.High)] // 0.3 of the way up
    [InlineData(false, 27.0, 0.0, TagType.Parity)] // 0.3 of the way down, as the arithmetic lands a hair under it
    [InlineData(false, 21.0, 0.0, TagType.Lower)] // -0.9
    [InlineData(false, 20.0, 0.0, TagType.Lowest)]
    // A holding: the gain since buying, in ranges.
    [InlineData(true, 38.0, 20.0, TagType.Highest)]
    [InlineData(true, 26.0, 20.0, TagType.High)]
    [InlineData(true, 20.0, 20.0, TagType.Parity)]
    [InlineData(true, 10.0, 30.0, TagType.Lowest)]
    public void A_row_tags_its_price_by_its_side(bool holding, double price, double paid, TagType expected)
    {
        using var world = Market(LocationType.Village);
        var item = Model(world).GetItem(5001)!;
        item.Amount = holding ? 1 : 0;
        item.BuyPrice = paid;
        item.Price = price;
        using var row = new AssetItemViewModel(5001, holding);
        Assert.Equal(expected, row.PriceTag.Value);
    }

    [Fact]
    public void A_limit_up_asset_wears_the_multiplier_label_on_both_sides_whatever_its_price_and_its_row_hears_each_change()
    {
        using var world = Market(LocationType.Capital);
        var model = Model(world);
        model.SpecialIds[0] = 5004;
        using var market = new AssetItemViewModel(5004, false);
        using var holding = new AssetItemViewModel(5004, true);
        using var other = new AssetItemViewModel(5001, false);
        foreach (var row in new[] { market, holding })
        {
            Assert.Equal(TagType.Special, row.PriceTag.Value);
            Assert.Equal("十倍\n涨停", row.SpecialText);
            Assert.Equal(new TagLook("十倍\n涨停", AssetView.SpecialInk, 1, Color.White), AssetView.LookOf(row.PriceTag.Value, row.IsBuy, row.SpecialText));
        }
        Assert.NotEqual(TagType.Special, other.PriceTag.Value);

        model.GetItem(5001)!.Price = 30;
        var raised = 0;
        other.PriceTagChangeReq.Raised += (_, _) => raised++;
        model.GetItem(5001)!.Price = 39;
        model.GetItem(5001)!.Price = 20;
        Assert.Equal(2, raised);
        Assert.Equal(TagType.Lowest, other.PriceTag.Value);
    }

    [Theory]
    [InlineData(TagType.Highest, false, "最高价")]
    [InlineData(TagType.Highest, true, "血赚")]
    [InlineData(TagType.Parity, false, "平价")]
    [InlineData(TagType.Parity, true, "平价")]
    [InlineData(TagType.Lower, false, "超低价")]
    [InlineData(TagType.Lowest, true, "血亏")]
    public void Tags_read_as_prices_on_the_market_and_as_gains_on_the_holdings(TagType tag, bool holding, string text)
    {
        var look = AssetView.LookOf(tag, holding, "");
        Assert.Equal(text, look.Text);
        Assert.Equal(0, look.Sprite);
        Assert.Equal(tag == TagType.Parity ? Color.Black : Color.White, look.Ink);
    }

    public static TheoryData<double, int, double, ErrorCode, int, string?> BuyCases => new()
    {
        // price, chosen units, gold, result, units held after, toast
        { 100, 0, 1e6, ErrorCode.InvalidOperation, 0, null },
        { 100, 10, 999, ErrorCode.NoEnoughGold, 0, "购买失败，金币不足" },
        { 100, 10, 1000, ErrorCode.None, 10, null },
        { 100, 1, 100, ErrorCode.NoEnoughGold, 0, "购买失败，金币不足" }, // gold equal to one unit's price cannot buy it
        { 0, 5, 1e6, ErrorCode.SystemError, 0, "购买失败，请稍后再试" }, // the market refuses what the checks let through
    };

    [Theory]
    [MemberData(nameof(BuyCases))]
    public void A_buy_is_refused_with_its_toast_or_made_and_the_chosen_amount_goes_back_to_none(
        double price, int amount, double gold, ErrorCode expected, int held, string? toast)
    {
        using var world = Market(LocationType.Capital);
        var item = Model(world).GetItem(5002)!;
        item.Price = price;
        world.Player.PlayerModel.Gold = gold;
        using var row = new AssetItemViewModel(5002, false);
        row.UpdateBuyAmount(amount);

        Assert.Equal(expected, row.OnBuy());

        Assert.Equal(held, item.Amount);
        Assert.Equal(toast is null ? [] : [toast], world.Words.Instant);
        var refusedBeforeTheMarket = expected is ErrorCode.InvalidOperation or ErrorCode.NoEnoughGold;
        Assert.Equal(refusedBeforeTheMarket ? amount : 0, row.BuyAmount.Value);
        Assert.Equal(refusedBeforeTheMarket ? 0 : 1, world.Clicks.Count(c => c == "investment_buy"));
    }

    [Theory]
    [InlineData(150.0, 3, "赚了150元金币")]
    [InlineData(88.0, 3, "亏了36元金币")]
    [InlineData(100.0, 3, "没赚也没亏")]
    public void Selling_says_what_the_whole_holding_made(double price, int held, string toast)
    {
        using var world = Market(LocationType.Capital);
        var service = Service(world);
        var item = Model(world).GetItem(5002)!;
        item.Price = 100;
        world.Player.AddGold(1e6);
        Assert.Equal(ErrorCode.None, service.OnBuy(5002, held));
        using var row = new AssetItemViewModel(5002, true);
        item.Price = price;
        var gold = world.Player.GetGold();

        Assert.Equal(ErrorCode.None, row.OnSell());

        Assert.Equal([toast], world.Words.Instant);
        Assert.Equal(gold + price * held, world.Player.GetGold());
        Assert.Equal(0, item.Amount);
        Assert.Contains("investment_sell", world.Clicks);
    }

    [Theory]
    [InlineData(0, -5, 0)]
    [InlineData(40, 80, 60)]
    [InlineData(40, 60, 60)]
    [InlineData(0, 100, 100)]
    [InlineData(0, 101, 100)]
    [InlineData(100, 1, 0)]
    public void The_chosen_amount_stays_between_none_and_the_room_left_even_past_the_gold(int held, int asked, int expected)
    {
        using var world = Market(LocationType.Capital);
        Model(world).GetItem(5001)!.Amount = held;
        world.Player.PlayerModel.Gold = 0;
        using var row = new AssetItemViewModel(5001, false);
        row.UpdateBuyAmount(asked);
        Assert.Equal(expected, row.BuyAmount.Value);
    }

    [Fact]
    public void The_rows_use_the_markets_own_holding_cap()
    {
        using var world = new ScreenWorld(withScene: false);
        var service = world.Get<InvestmentService>();
        service.Config.MaxBuyAmount = 30;
        world.Player.UnlockNewFunction(FunctionType.Investment);
        service.InvestmentModel.GetItem(5001)!.Amount = 10;
        using var row = new AssetItemViewModel(5001, false);
        Assert.Equal(30, row.MaxHolding);
        row.UpdateBuyAmount(100);
        Assert.Equal(20, row.BuyAmount.Value);
    }

    [Fact]
    public void The_bubble_names_the_limit_up_picks_and_the_multiplier_of_the_opening()
    {
        using var world = Market(LocationType.Capital);
        Model(world).SpecialIds[0] = 5004;
        using var vm = new InvestmentViewModel();
        Assert.Equal("京城地产", vm.GetSpecialName(0));
        Assert.Equal("银河能源", vm.GetSpecialName(1));
        Assert.Equal("", vm.GetSpecialName(2));
        Assert.Equal("十倍涨停", vm.SpecialText);
    }

    [Theory]
    [InlineData(0.1234, "12.00%")]
    [InlineData(0.125, "12.00%")] // ties go to the even percent
    [InlineData(0.2, "20.00%")]
    [InlineData(0, "0.00%")]
    [InlineData(-0.2049, "-20.00%")]
    [InlineData(3.456, "346.00%")]
    public void A_profit_rate_prints_in_whole_percents_with_two_zero_decimals_and_no_space(double rate, string expected) =>
        Assert.Equal(expected, DealView.PercentText(rate));

    [Fact]
    public void A_profit_that_is_no_number_leaves_the_rate_line_as_it_was()
    {
        Assert.Null(DealView.ProfitLook(double.NaN, 0));
        Assert.Equal(DealView.ProfitDown, DealView.ProfitLook(0, 0)!.Value.Colour);
        Assert.Equal(DealView.ProfitUp, DealView.ProfitLook(0.01, 0.0001)!.Value.Colour);
    }
}
