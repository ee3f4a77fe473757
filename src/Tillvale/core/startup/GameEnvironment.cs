using Tillvale.Platform;
using Tillvale.Platform.Logging;
using Tillvale.Platform.Services;
using Tillvale.Platform.Storage;

namespace Tillvale;

/// <summary>
/// What the program that runs the game gives it: the preferences store, the machine's services and the data
/// folder. Kept per engine host, so two games in one process (tests side by side) never share them.
/// </summary>
public sealed class GameEnvironment
{
    private static readonly ILog Log = LogManager.GetLogger(typeof(GameEnvironment));
    // Unless the program attaches one, each host has a default of its own (with its own memory store).
    private static readonly HostSlot<GameEnvironment> _slot = new("game environment", () => new GameEnvironment());

    /// <summary>The preferences store of the game (the savegame lives in it); a memory store unless given.</summary>
    public Func<IKeyValueStore> OpenStore { get; init; } = () => new MemoryKeyValueStore("Savegame");

    /// <summary>Network, device id, clipboard, browser; the current platform services unless given.</summary>
    public IPlatformServices? Platform { get; init; }

    public string? DataDirectory { get; init; }

    /// <summary>The frame at which to ask for a rewarded ad through the SDK (a desktop check), if any.</summary>
    public int? RequestAdAtFrame { get; init; }

    public IPlatformServices PlatformServicesOrCurrent => Platform ?? Tillvale.Platform.Services.PlatformServices.Current;

    /// <summary>What kept the quit save from being lasting, or null when it was (or none was made); the program's exit reads it.</summary>
    public Tillvale.Basic.Savegame.SaveProblem? QuitSaveProblem { get; set; }

    private IKeyValueStore? _store;

    /// <summary>The one store of this game; opened on first use.</summary>
    public IKeyValueStore Store => _store ??= OpenStore();

    public static GameEnvironment Current => _slot.Value;

    public static void Attach(EngineHost host, GameEnvironment environment)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(environment);
        _slot.Set(host, environment);
        Log.DebugFormat("Game environment attached, data folder {0}", environment.DataDirectory ?? "(none)");
    }
}
