using Tillvale.Bench.Startup;
using Tillvale.Logic;
using Tillvale.Logic.Market;
using Tillvale.Logic.Player;
using Tillvale.Platform;
using Tillvale.Platform.Mvvm;
using Tillvale.Platform.Storage;

namespace Tillvale.Bench.Ui;

/// <summary>
/// One frame of the running game with the market open over a full grid: every crop in stock, crops arriving from
/// the farm twice a second and the prices refreshed every second, so that the slots' counts and prices change
/// inside the sample.
/// </summary>
public sealed class MarketGridFrameBenchmark : IBenchmark
{
    private static readonly int[] Crops = [1001, 1002, 1003, 1004, 1005, 1006];

    private BenchGame? _game;
    private MarketService? _market;
    private int _frame;

    public string Name => "Ui: market grid frame with crops arriving and prices moving";

    public double? TargetMs => 1;

    public void Setup()
    {
        _game = new BenchGame(new MemoryKeyValueStore("Savegame"));
        _game.BootPastTheLoadingScreen();
        var player = ApplicationContext.Current!.GetService<BasicGameServices>()!.PlayerService;
        player.UnlockNewButton(ButtonType.Navigation);
        _market = ApplicationContext.Current!.GetService<MarketService>()!;
        foreach (var id in Crops) _market.ReceiveCrop(id, 20, CropSource.Delivery);
        _game.Host.Step(2);
        _game.Host.Tap("MarketEntry");
        // Past the window's opening animation: the grid as the player reads it.
        _game.Host.Step(120);
        if (_game.Host.FindNode("MarketClose") is not { ActiveInHierarchy: true })
            throw new InvalidOperationException("The market did not open");
    }

    public void Run()
    {
        var frame = ++_frame;
        if (frame % 30 == 0) _market!.ReceiveCrop(Crops[frame / 30 % Crops.Length], 1, CropSource.Farming);
        if (frame % 60 == 0) _market!.RefreshPrices(addRandomEvents: false);
        _game!.Host.Step();
    }
}
