using Tillvale.Basic.Services;
using Tillvale.Platform.Logging;
using Tillvale.Platform.Mvvm;

namespace Tillvale;

/// <summary>
/// The services of one bundle in insertion order, each held once however many types it was added under.
/// Starting hands every savegame module to the savegame and loads it before any service starts;
/// shutting down goes in reverse.
/// </summary>
public partial class ServiceList
{
    private static readonly ILog _log = LogManager.GetLogger(typeof(ServiceList));

    public ServiceList(IServiceContainer container)
    {
        ArgumentNullException.ThrowIfNull(container);
        Container = container;
    }

    public List<object> List { get; } = [];

    public Dictionary<Type, object> TypeQuery { get; } = new();

    public IServiceContainer Container { get; }

    /// <summary>Registers the service under <typeparamref name="T"/> at once, before the bundle starts.</summary>
    public void Add<T>(T service) where T : class
    {
        ArgumentNullException.ThrowIfNull(service);
        if (!List.Any(s => ReferenceEquals(s, service))) List.Add(service);
        TypeQuery[typeof(T)] = service;
        Container.Register(service);
    }

    public void StartUpAll()
    {
        HandOverModules();
        foreach (var service in List.ToArray())
            if (service is IService s) StartOrSetAside(s);
    }

    // A service that cannot start on the state its record gave it starts again as in a new game, its record kept
    // aside; one that cannot start even so ends the start, and the ones after it stay unstarted.
    private static void StartOrSetAside(IService service)
    {
        try
        {
            service.Start();
            return;
        }
        catch (Exception e)
        {
            if (service is not Basic.Savegame.ISavegameModule
                || ApplicationContext.Current?.GetService<Basic.Savegame.ISavegame>() is not Basic.Savegame.LocalSavegame savegame) throw;
            try
            {
                service.Stop();
            }
            catch (Exception stop)
            {
                _log.Error("Exception on Stop after a failed start: " + service.GetType().Name, stop);
            }
            if (!savegame.SetAside(service.GetType().Name, e)) throw;
        }
        service.Start();
    }

    public void ShutdownAll()
    {
        for (var i = List.Count - 1; i >= 0; i--)
        {
            var service = List[i];
            try
            {
                TakeBackModule(service);
                if (service is IService s) s.Stop();
            }
            catch (Exception e)
            {
                // The others must still stop, and the registrations still go.
                _log.Error("Exception on Stop: " + service.GetType().Name, e);
            }
        }
    }

    public void Clear()
    {
        foreach (var type in TypeQuery.Keys) Container.Unregister(type);
        List.Clear();
        TypeQuery.Clear();
    }

    /// <summary>Adds and loads every savegame module, in list order, under its runtime class name.</summary>
    partial void HandOverModules();

    /// <summary>Takes one service's savegame module out of the savegame, when both exist.</summary>
    partial void TakeBackModule(object service);
}
