/*
 * Checks the models of the running game's services against the config tables and fixed ranges, and
 * returns one text for each check that fails, so an empty list means that the checks made have
 * held. Broken takes the services in turn from ApplicationContext.Current and passes over one that
 * is not there. Findings are collected, not thrown, so a single call can report several.
 * SavegameFuzzTests calls it once the game has loaded, with the time of its manual clock.
 */
using Tillvale.Logic.Leaderboard;
using Tillvale.Scripts.Logic.Investment;
using Tillvale.Scripts.Logic.Mail;
using Tillvale.Scripts.Logic.Relax;

namespace Tillvale.Tests.Data.Savegame;

/// <summary>
/// What the running game's models may hold, said from their tables and the game's rules, not from the code that
/// checks them as they load: a value outside these is one the game cannot use.
/// </summary>
internal static class ModelRules
{
    // "Within reach" of now: the longest wait any saved moment stands for, with room (a 24-hour buff bought a few
    // times over, a day's reset).
    private static readonly long Reach = (long)TimeSpan.FromDays(400).TotalSeconds;

    // A clock that differs by hours (set by hand, another time zone) writes moments that far off: no damage.
    private const long Slack = 24 * 3600;

    /// <summary>
    /// Moments are compared in Unix seconds and bounded only from above: one that has already
    /// passed holds, however old it is.
    /// </summary>
    public static List<string> Broken(DateTime utcNow)
    {
        // Expects a DateTime of kind Utc. DateTimeOffset takes any other kind as local time, which
        // would move every time limit below by the machine's offset.
        var now = new DateTimeOffset(utcNow).ToUnixTimeSeconds();
        var broken = new List<string>();
        // The text is built before the call, even when the rule holds, so each message expression
        // must cope with the values that its own check refuses, null included.
        void Check(bool holds, string what)
        {
            if (!holds) broken.Add(what);
        }

        var context = ApplicationContext.Current;
        // Without a game nothing can be checked, so this returns a finding; an empty list would
        // read as a pass.
        if (context is null) return ["no running game"];
        var crops = ConfigManager.CropPropertyTable;
        var feeds = ConfigManager.FeedPropertyTable;

        if (context.GetService<PlayerService>() is { } player)
        {
            var p = player.PlayerModel;
            // Infinity would pass the comparison with 0, so finiteness is tested as well.
            Check(double.IsFinite(p.Gold) && p.Gold >= 0, "gold " + p.Gold);
            Check(p.Diamond >= 0, "diamonds " + p.Diamond);
            Check(p.FertilizerCount >= 0, "fertilizer " + p.FertilizerCount);
            // An enum can hold a number that has no name, so the range is tested and the message
            // prints the raw number.
            Check(p.Location is >= LocationType.Village and <= LocationType.Mystery, "location " + (int)p.Location);
            foreach (var (id, count) in p.ObservableItems)
            {
                Check(crops.ContainsKey(id), "a stock of the unknown crop " + id);
                Check(count >= 0, "a stock of " + count + " of crop " + id);
            }
            // A stamp 3 hours ahead passes; one 2 days ahead (172,800 s against a slack of 86,400
            // s) is reported.
            Check(player.GetLastOfflineTime() <= now + Slack, "an offline stamp " + (player.GetLastOfflineTime() - now) + " s ahead");
        }

        if (context.GetService<BreedService>() is { } breed)
        {
            var b = breed.BreedModel;
            foreach (var (id, item) in b.ObservableBreedItems)
            {
                if (!feeds.TryGetValue(id, out var row))
                {
                    broken.Add("the unknown breed item " + id);
                    // The level check needs the table row for its cost, so an unknown item gets
                    // this one finding and no more.
                    continue;
                }
                Check(item is not null, "no record for breed item " + id);
                if (item is null) continue;
                // The price of the next level must still be a finite number, which also limits how
                // high a level may go. A level below 1 fails first and its price is never
                // calculated.
                Check(item.Level >= 1 && double.IsFinite(BreedService.CalNeedGold(row, item.Level + 1)), "breed item " + id + " at level " + item.Level);
                Check(float.IsFinite(item.Interval) && item.Interval >= 1, "breed item " + id + " producing every " + item.Interval + " s");
            }
            // Reach is 400 days, or 34,560,000 seconds.
            Check(b.BuffEndTime <= now + Reach, "a buff ending " + (b.BuffEndTime - now) + " s ahead");
            Check(float.IsFinite(b.BuffTimes) && b.BuffTimes is >= 0 and <= 100, "a buff multiplying by " + b.BuffTimes);
            Check(double.IsFinite(b.ConsumedGold) && b.ConsumedGold >= 0, "gold spent on breeding " + b.ConsumedGold);
            Check(b.PlowTime is >= 0 and <= BreedConstantTable.PickMaxTime, "the farmer's harvests " + b.PlowTime);
            Check(b.EntertainNum is >= 0 and <= BreedConstantTable.ADRewardMaxTimes, "village-head visits left " + b.EntertainNum);
            Check(b.EffectiveTime <= now + Reach, "the day of the visits " + (b.EffectiveTime - now) + " s ahead");
            Check(double.IsFinite(b.OfflineCoins.Value) && b.OfflineCoins.Value >= 0, "offline coins " + b.OfflineCoins.Value);
            Check(b.OfflineParcels is >= 0 and <= MailService.MaxOfflineNum, "offline parcels " + b.OfflineParcels);
            // The limit lies a little above 1, so a growth of 1.00005 passes and 1.001 does not.
            Check(float.IsFinite(b.Growth.Value) && b.Growth.Value <= 1.0001f, "the field's growth " + b.Growth.Value);
            foreach (var (plot, ids) in b.lands)
            {
                // The message has its own null case because it is built even for a plot without an
                // array; the loop over the ids must then be skipped.
                Check(ids is not null && ids.Length <= BreedConstantTable.MaxSeedNum, "plot " + plot + " holding " + (ids?.Length.ToString() ?? "nothing"));
                if (ids is null) continue;
                foreach (var id in ids) Check(crops.ContainsKey(id), "the unknown crop " + id + " on plot " + plot);
            }
        }

        if (context.GetService<InvestmentService>() is { } investment)
        {
            var m = investment.InvestmentModel;
            foreach (var (id, item) in m.AssetsItems)
            {
                // The key and the record's own Id must agree. A record with a different Id is
                // reported here and still goes through the checks below under its key; only a null
                // one is skipped.
                Check(item is not null && item.Id == id, "asset " + id + " without its record");
                if (item is null) continue;
                Check(ConfigManager.AssetsPropertyTable.ContainsKey(id), "the unknown asset " + id);
                Check(item.Amount >= 0 && item.Amount <= investment.Config.MaxBuyAmount, "asset " + id + " holding " + item.Amount);
                Check(double.IsFinite(item.Price) && item.Price >= 0, "asset " + id + " priced " + item.Price);
                Check(double.IsFinite(item.BuyPrice) && item.BuyPrice >= 0, "asset " + id + " bought for " + item.BuyPrice);
                // Unlike the two prices above, the average may be negative; it only has to be
                // finite.
                Check(double.IsFinite(item.AvgPrice), "asset " + id + " averaging " + item.AvgPrice);
            }
            // The next refresh may lie one full interval ahead, plus the slack for a clock that
            // was changed.
            Check(m.RefreshTime <= now + investment.Config.RefreshInterval + Slack, "a price refresh " + (m.RefreshTime - now) + " s ahead");
            foreach (var id in m.SpecialIds) Check(ConfigManager.AssetsPropertyTable.ContainsKey(id), "the unknown limit-up pick " + id);
        }

        if (context.GetService<LeaderboardService>() is { } board)
        {
            var members = board.LeaderboardModel.GetMembers();
            Check(members.All(m => m is not null), "a missing leaderboard member");
            // Missing members were reported just above; they are left out here so that reading Id
            // cannot fail on them.
            var ids = members.Where(m => m is not null).Select(m => m.Id).ToList();
            // Ids 0, 5, 5 count 3 but only 2 distinct, so the list is reported.
            Check(ids.Count == ids.Distinct().Count(), "leaderboard members listed twice");
            Check(ids.Contains(0), "no leaderboard row for the player");
            Check(ids.Count <= board.LeaderboardConfig.MaxSize, ids.Count + " leaderboard members");
            foreach (var m in members.Where(m => m is not null))
                Check(float.IsFinite(m.Wealth) && m.Wealth >= 0 && m.Wealth < 1e25f, "leaderboard member " + m.Id + " worth " + m.Wealth);
            Check(board.LeaderboardModel.LastUpdateTime <= now + board.LeaderboardConfig.UpdateInterval + Slack,
                "a leaderboard update " + (board.LeaderboardModel.LastUpdateTime - now) + " s ahead");
        }

        if (context.GetService<MailService>() is { } mail)
        {
            var m = mail.MailModel;
            // Picks left are a count, so CardCount itself is allowed; the open cards below are
            // indexes from 0 and must stay under it.
            Check(m.SelectLeftTime is >= 0 and <= MailService.CardCount, "parcel picks left " + m.SelectLeftTime);
            foreach (var card in m.ObservableOpenCards) Check(card is >= 0 and < MailService.CardCount, "the open card " + card);
            // The range check on each card would not notice repeats, so the number of open cards
            // is limited too.
            Check(m.ObservableOpenCards.Count <= MailService.CardCount, m.ObservableOpenCards.Count + " open cards");
            Check(m.ActiveTime <= now + mail.Config.Interval + Slack, "the next batch " + (m.ActiveTime - now) + " s ahead");
            Check(m.SeedCount >= 0, "sowings towards a batch " + m.SeedCount);
        }

        if (context.GetService<MarketService>() is { } market)
        {
            var m = market.MarketModel;
            foreach (var (id, price) in m.CropPrices)
            {
                Check(crops.ContainsKey(id), "a market price of the unknown crop " + id);
                Check(double.IsFinite(price) && price >= 1, "crop " + id + " priced " + price);
            }
            foreach (var id in m.InAvailableCrops) Check(crops.ContainsKey(id), "the unknown crop " + id + " off the market");
            Check(m.NextRefreshTime <= now + Reach, "a market refresh " + (m.NextRefreshTime - now) + " s ahead");
        }

        if (context.GetService<RelaxService>() is { } relax)
        {
            var m = relax.RelaxModel;
            Check(m.NextEnableTime.Value <= now + Reach, "a break allowed " + (m.NextEnableTime.Value - now) + " s ahead");
            Check(m.ExitBlackTime.Value <= now + Reach, "the black house ending " + (m.ExitBlackTime.Value - now) + " s ahead");
            // 0 passes without a table row; any other value must be a key of the rewards table.
            Check(m.PendingFind.Value == 0 || ConfigManager.RelaxingRewardsTable.ContainsKey(m.PendingFind.Value), "the unknown find " + m.PendingFind.Value);
        }

        if (context.GetService<Logic.Achievement.AchievementService>() is { } goals)
        {
            var m = goals.AchievementModel;
            // The upper limit comes from the model itself, not from a constant or a table.
            Check(m.AccelerateNum.Value >= 0 && m.AccelerateNum.Value <= m.AccelerateMaxNum, "goal boosts left " + m.AccelerateNum.Value);
            Check(m.EffectiveTime <= now + Reach, "the day of the goal boosts " + (m.EffectiveTime - now) + " s ahead");
        }

        return broken;
    }
}
