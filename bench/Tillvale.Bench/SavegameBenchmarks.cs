/*
 * Builds a synthetic savegame of sixteen modules and times saving and loading it, in memory and on
 * the file store. LateGame supplies the module names and the in-memory wiring, and BenchModule and
 * Holding supply the data, generated from a seed so that it is the same in every process.
 * Serializing a module clears its IsDirty flag, so the save benchmarks set the flag again before
 * each Save. The load benchmark instead fills a store once in Setup and reads it back in each
 * pass.
 */
using Tillvale.Basic.Savegame;
using Tillvale.Platform.Mvvm;
using Tillvale.Platform.Storage;

namespace Tillvale.Bench;

/// <summary>A late-game savegame: sixteen modules of the sizes a long playthrough reaches.</summary>
internal static class LateGame
{
    /// <summary>
    /// The order matters: a module's index here is also its seed, and SavegameFileSaveOneBenchmark
    /// takes index 2, "PlayerService", as its one changed module.
    /// </summary>
    public static readonly string[] ModuleNames =
    [
        "ConditionFactory", "ViewData", "PlayerService", "RedPointService", "MarketService", "AchievementService",
        "InvestmentService", "MailService", "LeaderboardService", "RelaxService", "OfflineModel", "VideoService",
        "TutorialSystem", "FarmingService", "AnimalService", "BreedService",
    ];

    /// <summary>
    /// Only registers the clean-up, so it can be called before the folder exists. The check at exit
    /// covers a folder that was never created, for which Delete would throw.
    /// </summary>
    public static void DeleteOnExit(string dir) => AppDomain.CurrentDomain.ProcessExit += (_, _) =>
    {
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
    };

    /// <summary>
    /// Without a store the savegame gets an empty one of its own. Passing a store that another
    /// savegame has written lets the new one load that data, since names and key prefix are the
    /// same.
    /// </summary>
    public static (LocalSavegame Savegame, BenchModule[] Modules, MemoryKeyValueStore Store) Build(MemoryKeyValueStore? store = null)
    {
        store ??= new MemoryKeyValueStore();
        var savegame = new LocalSavegame("0.0.1", new PrefsPersistencer(store, "Savegame"));
        var modules = ModuleNames.Select((name, i) => new BenchModule(i)).ToArray();
        for (var i = 0; i < modules.Length; i++) savegame.AddModule(ModuleNames[i], modules[i]);
        return (savegame, modules, store);
    }
}

internal sealed class Holding : ISaveCustomClass
{
    public int Id;
    public long Since;
    public double Amount;
    public string? Owner;
    public int[] History = [];

    /// <summary>
    /// The fields go by ref, so the serializer can read them when saving and replace them when
    /// loading through this one method. A renamed key no longer matches data stored under the old
    /// one.
    /// </summary>
    public void OnSerialize(ISerializer serializer)
    {
        serializer.Serialize(ref Id, "Id");
        serializer.Serialize(ref Since, "Since");
        serializer.Serialize(ref Amount, "Amount");
        serializer.Serialize(ref Owner, "Owner");
        serializer.Serialize(ref History, "History");
    }
}

internal sealed class BenchModule : ISavegameModule
{
    private long _gold;
    private int _location;
    private string? _name;
    private readonly List<Holding> _holdings = new();
    private readonly Dictionary<int, int> _counts = new();
    private readonly List<int> _finished = new();
    private readonly ObservableProperty<double> _diamonds = new();
    private readonly Dictionary<string, long> _stamps = new();

    public BenchModule(int seed)
    {
        // The seed varies the values but not the collection sizes. Seed 2 gives 370,370,367,036
        // gold and location 2003; the location stays within 2001 to 2009, so seed 9 wraps round to
        // 2001. With seed 0 the sixty counts are all zero.
        _gold = 123_456_789_012L * (seed + 1);
        _location = 2001 + seed % 9;
        _name = "村民" + seed;
        for (var i = 0; i < 40; i++)
            _holdings.Add(new Holding { Id = 3000 + i, Since = 1_766_000_000 + i, Amount = i * 1.5, Owner = "rival " + i, History = [i, i + 1, i + 2, i + 3] });
        for (var i = 0; i < 60; i++) _counts[1000 + i] = i * seed;
        for (var i = 0; i < 30; i++) _finished.Add(i);
        for (var i = 0; i < 10; i++) _stamps["timer" + i] = 1_766_000_000 + i;
        _diamonds.Value = seed * 10.0;
    }

    /// <summary>
    /// Starts true, so a module that has not been serialized yet counts as changed.
    /// </summary>
    public bool IsDirty { get; set; } = true;

    public void OnSerialize(ISerializer serializer, string version)
    {
        // Cleared on each call, so whoever wants the module saved again must set it afterwards.
        IsDirty = false;
        serializer.Serialize(ref _gold, "Gold");
        serializer.Serialize(ref _location, "Location");
        serializer.Serialize(ref _name, "Name");
        // The collections and the observable property are readonly and passed without ref, so
        // loading has to refill these instances rather than replace them.
        serializer.Serialize(_holdings, "Holdings");
        serializer.Serialize(_counts, "Counts");
        serializer.Serialize(_finished, "Finished");
        serializer.Serialize(_diamonds, "Diamonds");
        serializer.Serialize(_stamps, "Stamps");
    }
}

public sealed class SavegameSaveBenchmark : IBenchmark
{
    private LocalSavegame _savegame = null!;
    private BenchModule[] _modules = null!;

    public string Name => "Savegame save, 16 late-game modules";

    public double? TargetMs => 2;

    public void Setup() => (_savegame, _modules, _) = LateGame.Build();

    public void Run()
    {
        // The previous pass cleared the flags; without this loop, later passes would save modules
        // that report no change.
        foreach (var m in _modules) m.IsDirty = true;
        _savegame.Save();
    }
}

public sealed class SavegameLoadBenchmark : IBenchmark
{
    private LocalSavegame _savegame = null!;

    public string Name => "Savegame load, 16 late-game modules";

    public double? TargetMs => 2;

    public void Setup()
    {
        // One savegame writes the store and a second, with its own modules, is built over it, so
        // the timed Load finds complete data.
        var (writer, _, store) = LateGame.Build();
        writer.Save();
        (_savegame, _, _) = LateGame.Build(store);
    }

    public void Run() => _savegame.Load();
}

/// <summary>The same save into the file store: one atomic file write, flushed to disk, per module.</summary>
public sealed class SavegameFileSaveBenchmark : IBenchmark
{
    private LocalSavegame _savegame = null!;
    private BenchModule[] _modules = null!;

    public string Name => "Savegame save to the file store, 16 modules";

    public double? TargetMs => null;

    public void Setup()
    {
        // The process id keeps benchmark processes that run at the same time out of each other's
        // folders.
        var dir = Path.Combine(Path.GetTempPath(), "tillvale-bench-" + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        LateGame.DeleteOnExit(dir);
        var store = new FileKeyValueStore(dir, "prefs");
        _savegame = new LocalSavegame("0.0.1", new PrefsPersistencer(store, "Savegame"), store);
        _modules = LateGame.ModuleNames.Select((_, i) => new BenchModule(i)).ToArray();
        for (var i = 0; i < _modules.Length; i++) _savegame.AddModule(LateGame.ModuleNames[i], _modules[i]);
    }

    public void Run()
    {
        foreach (var m in _modules) m.IsDirty = true;
        _savegame.Save();
    }
}

/// <summary>A save of the usual autosave: one module changed.</summary>
public sealed class SavegameFileSaveOneBenchmark : IBenchmark
{
    private BenchModule _player = null!;
    private LocalSavegame _savegame = null!;

    public string Name => "Savegame save to the file store, 1 dirty module";

    public double? TargetMs => null;

    public void Setup()
    {
        // The prefix differs from the one in SavegameFileSaveBenchmark, so the two do not share a
        // folder within one process.
        var dir = Path.Combine(Path.GetTempPath(), "tillvale-bench1-" + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        LateGame.DeleteOnExit(dir);
        var store = new FileKeyValueStore(dir, "prefs");
        _savegame = new LocalSavegame("0.0.1", new PrefsPersistencer(store, "Savegame"), store);
        var modules = LateGame.ModuleNames.Select((_, i) => new BenchModule(i)).ToArray();
        for (var i = 0; i < modules.Length; i++) _savegame.AddModule(LateGame.ModuleNames[i], modules[i]);
        // New modules start dirty. This untimed save clears all sixteen flags, which leaves Run
        // with just the one it sets.
        _savegame.Save();
        _player = modules[2];
    }

    public void Run()
    {
        _player.IsDirty = true;
        _savegame.Save();
    }
}
