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
/// The current context belongs to the game on the current host (with the game's default messenger), so a
/// restart drops it with the rest of the game; a test may scope its own with <see cref="Use"/>.
/// </summary>
public sealed class ApplicationContext
{
    private static readonly GameSlot<Holder> _game = new("application context", () => new Holder());
    private static readonly FlowSlot<Holder> _scoped = new("application context");

    public ApplicationContext() : this(new ServiceContainer())
    {
    }

    public ApplicationContext(IServiceContainer container) => Container = container;

    public IServiceContainer Container { get; }

    public T? GetService<T>() where T : class => Container.Resolve<T>();

    public object? GetService(Type type) => Container.Resolve(type);

    /// <summary>The current application context, or null before the game has booted.</summary>
    public static ApplicationContext? Current => (_scoped.Value ?? _game.Peek())?.Context;

    public static void SetCurrent(ApplicationContext? context) => Own.Context = context;

    /// <summary>Makes a context current for this async flow until disposed (tests run side by side).</summary>
    public static IDisposable Use(ApplicationContext? context) => _scoped.Use(new Holder { Context = context });

    /// <summary>The default messenger of the scoped flow, else of the current game, so that games side by side never hear each other.</summary>
    internal static Messenger DefaultMessenger => Own.Messenger;

    private static Holder Own => _scoped.Value ?? _game.Value;

    private sealed class Holder
    {
        public ApplicationContext? Context;
        public readonly Messenger Messenger = new();
    }
}
