/*
 * Builds a complete game without windows from three layers of service bundles: the framework, the
 * global game services and one scene. The constructor makes a fresh application context current
 * and starts the layers from the bottom up, because the upper ones resolve services that the lower
 * ones registered. EnterScene picks the scene from the player's unlocked functions. Step moves the
 * timer clock, Quit publishes the quit message and saves, and Dispose stops the layers in the
 * opposite order. A second session given the same store picks up what the first one saved.
 */
using Configs;
using Tillvale.Basic;
using Tillvale.Basic.Injection;
using Tillvale.Basic.Savegame;
using Tillvale.Basic.Timer;
using Tillvale.Common;
using Tillvale.Conditional;
using Tillvale.Logic;
using Tillvale.Logic.Achievement;
using Tillvale.Logic.Breed;
using Tillvale.Logic.Farming;
using Tillvale.Logic.Leaderboard;
using Tillvale.Logic.Market;
using Tillvale.Logic.Player;
using Tillvale.Platform;
using Tillvale.Platform.Mvvm;
using Tillvale.Platform.Storage;
using Tillvale.Scripts.Logic;
using Tillvale.Scripts.Logic.Investment;
using Tillvale.Scripts.Logic.Mail;
using Tillvale.Scripts.Logic.Relax;
using Tillvale.Tests.Rules;

namespace Tillvale.Tests.Rules2;

/// <summary>
/// The whole game's bundles headless: the framework services, the global game services in their order,
/// and one scene bundle at a time (the farm before breeding is unlocked, the breeding farm after).
/// </summary>
internal sealed class FullSession : IDisposable
{
    private readonly IDisposable _contextScope;
    private readonly FrameworkBundle _framework;
    private readonly GameBundle _game;
    private ServiceBundle? _scene;

    /// <summary>
    /// The store and the clocks belong to the caller and outlive the session. The content tables
    /// are loaded first, because FrameworkBundle reads its settings from them.
    /// </summary>
    public FullSession(IKeyValueStore store, GameClock clock, ManualWallClock wall)
    {
        TestContent.EnsureLoaded();
        Context = new ApplicationContext();
        // The context must be current before the framework starts, since its injection service
        // takes ApplicationContext.Current.
        _contextScope = ApplicationContext.Use(Context);
        TimerClock = new ManualTimerClock(clock, wall);
        _framework = new FrameworkBundle(Context.Container, store, TimerClock);
        _framework.Start();
        _game = new GameBundle();
        _game.Start();
        // Comes last, since it asks the player service, which the game bundle adds, what is
        // unlocked.
        EnterScene();
    }

    public ApplicationContext Context { get; }
    public ManualTimerClock TimerClock { get; }
    /// <summary>
    /// Throws with the type's name when the service is missing; Find gives null instead, which
    /// suits services that the current scene may not have.
    /// </summary>
    public T Get<T>() where T : class => Context.GetService<T>() ?? throw new InvalidOperationException(typeof(T).Name);
    public T? Find<T>() where T : class => Context.GetService<T>();
    public PlayerService Player => Get<PlayerService>();
    public MarketService Market => Get<MarketService>();
    public AchievementService Goals => Get<AchievementService>();
    public MailService Mail => Get<MailService>();
    public InvestmentService Investment => Get<InvestmentService>();
    public LeaderboardService Leaderboard => Get<LeaderboardService>();
    public bool InBreedScene => _scene is BreedBundle;

    /// <summary>The scene the game would load: the breeding farm once breeding is unlocked.</summary>
    public void EnterScene()
    {
        // Unlocking breeding does not change the scene by itself; the test calls EnterScene again.
        // The old scene stops first, so the two do not run together.
        _scene?.Stop();
        _scene = Player.IsFunctionUnlocked(FunctionType.Breed) ? new BreedBundle() : new FarmBundle();
        _scene.Start();
    }

    public void Step(float seconds, float frame)
    {
        // The last frame is cut to what is left: 1 second in frames of 0.4 gives 0.4, 0.4 and 0.2.
        // The 1e-6 limit keeps a rounding remainder from causing one more tick. The frame must be
        // above zero, or the loop does not end.
        for (var left = seconds; left > 1e-6f; left -= frame) TimerClock.Step(Math.Min(frame, left));
    }

    public void Quit()
    {
        // The message goes out before the save, so that what the services change on hearing it is
        // saved too. The session keeps running; Dispose still has to follow.
        Get<IMessenger>().Publish(new ApplicationQuitMessage());
        Get<ISavegame>().Save();
    }

    public void Dispose()
    {
        _scene?.Stop();
        _game.Stop();
        _framework.Stop();
        _contextScope.Dispose();
    }

    private sealed class FrameworkBundle(IServiceContainer container, IKeyValueStore store, ITimerClock clock) : ServiceBundleBase(container)
    {
        protected override void OnStart(IServiceContainer c)
        {
            var savegame = new LocalSavegame("0.0.1", new PrefsPersistencer(store, LocalSavegame.PrefsName), store);
            ConditionFactory.Initialize();
            // Two rows with the same Id would make ToDictionary throw.
            var settings = ConfigManager.KeyValuesTable.Values.ToDictionary(r => r.Id, r => r.Value);
            AddService<IMessenger>(new Messenger());
            AddService<ITimerService>(new TimerService(clock));
            AddService<IInjectionService>(new InjectionService(ApplicationContext.Current!));
            AddService<ISavegame>(savegame);
            AddService<IConditionService>(new ConditionService());
            AddService<IConditionFactory>(new ConditionFactory());
            AddService<Configuration>(new KeyValueConfiguration(settings));
            AddService(new CommandManager());
            StartUp();
        }

        protected override void OnStop(IServiceContainer c) => Shutdown();
    }

    private sealed class GameBundle : GameServiceBundle
    {
        protected override void OnStart(IServiceContainer container)
        {
            AddService(new ViewData());
            var player = new PlayerService(new PlayerConfig());
            var redPoints = new RedPointService();
            // Registered in the container directly and not through AddService, which is why OnStop
            // unregisters it by hand.
            container.Register(new BasicGameServices { PlayerService = player, RedPointService = redPoints });
            AddService(player);
            AddService(redPoints);
            // One strategy object serves the market, mail and relax services, and BreedBundle
            // resolves it from the container, so a change made to it reaches them all.
            var strategy = new CalcPriceStrategy();
            var market = new MarketService(MarketConfig.From(Configuration), strategy);
            AddService(strategy);
            // The market is also added under its interface, because the scene bundles resolve
            // ICropReceiver and not the market itself.
            AddService<ICropReceiver>(market);
            AddService(market);
            AddService(new AchievementService());
            AddService(new InvestmentService(InvestmentService.InvestmentConfig.From(Configuration)));
            AddService(new MailService(market, strategy, MailService.MailConfig.From(Configuration)));
            AddService(new RelaxService(RelaxService.RelaxConfig.From(Configuration), strategy));
            AddService(new LeaderboardService(new LeaderboardConfig()));
            AddService(new OfflineModel());
            AddService(new VideoService());
            StartUp();
        }

        protected override void OnStop(IServiceContainer container)
        {
            Shutdown();
            container.Unregister<BasicGameServices>();
        }
    }

    private sealed class FarmBundle : GameServiceBundle
    {
        protected override void OnStart(IServiceContainer container)
        {
            var receiver = container.Resolve<ICropReceiver>()!;
            var controller = new TimerController(container.Resolve<IMessenger>()!);
            var farming = new FarmingService(FarmingConfig.From(Configuration), receiver);
            var animals = new AnimalService(AnimalConfig.From(Configuration), farming, receiver);
            AddService(controller);
            AddService(farming);
            AddService(animals);
            // The controller is given both clients before StartUp, so it knows them by the time
            // the services start.
            controller.AddClient(farming);
            controller.AddClient(animals);
            StartUp();
        }

        protected override void OnStop(IServiceContainer container) => Shutdown();
    }

    private sealed class BreedBundle : GameServiceBundle
    {
        protected override void OnStart(IServiceContainer container)
        {
            var receiver = container.Resolve<ICropReceiver>()!;
            var strategy = container.Resolve<CalcPriceStrategy>()!;
            // Breeding builds on the strategy and the crop receiver of the global layer, which
            // stay in place when the scene changes.
            AddService(new BreedService(BreedService.BreedConfig.From(Configuration), strategy, receiver));
            StartUp();
        }

        protected override void OnStop(IServiceContainer container) => Shutdown();
    }
}
