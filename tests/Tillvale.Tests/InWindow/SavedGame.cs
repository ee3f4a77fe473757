namespace Tillvale.Tests.InWindow;

/// <summary>
/// A savegame made by the game's own code: the whole game boots headless on a store in memory, the test plays or
/// sets what it needs, the game quits (and saves), and the store is written into a data folder as the desktop
/// program keeps it.
/// </summary>
internal static class SavedGame
{
    public static void Write(string dataDir, Action<GameWorld> prepare)
    {
        var memory = new MemoryKeyValueStore("Savegame");
        // Played a moment ahead of the wall clock: the program starting on it finds no time away, so no offline
        // earnings are offered over the screen the test goes to.
        var clock = new GameClock(new ManualWallClock(new SystemWallClock().UtcNow.AddMinutes(2)));
        using (var world = new GameWorld(memory, clock: clock))
        {
            world.BootEntryToTheEnd();
            prepare(world);
            world.Host.Quit();
        }
        Directory.CreateDirectory(dataDir);
        using var file = new FileKeyValueStore(dataDir, TillvaleGame.PreferencesName);
        foreach (var key in memory.Keys)
        {
            if (memory.GetString(key) is { } text) file.SetString(key, text);
            else file.SetInt(key, memory.GetInt(key));
        }
        file.Flush();
    }
}
