namespace Tillvale.Platform.Mvvm;

/// <summary>
/// A group of services started and stopped together over one container. <see cref="Start"/> and
/// <see cref="Stop"/> keep no state of their own: the derived bundle decides what a second call means.
/// </summary>
public abstract class ServiceBundle
{
    protected ServiceBundle(IServiceContainer container) =>
        Container = container ?? throw new ArgumentNullException(nameof(container));

    public IServiceContainer Container { get; }

    public void Start() => OnStart(Container);

    public void Stop() => OnStop(Container);

    protected abstract void OnStart(IServiceContainer container);

    protected abstract void OnStop(IServiceContainer container);
}

/// <summary>The data-binding services: the registry of named value converters used by binding sets.</summary>
public sealed class BindingServiceBundle(IServiceContainer container) : ServiceBundle(container)
{
    protected override void OnStart(IServiceContainer container)
    {
        if (!container.IsRegistered(typeof(IConverterRegistry)))
            container.Register<IConverterRegistry>(new ConverterRegistry());
    }

    protected override void OnStop(IServiceContainer container) => container.Unregister<IConverterRegistry>();
}
