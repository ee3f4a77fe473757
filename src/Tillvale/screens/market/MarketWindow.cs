/*
 * Connects the market's view model to the wired nodes. OnCreate binds the buttons and requests and
 * gives the crop list to a ListView, which fills pooled slots through PlaceSlot. Start greets the
 * player and writes the first bubble, Update renews the countdown, and OnDismiss releases the
 * slots. A surprise brings a callback that its queue waits for; _surpriseDone holds it until the
 * panel is closed, the next surprise replaces it, or the window is dismissed.
 */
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
    /// <summary>
    /// Null until Slots is first used and again after OnDismiss.
    /// </summary>
    private ListView<MarketItemViewModel>? _slots;
    private readonly OnceASecond _countdown = new();
    /// <summary>
    /// The voice of the last re-roll press, kept so that the next press can cut it off.
    /// </summary>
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
    public IReadOnlyList<MarketItemView> ItemViews =>
        _slots is null ? [] : [.. _slots.ViewItems.Select(o => o.GetComponent<MarketItemView>()!)];


    /// <summary>The crops the slots show, followed as the list changes.</summary>
    public ObservableList<MarketItemViewModel>? Items
    {
        // Reading never creates the slot list; setting does, and so needs ItemTemplate wired.
        get => _slots?.Items;
        set => Slots.Items = value;
    }

    protected override void OnCreate(Bundle? bundle)
    {
        var vm = ViewModel;
        var set = CreateBindingSet<MarketWindow, MarketWindowViewModel>(vm).AddDefaultBindings();
        // Shares the view model's own list, which a new round edits in place, so this is set only
        // once.
        Items = vm.PriceItems;
        // Every press speaks, the refused third one too.
        set.Bind(RefreshButton!, new SimpleCommand(() =>
        {
            vm.RefreshPrices.Execute();
            if (_refreshSoundController is { IsPlaying: true }) _refreshSoundController.Stop();
            _refreshSoundController = EngineHost.Current?.Sound.Play(_soundGroupName, MarketNpcSound2);
        }));
        set.Bind(SellAllProfitButton!, vm.SellAllProfit);
        set.Bind(SurpriseClose!, new SimpleCommand(HideSurprise));
        // Chosen once, as IsAd does not change while the window is open.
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
        // The view model judges the stock in its constructor, before its bubble request is bound
        // here, so the first words must be written by hand.
        SetBubbleText();
    }

    protected override void Update()
    {
        // Before breeding is unlocked the label keeps the layout's fixed text.
        if (!HasViewModel || !ViewModel.IsBreed) return;
        if (!_countdown.Tick(Engine.Clock.DeltaTime)) return;
        // Reading the due time also pulls it back within its interval. With 3599 seconds left the
        // label counts those down; past the due time it stays at zero.
        if (RefreshTime is not null)
            RefreshTime.Value = MarketWindowViewModel.RefreshCountdown(ViewModel.KeptNextRefreshTime(), Engine.Clock.UnixSeconds);
    }

    public void OnSurprisePriceRequest(object? sender, InteractionEventArgs<int> args)
    {
        var threshold = args.Context;
        if (SurpriseText is not null) SurpriseText.Value = "你一口气赚了超过" + Util.NumFormatG6(threshold) + "元!\n太厉害了！";
        // A surprise still shown when the next comes is over: its queue goes on.
        CompleteSurprise();
        // Stored only after the previous callback has run; the other way round, the old one would
        // be lost and this one called at once.
        _surpriseDone = args.Callback;
        if (SurpriseAnimation is { } animation)
        {
            // Shrunk before the panel is activated, so it does not flash up at full size.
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
            // Drops whatever is playing, runs "ts" once, then queues "idle" as a loop to follow
            // it.
            state.ClearTrack(0);
            state.SetAnimation(0, "ts", false);
            state.AddAnimation(0, "idle", true, 0);
        }
    }

    private void HideSurprise()
    {
        // Hidden before the callback runs, because the callback may show the next surprise at
        // once, and that one must stay visible.
        Surprise?.SetActive(false);
        CompleteSurprise();
    }

    private void CompleteSurprise()
    {
        // The field is emptied before the call, so a callback runs once and may itself lead to a
        // new surprise being stored.
        var done = _surpriseDone;
        _surpriseDone = null;
        done?.Invoke();
    }

    protected override void OnDismiss()
    {
        // Otherwise the queue would go on waiting for a panel that can no longer be closed.
        CompleteSurprise();
        _slots?.Dispose();
        _slots = null;
        base.OnDismiss();
    }

    /// <summary>
    /// Created late because the template and root are wired only after construction. Slots given
    /// back are unbound from their crop.
    /// </summary>
    private ListView<MarketItemViewModel> Slots => _slots ??= new ListView<MarketItemViewModel>(
        new SceneObjectPool(ItemTemplate!, ItemRoot, ItemTemplate!.Parent), PlaceSlot, (slot, _) => slot.GetComponent<MarketItemView>()!.Unbind());

    /// <summary>A slot takes its crop and the look of its place in the row.</summary>
    private void PlaceSlot(SceneObject slot, MarketItemViewModel item)
    {
        var view = slot.GetComponent<MarketItemView>()!;
        // The slot must already be in ViewItems, or the search runs off the end. Place 6, for
        // example, gives 6 % 4 = 2, the third in its row.
        var place = 0;
        while (!ReferenceEquals(_slots!.ViewItems[place], slot)) place++;
        view.SetRowPlace(place % SlotMaxNum, SlotSprites);
        view.Bind(item);
    }
}
