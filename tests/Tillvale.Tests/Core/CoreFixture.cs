using Tillvale.Basic.Injection;
using Tillvale.Basic.Timer;
using Tillvale.Conditional;
using Tillvale.Platform.Mvvm;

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
        CurrentTimestampMS += (long)(dt * 1000);
        if (Running) OnTick?.Invoke(this);
    }
}

/// <summary>An application context with the core services, current for the test's flow.</summary>
public sealed class CoreFixture : IDisposable
{
    private readonly IDisposable _scope;

    public CoreFixture()
    {
        Context = new ApplicationContext();
        _scope = ApplicationContext.Use(Context);
        Messenger = new Messenger();
        Clock = new StepClock();
        Timers = new TimerService(Clock);
        Conditions = new ConditionService();
        Injection = new InjectionService(Context);
        Context.Container.Register<IMessenger>(Messenger);
        Context.Container.Register<ITimerService>(Timers);
        Context.Container.Register<IConditionService>(Conditions);
        Context.Container.Register<IInjectionService>(Injection);
        Timers.Start();
    }

    public ApplicationContext Context { get; }

    public Messenger Messenger { get; }

    public StepClock Clock { get; }

    public TimerService Timers { get; }

    public ConditionService Conditions { get; }

    public InjectionService Injection { get; }

    public void Dispose() => _scope.Dispose();
}
