using Tillvale.Platform.Logging;

namespace Tillvale.Conditional;

public interface IConditionService
{
    void RegisterProxy(IConditionProxy proxy);

    void UnregisterProxy(IConditionProxy proxy);

    void RegisterProxy(IConditionProxyProvider proxyProvider);

    void UnregisterProxy(IConditionProxyProvider proxyProvider);

    /// <summary>The proxy of a condition class; never null (a relay stands in until a provider registers).</summary>
    IConditionProxy FindProxy(Type conditionType);

    IConditionProxy FindProxy<T>() where T : ICondition;
}

/// <summary>
/// Holds the condition proxies by condition class. Every class is held through one relay for the
/// life of the service: a provider that registers retargets it, one that stops clears it, so agents
/// that listen to the relay keep hearing the provider that registers next (a scene's service after
/// a scene switch, say).
/// </summary>
public class ConditionService : IConditionService
{
    private static readonly ILog _log = LogManager.GetLogger(typeof(ConditionService));

    private readonly Dictionary<Type, RelayConditionProxy> _proxies = new();

    public void RegisterProxy(IConditionProxy proxy)
    {
        ArgumentNullException.ThrowIfNull(proxy);
        var type = proxy.ProvidedCondition;
        if (!_proxies.TryGetValue(type, out var relay))
        {
            // Nobody can be listening yet: no change is raised.
            _proxies[type] = new RelayConditionProxy(type) { RedirectionTarget = proxy };
            return;
        }
        if (relay.RedirectionTarget is null)
        {
            relay.RedirectionTarget = proxy;
            // Waiting agents re-test at once; not for counters, where every raise counts as one event.
            if (!typeof(CounterCondition).IsAssignableFrom(type)) relay.RaiseConditionChanged();
            return;
        }
        if (!ReferenceEquals(relay.RedirectionTarget, proxy))
            _log.ErrorFormat("Proxy for type {0} is already existed", type);
    }

    public void UnregisterProxy(IConditionProxy proxy)
    {
        ArgumentNullException.ThrowIfNull(proxy);
        var type = proxy.ProvidedCondition;
        // Only the proxy that is registered can take itself out; a refused duplicate cannot.
        if (_proxies.TryGetValue(type, out var relay) && ReferenceEquals(relay.RedirectionTarget, proxy))
        {
            relay.RedirectionTarget = null;
            return;
        }
        _log.WarnFormat("Proxy for type {0} was not registered", type);
    }

    public void RegisterProxy(IConditionProxyProvider proxyProvider)
    {
        ArgumentNullException.ThrowIfNull(proxyProvider);
        foreach (var proxy in proxyProvider.ProvidedProxies.ToArray()) RegisterProxy(proxy);
    }

    public void UnregisterProxy(IConditionProxyProvider proxyProvider)
    {
        ArgumentNullException.ThrowIfNull(proxyProvider);
        foreach (var proxy in proxyProvider.ProvidedProxies.ToArray()) UnregisterProxy(proxy);
    }

    public IConditionProxy FindProxy(Type conditionType)
    {
        ArgumentNullException.ThrowIfNull(conditionType);
        if (!_proxies.TryGetValue(conditionType, out var relay))
        {
            relay = new RelayConditionProxy(conditionType);
            _proxies[conditionType] = relay;
        }
        return relay;
    }

    public IConditionProxy FindProxy<T>() where T : ICondition => FindProxy(typeof(T));
}
