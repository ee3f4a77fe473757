/*
 * Runs the benchmarks in the mode the command line picks. Warm benchmarks are found by reflection
 * and repeated in this process; for cold ones this program starts itself again for every sample,
 * and the child prints one marked line that the parent parses. Both kinds record their figures
 * under the benchmark's class name, which is how the table finds them later. For these runs the
 * exit code is 0 when all went well, 1 when no benchmark matches the filter and 2 when a warm
 * target is missed or an option's number is bad.
 */
using System.Diagnostics;
using System.Globalization;
using System.Reflection;

namespace Tillvale.Bench;

/// <summary>A benchmark: runs one measured operation; the runner repeats it and reports the spread.</summary>
public interface IBenchmark
{
    /// <summary>
    /// Filtered on, sorted by and printed; the recorded figures go by the class name, so this text
    /// can change without losing a table row.
    /// </summary>
    string Name { get; }

    /// <summary>What the figure should stay under, in milliseconds, or null.</summary>
    double? TargetMs { get; }

    /// <summary>Called once before measuring.</summary>
    void Setup();

    /// <summary>One measured run.</summary>
    void Run();
}

public static class Program
{
    public const string Usage = """
        Tillvale benchmarks.

          Tillvale.Bench [FILTER] [--iterations N]   warm: each benchmark repeated in this process (default 200 runs)
          Tillvale.Bench --cold [FILTER] [--samples N]
                                                     cold: each sample the first run in a fresh process (default 10)
          Tillvale.Bench --window [--rounds N] [--idle-rounds N] [--idle-seconds S]
                                                     the desktop program's first drawn frame beside a bare window's,
                                                     launched in turns (default 10 rounds); then the idle window's
                                                     processor time on a new game's first lesson, on the farm and on
                                                     the breeding farm, each beside the bare window's in turns
                                                     (default 3 rounds of 5 s, medians), and paused; needs a display
                                                     and the built programs (scripts/bench.sh does both)
          Tillvale.Bench --table FILE                print the one performance table of the figures the runs above kept
                                                     in FILE (each run keeps them where TILLVALE_BENCH_RESULTS names)
          Tillvale.Bench --screens-window [--frame-scale F]
                                                     the desktop program on its busiest screens (the breeding farm
                                                     fed by taps, the market, the map's walk), opened by taps: the
                                                     update and draw per frame and the frame rate; F scales each
                                                     screen's frames (default 1); needs a display and the built program
          Tillvale.Bench --bot                       the tests' bot through the whole game, headless: its wall time,
                                                     the game time and the taps it took
        """;

    public static int Main(string[] args)
    {
        try
        {
            // The form RunColdSample starts this program in. It is tested first, so that the name
            // and folder are not taken for a filter.
            if (args is ["--cold-sample", var name, var folder]) return ColdSample(name, folder);
            var filter = Filter(args);
            if (args.Contains("--help")) return Print(Usage, 0);
            if (args is ["--table", var results]) return BenchTable.Print(results, Console.Out);
            // The first mode found wins: with both --bot and --cold only the bot runs. The warm
            // run is what remains when no mode is named.
            if (args.Contains("--bot")) return PlaythroughBench.Run();
            if (args.Contains("--screens-window")) return Ui.WindowScreens.Run(Option(args, "--frame-scale", 1.0));
            if (args.Contains("--window"))
                return WindowBench.Run(Option(args, "--rounds", 10), Option(args, "--idle-rounds", 3), Option(args, "--idle-seconds", 5.0));
            if (args.Contains("--cold")) return RunCold(filter, Option(args, "--samples", 10));
            return RunWarm(filter, Option(args, "--iterations", 200));
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            return Print(Usage, 2);
        }
    }

    // The first argument that is neither an option nor an option's value.
    private static string? Filter(string[] args)
    {
        for (var i = 0; i < args.Length; i++)
        {
            // Skipping the value makes "timer" the filter in "--iterations 50 timer", not "50". A
            // new option that takes a value must be added to this list too.
            if (args[i] is "--iterations" or "--samples" or "--rounds" or "--idle-rounds" or "--idle-seconds" or "--frame-scale") i++;
            else if (!args[i].StartsWith("--", StringComparison.Ordinal)) return args[i];
        }
        return null;
    }

    private static int Print(string text, int exit)
    {
        Console.WriteLine(text);
        return exit;
    }

    // The number after the option, above zero; the fallback when the option is not given.
    private static T Option<T>(string[] args, string name, T fallback) where T : System.Numerics.INumber<T>
    {
        // The fallback's type decides what parses: --rounds with the int 10 refuses 2.5, while
        // --idle-seconds with 5.0 takes it. A missing, unreadable, zero or negative number throws,
        // and Main answers with the usage text and 2.
        var i = Array.IndexOf(args, name);
        if (i < 0) return fallback;
        return i + 1 < args.Length && T.TryParse(args[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out var n) && n > T.Zero
            ? n
            : throw new ArgumentException(name + " needs a number above zero");
    }

    /// <summary>
    /// Creates every concrete class of this assembly that fits T, through its parameterless
    /// constructor, and only then filters, because the name is read from an instance. Constructors
    /// therefore run even for benchmarks left out, and costly work belongs in Setup. Ordinal
    /// sorting keeps the order the same on every machine.
    /// </summary>
    private static List<T> Find<T>(string? filter, Func<T, string> name) =>
        Assembly.GetExecutingAssembly().GetTypes()
            .Where(t => typeof(T).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false })
            .Select(t => (T)Activator.CreateInstance(t)!)
            .Where(b => filter is null || name(b).Contains(filter, StringComparison.OrdinalIgnoreCase))
            .OrderBy(name, StringComparer.Ordinal)
            .ToList();

    private const int WarmUpMs = 1000;
    private const int WarmUpMaxRuns = 5000;

    private static int RunWarm(string? filter, int iterations)
    {
        var benches = Find<IBenchmark>(filter, b => b.Name);
        if (benches.Count == 0)
        {
            Console.Error.WriteLine("No benchmark matches " + filter);
            return 1;
        }

        var missed = 0;
        for (var b = 0; b < benches.Count; b++)
        {
            var bench = benches[b];
            // Each benchmark is measured on its own: what the ones before it set up is let go, and collected.
            if (b > 0)
            {
                (benches[b - 1] as IDisposable)?.Dispose();
                // The list would otherwise keep the finished benchmark reachable and its memory
                // would survive the collection. The second collection takes what the finalizers
                // let go.
                benches[b - 1] = null!;
                GC.Collect();
                GC.WaitForPendingFinalizers();
                GC.Collect();
            }
            bench.Setup();
            // Warm until the runtime has moved the hot code to its final tier: the instrumented tier it passes through
            // first runs slower for a while, and a first run in a process is measured by the cold benchmarks instead.
            var warmEnd = Stopwatch.GetTimestamp() + Stopwatch.Frequency * WarmUpMs / 1000;
            // Runs at least 20 times (or the iteration count, if smaller) however slow the
            // benchmark is, then on until a second has passed or 5000 runs are done. A 100 ms run
            // is warmed 20 times in 2 s, a 0.1 ms run stops at 5000 after about half a second.
            for (var i = 0; i < Math.Min(20, iterations) || (i < WarmUpMaxRuns && Stopwatch.GetTimestamp() < warmEnd); i++) bench.Run();
            var samples = new double[iterations];
            for (var i = 0; i < iterations; i++)
            {
                // Each run is timed on its own, since a percentile cannot be had from one total.
                var start = Stopwatch.GetTimestamp();
                bench.Run();
                samples[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            }
            var (mean, _, p99, _) = Spread(samples);
            // The table's rows look these up by the same class name and the endings .mean and
            // .p99.
            BenchResults.Record(bench.GetType().Name + ".mean", mean);
            BenchResults.Record(bench.GetType().Name + ".p99", p99);
            // The 99th percentile is held against the target, not the mean, and a value equal to
            // the target passes.
            var verdict = bench.TargetMs is { } target ? (p99 <= target ? $"ok (target {target} ms)" : $"OVER target {target} ms") : "";
            if (bench.TargetMs is { } t && p99 > t) missed++;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{bench.Name,-40} mean {mean,9:F4} ms  p99 {p99,9:F4} ms  {verdict}"));
        }
        return missed == 0 ? 0 : 2;
    }

    /// <summary>Mean, median, 99th percentile and largest of the samples.</summary>
    public static (double Mean, double Median, double P99, double Max) Spread(IReadOnlyCollection<double> values)
    {
        // Sorts a copy, so the caller's order stays. There must be at least one value; the callers
        // have that because Option refuses a count of zero.
        var sorted = values.Order().ToArray();
        // With 200 samples the index is 198 - 1 = 197, the third largest; with 10 it is 9, the
        // largest itself.
        var p99 = sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(sorted.Length * 0.99) - 1)];
        // For an even count the median is the upper of the two middle values: with 10 samples the
        // sixth smallest.
        return (sorted.Average(), sorted[sorted.Length / 2], p99, sorted[^1]);
    }

    /// <summary>
    /// Cold benchmarks carry no target, so a finished run gives 0; goals for them are judged only
    /// in the table. A failed sample throws and ends the run, after the finally blocks have removed
    /// the temporary folders.
    /// </summary>
    private static int RunCold(string? filter, int samples)
    {
        var benches = Find<IColdBenchmark>(filter, b => b.Name);
        if (benches.Count == 0)
        {
            Console.Error.WriteLine("No cold benchmark matches " + filter);
            return 1;
        }
        foreach (var bench in benches)
        {
            var figures = new List<double>();
            var prepared = TempFolder("prepared");
            try
            {
                // Runs in this process, so the code it uses is still unused in the children that
                // are timed.
                bench.Prepare(prepared);
                for (var i = 0; i < samples; i++)
                {
                    // Each sample gets a copy of the prepared folder: a save must not find the last sample's files.
                    var folder = TempFolder("sample");
                    try
                    {
                        // Copies only the files directly in the prepared folder, not subfolders.
                        foreach (var file in Directory.GetFiles(prepared)) File.Copy(file, Path.Combine(folder, Path.GetFileName(file)));
                        figures.Add(RunColdSample(bench.Name, folder));
                    }
                    finally
                    {
                        Directory.Delete(folder, true);
                    }
                }
            }
            finally
            {
                Directory.Delete(prepared, true);
            }
            var (mean, median, _, max) = Spread(figures);
            BenchResults.Record("cold." + bench.GetType().Name + ".median", median);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{bench.Name,-62} mean {mean,8:F3} ms  median {median,8:F3} ms  max {max,8:F3} ms  ({samples} fresh processes)"));
        }
        return 0;
    }

    /// <summary>
    /// The random part keeps samples and parallel runs apart; the caller deletes the folder.
    /// </summary>
    private static string TempFolder(string what)
    {
        var path = Path.Combine(Path.GetTempPath(), "tillvale-bench-cold-" + what + "-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(path);
        return path;
    }

    /// <summary>This program again, in a fresh process, for one timed run.</summary>
    private static double RunColdSample(string name, string folder)
    {
        var self = Environment.ProcessPath ?? "dotnet";
        var psi = new ProcessStartInfo(self) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Run through the dotnet host, the program's own assembly comes first.
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") psi.ArgumentList.Add(Assembly.GetExecutingAssembly().Location);
        // Passed as a list, so a name with spaces and commas reaches the child as one argument.
        foreach (var a in new[] { "--cold-sample", name, folder }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both streams are read while the child runs, as a full pipe would stall it until the
        // timeout.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            p.Kill(true);
            throw new InvalidOperationException("The cold sample of " + name + " did not end");
        }
        // Looks for the marked line, so other output does no harm. Without that line the sample
        // fails even when the exit code is 0.
        var line = stdout.Result.Split('\n').FirstOrDefault(l => l.StartsWith("cold-sample ", StringComparison.Ordinal));
        if (p.ExitCode != 0 || line is null)
            throw new InvalidOperationException("The cold sample of " + name + " failed (" + p.ExitCode + "):\n" + stdout.Result + stderr.Result);
        return double.Parse(line["cold-sample ".Length..], CultureInfo.InvariantCulture);
    }

    private static int ColdSample(string name, string folder)
    {
        // Standard output carries the result to the parent, so the engine's console log is
        // silenced.
        Tillvale.Platform.Logging.EngineLog.Console = TextWriter.Null;
        // The game's log is set up before anything it measures runs: its first use is not the benchmark's.
        Tillvale.Platform.Logging.LogManager.GetLogger(typeof(Program)).Debug("cold sample " + name);
        // Find creates every cold benchmark here before the clock starts, so a constructor must
        // not run code that any of them measures. Single needs the names to be unique and throws
        // otherwise.
        var bench = Find<IColdBenchmark>(null, b => b.Name).Single(b => b.Name == name);
        bench.Setup(folder);
        var start = Stopwatch.GetTimestamp();
        bench.Run();
        // Taken before Finish, so waiting for background work is not part of the figure.
        var ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        bench.Finish();
        // The prefix and the invariant number format are what RunColdSample parses; change both
        // together.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"cold-sample {ms:R}"));
        return 0;
    }
}
