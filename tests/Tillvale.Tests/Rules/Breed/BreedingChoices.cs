namespace Tillvale.Tests.Rules.Breed;

/// <summary>What a breeding row can be bought for: feeding an owned item or unlocking a new one.</summary>
internal readonly record struct BreedBuy(int Id, bool Unlock, double Cost);

/// <summary>
/// How a scripted player spends on the breeding farm, whether it plays through the services or through the screens:
/// the feed or unlock that pays back soonest, and the gold it keeps back for a goal or a place near at hand.
/// </summary>
internal static class BreedingChoices
{
    /// <summary>How near a target has to be, in seconds of income, before the player saves for it.</summary>
    public const double SavingHorizon = 1800;

    /// <summary>Of the rows of the places reached, the affordable feed or unlock with the shortest payback.</summary>
    public static BreedBuy? BestBuy(BreedService breed, double gold, LocationType location)
    {
        BreedBuy? best = null;
        var bestPayback = double.MaxValue;
        foreach (var row in ConfigManager.FeedPropertyTable.Values)
        {
            if (row.LocationId > (int)location) continue;
            var item = breed.GetItemById(row.Id);
            double cost, gain;
            if (item == null)
            {
                cost = breed.GetUnlockNeedGold(row.Id);
                gain = (row.CoinProduceBias + row.CoinProduceCoefficient) / breed.GetIntervalByLevel(row.Id, 1);
            }
            else
            {
                cost = breed.GetFeedNeedGold(row.Id);
                var now = (row.CoinProduceBias + row.CoinProduceCoefficient * item.Level) / breed.GetIntervalByLevel(row.Id, item.Level);
                var then = (row.CoinProduceBias + row.CoinProduceCoefficient * (item.Level + 1)) / breed.GetIntervalByLevel(row.Id, item.Level + 1);
                gain = then - now;
            }

            if (cost > gold || gain <= 0) continue;
            var payback = cost / gain;
            if (payback < bestPayback)
            {
                bestPayback = payback;
                best = new BreedBuy(row.Id, item == null, cost);
            }
        }

        return best;
    }

    /// <summary>Gold to keep back for the current goal or the next place when they ask for gold held and are near; else 0.</summary>
    public static double SavingFor(Logic.Achievement.Achievement? goal, LocationType location, double gold, double income)
    {
        var target = 0.0;
        if (goal != null && goal.Description.ConditionId == "GoldAmount")
            target = double.Parse(goal.Description.ConditionParams, CultureInfo.InvariantCulture);
        var next = (int)location + 1;
        if (ConfigManager.MapPropertyTable.TryGetValue(next, out var row) && row.Type == 1 && row.Condition == 0)
            target = Math.Max(target, row.Threshold);
        return target > gold && (target - gold) / Math.Max(income, 1) <= SavingHorizon ? target : 0;
    }
}
