using Tillvale.Basic.Injection;
using Tillvale.Basic.Messaging;
using Tillvale.Basic.Savegame;
using Tillvale.Basic.Timer;
using Tillvale.Conditional;
using Tillvale.Platform.Mvvm;

namespace Tillvale.Basic.Services;

/// <summary>
/// The base of every game service: a dirty flag for the savegame, and, while the service runs,
/// a timer client, a messenger client and the container of the condition proxies it provides.
/// A stopped service leaves no timer, subscription or provider behind.
/// </summary>
public abstract class GameServiceBase : IGameService
{
    private TimerClient? _timer;
    private MessengerClient? _messenger;
    private ConditionProxyContainer? _conditions;

    /// <summary>True once saved state changed since the last serialization.</summary>
    public bool IsDirty { get; protected set; }

    /// <summary>True between <see cref="Start"/> and <see cref="Stop"/>.</summary>
    public bool IsRunning => _timer is not null;

    protected TimerClient Timer => _timer ?? throw NotRunning();

    protected MessengerClient Messenger => _messenger ?? throw NotRunning();

    protected ConditionProxyContainer Conditions => _conditions ?? throw NotRunning();

    protected ApplicationContext Context =>
        ApplicationContext.Current ?? throw new InvalidOperationException("No application context");

    public virtual void Start()
    {
        _timer = TimerClient.Create();
        _messenger = MessengerClient.Create();
        _conditions = new ConditionProxyContainer();
        OnStart();
        _conditions.Register();
    }

    public virtual void Stop()
    {
        try
        {
            OnStop();
            _conditions?.Unregister();
        }
        finally
        {
            // A service stopped after a failed start must leave no timer or subscription behind to start again over.
            _conditions = null;
            _timer?.Dispose();
            _timer = null;
            _messenger?.Dispose();
            _messenger = null;
        }
    }

    public abstract void OnSerialize(ISerializer serializer, string version);

    /// <summary>Subscribes, adds condition proxies and starts timers.</summary>
    protected abstract void OnStart();

    protected abstract void OnStop();

    /// <summary>Every change of saved state calls this, so the next save writes the service.</summary>
    public void MarkAsDirty() => IsDirty = true;

    protected void Add(IConditionProxy proxy) => Conditions.Add(proxy);

    protected void RaiseUpdated<T>() where T : ICondition => Conditions.RaiseUpdated<T>();

    protected void Subscribe<TMessage>(Action<TMessage> action) => Messenger.Subscribe(action);

    protected void Subscribe<TMessage>(string channel, Action<TMessage> action) => Messenger.Subscribe(channel, action);

    protected void UnSubscribe<TMessage>() => Messenger.UnSubscribe<TMessage>();

    protected void UnSubscribe<TMessage>(string channel) => Messenger.UnSubscribe<TMessage>(channel);

    protected void Publish<TMessage>(TMessage message) => Messenger.Publish(message);

    protected void Publish<T>(string channel, T message) => Messenger.Publish(channel, message);

    protected int Once(string tag, float interval, Action callback) =>
        Timer.AddTimer(new DelayedTimerTask(interval, 0, 1) { Tag = tag }, callback);

    protected int Loop(string tag, float interval, Action callback) =>
        Timer.AddTimer(new DelayedTimerTask(interval, 0, 0) { Tag = tag }, callback);

    protected int Repeat(string tag, float interval, int count, Action callback) =>
        Timer.AddTimer(new DelayedTimerTask(interval, 0, count) { Tag = tag }, callback);

    /// <param name="endtime">Unix seconds.</param>
    protected int Until(string tag, long endtime, Action callback) =>
        Timer.AddTimer(new EndtimeTimerTask(endtime * 1000L) { Tag = tag }, callback);

    /// <param name="endtimeMS">Unix milliseconds.</param>
    protected int UntilMS(string tag, long endtimeMS, Action callback) =>
        Timer.AddTimer(new EndtimeTimerTask(endtimeMS) { Tag = tag }, callback);

    protected int Until(string tag, DateTime dateTime, Action callback) =>
        Timer.AddTimer(new EndtimeTimerTask(dateTime) { Tag = tag }, callback);

    private InvalidOperationException NotRunning() => new(GetType().Name + " is not running");
}

/// <summary>A game service with a saved model, findable by its type in the container while the service runs.</summary>
public abstract class GameServiceBase<TModel> : GameServiceBase where TModel : class, IGameModel, new()
{
    protected GameServiceBase() => Model = new TModel();

    protected TModel Model { get; }

    public override void Start()
    {
        base.Start();
        // After OnStart: the service cannot find its own model through the container there.
        ApplicationContext.Current?.GetService<IInjectionService>()?.Register(Model);
    }

    public override void Stop()
    {
        ApplicationContext.Current?.GetService<IInjectionService>()?.Unregister<TModel>();
        base.Stop();
    }

    public override void OnSerialize(ISerializer serializer, string version)
    {
        IsDirty = false;
        Model.OnSerialize(serializer, version);
    }
}

/// <summary>The base of services that need neither the player nor the red-point service.</summary>
public abstract class BasicGameService : GameServiceBase
{
}

public abstract class BasicGameService<TModel> : GameServiceBase<TModel> where TModel : class, IGameModel, new()
{
}

/// <summary>An older base without condition proxies and without a model; kept for old services.</summary>
public abstract class GameServiceDeprecated : IGameService
{
    public bool IsDirty { get; set; }

    protected TimerClient? Timer { get; private set; }

    protected MessengerClient? Messenger { get; private set; }

    public virtual void Start()
    {
        Timer = TimerClient.Create();
        Messenger = MessengerClient.Create();
        OnStart();
    }

    public virtual void Stop()
    {
        OnStop();
        Timer?.Dispose();
        Timer = null;
        Messenger?.Dispose();
        Messenger = null;
    }

    public abstract void OnSerialize(ISerializer serializer, string version);

    protected abstract void OnStart();

    protected abstract void OnStop();
}
