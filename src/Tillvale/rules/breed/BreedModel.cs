/*
 * Holds the breeding farm's state, which the farmer and the buff rules change directly and mark
 * dirty themselves. OnSerialize reads and writes the saved fields in one fixed order; after
 * reading, CheckLoaded brings them into range before the daily visits are refilled. IsDouble,
 * MAXExpect, ExpectedValue and the items' intervals are not saved. The buff and the farmer work
 * out IsDouble and MAXExpect again when they start.
 */
using Tillvale.Basic.Savegame;
using Tillvale.Platform.Logging;
using Tillvale.Platform.Mvvm;

namespace Tillvale.Logic.Breed;

/// <summary>The breeding farm's farmer.</summary>
public enum FarmingState
{
    Relax = 0,
    Tired = 1,
    /// <summary>
    /// Lasts from planting until growth ends; with ripe crops waiting, the farmer is already
    /// relaxed or tired.
    /// </summary>
    Farming = 2,
}

/// <summary>The breeding farm: owned items, the double-income buff, the farmer's plots and the village head's visits.</summary>
public class BreedModel : IGameModel
{
    private static readonly ILog Log = LogManager.GetLogger(typeof(BreedModel));

    /// <summary>One owned breed item.</summary>
    public class BreedingItem : ISaveCustomClass
    {
        public readonly ObservableProperty<int> ObservableLevel = new(0);
        public readonly ObservableProperty<float> ObservableInterval = new(0f);

        public int Level
        {
            get => ObservableLevel.Value;
            set => ObservableLevel.Value = value;
        }

        public float Interval
        {
            get => ObservableInterval.Value;
            set
            {
                if (ObservableInterval.Value != value) ObservableInterval.Value = value;
            }
        }

        /// <summary>
        /// Only the level is stored, so a loaded item has Interval 0 until it is set again.
        /// </summary>
        public void OnSerialize(ISerializer serializer) => serializer.Serialize(ObservableLevel, "level");
    }

    public readonly ObservableDictionary<int, BreedingItem> ObservableBreedItems = new();
    /// <summary>
    /// Unix seconds; the buff runs while the clock is below this value, so 0 means no buff.
    /// </summary>
    public long BuffEndTime;
    public float BuffTimes;
    /// <summary>
    /// Derived from BuffEndTime when the buff rules start or a buff is set, and cleared by their
    /// timer.
    /// </summary>
    public readonly ObservableProperty<bool> IsDouble = new(false);
    public double ConsumedGold;
    /// <summary>
    /// Plot index to the ids of the crops planted there; empty when nothing is planted.
    /// </summary>
    public Dictionary<int, int[]> lands = new();
    /// <summary>
    /// -1 for an empty field, from 0 up to below 1 while growing, 1 when ripe.
    /// </summary>
    public readonly ObservableProperty<float> Growth = new(-1f);
    /// <summary>
    /// Harvests since the last rest; the fourth makes the farmer tired, and the end of the rest
    /// sets it back to 0.
    /// </summary>
    public int PlowTime;
    /// <summary>
    /// Total weight of the crops that can be drawn at the current location.
    /// </summary>
    public float MAXExpect;
    public float ExpectedValue;
    public readonly ObservableProperty<FarmingState> CharState = new(FarmingState.Relax);
    /// <summary>
    /// Local midnight of the day that EntertainNum counts for.
    /// </summary>
    public long EffectiveTime = BreedClock.Today;
    public int EntertainNum = BreedConstantTable.ADRewardMaxTimes;
    public readonly ObservableProperty<bool> IsADReward = new(false);

    /// <summary>
    /// Offline coins taken over from an absence and not paid yet. Every save writes them with the offline stamp
    /// (the game ran until that save), so a quit or a kill before the player takes them keeps them for the next
    /// start, and that start pays only the time since the save.
    /// </summary>
    public readonly ObservableProperty<double> OfflineCoins = new(0);

    /// <summary>An offline coin offer waits for the player (also when it is worth nothing).</summary>
    public readonly ObservableProperty<bool> OfflineCoinsOwed = new(false);

    /// <summary>Offline parcels taken over and not granted yet.</summary>
    public int OfflineParcels;

    public bool HasOfflineClaim => OfflineCoinsOwed.Value || OfflineParcels > 0;

    /// <summary>
    /// An item already owned keeps its level and interval; the call only logs an error.
    /// </summary>
    public void AddItem(int itemId, float timeForMoney, int level)
    {
        if (ObservableBreedItems.ContainsKey(itemId))
        {
            Log.Error("ObservableBreedItems has been add" + itemId);
            return;
        }

        var item = new BreedingItem();
        item.Level = level;
        item.Interval = timeForMoney;
        ObservableBreedItems.Add(itemId, item);
    }

    public void RemoveItem(int itemType)
    {
        if (!ObservableBreedItems.Remove(itemType)) Log.Error("ObservableBreedItems has no item " + itemType);
    }

    /// <summary>
    /// Swaps the whole object, so observers of the former item's level or interval do not see
    /// changes to the new one.
    /// </summary>
    public void UpdateItem(int itemType, BreedingItem item)
    {
        if (!ObservableBreedItems.ContainsKey(itemType))
        {
            Log.Error("ObservableBreedItems has no item " + itemType);
            return;
        }

        ObservableBreedItems[itemType] = item;
    }

    public BreedingItem? GetItem(int itemId) => ObservableBreedItems.TryGetValue(itemId, out var item) ? item : null;

    public bool HasItem(int itemId) => ObservableBreedItems.ContainsKey(itemId);

    /// <summary>
    /// Both parts are needed: loading turns an unknown state into Relax while PlowTime may still be
    /// 4.
    /// </summary>
    public bool IsCanFarming() => PlowTime < BreedConstantTable.PickMaxTime && CharState.Value != FarmingState.Tired;

    public void ResetEntertainNum()
    {
        EntertainNum = BreedConstantTable.ADRewardMaxTimes;
        EffectiveTime = BreedClock.Today;
    }

    /// <summary>A new day (a full day or more after the stamp) gives the day's rewards back.</summary>
    public void TryResetEntertainNum()
    {
        if (BreedClock.Today - EffectiveTime > 86399) ResetEntertainNum();
    }

    /// <summary>
    /// The order of these calls is the record's layout, so a new field belongs at the end, behind a
    /// check that lets shorter records load.
    /// </summary>
    public void OnSerialize(ISerializer serializer, string version)
    {
        serializer.Serialize(ref BuffEndTime, "BuffEndTime");
        serializer.Serialize(ref BuffTimes, "BuffTimes");
        serializer.Serialize<int, BreedingItem>(ObservableBreedItems, "ObservableBreedItems");
        serializer.Serialize(CharState, "CharState");
        serializer.Serialize(ref PlowTime, "PlowTime");
        serializer.Serialize(ref ConsumedGold, "ConsumedGold");
        serializer.Serialize(Growth, "Growth");
        serializer.Serialize<int, int[]>(lands, "lands");
        serializer.Serialize(ref EntertainNum, "EntertainNum");
        serializer.Serialize(ref EffectiveTime, "EffectiveTime");
        // Records written before the offline claim end here.
        if (serializer is not BinaryReaderSerializer { AtEnd: true })
        {
            serializer.Serialize(OfflineCoins, "OfflineCoins");
            serializer.Serialize(OfflineCoinsOwed, "OfflineCoinsOwed");
            serializer.Serialize(ref OfflineParcels, "OfflineParcels");
        }

        if (serializer.IsReading)
        {
            // The stamp has to be in range before the refill compares it with today.
            CheckLoaded();
            TryResetEntertainNum();
        }
    }

    private void CheckLoaded()
    {
        const string model = nameof(BreedModel);
        // Missing items go first, because the steps below read each item's level.
        LoadCheck.DropWhere(ObservableBreedItems, (_, item) => item is null, model, "the missing breed item");
        if (LoadCheck.HasTables)
        {
            var feeds = Configs.ConfigManager.FeedPropertyTable;
            // Unknown ids have to be gone before the next loop, where feeds[id] would throw for
            // them.
            LoadCheck.DropWhere(ObservableBreedItems, (id, _) => !feeds.ContainsKey(id), model, "the unknown breed item");
            foreach (var (id, item) in ObservableBreedItems)
                item.Level = LoadCheck.Clamp(item.Level, 1, BreedService.MaxLevel(feeds[id]), model, "the level of breed item " + id);
            var crops = Configs.ConfigManager.CropPropertyTable;
            // One unknown crop drops the whole plot, as do a missing list and more than three
            // crops; Pick would otherwise hand out an id the table lacks.
            LoadCheck.DropWhere(lands, (_, ids) => ids is null || ids.Length > BreedConstantTable.MaxSeedNum || ids.Any(c => !crops.ContainsKey(c)),
                model, "the unknown planting of plot");
            var buffs = Configs.ConfigManager.BuffPropertyTable.Values.ToList();
            // The longest buff in seconds, used as the furthest end a loaded buff may have: 24
            // hours give 86400 seconds from now.
            var longest = buffs.Count == 0 ? 0 : (long)(buffs.Max(b => b.BuffPeriod) * 3600f);
            // The multipliers a save may hold: those of the table, the ad's 2 and 0 for no buff.
            var multiples = buffs.Select(b => b.Times).Append(BreedConstantTable.ADDoubleMultiple).Append(0f).ToHashSet();
            if (!multiples.Contains(BuffTimes))
            {
                LoadCheck.Mended(model, "the buff's multiplier", BuffTimes.ToString(System.Globalization.CultureInfo.InvariantCulture), "no buff");
                BuffTimes = 0;
                // Cleared together with the multiplier, or the buff would still count as running
                // with a factor of 0.
                BuffEndTime = 0;
            }
            BuffEndTime = LoadCheck.NotAfter(BuffEndTime, LoadCheck.Now + longest, LoadCheck.Now + longest, model, "the end of the buff");
        }
        else
        {
            // Without tables the highest level is unknown. The limit stays one below int.MaxValue,
            // so adding one level cannot overflow.
            foreach (var (id, item) in ObservableBreedItems)
                item.Level = LoadCheck.Clamp(item.Level, 1, int.MaxValue - 1, model, "the level of breed item " + id);
        }
        // A number outside the enum would match none of the farmer's states, so he starts relaxed.
        if (!Enum.IsDefined(CharState.Value)) CharState.Value = FarmingState.Relax;
        PlowTime = LoadCheck.Clamp(PlowTime, 0, BreedConstantTable.PickMaxTime, model, "the farmer's harvests");
        ConsumedGold = LoadCheck.Finite(ConsumedGold, 0, double.MaxValue, 0, model, "the gold spent on breeding");
        // The fallback of -1 stands for an empty field, so growth that cannot be used does not
        // start the loop.
        Growth.Value = LoadCheck.Finite(Growth.Value, -1f, 1f, -1f, model, "the field's growth");
        EntertainNum = LoadCheck.Clamp(EntertainNum, 0, BreedConstantTable.ADRewardMaxTimes, model, "the village head's visits left");
        // A stamp ahead of today would hold back the refill that follows this check.
        EffectiveTime = LoadCheck.NotAfter(EffectiveTime, BreedClock.Today, BreedClock.Today, model, "the day of the village head's visits");
        // The offer flag is left alone, so an offer whose amount falls back to 0 still waits for
        // the player.
        OfflineCoins.Value = LoadCheck.Finite(OfflineCoins.Value, 0, double.MaxValue, 0, model, "the offline coins waiting");
        OfflineParcels = LoadCheck.Clamp(OfflineParcels, 0, Scripts.Logic.Mail.MailService.MaxOfflineNum, model, "the offline parcels waiting");
    }
}
