/*
 * Builds an object by reflection, resolving each constructor parameter by its type through one
 * lazily created container that all callers share. Register and Unregister change only that
 * container's own services, which win over the application context's for the same type. A service
 * must therefore be registered before the CreateInstance call that needs it.
 */
using Tillvale.Platform.Mvvm;

namespace Tillvale.Common;

/// <summary>Creates objects whose one constructor takes services; those come from a child container
/// of its own that falls back to the application context.</summary>
public static class ActivatorUtils
{
    private static readonly Lazy<ChildContainer> _container = new(() => new ChildContainer());

    public static IServiceContainer Context => _container.Value;

    public static T CreateInstance<T>()
    {
        // Only public instance constructors are counted, so a type whose constructors are all
        // private is rejected too.
        var constructors = typeof(T).GetConstructors();
        if (constructors.Length != 1)
            throw new ArgumentException("Instance Type must have only one constructors");
        var parameters = constructors[0].GetParameters();
        // A type that neither container resolves gives null, which is passed on to the
        // constructor.
        var arguments = parameters.Select(p => Context.Resolve(p.ParameterType)).ToArray();
        return (T)constructors[0].Invoke(arguments);
    }

    public static void Register<T>(T instance) where T : class => Context.Register(instance);

    public static void Unregister<T>() => Context.Unregister<T>();

    private sealed class ChildContainer : IServiceContainer
    {
        private readonly ServiceContainer _own = new();

        /// <summary>
        /// Read anew on each lookup, so an application context set or replaced later is still seen.
        /// </summary>
        private static IServiceContainer? Parent => ApplicationContext.Current?.Container;

        public void Register<T>(T service) where T : class => _own.Register(service);

        public void Register(Type type, object service) => _own.Register(type, service);

        public T? Resolve<T>() where T : class => Resolve(typeof(T)) as T;

        public object? Resolve(Type type) => _own.Resolve(type) ?? Parent?.Resolve(type);

        public bool IsRegistered(Type type) => _own.IsRegistered(type) || (Parent?.IsRegistered(type) ?? false);

        public void Unregister<T>() => _own.Unregister<T>();

        public void Unregister(Type type) => _own.Unregister(type);
    }
}
