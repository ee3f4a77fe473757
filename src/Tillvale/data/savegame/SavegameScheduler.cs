using System.Collections;
using Tillvale.Platform;
using Tillvale.Platform.Logging;
using Tillvale.Platform.Mvvm;

namespace Tillvale.Basic.Savegame;

/// <summary>
/// Saves every 5 s of game time while autosave is on, raising <see cref="SavegamingEvent"/> before each
/// save of the rhythm; a running tutorial holds the rhythm, so its half-done steps are not saved every few
/// seconds. <see cref="SavaGame"/> (the pause save) and <see cref="SaveBeforeQuit"/> save whatever the
/// tutorial: losing the player's session on a pause or a quit is worse than keeping a tutorial's middle.
/// Saves of the frame loop leave the file write to the store's worker; the quit save waits for it.
/// </summary>
public sealed class SavegameScheduler : Behaviour, SavegameSchedulerEventHandler
{
    public const float Interval = 5f;

    private static readonly ILog Log = LogManager.GetLogger(typeof(SavegameScheduler));

    private bool _isAutoSave;
    private bool _savesAllowed;
    private bool _drained;
    private Routine? _routine;
    private readonly List<Action> _savegaming = new();

    /// <summary>The 5 s rhythm runs.</summary>
    public bool IsAutoSave => _isAutoSave;

    /// <summary>Pause, quit and scene-switch saves are made: from the first start of autosave until <see cref="StopSaving"/>.</summary>
    public bool SavesAllowed => _savesAllowed;

    /// <summary>True once <see cref="StopAndDrain"/> ran: this scheduler saves nothing any more.</summary>
    public bool IsDrained => _drained;

    public event Action SavegamingEvent
    {
        add => _savegaming.Add(value);
        remove => _savegaming.Remove(value);
    }

    protected override void Awake() => _isAutoSave = false;

    protected override void OnDisable()
    {
        // The engine stops a disabled component's routines: autosave is then off, and may be started again.
        _routine = null;
        _isAutoSave = false;
    }

    /// <summary>Starts the rhythm with a save at once; nothing when it already runs.</summary>
    public void StartAutoSave()
    {
        if (_isAutoSave || _drained) return;
        _savesAllowed = true;
        _isAutoSave = true;
        _routine = StartRoutine(AutoSavegame(), nameof(AutoSavegame));
        if (_routine.IsDone)
        {
            // The component is inactive: no routine can run.
            _routine = null;
            _isAutoSave = false;
        }
    }

    /// <summary>Stops the rhythm without a save (a tutorial holds it); pause and quit still save.</summary>
    public void StopAutoSave()
    {
        if (!_isAutoSave) return;
        StopRoutine(_routine);
        _routine = null;
        _isAutoSave = false;
    }

    /// <summary>Stops every save until autosave starts again: the savegame was wiped and must stay so.</summary>
    public void StopSaving()
    {
        StopAutoSave();
        _savesAllowed = false;
    }

    /// <summary>
    /// Stops every save for good and returns once no background write of the savegame is under way: the ending
    /// calls it before it wipes the store, so that nothing of the old game is written after the wipe. A later
    /// <see cref="StartAutoSave"/> (a tutorial ending during the teardown) starts nothing.
    /// </summary>
    public void StopAndDrain()
    {
        StopSaving();
        _drained = true;
        if (ApplicationContext.Current?.GetService<ISavegame>() is LocalSavegame savegame) savegame.WaitForWrites();
    }

    /// <summary>Saves now (the app pauses); raises no event, keeps the rhythm. Nothing before start-up started autosave.</summary>
    public void SavaGame()
    {
        if (!_savesAllowed) return;
        ApplicationContext.Current?.GetService<ISavegame>()?.SaveInBackground();
    }

    /// <summary>The quit save: written and flushed before this returns, after any background write still running.</summary>
    public void SaveBeforeQuit()
    {
        if (!_savesAllowed) return;
        var savegame = ApplicationContext.Current?.GetService<ISavegame>();
        savegame?.Save();
        // Nothing saves after this one: what it could not write is lost unless the player is told.
        var problem = (savegame as LocalSavegame)?.Problem;
        GameEnvironment.Current.QuitSaveProblem = problem;
        if (problem is not null) Log.Error("The quit save failed: " + problem.Reason + " (" + problem.Detail + ")");
    }

    // A background write's outcome is heard on the main thread, where the notice and the pending modules live.
    protected override void Update() => ApplicationContext.Current?.GetService<ISavegame>()?.CollectWrites();

    private IEnumerator AutoSavegame()
    {
        var savegame = ApplicationContext.Current?.GetService<ISavegame>();
        while (true)
        {
            foreach (var callback in _savegaming.ToArray())
            {
                try
                {
                    callback();
                }
                catch (Exception e)
                {
                    // A last-moment writer that fails must not stop the saves that follow.
                    Log.ErrorFormat("Exception before autosave: {0}", e);
                }
            }
            savegame?.SaveInBackground();
            yield return new WaitForSeconds(Interval);
        }
    }
}
