/*
 * Checks the mail table's view model without opening its window: cards are picked by executing
 * their OpenCommand, and results are read from the card view models, the player and the
 * MailService. MailViewModel takes no arguments, so the world from Open has to exist first and
 * outlive it, which the order of the using declarations ensures. Tests that need a following batch
 * unlock breeding, since the countdown to the next parcels appears with it.
 */
using Tillvale.Common;
using Tillvale.Scripts.Logic.Mail;
using Tillvale.View.Mail;

namespace Tillvale.Tests.Screens.Mail;

public class MailViewModelTests
{
    /// <summary>A game at a location with parcels unlocked (and breeding, when asked): the first batch is open.</summary>
    private static LeisureWorld Open(LocationType at = LocationType.Country, bool breed = false, MemoryKeyValueStore? store = null)
    {
        var world = new LeisureWorld(store);
        var player = world.Player;
        // A store that already holds a save brings Delivery unlocked, so the location and the
        // unlocks are not applied a second time. In a new game Delivery comes last, when the
        // location and breeding are already set.
        if (!player.IsFunctionUnlocked(FunctionType.Delivery))
        {
            player.GoToLocation(at);
            if (breed) player.UnlockNewFunction(FunctionType.Breed);
            player.UnlockNewFunction(FunctionType.Delivery);
        }

        return world;
    }

    private static MailService Mail(LeisureWorld w) => w.Get<MailService>();

    /// <summary>
    /// The counts overlap: a missed card also shows its face, so only faces and backs add up to
    /// nine.
    /// </summary>
    private static (int Faces, int Backs, int Missed, int Openable) Table(MailViewModel vm) => (
        vm.CardViewModels.Count(c => c.ShowFace.Value), vm.CardViewModels.Count(c => c.ShowBack.Value),
        vm.CardViewModels.Count(c => c.ShowMissed.Value), vm.CardViewModels.Count(c => c.OpenCommand.Enabled));

    /// <summary>
    /// Each pick turns one back into a face until the third, where the faces jump from 2 to 9: the
    /// six cards left over turn too, get the missed overlay, and no button stays live.
    /// </summary>
    public static TheoryData<int, string, bool, (int, int, int, int)> ThreePicks => new()
    {
        { 0, "大哥，\n还能再开3个", true, (0, 9, 0, 9) },
        { 1, "大哥，\n还能再开2个", true, (1, 8, 0, 8) },
        { 2, "大哥，\n还能再开1个", true, (2, 7, 0, 7) },
        { 3, "下一批还没来，\n先去田里看看吧！", true, (9, 0, 6, 0) },
    };

    // After this many picks at a location of three: the postman's line, and the faces, backs, missed overlays and
    // buttons still live on the table.
    [Theory]
    [MemberData(nameof(ThreePicks))]
    public void ThreePicksTurnTheTableFaceUpAtTheLast(int picks, string line, bool typed, (int, int, int, int) table)
    {
        using var w = Open();
        using var vm = new MailViewModel();
        var bubbles = 0;
        // Subscribed after construction, so only updates caused by picks are counted, one for
        // each.
        vm.UpdateBubbleTextRequest.Raised += (_, _) => bubbles++;
        var order = new[] { 4, 0, 8 };
        for (var i = 0; i < picks; i++) vm.CardViewModels[order[i]].OpenCommand.Execute();

        Assert.Equal((line, typed), vm.BubbleLine());
        Assert.Equal(table, Table(vm));
        Assert.Equal(picks, bubbles);
        // The cards are walked by index, so the picks are sorted before comparing: two picks, 4
        // then 0, are expected as 0, 4.
        Assert.Equal(order.Take(picks).Order(), vm.CardViewModels.Where(c => c.IsOpen.Value).Select(c => c.Index));
        Assert.Equal(picks == 3, w.Sounds.Played.Contains(MailViewModel.AllShownSound));
    }

    [Fact]
    public void AClosedCardThatIsForcedOpenAfterTheLastPickGrantsNothing()
    {
        using var w = Open();
        using var vm = new MailViewModel();
        foreach (var i in new[] { 0, 1, 2 }) vm.CardViewModels[i].OpenCommand.Execute();
        // Two frames let the three real awards settle before the balances are noted.
        w.Step(2);
        var gold = w.Player.GetGold();
        var diamonds = w.Player.PlayerModel.Diamond;
        var card = vm.CardViewModels[5];
        // Switching the command on by hand gets past the disabled button, so the refusal has to
        // come from the logic behind it, on the repeated call as well.
        card.OpenCommand.Enabled = true;
        card.OpenCommand.Execute();
        card.OpenCommand.Execute();
        Assert.False(card.IsOpen.Value);
        Assert.Equal((gold, diamonds), (w.Player.GetGold(), w.Player.PlayerModel.Diamond));
    }

    // Parcel, the card's picture and number, and the award popup's text.
    [Theory]
    [InlineData(7, "gold", "600元", "获得600元")]
    [InlineData(5, "diamond", "2", "获得2个钻石")]
    [InlineData(4, "fertilizer", "1", "获得1个肥料")]
    [InlineData(3, "crop_1003", "4", "获得4个土豆")]
    public void ACardShowsItsParcelAndItsPopupSaysWhatItGave(int mailId, string icon, string num, string message)
    {
        using var w = Open(LocationType.Village);
        var pool = Mail(w).MailModel.CardPool;
        // Swaps the wanted parcel into slot 2, which keeps the pool's contents the same. It has to
        // happen before the view model is built, because the cards take their parcels from the
        // pool then.
        var at = pool.IndexOf(mailId);
        (pool[at], pool[2]) = (pool[2], pool[at]);
        using var vm = new MailViewModel();
        var card = vm.CardViewModels[2];
        Assert.Equal((icon, num), (card.IconPath, card.Num));

        card.OpenCommand.Execute();
        w.Step(3);

        var popup = w.Window<AwardPopupWindow>();
        Assert.NotNull(popup);
        Assert.Equal(message, popup!.MessageText!.Value);
        Assert.Equal("FarmItemSpriteAtlas[" + icon + "]", popup.MainIcon!.SpriteKey);
        Assert.Contains(w.Sounds.Played, s => s is CardViewModel.OpenSound1 or CardViewModel.OpenSound2);
    }

    [Fact]
    public void ANewBatchDealsNineNewCardsAndLetsTheOldOnesGo()
    {
        using var w = Open(breed: true);
        using var vm = new MailViewModel();
        var messenger = (Messenger)w.Messenger;
        // Taken with the view model alive, so the number includes its own subscription and those
        // of its nine cards.
        var subscribers = messenger.SubscriberCount;
        for (var round = 0; round < 2; round++)
        {
            // A copy, so that the old cards can still be checked after the table has been dealt
            // anew.
            var old = vm.CardViewModels.ToList();
            foreach (var i in new[] { 0, 1, 2 }) vm.CardViewModels[i].OpenCommand.Execute();
            Assert.True(vm.IsCountingDown);
            // Goes one second past the due time, in one-second frames to keep a ten-minute wait to
            // about 600 steps.
            w.Seconds(Mail(w).Config.Interval + 1, 1f);

            Assert.True(vm.IsEnable.Value);
            Assert.Equal(9, vm.CardViewModels.Count);
            Assert.All(old, c => Assert.True(c.IsDisposed));
            Assert.All(vm.CardViewModels, c => Assert.False(c.IsDisposed || c.IsOpen.Value || !c.ShowBack.Value));
            Assert.Equal(string.Join(",", Mail(w).MailModel.CardPool.Take(9)), string.Join(",", vm.CardViewModels.Select(c => c.MailId)));
            // An unchanged count shows that the old cards gave up their subscriptions as the new
            // ones took theirs; a leak would add nine each round.
            Assert.Equal(subscribers, messenger.SubscriberCount);
        }

        vm.Dispose();
        // Disposal gives back one subscription for the view model and one for each card.
        Assert.Equal(subscribers - 1 - MailViewModel.CardCount, messenger.SubscriberCount);
    }

    [Fact]
    public void TheLastPickIsStillFaceUpWhenTheTabOpensAfterARestart()
    {
        var store = new MemoryKeyValueStore("Savegame");
        using (var w = Open(breed: true, store: store))
        {
            using var vm = new MailViewModel();
            foreach (var i in new[] { 6, 3, 7 }) vm.CardViewModels[i].OpenCommand.Execute();
            // The second world sees only what the store holds, so the picks must be saved before
            // this one is disposed.
            w.Get<ISavegame>().Save();
        }

        using (var w = Open(breed: true, store: store))
        {
            using var vm = new MailViewModel();
            Assert.Equal([3, 6, 7], vm.CardViewModels.Where(c => c.IsOpen.Value).Select(c => c.Index));
            Assert.Equal((9, 0, 6, 0), Table(vm));
        }
    }

    // Seconds after the last pick and the countdown line; past the batch's time it stays at zero.
    [Theory]
    [InlineData(0, "下一批10:00后才来,饮茶先啦！")]
    [InlineData(100, "下一批08:20后才来,饮茶先啦！")]
    [InlineData(599, "下一批00:01后才来,饮茶先啦！")]
    [InlineData(5000, "下一批00:00后才来,饮茶先啦！")]
    public void WithBreedingTheBubbleCountsDownToTheNextBatch(int after, string line)
    {
        using var w = Open(breed: true);
        using var vm = new MailViewModel();
        foreach (var i in new[] { 0, 1, 2 }) vm.CardViewModels[i].OpenCommand.Execute();
        Assert.Equal(("下一批2:00后才来,饮茶先啦！", false), vm.BubbleLine());
        // CountdownText takes a moment, not a duration, so no time has to pass: 100 seconds on,
        // 600 - 100 = 500 seconds are left, shown as 08:20.
        Assert.Equal(line, vm.CountdownText(w.Now + after));
    }
}
