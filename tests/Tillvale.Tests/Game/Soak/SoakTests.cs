using System.Text;

namespace Tillvale.Tests.Game.Soak;

/// <summary>
/// Hours of game time of a player who taps at random over whatever is on the screen, on the game's own file store:
/// the game is quit or killed at random moments and started again from the store, sometimes after hours away.
/// The play begins as a new game, on the breeding farm and at the capital with money to spend, in turns. It must
/// hold up throughout: no step throws, nothing is logged as an error but the errors listed in
/// <see cref="ExpectedErrors"/>, no window, mask or queue stays stuck (a watchdog), the scenes do not grow
/// after their warm-up, no game left behind stays in memory, and after every quit or kill the file holds
/// exactly what the game last handed it to save.
/// The length is <c>TILLVALE_SOAK_HOURS</c> hours of game time (8 by default, what the test run affords; 24
/// for the long form, also under <c>TILLVALE_LONG_TESTS=1</c>), the seed <c>TILLVALE_SOAK_SEED</c> (a failure names it). It runs alone, after the tests
/// that run side by side: the heap it watches is then its own, not theirs.
/// </summary>
[Collection(nameof(SoakCollection))]
public sealed class SoakTests(ITestOutputHelper output)
{
    // Writes end in milliseconds; the bound only ends a hang, so a slow machine still gets its verdict.
    internal static readonly TimeSpan Hang = TimeSpan.FromMinutes(10);

    public const double DefaultHours = 8;
    public const double LongHours = 24;
    public const int DefaultSeed = 20261226;

    [Fact]
    public void RandomPlayWithKillsAndRestartsKeepsTheGameAndItsSaveSound()
    {
        var hours = Setting("TILLVALE_SOAK_HOURS", LongProofs.LongForm ? LongHours : DefaultHours);
        var seed = (int)Setting("TILLVALE_SOAK_SEED", DefaultSeed);
        var soak = new Soak(seed, hours, output);
        try
        {
            soak.Run();
        }
        catch (Exception e)
        {
            throw new SoakFailure(soak.Report(e), e);
        }
        output.WriteLine(soak.Summary());
    }

    private static double Setting(string name, double fallback) =>
        Environment.GetEnvironmentVariable(name) is { Length: > 0 } text
            ? double.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture)
            : fallback;

    /// <summary>
    /// The errors the game logs by design while a player taps at random, each with why: none of them is a fault.
    /// A logged error that matches none of these fails the soak.
    /// </summary>
    public static readonly (string Logger, string Text, string Why)[] ExpectedErrors =
    [
        ("ConditionFactory", "for condition: Tillvale.Tests.",
            "the factory finds its conditions in every loaded assembly, here also the test assembly's deliberately broken ones"),
    ];

    private sealed class SoakFailure(string message, Exception inner) : Exception(message, inner);
}

[CollectionDefinition(nameof(SoakCollection), DisableParallelization = true)]
public sealed class SoakCollection;

/// <summary>One soak run: lives of play from a starting point each, sessions of a life on one store.</summary>
internal sealed class Soak(int seed, double hours, ITestOutputHelper output)
{
    /// <summary>
    /// How long one window or dialog, a mask or a running request may stay before the watchdog calls it stuck: a
    /// window must also have stayed through <see cref="StuckTaps"/> taps, as a player may leave one open and wait.
    /// </summary>
    public static readonly TimeSpan StuckAfter = TimeSpan.FromMinutes(20);

    public const int StuckTaps = 300;

    /// <summary>How long the input may stay blocked, or nothing be there to tap.</summary>
    public static readonly TimeSpan BlockedAfter = TimeSpan.FromMinutes(3);

    private static readonly DateTime Start = new(2026, 3, 2, 8, 0, 0, DateTimeKind.Utc);

    private readonly EngineRandom _random = new(seed);
    private readonly ManualWallClock _wall = new(Start);
    private readonly List<WeakReference> _games = [];
    private readonly List<string> _journal = [];
    private RandomPlayer? _player;
    private Watchdog? _watchdog;
    private int _sessions;
    private int _kills;
    private int _taps;
    private double _played;
    private int _sessionWarmNodes;
    private int _largestNodes;
    private long _warmHeap;
    private long _lastHeap;
    private string _where = "starting";

    // A new game plays its lessons; the prepared ones have them behind.
    private static readonly (string Name, bool Lessons, Action<GameWorld> Prepare)[] Starts =
    [
        ("a new game", true, _ => { }),
        ("the breeding farm at the county", false, w => Open(w, LocationType.Country, 5e5)),
        ("the capital with the investment market", false, w => Open(w, LocationType.Capital, 1e8)),
    ];

    public void Run()
    {
        using var log = new ThreadLog();
        using var folder = new TempFolder("tillvale-soak-");
        var data = Path.Combine(folder.Path, "data");
        var total = TimeSpan.FromHours(hours);
        var life = 0;
        while (_played < total.TotalSeconds)
        {
            var start = Starts[life % Starts.Length];
            var lifeEnd = _played + Math.Min(total.TotalSeconds - _played, Math.Max(total.TotalSeconds / Starts.Length, 1800));
            _where = "life " + (life + 1) + " from " + start.Name;
            Note("begins: " + _where);
            if (Directory.Exists(data)) Directory.Delete(data, true);
            Session(data, start.Lessons, start.Prepare, TimeSpan.Zero);
            while (_played < lifeEnd)
            {
                var length = TimeSpan.FromSeconds(Math.Min(lifeEnd - _played, _random.Range(60, (int)Math.Min(7200, Math.Max(120, total.TotalSeconds / 6)))));
                Session(data, start.Lessons, null, length);
                // Away for a while now and then: the breeding farm's time away, the mail's batches, the leaderboard.
                if (_random.Range(0, 3) == 0) Away(TimeSpan.FromSeconds(_random.Range(60, 4 * 3600)));
            }
            CheckErrors(log);
            life++;
        }
        CheckErrors(log);
        CheckNoGameLeftBehind();
    }

    /// <summary>One session: the game started from the store, played (or prepared), then quit or killed, and its file checked.</summary>
    private void Session(string data, bool lessons, Action<GameWorld>? prepare, TimeSpan length)
    {
        _sessions++;
        var store = new RecordingStore(new FileKeyValueStore(data, TillvaleGame.PreferencesName, () => (long)(_wall.UtcNow - DateTime.UnixEpoch).TotalMilliseconds));
        var before = RecordingStore.Entries(store.Inner);
        var killed = false;
        try
        {
            using (var world = new GameWorld(store, clock: new GameClock(_wall), newPlayer: lessons, random: new EngineRandom(_random.Range(0, int.MaxValue))))
            {
                _games.Add(new WeakReference(world.Host));
                world.BootEntryToTheEnd();
                var unreadable = store.Keys.Where(k => k.Contains(".unreadable.", StringComparison.Ordinal)).ToList();
                Assert.True(unreadable.Count == 0, "The game could not read what it saved: " + string.Join(", ", unreadable) + "\n" + Describe(before));
                if (prepare is not null)
                {
                    prepare(world);
                    world.Host.Quit();
                    return;
                }
                Play(world, length);
                killed = _random.Range(0, 2) == 0;
                if (killed) _kills++;
                else world.Host.Quit();
                Note(killed ? "killed" : "quit");
            }
        }
        finally
        {
            Assert.True(store.Inner.WaitForWrites(SoakTests.Hang), "The store's writes did not end");
            store.Dispose();
        }
        CheckTheFileHoldsTheLastSave(data, store, killed);
        SampleHeap();
    }

    /// <summary>
    /// The managed heap after a full collection, between sessions: once warm (the third session), it must not keep
    /// growing. The soak runs alone, but what the tests before it left in statics shares the heap, so the bound leaves
    /// room; a game that stays in memory after its session fails <see cref="CheckNoGameLeftBehind"/> instead.
    /// </summary>
    private void SampleHeap()
    {
        _lastHeap = GC.GetTotalMemory(forceFullCollection: true);
        if (_sessions == 3) _warmHeap = _lastHeap;
        else if (_warmHeap > 0)
            Assert.True(_lastHeap < _warmHeap * 3 / 2 + (64L << 20),
                "The heap grew from " + (_warmHeap >> 20) + " MB after the warm-up to " + (_lastHeap >> 20) + " MB");
    }

    private void Play(GameWorld world, TimeSpan length)
    {
        _player = new RandomPlayer(world.Host, _wall, _random);
        _watchdog = new Watchdog(world.Host);
        var end = _player.GameSeconds + length.TotalSeconds;
        var nextSample = 0.0;
        _sessionWarmNodes = 0;
        while (_player.GameSeconds < end)
        {
            _player.Act();
            _watchdog.Check(_player.ActiveSeconds, _player.Taps);
            if (_player.LastTappable >= 0)
            {
                _watchdog.CheckSomethingToTap(_player.ActiveSeconds, _player.LastTappable);
                _player.LastTappable = -1;
            }
            // On the watchdog's clock too: time away does not warm the page up.
            if (_player.ActiveSeconds >= nextSample)
            {
                SampleNodes(world.Host, _player.ActiveSeconds);
                nextSample = _player.ActiveSeconds + 300;
            }
        }
        _taps += _player.Taps;
        _played += _player.GameSeconds;
    }

    /// <summary>After a quit or a kill the file holds exactly the entries of the last flush (the quit's own, or the last autosave's).</summary>
    private void CheckTheFileHoldsTheLastSave(string data, RecordingStore store, bool killed)
    {
        if (store.LastFlushed is not { } last) return;
        using var reopened = new FileKeyValueStore(data, TillvaleGame.PreferencesName);
        var onDisk = RecordingStore.Entries(reopened);
        var differing = last.Keys.Union(onDisk.Keys)
            .Where(k => !last.TryGetValue(k, out var a) || !onDisk.TryGetValue(k, out var b) || a != b).ToList();
        Assert.True(differing.Count == 0, "After the game was " + (killed ? "killed" : "quit") + " the file does not hold its last save: " +
                                          string.Join(", ", differing));
    }

    private void Away(TimeSpan time)
    {
        _wall.Advance(time);
        Note("away for " + time);
    }

    /// <summary>
    /// The page's nodes (the scenes without the windows and dialogs open over them, which come and go with the
    /// taps): ten minutes into a session they must not keep growing.
    /// </summary>
    private void SampleNodes(HeadlessHost host, double sessionSeconds)
    {
        var count = 0;
        foreach (var scene in host.Scenes.LoadedScenes)
            foreach (var root in scene.RootObjects)
                count += Count(root);
        _largestNodes = Math.Max(_largestNodes, count);
        if (sessionSeconds < 600) _sessionWarmNodes = Math.Max(_sessionWarmNodes, count);
        else Assert.True(count <= _sessionWarmNodes * 5 / 4 + 60,
            "The page grew from " + _sessionWarmNodes + " nodes after its warm-up to " + count + " (" + Largest(host) + ")");
    }

    // The roots with the most nodes, to tell where a growth is.
    private static string Largest(HeadlessHost host) => string.Join(", ", host.Scenes.LoadedScenes.SelectMany(s => s.RootObjects)
        .SelectMany(r => r.Children.Append(r)).Select(n => (n.Path, Count(n))).OrderByDescending(p => p.Item2).Take(6).Select(p => p.Path + " " + p.Item2));

    private static int Count(SceneObject node)
    {
        if (Watchdog.Layers.Contains(node.Path)) return 1;
        var n = 1;
        foreach (var child in node.Children) n += Count(child);
        return n;
    }

    /// <summary>Every game left behind by a quit or a kill is gone from memory: only the last may still be referenced.</summary>
    private void CheckNoGameLeftBehind()
    {
        for (var i = 0; i < 3; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        var alive = _games.Take(_games.Count - 1).Count(g => g.IsAlive);
        Assert.True(alive == 0, alive + " of " + (_games.Count - 1) + " games left behind are still in memory");
    }

    private void CheckErrors(ThreadLog log)
    {
        var unexpected = log.Errors
            .Where(e => !SoakTests.ExpectedErrors.Any(x => e.Logger.EndsWith(x.Logger, StringComparison.Ordinal) && e.Message.Contains(x.Text, StringComparison.Ordinal)))
            .ToList();
        Assert.True(unexpected.Count == 0, "Errors the game logged:\n" + string.Join("\n", unexpected.Select(e => e.Logger + ": " + e.Message).Distinct().Take(20)));
    }

    private static void Open(GameWorld world, LocationType location, double gold)
    {
        var player = world.Service<BasicGameServices>()!.PlayerService;
        foreach (var button in new[] { ButtonType.Navigation, ButtonType.Target, ButtonType.Map, ButtonType.Barrage }) player.UnlockNewButton(button);
        foreach (var function in new[] { FunctionType.Delivery, FunctionType.Relax, FunctionType.AnimalEvent, FunctionType.CowEvent, FunctionType.Breed })
            player.UnlockNewFunction(function);
        player.AddGold(2e5);
        world.Service<AchievementService>()!.FinishOneAchievement(1);
        player.GoToLocation(location);
        if (location >= LocationType.Capital) player.UnlockNewFunction(FunctionType.Investment);
        player.AddGold(gold);
        player.AddDiamond(300, "soak");
    }

    private void Note(string what) => _journal.Add(string.Create(CultureInfo.InvariantCulture, $"{_played,9:F0} s  {what}"));

    private static string Describe(IReadOnlyDictionary<string, string> entries) => "keys: " + string.Join(", ", entries.Keys.Order(StringComparer.Ordinal));

    public string Summary() => string.Create(CultureInfo.InvariantCulture,
        $"Soak, seed {seed}: {_played / 3600:F2} h of game time in {_sessions} sessions ({_kills} killed), {_taps} taps; pages of at most {_largestNodes} nodes; heap {_warmHeap >> 20} MB after the warm-up, {_lastHeap >> 20} MB at the end; windows met: {Met()}");

    private static string Met()
    {
        lock (Watchdog.Seen) return string.Join(", ", Watchdog.Seen);
    }

    public string Report(Exception e)
    {
        var text = new StringBuilder();
        text.AppendLine(string.Create(CultureInfo.InvariantCulture, $"The soak failed with seed {seed} (TILLVALE_SOAK_SEED={seed}, TILLVALE_SOAK_HOURS={hours}) in {_where}, session {_sessions}:"));
        text.AppendLine(e.Message);
        if (_watchdog is not null)
        {
            text.AppendLine("On the screen: " + _watchdog.Screen);
            foreach (var b in _watchdog.Buttons().Take(60)) text.AppendLine("  " + b);
        }
        if (_player is not null)
        {
            text.AppendLine("The last actions:");
            foreach (var a in _player.Recent) text.AppendLine("  " + a);
        }
        text.AppendLine("The run so far:");
        foreach (var j in _journal.TakeLast(20)) text.AppendLine("  " + j);
        text.AppendLine(Summary());
        output.WriteLine(text.ToString());
        return text.ToString();
    }
}
