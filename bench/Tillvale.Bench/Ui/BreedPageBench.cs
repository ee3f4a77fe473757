using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Tillvale.Bench.Startup;
using Tillvale.Logic.Player;
using Tillvale.Platform;
using Tillvale.Platform.Mvvm;
using Tillvale.Platform.Storage;
using Tillvale.View.Breed;

namespace Tillvale.Bench.Ui;

/// <summary>
/// A save of the breeding farm with every item owned, written by the game itself: a first start plays the farm,
/// unlocks breeding and reaches the Solar System; the next one, on the breeding farm, buys every row through its
/// own unlock command.
/// </summary>
internal static class BreedFarmSave
{
    public static void Write(IKeyValueStore store, GameClock? clock = null)
    {
        using (var farm = new BenchGame(store, clock))
        {
            farm.BootToScene();
            var player = ApplicationContext.Current!.GetService<PlayerService>()!;
            player.UnlockNewFunction(FunctionType.Breed);
            player.GoToLocation(LocationType.SolarSystem);
            farm.Host.Quit();
        }

        using var breed = new BenchGame(store, clock);
        breed.BootToScene();
        var page = Page(breed);
        ApplicationContext.Current!.GetService<PlayerService>()!.PlayerModel.Gold = 1e30;
        foreach (var row in page.ViewModel!.BreedItemViewModels.ToList()) row.UnlockCommand.Execute();
        if (page.ViewModel.BreedItemViewModels.Any(r => r.State != BreedItemViewModel.ItemState.Unlock))
            throw new InvalidOperationException("Not every row is owned");
        breed.Host.Quit();
    }

    public static BreedView Page(BenchGame game)
    {
        game.Host.StepUntil(() => SceneObject.FindObjectOfType<BreedView>()?.ViewModel is not null, 600);
        return SceneObject.FindObjectOfType<BreedView>() ?? throw new InvalidOperationException("The breeding page did not start");
    }
}

/// <summary>
/// One frame of the breeding farm with every item owned, every row's coin clock paying and a feed every few frames:
/// the busiest page of the game, booted headless from a save the game itself wrote.
/// </summary>
public sealed class BreedPageFrameBenchmark : IBenchmark
{
    private BenchGame? _game;
    private BreedView? _page;
    private int _frame;

    public string Name => "Breeding page: one frame, every row owned and feeding";

    public double? TargetMs => 1;

    public void Setup()
    {
        var store = new MemoryKeyValueStore("Savegame");
        BreedFarmSave.Write(store);
        _game = new BenchGame(store);
        _game.BootToScene();
        _page = BreedFarmSave.Page(_game);
        _game.Host.StepUntil(() => _game.Entry!.IsLoadingFinished, 1000);
        ApplicationContext.Current!.GetService<PlayerService>()!.PlayerModel.Gold = 1e30;
        _game.Host.Step(300);
    }

    // The rows on screen are fed by taps through hit-testing, as the player's: a press, a frame, a release.
    public void Run()
    {
        var host = _game!.Host;
        var frame = ++_frame % 10;
        if (frame == 0) host.Ui.Input.PointerDown(Feed(_frame / 10));
        else if (frame == 1) host.Ui.Input.PointerUp(Feed((_frame - 1) / 10));
        host.Step();
    }

    private Vector2 Feed(int turn)
    {
        var id = VisibleRows[turn % VisibleRows.Length];
        var button = Tillvale.Tutorial.NodeTagger.Find(BreedLayouts.FeedTag(id)) ?? throw new InvalidOperationException("No feed button for " + id);
        return button.RectTransform!.GetCanvasRect().Center;
    }

    private static readonly int[] VisibleRows = [3002, 3001, 3004];
}

/// <summary>
/// The desktop program on the breeding farm with every row owned, the visible rows fed by scripted taps a few times a
/// second: its update per frame (the program's own --measure figure) and its frame rate, in the window.
/// </summary>
internal static partial class BreedingWindowBench
{
    public const double UpdateTargetMs = 1;
    public const double FpsTarget = 55;

    public static int Run(int frames)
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
            Console.Error.WriteLine("The breeding window benchmark needs a display: run it under xvfb-run -a, or through scripts/bench.sh");
            return 1;
        }

        var temp = Path.Combine(Path.GetTempPath(), "tillvale-bench-breeding-" + Guid.NewGuid().ToString("N"));
        try
        {
            var data = Path.Combine(temp, "data");
            Directory.CreateDirectory(data);
            // Saved a little ahead of the window's clock: no time away to offer, the page shows at once.
            var clock = new GameClock(new ManualWallClock(new SystemWallClock().UtcNow.AddMinutes(10)));
            using (var store = new FileKeyValueStore(data, "preferences", () => clock.UnixMilliseconds))
                BreedFarmSave.Write(store, clock);

            // The three rows on screen are fed in turns, from after the loading screen to the end.
            var taps = Enumerable.Range(0, (frames - 400) / 10)
                .Select(i => (400 + i * 10).ToString(CultureInfo.InvariantCulture) + " tap " + BreedLayouts.FeedTag(new[] { 3002, 3001, 3004 }[i % 3]));
            var script = Path.Combine(temp, "feed.txt");
            File.WriteAllLines(script, taps);
            var output = WindowBench.Launch(game, ["--data-dir", data, "--assume-network", "--measure", "--input", script,
                "--frames", frames.ToString(CultureInfo.InvariantCulture)], new Dictionary<string, string> { ["XDG_CACHE_HOME"] = Path.Combine(temp, "cache") });
            if (UpdateLine().Match(output) is not { Success: true } m)
                throw new InvalidOperationException("No update figure in:\n" + output);
            var (mean, p99, count, fps) = (Number(m, 1), Number(m, 2), Number(m, 3), Number(m, 4));
            var ok = p99 <= UpdateTargetMs && fps >= FpsTarget;
            BenchResults.Record("window.breeding.update.mean", mean);
            BenchResults.Record("window.breeding.update.p99", p99);
            BenchResults.Record("window.breeding.fps", fps);
            if (DrawLine().Match(output) is { Success: true } d)
            {
                BenchResults.Record("window.breeding.draw.mean", Number(d, 1));
                BenchResults.Record("window.breeding.draw.p99", Number(d, 2));
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Breeding page in the window: draw mean {Number(d, 1):F3} ms, p99 {Number(d, 2):F3} ms"));
            }
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"Breeding page in the window, every row owned and fed: update mean {mean:F3} ms, p99 {p99:F3} ms over {count:F0} frames, {fps:F1} fps  {(ok ? "ok" : "OVER target")} (targets {UpdateTargetMs} ms and {FpsTarget} fps)"));
            return ok ? 0 : 2;
        }
        finally
        {
            if (Directory.Exists(temp)) Directory.Delete(temp, true);
        }
    }

    private static double Number(Match m, int group) => double.Parse(m.Groups[group].Value, CultureInfo.InvariantCulture);

    [GeneratedRegex(@"update of the running game mean\s+([0-9.]+) ms\s+p99\s+([0-9.]+) ms\s+over (\d+) frames at ([0-9.]+) fps")]
    private static partial Regex UpdateLine();

    [GeneratedRegex(@"draw of the running game\s+mean\s+([0-9.]+) ms\s+p99\s+([0-9.]+) ms")]
    private static partial Regex DrawLine();
}
