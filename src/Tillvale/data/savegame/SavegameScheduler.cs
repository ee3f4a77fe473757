using System.Collections;
using Tillvale.Platform;
using Tillvale.Platform.Logging;
using Tillvale.Platform.Mvvm;

namespace Tillvale.Basic.Savegame;

/// <summary>
/// Saves every 5 s of game time while autosave is on, raising <see cref="SavegamingEvent"/> before each
/// save of the rhythm; <see cref="SavaGame"/> saves at once, but only while autosave is on (a tutorial
/// turns it off, so nothing it does half-way is saved).
/// </summary>
public sealed class SavegameScheduler : Behaviour, SavegameSchedulerEventHandler
{
    public const float Interval = 5f;

    private static readonly ILog Log = LogManager.GetLogger(typeof(SavegameScheduler));

    private bool _isAutoSave;
    private bool _drained;
    private Routine? _routine;
    private readonly List<Action> _savegaming = new();

    public bool IsAutoSave => _isAutoSave;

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
        _isAutoSave = true;
        _routine = StartRoutine(AutoSavegame(), nameof(AutoSavegame));
        if (_routine.IsDone)
        {
            // The component is inactive: no routine can run.
            _routine = null;
            _isAutoSave = false;
        }
    }

    /// <summary>Stops the rhythm without a save.</summary>
    public void StopAutoSave()
    {
        if (!_isAutoSave) return;
        StopRoutine(_routine);
        _routine = null;
        _isAutoSave = false;
    }

    /// <summary>
    /// Stops autosave for good and returns once no write of this scheduler is under way. The ending calls it
    /// before it wipes the store: nothing of the old game may be written after the wipe. Every save runs on
    /// the main thread inside <see cref="ISavegame.Save"/>, so none is pending when this returns; a writer
    /// that hands the file write to another thread must finish or drop that write here.
    /// </summary>
    public void StopAndDrain()
    {
        StopAutoSave();
        _drained = true;
    }

    /// <summary>Saves now if autosave is on (app paused or quitting); raises no event, keeps the rhythm.</summary>
    public void SavaGame()
    {
        if (!_isAutoSave) return;
        ApplicationContext.Current?.GetService<ISavegame>()?.Save();
    }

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
            savegame?.Save();
            yield return new WaitForSeconds(Interval);
        }
    }
}
