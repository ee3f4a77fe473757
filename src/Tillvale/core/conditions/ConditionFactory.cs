using System.Reflection;
using Tillvale.Basic.Savegame;
using Tillvale.Logic.Player.Conditions;
using Tillvale.Platform.Logging;

namespace Tillvale.Conditional;

public interface IConditionFactory
{
    /// <summary>An agent for the condition of that id, or null when no class carries the id.</summary>
    IConditionAgentWatchable? Create(string id, string data);

    IConditionAgentWatchable Create(ICondition context);
}

/// <summary>
/// Makes conditions by id and their agents; keeps the saved counts of the counting conditions
/// that were made through it.
/// </summary>
public class ConditionFactory : IConditionFactory, ISavegameModule, IConditionPersistencer
{
    private static readonly ILog _log = LogManager.GetLogger(typeof(ConditionFactory));

    // Replaced whole by Initialize, never changed in place, so a reader always sees a complete map.
    private static Dictionary<string, Type> _factories = new(StringComparer.Ordinal);

    private readonly Dictionary<string, int> _data = new(StringComparer.Ordinal);

    public bool IsDirty { get; private set; }

    /// <summary>Collects the condition classes of every loaded assembly by their condition id.</summary>
    public static void Initialize()
    {
        var factories = new Dictionary<string, Type>(StringComparer.Ordinal);
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            foreach (var type in LoadableTypes(assembly))
            {
                if (!type.IsClass || type.IsAbstract || !typeof(ICondition).IsAssignableFrom(type)) continue;
                var attribute = type.GetCustomAttribute<ConditionAttribute>(false);
                if (attribute is null) continue;
                if (string.IsNullOrEmpty(attribute.Id))
                {
                    _log.ErrorFormat("Invalid id for condition: {0}", type.FullName);
                    continue;
                }
                if (factories.ContainsKey(attribute.Id))
                {
                    _log.ErrorFormat("Duplicated id for condition: {0}", type.FullName);
                    continue;
                }
                factories[attribute.Id] = type;
            }
        }
        _factories = factories;
    }

    /// <summary>The class mapped to a condition id, or null.</summary>
    public static Type? FindConditionType(string id) => _factories.TryGetValue(id, out var type) ? type : null;

    public static IConditionAgentWatchable? Create(string id, string data)
    {
        if (!_factories.TryGetValue(id, out var type))
        {
            if (_log.IsWarnEnabled) _log.WarnFormat("Factory for condition {0} not found", id);
            return null;
        }
        var condition = (ICondition)Activator.CreateInstance(type)!;
        condition.Deserialize(data);
        return Create(condition);
    }

    public static IConditionAgentWatchable Create(ICondition context)
    {
        ArgumentNullException.ThrowIfNull(context);
        return context is CounterCondition counter ? new CounterConditionAgent(counter) : new ConditionAgent(context);
    }

    IConditionAgentWatchable? IConditionFactory.Create(string id, string data) => Create(id, data);

    IConditionAgentWatchable IConditionFactory.Create(ICondition context)
    {
        if (context is IPersistentCondition persistent) persistent.Persistencer = this;
        return Create(context);
    }

    public void Write(string key, int data)
    {
        _data[key] = data;
        IsDirty = true;
    }

    public int Read(string key) => _data.TryGetValue(key, out var count) ? count : 0;

    public void OnSerialize(ISerializer serializer, string version)
    {
        IsDirty = false;
        serializer.Serialize(_data, "data");
    }

    private static IEnumerable<Type> LoadableTypes(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            return e.Types.Where(t => t is not null).Cast<Type>();
        }
        catch (NotSupportedException)
        {
            return [];
        }
    }
}
