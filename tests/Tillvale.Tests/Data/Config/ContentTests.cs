/*
 * Checks the game's real table data for consistency, so that an edit to a table cannot leave a
 * goal unreachable, a reference dangling or a price out of order. One test compares the encrypted
 * tables with their plain sources; the others read a single set, loaded once from the plain files
 * and shared through T. The longest test plays the goals in order against the location ladder.
 * Formulas and constants repeated here have to stay in step with the rules they mirror.
 */
using System.Text.RegularExpressions;
using Tillvale.Basic;
using Tillvale.Scripts;

namespace Tillvale.Tests.Data.Config;

/// <summary>The shipped tables: they load through both paths and agree with one another and with the rules' constants.</summary>
public partial class ContentTests
{
    /// <summary>
    /// Row ids in the map table. The ladder is the run 2001 to 2009, and tests rely on location + 1
    /// being the next step.
    /// </summary>
    private const int Village = 2001, Capital = 2004, Mystery = 2009;
    private const int BirdId = 3001, PigId = 3002, IronmanId = 3007;
    /// <summary>
    /// Single bits of a goal's Flag, so one goal can carry several; test them with a mask, not with
    /// equality.
    /// </summary>
    private const int UnlockBreed = 1, Investment = 2, UnlockLocation = 4, CostGold = 16, Proposal = 32;

    /// <summary>
    /// Loaded on first use and shared, so tests must treat the set as read-only. If the assertion
    /// inside fails, Lazy keeps the exception and each test that uses T fails with it.
    /// </summary>
    private static readonly Lazy<ConfigTableSet> Plain = new(() =>
    {
        var set = new ConfigTableSet();
        var loader = new ConfigLoader(new ConfigLoaderSettings
        {
            RootPath = ContentFolder.Path, AssetLabel = "Configs", Key = ConfigLoaderTests.Settings.Key, Iv = ConfigLoaderTests.Settings.Iv,
        }, null, set);
        loader.LoadSync();
        Assert.Null(loader.Error);
        return set;
    });

    private static ConfigTableSet T => Plain.Value;

    [Fact]
    public void Shipped_encrypted_tables_load_with_the_shipped_settings_and_match_the_sources()
    {
        var settings = ConfigLoaderSettings.Load(ConfigLoaderSettings.DefaultPath);
        var set = new ConfigTableSet();
        var loader = new ConfigLoader(settings, new FolderConfigAssetSource(FolderConfigAssetSource.DefaultFolder), set);
        ConfigLoaderTests.Run(loader.Load());
        Assert.Null(loader.Error);
        Assert.True(set.IsConfigLoaded);
        Assert.True(set.AllLoaded);
        // Compares the text, not only the rows: an encrypted table that was not rebuilt after its
        // source changed fails here even if it still parses.
        foreach (var table in set.Tables)
            Assert.Equal(File.ReadAllText(Path.Combine(ContentFolder.Path, table.Name + ".txt")), set.LoadConfigFile(table.Name + ".txt"));
    }

    [Fact]
    public void Every_table_has_rows()
    {
        Assert.True(T.AllLoaded);
        Assert.All(T.Tables, t => Assert.NotEmpty(t.Cast<object>()));
    }

    [Fact]
    public void Map_holds_the_whole_ladder_with_growing_cards_and_gold_thresholds()
    {
        Assert.Equal(Enumerable.Range(Village, 9), T.MapPropertyTable.Keys);
        Assert.Equal(Enumerable.Range(1, 9), T.MapPropertyTable.Values.Select(m => m.Cards));
        // Takes only the steps opened by gold: type 1 with no breeding item. The starting village
        // is left out because nothing has to be reached for it.
        var gold = T.MapPropertyTable.Values.Where(m => m.Id > Village && m.Type == 1 && m.Condition == 0).Select(m => m.Threshold).ToList();
        Assert.Equal(gold.OrderBy(x => x), gold);
        // Sorted order alone would allow equal thresholds; together with the distinct count it
        // means strictly growing.
        Assert.Equal(gold.Count, gold.Distinct().Count());
        foreach (var m in T.MapPropertyTable.Values)
        {
            Assert.InRange(m.Type, 0, 1);
            // A non-zero Condition is a breeding item's id, and Threshold is then a level rather
            // than an amount of gold. The id needs a row in both the feed and the animal table.
            if (m.Condition != 0)
            {
                Assert.True(T.FeedPropertyTable.ContainsKey(m.Condition), $"map {m.Id} names breeding item {m.Condition}");
                Assert.True(T.AnimalPropertyTable.ContainsKey(m.Condition), $"map {m.Id} needs an animal row {m.Condition}");
                Assert.True(m.Threshold >= 1);
            }
            Assert.All(m.NewItems, id => Assert.True(T.CropPropertyTable.ContainsKey(Int(id))));
        }
    }

    /// <summary>
    /// Simulates a player who does just enough for each goal. The state is the location, the
    /// highest gold, the item levels and whether breeding is open. Each goal first raises what it
    /// demands, then Advance climbs the ladder, then the goal's flags take effect.
    /// </summary>
    [Fact]
    public void Goal_chain_and_ladder_lead_from_the_village_to_the_last_location()
    {
        var map = T.MapPropertyTable;
        var location = Village;
        var breed = false;
        var breedLocation = 0;
        var gold = 0d;
        var levels = new Dictionary<int, int>();

        // Climbs as long as the next step's demand is met, so one large gain may pass several
        // steps. It stops before a step of type 0, which only a goal's flag can open, and at the
        // last location, beyond which there is no row to look up.
        void Advance()
        {
            while (location < Mystery)
            {
                var next = map[location + 1];
                var byGold = next.Type == 1 && next.Condition == 0 && gold >= next.Threshold;
                var byLevel = next.Type == 1 && next.Condition != 0 && levels.GetValueOrDefault(next.Condition) >= (int)next.Threshold;
                if (!byGold && !byLevel) return;
                location++;
            }
        }

        // Stands for the player levelling an item up. That is possible only once breeding is open
        // and the item is offered at the current location, so a goal that asks too early fails
        // here. Levels never go down.
        void Raise(int item, int level)
        {
            Assert.True(breed, $"breeding item {item} is needed before breeding opens");
            Assert.True(T.FeedPropertyTable[item].LocationId <= location, $"item {item} is not offered yet at {location}");
            levels[item] = Math.Max(levels.GetValueOrDefault(item), level);
        }

        var goals = T.AchievementTable.Values.ToList();
        Assert.Equal(goals.Select(g => g.Id).Order(), goals.Select(g => g.Id));
        foreach (var goal in goals)
        {
            var p = goal.ConditionParams.Split(',');
            switch (goal.ConditionId)
            {
                case "GoldAmount":
                    // Keeps the highest amount and never subtracts spending, so a later, smaller
                    // target does not undo progress.
                    gold = Math.Max(gold, Double(goal.ConditionParams));
                    break;
                case "BreedLevel":
                    Raise(Int(p[0]), Int(p[1]));
                    break;
                case "Location":
                    // Meets the demand of one step after another until the target is reached. From
                    // 2003 to 2005, for instance, it first satisfies 2004, advances, and then
                    // satisfies 2005 if it is still ahead. Each pass must move at least one step
                    // or the loop would not end; a step of type 0 is therefore refused first.
                    var target = Int(goal.ConditionParams);
                    Advance();
                    while (location < target)
                    {
                        var next = map[location + 1];
                        Assert.True(next.Type == 1, $"goal {goal.Id} waits for {next.Id}, which only a goal opens");
                        if (next.Condition == 0) gold = Math.Max(gold, next.Threshold);
                        else Raise(next.Condition, (int)next.Threshold);
                        Advance();
                    }
                    break;
                default:
                    Assert.Fail($"goal {goal.Id} uses {goal.ConditionId}; goals take only conditions that are not counted");
                    break;
            }
            // Must come before the flags are read, because breedLocation records the place reached
            // with this goal's own progress.
            Advance();
            if ((goal.Flag & CostGold) != 0)
            {
                // The goal's parameter doubles as the price to pay, so it has to be a gold amount
                // that reads as one plain number.
                Assert.Equal("GoldAmount", goal.ConditionId);
                Assert.True(double.TryParse(goal.ConditionParams, NumberStyles.Float, CultureInfo.InvariantCulture, out _));
            }
            if ((goal.Flag & UnlockBreed) != 0)
            {
                breed = true;
                breedLocation = location;
            }
            if ((goal.Flag & UnlockLocation) != 0)
            {
                Assert.True(location < Mystery);
                // The flag may only open a step that nothing else can open. After it, Advance runs
                // again because gold or levels already gained may satisfy the steps behind it.
                Assert.Equal(0, map[location + 1].Type);
                location++;
                Advance();
            }
        }
        Assert.Equal(Mystery, location);
        Assert.True(breedLocation < Capital, "breeding opens during the farm stage");

        var flags = goals.Select(g => g.Flag).ToList();
        // Exact equality on purpose: the first goal carries these three bits and no others, 32 + 1
        // + 16 = 49.
        Assert.Equal(Proposal | UnlockBreed | CostGold, goals[0].Flag);
        Assert.Single(flags, f => (f & Proposal) != 0);
        Assert.Single(flags, f => (f & Investment) != 0);
        // There must be as many unlocking goals as steps of type 0; one too few would leave the
        // ladder blocked.
        Assert.Equal(map.Values.Count(m => m.Type == 0), flags.Count(f => (f & UnlockLocation) != 0));
        // The comma after the id keeps a longer number that starts with the same digits from
        // matching.
        Assert.Contains(goals, g => g.ConditionId == "BreedLevel" && g.ConditionParams.StartsWith(IronmanId + ",", StringComparison.Ordinal));

        // Animals of the breeding farm never walk onto the farm field, which closes when breeding opens.
        foreach (var animal in T.AnimalPropertyTable.Values.Where(a => a.LocationId <= breedLocation))
            Assert.True(animal.Probability > 0 && animal.Interval > 0 && animal.Damage > 0, $"farm animal {animal.Id}");
    }

    [Fact]
    public void Goal_texts_have_an_argument_for_every_placeholder()
    {
        foreach (var goal in T.AchievementTable.Values)
        {
            // A BreedLevel goal supplies two arguments, and the other conditions one. A text that
            // uses a higher placeholder would have nothing to fill it with.
            var args = goal.ConditionId switch { "BreedLevel" => 2, _ => 1 };
            // The first chapter's widget shows the next house: its price and its name.
            var widgetArgs = (goal.Flag & Proposal) != 0 ? 2 : args;
            Assert.InRange(MaxPlaceholder(goal.MainUITarget), 0, widgetArgs);
            Assert.InRange(MaxPlaceholder(goal.Target), 0, args);
            // Without a placeholder the text would be valid but would not show the player what to
            // reach.
            Assert.True(MaxPlaceholder(goal.MainUITarget) > 0 && MaxPlaceholder(goal.Target) > 0, $"goal {goal.Id} shows its target");
            if (goal.ConditionId == "BreedLevel")
                Assert.True(T.AnimalPropertyTable.ContainsKey(Int(goal.ConditionParams.Split(',')[0])), $"goal {goal.Id}");
            if (goal.ConditionId == "Location") Assert.True(T.MapPropertyTable.ContainsKey(Int(goal.ConditionParams)));
        }
        var texts = T.AtmosphereTable.Values.Select(a => a.Message.Value)
            .Concat(T.LoadingWordsTable.Values.Select(w => w.Words.Value))
            .Concat(T.RandomEventsTable.Values.Select(e => e.Message.Value));
        // These texts are expected to hold no placeholders at all, so none can appear unfilled.
        Assert.All(texts, t => Assert.Equal(0, MaxPlaceholder(t)));
    }

    [Fact]
    public void Proposal_price_is_the_dearest_house_and_house_prices_grow()
    {
        var prices = T.HousesTable.Values.OrderBy(h => h.Id).Select(h => h.Price).ToList();
        Assert.True(prices.Count >= 2);
        // A list equal to its own sorted, distinct copy is strictly increasing. The last price is
        // therefore the highest, which the proposal check below uses.
        Assert.Equal(prices.Order().Distinct(), prices);
        var proposal = T.AchievementTable.Values.Single(g => (g.Flag & Proposal) != 0);
        Assert.Equal(prices[^1], Double(proposal.ConditionParams));
    }

    [Fact]
    public void Crops_come_in_location_order_with_both_price_models_growing()
    {
        var crops = T.CropPropertyTable.Values.ToList();
        // Compared without Distinct, because several crops may share a location; the two price
        // columns below must grow strictly.
        Assert.Equal(crops.Select(c => c.LocationId).Order(), crops.Select(c => c.LocationId));
        Assert.Contains(crops, c => c.LocationId == Village);
        Assert.All(crops, c => Assert.InRange(c.LocationId, Village, Mystery));
        Assert.All(crops, c => Assert.True(c.Probability > 0 && c.BasePrice > 0 && c.UpperBound > 0 && c.FeedingBasePrice > 0 && c.FeedingUpperBound > 0));
        Assert.Equal(crops.Select(c => c.BasePrice).Order().Distinct(), crops.Select(c => c.BasePrice));
        Assert.Equal(crops.Select(c => c.FeedingBasePrice).Order().Distinct(), crops.Select(c => c.FeedingBasePrice));
        Assert.True(crops.Count(c => c.LocationId < Capital) > 0, "animals drop crops of the farm stage");
        // Names need to be unique only within one location, for crops here and for animals below.
        foreach (var group in crops.GroupBy(c => c.LocationId))
            Assert.Equal(group.Count(), group.Select(c => c.Name.Value).Distinct().Count());
        foreach (var group in T.AnimalPropertyTable.Values.GroupBy(a => a.LocationId))
            Assert.Equal(group.Count(), group.Select(a => a.Name.Value).Distinct().Count());
    }

    [Fact]
    public void Breeding_items_cost_more_to_feed_at_every_level_and_start_in_a_sensible_revenue_range()
    {
        var feed = T.FeedPropertyTable;
        Assert.True(feed.ContainsKey(BirdId) && feed.ContainsKey(IronmanId));
        // A level above 0 in the table means that the item is owned from the start; the revenue
        // sum below picks its items in the same way.
        Assert.True(feed[PigId].Level > 0, "the pig is owned from the start of the breeding farm");
        var unlocks = feed.Values.Select(f => f.Threshold).ToList();
        Assert.Equal(unlocks.Order(), unlocks);
        Assert.Equal(feed.Values.Select(f => f.LocationId).Order(), feed.Values.Select(f => f.LocationId));
        foreach (var item in feed.Values)
        {
            Assert.True(item.TimeForMoney > 0 && item.CoinProduceCoefficient > 0 && item.CoinCostCoefficient > 0 && item.CoinCostIndex > 0);
            // Compares neighbouring levels up to 300. Besides wrong coefficients, this catches a
            // cost that overflows, since infinity is not greater than infinity.
            for (var level = 1; level < 300; level++)
                Assert.True(Cost(item, level + 1) > Cost(item, level));
        }
        var config = KeyValueConfiguration.FromTable(T.KeyValuesTable);
        var expected = config.Subset("breed").GetFloat("expected_base", 24415.652f);
        // Starting revenue per unit of time: yield divided by period, where the period shrinks by
        // 2 to the power of level / 10 but not below 1. With bias 0, coefficient 5, level 20 and
        // time 8, that is 100 / (8 / 4) = 50. The sum must lie within a factor of ten of the
        // configured base.
        var start = feed.Values.Where(f => f.Level > 0).Sum(f => (f.CoinProduceBias + f.CoinProduceCoefficient * f.Level)
            / Math.Max(f.TimeForMoney / Math.Pow(2, f.Level / 10), 1.0));
        Assert.InRange(start / expected, 0.1, 10);
    }

    [Fact]
    public void Assets_have_contiguous_ids_and_locations_from_the_village_on()
    {
        var assets = T.AssetsPropertyTable.Values.ToList();
        Assert.True(assets.Count >= 2);
        // Ids must run without gaps in table order, whatever the first one is. The base values
        // further down may repeat but not fall.
        Assert.Equal(Enumerable.Range(assets[0].Id, assets.Count), assets.Select(a => a.Id));
        Assert.Contains(assets, a => a.LocationId == Village);
        Assert.Contains(assets, a => a.LocationId == 2006);
        Assert.All(assets, a => Assert.True(a.UpperBound > 0 && a.Base > 0 && T.MapPropertyTable.ContainsKey(a.LocationId)));
        Assert.Equal(assets.Select(a => a.Base).Order(), assets.Select(a => a.Base));
    }

    [Fact]
    public void Rewards_and_events_name_things_that_exist()
    {
        var cards = T.DeliveryRewardsTable;
        Assert.True(cards.Count >= 9);
        Assert.Equal(0, cards[7].TargetId);
        // Targets 0, 1 and 2 are special values with no row to look up; any other target must be a
        // crop id.
        Assert.All(cards.Values, c => Assert.True(c.Amount > 0 && (c.TargetId is 0 or 1 or 2 || T.CropPropertyTable.ContainsKey(c.TargetId))));
        Assert.All(T.RandomEventsTable.Values, e =>
        {
            Assert.True(e.Frequency >= 1);
            Assert.True(T.CropPropertyTable.ContainsKey(e.TargetId));
            // An event has exactly one effect: one of the four columns is positive and the rest
            // are not.
            Assert.Equal(1, new[] { e.Multiple, e.Devisor, e.Added, e.Rotten }.Count(v => v > 0));
        });
        var relax = T.RelaxingRewardsTable.Values.ToList();
        // The draw walks a running single-precision sum up to a value in [0, 1]: it must reach 1 for every draw to find a row.
        var sum = 0f;
        // Adds in table order and in single precision, because the rounding depends on both. A sum
        // of 0.9999999 would leave a draw of 1 without a row.
        foreach (var r in relax) sum += r.Probability;
        Assert.InRange(sum, 1f, 1.01f);
        Assert.Contains(relax, r => r.MoneyReward == 0 && r.DiamondReward == 0);
        Assert.All(T.BuffPropertyTable.Values, b => Assert.True(b.BuffPeriod > 0 && b.DiamondCost > 0 && b.Times > 1));
    }

    [Fact]
    public void Flavour_tables_are_numbered_from_one()
    {
        Assert.Equal(Enumerable.Range(1, T.AtmosphereTable.Count), T.AtmosphereTable.Keys);
        // Numbering from 1 to Count without gaps means that any number in that range names a row.
        Assert.Equal(Enumerable.Range(1, T.RandomNameTable.Count), T.RandomNameTable.Keys);
        Assert.True(T.RandomNameTable.Count >= 20);
        Assert.All(T.RandomNameTable.Values, n => Assert.DoesNotContain("你", n.Name.Value));
        Assert.Equal(T.RandomNameTable.Count, T.RandomNameTable.Values.Select(n => n.Name.Value).Distinct().Count());
        Assert.All(T.LoadingWordsTable.Values, w => Assert.False(string.IsNullOrWhiteSpace(w.Words.Value)));
    }

    [Fact]
    public void Every_breed_level_goal_that_offers_the_ad_boost_can_take_it_before_it_is_reached()
    {
        var boundary = KeyValueConfiguration.FromTable(T.KeyValuesTable).Subset("breed").GetInt("accelerate_process_boundary", -1);
        // The goal window offers the boost from chapter 7 on, once the item has reached the boundary level.
        var boosted = T.AchievementTable.Values.Where(g => g.Id > 6 && g.ConditionId == "BreedLevel").ToList();
        // Assert.All passes on an empty list, so this makes sure that there are goals to check.
        Assert.NotEmpty(boosted);
        Assert.All(boosted, g =>
        {
            var target = Int(g.ConditionParams.Split(',')[1]);
            // Strictly below: with a target of level 20, a boundary of 19 leaves one level in
            // which the boost can be taken, while 20 leaves none.
            Assert.True(boundary < target, $"goal {g.Id} is met at level {target}, before the boost opens at {boundary}");
        });
    }

    [Fact]
    public void Settings_table_holds_every_setting_and_each_reads_as_its_type()
    {
        var config = KeyValueConfiguration.FromTable(T.KeyValuesTable);
        // Checks two separate things: the values present read as their types, and below, no known
        // setting is absent from the table.
        Assert.Empty(config.Problems);
        Assert.All(KeyValueSettings.All, s => Assert.True(T.KeyValuesTable.ContainsKey(s.FullKey), s.FullKey));
    }

    /// <summary>
    /// Cost grows exponentially with the level, on top of a fixed bias: bias + coefficient *
    /// e^(index * level).
    /// </summary>
    private static double Cost(IFeedProperty item, int level) =>
        item.CoinCostBias + item.CoinCostCoefficient * Math.Exp(item.CoinCostIndex * level);

    /// <summary>
    /// Captures the index and skips any format part, so {0} and {0:N0} both yield 0.
    /// </summary>
    [GeneratedRegex(@"\{(\d+)[^}]*\}")]
    private static partial Regex Placeholder();

    /// <summary>
    /// Returns the number of arguments that a text needs, which is its highest index plus one: a
    /// text with {0} and {2} needs 3, and a text with no placeholder needs 0.
    /// </summary>
    private static int MaxPlaceholder(string text) =>
        Placeholder().Matches(text).Select(m => Int(m.Groups[1].Value) + 1).DefaultIfEmpty(0).Max();

    private static int Int(string text) => int.Parse(text, NumberStyles.Integer, CultureInfo.InvariantCulture);

    /// <summary>
    /// Table numbers use a point whatever the machine's culture. Exponents are accepted, but
    /// thousands separators are not, and malformed text throws and fails the test.
    /// </summary>
    private static double Double(string text) => double.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture);
}
