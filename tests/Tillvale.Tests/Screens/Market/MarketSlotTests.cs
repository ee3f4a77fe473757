/*
 * Pins down the pure functions that decide how a market slot looks: the price tag, the marks for
 * stock and sale, the price text and the place in a row. Each is called directly with plain
 * values, with no world or window, and the tables hold values on and just beside the limits where
 * the result changes.
 */
using Tillvale.View.Market;

namespace Tillvale.Tests.Screens.Market;

public class MarketSlotTests
{
    /// <summary>
    /// On the gain side a limit belongs to the better tag: 0.1 is 小赚, 0.4 is 大赚 and 1 is 血赚. On the
    /// loss side it belongs to the milder one: -0.1 is still 小亏 and -0.4 still 大亏. From 1000 up,
    /// infinity included, the text drops back to 略赚, and NaN and both zeros read as 平价.
    /// </summary>
    public static TheoryData<float, CommonPercentTagType, string> TagCases => new()
    {
        { float.NaN, CommonPercentTagType.Parity, "平价" },
        { float.PositiveInfinity, CommonPercentTagType.Profile, "略赚" },
        { float.NegativeInfinity, CommonPercentTagType.Deficit, "血亏" },
        { 1000f, CommonPercentTagType.Profile, "略赚" },
        { 999.9f, CommonPercentTagType.Profile, "血赚" },
        { 1f, CommonPercentTagType.Profile, "血赚" },
        { 0.99f, CommonPercentTagType.Profile, "大赚" },
        { 0.4f, CommonPercentTagType.Profile, "大赚" },
        { 0.39f, CommonPercentTagType.Profile, "小赚" },
        { 0.1f, CommonPercentTagType.Profile, "小赚" },
        { 0.05f, CommonPercentTagType.Profile, "略赚" },
        { 0f, CommonPercentTagType.Parity, "平价" },
        { -0f, CommonPercentTagType.Parity, "平价" },
        { -0.05f, CommonPercentTagType.Deficit, "小亏" },
        { -0.1f, CommonPercentTagType.Deficit, "小亏" },
        { -0.11f, CommonPercentTagType.Deficit, "大亏" },
        { -0.4f, CommonPercentTagType.Deficit, "大亏" },
        { -0.41f, CommonPercentTagType.Deficit, "血亏" },
        { -1f, CommonPercentTagType.Deficit, "血亏" },
    };

    [Theory]
    [MemberData(nameof(TagCases))]
    public void The_price_tag_names_how_good_the_price_is(float percentage, CommonPercentTagType type, string text) =>
        Assert.Equal((type, text), MarketItemView.TagOf(percentage));

    /// <summary>
    /// An empty slot shows only sold out, even when the crop may not be sold either; banned appears
    /// only with stock in hand. The special tag joins the tag group at 1000, the same value at
    /// which the tag's text drops back.
    /// </summary>
    public static TheoryData<int, bool, float, MarketSlotMarks> MarkCases => new()
    {
        // stock, for sale, percentage: count text, its ground, special tag, tag group, sold out, banned
        { 0, true, 0.5f, new("", false, false, false, true, false) },
        { 0, false, 0.5f, new("", false, false, false, true, false) },
        { 7, true, 0.5f, new("7", true, false, true, false, false) },
        { 7, false, 0.5f, new("7", true, false, false, false, true) },
        { 7, true, 1000f, new("7", true, true, true, false, false) },
        { 12, true, -1f, new("12", true, false, true, false, false) },
    };

    [Theory]
    [MemberData(nameof(MarkCases))]
    public void A_slot_marks_its_stock_and_whether_it_may_be_sold(int count, bool available, float percentage, MarketSlotMarks expected) =>
        Assert.Equal(expected, MarketSlotMarks.Of(count, available, percentage));

    /// <summary>
    /// The simple form cuts off the fraction, so 0.5 prints as 0, and does not shorten large
    /// prices. The other form keeps the fraction and the unit, and turns 12345 into 1.23万.
    /// </summary>
    [Theory]
    [InlineData(37.9, true, "37")]
    [InlineData(0.5, true, "0")]
    [InlineData(37.9, false, "37.9元")]
    [InlineData(12345, false, "1.23万")]
    [InlineData(12345, true, "12345")]
    public void Prices_print_whole_before_breeding_and_banded_after(double price, bool simple, string text) =>
        Assert.Equal(text, MarketItemView.PriceOf(price, simple));

    [Fact]
    public void Rows_of_four_read_end_middle_middle_mirrored_end()
    {
        // The look depends on the index modulo 4: index 3 is the end piece mirrored, and index 4
        // starts a new row with the plain end piece.
        var seven = Enumerable.Range(0, 7).Select(MarketItemView.RowLook).ToArray();
        Assert.Equal([(0, false), (1, false), (1, false), (0, true), (0, false), (1, false), (1, false)], seven);
    }
}
