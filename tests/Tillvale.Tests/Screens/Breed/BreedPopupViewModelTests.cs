/*
 * Exercises the view models behind four breeding windows: the buff purchase, the village head's
 * reward, the offline coins and the offline parcels. The windows take no constructor arguments, so
 * each test builds a BreedGame first and the window finds that running game by itself. A test sets
 * the model's state, creates the window, hooks recorders to its requests, then runs commands, with
 * game.Ads.End standing for the end of an ad. Results are read back from the model, the gold, the
 * recorded requests and the analytics events.
 */
using Tillvale.Scripts.Logic.Mail;
using Tillvale.Tests.Rules.Breed;
using Tillvale.View.Breed;

namespace Tillvale.Tests.Screens.Breed;

public class BreedPopupViewModelTests
{
    /// <summary>
    /// Tab-separated rows in the order buff id, hours, diamond price, multiplier: "3\t24\t150\t3"
    /// is buff 3, which runs 24 hours, costs 150 diamonds and triples the income.
    /// </summary>
    private static readonly ConfigTableSet ThreeBuffs = CustomTables.With(("BuffProperty",
        ["1\t2\t20\t2", "2\t8\t60\t2", "3\t24\t150\t3"]));

    /// <summary>
    /// Hook this up before running a command, because the list receives just the raises that
    /// follow. The returned list keeps growing, so a test can hold it and compare it after acting.
    /// </summary>
    private static List<string> Dialogs(Tillvale.Basic.UI.ViewModel vm)
    {
        var messages = new List<string>();
        vm.OpenDialogRequest.Raised += (_, e) => messages.Add(((OpenDialogContext)e.Context!).Message!);
        return messages;
    }

    private static List<bool> Dismissals(Tillvale.Basic.UI.ViewModel vm)
    {
        var list = new List<bool>();
        // The flag carried by the request is kept as well as the fact that it was raised, so
        // comparing with [false] checks one closing and its value together.
        vm.DismissRequest.Raised += (_, e) => list.Add((bool)e.Context!);
        return list;
    }

    [Fact]
    public void TheDoubleWindowListsEveryBuffWithItsRealPeriodAndPrice()
    {
        using var tables = ConfigManager.Use(ThreeBuffs);
        using var game = new BreedGame();
        using var window = new DoubleWindowViewModel();

        Assert.Equal([1, 2, 3], window.DoubleItemViewModels.Select(r => r.BuffId));
        Assert.Equal(["翻倍\n2小时", "翻倍\n8小时", "翻倍\n24小时"], window.DoubleItemViewModels.Select(r => r.BuffText));
        Assert.Equal(["20", "60", "150"], window.DoubleItemViewModels.Select(r => r.DiamondCost));
        // Creating the window is enough to report the ad button as shown; no command has run at
        // this point.
        Assert.Single(game.Analytics.Events, e => e.StartsWith("button_show") && e.Contains(DoubleWindowViewModel.AdPosition));
    }

    [Theory]
    [InlineData(3, 150, "恭喜大兄弟，24小时内金币产出翻3倍了", 24 * 3600)]
    [InlineData(1, 20, "恭喜大兄弟，2小时内金币产出翻2倍了", 2 * 3600)]
    [InlineData(3, 149, "大兄弟！你钻石不够啊！", 0)]
    public void BuyingABuffSaysHowLongAndHowMuchOrThatDiamondsAreShort(int buffId, int diamonds, string message, int seconds)
    {
        using var tables = ConfigManager.Use(ThreeBuffs);
        using var game = new BreedGame();
        game.Player.PlayerModel.Diamond = diamonds;
        using var window = new DoubleWindowViewModel();
        // The purchase dialogs are raised by the row's own view model, so the recorder goes on the
        // row and not on the window.
        var row = window.DoubleItemViewModels.Single(r => r.BuffId == buffId);
        var said = Dialogs(row);

        // Enabled at first whatever the diamonds, so that the shortage is told; it follows the diamonds from then on.
        Assert.True(row.BugCommand.Enabled);
        row.BugCommand.Execute();

        Assert.Equal([message], said);
        Assert.Equal(seconds > 0, window.IsDouble.Value);
        // The end is counted from the game's clock, which the test does not advance: buff 3 ends
        // at the current timestamp plus 24 * 3600 = 86400 seconds.
        if (seconds > 0) Assert.Equal(game.Session.TimerClock.CurrentTimestamp + seconds, window.BuffEndTime);
        // Paid diamonds are a change: no row can be bought while the buff runs.
        Assert.Equal(seconds == 0, row.BugCommand.Enabled);
    }

    [Fact]
    public void TheAdsHalfHourIsOfferedOnlyWhileNoBuffRuns()
    {
        using var game = new BreedGame();
        using var window = new DoubleWindowViewModel();
        var said = Dialogs(window);
        Assert.True(window.ADCommand.Enabled);

        window.ADCommand.Execute();
        game.Ads.End(rewarded: true);

        Assert.Equal(["恭喜大兄弟，半小时内金币产出翻2倍了"], said);
        Assert.True(window.IsDouble.Value);
        Assert.False(window.ADCommand.Enabled);
        // The clock has not moved since the reward, so the full 1800 seconds are still left.
        Assert.Contains("0:30:00", window.RemainingText());

        // A day bought in another window: the ad may not cut it to half an hour.
        game.Model.BuffEndTime = 0;
        // The flag is cleared together with the end time, so that the purchase below starts from a
        // state with no buff running.
        game.Model.IsDouble.Value = false;
        game.Player.PlayerModel.Diamond = 150;
        Assert.Equal(ErrorCode.None, game.Breed.SetDouble(3));
        var end = game.Model.BuffEndTime;
        Assert.False(window.ADCommand.Enabled);
        window.ADCommand.Execute();
        // The count stays at the one ad from the first half of the test, so the second Execute did
        // not start another.
        Assert.Equal(1, game.Ads.Shown);
        Assert.Equal(end, game.Model.BuffEndTime);
        Assert.Contains("1天 0:00:00", window.RemainingText());
    }

    [Theory]
    [InlineData(true, 3, 2, true)]
    [InlineData(false, 3, 3, false)] // cut short: no coins, no burst, the window stays
    public void EntertainingTheVillageHeadPaysThreeMinutesOfIncomeAndCloses(bool watched, int left, int leftAfter, bool paid)
    {
        using var game = new BreedGame();
        game.Model.EntertainNum = left;
        game.Model.IsADReward.Value = true;
        using var window = new ADRewardWindowViewModel();
        var bursts = 0;
        window.PlayCoinParticleRequest.Raised += (_, _) => bursts++;
        var closed = Dismissals(window);
        Assert.Equal("今日还可招待3次", window.EntertainNumText);
        // Computed before the ad from the current income: 180 seconds are the three minutes paid,
        // and the window's text must quote the same sum.
        var reward = game.Breed.GetEarningsPerSecond() * 180;
        Assert.Equal(BreedTexts.EntertainReward(reward), window.EarningsText);
        var gold = game.Gold;

        window.EntertainCommand.Execute();
        // The head would leave a minute after he was shown; at the table he waits for the ad.
        game.Step(120);
        game.Ads.End(watched);

        Assert.Equal(leftAfter, game.Model.EntertainNum);
        // Gold is a double, so the comparison is made to six decimal places.
        Assert.Equal(paid ? gold + reward : gold, game.Gold, 6);
        Assert.Equal(paid ? 1 : 0, bursts);
        Assert.Equal(paid ? [false] : [], closed);
    }

    [Fact]
    public void AVillageHeadWhoLeftIsNotEntertainedAndTheWindowSaysSo()
    {
        // IsADReward is not set here, so the window opens with no village head present. The tap
        // must then show no ad, explain why, close, and leave the 5 remaining invitations
        // untouched.
        using var game = new BreedGame();
        using var window = new ADRewardWindowViewModel();
        var said = Dialogs(window);
        var closed = Dismissals(window);

        window.EntertainCommand.Execute();

        Assert.Equal(0, game.Ads.Shown);
        Assert.Equal([BreedTexts.VillageHeadGone], said);
        Assert.Equal([false], closed);
        Assert.Equal(5, game.Model.EntertainNum);
    }

    /// <summary>
    /// Columns: the description, the steps in order, how many times the 12345 coins are paid, and
    /// how many coin bursts are asked for.
    /// </summary>
    public static TheoryData<string, string[], int, int> OfflineWays => new()
    {
        { "taken once", ["exit"], 1, 1 },
        { "taken with a double tap while the window goes", ["exit", "exit"], 1, 1 },
        { "doubled by the ad, no burst", ["double", "watched"], 2, 0 },
        { "the ad cut short, then taken once", ["double", "cut", "exit"], 1, 1 },
        { "doubled, then the exit tapped while the window goes", ["double", "watched", "exit"], 2, 0 },
    };

    [Theory]
    [MemberData(nameof(OfflineWays))]
    public void TheOfflineCoinsArePaidOnceWhicheverWayTheWindowIsLeft(string why, string[] steps, int times, int bursts)
    {
        using var game = new BreedGame();
        game.Model.OfflineCoins.Value = 12345;
        // The amount and the owed flag are set together, so that the window opens on an
        // outstanding claim.
        game.Model.OfflineCoinsOwed.Value = true;
        using var window = new OfflineRewardViewModel();
        var burst = 0;
        window.PlayCoinParticleRequest.Raised += (_, _) => burst++;
        var closed = Dismissals(window);
        Assert.Contains(">1.23万<", window.Reward);
        var gold = game.Gold;

        // Steps run back to back on one window, so a second "exit" reaches a view model that has
        // already asked to close.
        foreach (var step in steps)
        {
            switch (step)
            {
                case "exit": window.OnExit(); break;
                case "double": window.DoubleCommand.Execute(); break;
                case "watched": game.Ads.End(true); break;
                case "cut": game.Ads.End(false); break;
            }
        }

        Assert.True(Math.Abs(gold + times * 12345 - game.Gold) < 1e-6, why);
        // The text keeps the single amount even after the ad has doubled the payment.
        Assert.Contains(">1.23万<", window.Reward);
        Assert.Equal(bursts, burst);
        Assert.Single(closed);
        var reports = game.Analytics.Events.Count(e => e.StartsWith("button_show") && e.Contains(OfflineRewardViewModel.AdPosition));
        // One report is expected for each "double", plus one for leaving by exit if no ad was
        // watched to its end. So double, cut, exit gives 1 + 1 = 2, while double, watched, exit
        // gives 1 + 0 = 1.
        Assert.Equal(steps.Count(s => s is "double") + (steps.Contains("exit") && !steps.Contains("watched") ? 1 : 0), reports);
    }

    [Fact]
    public void TheParcelWindowGrantsItsParcelsAsItOpensAndOnlyOnce()
    {
        using var game = new BreedGame();
        var mail = game.Session.Get<MailService>();
        mail.MailModel.CardPool.Clear();
        mail.MailModel.CardPool.AddRange(Enumerable.Repeat(7, 9)); // gold cards only
        game.Model.OfflineParcels = 4;
        var golds = new List<GoldAddedMessage>();
        // Subscribed before the window exists, because the constructor itself grants the parcels
        // and a later subscriber would miss the messages.
        using var sub = game.Session.Get<Tillvale.Platform.Mvvm.IMessenger>().Subscribe<GoldAddedMessage>(golds.Add);

        using var window = new OfflineMailViewModel();
        Assert.Equal(4, golds.Count);
        Assert.Equal(4, window.MailNum);
        Assert.Contains(">4个快递<", window.Reward);

        // A second window in the same session finds no parcels left, so it counts 0 and the number
        // of gold messages stays at 4.
        using var again = new OfflineMailViewModel();
        Assert.Equal(0, again.MailNum);
        Assert.Equal(4, golds.Count);
        var closed = Dismissals(window);
        window.ExitCommand.Execute();
        Assert.Equal([false], closed);
    }
}
