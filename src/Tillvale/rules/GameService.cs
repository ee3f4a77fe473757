using Tillvale.Basic.Savegame;
using Tillvale.Basic.Services;
using Tillvale.Logic.Player;
using Tillvale.Platform.Mvvm;

namespace Tillvale.Logic;

/// <summary>
/// The two services every rule service may call. The global game bundle registers it before it
/// constructs the rule services, which keep the reference for life.
/// </summary>
public class BasicGameServices
{
    public PlayerService PlayerService = null!;
    public RedPointService RedPointService = null!;
}

/// <summary>A rule service with a saved model and access to the player and red-point services.</summary>
public abstract class GameService<TModel> : GameServiceBase<TModel> where TModel : class, IGameModel, new()
{
    private readonly BasicGameServices? _basicGameServices;

    protected GameService()
    {
        _basicGameServices = BasicGameServicesHolder.Find();
    }

    protected PlayerService PlayerService => BasicGameServicesHolder.Require(_basicGameServices).PlayerService;

    protected RedPointService RedPointService => BasicGameServicesHolder.Require(_basicGameServices).RedPointService;
}

/// <summary>A rule service without a model, with access to the player and red-point services.</summary>
public abstract class GameService : GameServiceBase
{
    private readonly BasicGameServices? _basicGameServices;

    protected GameService()
    {
        _basicGameServices = BasicGameServicesHolder.Find();
    }

    protected PlayerService PlayerService => BasicGameServicesHolder.Require(_basicGameServices).PlayerService;

    protected RedPointService RedPointService => BasicGameServicesHolder.Require(_basicGameServices).RedPointService;
}

internal static class BasicGameServicesHolder
{
    // Looked up once at construction: the bundle registers the holder before it makes any rule service.
    public static BasicGameServices? Find() => ApplicationContext.Current?.GetService<BasicGameServices>();

    public static BasicGameServices Require(BasicGameServices? holder) =>
        holder ?? throw new InvalidOperationException("No BasicGameServices was registered when this service was made");
}
