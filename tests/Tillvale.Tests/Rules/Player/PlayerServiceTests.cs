/*
 * Checks the player's rules in a simulated world: spending and gaining gold, diamonds, crops and
 * fertilizer, moving between locations, unlocking functions and buttons, conditions, the offline
 * time stamp and the Fertilize command. Each test builds its own world and calls StartBasics,
 * which gives the starting wallet of 100 gold and 12 diamonds that many expected numbers rest on.
 * Results are read from the returned codes, the player model and recorded messages.
 */
using Tillvale.Logic.Player.Conditions;

namespace Tillvale.Tests.Rules.Player;

public class PlayerServiceTests
{
    [Fact]
    public void NewGameStartsWithTheConfiguredWallet()
    {
        using var world = new RulesWorld();
        world.StartBasics();
        var p = world.Player;
        Assert.Equal(100, p.GetGold());
        Assert.Equal(12, p.PlayerModel.Diamond);
        Assert.Equal(LocationType.Village, p.GetCurrLocationId());
        Assert.Equal(0, p.PlayerModel.FertilizerCount);
        Assert.Empty(p.GetItemDic());
        Assert.False(p.IsFunctionUnlocked(FunctionType.Breed | FunctionType.Relax | FunctionType.AnimalEvent));
        Assert.True(p.PlayerModel.IsPlaySound);
    }

    /// <summary>
    /// Selects the currency that WalletTable spends; the other one must stay unchanged.
    /// </summary>
    public enum Op { ConsumeGold, ConsumeDiamond }

    /// <summary>
    /// Spending the exact balance works, and one more is refused. Negative and NaN amounts are
    /// invalid rather than too large; NaN needs its own check, since every ordering comparison with
    /// it is false.
    /// </summary>
    [Theory]
    [InlineData(Op.ConsumeGold, 100, ErrorCode.None, 0, 12)]
    [InlineData(Op.ConsumeGold, 101, ErrorCode.NoEnoughGold, 100, 12)]
    [InlineData(Op.ConsumeGold, -50, ErrorCode.InvalidOperation, 100, 12)]
    [InlineData(Op.ConsumeGold, double.NaN, ErrorCode.InvalidOperation, 100, 12)]
    [InlineData(Op.ConsumeDiamond, 12, ErrorCode.None, 100, 0)]
    [InlineData(Op.ConsumeDiamond, 13, ErrorCode.NoEnoughDiamond, 100, 12)]
    [InlineData(Op.ConsumeDiamond, -3, ErrorCode.InvalidOperation, 100, 12)]
    public void WalletTable(Op op, double amount, ErrorCode expected, double gold, int diamonds)
    {
        using var world = new RulesWorld();
        world.StartBasics();
        // Writing clears the dirty flag left by the start, so the later check shows whether the
        // spend itself set it.
        world.Player.OnSerialize(new NullSerializer(), "0.0.1");
        // Takes gold changes in both directions, so a spend lands here as well.
        var gained = world.Record<GoldChangedMessage>();
        var diamondMessages = world.Record<DiamondChangedMessage>();
        var code = op == Op.ConsumeGold ? world.Player.ConsumeGold(amount) : world.Player.ConsumeDiamond((int)amount, "test");
        Assert.Equal(expected, code);
        Assert.Equal(gold, world.Player.GetGold());
        Assert.Equal(diamonds, world.Player.PlayerModel.Diamond);
        // A refused spend must leave no trace: no dirty flag and no message. An accepted one sends
        // a single message over both lists.
        var changed = expected == ErrorCode.None;
        Assert.Equal(changed, world.Player.IsDirty);
        Assert.Equal(changed ? 1 : 0, gained.Count + diamondMessages.Count);
    }

    /// <summary>
    /// Selects what AddsSaturateAndGoldStaysFinite adds; Fertilizer is handled by the default
    /// branch.
    /// </summary>
    public enum Grant { Gold, Diamond, Crop, Fertilizer }

    // Adds past the largest amount hold at it (a count wrapping to a negative one lost everything); gold that would
    // be no finite number is refused and the wallet stays as it was.
    [Theory]
    [InlineData(Grant.Diamond, 12d, (double)int.MaxValue, (double)int.MaxValue)]
    [InlineData(Grant.Diamond, 12d, 5d, 17d)]
    [InlineData(Grant.Crop, (double)int.MaxValue, 1d, (double)int.MaxValue)]
    [InlineData(Grant.Crop, 5d, -9d, 0d)]
    [InlineData(Grant.Fertilizer, (double)int.MaxValue - 2, 10d, (double)int.MaxValue)]
    [InlineData(Grant.Gold, double.MaxValue, double.MaxValue, double.MaxValue)]
    [InlineData(Grant.Gold, 100d, double.PositiveInfinity, 100d)]
    [InlineData(Grant.Gold, 100d, 50d, 150d)]
    public void AddsSaturateAndGoldStaysFinite(Grant grant, double start, double amount, double expected)
    {
        using var world = new RulesWorld();
        world.StartBasics();
        var p = world.Player;
        const int crop = 1001;
        switch (grant)
        {
            case Grant.Gold:
                // Written straight into the model, because the start amount is set-up and should
                // not pass through the rules of AddGold.
                p.PlayerModel.Gold = start;
                // Twice double.MaxValue overflows to infinity, so that add is refused as a whole,
                // just like adding infinity itself.
                p.AddGold(amount);
                Assert.Equal(expected, p.GetGold());
                break;
            case Grant.Diamond:
                p.PlayerModel.Diamond = (int)start;
                // 12 + int.MaxValue would wrap to a negative number; the balance stops at
                // int.MaxValue instead.
                p.AddDiamond((int)amount, "test");
                Assert.Equal((int)expected, p.PlayerModel.Diamond);
                break;
            case Grant.Crop:
                p.AddItem(crop, (int)start);
                // AlterItem holds at both ends: int.MaxValue + 1 stays at int.MaxValue, and 5 - 9
                // gives 0.
                p.AlterItem(crop, (int)amount);
                Assert.Equal((int)expected, p.GetItemCount(crop));
                break;
            default:
                p.PlayerModel.FertilizerCount = (int)start;
                // Breed is locked here, so the lower fertilizer cap does not apply and the limit
                // is that of int.
                p.AddFertilizerCount((int)amount);
                Assert.Equal((int)expected, p.PlayerModel.FertilizerCount);
                break;
        }
    }

    [Fact]
    public void ConsumedMessagesCarryTheSignedDelta()
    {
        using var world = new RulesWorld();
        world.StartBasics();
        var gold = world.Record<GoldConsumedMessage>();
        var diamonds = world.Record<DiamondConsumedMessage>();
        world.Player.ConsumeGold(30);
        world.Player.ConsumeDiamond(2, "buff");
        // The delta is negative and the consumed amount positive for the same spend: 100 - 30
        // leaves 70 gold, and 12 - 2 leaves 10 diamonds.
        Assert.Equal((-30.0, 70.0, 30.0), (gold[0].DeltaAmount, gold[0].CurrentAmount, gold[0].ConsumedAmount));
        Assert.Equal((-2, 10, 2), (diamonds[0].DeltaAmount, diamonds[0].CurrentAmount, diamonds[0].ConsumedAmount));
    }

    /// <summary>
    /// With Breed the cap is 50, and an add also pulls a larger stock down to it: 80 + 1 becomes
    /// 50. Without Breed the same add gives 81.
    /// </summary>
    [Theory]
    [InlineData(true, 80, 1, 50)]
    [InlineData(false, 80, 1, 81)]
    [InlineData(true, 10, 5, 15)]
    public void FertilizerIsCappedOnlyOnceBreedIsUnlocked(bool breed, int held, int added, int expected)
    {
        using var world = new RulesWorld();
        world.StartBasics();
        if (breed) world.Player.UnlockNewFunction(FunctionType.Breed);
        // Set directly, so the count can start above the cap.
        world.Player.PlayerModel.FertilizerCount = held;
        world.Player.AddFertilizerCount(added);
        Assert.Equal(expected, world.Player.PlayerModel.FertilizerCount);
    }

    [Fact]
    public void ConsumeFertilizerWithNoneLeftIsRefused()
    {
        using var world = new RulesWorld();
        world.StartBasics();
        Assert.Equal(ErrorCode.InvalidOperation, world.Player.ConsumeFertilizer());
        world.Player.AddFertilizerCount(1);
        Assert.Equal(ErrorCode.None, world.Player.ConsumeFertilizer());
        Assert.Equal(0, world.Player.PlayerModel.FertilizerCount);
    }

    [Fact]
    public void AlterItemBelowZeroStoresZeroAndReportsTheRequestedDelta()
    {
        using var world = new RulesWorld();
        world.StartBasics();
        world.Player.AddItem(1001, 3);
        var changes = world.Record<ItemChangedMessage>();
        world.Player.AlterItem(1001, -10);
        Assert.Equal(0, world.Player.GetItemCount(1001));
        // The message carries the -10 asked for, not the 3 really taken, so a listener cannot add
        // up deltas to get the stock.
        Assert.Equal(-10, Assert.Single(changes).DeltaCount);
    }

    [Fact]
    public void GoldCrossingTwoThresholdsMovesTwiceBeforeTheGoldMessage()
    {
        using var world = new RulesWorld();
        world.StartBasics();
        var map = ConfigManager.MapPropertyTable;
        var town = map[(int)LocationType.Town];
        var country = map[(int)LocationType.Country];
        // Guards the content this test relies on: automatic entry needs a Type other than 0 and a
        // Condition of 0. If the tables change, this fails with a clear message instead of a
        // puzzling sequence.
        Assert.True(town.Type != 0 && town.Condition == 0 && country.Type != 0 && country.Condition == 0, "content: Town and Country are reached by gold");
        var all = world.RecordAll();
        // Together with the 100 at the start this passes the thresholds of both Town and Country
        // in a single add.
        world.Player.AddGold(country.Threshold);

        // Keeps the order of publishing while dropping unrelated messages. Both moves come before
        // the gold message, so its listeners already see the final location.
        var sequence = all.Where(m => m is LocationChangedMessage or GoldAddedMessage).ToList();
        Assert.Equal(3, sequence.Count);
        Assert.Equal(new LocationChangedMessage { OldLocation = LocationType.Village, NewLocation = LocationType.Town }, sequence[0]);
        Assert.Equal(new LocationChangedMessage { OldLocation = LocationType.Town, NewLocation = LocationType.Country }, sequence[1]);
        var gold = Assert.IsType<GoldAddedMessage>(sequence[2]);
        Assert.Equal(country.Threshold, gold.DeltaAmount);
        // The moves cost nothing: the balance is the starting gold plus the full amount.
        Assert.Equal(100 + country.Threshold, gold.CurrentAmount);
        Assert.Equal(LocationType.Country, world.Player.GetCurrLocationId());
    }

    [Fact]
    public void ALocationNotEnteredAutomaticallyIsNeverReachedByGold()
    {
        using var world = new RulesWorld();
        world.StartBasics();
        var map = ConfigManager.MapPropertyTable;
        // The first row after Village that gold alone cannot enter. It stops the climb even if
        // later locations could be entered.
        var blocker = map.Values.First(r => r.Id > (int)LocationType.Village && (r.Type == 0 || r.Condition != 0));
        Assert.True(blocker.Type == 0 && blocker.Condition == 0, "content: the first gated location is one not entered automatically");
        world.Player.AddGold(1e30);
        // Far more gold than needed still leaves the player one id before the blocker.
        Assert.Equal((LocationType)(blocker.Id - 1), world.Player.GetCurrLocationId());
    }

    [Fact]
    public void NegativeOrNonFiniteGoldIsNotAdded()
    {
        using var world = new RulesWorld();
        world.StartBasics();
        var messages = world.Record<GoldAddedMessage>();
        // Both amounts are dropped silently: the balance stays at 100 and no message, not even one
        // with 0, is sent.
        world.Player.AddGold(-40);
        world.Player.AddGold(double.PositiveInfinity);
        Assert.Equal(100, world.Player.GetGold());
        Assert.Empty(messages);
    }

    [Fact]
    public void UpgradeBeyondTheLastLocationIsRefused()
    {
        using var world = new RulesWorld();
        world.StartBasics();
        Assert.Equal(ErrorCode.None, world.Player.GoToLocation(LocationType.Mystery));
        // Recorded after the jump to the last location, so the list covers the refused upgrade
        // alone.
        var moves = world.Record<LocationChangedMessage>();
        Assert.Equal(ErrorCode.SystemError, world.Player.UpgradeLocation());
        Assert.Empty(moves);
        Assert.Equal(LocationType.Mystery, world.Player.GetCurrLocationId());
    }

    [Fact]
    public void UnlockingTwiceIsRefusedWithoutASecondMessage()
    {
        using var world = new RulesWorld();
        world.StartBasics();
        var messages = world.Record<FunctionUnlockedMessage>();
        Assert.Equal(ErrorCode.None, world.Player.UnlockNewFunction(FunctionType.Breed));
        Assert.Equal(ErrorCode.InvalidOperation, world.Player.UnlockNewFunction(FunctionType.Breed));
        // Unlocking by number reaches the same check, so it cannot unlock the function a second
        // time.
        Assert.Equal(ErrorCode.InvalidOperation, world.Player.UnlockNewFunctionById((int)FunctionType.Breed));
        Assert.Equal(FunctionType.Breed, Assert.Single(messages).FunctionType);
        var buttons = world.Record<ButtonUnlockedMessage>();
        // Two flags in one call unlock both buttons with a single message; asking for one of them
        // again is then refused.
        Assert.Equal(ErrorCode.None, world.Player.UnlockNewButton(ButtonType.Map | ButtonType.Target));
        Assert.Equal(ErrorCode.InvalidOperation, world.Player.UnlockNewButton(ButtonType.Map));
        Assert.Single(buttons);
        Assert.True(world.Player.IsButtonUnlocked(ButtonType.Target));
    }

    [Fact]
    public void GoldAmountConditionReportsUnclampedProgress()
    {
        using var world = new RulesWorld();
        world.StartBasics();
        // 100 + 1400 = 1500 gold against a goal of 1000 gives a progress of 1.5, so a progress bar
        // must limit the value itself.
        world.Player.AddGold(1400);
        var agent = ConditionFactory.Create("GoldAmount", "1000");
        Assert.NotNull(agent);
        Assert.True(agent.Test());
        Assert.Equal(1.5f, agent.GetProgress());
        var location = ConditionFactory.Create("Location", "2003")!;
        Assert.False(location.Test());
        world.Player.GoToLocation(LocationType.Country);
        Assert.True(location.Test());
    }

    [Fact]
    public void OfflineStampIsWrittenOnPauseAndQuitButNotOnResume()
    {
        using var world = new RulesWorld();
        world.StartBasics();
        // Moves the wall clock alone, without stepping the game; the offline stamp is taken from
        // it.
        world.Wall.Advance(TimeSpan.FromSeconds(30));
        world.Messenger.Publish(new ApplicationPauseMessage { PauseStatus = false });
        // A resume message leaves the stamp at 0. The pause then writes start + 30, and the quit,
        // 5 seconds later, start + 35.
        Assert.Equal(0, world.Offline.LastOfflineTime);
        world.Messenger.Publish(new ApplicationPauseMessage { PauseStatus = true });
        Assert.Equal(RulesWorld.Start + 30, world.Offline.LastOfflineTime);
        Assert.True(world.Offline.IsDirty);
        world.Wall.Advance(TimeSpan.FromSeconds(5));
        world.Messenger.Publish(new Tillvale.Scripts.Logic.ApplicationQuitMessage());
        Assert.Equal(RulesWorld.Start + 35, world.Offline.LastOfflineTime);
        // The player's copy moves only when asked to; before breeding, the absence at the start was let go there.
        Assert.Equal(RulesWorld.Start, world.Player.GetLastOfflineTime());
        // Copies the service's stamp into the player, which until now kept the time of the start.
        world.Player.CalOfflineTime();
        Assert.Equal(RulesWorld.Start + 35, world.Player.GetLastOfflineTime());
    }

    [Fact]
    public void FertilizeCommandIsRegisteredWhileThePlayerRuns()
    {
        using var world = new RulesWorld();
        var commands = world.Container.Resolve<Tillvale.Common.CommandManager>()!;
        world.StartBasics();
        Assert.NotNull(commands.FindCommand("Fertilize"));
        world.Player.Stop();
        // Stopping removes the command, so it cannot run against a stopped player.
        Assert.Null(commands.FindCommand("Fertilize"));
        // Starting again after a stop must work too, and it leaves the player running when the
        // world is disposed.
        world.Player.Start();
    }
}
