using System.Diagnostics;
using System.Globalization;
using Tillvale.Basic.Savegame;
using Tillvale.Platform;
using Tillvale.Platform.Storage;

namespace Tillvale.Tools.SaveKiller;

/// <summary>
/// Starts a child that saves without pause, kills it at a random moment, and checks what it left:
/// the store must load, every module must hold a whole state, and nothing the child reported as
/// saved may be missing.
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

    /// <summary>The child: saves states 1, 2, 3, ... and reports each one once its save has returned.</summary>
    public static int Child(string dir)
    {
        var (savegame, modules, _) = Open(dir);
        var n = modules.Max(m => m.N) + 1;
        Console.Out.WriteLine("ready " + n.ToString(CultureInfo.InvariantCulture));
        while (true)
        {
            foreach (var m in modules) m.Set(n);
            savegame.Save();
            Console.Out.WriteLine("saved " + n.ToString(CultureInfo.InvariantCulture));
            n++;
        }
    }

    public static Outcome Run(string childDll, string dir, int kills, int seed, Action<string>? progress = null)
    {
        Directory.CreateDirectory(dir);
        var random = new EngineRandom(seed);
        var faults = new List<string>();
        long reported = 0;
        var duringSave = 0;
        for (var k = 0; k < kills; k++)
        {
            var lastSaved = KillOnce(childDll, dir, random, faults, k);
            if (lastSaved.SavedAfterReady) duringSave++;
            reported = Math.Max(reported, lastSaved.Saved);
            Check(dir, reported, faults, k);
            if (k % 20 == 19) progress?.Invoke($"{k + 1} kills, state {reported}, {faults.Count} faults");
        }
        return new Outcome(kills, duringSave, reported, faults);
    }

    private static (long Saved, bool SavedAfterReady) KillOnce(string childDll, string dir, IEngineRandom random, List<string> faults, int k)
    {
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h ? h : "dotnet";
        var start = new ProcessStartInfo(host)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(childDll);
        start.ArgumentList.Add("child");
        start.ArgumentList.Add(dir);
        using var child = Process.Start(start) ?? throw new InvalidOperationException("The child did not start");
        long saved = 0;
        var savedAfterReady = false;
        var ready = new ManualResetEventSlim();
        var gate = new object();
        child.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            if (e.Data.StartsWith("ready ", StringComparison.Ordinal)) ready.Set();
            else if (e.Data.StartsWith("saved ", StringComparison.Ordinal))
                lock (gate)
                {
                    saved = Math.Max(saved, long.Parse(e.Data.AsSpan(6), CultureInfo.InvariantCulture));
                    savedAfterReady = true;
                }
        };
        var errors = new System.Text.StringBuilder();
        child.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (errors) errors.AppendLine(e.Data); };
        child.BeginOutputReadLine();
        child.BeginErrorReadLine();
        if (!ready.Wait(TimeSpan.FromSeconds(30)))
        {
            faults.Add($"kill {k}: the child never got ready: {errors}");
            TryKill(child);
            return (0, false);
        }
        // A moment anywhere within a few saves: the child does nothing but save.
        var delay = random.Range(0, 25);
        if (delay > 0) Task.Delay(delay).Wait();
        TryKill(child);
        child.WaitForExit();
        if (errors.Length > 0 && errors.ToString().Contains("Exception", StringComparison.Ordinal))
            faults.Add($"kill {k}: the child reported: {errors}");
        lock (gate) return (saved, savedAfterReady);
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

    private static void Check(string dir, long reported, List<string> faults, int k)
    {
        try
        {
            var (_, modules, store) = Open(dir);
            if (store.Keys.Any(key => key.Contains(".unreadable.", StringComparison.Ordinal)))
                faults.Add($"kill {k}: a record could not be read");
            var states = modules.Select(m => m.N).ToArray();
            foreach (var m in modules)
            {
                if (m.N > 0 && !m.LoadedWhole) faults.Add($"kill {k}: {m.Salt} did not load whole");
                if (m.Describe() != KillModule.Expected(m.Salt, m.N)) faults.Add($"kill {k}: module {m.Salt} holds a torn state at {m.N}");
            }
            // Modules are written in order, each flushed: a kill leaves the first ones at most one state ahead.
            for (var i = 1; i < states.Length; i++)
                if (states[i] > states[i - 1] || states[i] < states[0] - 1)
                    faults.Add($"kill {k}: states out of order: {string.Join(",", states)}");
            if (states[^1] < reported)
                faults.Add($"kill {k}: state {reported} was reported saved but the store holds {string.Join(",", states)}");
        }
        catch (Exception e)
        {
            faults.Add($"kill {k}: the store failed to open: {e}");
        }
    }
}
