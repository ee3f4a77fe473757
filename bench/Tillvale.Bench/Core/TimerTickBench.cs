/*
 * Measures the timer service on a clock that is ticked by hand. Setup starts the service and
 * registers its timers once; each run then ticks the same clock 60 times, so timer state carries
 * over from run to run.
 */
using Tillvale.Basic.Timer;

namespace Tillvale.Bench.Core;

/// <summary>One second of frames (60 ticks) over 50 timers, the most the game keeps at once.</summary>
public sealed class TimerTickBench : IBenchmark
{
    private sealed class Clock : ITimerClock
    {
        public event Action<ITimerClock>? OnTick;
        public long CurrentTimestamp => CurrentTimestampMS / 1000;
        public long CurrentTimestampMS { get; private set; } = 1_700_000_000_000L;
        public float CurrentTime { get; private set; }
        public float CurrentDeltaTime => 1f / 60f;
        public void Start() { }
        public void Stop() { }

        public void Tick()
        {
            CurrentTimestampMS += 16;
            CurrentTime += CurrentDeltaTime;
            OnTick?.Invoke(this);
        }
    }

    private readonly Clock _clock = new();
    private long _fired;

    public string Name => "Core: timer tick, 50 tasks x 60 frames";

    public double? TargetMs => 0.5;

    public void Setup()
    {
        var service = new TimerService(_clock);
        service.Start();
        var client = new TimerClient(service);
        // The intervals go from 0.5 to 0.89 in steps of 0.01, so the loops do not share one
        // period.
        for (var i = 0; i < 40; i++) client.Loop("loop" + i, 0.5f + i * 0.01f, () => _fired++);
        for (var i = 0; i < 10; i++) client.Until("until" + i, long.MaxValue / 1000, () => _fired++);
    }

    public void Run()
    {
        // The counter is this thread's own, and a single byte more after the ticks fails the run.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 60; i++) _clock.Tick();
        if (GC.GetAllocatedBytesForCurrentThread() != before)
            throw new InvalidOperationException("The timer tick allocated");
    }
}
