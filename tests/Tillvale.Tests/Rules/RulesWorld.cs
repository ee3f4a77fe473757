using Ovix.Portkit.Modules;
using Tillvale.Basic.Services;
using Tillvale.Basic.Timer;
using Tillvale.Common;

namespace Tillvale.Tests.Rules;

/// <summary>A frame clock the test moves by hand: each step advances the wall clock and ticks the timers.</summary>
internal sealed class ManualTimerClock(GameClock clock, ManualWallClock wall) : ITimerClock
{
    public event Action<ITimerClock>? OnTick;

    public long CurrentTimestamp => clock.UnixSeconds;
    public long CurrentTimestampMS => clock.UnixMilliseconds;
    public float CurrentTime => (float)clock.Time;
    public float CurrentDeltaTime => clock.DeltaTime;
    public bool Running { get; private set; }

    public void Start() => Running = true;

    public void Stop() => Running = false;

    public void Step(float dt)
    {
        wall.Advance(TimeSpan.FromSeconds(dt));
        clock.BeginFrame(dt);
        if (Running) OnTick?.Invoke(this);
    }
}

/// <summary>
/// The services a rule service stands on, over a fresh application context with a hand-moved clock and a scripted
/// random source: the game's framework bundle, the player, red points, the offline stamp and the price strategy.
/// The rule services under test are the test's own, made with its settings and started in its order, not the game
/// bundle's. Content tables come from content/ (loaded once per process).
/// </summary>
internal sealed class RulesWorld : IDisposable
{
    public const long Start = 1_767_225_600; // 2026-01-01 00:00:00 UTC

    private readonly IDisposable _engineScope;
    private readonly IDisposable _contextScope;
    private readonly GameComposition _game;
    private readonly List<IDisposable> _subscriptions = [];
    private readonly List<IService> _started = [];

    public RulesWorld(int seed = 7)
    {
        TestContent.EnsureLoaded();
        Wall = new ManualWallClock(Start);
        Clock = new GameClock(Wall);
        Random = new ScriptedRandom(seed);
        _engineScope = Engine.Use(Clock, Random);
        Context = new ApplicationContext();
        _contextScope = ApplicationContext.Use(Context);
        TimerClock = new ManualTimerClock(Clock, Wall);
        _game = new GameComposition(Context, TestComposition.Overrides(clock: TimerClock, sdk: GameOverrides.SdkOf((typeof(IAnalytics), Analytics))));
        _game.StartFramework();
        Messenger = (Messenger)Container.Resolve<IMessenger>()!;
        TimerService = (TimerService)Container.Resolve<ITimerService>()!;
        Player = new PlayerService(new PlayerConfig());
        RedPoints = new RedPointService();
        Holder = new BasicGameServices { PlayerService = Player, RedPointService = RedPoints };
        Container.Register(Holder);
        Offline = new OfflineModel();
        Container.Register(Offline);
        CalcPrice = new CalcPriceStrategy();
        Container.Register(CalcPrice);
    }

    public RecordingAnalytics Analytics { get; } = new();
    public ManualWallClock Wall { get; }
    public GameClock Clock { get; }
    public ScriptedRandom Random { get; }
    public ApplicationContext Context { get; }
    public IServiceContainer Container => Context.Container;
    public Messenger Messenger { get; }
    public ManualTimerClock TimerClock { get; }
    public TimerService TimerService { get; }
    public PlayerService Player { get; }
    public RedPointService RedPoints { get; }
    public BasicGameServices Holder { get; }
    public OfflineModel Offline { get; }
    public CalcPriceStrategy CalcPrice { get; }

    public MarketService NewMarket(MarketConfig? config = null)
    {
        var market = new MarketService(config ?? new MarketConfig(), CalcPrice);
        Container.Register(market);
        Container.Register<ICropReceiver>(market);
        return market;
    }

    /// <summary>Starts services in the given order (the player and red points first when asked).</summary>
    public void StartServices(params IService[] services)
    {
        foreach (var s in services)
        {
            s.Start();
            _started.Add(s);
        }
    }

    public void StartBasics() => StartServices(Player, RedPoints);

    /// <summary>Every message of type T published from now on, in order.</summary>
    public List<T> Record<T>()
    {
        var list = new List<T>();
        _subscriptions.Add(Messenger.Subscribe<T>(list.Add));
        return list;
    }

    /// <summary>Every message in publication order, by type name.</summary>
    public List<object> RecordAll()
    {
        var list = new List<object>();
        _subscriptions.Add(Messenger.Subscribe<object>(list.Add));
        return list;
    }

    public void Step(float seconds, float frame = 0.25f)
    {
        var left = seconds;
        while (left > 1e-6f)
        {
            var dt = Math.Min(frame, left);
            TimerClock.Step(dt);
            left -= dt;
        }
    }

    public void Dispose()
    {
        foreach (var s in _subscriptions) s.Dispose();
        for (var i = _started.Count - 1; i >= 0; i--) _started[i].Stop();
        _game.Stop();
        _contextScope.Dispose();
        _engineScope.Dispose();
    }
}

/// <summary>Keeps every analytics event reported, as "name:key=value,...".</summary>
internal sealed class RecordingAnalytics : IAnalytics
{
    public readonly List<string> Events = [];
    public string Name => "Recording";
    public bool IsValid => true;
    public void StartUp() { }
    public void Shutdown() { }
    public void SetAnalyticsId(string id) { }
    public void ReportEvent(string eventName, IDictionary<string, string> data) =>
        Events.Add(eventName + ":" + string.Join(",", data.Select(kv => kv.Key + "=" + kv.Value)));
    public void ReportCounter(string eventName, int count) { }
}

/// <summary>The game's own content tables, read in plain from content/ once for the whole test run.</summary>
internal static class TestContent
{
    private static readonly object Gate = new();

    public static string Folder
    {
        get
        {
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir != null && !Directory.Exists(Path.Combine(dir.FullName, "content"))) dir = dir.Parent;
            return dir == null ? throw new DirectoryNotFoundException("content/") : Path.Combine(dir.FullName, "content");
        }
    }

    public static void EnsureLoaded()
    {
        lock (Gate)
        {
            if (ConfigManager.Default.AllLoaded) return;
            var folder = Folder;
            ConfigManager.FileLoader ??= name => File.ReadAllText(Path.Combine(folder, name));
            ConfigManager.LoadAll();
        }
    }
}
