using Tillvale.Scenes;
using Tillvale.Scripts.Logic.Relax;
using Tillvale.Scripts.Logic.Mail;
using Tillvale.Tests.Rules.Breed;
using Tillvale.Tests.Screens.CowGame;
using Tillvale.Tests.Tutorial;
using Tillvale.View.CowGame;

namespace Tillvale.Tests.Game.Playthrough;

/// <summary>
/// A player of the whole game on the stepped headless host: it looks at what the screens show and what the game's
/// state says, and acts only by taps and drags on the real screens. While nothing asks for a tap it lets the game
/// run in long frames; after a tap it steps short ones, so that windows and animations play as in the window.
/// </summary>
internal sealed partial class PlaythroughBot : IDisposable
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
}
