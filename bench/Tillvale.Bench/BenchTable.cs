/*
 * Carries benchmark figures from the processes that measure them to one printed table. A run
 * appends its figures to the file an environment variable names; a later run with the table option
 * reads them back and hands each row a lookup by key. A row turns the figures it needs into a text
 * and a verdict: met, missed, or no goal to judge. The key strings are the only link between the
 * recording and the printing side, so a key changed on one side must change on the other, or its
 * row reads "not measured".
 */
using System.Globalization;
using System.Text;

namespace Tillvale.Bench;

/// <summary>
/// The figures of one bench run, kept in a file across the benchmark processes (the warm, the cold and the
/// window's) named by <see cref="Variable"/>: one "key TAB number" line per figure, the last of a key counting.
/// Without the setting nothing is kept.
/// </summary>
public static class BenchResults
{
    public const string Variable = "TILLVALE_BENCH_RESULTS";

    /// <summary>
    /// Callers record unconditionally; an unset or empty variable turns the call into a no-op.
    /// </summary>
    public static void Record(string key, double value)
    {
        if (Environment.GetEnvironmentVariable(Variable) is not { Length: > 0 } path) return;
        // Appending lets several processes add to one file in turn, and also means older figures
        // stay in it until a newer line with the same key follows. "R" with the invariant culture
        // writes a number that Read gets back exactly, whatever the machine's locale.
        File.AppendAllText(path, key + "\t" + value.ToString("R", CultureInfo.InvariantCulture) + "\n");
    }

    /// <summary>
    /// A missing file gives an empty set, so the table still prints, with its rows unmeasured.
    /// </summary>
    public static Dictionary<string, double> Read(string path)
    {
        var figures = new Dictionary<string, double>(StringComparer.Ordinal);
        if (!File.Exists(path)) return figures;
        foreach (var line in File.ReadLines(path))
        {
            // The test below drops lines without a tab (-1) or with an empty key (0), and lines
            // whose number does not parse, without an error. "bot.taps", a tab and "1200" becomes
            // the key bot.taps with the value 1200.
            var tab = line.IndexOf('\t');
            if (tab > 0 && double.TryParse(line.AsSpan(tab + 1), NumberStyles.Float, CultureInfo.InvariantCulture, out var value))
                figures[line[..tab]] = value;
        }
        return figures;
    }
}

/// <summary>The one performance table of a bench run: each figure with its goal beside it.</summary>
public static class BenchTable
{
    /// <summary>The keys the playthrough's benchmark records its wall time (seconds), game time (hours) and taps under.</summary>
    public const string BotWallSeconds = "bot.wall-seconds";
    public const string BotGameHours = "bot.game-hours";
    public const string BotTaps = "bot.taps";

    /// <summary>
    /// Measure gets a lookup that returns null for an absent key, and gives the text with true,
    /// false or null for no goal. Goal is only printed, never compared: a changed limit has to be
    /// changed in Measure's comparison and in this text.
    /// </summary>
    private sealed record Row(string What, Func<Func<string, double?>, (string Figure, bool? Met)> Measure, string Goal);

    /// <summary>
    /// The limit itself is a miss: 500 against under 500 gives false. An absent figure counts as
    /// missed when there is a goal, and stays unjudged when there is none.
    /// </summary>
    private static (string, bool?) Ms(double? value, double? under = null) => value is { } v
        ? (Fmt(v, "F2") + " ms", under is { } u ? v < u : null)
        : ("not measured", under is null ? null : false);

    /// <summary>
    /// Needs both figures of the key, and judges only the p99: a mean of 0.4 with a p99 of 1.2
    /// misses a limit of 1.
    /// </summary>
    private static (string, bool?) MeanP99(Func<string, double?> f, string key, double? p99Under = null) =>
        f(key + ".mean") is { } mean && f(key + ".p99") is { } p99
            ? ("mean " + Fmt(mean, "F3") + " / p99 " + Fmt(p99, "F3") + " ms", p99Under is { } u ? p99 < u : null)
            : ("not measured", p99Under is null ? null : false);

    private static string Fmt(double v, string format) => v.ToString(format, CultureInfo.InvariantCulture);

    /// <summary>
    /// The functions run when the table is printed, not when this array is built, so the rows can
    /// be static. Keys made with nameof match the class names the warm and cold runs record under,
    /// so renaming a benchmark class keeps both in step; the "window." and "boot." keys are plain
    /// strings and do not follow a rename. The spread parts add three rows for each window screen
    /// and one for each idle screen.
    /// </summary>
    private static readonly Row[] Rows =
    [
        new("Process start to first drawn frame (median)", f => Ms(f("window.first-frame.game"), WindowBench.FirstFrameTargetMs), "< 500 ms"),
        new("  a bare Raylib window, same run (median)", f => Ms(f("window.first-frame.bare")), ""),
        new("  the game against the bare window", f => f("window.first-frame.game") is { } g && f("window.first-frame.bare") is { } b
            ? (Fmt(g / b, "F2") + " times", g / b <= WindowBench.RatioTarget)
            : ("not measured", false), "<= 2.5 times"),
        new("Playable: process start to the loading screen gone (median)", f => Ms(f("window.playable")), ""),
        new("Boot work in the window (start-up object to game scene)", f => Ms(f("window.boot")), ""),
        new("Boot work headless, first in a process", f => Ms(f("boot.first")), ""),
        new("Boot work headless, warm", f => MeanP99(f, nameof(Startup.BootHeadlessBenchmark)), ""),
        new("Update: breeding page, every row owned and fed", f => MeanP99(f, nameof(Ui.BreedPageFrameBenchmark), 1), "p99 < 1 ms"),
        new("Update: main screen with the barrage", f => MeanP99(f, nameof(Ui.MainScreenFrameBenchmark), 1), "p99 < 1 ms"),
        new("Update: market grid, crops arriving, prices moving", f => MeanP99(f, nameof(Ui.MarketGridFrameBenchmark), 1), "p99 < 1 ms"),
        new("Update: map walk over the nine places", f => MeanP99(f, nameof(Ui.MapWalkFrameBench), 1), "p99 < 1 ms"),
        .. Ui.WindowScreens.Keys.SelectMany(screen => new Row[]
        {
            new("Update in the window (Xvfb), " + screen.What, f => MeanP99(f, "window." + screen.Key + ".update", Ui.WindowScreens.UpdateTargetMs), "p99 < 1 ms"),
            new("Draw in the window (Xvfb), " + screen.What, f => MeanP99(f, "window." + screen.Key + ".draw", Ui.WindowScreens.DrawTargetMs), "p99 < 16.7 ms"),
            new("Frame rate in the window (Xvfb), " + screen.What, f => f("window." + screen.Key + ".fps") is { } fps
                ? (Fmt(fps, "F1") + " fps", fps >= Ui.WindowScreens.FpsTarget)
                : ("not measured", false), "60 fps"),
        }),
        new("Save: late-game savegame, 16 modules", f => MeanP99(f, nameof(SavegameSaveBenchmark), 2), "p99 < 2 ms"),
        new("Load: late-game savegame, 16 modules", f => MeanP99(f, nameof(SavegameLoadBenchmark), 2), "p99 < 2 ms"),
        new("  first save of a launch (fresh process, median)", f => Ms(f("cold." + nameof(ColdFirstSaveWithWriter) + ".median")), ""),
        new("  first load of a launch (fresh process, median)", f => Ms(f("cold." + nameof(ColdFirstLoad) + ".median")), ""),
        new("Cold table load: 15 tables read, cipher made, decrypted (fresh process, median)", f => Ms(f("cold." + nameof(ColdFirstTableLoad) + ".median"), 20), "< 20 ms"),
        .. WindowBench.IdleScreens.Select(screen => new Row("Idle CPU (Xvfb), " + screen.What + ", against the bare window", f =>
            f("window.idle." + screen.Key + ".game") is { } g && f("window.idle." + screen.Key + ".bare") is { } b
                ? (Fmt(g, "F3") + " cores against " + Fmt(b, "F3") + ": " + Fmt(g / b, "F2") + " times", g <= b * WindowBench.IdleRatioTarget)
                : ("not measured", false), "<= 1.0 times")),
        new("Idle CPU (Xvfb), paused (the farm, the window unfocused)", f => f("window.idle.paused") is { } p
            ? (Fmt(p, "F3") + " cores", p < WindowBench.PausedCoresTarget)
            : ("not measured", false), "< 0.02 cores"),
        new("Playthrough bot, wall time", f => f(BotWallSeconds) is { } s
            ? (Fmt(s, "F1") + " s (" + Fmt(f(BotGameHours) ?? 0, "F1") + " h of game time, " + Fmt(f(BotTaps) ?? 0, "F0") + " taps)",
                s < PlaythroughBench.TargetSeconds)
            : ("not measured", false), "< 60 s"),
    ];

    /// <summary>Prints the table of the figures in the file; 2 when a figure misses its goal.</summary>
    public static int Print(string path, TextWriter to)
    {
        var figures = BenchResults.Read(path);
        // Null keeps a figure that was never recorded apart from one recorded as zero.
        double? F(string key) => figures.TryGetValue(key, out var v) ? v : null;
        // The list measures each row once; the widths, the printed lines and the exit code below
        // all use the same results.
        var lines = Rows.Select(r => (r.What, Result: r.Measure(F), r.Goal)).ToList();
        var (w1, w2) = (lines.Max(l => l.What.Length), lines.Max(l => l.Result.Figure.Length));
        var text = new StringBuilder();
        text.AppendLine("Tillvale performance, " + Environment.ProcessorCount.ToString(CultureInfo.InvariantCulture) + " cores");
        // Beyond the two columns a line takes two gaps of 2, the goal padded to 14 and a verdict
        // of up to 6, 24 in all, so 30 covers it.
        text.AppendLine(new string('-', w1 + w2 + 30));
        foreach (var (what, (figure, met), goal) in lines)
            text.AppendLine(what.PadRight(w1) + "  " + figure.PadRight(w2) + "  " + goal.PadRight(14) + (met switch { true => "ok", false => "MISSED", null => "" }));
        to.Write(text.ToString());
        // A goal whose figure is absent is false as well, so a file from only some of the runs
        // gives 2. Rows without a goal are null and do not count.
        return lines.Any(l => l.Result.Met == false) ? 2 : 0;
    }
}
