using Configs;
using Tillvale.Common;
using Tillvale.Logic;
using Tillvale.Logic.ErrorCodes;
using Tillvale.Logic.Farming.Messages;
using Tillvale.Logic.Market;
using Tillvale.Logic.Player;
using Tillvale.Platform;
using Tillvale.Platform.Logging;
using Tillvale.Platform.Mvvm;

namespace Tillvale.Scripts.Logic.Mail;

/// <summary>What one card gives: its DeliveryRewards row, the kind (0 gold, 1 diamonds, 2 fertilizer, else a crop id) and the amount.</summary>
public readonly record struct MailReward(int MailId, int TargetId, double Amount);

/// <summary>
/// Delivery parcels opened as face-down cards: a batch opens after a number of plantings on the farm,
/// or, once breeding is unlocked, a fixed time after the last batch ended.
/// </summary>
public class MailService : GameService<MailModel>
{
    public const int MaxOfflineNum = 100;
    public const string TimerTag = "MAIL";
    public const int GoldCardId = 7;

    /// <summary>The cards on the table: the first entries of the pool.</summary>
    public const int CardCount = 9;
    private static readonly ILog Log = LogManager.GetLogger(typeof(MailService));

    public class MailConfig
    {
        public int Interval = 600;
        public int SeedCount = 4;

        /// <summary>The settings of the subset "mail", with the defaults above for missing keys.</summary>
        public static MailConfig From(Configuration settings) => settings.Subset("mail").Fill(new MailConfig());
    }

    public readonly MailConfig Config;
    private readonly ICropReceiver _receiver;
    private readonly CalcPriceStrategy _calcPriceStrategy;
    private IDeliveryRewardsTable? _table;
    private bool _counting;

    public MailService(ICropReceiver receiver, CalcPriceStrategy calcPriceStrategy, MailConfig mailConfig)
    {
        _receiver = receiver;
        _calcPriceStrategy = calcPriceStrategy;
        Config = mailConfig;
    }

    public MailModel MailModel => Model;

    private bool BreedUnlocked => PlayerService.IsFunctionUnlocked(FunctionType.Breed);

    private bool DeliveryUnlocked => PlayerService.IsFunctionUnlocked(FunctionType.Delivery);

    protected override void OnStart()
    {
        _counting = false;
        _table = ConfigManager.DeliveryRewardsTable;
        Model.CardPool.Clear();
        foreach (var row in _table.Values) Model.AddCardPool(row.Id);
        MarkAsDirty();
        Model.CheckTimes(Config.Interval);
        SetupState();
        Subscribe<FarmlandSeededMessage>(OnSeeded);
        Subscribe<FunctionUnlockedMessage>(OnFunctionUnlocked);
    }

    protected override void OnStop()
    {
        _counting = false;
    }

    private void SetupState()
    {
        if (!DeliveryUnlocked) return;
        // The saved order is kept after the batch closed too, so the cards turned face up still show what was missed.
        var restored = RestoreSavedPool();
        if (!restored) Model.ObservableOpenCards.Clear();
        if (Model.SelectLeftTime > 0 && restored)
        {
            // A batch open at quit stays as the player left it.
            Model.ObservableEnable.Value = true;
            if (!BreedUnlocked) UpdateProcess();
            MarkAsDirty();
            return;
        }

        if (BreedUnlocked)
        {
            if (Model.ActiveTime < Engine.Clock.UnixSeconds) OpenBatch();
            else
            {
                Model.ObservableEnable.Value = false;
                StartCountdown();
            }
        }
        else
        {
            if (Model.SeedCount < Config.SeedCount) Model.ObservableEnable.Value = false;
            else OpenBatch();
            UpdateProcess();
        }

        MarkAsDirty();
    }

    private bool RestoreSavedPool()
    {
        var saved = Model.SavedCardPool;
        if (saved.Count != Model.CardPool.Count || !saved.ToHashSet().SetEquals(Model.CardPool)) return false;
        Model.CardPool.Clear();
        Model.CardPool.AddRange(saved);
        return true;
    }

    private void OpenBatch()
    {
        if (BreedUnlocked)
        {
            Model.ActiveTime = Engine.Clock.UnixSeconds;
            // A countdown still pending (breeding unlocked before parcels) would deal this batch again later.
            Timer.Cancel(TimerTag);
            _counting = false;
        }

        InitCard();
        Model.ObservableEnable.Value = true;
        RedPointService.Set(RedPointName.Mail);
        MarkAsDirty();
    }

    public void InitCard()
    {
        var location = (int)PlayerService.GetCurrLocationId();
        Model.SelectLeftTime = ConfigManager.MapPropertyTable.TryGetValue(location, out var row) ? row.Cards : 1;
        MarkAsDirty();
        Shuffle();
        Model.ObservableOpenCards.Clear();
        MarkAsDirty();
    }

    public void Shuffle()
    {
        var pool = Model.CardPool;
        for (var j = pool.Count - 1; j >= 1; j--)
        {
            var k = Engine.Random.Range(0, j + 1);
            (pool[k], pool[j]) = (pool[j], pool[k]);
        }
    }

    public void UpdateCards(int index)
    {
        Model.ObservableOpenCards.Add(index);
        MarkAsDirty();
    }

    public int GetCardPoolCount() => Model.CardPool.Count;

    /// <summary>Re-arms a batch due more than one interval ahead (the clock was set back) one interval from now.</summary>
    public void KeepBatchWithinInterval()
    {
        if (Model.ObservableEnable.Value || !_counting) return;
        var due = Util.DueWithin(Model.ActiveTime, Engine.Clock.UnixSeconds, Config.Interval);
        if (due == Model.ActiveTime) return;
        Model.ActiveTime = due;
        Timer.Cancel(TimerTag);
        _counting = false;
        StartCountdown();
        MarkAsDirty();
    }

    private void StartCountdown()
    {
        if (_counting) return;
        _counting = true;
        Model.ActiveTime = Util.DueWithin(Model.ActiveTime, Engine.Clock.UnixSeconds, Config.Interval);
        Timer.Until(TimerTag, Model.ActiveTime, () =>
        {
            OpenBatch();
            _counting = false;
        });
    }

    private void UpdateProcess() =>
        Model.ProcessValue.Value = Math.Min(Model.SeedCount, Config.SeedCount) * 0.25f;

    private void OnSeeded(FarmlandSeededMessage message)
    {
        if (Model.ObservableEnable.Value || !DeliveryUnlocked) return;
        Model.SeedCount += 1;
        if (Model.SeedCount == Config.SeedCount) OpenBatch();
        UpdateProcess();
        MarkAsDirty();
    }

    private void OnFunctionUnlocked(FunctionUnlockedMessage message)
    {
        if ((message.FunctionType & FunctionType.Breed) != 0)
        {
            if (!Model.ObservableEnable.Value)
            {
                Model.ActiveTime = Engine.Clock.UnixSeconds + Config.Interval;
                StartCountdown();
            }
        }
        else if ((message.FunctionType & FunctionType.Delivery) != 0)
        {
            OpenBatch();
        }

        MarkAsDirty();
    }

    /// <summary>
    /// Opens the card at a position of the open batch: refused when no batch is open, no pick is left, the
    /// position is off the table or its card is open already. Counts the pick, records the card (the last
    /// pick's too, so it stays face up after a restart), grants the reward and gives it back.
    /// </summary>
    public ErrorCode OpenCard(int index, out MailReward reward)
    {
        reward = default;
        var check = CheckCard(index);
        if (check != ErrorCode.None) return check;
        var id = Model.CardPool[index];
        if (!TryGetReward(id, out reward))
        {
            Log.ErrorFormat("The card at {0} holds the unknown parcel {1}", index, id);
            return ErrorCode.SystemError;
        }

        Select(id, index);
        return OnGet(id, false);
    }

    /// <summary>The pick of the card at a position holding parcel <paramref name="id"/>, without its grant.</summary>
    public ErrorCode OnSelect(int id, int index)
    {
        var check = CheckCard(index);
        if (check != ErrorCode.None) return check;
        if (Model.CardPool[index] != id)
        {
            Log.WarnFormat("The card at {0} holds parcel {1}, not {2}", index, Model.CardPool[index], id);
            return ErrorCode.InvalidOperation;
        }

        Select(id, index);
        return ErrorCode.None;
    }

    private ErrorCode CheckCard(int index)
    {
        if (!Model.ObservableEnable.Value || Model.SelectLeftTime <= 0)
        {
            Log.WarnFormat("No pick left for the card at {0}", index);
            return ErrorCode.InvalidOperation;
        }

        if (index < 0 || index >= Math.Min(CardCount, Model.CardPool.Count))
        {
            Log.ErrorFormat("No card at {0}", index);
            return ErrorCode.SystemError;
        }

        if (Model.ObservableOpenCards.Contains(index))
        {
            Log.WarnFormat("The card at {0} is open already", index);
            return ErrorCode.InvalidOperation;
        }

        return ErrorCode.None;
    }

    private void Select(int id, int index)
    {
        Log.InfoFormat("Select Card {0} To Get Deliver {1}", index, id);
        Model.ObservableSelectedId.Value = id;
        UpdateCards(index);
        Model.SelectLeftTime -= 1;
        if (Model.SelectLeftTime <= 0)
        {
            Model.SelectLeftTime = 0;
            Model.ObservableEnable.Value = false;
            Model.SeedCount = 0;
            Model.ProcessValue.Value = 0;
            if (BreedUnlocked)
            {
                Model.ActiveTime = Engine.Clock.UnixSeconds + Config.Interval;
                StartCountdown();
            }

            Publish(new ShowAllCardMessenger());
        }

        MarkAsDirty();
    }

    /// <summary>What parcel <paramref name="id"/> gives; false for an id the table does not hold.</summary>
    public bool TryGetReward(int id, out MailReward reward)
    {
        reward = default;
        var table = _table ?? ConfigManager.DeliveryRewardsTable;
        if (!table.TryGetValue(id, out var row)) return false;
        reward = new MailReward(id, row.TargetId, row.TargetId == 0 ? GetCoinNum() : row.Amount);
        return true;
    }

    /// <summary>Grants parcel <paramref name="id"/>; an id the table does not hold grants nothing.</summary>
    public ErrorCode OnGet(int id, bool isOffline)
    {
        var table = _table ?? ConfigManager.DeliveryRewardsTable;
        if (!table.TryGetValue(id, out var row))
        {
            Log.ErrorFormat("No parcel {0} to grant", id);
            return ErrorCode.SystemError;
        }

        switch (row.TargetId)
        {
            case 2:
                if (!isOffline) PlayerService.AddFertilizerCount(row.Amount);
                break;
            case 1:
                PlayerService.AddDiamond(row.Amount, "unknown");
                break;
            case 0:
                OnGetCoin();
                break;
            default:
                _receiver.ReceiveCrop(row.TargetId, row.Amount, CropSource.Delivery);
                break;
        }

        return ErrorCode.None;
    }

    public double GetCoinNum()
    {
        float amount = ConfigManager.DeliveryRewardsTable[GoldCardId].Amount;
        if (BreedUnlocked) amount *= _calcPriceStrategy.CalcExpectedRevenue();
        return amount;
    }

    public void OnGetCoin()
    {
        var amount = GetCoinNum();
        Log.Info("快递获得金币" + amount);
        PlayerService.AddGold(amount);
    }

    public int GetOfflineMailNum()
    {
        if (!BreedUnlocked) return 0;
        if (!PlayerService.IsAbsenceOpen) return 0;
        var last = PlayerService.GetLastOfflineTime();
        var now = PlayerService.GetOfflineUntil();
        if (last == 0 || last >= now) return 0;
        // A period of zero seconds would divide by zero.
        if (Config.Interval <= 0) return 0;
        var n = (now - last) / Config.Interval;
        if (n < 2) return 0;
        var cards = ConfigManager.MapPropertyTable.TryGetValue((int)PlayerService.GetCurrLocationId(), out var row) ? row.Cards : 1;
        var m = cards * (n - 1);
        var result = m > MaxOfflineNum ? 50 : (int)(m / 2);
        Model.OfflineMailNum = result;
        MarkAsDirty();
        return result;
    }

    public void GetOfflineMail(int num)
    {
        if (Model.CardPool.Count == 0) return;
        num = Math.Min(num, MaxOfflineNum);
        for (var i = 0; i < num; i++)
            OnGet(Model.CardPool[Engine.Random.Range(0, Model.CardPool.Count)], true);
    }
}
