using Configs;
using Tillvale.Basic.Injection;
using Tillvale.Basic.Interaction;
using Tillvale.Basic.UI;
using Tillvale.Common;
using Tillvale.Logic;
using Tillvale.Logic.Achievement;
using Tillvale.Logic.Achievement.Messages;
using Tillvale.Logic.Breed;
using Tillvale.Logic.Breed.Messages;
using Tillvale.Logic.Player;
using Tillvale.Platform.Logging;
using Tillvale.Platform.Mvvm;

namespace Tillvale.View.Breed;

/// <summary>
/// The breeding farm's page: its rows in a fixed order that grows with the places reached, the double-income
/// state, the village head's visits, the farmer's two plots, and the offline earnings offered at the start
/// and on every return to the game.
/// </summary>
public class BreedViewModel : ViewModel
{
    /// <summary>The item's stage by its place: the rows fall into these groups.</summary>
    public enum Stage
    {
        Earth = 0,
        Moon = 1,
        Mars = 2,
    }

    public const string SoundGroupName = "Farm";

    private static readonly ILog Log = LogManager.GetLogger(typeof(BreedViewModel));

    [Injection] private BreedService _breedService = null!;
    [Injection] private BreedModel _breedModel = null!;
    [Injection] private PlayerService _playerService = null!;
    [Injection] private PlayerModel _playerModel = null!;
    [Injection] private AchievementModel _achievementModel = null!;
    [Injection] private VideoService _videoService = null!;

    private bool _isInBreed = true;
    private bool _curInADReward;
    private bool _offerWindowOpen;

    public BreedViewModel()
    {
        OpenDoubleWindow = new SimpleCommand(() => DoubleWindowRequest.Raise());
        FertilizeCommand = new SimpleCommand(OnFertilize);
        ClickedLandsCommand = new SimpleCommand(OnLandsClick);
        ADRewardCommand = new SimpleCommand(OnADRewardClick);

        Track(_playerModel.ObservableLocation.Subscribe(_ => OnLocationChange()));
        AddItemByLocation();
        Track(Messenger.Subscribe<ApplicationPauseMessage>(OnBack));
        Track(Messenger.Subscribe<AchievementFinishedMessage>(_ => OnNewAchievement()));
        Track(Messenger.Subscribe<LocationChangedMessage>(OnLocationChanged));
        if ((_breedService.GetItemById(BreedConstantTable.PigID)?.Level ?? 0) < BreedConstantTable.PigPowingTutorialLevel)
            Track(Messenger.Subscribe<FeedBreedItemMessage>(OnFeedBreedItem));
        Track(Messenger.Subscribe<UnlockBreedItemMessage>(OnUnlockBreedItem));
        Track(_breedModel.Growth.Subscribe(_ => CropGrowRequest.Raise()));
        Track(_breedModel.CharState.Subscribe(_ => ChangeCharacterStateRequest.Raise()));
        Track(_breedModel.IsADReward.Subscribe(_ => TryShowADReward()));
        Track(_breedModel.OfflineCoinsOwed.Subscribe(owed =>
        {
            if (!owed) _offerWindowOpen = false;
        }));
    }

    public ObservableList<BreedItemViewModel> BreedItemViewModels { get; private set; } = [];

    public SimpleCommand OpenDoubleWindow { get; }

    public SimpleCommand FertilizeCommand { get; }

    public SimpleCommand ClickedLandsCommand { get; }

    public SimpleCommand ADRewardCommand { get; }

    // Window requests: no view binds them, so each opens its window by name.
    public OpenWindowRequest OfflineWindowRequest { get; } = new(WindowName.Offline);

    public OpenWindowRequest OfflineMailWindowRequest { get; } = new(WindowName.OfflineMail);

    public OpenWindowRequest DoubleWindowRequest { get; } = new(WindowName.BuyDiamond);

    public OpenWindowRequest ADRewardWindowRequest { get; } = new(WindowName.ADReward);

    // View requests, carried out by the page's view.
    public InteractionRequest<Logic.Achievement.Achievement> AchievementStartRequest { get; } = new();

    public InteractionRequest FarmingTutorialRequest { get; } = new();

    public InteractionRequest UpdateFarmingRequest { get; } = new();

    public InteractionRequest CropGrowRequest { get; } = new();

    public InteractionRequest ChangeCharacterStateRequest { get; } = new();

    public InteractionRequest<VidoeName> PlayVideoRequest { get; } = new();

    /// <summary>Context: show the village-head button.</summary>
    public InteractionRequest<bool> ADRewardAnimationRequest { get; } = new();

    /// <summary>Context: the farmer's words.</summary>
    public InteractionRequest<string> ShowBubbleRequest { get; } = new();

    /// <summary>Context: the plot index and the harvested crop's picture id.</summary>
    public InteractionRequest<(int Plot, string PictureId)> CropPickedRequest { get; } = new();

    public bool IsDouble => _breedModel.IsDouble.Value;

    public ObservableProperty<bool> ObservableIsDouble => _breedModel.IsDouble;

    public long BuffEndTime => _breedModel.BuffEndTime;

    public ObservableProperty<float> Growth => _breedModel.Growth;

    public FarmingState CharacterState => _breedModel.CharState.Value;

    public ObservableProperty<FarmingState> ObservableCharacterState => _breedModel.CharState;

    public IReadOnlyDictionary<int, int[]> Lands => _breedModel.lands;

    public bool IsADReward => _breedModel.IsADReward.Value;

    public ObservableProperty<int> FertilizerCount => _playerModel.ObservableFertilizerCount;

    public bool IsCanFarming => _breedModel.IsCanFarming();

    public bool IsSeeded => _breedModel.lands.Count > 0;

    /// <summary>Whether the main screen's home tab, which shows this page, has the focus.</summary>
    public bool IsInBreed
    {
        get => _isInBreed;
        set
        {
            _isInBreed = value;
            TryShowADReward();
        }
    }

    public static Stage GetLocationStage(int locationId) => locationId switch
    {
        < (int)LocationType.Moon => Stage.Earth,
        (int)LocationType.Moon => Stage.Moon,
        _ => Stage.Mars,
    };

    /// <summary>Earth, Moon, Mars; within a stage the owned rows, then those for sale, then those to come, each by price.</summary>
    public static int Compare(BreedItemViewModel x, BreedItemViewModel y)
    {
        if (x.Id <= 0 || y.Id <= 0) return y.Id.CompareTo(x.Id);
        int xLocation = x.FeedProperty.LocationId, yLocation = y.FeedProperty.LocationId;
        if (GetLocationStage(xLocation) != GetLocationStage(yLocation)) return xLocation.CompareTo(yLocation);
        if (x.State != y.State) return x.State.CompareTo(y.State);
        return x.FeedProperty.Threshold.CompareTo(y.FeedProperty.Threshold);
    }

    public void InitItemsByLocation() => AddItemByLocation();

    public void AddItemByLocation()
    {
        var location = (int)_playerModel.Location;
        var rows = ConfigManager.FeedPropertyTable.Values
            .Where(row => row.LocationId <= location + 1)
            .Select(row => new BreedItemViewModel(row.Id))
            .ToList();
        rows.Sort(Compare);
        BreedItemViewModels = new ObservableList<BreedItemViewModel>(rows);
    }

    private void OnLocationChange()
    {
        UpdateItemByList();
        UpdateItemByLocation();
    }

    /// <summary>Every row of the next place turns into a row for sale, where it stands.</summary>
    public void UpdateItemByList()
    {
        foreach (var row in BreedItemViewModels)
            if (row.State == BreedItemViewModel.ItemState.NotGet) row.OnTurnOn();
    }

    /// <summary>The rows of the place after the new one join the list at their place in the order.</summary>
    public void UpdateItemByLocation()
    {
        var next = (int)_playerModel.Location + 1;
        foreach (var feed in ConfigManager.FeedPropertyTable.Values)
        {
            if (feed.LocationId != next || BreedItemViewModels.Any(r => r.Id == feed.Id)) continue;
            var row = new BreedItemViewModel(feed.Id);
            var index = 0;
            while (index < BreedItemViewModels.Count && Compare(row, BreedItemViewModels[index]) >= 0) index++;
            BreedItemViewModels.Insert(index, row);
        }
    }

    // ---- offline earnings ----

    /// <summary>
    /// Offers the offline earnings and parcels: the service takes the absence into its saved claim, then the
    /// parcel window and the earnings window open through the default queue, which is told once that both are
    /// up. A queue that refuses popups (a tutorial runs) has the claim paid at once instead, parcels included.
    /// </summary>
    public void OpenOfflineWindow()
    {
        if (!_breedService.OfferOfflineReward()) return;
        var queued = EnqueueInteractionRequest(OfferOfflineWindows, null);
        if (!queued)
        {
            _breedService.ClaimOfflineReward(false);
            _breedService.ClaimOfflineParcels();
        }

        _playerService.SetLastOfflineTimeEvent();
    }

    private void OfferOfflineWindows(Action done)
    {
        var withParcels = _breedService.OfflineParcels > 0;
        var withCoins = _breedModel.OfflineCoinsOwed.Value && !_offerWindowOpen;
        var waiting = (withParcels ? 1 : 0) + (withCoins ? 1 : 0);
        if (waiting == 0)
        {
            done();
            return;
        }

        // One queued request is reported finished once, when every window it opened is up.
        Action Shown()
        {
            var called = false;
            return () =>
            {
                if (called) return;
                called = true;
                if (--waiting == 0) done();
            };
        }

        if (withParcels) OfflineMailWindowRequest.Raise(Shown());
        if (!withCoins) return;
        _offerWindowOpen = true;
        OfflineWindowRequest.Raise(Shown());
    }

    private void OnBack(ApplicationPauseMessage message)
    {
        if (message.PauseStatus) return;
        _playerService.CalOfflineTime();
        _breedService.StartShowADRewardCountdown(BreedConstantTable.ADRewardFirstShowInterval);
        _breedService.RestFarming();
        OpenOfflineWindow();
    }

    // ---- the village head ----

    public void TryShowADReward()
    {
        if (_curInADReward && IsADReward) return;
        var show = IsADReward && _isInBreed;
        _curInADReward = show;
        ADRewardAnimationRequest.Raise(show);
    }

    /// <summary>The page shows the village-head button: he leaves a minute later.</summary>
    public void ShowedADReward()
    {
        Util.ReportADButtonShowEvent("金币奖励_招待村长冒泡", "金币奖励");
        _breedService.SrartHideADRewardCountdown();
    }

    private void OnADRewardClick()
    {
        Util.ReportClickEvent("breed_ADReward");
        ADRewardWindowRequest.Raise();
    }

    // ---- the farmer's field ----

    private void OnLandsClick()
    {
        Util.ReportClickEvent("breed_plowing");
        if (!IsCanFarming && !IsSeeded)
        {
            ShowBubbleRequest.Raise(BreedTexts.TiredBubble);
            return;
        }

        string sound;
        if (IsSeeded)
        {
            if (Growth.Value < 1f) return;
            foreach (var (plot, crops) in _breedModel.lands)
                foreach (var crop in crops)
                    CropPickedRequest.Raise((plot, CropPicture(crop)));
            _breedService.Pick();
            sound = "s_harvest";
        }
        else
        {
            _breedService.Seed();
            sound = "s_farming";
        }

        UiSound.Play(SoundGroupName, sound);
        UpdateFarmingRequest.Raise();
    }

    private static string CropPicture(int cropId) =>
        ConfigManager.CropPropertyTable.TryGetValue(cropId, out var row) ? row.PictureId : "";

    private void OnFertilize() => _breedService.Fertilize();

    // ---- scripted moments ----

    private void OnFeedBreedItem(FeedBreedItemMessage message)
    {
        if (message.Id != BreedConstantTable.PigID || _breedModel.CharState.Value != FarmingState.Relax) return;
        if (_breedService.GetItemById(BreedConstantTable.PigID)?.Level == BreedConstantTable.PigPowingTutorialLevel)
            FarmingTutorialRequest.Raise();
    }

    private void OnUnlockBreedItem(UnlockBreedItemMessage message)
    {
        if (message.Id != BreedConstantTable.BirdID) return;
        _videoService.LoadVideo(VidoeName.BirdVideo);
        PlayVideoRequest.Raise(VidoeName.BirdVideo);
    }

    public void OnNewAchievement()
    {
        if (_achievementModel.GetCurrent() is { } goal)
        {
            AchievementStartRequest.Raise(goal);
            return;
        }
        // After the last goal no item is the target any more.
        foreach (var row in BreedItemViewModels) row.IsTarget = false;
    }

    private void OnLocationChanged(LocationChangedMessage message)
    {
        if (_breedModel.MAXExpect < 1f) _breedService.UpdateMaxExpect();
    }

    protected override void Dispose(bool disposing)
    {
        base.Dispose(disposing);
        foreach (var row in BreedItemViewModels) row.Dispose();
        Log.Debug("Breeding page released");
    }
}
