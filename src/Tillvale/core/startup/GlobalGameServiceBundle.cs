using Tillvale.Common;
using Tillvale.Logic;
using Tillvale.Logic.Achievement;
using Tillvale.Logic.Leaderboard;
using Tillvale.Logic.Market;
using Tillvale.Logic.Player;
using Tillvale.Platform.Mvvm;
using Tillvale.Scripts.Logic.Investment;
using Tillvale.Scripts.Logic.Mail;
using Tillvale.Scripts.Logic.Relax;

namespace Tillvale;

/// <summary>
/// The game's own services that live for the whole playthrough: view progress, the player and red points, prices,
/// the market, goals, investment, mail, the leaderboard, relax breaks and story videos; their saved state is loaded
/// before the first of them starts.
/// </summary>
public class GlobalGameServiceBundle : GameServiceBundle
{
    private IServiceContainer? _container;

    protected override void OnStart(IServiceContainer container)
    {
        _container = container;
        AddService(new ViewData());
        AddBasicGameServices();
        AddGameServices();
        StartUp();
    }

    protected override void OnStop(IServiceContainer container)
    {
        Shutdown();
        container.Unregister<BasicGameServices>();
    }

    private void AddBasicGameServices()
    {
        var player = new PlayerService(new PlayerConfig());
        var redPoints = new RedPointService();
        // Not through the list: neither started nor saved, but there before any rule service is made.
        _container!.Register(new BasicGameServices { PlayerService = player, RedPointService = redPoints });
        AddService(player);
        AddService(redPoints);
    }

    private void AddGameServices()
    {
        var settings = Configuration;
        var calcPrice = new CalcPriceStrategy();
        var market = new MarketService(MarketConfig.From(settings), calcPrice);
        var achievements = new AchievementService();
        var investment = new InvestmentService(InvestmentService.InvestmentConfig.From(settings));
        var leaderboard = new LeaderboardService(new LeaderboardConfig());
        var mail = new MailService(market, calcPrice, MailService.MailConfig.From(settings));
        var relax = new RelaxService(RelaxService.RelaxConfig.From(settings), calcPrice);
        var video = new VideoService();

        AddService(calcPrice);
        AddService<ICropReceiver>(market);
        AddService(market);
        AddService(achievements);
        AddService(investment);
        AddService(mail);
        AddService(leaderboard);
        AddService(relax);
        AddService(new OfflineModel());
        AddService(video);
    }
}
