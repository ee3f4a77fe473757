/*
 * Pins the exact wording and number formats that BreedTexts produces for the breeding screens,
 * along with two small lookups: the crop look for a growth value and the item id named by a goal.
 * The calls are static and need no game session, so each case is a plain input and its expected
 * result.
 */
using Tillvale.View.Breed;

namespace Tillvale.Tests.Screens.Breed;

public class BreedTextsTests
{
    /// <summary>
    /// The expected looks agree with growth * (looks - 1) cut to a whole index: with five looks,
    /// 0.6 * 4 = 2.4 gives 2, and full growth gives 4, the last index. A negative growth gives -1
    /// however many looks there are.
    /// </summary>
    [Theory]
    [InlineData(-1f, 5, -1)] // nothing planted: no look
    [InlineData(0f, 5, 0)]
    [InlineData(0.5f, 5, 2)]
    [InlineData(0.6f, 5, 2)] // within one stage nothing changes
    [InlineData(1f, 5, 4)]
    [InlineData(-1f, 1, -1)] // a single look still stays hidden with nothing planted
    [InlineData(0.3f, 1, 0)]
    public void TheStageLookFollowsTheGrowth(float growth, int looks, int expected) =>
        Assert.Equal(expected, BreedTexts.StageLook(growth, looks));

    [Theory]
    [InlineData(FarmingState.Farming, "别摸我，去摸鱼")]
    [InlineData(FarmingState.Tired, "扶我起来，我还能干活")]
    [InlineData(FarmingState.Relax, "让我种田")]
    public void TheFarmerAnswersByHisState(FarmingState state, string expected) =>
        Assert.Equal(expected, BreedTexts.FarmerBubble(state));

    /// <summary>
    /// Spaces around the id are tolerated, and null or text that is not a number gives 0 instead of
    /// throwing.
    /// </summary>
    [Theory]
    [InlineData("3002,60", 3002)]
    [InlineData("3007", 3007)]
    [InlineData(" 3006 ,30", 3006)]
    [InlineData("abc", 0)]
    [InlineData("100000", 100000)]
    [InlineData("", 0)]
    [InlineData(null, 0)]
    public void AGoalNamesTheItemBeforeItsFirstComma(string? parameters, int expected) =>
        Assert.Equal(expected, BreedTexts.GoalTarget(parameters));

    /// <summary>
    /// Hours restart after each full day: 90061 = 86400 + 3600 + 60 + 1, which reads as one day and
    /// 1:01:01. Minutes and seconds are padded to two digits, hours are not.
    /// </summary>
    [Theory]
    [InlineData(3725, "1:02:05")]
    [InlineData(3903, "1:05:03")]
    [InlineData(0, "0:00:00")]
    [InlineData(-40, "0:00:00")] // a buff that ended a moment ago never reads negative
    [InlineData(86400, "1天 0:00:00")] // a bought day is a day, not zero
    [InlineData(90061, "1天 1:01:01")]
    public void ARemainingTimeShowsDaysAndNeverGoesBelowZero(long seconds, string expected) =>
        Assert.Equal(expected, BreedTexts.Remaining(seconds));

    [Theory]
    [InlineData(12348, "X1.23万")] // 68.6 coins a second for 180 s
    [InlineData(0, "X0元")]
    public void TheVillageHeadsRewardReadsInBandsOfTenThousand(double coins, string expected) =>
        Assert.Equal(expected, BreedTexts.EntertainReward(coins));

    /// <summary>
    /// Half an hour has its own word in both texts, while whole hours are written as digits.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 2f, "翻倍\n半小时", "恭喜大兄弟，半小时内金币产出翻2倍了")]
    [InlineData(2f, 2f, "翻倍\n2小时", "恭喜大兄弟，2小时内金币产出翻2倍了")]
    [InlineData(24f, 3f, "翻倍\n24小时", "恭喜大兄弟，24小时内金币产出翻3倍了")]
    public void ABuffSaysItsRealPeriod(float hours, float times, string row, string started)
    {
        Assert.Equal(row, BreedTexts.BuffRow(hours));
        Assert.Equal(started, BreedTexts.BuffStarted(hours, times));
    }

    /// <summary>
    /// Amounts from ten thousand up are shortened to two decimals, so 12345 reads 1.23万, while 150
    /// and 3000 stay whole. The offline texts are matched by the part between &gt; and &lt;,
    /// leaving the surrounding text free to change.
    /// </summary>
    [Fact]
    public void TheRowAndOfflineTextsFormatTheirMoney()
    {
        Assert.Equal("升1斤：150元", BreedTexts.FeedPrice(BreedTexts.FeedPriceFormat, 150));
        Assert.Equal("小猪12斤", BreedTexts.NameAndLevel("小猪", 12));
        Assert.Equal("1.23万/秒", BreedTexts.Produce(12345));
        Assert.Equal("解锁  3000元", BreedTexts.UnlockPrice(3000));
        Assert.Equal("解锁 京城 后开启", BreedTexts.NotGet("京城"));
        Assert.Contains(">1.23万<", BreedTexts.OfflineCoins(12345));
        Assert.Contains(">4个快递<", BreedTexts.OfflineParcels(4));
        Assert.Equal("今日还可招待3次", BreedTexts.EntertainLeft(3));
    }
}
