using Tillvale.Basic.Savegame;
using Tillvale.Platform.Mvvm;

namespace Tillvale.Logic.Player;

/// <summary>A new game's wallet.</summary>
public class PlayerConfig
{
    public double InitialGoldAmount = 100;
    public int InitialDiamond = 12;
}

/// <summary>
/// The player's wallet and progress. Setters only store: messages, conditions and the dirty mark
/// come from <see cref="PlayerService"/>.
/// </summary>
public class PlayerModel : IGameModel
{
    public bool IsPlaySound = true;
    public readonly ObservableProperty<bool> ObservableIsMarried = new(false);
    public readonly ObservableProperty<double> ObservableGold = new(0);
    public readonly ObservableProperty<int> ObservableDiamond = new(0);
    public readonly ObservableProperty<int> ObservableFertilizerCount = new(0);
    private readonly ObservableDictionary<int, int> _observableItems = new();
    public readonly ObservableProperty<LocationType> ObservableLocation = new(LocationType.Village);

    /// <summary>The start of the absence not yet taken into a claim: the saved stamp as copied at the last CalOfflineTime; not saved.</summary>
    public long OfflineTime;

    /// <summary>The end of that absence: when the game came back; not saved.</summary>
    public long OfflineUntil;

    private FunctionType _functionState = FunctionType.None;
    private ButtonType _buttonState = ButtonType.None;

    public bool IsMarried
    {
        get => ObservableIsMarried.Value;
        set => ObservableIsMarried.Value = value;
    }

    public double Gold
    {
        get => ObservableGold.Value;
        set => ObservableGold.Value = value;
    }

    public int Diamond
    {
        get => ObservableDiamond.Value;
        set => ObservableDiamond.Value = value;
    }

    public int FertilizerCount
    {
        get => ObservableFertilizerCount.Value;
        set => ObservableFertilizerCount.Value = value;
    }

    public ObservableDictionary<int, int> ObservableItems => _observableItems;

    public LocationType Location
    {
        get => ObservableLocation.Value;
        set => ObservableLocation.Value = value;
    }

    public FunctionType FunctionState => _functionState;

    public ButtonType ButtonState => _buttonState;

    public int GetItemCount(int itemId) => _observableItems.TryGetValue(itemId, out var count) ? count : 0;

    public void AddItem(int itemId, int count)
    {
        if (!_observableItems.ContainsKey(itemId)) _observableItems.Add(itemId, count);
    }

    public void RemoveItem(int itemId) => _observableItems.Remove(itemId);

    /// <summary>A held crop never goes below 0; an absent crop is added with the count as given.</summary>
    public int AlterItemCount(int itemId, int count)
    {
        if (_observableItems.TryGetValue(itemId, out var old))
        {
            var now = (int)Math.Clamp((long)old + count, 0, int.MaxValue);
            _observableItems[itemId] = now;
            return now;
        }

        _observableItems.Add(itemId, count);
        return count;
    }

    public bool IsFunctionEnabled(FunctionType type) => (_functionState & type) != 0;

    public void EnableFunction(FunctionType type) => _functionState |= type;

    public bool IsButtonEnabled(ButtonType type) => (_buttonState & type) != 0;

    public void EnableButton(ButtonType type) => _buttonState |= type;

    public void OnSerialize(ISerializer serializer, string version)
    {
        serializer.Serialize(ObservableIsMarried, "IsMarried");
        serializer.Serialize(ObservableGold, "Gold");
        serializer.Serialize(ObservableDiamond, "Diamond");
        serializer.Serialize(ObservableLocation, "Location");
        serializer.Serialize(ref _functionState, "_functionState");
        serializer.Serialize(ObservableFertilizerCount, "FertilizerCount");
        serializer.Serialize<int, int>(_observableItems, "ObservableItems");
        serializer.Serialize(ref _buttonState, "_buttonState");
        serializer.Serialize(ref IsPlaySound, "IsPlaySound");
        if (serializer.IsReading) CheckLoaded();
    }

    private void CheckLoaded()
    {
        const string model = nameof(PlayerModel);
        // A wallet that is no number cannot be mended by a guess: the record is refused and restored or started anew.
        // One past the largest number is a wallet that overflowed, and keeps the largest.
        if (double.IsNaN(Gold)) throw LoadCheck.Unreadable(model, "the gold is no number");
        Gold = LoadCheck.Finite(Gold, 0, double.MaxValue, 0, model, "the gold");
        Diamond = LoadCheck.Clamp(Diamond, 0, int.MaxValue, model, "the diamonds");
        FertilizerCount = LoadCheck.Clamp(FertilizerCount, 0, int.MaxValue, model, "the fertilizer");
        if (!Enum.IsDefined(Location) || Location is < LocationType.Village or > LocationType.Mystery)
            throw LoadCheck.Unreadable(model, "the location " + (int)Location + " is no place of the map");
        foreach (var (id, count) in _observableItems.ToArray())
            if (count < 0) _observableItems[id] = LoadCheck.Clamp(count, 0, int.MaxValue, model, "the stock of crop " + id);
        if (LoadCheck.HasTables)
        {
            var crops = Configs.ConfigManager.CropPropertyTable;
            LoadCheck.DropWhere(_observableItems, (id, _) => !crops.ContainsKey(id), model, "the stock of the unknown crop");
        }
    }
}

/// <summary>The stamp of the last time the player left; a savegame module of its own.</summary>
public class OfflineModel : ISavegameModule
{
    private long _lastOfflineTime;

    public bool IsDirty { get; private set; }

    public long LastOfflineTime
    {
        get => _lastOfflineTime;
        set
        {
            _lastOfflineTime = value;
            IsDirty = true;
        }
    }

    public void OnSerialize(ISerializer serializer, string version)
    {
        IsDirty = false;
        // Reading goes through the setter, so a freshly loaded stamp is written again at the next save.
        serializer.Serialize(() => LastOfflineTime, v => LastOfflineTime = v, "LastOfflineTime");
        // A stamp ahead of the clock was not written by it: no absence is counted from it.
        if (serializer.IsReading) _lastOfflineTime = LoadCheck.NotAfter(_lastOfflineTime, LoadCheck.Now, 0, nameof(OfflineModel), "the offline stamp");
    }
}
