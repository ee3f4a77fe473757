using System.Diagnostics;
using System.Globalization;
using Tillvale.Basic.Savegame;
using Tillvale.Platform;
using Tillvale.Platform.Storage;

namespace Tillvale.Tools.SaveKiller;

/// <summary>
/// Starts a child that saves without pause, kills it at a random moment, and checks what it left:
/// the store must load, every module must hold a whole state of the same save, and nothing the child
/// reported as saved may be missing.
/// </summary>
public static class KillRun
{
    public const int Modules = 4;

    public sealed record Outcome(int Kills, int KillsDuringSave, long HighestState, IReadOnlyList<string> Faults);

    public static (LocalSavegame Savegame, KillModule[] Modules, IKeyValueStore Store) Open(string dir)
    {
        var store = Stores.Open(dir);
        var savegame = new LocalSavegame("0.0.1", new PrefsPersistencer(store, LocalSavegame.PrefsName), store);
        var modules = Enumerable.Range(1, Modules).Select(i => new KillModule(i)).ToArray();
        for (var i = 0; i < modules.Length; i++) savegame.AddModule("KillModule" + i.ToString(CultureInfo.InvariantCulture), modules[i]);
        savegame.Load();
        return (savegame, modules, store);
    }

    /// <summary>
    /// The child: saves states 1, 2, 3, ... and reports each one once its save has returned. In the background way
    /// (the autosave's) each save hands the file write to the store's worker and is reported once the write is done.
    /// </summary>
    public static int Child(string dir, bool background = false)
    {
        // Never outlive the runner: it holds our input open until it kills us.
        new Thread(() =>
        {
            Console.In.ReadToEnd();
            Environment.Exit(3);
        }) { IsBackground = true }.Start();
        var (savegame, modules, _) = Open(dir);
        var n = modules.Max(m => m.N) + 1;
        Console.Out.WriteLine("ready " + n.ToString(CultureInfo.InvariantCulture));
        while (true)
        {
            foreach (var m in modules) m.Set(n);
            if (background)
            {
                savegame.SaveInBackground();
                savegame.WaitForWrites();
            }
            else
            {
                savegame.Save();
            }
            Console.Out.WriteLine("saved " + n.ToString(CultureInfo.InvariantCulture));
            n++;
        }
    }

    /// <summary>Opens the store in DIR, says "ready" and keeps it open until its input is closed; "busy" when it cannot.</summary>
    public static int Hold(string dir)
    {
        FileKeyValueStore store;
        try
        {
            store = Stores.Open(dir);
        }
        catch (IOException e)
        {
            Console.Out.WriteLine("busy " + e.Message);
            return 4;
        }
        using var _ = store;
        Console.Out.WriteLine("ready");
        Console.In.ReadToEnd();
        return 0;
    }

    /// <summary>
    /// Runs <paramref name="kills"/> kills spread over <paramref name="lanes"/> stores side by side; every second lane's
    /// child saves the background way.
    /// </summary>
    public static Outcome Run(string childDll, string dir, int kills, int seed, int lanes = 1, Action<string>? progress = null)
    {
        var outcomes = Enumerable.Range(0, lanes)
            .Select(lane => Task.Factory.StartNew(
                () => RunLane(childDll, Path.Combine(dir, "lane" + lane.ToString(CultureInfo.InvariantCulture)),
                    kills / lanes + (lane < kills % lanes ? 1 : 0), seed + lane, progress, background: lane % 2 == 1),
                TaskCreationOptions.LongRunning))
            .ToArray();
        Task.WaitAll(outcomes);
        return new Outcome(
            outcomes.Sum(o => o.Result.Kills),
            outcomes.Sum(o => o.Result.KillsDuringSave),
            outcomes.Max(o => o.Result.HighestState),
            outcomes.SelectMany(o => o.Result.Faults).ToList());
    }

    private static Outcome RunLane(string childDll, string dir, int kills, int seed, Action<string>? progress, bool background)
    {
        Directory.CreateDirectory(dir);
        var random = new EngineRandom(seed);
        var faults = new List<string>();
        long reported = 0;
        var duringSave = 0;
        var before = new long[Modules];
        for (var k = 0; k < kills; k++)
        {
            var run = KillOnce(childDll, dir, random, faults, k, background);
            if (run.SavedAfterReady) duringSave++;
            reported = Math.Max(reported, run.Saved);
            before = Check(dir, reported, before, run.First, run.Saved, faults, k);
            if (k % 20 == 19) progress?.Invoke($"{dir}: {k + 1} kills, state {reported}, {faults.Count} faults");
        }
        return new Outcome(kills, duringSave, reported, faults.Select(f => dir + ": " + f).ToList());
    }

    /// <summary>How long a child may show no sign of getting ready or of saving before it is taken as hung.</summary>
    private static readonly TimeSpan Patience = TimeSpan.FromMinutes(10);

    private static (long First, long Saved, bool SavedAfterReady) KillOnce(string childDll, string dir, IEngineRandom random, List<string> faults, int k,
        bool background)
    {
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h ? h : "dotnet";
        var start = new ProcessStartInfo(host)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // A killed process cannot take its debugging pipes away with it: it gets none, or every kill leaves two in the temp folder.
        start.Environment["DOTNET_EnableDiagnostics"] = "0";
        start.ArgumentList.Add(childDll);
        start.ArgumentList.Add(background ? "child-background" : "child");
        start.ArgumentList.Add(dir);
        using var child = Process.Start(start) ?? throw new InvalidOperationException("The child did not start");
        long saved = 0, first = 0;
        var savedAfterReady = false;
        var ready = new ManualResetEventSlim();
        var savedOnce = new ManualResetEventSlim();
        var gate = new object();
        child.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            if (e.Data.StartsWith("ready ", StringComparison.Ordinal))
            {
                lock (gate) first = long.Parse(e.Data.AsSpan(6), CultureInfo.InvariantCulture);
                ready.Set();
            }
            else if (e.Data.StartsWith("saved ", StringComparison.Ordinal))
                lock (gate)
                {
                    saved = Math.Max(saved, long.Parse(e.Data.AsSpan(6), CultureInfo.InvariantCulture));
                    savedAfterReady = true;
                    savedOnce.Set();
                }
        };
        var errors = new System.Text.StringBuilder();
        child.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (errors) errors.AppendLine(e.Data); };
        child.BeginOutputReadLine();
        child.BeginErrorReadLine();
        // The child is waited for by its own progress, not by the machine's speed: a busy machine may take seconds to
        // start it and to let it save, and the kills must still land while it saves.
        if (!ready.Wait(Patience) || !savedOnce.Wait(Patience))
        {
            faults.Add($"kill {k}: the child {(ready.IsSet ? "never saved" : "never got ready")}: {errors}");
            TryKill(child);
            return (0, 0, false);
        }
        // A moment anywhere within a few saves: the child does nothing but save.
        var delay = random.Range(0, 25);
        if (delay > 0) Task.Delay(delay).Wait();
        TryKill(child);
        child.WaitForExit();
        if (errors.Length > 0 && errors.ToString().Contains("Exception", StringComparison.Ordinal))
            faults.Add($"kill {k}: the child reported: {errors}");
        lock (gate) return (first, saved, savedAfterReady);
    }

    private static void TryKill(Process child)
    {
        try
        {
            child.Kill(entireProcessTree: true);
        }
        catch (InvalidOperationException)
        {
            // Already gone.
        }
    }

    /// <summary>
    /// Every module must hold a whole state: the one it held before this child, or one the child
    /// wrote (from its first state to one past its last reported save). Returns the states found.
    /// </summary>
    public static long[] Check(string dir, long reported, long[] before, long first, long lastSaved, List<string> faults, int k)
    {
        try
        {
            var (_, modules, opened) = Open(dir);
            // Let the next child open the store.
            using var store = (FileKeyValueStore)opened;
            if (store.BackupPath is { } moved) faults.Add($"kill {k}: the store file was unreadable, moved to {moved}");
            if (store.Keys.Any(key => key.Contains(".unreadable.", StringComparison.Ordinal)))
                faults.Add($"kill {k}: a record could not be read");
            var states = modules.Select(m => m.N).ToArray();
            foreach (var m in modules)
            {
                if (m.N > 0 && !m.LoadedWhole) faults.Add($"kill {k}: {m.Salt} did not load whole");
                if (m.Describe() != KillModule.Expected(m.Salt, m.N)) faults.Add($"kill {k}: module {m.Salt} holds a torn state at {m.N}");
            }
            for (var i = 0; i < states.Length; i++)
            {
                var written = first > 0 && states[i] >= first && states[i] <= Math.Max(lastSaved, first - 1) + 1;
                if (states[i] != before[i] && !written)
                    faults.Add($"kill {k}: module {i} holds state {states[i]}, neither its old {before[i]} nor one written from {first} to {lastSaved + 1}");
            }
            // The child moves every module to the same state in each save, and a save reaches the disk whole.
            if (states.Distinct().Count() > 1)
                faults.Add($"kill {k}: the modules hold states of different saves: {string.Join(",", states)}");
            if (states[^1] < reported)
                faults.Add($"kill {k}: state {reported} was reported saved but the store holds {string.Join(",", states)}");
            return states;
        }
        catch (Exception e)
        {
            faults.Add($"kill {k}: the store failed to open: {e}");
            return before;
        }
    }
}
