using Tillvale.Basic.Savegame;
using Tillvale.Platform;
using Tillvale.Platform.Logging;
using Tillvale.Platform.Mvvm;

namespace Tillvale;

/// <summary>
/// The bundle of one scene. Stopping it takes its modules out of the savegame, so their changes since the last
/// autosave are saved first, whatever the tutorial (it holds only the rhythm); nothing after a wipe of the savegame.
/// </summary>
public abstract class SceneServiceBundle : GameServiceBundle
{
    private static readonly ILog Log = LogManager.GetLogger(typeof(SceneServiceBundle));

    protected void SaveDirtyModules()
    {
        var scheduler = SceneObject.FindObjectOfType<SavegameScheduler>(includeInactive: true);
        if (scheduler is not null && !scheduler.SavesAllowed) return;
        try
        {
            ApplicationContext.Current?.GetService<ISavegame>()?.SaveInBackground();
        }
        catch (Exception e)
        {
            Log.Error("Saving before the scene's services stop failed", e);
        }
    }

    protected override void OnStop(IServiceContainer container)
    {
        SaveDirtyModules();
        Shutdown();
    }
}
