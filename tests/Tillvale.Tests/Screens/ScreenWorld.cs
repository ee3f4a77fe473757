using Ovix.Portkit.Modules;
using Tillvale.Basic.UI.Layouts;
using Tillvale.Basic.Services;
using Tillvale.Platform.Audio;
using Tillvale.View.Farm;
using Tillvale.Scenes;

namespace Tillvale.Tests.Screens;

/// <summary>Keeps the name and group of every sound played.</summary>
internal sealed class RecordingAudio : IAudioDevice
{
    private readonly NullAudioDevice _inner;

    public RecordingAudio(GameClock clock) => _inner = new NullAudioDevice(clock);

    public List<string> Played { get; } = [];

    public bool IsAvailable => false;

    public IAudioVoice Play(SoundClip clip, bool loop, float volume)
    {
        Played.Add(clip.Name);
        return _inner.Play(clip, loop, volume);
    }

    public void Update() => _inner.Update();
}

/// <summary>Floating words as the screens ask for them.</summary>
internal sealed class RecordingFloatingWords : IFloatingWordService
{
    public List<string> Queued { get; } = [];
    public List<string> Instant { get; } = [];
    public void Show(string content) => Queued.Add(content);
    public void ShowNow(string content) => Instant.Add(content);
}

/// <summary>What the scripted ads module answers to the next ad.</summary>
public enum AdOutcome
{
    Rewarded,
    Skipped,
    Failed,
    Pending,
}

/// <summary>
/// Rewarded ads, counted, each ending as the test says: at once rewarded, skipped or failed, or, pending, only when
/// the test ends it (<see cref="End"/>, <see cref="Finish"/>), as an ad the player is still watching.
/// </summary>
internal sealed class ScriptedAds : IAds
{
    private readonly List<AsyncResult<IVideoAdsResult>> _pending = [];

    public AdOutcome Next { get; set; } = AdOutcome.Rewarded;
    public int Shown { get; private set; }
    public event VideoAdsStateChangedHandler? OnVideoStateChanged { add { } remove { } }
    public string Name => "Scripted ads";
    public bool IsValid => true;
    public bool IsSupportVideo => true;
    public bool IsPlaying { get; set; }
    public void StartUp() { }
    public void Shutdown() { }
    public bool CanShowVideoNow() => true;
    public IAsyncResult<object?> LoadRewardAd() => AsyncResult<object?>.FromResult(null);
    public string GetADId() => "ad-1";

    public IAsyncResult<IVideoAdsResult> ShowRewardAd()
    {
        Shown++;
        switch (Next)
        {
            case AdOutcome.Rewarded: return AsyncResult<IVideoAdsResult>.FromResult(Result(true));
            case AdOutcome.Skipped: return AsyncResult<IVideoAdsResult>.FromResult(Result(false));
            case AdOutcome.Failed: return AsyncResult<IVideoAdsResult>.FromException(new InvalidOperationException("no fill"));
            default:
                var pending = new AsyncResult<IVideoAdsResult>();
                _pending.Add(pending);
                return pending;
        }
    }

    /// <summary>Ends the one pending ad: rewarded when watched to the end.</summary>
    public void End(bool rewarded)
    {
        if (_pending.Count != 1) throw new InvalidOperationException(_pending.Count + " pending ads, not one");
        Finish(rewarded);
    }

    /// <summary>Ends every pending ad, rewarded or not.</summary>
    public void Finish(bool rewarded)
    {
        foreach (var p in _pending.ToArray()) p.SetResult(Result(rewarded));
        _pending.Clear();
    }

    private static IVideoAdsResult Result(bool rewarded) =>
        rewarded ? SDKPluginDummy.ModuleAds.VideoAdsResult.Rewarded : SDKPluginDummy.ModuleAds.VideoAdsResult.NotRewarded;
}

/// <summary>
/// The game's services as the screens see them, headless: the game's composition with the farm's (or the breeding
/// farm's) scene bundle, the SDK's ads and analytics, floating words recorded and a host whose sounds are recorded.
/// Nothing is drawn; view models are made on top of it.
/// </summary>
internal sealed class ScreenWorld : IDisposable
{
    private readonly IDisposable _contextScope;
    private readonly GameComposition _game;

    public ScreenWorld(bool withScene = true)
    {
        TestContent.EnsureLoaded();
        Wall = new ManualWallClock(RulesWorld.Start);
        Host = new HeadlessHost(new GameClock(Wall), Random);
        Host.AdvancesWallClock = false;
        Audio = new RecordingAudio(Host.Clock);
        Host.Sound.Device = Audio;
        Context = new ApplicationContext();
        _contextScope = ApplicationContext.Use(Context);
        TimerClock = new ManualTimerClock(Host.Clock, Wall);
        var sdk = GameOverrides.SdkOf((typeof(IAnalytics), Analytics), (typeof(IAds), Ads));
        _game = new GameComposition(Context, TestComposition.Overrides(Store, TimerClock, sdk, Words)).Start();
        if (withScene) EnterScene();
    }

    public ManualWallClock Wall { get; }
    public ScriptedRandom Random { get; } = new(7);
    public HeadlessHost Host { get; }
    public RecordingAudio Audio { get; }
    public ApplicationContext Context { get; }
    public ManualTimerClock TimerClock { get; }
    public MemoryKeyValueStore Store { get; } = new("Savegame");
    public InteractionRequestQueueManager Queues => Get<InteractionRequestQueueManager>();
    public RecordingFloatingWords Words { get; } = new();
    public RecordingAnalytics Analytics { get; } = new();
    public ScriptedAds Ads { get; } = new();

    public T Get<T>() where T : class => Context.GetService<T>() ?? throw new InvalidOperationException(typeof(T).Name);
    public PlayerService Player => Get<PlayerService>();
    public MarketService Market => Get<MarketService>();
    public AchievementService Goals => Get<AchievementService>();
    public ViewData ViewData => Get<ViewData>();
    public IMessenger Messenger => Get<IMessenger>();
    public InteractionRequestQueue DefaultQueue => Queues.GetDefaultQueue();
    public long Now => Host.Clock.UnixSeconds;

    /// <summary>The clicks reported, by position, in order.</summary>
    public IEnumerable<string> Clicks => Analytics.Events.Where(e => e.StartsWith("click:", StringComparison.Ordinal))
        .Select(e => e["click:pos=".Length..]);

    /// <summary>The scene the game would load: the breeding farm once breeding is unlocked.</summary>
    public void EnterScene() => _game.EnterScene();

    /// <summary>
    /// Windows for the view models to open: the global and the dialog window manager on a canvas, and the framework's
    /// and the farm's layouts, loaded in the frame they are asked for.
    /// </summary>
    public Canvas EnableWindows()
    {
        Host.Assets.LoadFrames = 0;
        StandardLayouts.RegisterAll(Host.Assets);
        FarmLayouts.Register(Host.Assets);
        var canvas = Canvas.Create("Canvas");
        Kit.Fill(canvas.SceneObject, "Windows").AddComponent<GlobalWindowManagerPro>();
        Kit.Fill(canvas.SceneObject, "Dialogs").AddComponent<DialogWindowManager>();
        return canvas;
    }

    /// <summary>Moves the wall clock and the game's timers on.</summary>
    public void Advance(float seconds, float frame = 0.25f)
    {
        for (var left = seconds; left > 1e-6f; left -= frame) TimerClock.Step(Math.Min(frame, left));
    }

    public void Dispose()
    {
        _game.Stop();
        _contextScope.Dispose();
        Host.Dispose();
    }
}
