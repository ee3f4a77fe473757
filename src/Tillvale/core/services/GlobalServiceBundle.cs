using Configs;
using Ovix.Portkit;
using Tillvale.Basic;
using Tillvale.Basic.Injection;
using Tillvale.Basic.Savegame;
using Tillvale.Basic.Services;
using Tillvale.Basic.Timer;
using Tillvale.Basic.UI;
using Tillvale.Common;
using Tillvale.Basic.Interaction;
using Tillvale.Common.UI;
using Tillvale.Conditional;
using Tillvale.Platform;
using Tillvale.Platform.Mvvm;

namespace Tillvale;

/// <summary>
/// The services that live for the whole playthrough and serve every other bundle: messenger, timers,
/// injection, savegame, view and asset locators, conditions, the scene's window manager, the service locator, the interaction queues, the key-value settings,
/// the command registry, the scene's input mask and the SDK manager.
/// </summary>
public class GlobalServiceBundle : ServiceBundleBase
{
    public const string GameVersion = "0.0.1";

    // One per host (the process's one game): the loaded SDK plug-in survives a restart of the game, and games
    // side by side in one process (tests) never share one.
    private static readonly HostSlot<SDKManager> _sdkManager = new("SDK manager", () => new SDKManager());

    private readonly ApplicationContext _context;
    private readonly GameOverrides _overrides;
    private readonly ITimerClock _clock;
    private BindingServiceBundle? _bindingServiceBundle;
    private Ovix.Basic.DevTools.DevTool? _devTool;

    /// <param name="clock">What ticks the timers; the frame clock of the engine when null.</param>
    public GlobalServiceBundle(ApplicationContext context, ITimerClock? clock = null) : this(context, new GameOverrides { Clock = clock })
    {
    }

    /// <param name="overrides">What the host puts in place of the game's own services.</param>
    public GlobalServiceBundle(ApplicationContext context, GameOverrides overrides) : base(context.Container)
    {
        ArgumentNullException.ThrowIfNull(overrides);
        _context = context;
        _overrides = overrides;
        _clock = overrides.Clock ?? new FrameTimerClock();
    }

    protected override void OnStart(IServiceContainer container)
    {
        _bindingServiceBundle = new BindingServiceBundle(container);
        _bindingServiceBundle.Start();
        AddServices();
        StartUp();
        _devTool = Ovix.Basic.DevTools.DevTool.Instance;
        if (_devTool is not null) _devTool.DevToolGUI.OnMenuShowStateChanged += DevToolGUIOnOnMenuShowStateChanged;
    }

    protected override void OnStop(IServiceContainer container)
    {
        _bindingServiceBundle?.Stop();
        if (_devTool is not null) _devTool.DevToolGUI.OnMenuShowStateChanged -= DevToolGUIOnOnMenuShowStateChanged;
        _devTool = null;
        Shutdown();
    }

    /// <summary>
    /// The developer panel's shown state: while it is open a dimmed input mask blocks the game.
    /// The developer tool subscribes this to its panel's show-state event.
    /// </summary>
    public void DevToolGUIOnOnMenuShowStateChanged(bool shown)
    {
        var mask = ApplicationContext.Current?.GetService<IMaskService>();
        if (mask is null) return;
        if (shown) mask.Show(DevToolMaskTag, new MaskOption(false));
        else mask.Hide(DevToolMaskTag);
    }

    public const string DevToolMaskTag = "devTool";

    /// <summary>Creates the services, then adds them in the order the rest of the game relies on.</summary>
    protected virtual void AddServices()
    {
        var savegame = new LocalSavegame(GameVersion, null);
        var injection = new InjectionService(_context);
        var timerService = new TimerService(_clock);
        var viewLocator = new KeyedUIViewLocator();
        var assetLocator = new KeyedAssetLocator();
        var locator = new GameServiceLocator(injection.Context.Container);
        var conditionService = new ConditionService();
        // Before any condition is made.
        ConditionFactory.Initialize();
        var mask = SceneObject.FindObjectOfType<MaskService>();
        var windowManager = SceneObject.FindObjectOfType<GlobalWindowManagerPro>();
        var queues = new InteractionRequestQueueManager();
        var sdkManager = _overrides.Sdk ?? _sdkManager.Value;
        var floatingWords = _overrides.FloatingWords ?? SceneObject.FindObjectOfType<FloatingWordService>();
        var settings = KeyValueConfiguration.FromTable(ConfigManager.KeyValuesTable);

        AddService<IMessenger>(_overrides.Messenger ?? Messenger.Default);
        AddService<ITimerService>(timerService);
        AddService<IInjectionService>(injection);
        AddService<ISavegame>(savegame);
        AddService<IUIViewLocator>(viewLocator);
        AddService<IAssetLocator>(assetLocator);
        AddService<IConditionService>(conditionService);
        // A scene without windows (a headless test) boots without a window manager.
        if (windowManager is not null) AddService<IWindowManager>(windowManager);
        AddService<IGameServiceLocator>(locator);
        AddService<IConditionFactory>(new ConditionFactory());
        AddService(queues);
        AddService<Configuration>(settings);
        AddService(new CommandManager());
        // Only when the scene has one.
        if (mask is not null) AddService<IMaskService>(mask);
        if (floatingWords is not null) AddService<IFloatingWordService>(floatingWords);
        AddService<ISDKManager>(sdkManager);
    }
}
