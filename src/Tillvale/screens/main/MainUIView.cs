/*
 * Runs the main screen's overlay: Initialize creates the view model, wires the tabs, binds the
 * controls, fills the pools and subscribes to the messages of other screens. A tab tap moves the
 * focus first and then opens the tab's window, while the window manager's callbacks move the focus
 * when a window is shown or closed by other means. Both paths end in the tabs' state handlers,
 * which animate the tab and switch its music. The home tab's handler also sets _isFocusedMain, the
 * flag that gates the target button, the barrage and the theme. OnDestroy undoes the
 * subscriptions, the window routing and the sounds.
 */
using System.Globalization;
using Configs;
using Tillvale.Basic.Injection;
using Tillvale.Basic.Interaction;
using Tillvale.Basic.UI;
using Tillvale.Common;
using Tillvale.Common.UI;
using Tillvale.Platform;
using Tillvale.Platform.Audio;
using Tillvale.Platform.Logging;
using Tillvale.Platform.Media.Particles;
using Tillvale.Platform.Mvvm;
using Tillvale.Platform.UI;
using Tillvale.Tutorial;
using Tillvale.View.Market;

namespace Tillvale.View.Main;

/// <summary>
/// The main screen: the overlay over the farm or the breeding farm with the counters, the unlockable buttons, the
/// bars, the barrage and the tab bar. The four tab windows open in its own window manager.
/// </summary>
public partial class MainUIView : UIView, IWindowDelegate
{
    /// <summary>
    /// The home tab's place in Animations and IconAnimations; the window tabs take 1 to 4, in the
    /// order of TabWindows.
    /// </summary>
    public const int MainIndex = 0;

    /// <summary>The tab windows, in tab order after the main page; their names are routed to this screen's manager.</summary>
    public static readonly string[] TabWindows = [WindowName.Mail, WindowName.Relax, WindowName.Market, WindowName.Investment];

    public const string MailLockNotice = "开启第2块田后开启";
    public const string RelaxLockNotice = "获得养殖场之后开启";
    public const string InvestmentLockNotice = "完成第3章任务后开启";

    private static readonly ILog Log = LogManager.GetLogger(typeof(MainUIView));

    /// <summary>
    /// Doubles as the "already set up" mark: Initialize returns when it is set, and Update does
    /// nothing until then.
    /// </summary>
    private MainUIViewModel? _viewModel;
    private IFloatingWordService? _floating;
    private IDisposable? _coinDisposable;
    private IDisposable? _cropDisposable;
    private IDisposable? _themeDisposable;
    private bool _isFocusedMain;
    /// <summary>
    /// This and _mapped record what InitNavigator registered, so OnDestroy takes back just that.
    /// </summary>
    private bool _delegateAdded;
    private bool _mapped;
    private readonly string _soundGroupName = "General";
    /// <summary>
    /// The music handles are null until the first play, or when there is no sound manager. A
    /// stopped voice is not resumed: the next focus starts a new loop and stores its handle here.
    /// </summary>
    private SoundController? _mainController;
    private SoundController? _marketController;
    private SoundController? _relaxController;

    // Layout references.
    [Wired] public Image? MainImg { get; set; }
    [Wired] public string? BreedSpr { get; set; }
    [Wired] public Text? MainText { get; set; }
    [Wired] public TabViewNavigator? MainNavigator { get; set; }
    [Wired] public TabViewNavigator? MailNavigator { get; set; }
    [Wired] public TabViewNavigator? RelaxNavigator { get; set; }
    [Wired] public TabViewNavigator? MarketNavigator { get; set; }
    [Wired] public TabViewNavigator? InvestmentNavigator { get; set; }
    /// <summary>
    /// The covers are active while their tab is locked; OnNavigatorDisable switches them from the
    /// navigator's Enabled.
    /// </summary>
    [Wired] public SceneObject? MailDisable { get; set; }
    [Wired] public SceneObject? RelaxDisable { get; set; }
    [Wired] public SceneObject? MarketDisable { get; set; }
    [Wired] public SceneObject? InvestmentDisable { get; set; }
    [Wired] public Button? SettingBtn { get; set; }
    [Wired] public Button? TargetEntry { get; set; }
    [Wired] public Button? MapEntry { get; set; }
    [Wired] public Button? MarketEntry { get; set; }
    [Wired] public Button? RankEntry { get; set; }
    [Wired] public Button? MailEntry { get; set; }
    [Wired] public Button? RelaxEntry { get; set; }
    [Wired] public Slider? MailProcess { get; set; }
    [Wired] public Slider? RelaxSlider { get; set; }
    [Wired] public Text? GoldCount { get; set; }
    [Wired] public Text? DiamondCount { get; set; }
    [Wired] public SceneObject? Crop { get; set; }
    [Wired] public SceneObject? Bullet { get; set; }
    [Wired] public SceneObject? BulletNode { get; set; }
    [Wired] public SceneObject? SettingNode { get; set; }
    [Wired] public SceneObject? MTObj { get; set; }
    [Wired] public SceneObject? MBObj { get; set; }
    /// <summary>
    /// Indexed by tab like IconAnimations, so the order must match the indexes passed to
    /// TapAnimation.
    /// </summary>
    [Wired] public StateAnimation[] Animations { get; set; } = [];
    [Wired] public StateAnimation[] IconAnimations { get; set; } = [];
    [Wired] public StateAnimation? TargetAnimation { get; set; }
    [Wired] public StateAnimation? LBAnimation { get; set; }
    [Wired] public Tillvale.View.Leaderboard.FloatLeaderboardView? RankBadge { get; set; }
    [Wired] public PunchAnimation? TargetPunch { get; set; }
    /// <summary>
    /// Breeding pictures by position: 0 for the map button, 1 for the rank button. In a shorter
    /// array the missing one leaves its button's picture as it is.
    /// </summary>
    [Wired] public string[] LBSprites { get; set; } = [];
    [Wired] public ParticleSystem? CoinParticle { get; set; }
    [Wired] public WindowManagerPro? TabWindowManager { get; set; }
    [Wired] public TabView? TabBar { get; set; }
    [Wired] public GoalView? Goal { get; set; }

    /// <summary>The theme of the main page; the layout may name another.</summary>
    public string MainTheme { get; set; } = "m_main_theme";

    public MainUIViewModel? ViewModel => _viewModel;

    /// <summary>The main tab has the focus.</summary>
    public bool IsFocusedMain => _isFocusedMain;

    /// <summary>
    /// Looked up at each use; without a running host it is null and the calls on it are skipped.
    /// </summary>
    private static SoundManager? Sound => EngineHost.Current?.Sound;

    protected override void Start() => Initialize();

    /// <summary>Set-up, once, before the first frame's update.</summary>
    public void Initialize()
    {
        if (_viewModel is not null) return;
        _floating = ApplicationContext.Current?.GetService<IFloatingWordService>();
        _viewModel = new MainUIViewModel();
        // Must run before InitNavigator: the first focus reaches TapAnimation, which indexes the
        // arrays filled here. OnBreed then replaces the lower-left rest place with the raised one.
        InitAnimationBy();
        // A farm that is already in its breeding stage gets the look without the settling
        // animation; the request bound in Bind passes true and plays it.
        if (_viewModel.IsBreed()) OnBreed(false);
        // Started before the tabs are set up, so the home tab's first focus finds the theme
        // playing and does not start a second voice.
        _mainController = Sound?.PlayLoop(_soundGroupName, MainTheme);
        // The handlers go on before Bind, because the bindings set each navigator's Enabled and
        // the covers follow through EnabledHandler.
        InitNavigator();
        Bind(_viewModel);
        // ShowBullet returns without an item when the pool is missing, so the pools come first.
        // The first item shows at once and the next one after BulletRepeatTime.
        InitPools();
        _bulletTime = BulletRepeatTime;
        ShowBullet();
        _coinDisposable = this.Subscribe<PlayCoinParticle>(_ => PlayCoinBurst());
        // A main screen out of sight lets the crop go unflown.
        _cropDisposable = this.Subscribe<FlyCropToMarket>(m =>
        {
            if (SceneObject.ActiveInHierarchy) PlayReceiveCropAnimation(m.Picture, m.From);
        });
        _themeDisposable = this.Subscribe<ResumeMainTheme>(_ =>
        {
            // Off the home tab the theme waits for the tab's focus.
            if (_isFocusedMain && _mainController is not { IsPlaying: true }) _mainController = Sound?.PlayLoop(_soundGroupName, MainTheme);
        });
    }

    /// <summary>
    /// Most controls are optional: one the layout left out gets no binding. Nothing here sets the
    /// market navigator's Enabled, and its cover has no notice in the list below.
    /// </summary>
    private void Bind(MainUIViewModel vm)
    {
        var set = CreateBindingSet<MainUIView, MainUIViewModel>(vm);
        set.BindRequest(vm.BreedRequest, (_, _) => OnBreed(true));
        if (GoldCount is { } gold) set.Bind(gold, vm.GoldCount, Util.NumFormatG6);
        if (DiamondCount is { } diamond) set.Bind(diamond, vm.DiamondCount, d => d.ToString(CultureInfo.InvariantCulture));
        if (SettingBtn is { } setting) set.Bind(setting, vm.OpenSettingWindow);
        if (TargetEntry is { } target) set.Bind(target, vm.OpenGoalWindow);
        if (MapEntry is { } map) set.Bind(map, vm.OpenMapWindow);
        if (RankEntry is { } rank) set.Bind(rank, vm.OpenRankWindow);
        if (Goal?.OpenButton is { } goal) set.Bind(goal, vm.OpenGoalWindow);
        if (MailProcess is { } mailBar) set.Bind(vm.MailProcessValue, v => mailBar.SetValueWithoutNotify(v));
        // Setting Enabled also shows or hides the tab's cover, through the handler WindowTab
        // installed.
        set.Bind(vm.MailActive, v => SetNavigatorEnabled(MailNavigator, v));
        set.Bind(vm.MailActive, _ => UpdateMailEntry());
        set.Bind(vm.MailEnable, _ => UpdateMailEntry());
        set.Bind(vm.RelaxActive, v => SetNavigatorEnabled(RelaxNavigator, v));
        set.Bind(vm.RelaxActive, v =>
        {
            // Until slacking off is unlocked neither its bar nor its entry shows; the refresh shows them after.
            if (v) return;
            RelaxSlider?.SceneObject.SetActive(false);
            RelaxEntry?.SceneObject.SetActive(false);
        });
        set.Bind(vm.InvestmentActive, v => SetNavigatorEnabled(InvestmentNavigator, v));
        set.BindRequest(vm.ShowMarketEventsRequest, OnShowMarketEventsRequest);
        set.BindRequest(vm.ShowMarketEventsSimpleRequest, OnShowMarketEventsSimpleRequest);
        set.BindRequest(vm.ShowEnterMarketTipsRequest, OnShowEnterMarketTips);
        set.BindRequest(vm.PlayTargetPunchRequest, (_, _) => PlayTargetPunch());
        // The bars' entries lead to their tabs; a locked tab's cover floats why it is locked.
        set.Bind(MailEntry!, new SimpleCommand(() => ClickTab(MailNavigator)));
        set.Bind(RelaxEntry!, new SimpleCommand(() => ClickTab(RelaxNavigator)));
        foreach (var (cover, notice) in new[] { (MailDisable, MailLockNotice), (RelaxDisable, RelaxLockNotice), (InvestmentDisable, InvestmentLockNotice) })
            if (cover?.GetComponent<Button>() is { } button) set.Bind(button, new SimpleCommand(() => _floating?.ShowNow(notice)));
        set.Bind(vm.NavigationActive, v => MBObj?.SetActive(v));
        set.Bind(vm.MapActive, v => MapEntry?.SceneObject.SetActive(v));
        // The value is ignored here and below, since visibility also depends on the focus; the
        // method reads both afresh.
        set.Bind(vm.TargetActive, _ => UpdateMainPageButtons());
        set.Bind(vm.BarrageActive, _ => UpdateMainPageButtons());
        set.Build();
    }

    // The target button and the barrage show only when revealed and while the main page has the focus.
    private void UpdateMainPageButtons()
    {
        // Called from the bindings and from each focus change of the home tab, so either side may
        // change first. The settings button depends on the focus alone.
        if (_viewModel is null) return;
        TargetEntry?.SceneObject.SetActive(_isFocusedMain && _viewModel.TargetActive.Value);
        BulletNode?.SetActive(_isFocusedMain && _viewModel.BarrageActive.Value);
        SettingNode?.SetActive(_isFocusedMain);
    }

    private void UpdateMailEntry()
    {
        if (_viewModel is null) return;
        // Active and ready shows the entry; active but not ready shows the bar; an inactive mail
        // tab shows neither. On the breeding farm the once-a-second refresh can hide the bar as
        // well.
        var active = _viewModel.MailActive.Value;
        var ready = _viewModel.MailEnable.Value;
        // The entry is a notice that shows only while it can be tapped.
        MailEntry?.SceneObject.SetActive(active && ready);
        MailProcess?.SceneObject.SetActive(active && !ready);
    }

    private static void SetNavigatorEnabled(TabViewNavigator? navigator, bool enabled)
    {
        if (navigator is not null) navigator.Enabled = enabled;
    }

    private void InitNavigator()
    {
        ApplyNotch();
        if (MainNavigator is { } main)
        {
            // A tap on the home tab just moves the focus; OnMainFocusChanged then closes the tab
            // windows.
            main.ClickHandle += tab => tab.Focus();
            main.StateHandler = focused =>
            {
                OnMainFocusChanged(focused);
                TapAnimation(MainIndex, focused);
            };
        }
        WindowTab(MailNavigator, WindowName.Mail, 1, MailDisable);
        WindowTab(RelaxNavigator, WindowName.Relax, 2, RelaxDisable, focused =>
        {
            if (focused) _relaxController = Sound?.PlayLoop("Relax", "m_pool");
            else if (_relaxController is { IsPlaying: true }) _relaxController.Stop();
        });
        WindowTab(MarketNavigator, WindowName.Market, 3, MarketDisable, focused =>
        {
            if (focused) _marketController = Sound?.PlayLoop("Market", "m_market");
            else _marketController?.Stop();
        });
        WindowTab(InvestmentNavigator, WindowName.Investment, 4, InvestmentDisable);

        if (TabBar is { } bar && MainNavigator is { } first)
        {
            // Tabs missing from the layout are dropped, so the bar is set up with those that
            // exist. The home tab is passed as the first to hold the focus, which is why the
            // handlers above are already attached.
            var tabs = new TabView.Navigator?[] { first, MailNavigator, RelaxNavigator, MarketNavigator, InvestmentNavigator };
            bar.Setup(tabs.OfType<TabView.Navigator>(), first);
        }
        if (TabWindowManager is { } manager)
        {
            manager.AddDelegate(this);
            _delegateAdded = true;
            // From here on a request to open one of these names lands in this screen's manager,
            // wherever it comes from.
            OpenWindowAction.SetWindowManager(manager, TabWindows);
            _mapped = true;
        }
    }

    private void ClickTab(TabViewNavigator? navigator)
    {
        // A locked tab, or the one already in focus, is left alone; otherwise the ribbon acts just
        // like a tap on the tab itself.
        if (navigator is { Enabled: true } && !ReferenceEquals(TabBar?.Current, navigator)) OnWindowNavigatorClicked(navigator);
    }

    /// <summary>
    /// Ties one tab to its window. The name kept in Tag is what the tap opens and what OnShown and
    /// OnDismissed use to match a window with its tab. The index picks the tab's animations.
    /// </summary>
    private void WindowTab(TabViewNavigator? navigator, string windowName, int index, SceneObject? cover, Action<bool>? sound = null)
    {
        if (navigator is null) return;
        navigator.Tag = windowName;
        navigator.ClickHandle += OnWindowNavigatorClicked;
        navigator.EnabledHandler = enabled => OnNavigatorDisable(enabled, cover);
        navigator.StateHandler = focused =>
        {
            TapAnimation(index, focused);
            sound?.Invoke(focused);
        };
        // The cover follows the state the tab starts in; later only real changes call the handler.
        OnNavigatorDisable(navigator.Enabled, cover);
    }

    private void OnWindowNavigatorClicked(TabView.Navigator navigator)
    {
        // The focus moves before the window opens. When mail gives way to relax, mail's
        // OnDismissed then finds relax as the current tab and does not send the focus home.
        navigator.Focus();
        var name = navigator.Tag ?? "";
        TabWindowManager?.Open(name, new OpenWindowOption
        {
            OverlayPolicy = (_, _) => OverlayAction.Dismiss,
            // A window that cannot open leaves no tab standing for it: the page takes the focus back.
            Callback = window =>
            {
                // If the player has moved to another tab by the time the callback runs, that tab
                // keeps the focus.
                if (window is null && ReferenceEquals(TabBar?.Current, navigator)) MainNavigator?.Focus();
            },
        });
        Util.ReportClickEvent("mainui_" + name);
    }

    /// <summary>A locked tab lies under its cover, whose tap floats the notice; an unlocked one shows none.</summary>
    private static void OnNavigatorDisable(bool enabled, SceneObject? cover) => cover?.SetActive(!enabled);

    /// <summary>Moves the top bar below a screen notch; a screen without one leaves it.</summary>
    private void ApplyNotch()
    {
        var screen = EngineHost.Current?.Screen;
        if (screen is null || MTObj?.RectTransform is not { } top || screen.Height <= 0) return;
        // Cut to whole pixels, so a gap of less than one pixel counts as no notch.
        var notch = (int)(screen.Height - screen.SafeArea.YMax);
        if (notch == 0) return;
        // The pixel height is scaled by 1334 over the screen height, and the result is negative,
        // which lowers the edge. With a height of 2668 and a notch of 100 it is -150 / 2668 * 1334
        // = -75.
        var offset = (-50f - notch) / screen.Height * 1334f;
        top.OffsetMax = top.OffsetMax with { Y = top.OffsetMax.Y + offset };
        Log.Info("liu hai offset y: " + offset.ToString(CultureInfo.InvariantCulture) + "safe area: " + notch.ToString(CultureInfo.InvariantCulture));
    }

    private void OnMainFocusChanged(bool focused)
    {
        // Set before anything else, because UpdateMainPageButtons reads it.
        _isFocusedMain = focused;
        UpdateMainPageButtons();
        if (focused)
        {
            if (_mainController is not { IsPlaying: true }) _mainController = Sound?.PlayLoop(_soundGroupName, MainTheme);
            PlayMainFocusAnimations();
            // Gold that changed while the player was on another tab is announced once on return;
            // clearing the flag keeps the next visit quiet.
            if (_viewModel is { IsGoldChanged: true } vm)
            {
                TargetPunch?.Play(true);
                vm.IsGoldChanged = false;
            }
            this.Publish(new MainUIFocusMessager { IsFocus = true });
            // Going home closes whichever tab window is still open.
            TabWindowManager?.CloseAll();
        }
        else
        {
            this.Publish(new MainUIFocusMessager { IsFocus = false });
            if (_mainController is { IsPlaying: true }) _mainController.Stop();
            // The group may be halfway through its settling move, so it is put back at its rest
            // place.
            ResetLowerLeftGroup();
        }
    }

    Bundle? IWindowDelegate.OnCreate(IWindow window, Bundle? bundle) => bundle;

    void IWindowDelegate.OnShown(IWindow window)
    {
        // After a tap the tab already has the focus; this matters for a window opened by name from
        // elsewhere, whose tab has to follow.
        if (TabBar?.FindTab(window.Name) is { } tab) tab.Focus();
        if (window.Name == WindowName.Market) _viewModel?.AddEnterMarketNum();
    }

    /// <summary>
    /// Also called when one tab replaces another; the tag comparison then fails and the new tab
    /// keeps the focus.
    /// </summary>
    void IWindowDelegate.OnDismissed(IWindow window)
    {
        // A tab window closed on its own (its close button): the page under it takes the focus back.
        if (TabBar?.Current is { } current && current.Tag == window.Name && MainNavigator is { } main) main.Focus();
    }

    /// <summary>Presents the market's random events, each in a popup.</summary>
    public void OnShowMarketEventsRequest(object? sender, InteractionEventArgs<List<IRandomEvents>> args) =>
        new ShowMarketRandomEventAction().Action(args.Context, args.Callback);

    /// <summary>Presents the market's random events as floating words.</summary>
    public void OnShowMarketEventsSimpleRequest(object? sender, InteractionEventArgs<List<IRandomEvents>> args) =>
        new ShowMarketRandomEventActionSimple().Action(args.Context, args.Callback);

    /// <summary>Starts the tip that sends the player to the market; the request's callback runs when the tip is over.</summary>
    public void OnShowEnterMarketTips(object? sender, InteractionEventArgs args)
    {
        // The injection service's context is preferred, with the application's own as the
        // fallback.
        var context = ApplicationContext.Current?.GetService<IInjectionService>()?.Context ?? ApplicationContext.Current;
        var system = context?.GetService<TutorialSystem>();
        var tip = CodeBuiltTutorials.EnterMarketTips();
        // With no tutorial system the tip counts as over, so the requester is not left waiting.
        if (system is null)
        {
            args.Callback?.Invoke();
            return;
        }
        void Finished(TutorialSetting setting)
        {
            // The event also reports other tutorials, so the tip is recognised by reference. The
            // handler removes itself before the callback, which therefore runs once.
            if (!ReferenceEquals(setting, tip)) return;
            system.OnTutorialFinished -= Finished;
            args.Callback?.Invoke();
        }
        // Subscribed before the start, so a tip that ends during Start is not missed.
        system.OnTutorialFinished += Finished;
        if (!CodeBuiltTutorials.Start(tip))
        {
            // A tip that did not start will not report its end, so the handler is removed and the
            // callback runs here.
            system.OnTutorialFinished -= Finished;
            args.Callback?.Invoke();
        }
    }

    private void PlayTargetPunch() => TargetPunch?.Play(true);

    protected override void OnDestroy()
    {
        base.OnDestroy();
        _bulletPool?.Dispose();
        _coinDisposable?.Dispose();
        _coinDisposable = null;
        _cropDisposable?.Dispose();
        _cropDisposable = null;
        _themeDisposable?.Dispose();
        _themeDisposable = null;
        if (_delegateAdded) TabWindowManager?.RemoveDelegate(this);
        _delegateAdded = false;
        _cropPool?.Dispose();
        // The name routing is process-wide: a screen that is gone must not keep the tab windows.
        if (_mapped && TabWindowManager is { } manager) OpenWindowAction.UnsetWindowManager(manager, TabWindows);
        _mapped = false;
        // The loops would otherwise play on after the screen is gone.
        _mainController?.Stop();
        _marketController?.Stop();
        _relaxController?.Stop();
        _viewModel?.Dispose();
    }
}
