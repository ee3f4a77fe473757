using Configs;
using Tillvale.Basic.Injection;
using Tillvale.Basic.UI;
using Tillvale.Logic.Breed;
using Tillvale.Logic.Player;
using Tillvale.Platform.Logging;
using Tillvale.Platform.Mvvm;

namespace Tillvale.View.Breed;

/// <summary>
/// One row of the breeding page: an item owned and producing coins, one for sale, or one of the next place.
/// Its feed and unlock commands follow the player's gold at every change.
/// </summary>
public class BreedItemViewModel : ViewModel
{
    public enum ItemState
    {
        Unlock = 0,
        Lock = 1,
        NotGet = 2,
    }

    private static readonly ILog Log = LogManager.GetLogger(typeof(BreedItemViewModel));

    [Injection] private BreedService _breedService = null!;
    [Injection] private BreedModel _breedModel = null!;
    [Injection] private PlayerModel _playerModel = null!;

    private IDisposable? _levelListener;
    private double _coinCost;
    private double _coinProduce;
    private bool _isEnable;
    private bool _isTarget;

    public ItemState State;

    public BreedItemViewModel(int itemId)
    {
        Id = itemId;
        FeedProperty = ConfigManager.FeedPropertyTable[itemId];
        Name = FeedProperty.Name;
        IsPlant = FeedProperty.IsPlant;
        SetLevelAndLock(_playerModel.Location >= (LocationType)FeedProperty.LocationId);
        Icon = GetIcon();
        FreedCommand = new SimpleCommand(OnFreed, _breedService.CanFeed(Id));
        _isEnable = FreedCommand.Enabled;
        UnlockCommand = new SimpleCommand(OnUnlock, _breedService.CanUnlock(Id));
        Track(_playerModel.ObservableGold.Subscribe(_ => OnGoldChanged()));
        UpdateProperty();
    }

    public int Id { get; }

    public string Name { get; }

    public bool IsPlant { get; }

    public IFeedProperty FeedProperty { get; }

    public string Icon { get; private set; } = "";

    public ObservableProperty<string> ObservableNotGetStr { get; } = new("");

    /// <summary>Owned: the model item's own level property; otherwise one of the row's own, at 0.</summary>
    public ObservableProperty<int> ObservableLevel { get; private set; } = new(0);

    /// <summary>Owned: the model item's seconds per batch; otherwise one of the row's own, at 0.</summary>
    public ObservableProperty<float> ObservableCountTime { get; private set; } = new(0f);

    public double CoinCost
    {
        get => _coinCost;
        private set => Set(ref _coinCost, value);
    }

    public double CoinProduce
    {
        get => _coinProduce;
        private set => Set(ref _coinProduce, value);
    }

    public double UnLockCost { get; private set; }

    public string FreedStr { get; } = BreedTexts.FeedPriceFormat;

    public bool IsEnable
    {
        get => _isEnable;
        private set => Set(ref _isEnable, value);
    }

    public bool IsTarget
    {
        get => _isTarget;
        set => Set(ref _isTarget, value);
    }

    public SimpleCommand FreedCommand { get; }

    public SimpleCommand UnlockCommand { get; }

    public InteractionRequest UnlockRequest { get; } = new();

    public InteractionRequest TurnOnRequest { get; } = new();

    public InteractionRequest UpgradeRequest { get; } = new();

    public void SetLevelAndLock(bool isTurnon)
    {
        if (_breedModel.GetItem(Id) is { } item)
        {
            ObservableLevel = item.ObservableLevel;
            ObservableCountTime = item.ObservableInterval;
            _levelListener?.Dispose();
            _levelListener = item.ObservableLevel.Subscribe(_ => UpdateProperty());
            State = ItemState.Unlock;
            return;
        }

        ObservableLevel = new ObservableProperty<int>(0);
        ObservableCountTime = new ObservableProperty<float>(0f);
        if (!isTurnon)
        {
            var place = ConfigManager.MapPropertyTable.TryGetValue(FeedProperty.LocationId, out var map)
                ? map.Name.Value
                : FeedProperty.LocationId.ToString(System.Globalization.CultureInfo.InvariantCulture);
            ObservableNotGetStr.Value = BreedTexts.NotGet(place);
            State = ItemState.NotGet;
        }
        else
        {
            State = ItemState.Lock;
        }

        UnLockCost = _breedService.GetUnlockNeedGold(Id);
    }

    /// <summary>The picture of a plant's crop row or an animal's row with the item's id.</summary>
    public string GetIcon()
    {
        string? picture = IsPlant
            ? ConfigManager.CropPropertyTable.TryGetValue(Id, out var crop) ? crop.PictureId : null
            : ConfigManager.AnimalPropertyTable.TryGetValue(Id, out var animal) ? animal.PictureId : null;
        if (!string.IsNullOrEmpty(picture)) return picture;
        // Items with no crop or animal row of their own still get a picture of their own.
        Log.DebugFormat("Breed item {0} has no {1} row; its picture is its own", Id, IsPlant ? "CropProperty" : "AnimalProperty");
        return "breed_" + Id.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public void UpdateProperty()
    {
        CoinCost = _breedService.GetFeedNeedGold(Id);
        _breedService.UpdateInterval(Id);
        CoinProduce = _breedService.GetProduceCoinPerSecond(Id);
    }

    private void OnGoldChanged()
    {
        FreedCommand.Enabled = _breedService.CanFeed(Id);
        IsEnable = FreedCommand.Enabled;
        UnlockCommand.Enabled = _breedService.CanUnlock(Id);
    }

    /// <summary>Feeds the item; a fed item bursts its coins (the command is usable only while the feed can be paid).</summary>
    public void OnFreed()
    {
        if (_breedService.Freed(Id) == Logic.ErrorCodes.ErrorCode.None) UpgradeItem();
    }

    public void OnUnlock()
    {
        if (_breedService.UnlockItem(Id) != Logic.ErrorCodes.ErrorCode.None) return;
        SetLevelAndLock(true);
        UpdateProperty();
        Icon = GetIcon();
        OnGoldChanged();
        UnlockRequest.Raise();
    }

    public void OnTurnOn()
    {
        State = ItemState.Lock;
        UnlockCommand.Enabled = _breedService.CanUnlock(Id);
        TurnOnRequest.Raise();
    }

    public void OnProduceCoin() => _breedService.ProduceCoin(Id);

    public void UpgradeItem() => UpgradeRequest.Raise();

    public string GetFreedStr() => FreedStr;

    protected override void Dispose(bool disposing)
    {
        base.Dispose(disposing);
        _levelListener?.Dispose();
        _levelListener = null;
    }
}
