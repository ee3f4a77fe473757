using Tillvale.Basic.Savegame;
using Tillvale.Platform.Storage;

namespace Tillvale.Bench;

/// <summary>
/// A benchmark of something a player meets once per launch: every sample is the first run in a fresh process,
/// so the figure holds the code's first use (loading, compiling, first calls into the system) as the player pays it.
/// </summary>
public interface IColdBenchmark
{
    string Name { get; }

    /// <summary>Once, in the runner's own process: what every fresh process finds in the folder.</summary>
    void Prepare(string folder);

    /// <summary>In the fresh process, before the timed run; it must not run the code measured.</summary>
    void Setup(string folder);

    /// <summary>The one timed run.</summary>
    void Run();

    /// <summary>After the timed run: what it left running is waited for.</summary>
    void Finish()
    {
    }
}

/// <summary>
/// The first save of a launch, sixteen late-game modules into the file store: as the autosave makes it (the
/// records and a snapshot in the frame, the file written and flushed by the store's worker), or all of it in the frame.
/// </summary>
public abstract class ColdFirstSave(bool inBackground) : IColdBenchmark
{
    private LocalSavegame _savegame = null!;
    private IDisposable? _engine;

    public string Name => inBackground
        ? "Cold: first save, 16 late-game modules, in the frame with the store's writer"
        : "Cold: first save, 16 late-game modules, written and flushed in the frame";

    public void Prepare(string folder)
    {
    }

    public void Setup(string folder)
    {
        _engine = Tillvale.Platform.Engine.Use(new Tillvale.Platform.GameClock(new Tillvale.Platform.ManualWallClock(1_766_000_000)),
            new Tillvale.Platform.EngineRandom(1));
        var store = new FileKeyValueStore(folder, "prefs");
        _savegame = new LocalSavegame("0.0.1", new PrefsPersistencer(store, "Savegame"), store);
        for (var i = 0; i < LateGame.ModuleNames.Length; i++) _savegame.AddModule(LateGame.ModuleNames[i], new BenchModule(i));
    }

    public void Run()
    {
        if (inBackground) _savegame.SaveInBackground();
        else _savegame.Save();
    }

    public void Finish()
    {
        _savegame.WaitForWrites();
        _engine?.Dispose();
    }
}

public sealed class ColdFirstSaveWithWriter() : ColdFirstSave(inBackground: true);

public sealed class ColdFirstSaveInFrame() : ColdFirstSave(inBackground: false);

/// <summary>The first load of a launch: the file store opened and read, and sixteen late-game modules loaded from it.</summary>
public sealed class ColdFirstLoad : IColdBenchmark
{
    private BenchModule[] _modules = null!;
    private string _folder = "";

    public string Name => "Cold: first load from the file store, 16 late-game modules";

    public void Prepare(string folder)
    {
        using var store = new FileKeyValueStore(folder, "prefs");
        var savegame = new LocalSavegame("0.0.1", new PrefsPersistencer(store, "Savegame"), store);
        for (var i = 0; i < LateGame.ModuleNames.Length; i++) savegame.AddModule(LateGame.ModuleNames[i], new BenchModule(i));
        savegame.Save();
    }

    public void Setup(string folder)
    {
        _folder = folder;
        _modules = LateGame.ModuleNames.Select((_, i) => new BenchModule(i)).ToArray();
    }

    public void Run()
    {
        var store = new FileKeyValueStore(_folder, "prefs");
        var savegame = new LocalSavegame("0.0.1", new PrefsPersistencer(store, "Savegame"), store);
        for (var i = 0; i < _modules.Length; i++) savegame.AddModule(LateGame.ModuleNames[i], _modules[i]);
        savegame.Load();
    }
}

/// <summary>
/// The first table load of a launch, all of it timed: the 15 shipped tables read from their files, the cipher made
/// and the tables decrypted and loaded, in a fresh process where nothing of it ran before.
/// </summary>
public sealed class ColdFirstTableLoad : IColdBenchmark
{
    private readonly ConfigLoadBenchmark _load = new();

    public string Name => "Cold: first table load, all 15 tables read and decrypted";

    public void Prepare(string folder)
    {
    }

    public void Setup(string folder)
    {
    }

    public void Run()
    {
        _load.Setup();
        _load.Run();
    }
}
