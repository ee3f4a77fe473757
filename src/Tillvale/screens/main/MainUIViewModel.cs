/*
 * Holds the state behind the main screen and turns game messages into requests for the view to
 * carry out. The constructor takes the models from the injected services, copies the unlock state
 * into observable flags, sets up the commands and breed level conditions, and then subscribes to
 * five messages. Unlock messages switch flags on or ask for the breeding look, while location,
 * price and seeding messages lead to a window, a list of events or the market tip. Dispose
 * detaches the gold handler and the condition agents. BarrageMessages is a stateless helper that
 * picks a table row for GetMessage.
 */
using Configs;
using Tillvale.Basic.Injection;
using Tillvale.Basic.Interaction;
using Tillvale.Basic.UI;
using Tillvale.Common;
using Tillvale.Conditional;
using Tillvale.Logic.Achievement;
using Tillvale.Logic.Farming.Messages;
using Tillvale.Logic.Market;
using Tillvale.Logic.Market.Messages;
using Tillvale.Logic.Player;
using Tillvale.Platform;
using Tillvale.Platform.Logging;
using Tillvale.Platform.Mvvm;
using Tillvale.Scripts.Logic.Mail;
using Tillvale.Scripts.Logic.Relax;

namespace Tillvale.View.Main;

/// <summary>
/// The main screen's state: the counters, which buttons and tabs are revealed, and the windows, tips and
/// market events the screen is asked to show.
/// </summary>
public class MainUIViewModel : ViewModel
{
    public const int SeedTriggerNum = 7;
    public const int EnterMarketTriggerNum = 2;
    public const string LocationKey = "Location";
    private static readonly ILog Log = LogManager.GetLogger(typeof(MainUIViewModel));

    private static readonly string[] BreedLevels = ["10", "60", "90"];

    /// <summary>
    /// The constructor body already reads four of these five services, so injection has to be
    /// finished before it starts. Field initialisers run ahead of the base constructor in C#, so
    /// the null! here cannot wipe a value set from there.
    /// </summary>
    [Injection] private PlayerService _playerService = null!;
    [Injection] private AchievementService _achievementService = null!;
    [Injection] private MailService _mailService = null!;
    [Injection] private MarketService _marketService = null!;
    [Injection] private RelaxService _relaxService = null!;

    private readonly PlayerModel _playerModel;
    private readonly AchievementModel _achievementModel;
    private readonly MailModel _mailModel;
    private readonly RelaxModel _relaxModel;
    private readonly List<IConditionAgentWatchable> _conditionAgents = [];
    /// <summary>
    /// Kept in a field because Dispose must remove the same delegate that was added; a second
    /// lambda with the same body would not match.
    /// </summary>
    private readonly EventHandler _onGoldChanged;
    private bool _enterMarketTipPending;

    public MainUIViewModel()
    {
        BreedRequest = new InteractionRequest(this);
        var player = _playerService;
        _playerModel = player.PlayerModel;
        _achievementModel = _achievementService.AchievementModel;
        _mailModel = _mailService.MailModel;
        _relaxModel = _relaxService.RelaxModel;

        OpenSettingWindow = new SimpleCommand(() => new OpenWindowRequest(WindowName.Setting).Raise());
        OpenRankWindow = new SimpleCommand(() => OpenRankWindowRequest.Raise());

        // A one-time reading of the unlock state. Later unlocks arrive through OnButtonUnlocked
        // and OnFunctionUnlocked, so a new flag needs both a line here and a case there.
        RelaxActive.Value = _playerModel.IsFunctionEnabled(FunctionType.Relax);
        MailActive.Value = _playerModel.IsFunctionEnabled(FunctionType.Delivery);
        NavigationActive.Value = player.IsButtonUnlocked(ButtonType.Navigation);
        TargetActive.Value = player.IsButtonUnlocked(ButtonType.Target);
        MapActive.Value = player.IsButtonUnlocked(ButtonType.Map);
        BarrageActive.Value = player.IsButtonUnlocked(ButtonType.Barrage);

        // Only raises the flag; this class never lowers it, so whoever acts on the change has to
        // set IsGoldChanged back to false.
        _onGoldChanged = (_, _) => IsGoldChanged = true;
        _playerModel.ObservableGold.ValueChanged += _onGoldChanged;

        OpenGoalWindow = new SimpleCommand(DoOpenGoalWindow);
        OpenMapWindow = new SimpleCommand(() =>
        {
            OpenMapWindowRequest.Raise();
            Util.ReportClickEvent("mainui_map");
        });
        InvestmentActive.Value = _playerModel.IsFunctionEnabled(FunctionType.Investment);

        CreatBreedCondition();

        Track(Messenger.Subscribe<ButtonUnlockedMessage>(OnButtonUnlocked));
        Track(Messenger.Subscribe<FunctionUnlockedMessage>(OnFunctionUnlocked));
        Track(Messenger.Subscribe<LocationChangedMessage>(OnLocationChanged));
        Track(Messenger.Subscribe<MarketPricesRefreshedMessage>(OnMarketPricesRefreshed));
        Track(Messenger.Subscribe<FarmlandSeededMessage>(OnFarmlandSeeded));
    }

    /// <summary>Asks the view to switch to the breeding farm's look.</summary>
    public InteractionRequest BreedRequest { get; }

    public ObservableProperty<bool> NavigationActive { get; } = new(false);
    public ObservableProperty<bool> BarrageActive { get; } = new(false);
    public ObservableProperty<bool> RelaxActive { get; } = new(false);
    public ObservableProperty<bool> MailActive { get; } = new(false);
    public ObservableProperty<bool> TargetActive { get; } = new(false);
    public ObservableProperty<bool> MapActive { get; } = new(false);
    public ObservableProperty<bool> InvestmentActive { get; } = new(false);

    public SimpleCommand OpenRankWindow { get; }
    public OpenWindowRequest OpenRankWindowRequest { get; } = new(WindowName.Leaderboard);

    /// <summary>The target button: the proposal until it succeeded, the goals afterwards.</summary>
    public SimpleCommand OpenGoalWindow { get; }
    public OpenWindowRequest OpenGoalWindowRequest { get; } = new(WindowName.Goal);
    public OpenWindowRequest OpenProposalWindowRequest { get; } = new(WindowName.Proposal);

    public SimpleCommand OpenMapWindow { get; }
    public OpenWindowRequest OpenMapWindowRequest { get; } = new(WindowName.Map);

    public SimpleCommand OpenSettingWindow { get; }

    /// <summary>
    /// OnMarketPricesRefreshed uses this one until breeding is unlocked and the simple one from
    /// then on, so a view needs handlers for both.
    /// </summary>
    public InteractionRequest<List<IRandomEvents>> ShowMarketEventsRequest { get; } = new();
    public InteractionRequest<List<IRandomEvents>> ShowMarketEventsSimpleRequest { get; } = new();

    /// <summary>Starts the tip that sends the player to the market; its callback runs when the tip is over.</summary>
    public InteractionRequest ShowEnterMarketTipsRequest { get; } = new();

    public InteractionRequest PlayTargetPunchRequest { get; } = new();

    /// <summary>Gold changed since the main tab last gained the focus.</summary>
    public bool IsGoldChanged { get; set; }

    /// <summary>True while a raised enter-market tip has not ended.</summary>
    public bool IsEnterMarketTipPending => _enterMarketTipPending;

    /// <summary>
    /// These five hand out the models' own observables, so a value written through them changes the
    /// model and not just the screen.
    /// </summary>
    public ObservableProperty<double> GoldCount => _playerModel.ObservableGold;
    public ObservableProperty<int> DiamondCount => _playerModel.ObservableDiamond;
    public ObservableProperty<long> RelaxEnableTime => _relaxModel.NextEnableTime;
    public ObservableProperty<bool> MailEnable => _mailModel.ObservableEnable;
    public ObservableProperty<float> MailProcessValue => _mailModel.ProcessValue;

    public bool IsBreed() => _playerService.IsFunctionUnlocked(FunctionType.Breed);

    public void AddEnterMarketNum() => ViewData.EnterMarketNum += 1;

    public int GetMailInterval() => _mailService.Config.Interval;

    public long GetMailActiveTime() => _mailModel.ActiveTime;

    /// <summary>The configured pause between two slacking-off breaks, in seconds.</summary>
    public int GetRelaxInterval() => _relaxService.Config.EnableInterval;

    /// <summary>A random flavour comment of the barrage.</summary>
    public string GetMessage() => BarrageMessages.Pick(ConfigManager.AtmosphereTable, Engine.Random.Value);

    private void DoOpenGoalWindow()
    {
        Util.ReportClickEvent("mainui_target");
        var proposal = _achievementModel.Find(AchievementFlag.Proposal);
        // Find may yield null, and the pattern then fails just as for an unfinished proposal: no
        // entry or IsFinished false opens the proposal window, IsFinished true opens the goals.
        if (proposal is { IsFinished: true }) OpenGoalWindowRequest.Raise();
        else OpenProposalWindowRequest.Raise();
    }

    /// <summary>
    /// Creates one agent per entry of BreedLevels, with arguments such as "3002,10". A level whose
    /// condition cannot be created is logged and skipped, so the others are still watched.
    /// </summary>
    private void CreatBreedCondition()
    {
        foreach (var level in BreedLevels)
        {
            var agent = ConditionFactory.Create("BreedLevel", "3002," + level);
            if (agent is null)
            {
                Log.Error("No breed level condition for level " + level);
                continue;
            }
            agent.Watch(result =>
            {
                if (result) PlayTargetPunchRequest.Raise();
            }, ConditionWatchMode.OnceForTrue);
            _conditionAgents.Add(agent);
        }
    }

    private void OnButtonUnlocked(ButtonUnlockedMessage message)
    {
        // One button per message; a message of several bits names none of them.
        switch (message.ButtonType)
        {
            case ButtonType.Navigation: NavigationActive.Value = true; break;
            case ButtonType.Target: TargetActive.Value = true; break;
            case ButtonType.Map: MapActive.Value = true; break;
            case ButtonType.Barrage: BarrageActive.Value = true; break;
        }
    }

    private void OnFunctionUnlocked(FunctionUnlockedMessage message)
    {
        switch (message.FunctionType)
        {
            // Breeding has no flag of its own: the view gets a request at the moment of unlocking.
            // The constructor raises none for a farm unlocked earlier, so IsBreed() is what tells
            // a newly opened screen about it.
            case FunctionType.Breed: BreedRequest.Raise(); break;
            case FunctionType.Investment: InvestmentActive.Value = true; break;
            case FunctionType.Delivery: MailActive.Value = true; break;
            case FunctionType.Relax: RelaxActive.Value = true; break;
        }
    }

    private void OnLocationChanged(LocationChangedMessage message)
    {
        var bundle = new Bundle().Put(LocationKey, message.NewLocation);
        Util.ReportUnlockEvent("地图解锁", message.NewLocation.ToString());
        new OpenWindowRequest(WindowName.MapUnlock).Raise(bundle, null);
    }

    private void OnMarketPricesRefreshed(MarketPricesRefreshedMessage message)
    {
        // Runs on every refresh message; an empty result ends the method, so the screen is not
        // asked to show a list without events.
        var events = _marketService.ProcessEvents();
        if (events.Count == 0) return;
        var request = IsBreed() ? ShowMarketEventsSimpleRequest : ShowMarketEventsRequest;
        EnqueueInteractionRequest(request, events, null);
    }

    private void OnFarmlandSeeded(FarmlandSeededMessage message)
    {
        // Counted before the checks below, so a seeding that shows no tip still adds to SeedNum,
        // and ShouldShowMarketTip is read after the increment.
        ViewData.SeedNum += 1;
        if (!ViewData.ShouldShowMarketTip) return;
        // One tip at a time: a second would only wait behind the first and point at the same tab.
        if (_enterMarketTipPending || !ShowEnterMarketTipsRequest.HasHandlers) return;
        // Set before Raise, because a callback that ran inside Raise would clear the flag first
        // and a later assignment would leave it true. The HasHandlers check above protects the
        // same flag: with no handler to run the callback, it would stay set and turn away each
        // later tip.
        _enterMarketTipPending = true;
        ShowEnterMarketTipsRequest.Raise(() => _enterMarketTipPending = false);
    }

    protected override void Dispose(bool disposing)
    {
        base.Dispose(disposing);
        if (!disposing) return;
        // The event belongs to the player model's gold value; a handler left attached would keep
        // this view model reachable and still setting IsGoldChanged.
        _playerModel.ObservableGold.ValueChanged -= _onGoldChanged;
        foreach (var agent in _conditionAgents) agent.Dispose();
        _conditionAgents.Clear();
    }
}

/// <summary>The barrage's comments from the Atmosphere table.</summary>
public static class BarrageMessages
{
    /// <summary>The row whose id is ceil(r x rows); r = 0 or a missing id gives the empty text.</summary>
    public static string Pick(IAtmosphereTable? table, float r)
    {
        if (table is null) return "";
        // With 40 rows, r = 0.01 gives 0.4 and so key 1, r = 0.5 gives key 20 and r = 1 gives key
        // 40. The ids have to run from 1 to the row count without gaps for every row to be
        // reachable.
        var key = (int)Math.Ceiling(r * table.Count);
        return table.TryGetValue(key, out var row) ? row.Message.ToString() ?? "" : "";
    }
}
