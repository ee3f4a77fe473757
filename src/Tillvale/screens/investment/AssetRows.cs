using System.Globalization;
using Tillvale.Basic.UI;
using Tillvale.Common;
using Tillvale.Common.UI;
using Tillvale.Platform;
using Tillvale.Platform.Mvvm;
using Tillvale.Platform.UI;
using Tillvale.Tutorial;

namespace Tillvale.View.Investment;

/// <summary>A row's request for its deal dialog, on the view messenger: a buy deal (IsBuy false) or a sell deal.</summary>
public sealed class OpenDealMessage
{
    public required AssetItemViewModel AssetItemViewModel { get; init; }

    public bool IsBuy { get; init; }
}

/// <summary>A row of the market list: an asset to buy from, or the placeholder of a place not reached yet.</summary>
public class BuyItemView : UIView
{
    public const string TagPrefix = "InvestmentBuy_";

    private AssetItemViewModel? _assetItemViewModel;
    private BindingSet? _bindings;

    [Wired] public Button? ItemBtn { get; set; }
    [Wired] public AssetView? BuyAssetView { get; set; }

    /// <summary>The full-holding mark.</summary>
    [Wired] public SceneObject? SellOutObj { get; set; }

    /// <summary>The placeholder's face.</summary>
    [Wired] public SceneObject? NotGetNode { get; set; }

    [Wired] public Text? NotGetText { get; set; }

    /// <summary>"InvestmentBuy_" and the asset's id while the row shows it.</summary>
    [Wired] public NodeTagger? Tagger { get; set; }

    /// <summary>The tag of the list's first row (set by the list), empty on the others.</summary>
    [Wired] public NodeTagger? OrderTagger { get; set; }

    public AssetItemViewModel? AssetItemViewModel => _assetItemViewModel;

    public void Bind(AssetItemViewModel itemVm)
    {
        UnBind(_assetItemViewModel);
        _assetItemViewModel = itemVm;
        var placeholder = itemVm.IsPlaceholder;
        BuyAssetView!.SceneObject.SetActive(!placeholder);
        NotGetNode!.SetActive(placeholder);
        var set = CreateBindingSet<BuyItemView, AssetItemViewModel>(itemVm);
        if (placeholder)
        {
            NotGetText!.Value = itemVm.EmptyStr;
            SellOutObj!.SetActive(false);
            set.Bind(ItemBtn!, new SimpleCommand(() =>
                ApplicationContext.Current?.GetService<IFloatingWordService>()?.ShowNow(itemVm.EmptyStr)));
        }
        else
        {
            BuyAssetView.Bind(itemVm, false);
            var open = new SimpleCommand(() => this.Publish(new OpenDealMessage { AssetItemViewModel = itemVm, IsBuy = false }));
            set.Bind(itemVm.Amount, a => open.Enabled = a < itemVm.MaxHolding)
                .BindVisible(SellOutObj!, itemVm.Amount, a => a >= itemVm.MaxHolding)
                .Bind(ItemBtn!, open);
        }
        set.Build();
        _bindings = set;
        SceneObject.Name = itemVm.Id.ToString(CultureInfo.InvariantCulture);
        Tagger!.Tag = placeholder ? "" : TagPrefix + SceneObject.Name;
    }

    public void UnBind(AssetItemViewModel? itemVm)
    {
        if (_assetItemViewModel is { IsPlaceholder: false }) BuyAssetView?.UnBind(_assetItemViewModel);
        _bindings?.Dispose();
        _bindings = null;
        _assetItemViewModel = null;
        if (Tagger is not null) Tagger.Tag = "";
    }
}

/// <summary>A row of the holdings list: the asset, what the holding cost and what it has made.</summary>
public class SellItemView : UIView
{
    public const string TagPrefix = "InvestmentSell_";

    private AssetItemViewModel? _assetItemViewModel;
    private BindingSet? _bindings;

    [Wired] public AssetView? SellAssetView { get; set; }
    [Wired] public Button? ItemBtn { get; set; }

    /// <summary>What the whole holding cost.</summary>
    [Wired] public Text? Cost { get; set; }

    /// <summary>What the whole holding has made so far.</summary>
    [Wired] public Text? Gain { get; set; }

    /// <summary>"InvestmentSell_" and the asset's id while the row shows it.</summary>
    [Wired] public NodeTagger? Tagger { get; set; }

    [Wired] public NodeTagger? OrderTagger { get; set; }

    public AssetItemViewModel? AssetItemViewModel => _assetItemViewModel;

    /// <summary>A gain with its sign, as the holdings show it.</summary>
    public static string SignedGold(double gold) => (gold > 0 ? "+" : "") + Util.NumFormatG6(gold);

    public void Bind(AssetItemViewModel itemVm)
    {
        UnBind(_assetItemViewModel);
        _assetItemViewModel = itemVm;
        var set = CreateBindingSet<SellItemView, AssetItemViewModel>(itemVm);
        set.Bind(ItemBtn!, new SimpleCommand(() => this.Publish(new OpenDealMessage { AssetItemViewModel = itemVm, IsBuy = true })));
        SellAssetView!.Bind(itemVm, true);
        set.Bind(itemVm.BuyPrice, _ => Cost!.Value = "成本 " + Util.NumFormatG6(itemVm.BuyPrice.Value * itemVm.Amount.Value))
            .Bind(itemVm.Amount, _ => Cost!.Value = "成本 " + Util.NumFormatG6(itemVm.BuyPrice.Value * itemVm.Amount.Value))
            .BindProperty(itemVm, nameof(itemVm.Profit), () => itemVm.Profit, p =>
            {
                Gain!.Value = "收益 " + SignedGold(p * itemVm.Amount.Value);
                Gain.Color = p > 0 ? AssetView.TapRed : p < 0 ? AssetView.TapGreen : Palette.InkSoft;
            });
        set.Build();
        _bindings = set;
        SceneObject.Name = itemVm.Id.ToString(CultureInfo.InvariantCulture);
        Tagger!.Tag = TagPrefix + SceneObject.Name;
    }

    public void UnBind(AssetItemViewModel? itemVm)
    {
        if (_assetItemViewModel is not null) SellAssetView?.UnBind(_assetItemViewModel);
        _bindings?.Dispose();
        _bindings = null;
        _assetItemViewModel = null;
        if (Tagger is not null) Tagger.Tag = "";
    }
}

/// <summary>
/// One of the window's two lists: pooled rows from the template (placed under the template's parent, a column),
/// following the view model's list; the first row carries the list's first-row tag.
/// </summary>
public abstract class AssetListView : UIView
{
    private ListView<AssetItemViewModel>? _items;
    private ObservableList<AssetItemViewModel>? _list;

    /// <summary>The row template; it carries the list's row view.</summary>
    [Wired] public SceneObject? Template { get; set; }

    /// <summary>The tag of the first row, for the tutorial.</summary>
    protected abstract string FirstRowTag { get; }

    protected abstract ObservableList<AssetItemViewModel> ListOf(InvestmentViewModel viewModel);

    protected abstract void BindRow(SceneObject row, AssetItemViewModel item);

    protected abstract void UnBindRow(SceneObject row, AssetItemViewModel item);

    protected abstract NodeTagger? OrderTaggerOf(SceneObject row);

    /// <summary>The row objects in list order.</summary>
    public IReadOnlyList<SceneObject> Rows => _items?.ViewItems ?? [];

    public void Bind(InvestmentViewModel viewModel)
    {
        UnBind();
        var pool = new SceneObjectPool(Template!, Template!.Parent, Template.Parent);
        _items = new ListView<AssetItemViewModel>(pool, BindRow, UnBindRow);
        _list = ListOf(viewModel);
        _items.Items = _list;
        // Added after the list view's own handler: the rows are in place when the first-row tag moves.
        _list.CollectionChanged += OnListChanged;
        TagFirstRow();
    }

    public void UnBind()
    {
        if (_list is not null) _list.CollectionChanged -= OnListChanged;
        _list = null;
        _items?.Dispose();
        _items = null;
    }

    private void OnListChanged(object? sender, CollectionChangedEventArgs<AssetItemViewModel> e) => TagFirstRow();

    private void TagFirstRow()
    {
        var rows = Rows;
        for (var i = 0; i < rows.Count; i++)
            if (OrderTaggerOf(rows[i]) is { } tagger) tagger.Tag = i == 0 ? FirstRowTag : "";
    }

    protected override void OnDestroy()
    {
        UnBind();
        base.OnDestroy();
    }
}

/// <summary>The market list.</summary>
public class BuyView : AssetListView
{
    public const string FirstTag = "InvestmentBuyFirst";

    protected override string FirstRowTag => FirstTag;

    protected override ObservableList<AssetItemViewModel> ListOf(InvestmentViewModel viewModel) => viewModel.BuyItemViewModels;

    protected override void BindRow(SceneObject row, AssetItemViewModel item) => row.GetComponent<BuyItemView>()?.Bind(item);

    protected override void UnBindRow(SceneObject row, AssetItemViewModel item) => row.GetComponent<BuyItemView>()?.UnBind(item);

    protected override NodeTagger? OrderTaggerOf(SceneObject row) => row.GetComponent<BuyItemView>()?.OrderTagger;
}

/// <summary>The holdings list.</summary>
public class SellView : AssetListView
{
    public const string FirstTag = "InvestmentSellFirst";

    protected override string FirstRowTag => FirstTag;

    protected override ObservableList<AssetItemViewModel> ListOf(InvestmentViewModel viewModel) => viewModel.SellItemViewModels;

    protected override void BindRow(SceneObject row, AssetItemViewModel item) => row.GetComponent<SellItemView>()?.Bind(item);

    protected override void UnBindRow(SceneObject row, AssetItemViewModel item) => row.GetComponent<SellItemView>()?.UnBind(item);

    protected override NodeTagger? OrderTaggerOf(SceneObject row) => row.GetComponent<SellItemView>()?.OrderTagger;
}
