using Ovix.Portkit.Modules;
using Tillvale.Basic.Services;
using Tillvale.Basic.Timer;
using Tillvale.Basic.UI.Layouts;
using Tillvale.Platform.Audio;
using Tillvale.Platform.Services;
using Tillvale.View.LittleGame.Moyu;
using Tillvale.View.Mail;
using Tillvale.View.Setting;
using Tillvale.View.Video;

namespace Tillvale.Tests.Screens;

/// <summary>The browser as a test sees it: every address asked for, and whether it "opens".</summary>
internal sealed class BrowserLog : IPlatformServices
{
    public List<string> Opened { get; } = [];
    public bool Opens { get; set; } = true;
    public NetworkReachability InternetReachability => NetworkReachability.ReachableViaLocalAreaNetwork;
    public string DeviceUniqueId => "test-device";
    public string DeviceModel => "test";
    public string OperatingSystem => "test";
    public void CopyToClipboard(string text) { }

    public bool OpenUrl(string url)
    {
        Opened.Add(url);
        return Opens;
    }
}

/// <summary>
/// The game's services as the leisure screens see them, headless: the game's composition without a scene over a
/// test's own store, the SDK's ads, toasts, a browser, and the window and dialog managers on a canvas with the
/// standard layouts. Sounds are recorded; time moves only when the test says.
/// </summary>
internal sealed class LeisureWorld : IDisposable
{
    private readonly List<IDisposable> _scopes = [];
    private readonly GameComposition _game;

    public LeisureWorld(MemoryKeyValueStore? store = null, Action<LeisureWorld>? beforeStart = null)
    {
        TestContent.EnsureLoaded();
        Store = store ?? new MemoryKeyValueStore("Savegame");
        Wall = new ManualWallClock(RulesWorld.Start);
        Host = new HeadlessHost(new GameClock(Wall), Random) { AdvancesWallClock = true };
        Host.Assets.LoadFrames = 0;
        Sounds = new RecordingAudio(Host.Clock);
        Host.Sound.Device = Sounds;
        Context = new ApplicationContext();
        _scopes.Add(ApplicationContext.Use(Context));
        _scopes.Add(PlatformServices.Use(Browser));
        GameEnvironment.Attach(Host, new GameEnvironment { OpenStore = () => Store, Platform = Browser });
        StandardLayouts.RegisterAll(Host.Assets);
        MailLayouts.Register(Host.Assets);
        RelaxLayouts.Register(Host.Assets);
        SettingLayouts.Register(Host.Assets);
        VideoLayouts.Register(Host.Assets);
        Canvas = SceneObject.CreateUi("Canvas");
        Canvas.AddComponent<Canvas>();
        Windows = SceneObject.CreateUi("Windows", Canvas).AddComponent<GlobalWindowManagerPro>();
        Windows.RectTransform!.Stretch();
        Dialogs = SceneObject.CreateUi("Dialogs", Canvas).AddComponent<DialogWindowManager>();
        Dialogs.RectTransform!.Stretch();
        // The timers run on the host's frames, as in the game.
        var sdk = GameOverrides.SdkOf((typeof(IAnalytics), Analytics), (typeof(IAds), Ads));
        _game = new GameComposition(Context, TestComposition.Overrides(Store, sdk: sdk, floatingWords: Toasts));
        _game.StartFramework();
        beforeStart?.Invoke(this);
        _game.StartGame();
    }

    public MemoryKeyValueStore Store { get; }
    public ManualWallClock Wall { get; }
    public ScriptedRandom Random { get; } = new(7);
    public HeadlessHost Host { get; }
    public RecordingAudio Sounds { get; }
    public ApplicationContext Context { get; }
    public InteractionRequestQueueManager Queues => Get<InteractionRequestQueueManager>();
    public RecordingFloatingWords Toasts { get; } = new();
    public RecordingAnalytics Analytics { get; } = new();
    public ScriptedAds Ads { get; } = new();
    public BrowserLog Browser { get; } = new();
    public SceneObject Canvas { get; }
    public GlobalWindowManagerPro Windows { get; }
    public DialogWindowManager Dialogs { get; }

    public T Get<T>() where T : class => Context.GetService<T>() ?? throw new InvalidOperationException(typeof(T).Name);
    public PlayerService Player => Get<PlayerService>();
    public IMessenger Messenger => Get<IMessenger>();
    public long Now => Host.Clock.UnixSeconds;

    /// <summary>Every message of type T published from now on.</summary>
    public List<T> Record<T>()
    {
        var list = new List<T>();
        _scopes.Add(Messenger.Subscribe<T>(list.Add));
        return list;
    }

    /// <summary>Frames of the host; the wall clock and the game's timers move with them.</summary>
    public void Step(int frames = 1, float dt = HeadlessHost.DefaultDelta) => Host.Step(frames, dt);

    /// <summary>Moves time on in frames of <paramref name="frame"/> seconds.</summary>
    public void Seconds(float seconds, float frame = 0.25f)
    {
        for (var left = seconds; left > 1e-6f; left -= frame) Host.Step(Math.Min(frame, left));
    }

    public T? Window<T>() where T : class, IWindow => Windows.Find<T>() ?? Dialogs.Find<T>();

    /// <summary>Opens a window by name the way the game does, and lets it show.</summary>
    public void Open(string name, Bundle? bundle = null)
    {
        new OpenWindowAction(name, null).Action(bundle, null);
        Step(3);
    }

    /// <summary>A player's tap on the node of a tag (or a path), and a frame for what it does.</summary>
    public void Tap(string tagOrPath)
    {
        Host.Tap(tagOrPath);
        Step();
    }

    /// <summary>Whether a player's tap would reach the node of a tag.</summary>
    public bool CanTap(string tag)
    {
        var node = Host.FindNode(tag);
        return node is not null && Host.TryTap(node, out _);
    }

    public void Dispose()
    {
        _game.Stop();
        Host.Dispose();
        for (var i = _scopes.Count - 1; i >= 0; i--) _scopes[i].Dispose();
    }
}
