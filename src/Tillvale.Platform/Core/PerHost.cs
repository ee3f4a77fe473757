using System.Runtime.CompilerServices;

namespace Tillvale.Platform;

/// <summary>
/// A registry kept per engine host (one game per host), with one shared value where no host runs. What a
/// restart of the game must empty lives here, so that games side by side in one process (tests) never
/// see, or empty, each other's.
/// </summary>
public sealed class PerHost<T> where T : class
{
    private readonly ConditionalWeakTable<EngineHost, T> _byHost = new();
    private readonly Func<T> _create;
    private readonly object _lock = new();
    private T? _noHost;

    public PerHost(Func<T> create) => _create = create ?? throw new ArgumentNullException(nameof(create));

    /// <summary>The current host's value, made at first use.</summary>
    public T Value
    {
        get
        {
            var host = EngineHost.Current;
            if (host is not null) return _byHost.GetValue(host, _ => _create());
            lock (_lock) return _noHost ??= _create();
        }
    }

    /// <summary>Gives the current host a fresh value; holders of the old one keep it to themselves.</summary>
    public void Reset()
    {
        var host = EngineHost.Current;
        if (host is not null)
        {
            _byHost.AddOrUpdate(host, _create());
            return;
        }
        lock (_lock) _noHost = _create();
    }
}
