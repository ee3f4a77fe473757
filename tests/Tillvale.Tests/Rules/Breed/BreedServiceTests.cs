/*
 * Checks the rules of the breeding farm: prices, intervals, unlocking, feeding, offline earnings,
 * the level condition and saving. A test usually installs a config table, builds a BreedWorld,
 * sets the player's gold or place, calls the service and compares the result code, gold, levels
 * and recorded messages. Tests that need exact numbers use TestFeeds, and ConfigManager.Use must
 * come before the BreedWorld, because the owned items come from the table's rows. The others run
 * on the game's own content. The using declarations undo this in reverse order, so the world is
 * disposed before its tables.
 */
using Tillvale.Logic.Breed.Conditions;
using Tillvale.Logic.Breed.Messages;
using Tillvale.Tests.Data.Savegame;

namespace Tillvale.Tests.Rules.Breed;

public partial class BreedServiceTests
{
    // 9001: unlock 500, feed 10 + 2e^(0.1 L), 10 coins per 60 s. 9002: owned at level 1, 10 coins per 7 s. The pig is not owned.
    internal static ConfigTableSet TestFeeds => CustomTables.With(("FeedProperty",
    [
        "3002\t小猪\tfalse\t0\t10\t20\t150\t0.095\t0\t0\t2\t2001",
        "9001\t甲\tfalse\t0\t0\t10\t2\t0.1\t10\t500\t60\t2001",
        "9002\t乙\tfalse\t1\t0\t10\t1\t0.1\t0\t0\t7\t2001",
    ]));

    /// <summary>
    /// The number of halvings is the level divided by 10, rounded down. Level 25 halves 60 s twice
    /// to 15 s; level 70 would halve it seven times to about 0.47 s, so the floor of 1 s applies.
    /// </summary>
    [Theory]
    [InlineData(1, 60f)]
    [InlineData(9, 60f)]
    [InlineData(10, 30f)]
    [InlineData(25, 15f)]
    [InlineData(70, 1f)]
    public void TheIntervalHalvesEveryTenLevelsDownToOneSecond(int level, float expected)
    {
        using var tables = ConfigManager.Use(TestFeeds);
        using var w = new BreedWorld();
        Assert.Equal(expected, w.Breed.GetIntervalByLevel(9001, level));
    }

    [Fact]
    public void TheFeedPriceGrowsExponentiallyWithTheNextLevel()
    {
        using var tables = ConfigManager.Use(TestFeeds);
        using var w = new BreedWorld();
        Assert.Equal(10 + 2 * Math.E, w.Breed.CalNeedGold(9001, 10), 9);
        // An item that is not owned has no feed price, so the answer is 0 and not the price of
        // level 1.
        Assert.Equal(0, w.Breed.GetFeedNeedGold(9001));
        w.World.Player.PlayerModel.Gold = 500;
        Assert.Equal(ErrorCode.None, w.Breed.UnlockItem(9001));
        // Unlocking spent the 500 gold, so this also shows that UpgradeItem adds levels without
        // payment: 1 + 8 = 9. The price asked next is that of level 10, 10 + 2e, about 15.44.
        w.Breed.UpgradeItem(9001, 8);
        Assert.Equal(9, w.Breed.GetItemById(9001)!.Level);
        Assert.Equal(10 + 2 * Math.E, w.Breed.GetFeedNeedGold(9001), 9);
    }

    /// <summary>
    /// The offset is added to the exact price, so 0.0 tests the boundary itself and -0.01 the
    /// nearest shortage. Unlocking uses 9001, which is not owned, and feeding uses 9002, which
    /// starts at level 1.
    /// </summary>
    [Theory]
    [InlineData(true, 0.0, ErrorCode.None)]
    [InlineData(true, -0.01, ErrorCode.NoEnoughGold)]
    [InlineData(false, 0.0, ErrorCode.None)]
    [InlineData(false, -0.01, ErrorCode.NoEnoughGold)]
    public void UnlockAndFeedSucceedWithExactlyThePriceAndChangeNothingWithLess(bool unlock, double short_, ErrorCode expected)
    {
        using var tables = ConfigManager.Use(TestFeeds);
        using var w = new BreedWorld();
        // Recording has to start before the purchase, or its message would be missed.
        var unlocks = w.World.Record<UnlockBreedItemMessage>();
        var feeds = w.World.Record<FeedBreedItemMessage>();
        var price = unlock ? w.Breed.GetUnlockNeedGold(9001) : w.Breed.GetFeedNeedGold(9002);
        w.World.Player.PlayerModel.Gold = price + short_;

        var result = unlock ? w.Breed.UnlockItem(9001) : w.Breed.Freed(9002);

        Assert.Equal(expected, result);
        if (expected == ErrorCode.None)
        {
            Assert.Equal(0, w.World.Player.GetGold(), 9);
            Assert.Equal(price, w.Breed.GetConsumedGold(), 9);
            if (unlock) Assert.Equal(1, w.Breed.GetItemById(9001)!.Level);
            else Assert.Equal(2, w.Breed.GetItemById(9002)!.Level);
            Assert.Single(unlock ? unlocks.Select(m => m.Cost) : feeds.Select(m => m.Cost), price);
        }
        else
        {
            Assert.Equal(price + short_, w.World.Player.GetGold(), 9);
            Assert.Equal(0, w.Breed.GetConsumedGold());
            // After a refusal the item to unlock must still be absent, which gives null here, and
            // the item to feed must still be at level 1.
            Assert.Equal(unlock ? null : 1, w.Breed.GetItemById(unlock ? 9001 : 9002)?.Level);
            Assert.Empty(unlocks);
            Assert.Empty(feeds);
        }
    }

    [Fact]
    public void AnOwnedItemIsNotSoldAgainAndAnItemNotOwnedIsNotFed()
    {
        using var tables = ConfigManager.Use(TestFeeds);
        using var w = new BreedWorld();
        var unlocks = w.World.Record<UnlockBreedItemMessage>();
        var feeds = w.World.Record<FeedBreedItemMessage>();
        // More gold than the rows ask for, so a refusal can only come from ownership or, for
        // 12345, from an id without a row.
        w.World.Player.PlayerModel.Gold = 10_000;

        Assert.Equal(ErrorCode.InvalidOperation, w.Breed.UnlockItem(9002));
        Assert.Equal(ErrorCode.InvalidOperation, w.Breed.Freed(9001));
        Assert.Equal(ErrorCode.InvalidOperation, w.Breed.UnlockItem(12345));

        Assert.Equal(10_000, w.World.Player.GetGold());
        Assert.Empty(unlocks);
        Assert.Empty(feeds);
        Assert.False(w.Breed.IsItemUnlock(9001));
    }

    [Fact]
    public void ThePigReachingLevel110SwitchesToTheLateExpectedValueAtOnce()
    {
        using var w = new BreedWorld();
        var config = new BreedService.BreedConfig();
        // The pig starts at level 1, so 108 more levels bring it to 109, one below the switch. The
        // last level is bought with Freed, to show that a normal feed changes ExpectedValue
        // without any further call.
        w.Breed.UpgradeItem(BreedConstantTable.PigID, 108);
        Assert.Equal(109, w.Breed.GetItemById(BreedConstantTable.PigID)!.Level);
        Assert.Equal(config.ExpectedBase, w.Model.ExpectedValue);
        // The revenue factor is the earnings per second divided by the current ExpectedValue, so
        // the switch changes the divisor at the same moment as the pig's earnings rise.
        Assert.Equal((float)w.Breed.GetEarningsPerSecond() / config.ExpectedBase, w.World.CalcPrice.CalcExpectedRevenue());

        w.World.Player.PlayerModel.Gold = w.Breed.GetFeedNeedGold(BreedConstantTable.PigID);
        Assert.Equal(ErrorCode.None, w.Breed.Freed(BreedConstantTable.PigID));

        Assert.Equal(config.ExpectedLate, w.Model.ExpectedValue);
        Assert.Equal((float)w.Breed.GetEarningsPerSecond() / config.ExpectedLate, w.World.CalcPrice.CalcExpectedRevenue());
    }

    [Fact]
    public void NoItemsMeanNoEarningsAndARevenueFactorOfZero()
    {
        // The only row has a starting level of 0, so nothing is owned. The factor must then be a
        // plain 0.
        using var tables = ConfigManager.Use(CustomTables.With(("FeedProperty", ["3002\t小猪\tfalse\t0\t10\t20\t150\t0.095\t0\t0\t2\t2001"])));
        using var w = new BreedWorld();
        Assert.Equal(0, w.Breed.GetEarningsPerSecond());
        Assert.Equal(0, w.Breed.GetProduceCoinPerSecond(3002));
        Assert.Equal(0f, w.World.CalcPrice.CalcExpectedRevenue());
    }

    /// <summary>
    /// Only 9002 earns here, 10 coins per 7 s. The 3600 s away hold 514 whole productions. A buff
    /// ending at 1600 splits them into 600 s with 85 productions at double pay and 3000 s with 428
    /// at single pay. Rounding down is done on both sides of the split, so 513 are paid in that
    /// case, not 514.
    /// </summary>
    [Theory]
    [InlineData(1000, 4600, 1600, 2 * 10 * 85 + 10 * 428)] // the buff ended during the absence: 5980
    [InlineData(1000, 4600, 0, 10 * 514)] // never bought
    [InlineData(1000, 4600, 900, 10 * 514)] // ended before the player left
    [InlineData(1000, 4600, 9999, 2 * 10 * 514)] // still running at the return
    [InlineData(0, 4600, 0, 0)] // no stamp
    public void OfflineEarningsCountEachItemsProductionsInsideAndOutsideTheBuff(long last, long back, long buffEnd, double expected)
    {
        using var tables = ConfigManager.Use(TestFeeds);
        using var w = new BreedWorld();
        w.Model.BuffTimes = 2;
        Assert.Equal(expected, w.Breed.CalculateOfflineReward(last, back, buffEnd));
    }

    [Theory]
    [InlineData(0, false)] // no stamp
    [InlineData(5, false)]
    [InlineData(6, true)]
    [InlineData(-3600, false)] // the clock went back past the stamp
    public void OfflineEarningsAreOfferedMoreThanFiveSecondsAfterTheStamp(int ago, bool expected)
    {
        using var tables = ConfigManager.Use(TestFeeds);
        using var w = new BreedWorld();
        // A stamp of 0 means that none was set, so the first row writes 0 instead of the current
        // time. A negative value puts the stamp in the future.
        w.World.Offline.LastOfflineTime = ago == 0 ? 0 : w.World.Clock.UnixSeconds - ago;
        // The time away is worked out in this call, so it must follow the change of the stamp and
        // come before the offer is asked for.
        w.World.Player.CalOfflineTime();
        Assert.Equal(expected, w.Breed.IsOpenOffline());
        Assert.Equal(expected, w.Breed.OfferOfflineReward());
        if (!expected) Assert.Equal(0, w.Breed.GetOfflineReward());
    }

    [Theory]
    [InlineData(LocationType.Village, 3001, ErrorCode.None)]
    [InlineData(LocationType.Village, 3004, ErrorCode.InvalidOperation)] // the county's
    [InlineData(LocationType.Town, 3004, ErrorCode.InvalidOperation)]
    [InlineData(LocationType.Country, 3004, ErrorCode.None)]
    [InlineData(LocationType.Moon, 3007, ErrorCode.InvalidOperation)]
    public void AnItemIsSoldOnlyOnceItsPlaceIsReached(LocationType at, int itemId, ErrorCode expected)
    {
        using var w = new BreedWorld();
        w.World.Player.GoToLocation(at);
        var price = w.Breed.GetUnlockNeedGold(itemId);
        // The player holds exactly the price, so only the place can be the reason for a refusal.
        // CanUnlock has to give the same answer as UnlockItem.
        w.World.Player.PlayerModel.Gold = price;

        Assert.Equal(expected == ErrorCode.None, w.Breed.CanUnlock(itemId));
        Assert.Equal(expected, w.Breed.UnlockItem(itemId));
        Assert.Equal(expected == ErrorCode.None, w.Breed.IsItemUnlock(itemId));
        Assert.Equal(expected == ErrorCode.None ? 0 : price, w.World.Player.GetGold());
    }

    [Fact]
    public void ALongAbsenceIsPaidUpToTheLongestOfflineTimeTimesTheGamma()
    {
        using var tables = ConfigManager.Use(TestFeeds);
        using var w = new BreedWorld(new BreedService.BreedConfig { OfflineGamma = 0.5 });
        var now = w.World.Clock.UnixSeconds;
        w.World.Offline.LastOfflineTime = now - 30 * 86400;
        w.World.Player.CalOfflineTime();

        // The 30 days away are cut to 1,728,000 s, which is 20 days. That makes 246,857 whole
        // productions of 7 s at 10 coins, halved by the gamma to 1,234,285.
        var expected = 10.0 * (int)(1728000f / 7f) * 0.5;
        Assert.Equal(expected, w.Breed.GetOfflineReward());
        Assert.True(w.Breed.OfferOfflineReward());
        Assert.Equal(ErrorCode.None, w.Breed.ClaimOfflineReward(true));
        // The world starts with 100 gold, and claiming with true pays the offer twice.
        Assert.Equal(100 + 2 * expected, w.World.Player.GetGold());
    }

    [Fact]
    public void TheBreedLevelConditionFollowsTheItemsLevel()
    {
        using var w = new BreedWorld();
        // 3007 is sold only in a late place, so the player has to be there before the unlock below
        // can succeed.
        w.World.Player.GoToLocation(LocationType.SolarSystem);
        using var agent = ConditionFactory.Create("BreedLevel", "3007,150")!;
        Assert.False(agent.Test());
        Assert.Equal(0f, agent.GetProgress());
        var changes = new List<bool>();
        agent.Watch(changes.Add, ConditionWatchMode.WatchAllChange);

        w.World.Player.PlayerModel.Gold = w.Breed.GetUnlockNeedGold(3007);
        Assert.Equal(ErrorCode.None, w.Breed.UnlockItem(3007));
        // The unlock gives level 1 and this brings it to 300. Progress is the level over the 150
        // asked for, so it reaches 2 and is not capped at 1.
        w.Breed.UpgradeItem(3007, 299);

        Assert.True(agent.Test());
        Assert.Equal(2f, agent.GetProgress());
        Assert.True(changes.Last());
    }

    /// <summary>
    /// The text is an item id and a level, separated by a comma. With the level missing, neither
    /// part is taken over, so the description has no name and a level of 0.
    /// </summary>
    [Theory]
    [InlineData("3007,150", true, "机械巨人,150")]
    [InlineData("3004,50", true, "向日葵,50")]
    [InlineData("3007,150", false, "")]
    [InlineData("3007", true, ",0")]
    public void TheBreedLevelConditionReadsItsTextAndNamesTheItem(string data, bool briefly, string expected)
    {
        // No world is built in this test, so the content that holds the item names has to be
        // loaded first.
        TestContent.EnsureLoaded();
        var condition = new BreedLevelCondition();
        condition.Deserialize(data);
        Assert.Equal(expected, condition.GetDescription(briefly));
    }

    [Fact]
    public void FeedingTheItemTheNextLocationAsksForMovesThePlayerThere()
    {
        using var w = new BreedWorld();
        w.World.Player.GoToLocation(LocationType.Capital);
        w.World.Player.PlayerModel.Gold = w.Breed.GetUnlockNeedGold(3005);
        Assert.Equal(ErrorCode.None, w.Breed.UnlockItem(3005));
        // Level 1 + 18 = 19 is one short, so the player stays. The next level, 20, moves him
        // within the UpgradeItem call itself.
        w.Breed.UpgradeItem(3005, 18);
        Assert.Equal(LocationType.Capital, w.World.Player.GetCurrLocationId());
        w.Breed.UpgradeItem(3005, 1);
        Assert.Equal(LocationType.Moon, w.World.Player.GetCurrLocationId());
    }

    [Fact]
    public void TheModelKeepsItsItemsPlotsAndFarmerAcrossASave()
    {
        using var w = new BreedWorld();
        w.Breed.Seed();
        w.Breed.UpgradeItem(BreedConstantTable.PigID, 41);
        w.Breed.SetDoubleTime(1, 2);
        // Writing the record also clears the dirty flag, which the changes above would otherwise
        // leave set.
        var bytes = Records.Write(s => w.Breed.OnSerialize(s, "0.0.1"));
        Assert.False(w.Breed.IsDirty);
        // The record is read into a bare model without a service, so the values below come from
        // the save and not from a service's start.
        var loaded = new BreedModel();
        Records.Read(bytes, s => loaded.OnSerialize(s, "0.0.1"));

        Assert.Equal(42, loaded.GetItem(BreedConstantTable.PigID)!.Level);
        // A loaded item begins with an Interval of 0.
        Assert.Equal(0f, loaded.GetItem(BreedConstantTable.PigID)!.Interval);
        Assert.Equal(w.Model.lands.Keys, loaded.lands.Keys);
        Assert.Equal(w.Model.lands[0], loaded.lands[0]);
        Assert.Equal(FarmingState.Farming, loaded.CharState.Value);
        Assert.Equal(w.Model.BuffEndTime, loaded.BuffEndTime);
        Assert.Equal(2f, loaded.BuffTimes);
    }
}
