using System.Globalization;
using System.Numerics;
using Tillvale.Basic.UI;
using Tillvale.Logic;
using Tillvale.Logic.Achievement;
using Tillvale.Logic.Breed;
using Tillvale.Logic.Farming;
using Tillvale.Logic.Market;
using Tillvale.Logic.Player;
using Tillvale.Platform;
using Tillvale.Platform.Mvvm;
using Tillvale.Platform.Storage;
using Tillvale.Platform.UI;
using Tillvale.Scenes;
using Tillvale.Scripts.Logic.Investment;
using Tillvale.Scripts.Logic.Relax;
using Tillvale.Scripts.Logic.Mail;
using Tillvale.Tests.Rules.Breed;
using Tillvale.Tests.Screens.CowGame;
using Tillvale.Tests.Tutorial;
using Tillvale.Tutorial;
using Tillvale.View.Breed;
using Tillvale.View.CowGame;
using Tillvale.View.Main;

namespace Tillvale.Tests.Game.Playthrough;

/// <summary>
/// A player of the whole game on the stepped headless host: it looks at what the screens show and what the game's
/// state says, and acts only by taps and drags on the real screens. While nothing asks for a tap it lets the game
/// run in long frames; after a tap it steps short ones, so that windows and animations play as in the window.
/// </summary>
internal sealed class PlaythroughBot : IDisposable
{
    /// <summary>The longest frame: a breeding row pays at most one batch a frame, and the shortest interval is a second.</summary>
    public const float LongFrame = 1f;

    private const float ShortFrame = 1f / 60f;

    /// <summary>A frame for a screen the bot watches while it plays out by itself (a break, the map's walk, cards turning).</summary>
    private const float MiddleFrame = 0.25f;

    private readonly ManualWallClock _wall = new(1_700_000_000);
    private readonly GameClock _clock;
    private readonly IKeyValueStore _store;
    private readonly KillPlan? _kills;
    private readonly string? _storeFolder;

    private readonly DateTime _start;
    private readonly List<Func<bool>> _moves;
    private LessonPlayer _p;
    private int _earlierTaps;
    private float _calm;
    private TimeSpan _lastTap;
    private TimeSpan _lastMarket = TimeSpan.MinValue / 2;
    private TimeSpan _lastInvestment = TimeSpan.MinValue / 2;
    private TimeSpan _lastBoard = TimeSpan.MinValue / 2;
    private TimeSpan _lastMap = TimeSpan.MinValue / 2;
    private TimeSpan _mapOpened;
    private bool _mapShown;
    private bool _dealtThisVisit;
    private HashSet<string> _shown = [];
    private bool _onBreedScene;
    private MainUIView? _main;

    /// <param name="answersLessons">False for a player who leaves the lessons unanswered (to see the watchdog stop it).</param>
    /// <param name="stillStretch">How long the screens may stand still before the watchdog fails the play.</param>
    /// <param name="kills">When the game is killed and started again from its own file store; none: never.</param>
    public PlaythroughBot(bool answersLessons = true, TimeSpan? stillStretch = null, KillPlan? kills = null)
    {
        _clock = new GameClock(_wall);
        _kills = kills;
        if (kills is null) _store = new MemoryKeyValueStore("Savegame");
        else
        {
            _storeFolder = Path.Combine(Path.GetTempPath(), "tillvale-kills-" + Guid.NewGuid().ToString("N"));
            _store = new KillableStore(_storeFolder, () => GameTime);
        }
        _p = new LessonPlayer(_store, _clock);
        _start = _clock.UtcNow;
        kills?.DrawNextRandom(TimeSpan.Zero);
        Watchdog = new ScreenWatchdog(this, stillStretch ?? ScreenWatchdog.LongStretch);
        _moves =
        [
            answersLessons ? AnswerTheTutorial : () => false,
            ReadTheEnding,
            PutAPopupAway,
            PlayTheCowGame,
            InTheDeal,
            InTheMarket,
            InTheMail,
            InTheInvestmentMarket,
            InTheOffice,
            InTheLeaderboard,
            InTheDoubleWindow,
            WithTheVillageHead,
            BackToTheMainPage,
            CatchAnAnimal,
            CallTheCow,
            Farm,
            Breed,
            GoToTheMarket,
            OpenTheMail,
            GoInvesting,
            SlackOff,
            LookAtTheLeaderboard,
            DoubleTheIncome,
            MeetTheVillageHead,
            LookAtTheMap,
            FinishTheGoal,
        ];
    }

    public LessonPlayer Player => _p;

    public HeadlessHost Host => _p.Host;

    public ScreenWatchdog Watchdog { get; }

    public TimeSpan GameTime => _clock.UtcNow - _start;

    /// <summary>The game time the game ran: the game time without the times away.</summary>
    public TimeSpan PlayTime => GameTime - _awayTotal;

    private TimeSpan _awayTotal;

    public int Taps => _earlierTaps + _p.Taps + Drags;

    public int Drags { get; private set; }

    /// <summary>The game's preferences store, which outlives a quit.</summary>
    public IKeyValueStore Store => _store;

    /// <summary>The bot's account of the offline earnings, kept outside the game.</summary>
    public OfflineLedger Ledger { get; } = new();

    /// <summary>The taps by the tag tapped.</summary>
    public Dictionary<string, int> TapsByTag { get; } = [];

    /// <summary>The places reached, in the order they were reached.</summary>
    public List<LocationType> Places { get; } = [];

    /// <summary>Every window the bot saw open, by name.</summary>
    public HashSet<string> WindowsSeen { get; } = [];

    /// <summary>What the bot waits for when it has nothing to tap, for the watchdog's report.</summary>
    public string Waiting { get; private set; } = "";

    /// <summary>What the bot means to do next on the breeding farm, and why it does not yet.</summary>
    public string Plan { get; private set; } = "";

    public PlayerModel PlayerModel => _p.Player.PlayerModel;

    public T Service<T>() where T : class => _p.Service<T>();

    public bool InBreeding => SceneObject.FindObjectOfType<BreedScene>() is not null;

    /// <summary>Whether the player is past the proposal and on the breeding farm's side of the game.</summary>
    private bool Breeding => _p.Player.IsFunctionUnlocked(FunctionType.Breed) && _onBreedScene;

    /// <summary>Plays until <paramref name="done"/> holds, failing through the watchdog when the screens stop moving.</summary>
    public void PlayUntil(Func<bool> done, string what, TimeSpan limit)
    {
        // The limit is of play: time away does not count.
        var until = PlayTime + limit;
        while (!done())
        {
            if (PlayTime > until) throw new TimeoutException("The bot did not get to " + what + " within " + limit + " of game time; " + Watchdog.Situation() + "; " + Progress());
            Waiting = what;
            if (KillIfDue()) continue;
            if (Act())
            {
                _calm = 0;
                continue;
            }
            Wait();
        }
    }

    /// <summary>
    /// The player quits the game (its quit path saves), stays away for <paramref name="away"/> and starts it again
    /// on the same store.
    /// </summary>
    public void GoAway(TimeSpan away)
    {
        _p.Host.Quit();
        var (perSecond, buff) = EarningRate();
        _earlierTaps += _p.Taps;
        _p.Dispose();
        _wall.Advance(away);
        _awayTotal += away;
        Ledger.Away(away, perSecond, buff);
        StartAgain();
    }

    private void StartAgain()
    {
        // A process started again has a clock of its own: its frame time starts from nothing, over the same wall.
        _p = new LessonPlayer(_store, _kills is null ? _clock : new GameClock(_wall));
        Watchdog.Restarted();
        _calm = 0;
        _main = null;
        _mapShown = false;
    }

    /// <summary>
    /// The game is killed: its store takes no more writes, its objects are let go without the quit path, and it
    /// starts again from the file after a time away. The ledger counts the time from the last write to the start.
    /// </summary>
    private bool KillIfDue()
    {
        if (_kills is null) return false;
        var where = _kills.Due(GameTime, StillHolds);
        if (where is null)
        {
            if (GameTime < _kills.NextRandom) return false;
            _kills.DrawNextRandom(GameTime);
        }
        var shown = string.Join(" ", ScreenWatchdog.OpenWindows().Order(StringComparer.Ordinal));
        var store = (KillableStore)_store;
        store.Kill();
        var (perSecond, buff) = EarningRate();
        var lastWrite = store.LastWrite;
        var killedAt = GameTime;
        _earlierTaps += _p.Taps;
        _p.Dispose();
        store.Reopen();
        var away = _kills.Away();
        _wall.Advance(away);
        _awayTotal += away;
        // From the last write on, the game that played died with what it did: all of it counts as time away.
        Ledger.Away(GameTime - lastWrite, perSecond, buff);
        _kills.Note(killedAt, (where ?? "at random") + (shown.Length > 0 ? " [" + shown + "]" : ""), away);
        if (where is not null) _kills.Made(where);
        StartAgain();
        return true;
    }

    // A targeted kill is made only while what it aims at is still there.
    private bool StillHolds(string where)
    {
        if (where.StartsWith(LessonTarget, StringComparison.Ordinal))
            return _p.System.ActiveState?.Id.ToString(CultureInfo.InvariantCulture) == where[LessonTarget.Length..];
        if (where.StartsWith(WindowTarget, StringComparison.Ordinal)) return ScreenWatchdog.OpenWindows().Contains(where[WindowTarget.Length..]);
        return where != MoveTarget || InTheMove;
    }

    public const string LessonTarget = "in lesson ";
    public const string WindowTarget = "in the window ";
    public const string MoveTarget = "during the proposal's move";

    /// <summary>Where the game stands: the place, the goal and whether it can be finished, the gold, the lessons finished.</summary>
    private string Progress()
    {
        if (ApplicationContext.Current?.GetService<PlayerService>() is not { } player) return "no game";
        var goals = ApplicationContext.Current.GetService<AchievementService>();
        var goal = goals?.AchievementModel.GetCurrent();
        return string.Format(CultureInfo.InvariantCulture, "place {0}, goal {1}{2}, gold {3:G6}, breeding {4}, lessons finished {5}", player.GetCurrLocationId(),
            goal?.Id.ToString(CultureInfo.InvariantCulture) ?? "none", goal is not null && goals!.CanFinish(goal.Id) ? " (can finish)" : "", player.GetGold(),
            player.IsFunctionUnlocked(FunctionType.Breed) ? "unlocked" : "locked", string.Join(" ", _p.System.FinishedTutorials));
    }

    /// <summary>What the owned rows earn a second now, and the buff's multiple while the buff runs.</summary>
    private (double PerSecond, double Buff) EarningRate()
    {
        if (ApplicationContext.Current?.GetService<BreedService>() is not { } breed) return (0, 1);
        return (breed.GetEarningsPerSecond(), breed.BreedModel.BuffEndTime > 0 ? breed.BreedModel.BuffTimes : 1);
    }

    /// <summary>Draws a kill soon after the first sight of a lesson, a window, the proposal's move or the ending.</summary>
    private void PlanTargetedKills()
    {
        if (_kills is null) return;
        if (_p.System.ActiveState is { Id: > 0 } lesson) _kills.Sight(LessonTarget + lesson.Id.ToString(CultureInfo.InvariantCulture), GameTime, 2f);
        foreach (var window in _shown) _kills.Sight(WindowTarget + window, GameTime, window == WindowName.GameEnd ? 0.4f : 1.5f);
        if (InTheMove) _kills.Sight(MoveTarget, GameTime, 1f);
    }

    // From the proposal on until the breeding farm stands: the move, with the lesson that holds it.
    private bool InTheMove => _p.Player.IsFunctionUnlocked(FunctionType.Breed) && !InBreeding;

    public void Dispose()
    {
        _p.Dispose();
        (_store as IDisposable)?.Dispose();
        if (_storeFolder is not null && Directory.Exists(_storeFolder)) Directory.Delete(_storeFolder, recursive: true);
    }

    private readonly System.Diagnostics.Stopwatch _stepping = new();

    /// <summary>The wall time spent in the game's own frames, outside the bot's looking and deciding.</summary>
    public TimeSpan SteppingTime => _stepping.Elapsed;

    private bool Act()
    {
        // A game starting (again) takes no taps until its loading screen has gone.
        if (_p.World.Entry is not { IsLoadingFinished: true } || _p.Main is not { TabBar: not null } main) return false;
        // What the screens show, looked at once a decision: finding objects walks the whole scene.
        _main = main;
        _shown = ScreenWatchdog.OpenWindows().ToHashSet();
        _onBreedScene = InBreeding;
        NoteWhatIsShown();
        PlanTargetedKills();
        foreach (var move in _moves)
            if (move()) return true;
        return false;
    }

    private void NoteWhatIsShown()
    {
        WindowsSeen.UnionWith(_shown);
        if (ApplicationContext.Current?.GetService<PlayerService>() is not { } player) return;
        // A place once: a kill may take the game back to the place before, which it then reaches again.
        var location = player.GetCurrLocationId();
        if (!Places.Contains(location)) Places.Add(location);
    }

    /// <summary>
    /// Short frames while a window opens or closes, a lesson runs or the map walks; long ones once nothing is on its
    /// way: what the bot waits for then (a crop, a feed's price, a place's threshold) comes in seconds or minutes.
    /// </summary>
    private void Wait()
    {
        var dt = ShortFrame;
        var lesson = _p.World.Service<TutorialSystem>()?.IsInTutorial ?? true;
        if (_calm > 0.1f && !lesson && Watchdog.Quiet) dt = ScreenWatchdog.OpenWindows().Contains(WindowName.Map) ? MiddleFrame : LongFrame;
        Step(dt);
        _calm += dt;
    }

    /// <summary>The frames stepped, by their length: short ones (a sixtieth of a second) and long ones.</summary>
    public int ShortFrames { get; private set; }

    public int LongFrames { get; private set; }

    private void Step(float dt)
    {
        if (dt >= LongFrame) LongFrames++;
        else ShortFrames++;
        _stepping.Start();
        Host.Step(dt);
        _stepping.Stop();
        Watchdog.Check();
    }

    // ---- the taps ----

    private static readonly string[] PopupButtons =
        ["AwardOk", "EventOk", "MarketSurpriseOk", "AlertConfirm", "AlertNeutral", "MapUnlockButton", "OfflineMailOk", "OfflineTake", "BlackHouseGet", "BlackHouseEnter"];

    private bool PutAPopupAway()
    {
        foreach (var tag in PopupButtons)
        {
            // What the earnings window offers is counted as the tap takes it.
            var offered = tag == "OfflineTake" && _p.Reachable(tag) is not null ? ApplicationContext.Current?.GetService<BreedService>()?.OfflineCoins.Value : null;
            if (!Tap(tag)) continue;
            if (offered is { } coins) Ledger.Offer(coins, string.Format(CultureInfo.InvariantCulture, "at {0:F2} h", GameTime.TotalHours));
            return true;
        }
        return false;
    }

    /// <summary>The ending: the ranking is closed, then a tap completes each line of the text, and the last one starts the game again.</summary>
    private bool ReadTheEnding()
    {
        if (!Shown(WindowName.GameEnd)) return false;
        if (SinceLastTap < 0.5) return Linger();
        return Tap("GameEndClose") || Tap("GameEndTap") || Linger();
    }

    private bool AnswerTheTutorial()
    {
        if (!_p.AnswerTutorial()) return false;
        _lastTap = GameTime;
        Count("(tutorial)");
        return true;
    }

    /// <summary>The basket follows the lowest dropping above it until the game is over.</summary>
    private bool PlayTheCowGame()
    {
        if (!Shown(WindowName.GetFertilizer) || SceneObject.FindObjectOfType<CowGameWindow>() is not { IsEnded: false, BasketObj.ActiveInHierarchy: true } game) return false;
        if (SinceLastTap < 0.5) return Linger();
        CowGameTests.FollowDroppings(Host, game);
        Drags++;
        Count("Basket");
        _lastTap = GameTime;
        return true;
    }

    /// <summary>The cow's button takes a tap only while the cow is ready.</summary>
    private bool CallTheCow() => !_p.System.IsInTutorial && !TabInFront && !OverThePage && !_onBreedScene && Tap("CowEntry");

    private bool BackToTheMainPage() => !_p.System.IsInTutorial && TabInFront && SinceLastTap > 0.5 && Tap("MainTab");

    private bool CatchAnAnimal() => !TabInFront && !_onBreedScene && TapAny("Animal");

    private bool Farm()
    {
        if (_p.System.IsInTutorial || TabInFront || _onBreedScene) return false;
        var lands = Service<FarmingService>().FarmingModel.Farmlands;
        if (lands.Any(l => l.Crop is null or { State: FarmlandCropState.RipeForPick }) && Tap("Farmland")) return true;
        return PlayerModel.ObservableFertilizerCount.Value > 0 && lands.Any(l => l.Crop is { State: FarmlandCropState.Growing }) && Tap("FertilizerEntry");
    }

    /// <summary>On the breeding farm: works the small field, and feeds or unlocks the row that pays back soonest.</summary>
    private bool Breed()
    {
        if (_p.System.IsInTutorial || TabInFront || !Breeding || OverThePage) return false;
        var breed = Service<BreedService>();
        var model = breed.BreedModel;
        if ((model.Growth.Value >= 1f || model.Growth.Value < 0 && model.IsCanFarming()) && Tap(BreedLayouts.FieldTag)) return true;
        var gold = _p.Player.GetGold();
        var saving = BreedingChoices.SavingFor(Service<AchievementService>().AchievementModel.GetCurrent(), _p.Player.GetCurrLocationId(), gold,
            breed.GetEarningsPerSecond());
        var best = BreedingChoices.BestBuy(breed, gold, _p.Player.GetCurrLocationId());
        var goals = Service<AchievementService>();
        var goal = goals.AchievementModel.GetCurrent();
        Plan = string.Format(CultureInfo.InvariantCulture, "gold {0:0}, {1:0} a second, saving for {2:0}, best buy {3}; goal {4}", gold,
            breed.GetEarningsPerSecond(), saving, best?.ToString() ?? "none", goal is null ? "none" : goal.Id + (goals.CanFinish(goal.Id) ? " holds" : " not yet"));
        if (best is not { } buy) return false;
        if (saving > 0 && gold - buy.Cost < saving) return false;
        var tag = buy.Unlock ? BreedLayouts.UnlockTag(buy.Id) : BreedLayouts.FeedTag(buy.Id);
        if (Tap(tag) || ScrollTo(tag)) return true;
        Plan += "; " + tag + " " + (Host.FindNode(tag) is { } node ? Host.Ui.CheckTap(node).Problem + " at " + node.RectTransform!.GetCanvasRect() : "is not on the page");
        return false;
    }

    private bool GoToTheMarket()
    {
        if (_p.System.IsInTutorial || TabInFront || OverThePage || GameTime - _lastMarket < TimeSpan.FromSeconds(Breeding ? 300 : 30)) return false;
        var market = Service<MarketService>();
        var stock = PlayerModel.ObservableItems.Where(kv => market.IsAvailable(kv.Key)).Sum(kv => kv.Value);
        if (stock < 40 || !Tap("MarketEntry")) return false;
        _lastMarket = GameTime;
        _p.SoldThisVisit.Clear();
        return true;
    }

    private bool InTheMarket()
    {
        if (_p.System.IsInTutorial || !TabIs(WindowName.Market)) return false;
        foreach (var (id, count) in PlayerModel.ObservableItems.ToArray())
            if (count > 0 && !_p.SoldThisVisit.Contains(id) && Tap("MarketSell_" + id.ToString(CultureInfo.InvariantCulture)))
                return _p.SoldThisVisit.Add(id);
        // The slots come in a few frames after the tab.
        return SinceLastTap < 0.5 ? Linger() : Tap("MainTab");
    }

    private bool OpenTheMail() => !_p.System.IsInTutorial && !TabInFront && !OverThePage && Tap("MailEntry");

    private bool InTheMail()
    {
        if (_p.System.IsInTutorial || !TabIs(WindowName.Mail)) return false;
        if (Service<MailService>().MailModel.SelectLeftTime > 0 && TapAny("MailCard")) return true;
        // The cards come in, and turn over after the last pick, in a few frames.
        return SinceLastTap < 1 ? Linger() : Tap("MainTab");
    }

    /// <summary>Every ten minutes or so: sells what has gained, and buys a little of an asset that costs next to nothing.</summary>
    private bool GoInvesting()
    {
        if (_p.System.IsInTutorial || TabInFront || OverThePage || !_p.Player.IsFunctionUnlocked(FunctionType.Investment)) return false;
        if (GameTime - _lastInvestment < TimeSpan.FromMinutes(10) || !Tap("InvestmentTab")) return false;
        _lastInvestment = GameTime;
        _dealtThisVisit = false;
        return true;
    }

    private bool InTheInvestmentMarket()
    {
        if (_p.System.IsInTutorial || !TabIs(WindowName.Investment) || DealShown) return false;
        if (SinceLastTap < 0.5) return Linger();
        if (!_dealtThisVisit)
        {
            var investment = Service<InvestmentService>();
            var gold = _p.Player.GetGold();
            var gainer = investment.InvestmentModel.AssetsItems.Values.FirstOrDefault(i => i.Amount > 0 && i.Price > i.BuyPrice);
            if (gainer is not null)
                return (Tap("InvestmentSellTab") && Settle()) | TapOrScroll("InvestmentSell_" + gainer.Id.ToString(CultureInfo.InvariantCulture));
            // A hundred units of it cost a twentieth of the gold at most: the deal starts at what the gold buys, up to a hundred.
            var cheap = investment.InvestmentModel.AssetsItems.Values.Where(i => i.Amount == 0 && i.Price * 100 < gold / 20).OrderBy(i => i.Price).FirstOrDefault();
            if (cheap is not null)
                return (Tap("InvestmentBuyTab") && Settle()) | TapOrScroll("InvestmentBuy_" + cheap.Id.ToString(CultureInfo.InvariantCulture));
        }
        return Tap("MainTab");
    }

    private bool InTheDeal()
    {
        if (!DealShown || SinceLastTap < 0.3) return false;
        _dealtThisVisit = true;
        return Tap("DealSell") || Tap("DealBuy") || Tap("DealClose");
    }

    private bool DealShown => TabIs(WindowName.Investment) && _p.Reachable("DealClose") is not null;

    /// <summary>Slacks off whenever the break has cooled down.</summary>
    private bool SlackOff()
    {
        if (_p.System.IsInTutorial || TabInFront || OverThePage || !_p.Player.IsFunctionUnlocked(FunctionType.Relax)) return false;
        return Service<RelaxService>().IsEnable && Tap("RelaxTab");
    }

    private bool InTheOffice()
    {
        if (_p.System.IsInTutorial || !TabIs(WindowName.Relax)) return false;
        if (SinceLastTap < 0.5) return Linger();
        if (Tap("RelaxSell")) return true;
        var relax = Service<RelaxService>();
        if (relax.IsEnable && relax.RelaxModel.PendingFind.Value == 0 && Tap("RelaxTouch")) return true;
        // The break plays out before its find or the boss shows.
        return SinceLastTap < 8 ? Linger() : Tap("MainTab");
    }

    private bool LookAtTheLeaderboard()
    {
        if (_p.System.IsInTutorial || TabInFront || OverThePage || GameTime - _lastBoard < TimeSpan.FromMinutes(30) || !Tap("RankEntry")) return false;
        _lastBoard = GameTime;
        return true;
    }

    private bool InTheLeaderboard() => Shown(WindowName.Leaderboard) && !_p.System.IsInTutorial && (SinceLastTap < 1 ? Linger() : Tap("LeaderboardClose"));

    private bool DoubleTheIncome()
    {
        if (_p.System.IsInTutorial || TabInFront || OverThePage || !Breeding) return false;
        return !Service<BreedService>().BreedModel.IsDouble.Value && Tap(BreedLayouts.DoubleTag);
    }

    private bool InTheDoubleWindow()
    {
        if (!Shown(WindowName.BuyDiamond) || SinceLastTap < 0.3) return false;
        return Tap(BreedPopupLayouts.BuyTag(3)) || Tap(BreedPopupLayouts.AdTag) ||
               Tap(BreedPopupLayouts.BuyDiamondCloseTag);
    }

    private bool MeetTheVillageHead() =>
        !_p.System.IsInTutorial && !TabInFront && !OverThePage && Breeding && Tap(BreedLayouts.VillageHeadTag);

    private bool WithTheVillageHead()
    {
        if (!Shown(WindowName.ADReward) || SinceLastTap < 0.3) return false;
        return Tap(BreedPopupLayouts.EntertainTag) || Tap(BreedPopupLayouts.ADRewardCloseTag);
    }

    /// <summary>
    /// Opens the map now and then; once it shows, stays until its walk is over (at the last place the walk ends in
    /// the ending), then closes it.
    /// </summary>
    private bool LookAtTheMap()
    {
        var shown = Shown(WindowName.Map);
        if (shown && !_mapShown) _mapOpened = GameTime;
        _mapShown = shown;
        if (shown)
        {
            if (_p.System.IsInTutorial || _p.Player.GetCurrLocationId() == LocationType.Mystery || GameTime - _mapOpened < TimeSpan.FromSeconds(20)) return false;
            return Tap("MapClose");
        }
        if (_p.System.IsInTutorial || TabInFront || OverThePage || !_p.Player.IsButtonUnlocked(ButtonType.Map)) return false;
        var atTheEnd = _p.Player.GetCurrLocationId() == LocationType.Mystery;
        if (!atTheEnd && GameTime - _lastMap < TimeSpan.FromMinutes(30) || atTheEnd && Shown(WindowName.GameEnd)) return false;
        if (!Tap("MapEntry")) return false;
        _lastMap = GameTime;
        return true;
    }

    private bool FinishTheGoal()
    {
        if (_p.System.IsInTutorial || TabInFront) return false;
        var goals = Service<AchievementService>();
        if (goals.AchievementModel.GetCurrent() is { } goal && goals.CanFinish(goal.Id))
        {
            if (Tap("GoalFinish")) return true;
            if (Tap("ProposalPropose"))
            {
                _kills?.Sight(MoveTarget, GameTime, 0.3f);
                return true;
            }
            return !OverThePage && Tap("TargetEntry");
        }
        // The goal window shows the next chapter after a finish: the player reads it and closes it.
        return SinceLastTap > 1 && (Tap("GoalClose") || Tap("ProposalClose"));
    }

    /// <summary>A short frame on a screen the bot stays on, waiting for it to settle.</summary>
    private bool Linger()
    {
        Step(Watchdog.Quiet ? MiddleFrame : ShortFrame);
        return true;
    }

    /// <summary>A few frames for a tab to show its rows.</summary>
    private bool Settle()
    {
        for (var i = 0; i < 10; i++) Step(ShortFrame);
        return false;
    }

    private double SinceLastTap => (GameTime - _lastTap).TotalSeconds;

    /// <summary>Whether a window other than the tab windows covers the page.</summary>
    private bool OverThePage => _shown.Any(n => n is not (WindowName.Market or WindowName.Mail or WindowName.Relax or WindowName.Investment));

    private bool Shown(string window) => _shown.Contains(window);

    /// <summary>Whether a tab window stands in front of the main page.</summary>
    private bool TabInFront => _main?.TabBar?.Current is { } current && !ReferenceEquals(current, _main.MainNavigator);

    /// <summary>Taps the node with this tag if a player could; true when the tap was made.</summary>
    private bool Tap(string tag)
    {
        if (!_p.TapIfShown(tag)) return false;
        _lastTap = GameTime;
        Count(tag);
        return true;
    }

    private bool TapOrScroll(string tag) => Tap(tag) || ScrollTo(tag) || Tap("MainTab");

    /// <summary>Taps the first node whose tag starts with <paramref name="prefix"/> that a player could tap.</summary>
    private bool TapAny(string prefix)
    {
        if (!_p.TapAnyShown(prefix)) return false;
        _lastTap = GameTime;
        Count(prefix + "*");
        return true;
    }

    private void Count(string tag) => TapsByTag[tag] = TapsByTag.GetValueOrDefault(tag) + 1;

    /// <summary>
    /// Drags the scroll list that holds the tagged node so that the node comes towards the middle of its view, as a
    /// player's finger would; false when the node is not in a list or is already in view.
    /// </summary>
    private bool ScrollTo(string tag)
    {
        if (Host.FindNode(tag) is not { ActiveInHierarchy: true } node) return false;
        ScrollRect? scroll = null;
        for (var o = node.Parent; o is not null && scroll is null; o = o.Parent) scroll = o.GetComponent<ScrollRect>();
        if ((scroll?.Viewport ?? scroll?.SceneObject.RectTransform) is not { } viewport) return false;
        var view = viewport.GetCanvasRect();
        var at = node.RectTransform!.GetCanvasRect().Center;
        var by = view.Center.Y - at.Y;
        if (Math.Abs(by) < 1) return false;
        // A stroke at most most of the view long, from the view's middle.
        by = Math.Clamp(by, -view.Height * 0.4f, view.Height * 0.4f);
        var from = view.Center with { Y = view.Center.Y - by / 2 };
        var input = Host.Ui.Input;
        input.PointerDown(from);
        Step(ShortFrame);
        const int moves = 6;
        for (var i = 1; i <= moves; i++)
        {
            input.PointerMove(from + new Vector2(0, by * i / moves));
            Step(ShortFrame);
        }
        // Held still a moment so that the list does not fly on.
        for (var i = 0; i < 6; i++)
        {
            input.PointerMove(from + new Vector2(0, by));
            Step(ShortFrame);
        }
        input.PointerUp(from + new Vector2(0, by));
        Step(ShortFrame);
        Drags++;
        Count("(scroll)");
        _lastTap = GameTime;
        return true;
    }

    private bool TabIs(string window) => TabInFront && _main!.TabBar?.Current?.Tag == window;

}
