using Tillvale.Bench.Startup;
using Tillvale.Logic;
using Tillvale.Logic.Player;
using Tillvale.Platform;
using Tillvale.Platform.Mvvm;
using Tillvale.Platform.Storage;
using Tillvale.Scripts.Logic.Investment;
using Tillvale.Tutorial;
using Tillvale.View.Investment;

namespace Tillvale.Bench.Ui;

/// <summary>
/// One frame of the running game with the investment market open at the capital, its four assets held: gold coming in
/// every frame (which the main screen's rank badge follows) and the prices of every row redrawn every tenth frame, far
/// more often than the market's ten minutes.
/// </summary>
public sealed class InvestmentScreenFrameBenchmark : IBenchmark
{
    private BenchGame? _game;
    private PlayerService? _player;
    private InvestmentService? _market;
    private int _frame;

    public string Name => "Ui: investment window frame with prices and gold moving";

    public double? TargetMs => 1;

    public void Setup()
    {
        _game = new BenchGame(new MemoryKeyValueStore("Savegame"));
        _game.BootToPlay();
        _player = ApplicationContext.Current!.GetService<BasicGameServices>()!.PlayerService;
        _player.UnlockNewButton(ButtonType.Navigation);
        _player.GoToLocation(LocationType.Capital);
        _player.UnlockNewFunction(FunctionType.Investment);
        _player.AddGold(1e9);
        _market = ApplicationContext.Current.GetService<InvestmentService>()!;
        foreach (var id in _market.InvestmentModel.AssetsItems.Keys.ToList()) _market.OnBuy(id, 50);
        // The loading screen counts down before the tab bar can be tapped; the capital's popup and the map it leads
        // to are put away.
        _game.Host.Step(400);
        foreach (var close in new[] { "MapUnlockButton", "MapClose" })
        {
            if (NodeTagger.Find(close) is null) continue;
            _game.Host.Tap(close);
            _game.Host.Step(60);
        }
        _game.Host.Tap("InvestmentTab");
        _game.Host.Step(30);
        if (SceneObject.FindObjectOfType<InvestmentWindow>() is null || NodeTagger.Find("InvestmentBuy_5004") is null)
            throw new InvalidOperationException("The investment window did not open");
    }

    public void Run()
    {
        _player!.AddGold(1234);
        if (++_frame % 10 == 0) _market!.RefreshAllPrice();
        _game!.Host.Step();
    }
}
