using System.Globalization;
using Configs;
using Tillvale.Basic.Injection;
using Tillvale.Basic.Interaction;
using Tillvale.Basic.Timer;
using Tillvale.Basic.UI;
using Tillvale.Logic;
using Tillvale.Logic.ErrorCodes;
using Tillvale.Logic.Farming;
using Tillvale.Logic.Farming.Messages;
using Tillvale.Logic.Player;
using Tillvale.Platform.Logging;
using Tillvale.Platform.Mvvm;

namespace Tillvale.View.Farm;

/// <summary>What the cow panel shows at one moment: the cool-down bar (hidden once the event is due) and the button.</summary>
public readonly record struct CowPanelState(bool SliderShown, float SliderValue, bool ButtonInteractable);

/// <summary>
/// The farm page's state: the plots it lays out, the fertilizer button, the cow panel and the cow game, the crops a
/// caught animal drops, and the pause of the farm's timers while a full window covers the page.
/// </summary>
public class FarmingViewModel : ViewModel
{
    public const string UpdateFarmlandsLayoutQueue = Scenes.EntryScene.EntryServiceBundle.UpdateFarmlandsLayoutQueue;
    public const string DropTitle = "恭喜";
    public const string DropFormat = "你抓住了{0}，它掉落了<color=#FF7E00>{1}</color>个 {2}!";
    public const string DropButton = "确认";
    private static readonly ILog Log = LogManager.GetLogger(typeof(FarmingViewModel));

    [Injection] private FarmingService _farmingService = null!;
    [Injection] private PlayerService _playerService = null!;

    private readonly FarmingModel _farmingModel;
    private readonly PlayerModel _playerModel;

    public FarmingViewModel()
    {
        _farmingModel = _farmingService.FarmingModel;
        _playerModel = _playerService.PlayerModel;
        Fertilize = new SimpleCommand(() => _farmingService.Fertilize(), FertilizerCount.Value > 0);
        FertilizerCount.ValueChanged += OnFertilizerCountChanged;
        Track(Messenger.Subscribe<FarmlandCountChangedMessage>(OnFarmlandCountChanged));
        Farmlands = CopyFarmlands();
        OpenCowGameRequest = new OpenWindowRequest(WindowName.GetFertilizer, OnCowGameOpened);
        CowEvent = new SimpleCommand(TriggerCowEvent, IsCowEventEnabled);
        Track(Messenger.Subscribe<FunctionUnlockedMessage>(OnFunctionUnlocked));
        Track(Messenger.Subscribe<AnimalDropCropMessage>(OnAnimalDropCrop));
    }

    /// <summary>Opens the cow-dung game; nothing on the page binds it, so it opens the window "CowGame".</summary>
    public OpenWindowRequest OpenCowGameRequest { get; }

    /// <summary>The plots the page lays out: the farm's list as it was at the last change of the plot count.</summary>
    public IReadOnlyList<Farmland> Farmlands { get; private set; }

    /// <summary>Lays the plots out again; queued on "UPDATE_FARMLANDS_LAYOUT", which a tutorial may hold.</summary>
    public InteractionRequest UpdateFarmlandsLayout { get; } = new();

    /// <summary>Fertilizes the growing crops; on while the player has fertilizer.</summary>
    public SimpleCommand Fertilize { get; }

    /// <summary>The cow button: starts the cow game; on while the cow event is due.</summary>
    public SimpleCommand CowEvent { get; }

    public bool IsCowShown => _playerModel.IsFunctionEnabled(FunctionType.CowEvent);

    public bool FertilizationEnabled => IsCowShown;

    public ObservableProperty<long> NextCowEventTime => _farmingModel.ObservableNextCowEventTime;

    public bool IsCowEventEnabled => _farmingModel.IsCowEventOn;

    public ObservableProperty<int> FertilizerCount => _playerModel.ObservableFertilizerCount;

    /// <summary>Seconds from one cow event to the next, as the farm is configured.</summary>
    public int CowEventInterval => _farmingService.FarmingConfig.CowEventInterval;

    /// <summary>The stage setting for <paramref name="plotCount"/> plots among <paramref name="settingCount"/>: the last one past the end.</summary>
    public static int StageIndex(int plotCount, int settingCount) => Math.Max(0, Math.Min(Math.Max(plotCount, 1) - 1, settingCount - 1));

    /// <summary>
    /// The cow panel with <paramref name="remaining"/> seconds of cool-down left of an <paramref name="interval"/>: the bar
    /// fills as the cool-down runs and goes once the event is due.
    /// </summary>
    public static CowPanelState CowPanel(long remaining, int interval, bool eventOn) =>
        remaining <= 0 ? new CowPanelState(false, 1, eventOn) : new CowPanelState(true, 1f - remaining / (float)Math.Max(1, interval), eventOn);

    /// <summary>The cow panel now; it also switches the cow button's command on and off.</summary>
    public CowPanelState UpdateCowEvent(long now)
    {
        var state = CowPanel(NextCowEventTime.Value - now, CowEventInterval, IsCowEventEnabled);
        CowEvent.Enabled = state.ButtonInteractable;
        return state;
    }

    /// <summary>The cow button: the cow game starts (its cool-down with it) and its window opens.</summary>
    public void TriggerCowEvent()
    {
        var code = _farmingService.StartCowEvent();
        if (code != ErrorCode.None)
        {
            Log.WarnFormat("The cow event could not start: {0}", code);
            return;
        }
        OpenCowGameRequest.Raise();
    }

    // A window that could not open still ends the game: its claim is settled (nothing caught) and the tutorial hears of it.
    private void OnCowGameOpened(IWindow? window)
    {
        if (window is not null) return;
        Log.Error("The cow game's window did not open; the cow event ends with nothing caught");
        if (_farmingService.ClaimCowEventReward(out _) == ErrorCode.None) Messenger.Publish(new FertilizerPickedMessage());
    }

    /// <summary>Takes (or releases) a pause of the farm's timers under a window's name.</summary>
    public void PauseTimer(string tag, bool paused) => Messenger.Publish(new PauseTimerMessage(tag, paused));

    private void OnFertilizerCountChanged(object? sender, EventArgs e) => Fertilize.Enabled = FertilizerCount.Value > 0;

    private List<Farmland> CopyFarmlands() => _farmingModel.Farmlands.ToList();

    private void OnFarmlandCountChanged(FarmlandCountChangedMessage message)
    {
        if (message.NewCount == Farmlands.Count) return;
        Farmlands = CopyFarmlands();
        EnqueueInteractionRequest(UpdateFarmlandsLayoutQueue, UpdateFarmlandsLayout, null);
    }

    private void OnFunctionUnlocked(FunctionUnlockedMessage message)
    {
        if ((message.FunctionType & FunctionType.CowEvent) == 0) return;
        RaisePropertyChanged(nameof(FertilizationEnabled));
        RaisePropertyChanged(nameof(IsCowShown));
    }

    private void OnAnimalDropCrop(AnimalDropCropMessage message)
    {
        var animal = ConfigManager.AnimalPropertyTable!.TryGetValue(message.AnimalId, out var a) ? a.Name.Value : "";
        var crop = ConfigManager.CropPropertyTable!.TryGetValue(message.CropId, out var c) ? c.Name.Value : "";
        var text = string.Format(CultureInfo.InvariantCulture, DropFormat, animal, message.Count, crop);
        EnqueueInteractionRequest(done => new OpenDialogAction().Action(new OpenDialogContext(DropTitle, text, DropButton, false), done), null);
    }

    protected override void Dispose(bool disposing)
    {
        base.Dispose(disposing);
        if (!disposing) return;
        FertilizerCount.ValueChanged -= OnFertilizerCountChanged;
    }
}
