/*
 * Checks the black house: how many diamonds a draw gives, the texts, and the ways out of the stay.
 * Building the view model starts a stay of 60 seconds by setting the exit time in the relax model.
 * The player leaves when the countdown reaches that time, by confirming the diamond dialog, or by
 * watching an ad to its end, and the tests follow each way through the count of dismiss requests.
 */
using Tillvale.Scripts.Logic.Relax;
using Tillvale.View.LittleGame.Moyu;

namespace Tillvale.Tests.Screens.Relax;

public class BlackHouseViewModelTests
{
    // The uniform value and the count of diamonds; a value the sum cannot reach ends at the cap.
    [Theory]
    [InlineData(0.0, 1)]
    [InlineData(0.406, 1)]
    [InlineData(0.41, 2)]
    [InlineData(0.68, 3)]
    [InlineData(0.99, 6)]
    [InlineData(1.5, BlackHouseViewModel.MaxPoisson)]
    public void PoissonCountsFromOne(double u, int expected) => Assert.Equal(expected, BlackHouseViewModel.Poisson(2, u));

    /// <summary>
    /// The cumulative Poisson sum for a mean of 2 is about 0.406 at one and 0.677 at two, and it
    /// only creeps towards 1. For a draw of exactly 1.0 rounding decides where it stops, so a range
    /// up to the cap is accepted.
    /// </summary>
    [Fact]
    public void ADrawOfOneEnds() => Assert.InRange(BlackHouseViewModel.Poisson(2, 1.0), 10, BlackHouseViewModel.MaxPoisson);

    [Theory]
    [InlineData("张小花", 7, "张小花领取了7个钻石，笑吟吟地离开了小黑屋")]
    [InlineData("李大壮", 5, "李大壮领取了5个钻石，喜滋滋地离开了小黑屋")]
    [InlineData("阿禾", 1, "阿禾领取了1个钻石，喜滋滋地离开了小黑屋")]
    public void TheRunningMessageSaysWhoLeftWithHowMany(string name, int diamonds, string message) =>
        Assert.Equal(message, BlackHouseViewModel.BulletMessage(name, diamonds));

    [Theory]
    [InlineData(1, "张小花")]
    [InlineData(24, "曹大地")]
    [InlineData(0, "阿禾")]
    [InlineData(99, "阿禾")]
    public void ANameNotInTheTableIsAhe(int key, string name)
    {
        using var w = new LeisureWorld();
        Assert.Equal(name, BlackHouseViewModel.NameOf(key));
    }

    [Fact]
    public void TheStayEndsByItselfOnceAtItsTime()
    {
        using var w = new LeisureWorld();
        using var vm = new BlackHouseViewModel();
        var dismissed = 0;
        vm.DismissRequest.Raised += (_, _) => dismissed++;
        var model = w.Get<RelaxService>().RelaxModel;
        var start = w.Now;
        Assert.Equal(start + 60, model.ExitBlackTime.Value);
        Assert.Equal("你因为涉嫌摸鱼，被关进了小黑屋\n01:00后释放", vm.TitleText(start));

        vm.CountDown(start + 59);
        Assert.Equal(0, dismissed);
        // One second past the end, so that the exit time asserted below, which equals the present
        // and not start + 60, shows that leaving rewrites it. The second countdown and the
        // explicit Exit must not dismiss again.
        w.Wall.Advance(TimeSpan.FromSeconds(61));
        vm.CountDown(w.Now);
        vm.CountDown(w.Now);
        vm.Exit();
        Assert.Equal(1, dismissed);
        Assert.Equal(w.Now, model.ExitBlackTime.Value);
        Assert.Equal("你因为涉嫌摸鱼，被关进了小黑屋\n00:00后释放", vm.TitleText(w.Now + 5));
    }

    // How the diamond dialog is left, and whether the player is out.
    [Theory]
    [InlineData(DialogResult.Positive, true)]
    [InlineData(DialogResult.Negative, false)]
    public void TheGetButtonGrantsOnceAndBothButtonsGoDead(DialogResult answer, bool exits)
    {
        using var w = new LeisureWorld();
        using var vm = new BlackHouseViewModel();
        OpenDialogContext? dialog = null;
        vm.OpenDialogRequest.Raised += (_, e) => dialog = (OpenDialogContext)e.Context!;
        var dismissed = 0;
        vm.DismissRequest.Raised += (_, _) => dismissed++;
        var diamonds = w.Player.PlayerModel.Diamond;
        // 0.5 lies between 0.406 and 0.677, which gives 2 diamonds.
        w.Random.Values.Enqueue(0.5f);

        vm.GetCommand.Execute();
        // Switches the button back on by hand, so the second run must be stopped by something
        // other than the disabled command.
        vm.GetCommand.Enabled = true;
        vm.GetCommand.Execute();

        Assert.Equal(diamonds + 2, w.Player.PlayerModel.Diamond);
        Assert.Equal(("", "获得钻石2个", "好的"), (dialog!.Title, dialog.Message, dialog.ConfirmButtonText));
        Assert.False(vm.AdCommand.Enabled);
        // The diamonds are paid before the dialog is answered; a negative answer keeps them and
        // leaves the player inside.
        dialog.Callback!(answer);
        Assert.Equal(exits ? 1 : 0, dismissed);
        Assert.Equal(exits, vm.HasExited);
        Assert.Equal(diamonds + 2, w.Player.PlayerModel.Diamond);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void AnAdWatchedToItsEndLetsThePlayerOut(bool rewarded, int exits)
    {
        using var w = new LeisureWorld();
        using var vm = new BlackHouseViewModel();
        var dismissed = 0;
        vm.DismissRequest.Raised += (_, _) => dismissed++;
        w.Ads.Next = rewarded ? AdOutcome.Rewarded : AdOutcome.Skipped;
        vm.AdCommand.Execute();
        w.Step(2);
        Assert.Equal((1, exits), (w.Ads.Shown, dismissed));
    }
}
