/*
 * Puts one impossible value at a time into a game model, passes the model through a binary record
 * and checks what the freshly loaded copy holds. Most cases expect a repaired value or the bad
 * entry gone with its sound neighbour kept; gold that is no number expects an exception instead.
 * Limits that a model takes as arguments are applied by CheckLimits after the load, so those cases
 * call it before they assert. The cases run inside a booted GameWorld, since they look up rows in
 * ConfigManager and read the engine's clock.
 */
using Tillvale.Logic.Leaderboard;
using Tillvale.Scripts.Logic.Investment;
using Tillvale.Scripts.Logic.Mail;

namespace Tillvale.Tests.Data.Savegame;

/// <summary>
/// Values a damaged record read back as (each one met in damaged savegames): each model sets right what has a clear
/// meaning as it loads, and refuses the record where it has none.
/// </summary>
public class LoadCheckTests
{
    /// <summary>
    /// One member for each case of the test below. A new one needs its InlineData and its own case
    /// in the switch; without the case it falls to the default branch and is tested as damaged
    /// gold.
    /// </summary>
    public enum Damage
    {
        OfflineParcelsWithoutLimit,
        OfflineCoinsNoNumber,
        BreedLevelPastAnyPrice,
        UnknownBreedItem,
        BuffForAges,
        SixVillageHeadVisits,
        MissingAsset,
        AssetHoldingPastTheLimit,
        PriceRefreshDaysAway,
        MemberListedTwice,
        NoRowForThePlayer,
        RivalPastAnyWealth,
        ParcelPicksWithoutLimit,
        OpenCardOffTheTable,
        StockOfAnUnknownCrop,
        MarketPriceOfAnUnknownCrop,
        OfflineStampAhead,
        GoldNoNumber,
    }

    [Theory]
    [InlineData(Damage.OfflineParcelsWithoutLimit)]
    [InlineData(Damage.OfflineCoinsNoNumber)]
    [InlineData(Damage.BreedLevelPastAnyPrice)]
    [InlineData(Damage.UnknownBreedItem)]
    [InlineData(Damage.BuffForAges)]
    [InlineData(Damage.SixVillageHeadVisits)]
    [InlineData(Damage.MissingAsset)]
    [InlineData(Damage.AssetHoldingPastTheLimit)]
    [InlineData(Damage.PriceRefreshDaysAway)]
    [InlineData(Damage.MemberListedTwice)]
    [InlineData(Damage.NoRowForThePlayer)]
    [InlineData(Damage.RivalPastAnyWealth)]
    [InlineData(Damage.ParcelPicksWithoutLimit)]
    [InlineData(Damage.OpenCardOffTheTable)]
    [InlineData(Damage.StockOfAnUnknownCrop)]
    [InlineData(Damage.MarketPriceOfAnUnknownCrop)]
    [InlineData(Damage.OfflineStampAhead)]
    [InlineData(Damage.GoldNoNumber)]
    public void ADamagedValueIsSetRightOrItsRecordRefusedAsItLoads(Damage damage)
    {
        // The game's tables and clock, as the models meet them when the savegame loads.
        using var world = new GameWorld();
        // The boot comes before the first use of ConfigManager's tables, from which several cases
        // take a known id or a price row.
        world.BootEntryToTheEnd();
        var now = Engine.Clock.UnixSeconds;
        const int pig = BreedConstantTable.PigID;
        switch (damage)
        {
            case Damage.OfflineParcelsWithoutLimit:
                // 1 << 29 is 536,870,912 parcels, brought down to the limit rather than to zero.
                Assert.Equal(MailService.MaxOfflineNum, Loaded(new BreedModel { OfflineParcels = 1 << 29 }).OfflineParcels);
                break;
            case Damage.OfflineCoinsNoNumber:
            {
                var breed = new BreedModel();
                breed.OfflineCoins.Value = double.NaN;
                // NaN is neither above nor below any number, so a plain upper limit would let it
                // through; it has to become 0.
                Assert.Equal(0, Loaded(breed).OfflineCoins.Value);
                break;
            }
            case Damage.BreedLevelPastAnyPrice:
            {
                var breed = new BreedModel();
                breed.AddItem(pig, 1, 1_073_741_992);
                var level = Loaded(breed).GetItem(pig)!.Level;
                var row = ConfigManager.FeedPropertyTable[pig];
                // The stored level was 1,073,741,992, so this upper bound demands that it has
                // really been lowered.
                Assert.InRange(level, 1, 1_073_741_991);
                // Together the two price checks pin the level exactly: the next level still has a
                // finite price and the one after it has not. A cut to some low, harmless level
                // would fail the second check.
                Assert.True(double.IsFinite(BreedService.CalNeedGold(row, level + 1)));
                Assert.False(double.IsFinite(BreedService.CalNeedGold(row, level + 2)));
                break;
            }
            case Damage.UnknownBreedItem:
            {
                var breed = new BreedModel();
                breed.AddItem(pig, 1, 40);
                // A second entry under an id that is no known item; only this one may go, and the
                // pig has to stay.
                breed.AddItem(265_145, 1, 3);
                Assert.Equal([pig], Loaded(breed).ObservableBreedItems.Keys.ToArray());
                break;
            }
            case Damage.BuffForAges:
            {
                var breed = Loaded(new BreedModel { BuffEndTime = now + 2_300_000_000_000_000, BuffTimes = 3 });
                // The end lay 2.3 quadrillion seconds ahead; after the load it may be at most 24
                // hours from now, and not in the past.
                Assert.InRange(breed.BuffEndTime, now, now + 24 * 3600);
                break;
            }
            case Damage.SixVillageHeadVisits:
                Assert.Equal(BreedConstantTable.ADRewardMaxTimes, Loaded(new BreedModel { EntertainNum = 6 }).EntertainNum);
                break;
            case Damage.MissingAsset:
            {
                var investment = new InvestmentModel();
                // The key is there but its value is null, so the loaded model must drop the key as
                // well, while 5002 stays.
                investment.AssetsItems[5001] = null!;
                investment.AddItem(5002, new InvestmentModel.AssetsItem(5002, 3, 10, 12, 30));
                Assert.Equal([5002], Loaded(investment).AssetsItems.Keys.ToArray());
                break;
            }
            case Damage.AssetHoldingPastTheLimit:
            {
                var investment = new InvestmentModel();
                investment.AddItem(5002, new InvestmentModel.AssetsItem(5002, 2_066_546_304, 10, 12, 30));
                var loaded = Loaded(investment);
                // The first argument is the most that may be held of an asset, so 2,066,546,304
                // becomes 100. The load is not asked to do this, as the limit comes from outside
                // the model.
                loaded.CheckLimits(100, 600);
                Assert.Equal(100, loaded.GetItem(5002)!.Amount);
                break;
            }
            case Damage.PriceRefreshDaysAway:
            {
                var loaded = Loaded(new InvestmentModel { RefreshTime = now + 300 * 86400 });
                // Here the second argument counts: a refresh 300 days away must come back to 600
                // seconds from now at the latest.
                loaded.CheckLimits(100, 600);
                Assert.InRange(loaded.RefreshTime, 0, now + 600);
                break;
            }
            case Damage.MemberListedTwice:
            {
                var board = new LeaderboardModel();
                board.AddMemberRange([LeaderboardMember.CreateMe("你"), LeaderboardMember.Create(3, "甲"), LeaderboardMember.Create(3, "乙")]);
                // The player's own row has id 0, and of the two rows with id 3 one is left. The
                // names are not compared, so the test leaves open which of them wins; the ids are
                // sorted because the order of the rows is not under test.
                Assert.Equal([0, 3], Loaded(board).GetMembers().Select(m => m.Id).Order().ToArray());
                break;
            }
            case Damage.NoRowForThePlayer:
            {
                var board = new LeaderboardModel();
                // Neither row was made with CreateMe, so the one found below must have been added
                // by the load.
                board.AddMemberRange([LeaderboardMember.Create(1, "甲"), LeaderboardMember.Create(2, "乙")]);
                Assert.Contains(Loaded(board).GetMembers(), m => m.IsMyself);
                break;
            }
            case Damage.RivalPastAnyWealth:
            {
                var board = new LeaderboardModel();
                board.AddMemberRange([LeaderboardMember.CreateMe("你"), new LeaderboardMember { Id = 4, Name = "甲", Wealth = 6e28f }]);
                var loaded = Loaded(board);
                // The wealth limit comes from the config, hence the second step after the load;
                // 6e28 must end between 0 and 2000.
                loaded.CheckLimits(new LeaderboardConfig());
                Assert.InRange(loaded.GetMember(4)!.Wealth, 0f, 2000f);
                break;
            }
            case Damage.ParcelPicksWithoutLimit:
            {
                var mail = new MailModel();
                mail.SelectLeftTime = 1_780_000_000;
                Assert.Equal(MailService.CardCount, Loaded(mail).SelectLeftTime);
                break;
            }
            case Damage.OpenCardOffTheTable:
            {
                var mail = new MailModel();
                mail.ObservableOpenCards.Add(2);
                mail.ObservableOpenCards.Add(35);
                // Card 35 goes and card 2 stays open: one bad entry does not empty the list.
                Assert.Equal([2], Loaded(mail).ObservableOpenCards.ToArray());
                break;
            }
            case Damage.StockOfAnUnknownCrop:
            {
                var player = new PlayerModel();
                // Taken from the table, so that this id is known whatever the table holds; 929
                // below must stay an id without a row.
                var crop = ConfigManager.CropPropertyTable.Keys.First();
                player.AddItem(crop, 4);
                player.AddItem(929, 7);
                Assert.Equal([crop], Loaded(player).ObservableItems.Keys.ToArray());
                break;
            }
            case Damage.MarketPriceOfAnUnknownCrop:
            {
                var market = new MarketModel();
                var crop = ConfigManager.CropPropertyTable.Keys.First();
                market.SetPrice(crop, 30);
                market.SetPrice(8_389_620, 30);
                // As with the stock, the price of the unknown id is dropped alone and the known
                // crop keeps its entry.
                Assert.Equal([crop], Loaded(market).CropPrices.Keys.ToArray());
                break;
            }
            case Damage.OfflineStampAhead:
            {
                // The full name is needed, as a plain OfflineModel in this namespace means the
                // test's own fixture, which checks nothing when it loads.
                var offline = new Tillvale.Logic.Player.OfflineModel { LastOfflineTime = now + 68_719_476_675 };
                var bytes = Records.Write(s => offline.OnSerialize(s, "0.0.1"));
                var loaded = new Tillvale.Logic.Player.OfflineModel();
                Records.Read(bytes, s => loaded.OnSerialize(s, "0.0.1"));
                // A stamp from the future is cleared to 0, not moved back to now.
                Assert.Equal(0, loaded.LastOfflineTime);
                break;
            }
            default:
            {
                // A wallet that is no number has no meaning to set right: the record is refused.
                var player = new PlayerModel { Gold = double.NaN };
                // Offline coins that are NaN become 0, but a wallet set to 0 would cost the player
                // all the gold, so here the load has to throw.
                Assert.Throws<SavegameFormatException>(() => Loaded(player));
                break;
            }
        }
    }

    /// <summary>
    /// Writes the model to a record and reads it into a new instance, so whatever differs was set
    /// right on the way. It goes round LocalSavegame on purpose: that catches and logs a failing
    /// record, and the refusal could not be seen here.
    /// </summary>
    private static T Loaded<T>(T model) where T : IGameModel, new()
    {
        var bytes = Records.Write(s => model.OnSerialize(s, "0.0.1"));
        var loaded = new T();
        Records.Read(bytes, s => loaded.OnSerialize(s, "0.0.1"));
        return loaded;
    }
}
