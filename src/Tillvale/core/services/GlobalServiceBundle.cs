using Ovix.Portkit;
using Tillvale.Basic.Injection;
using Tillvale.Basic.Savegame;
using Tillvale.Basic.Services;
using Tillvale.Basic.Timer;
using Tillvale.Common;
using Tillvale.Conditional;
using Tillvale.Platform.Mvvm;

namespace Tillvale;

/// <summary>
/// The services that live for the whole playthrough and serve every other bundle: messenger, timers,
/// injection, savegame, conditions, the service locator, the command registry and the SDK manager.
/// </summary>
public class GlobalServiceBundle : ServiceBundleBase
{
    public const string GameVersion = "0.0.1";

    // One per process: the loaded SDK plug-in survives a restart of the game.
    private static SDKManager? _sdkManager;

    private readonly ApplicationContext _context;
    private readonly ITimerClock _clock;
    private BindingServiceBundle? _bindingServiceBundle;

    public GlobalServiceBundle(ApplicationContext context, ITimerClock clock) : base(context.Container)
    {
        _context = context;
        _clock = clock;
    }

    protected override void OnStart(IServiceContainer container)
    {
        _bindingServiceBundle = new BindingServiceBundle(container);
        _bindingServiceBundle.Start();
        AddServices();
        StartUp();
    }

    protected override void OnStop(IServiceContainer container)
    {
        _bindingServiceBundle?.Stop();
        Shutdown();
    }

    /// <summary>Creates the services, then adds them in the order the rest of the game relies on.</summary>
    protected virtual void AddServices()
    {
        var savegame = new LocalSavegame(GameVersion, null);
        var injection = new InjectionService(_context);
        var timerService = new TimerService(_clock);
        var locator = new GameServiceLocator(injection.Context.Container);
        var conditionService = new ConditionService();
        // Before any condition is made.
        ConditionFactory.Initialize();
        _sdkManager ??= new SDKManager();

        AddService<IMessenger>(Messenger.Default);
        AddService<ITimerService>(timerService);
        AddService<IInjectionService>(injection);
        AddService<ISavegame>(savegame);
        AddService<IConditionService>(conditionService);
        AddService<IGameServiceLocator>(locator);
        AddService<IConditionFactory>(new ConditionFactory());
        AddService(new CommandManager());
        AddService<ISDKManager>(_sdkManager);
    }
}
