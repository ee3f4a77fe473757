using System.Numerics;
using Tillvale.Bench.Startup;
using Tillvale.Logic;
using Tillvale.Logic.Player;
using Tillvale.Platform;
using Tillvale.Platform.Mvvm;
using Tillvale.Platform.Storage;
using Tillvale.View.Main;

namespace Tillvale.Bench.Ui;

/// <summary>
/// One frame of the running game with the whole main screen revealed over the farm: the barrage spawning an item
/// every quarter second (twenty times its shipped pace, so that spawns fall inside the sample), both bars
/// refreshing, and a harvested crop flying to the market every half second.
/// </summary>
public sealed class MainScreenFrameBenchmark : IBenchmark
{
    private BenchGame? _game;
    private MainUIView? _view;
    private int _frame;

    public string Name => "Ui: main screen frame with the barrage running";

    public double? TargetMs => 1;

    public void Setup()
    {
        _game = new BenchGame(new MemoryKeyValueStore("Savegame"));
        _game.BootToPlay();
        var player = ApplicationContext.Current!.GetService<BasicGameServices>()!.PlayerService;
        foreach (var button in new[] { ButtonType.Navigation, ButtonType.Target, ButtonType.Map, ButtonType.Barrage })
            player.UnlockNewButton(button);
        player.UnlockNewFunction(FunctionType.Delivery);
        player.UnlockNewFunction(FunctionType.Relax);
        _view = SceneObject.FindObjectOfType<MainUIView>() ?? throw new InvalidOperationException("No main screen");
        _view.BulletRepeatTime = 0.25f;
        // Ten seconds of barrage: forty items on their way before measuring starts.
        _game.Host.Step(600);
    }

    public void Run()
    {
        if (++_frame % 30 == 0) _view!.PlayReceiveCropAnimation("crop_1001", new Vector3(-200, -200, 0));
        _game!.Host.Step();
    }
}
