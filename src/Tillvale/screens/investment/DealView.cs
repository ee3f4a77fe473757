using System.Globalization;
using Tillvale.Basic.UI;
using Tillvale.Common;
using Tillvale.Common.UI;
using Tillvale.Logic.ErrorCodes;
using Tillvale.Platform;
using Tillvale.Platform.Logging;
using Tillvale.Platform.Mvvm;
using Tillvale.Platform.UI;
using Tillvale.View.Main;

namespace Tillvale.View.Investment;

/// <summary>
/// The deal dialog inside the investment window: a buy deal chooses the units with the slider, minus and plus and
/// buys them; a sell deal shows what the holding cost, is worth and has made, and sells all of it. The dialog hides
/// itself when it closes, and hiding undoes its bindings.
/// </summary>
public class DealView : UIView
{
    public static readonly Color ProfitUp = new(0.74f, 0.26f, 0.126f);
    public static readonly Color ProfitDown = new(0.31f, 0.83f, 0.196f);
    public const string BuyTitle = "买入";
    public const string SellTitle = "卖出";
    public const string BuyTotalCaption = "合计花费";
    public const string SellTotalCaption = "持仓现值";

    private const string UpRate = "<size=26><color=#000000>持仓收益率</color></size>  <size=50><color=#C85A00>+{0}</color></size>";
    private const string DownRate = "<size=26><color=#000000>持仓收益率</color></size>  <size=50><color=#1E8C1B>{0}</color></size>";

    // A slider set to k / room may read back a hair under k: the amount is taken within this much of a whole unit.
    private const double ReadBackTolerance = 1e-4;

    private static readonly ILog Log = LogManager.GetLogger(typeof(DealView));

    private AssetItemViewModel? _vm;
    private bool _isBuy;
    private bool _sliderBound;
    private BindingSet? _bindings;

    [Wired] public AssetView? AssetView { get; set; }
    [Wired] public Image? SuggestImg { get; set; }
    [Wired] public Text? SuggestText { get; set; }
    [Wired] public Button? DismissBtn { get; set; }
    [Wired] public Text? Title { get; set; }
    [Wired] public Text? TotalCaption { get; set; }
    [Wired] public Text? TotalPrice { get; set; }
    [Wired] public SceneObject? BuyNode { get; set; }
    [Wired] public Text? Des { get; set; }
    [Wired] public Slider? Slider { get; set; }
    [Wired] public Button? SubtractBtn { get; set; }
    [Wired] public Button? PlusBtn { get; set; }
    [Wired] public Text? BuyAmountText { get; set; }
    [Wired] public Button? BuyBtn { get; set; }
    [Wired] public SceneObject? SellNode { get; set; }
    [Wired] public Text? BuyPrice { get; set; }
    [Wired] public Text? Profit { get; set; }
    [Wired] public Button? SellBtn { get; set; }
    [Wired] public StateAnimation? OpenAnimation { get; set; }
    [Wired] public Text? ProfitRate { get; set; }

    /// <summary>The row the dialog trades; null while it is closed.</summary>
    public AssetItemViewModel? ItemViewModel => _vm;

    /// <summary>True for a sell deal.</summary>
    public bool IsSellDeal => _isBuy;

    /// <summary>A profit rate as the dialog prints it: rounded to whole percents, two decimals, no space before "%".</summary>
    public static string PercentText(double rate) =>
        (Math.Round(rate, 2, MidpointRounding.ToEven) * 100).ToString("F2", CultureInfo.InvariantCulture) + "%";

    /// <summary>The profit-rate line and the profit's colour for a profit per unit; null for a profit that is no number.</summary>
    public static (string Line, Color Colour)? ProfitLook(double profit, double rate)
    {
        if (profit > 0) return (string.Format(CultureInfo.InvariantCulture, UpRate, PercentText(rate)), ProfitUp);
        if (profit <= 0) return (string.Format(CultureInfo.InvariantCulture, DownRate, PercentText(rate)), ProfitDown);
        return null;
    }

    /// <summary>The units a slider position stands for, out of the room left in the holding.</summary>
    public static int AmountAt(float value, int room) => (int)Math.Floor(value * (double)room + ReadBackTolerance);

    /// <summary>Shows the deal of the row: a buy deal (<paramref name="isBuy"/> false) or a sell deal.</summary>
    public void Bind(AssetItemViewModel itemViewModel, bool isBuy)
    {
        Unbind();
        if (OpenAnimation is { } open)
        {
            open.TargetRect.LocalScale = System.Numerics.Vector3.Zero;
            open.Play(true);
        }
        _vm = itemViewModel;
        _isBuy = isBuy;
        BuyNode!.SetActive(!isBuy);
        SellNode!.SetActive(isBuy);
        BuyBtn!.SceneObject.SetActive(!isBuy);
        SellBtn!.SceneObject.SetActive(isBuy);
        Title!.Value = isBuy ? SellTitle : BuyTitle;
        TotalCaption!.Value = isBuy ? SellTotalCaption : BuyTotalCaption;
        itemViewModel.RefreshBuyItem();
        AssetView!.Bind(itemViewModel, isBuy);
        var set = CreateBindingSet<DealView, AssetItemViewModel>(itemViewModel);
        set.Bind(DismissBtn!, new SimpleCommand(Hide));
        if (isBuy) BindSell(set, itemViewModel);
        else BindBuy(set, itemViewModel);
        set.Build();
        _bindings = set;
    }

    private void BindSell(BindingSet set, AssetItemViewModel vm)
    {
        set.Bind(SellBtn!, new SimpleCommand(OnSell))
            .BindProperty(vm, nameof(vm.Profit), () => vm.Profit, p =>
            {
                SuggestImg!.Color = p < 0 ? AssetView.TapGreen : AssetView.TapRed;
                SuggestText!.Value = p <= 0 ? "不宜卖出" : "宜卖出";
                ShowHolding(vm);
                // The rate line and the profit's colour follow every change, a price refresh during the deal too.
                ProfitChange(vm);
            })
            .BindProperty(vm, nameof(vm.ProfitRate), () => vm.ProfitRate, _ => ProfitChange(vm))
            .Bind(vm.BuyPrice, _ => ShowHolding(vm))
            .Bind(vm.Amount, _ => ShowHolding(vm))
            .Bind(vm.Price, _ => ShowHolding(vm));
    }

    private void ShowHolding(AssetItemViewModel vm)
    {
        var amount = vm.Amount.Value;
        BuyPrice!.Value = Util.NumFormatG6(vm.BuyPrice.Value * amount);
        Profit!.Value = (vm.Profit > 0 ? "+" : "") + Util.NumFormatG6(vm.Profit * amount);
        TotalPrice!.Value = Util.NumFormatG6(vm.Price.Value * amount);
    }

    private void ProfitChange(AssetItemViewModel vm)
    {
        if (ProfitLook(vm.Profit, vm.ProfitRate) is not { } look) return;
        Profit!.Color = look.Colour;
        ProfitRate!.Value = look.Line;
    }

    private void BindBuy(BindingSet set, AssetItemViewModel vm)
    {
        var buy = new SimpleCommand(OnBuy);
        var minus = new SimpleCommand(OnSubtract);
        var plus = new SimpleCommand(OnPlus);
        void Gate()
        {
            var affordable = vm.MaxBuyAmount.Value > 0;
            buy.Enabled = affordable && vm.BuyAmount.Value != 0;
            minus.Enabled = affordable;
            plus.Enabled = affordable;
            Slider!.Interactable = affordable;
        }
        Des!.Value = vm.AssetsProperty?.Description ?? "";
        Slider!.SetValueWithoutNotify(vm.Room > 0 ? (float)vm.BuyAmount.Value / vm.Room : 0);
        set.Bind(vm.MaxBuyAmount, _ => Gate())
            .Bind(vm.BuyAmount, _ => Gate())
            .Bind(vm.Price, p =>
            {
                var cheap = p < vm.AvgPrice;
                SuggestImg!.Color = cheap ? AssetView.TapGreen : AssetView.TapRed;
                SuggestText!.Value = cheap ? "宜买入" : "不宜买入";
            })
            .Bind(vm.BuyAmount, a => BuyAmountText!.Value = a.ToString(CultureInfo.InvariantCulture) + "/" +
                                                            vm.Room.ToString(CultureInfo.InvariantCulture))
            .Bind(vm.BuyAmount, _ => TotalPrice!.Value = Util.NumFormatG6(vm.Price.Value * vm.BuyAmount.Value))
            // An amount lowered by a price refresh moves the slider with it; the slider's own changes already agree.
            .Bind(vm.BuyAmount, a =>
            {
                if (vm.Room > 0 && AmountAt(Slider.Value, vm.Room) != a) Slider.SetValueWithoutNotify((float)a / vm.Room);
            })
            .Bind(vm.Price, _ => TotalPrice!.Value = Util.NumFormatG6(vm.Price.Value * vm.BuyAmount.Value))
            .Add(() =>
            {
                var listener = new Action<float>(_ => SliderChange());
                Slider.OnValueChanged.AddListener(listener);
                _sliderBound = true;
                return new Release(() =>
                {
                    Slider.OnValueChanged.RemoveListener(listener);
                    _sliderBound = false;
                });
            })
            .Bind(SubtractBtn!, minus)
            .Bind(PlusBtn!, plus)
            .Bind(BuyBtn!, buy);
    }

    private void SliderChange()
    {
        if (_vm is null) return;
        _vm.UpdateBuyAmount(AmountAt(Slider!.Value, _vm.Room));
    }

    private void OnSubtract() => Step(-1);

    private void OnPlus() => Step(1);

    // The slider moves to the next unit and its change turns the position back into the amount; at either end it
    // cannot move and nothing changes.
    private void Step(int by)
    {
        if (_vm is null || _vm.Room <= 0) return;
        Slider!.Value = (float)(_vm.BuyAmount.Value + by) / _vm.Room;
    }

    private void OnBuy()
    {
        if (_vm is null) return;
        UiSound.Play("General", "s_coin1");
        var result = _vm.OnBuy();
        if (result == ErrorCode.None) Hide();
        else Log.InfoFormat("Buy error with code{0}", result);
    }

    private void OnSell()
    {
        if (_vm is null) return;
        _vm.OnSell();
        if (_vm.IsSpecial()) this.Publish(new PlayCoinParticle());
        UiSound.Play("General", "s_coin1");
        Hide();
    }

    public void Hide() => SceneObject.SetActive(false);

    /// <summary>Undoes the bindings; a buy deal first sets the slider to 0, which brings the chosen amount to none.</summary>
    public void Unbind()
    {
        if (_vm is not null) AssetView?.UnBind(_vm);
        if (!_isBuy && _vm is not null)
        {
            if (_sliderBound && Slider is not null) Slider.Value = 0;
            _vm.UpdateBuyAmount(0);
        }
        _bindings?.Dispose();
        _bindings = null;
        _vm = null;
    }

    protected override void OnDisable()
    {
        Unbind();
        base.OnDisable();
    }

    protected override void OnDestroy()
    {
        Unbind();
        base.OnDestroy();
    }

    private sealed class Release(Action action) : IDisposable
    {
        private Action? _action = action;

        public void Dispose()
        {
            _action?.Invoke();
            _action = null;
        }
    }
}
