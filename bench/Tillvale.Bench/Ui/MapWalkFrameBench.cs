using Tillvale.Basic.Interaction;
using Tillvale.Basic.UI;
using Tillvale.Bench.Startup;
using Tillvale.Logic;
using Tillvale.Logic.Player;
using Tillvale.Platform;
using Tillvale.Platform.Storage;
using Tillvale.View.Map;

namespace Tillvale.Bench.Ui;

/// <summary>One frame of the running game with the world map open while the avatar walks and the fireworks fly.</summary>
public sealed class MapWalkFrameBench : IBenchmark
{
    private BenchGame? _game;

    public string Name => "Map: one frame of the walk over the nine places";

    public double? TargetMs => 1;

    public void Setup()
    {
        _game = new BenchGame(new MemoryKeyValueStore("Savegame"));
        _game.BootToScene();
        _game.Host.StepUntil(() => _game.Entry!.IsLoadingFinished, 1000);
        var player = Platform.Mvvm.ApplicationContext.Current!.GetService<BasicGameServices>()!.PlayerService;
        // Seven places reached since the map last showed them: a walk of some 17 s, longer than the measured frames.
        while (player.GetCurrLocationId() < LocationType.Galaxy) player.UpgradeLocation();
        new OpenWindowAction(WindowName.Map, null).Action(null, null);
        if (!_game.Host.StepUntil(() => SceneObject.FindObjectOfType<MapWindow>() is { IsWalking: true }, 600))
            throw new InvalidOperationException("The map did not start its walk");
        // Past the first arrival: its sound and texts are made once, as in a game that has played a while.
        _game.Host.Step(170);
    }

    public void Run() => _game!.Host.Step();
}
