using System.Globalization;
using Configs;
using Tillvale.Basic.I18N;
using Tillvale.Basic.Injection;
using Tillvale.Basic.UI;
using Tillvale.Common;
using Tillvale.Common.UI;
using Tillvale.Logic.ErrorCodes;
using Tillvale.Platform.Logging;
using Tillvale.Platform.Mvvm;
using Tillvale.Scripts.Logic.Investment;

namespace Tillvale.View.Investment;

/// <summary>
/// One asset as a row shows it: a market row (to buy from) or a holdings row (to sell from). Price, holding and buy
/// price are the saved record's own observable properties, so both rows of an asset follow every buy, sale and
/// refresh. Ids 0 and -1 are the placeholders of places not reached yet. The row also makes the buy and the sale
/// that the deal dialog asks for.
/// </summary>
public class AssetItemViewModel : ViewModel
{
    public enum TagType
    {
        Highest = 0,
        Higher = 1,
        High = 2,
        Parity = 3,
        Low = 4,
        Lower = 5,
        Lowest = 6,
        Special = 7,
    }

    public const int MoonPlaceholderId = 0;
    public const int MarsPlaceholderId = -1;
    public const string MoonPlaceholderText = "购买月球后开启";
    public const string MarsPlaceholderText = "移民火星后开启";
    public const string NoEnoughGoldText = "购买失败，金币不足";
    public const string RefusedText = "购买失败，请稍后再试";
    public const string EvenText = "没赚也没亏";

    // A price computed from its range lands a hair off a bound ((27 - 20) * 2 / 20 - 1 is not quite -0.3): the bounds
    // are the ones a player reads, so they hold within this much.
    private const double BoundTolerance = 1e-9;

    private static readonly ILog Log = LogManager.GetLogger(typeof(AssetItemViewModel));

    [Injection] private InvestmentService _investmentService = null!;
    [Injection] private InvestmentModel _investmentModel = null!;

    private readonly bool _isBuy;
    private double _profit;
    private double _profitRate;

    public AssetItemViewModel(int id, bool isBuy)
    {
        Id = id;
        _isBuy = isBuy;
        if (id <= 0)
        {
            EmptyStr = id == MarsPlaceholderId ? MarsPlaceholderText : MoonPlaceholderText;
            return;
        }
        SpecialText = SpecialLabel(_investmentModel.CurrentSpecialLevel, true);
        InitProperty(id);
    }

    /// <summary>The asset's id (above 0), or 0 / -1 for a placeholder.</summary>
    public int Id { get; }

    /// <summary>A holdings row (true) or a market row.</summary>
    public bool IsBuy => _isBuy;

    public bool IsPlaceholder => Id <= 0;

    public I18NLang? Name { get; private set; }

    public string NameText => Name?.Value ?? "";

    public ObservableProperty<double> Price { get; private set; } = new(0);

    public double AvgPrice { get; private set; }

    /// <summary>Units held.</summary>
    public ObservableProperty<int> Amount { get; private set; } = new(0);

    public ObservableProperty<double> BuyPrice { get; private set; } = new(0);

    /// <summary>The units chosen for a purchase.</summary>
    public ObservableProperty<int> BuyAmount { get; } = new(0);

    /// <summary>The units the player can afford now (refreshed when the deal opens, not when the gold changes).</summary>
    public ObservableProperty<int> MaxBuyAmount { get; } = new(0);

    public ObservableProperty<TagType> PriceTag { get; } = new(TagType.Parity);

    /// <summary>Raised whenever <see cref="PriceTag"/> changes.</summary>
    public InteractionRequest PriceTagChangeReq { get; } = new();

    public InvestmentModel.AssetsItem? AssetItem { get; private set; }

    public IAssetsProperty? AssetsProperty { get; private set; }

    /// <summary>The limit-up label of the multiplier level when the row was made.</summary>
    public string SpecialText { get; } = "";

    /// <summary>The text of a placeholder row.</summary>
    public string EmptyStr { get; } = "";

    /// <summary>Gain per unit: price less the price paid.</summary>
    public double Profit
    {
        get => _profit;
        private set => Set(ref _profit, value);
    }

    /// <summary>Gain per unit over the price paid; 0 while nothing is held.</summary>
    public double ProfitRate
    {
        get => _profitRate;
        private set => Set(ref _profitRate, value);
    }

    /// <summary>The most of one asset a player may hold: the market's own setting.</summary>
    public int MaxHolding => _investmentService.Config.MaxBuyAmount;

    /// <summary>Units that can still be bought before the holding is full.</summary>
    public int Room => Math.Max(MaxHolding - Amount.Value, 0);

    /// <summary>The limit-up label of a multiplier level: the rows break it in two lines, the window's bubble does not.</summary>
    public static string SpecialLabel(InvestmentModel.SpecialLevel level, bool twoLines)
    {
        var label = level switch
        {
            InvestmentModel.SpecialLevel.Ten => "十倍涨停",
            InvestmentModel.SpecialLevel.Hundred => "百倍涨停",
            InvestmentModel.SpecialLevel.Thousand => "千倍涨停",
            _ => throw new ArgumentOutOfRangeException(nameof(level), level, null),
        };
        return twoLines ? label[..2] + "\n" + label[2..] : label;
    }

    /// <summary>The tag of a price's place: in its range for a market row, or the gain in ranges for a holding.</summary>
    public static TagType TagOf(double x)
    {
        if (double.IsNaN(x)) return TagType.Lowest;
        x += BoundTolerance;
        return x switch
        {
            >= 0.9 => TagType.Highest,
            >= 0.7 => TagType.Higher,
            >= 0.3 => TagType.High,
            >= -0.3 => TagType.Parity,
            >= -0.7 => TagType.Low,
            >= -0.9 => TagType.Lower,
            _ => TagType.Lowest,
        };
    }

    /// <summary>What a sale of the whole holding says, by the gain per unit before it.</summary>
    public static string SaleText(double profit, int amount)
    {
        if (profit > 0) return "赚了" + Util.NumFormatG6(profit * amount) + "金币";
        if (profit < 0) return "亏了" + Util.NumFormatG6(-(profit * amount)) + "金币";
        return EvenText;
    }

    public bool IsSpecial() => _investmentModel.SpecialIds.Contains(Id);

    /// <summary>The units the player can afford now, and the purchase starts at that many.</summary>
    public void RefreshBuyItem()
    {
        if (IsPlaceholder) return;
        MaxBuyAmount.Value = _investmentService.GetMaxBuyCount(Id);
        BuyAmount.Value = MaxBuyAmount.Value;
    }

    /// <summary>
    /// The units the player can afford after a price or holding change; the units chosen stay chosen, lowered only
    /// to what can now be bought, so a refresh during a deal never buys more than the player asked for.
    /// </summary>
    public void RefreshBuyLimit()
    {
        if (IsPlaceholder) return;
        MaxBuyAmount.Value = _investmentService.GetMaxBuyCount(Id);
        BuyAmount.Value = Math.Min(BuyAmount.Value, MaxBuyAmount.Value);
    }

    /// <summary>
    /// The chosen units, kept between none and what the holding still has room for; it may exceed what the gold
    /// allows, which the buy then refuses.
    /// </summary>
    public void UpdateBuyAmount(int amount) => BuyAmount.Value = Math.Clamp(amount, 0, Room);

    public ErrorCode OnBuy()
    {
        if (BuyAmount.Value == 0) return ErrorCode.InvalidOperation;
        var service = _investmentService;
        if (service.GetMaxBuyCount(Id) < BuyAmount.Value)
        {
            Toast(NoEnoughGoldText);
            return ErrorCode.NoEnoughGold;
        }
        var result = service.OnBuy(Id, BuyAmount.Value);
        BuyAmount.Value = 0;
        Util.ReportClickEvent("investment_buy");
        // A refusal the checks above did not foresee still tells the player, not only the log.
        if (result != ErrorCode.None)
        {
            Log.InfoFormat("Buy of asset {0} refused: {1}", Id, result);
            Toast(result == ErrorCode.NoEnoughGold ? NoEnoughGoldText : RefusedText);
        }
        return result;
    }

    /// <summary>Sells the whole holding at the current price and says what it made.</summary>
    public ErrorCode OnSell()
    {
        var service = _investmentService;
        Toast(SaleText(Profit, Amount.Value));
        var result = service.OnSale(Id);
        Util.ReportClickEvent("investment_sell");
        return result;
    }

    private void InitProperty(int id)
    {
        AssetItem = _investmentModel.GetItem(id);
        if (AssetItem is null)
        {
            // Only a listed asset gets a row; a stale id shows its name, if any, and trades nothing.
            Log.ErrorFormat("Asset {0} is not listed", id);
            if (ConfigManager.AssetsPropertyTable.TryGetValue(id, out var known))
            {
                AssetsProperty = known;
                Name = known.Name;
            }
            return;
        }
        AssetsProperty = ConfigManager.AssetsPropertyTable.TryGetValue(id, out var row) ? row : null;
        Name = AssetsProperty?.Name;
        Price = AssetItem.ObservablePrice;
        Amount = AssetItem.ObservableAmount;
        BuyPrice = AssetItem.ObservableBuyPrice;
        AvgPrice = AssetItem.AvgPrice;
        RefreshSellItem();
        RefreshBuyItem();
        UpdatePriceTag();
        Track(Amount.Subscribe(_ => OnAmountChange()));
        Track(Price.Subscribe(_ => OnPriceChange()));
        Track(PriceTag.Subscribe(_ => PriceTagChangeReq.Raise()));
    }

    private void RefreshSellItem()
    {
        var service = _investmentService;
        Profit = service.GetProfit(Id);
        ProfitRate = service.GetProfitRate(Id);
    }

    private void OnAmountChange()
    {
        if (_isBuy) RefreshSellItem();
        else RefreshBuyLimit();
    }

    private void OnPriceChange()
    {
        RefreshSellItem();
        RefreshBuyLimit();
        UpdatePriceTag();
    }

    private void UpdatePriceTag()
    {
        if (IsSpecial())
        {
            PriceTag.Value = TagType.Special;
            return;
        }
        var x = _isBuy ? _investmentService.GetSellTypeFloating(Id) : _investmentService.GetBuyTypeFloating(Id);
        PriceTag.Value = TagOf(x);
    }

    private static void Toast(string text) => ApplicationContext.Current?.GetService<IFloatingWordService>()?.ShowNow(text);

    public override string ToString() => Id.ToString(CultureInfo.InvariantCulture) + " " + NameText;
}
