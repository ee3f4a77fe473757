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
            var now = Math.Max(0, old + count);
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
    }
}
