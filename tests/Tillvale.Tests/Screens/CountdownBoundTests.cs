/*
 * Sets the wall clock back under three screens (investment, market and leaderboard) and reads
 * their countdowns. Each test builds a view model on a test world, moves the clock by 2 or 30
 * hours and expects a full interval to be left. Where the refresh itself can be observed, the
 * clock then runs one second past the interval to show that it comes.
 */
using Tillvale.Common;
using Tillvale.Logic.Market.Messages;
using Tillvale.Tests.Screens.Investment;
using Tillvale.View.Investment;
using Tillvale.View.Leaderboard;
using Tillvale.View.Market;

namespace Tillvale.Tests.Screens;

/// <summary>
/// A clock set back leaves a due time hours ahead; each countdown brings it back within its interval, so the
/// minutes-and-seconds text is true and the refresh it counts to comes when it says.
/// </summary>
public class CountdownBoundTests
{
    [Theory]
    [InlineData(2)]
    [InlineData(30)]
    public void The_investment_markets_next_refresh_is_at_most_one_interval_away(int hoursBack)
    {
        using var world = InvestmentViewModelTests.Market(LocationType.Capital);
        var service = InvestmentViewModelTests.Service(world);
        using var vm = new InvestmentViewModel();
        // This reading before the shift shows a full interval, so the same text afterwards means
        // that the hours set back were not added to it.
        Assert.Equal("10:00", vm.CountDown());

        world.Wall.Advance(TimeSpan.FromHours(-hoursBack));
        Assert.Equal("10:00", vm.CountDown());
        // The stored refresh time has to move as well as the text: it must lie exactly one
        // interval after the new, earlier now.
        Assert.Equal(world.Now + service.Config.RefreshInterval, service.InvestmentModel.RefreshTime);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(30)]
    public void The_markets_next_re_roll_is_at_most_one_interval_away(int hoursBack)
    {
        using var world = new ScreenWorld();
        world.Player.UnlockNewFunction(FunctionType.Breed);
        using var vm = new MarketWindowViewModel();
        var interval = world.Market.MarketConfig.RefreshInterval;
        var refreshed = 0;
        using var _ = world.Messenger.Subscribe<MarketPricesRefreshedMessage>(_ => refreshed++);

        world.Wall.Advance(TimeSpan.FromHours(-hoursBack));
        Assert.Equal(Util.TimeFormatMS(interval) + MarketWindowViewModel.RefreshSuffix,
            MarketWindowViewModel.RefreshCountdown(vm.KeptNextRefreshTime(), world.Now));
        // One second beyond the interval must bring exactly one refresh. A due time still 2 or 30
        // hours ahead would leave the counter at 0.
        world.Advance(interval + 1);
        Assert.Equal(1, refreshed);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(30)]
    public void The_leaderboards_next_update_is_at_most_one_interval_away(int hoursBack)
    {
        using var world = new ScreenWorld(withScene: false);
        using var vm = new LeaderboardWindowViewModel();
        vm.UpdateLeaderBoard();

        world.Wall.Advance(TimeSpan.FromHours(-hoursBack));
        Assert.Equal("10:00后刷新", vm.Countdown());
        // A full countdown and a due update exclude each other, so the flag must stay false until
        // the interval has passed on the moved clock.
        Assert.False(vm.ShouldDoUpdate);
        world.Wall.Advance(TimeSpan.FromSeconds(vm.UpdateInterval + 1));
        Assert.True(vm.ShouldDoUpdate);
    }
}
