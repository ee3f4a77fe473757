using System.Diagnostics;
using System.Globalization;
using Tillvale.Basic.Savegame;
using Tillvale.Logic.Player;
using Tillvale.Platform;
using Tillvale.Platform.Mvvm;
using Tillvale.Platform.Storage;

namespace Tillvale.Bench.Startup;

/// <summary>Times every save the game asks for, by the frame it falls in.</summary>
internal sealed class TimedSavegame(LocalSavegame inner, Func<long> frame) : ISavegame
{
    public readonly Dictionary<long, double> MillisecondsByFrame = new();

    public void AddModule(string name, ISavegameModule module) => inner.AddModule(name, module);
    public void RemoveModule(string name) => inner.RemoveModule(name);
    public void Load() => inner.Load();
    public void Load(string name) => inner.Load(name);
    public string SaveJsonData() => inner.SaveJsonData();
    public void CollectWrites() => Timed(inner.CollectWrites);
    public void Save() => Timed(inner.Save);
    public void SaveInBackground() => Timed(inner.SaveInBackground);

    private void Timed(Action save)
    {
        var start = Stopwatch.GetTimestamp();
        save();
        var ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        MillisecondsByFrame[frame()] = MillisecondsByFrame.GetValueOrDefault(frame()) + ms;
    }
}

/// <summary>
/// The autosave as the running game pays for it, on the file store in a temporary data folder: one change, then the
/// save the rhythm makes in its frame (the records and a snapshot; the file's write and flush run on the store's
/// worker). Setup also plays a minute of game time at 60 frames a second and reports the time spent saving in each
/// frame; the cold benchmarks time the first save of a fresh process both ways.
/// </summary>
public sealed class AutosaveFrameBenchmark : IBenchmark
{
    private BenchGame? _game;
    private PlayerService? _player;
    private LocalSavegame? _savegame;

    public string Name => "Savegame: the autosave's share of a running game's frame (file store)";

    public double? TargetMs => 4;

    public void Setup()
    {
        var dir = Path.Combine(Path.GetTempPath(), "tillvale-bench-autosave-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        LateGame.DeleteOnExit(dir);
        var store = new FileKeyValueStore(dir, "preferences");
        _game = new BenchGame(store);
        _game.BootToScene();
        _game.Host.StepUntil(() => _game.Entry!.IsLoadingFinished, 1000);
        _savegame = (LocalSavegame)ApplicationContext.Current!.GetService<ISavegame>()!;
        _player = ApplicationContext.Current.GetService<PlayerService>()!;

        // A minute of play: every frame changes the player, the rhythm saves every 5 s.
        long frame = -1;
        var timed = new TimedSavegame(_savegame, () => frame);
        ApplicationContext.Current.Container.Register<ISavegame>(timed);
        var scheduler = SceneObject.FindObjectOfType<SavegameScheduler>(true)!;
        scheduler.StopAutoSave();
        scheduler.StartAutoSave();
        var frames = new double[3600];
        var savesBefore = store.Writes;
        for (frame = 0; frame < frames.Length; frame++)
        {
            _player.AddGold(1);
            var start = Stopwatch.GetTimestamp();
            _game.Host.Step(1f / 60);
            frames[frame] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        store.WaitForWrites(TimeSpan.FromSeconds(30));
        // Frames in which a save wrote records (every frame also hears of finished writes, which costs next to nothing).
        var saveFrames = timed.MillisecondsByFrame.Where(p => p.Key >= 0 && p.Value > 0.05).Select(p => p.Key).ToList();
        var saving = saveFrames.Select(f => timed.MillisecondsByFrame[f]).Order().ToArray();
        var withSave = saveFrames.Select(f => frames[f]).Order().ToArray();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"Savegame: a minute of play ({frames.Length} frames, {saveFrames.Count} saves, {store.Writes - savesBefore} file writes): " +
            $"saving in a frame max {saving.DefaultIfEmpty().Max():F3} ms, median {Median(saving):F3} ms; a whole frame with a save max " +
            $"{withSave.DefaultIfEmpty().Max():F3} ms; any frame max {frames.Max():F3} ms"));
        ApplicationContext.Current.Container.Register<ISavegame>(_savegame);
        scheduler.StopAutoSave();
        scheduler.StartAutoSave();
    }

    public void Run()
    {
        _player!.AddGold(1);
        _savegame!.SaveInBackground();
    }

    private static double Median(double[] sorted) => sorted.Length == 0 ? 0 : sorted[sorted.Length / 2];
}
