using System.Globalization;
using Configs;
using Tillvale.Basic.UI;
using Tillvale.Platform;
using Tillvale.Platform.Media.Particles;
using Tillvale.Platform.Mvvm;
using Tillvale.Platform.UI;

namespace Tillvale.View.Breed;

/// <summary>
/// One pooled row of the breeding page: it shows the layout of its row's state (owned, for sale, to come),
/// the item's picture (a dark silhouette until owned, gently bobbing once owned) and a coin burst on a feed
/// or an unlock.
/// </summary>
public class BreedItemView : UIView
{
    public const string SoundGroupName = "General";
    public const string CoinSound = "s_coin1";

    private BreedItemViewModel? _itemViewModel;
    private BindingSet? _bindings;
    private float _bob;

    [Wired] public Image? IconImg { get; set; }
    [Wired] public SceneObject? LockNode { get; set; }
    [Wired] public SceneObject? UnlockNode { get; set; }
    [Wired] public SceneObject? NotGetNode { get; set; }
    [Wired] public SceneObject? TargetTag { get; set; }
    [Wired] public ParticleSystem? CoinParticle { get; set; }
    [Wired] public BreedItemLockView? LockView { get; set; }
    [Wired] public BreedUnlockItemView? UnlockView { get; set; }

    public BreedItemViewModel? ItemViewModel => _itemViewModel;

    public void Bind(BreedItemViewModel vm)
    {
        _itemViewModel = vm;
        Init(vm);
    }

    private void Init(BreedItemViewModel vm)
    {
        SceneObject.Name = vm.Id.ToString(CultureInfo.InvariantCulture);
        // Pooled rows change items: their buttons' tags follow the item they show.
        SetTag(UnlockView?.FreedBtn, BreedLayouts.FeedTag(vm.Id));
        SetTag(LockView?.LockBtn, BreedLayouts.UnlockTag(vm.Id));
        var set = _bindings = this.CreateBindingSet(vm);
        switch (vm.State)
        {
            case BreedItemViewModel.ItemState.Unlock:
                ShowLayout(unlock: true);
                set.BindRequest(vm.UnlockRequest, OnUnlockResultRequest);
                UnlockView?.BindUnlockItem(vm);
                break;
            case BreedItemViewModel.ItemState.Lock:
                ShowLayout(locked: true);
                set.BindRequest(vm.UnlockRequest, OnUnlockResultRequest);
                LockView?.BindLockItem(vm);
                break;
            default:
                ShowLayout(notGet: true);
                LockView?.BindNotGetItem(vm);
                set.BindRequest(vm.TurnOnRequest, OnTurnOnResultRequest);
                set.BindRequest(vm.UnlockRequest, OnUnlockResultRequest);
                break;
        }

        set.BindProperty(vm, nameof(BreedItemViewModel.IsTarget), () => vm.IsTarget, on => TargetTag?.SetActive(on));
        set.BindRequest(vm.UpgradeRequest, (_, _) => PlayCoinParticle());
        LoadIcon();
        set.Build();
    }

    private static void SetTag(Component? button, string tag)
    {
        if (button?.GetComponent<Tutorial.NodeTagger>() is { } tagger) tagger.Tag = tag;
    }

    private void ShowLayout(bool unlock = false, bool locked = false, bool notGet = false)
    {
        UnlockNode?.SetActive(unlock);
        LockNode?.SetActive(locked);
        NotGetNode?.SetActive(notGet);
    }

    /// <summary>The item's picture: in colour once owned, a silhouette before.</summary>
    public void LoadIcon()
    {
        if (IconImg is null || _itemViewModel is not { } vm) return;
        IconImg.SpriteKey = AtlasName.SpriteKey(AtlasName.BreedItem, vm.Icon);
        var owned = vm.State == BreedItemViewModel.ItemState.Unlock;
        IconImg.Color = owned ? Color.White : Palette.Ink;
        var (scale, y) = FigurePlacement(vm);
        if (IconImg.RectTransform is { } rt)
        {
            rt.LocalScale = new System.Numerics.Vector3(scale, scale, 1);
            rt.AnchoredPosition = new System.Numerics.Vector2(0, y * 0.25f);
        }
    }

    // The figure's size and height on the row, as its crop or animal row gives them.
    private static (float Scale, float Y) FigurePlacement(BreedItemViewModel vm)
    {
        if (vm.IsPlant && ConfigManager.CropPropertyTable.TryGetValue(vm.Id, out var crop)) return (Clamp(crop.SkeletonScale), crop.SkeletonPosy);
        if (!vm.IsPlant && ConfigManager.AnimalPropertyTable.TryGetValue(vm.Id, out var animal)) return (Clamp(animal.SkeletonScale), animal.SkeletonPosy);
        return (1f, 0f);

        static float Clamp(float s) => s > 0 ? Math.Clamp(s, 0.7f, 1.1f) : 1f;
    }

    public void PlayCoinParticle()
    {
        CoinParticle?.Play();
        UiSound.Play(SoundGroupName, CoinSound);
    }

    private void OnUnlockResultRequest(object? sender, InteractionEventArgs e)
    {
        if (_itemViewModel is not { } vm) return;
        ShowLayout(unlock: true);
        LoadIcon();
        LockView?.UnBindLockItem(vm);
        UnlockView?.BindUnlockItem(vm);
        PlayCoinParticle();
    }

    private void OnTurnOnResultRequest(object? sender, InteractionEventArgs e)
    {
        if (_itemViewModel is not { } vm) return;
        ShowLayout(locked: true);
        LockView?.UnBindLockItem(vm);
        LockView?.BindLockItem(vm);
    }

    public void UnBind(BreedItemViewModel vm)
    {
        _bindings?.Dispose();
        _bindings = null;
        if (vm.State == BreedItemViewModel.ItemState.Unlock) UnlockView?.UnBindUnlockItem(vm);
        else LockView?.UnBindLockItem(vm);
        // An owned row that was unlocked while shown has both bound: clear both.
        UnlockView?.UnBindUnlockItem(vm);
        _itemViewModel = null;
    }

    protected override void Update()
    {
        // Owned items breathe a little; silhouettes stand still.
        if (IconImg?.RectTransform is not { } rt || _itemViewModel?.State != BreedItemViewModel.ItemState.Unlock) return;
        _bob += (EngineHost.Current?.Clock.DeltaTime ?? 0f) * 3f;
        var s = rt.LocalScale.X;
        rt.LocalScale = new System.Numerics.Vector3(s, s * (1f + 0.04f * MathF.Sin(_bob)), 1);
    }
}

/// <summary>The layout of a row for sale (its unlock button and price) and the text of a row still to come.</summary>
public class BreedItemLockView : UIView
{
    private BindingSet? _bindings;

    [Wired] public Button? LockBtn { get; set; }
    [Wired] public Text? NeedText { get; set; }
    [Wired] public Text? NotGetText { get; set; }
    [Wired] public Text? NameText { get; set; }

    public void BindLockItem(BreedItemViewModel vm)
    {
        UnBindLockItem(vm);
        var set = _bindings = this.CreateBindingSet(vm);
        set.Bind(LockBtn!, vm.UnlockCommand);
        NeedText!.Value = BreedTexts.UnlockPrice(vm.UnLockCost);
        NameText!.Value = vm.Name;
        set.Build();
    }

    public void BindNotGetItem(BreedItemViewModel vm)
    {
        UnBindLockItem(vm);
        var set = _bindings = this.CreateBindingSet(vm);
        set.Bind(NotGetText!, vm.ObservableNotGetStr);
        set.Build();
    }

    public void UnBindLockItem(BreedItemViewModel vm)
    {
        _bindings?.Dispose();
        _bindings = null;
    }
}

/// <summary>
/// The layout of an owned row: next feed price, name and level, output, the feed button and the coin clock,
/// which pays one batch of the item's coins every interval while the row is shown.
/// </summary>
public class BreedUnlockItemView : UIView
{
    // The next feed's price reads dark while it can be paid, faded while it cannot.
    private static readonly Color PriceAffordable = Palette.Ink;
    private static readonly Color PriceTooDear = Palette.InkSoft.WithAlpha(0.55f);

    private BreedItemViewModel? _breedItemViewModel;
    private ObservableProperty<float>? _observableCountTime;
    private IDisposable? _countTimeListener;
    private BindingSet? _bindings;
    private CoinClock? _clock;

    [Wired] public Text? CoinCost { get; set; }
    [Wired] public Text? NameAndLevel { get; set; }
    [Wired] public Text? CoinProduce { get; set; }
    [Wired] public Button? FreedBtn { get; set; }
    [Wired] public Slider? CoinProgress { get; set; }

    /// <summary>The row's coin clock, while an owned row is bound.</summary>
    public CoinClock? Clock => _clock;

    public void BindUnlockItem(BreedItemViewModel vm)
    {
        UnBindUnlockItem(vm);
        _breedItemViewModel = vm;
        var set = _bindings = this.CreateBindingSet(vm);
        set.Bind(CoinCost!, vm, v => v.CoinCost, cost => BreedTexts.FeedPrice(vm.FreedStr, cost))
            .BindProperty(vm, nameof(BreedItemViewModel.IsEnable), () => vm.IsEnable, on => CoinCost!.Color = on ? PriceAffordable : PriceTooDear)
            .Bind(NameAndLevel!, vm.ObservableLevel, level => BreedTexts.NameAndLevel(vm.Name, level))
            .Bind(CoinProduce!, vm, v => v.CoinProduce, BreedTexts.Produce)
            .Bind(FreedBtn!, vm.FreedCommand);
        InitCountDown(vm);
        set.Build();
    }

    private void InitCountDown(BreedItemViewModel vm)
    {
        _observableCountTime = vm.ObservableCountTime;
        _clock = new CoinClock(_observableCountTime.Value);
        _countTimeListener = _observableCountTime.Subscribe(OnCountTimeChanged);
        if (CoinProgress is not null) CoinProgress.Value = 0;
    }

    private void OnCountTimeChanged(float interval)
    {
        _clock?.OnIntervalChanged(interval);
        if (CoinProgress is not null && _clock is not null) CoinProgress.Value = _clock.Progress;
    }

    public void UnBindUnlockItem(BreedItemViewModel vm)
    {
        _countTimeListener?.Dispose();
        _countTimeListener = null;
        _observableCountTime = null;
        _clock = null;
        _bindings?.Dispose();
        _bindings = null;
        _breedItemViewModel = null;
    }

    protected override void Update()
    {
        if (_clock is null || _breedItemViewModel is not { } vm) return;
        var dt = EngineHost.Current?.Clock.DeltaTime ?? 0f;
        if (_clock.Tick(dt)) vm.OnProduceCoin();
        if (CoinProgress is not null) CoinProgress.Value = _clock.Progress;
    }
}
