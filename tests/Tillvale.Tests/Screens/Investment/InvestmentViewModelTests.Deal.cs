/*
 * Covers the deal dialog's rows and its profit line. An AssetItemViewModel holds the chosen amount
 * for one item, passes a buy or a sale to the market and shows a toast for a refusal or for the
 * outcome of a sale. The tests set price, gold and holding directly on the market's models, act
 * through the row, then compare the result code with the toast, the holding, the gold and the
 * recorded clicks. DealView's formatting of the profit is tested through its static methods.
 */
using Tillvale.Scripts.Logic.Investment;
using Tillvale.View.Investment;

namespace Tillvale.Tests.Screens.Investment;

// The deal dialog: buying and selling with their toasts, the chosen amount, and the profit line.
public partial class InvestmentViewModelTests
{
    /// <summary>
    /// Choosing nothing is refused silently, while too little gold brings a toast. Gold may be
    /// spent to the last coin on a larger order: 10 units at 100 pass with 1000 and fail with 999.
    /// </summary>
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
        // These two results stop in the row itself, so the chosen amount stays for another attempt
        // and no click is recorded. Once the market has been asked, the amount returns to 0 and
        // the click counts, even if the market refuses.
        var refusedBeforeTheMarket = expected is ErrorCode.InvalidOperation or ErrorCode.NoEnoughGold;
        Assert.Equal(refusedBeforeTheMarket ? amount : 0, row.BuyAmount.Value);
        Assert.Equal(refusedBeforeTheMarket ? 0 : 1, world.Clicks.Count(c => c == "investment_buy"));
    }

    /// <summary>
    /// The toast gives the change in price times the units held: (150 - 100) * 3 is a gain of 150,
    /// and (88 - 100) * 3 a loss of 36.
    /// </summary>
    [Theory]
    [InlineData(150.0, 3, "赚了150元金币")]
    [InlineData(88.0, 3, "亏了36元金币")]
    [InlineData(100.0, 3, "没赚也没亏")]
    public void Selling_says_what_the_whole_holding_made(double price, int held, string toast)
    {
        using var world = Market(LocationType.Capital);
        var service = Service(world);
        var item = Model(world).GetItem(5002)!;
        // The purchase is made at 100 to fix what the holding cost. Only then is the price moved
        // to the one it is sold at.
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

    /// <summary>
    /// The room is 100 less the units held, and the amount is clamped to 0 and that room: holding
    /// 40 and asking for 80 gives 60. Gold is 0 throughout, so it plays no part in the limit.
    /// </summary>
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
        // A cap other than the usual 100 shows that the row reads it from the service's config: 30
        // less the 10 held leaves room for 20.
        service.Config.MaxBuyAmount = 30;
        world.Player.UnlockNewFunction(FunctionType.Investment);
        service.InvestmentModel.GetItem(5001)!.Amount = 10;
        using var row = new AssetItemViewModel(5001, false);
        Assert.Equal(30, row.MaxHolding);
        row.UpdateBuyAmount(100);
        Assert.Equal(20, row.BuyAmount.Value);
    }

    /// <summary>
    /// The rate is rounded to a whole percent before it is formatted, which is why the decimals are
    /// zeros: 0.1234 becomes 12 and then 12.00%.
    /// </summary>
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
        // Null means there is no look to apply. A zero profit does have one and takes the
        // ProfitDown colour, while 0.01 is already enough for ProfitUp.
        Assert.Null(DealView.ProfitLook(double.NaN, 0));
        Assert.Equal(DealView.ProfitDown, DealView.ProfitLook(0, 0)!.Value.Colour);
        Assert.Equal(DealView.ProfitUp, DealView.ProfitLook(0.01, 0.0001)!.Value.Colour);
    }
}
