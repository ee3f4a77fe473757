/*
 * Runs the farming, market and player rules behind one harvest directly on their services, with no
 * scene or UI. Setup loads the config tables, fills a fresh application context and starts the
 * services; Run then repeats seed, fertilize, pick, price refresh, events and sale on those same
 * objects, so state carries over from pass to pass. The class also serves as the clock of its own
 * TimerService, taking the time from Engine.Clock. Setup has to come first, because it fills the
 * three service fields.
 */
using Configs;
using Tillvale.Basic.Injection;
using Tillvale.Basic.Timer;
using Tillvale.Common;
using Tillvale.Conditional;
using Tillvale.Logic;
using Tillvale.Logic.Farming;
using Tillvale.Logic.Market;
using Tillvale.Logic.Player;
using Tillvale.Platform;
using Tillvale.Platform.Mvvm;

namespace Tillvale.Bench.Rules;

/// <summary>The rules behind one harvest tap on a full farm: pick three plots, refresh prices with events, sell.</summary>
public sealed class HarvestTapBenchmark : IBenchmark, ITimerClock
{
    private PlayerService _player = null!;
    private MarketService _market = null!;
    private FarmingService _farm = null!;

    public string Name => "Rules: harvest tap (pick 3, refresh prices, sell)";

    public double? TargetMs => 1.0;

    // The farm's timers stay paused: nothing ticks.
    public event Action<ITimerClock>? OnTick
    {
        add { }
        remove { }
    }

    public long CurrentTimestamp => Engine.Clock.UnixSeconds;
    public long CurrentTimestampMS => Engine.Clock.UnixMilliseconds;
    public float CurrentTime => (float)Engine.Clock.Time;
    public float CurrentDeltaTime => 1;

    public void Start()
    {
    }

    public void Stop()
    {
    }

    public void Setup()
    {
        // Climbs from the program's folder to the nearest parent that holds a "content" folder.
        // Past the drive root dir is null, and the path falls back to "content" under the working
        // directory.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !Directory.Exists(Path.Combine(dir.FullName, "content"))) dir = dir.Parent;
        var content = Path.Combine(dir?.FullName ?? ".", "content");
        ConfigManager.FileLoader = name => File.ReadAllText(Path.Combine(content, name));
        ConfigManager.LoadAll();
        Engine.Install(new GameClock(new ManualWallClock(1_767_225_600)), new EngineRandom(5));
        var context = new ApplicationContext();
        ApplicationContext.SetCurrent(context);
        var c = context.Container;
        var timers = new TimerService(this);
        c.Register<IMessenger>(new Messenger());
        c.Register<ITimerService>(timers);
        c.Register<IInjectionService>(new InjectionService(context));
        c.Register<IConditionService>(new ConditionService());
        c.Register(new CommandManager());
        timers.Start();
        _player = new PlayerService(new PlayerConfig());
        var reds = new RedPointService();
        c.Register(new BasicGameServices { PlayerService = _player, RedPointService = reds });
        c.Register(new OfflineModel());
        _market = new MarketService(new MarketConfig(), new CalcPriceStrategy());
        _farm = new FarmingService(new FarmingConfig(), _market);
        _player.Start();
        reds.Start();
        _market.Start();
        _player.GoToLocation(LocationType.Country);
        _farm.Start();
        _farm.Pause(true);
    }

    public void Run()
    {
        _farm.Seed();
        // Adds three on each pass, just before Fertilize, so the stock is topped up however often
        // Run repeats.
        _player.AddFertilizerCount(3);
        _farm.Fertilize();
        _farm.Pick();
        _market.RefreshPrices(true);
        _market.ProcessEvents();
        // ToList copies the entries first, so a sale that changes the player's items cannot break
        // the enumeration. Items with a count of zero are skipped.
        foreach (var (id, count) in _player.GetItemDic().ToList())
            if (count > 0) _market.SellCrops(id, count);
    }
}
