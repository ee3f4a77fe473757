using System.Globalization;
using System.Numerics;
using Tillvale.Basic.UI;
using Tillvale.Logic;
using Tillvale.Logic.Achievement;
using Tillvale.Logic.Farming;
using Tillvale.Logic.Market;
using Tillvale.Logic.Player;
using Tillvale.Platform;
using Tillvale.Platform.Mvvm;
using Tillvale.Platform.UI;
using Tillvale.Scenes;
using Tillvale.Scripts.Logic.Mail;
using Tillvale.Tests.Tutorial;
using Tillvale.Tutorial;

namespace Tillvale.Tests.Playthrough;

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

    private readonly LessonPlayer _p;
    private readonly DateTime _start;
    private readonly List<Func<bool>> _moves;
    private float _calm;
    private TimeSpan _lastTap;
    private TimeSpan _lastMarket = TimeSpan.MinValue / 2;

    public PlaythroughBot()
    {
        _p = new LessonPlayer();
        _start = _p.Host.Clock.UtcNow;
        Watchdog = new ScreenWatchdog(this);
        _moves =
        [
            AnswerTheTutorial,
            PutAPopupAway,
            PlayTheCowGame,
            InTheMarket,
            InTheMail,
            BackToTheMainPage,
            CatchAnAnimal,
            Farm,
            GoToTheMarket,
            OpenTheMail,
            FinishTheGoal,
        ];
    }

    public LessonPlayer Player => _p;

    public HeadlessHost Host => _p.Host;

    public ScreenWatchdog Watchdog { get; }

    public TimeSpan GameTime => Host.Clock.UtcNow - _start;

    public int Taps => _p.Taps + Drags;

    public int Drags { get; private set; }

    /// <summary>The taps by the tag tapped.</summary>
    public Dictionary<string, int> TapsByTag { get; } = [];

    /// <summary>What the bot waits for when it has nothing to tap, for the watchdog's report.</summary>
    public string Waiting { get; private set; } = "";

    public PlayerModel PlayerModel => _p.Player.PlayerModel;

    public T Service<T>() where T : class => _p.Service<T>();

    public bool InBreeding => SceneObject.FindObjectOfType<BreedScene>() is not null;

    /// <summary>Plays until <paramref name="done"/> holds, failing through the watchdog when the screens stop moving.</summary>
    public void PlayUntil(Func<bool> done, string what, TimeSpan limit)
    {
        var until = GameTime + limit;
        while (!done())
        {
            if (GameTime > until) throw new TimeoutException("The bot did not get to " + what + " within " + limit + " of game time; " + Watchdog.Situation());
            if (Act())
            {
                _calm = 0;
                continue;
            }
            Wait();
        }
    }

    private bool Act()
    {
        foreach (var move in _moves)
            if (move()) return true;
        return false;
    }

    /// <summary>Short frames while anything moves or may move; long ones once the screens have stood still a while.</summary>
    private void Wait()
    {
        var dt = ShortFrame;
        if (_calm > 0.25f && !_p.System.IsInTutorial && Watchdog.Quiet) dt = _calm > 2f ? LongFrame : 0.5f;
        Host.Step(dt);
        _calm += dt;
        Watchdog.Check();
    }

    // ---- the taps ----

    private static readonly string[] PopupButtons =
        ["AwardOk", "EventOk", "MarketSurpriseOk", "AlertConfirm", "AlertNeutral", "MapUnlockButton", "OfflineMailOk"];

    private bool PutAPopupAway()
    {
        foreach (var tag in PopupButtons)
            if (Tap(tag)) return true;
        if (!_p.System.IsInTutorial && _p.Reachable("MapClose") is not null && Watchdog.Quiet) return Tap("MapClose");
        return false;
    }

    private bool AnswerTheTutorial()
    {
        if (!_p.AnswerTutorial()) return false;
        _lastTap = GameTime;
        TapsByTag["(tutorial)"] = TapsByTag.GetValueOrDefault("(tutorial)") + 1;
        return true;
    }

    private bool PlayTheCowGame() => false;

    private bool BackToTheMainPage() => !_p.System.IsInTutorial && _p.TabInFront && Tap("MainTab");

    private bool CatchAnAnimal() => !_p.TabInFront && TapAny("Animal");

    private bool Farm()
    {
        if (_p.System.IsInTutorial || _p.TabInFront || InBreeding) return false;
        var lands = Service<FarmingService>().FarmingModel.Farmlands;
        return lands.Any(l => l.Crop is null or { State: FarmlandCropState.RipeForPick }) && Tap("Farmland");
    }

    private bool GoToTheMarket()
    {
        if (_p.System.IsInTutorial || _p.TabInFront || GameTime - _lastMarket < TimeSpan.FromSeconds(30)) return false;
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

    private bool OpenTheMail() => !_p.System.IsInTutorial && !_p.TabInFront && Tap("MailEntry");

    private bool InTheMail()
    {
        if (_p.System.IsInTutorial || !TabIs(WindowName.Mail)) return false;
        if (Service<MailService>().MailModel.SelectLeftTime > 0 && TapAny("MailCard")) return true;
        // The cards come in, and turn over after the last pick, in a few frames.
        return SinceLastTap < 1 ? Linger() : Tap("MainTab");
    }

    private bool FinishTheGoal()
    {
        if (_p.System.IsInTutorial || _p.TabInFront) return false;
        var goals = Service<AchievementService>();
        if (goals.AchievementModel.GetCurrent() is not { } goal) return false;
        if (!goals.CanFinish(goal.Id)) return false;
        return Tap("GoalFinish") || Tap("ProposalPropose") || Tap("TargetEntry");
    }

    /// <summary>A short frame on a screen the bot stays on, waiting for it to settle.</summary>
    private bool Linger()
    {
        Host.Step(ShortFrame);
        Watchdog.Check();
        return true;
    }

    private double SinceLastTap => (GameTime - _lastTap).TotalSeconds;

    /// <summary>Taps the node with this tag if a player could; true when the tap was made.</summary>
    private bool Tap(string tag)
    {
        if (!_p.TapIfShown(tag)) return false;
        _lastTap = GameTime;
        TapsByTag[tag] = TapsByTag.GetValueOrDefault(tag) + 1;
        return true;
    }

    /// <summary>Taps the first node whose tag starts with <paramref name="prefix"/> that a player could tap.</summary>
    private bool TapAny(string prefix)
    {
        if (!_p.TapAnyShown(prefix)) return false;
        _lastTap = GameTime;
        TapsByTag[prefix + "*"] = TapsByTag.GetValueOrDefault(prefix + "*") + 1;
        return true;
    }

    private bool TabIs(string window) => _p.TabInFront && _p.Main.TabBar?.Current?.Tag == window;

    public void Dispose() => _p.Dispose();
}
