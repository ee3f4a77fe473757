/*
 * Checks the path from an asset's price to the tag on its row: a row turns its price into a number
 * in units of the asset's range, TagOf turns that number into a TagType, and AssetView.LookOf
 * turns the tag into text, sprite and ink. Market and Model, from the other half of this class,
 * build the world with the limit-up picks on 5007 and 5008, so a row gets an ordinary tag until a
 * test writes its id into SpecialIds. Rows watch the shared model item, so a test sets the state
 * it wants before building the row.
 */
using Tillvale.Logic.Investment.Message;
using Tillvale.Scripts.Logic.Investment;
using Tillvale.View.Investment;
using TagType = Tillvale.View.Investment.AssetItemViewModel.TagType;

namespace Tillvale.Tests.Screens.Investment;

// The rows' price tags: their bounds, each side's reading, and the limit-up label.
public partial class InvestmentViewModelTests
{
    /// <summary>
    /// A bound belongs to the tag above it: 0.9 is still Highest, and -0.3 is still Parity while
    /// -0.30001 is Low. NaN, for which every ordered comparison is false, has to end as Lowest.
    /// </summary>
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

    /// <summary>
    /// On the market 20 to 40 maps onto -1 to 1, so 33 gives (33 - 30) / 10 = 0.3. A holding uses
    /// (price - paid) / 20, so 38 against 20 gives 0.9.
    /// </summary>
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

        // Set before the handler is attached, so only the moves to 39 and 20 count; 20 is the
        // bottom of the range, hence Lowest.
        model.GetItem(5001)!.Price = 30;
        var raised = 0;
        other.PriceTagChangeReq.Raised += (_, _) => raised++;
        model.GetItem(5001)!.Price = 39;
        model.GetItem(5001)!.Price = 20;
        Assert.Equal(2, raised);
        Assert.Equal(TagType.Lowest, other.PriceTag.Value);
    }

    /// <summary>
    /// Parity reads the same on both sides and is the one tag here in black ink; the empty special
    /// text must not leak into an ordinary tag.
    /// </summary>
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
}
