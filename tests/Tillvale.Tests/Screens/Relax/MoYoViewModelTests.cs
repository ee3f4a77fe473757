/*
 * Follows a break in the relax tab from the tap to the end of the cool-down. The outcome is drawn
 * at the tap, so a test queues a random value, calls Touch, and then SlackEnded in place of the
 * animation's end. A find stays on the panel until it is sold, while getting caught rings and
 * shows no find; the cool-down runs in both cases. Several tests close the view model or restart
 * the world on the same store to show that the outcome survives.
 */
using Tillvale.Scripts.Logic.Relax;
using Tillvale.View.LittleGame.Moyu;

namespace Tillvale.Tests.Screens.Relax;

public class MoYoViewModelTests
{
    /// <summary>
    /// Passing the same store to a second call builds a world on what the first one saved; with
    /// null nothing is shared between worlds.
    /// </summary>
    private static LeisureWorld Office(MemoryKeyValueStore? store = null)
    {
        var world = new LeisureWorld(store);
        world.Player.UnlockNewFunction(FunctionType.Relax);
        return world;
    }

    private static RelaxService Relax(LeisureWorld w) => w.Get<RelaxService>();

    /// <summary>A tap whose draw lands on <paramref name="u"/>, and the end of the character's animation.</summary>
    private static void Slack(LeisureWorld w, MoYoViewModel vm, float u)
    {
        // The value has to be queued before Touch, because the tap itself consumes it.
        w.Random.Values.Enqueue(u);
        Assert.Equal(MoYuTouch.Started, vm.Touch());
        vm.SlackEnded();
    }

    [Fact]
    public void ATapRunsOneBreakAtATimeAndTheFindHoldsTheTabUntilItIsSold()
    {
        using var w = Office();
        using var vm = new MoYoViewModel();
        var steps = new List<string>();
        // Records state and status together after each step, so one list comparison checks the
        // whole sequence and its order.
        void Note(string what) => steps.Add(what + ":" + vm.State.Value + ":" + vm.Status.Value);

        Note("open");
        w.Random.Values.Enqueue(0.1f);
        Note(vm.Touch().ToString());
        Note(vm.Touch().ToString());
        vm.SlackEnded();
        Note("ended");
        Note(vm.Touch().ToString());
        vm.SellCommand.Execute();
        Note("sold");
        Note(vm.Touch().ToString());
        // 180 seconds is the whole 03:00, so the tab is ready exactly at the due time and not one
        // second after it.
        w.Wall.Advance(TimeSpan.FromSeconds(180));
        vm.UpdateCount(w.Now);
        Note("cooled");

        Assert.Equal([
            "open:Ready:点击屏幕开始摸鱼",
            "Started:Slacking:点击屏幕开始摸鱼",
            "Ignored:Slacking:点击屏幕开始摸鱼",
            "ended:FindShown:03:00后可再次摸鱼",
            "Ignored:FindShown:03:00后可再次摸鱼",
            "sold:CoolingDown:03:00后可再次摸鱼",
            "TooSoon:CoolingDown:03:00后可再次摸鱼",
            "cooled:Ready:点击屏幕开始摸鱼",
        ], steps);
        // Only the tap during the cool-down leaves a toast; the two ignored taps, mid-break and
        // with a find on display, say nothing.
        Assert.Equal([MoYoViewModel.TooSoonText], w.Toasts.Queued);
        Assert.Equal(1, w.Sounds.Played.Count(s => s == MoYoViewModel.MoyuSound));
    }

    // The value drawn, and the panel: title, worth, the sell button and the find's label.
    [Theory]
    [InlineData(0.1f, "你摸到了【一杯奶茶】", "价值300元", "卖掉换钱", "")]
    [InlineData(0.5f, "你摸到了【一台游戏机】", "价值1200元", "卖掉换钱", "稀有")]
    [InlineData(0.6f, "你摸到了【一颗钻石】", "价值2钻石", "卖掉换钻石", "稀有")]
    [InlineData(0.67f, "你摸到了【一袋钻石】", "价值5钻石", "卖掉换钻石", "传说")]
    public void TheRewardPanelShowsTheFind(float u, string title, string worth, string button, string tap)
    {
        using var w = Office();
        using var vm = new MoYoViewModel();
        Slack(w, vm, u);
        Assert.True(vm.IsFindShown.Value);
        Assert.Equal((title, worth, button, tap), (vm.Title.Value, vm.RewardText.Value, vm.SellText.Value, vm.TapText.Value));
        Assert.StartsWith("RelaxSpriteAtlas[relax_", vm.FindSprite.Value);
    }

    [Theory]
    // the draw (0.1: 300 gold, 0.6: 2 diamonds), the call's kind and amount -> gold and diamonds gained
    [InlineData(0.1f, true, 300.0, 300.0, 0)]
    [InlineData(0.1f, true, 1e9, 300.0, 0)] // the claim pays its own amount, not the one asked for
    [InlineData(0.1f, false, 300.0, 0.0, 0)] // a find of the other kind grants nothing
    [InlineData(0.6f, false, 2.0, 0.0, 2)]
    [InlineData(0.6f, true, 2.0, 0.0, 0)]
    public void GetRewardGrantsTheFindOnDisplayOnceThroughItsClaim(float u, bool isGold, double num, double gold, int diamonds)
    {
        using var w = Office();
        using var vm = new MoYoViewModel();
        var player = w.Player;
        var before = (player.GetGold(), player.PlayerModel.Diamond);
        Slack(w, vm, u);
        vm.GetReward(num, isGold);
        // The repeated call must add nothing, since the first one has already used the claim. In
        // the cases of the wrong kind neither call pays.
        vm.GetReward(num, isGold);
        Assert.Equal((before.Item1 + gold, before.Item2 + diamonds), (player.GetGold(), player.PlayerModel.Diamond));
    }

    [Fact]
    public void GetGoldRewardAndDisableRelaxAskTheService()
    {
        using var w = Office();
        using var vm = new MoYoViewModel();
        var relax = Relax(w);
        var row = ConfigManager.RelaxingRewardsTable.Values.First(r => r.MoneyReward != 0);
        // Asks the service first, so the view model's answer for the same row has a value to be
        // compared with. An id of -7 comes back as 0 and not as an exception.
        Assert.Equal(ErrorCode.None, relax.GetGoldReward(row.Id, out var gold));
        Assert.Equal(gold, vm.GetGoldReward(row.Id));
        Assert.Equal(0, vm.GetGoldReward(-7));

        vm.DisableRelax();
        Assert.Equal(w.Now + relax.Config.EnableInterval, vm.GetRelaxEnableTime());
    }

    [Fact]
    public void TwoFindsInARowPayEachTheirOwnAmountOnce()
    {
        using var w = Office();
        using var vm = new MoYoViewModel();
        var player = w.Player;
        var (gold, diamonds) = (player.GetGold(), player.PlayerModel.Diamond);
        Slack(w, vm, 0.1f);
        vm.SellCommand.Execute();
        vm.SellCommand.Execute();
        Assert.Equal(gold + 300, player.GetGold());

        w.Wall.Advance(TimeSpan.FromSeconds(181));
        Slack(w, vm, 0.6f);
        // The command is enabled by hand before both sales, so it is the claim and not the button
        // that keeps the second from paying. The total ends at 300 gold and 2 diamonds, each paid
        // once.
        vm.SellCommand.Enabled = true;
        vm.SellCommand.Execute();
        vm.SellCommand.Enabled = true;
        vm.SellCommand.Execute();
        Assert.Equal((gold + 300, diamonds + 2), (player.GetGold(), player.PlayerModel.Diamond));
        Assert.False(vm.IsFindShown.Value);
    }

    [Fact]
    public void GettingCaughtRingsAndTheCoolDownRunsAll_the_same()
    {
        using var w = Office();
        using var vm = new MoYoViewModel();
        // A draw of 0.9 lands on getting caught, so there is nothing to sell and the state goes
        // directly to the cool-down.
        Slack(w, vm, 0.9f);
        Assert.Contains(MoYoViewModel.RingSound, w.Sounds.Played);
        Assert.False(vm.IsFindShown.Value);
        Assert.Equal((MoYuState.CoolingDown, "03:00后可再次摸鱼"), (vm.State.Value, vm.Status.Value));
    }

    // The boss is drawn at the tap, as a find is: closing the tab before the character's animation ends, or the game
    // ending then, changes nothing, and the black house opens when the tab is next opened, once.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void GettingCaughtIsKeptWhenTheTabClosesMidBreak(bool restart)
    {
        var store = new MemoryKeyValueStore("Savegame");
        // Not a using declaration, because the restart case replaces the world; the finally block
        // disposes the one in use at the end.
        var w = Office(store);
        try
        {
            using (var vm = new MoYoViewModel())
            {
                w.Random.Values.Enqueue(0.9f);
                Assert.Equal(MoYuTouch.Started, vm.Touch());
            }
            if (restart)
            {
                // The save has to come before the disposal, as the next world knows only what the
                // store holds.
                w.Get<ISavegame>().Save();
                w.Dispose();
                w = Office(store);
            }
            using (var vm = new MoYoViewModel())
            {
                // One ring in total. Without a restart this also proves that closing the tab
                // mid-break was silent, since both tabs share the same list of sounds; after a
                // restart the list is new and the ring comes from the reopened tab.
                Assert.Equal(1, w.Sounds.Played.Count(n => n == MoYoViewModel.RingSound));
                Assert.Equal(MoYuState.CoolingDown, vm.State.Value);
                Assert.Equal(MoYuTouch.TooSoon, vm.Touch());
            }
            // The black house's stay begins as its window opens; the tab does not send the player there again.
            using (new Tillvale.View.LittleGame.Moyu.BlackHouseViewModel()) { }
            // The visit to the black house has settled the catch, so a third opening adds no ring.
            using (new MoYoViewModel())
                Assert.Equal(1, w.Sounds.Played.Count(n => n == MoYoViewModel.RingSound));
        }
        finally
        {
            w.Dispose();
        }
    }

    [Fact]
    public void AFindLeftUnsoldIsOnThePanelAfterARestart()
    {
        var store = new MemoryKeyValueStore("Savegame");
        // The block ends the first world before the second one opens the same store, so the find
        // can only come from the save.
        using (var w = Office(store))
        {
            using var vm = new MoYoViewModel();
            Slack(w, vm, 0.5f);
            w.Get<ISavegame>().Save();
        }

        using (var w = Office(store))
        {
            using var vm = new MoYoViewModel();
            Assert.Equal((MoYuState.FindShown, "你摸到了【一台游戏机】"), (vm.State.Value, vm.Title.Value));
            Assert.Equal(MoYuTouch.Ignored, vm.Touch());
            var gold = w.Player.GetGold();
            vm.SellCommand.Execute();
            Assert.Equal(gold + 1200, w.Player.GetGold());
        }
    }

    // Seconds of cool-down left and the status line.
    [Theory]
    [InlineData(100, "01:40后可再次摸鱼")]
    [InlineData(1, "00:01后可再次摸鱼")]
    [InlineData(0, "点击屏幕开始摸鱼")]
    [InlineData(-30, "点击屏幕开始摸鱼")]
    public void TheStatusCountsTheCoolDown(int left, string status)
    {
        using var w = Office();
        using var vm = new MoYoViewModel();
        // Sets the due time directly instead of playing a break. With 0 seconds left the tab
        // already counts as ready, so the cool-down needs a due time strictly ahead of now.
        Relax(w).RelaxModel.NextEnableTime.Value = w.Now + left;
        vm.UpdateCount(w.Now);
        Assert.Equal(status, vm.Status.Value);
        Assert.Equal(left > 0 ? MoYuState.CoolingDown : MoYuState.Ready, vm.State.Value);
    }

    [Fact]
    public void ThePoolListsEveryFindButGettingCaught()
    {
        var entries = MoYoViewModel.PoolEntries();
        using var w = Office();
        Assert.Equal(6, entries.Count);
        Assert.DoesNotContain(entries, e => e.Sprite.Contains("relax_7", StringComparison.Ordinal));
        // The order matters too: two finds without a label come first, then two 稀有, then two 传说.
        Assert.Equal(["", "", "稀有", "稀有", "传说", "传说"], entries.Select(e => e.Tap));
    }
}
