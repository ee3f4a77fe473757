using Tillvale.Basic.Timer;
using Tillvale.Logic.Player;
using Tillvale.Platform.Logging;

namespace Tillvale.Logic.Breed;

/// <summary>
/// A part of the breeding service with a state of its own: it works on the service's model and player, marks the
/// service's record changed, and keeps its timers on the service's client from the service's start to its stop.
/// </summary>
internal abstract class BreedServicePart(BreedModel model, Func<PlayerService> player, Action markDirty)
{
    // Its lines are the breeding service's in the log.
    protected static readonly ILog Log = LogManager.GetLogger(typeof(BreedService));

    private TimerClient? _timer;

    protected BreedModel Model { get; } = model;

    protected PlayerService PlayerService => player();

    protected bool IsRunning => _timer is not null;

    protected TimerClient Timer => _timer ?? throw new InvalidOperationException(GetType().Name + " works only while the breeding service runs");

    protected void MarkAsDirty() => markDirty();

    public virtual void Start(TimerClient timer) => _timer = timer;

    public virtual void Stop() => _timer = null;
}
