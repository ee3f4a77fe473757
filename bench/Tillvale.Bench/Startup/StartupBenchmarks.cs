using Configs;
using Tillvale.Basic.Logging;
using Tillvale.Platform;
using Tillvale.Platform.Logging;
using Tillvale.Platform.Mvvm;
using Tillvale.Platform.Services;
using Tillvale.Platform.Storage;
using Tillvale.Scenes;

namespace Tillvale.Bench.Startup;

internal sealed class OnlinePlatform : IPlatformServices
{
    public NetworkReachability InternetReachability => NetworkReachability.ReachableViaLocalAreaNetwork;
    public string DeviceUniqueId => "bench";
    public string DeviceModel => "bench";
    public string OperatingSystem => "bench";
    public void CopyToClipboard(string text) { }
    public bool OpenUrl(string url) => false;
}

/// <summary>One headless game with its own scopes; the log goes to its file only.</summary>
internal sealed class BenchGame : IDisposable
{
    private readonly List<IDisposable> _scopes = [];

    public BenchGame(IKeyValueStore store, GameClock? clock = null, bool lessonsBehind = true)
    {
        if (lessonsBehind) Tillvale.Tests.Core.Startup.FinishedTutorials.WriteUnlessSaved(store, Tillvale.Tests.Core.Startup.FinishedTutorials.ShippedIds);
        EngineLog.Console = TextWriter.Null;
        Host = new HeadlessHost(clock);
        _scopes.Add(ApplicationContext.Use(null));
        _scopes.Add(ConfigManager.Use(new ConfigTableSet()));
        var platform = new OnlinePlatform();
        _scopes.Add(PlatformServices.Use(platform));
        GameEnvironment.Attach(Host, new GameEnvironment { OpenStore = () => store, Platform = platform });
        GameAssets.Register(Host.Assets, new StartUpAssetSettings
        {
            LogTool = () => new LogTool { CacheFolder = Path.Combine(Path.GetTempPath(), "tillvale-bench") },
        });
    }

    public HeadlessHost Host { get; }

    public EntryScene? Entry => SceneObject.FindObjectOfType<EntryScene>(true);

    /// <summary>From the entry scene's creation (which makes the start-up object) to the game scene loaded.</summary>
    public void BootToScene()
    {
        Host.Assets.LoadScene(EntryScene.SceneKey);
        if (!Host.StepUntil(() => Entry is { IsSceneLoaded: true }, 1000))
            throw new InvalidOperationException("The game did not boot: " + Entry?.Failure);
    }

    /// <summary>Booted to the game scene with the entry scene's loading finished: the game as a player finds it.</summary>
    public void BootToPlay()
    {
        BootToScene();
        Host.StepUntil(() => Entry!.IsLoadingFinished, 1000);
    }

    /// <summary>Booted and past the loading screen's countdown, which covers the game until then: ready for taps.</summary>
    public void BootPastTheLoadingScreen()
    {
        BootToPlay();
        if (!Host.StepUntil(() => Entry is { IsLoadingFinished: true, LoadingView.SceneObject.ActiveSelf: false }, 1000))
            throw new InvalidOperationException("The loading screen did not go");
    }

    public void Dispose()
    {
        for (var i = _scopes.Count - 1; i >= 0; i--) _scopes[i].Dispose();
        Host.Dispose();
    }
}

/// <summary>The boot work headless: tables decrypted, every bundle started, tutorial settings, main screen and farm loaded.</summary>
public sealed class BootHeadlessBenchmark : IBenchmark
{
    private readonly MemoryKeyValueStore _store = new("Savegame");

    public string Name => "Startup: boot work headless (start-up object to farming scene ready)";

    public double? TargetMs => 500;

    public void Setup()
    {
        // A first start writes the save that later starts read back; it is also the cold one, before any code ran.
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        using var game = new BenchGame(_store);
        game.BootToScene();
        var first = System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        BenchResults.Record("boot.first", first);
        Console.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"Startup: first (cold) boot work headless {first:F1} ms"));
        game.Host.Quit();
    }

    public void Run()
    {
        using var game = new BenchGame(_store);
        game.BootToScene();
    }
}

/// <summary>One frame of the running game: farm timers, autosave rhythm, routines, UI.</summary>
public sealed class RunningGameFrameBenchmark : IBenchmark
{
    private BenchGame? _game;

    public string Name => "Startup: one frame of the running game headless";

    public double? TargetMs => 1;

    public void Setup()
    {
        _game = new BenchGame(new MemoryKeyValueStore("Savegame"));
        _game.BootToPlay();
        _game.Host.Step(300);
    }

    public void Run() => _game!.Host.Step();
}
