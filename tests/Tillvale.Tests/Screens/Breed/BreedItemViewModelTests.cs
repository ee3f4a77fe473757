/*
 * Checks the view model behind one row of the breeding farm against the rule services it draws on.
 * A test builds a game and then a row, changes gold, level or place or runs a row command, and
 * compares the row with what BreedService calculates. Feed prices and output are therefore taken
 * from the service and not written down as numbers. The row is declared after the game, so it is
 * disposed first, while the game still exists.
 */
using Tillvale.Tests.Rules.Breed;
using Tillvale.View.Breed;
using static Tillvale.View.Breed.BreedItemViewModel;

namespace Tillvale.Tests.Screens.Breed;

public class BreedItemViewModelTests
{
    /// <summary>
    /// Place reached, item id, expected state and the start of the text shown. Item 3004 appears
    /// twice, to show the same row passing from NotGet to Lock once the next place is reached.
    /// </summary>
    public static TheoryData<LocationType, int, ItemState, string> Rows => new()
    {
        // The pig is owned from the start; its row shows the next feed and its output.
        { LocationType.Village, 3002, ItemState.Unlock, "升1斤：" },
        { LocationType.Village, 3001, ItemState.Lock, "解锁  3000元" },
        { LocationType.Town, 3004, ItemState.NotGet, "解锁 云岭县 后开启" },
        { LocationType.Country, 3004, ItemState.Lock, "解锁  6万" },
        { LocationType.Country, 3005, ItemState.NotGet, "解锁 京城 后开启" },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void ARowTakesItsStateAndTextsFromThePlaceReached(LocationType at, int id, ItemState state, string text)
    {
        // The place is set while the game is built, so the row already finds it when constructed.
        using var game = new BreedGame(s => s.Player.GoToLocation(at));
        using var row = new BreedItemViewModel(id);

        Assert.Equal(state, row.State);
        // Each state takes its text from a different source: the feed price, the unlock price, or
        // the note naming the place still to be reached.
        var shown = state switch
        {
            ItemState.Unlock => BreedTexts.FeedPrice(row.FreedStr, row.CoinCost),
            ItemState.Lock => BreedTexts.UnlockPrice(row.UnLockCost),
            _ => row.ObservableNotGetStr.Value,
        };
        Assert.StartsWith(text, shown);
        if (state == ItemState.Unlock)
        {
            Assert.Equal(game.Breed.GetFeedNeedGold(id), row.CoinCost);
            Assert.Equal(game.Breed.GetProduceCoinPerSecond(id), row.CoinProduce);
            // The row must share the model's own observable; a copy would miss later level
            // changes.
            Assert.Same(game.Model.GetItem(id)!.ObservableLevel, row.ObservableLevel);
        }
        else
        {
            // A row not yet owned has no feed figures, but its unlock price is known even while
            // the place is out of reach.
            Assert.Equal(0, row.CoinCost);
            Assert.Equal(0, row.CoinProduce);
            Assert.Equal(0, row.ObservableLevel.Value);
            Assert.Equal(game.Breed.GetUnlockNeedGold(id), row.UnLockCost);
        }
        // The icon prefix is not uniform: 3004 uses "breed_" where the other three ids use
        // "animal_".
        Assert.Equal(id == 3002 ? "animal_3002" : id == 3001 ? "animal_3001" : id == 3005 ? "animal_3005" : "breed_3004", row.Icon);
    }

    /// <summary>
    /// The offset is added to the price: at 0.0 the gold equals it and the command is enabled, at
    /// -0.01 it falls just short and the command is not.
    /// </summary>
    [Theory]
    [InlineData(false, 0.0, true)]
    [InlineData(false, -0.01, false)]
    [InlineData(true, 0.0, true)] // the unlock price exactly already unlocks
    [InlineData(true, -0.01, false)]
    public void TheCommandsFollowEveryChangeOfTheGoldAcrossThePrice(bool unlock, double offset, bool enabled)
    {
        using var game = new BreedGame();
        using var row = new BreedItemViewModel(unlock ? 3001 : 3002);
        var price = unlock ? row.UnLockCost : row.CoinCost;
        var command = unlock ? row.UnlockCommand : row.FreedCommand;
        var changes = new List<string>();
        row.PropertyChanged += (_, e) => changes.Add(e.PropertyName!);

        // Setting the gold is the sole trigger; the row has to notice the change without being
        // refreshed.
        game.Player.PlayerModel.Gold = price + offset;
        Assert.Equal(enabled, command.Enabled);
        // IsEnable is checked for the owned row alone, as it goes with feeding.
        if (!unlock) Assert.Equal(enabled, row.IsEnable);

        // And back across the price the other way.
        game.Player.PlayerModel.Gold = enabled ? price - 1 : price;
        Assert.Equal(!enabled, command.Enabled);
        if (!unlock)
        {
            Assert.Equal(!enabled, row.IsEnable);
            Assert.Contains("IsEnable", changes);
        }
    }

    [Fact]
    public void FeedingOrAGoalsBoostRaisesTheLevelAndThePriceIntervalAndOutputFollowAtOnce()
    {
        using var game = new BreedGame();
        using var row = new BreedItemViewModel(3002);
        var changes = new List<string>();
        row.PropertyChanged += (_, e) => changes.Add(e.PropertyName!);
        // Exactly one feed is affordable, so after it the command must be disabled again.
        game.Player.PlayerModel.Gold = row.CoinCost;

        row.FreedCommand.Execute();
        Assert.Equal(2, row.ObservableLevel.Value);
        Assert.Equal(game.Breed.GetFeedNeedGold(3002), row.CoinCost);
        Assert.False(row.FreedCommand.Enabled);

        // Raises the level without the row's command, as a goal reward would: 2 + 8 gives the 10
        // expected below.
        game.Breed.UpgradeItem(3002, 8);
        Assert.Equal(10, row.ObservableLevel.Value);
        Assert.Equal(1f, row.ObservableCountTime.Value);
        Assert.Equal(game.Breed.GetProduceCoinPerSecond(3002), row.CoinProduce);
        Assert.Contains("CoinCost", changes);
        Assert.Contains("CoinProduce", changes);
    }

    [Fact]
    public void UnlockingMakesTheRowOwnedOnTheModelsLevelAndAFailedUnlockChangesNothing()
    {
        using var game = new BreedGame();
        using var row = new BreedItemViewModel(3001);
        var unlocked = 0;
        row.UnlockRequest.Raised += (_, _) => unlocked++;

        game.Player.PlayerModel.Gold = 100;
        // Called directly, because with 100 of the 3000 needed the command would be disabled and
        // the refusal inside OnUnlock would not be reached.
        row.OnUnlock();
        Assert.Equal(ItemState.Lock, row.State);
        Assert.Equal(0, unlocked);

        game.Player.PlayerModel.Gold = 3000;
        row.UnlockCommand.Execute();
        Assert.Equal(ItemState.Unlock, row.State);
        Assert.Equal(1, unlocked);
        Assert.Same(game.Model.GetItem(3001)!.ObservableLevel, row.ObservableLevel);
        game.Breed.UpgradeItem(3001, 4);
        // A new item starts at level 1, so 4 more make 5.
        Assert.Equal(5, row.ObservableLevel.Value);
        Assert.Equal(game.Breed.GetFeedNeedGold(3001), row.CoinCost);
    }

    [Fact]
    public void ARowOfTheNextPlaceTurnsLockWhenItIsReachedAndKeepsItsText()
    {
        using var game = new BreedGame(s => s.Player.GoToLocation(LocationType.Town));
        using var row = new BreedItemViewModel(3004);
        var turned = 0;
        row.TurnOnRequest.Raised += (_, _) => turned++;
        var text = row.ObservableNotGetStr.Value;

        // The player stays in Town here; the call tests the row's own switch to Lock and not how
        // it learns of a move.
        row.OnTurnOn();

        Assert.Equal(ItemState.Lock, row.State);
        Assert.Equal(1, turned);
        // The old text is kept after the switch, although the state has already changed.
        Assert.Equal(text, row.ObservableNotGetStr.Value);
        Assert.Equal(60000, row.UnLockCost);
    }

    [Fact]
    public void TheCoinClockOfARowPaysOneBatchOfItsItem()
    {
        using var game = new BreedGame();
        using var row = new BreedItemViewModel(3002);
        var gold = game.Gold;
        row.OnProduceCoin();
        Assert.Equal(gold + game.Breed.GetProduceCoin(3002, false), game.Gold);
        Assert.Equal(ErrorCode.None, game.Breed.SetADDouble());
        row.OnProduceCoin();
        // One plain batch plus one doubled batch makes three in all, compared to 6 decimals.
        Assert.Equal(gold + 3 * game.Breed.GetProduceCoin(3002, false), game.Gold, 6);
    }
}
