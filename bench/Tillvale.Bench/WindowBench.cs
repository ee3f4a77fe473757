using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Tillvale.Bench;

/// <summary>
/// The desktop program against a bare window of the same library on the same machine, from the same run:
/// launched in turns, each time from this process with its launch time handed over, so that both figures
/// count the same things; then the processor time of each idle window.
/// </summary>
internal static partial class WindowBench
{
    /// <summary>What the first drawn frame should stay under, and at most how many times the bare window's it may take.</summary>
    public const double FirstFrameTargetMs = 500;
    public const double RatioTarget = 2.5;

    private const string LaunchVariable = "TILLVALE_LAUNCH_TIMESTAMP";

    public static int Run(int rounds, double idleSeconds)
    {
        var root = SolutionFolder();
        var game = Path.Combine(root, "artifacts", "desktop", "Tillvale.Desktop");
        var bare = Path.Combine(root, "artifacts", "bare-window", "BareWindow");
        foreach (var program in new[] { game, bare })
            if (!File.Exists(program))
            {
                Console.Error.WriteLine(program + " is not built: scripts/bench.sh builds it (the way scripts/play.sh does)");
                return 1;
            }
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            Console.Error.WriteLine("The window benchmark needs a display: run it under xvfb-run -a, or through scripts/bench.sh");
            return 1;
        }

        var temp = Path.Combine(Path.GetTempPath(), "tillvale-bench-window-" + Guid.NewGuid().ToString("N"));
        try
        {
            string[] gameArgs = ["--data-dir", Path.Combine(temp, "data"), "--assume-network", "--measure"];
            var environment = new Dictionary<string, string> { ["XDG_CACHE_HOME"] = Path.Combine(temp, "cache") };
            // One launch of each first: the files then come from the disk cache for both alike.
            Launch(bare, [], environment);
            Launch(game, [.. gameArgs, "--frames", "2"], environment);

            var bareMs = new List<double>();
            var gameMs = new List<double>();
            var steps = "";

            for (var i = 0; i < rounds; i++)
            {
                bareMs.Add(FirstFrame(Launch(bare, [], environment)));
                var output = Launch(game, [.. gameArgs, "--frames", "2"], environment);
                gameMs.Add(FirstFrame(output));
                steps = StepsLine().Match(output) is { Success: true } m ? m.Groups[1].Value.Trim() : steps;
            }
            var (gameMean, gameMedian, _, gameMax) = Program.Spread(gameMs);
            var (bareMean, bareMedian, _, bareMax) = Program.Spread(bareMs);
            var ratio = gameMedian / bareMedian;
            BenchResults.Record("window.first-frame.game", gameMedian);
            BenchResults.Record("window.first-frame.bare", bareMedian);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"First drawn frame, ms after the launch, {rounds} launches each in turns:"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  the game         median {gameMedian,7:F1}   mean {gameMean,7:F1}   min {gameMs.Min(),7:F1}   max {gameMax,7:F1}"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  the bare window  median {bareMedian,7:F1}   mean {bareMean,7:F1}   min {bareMs.Min(),7:F1}   max {bareMax,7:F1}"));
            Console.WriteLine("  the game's last start, in steps (ms): " + steps);

            var bareIdle = IdleCores(Launch(bare, ["--idle-cpu", Seconds(idleSeconds)], environment));
            var idleRun = Launch(game, [.. gameArgs, "--idle-cpu", Seconds(idleSeconds)], environment);
            var gameIdle = IdleCores(idleRun);
            // The first-frame launches end before the game scene loads; the idle one runs past it.
            if (BootLine().Match(idleRun) is { Success: true } boot)
                BenchResults.Record("window.boot", double.Parse(boot.Groups[1].Value, CultureInfo.InvariantCulture));
            // A new game opens on its first lesson, whose story page keeps moving; a player past the lessons idles on the farm.
            var farmData = Path.Combine(temp, "farm");
            using (var store = new Tillvale.Platform.Storage.FileKeyValueStore(farmData, Tillvale.TillvaleGame.PreferencesName))
                Tillvale.Tests.Startup.FinishedTutorials.WriteUnlessSaved(store, Tillvale.Tests.Startup.FinishedTutorials.ShippedIds);
            var farmIdle = IdleCores(Launch(game, ["--data-dir", farmData, "--assume-network", "--measure", "--idle-cpu", Seconds(idleSeconds)], environment));
            BenchResults.Record("window.idle.farm", farmIdle);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"Idle window over {idleSeconds:F0} s: the game {gameIdle,5:F2} cores on its first lesson, {farmIdle,5:F2} on the farm past the lessons, the bare window {bareIdle,5:F2} cores"));

            BenchResults.Record("window.idle.game", gameIdle);
            BenchResults.Record("window.idle.bare", bareIdle);
            var ok = gameMedian < FirstFrameTargetMs && ratio <= RatioTarget;
            var verdict = ok ? "ok" : "OVER target";
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"First frame: the game {gameMedian:F0} ms, the bare window {bareMedian:F0} ms, {ratio:F2} times; idle: {gameIdle:F2} cores against {bareIdle:F2}  {verdict} (targets {FirstFrameTargetMs:F0} ms and {RatioTarget} times)"));
            return ok ? 0 : 2;
        }
        finally
        {
            if (Directory.Exists(temp)) Directory.Delete(temp, true);
        }
    }

    private static string Seconds(double s) => s.ToString(CultureInfo.InvariantCulture);

    private static double FirstFrame(string output) =>
        FirstFrameLine().Match(output) is { Success: true } m
            ? double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture)
            : throw new InvalidOperationException("No first-frame figure in:\n" + output);

    private static double IdleCores(string output) =>
        IdleLine().Match(output) is { Success: true } m
            ? double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture)
            : throw new InvalidOperationException("No idle figure in:\n" + output);

    /// <summary>Runs the program to its end; its standard output. The launch time goes with it, taken just before the start.</summary>
    internal static string Launch(string program, IEnumerable<string> args, IReadOnlyDictionary<string, string> environment)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (key, value) in environment) psi.Environment[key] = value;
        psi.Environment[LaunchVariable] = Stopwatch.GetTimestamp().ToString(CultureInfo.InvariantCulture);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            p.Kill(true);
            throw new InvalidOperationException(program + " did not end:\n" + stdout.Result);
        }
        if (p.ExitCode != 0) throw new InvalidOperationException(program + " ended with " + p.ExitCode + ":\n" + stdout.Result + stderr.Result);
        return stdout.Result;
    }

    internal static string SolutionFolder()
    {
        var dir = AppContext.BaseDirectory;
        while (dir is not null && !File.Exists(Path.Combine(dir, "Tillvale.sln"))) dir = Path.GetDirectoryName(dir);
        return dir ?? throw new InvalidOperationException("The solution folder was not found above " + AppContext.BaseDirectory);
    }

    [GeneratedRegex(@"first frame drawn\s+([0-9.]+) ms")]
    private static partial Regex FirstFrameLine();

    [GeneratedRegex(@"boot work\s+([0-9.]+) ms in the game's frames")]
    private static partial Regex BootLine();

    [GeneratedRegex(@"idle CPU\s+([0-9.]+) cores")]
    private static partial Regex IdleLine();

    [GeneratedRegex(@"start-up steps \(ms\)(.*)")]
    private static partial Regex StepsLine();
}
