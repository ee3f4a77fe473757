using System.Collections;
using Tillvale.Basic.Logging;
using Tillvale.Platform.Services;
using Tillvale.Scenes;
using Tillvale.Scripts;

namespace Tillvale.Tests.Core.Startup;

/// <summary>The network and device as a test sets them.</summary>
internal sealed class FakePlatform : IPlatformServices
{
    public NetworkReachability InternetReachability { get; set; } = NetworkReachability.ReachableViaLocalAreaNetwork;
    public string DeviceUniqueId => "test-device";
    public string DeviceModel => "test";
    public string OperatingSystem => "test";
    public string? Clipboard { get; private set; }
    public void CopyToClipboard(string text) => Clipboard = text;
    public bool OpenUrl(string url) => false;
}

/// <summary>A tutorial step that runs until the test lets it end.</summary>
internal sealed class WaitStep : IAction
{
    public bool Release;
    public bool Started;

    public IEnumerator Fire()
    {
        Started = true;
        while (!Release) yield return null;
    }
}

/// <summary>
/// One whole game, headless, with its own host, application context, tables, SDK manager slot and preferences
/// store: the real start-up, scenes and bundles run as in the window. Unless the test asks for a new player (or
/// brings tutorials of its own), the game has the shipped tutorials behind it, so that screens are met as a player
/// past the lessons meets them.
/// </summary>
internal sealed class GameWorld : IDisposable
{
    // One log folder per test run, removed when the run ends: a day's log file appended to by run after run
    // grows without end, and the tests that read it back (the debug upload) would read all of it.
    private static readonly string LogFolder = MakeLogFolder();

    private static string MakeLogFolder()
    {
        var folder = Path.Combine(Path.GetTempPath(), "tillvale-startup-tests", Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try
            {
                Directory.Delete(folder, true);
            }
            catch (IOException)
            {
            }
            catch (UnauthorizedAccessException)
            {
            }
        };
        return folder;
    }
    private readonly List<IDisposable> _scopes = [];

    public GameWorld(IKeyValueStore? store = null, StartUpAssetSettings? settings = null, ConfigTableSet? tables = null,
        Action<HeadlessHost>? register = null, GameClock? clock = null, bool newPlayer = false, IEngineRandom? random = null)
    {
        Prefs = store ?? new MemoryKeyValueStore("Savegame");
        Host = new HeadlessHost(clock, random);
        _scopes.Add(ApplicationContext.Use(null));
        _scopes.Add(ConfigManager.Use(tables ?? new ConfigTableSet()));
        _scopes.Add(PlatformServices.Use(Platform));
        GameEnvironment.Attach(Host, new GameEnvironment { OpenStore = () => Prefs, Platform = Platform });
        // The store gets the finished tutorials only when the shipped ones load, i.e. when no test brings its own.
        if (!newPlayer)
            Host.Assets.Register(TutorialSettings.AssetKey, () =>
            {
                FinishedTutorials.WriteUnlessSaved(Service<IKeyValueStore>() ?? Prefs, FinishedTutorials.ShippedIds);
                return TutorialSettingsLoader.LoadShipped();
            });
        GameAssets.Register(Host.Assets, settings ?? new StartUpAssetSettings { LogTool = () => new LogTool { CacheFolder = LogFolder } });
        register?.Invoke(Host);
    }

    public HeadlessHost Host { get; }
    /// <summary>The game's preferences store, of whatever kind the test gave.</summary>
    public IKeyValueStore Prefs { get; }

    public MemoryKeyValueStore Store => Prefs as MemoryKeyValueStore ?? throw new InvalidOperationException("The game runs on another store");
    public FakePlatform Platform { get; } = new();

    public ApplicationContext Context => ApplicationContext.Current ?? throw new InvalidOperationException("The game has not booted");

    public T? Service<T>() where T : class => ApplicationContext.Current?.GetService<T>();

    public EntryScene? Entry => SceneObject.FindObjectOfType<EntryScene>(includeInactive: true);

    public StartUp? StartUpObject => SceneObject.FindObjectOfType<StartUp>(includeInactive: true);

    public LoadingView? Loading => Entry?.LoadingView;

    public void BootEntry() => Host.Assets.LoadScene(EntryScene.SceneKey);

    /// <summary>Steps until the entry scene has loaded the game scene and hidden its loading screen.</summary>
    public void BootEntryToTheEnd()
    {
        BootEntry();
        Assert.True(Host.StepUntil(() => Entry is { IsLoadingFinished: true }, 2000), "The entry scene did not finish: " + Entry?.Failure);
    }

    public bool StepUntil(Func<bool> predicate, int frames = 2000) => Host.StepUntil(predicate, frames);

    /// <summary>The definitions of the tutorial settings asset.</summary>
    public static Action<HeadlessHost> Tutorials(params TutorialSetting[] settings) =>
        host => host.Assets.Register(TutorialSettings.AssetKey, () => new TutorialSettings { List = settings.ToList() });

    public void Dispose()
    {
        for (var i = _scopes.Count - 1; i >= 0; i--) _scopes[i].Dispose();
        Host.Dispose();
    }
}
