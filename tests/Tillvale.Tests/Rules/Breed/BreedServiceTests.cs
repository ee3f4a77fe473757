using Configs;
using Tillvale.Conditional;
using Tillvale.Logic.Breed;
using Tillvale.Logic.Breed.Conditions;
using Tillvale.Logic.Breed.Messages;
using Tillvale.Logic.ErrorCodes;
using Tillvale.Logic.Player;
using Tillvale.Platform;
using Tillvale.Tests.Data.Savegame;

namespace Tillvale.Tests.Rules.Breed;

public class BreedServiceTests
{
    // 9001: unlock 500, feed 10 + 2e^(0.1 L), 10 coins per 60 s. 9002: owned at level 1, 10 coins per 7 s. The pig is not owned.
    internal static ConfigTableSet TestFeeds => CustomTables.With(("FeedProperty",
    [
        "3002\t小猪\tfalse\t0\t10\t20\t150\t0.095\t0\t0\t2\t2001",
        "9001\t甲\tfalse\t0\t0\t10\t2\t0.1\t10\t500\t60\t2001",
        "9002\t乙\tfalse\t1\t0\t10\t1\t0.1\t0\t0\t7\t2001",
    ]));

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
        Assert.Equal(0, w.Breed.GetFeedNeedGold(9001));
        w.World.Player.PlayerModel.Gold = 500;
        Assert.Equal(ErrorCode.None, w.Breed.UnlockItem(9001));
        w.Breed.UpgradeItem(9001, 8);
        Assert.Equal(9, w.Breed.GetItemById(9001)!.Level);
        Assert.Equal(10 + 2 * Math.E, w.Breed.GetFeedNeedGold(9001), 9);
    }

    [Theory]
    [InlineData(true, 0.0, ErrorCode.None)]
    [InlineData(true, -0.01, ErrorCode.NoEnoughGold)]
    [InlineData(false, 0.0, ErrorCode.None)]
    [InlineData(false, -0.01, ErrorCode.NoEnoughGold)]
    public void UnlockAndFeedSucceedWithExactlyThePriceAndChangeNothingWithLess(bool unlock, double short_, ErrorCode expected)
    {
        using var tables = ConfigManager.Use(TestFeeds);
        using var w = new BreedWorld();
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
        w.Breed.UpgradeItem(BreedConstantTable.PigID, 108);
        Assert.Equal(109, w.Breed.GetItemById(BreedConstantTable.PigID)!.Level);
        Assert.Equal(config.ExpectedBase, w.Model.ExpectedValue);
        Assert.Equal((float)w.Breed.GetEarningsPerSecond() / config.ExpectedBase, w.World.CalcPrice.CalcExpectedRevenue());

        w.World.Player.PlayerModel.Gold = w.Breed.GetFeedNeedGold(BreedConstantTable.PigID);
        Assert.Equal(ErrorCode.None, w.Breed.Freed(BreedConstantTable.PigID));

        Assert.Equal(config.ExpectedLate, w.Model.ExpectedValue);
        Assert.Equal((float)w.Breed.GetEarningsPerSecond() / config.ExpectedLate, w.World.CalcPrice.CalcExpectedRevenue());
    }

    [Fact]
    public void NoItemsMeanNoEarningsAndARevenueFactorOfZero()
    {
        using var tables = ConfigManager.Use(CustomTables.With(("FeedProperty", ["3002\t小猪\tfalse\t0\t10\t20\t150\t0.095\t0\t0\t2\t2001"])));
        using var w = new BreedWorld();
        Assert.Equal(0, w.Breed.GetEarningsPerSecond());
        Assert.Equal(0, w.Breed.GetProduceCoinPerSecond(3002));
        Assert.Equal(0f, w.World.CalcPrice.CalcExpectedRevenue());
    }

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
        w.World.Offline.LastOfflineTime = ago == 0 ? 0 : w.World.Clock.UnixSeconds - ago;
        w.World.Player.CalOfflineTime();
        Assert.Equal(expected, w.Breed.IsOpenOffline());
        Assert.Equal(expected, w.Breed.OfferOfflineReward());
        if (!expected) Assert.Equal(0, w.Breed.GetOfflineReward());
    }

    public static TheoryData<string, bool, int, bool, ErrorCode> VillageHeadCases => new()
    {
        { "shown, visits left", true, 3, false, ErrorCode.None },
        { "not shown", false, 3, false, ErrorCode.InvalidOperation },
        { "shown, no visit left", true, 0, false, ErrorCode.InvalidOperation },
        { "left during the ad he was entertained with", false, 3, true, ErrorCode.None },
    };

    [Theory]
    [MemberData(nameof(VillageHeadCases))]
    public void TheVillageHeadsRewardIsPaidOnlyWhileHeIsHere(string why, bool shown, int visits, bool entertained, ErrorCode expected)
    {
        using var w = new BreedWorld();
        w.Model.EntertainNum = visits;
        w.Model.IsADReward.Value = true;
        if (entertained) Assert.Equal(ErrorCode.None, w.Breed.BeginEntertain());
        w.Model.IsADReward.Value = shown;
        var gold = w.World.Player.GetGold();

        var result = w.Breed.AddADReward(500);

        Assert.True(expected == result, why);
        Assert.Equal(expected == ErrorCode.None ? gold + 500 : gold, w.World.Player.GetGold());
        Assert.Equal(expected == ErrorCode.None ? visits - 1 : visits, w.Model.EntertainNum);
        // Paid once: the same visit cannot pay again.
        Assert.Equal(ErrorCode.InvalidOperation, w.Breed.AddADReward(500));
    }

    [Fact]
    public void AVillageHeadAtTheTableStaysThroughTheAdAndLeavesAMinuteAfterTheWindowCloses()
    {
        using var w = new BreedWorld();
        w.World.Step(61, 1f);
        Assert.True(w.Model.IsADReward.Value);
        w.Breed.SrartHideADRewardCountdown();
        w.World.Step(50, 1f);
        Assert.Equal(ErrorCode.None, w.Breed.BeginEntertain());
        w.World.Step(30, 1f);
        Assert.True(w.Model.IsADReward.Value);

        w.Breed.EndEntertain();
        w.World.Step(59, 1f);
        Assert.True(w.Model.IsADReward.Value);
        w.World.Step(2, 1f);
        Assert.False(w.Model.IsADReward.Value);
        Assert.Equal(ErrorCode.InvalidOperation, w.Breed.BeginEntertain());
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
        w.World.Player.PlayerModel.Gold = price;

        Assert.Equal(expected == ErrorCode.None, w.Breed.CanUnlock(itemId));
        Assert.Equal(expected, w.Breed.UnlockItem(itemId));
        Assert.Equal(expected == ErrorCode.None, w.Breed.IsItemUnlock(itemId));
        Assert.Equal(expected == ErrorCode.None ? 0 : price, w.World.Player.GetGold());
    }

    [Theory]
    [InlineData(99, false, 500, ErrorCode.InvalidOperation)] // no such buff
    [InlineData(1, true, 500, ErrorCode.InvalidOperation)] // a buff runs: its end is not cut short
    [InlineData(1, false, 19, ErrorCode.NoEnoughDiamond)]
    [InlineData(1, false, 20, ErrorCode.None)]
    public void BuyingABuffIsRefusedForAnUnknownIdOrWhileABuffRuns(int buffId, bool running, int diamonds, ErrorCode expected)
    {
        using var w = new BreedWorld();
        if (running) w.Breed.SetDoubleTime(24, 3);
        var end = w.Model.BuffEndTime;
        w.World.Player.PlayerModel.Diamond = diamonds;

        Assert.Equal(expected == ErrorCode.None, w.Breed.CanBuyDouble(buffId));
        Assert.Equal(expected, w.Breed.SetDouble(buffId));

        Assert.Equal(expected == ErrorCode.None ? diamonds - 20 : diamonds, w.World.Player.PlayerModel.Diamond);
        if (expected == ErrorCode.None) Assert.Equal(w.World.Clock.UnixSeconds + 2 * 3600, w.Model.BuffEndTime);
        else Assert.Equal(end, w.Model.BuffEndTime);
    }

    [Fact]
    public void TheAdsHalfHourNeverShortensABoughtDay()
    {
        using var w = new BreedWorld();
        Assert.Equal(ErrorCode.None, w.Breed.SetADDouble());
        Assert.Equal(w.World.Clock.UnixSeconds + 1800, w.Model.BuffEndTime);
        Assert.Equal(ErrorCode.InvalidOperation, w.Breed.SetADDouble());

        w.Model.BuffEndTime = 0;
        w.Breed.SetDoubleTime(24, 3);
        var end = w.Model.BuffEndTime;
        Assert.Equal(ErrorCode.InvalidOperation, w.Breed.SetADDouble());
        w.Breed.SetDoubleTime(0.5f, 2);
        Assert.Equal(end, w.Model.BuffEndTime);
    }

    [Fact]
    public void ALongAbsenceIsPaidUpToTheLongestOfflineTimeTimesTheGamma()
    {
        using var tables = ConfigManager.Use(TestFeeds);
        using var w = new BreedWorld(new BreedService.BreedConfig { OfflineGamma = 0.5 });
        var now = w.World.Clock.UnixSeconds;
        w.World.Offline.LastOfflineTime = now - 30 * 86400;
        w.World.Player.CalOfflineTime();

        var expected = 10.0 * (int)(1728000f / 7f) * 0.5;
        Assert.Equal(expected, w.Breed.GetOfflineReward());
        Assert.True(w.Breed.OfferOfflineReward());
        Assert.Equal(ErrorCode.None, w.Breed.ClaimOfflineReward(true));
        Assert.Equal(100 + 2 * expected, w.World.Player.GetGold());
    }

    [Fact]
    public void TheFarmerPlantsHarvestsTiresAfterFourGrowthsAndRestsForThePlowInterval()
    {
        using var w = new BreedWorld();
        var model = w.Model;
        for (var round = 1; round <= 4; round++)
        {
            Assert.True(model.IsCanFarming());
            w.Breed.Seed();
            Assert.Equal(FarmingState.Farming, model.CharState.Value);
            Assert.Equal(2, model.lands.Count);
            Assert.All(model.lands.Values, crops => Assert.InRange(crops.Length, 2, 3));
            var planted = model.lands.Values.SelectMany(c => c).ToList();
            var before = planted.Distinct().ToDictionary(id => id, id => w.World.Player.GetItemCount(id));

            w.World.Step(29, 1f);
            Assert.True(model.Growth.Value < 1f);
            w.World.Step(1, 1f);
            Assert.Equal(1f, model.Growth.Value);
            Assert.Equal(round, model.PlowTime);

            w.Breed.Pick();
            Assert.Equal(-1f, model.Growth.Value);
            Assert.Empty(model.lands);
            foreach (var id in before.Keys)
                Assert.Equal(before[id] + planted.Count(c => c == id), w.World.Player.GetItemCount(id));
        }

        Assert.Equal(FarmingState.Tired, model.CharState.Value);
        Assert.False(model.IsCanFarming());
        w.World.Step(199, 1f);
        Assert.Equal(FarmingState.Tired, model.CharState.Value);
        w.World.Step(2, 1f);
        Assert.Equal(FarmingState.Relax, model.CharState.Value);
        Assert.Equal(0, model.PlowTime);
        Assert.True(model.IsCanFarming());
    }

    [Fact]
    public void FertilizerRipensAtOnceAndCountsTowardTheTiredness()
    {
        using var w = new BreedWorld();
        w.Breed.Fertilize();
        Assert.Equal(-1f, w.Model.Growth.Value);
        w.Breed.Seed();
        w.Breed.Fertilize();
        Assert.Equal(0f, w.Model.Growth.Value);
        w.World.Player.AddFertilizerCount(1);
        w.Breed.Fertilize();
        Assert.Equal(1f, w.Model.Growth.Value);
        Assert.Equal(1, w.Model.PlowTime);
        Assert.Equal(0, w.World.Player.PlayerModel.FertilizerCount);
    }

    [Fact]
    public void WeightsThatDoNotReachTheDrawStillPlantRealCrops()
    {
        using var w = new BreedWorld();
        w.Model.MAXExpect = 1e6f;
        // Two crops per plot, each drawn at the very top of the (inconsistent) weight range.
        foreach (var v in new[] { 0.9f, 1f, 1f, 0.9f, 1f, 1f }) w.World.Random.Values.Enqueue(v);
        w.Breed.Seed();
        var planted = w.Model.lands.Values.SelectMany(c => c).ToList();
        Assert.Equal(4, planted.Count);
        Assert.All(planted, id => Assert.True(ConfigManager.CropPropertyTable.ContainsKey(id)));
    }

    [Fact]
    public void AReturnWhileCropsGrowResumesOneGrowthLoopNotTwo()
    {
        using var w = new BreedWorld();
        w.Breed.Seed();
        w.World.Step(10, 1f);
        w.World.Offline.LastOfflineTime = w.World.Clock.UnixSeconds - 10;
        w.World.Player.CalOfflineTime();
        w.Breed.OnBack();
        w.World.Step(10, 1f);
        Assert.Equal(20f / 30f, w.Model.Growth.Value, 3);
    }

    [Fact]
    public void AReturnAfterThePlowIntervalShowsTheCropsRipeAndTheFarmerRested()
    {
        using var w = new BreedWorld();
        w.Breed.Seed();
        w.World.Step(5, 1f);
        w.Model.PlowTime = 3;
        w.World.Offline.LastOfflineTime = w.World.Clock.UnixSeconds - 200;
        w.World.Player.CalOfflineTime();
        w.Breed.RestFarming();
        Assert.Equal(1f, w.Model.Growth.Value);
        Assert.Equal(0, w.Model.PlowTime);
        Assert.Equal(FarmingState.Relax, w.Model.CharState.Value);
        w.World.Step(3, 1f);
        Assert.Equal(0, w.Model.PlowTime);
    }

    [Fact]
    public void ABuffMultipliesTheCoinsUntilItsEndAndANewBuffReplacesTheOldEnd()
    {
        using var w = new BreedWorld();
        var start = w.World.Clock.UnixSeconds;
        w.Breed.SetDoubleTime(2, 3);
        Assert.Equal(start + 7200, w.Model.BuffEndTime);
        Assert.True(w.Model.IsDouble.Value);
        var gold = w.World.Player.GetGold();
        w.Breed.ProduceCoin(BreedConstantTable.PigID);
        Assert.Equal(gold + 3 * w.Breed.GetProduceCoin(BreedConstantTable.PigID, false), w.World.Player.GetGold());

        w.Breed.SetDoubleTime(4, 2);
        w.World.Step(7300, 100f);
        Assert.True(w.Model.IsDouble.Value);
        w.World.Step(7300, 100f);
        Assert.False(w.Model.IsDouble.Value);
    }

    [Fact]
    public void TheDiamondBuffCostsItsDiamondsAndIsNotOfferedWhileOneRuns()
    {
        using var w = new BreedWorld();
        w.World.Player.PlayerModel.Diamond = 25;
        Assert.True(w.Breed.CanBuyDouble(1));
        Assert.Equal(ErrorCode.NoEnoughDiamond, w.Breed.SetDouble(2));
        Assert.Equal(25, w.World.Player.PlayerModel.Diamond);
        Assert.Equal(ErrorCode.None, w.Breed.SetDouble(1));
        Assert.Equal(5, w.World.Player.PlayerModel.Diamond);
        Assert.False(w.Breed.CanBuyDouble(1));
        Assert.Contains(w.World.Analytics.Events, e => e.Contains("breed_double"));
    }

    [Fact]
    public void TheVillageHeadComesAfterAMinuteStaysAMinuteAndReturnsFiveMinutesLater()
    {
        using var w = new BreedWorld();
        var shown = w.Model.IsADReward;
        w.World.Step(59, 1f);
        Assert.False(shown.Value);
        w.World.Step(2, 1f);
        Assert.True(shown.Value);

        w.Breed.SrartHideADRewardCountdown();
        w.World.Step(61, 1f);
        Assert.False(shown.Value);
        w.World.Step(298, 1f);
        Assert.False(shown.Value);
        w.World.Step(3, 1f);
        Assert.True(shown.Value);

        var gold = w.World.Player.GetGold();
        w.Breed.AddADReward(500);
        Assert.Equal(gold + 500, w.World.Player.GetGold());
        Assert.Equal(4, w.Model.EntertainNum);
        Assert.False(shown.Value);
        w.World.Step(301, 1f);
        Assert.True(shown.Value);
    }

    [Fact]
    public void WithNoRewardsLeftTheVillageHeadStaysAwayAndCannotPay()
    {
        using var w = new BreedWorld();
        w.Model.EntertainNum = 0;
        var gold = w.World.Player.GetGold();
        w.Breed.AddADReward(500);
        Assert.Equal(gold, w.World.Player.GetGold());
        Assert.Equal(0, w.Model.EntertainNum);
        w.Breed.StartShowADRewardCountdown(1);
        w.World.Step(400, 1f);
        Assert.False(w.Model.IsADReward.Value);
    }

    [Fact]
    public void TheRewardsComeBackAtLocalMidnightAndOnLoadingOnALaterDay()
    {
        using var w = new BreedWorld();
        w.Model.EntertainNum = 1;
        w.World.Step(86399, 3600f);
        Assert.Equal(1, w.Model.EntertainNum);
        w.World.Step(3600, 3600f);
        Assert.Equal(5, w.Model.EntertainNum);

        var today = BreedClock.Today;
        foreach (var (stamp, expected) in new[] { (today - 86400, 5), (today, 2) })
        {
            var saved = new BreedModel { EntertainNum = 2, EffectiveTime = stamp };
            var bytes = Records.Write(s => saved.OnSerialize(s, "0.0.1"));
            var loaded = new BreedModel();
            Records.Read(bytes, s => loaded.OnSerialize(s, "0.0.1"));
            Assert.Equal(expected, loaded.EntertainNum);
        }
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(8, -8)]
    [InlineData(-5, 5)]
    public void TodayIsTheLocalMidnightOfTheDevicesZone(int offsetHours, int expectedShiftHours)
    {
        var zone = TimeZoneInfo.CreateCustomTimeZone("T" + offsetHours, TimeSpan.FromHours(offsetHours), "T", "T");
        // 2026-01-01 00:00 UTC; in a zone behind UTC the local day is still 2025-12-31.
        var clock = new GameClock(new ManualWallClock(RulesWorld.Start, zone));
        using var engine = Engine.Use(clock, new EngineRandom(1));
        var expected = RulesWorld.Start + expectedShiftHours * 3600L - (offsetHours < 0 ? 86400L : 0);
        Assert.Equal(expected, BreedClock.Today);
        Assert.Equal(expected + 86400, BreedClock.NextMidnight);
    }

    [Fact]
    public void TheBreedLevelConditionFollowsTheItemsLevel()
    {
        using var w = new BreedWorld();
        w.World.Player.GoToLocation(LocationType.SolarSystem);
        using var agent = ConditionFactory.Create("BreedLevel", "3007,150")!;
        Assert.False(agent.Test());
        Assert.Equal(0f, agent.GetProgress());
        var changes = new List<bool>();
        agent.Watch(changes.Add, ConditionWatchMode.WatchAllChange);

        w.World.Player.PlayerModel.Gold = w.Breed.GetUnlockNeedGold(3007);
        Assert.Equal(ErrorCode.None, w.Breed.UnlockItem(3007));
        w.Breed.UpgradeItem(3007, 299);

        Assert.True(agent.Test());
        Assert.Equal(2f, agent.GetProgress());
        Assert.True(changes.Last());
    }

    [Theory]
    [InlineData("3007,150", true, "机械巨人,150")]
    [InlineData("3004,50", true, "向日葵,50")]
    [InlineData("3007,150", false, "")]
    [InlineData("3007", true, ",0")]
    public void TheBreedLevelConditionReadsItsTextAndNamesTheItem(string data, bool briefly, string expected)
    {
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
        var bytes = Records.Write(s => w.Breed.OnSerialize(s, "0.0.1"));
        Assert.False(w.Breed.IsDirty);
        var loaded = new BreedModel();
        Records.Read(bytes, s => loaded.OnSerialize(s, "0.0.1"));

        Assert.Equal(42, loaded.GetItem(BreedConstantTable.PigID)!.Level);
        Assert.Equal(0f, loaded.GetItem(BreedConstantTable.PigID)!.Interval);
        Assert.Equal(w.Model.lands.Keys, loaded.lands.Keys);
        Assert.Equal(w.Model.lands[0], loaded.lands[0]);
        Assert.Equal(FarmingState.Farming, loaded.CharState.Value);
        Assert.Equal(w.Model.BuffEndTime, loaded.BuffEndTime);
        Assert.Equal(2f, loaded.BuffTimes);
    }
}
