/*
 * Gives the core tests the game's framework services on a clock that they move by hand.
 * CoreFixture makes a new context current, starts the framework with a StepClock in it and then
 * reads the services back out of that context. Disposing it stops the game while the context is
 * still current and only then gives up the scope.
 */
using Tillvale.Basic.Injection;
using Tillvale.Basic.Timer;

namespace Tillvale.Tests.Core;

/// <summary>A clock that ticks only when the test steps it.</summary>
public sealed class StepClock : ITimerClock
{
    public event Action<ITimerClock>? OnTick;

    public bool Running { get; private set; }

    public long CurrentTimestampMS { get; set; } = 1_700_000_000_000L;

    public long CurrentTimestamp => CurrentTimestampMS / 1000;

    public float CurrentTime { get; private set; }

    public float CurrentDeltaTime { get; private set; }

    public void Start() => Running = true;

    public void Stop() => Running = false;

    /// <summary>One frame of <paramref name="dt"/> seconds; wall time moves with it.</summary>
    public void Step(float dt)
    {
        CurrentDeltaTime = dt;
        CurrentTime += dt;
        // The cast drops fractions of a millisecond: a step of 1/60 second adds 16 ms, so many
        // small steps leave wall time slightly behind CurrentTime.
        CurrentTimestampMS += (long)(dt * 1000);
        // Listeners are called last so that they read the new times. On a stopped clock time still
        // moves, but nobody is told.
        if (Running) OnTick?.Invoke(this);
    }
}

/// <summary>An application context with the game's framework services over a stepped clock, current for the test's flow.</summary>
public sealed class CoreFixture : IDisposable
{
    private readonly IDisposable _scope;
    private readonly GameComposition _game;

    public CoreFixture()
    {
        TestContent.EnsureLoaded();
        Context = new ApplicationContext();
        _scope = ApplicationContext.Use(Context);
        Clock = new StepClock();
        _game = new GameComposition(Context, TestComposition.Overrides(clock: Clock));
        // The services read below are taken to be present, so the framework has to start first.
        _game.StartFramework();
        Messenger = (Messenger)Context.GetService<IMessenger>()!;
        Timers = (TimerService)Context.GetService<ITimerService>()!;
        Conditions = (ConditionService)Context.GetService<IConditionService>()!;
        Injection = (InjectionService)Context.GetService<IInjectionService>()!;
    }

    public ApplicationContext Context { get; }

    public Messenger Messenger { get; }

    public StepClock Clock { get; }

    public TimerService Timers { get; }

    public ConditionService Conditions { get; }

    public InjectionService Injection { get; }

    public void Dispose()
    {
        _game.Stop();
        _scope.Dispose();
    }
}
