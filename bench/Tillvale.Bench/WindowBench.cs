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

    public static int Run(int rounds, int idleRounds, double idleSeconds)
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

            var idleOk = Idle(game, bare, gameArgs, environment, temp, idleRounds, idleSeconds);
            var ok = gameMedian < FirstFrameTargetMs && ratio <= RatioTarget;
            var verdict = ok ? "ok" : "OVER target";
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"First frame: the game {gameMedian:F0} ms, the bare window {bareMedian:F0} ms, {ratio:F2} times  {verdict} (targets {FirstFrameTargetMs:F0} ms and {RatioTarget} times)"));
            ok &= idleOk;
            return ok ? 0 : 2;
        }
        finally
        {
            if (Directory.Exists(temp)) Directory.Delete(temp, true);
        }
    }

    /// <summary>The idle screens a player meets, each measured against the bare window in turns.</summary>
    public static readonly (string Key, string What)[] IdleScreens =
    [
        ("lesson", "a new game's first lesson"),
        ("farm", "the farm past the lessons"),
        ("breeding", "the breeding farm, every row owned"),
    ];

    /// <summary>At most this many times the bare window's processor time on an idle screen; paused, under this many cores.</summary>
    public const double IdleRatioTarget = 1.0;
    public const double PausedCoresTarget = 0.02;

    /// <summary>
    /// The idle window as a player leaves it, round after round: the bare window (drawing its small moving scene at
    /// 60 frames a second, as a plain Raylib game does), then the game on each idle screen, each beside the bare run
    /// just before it; then the paused game. The medians of the rounds count: the machine's other work comes and goes.
    /// </summary>
    private static bool Idle(string game, string bare, string[] gameArgs, Dictionary<string, string> environment, string temp, int rounds, double seconds)
    {
        // The saves are made once; each round starts from a fresh copy, so no round plays on from the one before.
        var saves = Path.Combine(temp, "saves");
        var farm = Path.Combine(saves, "farm");
        using (var store = new Tillvale.Platform.Storage.FileKeyValueStore(farm, Tillvale.TillvaleGame.PreferencesName))
            Tillvale.Tests.Core.Startup.FinishedTutorials.WriteUnlessSaved(store, Tillvale.Tests.Core.Startup.FinishedTutorials.ShippedIds);
        var breeding = Path.Combine(saves, "breeding");
        Ui.WindowScreens.WriteAhead(breeding, (store, clock) => Ui.BreedFarmSave.Write(store, clock));
        var from = new Dictionary<string, string?> { ["lesson"] = null, ["farm"] = farm, ["breeding"] = breeding };

        var figures = IdleScreens.ToDictionary(s => s.Key, _ => (Game: new List<double>(), Bare: new List<double>()));
        var paused = new List<double>();
        var playable = new List<double>();
        for (var round = 0; round < rounds; round++)
        {
            foreach (var (key, _) in IdleScreens)
            {
                var data = Path.Combine(temp, "round", key + round.ToString(CultureInfo.InvariantCulture));
                if (from[key] is { } save) CopyFolder(save, data);
                figures[key].Bare.Add(IdleCores(Launch(bare, ["--idle-cpu", Seconds(seconds)], environment)));
                var output = Launch(game, ["--data-dir", data, .. gameArgs[2..], "--idle-cpu", Seconds(seconds)], environment);
                figures[key].Game.Add(IdleCores(output));
                if (key == "lesson")
                {
                    if (PlayableLine().Match(output) is { Success: true } p) playable.Add(double.Parse(p.Groups[1].Value, CultureInfo.InvariantCulture));
                    // The first-frame launches end before the game scene loads; the idle ones run past it.
                    if (BootLine().Match(output) is { Success: true } boot)
                        BenchResults.Record("window.boot", double.Parse(boot.Groups[1].Value, CultureInfo.InvariantCulture));
                }
            }
            var pausedData = Path.Combine(temp, "round", "paused" + round.ToString(CultureInfo.InvariantCulture));
            CopyFolder(farm, pausedData);
            paused.Add(IdleCores(Launch(game, ["--data-dir", pausedData, .. gameArgs[2..], "--idle-cpu", Seconds(seconds), "--idle-paused"], environment)));
        }

        var ok = true;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Idle window over {seconds:F0} s, {rounds} rounds in turns with the bare window, medians (cores):"));
        foreach (var (key, what) in IdleScreens)
        {
            var (g, b) = (Median(figures[key].Game), Median(figures[key].Bare));
            BenchResults.Record("window.idle." + key + ".game", g);
            BenchResults.Record("window.idle." + key + ".bare", b);
            ok &= g <= b * IdleRatioTarget;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  {what,-36} the game {g,5:F3} ({Rounds(figures[key].Game)}), the bare window {b,5:F3} ({Rounds(figures[key].Bare)}): {g / b:F2} times"));
        }
        var pausedCores = Median(paused);
        BenchResults.Record("window.idle.paused", pausedCores);
        ok &= pausedCores < PausedCoresTarget;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {"paused (the farm, unfocused)",-36} the game {pausedCores,5:F3} ({Rounds(paused)})"));
        if (playable.Count > 0)
        {
            BenchResults.Record("window.playable", Median(playable));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Playable (the loading screen gone) {Median(playable):F0} ms after the launch, median of {playable.Count}"));
        }
        return ok;
    }

    private static double Median(List<double> values) => Program.Spread(values).Median;

    private static string Rounds(List<double> values) => string.Join(" ", values.Select(v => v.ToString("F3", CultureInfo.InvariantCulture)));

    internal static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, true);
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

    [GeneratedRegex(@"playable\s+([0-9.]+) ms after the process started")]
    private static partial Regex PlayableLine();

    [GeneratedRegex(@"idle CPU\s+([0-9.]+) cores")]
    private static partial Regex IdleLine();

    [GeneratedRegex(@"start-up steps \(ms\)(.*)")]
    private static partial Regex StepsLine();
}
