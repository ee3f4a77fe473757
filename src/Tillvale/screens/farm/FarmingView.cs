using System.Numerics;
using Tillvale.Basic.UI;
using Tillvale.Common.UI;
using Tillvale.Platform;
using Tillvale.Platform.Logging;
using Tillvale.Platform.Mvvm;
using Tillvale.Platform.UI;
using Tillvale.View.Main;

namespace Tillvale.View.Farm;

/// <summary>
/// The farm field page under the main screen: one to three plots laid out by the stage settings of their count, the
/// farmer who sows and kicks, the fertilizer button and the cow panel. As a window delegate of every window manager it
/// pauses the farm's timers while a full window covers the page.
/// </summary>
public class FarmingView : UIView, IWindowDelegate
{
    private static readonly ILog Log = LogManager.GetLogger(typeof(FarmingView));

    private FarmingViewModel? _viewModel;
    private IDisposable? _mainUIFocusMessage;
    private Vector2 _rbOriginPos;
    private Vector2 _originResolution;
    private bool _delegateAdded;

    [Wired] public SceneObject? Cow { get; set; }
    [Wired] public FarmlandView[] Farmlands { get; set; } = [];
    [Wired] public Button? Fertilization { get; set; }
    [Wired] public Text? FertilizerCount { get; set; }
    [Wired] public Button? CowButton { get; set; }
    [Wired] public Slider? CowSlider { get; set; }

    /// <summary>The page's canvas: its size is the reference resolution, and it is drawn back at the screen's size.</summary>
    [Wired] public SceneObject? Stage { get; set; }

    [Wired] public Image? BackgroundImage { get; set; }
    [Wired] public Image? GroundImage { get; set; }
    [Wired] public SceneObject? FarmlandRoot { get; set; }
    [Wired] public CharacterAnimator? CharacterAnimator { get; set; }

    /// <summary>Replayed whenever the page gets the focus.</summary>
    [Wired] public PresetAnimation? RbAnimation { get; set; }

    /// <summary>One setting per plot count, entry n − 1 for n plots.</summary>
    public IReadOnlyList<FarmlandStageSetting> StageSettings { get; set; } = FarmlandStageSettings.Shipped;

    public FarmingViewModel? ViewModel => _viewModel;

    /// <summary>The setting in use: the one of the plot count, or the last when there are fewer settings.</summary>
    public FarmlandStageSetting CurrentStageSetting =>
        StageSettings.Count == 0
            ? FarmlandStageSettings.Plain
            : StageSettings[FarmingViewModel.StageIndex(_viewModel?.Farmlands.Count ?? 0, StageSettings.Count)];

    protected override void Awake() => _originResolution = Canvas.DefaultReference;

    protected override void Start() => Initialize();

    /// <summary>Set-up, once, on the page's first frame (or before it, when something needs the page ready).</summary>
    public void Initialize()
    {
        if (_viewModel is not null) return;
        if (ApplicationContext.Current?.GetService<Logic.Farming.FarmingService>() is null)
        {
            // The page needs the farm scene's services; a scene that failed to start them leaves it empty.
            Log.Error("The farm page has no farming service: it stays empty");
            return;
        }
        var vm = new FarmingViewModel();
        _viewModel = vm;
        var set = CreateBindingSet<FarmingView, FarmingViewModel>(vm);
        set.BindRequest(vm.UpdateFarmlandsLayout, OnUpdateLayoutRequest);
        set.BindProperty(vm, nameof(vm.IsCowShown), () => vm.IsCowShown, shown => Cow!.SetActive(shown));
        set.BindProperty(vm, nameof(vm.FertilizationEnabled), () => vm.FertilizationEnabled, shown => Fertilization!.SceneObject.SetActive(shown));
        set.Bind(Fertilization!, vm.Fertilize);
        set.Bind(FertilizerCount!, vm.FertilizerCount, c => c.ToString(System.Globalization.CultureInfo.InvariantCulture));
        set.Bind(CowButton!, vm.CowEvent);
        set.Build();
        UpdateLayout();
        if (vm.IsCowShown) UpdateCowEvent();
        _rbOriginPos = RbAnimation!.TargetRect.AnchoredPosition;
        CharacterAnimator!.SetSkinStyle(CurrentStageSetting.GrayCharacter ? CharacterAnimator.SkinStyle.Gray : CharacterAnimator.SkinStyle.Colored);
        // Set after the first layout: binding the plots at start sows nothing.
        foreach (var plot in Farmlands)
        {
            plot.OnSeed = view => CharacterAnimator.Seed(view.SceneObject.RectTransform!, false);
            plot.OnCatchAnimal = animal => CharacterAnimator.Kick(animal.SceneObject.RectTransform!, false);
        }
        FocusAnimation();
        _mainUIFocusMessage = this.Subscribe<MainUIFocusMessager>(OnMainUIFocus);
        WindowManagerPro.AddGlobalDelegate(this);
        _delegateAdded = true;
    }

    protected override void Update()
    {
        if (Cow is { ActiveSelf: true }) UpdateCowEvent();
    }

    /// <summary>Lays the plots out for the view model's list with the setting of its count.</summary>
    public void UpdateLayout()
    {
        var lands = _viewModel?.Farmlands ?? [];
        var setting = CurrentStageSetting;
        Log.InfoFormat("Lay out {0} plot(s) with the stage setting of {1}", lands.Count, setting.PlotCount);
        ApplyStageSetting(setting);
        for (var i = 0; i < Farmlands.Length; i++)
        {
            var plot = Farmlands[i];
            if (i < lands.Count)
            {
                plot.SceneObject.SetActive(true);
                var bound = plot.ViewModel?.Model;
                if (plot.IsBound && !ReferenceEquals(bound, lands[i])) plot.UnBind();
                if (!plot.IsBound) plot.Bind(lands[i]);
            }
            else
            {
                if (plot.IsBound) plot.UnBind();
                plot.SceneObject.SetActive(false);
            }
        }
        ApplyCanvasScale(setting.Scale);
    }

    /// <summary>The queued layout request: the layout, then the queue's completion, so the queue goes on.</summary>
    public void OnUpdateLayoutRequest(object? sender, InteractionEventArgs args)
    {
        try
        {
            UpdateLayout();
        }
        finally
        {
            args.Callback?.Invoke();
        }
    }

    /// <summary>The look of one setting: the ground, the background, the farmer's place and skin, the plots' places and land.</summary>
    public void ApplyStageSetting(FarmlandStageSetting s)
    {
        GroundImage!.SpriteKey = s.Ground;
        FarmlandRoot!.RectTransform!.LocalPosition = s.GroundPosition;
        GroundImage.SetNativeSize();
        PlaceTools(s.GroundPosition);
        BackgroundImage!.SpriteKey = s.Background;
        CharacterAnimator!.SetSkinStyle(s.GrayCharacter ? CharacterAnimator.SkinStyle.Gray : CharacterAnimator.SkinStyle.Colored);
        s.CharacterPosition.ApplyTo(CharacterAnimator.IdleTrans);
        for (var i = 0; i < Farmlands.Length; i++)
        {
            var plot = Farmlands[i];
            if (i < s.FarmlandPosition.Count) plot.SceneObject.RectTransform!.LocalPosition = s.FarmlandPosition[i];
            if (i < s.Farmlands.Count && plot.LandImage is { } land)
            {
                land.SpriteKey = s.Farmlands[i];
                land.SetNativeSize();
            }
        }
    }

    /// <summary>The tools stand inside the field's drawn border at its top right, whatever the field's size.</summary>
    private void PlaceTools(Vector3 groundAt)
    {
        if (Cow?.Parent?.RectTransform is not { } tools || GroundImage?.RectTransform is not { } ground) return;
        var size = ground.SizeDelta;
        var inset = size.X * FarmingLayout.ToolsInset;
        tools.AnchorMin = tools.AnchorMax = new Vector2(0.5f, 0.5f);
        tools.Pivot = new Vector2(1, 1);
        tools.AnchoredPosition = new Vector2(groundAt.X + size.X / 2 - inset, groundAt.Y + size.Y / 2 - inset);
    }

    // The page canvas's reference is widened by the factor: what is on it is drawn that much smaller.
    private void ApplyCanvasScale(float scale)
    {
        if (Stage?.RectTransform is not { } stage || scale <= 0) return;
        var reference = new Vector2(scale * _originResolution.X, _originResolution.Y);
        var factor = _originResolution.X / reference.X;
        stage.SizeDelta = _originResolution / factor;
        stage.LocalScale = new Vector3(factor, factor, 1);
    }

    private void UpdateCowEvent()
    {
        if (_viewModel is null || CowSlider is null) return;
        var state = _viewModel.UpdateCowEvent(Engine.Clock.UnixSeconds);
        CowSlider.SceneObject.SetActive(state.SliderShown);
        if (state.SliderShown) CowSlider.Value = state.SliderValue;
    }

    private void OnMainUIFocus(MainUIFocusMessager message)
    {
        if (message.IsFocus) FocusAnimation();
    }

    private void FocusAnimation()
    {
        if (RbAnimation is not { } animation) return;
        animation.TargetRect.AnchoredPosition = _rbOriginPos;
        animation.Play(true);
    }

    Bundle? IWindowDelegate.OnCreate(IWindow window, Bundle? bundle) => bundle;

    void IWindowDelegate.OnShown(IWindow window)
    {
        if (window.WindowType == WindowType.FULL) _viewModel?.PauseTimer(window.Name, true);
    }

    void IWindowDelegate.OnDismissed(IWindow window)
    {
        if (window.WindowType == WindowType.FULL) _viewModel?.PauseTimer(window.Name, false);
    }

    protected override void OnDestroy()
    {
        _mainUIFocusMessage?.Dispose();
        _mainUIFocusMessage = null;
        if (_delegateAdded) WindowManagerPro.RemoveGlobalDelegate(this);
        _delegateAdded = false;
        foreach (var plot in Farmlands)
            if (!plot.IsDestroyed) plot.UnBind();
        _viewModel?.Dispose();
        _viewModel = null;
        base.OnDestroy();
    }
}
