using System.Collections;
using System.Numerics;
using Tillvale.Basic.UI;
using Tillvale.Common;
using Tillvale.Common.UI;
using Tillvale.Platform;
using Tillvale.Platform.Media.Skeleton;
using Tillvale.Platform.Mvvm;
using Tillvale.Platform.UI;

namespace Tillvale.View.Investment;

/// <summary>
/// The investment market, one of the main screen's tabs: the broker's computer with its speech bubble, the refresh
/// countdown and its ad refresh, the buy and sell tabs over the market and holdings lists, the holdings' totals and
/// the deal dialog that a row opens.
/// </summary>
public class InvestmentWindow : Window<InvestmentViewModel>
{
    public const string SoundGroup = "Investment";
    public const float BubbleInterval = 3;

    /// <summary>How far a list slides in when its tab gains the focus.</summary>
    public static readonly Vector2 ListSlide = new(0, -40);

    private IDisposable? _openDealMessage;
    private bool _isBuy = true;
    private Vector2 _buyViewPosition;
    private Vector2 _sellViewPosition;

    [Wired] public SkeletonGraphic? ComputerSkeleton { get; set; }
    [Wired] public Text? RefreshTime { get; set; }
    [Wired] public Button? RefreshBtn { get; set; }
    [Wired] public Text? RefreshLabel { get; set; }
    [Wired] public BuyView? BuyView { get; set; }
    [Wired] public SellView? SellView { get; set; }
    [Wired] public SceneObject? BuyScrollView { get; set; }
    [Wired] public SceneObject? SellScrollView { get; set; }
    [Wired] public Text? TotalProfit { get; set; }
    [Wired] public Text? TotalPrice { get; set; }
    [Wired] public BubbleDialogBehavious? BubbleBehavious { get; set; }
    [Wired] public TabViewNavigator? BuyNavigator { get; set; }
    [Wired] public TabViewNavigator? SellNavigator { get; set; }

    /// <summary>The deal dialog's own object: a deal asked for while it is shown is ignored.</summary>
    [Wired] public SceneObject? Panel { get; set; }

    [Wired] public DealView? DealView { get; set; }

    /// <summary>The buy tab has the focus.</summary>
    public bool IsBuyFocused => _isBuy;


    protected override void OnCreate(Bundle? bundle)
    {
        var vm = ViewModel;
        var set = CreateBindingSet<InvestmentWindow, InvestmentViewModel>(vm).AddDefaultBindings();
        set.Bind(TotalPrice!, vm, v => v.TotalPrice, Util.NumFormatG6)
            .Bind(TotalProfit!, vm, v => v.TotalProfit, SellItemView.SignedGold)
            .Bind(RefreshBtn!, vm.RefreshCommand);
        set.Bind(vm.RefreshLabel, text => RefreshLabel!.Value = text);
        set.Build();
    }

    protected override void Start()
    {
        base.Start();
        DealView!.SceneObject.SetActive(false);
        BuyView!.Bind(ViewModel);
        SellView!.Bind(ViewModel);
        InitSwitchTap();
        _openDealMessage = this.Subscribe<OpenDealMessage>(OnOpen);
        StartRoutine(RefreshCountDown(), nameof(RefreshCountDown));
        StartRoutine(RefreshBubble(), nameof(RefreshBubble));
    }

    private void InitSwitchTap()
    {
        _buyViewPosition = BuyView!.RectTransform!.AnchoredPosition;
        _sellViewPosition = SellView!.RectTransform!.AnchoredPosition;
        Hook(BuyNavigator!, focused =>
        {
            BuyScrollView!.SetActive(focused);
            if (focused) Enter(BuyView, _buyViewPosition, "s_robot_1", true);
            else BuyView.RectTransform!.AnchoredPosition = _buyViewPosition;
        });
        Hook(SellNavigator!, focused =>
        {
            SellScrollView!.SetActive(focused);
            if (focused) Enter(SellView, _sellViewPosition, "s_robot_2", false);
            else SellView.RectTransform!.AnchoredPosition = _sellViewPosition;
        });
    }

    private static void Hook(TabViewNavigator tab, Action<bool> state)
    {
        tab.ClickHandle += navigator => navigator.Focus();
        tab.StateHandler += state;
    }

    private void Enter(UIView list, Vector2 home, string sound, bool isBuy)
    {
        PlayComputerAnim();
        list.RectTransform!.AnchoredPosition = home + ListSlide;
        if (list.EnterAnimation is { } enter) enter.Play();
        else list.RectTransform.AnchoredPosition = home;
        UiSound.Play(SoundGroup, sound);
        _isBuy = isBuy;
    }

    public void PlayComputerAnim()
    {
        if (ComputerSkeleton?.AnimationState is not { } state) return;
        state.ClearTrack(0);
        state.SetAnimation(0, "ts", false);
        state.AddAnimation(0, "idle", true, 0);
    }

    private IEnumerator RefreshCountDown()
    {
        while (true)
        {
            RefreshTime!.Value = ViewModel.CountDown() + InvestmentViewModel.RefreshSuffix;
            yield return new WaitForSeconds(1);
        }
    }

    private IEnumerator RefreshBubble()
    {
        var step = 0;
        while (true)
        {
            var text = BubbleText(step);
            step = (step + 1) % 4;
            // A pick whose name is unknown (a damaged save) has nothing to say.
            if (text is null) continue;
            BubbleBehavious!.SetBubbleDialogText(text, false);
            yield return new WaitForSeconds(BubbleInterval);
        }
    }

    /// <summary>The bubble's words at a step of its round of four; null when a limit-up pick has no name.</summary>
    public string? BubbleText(int step)
    {
        switch (step)
        {
            case 0:
                return _isBuy ? "做生意，低买\n高卖是基本！" : "记得要看好利润哦！";
            case 1:
            case 2:
                var name = ViewModel.GetSpecialName(step - 1);
                return name.Length == 0 ? null : "<color=red>" + name + "</color>" + ViewModel.SpecialText + "！";
            default:
                return "投资有风险，\n入市需谨慎。";
        }
    }

    private void OnOpen(OpenDealMessage message)
    {
        if (Panel!.ActiveSelf) return;
        Panel.SetActive(true);
        DealView!.Bind(message.AssetItemViewModel, message.IsBuy);
    }

    protected override void OnDismiss()
    {
        BuyView?.UnBind();
        SellView?.UnBind();
        _openDealMessage?.Dispose();
        _openDealMessage = null;
        base.OnDismiss();
    }
}
