using Tillvale.Platform.Mvvm;

namespace Tillvale.Basic.Timer;

/// <summary>
/// A service's handle on the timer service: its tasks grouped by tag, cancelled by tag,
/// paused all at once, and all dropped on <see cref="Dispose"/>.
/// </summary>
public class TimerClient : IDisposable
{
    private readonly Dictionary<string, List<int>> _timers = new(StringComparer.Ordinal);
    private readonly ITimerService _service;

    public TimerClient(ITimerService service)
    {
        ArgumentNullException.ThrowIfNull(service);
        _service = service;
    }

    /// <summary>The pause state that new tasks of this client inherit.</summary>
    public bool Paused { get; private set; }

    /// <summary>A client over the timer service registered in the application context.</summary>
    public static TimerClient Create()
    {
        var service = ApplicationContext.Current?.GetService<ITimerService>()
            ?? throw new InvalidOperationException("No ITimerService is registered");
        return new TimerClient(service);
    }

    /// <summary>Fires once after <paramref name="interval"/> seconds of frame time.</summary>
    public int Once(string tag, float interval, Action callback) =>
        AddTimer(new DelayedTimerTask(interval, 0, 1) { Tag = tag }, callback);

    /// <summary>Fires every <paramref name="interval"/> seconds until cancelled.</summary>
    public int Loop(string tag, float interval, Action callback) =>
        AddTimer(new DelayedTimerTask(interval, 0, 0) { Tag = tag }, callback);

    /// <summary>Fires <paramref name="count"/> times (0 or less: for ever).</summary>
    public int Repeat(string tag, float interval, int count, Action callback) =>
        AddTimer(new DelayedTimerTask(interval, 0, count) { Tag = tag }, callback);

    /// <summary>Fires once at or past <paramref name="endtime"/>, in Unix seconds.</summary>
    public int Until(string tag, long endtime, Action callback) =>
        AddTimer(new EndtimeTimerTask(endtime * 1000L) { Tag = tag }, callback);

    /// <summary>Fires once at or past <paramref name="endtimeMS"/>, in Unix milliseconds.</summary>
    public int UntilMS(string tag, long endtimeMS, Action callback) =>
        AddTimer(new EndtimeTimerTask(endtimeMS) { Tag = tag }, callback);

    public int Until(string tag, DateTime endtime, Action callback) =>
        AddTimer(new EndtimeTimerTask(endtime) { Tag = tag }, callback);

    /// <summary>Adds a task whose <see cref="TimerTask.Tag"/> is set; returns its id.</summary>
    public int AddTimer(TimerTask task, Action callback)
    {
        ArgumentNullException.ThrowIfNull(task);
        var tag = task.Tag ?? throw new ArgumentException("A timer task needs a tag", nameof(task));
        task.OnFired += callback;
        task.Paused = Paused;
        var id = _service.AddTimer(task);
        if (!_timers.TryGetValue(tag, out var ids))
        {
            ids = [];
            _timers[tag] = ids;
        }
        ids.Add(id);
        task.OnKilled += () =>
        {
            if (_timers.TryGetValue(tag, out var list)) list.Remove(id);
        };
        return id;
    }

    /// <summary>Kills every task of the tag at once, in the order they were added.</summary>
    public void Cancel(string tag)
    {
        if (!_timers.Remove(tag, out var ids)) return;
        foreach (var id in ids) _service.RemoveTimer(id);
    }

    public void Pause(bool paused)
    {
        Paused = paused;
        foreach (var ids in _timers.Values)
            foreach (var id in ids)
                _service.PauseTimer(id, paused);
    }

    public void Dispose()
    {
        if (_timers.Count == 0) return;
        var copy = _timers.Values.ToList();
        _timers.Clear();
        foreach (var ids in copy)
            foreach (var id in ids)
                _service.RemoveTimer(id);
    }
}
