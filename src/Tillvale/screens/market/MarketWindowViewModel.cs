using Configs;
using Tillvale.Basic.Injection;
using Tillvale.Basic.UI;
using Tillvale.Common;
using Tillvale.Logic.ErrorCodes;
using Tillvale.Logic.Market;
using Tillvale.Logic.Market.Messages;
using Tillvale.Logic.Player;
using Tillvale.Platform;
using Tillvale.Platform.Logging;
using Tillvale.Platform.Mvvm;

namespace Tillvale.View.Market;

/// <summary>
/// The market window's state: one item per crop priced this round, selling one stock or every profitable one,
/// the surprise for big sales, and at most two re-rolls of the prices per opening.
/// </summary>
public class MarketWindowViewModel : ViewModel
{
    public const int MaxRefreshTimes = 2;
    public const int SurpriseStep = 10000;
    public const int SurpriseMaxIndex = 3;
    public const string AdPosition = "功能_市场刷新";
    public const string AdPositionType = "功能";
    public const string RefreshSuffix = "后刷新市价";
    private static readonly ILog Log = LogManager.GetLogger(typeof(MarketWindowViewModel));

    private readonly string _soundGroupName = "General";
    private readonly string _soundFarmGroupName = "Farm";
    private readonly List<MarketItemViewModel> _priceItems = [];

    [Injection] private MarketService _marketService = null!;
    [Injection] private PlayerService _playerService = null!;

    private readonly MarketModel _marketModel;
    private bool _isProfit;
    private bool _disposed;

    public MarketWindowViewModel()
    {
        _marketModel = _marketService.MarketModel;
        Track(Messenger.Subscribe<MarketPricesRefreshedMessage>(_ => Reset()));
        Track(Messenger.Subscribe<MarketPriceChangedMessage>(m => ResetItemOf(m.CropId)));
        Track(Messenger.Subscribe<ItemChangedMessage>(m => ResetItemOf(m.ItemId)));
        RefreshPrices = new SimpleCommand(DoRefresh);
        SellAllProfit = new SimpleCommand(DoSellAllProfit);
        IsAd = _playerService.HasReachedLocation(LocationType.Capital);
        IsBreed = _playerService.IsFunctionUnlocked(FunctionType.Breed);
        if (IsAd) Util.ReportADButtonShowEvent(AdPosition, AdPositionType);
        Reset();
    }

    /// <summary>The crops of this round, in the price list's order; a new round replaces them in place.</summary>
    public ObservableList<MarketItemViewModel> PriceItems { get; } = [];

    public SimpleCommand RefreshPrices { get; }

    public SimpleCommand SellAllProfit { get; }

    /// <summary>A third re-roll in one opening.</summary>
    public InteractionRequest InValidRefreshResultRequest { get; } = new();

    /// <summary>A big sale passed the next surprise threshold (the context, in gold).</summary>
    public InteractionRequest<int> SurprisePriceRequest { get; } = new();

    /// <summary>The market character's bubble must be rewritten.</summary>
    public InteractionRequest SetBubbleTextRequest { get; } = new();

    public bool IsProfit
    {
        get => _isProfit;
        private set
        {
            if (_isProfit == value) return;
            _isProfit = value;
            RaisePropertyChanged();
            SetBubbleTextRequest.Raise();
        }
    }

    /// <summary>Breeding was unlocked when the window opened.</summary>
    public bool IsBreed { get; }

    /// <summary>The Capital was reached when the window opened: re-rolls need an ad.</summary>
    public bool IsAd { get; }

    /// <summary>Re-roll presses in this opening.</summary>
    public int RefreshTimes { get; private set; }

    public bool UseSimplePricePresentation => !_playerService.IsFunctionUnlocked(FunctionType.Breed);

    public ObservableProperty<long> NextRefreshTime => _marketModel.ObservableNextRefreshTime;

    /// <summary>The bubble's words for the state of the stock.</summary>
    public string BubbleText =>
        IsProfit ? "点击商品即可卖出" : IsBreed ? "快递得到的东西可以来这里卖哦" : "种田和快递得到的东西可以来这里卖哦";

    /// <summary>The re-roll's due time, brought back within its interval when the clock was set back.</summary>
    public long KeptNextRefreshTime()
    {
        _marketService.KeepRefreshWithinInterval();
        return NextRefreshTime.Value;
    }

    /// <summary>The re-roll countdown's label; a refresh that is due but has not run yet reads as zero.</summary>
    public static string RefreshCountdown(long nextRefreshTime, long now)
    {
        var left = Math.Clamp(nextRefreshTime - now, 0, int.MaxValue);
        return Util.TimeFormatMS((int)left) + RefreshSuffix;
    }

    /// <summary>The price's place in the crop's band: the breeding band once breeding is on and the crop has one.</summary>
    public static float PercentageOf(ICropProperty crop, double price, bool breedingEnabled)
    {
        double middle = breedingEnabled && crop.FeedingBasePrice > 0
            ? crop.FeedingBasePrice + crop.FeedingUpperBound * 0.5
            : crop.BasePrice + (double)crop.UpperBound * 0.5;
        return (float)(price / middle - 1);
    }

    private void Reset()
    {
        _priceItems.Clear();
        var simple = UseSimplePricePresentation;
        var crops = ConfigManager.CropPropertyTable;
        foreach (var id in _marketModel.CropPrices.Keys)
        {
            if (crops is null || !crops.TryGetValue(id, out var crop))
            {
                Log.ErrorFormat("Crop {0} has a price but no row in the crop table", id);
                continue;
            }
            var item = new MarketItemViewModel(crop) { UseSimplePricePresentation = simple };
            ResetItem(item);
            item.Sell = new SimpleCommand(() => DoSell(item), item.Count > 0);
            _priceItems.Add(item);
        }
        // Each item's reset judged the list without itself; the whole list decides.
        IsProfit = HasProfit();
        ShowRound();
    }

    /// <summary>
    /// Hands the round to the shown list place by place: a place both rounds have takes the new crop, the places
    /// left over go last first, new ones come at the end, so the slots on screen are kept and rebound.
    /// </summary>
    private void ShowRound()
    {
        var shown = PriceItems;
        var kept = Math.Min(shown.Count, _priceItems.Count);
        for (var i = 0; i < kept; i++) shown[i] = _priceItems[i];
        if (shown.Count > kept) shown.RemoveRange(kept, shown.Count - kept);
        shown.AddRange(_priceItems.Skip(kept));
    }

    private void ResetItemOf(int cropId)
    {
        var item = _priceItems.Find(i => i.Id == cropId);
        if (item is not null) ResetItem(item);
    }

    private void ResetItem(MarketItemViewModel item)
    {
        var id = item.Id;
        item.IsAvailable = _marketModel.IsAvailable(id);
        item.Count = _playerService.GetItemCount(id);
        // Nothing in stock, nothing to sell; stock that came in after a sale can be sold again.
        if (item.Sell is { } sell) sell.Enabled = item.Count > 0;
        item.Price = _marketModel.GetPrice(id);
        item.Percentage = PercentageOf(item.Crop, item.Price, _marketService.IsBreedingEnabled);
        IsProfit = HasProfit();
    }

    private bool HasProfit() => _priceItems.Exists(i => i.IsProfitable);

    private void DoSell(MarketItemViewModel item)
    {
        if (item.Count == 0 || !item.IsAvailable) return;
        CheckSurprise(SellCrops(item));
    }

    private void DoSellAllProfit()
    {
        var sum = 0.0;
        foreach (var item in _priceItems.ToArray())
            if (item.IsProfitable) sum += SellCrops(item);
        Util.ReportClickEvent("market_sellall");
        CheckSurprise(sum);
    }

    private double SellCrops(MarketItemViewModel item)
    {
        var code = _marketService.SellCrops(item.Id, item.Count, out var gold);
        item.Count = _playerService.GetItemCount(item.Id);
        if (code != ErrorCode.None)
        {
            this.ProcessErrorCode("卖出", code);
            return 0;
        }
        if (item.Sell is { } sell) sell.Enabled = false;
        return gold;
    }

    /// <summary>
    /// The sound of a sale, and the surprise at single sales of 10000, 20000, 30000 and 40000 gold, each once per
    /// savegame and in that order. A surprise the popup queue refuses (a tutorial runs) stays for a later sale.
    /// </summary>
    internal void CheckSurprise(double sellAmount)
    {
        if (sellAmount <= 0) return;
        var index = ViewData.MarketSurpriseIndex;
        var threshold = SurpriseStep * (index + 1);
        if (index <= SurpriseMaxIndex && sellAmount >= threshold
            && EnqueueInteractionRequest(SurprisePriceRequest, threshold, null))
        {
            ViewData.MarketSurpriseIndex = index + 1;
            UiSound.Play(_soundGroupName, "s_coin2");
            UiSound.Play(_soundFarmGroupName, "s_hero_3");
            return;
        }
        UiSound.Play(_soundGroupName, "s_coin1");
    }

    private void DoRefresh()
    {
        RefreshTimes += 1;
        if (RefreshTimes > MaxRefreshTimes)
        {
            InValidRefreshResultRequest.Raise();
            return;
        }
        if (!IsAd)
        {
            Refresh();
            return;
        }
        Util.ShowRewardAd(() =>
        {
            Log.Info("Refresh Price By Ad");
            Refresh();
        }, AdPosition, AdPositionType);
    }

    private void Refresh()
    {
        _marketService.ResetRefreshPriceTimer();
        _marketService.RefreshPrices(true);
    }

    protected override void Dispose(bool disposing)
    {
        base.Dispose(disposing);
        _disposed = true;
    }

    public bool Disposed => _disposed;
}
