using System.Globalization;
using Tillvale.Tests.Playthrough;

namespace Tillvale.Bench;

/// <summary>The test suite's bot, once through the whole game on the stepped headless host: its wall time against the target.</summary>
public static class PlaythroughBench
{
    public const double TargetSeconds = 60;

    public static int Run()
    {
        Tillvale.Platform.Logging.EngineLog.Console = TextWriter.Null;
        var figures = WholePlaythrough.Play(_ => { });
        var wall = figures.Wall.TotalSeconds;
        var verdict = wall <= TargetSeconds ? "ok" : "OVER";
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{"Bot: a whole playthrough",-40} wall {wall,7:F1} s  game time {figures.GameTime.TotalHours:F2} h  {figures.Taps} taps  {verdict} (target {TargetSeconds} s)"));
        return wall <= TargetSeconds ? 0 : 2;
    }
}
