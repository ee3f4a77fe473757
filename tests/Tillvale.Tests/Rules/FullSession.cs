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
using Tillvale.Scenes;

namespace Tillvale.Tests.Rules;

/// <summary>
/// The whole game's bundles headless: the framework services, the global game services in their order,
/// and one scene bundle at a time (the farm before breeding is unlocked, the breeding farm after).
/// </summary>
internal sealed class FullSession : IDisposable
{
    private readonly IDisposable _contextScope;
    private readonly SessionFrameworkBundle _framework;
    private readonly GlobalGameServiceBundle _game;
    private ServiceBundle? _scene;

    public FullSession(IKeyValueStore store, GameClock clock, ManualWallClock wall)
    {
        TestContent.EnsureLoaded();
        Context = new ApplicationContext();
        _contextScope = ApplicationContext.Use(Context);
        TimerClock = new ManualTimerClock(clock, wall);
        _framework = new SessionFrameworkBundle(Context.Container, store, TimerClock);
        _framework.Start();
        _game = new GlobalGameServiceBundle();
        _game.Start();
        EnterScene();
    }

    public ApplicationContext Context { get; }
    public ManualTimerClock TimerClock { get; }
    public T Get<T>() where T : class => Context.GetService<T>() ?? throw new InvalidOperationException(typeof(T).Name);
    public T? Find<T>() where T : class => Context.GetService<T>();
    public PlayerService Player => Get<PlayerService>();
    public MarketService Market => Get<MarketService>();
    public AchievementService Goals => Get<AchievementService>();
    public MailService Mail => Get<MailService>();
    public InvestmentService Investment => Get<InvestmentService>();
    public LeaderboardService Leaderboard => Get<LeaderboardService>();
    public bool InBreedScene => _scene is BreedScene.BreedServiceBundle;

    /// <summary>The scene the game would load: the breeding farm once breeding is unlocked.</summary>
    public void EnterScene()
    {
        _scene?.Stop();
        _scene = Player.IsFunctionUnlocked(FunctionType.Breed) ? new BreedScene.BreedServiceBundle() : new FarmingScene.FarmingServiceBundle();
        _scene.Start();
    }

    public void Step(float seconds, float frame)
    {
        for (var left = seconds; left > 1e-6f; left -= frame) TimerClock.Step(Math.Min(frame, left));
    }

    public void Quit()
    {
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
}
