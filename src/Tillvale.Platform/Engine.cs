namespace Tillvale.Platform;

/// <summary>
/// The engine's ambient facilities: the one clock and the one random generator.
/// A test scopes its own pair with <see cref="Use"/>; the scope flows with the
/// async context, so tests running side by side never see each other's clock.
/// </summary>
public static class Engine
{
    private static GameClock _clock = new(new SystemWallClock());
    private static IEngineRandom _random = new EngineRandom(Environment.TickCount);
    private static readonly FlowSlot<Scope> _scope = new("engine clock and random");

    public static GameClock Clock => _scope.Value?.Clock ?? _clock;

    public static IEngineRandom Random => _scope.Value?.Random ?? _random;

    /// <summary>Replaces the process-wide pair; the desktop program calls this once at start.</summary>
    public static void Install(GameClock clock, IEngineRandom random)
    {
        _clock = clock;
        _random = random;
    }

    /// <summary>Uses the given clock and random generator until the returned handle is disposed.</summary>
    public static IDisposable Use(GameClock clock, IEngineRandom random) => _scope.Use(new Scope(clock, random));

    private sealed record Scope(GameClock Clock, IEngineRandom Random);
}
