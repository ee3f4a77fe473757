/*
 * Starts each of three waits, sets the wall clock back, and asks the view model for its countdown
 * at the new time. That request is what pulls the stored due time back, so it has to come before
 * the due time or the end of the wait is checked. Each test then lets the interval pass and
 * expects the parcels, the break or the release to arrive.
 */
using Tillvale.Scripts.Logic.Mail;
using Tillvale.Scripts.Logic.Relax;
using Tillvale.View.Mail;
using Tillvale.View.LittleGame.Moyu;

namespace Tillvale.Tests.Screens.Relax;

/// <summary>
/// A clock set back leaves a due time hours ahead; each countdown brings it back within its interval, so the
/// minutes-and-seconds text is true and the thing it counts to comes when it says.
/// </summary>
public class CountdownBoundTests
{
    [Theory]
    [InlineData(2)]
    [InlineData(30)]
    public void The_next_batch_of_parcels_is_at_most_one_interval_away(int hoursBack)
    {
        using var w = new LeisureWorld();
        w.Player.UnlockNewFunction(FunctionType.Breed);
        w.Player.UnlockNewFunction(FunctionType.Delivery);
        var mail = w.Get<MailService>();
        using var vm = new MailViewModel();
        // Opening these three cards uses up the batch, which starts the wait for the next one.
        foreach (var i in new[] { 0, 1, 2 }) vm.CardViewModels[i].OpenCommand.Execute();
        Assert.False(mail.MailModel.ObservableEnable.Value);

        w.Wall.Advance(TimeSpan.FromHours(-hoursBack));
        Assert.Equal("下一批10:00后才来,饮茶先啦！", vm.CountdownText(w.Now));
        Assert.Equal(w.Now + mail.Config.Interval, mail.MailModel.ActiveTime);
        // Runs one second past the interval, so the due time has surely been reached.
        w.Seconds(mail.Config.Interval + 1, 1f);
        Assert.True(mail.MailModel.ObservableEnable.Value);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(30)]
    public void The_next_break_is_at_most_one_interval_away(int hoursBack)
    {
        using var w = new LeisureWorld();
        w.Player.UnlockNewFunction(FunctionType.Relax);
        var relax = w.Get<RelaxService>();
        using var vm = new MoYoViewModel();
        relax.RefreshEnableTime();

        w.Wall.Advance(TimeSpan.FromHours(-hoursBack));
        vm.UpdateCount(w.Now);
        Assert.Equal("03:00后可再次摸鱼", vm.Status.Value);
        Assert.Equal(w.Now + relax.Config.EnableInterval, relax.RelaxModel.NextEnableTime.Value);
        w.Seconds(relax.Config.EnableInterval + 1, 1f);
        Assert.True(relax.IsEnable);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(30)]
    public void A_stay_in_the_black_house_ends_at_most_its_length_away(int hoursBack)
    {
        using var w = new LeisureWorld();
        var relax = w.Get<RelaxService>();
        using var vm = new BlackHouseViewModel();
        var dismissed = 0;
        vm.DismissRequest.Raised += (_, _) => dismissed++;

        w.Wall.Advance(TimeSpan.FromHours(-hoursBack));
        // Two hours back, the exit would be 7260 seconds away. This call cuts it to 60, so the
        // same call after BlackHouseSeconds dismisses the window.
        vm.CountDown(w.Now);
        Assert.Equal("你因为涉嫌摸鱼，被关进了小黑屋\n01:00后释放", vm.TitleText(w.Now));
        w.Wall.Advance(TimeSpan.FromSeconds(RelaxService.BlackHouseSeconds));
        vm.CountDown(w.Now);
        Assert.Equal(1, dismissed);
    }
}
