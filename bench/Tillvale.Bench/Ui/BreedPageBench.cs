using System.Numerics;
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
