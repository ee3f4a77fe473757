/*
 * Plays the game from the first seed to the last location by script, on the real content tables,
 * to show that it can be finished. The test repeats Bot.FarmRound until FinishGoals completes the
 * goal that opens the breeding farm, then repeats Bot.BreedStep until the location reaches
 * Mystery. On Mars it quits, lets an hour pass and builds a second session over the same store and
 * clock. A Bot is tied to the session it was given, so the restart needs a new one. Length of play
 * is read from the manual wall clock, while the stopwatch times the run itself.
 */
using System.Diagnostics;
using System.Globalization;
using Configs;
using Tillvale.Basic.Savegame;
using Tillvale.Conditional;
using Tillvale.Logic;
using Tillvale.Logic.Achievement;
using Tillvale.Logic.Breed;
using Tillvale.Logic.ErrorCodes;
using Tillvale.Logic.Farming;
using Tillvale.Logic.Player;
using Tillvale.Platform;
using Tillvale.Platform.Storage;
using Tillvale.Tests.Rules;
using Xunit.Abstractions;

namespace Tillvale.Tests.Rules2;

/// <summary>
/// A scripted player: seeds, harvests and sells, opens parcels, finishes goals (the proposal among them),
/// then on the breeding farm feeds or unlocks whatever pays back soonest, saving up when a goal or the
/// next location asks for gold held.
/// </summary>
internal sealed class Bot(FullSession s)
{
    /// <summary>
    /// Counts farm rounds, ad rewards, purchases, parcels and finished goals, but not the sales or
    /// harvests of BreedStep. The test copies it into the second bot so that the total spans the
    /// restart.
    /// </summary>
    public int Actions;

    /// <summary>
    /// Seconds gathered per item id since its last payout. They live in the bot and not in the
    /// savegame, so after the restart every clock starts from zero.
    /// </summary>
    private readonly Dictionary<int, double> _coinClock = new();

    /// <summary>
    /// Called once, before the first farm round; the bot made after the restart does not repeat it.
    /// </summary>
    public void UnlockWhatTheTutorialWould()
    {
        s.Player.UnlockNewFunction(FunctionType.Delivery);
        s.Player.UnlockNewFunction(FunctionType.AnimalEvent);
        s.Player.UnlockNewButton(ButtonType.Navigation);
        s.Player.UnlockNewButton(ButtonType.Target);
        s.Player.UnlockNewButton(ButtonType.Map);
    }

    /// <summary>
    /// One cycle of sowing, waiting, picking and selling. Time has to pass between Seed and Pick,
    /// and goals come last so that they see the gold and parcels of this round.
    /// </summary>
    public void FarmRound()
    {
        var farm = s.Get<FarmingService>();
        var animals = s.Get<AnimalService>();
        farm.Seed();
        s.Step(4f, 1f);
        foreach (var land in farm.FarmingModel.Farmlands)
            if (animals.GetLandState(land.Id)?.HasAnimal == true) animals.CatchAnimal(land.Id);
        farm.Pick();
        SellAll();
        OpenParcels();
        FinishGoals();
        Actions++;
    }

    /// <summary>
    /// Advances the game by dt seconds and then does by hand what the screen and the player would
    /// do. Income is collected before Invest, so it can be spent in the same step.
    /// </summary>
    public void BreedStep(float dt)
    {
        var breed = s.Get<BreedService>();
        var model = breed.BreedModel;
        s.Step(dt, dt);
        // The screen's coin clocks: each item pays once per interval.
        foreach (var (id, item) in model.ObservableBreedItems.ToList())
        {
            var t = _coinClock.GetValueOrDefault(id) + dt;
            // An interval of zero or less pays nothing, which also keeps the division below from
            // dividing by zero.
            if (item.Interval > 0 && t >= item.Interval)
            {
                // A step can cover several intervals, and the remainder is carried over. With an
                // interval of 2 and a dt of 5, the first step pays 2 batches and keeps 1 second;
                // the next one has 6 seconds and pays 3.
                var times = Math.Floor(t / item.Interval);
                t -= times * item.Interval;
                s.Player.AddGold(breed.GetProduceCoin(id, model.IsDouble.Value) * times);
            }

            _coinClock[id] = t;
        }

        if (model.IsADReward.Value)
        {
            breed.AddADReward(breed.GetEarningsPerSecond() * BreedConstantTable.GetRewardTime);
            Actions++;
        }

        // Growth below zero means an empty field, 1 or more a ripe one, and anything between is
        // left to grow. Because of the else, a harvested field is sown again in a later step at
        // the earliest.
        if (model.Growth.Value >= 1f) breed.Pick();
        else if (model.Growth.Value < 0 && model.IsCanFarming()) breed.Seed();
        if (!model.IsDouble.Value && breed.CanBuyDouble(3)) breed.SetDouble(3);

        SellAll();
        OpenParcels();
        FinishGoals();
        Invest(breed);
        // The board is refreshed once more than 600 seconds of engine time have passed since its
        // last update; exactly 600 is still too early.
        if (s.Find<BreedService>() != null && s.Leaderboard.LeaderboardModel.LastUpdateTime + 600 < Engine.Clock.UnixSeconds)
            s.Leaderboard.UpdateLeaderboard();
    }

    /// <summary>
    /// Buys the choice of BestBuy again and again until nothing affordable is left, the savings
    /// would be touched, the service refuses, or 200 purchases are made. The savings target is
    /// worked out once, before the first purchase.
    /// </summary>
    private void Invest(BreedService breed)
    {
        var saving = SavingFor(breed);
        for (var guard = 0; guard < 200; guard++)
        {
            var best = BestBuy(breed);
            if (best is not { } choice) return;
            // SavingFor returns a target only while the gold is still below it, so a bot that is
            // saving normally stops here at its first candidate. With a target of 10000 and 9000
            // in hand, any price leaves less than 10000.
            if (saving > 0 && s.Player.GetGold() - choice.cost < saving) return;
            var result = choice.unlock ? breed.UnlockItem(choice.id) : breed.Freed(choice.id);
            if (result != ErrorCode.None) return;
            // The coin clocks in BreedStep divide by the item's Interval, so it is refreshed as
            // soon as the level has changed.
            breed.UpdateInterval(choice.id);
            Actions++;
            // A purchase can meet a goal. Finishing it here lets the next BestBuy work with the
            // gold and location that result.
            FinishGoals();
        }
    }

    /// <summary>Gold the bot keeps back for a goal or a location that asks for gold held, when it is near.</summary>
    private double SavingFor(BreedService breed)
    {
        var target = 0.0;
        var goal = s.Goals.AchievementModel.GetCurrent();
        // The amount is parsed with the invariant culture, so the machine's locale cannot change
        // how a decimal point is read.
        if (goal != null && goal.Description.ConditionId == "GoldAmount")
            target = double.Parse(goal.Description.ConditionParams, CultureInfo.InvariantCulture);
        // Location ids are taken to be consecutive. When the next id has no row, the location adds
        // no target.
        var next = (int)s.Player.GetCurrLocationId() + 1;
        if (ConfigManager.MapPropertyTable.TryGetValue(next, out var row) && row.Type == 1 && row.Condition == 0)
            target = Math.Max(target, row.Threshold);
        // At least 1 coin per second is assumed, so the division below works even when nothing is
        // earned yet.
        var income = Math.Max(breed.GetEarningsPerSecond(), 1);
        // Saving pays only if the gap closes within 1800 seconds. With a target of 100000, 40000
        // in hand and 50 coins per second, the wait is 1200 seconds and the bot saves; at 30 per
        // second it is 2000, so 0 is returned and the gold goes into growth.
        return target > s.Player.GetGold() && (target - s.Player.GetGold()) / income <= 1800 ? target : 0;
    }

    /// <summary>
    /// Picks the affordable feed or unlock with the shortest payback, meaning cost divided by the
    /// extra coins per second it brings. Returns null when nothing qualifies; on a tie the earlier
    /// row wins.
    /// </summary>
    private (int id, bool unlock, double cost)? BestBuy(BreedService breed)
    {
        (int id, bool unlock, double cost)? best = null;
        var bestPayback = double.MaxValue;
        var location = (int)s.Player.GetCurrLocationId();
        foreach (var row in ConfigManager.FeedPropertyTable.Values)
        {
            if (row.LocationId > location) continue;
            var item = breed.GetItemById(row.Id);
            double cost, gain;
            if (item == null)
            {
                cost = breed.GetUnlockNeedGold(row.Id);
                // An item not yet owned earns nothing, so its whole output at level 1 counts as
                // gain.
                gain = (row.CoinProduceBias + row.CoinProduceCoefficient) / breed.GetIntervalByLevel(row.Id, 1);
            }
            else
            {
                cost = breed.GetFeedNeedGold(row.Id);
                // Feeding is worth the difference between two levels. For example, with bias 10,
                // coefficient 2, level 4 and an interval of 2 at both levels, output goes from 9
                // to 10 per second, so a price of 120 pays back in 120 seconds.
                var now = (row.CoinProduceBias + row.CoinProduceCoefficient * item.Level) / breed.GetIntervalByLevel(row.Id, item.Level);
                var then = (row.CoinProduceBias + row.CoinProduceCoefficient * (item.Level + 1)) / breed.GetIntervalByLevel(row.Id, item.Level + 1);
                gain = then - now;
            }

            // Skipping gains of zero or less also guards the division: a negative payback would
            // otherwise beat every real one.
            if (cost > s.Player.GetGold() || gain <= 0) continue;
            var payback = cost / gain;
            if (payback < bestPayback)
            {
                bestPayback = payback;
                best = (row.Id, item == null, cost);
            }
        }

        return best;
    }

    private void SellAll()
    {
        // Loops over a copy, because selling changes the stock being enumerated.
        foreach (var (id, count) in s.Player.GetItemDic().ToList())
            if (count > 0 && s.Market.IsAvailable(id)) s.Market.SellCrops(id, count);
    }

    private void OpenParcels()
    {
        var mail = s.Mail;
        var model = mail.MailModel;
        // The conditions are read again on every turn, so the loop ends as soon as opening parcels
        // uses up the selections or disables the mail.
        for (var index = 0; model.ObservableEnable.Value && model.SelectLeftTime > 0 && index < model.CardPool.Count; index++)
        {
            // Opened cards are tracked by position in the pool, not by id.
            if (model.ObservableOpenCards.Contains(index)) continue;
            var id = model.CardPool[index];
            mail.OnSelect(id, index);
            mail.OnGet(id, false);
            Actions++;
        }
    }

    /// <summary>
    /// Finishes goals in a row, since GetCurrent may move on to one that is already met. It stops
    /// at the first goal that is unmet, has no condition agent or is refused; without the last
    /// return a refused goal would be tried forever.
    /// </summary>
    public void FinishGoals()
    {
        for (var goal = s.Goals.AchievementModel.GetCurrent(); goal != null; goal = s.Goals.AchievementModel.GetCurrent())
        {
            using var agent = s.Goals.MakeConditionAgent(goal.Description);
            if (agent == null || !agent.Test()) return;
            // Nothing else in the script marries the player, so the flag is set here, before the
            // goal is finished.
            if (goal.HasFlag(AchievementFlag.Proposal)) s.Player.PlayerModel.IsMarried = true;
            if (s.Goals.FinishOneAchievement(goal.Id) != ErrorCode.None) return;
            Actions++;
            if (goal.HasFlag(AchievementFlag.UnlockBreed) && !s.InBreedScene)
            {
                // The game moves to the breeding farm; the tutorial there opens slacking off.
                s.EnterScene();
                s.Player.UnlockNewFunction(FunctionType.Relax);
            }
        }
    }
}

public class PlaythroughTests(ITestOutputHelper output)
{
    [Fact]
    public void AScriptedPlayerReachesTheLastLocationOnTheRealContent()
    {
        var wall = new ManualWallClock(RulesWorld.Start);
        var clock = new GameClock(wall);
        // The fixed seed and the manual clock keep chance and time under the test's control.
        using var engine = Engine.Use(clock, new EngineRandom(20261226));
        var watch = Stopwatch.StartNew();
        // The store outlives the first session and is how progress reaches the second.
        var store = new MemoryKeyValueStore();
        var session = new FullSession(store, clock, wall);
        var bot = new Bot(session);
        var restarted = false;
        double offlineGold = 0;
        var offlineParcels = 0;
        bot.UnlockWhatTheTutorialWould();

        var farmRounds = 0;
        while (!session.InBreedScene)
        {
            // The cap turns a script that is stuck into a failed test instead of an endless loop.
            Assert.True(++farmRounds < 20000, "the farm stage ends with the proposal");
            bot.FarmRound();
        }

        // A TimeSpan despite its name; it is printed in minutes.
        var farmSeconds = wall.UtcNow - DateTime.UnixEpoch.AddSeconds(RulesWorld.Start);
        Assert.True(session.Player.PlayerModel.IsMarried);
        Assert.True(session.Player.IsFunctionUnlocked(FunctionType.Breed));

        var marks = new List<string>();
        var lastLocation = session.Player.GetCurrLocationId();
        var breedSteps = 0;
        const float dt = 5f;
        // Compares enum values, so it relies on Mystery being declared above the places before it.
        while (session.Player.GetCurrLocationId() < LocationType.Mystery)
        {
            Assert.True(++breedSteps < 200_000, "the breeding stage reaches the last location");
            bot.BreedStep(dt);
            var location = session.Player.GetCurrLocationId();
            if (location != lastLocation)
            {
                marks.Add($"{location} at {(wall.UtcNow - DateTime.UnixEpoch.AddSeconds(RulesWorld.Start)).TotalHours:0.00} h");
                lastLocation = location;
            }

            if (!restarted && session.Player.GetCurrLocationId() == LocationType.Mars)
            {
                // The player quits on Mars and comes back an hour later.
                restarted = true;
                // Levels and finished goals are noted before quitting, to be compared with what
                // the second session loads.
                var levels = Levels(session);
                var finished = session.Goals.AchievementModel.GetList().Count(g => g.IsFinished);
                session.Quit();
                var json = session.Get<ISavegame>().SaveJsonData();
                foreach (var key in new[] { "ObservableBreedItems", "finishedIds", "AssetsItems", "OpenCards", "_members", "CardPool" })
                    Assert.Contains(key, json);
                session.Dispose();
                // The hour passes while no session is alive, which makes it time away for the next
                // one.
                wall.Advance(TimeSpan.FromHours(1));
                session = new FullSession(store, clock, wall);
                bot = new Bot(session) { Actions = bot.Actions };
                Assert.True(session.InBreedScene);
                Assert.Equal(LocationType.Mars, session.Player.GetCurrLocationId());
                Assert.Equal(levels, Levels(session));
                Assert.Equal(finished, session.Goals.AchievementModel.GetList().Count(g => g.IsFinished));
                var breed = session.Get<BreedService>();
                Assert.True(breed.IsOpenOffline());
                Assert.True(breed.OfferOfflineReward());
                // The amount is read before the claim below takes it.
                offlineGold = breed.OfflineCoins.Value;
                offlineParcels = breed.ClaimOfflineParcels();
                Assert.Equal(ErrorCode.None, breed.ClaimOfflineReward(false));
            }
        }

        watch.Stop();
        var total = wall.UtcNow - DateTime.UnixEpoch.AddSeconds(RulesWorld.Start);
        output.WriteLine($"farm stage {farmSeconds.TotalMinutes:0.0} min ({farmRounds} rounds); whole game {total.TotalHours:0.00} h of game time; {bot.Actions} actions; run {watch.Elapsed.TotalSeconds:0.0} s");
        foreach (var mark in marks) output.WriteLine(mark);
        output.WriteLine($"offline hour on Mars paid {offlineGold:0} gold and {offlineParcels} parcels");
        output.WriteLine($"earnings {session.Get<BreedService>().GetEarningsPerSecond():0} coins/s, gold {session.Player.GetGold():0}");

        Assert.Equal(LocationType.Mystery, session.Player.GetCurrLocationId());
        var goals = session.Goals.AchievementModel;
        Assert.True(goals.IsAllFinished() || goals.GetCurrent()!.Id > 8);
        Assert.True(total < TimeSpan.FromDays(3), "the end is reached within days of play, not months");
        var board = session.Leaderboard.LeaderboardModel.GetRank();
        Assert.Equal(10, board.Count);
        // Wealth is a float, and late-game sums could overflow it to infinity.
        Assert.All(board, m => Assert.True(float.IsFinite(m.Wealth)));
        Assert.NotEqual(1, board.Single(m => m.IsMyself).Rank);
        // The restart happens only if a step ends on Mars, so skipping past that location would
        // fail here.
        Assert.True(restarted);
        Assert.True(offlineGold > 0);
        Assert.True(offlineParcels > 0);
        session.Dispose();
    }

    /// <summary>
    /// Gives text such as "3002:25,3001:6". The order is that of the collection, so the comparison
    /// after the restart also needs the items to come back in the same order.
    /// </summary>
    private static string Levels(FullSession s) =>
        string.Join(",", s.Get<BreedService>().BreedModel.ObservableBreedItems.Select(kv => kv.Key + ":" + kv.Value.Level));
}
