using System.Globalization;
using System.Numerics;
using Tillvale.Basic.UI;
using Tillvale.Common;
using Tillvale.Platform;
using Tillvale.Platform.Mvvm;
using Tillvale.Platform.UI;

namespace Tillvale.View.Market;

/// <summary>The common price tag's sprites: a loss, an even price, a profit.</summary>
public enum CommonPercentTagType
{
    Deficit = 0,
    Parity = 1,
    Profile = 2,
}

/// <summary>Which of a slot's marks show for a stock, its availability and its price.</summary>
public readonly record struct MarketSlotMarks(string CountText, bool CountBg, bool SpecialTag, bool AllTags, bool SoldOut, bool BanSell)
{
    public static MarketSlotMarks Of(int count, bool isAvailable, float percentage) => new(
        count == 0 ? "" : count.ToString(CultureInfo.InvariantCulture),
        count != 0,
        percentage >= MarketItemView.SpecialBound,
        count != 0 && isAvailable,
        count == 0,
        !isAvailable && count != 0);
}

/// <summary>One slot of the market: a crop's picture, price, stock, its price tag and its sold-out or banned marks.</summary>
public class MarketItemView : UIView
{
    /// <summary>From here on a price is extreme: the special tag shows beside the common one.</summary>
    public const float SpecialBound = 1000f;

    private MarketItemViewModel? _viewModel;
    private BindingSet? _bindings;
    private MarketSlotMarks _marks;

    [Wired] public Button? SellButton { get; set; }
    [Wired] public Image? IconImage { get; set; }
    [Wired] public Image? CommomPercentageTag { get; set; }
    [Wired] public SceneObject? PercentageSpecialTag { get; set; }
    [Wired] public Text? PriceText { get; set; }
    [Wired] public Text? PercentageText { get; set; }
    [Wired] public SceneObject? AllPercentageTag { get; set; }
    [Wired] public Text? CountText { get; set; }
    [Wired] public SceneObject? CountBg { get; set; }
    [Wired] public SceneObject? SelledTag { get; set; }
    [Wired] public SceneObject? BanSellTag { get; set; }

    /// <summary>The slot's background; the market window picks its sprite by the slot's place in its row.</summary>
    [Wired] public Image? BgImg { get; set; }

    /// <summary>Sprite keys of the common tag, by <see cref="CommonPercentTagType"/>.</summary>
    [Wired] public string[] CommonPercentTagSprites { get; set; } = [];

    /// <summary>The slot's tag, "MarketSell_" and the crop id of what it shows.</summary>
    public Tutorial.NodeTagger? Tagger { get; set; }

    public const string TagPrefix = "MarketSell_";

    public MarketItemViewModel? ViewModel => _viewModel;

    /// <summary>The tag of a percentage: its sprite and its two characters. Bounds are exact as 32-bit floats.</summary>
    public static (CommonPercentTagType Type, string Text) TagOf(float v)
    {
        if (float.IsNaN(v) || v == 0) return (CommonPercentTagType.Parity, "平价");
        if (v >= SpecialBound) return (CommonPercentTagType.Profile, "略赚");
        if (v >= 1f) return (CommonPercentTagType.Profile, "血赚");
        if (v >= 0.4f) return (CommonPercentTagType.Profile, "大赚");
        if (v >= 0.1f) return (CommonPercentTagType.Profile, "小赚");
        if (v > 0) return (CommonPercentTagType.Profile, "略赚");
        if (v >= -0.1f) return (CommonPercentTagType.Deficit, "小亏");
        if (v >= -0.4f) return (CommonPercentTagType.Deficit, "大亏");
        return (CommonPercentTagType.Deficit, "血亏");
    }

    /// <summary>The price as the slot prints it: whole numbers before breeding, the banded form after.</summary>
    public static string PriceOf(double price, bool simple) =>
        simple ? ((int)price).ToString(CultureInfo.InvariantCulture) : Util.NumFormatG6(price);

    /// <summary>Reads as 0; setting it draws the price tag.</summary>
    public float Range
    {
        get => 0;
        set
        {
            var (type, text) = TagOf(value);
            if (CommomPercentageTag is not null && (int)type < CommonPercentTagSprites.Length)
                CommomPercentageTag.SpriteKey = CommonPercentTagSprites[(int)type];
            if (PercentageText is not null) PercentageText.Value = text;
        }
    }

    /// <summary>The marks shown now.</summary>
    public MarketSlotMarks Marks => _marks;

    public void Bind(MarketItemViewModel viewModel)
    {
        Unbind();
        _viewModel = viewModel;
        SceneObject.Name = viewModel.Id.ToString(CultureInfo.InvariantCulture);
        if (Tagger is not null) Tagger.Tag = TagPrefix + SceneObject.Name;
        LoadIcon();
        var simple = viewModel.UseSimplePricePresentation;
        var set = CreateBindingSet<MarketItemView, MarketItemViewModel>(viewModel);
        set.BindProperty(viewModel, nameof(viewModel.Percentage), () => viewModel.Percentage, v => Range = v);
        set.BindProperty(viewModel, nameof(viewModel.Price), () => viewModel.Price, v =>
        {
            if (PriceText is not null) PriceText.Value = PriceOf(v, simple);
        });
        set.BindProperty(viewModel, nameof(viewModel.Count), () => viewModel.Count, _ => ApplyMarks());
        set.BindProperty(viewModel, nameof(viewModel.IsAvailable), () => viewModel.IsAvailable, _ => ApplyMarks());
        set.BindProperty(viewModel, nameof(viewModel.Percentage), () => viewModel.Percentage, _ => ApplyMarks());
        // The command is off while there is nothing to sell: the button follows it.
        if (viewModel.Sell is { } sell) set.Bind(SellButton!, sell);
        set.Build();
        _bindings = set;
    }

    public void Unbind()
    {
        _bindings?.Dispose();
        _bindings = null;
        _viewModel = null;
    }

    /// <summary>Places the slot in its row: the end sprite at both ends, the middle one between, the row's end mirrored.</summary>
    public void SetRowPlace(int n, string[] slotSprites)
    {
        var (sprite, mirrored) = RowLook(n);
        if (BgImg is null) return;
        if (sprite < slotSprites.Length) BgImg.SpriteKey = slotSprites[sprite];
        // A pooled slot may come back from a row's end: its mirror is undone.
        BgImg.RectTransform!.LocalScale = mirrored ? new Vector3(-1, 1, 1) : Vector3.One;
    }

    /// <summary>For the n-th slot of a row of four: the sprite index (0 end, 1 middle) and whether it is mirrored.</summary>
    public static (int Sprite, bool Mirrored) RowLook(int n) => (n % 4) switch
    {
        0 => (0, false),
        3 => (0, true),
        _ => (1, false),
    };

    private void ApplyMarks()
    {
        if (_viewModel is null) return;
        _marks = MarketSlotMarks.Of(_viewModel.Count, _viewModel.IsAvailable, _viewModel.Percentage);
        if (CountText is not null) CountText.Value = _marks.CountText;
        CountBg?.SetActive(_marks.CountBg);
        PercentageSpecialTag?.SetActive(_marks.SpecialTag);
        AllPercentageTag?.SetActive(_marks.AllTags);
        SelledTag?.SetActive(_marks.SoldOut);
        BanSellTag?.SetActive(_marks.BanSell);
        // A stamp takes the price's place: there is nothing to sell at it.
        PriceText?.SceneObject.Parent?.SetActive(!_marks.SoldOut && !_marks.BanSell);
        // Nothing to sell: the crop shows faded behind its stamp.
        if (IconImage is not null) IconImage.Color = _marks.SoldOut ? new Platform.Color(1, 1, 1, 0.45f) : Platform.Color.White;
    }

    private void LoadIcon()
    {
        if (_viewModel is null || IconImage is not { } icon) return;
        this.LoadAssetAsync<Sprite>(AtlasName.SpriteKey(AtlasName.FarmItem, _viewModel.Crop.PictureId), sprite => icon.Sprite = sprite);
    }
}
