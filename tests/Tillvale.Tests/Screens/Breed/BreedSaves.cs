namespace Tillvale.Tests.Screens.Breed;

/// <summary>
/// Savegames of a player on the breeding farm, written by the game's own services and savegame into the
/// preferences store of a data folder, for the desktop program to start on.
/// </summary>
internal static class BreedSaves
{
    /// <summary>
    /// Writes the save: breeding unlocked at <paramref name="location"/>, the given items owned at their levels,
    /// and the game quit <paramref name="awaySeconds"/> before the wall clock's now.
    /// </summary>
    public static void Write(string dataDir, LocationType location, double gold, IReadOnlyDictionary<int, int> levels,
        int awaySeconds, Action<FullSession>? more = null)
    {
        Directory.CreateDirectory(dataDir);
        using var store = new FileKeyValueStore(dataDir, "preferences");
        Fill(store, new SystemWallClock().UtcNow, location, gold, levels, awaySeconds, more);
    }

    /// <summary>The same save in any store, quit <paramref name="awaySeconds"/> before <paramref name="nowUtc"/>.</summary>
    public static void Fill(IKeyValueStore store, DateTime nowUtc, LocationType location, double gold, IReadOnlyDictionary<int, int> levels,
        int awaySeconds, Action<FullSession>? more = null)
    {
        var wall = new ManualWallClock(nowUtc.AddSeconds(-awaySeconds));
        var clock = new GameClock(wall);
        using var engine = Engine.Use(clock, new EngineRandom(11));
        var session = new FullSession(store, clock, wall);
        try
        {
            var player = session.Player;
            player.UnlockNewFunction(FunctionType.Breed);
            player.UnlockNewFunction(FunctionType.Delivery);
            player.UnlockNewButton(ButtonType.Navigation);
            player.UnlockNewButton(ButtonType.Target);
            player.GoToLocation(location);
            session.EnterScene();
            var breed = session.Get<BreedService>();
            foreach (var (id, level) in levels)
            {
                if (!breed.IsItemUnlock(id))
                {
                    player.PlayerModel.Gold = breed.GetUnlockNeedGold(id);
                    breed.UnlockItem(id);
                }
                var item = breed.GetItemById(id)!;
                breed.UpgradeItem(id, level - item.Level);
            }
            player.PlayerModel.Gold = gold;
            more?.Invoke(session);
            session.Quit();
        }
        finally
        {
            session.Dispose();
        }
        // A player on the breeding farm has the lessons behind them.
        FinishedTutorials.WriteUnlessSaved(store, FinishedTutorials.ShippedIds);
    }
}
