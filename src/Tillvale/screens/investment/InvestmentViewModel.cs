using Configs;
using Tillvale.Basic.Injection;
using Tillvale.Basic.UI;
using Tillvale.Common;
using Tillvale.Common.UI;
using Tillvale.Logic.Investment.Message;
using Tillvale.Logic.Player;
using Tillvale.Platform;
using Tillvale.Platform.Logging;
using Tillvale.Platform.Mvvm;
using Tillvale.Scripts.Logic.Investment;
using ChangeState = Tillvale.Logic.Investment.Message.AssetChangeMessage.ChangeState;

namespace Tillvale.View.Investment;

/// <summary>
/// The investment window's state: the market list (every listed asset and the placeholders of the places still to
/// reach) and the holdings list, both in the one order of <see cref="Compare"/>, the holdings' totals, the refresh
/// countdown and the refresh for a rewarded ad.
/// </summary>
public class InvestmentViewModel : ViewModel
{
    public const string AdPosition = "功能_投资刷新";
    public const string AdPositionType = "功能";
    public const string RefreshSuffix = "后刷新市价";
    public const string NoAdRefreshLeftText = "今日刷新次数已用完，明天再来哟";

    /// <summary>From the Moon on, assets sort by their place on the road before their price.</summary>
    private const int FarLocation = (int)LocationType.Moon;

    private static readonly ILog Log = LogManager.GetLogger(typeof(InvestmentViewModel));

    [Injection] private InvestmentService _investmentService = null!;
    [Injection] private InvestmentModel _investmentModel = null!;
    [Injection] private PlayerModel _playerModel = null!;

    private double _totalProfit;
    private double _totalPrice;

    public InvestmentViewModel()
    {
        SpecialText = AssetItemViewModel.SpecialLabel(_investmentModel.CurrentSpecialLevel, false);
        var buyList = new List<AssetItemViewModel>();
        var sellList = new List<AssetItemViewModel>();
        foreach (var (id, item) in _investmentModel.AssetsItems)
        {
            buyList.Add(new AssetItemViewModel(id, false));
            if (item.Amount > 0) sellList.Add(new AssetItemViewModel(id, true));
        }
        AddNotGetItem(buyList);
        buyList.Sort(Compare);
        sellList.Sort(Compare);
        BuyItemViewModels = new ObservableList<AssetItemViewModel>(buyList);
        SellItemViewModels = new ObservableList<AssetItemViewModel>(sellList);
        RefreshTotals();
        Track(Messenger.Subscribe<LocationChangedMessage>(OnLocationChanged));
        Track(Messenger.Subscribe<AssetChangeMessage>(OnAssetChanged));
        RefreshCommand = new SimpleCommand(OnRefreshClick);
        RefreshLabel = new ObservableProperty<string>(AdRefreshText(AdRefreshLeft));
        Util.ReportADButtonShowEvent(AdPosition, AdPositionType);
    }

    /// <summary>The market list: every listed asset, then the placeholders.</summary>
    public ObservableList<AssetItemViewModel> BuyItemViewModels { get; }

    /// <summary>The holdings list: every asset with a unit held.</summary>
    public ObservableList<AssetItemViewModel> SellItemViewModels { get; }

    /// <summary>The limit-up label of the multiplier level when the window opened.</summary>
    public string SpecialText { get; }

    public double TotalProfit
    {
        get => _totalProfit;
        private set => Set(ref _totalProfit, value);
    }

    public double TotalPrice
    {
        get => _totalPrice;
        private set => Set(ref _totalPrice, value);
    }

    /// <summary>The refresh for a rewarded ad.</summary>
    public SimpleCommand RefreshCommand { get; }

    /// <summary>The ad refreshes still allowed today.</summary>
    public int AdRefreshLeft => _investmentService.AdRefreshLeft;

    /// <summary>The refresh button's words, with the refreshes left today.</summary>
    public ObservableProperty<string> RefreshLabel { get; }

    public static string AdRefreshText(int left) => string.Format(System.Globalization.CultureInfo.InvariantCulture, "刷新({0})", left);

    /// <summary>
    /// The order of both lists: real assets before the placeholders (0 before -1); two assets from the Moon on by
    /// their place, any other two by their average price.
    /// </summary>
    public static int Compare(AssetItemViewModel x, AssetItemViewModel y)
    {
        if (x.Id <= 0 || y.Id <= 0) return -x.Id.CompareTo(y.Id);
        var lx = x.AssetsProperty?.LocationId ?? 0;
        var ly = y.AssetsProperty?.LocationId ?? 0;
        if (lx >= FarLocation && ly >= FarLocation && lx != ly) return lx.CompareTo(ly);
        return x.AvgPrice.CompareTo(y.AvgPrice);
    }

    /// <summary>Puts the row before the first row it sorts before, or at the end.</summary>
    public static void AddItem(ObservableList<AssetItemViewModel> list, AssetItemViewModel row)
    {
        for (var i = 0; i < list.Count; i++)
        {
            if (Compare(row, list[i]) >= 0) continue;
            list.Insert(i, row);
            return;
        }
        list.Add(row);
    }

    /// <summary>The countdown's text; when the refresh is due it refreshes the prices and reads 00:00 this once.</summary>
    public string CountDown()
    {
        var now = Engine.Clock.UnixSeconds;
        _investmentService.KeepRefreshWithinInterval();
        var due = _investmentModel.RefreshTime;
        // The day's ad refreshes come back at midnight while the window is open.
        RefreshLabel.Value = AdRefreshText(AdRefreshLeft);
        if (now < due) return Util.TimeFormatMS((int)Math.Min(due - now, int.MaxValue));
        _investmentService.RefreshAllPrice();
        return Util.TimeFormatMS(0);
    }

    /// <summary>The name of a limit-up pick; empty when there is no such pick (a damaged save).</summary>
    public string GetSpecialName(int index)
    {
        var ids = _investmentModel.SpecialIds;
        if (ids is null || index < 0 || index >= ids.Count) return "";
        return ConfigManager.AssetsPropertyTable.TryGetValue(ids[index], out var row) ? row.Name.Value : "";
    }

    /// <summary>A refresh for a rewarded ad, a few a day; with none left no ad is shown.</summary>
    public void OnRefreshClick()
    {
        if (AdRefreshLeft <= 0)
        {
            ApplicationContext.Current?.GetService<IFloatingWordService>()?.ShowNow(NoAdRefreshLeftText);
            return;
        }
        Util.ShowRewardAd(() =>
        {
            Log.Info("Refresh Price By Ad");
            if (!_investmentService.RefreshByAd()) Log.Info("No ad refresh left today");
            RefreshLabel.Value = AdRefreshText(AdRefreshLeft);
        }, AdPosition, AdPositionType);
    }

    private void AddNotGetItem(List<AssetItemViewModel> list)
    {
        var location = _playerModel.Location;
        if (location == LocationType.Capital) list.Add(new AssetItemViewModel(AssetItemViewModel.MoonPlaceholderId, false));
        if (location is LocationType.Capital or LocationType.Moon) list.Add(new AssetItemViewModel(AssetItemViewModel.MarsPlaceholderId, false));
    }

    // The placeholders go by their ids, never by their place in the list, so a message that finds none of them
    // leaves the real assets alone.
    private void OnLocationChanged(LocationChangedMessage message)
    {
        switch (message.NewLocation)
        {
            case LocationType.Capital:
                AppendPlaceholder(AssetItemViewModel.MoonPlaceholderId);
                AppendPlaceholder(AssetItemViewModel.MarsPlaceholderId);
                break;
            case LocationType.Moon:
                RemoveItem(BuyItemViewModels, AssetItemViewModel.MoonPlaceholderId);
                break;
            case >= LocationType.Mars:
                RemoveItem(BuyItemViewModels, AssetItemViewModel.MoonPlaceholderId);
                RemoveItem(BuyItemViewModels, AssetItemViewModel.MarsPlaceholderId);
                break;
        }
    }

    private void AppendPlaceholder(int id)
    {
        if (BuyItemViewModels.Any(r => r.Id == id)) return;
        BuyItemViewModels.Add(new AssetItemViewModel(id, false));
    }

    private static void RemoveItem(ObservableList<AssetItemViewModel> list, int id)
    {
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i].Id != id) continue;
            var row = list[i];
            list.RemoveAt(i);
            row.Dispose();
            return;
        }
    }

    private void OnAssetChanged(AssetChangeMessage message)
    {
        switch (message.State)
        {
            case ChangeState.SaleOut:
                RemoveItem(SellItemViewModels, message.Id);
                break;
            case ChangeState.FirstBuy:
                if (SellItemViewModels.All(r => r.Id != message.Id)) AddItem(SellItemViewModels, new AssetItemViewModel(message.Id, true));
                break;
            case ChangeState.FirstAdd:
                if (BuyItemViewModels.All(r => r.Id != message.Id)) AddItem(BuyItemViewModels, new AssetItemViewModel(message.Id, false));
                break;
        }
        RefreshTotals();
    }

    private void RefreshTotals()
    {
        TotalPrice = _investmentService.GetTotalPrice();
        TotalProfit = _investmentService.GetTotalProfit();
    }

    protected override void Dispose(bool disposing)
    {
        foreach (var row in BuyItemViewModels) row.Dispose();
        foreach (var row in SellItemViewModels) row.Dispose();
        base.Dispose(disposing);
    }
}
