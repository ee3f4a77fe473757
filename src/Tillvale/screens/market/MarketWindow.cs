using System.Numerics;
using Tillvale.Basic.Interaction;
using Tillvale.Basic.UI;
using Tillvale.Common;
using Tillvale.Common.UI;
using Tillvale.Platform;
using Tillvale.Platform.Audio;
using Tillvale.Platform.Media.Skeleton;
using Tillvale.Platform.Mvvm;
using Tillvale.Platform.UI;

namespace Tillvale.View.Market;

/// <summary>
/// The market: the crops of this round in rows of four, selling, re-rolling the prices, the surprise for big
/// sales and the market character who comments on the stock.
/// </summary>
public class MarketWindow : Window<MarketWindowViewModel>
{
    public const int SlotMaxNum = 4;
    public const string InvalidRefreshTitle = "提示";
    public const string InvalidRefreshMessage = "不要瞎混, 回家种地!";
    public const string InvalidRefreshButton = "噢";

    private readonly string _soundGroupName = "Market";
    private readonly List<MarketItemView> _itemViews = [];
    private SceneObjectPool? _pool;
    private float _deltaTime;
    private SoundController? _refreshSoundController;
    private Action? _surpriseDone;

    [Wired] public SceneObject? ItemRoot { get; set; }

    /// <summary>The slot template; it carries a <see cref="MarketItemView"/>.</summary>
    [Wired] public SceneObject? ItemTemplate { get; set; }

    [Wired] public Button? RefreshButton { get; set; }
    [Wired] public Button? SellAllProfitButton { get; set; }
    [Wired] public BubbleDialogBehavious? BubbleDialog { get; set; }
    [Wired] public SceneObject? Surprise { get; set; }
    [Wired] public Text? SurpriseText { get; set; }

    /// <summary>Hides the surprise panel again.</summary>
    [Wired] public Button? SurpriseClose { get; set; }

    /// <summary>Slot backgrounds: 0 the end of a row, 1 the middle.</summary>
    [Wired] public string[] SlotSprites { get; set; } = [];

    [Wired] public SkeletonGraphic? CharaSkeleton { get; set; }
    [Wired] public StateAnimation? SurpriseAnimation { get; set; }
    [Wired] public Text? RefreshTime { get; set; }
    [Wired] public Image? RefreshImage { get; set; }

    /// <summary>The re-roll button's sprites: 0 with the ad mark, 1 plain.</summary>
    [Wired] public string[] RefreshSprites { get; set; } = [];

    public string MarketNpcSound1 { get; set; } = "s_marketnpc_1";
    public string MarketNpcSound2 { get; set; } = "s_marketnpc_2";

    /// <summary>The slots in screen order.</summary>
    public IReadOnlyList<MarketItemView> ItemViews => _itemViews;

    public MarketWindow() => WindowType = WindowType.FULL;

    /// <summary>Lays the slots out for the list; the getter has nothing to give.</summary>
    public IReadOnlyList<MarketItemViewModel>? Items
    {
        get => null;
        set => LayOut(value);
    }

    protected override void OnCreate(Bundle? bundle)
    {
        var vm = ViewModel;
        var set = CreateBindingSet<MarketWindow, MarketWindowViewModel>(vm).AddDefaultBindings();
        set.BindProperty(vm, nameof(vm.PriceItems), () => vm.PriceItems, items => Items = items);
        // Every press speaks, the refused third one too.
        set.Bind(RefreshButton!, new SimpleCommand(() =>
        {
            vm.RefreshPrices.Execute();
            if (_refreshSoundController is { IsPlaying: true }) _refreshSoundController.Stop();
            _refreshSoundController = EngineHost.Current?.Sound.Play(_soundGroupName, MarketNpcSound2);
        }));
        set.Bind(SellAllProfitButton!, vm.SellAllProfit);
        set.Bind(SurpriseClose!, new SimpleCommand(HideSurprise));
        RefreshImage!.SpriteKey = RefreshSprites[vm.IsAd ? 0 : 1];
        set.BindRequest(vm.InValidRefreshResultRequest, OnInvalidRefreshResultRequest);
        set.BindRequest(vm.SetBubbleTextRequest, SetBubbleText);
        set.BindRequest(vm.SurprisePriceRequest, OnSurprisePriceRequest);
        set.Build();
    }

    protected override void Start()
    {
        base.Start();
        UiSound.Play(_soundGroupName, MarketNpcSound1);
        SetBubbleText();
    }

    protected override void Update()
    {
        if (!HasViewModel || !ViewModel.IsBreed) return;
        _deltaTime -= Engine.Clock.DeltaTime;
        if (_deltaTime >= 0) return;
        _deltaTime = 1;
        if (RefreshTime is not null)
            RefreshTime.Value = MarketWindowViewModel.RefreshCountdown(ViewModel.KeptNextRefreshTime(), Engine.Clock.UnixSeconds);
    }

    public void OnSurprisePriceRequest(object? sender, InteractionEventArgs<int> args)
    {
        var threshold = args.Context;
        if (SurpriseText is not null) SurpriseText.Value = "你一口气赚了超过" + Util.NumFormatG6(threshold) + "元!\n太厉害了！";
        // A surprise still shown when the next comes is over: its queue goes on.
        CompleteSurprise();
        _surpriseDone = args.Callback;
        if (SurpriseAnimation is { } animation)
        {
            animation.TargetRect.LocalScale = Vector3.Zero;
            animation.Play(true);
        }
        Surprise?.SetActive(true);
    }

    public void OnInvalidRefreshResultRequest(object? sender, InteractionEventArgs args) =>
        new OpenDialogAction().Action(new OpenDialogContext(InvalidRefreshTitle, InvalidRefreshMessage, InvalidRefreshButton, false), null);

    public void SetBubbleText(object? sender, InteractionEventArgs args) => SetBubbleText();

    private void SetBubbleText()
    {
        if (!IsActiveAndEnabled || !HasViewModel) return;
        BubbleDialog?.SetBubbleDialogText(ViewModel.BubbleText, true);
        if (CharaSkeleton?.AnimationState is { } state)
        {
            state.ClearTrack(0);
            state.SetAnimation(0, "ts", false);
            state.AddAnimation(0, "idle", true, 0);
        }
    }

    private void HideSurprise()
    {
        Surprise?.SetActive(false);
        CompleteSurprise();
    }

    private void CompleteSurprise()
    {
        var done = _surpriseDone;
        _surpriseDone = null;
        done?.Invoke();
    }

    protected override void OnDismiss()
    {
        CompleteSurprise();
        foreach (var view in _itemViews) view.Unbind();
        _itemViews.Clear();
        _pool?.Dispose();
        base.OnDismiss();
    }

    private SceneObjectPool? Pool =>
        _pool ??= ItemTemplate is null ? null : new SceneObjectPool(ItemTemplate, ItemRoot, ItemTemplate.Parent);

    private void LayOut(IReadOnlyList<MarketItemViewModel>? value)
    {
        var pool = Pool;
        if (value is null)
        {
            foreach (var view in _itemViews)
            {
                view.Unbind();
                pool?.Free(view.SceneObject);
            }
            _itemViews.Clear();
            return;
        }
        for (var i = _itemViews.Count - 1; i >= value.Count; i--)
        {
            var view = _itemViews[i];
            view.Unbind();
            pool?.Free(view.SceneObject);
            _itemViews.RemoveAt(i);
        }
        for (var i = 0; i < value.Count; i++)
        {
            MarketItemView view;
            if (i < _itemViews.Count)
            {
                view = _itemViews[i];
                view.Unbind();
            }
            else
            {
                if (pool?.Allocate().GetComponent<MarketItemView>() is not { } made) return;
                view = made;
                view.SceneObject.SetAsLastSibling();
                view.SetRowPlace(_itemViews.Count % SlotMaxNum, SlotSprites);
                _itemViews.Add(view);
            }
            view.Bind(value[i]);
        }
    }
}
