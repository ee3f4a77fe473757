namespace Tillvale.Conditional;

/// <summary>Decides the conditions of one class for the service that owns the state behind them.</summary>
public interface IConditionProxy
{
    /// <summary>Raised whenever the state behind the condition may have changed.</summary>
    event Action<IConditionProxy>? ConditionChanged;

    /// <summary>The condition class this proxy decides.</summary>
    Type ProvidedCondition { get; }

    bool IsProgressSupported { get; }

    bool TestCondition(ICondition context);

    /// <summary>0 to 1 in normal use.</summary>
    float GetProgress(ICondition context);

    void RaiseConditionChanged();
}

public interface IConditionProxyProvider
{
    IEnumerable<IConditionProxy> ProvidedProxies { get; }
}

/// <summary>A proxy over a predicate and, optionally, a progress function.</summary>
public class SimpleConditionProxy<T> : IConditionProxy where T : class, ICondition
{
    public delegate bool ConditionPredictor(T condition);

    public delegate float ProgressCalculator(T condition);

    private readonly ConditionPredictor _predictor;
    private readonly ProgressCalculator? _progressCalculator;

    public SimpleConditionProxy(ConditionPredictor predictor, ProgressCalculator? progressCalculator = null)
    {
        ArgumentNullException.ThrowIfNull(predictor);
        _predictor = predictor;
        _progressCalculator = progressCalculator;
    }

    public event Action<IConditionProxy>? ConditionChanged;

    public Type ProvidedCondition => typeof(T);

    public bool IsProgressSupported => _progressCalculator is not null;

    public bool TestCondition(ICondition context) => _predictor((T)context);

    public float GetProgress(ICondition context) =>
        _progressCalculator is null
            ? throw new InvalidOperationException("No progress for " + typeof(T).Name)
            : _progressCalculator((T)context);

    public void RaiseConditionChanged() => ConditionChanged?.Invoke(this);
}

/// <summary>The proxy of a counting condition: each change event is one count, made by the agent.</summary>
public class CounterConditionProxy<T> : IConditionProxy where T : CounterCondition
{
    public event Action<IConditionProxy>? ConditionChanged;

    public Type ProvidedCondition => typeof(T);

    public bool IsProgressSupported => true;

    public bool TestCondition(ICondition context) =>
        context is CounterCondition counter && counter.CurrentTimes >= counter.TargetTimes;

    public float GetProgress(ICondition context) =>
        context is CounterCondition counter ? Ratio(counter.CurrentTimes, counter.TargetTimes) : 0f;

    public void RaiseConditionChanged() => ConditionChanged?.Invoke(this);

    internal static float Ratio(int current, int target) => target <= 0 ? 1f : current / (float)target;
}

/// <summary>
/// The placeholder of a condition class in the condition service: agents listen to it, and it
/// forwards to whatever provider is registered now, so a provider that comes late or comes back reaches them.
/// </summary>
public class RelayConditionProxy : IConditionProxy
{
    private IConditionProxy? _redirectionTarget;

    public RelayConditionProxy(Type providedCondition)
    {
        ArgumentNullException.ThrowIfNull(providedCondition);
        ProvidedCondition = providedCondition;
    }

    public event Action<IConditionProxy>? ConditionChanged;

    public Type ProvidedCondition { get; }

    public IConditionProxy? RedirectionTarget
    {
        get => _redirectionTarget;
        set
        {
            if (value is not null && value.ProvidedCondition != ProvidedCondition)
                throw new ArgumentException("Invalid RedirectionTarget", nameof(value));
            if (ReferenceEquals(value, _redirectionTarget)) return;
            if (_redirectionTarget is not null) _redirectionTarget.ConditionChanged -= OnTargetChanged;
            _redirectionTarget = value;
            if (_redirectionTarget is not null) _redirectionTarget.ConditionChanged += OnTargetChanged;
        }
    }

    public bool IsProgressSupported => _redirectionTarget?.IsProgressSupported ?? false;

    public bool TestCondition(ICondition context) => _redirectionTarget?.TestCondition(context) ?? false;

    public float GetProgress(ICondition context) => _redirectionTarget?.GetProgress(context) ?? 0f;

    public void RaiseConditionChanged() => ConditionChanged?.Invoke(this);

    private void OnTargetChanged(IConditionProxy _) => RaiseConditionChanged();
}

/// <summary>The condition proxies of one game service, offered to the condition service together.</summary>
public class ConditionProxyContainer : IConditionProxyProvider
{
    private readonly IConditionService _service;
    private readonly Dictionary<Type, IConditionProxy> _proxies = new();
    private readonly List<IConditionProxy> _ordered = [];

    public ConditionProxyContainer(IConditionService? service = null)
    {
        _service = service
            ?? Tillvale.Platform.Mvvm.ApplicationContext.Current?.GetService<IConditionService>()
            ?? throw new InvalidOperationException("No IConditionService is registered");
    }

    public IEnumerable<IConditionProxy> ProvidedProxies => _ordered;

    /// <summary>One proxy per condition class; a second one for the same class fails.</summary>
    public void Add(IConditionProxy proxy)
    {
        ArgumentNullException.ThrowIfNull(proxy);
        _proxies.Add(proxy.ProvidedCondition, proxy);
        _ordered.Add(proxy);
    }

    public void RaiseUpdated<T>() where T : ICondition => RaiseUpdated(typeof(T));

    public void RaiseUpdated(Type conditionType) => _proxies[conditionType].RaiseConditionChanged();

    public void Register() => _service.RegisterProxy(this);

    public void Unregister() => _service.UnregisterProxy(this);
}
