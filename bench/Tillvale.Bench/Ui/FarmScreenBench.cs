using Tillvale.Basic.Interaction;
using Tillvale.Basic.UI;
using Tillvale.Bench.Startup;
using Tillvale.Logic;
using Tillvale.Logic.Farming;
using Tillvale.Logic.Player;
using Tillvale.Platform;
using Tillvale.Platform.Mvvm;
using Tillvale.Platform.Storage;
using Tillvale.View.CowGame;

namespace Tillvale.Bench.Ui;

/// <summary>
/// One frame of the running game on the farm page at its busiest: three plots growing, ripening and sown again every
/// second (the farmer jumping to each), an animal on a plot, the cow panel's bar filling, the fertilizer count shown.
/// </summary>
public sealed class FarmPageFrameBenchmark : IBenchmark
{
    private BenchGame? _game;
    private FarmingService? _farm;
    private AnimalService? _animals;
    private int _frame;

    public string Name => "Ui: farm page frame, three plots and an animal";

    public double? TargetMs => 1;

    public void Setup()
    {
        _game = new BenchGame(new MemoryKeyValueStore("Savegame"));
        _game.BootToPlay();
        var player = ApplicationContext.Current!.GetService<BasicGameServices>()!.PlayerService;
        player.UnlockNewButton(ButtonType.Navigation);
        player.GoToLocation(LocationType.Country);
        player.UnlockNewFunction(FunctionType.CowEvent);
        player.AddFertilizerCount(9);
        _farm = ApplicationContext.Current.GetService<FarmingService>()!;
        _animals = ApplicationContext.Current.GetService<AnimalService>()!;
        _farm.FinishCowEvent();
        _game.Host.Step(120);
    }

    public void Run()
    {
        // Every second: the ripe crops picked, every plot sown again, an animal back on the first one.
        if (++_frame % 60 == 0)
        {
            _farm!.Pick();
            _farm.Seed();
            _animals!.AddAnimal(_farm.FarmingModel.Farmlands[0].Id, 3001);
        }
        _game!.Host.Step();
    }
}

/// <summary>One frame of the cow-dung game under way: the cow walking, droppings falling under the physics, the basket dragged.</summary>
public sealed class CowGameFrameBenchmark : IBenchmark
{
    private BenchGame? _game;
    private CowGameWindow? _window;
    private int _frame;

    public string Name => "Ui: cow game frame with droppings falling";

    public double? TargetMs => 1;

    public void Setup()
    {
        _game = new BenchGame(new MemoryKeyValueStore("Savegame"));
        _game.BootToPlay();
        var player = ApplicationContext.Current!.GetService<BasicGameServices>()!.PlayerService;
        player.UnlockNewFunction(FunctionType.CowEvent);
        ApplicationContext.Current.GetService<FarmingService>()!.StartCowEvent();
        new OpenWindowAction(WindowName.GetFertilizer, null).Action(null, null);
        _game.Host.StepUntil(() => SceneObject.FindObjectOfType<CowGameWindow>() is not null, 60);
        _window = SceneObject.FindObjectOfType<CowGameWindow>() ?? throw new InvalidOperationException("No cow game");
        // A game that does not end while it is measured, well under way before it is.
        _window.Durtion = 100_000;
        _game.Host.Step(600);
        var basket = _window.BasketObj!.RectTransform!.Position;
        _game.Host.Ui.Input.PointerDown(new System.Numerics.Vector2(basket.X, basket.Y));
    }

    public void Run()
    {
        // The finger sweeps the basket to and fro.
        var x = 300 * MathF.Sin(++_frame / 40f);
        var y = _window!.BasketObj!.RectTransform!.Position.Y;
        _game!.Host.Ui.Input.PointerMove(new System.Numerics.Vector2(x, y));
        _game.Host.Step();
    }
}
