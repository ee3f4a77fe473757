using System.Reflection;
using Tillvale.Platform.Logging;
using Tillvale.Platform.Mvvm;

namespace Tillvale.Basic.Injection;

/// <summary>
/// Marks a non-public instance field to be filled from the service container;
/// the service is looked up by <see cref="TargetType"/>, or by the field's own type when that is null.
/// </summary>
[AttributeUsage(AttributeTargets.Field, Inherited = true, AllowMultiple = false)]
public sealed class InjectionAttribute : Attribute
{
    public Type? TargetType { get; set; }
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
    private static readonly ILog _log = LogManager.GetLogger(typeof(InjectionService));

    private const BindingFlags DeclaredInstanceNonPublic =
        BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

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
        var type = target.GetType();
        while (true)
        {
            InjectDeclaredFields(target, type);
            var baseType = type.BaseType;
            if (type == topType || baseType is null || baseType == typeof(object)) break;
            type = baseType;
        }
    }

    public void Register<T>(T obj) where T : class => Context.Container.Register(obj);

    public void Register(Type type, object obj) => Context.Container.Register(type, obj);

    public void Unregister<T>() => Context.Container.Unregister<T>();

    public void Unregister(Type type) => Context.Container.Unregister(type);

    private void InjectDeclaredFields(object target, Type type)
    {
        // Private, protected and internal fields only: public fields are never injected.
        foreach (var field in type.GetFields(DeclaredInstanceNonPublic))
        {
            foreach (var attribute in field.GetCustomAttributes<InjectionAttribute>(true))
            {
                var serviceType = attribute.TargetType ?? field.FieldType;
                var service = Context.Container.Resolve(serviceType);
                if (service is null)
                {
                    _log.Error("Service not found for type: " + serviceType.FullName);
                    continue;
                }
                if (!field.FieldType.IsInstanceOfType(service))
                {
                    _log.Error("Service of type " + serviceType.FullName + " does not fit field " + type.Name + "." + field.Name);
                    continue;
                }
                field.SetValue(target, service);
            }
        }
    }
}
