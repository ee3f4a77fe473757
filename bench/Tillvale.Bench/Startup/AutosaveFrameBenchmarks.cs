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
/// frame, and the first save of a fresh process (cold) beside the old way of writing in the frame.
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

        ColdProbe.Report();
    }

    public void Run()
    {
        _player!.AddGold(1);
        _savegame!.SaveInBackground();
    }

    private static double Median(double[] sorted) => sorted.Length == 0 ? 0 : sorted[sorted.Length / 2];
}

/// <summary>The first save of a fresh process: in the frame today's way (write and flush) and with the writer.</summary>
internal static class ColdProbe
{
    public const string Argument = "--cold-save-probe";
    private const int Samples = 5;

    /// <summary>Runs in the child: one late-game savegame on a fresh file store, its first save timed.</summary>
    public static int Run(string mode)
    {
        var dir = Path.Combine(Path.GetTempPath(), "tillvale-bench-cold-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        try
        {
            using var engine = Engine.Use(new GameClock(new ManualWallClock(1_766_000_000)), new EngineRandom(1));
            using var store = new FileKeyValueStore(dir, "preferences");
            var savegame = new LocalSavegame("0.0.1", new PrefsPersistencer(store, "Savegame"), store);
            var modules = LateGame.ModuleNames.Select((_, i) => new BenchModule(i)).ToArray();
            for (var i = 0; i < modules.Length; i++) savegame.AddModule(LateGame.ModuleNames[i], modules[i]);
            var start = Stopwatch.GetTimestamp();
            if (mode == "sync") savegame.Save();
            else savegame.SaveInBackground();
            var ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            savegame.WaitForWrites();
            Console.WriteLine(ms.ToString("F3", CultureInfo.InvariantCulture));
            return 0;
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    public static void Report()
    {
        var background = Sample("background");
        var sync = Sample("sync");
        if (background is null || sync is null)
        {
            Console.WriteLine("Savegame: the cold first save could not be measured (the probe did not run)");
            return;
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"Savegame: first save of a fresh process (cold, median of {Samples}): {background:F3} ms in the frame with the writer, " +
            $"{sync:F3} ms writing and flushing in the frame"));
    }

    private static double? Sample(string mode)
    {
        var values = new List<double>();
        for (var i = 0; i < Samples; i++)
        {
            var host = Environment.ProcessPath ?? "dotnet";
            var start = new ProcessStartInfo(host) { RedirectStandardOutput = true, UseShellExecute = false };
            if (Path.GetFileNameWithoutExtension(host) == "dotnet") start.ArgumentList.Add(typeof(ColdProbe).Assembly.Location);
            start.ArgumentList.Add(Argument);
            start.ArgumentList.Add(mode);
            using var process = Process.Start(start);
            if (process is null) return null;
            var line = process.StandardOutput.ReadToEnd().Trim().Split('\n').LastOrDefault();
            process.WaitForExit();
            if (process.ExitCode != 0 || !double.TryParse(line, NumberStyles.Float, CultureInfo.InvariantCulture, out var ms)) return null;
            values.Add(ms);
        }
        values.Sort();
        return values[values.Count / 2];
    }
}
