/*
 * Times a whole playthrough by starting the test runner as a child process on one named test and
 * reading the figures from a line the test prints. The figures are recorded for the table before
 * the verdict, so a run over the target is kept too. The result is 0 within the target, 2 over it
 * and 1 when the test fails or prints no figures.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Tillvale.Bench;

/// <summary>
/// The tests' bot, once through the whole game on the stepped headless host, run by the test runner in the source
/// tree (the bot is made of the tests' own players): its wall time against the target, with the game time and taps.
/// </summary>
public static partial class PlaythroughBench
{
    public const double TargetSeconds = 60;

    /// <summary>
    /// Used as an exact filter, so it has to follow any rename of the test.
    /// </summary>
    private const string Test = "Tillvale.Tests.Game.Playthrough.PlaythroughBotTests.ABotPlaysTheWholeGameThroughItsScreens";

    /// <summary>
    /// Has to match the wording the test prints: "12.5 h of game time, 3400 taps, 41.2 s wall"
    /// gives 12.5, 3400 and 41.2.
    /// </summary>
    [GeneratedRegex(@"(?<hours>[0-9.]+) h of game time, (?<taps>[0-9]+) taps, (?<wall>[0-9.]+) s wall")]
    private static partial Regex FiguresLine();

    public static int Run()
    {
        var root = SourceRoot() ?? throw new InvalidOperationException("The bot's benchmark runs in the source tree (no Tillvale.sln above " + Environment.CurrentDirectory + ")");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = root };
        foreach (var a in new[] { "test", "tests/Tillvale.Tests/Tillvale.Tests.csproj", "-c", "Release", "-nologo", "--filter", "FullyQualifiedName=" + Test,
                     "--logger", "console;verbosity=detailed" })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Read alongside standard output, because a child that fills an unread pipe would block
        // and never end.
        var stderr = p.StandardError.ReadToEndAsync();
        Match? figures = null;
        // Reads on to the end after a match, to keep the pipe drained; the first match is the one
        // kept.
        for (var line = p.StandardOutput.ReadLine(); line is not null; line = p.StandardOutput.ReadLine())
            if (FiguresLine().Match(line) is { Success: true } m) figures ??= m;
        p.WaitForExit();
        if (p.ExitCode != 0 || figures is null)
        {
            Console.Error.WriteLine("The bot's playthrough failed (" + p.ExitCode + ")" + stderr.Result);
            return 1;
        }
        var wall = double.Parse(figures.Groups["wall"].Value, CultureInfo.InvariantCulture);
        BenchResults.Record(BenchTable.BotWallSeconds, wall);
        BenchResults.Record(BenchTable.BotGameHours, double.Parse(figures.Groups["hours"].Value, CultureInfo.InvariantCulture));
        BenchResults.Record(BenchTable.BotTaps, double.Parse(figures.Groups["taps"].Value, CultureInfo.InvariantCulture));
        var verdict = wall <= TargetSeconds ? "ok" : "OVER";
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{"Bot: a whole playthrough",-40} wall {wall,7:F1} s  game time {figures.Groups["hours"].Value} h  {figures.Groups["taps"].Value} taps  {verdict} (target {TargetSeconds} s)"));
        return wall <= TargetSeconds ? 0 : 2;
    }

    /// <summary>
    /// Walks up from the current directory to the folder holding the solution, since the test
    /// project's path is relative to it; null when no parent has it.
    /// </summary>
    private static string? SourceRoot()
    {
        for (var dir = new DirectoryInfo(Environment.CurrentDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Tillvale.sln"))) return dir.FullName;
        return null;
    }
}
