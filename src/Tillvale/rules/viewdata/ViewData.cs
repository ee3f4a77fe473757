/*
 * Keeps two lists of unlocked things and three counters across sessions. Callers change them
 * through the property setters and the two add methods, which raise IsDirty, and OnSerialize
 * lowers that flag before passing all five values to the serializer. SeedNum and EnterMarketNum
 * together decide the market tip.
 */
using Tillvale.Basic.Savegame;
using Tillvale.Logic.Player;

namespace Tillvale.Logic;

/// <summary>What the screens have already shown or counted; a savegame module without logic.</summary>
public class ViewData : ISavegameModule
{
    private readonly List<LocationType> _unlockedLocationsInMap = [];
    private readonly List<int> _unlockedAnimals = [];
    private int _marketSurpriseIndex;
    private int _seedNum;
    private int _enterMarketNum;

    public bool IsDirty { get; private set; }

    /// <summary>
    /// A live view of the list, so later additions show through it.
    /// </summary>
    public IReadOnlyList<LocationType> UnlockedLocationsInMap => _unlockedLocationsInMap;

    public IReadOnlyList<int> UnlockedAnimals => _unlockedAnimals;

    public int MarketSurpriseIndex
    {
        get => _marketSurpriseIndex;
        // Assigning the value already held still raises IsDirty, unlike adding a known list entry.
        set
        {
            _marketSurpriseIndex = value;
            IsDirty = true;
        }
    }

    /// <summary>
    /// The market tip needs at least 7 here; 6 is not enough.
    /// </summary>
    public int SeedNum
    {
        get => _seedNum;
        set
        {
            _seedNum = value;
            IsDirty = true;
        }
    }

    /// <summary>
    /// Values up to 2 allow the market tip; at 3 it stops, whatever SeedNum is.
    /// </summary>
    public int EnterMarketNum
    {
        get => _enterMarketNum;
        set
        {
            _enterMarketNum = value;
            IsDirty = true;
        }
    }

    /// <summary>The main screen's go-to-market tip.</summary>
    public bool ShouldShowMarketTip => EnterMarketNum <= 2 && SeedNum > 6;

    public void AddUnlockedLocationInMap(LocationType location)
    {
        // A repeat returns before IsDirty is touched, so it causes no change to save.
        if (_unlockedLocationsInMap.Contains(location)) return;
        _unlockedLocationsInMap.Add(location);
        IsDirty = true;
    }

    public void AddUnlockedAnimal(int id)
    {
        if (_unlockedAnimals.Contains(id)) return;
        _unlockedAnimals.Add(id);
        IsDirty = true;
    }

    public void OnSerialize(ISerializer serializer, string version)
    {
        IsDirty = false;
        serializer.Serialize<LocationType>(_unlockedLocationsInMap, "UnlockedLocationsInMap");
        serializer.Serialize<int>(_unlockedAnimals, "UnlockedAnimals");
        // A property cannot be passed by ref, so each counter goes in as a getter and setter pair.
        serializer.Serialize(() => MarketSurpriseIndex, v => MarketSurpriseIndex = v, "MarketSurpriseIndex");
        serializer.Serialize(() => SeedNum, v => SeedNum = v, "SeedNum");
        serializer.Serialize(() => EnterMarketNum, v => EnterMarketNum = v, "EnterMarketNum");
    }
}
