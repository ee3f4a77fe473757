using System.Globalization;
using Tillvale.Basic.UI;
using Tillvale.Common;
using Tillvale.Platform;
using Tillvale.Platform.Logging;
using Tillvale.Platform.Mvvm;
using Tillvale.Platform.UI;
using TagType = Tillvale.View.Investment.AssetItemViewModel.TagType;

namespace Tillvale.View.Investment;

/// <summary>How a price tag is drawn: its words, their colour, which background sprite and its colour.</summary>
public readonly record struct TagLook(string Text, Color Ink, int Sprite, Color Ground);

/// <summary>An asset's face in a row or the deal dialog: picture, name, price, units and the price tag.</summary>
public class AssetView : UIView
{
    public static readonly Color TapGreen = new(0.05f, 0.58f, 0.35f);
    public static readonly Color TapRed = new(0.925f, 0.145f, 0.114f);
    public static readonly Color SpecialInk = new(0.443f, 0.18f, 0.39f);
    public const string HeldCaption = "持有";
    public const string BuyableCaption = "可买";

    private static readonly ILog Log = LogManager.GetLogger(typeof(AssetView));

    private AssetItemViewModel? _itemVm;
    private bool _isBuy;
    private BindingSet? _bindings;

    [Wired] public Image? Icon { get; set; }
    [Wired] public Image? TagBg { get; set; }
    [Wired] public Text? TagText { get; set; }
    [Wired] public Text? AssetName { get; set; }
    [Wired] public Text? Price { get; set; }
    [Wired] public Text? Amount { get; set; }

    /// <summary>What the units mean: held on the sell side, still buyable on the market side.</summary>
    [Wired] public Text? AmountCaption { get; set; }

    /// <summary>Tag backgrounds: 0 the ordinary tag, 1 the limit-up tag.</summary>
    [Wired] public string[] TagBgs { get; set; } = [];

    public AssetItemViewModel? ItemViewModel => _itemVm;

    /// <summary>The tag's look on the market side or (<paramref name="holding"/>) the holdings side.</summary>
    public static TagLook LookOf(TagType tag, bool holding, string specialText) => tag switch
    {
        TagType.Highest => new(holding ? "血赚" : "最高价", Color.White, 0, TapRed),
        TagType.Higher => new(holding ? "大赚" : "超高价", Color.White, 0, TapRed),
        TagType.High => new(holding ? "小赚" : "高价", Color.White, 0, TapRed),
        TagType.Parity => new("平价", Color.Black, 0, Color.White),
        TagType.Low => new(holding ? "小亏" : "低价", Color.White, 0, TapGreen),
        TagType.Lower => new(holding ? "大亏" : "超低价", Color.White, 0, TapGreen),
        TagType.Lowest => new(holding ? "血亏" : "抄底价", Color.White, 0, TapGreen),
        _ => new(specialText, SpecialInk, 1, Color.White),
    };

    /// <summary>Shows the row; <paramref name="isBuy"/> true for a holding (units held), false for the market (units buyable).</summary>
    public void Bind(AssetItemViewModel itemVm, bool isBuy)
    {
        UnBind(_itemVm);
        _itemVm = itemVm;
        _isBuy = isBuy;
        if (AmountCaption is not null) AmountCaption.Value = isBuy ? HeldCaption : BuyableCaption;
        var set = CreateBindingSet<AssetView, AssetItemViewModel>(itemVm);
        set.Bind(AssetName!, itemVm, vm => vm.NameText)
            .Bind(Price!, itemVm.Price, p => Util.NumFormatG6(p))
            .BindRequest(itemVm.PriceTagChangeReq, OnPriceTagChange)
            .Bind(Amount!, itemVm.Amount, a => (isBuy ? a : itemVm.MaxHolding - a).ToString(CultureInfo.InvariantCulture));
        DrawTag();
        set.Build();
        _bindings = set;
        LoadIcon();
    }

    public void UnBind(AssetItemViewModel? itemVm)
    {
        _bindings?.Dispose();
        _bindings = null;
        _itemVm = null;
    }

    private void OnPriceTagChange(object? sender, InteractionEventArgs args) => DrawTag();

    private void DrawTag()
    {
        if (_itemVm is null) return;
        if (_isBuy && TagText is null) Log.Info("tagText: null price tag " + _itemVm.PriceTag.Value);
        var look = LookOf(_itemVm.PriceTag.Value, _isBuy, _itemVm.SpecialText);
        if (TagText is not null)
        {
            TagText.Value = look.Text;
            TagText.Color = look.Ink;
        }
        if (TagBg is null) return;
        if (look.Sprite < TagBgs.Length) TagBg.SpriteKey = TagBgs[look.Sprite];
        TagBg.Color = look.Ground;
    }

    private void LoadIcon()
    {
        if (_itemVm?.AssetsProperty is not { } row || Icon is not { } icon) return;
        var key = AtlasName.SpriteKey(AtlasName.InvestmentItem, row.PictureId);
        this.LoadAssetAsync<Sprite>(key, sprite =>
        {
            // A row given back to the pool meanwhile shows another asset now.
            if (_itemVm?.AssetsProperty?.PictureId == row.PictureId) icon.Sprite = sprite;
        });
    }
}
