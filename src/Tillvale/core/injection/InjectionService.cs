using System.Collections.Concurrent;
using System.Reflection;
using Tillvale.Platform.Mvvm;

namespace Tillvale.Basic.Injection;

/// <summary>
/// Marks a non-public instance field to be filled from the service container;
/// the service is looked up by <see cref="TargetType"/>, or by the field's own type when that is null.
/// A service that is not registered fails the construction, unless the field is <see cref="Optional"/>.
/// </summary>
[AttributeUsage(AttributeTargets.Field, Inherited = true, AllowMultiple = false)]
public sealed class InjectionAttribute : Attribute
{
    public Type? TargetType { get; set; }

    /// <summary>The field may stay null when its service is not registered; its reader must cope with that.</summary>
    public bool Optional { get; set; }
}

/// <summary>
/// A field marked for injection whose service is not registered, or does not fit the field: the wiring
/// of the game is wrong, so the object is not built.
/// </summary>
public sealed class MissingServiceException(Type target, Type service, string field, string reason)
    : InvalidOperationException($"{target.Name} needs {service.Name} for {field}, but {reason}")
{
    public Type Target { get; } = target;

    public Type Service { get; } = service;
}

public interface IInjectionService
{
    ApplicationContext Context { get; }

    /// <summary>Fills the marked fields of <paramref name="target"/>'s class and its bases up to <paramref name="topType"/>.</summary>
    void Inject(object target, Type topType);

    void Register<T>(T obj) where T : class;

    void Register(Type type, object obj);

    void Unregister<T>();

    void Unregister(Type type);
}

public class InjectionService : IInjectionService
{
    private const BindingFlags DeclaredInstanceNonPublic =
        BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    // A class's marked fields are the same in every game: found once per class and top type.
    private static readonly ConcurrentDictionary<(Type Target, Type Top), InjectedField[]> Plans = new();

    public InjectionService() : this(new ApplicationContext())
    {
    }

    public InjectionService(ApplicationContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        Context = context;
    }

    public ApplicationContext Context { get; }

    public void Inject(object target, Type topType)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(topType);
        var type = target.GetType();
        foreach (var injected in PlanOf(type, topType))
        {
            var service = Context.Container.Resolve(injected.Service);
            if (service is null)
            {
                if (injected.Optional) continue;
                throw injected.Missing(type, "it is not registered");
            }
            if (!injected.Field.FieldType.IsInstanceOfType(service))
                throw injected.Missing(type, "the registered " + service.GetType().Name + " does not fit the field");
            injected.Field.SetValue(target, service);
        }
    }

    /// <summary>
    /// For an object built where no injection service is registered: fails when its class (up to
    /// <paramref name="topType"/>) has a field that must be injected.
    /// </summary>
    public static void RequireNothingInjected(Type type, Type topType)
    {
        ArgumentNullException.ThrowIfNull(type);
        foreach (var injected in PlanOf(type, topType))
            if (!injected.Optional) throw injected.Missing(type, "no injection service is registered");
    }

    public void Register<T>(T obj) where T : class => Context.Container.Register(obj);

    public void Register(Type type, object obj) => Context.Container.Register(type, obj);

    public void Unregister<T>() => Context.Container.Unregister<T>();

    public void Unregister(Type type) => Context.Container.Unregister(type);

    private static InjectedField[] PlanOf(Type type, Type topType) =>
        Plans.GetOrAdd((type, topType), static key => FindFields(key.Target, key.Top));

    private static InjectedField[] FindFields(Type type, Type topType)
    {
        var found = new List<InjectedField>();
        while (true)
        {
            // Private, protected and internal fields only: public fields are never injected.
            foreach (var field in type.GetFields(DeclaredInstanceNonPublic))
                foreach (var attribute in field.GetCustomAttributes<InjectionAttribute>(true))
                    found.Add(new InjectedField(field, attribute.TargetType ?? field.FieldType, attribute.Optional));
            var baseType = type.BaseType;
            if (type == topType || baseType is null || baseType == typeof(object)) break;
            type = baseType;
        }
        return [.. found];
    }

    private sealed record InjectedField(FieldInfo Field, Type Service, bool Optional)
    {
        public MissingServiceException Missing(Type target, string reason) =>
            new(target, Service, Field.DeclaringType!.Name + "." + Field.Name, reason);
    }
}
