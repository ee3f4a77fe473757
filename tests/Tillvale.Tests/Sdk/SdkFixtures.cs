using Ovix.Portkit.Modules;
using Ovix.Portkit.Vantro;

namespace Tillvale.Tests.Sdk;

/// <summary>A host whose waits run when the test moves its time on.</summary>
internal sealed class FakeSdkHost : ISdkHost
{
    private readonly List<(double Due, Action Then)> _waits = [];

    public double Now { get; private set; }
    public string DeviceUniqueId { get; set; } = "device-1234";
    public int QuitCalls { get; private set; }
    public List<(double At, float Seconds)> WaitLog { get; } = [];

    public void Wait(float seconds, Action then)
    {
        WaitLog.Add((Now, seconds));
        _waits.Add((Now + seconds, then));
    }

    public void QuitApplication() => QuitCalls++;

    /// <summary>Moves time on in small steps, running the simulator and every wait that falls due.</summary>
    public void Advance(double seconds, VantroSdkSimulator? sdk = null, double step = 0.1)
    {
        var end = Now + seconds;
        while (Now < end - 1e-9)
        {
            var dt = Math.Min(step, end - Now);
            Now += dt;
            sdk?.Step((float)dt);
            while (true)
            {
                var index = _waits.FindIndex(w => w.Due <= Now + 1e-9);
                if (index < 0) break;
                var then = _waits[index].Then;
                _waits.RemoveAt(index);
                then();
            }
        }
    }
}

/// <summary>Analytics that keeps what it is told, in order.</summary>
internal sealed class RecordingAnalytics : IAnalytics
{
    public List<(string Name, List<KeyValuePair<string, string>> Data)> Events { get; } = [];
    public string Name => "Recording Analytics";
    public bool IsValid { get; private set; }
    public void StartUp() => IsValid = true;
    public void Shutdown() => IsValid = false;
    public void SetAnalyticsId(string id) { }
    public void ReportEvent(string eventName, IDictionary<string, string> data) => Events.Add((eventName, data.ToList()));
    public void ReportCounter(string eventName, int count) { }
    public IEnumerable<string> Names => Events.Select(e => e.Name);
}

/// <summary>
/// A game context with the game's framework services, whose SDK manager's registry holds the publisher plug-in over a
/// simulator.
/// </summary>
internal sealed class SdkWorld : IDisposable
{
    private readonly IDisposable _engine;
    private readonly IDisposable _context;
    private readonly GameComposition _game;

    public SdkWorld(bool withPublisher = true)
    {
        TestContent.EnsureLoaded();
        var wall = new ManualWallClock(1_700_000_000);
        var clock = new GameClock(wall);
        _engine = Engine.Use(clock, new EngineRandom(7));
        Context = new ApplicationContext();
        _context = ApplicationContext.Use(Context);
        Simulator = new VantroSdkSimulator();
        Host = new FakeSdkHost();
        Registry = new SDKPluginRegistry();
        if (withPublisher)
            Registry.Register(() => new SDKPluginVantro(Simulator, Host, new VantroSettings("945000001", "tillvale-desktop")));
        Manager = new SDKManager(Registry);
        // The SDK's waits run on the fake host's time: the timers stand still.
        _game = new GameComposition(Context, TestComposition.Overrides(clock: new ManualTimerClock(clock, wall), sdk: Manager));
        _game.StartFramework();
    }

    public ApplicationContext Context { get; }
    public VantroSdkSimulator Simulator { get; }
    public FakeSdkHost Host { get; }
    public SDKPluginRegistry Registry { get; }
    public SDKManager Manager { get; }

    public void Advance(double seconds) => Host.Advance(seconds, Simulator);

    /// <summary>The simulator's events without the prefix, with their parameters in order.</summary>
    public List<(string Name, List<KeyValuePair<string, string>> Data)> SentEvents() =>
        Simulator.Events.Select(e => (e.Name, ParseOrdered(e.JsonParams))).ToList();

    public static List<KeyValuePair<string, string>> ParseOrdered(string json)
    {
        using var doc = JsonDocument.Parse(json);
        return doc.RootElement.EnumerateObject().Select(p => new KeyValuePair<string, string>(p.Name, p.Value.GetString()!)).ToList();
    }

    public void Dispose()
    {
        _game.Stop();
        _context.Dispose();
        _engine.Dispose();
    }
}
