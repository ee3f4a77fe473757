using Ovix.Portkit.Modules;

namespace Tillvale.Tests.Screens;

/// <summary>
/// The whole game's services headless, as a screen's view model finds them: the game's composition with an SDK
/// manager with scripted ads, over a hand-moved clock and a scripted random source. A state is
/// prepared the way the game would reach it on a start: written by the game's savegame code, then loaded.
/// </summary>
internal sealed class ScreenSession : IDisposable
{
    private readonly IDisposable _engine;
    private readonly IDisposable? _tables;

    public ScreenSession(Action<FullSession>? prepare = null, Configs.ConfigTableSet? tables = null, int seed = 7)
    {
        if (tables is not null) _tables = Configs.ConfigManager.Use(tables);
        Wall = new ManualWallClock(RulesWorld.Start);
        Clock = new GameClock(Wall);
        Random = new ScriptedRandom(seed);
        _engine = Engine.Use(Clock, Random);
        Store = new MemoryKeyValueStore("Savegame");
        if (prepare is not null)
        {
            using var first = new FullSession(Store, Clock, Wall);
            prepare(first);
            first.Quit();
        }
        Session = new FullSession(Store, Clock, Wall, GameOverrides.SdkOf((typeof(IAds), Ads), (typeof(IAnalytics), Analytics)));
    }

    public ManualWallClock Wall { get; }
    public GameClock Clock { get; }
    public ScriptedRandom Random { get; }
    public MemoryKeyValueStore Store { get; }
    public FullSession Session { get; }
    public ScriptedAds Ads { get; } = new();
    public RecordingAnalytics Analytics { get; } = new();
    public InteractionRequestQueueManager Queues => Session.Get<InteractionRequestQueueManager>();
    public IServiceContainer Container => Session.Context.Container;
    public PlayerService Player => Session.Player;
    public AchievementService Goals => Session.Goals;
    public T Get<T>() where T : class => Session.Get<T>();

    /// <summary>Finishes goals in order up to and including <paramref name="lastId"/>, as the player would, paying their costs.</summary>
    public static void FinishGoalsUpTo(FullSession s, int lastId)
    {
        while (s.Goals.AchievementModel.GetCurrent() is { } goal && goal.Id <= lastId)
        {
            s.Player.PlayerModel.Gold = Math.Max(s.Player.PlayerModel.Gold, 1e13);
            var result = s.Goals.FinishOneAchievement(goal.Id);
            if (result != Logic.ErrorCodes.ErrorCode.None)
            {
                // A goal whose condition the farm cannot meet (a breed level) is marked as done by hand.
                s.Goals.AchievementModel.MarkAsFinished(goal.Id);
                s.Goals.MarkAsDirty();
            }
            if (goal.HasFlag(AchievementFlag.UnlockBreed) && !s.InBreedScene) s.EnterScene();
        }
    }

    public void Dispose()
    {
        Session.Dispose();
        _engine.Dispose();
        _tables?.Dispose();
    }
}
