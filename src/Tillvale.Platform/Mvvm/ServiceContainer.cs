using Tillvale.Platform.Logging;

namespace Tillvale.Platform.Mvvm;

public interface IServiceContainer
{
    void Register<T>(T service) where T : class;
    void Register(Type type, object service);
    T? Resolve<T>() where T : class;
    object? Resolve(Type type);
    bool IsRegistered(Type type);
    void Unregister<T>();
    void Unregister(Type type);
}

/// <summary>Services by the type (class or interface) under which they were registered.</summary>
public sealed class ServiceContainer : IServiceContainer
{
    private static readonly ILog Log = LogManager.GetLogger(typeof(ServiceContainer));
    private readonly Dictionary<Type, object> _services = new();

    public void Register<T>(T service) where T : class => Register(typeof(T), service);

    public void Register(Type type, object service)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(service);
        if (!type.IsInstanceOfType(service))
            throw new ArgumentException($"{service.GetType().Name} is not a {type.Name}", nameof(service));
        if (_services.ContainsKey(type))
            Log.WarnFormat("Service {0} registered again: the new one replaces the old", type.Name);
        _services[type] = service;
    }

    public T? Resolve<T>() where T : class => Resolve(typeof(T)) as T;

    public object? Resolve(Type type) => _services.TryGetValue(type, out var service) ? service : null;

    public bool IsRegistered(Type type) => _services.ContainsKey(type);

    public void Unregister<T>() => Unregister(typeof(T));

    public void Unregister(Type type) => _services.Remove(type);

    /// <summary>The types registered now, in no particular order.</summary>
    public IReadOnlyCollection<Type> RegisteredTypes => _services.Keys.ToArray();
}

/// <summary>
/// The application context: one service container for the running game. A restart makes a new one.
/// The current context is process-wide; a test may scope its own with <see cref="Use"/>.
/// </summary>
public sealed class ApplicationContext
{
    private static ApplicationContext? _current;
    private static readonly AsyncLocal<Holder?> _scoped = new();

    public ApplicationContext() : this(new ServiceContainer())
    {
    }

    public ApplicationContext(IServiceContainer container) => Container = container;

    public IServiceContainer Container { get; }

    public T? GetService<T>() where T : class => Container.Resolve<T>();

    public object? GetService(Type type) => Container.Resolve(type);

    /// <summary>The current application context, or null before the game has booted.</summary>
    public static ApplicationContext? Current => _scoped.Value is { } holder ? holder.Context : _current;

    public static void SetCurrent(ApplicationContext? context)
    {
        if (_scoped.Value is { } holder) holder.Context = context;
        else _current = context;
    }

    /// <summary>Makes a context current for this async flow until disposed (tests run side by side).</summary>
    public static IDisposable Use(ApplicationContext? context)
    {
        var previous = _scoped.Value;
        _scoped.Value = new Holder { Context = context };
        return new Restore(previous);
    }

    /// <summary>The default messenger of a scoped flow, so that games running side by side in tests never hear each other.</summary>
    internal static Messenger? ScopedMessenger => _scoped.Value?.Messenger;

    private sealed class Holder
    {
        public ApplicationContext? Context;
        public readonly Messenger Messenger = new();
    }

    private sealed class Restore(Holder? previous) : IDisposable
    {
        public void Dispose() => _scoped.Value = previous;
    }
}
