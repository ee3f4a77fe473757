namespace Tillvale.Tests.Screens;

/// <summary>Whole games on the stepped host, in a state prepared the way a player would leave it.</summary>
internal static class ScreensOnHost
{
    /// <summary>
    /// Boots a game on the store, lets <paramref name="prepare"/> change it through its services, quits (which
    /// saves), and boots a second game on the same store: that one starts from the prepared savegame.
    /// </summary>
    public static GameWorld Prepared(Action<GameWorld> prepare, IKeyValueStore? store = null)
    {
        store ??= new MemoryKeyValueStore("Savegame");
        using (var first = new GameWorld(store))
        {
            first.BootEntryToTheEnd();
            prepare(first);
            first.Host.Quit();
        }
        var world = new GameWorld(store);
        world.BootEntryToTheEnd();
        // The loading screen's start countdown, then the game lies open to taps.
        Assert.True(world.StepUntil(() => world.Loading is not { SceneObject.ActiveInHierarchy: true }, 600));
        return world;
    }

    public static PlayerService Player(this GameWorld world) => world.Service<BasicGameServices>()!.PlayerService;

    /// <summary>Moves the player up the ladder to <paramref name="location"/>, one place at a time.</summary>
    public static void ReachLocation(this GameWorld world, LocationType location)
    {
        var player = world.Player();
        while (player.GetCurrLocationId() < location) player.UpgradeLocation();
    }

    /// <summary>Records the map's unlocks of these locations as already shown.</summary>
    public static void MapHasShown(this GameWorld world, params LocationType[] shown)
    {
        foreach (var l in shown) world.Service<ViewData>()!.AddUnlockedLocationInMap(l);
    }

    /// <summary>Opens the window by name as the game does and steps until it is shown.</summary>
    public static T Open<T>(this GameWorld world, string name, Bundle? bundle = null) where T : Window
    {
        new OpenWindowAction(name, null).Action(bundle, null);
        Assert.True(world.StepUntil(() => Find<T>() is { Visible: true }, 600), "The window " + name + " did not open");
        return Find<T>()!;
    }

    public static T? Find<T>() where T : Window => SceneObject.FindObjectsOfType<T>(includeInactive: true).FirstOrDefault(w => !w.IsDismissed);

    /// <summary>Taps away the location popups a new place brought, and the map the last one led to.</summary>
    public static void DismissLocationPopups(this GameWorld world)
    {
        world.Host.Step(2);
        for (var guard = 0; Find<View.Map.MapUnlockWindow>() is not null && guard < 10; guard++)
        {
            world.Host.Tap("MapUnlockButton");
            world.Host.Step(10);
        }
        if (Find<View.Map.MapWindow>() is null) return;
        world.Host.Tap("MapClose");
        Assert.True(world.StepUntil(() => Find<View.Map.MapWindow>() is null, 120));
    }

    public static bool Shown(this SceneObject node) => node.ActiveInHierarchy;

    /// <summary>Steps the frames of <paramref name="seconds"/> of game time.</summary>
    public static void StepSeconds(this GameWorld world, float seconds) => world.Host.Step((int)MathF.Ceiling(seconds / HeadlessHost.DefaultDelta));
}
