using Configs;
using Tillvale.Common;
using Tillvale.Conditional;
using Tillvale.Logic.Breed.Conditions;
using Tillvale.Logic.Breed.Messages;
using Tillvale.Logic.ErrorCodes;
using Tillvale.Logic.Market;
using Tillvale.Logic.Player;
using Tillvale.Platform;
using Tillvale.Platform.Logging;
using Tillvale.Platform.Mvvm;

namespace Tillvale.Logic.Breed;

/// <summary>
/// The breeding farm: items unlocked and fed with gold produce coins on the screen's coin clock; their
/// output per second is the game-wide revenue factor. Also the double-income buff, offline earnings,
/// the village head's ad rewards and the farmer's two plots.
/// </summary>
public class BreedService : GameService<BreedModel>
{
    public const int OfflineInterval = 5;
    public const float ThreeCropsRate = 0.4f;
    public const int LandsCount = 2;
    public const string DoubleEndTag = "DoubleEnd";
    public const string RestDataTag = "RestData";
    public const string ADRewardTag = "ADReward";
    public const string TiredToRelaxTag = "TiredToRelax";
    public const string PlowingTag = "breedPlowing";

    private static readonly ILog Log = LogManager.GetLogger(typeof(BreedService));

    public class BreedConfig
    {
        public int MaxOfflineTime = 1728000;
        public double OfflineGamma = 1.0;
        public float ExpectedBase = 24415.652f;
        public float ExpectedLate = 48.75586f;
        public int AccelerateProcessBoundary = 200;
        public int PlowInterval = 200;
        public float CropGrowingTime = 30;

        /// <summary>The settings of the subset "breed", with the defaults above for missing keys.</summary>
        public static BreedConfig From(Configuration settings)
        {
            var breed = settings.Subset("breed");
            var d = new BreedConfig();
            return new BreedConfig
            {
                MaxOfflineTime = breed.GetInt("max_offline_time", d.MaxOfflineTime),
                OfflineGamma = breed.GetDouble("offline_gamma", d.OfflineGamma),
                ExpectedBase = breed.GetFloat("expected_base", d.ExpectedBase),
                ExpectedLate = breed.GetFloat("expected_late", d.ExpectedLate),
                AccelerateProcessBoundary = breed.GetInt("accelerate_process_boundary", d.AccelerateProcessBoundary),
                PlowInterval = breed.GetInt("plow_interval", d.PlowInterval),
                CropGrowingTime = breed.GetFloat("crop_growing_time", d.CropGrowingTime),
            };
        }
    }

    private readonly BreedConfig _breedConfig;
    private readonly ICropReceiver _cropReceiver;
    private IDisposable? _pigListener;

    public BreedService(BreedConfig config, CalcPriceStrategy calcPriceStrategy, ICropReceiver cropReceiver)
    {
        _breedConfig = config;
        _cropReceiver = cropReceiver;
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

    public bool CanUnlock(int itemId) => PlayerService.HasEnoughGold(GetUnlockNeedGold(itemId));

    public ErrorCode UnlockItem(int itemId)
    {
        Log.InfoFormat("Unlocked {0}", itemId);
        // An owned item would be paid for again; an id outside the table is no item at all.
        if (Model.HasItem(itemId) || !Feeds.ContainsKey(itemId)) return ErrorCode.InvalidOperation;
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
        item.Level += level;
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

    public bool CanBuyDouble(int doubleId) =>
        !Model.IsDouble.Value && PlayerService.HasEnoughDiamond(ConfigManager.BuffPropertyTable[doubleId].DiamondCost);

    public ErrorCode SetDouble(int buffId)
    {
        Util.ReportClickEvent("breed_double");
        var row = ConfigManager.BuffPropertyTable[buffId];
        var result = PlayerService.ConsumeDiamond(row.DiamondCost, "unknown");
        if (result != ErrorCode.None) return result;
        SetDoubleTime(row.BuffPeriod, row.Times);
        return ErrorCode.None;
    }

    public void SetDoubleTime(float period, float multiple)
    {
        Log.InfoFormat("set breed double : {0} hours", period);
        Model.BuffEndTime = Engine.Clock.UnixSeconds + (long)(period * 60f * 60f);
        Model.BuffTimes = multiple;
        SetIsDouble();
        MarkAsDirty();
    }

    private void SetIsDouble()
    {
        Model.IsDouble.Value = Engine.Clock.UnixSeconds < Model.BuffEndTime;
        if (!IsRunning) return;
        // A new buff replaces the old end: the old timer would clear the buff too early.
        Timer.Cancel(DoubleEndTag);
        if (Model.IsDouble.Value) Timer.Until(DoubleEndTag, Model.BuffEndTime, () => Model.IsDouble.Value = false);
    }

    // ---- offline earnings ----

    public bool IsOpenOffline()
    {
        var last = PlayerService.GetLastOfflineTime();
        return last != 0 && Engine.Clock.UnixSeconds - last > OfflineInterval;
    }

    private long GetOfflineBackTime(long last)
    {
        var now = Engine.Clock.UnixSeconds;
        return now - last > _breedConfig.MaxOfflineTime ? last + _breedConfig.MaxOfflineTime : now;
    }

    public double GetOfflineReward()
    {
        var last = PlayerService.GetLastOfflineTime();
        var back = GetOfflineBackTime(last);
        Log.InfoFormat("离线收益时间：{0} - {1} = {2}", back, last, back - last);
        return CalculateOfflineReward(last, back, Model.BuffEndTime) * _breedConfig.OfflineGamma;
    }

    public double CalculateOfflineReward(long lastLeftTime, long comeBackTime, long buffEndTime)
    {
        if (lastLeftTime == 0) return 0;
        var sum = 0.0;
        foreach (var (id, item) in Model.ObservableBreedItems)
        {
            var interval = item.Interval;
            if (interval <= 0) continue;
            if (buffEndTime != 0 && lastLeftTime < buffEndTime)
            {
                if (buffEndTime < comeBackTime)
                {
                    var t1 = (float)(buffEndTime - lastLeftTime);
                    var t2 = (float)(comeBackTime - buffEndTime);
                    sum += GetProduceCoin(id, true) * (int)(t1 / interval) + GetProduceCoin(id, false) * (int)(t2 / interval);
                }
                else
                {
                    var t = (float)(comeBackTime - lastLeftTime);
                    sum += GetProduceCoin(id, true) * (int)(t / interval);
                }
            }
            else
            {
                var t = (float)(comeBackTime - lastLeftTime);
                sum += GetProduceCoin(id, false) * (int)(t / interval);
            }
        }

        Log.Info("本次离线总收益：" + Util.NumFormatG6(sum * _breedConfig.OfflineGamma));
        return sum;
    }

    public void AddOffLineReward(double reward, bool isDouble)
    {
        Log.InfoFormat("Get offline reward {0}, isDouble = {1}", reward, isDouble);
        PlayerService.AddGold(isDouble ? reward + reward : reward);
    }

    // ---- the village head's ad rewards ----

    public void AddADReward(double reward)
    {
        // Only an offer that is there may be taken: the day's count never goes below zero.
        if (Model.EntertainNum <= 0) return;
        PlayerService.AddGold(reward);
        Model.EntertainNum -= 1;
        Model.EffectiveTime = BreedClock.Today;
        StartShowADRewardCountdown(BreedConstantTable.ADRewardShowInterval);
        MarkAsDirty();
    }

    public void StartShowADRewardCountdown(int interval)
    {
        Timer.Cancel(ADRewardTag);
        Model.IsADReward.Value = false;
        if (Model.EntertainNum <= 0) return;
        Timer.Once(ADRewardTag, interval, () =>
        {
            Log.Info("village head appear");
            Model.IsADReward.Value = true;
        });
    }

    public void SrartHideADRewardCountdown()
    {
        Timer.Cancel(ADRewardTag);
        Timer.Once(ADRewardTag, BreedConstantTable.ADRewardHideInterval, () =>
        {
            Log.Info("village head disappear");
            Model.IsADReward.Value = false;
            StartShowADRewardCountdown(BreedConstantTable.ADRewardShowInterval);
        });
    }

    private void RestDataCountdown()
    {
        Timer.Cancel(RestDataTag);
        Timer.Until(RestDataTag, BreedClock.NextMidnight, () =>
        {
            Model.ResetEntertainNum();
            RestDataCountdown();
            MarkAsDirty();
        });
    }

    // ---- the farmer's plots ----

    public void UpdateMaxExpect()
    {
        Model.MAXExpect = 0;
        var current = (int)PlayerService.GetCurrLocationId();
        foreach (var row in ConfigManager.CropPropertyTable.Values)
        {
            if (row.LocationId > current) break;
            Model.MAXExpect += row.Probability;
        }
    }

    private int RandomCropToSeed()
    {
        var r = Engine.Random.Range(0f, Model.MAXExpect);
        var sum = 0f;
        var current = (int)PlayerService.GetCurrLocationId();
        var fallback = -1;
        foreach (var row in ConfigManager.CropPropertyTable.Values)
        {
            sum += row.Probability;
            if (sum >= r) return row.Id;
            if (fallback < 0 || row.LocationId <= current) fallback = row.Id;
        }

        // Weights that do not add up must not plant a crop that does not exist.
        Log.Warn("the CropProperty table item's Probability is error!");
        return fallback;
    }

    public void Seed()
    {
        Model.lands.Clear();
        for (var plot = 0; plot < LandsCount; plot++)
        {
            var count = Engine.Random.Value <= ThreeCropsRate ? BreedConstantTable.MaxSeedNum : BreedConstantTable.MinSeedNum;
            var crops = new int[count];
            for (var i = 0; i < count; i++) crops[i] = RandomCropToSeed();
            Model.lands[plot] = crops;
        }

        Model.Growth.Value = 0;
        Model.CharState.Value = FarmingState.Farming;
        MarkAsDirty();
        StartGrowingCrop(0);
    }

    public void StartGrowingCrop(float start)
    {
        Model.Growth.Value = start;
        // One growth loop at a time: a second would double the speed.
        Timer.Cancel(PlowingTag);
        Timer.Loop(PlowingTag, 1f, OnCropGrowth);
    }

    private void OnCropGrowth()
    {
        var growingTime = _breedConfig.CropGrowingTime > 0 ? _breedConfig.CropGrowingTime : 1f;
        Model.Growth.Value += 1f / growingTime;
        if (Model.Growth.Value >= 1f)
        {
            StopGrowingCrop();
            Model.Growth.Value = 1f;
        }

        MarkAsDirty();
    }

    public void StopGrowingCrop()
    {
        Timer.Cancel(PlowingTag);
        Model.PlowTime += 1;
        if (Model.PlowTime < BreedConstantTable.PickMaxTime)
        {
            Model.CharState.Value = FarmingState.Relax;
        }
        else
        {
            Model.CharState.Value = FarmingState.Tired;
            StartRest(Engine.Clock.UnixSeconds + _breedConfig.PlowInterval);
        }
    }

    private void StartRest(long until)
    {
        Timer.Cancel(TiredToRelaxTag);
        Timer.Until(TiredToRelaxTag, until, () =>
        {
            Model.PlowTime = 0;
            Model.CharState.Value = FarmingState.Relax;
            MarkAsDirty();
        });
    }

    public void Fertilize()
    {
        if (Model.Growth.Value >= 1f || Model.lands.Count == 0) return;
        if (PlayerService.ConsumeFertilizer() != ErrorCode.None) return;
        StopGrowingCrop();
        Model.Growth.Value = 1f;
        MarkAsDirty();
    }

    public void Pick()
    {
        foreach (var crops in Model.lands.Values.ToList())
            foreach (var id in crops)
                _cropReceiver.ReceiveCrop(id, 1, CropSource.Farming);
        Model.lands.Clear();
        Model.Growth.Value = -1f;
        MarkAsDirty();
    }

    public void RestFarming()
    {
        // A loop still running from before the absence is replaced, not doubled.
        Timer.Cancel(PlowingTag);
        var away = Engine.Clock.UnixSeconds - PlayerService.GetLastOfflineTime();
        if (away >= _breedConfig.PlowInterval)
        {
            Timer.Cancel(TiredToRelaxTag);
            Model.CharState.Value = FarmingState.Relax;
            Model.PlowTime = 0;
            if (Model.lands.Count > 0) Model.Growth.Value = 1f;
            MarkAsDirty();
        }
        else if (Model.CharState.Value == FarmingState.Tired)
        {
            StartRest(Engine.Clock.UnixSeconds + (_breedConfig.PlowInterval - away));
        }

        if (Model.Growth.Value >= 0 && Model.Growth.Value < 1f) StartGrowingCrop(Model.Growth.Value);
    }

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
        RestFarming();
        UpdateMaxExpect();
        SetIsDouble();

        var late = IsBreedLate();
        Model.ExpectedValue = late ? _breedConfig.ExpectedLate : _breedConfig.ExpectedBase;
        if (!late && Model.GetItem(BreedConstantTable.PigID) is { } pig)
        {
            _pigListener = pig.ObservableLevel.Subscribe(_ =>
            {
                if (IsBreedLate()) Model.ExpectedValue = _breedConfig.ExpectedLate;
            });
        }

        RestDataCountdown();
        StartShowADRewardCountdown(BreedConstantTable.ADRewardFirstShowInterval);
    }

    protected override void OnStop()
    {
        _pigListener?.Dispose();
        _pigListener = null;
    }
}
