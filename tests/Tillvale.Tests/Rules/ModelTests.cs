/*
 * Checks the data classes on their own, with no world or services: how MarketModel rounds and
 * replaces prices, how PlayerModel limits item counts, and when ViewData turns dirty or shows the
 * market tip. Each test builds a fresh model, so no state passes between them.
 */
namespace Tillvale.Tests.Rules;

public class ModelTests
{
    /// <summary>
    /// The price is rounded down, then raised to at least 1: 12.9 gives 12, while 0.4 falls to 0
    /// and becomes 1. NaN also ends at 1. The last row is 2^24 + 1, the first whole number that a
    /// float cannot hold.
    /// </summary>
    [Theory]
    [InlineData(0.4, 1)]
    [InlineData(12.9, 12)]
    [InlineData(-5, 1)]
    [InlineData(1, 1)]
    [InlineData(15.7, 15)]
    [InlineData(double.NaN, 1)]
    [InlineData(16777217.0, 16777216)] // rounded in single precision
    public void SetPriceStoresWholeNumbersOfAtLeastOne(double price, double stored)
    {
        var model = new MarketModel();
        model.SetPrice(1001, price);
        Assert.Equal(stored, model.GetPrice(1001));
    }

    [Fact]
    public void RefreshPriceReplacesPricesAndAvailability()
    {
        var model = new MarketModel();
        model.SetPrice(1, 5);
        model.InAvailableCrops.Add(1);
        model.RefreshPrice([new(2, 7.9), new(3, 0.2)], [3]);
        Assert.Equal([2, 3], model.CropPrices.Keys);
        Assert.Equal(7, model.GetPrice(2));
        Assert.Equal(1, model.GetPrice(3));
        // A crop left out of the new prices reads as 0, yet counts as available, since
        // availability just means not being on the unavailable list.
        Assert.Equal(0, model.GetPrice(1));
        Assert.True(model.IsAvailable(1));
        Assert.False(model.IsAvailable(3));
    }

    [Theory]
    [InlineData(3, -10, 0)]
    [InlineData(3, 4, 7)]
    [InlineData(null, 5, 5)]
    [InlineData(null, -2, -2)] // an absent crop takes the count as given: callers lower only held crops
    public void AlterItemCountClampsHeldCrops(int? held, int delta, int expected)
    {
        var model = new PlayerModel();
        if (held is { } h) model.AddItem(7, h);
        // The returned count is the stored one after the limit: 3 - 10 gives 0, not -7.
        Assert.Equal(expected, model.AlterItemCount(7, delta));
        Assert.Equal(expected, model.GetItemCount(7));
    }

    [Fact]
    public void ViewDataListsKeepNoRepeatsAndSettersMarkDirty()
    {
        var data = new ViewData();
        data.AddUnlockedAnimal(4);
        Assert.True(data.IsDirty);
        // A writing pass clears the dirty flag, which lets the next steps show what sets it again.
        data.OnSerialize(new NullSerializer(), "0.0.1");
        Assert.False(data.IsDirty);
        data.AddUnlockedAnimal(4);
        Assert.False(data.IsDirty);
        Assert.Equal([4], data.UnlockedAnimals);
        // The setter does not compare values, so storing the same number still marks the data
        // dirty, unlike the repeated add above.
        data.SeedNum = data.SeedNum;
        Assert.True(data.IsDirty);
    }

    /// <summary>
    /// The tip needs fewer than 3 market visits and at least 7 seeds; the rows sit on both sides of
    /// each limit.
    /// </summary>
    [Theory]
    [InlineData(0, 7, true)]
    [InlineData(2, 7, true)]
    [InlineData(3, 7, false)]
    [InlineData(2, 6, false)]
    public void MarketTipShowsForNewPlanters(int enterMarket, int seeds, bool shown)
    {
        var data = new ViewData { EnterMarketNum = enterMarket, SeedNum = seeds };
        Assert.Equal(shown, data.ShouldShowMarketTip);
    }
}
