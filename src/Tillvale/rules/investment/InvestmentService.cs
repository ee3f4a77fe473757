using System.Globalization;
using Configs;
using Tillvale.Common;
using Tillvale.Conditional;
using Tillvale.Logic;
using Tillvale.Logic.Breed;
using Tillvale.Logic.ErrorCodes;
using Tillvale.Logic.Investment.Message;
using Tillvale.Logic.Player;
using Tillvale.Platform;
using Tillvale.Platform.Logging;
using Tillvale.Platform.Mvvm;

namespace Tillvale.Scripts.Logic.Investment;

/// <summary>
/// The investment market: assets listed by location, prices drawn anew at each refresh with two
/// limit-up picks, buying up to a cap per asset and selling the whole holding.
/// </summary>
public class InvestmentService : GameService<InvestmentModel>
{
    private static readonly ILog Log = LogManager.GetLogger(typeof(InvestmentService));

    public class InvestmentConfig
    {
        public int MaxBuyAmount = 100;
        public int RefreshInterval = 600;

        /// <summary>The level of the last breeding item (3007) from which limit-ups multiply by a thousand.</summary>
        public int ThousandLevel = 150;

        /// <summary>How many rewarded-ad refreshes a day allows; without a bound trading outpaces the farm.</summary>
        public int AdRefreshDaily = 3;

        /// <summary>The settings of the subset "investment", with the defaults above for missing keys.</summary>
        public static InvestmentConfig From(Configuration settings) => settings.Subset("investment").Fill(new InvestmentConfig());
    }

    public readonly InvestmentConfig Config;
    private IConditionAgentWatchable? _specialAgent;
    private bool _active;

    public InvestmentService(InvestmentConfig config) => Config = config;

    public InvestmentModel InvestmentModel => Model;

    private static IAssetsPropertyTable Assets => ConfigManager.AssetsPropertyTable;

    protected override void OnStart()
    {
        _active = false;
        Model.CheckLimits(Config.MaxBuyAmount, Config.RefreshInterval);
        if (PlayerService.IsFunctionUnlocked(FunctionType.Investment)) Activate();
        Subscribe<FunctionUnlockedMessage>(m =>
        {
            if ((m.FunctionType & FunctionType.Investment) != 0) Activate();
        });
    }

    protected override void OnStop()
    {
        _specialAgent?.Dispose();
        _specialAgent = null;
        _active = false;
    }

    private void Activate()
    {
        if (_active) return;
        _active = true;
        var current = (int)PlayerService.GetCurrLocationId();
        for (var location = (int)LocationType.Village; location <= current; location++) ListAssets(location);
        Subscribe<LocationChangedMessage>(OnLocationChanged);
        KeepRefreshWithinInterval();
        if (Model.RefreshTime < Engine.Clock.UnixSeconds) RefreshAllPrice();
        if (PlayerService.GetCurrLocationId() > LocationType.Moon) StartSpecialCondition();
        else Model.CurrentSpecialLevel = InvestmentModel.SpecialLevel.Ten;
        Log.Info("当前涨停阶段： " + Model.CurrentSpecialLevel);
        if (Model.SpecialIds.Count == 0) DrawSpecialIds();
    }

    private void ListAssets(int location)
    {
        foreach (var row in Assets.Values)
        {
            if (row.LocationId != location || Model.AssetsItems.ContainsKey(row.Id)) continue;
            Model.AddItem(row.Id, new InvestmentModel.AssetsItem(row.Id, 0, row.Base + row.UpperBound * 0.5, Draw(row), 0));
            Publish(new AssetChangeMessage { Id = row.Id, State = AssetChangeMessage.ChangeState.FirstAdd });
        }

        MarkAsDirty();
    }

    private void OnLocationChanged(LocationChangedMessage message)
    {
        ListAssets((int)message.NewLocation);
        if (message.NewLocation == LocationType.Mars) StartSpecialCondition();
        MarkAsDirty();
    }

    private static double Draw(IAssetsProperty row) => row.Base + row.UpperBound * Engine.Random.Value;

    private double Multiplier => Model.CurrentSpecialLevel switch
    {
        InvestmentModel.SpecialLevel.Thousand => 1000.0,
        InvestmentModel.SpecialLevel.Hundred => 100.0,
        _ => 10.0,
    };

    private void SetSpecialPrice(int id)
    {
        if (Model.GetItem(id) is not { } item || !Assets.TryGetValue(id, out var row)) return;
        item.Price = Draw(row) * Multiplier;
    }

    /// <summary>Brings a refresh due more than one interval ahead back to one interval from now.</summary>
    public void KeepRefreshWithinInterval()
    {
        var due = Util.DueWithin(Model.RefreshTime, Engine.Clock.UnixSeconds, Config.RefreshInterval);
        if (due == Model.RefreshTime) return;
        Model.RefreshTime = due;
        MarkAsDirty();
    }

    /// <summary>The rewarded-ad refreshes still allowed today.</summary>
    public int AdRefreshLeft
    {
        get
        {
            // A clock set back keeps the day's count spent: only a later day starts it again.
            var used = BreedClock.Today > Model.AdRefreshDay ? 0 : Model.AdRefreshUsed;
            return Math.Max(0, Config.AdRefreshDaily - used);
        }
    }

    /// <summary>Spends one of today's ad refreshes on a refresh; false (and nothing changes) when none is left.</summary>
    public bool RefreshByAd()
    {
        if (AdRefreshLeft <= 0) return false;
        var today = BreedClock.Today;
        if (today > Model.AdRefreshDay)
        {
            Model.AdRefreshDay = today;
            Model.AdRefreshUsed = 0;
        }
        Model.AdRefreshUsed += 1;
        RefreshAllPrice();
        return true;
    }

    public void RefreshAllPrice()
    {
        DrawSpecialIds();
        foreach (var item in Model.AssetsItems.Values)
        {
            if (Model.SpecialIds.Contains(item.Id)) SetSpecialPrice(item.Id);
            else if (Assets.TryGetValue(item.Id, out var row)) item.Price = Draw(row);
        }

        Publish(new AssetChangeMessage { Id = 0, State = AssetChangeMessage.ChangeState.Default });
        Model.RefreshTime = Engine.Clock.UnixSeconds + Config.RefreshInterval;
        MarkAsDirty();
    }

    private void DrawSpecialIds()
    {
        var ids = Assets.Values.Select(r => r.Id).ToList();
        if (ids.Count == 0) return;
        var k1 = DrawId(ids);
        var k2 = DrawId(ids);
        // With one asset there is no second one to draw: both picks are that asset.
        for (var tries = 0; k2 == k1 && ids.Count > 1; tries++)
            k2 = tries < 32 ? DrawId(ids) : ids.First(id => id != k1);
        if (Model.SpecialIds.Count == 0)
        {
            Model.SpecialIds.Add(k1);
            Model.SpecialIds.Add(k2);
        }
        else if (Model.SpecialIds.Count == 2)
        {
            Model.SpecialIds[0] = k1;
            Model.SpecialIds[1] = k2;
        }
        else
        {
            Log.Error("investment special id error");
        }

        Log.Info(k1 + " 和 " + k2 + "涨停");
        MarkAsDirty();
    }

    // Ids from the first to the last row; a gap in the ids is drawn again.
    private static int DrawId(List<int> ids)
    {
        var first = ids[0];
        var last = ids[^1];
        for (var tries = 0; tries < 32 && first <= last; tries++)
        {
            var k = Engine.Random.Range(first, last + 1);
            if (Assets.ContainsKey(k)) return k;
        }

        return ids[Engine.Random.Range(0, ids.Count)];
    }

    private void StartSpecialCondition()
    {
        if (_specialAgent != null) return;
        _specialAgent = ConditionFactory.Create("BreedLevel",
            BreedConstantTable.IronmanID.ToString(CultureInfo.InvariantCulture) + "," + Config.ThousandLevel.ToString(CultureInfo.InvariantCulture));
        if (_specialAgent == null)
        {
            OnSpecialLevel(false);
            return;
        }

        OnSpecialLevel(_specialAgent.Test());
        _specialAgent.Watch(OnSpecialLevel, ConditionWatchMode.OnceForTrue);
    }

    private void OnSpecialLevel(bool reached)
    {
        Model.CurrentSpecialLevel = reached ? InvestmentModel.SpecialLevel.Thousand : InvestmentModel.SpecialLevel.Hundred;
        foreach (var id in Model.SpecialIds) SetSpecialPrice(id);
    }

    public int GetMaxBuyCount(int id)
    {
        if (!CanBuy(id)) return 0;
        var item = Model.GetItem(id)!;
        var room = Config.MaxBuyAmount - item.Amount;
        if (room <= 0) return 0;
        var gold = PlayerService.GetGold();
        return gold > item.Price * room ? room : (int)Math.Floor(gold / item.Price);
    }

    public bool CanBuy(int id) => Model.GetItem(id) is { } item && PlayerService.GetGold() > item.Price;

    public ErrorCode OnBuy(int id, int amount)
    {
        Log.InfoFormat("Buy asset ID:{0} Amount:{1}", id, amount);
        // No amount to buy, or a price that is not a positive number, would pay gold out or divide by zero.
        if (amount <= 0) return ErrorCode.SystemError;
        var item = Model.GetItem(id);
        if (item == null || !(item.Price > 0) || !double.IsFinite(item.Price)) return ErrorCode.SystemError;
        if ((long)item.Amount + amount > Config.MaxBuyAmount) return ErrorCode.SystemError;
        var result = PlayerService.ConsumeGold(item.Price * amount);
        if (result != ErrorCode.None) return result;
        var held = item.Amount;
        item.BuyPrice = (item.Price * amount + item.BuyPrice * held) / (held + amount);
        item.Amount += amount;
        Publish(new AssetChangeMessage
        {
            Id = id,
            State = item.Amount == amount ? AssetChangeMessage.ChangeState.FirstBuy : AssetChangeMessage.ChangeState.Default,
        });
        MarkAsDirty();
        return ErrorCode.None;
    }

    /// <summary>Sells the whole holding at the current price; an asset that is not listed is refused.</summary>
    public ErrorCode OnSale(int id)
    {
        var item = Model.GetItem(id);
        if (item == null)
        {
            Log.ErrorFormat("Sell asset id:{0}: not listed", id);
            return ErrorCode.SystemError;
        }
        Log.InfoFormat("Sell asset id:{0} Amount:{1}", id, item.Amount);
        PlayerService.AddGold(item.Price * item.Amount);
        item.Amount = 0;
        item.BuyPrice = 0;
        Publish(new AssetChangeMessage { Id = id, State = AssetChangeMessage.ChangeState.SaleOut });
        MarkAsDirty();
        return ErrorCode.None;
    }

    public int GetItemAmount(int id) => Model.GetItem(id)?.Amount ?? -1;

    public int GetItemsCount() => Model.GetItemsCount();

    // The read-outs answer not-a-number (IsUp: false) for an asset that is not listed, with the error logged, so a
    // screen holding a stale id shows nothing instead of failing.
    private InvestmentModel.AssetsItem? Listed(int id, string what)
    {
        var item = Model.GetItem(id);
        if (item == null) Log.ErrorFormat("{0} of asset {1}: not listed", what, id);
        return item;
    }

    public double GetProfit(int id) => Listed(id, "Profit") is { } item ? item.Price - item.BuyPrice : double.NaN;

    /// <summary>0 while nothing is held (no buy price to divide by).</summary>
    public double GetProfitRate(int id)
    {
        if (Listed(id, "Profit rate") is not { } item) return double.NaN;
        return item.BuyPrice > 0 ? (item.Price - item.BuyPrice) / item.BuyPrice : 0;
    }

    public bool IsUp(int id) => Listed(id, "Trend") is { } item && item.Price > item.AvgPrice;

    public double GetTotalProfit() => Model.AssetsItems.Values.Where(i => i.Amount > 0).Sum(i => (i.Price - i.BuyPrice) * i.Amount);

    public double GetTotalPrice() => Model.AssetsItems.Values.Where(i => i.Amount > 0).Sum(i => i.Price * i.Amount);

    public double GetBuyTypeFloating(int id)
    {
        if (Listed(id, "Price range") is not { } item || !Assets.TryGetValue(id, out var row)) return double.NaN;
        return (item.Price - row.Base) * 2 / row.UpperBound - 1;
    }

    public double GetSellTypeFloating(int id)
    {
        if (Listed(id, "Gain") is not { } item || !Assets.TryGetValue(id, out var row)) return double.NaN;
        return (item.Price - item.BuyPrice) / row.UpperBound;
    }
}
