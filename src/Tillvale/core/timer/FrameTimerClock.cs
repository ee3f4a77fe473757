using System.Collections;
using Tillvale.Platform;

namespace Tillvale.Basic.Timer;

/// <summary>
/// Ticks once per rendered frame from a frame-stepped routine: no tick in the frame of
/// <see cref="Start"/>, then one every frame until <see cref="Stop"/>.
/// </summary>
public class FrameTimerClock : ITimerClock
{
    private readonly Behaviour? _host;
    private Behaviour? _runner;
    private bool _active;
    private int _generation;

    /// <param name="host">The behaviour that runs the routine; a kept object of its own when null.</param>
    public FrameTimerClock(Behaviour? host = null) => _host = host;

    public event Action<ITimerClock>? OnTick;

    public long CurrentTimestamp => Engine.Clock.UtcNow.ToTimestamp();

    public long CurrentTimestampMS => Engine.Clock.UtcNow.ToTimestampMS();

    public float CurrentTime => (float)Engine.Clock.Time;

    public float CurrentDeltaTime => Engine.Clock.DeltaTime;

    public void Start()
    {
        _active = true;
        // A routine of an earlier start that has not ended yet must not tick a second time per frame.
        var generation = ++_generation;
        Runner().StartRoutine(Run(generation), nameof(FrameTimerClock));
    }

    public void Stop() => _active = false;

    private IEnumerator Run(int generation)
    {
        yield return null;
        while (_active && generation == _generation)
        {
            OnTick?.Invoke(this);
            yield return null;
        }
        // The clock's own runner goes with its last routine, so restarts leave no objects behind.
        if (generation == _generation && _runner is not null)
        {
            var runner = _runner;
            _runner = null;
            runner.SceneObject.Destroy();
        }
    }

    private Behaviour Runner()
    {
        if (_host is not null) return _host;
        if (_runner is null || _runner.IsDestroyed)
        {
            var obj = new SceneObject(nameof(FrameTimerClock));
            obj.KeepAcrossLoads();
            _runner = obj.AddComponent<RoutineRunner>();
        }
        return _runner;
    }

    private sealed class RoutineRunner : Behaviour
    {
    }
}

/// <summary>Runs a callback after a delay on a scene object's routine runner.</summary>
public static class BehaviourTimerExtension
{
    /// <summary>Waits <paramref name="seconds"/> of scaled time, then calls <paramref name="callback"/> if set.</summary>
    public static Routine Invoke(this Behaviour behaviour, Action? callback, float seconds) =>
        behaviour.StartRoutine(Delayed(callback, seconds));

    private static IEnumerator Delayed(Action? callback, float seconds)
    {
        yield return new WaitForSeconds(seconds);
        callback?.Invoke();
    }
}
