/*
 * Drives InvestmentViewModel against the real services of a ScreenWorld, without taps. Tests get a
 * world from Market, then change the shared InvestmentModel, the player's place or the clock, or
 * trade through InvestmentService, and read the result from the view model's row lists, totals and
 * labels. Most changes are made after the view model is built, so they have to reach it through
 * notifications and not through its constructor. Ids above zero are assets, while 0 and -1 are the
 * placeholder rows for the Moon and Mars. Custom tables must be in use before the world is built.
 */
using Tillvale.Logic.Investment.Message;
using Tillvale.Scripts.Logic.Investment;
using Tillvale.View.Investment;

namespace Tillvale.Tests.Screens.Investment;

/// <summary>The investment market as its window and rows see it, on the game's real services.</summary>
public partial class InvestmentViewModelTests
{
    /// <summary>A game at the place with the market open; the limit-up picks fall on assets not listed there.</summary>
    internal static ScreenWorld Market(LocationType at)
    {
        var world = new ScreenWorld();
        world.Player.GoToLocation(at);
        world.Player.UnlockNewFunction(FunctionType.Investment);
        var model = Model(world);
        // Both slots are written last, so the picks are known whatever the opening put there; a
        // test that wants a limit-up on a listed asset overwrites a slot afterwards.
        model.SpecialIds[0] = 5007;
        model.SpecialIds[1] = 5008;
        return world;
    }

    internal static InvestmentService Service(ScreenWorld world) => world.Get<InvestmentService>();

    internal static InvestmentModel Model(ScreenWorld world) => Service(world).InvestmentModel;

    /// <summary>
    /// Takes a snapshot of the ids in list order, so the assertions check the order as well as the
    /// content.
    /// </summary>
    private static List<int> Ids(IEnumerable<AssetItemViewModel> rows) => rows.Select(r => r.Id).ToList();

    /// <summary>
    /// Village and Country show no placeholder; the Capital shows both, and the Moon has only Mars
    /// (-1) still ahead.
    /// </summary>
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
        // Passes on an empty list too, which is the case at the Village, the Country and Mars; the
        // exact ids were settled by the first assertion.
        Assert.All(placeholders, p => Assert.Equal(p.Id == 0 ? "购买月球后开启" : "移民火星后开启", p.EmptyStr));
    }

    /// <summary>
    /// Each case is the starting place, the moves made with the window open, and the final ids.
    /// Going from Country straight to the Moon adds only the Moon's 5005: the Capital's 5004 is not
    /// filled in, and no placeholder appears.
    /// </summary>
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
        // The view model already exists here, so the list can only change by following the moves.
        foreach (var move in moves) world.Player.GoToLocation(move);
        Assert.Equal(expected, Ids(vm.BuyItemViewModels));
    }

    /// <summary>
    /// Tab-separated rows that replace the AssetsProperty table. The first four differ in their
    /// 2001 to 2006 code, while the fifth repeats the 2005 of the third, which gives a second Moon
    /// asset that is cheap.
    /// </summary>
    private static readonly string[] FarRoad =
    [
        "5001\t村\t40\t40\t20\t50\t2001\tasset_5001\t村",
        "5002\t京\t80\t80\t40\t100\t2004\tasset_5002\t京",
        "5003\t月\t200\t200\t200\t300\t2005\tasset_5003\t月",
        "5004\t火\t150\t150\t200\t250\t2006\tasset_5004\t火",
        "5005\t月二\t50\t50\t60\t80\t2005\tasset_5005\t月",
    ];

    /// <summary>
    /// The same four ids arriving sorted, reversed and mixed, all of which must end in one order.
    /// </summary>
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
        // In force before the world is built and, as usings are released in reverse, dropped only
        // after the world is disposed.
        using var tables = ConfigManager.Use(CustomTables.With(("AssetsProperty", FarRoad[..4])));
        using var world = Market(LocationType.Mars);
        using var vm = new InvestmentViewModel();
        var rows = new ObservableList<AssetItemViewModel>();
        // The list is the test's own, so its order comes from AddItem alone, one insertion at a
        // time.
        foreach (var id in arrivals) InvestmentViewModel.AddItem(rows, new AssetItemViewModel(id, false));
        // The Mars asset is cheaper than the Moon's, yet comes after it; the others go by their average price.
        Assert.Equal([5001, 5002, 5003, 5004], Ids(rows));
        InvestmentViewModel.AddItem(rows, new AssetItemViewModel(0, false));
        InvestmentViewModel.AddItem(rows, new AssetItemViewModel(-1, false));
        Assert.Equal([5001, 5002, 5003, 5004, 0, -1], Ids(rows));
        // These rows were created here and belong to no view model, so the test has to dispose
        // them.
        foreach (var row in rows) row.Dispose();
    }

    [Fact]
    public void A_moon_asset_against_an_earth_asset_goes_by_average_price_alone()
    {
        // Just the village, capital and second Moon assets. Sorting by place would put 5005 last;
        // by average price it falls between 5001 and 5002. Mars is still ahead, so -1 closes the
        // list.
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
        // Bought in two halves to show that a repeat purchase extends the existing row. 5002 also
        // sorts ahead of 5003 though it was bought later, and the total becomes 10 * 300 + 10 *
        // 100 = 4000.
        Assert.Equal(ErrorCode.None, service.OnBuy(5002, 5));
        Assert.Equal(ErrorCode.None, service.OnBuy(5002, 5));
        Assert.Equal([5002, 5003], Ids(vm.SellItemViewModels));
        Assert.All(vm.SellItemViewModels, r => Assert.True(r.IsBuy));
        Assert.Equal(4000, vm.TotalPrice);
        Assert.Equal(0, vm.TotalProfit);

        model.GetItem(5003)!.Price = 360;
        // Id 0 stands for the whole market and not for one asset. After it the total is 10 * 360 +
        // 1000 = 4600, which is 600 above the cost.
        world.Messenger.Publish(new AssetChangeMessage { Id = 0, State = AssetChangeMessage.ChangeState.Default });
        Assert.Equal(4600, vm.TotalPrice);
        Assert.Equal(600, vm.TotalProfit);

        // Kept before the sale, because the row leaves the list and could not be checked for
        // disposal afterwards.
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

        // CountDown does the refresh itself: the call that finds the time reached returns 00:00
        // and publishes the message, and the next call reads the new ten-minute period without
        // publishing again.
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
        world.Ads.Next = rewarded ? AdOutcome.Rewarded : AdOutcome.Skipped;
        var daily = Service(world).Config.AdRefreshDaily;
        // With a daily count of zero the loop below would run no clicks and prove nothing.
        Assert.True(daily > 0);
        var refreshes = new List<AssetChangeMessage>();
        using var listening = world.Messenger.Subscribe<AssetChangeMessage>(m => { if (m.Id == 0) refreshes.Add(m); });
        using var vm = new InvestmentViewModel();
        Assert.Equal(InvestmentViewModel.AdRefreshText(daily), vm.RefreshLabel.Value);

        // Each click shows an ad whatever its outcome, but only a rewarded one uses up a refresh
        // and redraws the prices. Skipped ads therefore leave the label at the full count.
        for (var i = 0; i < daily; i++) vm.OnRefreshClick();
        var spent = rewarded ? daily : 0;
        Assert.Equal(daily, world.Ads.Shown);
        Assert.Equal(spent, refreshes.Count);
        Assert.Equal(InvestmentViewModel.AdRefreshText(daily - spent), vm.RefreshLabel.Value);
        Assert.Empty(world.Words.Instant);
        if (!rewarded) return;

        // One click past the limit: no ad, no redraw, only the message. The service is also asked
        // directly and must refuse by itself.
        vm.OnRefreshClick();
        Assert.Equal(daily, world.Ads.Shown);
        Assert.Equal(daily, refreshes.Count);
        Assert.Equal([InvestmentViewModel.NoAdRefreshLeftText], world.Words.Instant);
        Assert.False(Service(world).RefreshByAd());

        // Setting the clock back a day gives nothing back; the next day does.
        world.Wall.Advance(TimeSpan.FromDays(-1));
        Assert.Equal(0, vm.AdRefreshLeft);
        world.Wall.Advance(TimeSpan.FromDays(2));
        // One day back and two forward is one day past the start. CountDown runs first so that the
        // label can pick up the new day's count.
        vm.CountDown();
        Assert.Equal(daily, vm.AdRefreshLeft);
        Assert.Equal(InvestmentViewModel.AdRefreshText(daily), vm.RefreshLabel.Value);
    }

    [Fact]
    public void The_days_spent_ad_refreshes_survive_a_save_and_an_older_save_has_spent_none()
    {
        var model = new InvestmentModel { RefreshTime = 99, AdRefreshUsed = 2, AdRefreshDay = 86400 * 3 };
        using var buffer = new MemoryStream();
        // Disposing the writer flushes it before the bytes are taken, and leaveOpen keeps the
        // stream usable after that.
        using (var writer = new BinaryWriter(buffer, BinaryWriteSerializer.StrictUtf8, leaveOpen: true))
            model.OnSerialize(new BinaryWriteSerializer(writer), "0.0.1");
        var record = buffer.ToArray();

        var loaded = Read(record);
        Assert.Equal((99L, 2, 86400L * 3), (loaded.RefreshTime, loaded.AdRefreshUsed, loaded.AdRefreshDay));
        // The record as it was written before the count was kept: the same without its last int and long.
        var older = Read(record[..^12]);
        // Cutting 12 bytes (4 for the int, 8 for the long) ends the record after the older fields.
        // Reading past that end must leave both counters at zero and not throw, with RefreshTime
        // intact.
        Assert.Equal((99L, 0, 0L), (older.RefreshTime, older.AdRefreshUsed, older.AdRefreshDay));
    }

    /// <summary>
    /// OnSerialize serves both directions; the kind of serializer passed in decides whether the
    /// model is written or filled.
    /// </summary>
    private static InvestmentModel Read(byte[] record)
    {
        var model = new InvestmentModel();
        using var reader = new BinaryReader(new MemoryStream(record), BinaryReaderSerializer.LenientUtf8);
        model.OnSerialize(new BinaryReaderSerializer(reader), "0.0.1");
        return model;
    }

    [Fact]
    public void The_bubble_names_the_limit_up_picks_and_the_multiplier_of_the_opening()
    {
        using var world = Market(LocationType.Capital);
        Model(world).SpecialIds[0] = 5004;
        using var vm = new InvestmentViewModel();
        // Slot 0 is the 5004 set above, slot 1 is still the 5008 from Market, and an index with no
        // pick set gives an empty name. The bubble's multiplier has no line break, unlike the
        // label on the rows.
        Assert.Equal("京城地产", vm.GetSpecialName(0));
        Assert.Equal("银河能源", vm.GetSpecialName(1));
        Assert.Equal("", vm.GetSpecialName(2));
        Assert.Equal("十倍涨停", vm.SpecialText);
    }
}
