using Tillvale.Basic.Savegame;
using Tillvale.Platform;
using Tillvale.Platform.Logging;
using Tillvale.Platform.Mvvm;
using Tillvale.Platform.Storage;
using Tillvale.Scenes;

namespace Tillvale;

/// <summary>
/// The restart after the ending: the running game is torn down, the store wiped, the playthrough counter
/// raised and the entry scene loaded again, so that the game starts as on a fresh install.
/// </summary>
public static class GameRestart
{
    private static readonly ILog Log = LogManager.GetLogger(typeof(GameRestart));

    /// <summary>
    /// Tears down and starts over. Nothing of the old game may reach the store after the wipe: autosave stops
    /// and drains first, the game scene, the start-up object (its bundles leave the savegame) and the entry
    /// scene go next, and the host's game state is dropped. Each step is done even when an earlier one failed:
    /// a half-done teardown must still end in a fresh game.
    /// </summary>
    public static void Restart()
    {
        var host = EngineHost.Current ?? throw new InvalidOperationException("No engine host");
        var store = ApplicationContext.Current?.GetService<IKeyValueStore>() ?? GameEnvironment.Current.Store;
        Log.Info("Restart after the ending, playthrough " + LocalSavegame.WeekNum(store));

        Step("stop autosave", () =>
        {
            foreach (var scheduler in SceneObject.FindObjectsOfType<SavegameScheduler>(includeInactive: true)) scheduler.StopAndDrain();
        });
        Step("destroy the game scene", () =>
        {
            foreach (var root in host.Scenes.ActiveScene.RootObjects.ToArray()) root.Destroy();
        });
        Step("destroy the start-up object", () => SceneObject.FindObjectOfType<StartUp>(includeInactive: true)?.SceneObject.Destroy());
        Step("destroy the entry scene", () => SceneObject.FindObjectOfType<EntryScene>(includeInactive: true)?.SceneObject.Destroy());
        Step("drop the game state", () => ResetGameState(host));
        Step("wipe the store", () => LocalSavegame.ClearAllData(store));
        Step("raise the playthrough counter", () => LocalSavegame.AddWeekNum(store));
        GC.Collect();
        host.Assets.LoadSceneAsync(EntryScene.SceneKey, LoadSceneMode.Single, activateOnLoad: true);
    }

    /// <summary>
    /// Drops every game slot of the host (the application context and its messenger, window delegates, the view
    /// messenger, identified requests, the window-name-to-manager map, the tutorial's facade, and whatever slot is
    /// added later). What lasts as long as the host is kept on purpose: the SDK manager's loaded plug-in serves the
    /// next game.
    /// </summary>
    public static void ResetGameState(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        var dropped = host.State.Game.Names;
        host.State.NewGame();
        Log.Info("Game state dropped: " + (dropped.Count == 0 ? "(empty)" : string.Join(", ", dropped)));
    }

    private static void Step(string what, Action step)
    {
        try
        {
            step();
        }
        catch (Exception e)
        {
            Log.Error("Restart: " + what + " failed; the restart goes on", e);
        }
    }
}
