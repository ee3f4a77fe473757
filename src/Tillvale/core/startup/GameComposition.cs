using Ovix.Portkit;
using Ovix.Portkit.Modules;
using Tillvale.Basic.Timer;
using Tillvale.Common.UI;
using Tillvale.Logic;
using Tillvale.Logic.Player;
using Tillvale.Platform.Mvvm;
using Tillvale.Platform.Storage;
using Tillvale.Scenes;

namespace Tillvale;

/// <summary>
/// What a host may put in place of the game's own services. Each one left null is the game's own; the real
/// start-up sets none.
/// </summary>
public sealed record GameOverrides
{
    /// <summary>What ticks the timers; the engine's frame clock when null.</summary>
    public ITimerClock? Clock { get; init; }

    /// <summary>The messenger; the game's default one when null. Games side by side in one process need their own.</summary>
    public IMessenger? Messenger { get; init; }

    /// <summary>
    /// The preferences store (the savegame lives in it), registered in the context as the entry scene registers the
    /// game's; the one already registered when null.
    /// </summary>
    public IKeyValueStore? Store { get; init; }

    /// <summary>The SDK manager; the host's own when null (its loaded plug-in outlives a restart).</summary>
    public ISDKManager? Sdk { get; init; }

    /// <summary>The floating words; the scene's, when it has them, when null.</summary>
    public IFloatingWordService? FloatingWords { get; init; }

    /// <summary>An SDK manager of its own that holds only <paramref name="modules"/>; no plug-in is loaded into it.</summary>
    public static SDKManager SdkOf(params (Type Type, ISDKModule Module)[] modules)
    {
        var sdk = new SDKManager();
        foreach (var (type, module) in modules) sdk.RegisterModule(type, module);
        return sdk;
    }
}

/// <summary>
/// The game's services as the game composes them, in their fixed order: the framework bundle, the global game
/// bundle, then the bundle of the scene that runs. The start-up object composes the game through it and so does
/// every headless test, so that a test never runs on a wiring the game does not have; a host varies only what
/// <see cref="GameOverrides"/> names.
/// </summary>
public sealed class GameComposition
{
    private readonly ApplicationContext _context;
    private readonly GameOverrides _overrides;

    public GameComposition(ApplicationContext context, GameOverrides? overrides = null)
    {
        ArgumentNullException.ThrowIfNull(context);
        _context = context;
        _overrides = overrides ?? new GameOverrides();
    }

    public GlobalServiceBundle? Framework { get; private set; }

    public GlobalGameServiceBundle? Game { get; private set; }

    /// <summary>The scene's bundle this composition started; in the game each scene starts its own.</summary>
    public ServiceBundle? Scene { get; private set; }

    /// <summary>The framework services everything else stands on.</summary>
    public GlobalServiceBundle StartFramework()
    {
        if (_overrides.Store is { } store) _context.Container.Register(store);
        // Held before it starts, so that a start that fails halfway is still stopped.
        Framework = new GlobalServiceBundle(_context, _overrides);
        Framework.Start();
        return Framework;
    }

    /// <summary>The game's own services of the whole playthrough; the framework runs already.</summary>
    public GlobalGameServiceBundle StartGame()
    {
        Game = new GlobalGameServiceBundle();
        Game.Start();
        return Game;
    }

    /// <summary>Both global bundles, in the game's order.</summary>
    public GameComposition Start()
    {
        StartFramework();
        StartGame();
        return this;
    }

    /// <summary>Whether the game goes to the breeding farm rather than the farm: once breeding is unlocked.</summary>
    public static bool GoesToBreedFarm(ApplicationContext? context) =>
        context?.GetService<BasicGameServices>()?.PlayerService is { } player && player.IsFunctionUnlocked(FunctionType.Breed);

    /// <summary>Leaves the scene that runs, if any, and starts the bundle of the one the game would load now.</summary>
    public ServiceBundle EnterScene()
    {
        LeaveScene();
        Scene = GoesToBreedFarm(_context) ? new BreedScene.BreedServiceBundle() : new FarmingScene.FarmingServiceBundle();
        Scene.Start();
        return Scene;
    }

    public void LeaveScene()
    {
        var scene = Scene;
        Scene = null;
        scene?.Stop();
    }

    /// <summary>Stops in reverse: the scene, the global game bundle, the framework.</summary>
    public void Stop()
    {
        LeaveScene();
        var game = Game;
        Game = null;
        game?.Stop();
        var framework = Framework;
        Framework = null;
        framework?.Stop();
    }
}
