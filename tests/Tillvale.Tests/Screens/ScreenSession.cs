using Ovix.Portkit;
using Ovix.Portkit.Modules;
using Tillvale.Basic.Interaction;
using Tillvale.Logic.Achievement;
using Tillvale.Logic.Player;
using Tillvale.Platform;
using Tillvale.Platform.Mvvm;
using Tillvale.Platform.Storage;
using Tillvale.Tests.Rules;

namespace Tillvale.Tests.Screens;

/// <summary>What the scripted ads module answers to the next ad.</summary>
public enum AdOutcome
{
    Rewarded,
    Skipped,
    Failed,
    Pending,
}

/// <summary>An ads module whose every ad ends as the test says; a pending one waits for <see cref="Finish"/>.</summary>
internal sealed class ScriptedAds : IAds
{
    private sealed record Result(bool IsRewarded) : IVideoAdsResult;

    private readonly List<AsyncResult<IVideoAdsResult>> _pending = [];

    public AdOutcome Next { get; set; } = AdOutcome.Rewarded;
    public int Shown { get; private set; }
    public string Name => "Scripted";
    public bool IsValid => true;
    public bool IsSupportVideo => true;
    public bool IsPlaying { get; set; }
#pragma warning disable CS0067 // never raised: the scripted ads are always available
    public event VideoAdsStateChangedHandler? OnVideoStateChanged;
#pragma warning restore CS0067
    public void StartUp() { }
    public void Shutdown() { }
    public bool CanShowVideoNow() => true;
    public IAsyncResult<object?> LoadRewardAd() => AsyncResult<object?>.FromResult(null);
    public string GetADId() => "test-ad";

    public IAsyncResult<IVideoAdsResult> ShowRewardAd()
    {
        Shown++;
        switch (Next)
        {
            case AdOutcome.Rewarded: return AsyncResult<IVideoAdsResult>.FromResult(new Result(true));
            case AdOutcome.Skipped: return AsyncResult<IVideoAdsResult>.FromResult(new Result(false));
            case AdOutcome.Failed: return AsyncResult<IVideoAdsResult>.FromException(new InvalidOperationException("no fill"));
            default:
                var pending = new AsyncResult<IVideoAdsResult>();
                _pending.Add(pending);
                return pending;
        }
    }

    /// <summary>Ends every pending ad, rewarded or not.</summary>
    public void Finish(bool rewarded)
    {
        foreach (var p in _pending.ToArray()) p.SetResult(new Result(rewarded));
        _pending.Clear();
    }
}

/// <summary>
/// The whole game's services headless, as a screen's view model finds them: the rules bundles, the interaction
/// queues and an SDK manager with scripted ads, over a hand-moved clock and a scripted random source. A state is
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
        Session = new FullSession(Store, Clock, Wall);
        Container.Register(Queues);
        var sdk = new SDKManager();
        sdk.RegisterModule(typeof(IAds), Ads);
        sdk.RegisterModule(typeof(IAnalytics), Analytics);
        Container.Register<ISDKManager>(sdk);
    }

    public ManualWallClock Wall { get; }
    public GameClock Clock { get; }
    public ScriptedRandom Random { get; }
    public MemoryKeyValueStore Store { get; }
    public FullSession Session { get; }
    public ScriptedAds Ads { get; } = new();
    public RecordingAnalytics Analytics { get; } = new();
    public InteractionRequestQueueManager Queues { get; } = new();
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
