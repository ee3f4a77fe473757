/*
 * Plays the goal chain against the shipped tables as a simulation that jumps from event to event.
 * Each pass of the main loop finishes the current goal, waits for a gold amount, or buys the feed
 * level with the shortest payback. The local functions share gold, time, location and levels, and
 * time moves on only in Wait. Ladder has to run after each change of gold or levels, since either
 * can open the next location.
 */
namespace Tillvale.Tests.Data.Config;

/// <summary>
/// A greedy player on the breeding farm (always the feed or unlock that pays back soonest, saving up when a goal
/// or the ladder asks for gold) must finish the goal chain in a playable time with the shipped numbers.
/// Crop sales, parcels and slacking off are left out, so the real game is somewhat faster.
/// </summary>
public class EconomyTests
{
    private const int Mystery = 2009, UnlockBreed = 1, UnlockLocation = 4, CostGold = 16;

    [Fact]
    public void Greedy_breeding_run_finishes_the_goal_chain_in_hours_not_days()
    {
        var t = ConfigTableSet.Shipped;
        var feed = t.FeedPropertyTable.Values.ToList();
        var map = t.MapPropertyTable;
        var goals = t.AchievementTable.Values.OrderBy(g => g.Id).ToList();
        // The run starts after the first goal carrying the UnlockBreed bit. With no such goal,
        // FindIndex gives -1 and the run starts at goal 0.
        var first = goals.FindIndex(g => (g.Flag & UnlockBreed) != 0);
        var levels = feed.ToDictionary(f => f.Id, f => f.Level);
        var location = 2003;
        double gold = 0, time = 0;

        // The integer division halves the interval at every tenth level, down to a floor of 1. A
        // TimeForMoney of 8 at level 25 gives 8 / 4 = 2.
        double Interval(IFeedProperty f, int level) => Math.Max(f.TimeForMoney / Math.Pow(2, level / 10), 1.0);
        double Output(IFeedProperty f, int level) => level <= 0 ? 0 : (f.CoinProduceBias + f.CoinProduceCoefficient * level) / Interval(f, level);
        double Income() => feed.Sum(f => Output(f, levels[f.Id]));
        void Wait(double target)
        {
            // With no income the division gives infinity, which ends the main loop and fails the
            // range check.
            if (gold >= target) return;
            time += (target - gold) / Income();
            gold = target;
        }
        // Climbs as many locations as gold or a feed level allows, without spending the threshold.
        // A location whose Type is not 1 stops it, and only a goal with the UnlockLocation bit
        // passes that step.
        void Ladder()
        {
            while (location < Mystery)
            {
                var next = map[location + 1];
                if (next.Type != 1) return;
                if (next.Condition == 0 ? gold < next.Threshold : levels[next.Condition] < (int)next.Threshold) return;
                location++;
            }
        }

        // The header has no increment because one goal may take many purchases; g moves only when
        // a goal is done. The cap of 100 hours ends a run that cannot finish.
        for (var g = first + 1; g < goals.Count && time < 100 * 3600; )
        {
            var goal = goals[g];
            var p = goal.ConditionParams.Split(',');
            var done = goal.ConditionId switch
            {
                "GoldAmount" => gold >= Double(p[0]),
                "Location" => location >= Int(p[0]),
                _ => levels[Int(p[0])] >= Int(p[1]),
            };
            if (done)
            {
                if ((goal.Flag & CostGold) != 0) gold -= Double(p[0]);
                if (goal.AwardType == 1) gold += goal.AwardAmount;
                if ((goal.Flag & UnlockLocation) != 0) location++;
                Ladder();
                g++;
                continue;
            }
            var next = map[Math.Min(location + 1, Mystery)];
            if (goal.ConditionId == "GoldAmount") { Wait(Double(p[0])); Ladder(); continue; }
            if (goal.ConditionId == "Location" && next.Type == 1 && next.Condition == 0) { Wait(next.Threshold); Ladder(); continue; }

            // Payback is cost divided by added income: 100 gold for 4 a second (25 s) beats 60 for
            // 2 (30 s). The 1e-9 floor avoids dividing by zero and puts purchases that add nothing
            // last.
            var best = feed.Where(f => f.LocationId <= location)
                .Select(f => levels[f.Id] == 0
                    ? (Item: f, Cost: f.Threshold, Gain: Output(f, 1))
                    : (Item: f, Cost: f.CoinCostBias + f.CoinCostCoefficient * Math.Exp(f.CoinCostIndex * (levels[f.Id] + 1)),
                        Gain: Output(f, levels[f.Id] + 1) - Output(f, levels[f.Id])))
                .MinBy(o => o.Cost / Math.Max(o.Gain, 1e-9));
            Wait(best.Cost);
            gold -= best.Cost;
            levels[best.Item.Id]++;
            Ladder();
        }

        Assert.Equal(Mystery, location);
        Assert.InRange(time / 3600, 2, 48);
    }

    private static int Int(string s) => int.Parse(s, NumberStyles.Integer, CultureInfo.InvariantCulture);

    private static double Double(string s) => double.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture);
}
