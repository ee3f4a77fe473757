using Tillvale.Logic.Leaderboard;
using Tillvale.Scripts.Logic;
using Tillvale.Scripts.Logic.Investment;
using Tillvale.Scripts.Logic.Mail;
using Tillvale.Scenes;

namespace Tillvale.Tests.Rules;

/// <summary>
/// The whole game's composition headless: the framework services, the global game services in their order,
/// and one scene bundle at a time (the farm before breeding is unlocked, the breeding farm after).
/// </summary>
internal sealed class FullSession : IDisposable
{
    private readonly IDisposable _contextScope;
    private readonly GameComposition _game;

    /// <param name="sdk">The SDK manager with the test's modules; one holding none when null.</param>
    public FullSession(IKeyValueStore store, GameClock clock, ManualWallClock wall, ISDKManager? sdk = null)
    {
        TestContent.EnsureLoaded();
        Context = new ApplicationContext();
        _contextScope = ApplicationContext.Use(Context);
        TimerClock = new ManualTimerClock(clock, wall);
        _game = new GameComposition(Context, TestComposition.Overrides(store, TimerClock, sdk)).Start();
        _game.EnterScene();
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
    public FarmingService Farm => Get<FarmingService>();
    public AnimalService Animals => Get<AnimalService>();
    public bool InBreedScene => _game.Scene is BreedScene.BreedServiceBundle;

    /// <summary>The scene the game would load: the breeding farm once breeding is unlocked.</summary>
    public void EnterScene() => _game.EnterScene();

    public void Step(float seconds, float frame = 0.25f)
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
        _game.Stop();
        _contextScope.Dispose();
    }
}
