using System.Globalization;
using Tillvale.Basic.Services;
using Tillvale.Platform.Logging;

namespace Tillvale.Basic.Timer;

public interface ITimerService : IService
{
    /// <summary>Gives the task an id and life; it is ticked from the next clock tick on.</summary>
    int AddTimer(TimerTask task);

    void RemoveTimer(int taskId);

    bool IsAnyTimerAlive();

    void PauseTimer(int taskId, bool paused);
}

/// <summary>Owns the timer tasks and ticks them once per clock tick, in the order they were added.</summary>
public class TimerService : ITimerService
{
    private static readonly ILog _log = LogManager.GetLogger(typeof(TimerService));

    private readonly List<TimerTask> _timerTasks = [];
    private int _autoId = 1;
    private bool _locked;
    private readonly ITimerClock? _clock;

    public TimerService(ITimerClock clock) => _clock = clock;

    public void Start()
    {
        if (_clock is null) return;
        _clock.OnTick -= OnClockTick;
        _clock.OnTick += OnClockTick;
        _clock.Start();
    }

    public void Stop()
    {
        if (_clock is null) return;
        // Dropped, not killed: no OnKilled callback runs at shutdown.
        _timerTasks.Clear();
        _clock.Stop();
        _clock.OnTick -= OnClockTick;
    }

    public int AddTimer(TimerTask task)
    {
        ArgumentNullException.ThrowIfNull(task);
        var id = _autoId++;
        task.Activate(id);
        _timerTasks.Add(task);
        return id;
    }

    public void RemoveTimer(int taskId)
    {
        var index = IndexOf(taskId);
        if (index < 0) return;
        var task = _timerTasks[index];
        if (task.IsAlive) task.Kill();
        // During a tick the dead task waits for the sweep, so no task shifts under the loop.
        if (!_locked)
        {
            index = IndexOf(taskId);
            if (index >= 0) _timerTasks.RemoveAt(index);
        }
    }

    public bool IsAnyTimerAlive()
    {
        foreach (var task in _timerTasks)
            if (task.IsAlive) return true;
        return false;
    }

    public void PauseTimer(int taskId, bool paused)
    {
        var index = IndexOf(taskId);
        if (index >= 0) _timerTasks[index].Paused = paused;
    }

    private int IndexOf(int taskId)
    {
        for (var i = 0; i < _timerTasks.Count; i++)
            if (_timerTasks[i].Id == taskId) return i;
        return -1;
    }

    private void OnClockTick(ITimerClock clock)
    {
        _locked = true;
        try
        {
            var n = _timerTasks.Count;
            for (var i = 0; i < n && i < _timerTasks.Count; i++)
            {
                var task = _timerTasks[i];
                if (!task.IsAlive || task.Paused) continue;
                try
                {
                    task.Tick(clock.CurrentDeltaTime, clock.CurrentTimestampMS);
                }
                catch (Exception e)
                {
                    // One faulty callback must not stop the other timers, nor lock the service.
                    _log.Error(string.Format(CultureInfo.InvariantCulture, "Timer task {0} ({1}) failed", task.Id, task.Tag), e);
                }
            }
            for (var i = Math.Min(n, _timerTasks.Count) - 1; i >= 0; i--)
            {
                if (!_timerTasks[i].IsAlive) _timerTasks.RemoveAt(i);
            }
        }
        finally
        {
            _locked = false;
        }
    }
}
