using Configs;
using Tillvale.Common;
using Tillvale.Conditional;
using Tillvale.Logic.Breed.Conditions;
using Tillvale.Logic.Breed.Messages;
using Tillvale.Logic.ErrorCodes;
using Tillvale.Logic.Market;
using Tillvale.Logic.Player;
using Tillvale.Platform.Logging;
using Tillvale.Platform.Mvvm;
using Tillvale.Scripts.Logic.Mail;

namespace Tillvale.Logic.Breed;

/// <summary>
/// The breeding farm: items unlocked and fed with gold produce coins on the screen's coin clock; their
/// output per second is the game-wide revenue factor. Also the claim of the offline earnings (reckoned by
/// <see cref="OfflineEarnings"/>); the double-income buff is <see cref="BreedBuff"/>'s, the village head's ad
/// rewards are <see cref="BreedVillageHead"/>'s and the farmer's two plots <see cref="BreedFarmer"/>'s.
/// </summary>
public partial class BreedService : GameService<BreedModel>
{
    public const string DoubleEndTag = "DoubleEnd";
    public const string RestDataTag = "RestData";
    public const string ADRewardTag = "ADReward";

    private static readonly ILog Log = LogManager.GetLogger(typeof(BreedService));

    private readonly BreedConfig _breedConfig;
    private readonly BreedFarmer _farmer;
    private readonly OfflineEarnings _offline;
    private readonly BreedBuff _buff;
    private readonly BreedVillageHead _villageHead;
    private IDisposable? _pigListener;

    public BreedService(BreedConfig config, CalcPriceStrategy calcPriceStrategy, ICropReceiver cropReceiver)
    {
        _breedConfig = config;
        _farmer = new BreedFarmer(Model, config, cropReceiver, () => PlayerService, MarkAsDirty);
        _offline = new OfflineEarnings(Model, config, GetProduceCoin);
        _buff = new BreedBuff(Model, () => PlayerService, MarkAsDirty);
        _villageHead = new BreedVillageHead(Model, () => PlayerService, MarkAsDirty);
        calcPriceStrategy.SetCalcExpectedFuntion(GetExpectedRevenue);
    }

    public BreedModel BreedModel => Model;

    public BreedConfig Config => _breedConfig;

    public bool IsItemUnlock(int itemId) => Model.HasItem(itemId);

    public BreedModel.BreedingItem? GetItemById(int itemId) => Model.GetItem(itemId);

    public int GetItemCount() => Model.ObservableBreedItems.Count;

    public double GetConsumedGold() => Model.ConsumedGold;

    public int GetAccelerateProcessBoundary() => _breedConfig.AccelerateProcessBoundary;

    public int GetPlowInterval() => _breedConfig.PlowInterval;

    private static IFeedPropertyTable Feeds => ConfigManager.FeedPropertyTable;

    // ---- items and feeding ----

    public double GetUnlockNeedGold(int itemId) => Feeds.TryGetValue(itemId, out var row) ? row.Threshold : 0;

    /// <summary>The item's place has been reached: only then is it sold.</summary>
    public bool IsItemOffered(int itemId) =>
        Feeds.TryGetValue(itemId, out var row) && row.LocationId <= (int)PlayerService.GetCurrLocationId();

    public bool CanUnlock(int itemId) => IsItemOffered(itemId) && PlayerService.HasEnoughGold(GetUnlockNeedGold(itemId));

    public ErrorCode UnlockItem(int itemId)
    {
        Log.InfoFormat("Unlocked {0}", itemId);
        // An owned item would be paid for again; an id outside the table is no item at all; an item of a place
        // not reached yet is not for sale.
        if (Model.HasItem(itemId) || !IsItemOffered(itemId)) return ErrorCode.InvalidOperation;
        var cost = GetUnlockNeedGold(itemId);
        var result = PlayerService.ConsumeGold(cost);
        if (result != ErrorCode.None) return result;
        Model.AddItem(itemId, GetIntervalByLevel(itemId, 1), 1);
        Model.ConsumedGold += cost;
        Publish(new UnlockBreedItemMessage { Id = itemId, Cost = cost });
        MarkAsDirty();
        RaiseUpdated<BreedLevelCondition>();
        CheckLocation();
        return ErrorCode.None;
    }

    public double CalNeedGold(int itemId, int level) => CalNeedGold(Feeds[itemId], level);

    /// <summary>The feeding price of a breed item's row at a level; needs no running breeding farm.</summary>
    public static double CalNeedGold(IFeedProperty row, int level) =>
        row.CoinCostBias + row.CoinCostCoefficient * Math.Exp(row.CoinCostIndex * level);

    /// <summary>
    /// The highest level an item can reach: the last one whose next feed has a price at all (past it the price is
    /// no finite number, and no gold pays it).
    /// </summary>
    public static int MaxLevel(IFeedProperty row)
    {
        int low = 1, high = int.MaxValue - 1;
        if (double.IsFinite(CalNeedGold(row, high + 1))) return high;
        if (!double.IsFinite(CalNeedGold(row, low + 1))) return low;
        while (high - low > 1)
        {
            var mid = low + (high - low) / 2;
            if (double.IsFinite(CalNeedGold(row, mid + 1))) low = mid;
            else high = mid;
        }
        return low;
    }

    public double GetFeedNeedGold(int itemId)
    {
        var item = Model.GetItem(itemId);
        if (item == null || !Feeds.ContainsKey(itemId)) return 0;
        return CalNeedGold(itemId, item.Level + 1);
    }

    public bool CanFeed(int itemId) => PlayerService.HasEnoughGold(GetFeedNeedGold(itemId));

    public ErrorCode Freed(int itemId)
    {
        // Feeding an item not owned would report a free feed that changed nothing.
        if (!Model.HasItem(itemId)) return ErrorCode.InvalidOperation;
        var cost = GetFeedNeedGold(itemId);
        var result = PlayerService.ConsumeGold(cost);
        if (result != ErrorCode.None) return result;
        UpgradeItem(itemId, 1);
        Model.ConsumedGold += cost;
        Publish(new FeedBreedItemMessage { Id = itemId, Cost = cost });
        MarkAsDirty();
        return ErrorCode.None;
    }

    public void UpgradeItem(int itemId, int level)
    {
        var item = Model.GetItem(itemId);
        if (item == null) return;
        // Held at the last level with a feed price instead of wrapping to a negative one.
        item.Level = (int)Math.Clamp((long)item.Level + level, int.MinValue, Feeds.TryGetValue(itemId, out var row) ? MaxLevel(row) : int.MaxValue);
        Log.InfoFormat("Freed {0} upgrade to {1}", itemId, item.Level);
        MarkAsDirty();
        if (IsRunning) RaiseUpdated<BreedLevelCondition>();
        CheckLocation();
    }

    public float GetIntervalByLevel(int itemId, int level)
    {
        var row = Feeds[itemId];
        var power = (float)Math.Pow(2, level / 10);
        return Math.Max(row.TimeForMoney / power, 1.0f);
    }

    public void UpdateInterval(int itemId)
    {
        var item = Model.GetItem(itemId);
        if (item == null || item.Interval <= 0.5f) return;
        item.Interval = GetIntervalByLevel(itemId, item.Level);
    }

    // ---- coins ----

    public double GetProduceCoin(int itemId, bool isDouble)
    {
        var item = Model.GetItem(itemId);
        if (item == null) return 0;
        if (!Feeds.TryGetValue(itemId, out var row))
        {
            Log.Error("FeedProperty does not have itemId " + itemId);
            return 0;
        }

        var coin = row.CoinProduceBias + row.CoinProduceCoefficient * item.Level;
        return isDouble ? coin * Model.BuffTimes : coin;
    }

    public void ProduceCoin(int itemId) => PlayerService.AddGold(GetProduceCoin(itemId, Model.IsDouble.Value));

    public double GetProduceCoinPerSecond(int itemId)
    {
        var p = GetProduceCoin(itemId, false);
        if (p == 0) return 0;
        var interval = Model.GetItem(itemId)!.Interval;
        return interval > 0 ? p / interval : 0;
    }

    public double GetEarningsPerSecond()
    {
        var sum = 0.0;
        foreach (var id in Model.ObservableBreedItems.Keys) sum += GetProduceCoinPerSecond(id);
        return sum;
    }

    public bool IsBreedLate()
    {
        var pig = Model.GetItem(BreedConstantTable.PigID);
        return pig != null && pig.Level >= BreedConstantTable.PigExpectedValueLevel;
    }

    public float GetExpectedRevenue()
    {
        var expected = Model.ExpectedValue > 0 ? Model.ExpectedValue
            : IsBreedLate() ? _breedConfig.ExpectedLate : _breedConfig.ExpectedBase;
        return expected > 0 ? (float)GetEarningsPerSecond() / expected : 0f;
    }

    private void CheckLocation()
    {
        if (!IsRunning) return;
        var current = PlayerService.GetCurrLocationId();
        if (current >= LocationType.Mystery) return;
        if (!ConfigManager.MapPropertyTable.TryGetValue((int)current + 1, out var row)) return;
        if (!row.IsBreedLevelType() || row.Type != 1) return;
        var (itemId, level) = row.GetRequiredBreedLevel();
        var item = Model.GetItem(itemId);
        if (item != null && item.Level >= level) PlayerService.UpgradeLocation();
    }

    // ---- double income ----

    public bool CanBuyDouble(int doubleId) => _buff.CanBuyDouble(doubleId);

    /// <inheritdoc cref="BreedBuff.SetDouble"/>
    public ErrorCode SetDouble(int buffId) => _buff.SetDouble(buffId);

    /// <inheritdoc cref="BreedBuff.SetADDouble"/>
    public ErrorCode SetADDouble() => _buff.SetADDouble();

    /// <inheritdoc cref="BreedBuff.SetDoubleTime"/>
    public void SetDoubleTime(float period, float multiple) => _buff.SetDoubleTime(period, multiple);

    // ---- offline earnings ----

    /// <summary>An absence not yet taken lies between the saved stamp and the game's coming back; the time played since is no absence.</summary>
    public bool IsOpenOffline() => PlayerService.IsAbsenceOpen && OfflineEarnings.IsOpen(PlayerService.GetLastOfflineTime(), PlayerService.GetOfflineUntil());

    public double GetOfflineReward() => PlayerService.IsAbsenceOpen ? _offline.Reward(PlayerService.GetLastOfflineTime(), PlayerService.GetOfflineUntil()) : 0;

    public double CalculateOfflineReward(long lastLeftTime, long comeBackTime, long buffEndTime) =>
        _offline.Calculate(lastLeftTime, comeBackTime, buffEndTime);

    /// <summary>An offline offer waits for the player: coins to take, or parcels to grant.</summary>
    public bool HasOfflineClaim => Model.HasOfflineClaim;

    /// <summary>The offline coins waiting to be taken.</summary>
    public ObservableProperty<double> OfflineCoins => Model.OfflineCoins;

    public int OfflineParcels => Model.OfflineParcels;

    /// <summary>
    /// Takes the absence since the last offline stamp into the saved claim (its coins and its parcels) and
    /// moves the taken-over stamp on, so the same absence is never offered twice; a claim not yet paid stays.
    /// True when there is something to offer.
    /// </summary>
    public bool OfferOfflineReward()
    {
        TakeOverAbsence();
        return Model.HasOfflineClaim;
    }

    // The absence into the claim, at the offer or at the first save before it, whichever comes first.
    private void TakeOverAbsence()
    {
        if (IsOpenOffline())
        {
            var coins = GetOfflineReward();
            var parcels = Context.GetService<MailService>()?.GetOfflineMailNum() ?? 0;
            Model.OfflineCoins.Value += coins;
            Model.OfflineCoinsOwed.Value = true;
            Model.OfflineParcels += Math.Max(0, parcels);
            MarkAsDirty();
        }

        if (PlayerService.IsAbsenceOpen) PlayerService.TakeOverOfflineTime();
    }

    /// <summary>Pays the waiting offline coins once, twice over after the ad; InvalidOperation when nothing waits.</summary>
    public ErrorCode ClaimOfflineReward(bool isDouble)
    {
        if (!Model.OfflineCoinsOwed.Value) return ErrorCode.InvalidOperation;
        var reward = Model.OfflineCoins.Value;
        Log.InfoFormat("Get offline reward {0}, isDouble = {1}", reward, isDouble);
        Model.OfflineCoinsOwed.Value = false;
        Model.OfflineCoins.Value = 0;
        MarkAsDirty();
        if (reward > 0) PlayerService.AddGold(isDouble ? reward + reward : reward);
        return ErrorCode.None;
    }

    /// <summary>Grants the waiting offline parcels once; the number granted.</summary>
    public int ClaimOfflineParcels()
    {
        var count = Model.OfflineParcels;
        if (count <= 0) return 0;
        Model.OfflineParcels = 0;
        MarkAsDirty();
        var mail = Context.GetService<MailService>();
        if (mail is null)
        {
            Log.ErrorFormat("No mail service: {0} offline parcels are lost", count);
            return 0;
        }

        mail.GetOfflineMail(count);
        return count;
    }

    // ---- the village head's ad rewards ----

    /// <inheritdoc cref="BreedVillageHead.IsVillageHeadHere"/>
    public bool IsVillageHeadHere => _villageHead.IsVillageHeadHere;

    /// <inheritdoc cref="BreedVillageHead.BeginEntertain"/>
    public ErrorCode BeginEntertain() => _villageHead.BeginEntertain();

    /// <inheritdoc cref="BreedVillageHead.EndEntertain"/>
    public void EndEntertain() => _villageHead.EndEntertain();

    /// <inheritdoc cref="BreedVillageHead.AddADReward"/>
    public ErrorCode AddADReward(double reward) => _villageHead.AddADReward(reward);

    public void StartShowADRewardCountdown(int interval) => _villageHead.StartShowADRewardCountdown(interval);

    public void SrartHideADRewardCountdown() => _villageHead.SrartHideADRewardCountdown();

    // ---- the farmer's plots ----

    public BreedFarmer Farmer => _farmer;

    public void UpdateMaxExpect() => _farmer.UpdateMaxExpect();

    public void Seed() => _farmer.Seed();

    public void StartGrowingCrop(float start) => _farmer.StartGrowingCrop(start);

    public void StopGrowingCrop() => _farmer.StopGrowingCrop();

    public void Fertilize() => _farmer.Fertilize();

    public void Pick() => _farmer.Pick();

    public void RestFarming() => _farmer.RestFarming();

    public void OnBack()
    {
        StartShowADRewardCountdown(BreedConstantTable.ADRewardFirstShowInterval);
        RestFarming();
    }

    // ---- lifecycle ----

    protected override void OnStart()
    {
        foreach (var row in Feeds.Values)
            if (row.Level > 0 && !Model.HasItem(row.Id))
                Model.AddItem(row.Id, GetIntervalByLevel(row.Id, row.Level), row.Level);
        foreach (var (id, item) in Model.ObservableBreedItems.ToList())
            item.Interval = Feeds.ContainsKey(id) ? GetIntervalByLevel(id, item.Level) : 0f;

        Add(new SimpleConditionProxy<BreedLevelCondition>(
            c => Model.GetItem(c.TargetId) is { } item && item.Level >= c.TargetLevel,
            c => Model.GetItem(c.TargetId) is { } item ? (c.TargetLevel > 0 ? item.Level / (float)c.TargetLevel : 1f) : 0f));
        CheckLocation();
        PlayerService.AbsenceClosing += TakeOverAbsence;
        _farmer.Start(Timer);
        _buff.Start(Timer);

        var late = IsBreedLate();
        Model.ExpectedValue = late ? _breedConfig.ExpectedLate : _breedConfig.ExpectedBase;
        if (!late && Model.GetItem(BreedConstantTable.PigID) is { } pig)
        {
            _pigListener = pig.ObservableLevel.Subscribe(_ =>
            {
                if (IsBreedLate()) Model.ExpectedValue = _breedConfig.ExpectedLate;
            });
        }

        _villageHead.Start(Timer);
    }

    protected override void OnStop()
    {
        PlayerService.AbsenceClosing -= TakeOverAbsence;
        _farmer.Stop();
        _buff.Stop();
        _villageHead.Stop();
        _pigListener?.Dispose();
        _pigListener = null;
    }
}
