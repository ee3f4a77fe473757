/*
 * Plays the whole game by script on the real content and checks how long it takes, with and
 * without trading on the investment market. Play builds a clock, a seeded random source and a
 * store, then drives a Bot through FarmRound until the breeding scene opens and through BreedStep
 * until the last location. On Mars it quits, lets an hour pass and resumes from the same store
 * with a new session and a new Bot that takes over the old counters. The two runs are held in
 * static Lazy fields, so the tests judge finished Playthrough records, while AtTheEnd inspects the
 * session before it is disposed.
 */
using Tillvale.Scripts.Logic.Investment;
using Tillvale.Tests.Rules.Breed;

namespace Tillvale.Tests.Rules;

/// <summary>
/// A scripted player: seeds, harvests and sells, opens parcels, finishes goals (the proposal among them),
/// then on the breeding farm feeds or unlocks whatever pays back soonest, saving up when a goal or the
/// next location asks for gold held.
/// </summary>
internal sealed class Bot(FullSession s)
{
    /// <summary>
    /// A farm round, an ad reward, a purchase, a sale, an opened parcel and a finished goal add one
    /// each; Play copies the sum into the bot that follows the restart.
    /// </summary>
    public int Actions;

    /// <summary>Whether the bot keeps the investment market open and trades at each price refresh.</summary>
    public bool Trades { get; init; }

    /// <summary>Gold taken by sales less gold paid for purchases.</summary>
    public double TradingProfit;

    /// <summary>Sales of a limit-up asset.</summary>
    public int LimitUpSales;

    /// <summary>Refreshes bought with a rewarded ad.</summary>
    public int AdRefreshes;

    /// <summary>The day's bound on them, as the market had it.</summary>
    public int AdRefreshDaily;

    /// <summary>The highest limit-up level seen at a refresh.</summary>
    public InvestmentModel.SpecialLevel HighestLevel;

    /// <summary>The player's true place among all members after each leaderboard update.</summary>
    public List<int> Places { get; init; } = [];

    /// <summary>
    /// One line is added when HighestLevel rises. Play hands the same list to the second bot, so
    /// marks from before the restart are kept.
    /// </summary>
    public List<string> LevelMarks { get; init; } = [];

    /// <summary>
    /// Seconds run up per item id since its last payment. The clocks are not handed over at the
    /// restart, so the new bot counts from zero.
    /// </summary>
    private readonly Dictionary<int, double> _coinClock = new();

    public void UnlockWhatTheTutorialWould()
    {
        s.Player.UnlockNewFunction(FunctionType.Delivery);
        s.Player.UnlockNewFunction(FunctionType.AnimalEvent);
        s.Player.UnlockNewButton(ButtonType.Navigation);
        s.Player.UnlockNewButton(ButtonType.Target);
        s.Player.UnlockNewButton(ButtonType.Map);
    }

    /// <summary>
    /// Runs one cycle of the farm stage. Selling comes before the goals so that a goal asking for
    /// gold sees this round's takings, and FinishGoals may end the stage by entering the breeding
    /// scene.
    /// </summary>
    public void FarmRound()
    {
        var farm = s.Get<FarmingService>();
        var animals = s.Get<AnimalService>();
        farm.Seed();
        s.Step(4f, 1f);
        // GetLandState may return null, which the comparison with true treats as no animal.
        // Animals are caught before the harvest.
        foreach (var land in farm.FarmingModel.Farmlands)
            if (animals.GetLandState(land.Id)?.HasAnimal == true) animals.CatchAnimal(land.Id);
        farm.Pick();
        SellAll();
        OpenParcels();
        FinishGoals();
        Actions++;
    }

    /// <summary>
    /// Plays one slice of the breeding stage. Time moves first, then income is collected, and
    /// spending comes last, so that Invest decides with the gold of this step in hand.
    /// </summary>
    public void BreedStep(float dt)
    {
        var breed = s.Get<BreedService>();
        var model = breed.BreedModel;
        s.Step(dt, dt);
        // The screen's coin clocks: each item pays once per interval.
        foreach (var (id, item) in model.ObservableBreedItems.ToList())
        {
            // The remainder is carried over, so a step that is no multiple of the interval loses
            // nothing. With an interval of 3 s and steps of 5 s, the first step pays once and
            // keeps 2 s, the second reaches 7 s, pays twice and keeps 1 s.
            var t = _coinClock.GetValueOrDefault(id) + dt;
            // An interval of zero or less pays nothing, which also keeps the division below from
            // running on zero.
            if (item.Interval > 0 && t >= item.Interval)
            {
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

        // A growth of 1 or more is harvested and a negative one means that seeding is possible;
        // from 0 up to 1 the crop is left to grow. One step does either, not both.
        if (model.Growth.Value >= 1f) breed.Pick();
        else if (model.Growth.Value < 0 && model.IsCanFarming()) breed.Seed();
        if (!model.IsDouble.Value && breed.CanBuyDouble(3)) breed.SetDouble(3);

        SellAll();
        OpenParcels();
        FinishGoals();
        if (Trades) Trade(breed);
        Invest(breed);
        // An update is asked for only when the last one is more than 600 s old, so Places gets far
        // fewer entries than there are steps.
        if (s.Find<BreedService>() != null && s.Leaderboard.LeaderboardModel.LastUpdateTime + 600 < Engine.Clock.UnixSeconds)
        {
            s.Leaderboard.UpdateLeaderboard();
            var me = s.Leaderboard.LeaderboardModel.GetMyself()!;
            // Only strictly richer members push the player down: with two of them the place is 3,
            // and a tie costs nothing.
            Places.Add(1 + s.Leaderboard.LeaderboardModel.GetMembers().Count(m => !m.IsMyself && m.Wealth > me.Wealth));
        }
    }

    /// <summary>
    /// Buys the best choice again and again until nothing is on offer, the purchase would eat into
    /// the savings, or the service refuses. A trading bot also keeps back the market reserve. The
    /// amount is worked out once, so a goal finished inside the loop changes it only at the next
    /// call.
    /// </summary>
    private void Invest(BreedService breed)
    {
        var saving = SavingFor(breed) + (Trades ? TradingReserve() : 0);
        // Bounds one call to 200 purchases, so a run of cheap choices cannot keep the loop going
        // without end.
        for (var guard = 0; guard < 200; guard++)
        {
            var best = BestBuy(breed);
            if (best is not { } choice) return;
            // With 1000 gold, a cost of 300 and 800 to be kept, 700 would remain and the bot
            // waits. It does not fall back on a cheaper choice.
            if (saving > 0 && s.Player.GetGold() - choice.Cost < saving) return;
            var result = choice.Unlock ? breed.UnlockItem(choice.Id) : breed.Freed(choice.Id);
            if (result != ErrorCode.None) return;
            breed.UpdateInterval(choice.Id);
            Actions++;
            FinishGoals();
        }
    }

    /// <summary>
    /// With the market open its countdown refreshes the prices when due, and the bot spends the day's ad refreshes as
    /// soon as it may; at each refresh it sells every holding worth more than it paid, then buys what is priced below
    /// its average, the dearest first, with the gold it does not keep back for a goal.
    /// </summary>
    private void Trade(BreedService breed)
    {
        var market = s.Investment;
        if (!s.Player.IsFunctionUnlocked(FunctionType.Investment)) return;
        // Copied for the test that bounds the ad refreshes. Play does not carry it over the
        // restart, as the next call with the market unlocked sets it again.
        AdRefreshDaily = market.Config.AdRefreshDaily;
        if (market.InvestmentModel.RefreshTime <= Engine.Clock.UnixSeconds)
        {
            market.RefreshAllPrice();
            TradeAtThesePrices(breed);
        }
        // RefreshByAd returns false once no further ad refresh is granted, which ends the loop.
        // Each success brings new prices, so each gets its own round of trading.
        while (market.RefreshByAd())
        {
            AdRefreshes++;
            TradeAtThesePrices(breed);
        }
    }

    /// <summary>
    /// Sells before it buys, so that the gold from the sales can go into the purchases of the same
    /// refresh.
    /// </summary>
    private void TradeAtThesePrices(BreedService breed)
    {
        var market = s.Investment;
        var model = market.InvestmentModel;
        if (model.CurrentSpecialLevel > HighestLevel)
        {
            HighestLevel = model.CurrentSpecialLevel;
            LevelMarks.Add($"limit-up level {HighestLevel} from {(Engine.Clock.UnixSeconds - RulesWorld.Start) / 3600.0:0.00} h");
        }
        // The list is copied first because OnSale changes the very amounts the filter looks at.
        foreach (var item in model.AssetsItems.Values.Where(i => i.Amount > 0 && i.Price > i.BuyPrice).ToList())
        {
            // Booked before OnSale, while the item still shows the amount held. Ten pieces bought
            // at 50 and sold at 80 add 300; holdings not yet sold do not enter the sum.
            TradingProfit += (item.Price - item.BuyPrice) * item.Amount;
            if (model.SpecialIds.Contains(item.Id)) LimitUpSales++;
            Assert.Equal(ErrorCode.None, market.OnSale(item.Id));
            Actions++;
        }

        // TradingReserve is left out here, since that reserve is the gold meant for these
        // purchases.
        var saving = SavingFor(breed);
        foreach (var item in model.AssetsItems.Values.Where(i => i.Price < i.AvgPrice).OrderByDescending(i => i.AvgPrice).ToList())
        {
            var budget = s.Player.GetGold() - saving;
            // The budget is taken anew for each item, as the purchase before it has spent gold.
            // With 1000 gold, 400 kept back and a price of 70, 600 / 70 gives 8 pieces, unless the
            // market allows fewer. A negative budget counts as 0 and buys nothing.
            var count = Math.Min(market.GetMaxBuyCount(item.Id), (int)Math.Floor(Math.Max(budget, 0) / item.Price));
            if (count <= 0 || market.OnBuy(item.Id, count) != ErrorCode.None) continue;
            Actions++;
        }
    }

    /// <summary>What a trader keeps back from the farm: enough to fill every holding at the average price.</summary>
    private double TradingReserve()
    {
        // Until the market is unlocked nothing is kept back, so the farm gets the gold. Afterwards
        // a cap of 100 with 30 held at an average price of 20 reserves 70 * 20 = 1400, and a
        // holding at or above the cap adds 0.
        if (!s.Player.IsFunctionUnlocked(FunctionType.Investment)) return 0;
        var cap = s.Investment.Config.MaxBuyAmount;
        return s.Investment.InvestmentModel.AssetsItems.Values.Sum(i => Math.Max(cap - i.Amount, 0) * i.AvgPrice);
    }

    private double SavingFor(BreedService breed) =>
        BreedingChoices.SavingFor(s.Goals.AchievementModel.GetCurrent(), s.Player.GetCurrLocationId(), s.Player.GetGold(), breed.GetEarningsPerSecond());

    private BreedBuy? BestBuy(BreedService breed) => BreedingChoices.BestBuy(breed, s.Player.GetGold(), s.Player.GetCurrLocationId());

    private void SellAll()
    {
        // Copied first, because selling changes the player's items during the loop. Items the
        // market does not take stay where they are.
        foreach (var (id, count) in s.Player.GetItemDic().ToList())
            if (count > 0 && s.Market.IsAvailable(id)) s.Market.SellCrops(id, count);
    }

    private void OpenParcels()
    {
        var mail = s.Mail;
        var model = mail.MailModel;
        // The conditions are read again before each card, so the loop stops as soon as the picks
        // run out or the mail is closed. Cards already open are passed over without an action.
        for (var index = 0; model.ObservableEnable.Value && model.SelectLeftTime > 0 && index < model.CardPool.Count; index++)
        {
            if (model.ObservableOpenCards.Contains(index)) continue;
            var id = model.CardPool[index];
            mail.OnSelect(id, index);
            mail.OnGet(id, false);
            Actions++;
        }
    }

    /// <summary>
    /// Finishing one goal brings up the next, so the current goal is fetched again until none is
    /// left, its condition fails or has no agent, or the service refuses to finish it.
    /// </summary>
    public void FinishGoals()
    {
        for (var goal = s.Goals.AchievementModel.GetCurrent(); goal != null; goal = s.Goals.AchievementModel.GetCurrent())
        {
            using var agent = s.Goals.MakeConditionAgent(goal.Description);
            if (agent == null || !agent.Test()) return;
            // The bot plays no proposal scene, so it sets the result on the model itself; Play
            // asserts it after the farm stage.
            if (goal.HasFlag(AchievementFlag.Proposal)) s.Player.PlayerModel.IsMarried = true;
            if (s.Goals.FinishOneAchievement(goal.Id) != ErrorCode.None) return;
            Actions++;
            // The scene check keeps the bot from entering twice. Entering is what ends the farm
            // loop in Play.
            if (goal.HasFlag(AchievementFlag.UnlockBreed) && !s.InBreedScene)
            {
                // The game moves to the breeding farm; the tutorial there opens slacking off.
                s.EnterScene();
                s.Player.UnlockNewFunction(FunctionType.Relax);
            }
        }
    }
}

/// <summary>What one scripted playthrough came to.</summary>
internal sealed record Playthrough(TimeSpan Total, TimeSpan FarmStage, Bot Bot, List<string> Marks, double OfflineGold, int OfflineParcels,
    double Earnings, double Gold);

/// <summary>
/// The scripted playthroughs, without and with trading. Each is played once a run, its seed fixed, and its end
/// checked as it is played: the tests below read the same two runs.
/// </summary>
[LongProof(2)]
public class PlaythroughTests(ITestOutputHelper output)
{
    /// <summary>
    /// Static, because xUnit makes a new instance of the class for each test case. Lazy also keeps
    /// an exception, so an assertion that fails inside Play fails each test that reads that run.
    /// </summary>
    private static readonly Lazy<Playthrough> Plain = new(() => Play(false, AtTheEnd));
    private static readonly Lazy<Playthrough> Trading = new(() => Play(true, AtTheEnd));

    /// <summary>
    /// Needs a live session, so Play calls it before disposing. The player must appear exactly once
    /// among the ten ranked members, and not at the top.
    /// </summary>
    private static void AtTheEnd(FullSession session)
    {
        Assert.Equal(LocationType.Mystery, session.Player.GetCurrLocationId());
        var goals = session.Goals.AchievementModel;
        Assert.True(goals.IsAllFinished() || goals.GetCurrent()!.Id > 8);
        var board = session.Leaderboard.LeaderboardModel.GetRank();
        Assert.Equal(10, board.Count);
        Assert.All(board, m => Assert.True(float.IsFinite(m.Wealth)));
        Assert.NotEqual(1, board.Single(m => m.IsMyself).Rank);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AScriptedPlayerReachesTheLastLocationOnTheRealContent(bool trades)
    {
        var run = (trades ? Trading : Plain).Value;
        Report(run);
        Assert.True(run.Total < TimeSpan.FromDays(3), "the end is reached within days of play, not months");
        Assert.True(run.OfflineGold > 0);
        Assert.True(run.OfflineParcels > 0);
        Assert.True(run.Bot.Places.Distinct().Count() >= 3, "the player's place never moved: " + string.Join(" ", run.Bot.Places));
    }

    [Fact]
    public void TradingRewardsAPlayerWhoWatchesTheMarketWithoutReplacingTheBreedingFarm()
    {
        var plain = Plain.Value;
        var trading = Trading.Value;
        output.WriteLine($"without trading {plain.Total.TotalHours:0.00} h, with trading {trading.Total.TotalHours:0.00} h; " +
                         $"trading profit {trading.Bot.TradingProfit:0.###e0}, {trading.Bot.LimitUpSales} limit-up sales, {trading.Bot.AdRefreshes} ad refreshes");

        // Together with the next line this sets a band: if the plain run took 40 h, the trading
        // run must end between 28 h and 38 h.
        Assert.True(trading.Total < plain.Total * 0.95, "trading at each refresh should pay");
        Assert.True(trading.Total > plain.Total * 0.7, "trading should not replace the breeding farm");
        Assert.True(trading.Bot.LimitUpSales > 0, "a limit-up should come up for a player who watches");
        // One day is added before rounding up, because a run can touch more calendar days than its
        // length suggests: 1.3 days gives 3 days' worth of refreshes.
        Assert.InRange(trading.Bot.AdRefreshes, 1, trading.Bot.AdRefreshDaily * (int)Math.Ceiling(trading.Total.TotalDays + 1));
        Assert.Equal(InvestmentModel.SpecialLevel.Thousand, trading.Bot.HighestLevel);
    }

    private void Report(Playthrough run)
    {
        output.WriteLine($"farm stage {run.FarmStage.TotalMinutes:0.0} min; whole game {run.Total.TotalHours:0.00} h of game time; {run.Bot.Actions} actions");
        foreach (var mark in run.Marks) output.WriteLine(mark);
        output.WriteLine($"offline hour on Mars paid {run.OfflineGold:0} gold and {run.OfflineParcels} parcels");
        output.WriteLine($"earnings {run.Earnings:0} coins/s, gold {run.Gold:0}");
        output.WriteLine("places on the leaderboard: " + string.Join(" ", run.Bot.Places));
        foreach (var mark in run.Bot.LevelMarks) output.WriteLine(mark);
        if (run.Bot.Trades)
            output.WriteLine($"trading profit {run.Bot.TradingProfit:0.###e0}, {run.Bot.LimitUpSales} limit-up sales, highest level {run.Bot.HighestLevel}");
    }

    /// <summary>
    /// Plays one run from an empty store to the last location. Failing assertions end it at once,
    /// also when a stage exceeds its bound on rounds.
    /// </summary>
    private static Playthrough Play(bool trades, Action<FullSession>? atTheEnd = null)
    {
        var wall = new ManualWallClock(RulesWorld.Start);
        var clock = new GameClock(wall);
        // Bot reads Engine.Clock, so the engine must be in place before the session starts. The
        // fixed seed makes the run repeatable.
        using var engine = Engine.Use(clock, new EngineRandom(20261226));
        // Outlives the first session: it is the only thing besides the clocks that the resumed
        // session gets from it.
        var store = new MemoryKeyValueStore();
        var session = new FullSession(store, clock, wall);
        var bot = new Bot(session) { Trades = trades };
        var restarted = false;
        double offlineGold = 0;
        var offlineParcels = 0;
        bot.UnlockWhatTheTutorialWould();

        var farmRounds = 0;
        while (!session.InBreedScene)
        {
            Assert.True(++farmRounds < 20000, "the farm stage ends with the proposal");
            bot.FarmRound();
        }

        // Measured on the wall clock, so the hour spent away on Mars counts towards the total.
        TimeSpan Elapsed() => wall.UtcNow - DateTime.UnixEpoch.AddSeconds(RulesWorld.Start);
        var farmStage = Elapsed();
        Assert.True(session.Player.PlayerModel.IsMarried);
        Assert.True(session.Player.IsFunctionUnlocked(FunctionType.Breed));

        var marks = new List<string>();
        var lastLocation = session.Player.GetCurrLocationId();
        var breedSteps = 0;
        const float dt = 5f;
        while (session.Player.GetCurrLocationId() < LocationType.Mystery)
        {
            // At 5 s a step, the limit of three days that the test sets is 51,840 steps, so this
            // bound only stops a run that has got stuck.
            Assert.True(++breedSteps < 200_000, "the breeding stage reaches the last location");
            bot.BreedStep(dt);
            var location = session.Player.GetCurrLocationId();
            if (location != lastLocation)
            {
                marks.Add($"{location} at {Elapsed().TotalHours:0.00} h, {session.Get<BreedService>().GetEarningsPerSecond():0.###e0} coins/s, " +
                          $"wealth {session.Leaderboard.CalculateWealth():0.0}");
                lastLocation = location;
            }

            if (!restarted && session.Player.GetCurrLocationId() == LocationType.Mars)
            {
                // The player quits on Mars and comes back an hour later.
                restarted = true;
                var levels = Levels(session);
                var finished = session.Goals.AchievementModel.GetList().Count(g => g.IsFinished);
                session.Quit();
                // Looks for the names of key state in the saved text, so that a part missing from
                // the save is noticed here and not only through its effects.
                var json = session.Get<ISavegame>().SaveJsonData();
                foreach (var key in new[] { "ObservableBreedItems", "finishedIds", "AssetsItems", "OpenCards", "_members", "CardPool" })
                    Assert.Contains(key, json);
                session.Dispose();
                // The hour passes after the old session is gone and before the new one exists, so
                // it counts as time offline.
                wall.Advance(TimeSpan.FromHours(1));
                session = new FullSession(store, clock, wall);
                // A Bot is bound to its session, so a new one is needed and the counters are
                // copied by hand. A counter added to Bot has to be copied here too, or it restarts
                // at zero.
                bot = new Bot(session)
                {
                    Actions = bot.Actions, Trades = trades, TradingProfit = bot.TradingProfit, LimitUpSales = bot.LimitUpSales, AdRefreshes = bot.AdRefreshes,
                    HighestLevel = bot.HighestLevel, Places = bot.Places, LevelMarks = bot.LevelMarks,
                };
                Assert.True(session.InBreedScene);
                Assert.Equal(LocationType.Mars, session.Player.GetCurrLocationId());
                Assert.Equal(levels, Levels(session));
                Assert.Equal(finished, session.Goals.AchievementModel.GetList().Count(g => g.IsFinished));
                var breed = session.Get<BreedService>();
                Assert.True(breed.IsOpenOffline());
                Assert.True(breed.OfferOfflineReward());
                // Read before ClaimOfflineReward, while the offer is still open.
                offlineGold = breed.OfflineCoins.Value;
                offlineParcels = breed.ClaimOfflineParcels();
                Assert.Equal(ErrorCode.None, breed.ClaimOfflineReward(false));
            }
        }

        // Without the stop on Mars the offline figures would still be 0 and the restart untested.
        Assert.True(restarted);
        atTheEnd?.Invoke(session);
        var run = new Playthrough(Elapsed(), farmStage, bot, marks, offlineGold, offlineParcels,
            session.Get<BreedService>().GetEarningsPerSecond(), session.Player.GetGold());
        session.Dispose();
        return run;
    }

    /// <summary>
    /// Gives text such as "1:25,2:10", so one comparison covers the ids, their levels and their
    /// order.
    /// </summary>
    private static string Levels(FullSession s) =>
        string.Join(",", s.Get<BreedService>().BreedModel.ObservableBreedItems.Select(kv => kv.Key + ":" + kv.Value.Level));
}
