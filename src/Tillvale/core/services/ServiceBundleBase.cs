using Tillvale.Basic.Injection;
using Tillvale.Platform.Mvvm;

namespace Tillvale;

/// <summary>
/// A bundle of services over one container: it adds them in its <see cref="OnStart"/>, then calls
/// <see cref="StartUp"/>; its <see cref="OnStop"/> calls <see cref="Shutdown"/>, which stops them in
/// reverse and takes every registration out again.
/// </summary>
public abstract class ServiceBundleBase : ServiceBundle
{
    protected readonly ServiceList _services;

    protected ServiceBundleBase(IServiceContainer container) : base(container) => _services = new ServiceList(container);

    protected void AddService<T>(T service) where T : class => _services.Add(service);

    protected void StartUp() => _services.StartUpAll();

    protected void Shutdown()
    {
        _services.ShutdownAll();
        _services.Clear();
    }
}

/// <summary>The base of every bundle of game services, over the application container.</summary>
public abstract class GameServiceBundle : ServiceBundleBase
{
    private static readonly Configuration _empty = new MemoryConfiguration([]);

    protected GameServiceBundle() : base(ApplicationContainer())
    {
    }

    protected GameServiceBundle(IServiceContainer container) : base(container)
    {
    }

    /// <summary>The key-value settings; bundles read named subsets with defaults in code.</summary>
    protected Configuration Configuration => ApplicationContext.Current?.GetService<Configuration>() ?? _empty;

    private static IServiceContainer ApplicationContainer()
    {
        var context = ApplicationContext.Current ?? throw new InvalidOperationException("No application context");
        return (context.GetService<IInjectionService>()?.Context ?? context).Container;
    }
}
