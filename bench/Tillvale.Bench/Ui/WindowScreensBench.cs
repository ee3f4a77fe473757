using System.Globalization;
using System.Text.RegularExpressions;
using Tillvale.Bench.Startup;
using Tillvale.Logic;
using Tillvale.Logic.Market;
using Tillvale.Logic.Player;
using Tillvale.Platform;
using Tillvale.Platform.Mvvm;
using Tillvale.Platform.Storage;
using Tillvale.View.Breed;

namespace Tillvale.Bench.Ui;

/// <summary>
/// The desktop program on its busiest screens, each from a save the game itself wrote and opened by scripted taps
/// as a player's: the breeding farm with every row owned and the visible rows fed a few times a second, the market
/// over a full grid, the map's walk over seven places. Of each, the update and the draw per frame (the program's own
/// --measure figures) and the frame rate, in the window.
/// </summary>
internal static partial class WindowScreens
{
    public const double UpdateTargetMs = 1;
    public const double DrawTargetMs = 16.7;
    public const double FpsTarget = 55;

    /// <summary>The frame the first tap comes at: past the loading screen.</summary>
    private const int FirstTap = 400;

    private sealed record Screen(string Key, string What, Action<IKeyValueStore, GameClock> Save, Func<int, IEnumerable<string>> Taps, int Frames);

    private static readonly int[] FedRows = [3002, 3001, 3004];

    private static readonly Screen[] Screens =
    [
        new("breeding", "the breeding page, every row owned and fed", (store, clock) => BreedFarmSave.Write(store, clock),
            frames => Enumerable.Range(0, (frames - FirstTap) / 10).Select(i => At(FirstTap + i * 10, BreedLayouts.FeedTag(FedRows[i % 3]))), 2400),
        new("market", "the market over a full grid", MarketSave, _ => [At(FirstTap, "MarketEntry")], 1200),
        new("map", "the map's walk over seven places", MapSave, _ => [At(FirstTap, "MapEntry")], 1500),
    ];

    public static IEnumerable<(string Key, string What)> Keys => Screens.Select(s => (s.Key, s.What));

    private static string At(int frame, string tag) => frame.ToString(CultureInfo.InvariantCulture) + " tap " + tag;

    public static int Run(double frameScale)
    {
        var root = WindowBench.SolutionFolder();
        var game = Path.Combine(root, "artifacts", "desktop", "Tillvale.Desktop");
        if (!File.Exists(game))
        {
            Console.Error.WriteLine(game + " is not built: scripts/bench.sh builds it (the way scripts/play.sh does)");
            return 1;
        }
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            Console.Error.WriteLine("The screens' window benchmark needs a display: run it under xvfb-run -a, or through scripts/bench.sh");
            return 1;
        }

        var ok = true;
        foreach (var screen in Screens)
        {
            var temp = Path.Combine(Path.GetTempPath(), "tillvale-bench-screen-" + Guid.NewGuid().ToString("N"));
            try
            {
                var data = Path.Combine(temp, "data");
                WriteAhead(data, screen.Save);
                var frames = Math.Max(FirstTap + 200, (int)(screen.Frames * frameScale));
                var script = Path.Combine(temp, "taps.txt");
                File.WriteAllLines(script, screen.Taps(frames));
                // A picture of the screen measured, a little after it was opened, to see that the taps reached it.
                var shot = Path.Combine(root, "artifacts", "bench", "screens", screen.Key + ".png");
                var output = WindowBench.Launch(game, ["--data-dir", data, "--assume-network", "--measure", "--input", script,
                    "--frames", frames.ToString(CultureInfo.InvariantCulture), "--screenshot-at", (FirstTap + 150).ToString(CultureInfo.InvariantCulture), shot],
                    new Dictionary<string, string> { ["XDG_CACHE_HOME"] = Path.Combine(temp, "cache") });
                if (UpdateLine().Match(output) is not { Success: true } m || DrawLine().Match(output) is not { Success: true } d)
                    throw new InvalidOperationException("No update or draw figure in:\n" + output);
                var (mean, p99, count, fps) = (Number(m, 1), Number(m, 2), Number(m, 3), Number(m, 4));
                var (drawMean, drawP99) = (Number(d, 1), Number(d, 2));
                var met = p99 < UpdateTargetMs && drawP99 < DrawTargetMs && fps >= FpsTarget;
                ok &= met;
                var key = "window." + screen.Key;
                BenchResults.Record(key + ".update.mean", mean);
                BenchResults.Record(key + ".update.p99", p99);
                BenchResults.Record(key + ".draw.mean", drawMean);
                BenchResults.Record(key + ".draw.p99", drawP99);
                BenchResults.Record(key + ".fps", fps);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"In the window, {screen.What}: update mean {mean:F3} ms, p99 {p99:F3} ms; draw mean {drawMean:F3} ms, p99 {drawP99:F3} ms; over {count:F0} frames, {fps:F1} fps  {(met ? "ok" : "OVER target")} (targets {UpdateTargetMs} ms, {DrawTargetMs} ms, {FpsTarget} fps)"));
            }
            finally
            {
                if (Directory.Exists(temp)) Directory.Delete(temp, true);
            }
        }
        return ok ? 0 : 2;
    }

    /// <summary>Writes a save into the folder, stamped a little ahead of the window's clock: no time away to offer, the screen shows at once.</summary>
    public static void WriteAhead(string folder, Action<IKeyValueStore, GameClock> write)
    {
        Directory.CreateDirectory(folder);
        var clock = new GameClock(new ManualWallClock(new SystemWallClock().UtcNow.AddMinutes(30)));
        using var store = new FileKeyValueStore(folder, TillvaleGame.PreferencesName, () => clock.UnixMilliseconds);
        write(store, clock);
    }

    private static void MarketSave(IKeyValueStore store, GameClock clock)
    {
        using var farm = new BenchGame(store, clock);
        farm.BootPastTheLoadingScreen();
        ApplicationContext.Current!.GetService<BasicGameServices>()!.PlayerService.UnlockNewButton(ButtonType.Navigation);
        var market = ApplicationContext.Current!.GetService<MarketService>()!;
        foreach (var id in new[] { 1001, 1002, 1003, 1004, 1005, 1006 }) market.ReceiveCrop(id, 20, CropSource.Delivery);
        farm.Host.Step(2);
        farm.Host.Quit();
    }

    private static void MapSave(IKeyValueStore store, GameClock clock)
    {
        using var farm = new BenchGame(store, clock);
        farm.BootPastTheLoadingScreen();
        var player = ApplicationContext.Current!.GetService<BasicGameServices>()!.PlayerService;
        player.UnlockNewButton(ButtonType.Map);
        // Seven places reached since the map last showed them: the walk lasts longer than the frames measured.
        while (player.GetCurrLocationId() < LocationType.Galaxy) player.UpgradeLocation();
        farm.Host.Step(2);
        farm.Host.Quit();
    }

    private static double Number(Match m, int group) => double.Parse(m.Groups[group].Value, CultureInfo.InvariantCulture);

    [GeneratedRegex(@"update of the running game mean\s+([0-9.]+) ms\s+p99\s+([0-9.]+) ms\s+over (\d+) frames at ([0-9.]+) fps")]
    private static partial Regex UpdateLine();

    [GeneratedRegex(@"draw of the running game\s+mean\s+([0-9.]+) ms\s+p99\s+([0-9.]+) ms")]
    private static partial Regex DrawLine();
}
