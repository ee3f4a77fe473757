/*
 * Tests and watches conditions through the proxies that the condition service of the current
 * application context hands out. Both agents subscribe through ConditionAgentBase, so a raised
 * change arrives at OnConditionChanged, which decides whether the stored callback runs and
 * refreshes the observable progress. ConditionAgent keeps no truth of its own and asks the proxy
 * each time, while CounterConditionAgent owns the count and takes every change event as one
 * occurrence. Watch holds one callback at a time, and Dispose ends the subscription.
 */
using Tillvale.Platform.Mvvm;

namespace Tillvale.Conditional;

public enum ConditionWatchMode
{
    None = 0,
    OnceForTrue = 1,
    OnceForFalse = 2,
    WatchAllChange = 3,
}

public interface IConditionAgent
{
    bool IsProgressSupported { get; }

    float GetProgress();

    bool Test();

    /// <summary>False when no proxy can be found.</summary>
    bool TryTest(out bool result);
}

/// <summary>Tests and watches one condition; callbacks run inside the provider's condition update.</summary>
public interface IConditionAgentWatchable : IConditionAgent, IDisposable
{
    ICondition Context { get; }

    /// <summary>The progress, kept current from its first use on.</summary>
    ObservableProperty<float> ObservableProgress { get; }

    void Watch(Action<bool> callback, ConditionWatchMode mode);

    void UnWatch();
}

/// <summary>Shared listening of both agents: always through the condition service's relay of the class.</summary>
public abstract class ConditionAgentBase
{
    private IConditionProxy? _listened;

    protected bool IsListening => _listened is not null;

    /// <summary>
    /// Looks up by the exact runtime class, so a derived condition class needs a proxy of its own.
    /// Null means there is no current context or no condition service in it.
    /// </summary>
    protected static IConditionProxy? FindProxy(ICondition context) =>
        ApplicationContext.Current?.GetService<IConditionService>()?.FindProxy(context.GetType());

    /// <summary>False when there is no condition service to listen to.</summary>
    protected bool StartListening(ICondition context)
    {
        // Watch and ObservableProgress may both ask to listen; a second subscription would run the
        // handler twice per change.
        if (_listened is not null) return true;
        var proxy = FindProxy(context);
        if (proxy is null) return false;
        _listened = proxy;
        proxy.ConditionChanged += OnConditionChanged;
        return true;
    }

    protected void StopListening()
    {
        if (_listened is null) return;
        _listened.ConditionChanged -= OnConditionChanged;
        _listened = null;
    }

    protected abstract void OnConditionChanged(IConditionProxy proxy);
}

/// <summary>The agent of every condition that is not a counter.</summary>
public class ConditionAgent : ConditionAgentBase, IConditionAgentWatchable
{
    private ConditionWatchMode _watchMode;
    private Action<bool>? _callback;
    private ObservableProperty<float>? _observableProperty;
    private bool _lastTestResult;

    public ConditionAgent(ICondition context)
    {
        ArgumentNullException.ThrowIfNull(context);
        Context = context;
    }

    public ICondition Context { get; }

    public bool IsProgressSupported => FindProxy(Context)?.IsProgressSupported ?? false;

    /// <summary>
    /// False also covers the case of no service, and a relay without a provider answers false too.
    /// TryTest tells only the first case apart.
    /// </summary>
    public bool Test() => FindProxy(Context)?.TestCondition(Context) ?? false;

    public bool TryTest(out bool result)
    {
        var proxy = FindProxy(Context);
        result = proxy is not null && proxy.TestCondition(Context);
        return proxy is not null;
    }

    public float GetProgress() => Progress(FindProxy(Context));

    public ObservableProperty<float> ObservableProgress
    {
        get
        {
            if (_observableProperty is null)
            {
                // The progress is read once here because change events only report later movement;
                // from then on OnConditionChanged updates the value.
                _observableProperty = new ObservableProperty<float>(0f);
                _observableProperty.Value = GetProgress();
                StartListening(Context);
            }
            return _observableProperty;
        }
    }

    /// <summary>
    /// Replaces an earlier callback and never calls the new one at once: a condition that already
    /// holds is reported at the next change event.
    /// </summary>
    public void Watch(Action<bool> callback, ConditionWatchMode mode)
    {
        if (mode == ConditionWatchMode.None) return;
        if (!StartListening(Context)) return;
        _callback = callback;
        _watchMode = mode;
        // The present result is the baseline, so only a difference is reported. From false, the
        // events false, true, true give one callback, with true.
        if (mode == ConditionWatchMode.WatchAllChange) _lastTestResult = Test();
    }

    public void UnWatch()
    {
        _callback = null;
        _watchMode = ConditionWatchMode.None;
        // The observable progress shares this subscription and must go on receiving changes after
        // the watch ends.
        if (_observableProperty is null) StopListening();
    }

    public void Dispose()
    {
        StopListening();
        _callback = null;
        _watchMode = ConditionWatchMode.None;
    }

    protected override void OnConditionChanged(IConditionProxy proxy)
    {
        if (_watchMode != ConditionWatchMode.None)
        {
            var result = proxy.TestCondition(Context);
            switch (_watchMode)
            {
                case ConditionWatchMode.WatchAllChange when result != _lastTestResult:
                    _lastTestResult = result;
                    _callback?.Invoke(result);
                    break;
                case ConditionWatchMode.OnceForFalse when !result:
                case ConditionWatchMode.OnceForTrue when result:
                    // UnWatch clears the field, so the callback is copied first. Ending the watch
                    // before the call lets the callback start a new watch without having it
                    // erased.
                    var callback = _callback;
                    UnWatch();
                    callback?.Invoke(result);
                    break;
            }
        }
        if (_observableProperty is not null) _observableProperty.Value = Progress(proxy);
    }

    // A proxy without progress reads as 0 rather than failing the caller.
    private float Progress(IConditionProxy? proxy) =>
        proxy is not null && proxy.IsProgressSupported ? proxy.GetProgress(Context) : 0f;
}

/// <summary>The agent of a counting condition: it counts the proxy's change events itself.</summary>
public class CounterConditionAgent : ConditionAgentBase, IConditionAgentWatchable
{
    private Action<bool>? _callback;
    private ConditionWatchMode _watchMode;
    private ObservableProperty<float>? _observableProperty;
    private int _counter;

    public CounterConditionAgent(CounterCondition context)
    {
        ArgumentNullException.ThrowIfNull(context);
        CounterCondition = context;
        // Lets the condition report this agent's count, which Save writes and the counter proxy
        // tests. A later agent on the same condition takes this link over.
        context.SetCurrentTimeFun(() => _counter);
        // The condition needs its persistencer before this point, or the count starts at 0.
        _counter = context.IsPersistent ? context.Load() : 0;
        // Counting starts with construction, not with Watch, and runs until Dispose.
        StartListening(context);
    }

    public ICondition Context => CounterCondition;

    public CounterCondition CounterCondition { get; }

    public bool IsProgressSupported => FindProxy(Context)?.IsProgressSupported ?? false;

    /// <summary>
    /// With a target of 3, counts 1 and 2 give false and 3 gives true; a target of 0 or less holds
    /// from the start.
    /// </summary>
    public bool Test() => _counter >= CounterCondition.TargetTimes;

    public bool TryTest(out bool result)
    {
        result = Test();
        return true;
    }

    /// <summary>
    /// Not capped: 1 of 4 gives 0.25, and 5 of 4 gives 1.25. A target of 0 or less gives 1.
    /// </summary>
    public float GetProgress() => CounterConditionProxy<CounterCondition>.Ratio(_counter, CounterCondition.TargetTimes);

    public ObservableProperty<float> ObservableProgress =>
        _observableProperty ??= new ObservableProperty<float>(GetProgress());

    /// <summary>Any mode but <see cref="ConditionWatchMode.OnceForFalse"/> (ignored) acts as once-for-true.</summary>
    public void Watch(Action<bool> callback, ConditionWatchMode mode)
    {
        // Returns before the fields are touched, so a watch set earlier stays in force.
        if (mode == ConditionWatchMode.OnceForFalse) return;
        _callback = callback;
        _watchMode = mode;
    }

    /// <summary>Drops the callback; the agent keeps counting.</summary>
    public void UnWatch()
    {
        _callback = null;
        _watchMode = ConditionWatchMode.None;
    }

    public void Dispose()
    {
        StopListening();
        _callback = null;
        _watchMode = ConditionWatchMode.None;
    }

    protected override void OnConditionChanged(IConditionProxy proxy)
    {
        // The count rises first because the save, the progress and the target check below all read
        // it.
        _counter++;
        CounterCondition.Save();
        if (_observableProperty is not null) _observableProperty.Value = GetProgress();
        if (_watchMode != ConditionWatchMode.None && _counter >= CounterCondition.TargetTimes)
        {
            var callback = _callback;
            // Cleared before the call, so it fires once and the callback may watch again.
            _callback = null;
            _watchMode = ConditionWatchMode.None;
            callback?.Invoke(true);
        }
    }
}
